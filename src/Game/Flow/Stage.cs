using BreachPoint.Engine.Rendering;

namespace BreachPoint.Flow;

/// Builders for the lit box sets of the menu backdrop and the test room.
public static class Stage
{
    public static Material Lit(Color color, string name) => new(color, name);

    /// A box of the given size whose centre is at the position (in the parent's space when one is given); static
    /// boxes are merged into batches by the host.
    public static MeshRenderer Box(string name, Vector3 position, Vector3 size, Material material, bool isStatic = true, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        if (yaw != 0f) go.transform.localRotation = Quat.Euler(0f, yaw, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.sharedMaterial = material;
        r.isStatic = isStatic;
        return r;
    }

    public static MeshRenderer Primitive(string name, PrimitiveType type, Vector3 position, Vector3 scale, Material material, bool isStatic = true, Transform? parent = null)
    {
        var r = Box(name, position, scale, material, isStatic, parent: parent);
        r.mesh = Mesh.Primitive(type);
        return r;
    }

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
        var go = new GameObject(name) { tag = "MainCamera" };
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
