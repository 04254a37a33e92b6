/*
 * Checks ray casts, sphere casts and overlap queries against small scenes whose answers can be
 * worked out by hand. A test opens a TestWorld before it creates objects and holds it until it
 * ends, then asks through the static Physics class, aliased P. Several tests change a collider and
 * query again with no step in between, so they also require such changes to count at once. The
 * last test has no hand-made answers: it draws a repeatable random crowd and holds
 * RaycastNearestNotOf to the sorted list from RaycastNonAlloc.
 */
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using P = BreachPoint.Engine.Physics.Physics;

namespace BreachPoint.Engine.Tests.Physics;

public class QueryTests
{
    // Five walls across the +z axis at z = 2, 4, 6, 8, 10, created in a shuffled order.
    static BoxCollider[] Walls()
    {
        // The index follows distance while creation does not, so a query that returned hits in
        // creation order would fail. Wall i has its near face at 1.9 + 2i, half the 0.2 m
        // thickness before its centre.
        int[] order = { 3, 0, 4, 1, 2 };
        var walls = new BoxCollider[5];
        foreach (int i in order) walls[i] = Scene.Box(new Vector3(0, 0, 2 + 2 * i), new Vector3(4, 4, 0.2f), "wall" + i);
        return walls;
    }

    [Fact]
    public void Raycast_hits_nearest_face_with_point_normal_distance()
    {
        using var w = new TestWorld();
        var walls = Walls();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ * 5f, out var hit));   // direction need not be unit
        Assert.Same(walls[0], hit.collider);
        // The wall's centre is at 2 and its face at 1.9. The distance is in metres although the
        // direction has length 5; measured in direction lengths it would be 0.38.
        Assert.Equal(1.9f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 1.9f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Same(walls[0].transform, hit.transform);
        // A reach of 1.8 ends 0.1 m short of the first face, and behind the origin there is
        // nothing to meet.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 1.8f));
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    /// <summary>
    /// The sizes cover a buffer with room to spare, one that fits exactly and two that are too
    /// small. With 3 slots the three nearest walls must remain, not the first three the search
    /// happens to come upon.
    /// </summary>
    [Theory]
    [InlineData(16, 5)]
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public void RaycastNonAlloc_is_sorted_and_keeps_the_nearest_within_the_buffer(int bufferSize, int expected)
    {
        using var w = new TestWorld();
        var walls = Walls();
        var buffer = new RaycastHit[bufferSize];
        int n = P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer, 100f);
        Assert.Equal(expected, n);
        for (int i = 0; i < n; i++) Assert.Same(walls[i], buffer[i].collider);
        for (int i = 1; i < n; i++) Assert.True(buffer[i - 1].distance <= buffer[i].distance);
        // RaycastAll has no buffer to limit it and finds all five, so the smaller of 5 and the
        // buffer size must equal the count above: 5 for 16 slots, 3 for 3.
        Assert.Equal(expected, Math.Min(bufferSize, P.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f).Length));
    }

    [Fact]
    public void RaycastNonAlloc_respects_max_distance()
    {
        using var w = new TestWorld();
        Walls();
        var buffer = new RaycastHit[8];
        // The near faces lie at 1.9, 3.9 and 5.9, so a reach of 5 takes in two.
        Assert.Equal(2, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 5f));
    }

    /// <summary>
    /// Four boxes stand in line, nearest first: layer 2 at z = 1, layer 8 at z = 2, a trigger at z
    /// = 4 and a plain box at z = 6. Each mask or trigger rule takes some away, and the first one
    /// left must be the hit.
    /// </summary>
    [Fact]
    public void Layer_masks_and_trigger_rules_filter_hits()
    {
        using var w = new TestWorld();
        var near = Scene.Box(new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), "near", layer: 8);
        var trigger = Scene.Trigger(new Vector3(0, 0, 4), new Vector3(2, 2, 0.2f));
        var far = Scene.Box(new Vector3(0, 0, 6), new Vector3(2, 2, 0.2f), "far");
        var ignoreRaycast = Scene.Box(new Vector3(0, 0, 1), new Vector3(2, 2, 0.2f), "ignored", layer: 2);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);     // the "Ignore Raycast" layer is not in the default mask
        const int notNear = P.DefaultRaycastLayers & ~(1 << 8);   // "Ignore Raycast" is left out only by the default mask
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, notNear));
        Assert.Same(trigger, hit.collider);  // triggers are hit by default
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, notNear, QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.collider);
        // This setting is static and decides for calls that name no trigger rule. An explicit
        // Collide or Ignore overrides it, as the Collide query below shows.
        P.queriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, notNear));
        Assert.Same(far, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, notNear, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, P.AllLayers));
        Assert.Same(ignoreRaycast, hit.collider);

        // Must be on again before the first overlap below, which passes no trigger rule and
        // expects the trigger.
        P.queriesHitTriggers = true;
        var buffer = new Collider[8];
        // The sphere spans z = 3.5 to 4.5, clear of the boxes at 2 and 6, so the trigger is the
        // only possible find.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0, 0, 4), 0.5f, buffer));
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 0, 4), 0.5f, buffer, P.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Disabled_deactivated_and_destroyed_colliders_are_not_hit()
    {
        using var w = new TestWorld();
        var walls = Walls();
        walls[0].enabled = false;
        walls[1].gameObject.SetActive(false);
        EngineObject.Destroy(walls[2].gameObject);
        // The step comes before the query so that the destroyed wall is gone by then; switching
        // walls back on further down needs no step.
        w.Step();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(walls[3], hit.collider);
        walls[0].enabled = true;
        walls[1].gameObject.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(walls[0], hit.collider);
        // Walls 0, 1, 3 and 4 remain; the destroyed one does not come back.
        Assert.Equal(4, P.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
    }

    [Fact]
    public void A_static_collider_moved_by_script_is_hit_at_its_new_place()
    {
        using var w = new TestWorld();
        var box = Scene.Box(new Vector3(0, 0, 5), Vector3.One);
        // Querying before the move makes sure the box has been found at its old place once, so a
        // position kept from then would show up as a wrong answer below.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        w.Step();
        box.transform.position = new Vector3(3, 0, 5);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);
        w.Step();
        // Rotation and scale are followed too.
        box.transform.rotation = Quat.Euler(0, 45, 0);
        // The cube now has a half side of 1 and is turned by 45 degrees, so an edge faces the ray.
        // That edge is half a diagonal, √2, before the centre: 5 − 1.414 = 3.586.
        box.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(P.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(5f - MathF.Sqrt(2f), hit.distance, 2);
    }

    [Fact]
    public void Primitive_ray_tests_match_their_shapes()
    {
        using var w = new TestWorld();
        var s = new GameObject("sphere");
        s.transform.position = new Vector3(0, 0, 10);
        s.AddComponent<SphereCollider>().radius = 1f;
        var c = new GameObject("capsule");
        c.transform.position = new Vector3(5, 0, 10);
        var cap = c.AddComponent<CapsuleCollider>();
        // Height includes the caps, so the capsule spans x = 3 to 7, with its straight part from
        // 3.5 to 6.5.
        cap.radius = 0.5f; cap.height = 4f; cap.direction = 0;     // lying along x: 3 m of cylinder plus caps
        var h = new GameObject("hull");
        h.transform.position = new Vector3(-5, 0, 10);
        var hull = h.AddComponent<ConvexHullCollider>();
        // A tetrahedron whose flat face lies at local z = −1, towards the rays. In the world that
        // face is at z = 9, with its normal along −z.
        hull.points = new[] { new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(0, 1, -1), new Vector3(0, 0, 1) };

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9f, hit.distance, 3);
        // x = 6.4 is still on the straight part, so the surface is a full radius before the axis,
        // at 9.5. The ray at 7.1 passes beyond the cap's tip at 7.
        Assert.True(P.Raycast(new Vector3(6.4f, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Same(cap, hit.collider);
        Assert.False(P.Raycast(new Vector3(7.1f, 0, 0), Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(-5, -0.5f, 0), Vector3.UnitZ, out hit));
        Assert.Equal(9f, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.Z, 2);
        // A ray starting inside a collider does not report it.
        Assert.False(P.Raycast(new Vector3(0, 0, 10), Vector3.UnitX, out hit, 2f));
        // A hull without enough points to enclose a volume is not in the world.
        hull.points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.False(P.Raycast(new Vector3(-5, -0.5f, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void SphereCast_and_overlaps_find_touching_colliders()
    {
        using var w = new TestWorld();
        var wall = Scene.Box(new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(P.SphereCast(new Vector3(1.7f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.collider);
        // The distance is how far the sphere's centre travels, the point is where it touches: the
        // face at 4.5 less the radius of 0.5 gives 4.
        Assert.Equal(4f, hit.distance, 2);
        Assert.Equal(4.5f, hit.point.Z, 2);
        // The wall ends at x = 2 and the sphere's edge passes at 2.6 − 0.5 = 2.1.
        Assert.False(P.SphereCast(new Vector3(2.6f, 0, 0), 0.5f, Vector3.UnitZ, out _, 20f));
        Assert.True(P.CheckSphere(new Vector3(0, 0, 4.1f), 0.5f));
        Assert.False(P.CheckSphere(new Vector3(0, 0, 3.9f), 0.5f));
        Assert.Single(P.OverlapSphere(new Vector3(2.3f, 2.3f, 5f), 0.5f));   // near the corner: within 0.43
        Assert.Empty(P.OverlapSphere(new Vector3(2.4f, 2.4f, 5f), 0.5f));    // 0.57 away from the edge
        var buffer = new Collider[2];
        // Turned by 45 degrees, the half size of 0.2 reaches 0.2 · √2 = 0.283 along z, to 4.533
        // and past the face at 4.5. Unturned it ends at 4.45.
        Assert.Equal(1, P.OverlapBoxNonAlloc(new Vector3(0, 0, 4.25f), new Vector3(0.2f), buffer, Quat.Euler(0, 45, 0)));   // the corner reaches in
        Assert.Equal(0, P.OverlapBoxNonAlloc(new Vector3(0, 0, 4.25f), new Vector3(0.2f), buffer, Quaternion.Identity));
    }

    /// Characters of query-only hit boxes and a solid capsule each, crowded among walls, and rays from inside each
    /// one: the nearest hit not of the caster is the first such hit in the sorted list, point, normal and all, also
    /// when two of them are met at the same distance (two boxes sharing a face: the one listed first).
    [Fact]
    public void The_nearest_hit_not_of_a_tree_is_the_first_such_hit_of_the_sorted_list()
    {
        using var w = new TestWorld();
        uint state = 5;
        // A small generator that relies on uint wrapping round; its top 24 bits become a fraction
        // from 0 to just under 1. The fixed seed gives the same scene and rays in each run. An
        // added or removed call shifts the draws after it, and with them the counts checked at the
        // end.
        float Next(float lo, float hi) { state = state * 1664525u + 1013904223u; return lo + (hi - lo) * ((state >> 8) / 16777216f); }
        var roots = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            var root = new GameObject("character");
            root.AddComponent<Rigidbody>().isKinematic = true;
            root.AddComponent<CapsuleCollider>().center = Vector3.UnitY;
            root.transform.SetPositionAndRotation(new Vector3(Next(-12f, 12f), 0f, Next(-12f, 12f)), Quat.Euler(0f, Next(0f, 360f), 0f));
            for (int k = 0; k < 4; k++)
            {
                var limb = new GameObject("limb");
                limb.transform.SetParent(root.transform, false);
                limb.transform.localPosition = new Vector3(Next(-0.4f, 0.4f), Next(0.2f, 1.8f), Next(-0.3f, 0.3f));
                var box = limb.AddComponent<BoxCollider>();
                box.size = new Vector3(0.3f);
                box.queryOnly = true;
            }
            roots.Add(root.transform);
        }
        // Twin walls face to face on one plane, so a ray through them meets both at one distance.
        Scene.Box(new Vector3(0f, 1f, 15f), new Vector3(30f, 2f, 1f), "wall a");
        Scene.Box(new Vector3(0f, 1f, 15f), new Vector3(30f, 2f, 1f), "wall b");
        Scene.Box(new Vector3(15f, 1f, 0f), new Vector3(1f, 2f, 30f), "side");
        // A hit box flush with wall a's face: rays at it meet a query-only collider and a tree one at one distance.
        var panelRoot = new GameObject("panel");
        panelRoot.transform.position = new Vector3(-4f, 0f, 15f);
        var panel = new GameObject("panel box");
        panel.transform.SetParent(panelRoot.transform, false);
        panel.transform.localPosition = Vector3.UnitY;
        var panelBox = panel.AddComponent<BoxCollider>();
        panelBox.size = new Vector3(4f, 2f, 1f);
        panelBox.queryOnly = true;
        w.Step();

        var hits = new RaycastHit[64];
        int found = 0, onPanel = 0;
        for (int q = 0; q < 400; q++)
        {
            var root = roots[q % roots.Count];
            var from = root.position + new Vector3(0f, Next(0.3f, 1.7f), 0f);
            // One ray in five is aimed at a point on the plane z = 14.5, inside the panel's face,
            // because random directions alone would seldom end there.
            var dir = Vector3.Normalize(q % 5 == 0 ? new Vector3(Next(-5.5f, -2.5f), Next(0.3f, 1.7f), 14.5f) - from
                : new Vector3(Next(-1f, 1f), Next(-0.1f, 0.1f), Next(-1f, 1f)));
            float reach = q % 4 == 0 ? float.PositiveInfinity : Next(0.3f, 30f);
            int n = P.RaycastNonAlloc(from, dir, hits, reach, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            int first = -1;
            // Finds the answer the slow way: walk the list from the nearest hit and stop at the
            // first whose root is not the caster. It stays −1 when there is none, and the fast
            // query must then return false.
            for (int i = 0; i < n && first < 0; i++) if (!ReferenceEquals(hits[i].collider!.transform.root, root)) first = i;
            bool any = P.RaycastNearestNotOf(root, from, dir, out var hit, reach, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            Assert.Equal(first >= 0, any);
            if (!any) continue;
            found++;
            if (ReferenceEquals(hit.collider, panelBox)) onPanel++;
            Assert.Same(hits[first].collider, hit.collider);
            // Compared without a tolerance, so both queries must arrive at the very same floats.
            Assert.Equal(hits[first].distance, hit.distance);
            Assert.Equal(hits[first].point, hit.point);
            Assert.Equal(hits[first].normal, hit.normal);
        }
        // Guards against an empty test: rays without a hit skip the comparisons, so enough must
        // have reached another collider, and enough the panel for the tie with wall a.
        Assert.True(found > 80, $"{found} rays hit another");
        Assert.True(onPanel > 10, $"{onPanel} rays ended on the panel");
    }
}
