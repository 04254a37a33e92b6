/*
 * Checks the camera's projection, the choice of main camera and frustum culling against positions
 * worked out by hand. Each test opens a TestWorld first and then builds its cameras through Cam,
 * because the objects belong to that world and go with it. Points and boxes are given in camera
 * space, moved to world space with the camera's own pose, and then passed to the camera, so the
 * expected depth or visibility is known beforehand. The expected pixels rest on the test world's
 * 1280 x 720 screen and a 60 degree vertical field of view.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag and the pose are set before the Camera component is added, so the camera starts on a
    /// finished object. Call it only once the test has its TestWorld.
    /// </summary>
    static Camera Cam(Vector3 position, Quaternion rotation, string tag = "Untagged", string name = "camera")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0f, 0f, 5f),
        new Vector3(2f, 1f, 10f),
        new Vector3(-3f, -2f, 4f),
        new Vector3(0.5f, 3f, 50f),
        new Vector3(-1f, 0.2f, 0.5f),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void Screen_point_and_ray_are_inverse(Vector3 local)
    {
        using var w = new TestWorld();
        // The full screen comes first, then a half-size viewport with an offset. The second
        // catches a conversion that leaves the viewport's origin or size out in one direction
        // only.
        foreach (var rect in new[] { new RectF(0, 0, 1, 1), new RectF(0.5f, 0.25f, 0.5f, 0.5f) })
        {
            var rot = Quat.Euler(10f, 30f, 0f);
            var cam = Cam(new Vector3(1f, 2f, 3f), rot);
            cam.rect = rect;
            // Rotating the local point and adding the camera's position keeps its Z as the
            // distance along the view direction, which is why screen.Z must equal local.Z below.
            var world = cam.transform.position + Vector3.Transform(local, rot);

            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(local.Z, screen.Z, 3);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The ray starts on the near plane and passes through the point.
            var toPoint = world - ray.origin;
            // Projecting onto the ray gives its nearest spot to the point, so the distance checked
            // next is the sideways miss alone.
            float along = Vector3.Dot(toPoint, ray.direction);
            // The tolerance grows with depth because float error does: 0.001 up to a depth of 1,
            // and 0.05 at a depth of 50.
            Assert.True(Vector3.Distance(ray.origin + ray.direction * along, world) < 1e-3f * MathF.Max(1f, local.Z), $"ray misses {world} by {Vector3.Distance(ray.origin + ray.direction * along, world)}");
            Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);
            Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f * MathF.Max(1f, local.Z));
            EngineObject.DestroyImmediate(cam.gameObject);
        }
    }

    [Theory]
    [InlineData(1f, 0f, 1, 0)]    // right in the world is right on screen
    [InlineData(-1f, 0f, -1, 0)]
    [InlineData(0f, 1f, 0, -1)]   // up in the world is up on screen (smaller y from the top)
    [InlineData(0f, -1f, 0, 1)]
    public void Screen_axes_follow_the_left_handed_world(float x, float y, int right, int down)
    {
        // Rounding to three decimals before taking the sign turns float noise into 0. For (1, 0)
        // the X difference is clearly positive and gives 1, while the Y difference rounds to 0.
        using var w = new TestWorld();
        var cam = Cam(Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, 5f));
        Assert.Equal(right, Math.Sign(MathF.Round(p.X - centre.X, 3)));
        Assert.Equal(down, Math.Sign(MathF.Round(p.Y - centre.Y, 3)));
        // The top edge of the screen is half the field of view up.
        var top = cam.WorldToScreenPoint(new Vector3(0f, 5f * MathF.Tan(30f * Mathf.Deg2Rad), 5f));
        // At depth 5 the point is 5 x tan 30 = 2.89 units up, which is the top edge of a 60 degree
        // view, so its y is 0.
        Assert.Equal(0f, top.Y, 2);
    }

    [Theory]
    [InlineData(new[] { "Untagged", "MainCamera" }, new[] { true, true }, 1)]
    [InlineData(new[] { "MainCamera", "MainCamera" }, new[] { false, true }, 1)]    // a disabled main camera is skipped
    [InlineData(new[] { "Untagged", "Untagged" }, new[] { false, true }, 1)]        // none tagged: the first enabled
    [InlineData(new[] { "MainCamera" }, new[] { false }, -1)]                        // none enabled
    public void Main_is_the_enabled_camera_tagged_main_camera(string[] tags, bool[] enabled, int expected)
    {
        using var w = new TestWorld();
        var cams = new Camera[tags.Length];
        for (int i = 0; i < tags.Length; i++)
        {
            // Cameras are created in array order, which the untagged cases depend on, as the
            // fallback is the first enabled one.
            cams[i] = Cam(Vector3.Zero, Quaternion.Identity, tags[i], "camera " + i);
            cams[i].enabled = enabled[i];
        }
        // An expected index of -1 stands for no camera, so main must be null.
        Assert.Same(expected < 0 ? null : cams[expected], Camera.main);
    }

    [Fact]
    public void Main_skips_cameras_on_inactive_or_destroyed_objects()
    {
        using var w = new TestWorld();
        var a = Cam(Vector3.Zero, Quaternion.Identity, "MainCamera", "a");
        var b = Cam(Vector3.Zero, Quaternion.Identity, "MainCamera", "b");
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        Assert.Same(b, Camera.main);
        // Object a is made active again so that its destruction alone, and not its inactive state,
        // explains why b is chosen at the end.
        a.gameObject.SetActive(true);
        EngineObject.Destroy(a.gameObject);
        // A frame passes before the check, so the test asks for a to be gone after a step, not
        // straight after Destroy.
        w.Step();
        Assert.Same(b, Camera.main);
    }

    /// <summary>
    /// Centres are in camera space. At depth 10 the view reaches about 5.8 units up and 10.3
    /// sideways, so the last box, spanning x from -12 to -8, crosses the left edge and counts as
    /// visible.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "in front", new Vector3(0f, 0f, 10f), new Vector3(1f), true },
        { "behind", new Vector3(0f, 0f, -10f), new Vector3(1f), false },
        { "behind, beside the axis", new Vector3(3f, 0f, -2f), new Vector3(1f), false },
        { "straddling the camera", new Vector3(0f, 0f, 0f), new Vector3(2f), true },
        { "far off to the left", new Vector3(-40f, 0f, 10f), new Vector3(1f), false },
        { "above the view", new Vector3(0f, 30f, 10f), new Vector3(1f), false },
        { "past the far plane", new Vector3(0f, 0f, 1200f), new Vector3(10f), false },
        { "poking into the edge of view", new Vector3(-10f, 0f, 10f), new Vector3(4f), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Frustum_culls_boxes_outside_the_view(string what, Vector3 localCentre, Vector3 size, bool visible)
    {
        using var w = new TestWorld();
        // A camera turned round (looking along -x) so the test does not only pass for the identity pose.
        var rot = Quat.Euler(0f, -90f, 0f);
        var cam = Cam(new Vector3(5f, 1f, 0f), rot);
        // Local (0, 0, 10) becomes world (-5, 1, 0) here. The sizes are all cubes, so a quarter
        // turn leaves their extents as they were.
        var centre = cam.transform.position + Vector3.Transform(localCentre, rot);
        // The box stays axis-aligned in the world; size it to cover the local box either way.
        var b = new Bounds(centre, size);
        Assert.True(visible == cam.frustum.Intersects(b), what);
    }
}
