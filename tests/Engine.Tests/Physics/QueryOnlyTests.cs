using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using P = BreachPoint.Engine.Physics.Physics;

namespace BreachPoint.Engine.Tests.Physics;

public class QueryOnlyTests
{
    /// A query-only collider of the given kind on a child of a kinematic body (a character's limb under its root),
    /// centred on the point.
    static Collider Limb(string kind, Vector3 at)
    {
        var root = new GameObject("root");
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var limb = new GameObject("limb");
        limb.transform.SetParent(root.transform, false);
        // This sets the world position after parenting. The root stays at the origin, so the limb
        // lands on the given point.
        limb.transform.position = at;
        Collider c = kind switch
        {
            "box" => limb.AddComponent<BoxCollider>(),
            "sphere" => limb.AddComponent<SphereCollider>(),
            _ => limb.AddComponent<CapsuleCollider>(),
        };
        // While this is set the collider has no attachedRigidbody, even though its parent carries
        // one; clearing it attaches the collider to that body.
        c.queryOnly = true;
        return c;
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Casts_and_overlaps_find_a_query_only_collider_where_its_transform_is_now(string kind)
    {
        using var w = new TestWorld();
        var c = Limb(kind, new Vector3(0f, 1f, 5f));
        // The wall's front face is at z = 8.5, behind the limb, so a query that misses the limb
        // reports the wall instead of nothing.
        Scene.Box(new Vector3(0f, 1f, 9f), new Vector3(10f, 3f, 1f), "wall behind");
        // The step comes before the move, so the world has already run with the limb at its old
        // place when the queries look for it at the new one.
        w.Step();
        // Moved by script (an animated bone) with no physics step in between.
        c.transform.position = new Vector3(2f, 1f, 5f);
        var from = new Vector3(2f, 1f, 0f);

        Assert.True(P.Raycast(from, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(c, hit.collider);
        // The limb keeps its default size, and for all three kinds the near surface is 0.5 m
        // before the centre: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.distance, 2);
        var all = new RaycastHit[4];
        Assert.Equal(2, P.RaycastNonAlloc(from, Vector3.UnitZ, all, 20f));
        Assert.Same(c, all[0].collider);
        Assert.True(P.SphereCast(from, 0.2f, Vector3.UnitZ, out hit, 20f));
        Assert.Same(c, hit.collider);
        // The distance is how far the sphere's centre travels, so its 0.2 m radius comes off the
        // ray's result: 4.5 - 0.2 = 4.3.
        Assert.Equal(4.3f, hit.distance, 1);
        var found = new Collider[4];
        // The sphere reaches z = 4.35 + 0.3 = 4.65, just past the limb's surface at 4.5 and far
        // short of the wall. The box below has half extents of 0.3 and reaches equally far.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(2f, 1f, 4.35f), 0.3f, found));
        Assert.Equal(1, P.OverlapBoxNonAlloc(new Vector3(2f, 1f, 4.35f), new Vector3(0.3f), found, Quaternion.Identity));
        // Where it was is empty.
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0f, 1f, 5f), 0.3f, found));
    }

    [Fact]
    public void Query_only_colliders_are_left_out_when_disabled_inactive_or_on_a_masked_layer()
    {
        using var w = new TestWorld();
        var c = Limb("sphere", new Vector3(0f, 1f, 5f));
        c.gameObject.layer = 9;
        Assert.True(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f));
        // The mask has every bit set but the limb's layer 9, and nothing else is in the scene to
        // hit.
        Assert.False(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f, ~(1 << 9)));
        // The collider's flag and the object's active state are switched one at a time, so each
        // must hide the limb by itself. No step is taken in between: the next cast must already
        // see the change.
        c.enabled = false;
        Assert.False(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f));
        c.enabled = true;
        c.gameObject.SetActive(false);
        Assert.False(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f));
        c.gameObject.SetActive(true);
        Assert.True(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void A_query_only_collider_stops_nothing_and_joins_its_parent_body_when_made_solid_again()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var c = Limb("box", new Vector3(0f, 1f, 0f));
        ((BoxCollider)c).size = new Vector3(2f, 0.2f, 2f);
        var (ball, _) = Scene.Ball(new Vector3(0f, 2f, 0f));
        w.StepSeconds(1.5);
        // The limb's top is at 1.1 m, so a ball it stopped would rest near 1.2 m, while one that
        // passed through lies on the floor near 0.1 m. The 0.5 m bound here and the 1 m bound
        // below tell the two apart.
        Assert.True(ball.position.Y < 0.5f, $"the ball stopped at {ball.position.Y} m");
        Assert.Null(c.attachedRigidbody);

        c.queryOnly = false;
        // The body is attached as soon as the flag is cleared, with no step in between.
        Assert.Same(c.transform.parent!.GetComponent<Rigidbody>(), c.attachedRigidbody);
        ball.position = new Vector3(0f, 2f, 0f);
        // The ball is put back at its first height and at rest, so the second drop differs from
        // the first only in the limb being solid.
        ball.velocity = Vector3.Zero;
        w.StepSeconds(1.5);
        Assert.True(ball.position.Y > 1f, $"the ball fell through to {ball.position.Y} m");
    }

    [Theory]
    [InlineData(1.8f, 1.1f)]    // a character crouching behind low cover
    [InlineData(1.1f, 1.8f)]    // and standing up again
    public void A_capsule_takes_a_new_height_in_its_own_shape(float from, float to)
    {
        using var w = new TestWorld();
        var go = new GameObject("character");
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = from;
        // A centre at half the height keeps the capsule's bottom at y = 0, so its top is at
        // exactly its height. Height and centre must change together for this to hold.
        capsule.center = new Vector3(0f, from / 2f, 0f);
        w.Step();
        var shape = capsule._shape;

        capsule.height = to;
        capsule.center = new Vector3(0f, to / 2f, 0f);
        w.Step();
        // Compares references: a resize that replaced the shape with a new one would fail here
        // even if its size were right.
        Assert.Same(shape, capsule._shape);
        Assert.Equal(to, capsule.bounds.size.Y, 3);
        // A ray just over the top misses; just under it, hits.
        Assert.False(P.Raycast(new Vector3(-2f, to + 0.02f, 0f), Vector3.UnitX, out _, 4f));
        // Together the two rays rule out the old height. After 1.8 to 1.1 the ray at 1.12 would
        // still hit the old capsule; after 1.1 to 1.8 the ray at 1.75 would pass over it.
        Assert.True(P.Raycast(new Vector3(-2f, to - 0.05f, 0f), Vector3.UnitX, out _, 4f));
    }

    /// A bone moves after a query has taken its group's boxes in the same frame (animation, aiming): a ray that
    /// meets it where it is now still finds it, as long as the move stays within the boxes' padding.
    [Theory]
    [InlineData(0.4f, 0f, 0.5f, 1f)]      // sideways, the ray beside where the limb was
    [InlineData(0f, 0.35f, 0f, 1.5f)]     // up, the ray above where it was
    public void A_limb_moved_after_a_query_in_the_same_frame_is_found_where_it_is_now(float dx, float dy, float rayX, float rayY)
    {
        using var w = new TestWorld();
        var c = (SphereCollider)Limb("sphere", new Vector3(0f, 1f, 5f));
        c.radius = 0.25f;
        // A second limb far along makes the group's box wide; each limb is tested by its own box.
        var far = new GameObject("far limb");
        far.transform.SetParent(c.transform.parent, false);
        far.transform.localPosition = new Vector3(0f, 1f, 40f);
        far.AddComponent<SphereCollider>().queryOnly = true;
        w.Step();
        var hits = new RaycastHit[4];
        var from = new Vector3(rayX, rayY, 0f);
        Assert.Equal(0, P.RaycastNonAlloc(from, Vector3.UnitZ, hits, 20f));
        c.transform.position += new Vector3(dx, dy, 0f);
        int n = P.RaycastNonAlloc(from, Vector3.UnitZ, hits, 20f);
        Assert.Equal(1, n);
        Assert.Same(c, hits[0].collider);
    }

    /// Many hit-box groups spread over a wide field, some teleported between queries of one frame and one spread over
    /// many metres: every ray (long, short, steep, endless) and every sphere overlap finds exactly the spheres that the
    /// geometry says it meets.
    [Fact]
    public void Casts_and_overlaps_among_many_groups_find_exactly_the_colliders_they_meet_after_moves_within_a_frame()
    {
        using var w = new TestWorld();
        uint state = 99;
        float Next(float lo, float hi) { state = state * 1664525u + 1013904223u; return lo + (hi - lo) * ((state >> 8) / 16777216f); }
        const float R = 0.4f;
        var roots = new List<Transform>();
        var limbs = new List<SphereCollider>();
        SphereCollider Add(Transform root, Vector3 local)
        {
            var limb = new GameObject("limb");
            limb.transform.SetParent(root, false);
            limb.transform.localPosition = local;
            var c = limb.AddComponent<SphereCollider>();
            c.radius = R;
            c.queryOnly = true;
            limbs.Add(c);
            return c;
        }
        for (int i = 0; i < 300; i++)
        {
            var root = new GameObject("soldier");
            root.AddComponent<Rigidbody>().isKinematic = true;
            root.transform.position = new Vector3(Next(-100f, 100f), 0f, Next(-100f, 100f));
            Add(root.transform, new Vector3(0f, 1f, 0f));
            Add(root.transform, new Vector3(0f, 1.6f, 0.1f));
            roots.Add(root.transform);
        }
        var spread = new GameObject("spread");
        spread.AddComponent<Rigidbody>().isKinematic = true;
        Add(spread.transform, new Vector3(-70f, 1f, 0f));
        Add(spread.transform, new Vector3(70f, 1f, 3f));
        w.Step();

        var hits = new RaycastHit[limbs.Count];
        var found = new Collider[limbs.Count];
        int checkedRays = 0;
        for (int round = 0; round < 12; round++)
        {
            if (round % 4 == 3) w.Step();
            for (int m = 0; m < 20; m++)
                roots[(int)Next(0f, roots.Count - 0.01f)].position = new Vector3(Next(-100f, 100f), Next(-1f, 1f), Next(-100f, 100f));
            for (int q = 0; q < 40; q++)
            {
                var from = new Vector3(Next(-110f, 110f), Next(-2f, 4f), Next(-110f, 110f));
                var dir = Vector3.Normalize(new Vector3(Next(-1f, 1f), q % 5 == 0 ? -1f : Next(-0.2f, 0.2f), Next(-1f, 1f)));
                float reach = q % 3 == 0 ? float.PositiveInfinity : Next(1f, 150f);
                var expected = new HashSet<Collider>();
                bool unclear = false;
                foreach (var c in limbs)
                {
                    var to = c.transform.position - from;
                    float b = Vector3.Dot(to, dir), d2 = to.LengthSquared() - b * b;
                    if (MathF.Abs(MathF.Sqrt(MathF.Max(d2, 0f)) - R) < 1e-3f || to.Length() < R + 1e-3f) unclear = true;
                    if (d2 > R * R) continue;
                    float enter = b - MathF.Sqrt(R * R - d2);
                    if (MathF.Abs(enter - reach) < 1e-3f) unclear = true;
                    if (enter >= 0f && enter <= reach) expected.Add(c);
                }
                if (unclear) continue;
                checkedRays++;
                int n = P.RaycastNonAlloc(from, dir, hits, reach);
                Assert.Equal(expected.Count, n);
                for (int i = 0; i < n; i++) Assert.Contains(hits[i].collider!, expected);

                var centre = new Vector3(Next(-100f, 100f), 1f, Next(-100f, 100f));
                float radius = Next(0.5f, 12f);
                int near = limbs.Count(c => Vector3.Distance(c.transform.position, centre) < radius + R);
                Assert.Equal(near, P.OverlapSphereNonAlloc(centre, radius, found));
            }
        }
        Assert.True(checkedRays > 300, $"{checkedRays} rays checked");
    }

    /// A character's root turns and moves after a query has taken its group's boxes in the same frame (its agent
    /// steering it): a limb 2 m out from the root is found where the turn has carried it and no longer where it was,
    /// for small turns (the boxes carried along) and large ones (taken again).
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(-10f, 0.3f)]
    [InlineData(25f, -0.5f)]
    [InlineData(120f, 1f)]
    public void A_limb_carried_by_its_root_turning_after_a_query_in_the_same_frame_is_found_where_it_is_now(float yaw, float shift)
    {
        using var w = new TestWorld();
        var c = (SphereCollider)Limb("sphere", new Vector3(2f, 1f, 5f));
        c.radius = 0.2f;
        var root = c.transform.parent!;
        root.position = new Vector3(0f, 0f, 5f);
        w.Step();
        var hits = new RaycastHit[4];
        var before = c.transform.position;
        Assert.Equal(1, P.RaycastNonAlloc(before - Vector3.UnitY * 3f, Vector3.UnitY, hits, 6f));
        root.SetPositionAndRotation(root.position + new Vector3(shift, 0f, 0f), Quat.Euler(0f, yaw, 0f));
        var now = c.transform.position;
        Assert.Equal(1, P.RaycastNonAlloc(now - Vector3.UnitY * 3f, Vector3.UnitY, hits, 6f));
        Assert.Same(c, hits[0].collider);
        if (Vector3.Distance(now, before) > 0.5f) Assert.Equal(0, P.RaycastNonAlloc(before - Vector3.UnitY * 3f, Vector3.UnitY, hits, 6f));
    }
}
