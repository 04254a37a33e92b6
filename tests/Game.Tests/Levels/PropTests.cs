/*
 * Checks props from the catalog through to shipped levels. The first tests build models and
 * objects in a TestWorld and compare what is drawn with the collision boxes, the shared meshes and
 * the cover's own box. The later ones work on level data alone: they gather the prop kinds each
 * level uses, then measure every prop's solid boxes against the places people start, stand and
 * walk. FlatDistance and Overlap do that measuring on the ground plane, with Axis and Extent
 * serving Overlap.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Game.Tests.Levels;

public class PropTests
{
    /// <summary>
    /// One test case per catalog entry, so a new kind is tested as soon as it is listed.
    /// </summary>
    public static TheoryData<string> Kinds => [.. PropCatalog.All.Select(s => s.name)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_prop_kind_draws_within_its_box_and_its_solids_cover_what_it_draws(string kind)
    {
        using var world = new TestWorld();
        var shape = PropCatalog.Find(kind)!;
        var model = PropLibrary.Of(world.runtime).Model(shape, shape.size);
        Assert.NotEmpty(model.parts);
        Assert.InRange(model.triangles, 12, 6000);

        // The drawing stays inside the kind's box (base centre at the origin), give or take a few centimetres.
        var box = new Bounds(new Vector3(0f, shape.size.Y * 0.5f, 0f), shape.size + new Vector3(0.1f));
        // The box has 0.1 added to its full size, which leaves 0.05 to spare on each side.
        var drawn = model.bounds;
        // Both boxes are axis-aligned, so having the two opposite corners inside means the whole
        // drawing is inside.
        Assert.True(box.Contains(drawn.min) && box.Contains(drawn.max), $"{kind} draws {drawn.min}..{drawn.max} outside its box {shape.size}");

        // The solid boxes lie inside the box and, together, reach what is drawn within a hand's breadth each way.
        var solids = shape.Solids.Select(s => new Bounds(s.center, s.size)).ToList();
        foreach (var s in solids) Assert.True(box.Contains(s.min) && box.Contains(s.max), $"{kind}: a solid box {s.min}..{s.max} sticks out");
        // Growing from the first solid keeps the origin out of the union, which an empty Bounds
        // would pull in. A kind therefore needs at least one solid.
        var reach = solids[0];
        foreach (var s in solids) reach.Encapsulate(s);
        // A positive gap means the drawing sticks out past the solids. Drawn from -1.0 with solids
        // from -0.8 gives 0.2, which passes; solids reaching further than the drawing give a
        // negative gap and pass too.
        var gapLow = reach.min - drawn.min;
        var gapHigh = drawn.max - reach.max;
        foreach (float gap in (float[])[gapLow.X, gapLow.Y, gapLow.Z, gapHigh.X, gapHigh.Y, gapHigh.Z])
            Assert.True(gap < 0.35f, $"{kind}: drawn {drawn.min}..{drawn.max}, solid {reach.min}..{reach.max}");
        // Normals must be of unit length within one percent, so a zero normal fails.
        foreach (var (_, mesh) in model.parts)
            Assert.All(mesh.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }

    [Fact]
    public void Props_of_a_kind_share_one_model_per_runtime_drawn_as_static_geometry()
    {
        using var world = new TestWorld();
        var parent = new GameObject("Props").transform;
        var shape = PropCatalog.Find("containerRed")!;
        // The two placements differ in position and yaw, to show that sharing does not depend on
        // where a prop stands.
        var a = PropLibrary.Place(shape, new PlacementData { kind = "containerRed", position = new Vector3(2f, 0f, 0f), yaw = 90f }, parent);
        var b = PropLibrary.Place(shape, new PlacementData { kind = "containerRed", position = new Vector3(-2f, 0f, 0f) }, parent);
        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(ra.Length, rb.Length);
        // As many distinct materials as renderers means one renderer per material within a prop.
        Assert.Equal(ra.Length, ra.Select(r => r.sharedMaterial).Distinct().Count());
        for (int i = 0; i < ra.Length; i++)
        {
            // Same compares references, so an equal but separate copy of the mesh would fail.
            Assert.Same(ra[i].mesh, rb[i].mesh);
            Assert.Same(ra[i].sharedMaterial, rb[i].sharedMaterial);
            Assert.True(ra[i].isStatic && rb[i].isStatic);
        }
        Assert.Equal(1, PropLibrary.Of(world.runtime).modelCount);

        // The turned container's collider runs along x, standing on the ground.
        var box = a.GetComponent<BoxCollider>()!;
        // The collider keeps the unturned size; the yaw lives in the transform.
        Assert.Equal(shape.size, box.size);
        Assert.Equal(1.3f, a.transform.position.Y, 3);
        // A quarter turn sends the long z axis to +x or -x, and the absolute value accepts either.
        Assert.Equal(1f, MathF.Abs(Vector3.Transform(Vector3.UnitZ, a.transform.rotation).X), 3);
    }

    /// <summary>
    /// LOOK follows the last field without a comma, so its replacement must bring one. Replacing it
    /// with nothing gives a plain cover. The yaw of 35 makes any mix-up between world and cover
    /// space show.
    /// </summary>
    const string CoverLevel = """
    {
      "name": "Yard", "number": 9, "kind": "practice",
      "playerStart": { "position": [0, 0, -8] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [30, 1, 30], "material": "m" } ],
      "covers": [ { "center": [2, 0.5, 3], "size": [3.2, 1, 0.7], "yaw": 35, "material": "m" LOOK } ]
    }
    """;

    [Theory]
    [InlineData("sandbags")]
    [InlineData("barrier")]
    [InlineData("blastWall")]
    [InlineData("crates")]
    [InlineData("planter")]
    public void A_cover_drawn_as_a_prop_keeps_its_box_and_its_bake(string look)
    {
        using var world = new TestWorld();
        // The plain twin is only parsed, as the reference for the navigation input compared at the
        // end.
        var plain = LevelFile.Parse(CoverLevel.Replace("LOOK", ""), GameContent.Default);
        var dressed = LevelFile.Parse(CoverLevel.Replace("LOOK", $", \"look\": \"{look}\""), GameContent.Default);
        var level = LevelBuilder.Build(dressed, GameContent.Default, bakeNavigation: false);

        var cover = Assert.Single(level.covers);
        var data = dressed.covers[0];
        // The marker must hold the very data object from the parsed level, not a copy.
        Assert.Same(data, cover.GetComponent<CoverMarker>()!.data);
        Assert.Equal(data.center, cover.position);
        // The yaw is read back from a quaternion, so it is compared to two decimals only.
        Assert.Equal(data.yaw, Quat.ToEuler(cover.rotation).Y, 2);
        var collider = Assert.Single(cover.GetComponents<BoxCollider>());
        Assert.Equal(data.size, collider.size);
        Assert.Equal(Vector3.Zero, collider.center);
        // The cover object draws nothing itself; the renderers found below sit on its children.
        Assert.Null(cover.GetComponent<MeshRenderer>());

        // What is drawn lies inside the cover's box (in the cover's own space).
        var renderers = cover.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        // The added 0.06 gives 0.03 of slack on each side.
        var inside = new Bounds(Vector3.Zero, data.size + new Vector3(0.06f));
        foreach (var r in renderers)
            foreach (var v in r.mesh!.vertices)
            {
                // Each vertex goes from its renderer's space to the world and then into the
                // cover's space, which undoes the yaw and allows a plain axis-aligned check.
                var local = cover.InverseTransformPoint(r.transform.TransformPoint(v));
                Assert.True(inside.Contains(local), $"{look} draws {local} outside the cover box {data.size}");
            }

        // The soldiers' navigation is baked from the same boxes.
        Assert.Equal(LevelBuilder.NavigationInput(plain).boxes, LevelBuilder.NavigationInput(dressed).boxes);
    }

    /// <summary>
    /// A new level is covered only once it is added both here and to the rows of the clearance test
    /// below.
    /// </summary>
    static readonly string[] Levels = ["level01", "level02", "level03", "level04", "level05", "level06", "level07", "level08", "level09", "level10"];

    static LevelData Shipped(string name) => LevelFile.Load(Path.Combine(LevelFile.ContentFolder, name + ".json"), GameContent.Default);

    /// <summary>
    /// Collects distinct kinds from three places. Props count only when the catalog knows their
    /// kind, while boxes and covers count whenever their look is not empty.
    /// </summary>
    static HashSet<string> KindsUsed(LevelData level)
    {
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in level.props) if (PropCatalog.Find(p.kind) is not null) kinds.Add(p.kind);
        foreach (var b in level.boxes) if (b.look.Length > 0) kinds.Add(b.look);
        foreach (var c in level.covers) if (c.look.Length > 0) kinds.Add(c.look);
        return kinds;
    }

    [Fact]
    public void Every_shipped_level_is_dressed_in_props_of_its_own_and_every_cover_is_drawn_as_one()
    {
        var sets = new List<(string level, HashSet<string> kinds)>();
        foreach (var name in Levels)
        {
            var level = Shipped(name);
            var kinds = KindsUsed(level);
            Assert.True(kinds.Count >= 8, $"{name} uses {kinds.Count} prop kinds: {string.Join(", ", kinds)}");
            Assert.All(level.covers, c => Assert.NotEqual("", c.look));
            // Comparing with the earlier levels alone still covers each pair once. Sets that
            // differ by a single kind pass.
            foreach (var (other, theirs) in sets)
                Assert.False(kinds.SetEquals(theirs), $"{name} and {other} are dressed alike");
            sets.Add((name, kinds));
        }
        // The practice level is held to the cover rule only, not to the variety rules.
        Assert.All(LevelFile.Load(LevelFile.PracticePath, GameContent.Default).covers, c => Assert.NotEqual("", c.look));
    }

    [Theory]
    [InlineData("level01")]
    [InlineData("level02")]
    [InlineData("level03")]
    [InlineData("level04")]
    [InlineData("level05")]
    [InlineData("level06")]
    [InlineData("level07")]
    [InlineData("level08")]
    [InlineData("level09")]
    [InlineData("level10")]
    public void Shipped_props_keep_clear_of_starts_spawns_bomb_spots_walks_and_hints(string name)
    {
        var level = Shipped(name);
        // The last value is the smallest ground distance a prop's solid must keep from the point.
        // A bomb spot adds 0.5 to its own radius, so a radius of 1.5 asks for 2.
        var markers = new List<(string what, Vector3 at, float clear)> { ("the player start", level.playerStart.position, 1f) };
        foreach (var s in level.spawnPoints) markers.Add(($"spawn point {s.name}", s.position, 1f));
        foreach (var s in level.bombSpots) markers.Add(($"bomb spot {s.name}", s.position, s.radius + 0.5f));
        if (level.enemyBombSpot is { } ebs) markers.Add(("the enemy's bomb spot", ebs.position, 2f));
        if (level.bomberSpawn is { } bs) markers.Add(("the bomber's spawn", bs.position, 1f));
        foreach (var e in level.enemies) markers.Add(($"enemy {e.name}", e.position, 1f));
        foreach (var r in level.routes)
            for (int i = 0; i < r.points.Count; i++)
            {
                var a = r.points[i];
                // The index wraps, so a looped route of four points also gets the leg from the
                // last point to the first. An open route stops before that leg.
                var b = r.points[(i + 1) % r.points.Count];
                if (!r.loop && i == r.points.Count - 1) break;
                // Walks are sampled at most 0.25 m apart. A leg of 1.1 m gives 5 steps, hence 6
                // points 0.22 m apart with both ends included.
                int steps = (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.25f);
                for (int k = 0; k <= steps; k++) markers.Add(($"route {r.name}", Vector3.Lerp(a, b, k / (float)steps), 0.8f));
            }
        var volumes = new List<(string what, VolumeData v)>();
        foreach (var h in level.hints) volumes.Add(($"hint {h.name}", h));
        if (level.trigger is { } t) volumes.Add(($"trigger {t.name}", t));

        foreach (var p in level.props)
        {
            // Props whose kind has no catalog entry have no solids to measure.
            if (PropCatalog.Find(p.kind) is not { } shape) continue;
            foreach (var (center, size) in PropCatalog.WorldSolids(shape, p))
            {
                foreach (var (what, at, clear) in markers)
                {
                    // Above a walker's head (a lamp on a wall) nothing is in the way.
                    if (center.Y - size.Y * 0.5f > at.Y + 2.2f) continue;
                    // Only solids with an underside at most 2.2 m above the point get here. A lamp
                    // 0.4 high centred 2.6 m up has its underside at 2.4 and is passed over.
                    float d = FlatDistance(at, center, size, p.yaw);
                    Assert.True(d >= clear, $"{name}: the {p.kind} at {p.position} is {d:0.00} m from {what} (at least {clear} m)");
                }
                // Hints and triggers need no clearance, only that no solid shares space with them.
                foreach (var (what, v) in volumes)
                    Assert.False(Overlap(center, size, p.yaw, v.center, v.size, v.yaw), $"{name}: the {p.kind} at {p.position} stands in {what}");
            }
        }
    }

    /// The distance on the ground from a point to an upright box turned by a yaw.
    static float FlatDistance(Vector3 point, Vector3 center, Vector3 size, float yaw)
    {
        // The conjugate of a unit quaternion is its inverse, so this turns the point into the
        // box's own frame, where its sides line up with x and z.
        var local = Vector3.Transform(point - center, Quaternion.Conjugate(Quat.Euler(0f, yaw, 0f)));
        // Each term is how far the point lies beyond a face, or zero between the faces. With a
        // width of 2, a local x of 3 gives 2. A point within the footprint has distance 0, and
        // height is ignored.
        float dx = MathF.Max(0f, MathF.Abs(local.X) - size.X * 0.5f), dz = MathF.Max(0f, MathF.Abs(local.Z) - size.Z * 0.5f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// Two upright boxes, each turned by its yaw, share space (separating axes on the ground, then heights).
    static bool Overlap(Vector3 ca, Vector3 sa, float yawA, Vector3 cb, Vector3 sb, float yawB)
    {
        // Boxes that merely touch count as apart: heights 2 and 1 with centres 1.5 apart do not
        // overlap.
        if (MathF.Abs(ca.Y - cb.Y) >= (sa.Y + sb.Y) * 0.5f) return false;
        // For two rectangles, the side directions of each are the only axes that can separate
        // them.
        Span<Vector2> axes = [Axis(yawA, 0f), Axis(yawA, 90f), Axis(yawB, 0f), Axis(yawB, 90f)];
        var d = new Vector2(cb.X - ca.X, cb.Z - ca.Z);
        foreach (var axis in axes)
        {
            float ra = Extent(axis, yawA, sa), rb = Extent(axis, yawB, sb);
            // One axis on which the centres lie at least both half-widths apart proves there is a
            // gap, so the rest need no check.
            if (MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// The direction of a box's side on the ground, with world z held in Y. At yaw 0, an extra of 0
    /// gives +x and 90 gives -z; callers take absolute values, so the sign is harmless. The turn
    /// must run the same way as Quat.Euler, or Overlap and FlatDistance would disagree about a
    /// turned prop.
    /// </summary>
    static Vector2 Axis(float yaw, float extra)
    {
        float a = (yaw + extra) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), -MathF.Sin(a));
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, summed from its two sides. A 2 by 1 box
    /// seen along an axis at 45 degrees gives 0.71 + 0.35 = 1.06.
    /// </summary>
    static float Extent(Vector2 axis, float yaw, Vector3 size)
        => MathF.Abs(Vector2.Dot(axis, Axis(yaw, 0f))) * size.X * 0.5f + MathF.Abs(Vector2.Dot(axis, Axis(yaw, 90f))) * size.Z * 0.5f;
}
