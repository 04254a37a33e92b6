/*
 * Checks four parts of the lighting: fitting the sun's shadow map to the view, choosing the point
 * lights for a view, baking occlusion into vertex colours, and picking the shading features of a
 * draw. The test classes share no state. Expected values come from geometry worked out beside the
 * call, such as view corners, gaps to a box or surface area, rather than from stored results. Only
 * the light selection tests create scene objects, so only they open a TestWorld.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Rendering;

public class ShadowFitTests
{
    /// <summary>
    /// Passed to the fit, and also used to turn map coordinates from 0..1 into texels.
    /// </summary>
    const int MapSize = 2048;
    /// <summary>
    /// The way the light travels, so it points down. Its length is about 1.12, not 1, so it has to
    /// be normalized before it can be scaled to metres.
    /// </summary>
    static readonly Vector3 Sun = new(-0.4f, -1f, 0.3f);

    static ShadowView Fit(Vector3 eye, Quaternion rotation, float fov = 60f, float aspect = 16f / 9f, float range = 50f)
        => ShadowFit.Fit(eye, rotation, fov, aspect, 0.05f, range, Sun, MapSize);

    /// <summary>
    /// Yields the eight corners of the view between two depths, with +z as forward. A corner's
    /// offset grows with depth: at 90 degrees and aspect 1 both tangents are 1, so at depth 50 the
    /// corners lie 50 to each side.
    /// </summary>
    static IEnumerable<Vector3> SliceCorners(Vector3 eye, Quaternion rotation, float fov, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f), tanX = tanY * aspect;
        foreach (float z in new[] { near, far })
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sy in new[] { -1f, 1f })
                    yield return eye + Vector3.Transform(new Vector3(sx * tanX * z, sy * tanY * z, z), rotation);
    }

    /// <summary>
    /// Eye position, Euler angles, field of view and aspect. The last view looks almost straight
    /// along the vertical, and the eyes far from the origin show that the fit follows the viewer.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Views => new()
    {
        { new Vector3(0f, 1.6f, 0f), new Vector3(0f, 0f, 0f), 60f, 16f / 9f },
        { new Vector3(12.3f, 1.6f, -40.7f), new Vector3(-30f, 135f, 0f), 60f, 16f / 9f },
        { new Vector3(-3f, 8f, 5f), new Vector3(80f, -20f, 0f), 90f, 4f / 3f },
        { new Vector3(100f, 0.5f, 100f), new Vector3(-89f, 0f, 0f), 50f, 1f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_map_holds_the_whole_near_view_and_a_caster_between_it_and_the_sun(Vector3 eye, Vector3 euler, float fov, float aspect)
    {
        var rotation = Quat.Euler(euler);
        var fit = Fit(eye, rotation, fov, aspect);
        foreach (var corner in SliceCorners(eye, rotation, fov, aspect, 0.05f, 50f))
        {
            // X and Y are the place in the map and Z the depth, each from 0 to 1 inside it. A
            // corner outside that range would get no shadow lookup of its own.
            var p = fit.MapPoint(corner);
            Assert.InRange(p.X, 0f, 1f);
            Assert.InRange(p.Y, 0f, 1f);
            Assert.InRange(p.Z, 0f, 1f);
            // A roof 30 m up the light's way from the corner still lands in the map, nearer the sun.
            var above = fit.MapPoint(corner - Vector3.Normalize(Sun) * 30f);
            // Depth grows away from the sun, so the roof must have a depth no greater than the
            // corner's. Below 0 it would be cut off and cast no shadow.
            Assert.InRange(above.Z, 0f, p.Z);
        }
    }

    [Fact]
    public void Turning_the_view_keeps_the_map_scale_and_moving_it_keeps_world_points_on_the_same_texel_fraction()
    {
        var eye = new Vector3(3f, 1.6f, 7f);
        var a = Fit(eye, Quat.Euler(0f, 0f, 0f));
        var b = Fit(eye, Quat.Euler(-20f, 123f, 0f));
        // Compared exactly: size and scale may depend on the field of view, aspect and range,
        // which are equal here, but not on the rotation.
        Assert.Equal(a.texelSize, b.texelSize);
        Assert.Equal(a.radius, b.radius);

        // Walking a little: every world point keeps its place inside its texel, so edges do not crawl.
        var ground = new[] { new Vector3(4f, 0f, 12f), new Vector3(-6.3f, 2.5f, 20f), new Vector3(0.7f, 0f, 9.9f) };
        var before = Fit(eye, Quat.Euler(0f, 30f, 0f));
        // The steps run from about 2.5 cm to 3.4 m, so the rule is tried for small moves as well
        // as for large ones.
        foreach (var step in new[] { new Vector3(0.013f, 0f, 0.021f), new Vector3(0.4f, 0f, -0.3f), new Vector3(-1.7f, 0.2f, 2.9f) })
        {
            var after = Fit(eye + step, Quat.Euler(0f, 30f, 0f));
            foreach (var g in ground)
            {
                var p0 = before.MapPoint(g) * MapSize;
                var p1 = after.MapPoint(g) * MapSize;
                // The map may slide only by whole texels. A point going from texel 812.3 to 809.3
                // differs by −3, which gives 0; going to 809.7 it would give 0.4 and fail.
                Assert.Equal(0f, Frac(p1.X - p0.X), 2);
                Assert.Equal(0f, Frac(p1.Y - p0.Y), 2);
            }
        }
    }

    // Distance to the nearest whole number.
    static float Frac(float v) => MathF.Abs(v - MathF.Round(v));

    [Theory]
    [InlineData(60f, 16f / 9f, 50f)]
    [InlineData(90f, 1f, 40f)]
    [InlineData(30f, 2f, 60f)]
    public void The_slice_sphere_is_the_smallest_that_touches_both_ends(float fov, float aspect, float far)
    {
        // Returns the radius and, through depth, how far along the view axis the sphere's centre
        // lies.
        float r = ShadowFit.SliceRadius(fov, aspect, 0.05f, far, out float depth);
        float tanY = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f), tanX = tanY * aspect;
        // One corner of each end is enough: the centre is on the axis, so the four corners of an
        // end are equally far from it. At 90 degrees, aspect 1 and far 40, a far corner is 40 · √2
        // = 56.57 from the axis, and no smaller radius could hold all four.
        var farCorner = new Vector3(tanX * far, tanY * far, far);
        var nearCorner = new Vector3(tanX * 0.05f, tanY * 0.05f, 0.05f);
        var center = new Vector3(0f, 0f, depth);
        Assert.True(Vector3.Distance(center, farCorner) <= r + 1e-3f);
        Assert.True(Vector3.Distance(center, nearCorner) <= r + 1e-3f);
        // Rounded up by at most a tenth: no larger than needed.
        Assert.True(r - MathF.Max(Vector3.Distance(center, farCorner), Vector3.Distance(center, nearCorner)) < 0.1001f);
    }
}

public class PointLightSelectionTests
{
    /// <summary>
    /// The defaults give a light that may be chosen; a test changes one argument to rule it out for
    /// a single reason.
    /// </summary>
    static Light Lamp(Vector3 at, float range, bool enabled = true, LightType type = LightType.Point, float intensity = 1f)
    {
        var go = new GameObject("Lamp");
        go.transform.position = at;
        var l = go.AddComponent<Light>();
        l.type = type;
        l.range = range;
        l.enabled = enabled;
        l.intensity = intensity;
        return l;
    }

    [Fact]
    public void The_nearest_reaching_lights_come_first_and_the_rest_past_the_limit_are_left_out()
    {
        using var w = new TestWorld();
        var lights = new List<Light>();
        // Twelve lamps down a street, 5 m apart, and some that must never be chosen.
        for (int i = 11; i >= 0; i--) lights.Add(Lamp(new Vector3(0f, 3f, i * 5f), 6f));
        // Four decoys stand 1 m along the street, close to the eye, so they would rank near the
        // front if let in. They are disabled, directional, without intensity and without range.
        lights.Add(Lamp(new Vector3(0f, 3f, 1f), 6f, enabled: false));
        lights.Add(Lamp(new Vector3(0f, 3f, 1f), 6f, type: LightType.Directional));
        lights.Add(Lamp(new Vector3(0f, 3f, 1f), 6f, intensity: 0f));
        lights.Add(Lamp(new Vector3(0f, 3f, 1f), 0f));
        // A wide floodlight further off reaches nearer than the small lamp beside it.
        var flood = Lamp(new Vector3(30f, 3f, 0f), 40f);
        // Distance less range is about 30.03 − 40 = −9.97 for the floodlight and 1.4 − 6 = −4.6
        // for the nearest lamp. So the floodlight leads, though by plain distance it would come
        // after several lamps.
        lights.Add(flood);

        Span<Light?> chosen = new Light?[PointLightSelection.MaxLights];
        Span<float> keys = new float[PointLightSelection.MaxLights];
        int n = PointLightSelection.Select(lights, new Vector3(0f, 1.6f, 0f), chosen, keys);

        Assert.Equal(PointLightSelection.MaxLights, n);
        Assert.Same(flood, chosen[0]);
        for (int i = 1; i < n; i++)
        {
            Assert.Equal(LightType.Point, chosen[i]!.type);
            Assert.True(chosen[i]!.enabled);
            // Slot 0 holds the floodlight, so slot i holds lamp i − 1, at 5 m steps. The lamps
            // were added farthest first, so this order can only come from the selection. A decoy
            // at z = 1 would break it.
            Assert.Equal((i - 1) * 5f, chosen[i]!.transform.position.Z, 3);
            Assert.True(keys[i] >= keys[i - 1]);
        }
    }

    [Fact]
    public void Fewer_lights_than_the_buffer_fill_it_in_order_and_clear_the_rest()
    {
        using var w = new TestWorld();
        var far = Lamp(new Vector3(0f, 0f, 20f), 4f);
        var near = Lamp(new Vector3(0f, 0f, 3f), 4f);
        // Filled beforehand, so the two nulls checked below prove that unused slots are cleared
        // and keep no light from an earlier call.
        Span<Light?> chosen = new Light?[4] { far, far, far, far };
        Span<float> keys = new float[4];
        int n = PointLightSelection.Select(new List<Light> { far, near }, Vector3.Zero, chosen, keys);
        Assert.Equal(2, n);
        Assert.Same(near, chosen[0]);
        // At 20 m with a range of 4 this lamp does not reach the eye and is still chosen: range
        // affects the order, not whether a light may take a free slot.
        Assert.Same(far, chosen[1]);
        Assert.Null(chosen[2]);
        Assert.Null(chosen[3]);
    }
}

public class VertexOcclusionTests
{
    static Mesh Box(Vector3 size) => MeshCombiner.Combine([new CombineInstance(Mesh.Primitive(PrimitiveType.Cube), Matrix4x4.CreateScale(size), Color.white)])[0];

    /// A 20 m floor with a 1 m crate in the middle: the floor refined to half-metre cells and baked against both.
    static (Mesh floor, VertexOcclusion bake) CrateOnFloor()
    {
        var floorLocal = new Bounds(Vector3.Zero, new Vector3(20f, 0.2f, 20f));
        // Lowers the slab by half its thickness, which puts its top face at y = 0. The crate
        // stands on that height and the tests look for the top there.
        var floorToWorld = Matrix4x4.CreateTranslation(0f, -0.1f, 0f);
        var crate = new Bounds(Vector3.Zero, Vector3.One);
        var crateToWorld = Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
        var bake = new VertexOcclusion([new OccluderBox(floorLocal, floorToWorld), new OccluderBox(crate, crateToWorld)]);
        var floor = bake.Refine(
            MeshCombiner.Combine([new CombineInstance(Mesh.Primitive(PrimitiveType.Cube), Matrix4x4.CreateScale(20f, 0.2f, 20f) * floorToWorld, Color.white)])[0], 0.25f, 12);
        // Hands back the refined mesh before Bake has been called on it; a test that reads colours
        // has to call that first.
        return (floor, bake);
    }

    [Fact]
    public void A_crate_darkens_the_floor_at_its_foot_and_not_far_away()
    {
        var (floor, bake) = CrateOnFloor();
        bake.Bake(floor);
        var v = floor.vertices;
        var n = floor.normals;
        var c = floor.colors!;
        // Both start at the value of no darkening: nearest falls to the darkest red found near the
        // crate, far rises to the greatest loss of red in the open.
        float nearest = 255f, far = 0f;
        int nearCount = 0, farCount = 0;
        for (int i = 0; i < v.Length; i++)
        {
            if (n[i].Y < 0.9f || v[i].Y < -0.01f) continue;   // the top face only
            // Measured flat from the crate's centre. Its corners are 0.707 m out, so a ring
            // starting at 0.75 m is clear of the crate whichever way it is turned.
            float d = new Vector2(v[i].X, v[i].Z).Length();
            if (d > 0.75f && d < 1.0f) { nearest = MathF.Min(nearest, c[i].r); nearCount++; }
            if (d > 3f && d < 8f) { far = MathF.Max(far, 255f - c[i].r); farCount++; }
        }
        // Without vertices in a ring its starting value would stand, and the far check would pass
        // with nothing looked at.
        Assert.True(nearCount > 4 && farCount > 20, $"{nearCount} near, {farCount} far vertices");
        Assert.True(nearest < 215f, $"the foot of the crate is only {nearest}/255");
        Assert.Equal(0f, far);
    }

    [Fact]
    public void Baking_is_deterministic_and_leaves_open_ground_untouched()
    {
        var (a, bakeA) = CrateOnFloor();
        var (b, bakeB) = CrateOnFloor();
        bakeA.Bake(a);
        bakeB.Bake(b);
        // The two meshes come from separate builds and bakes, so equal colours mean the result
        // depends on the input alone.
        Assert.Equal(a.colors, b.colors);
        // Open sky over a vertex of a lone floor: nothing to darken it.
        var lone = new VertexOcclusion([new OccluderBox(new Bounds(Vector3.Zero, new Vector3(20f, 0.2f, 20f)), Matrix4x4.CreateTranslation(0f, -0.1f, 0f))]);
        // The point lies on the floor's own top face, so the floor must not count as covering it.
        Assert.Equal(0f, lone.OcclusionAt(new Vector3(2f, 0f, 3f), Vector3.UnitY));
        // The foot of a wall facing it: enclosed on one side.
        Assert.InRange(bakeA.OcclusionAt(new Vector3(0.75f, 0f, 0f), Vector3.UnitY), 0.15f, 0.9f);
        // A vertex of the crate's own side (inside its own box's bounds) does not count its own box.
        Assert.Equal(0f, new VertexOcclusion([new OccluderBox(new Bounds(Vector3.Zero, Vector3.One), Matrix4x4.Identity)])
            .OcclusionAt(new Vector3(0.5f, 0f, 0f), Vector3.UnitX));
    }

    [Fact]
    public void Refining_cuts_only_near_other_boxes_and_keeps_the_surface()
    {
        // Only the occluders are wanted here; the mesh refined with other settings is dropped and
        // a coarse one is built below.
        var (_, bake) = CrateOnFloor();
        var coarse = MeshCombiner.Combine([new CombineInstance(Mesh.Primitive(PrimitiveType.Cube), Matrix4x4.CreateScale(20f, 0.2f, 20f) * Matrix4x4.CreateTranslation(0f, -0.1f, 0f), Color.white)])[0];
        var refined = bake.Refine(coarse, 0.5f);
        Assert.True(refined.triangleCount > coarse.triangleCount * 10);
        float area = 0f, longestNear = 0f, longestFar = 0f;
        var v = refined.vertices;
        var t = refined.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product points along the face's normal and is twice as long as its area,
            // so it serves both the area sum and the winding check.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            area += face.Length() * 0.5f;
            // Winding kept: every piece faces the way its normals say.
            Assert.True(Vector3.Dot(face, refined.normals[t[i]]) > 0f);
            // Area and winding are checked on all sides of the slab; edge lengths only on the top.
            // This line must stay below the sum, or the total would miss the bottom and the sides.
            if (refined.normals[t[i]].Y < 0.9f) continue;
            float edge = MathF.Max(Vector3.Distance(v[t[i]], v[t[i + 1]]), MathF.Max(Vector3.Distance(v[t[i + 1]], v[t[i + 2]]), Vector3.Distance(v[t[i + 2]], v[t[i]])));
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            float d = new Vector2(centre.X, centre.Z).Length();
            if (d > 0.9f && d < 1.5f) longestNear = MathF.Max(longestNear, edge);
            if (d > 8f) longestFar = MathF.Max(longestFar, edge);
        }
        // Top and bottom give 800 and the four sides 16, so 816 square metres. A hole or an
        // overlap left by the cutting would change the sum.
        Assert.Equal(20f * 20f * 2f + 20f * 0.2f * 4f, area, 0.5f);
        Assert.True(longestNear <= 0.5f, $"an edge of {longestNear} m beside the crate");
        Assert.True(longestFar > 4f, $"open ground was cut to {longestFar} m");
        // Nothing near: nothing cut.
        var alone = new VertexOcclusion([new OccluderBox(new Bounds(Vector3.Zero, new Vector3(20f, 0.2f, 20f)), Matrix4x4.CreateTranslation(0f, -0.1f, 0f))]);
        // The very same mesh comes back when there is nothing to cut, so a caller cannot count on
        // getting a copy.
        Assert.Same(coarse, alone.Refine(coarse, 0.5f));
    }
}

public class LitFeatureChoiceTests
{
    // unlit, shadow map on, receives, specular, point mask → features
    public static TheoryData<bool, bool, bool, float, int, LitFeatures> Draws => new()
    {
        { false, true, true, 0.5f, 0b101, LitFeatures.Shadow | LitFeatures.Highlight | LitFeatures.Points },
        { false, true, true, 0f, 0, LitFeatures.Shadow },
        // No map this frame, or a renderer that does not receive: no lookup.
        { false, false, true, 0.5f, 0, LitFeatures.Highlight },
        { false, true, false, 0f, 0b1, LitFeatures.Points },
        // Unlit draws take nothing, whatever reaches them.
        { true, true, true, 1f, 0b11, LitFeatures.None },
    };

    /// <summary>
    /// The flags are compared as a whole, so one too many fails like one too few. The point mask
    /// matters only as zero or not: 0b101 and 0b1 both add Points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_gets_only_the_parts_it_shows(bool unlit, bool mapOn, bool receives, float specular, int mask, LitFeatures expected)
        => Assert.Equal(expected, LitFeatureChoice.For(unlit, mapOn, receives, specular, mask));

    [Fact]
    public void Only_lights_whose_range_reaches_the_box_are_marked()
    {
        // A 4 m crate at the origin.
        var box = new Bounds { center = Vector3.Zero, extents = new Vector3(2f) };
        // Packs a light as its position in XYZ and one over its range in W, so a W of 0 stands for
        // no range.
        Vector4 Lamp(float x, float range) => new(x, 0f, 0f, 1f / range);
        Span<Vector4> lights =
        [
            Lamp(0f, 1f),      // inside the box
            Lamp(5f, 3.5f),    // 3 m from its face, range 3.5: reaches
            Lamp(5f, 2.9f),    // just short
            Lamp(-40f, 10f),   // far off
            new(0f, 0f, 0f, 0f), // no range
            Lamp(2f + 3f, 3f), // exactly at its range: the light is gone there
        ];
        // Bit i stands for light i. The box's face is at x = 2, so lights 1 and 2 have a gap of 3
        // m: a range of 3.5 covers it, 2.9 does not. The last light has gap and range both 3 and
        // is left out, so the range must be greater than the gap.
        Assert.Equal(0b11, LitFeatureChoice.Reaching(box, lights));
        // A corner: the gap is measured to the box, not to its centre.
        Assert.Equal(1, LitFeatureChoice.Reaching(box, [new Vector4(3f, 3f, 3f, 1f / 1.8f)]));
        // The gap is 1 m on each axis, √3 = 1.732 in all: a range of 1.8 reaches and 1.7 does not.
        // To the centre it would be 5.196, and both would miss.
        Assert.Equal(0, LitFeatureChoice.Reaching(box, [new Vector4(3f, 3f, 3f, 1f / 1.7f)]));
    }
}
