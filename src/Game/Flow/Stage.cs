using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;

namespace BreachPoint.Flow;

/// Builders for the lit box sets of the menu backdrop and the test room.
public static class Stage
{
    public static Material Lit(Color color, string name) => new(color, name);

    /// A box of the given size whose centre is at the position (in the parent's space when one is given); static
    /// boxes are merged into batches by the host.
    public static MeshRenderer Box(string name, Vector3 position, Vector3 size, Material material, bool isStatic = true, float yaw = 0f, Transform? parent = null)
        => Primitives.Create(PrimitiveType.Cube, name, position, size, material, parent, isStatic, yaw);

    public static MeshRenderer Primitive(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material, bool isStatic = true, Transform? parent = null)
        => Primitives.Create(type, name, position, scale, material, parent, isStatic);

    /// The sun: a warm directional light shining down at a slant.
    public static Light Sun(float pitch = 50f, float yaw = 35f, float intensity = 1f)
    {
        var go = new GameObject("Sun");
        go.transform.rotation = Quat.Euler(pitch, yaw, 0f);
        var l = go.AddComponent<Light>();
        l.intensity = intensity;
        return l;
    }

    public static Camera Camera(string name, Vector3 position, Vector3 lookAt, Color background)
    {
        var go = new GameObject(name) { tag = Tags.MainCamera };
        go.transform.position = position;
        go.transform.rotation = Quat.LookRotation(lookAt - position);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.farClipPlane = 200f;
        return cam;
    }
}

/// Sets the scene's ambient light and fog when the scene wakes (the previous scene keeps its own until then).
public sealed class Atmosphere : Behaviour
{
    public Color ambient = new(0.30f, 0.33f, 0.40f);
    public Color fogColor = Palette.fog;
    public float fogStart = 12f;
    public float fogEnd = 60f;

    public override void Awake()
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
    }
}
