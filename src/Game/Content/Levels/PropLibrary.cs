using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Content.Levels;

/// A prop's meshes for one size: one mesh per material, with their bounds and triangle count.
public sealed class PropModel
{
    public readonly (Material material, Mesh mesh)[] parts;
    public readonly Bounds bounds;
    public readonly int triangles;

    public PropModel((Material, Mesh)[] parts)
    {
        this.parts = parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var b = parts[i].Item2.bounds;
            if (i == 0) bounds = b;
            else bounds.Encapsulate(b);
            triangles += parts[i].Item2.triangleCount;
        }
    }
}

/// The prop models and materials of one runtime: each kind (and each size a look is drawn at) is built once and its
/// meshes shared by every copy, which the host batches as static geometry. When a scene has replaced another, the
/// models its build did not ask for are dropped (the old level's props leave with it).
public sealed class PropLibrary : IRuntimeSystem
{
    readonly Dictionary<(string kind, Vector3 size), (PropModel model, int load)> _models = new();
    readonly List<(string kind, Vector3 size)> _unused = new();
    readonly Material?[] _materials = new Material?[PropMaterials.Count];
    // Counts scene loads: a model asked for since the last one belongs to the scene being built or shown.
    int _load;

    public static PropLibrary Of(Runtime runtime) => runtime.GetOrAddSystem(() =>
    {
        var library = new PropLibrary();
        runtime.scenes.sceneLoaded += _ => library.DropUnused();
        return library;
    });

    public int modelCount => _models.Count;

    // After a load: models no build asked for since the previous load go.
    void DropUnused()
    {
        _unused.Clear();
        foreach (var (key, kept) in _models) if (kept.load != _load) _unused.Add(key);
        foreach (var key in _unused) _models.Remove(key);
        _unused.Clear();
        _load++;
    }

    public Material MaterialOf(PropMaterial m) => _materials[(int)m] ??= PropMaterials.Make(m);

    /// The model of a kind at a size (its own size for a placed prop, the box's for a look).
    public PropModel Model(PropShape shape, Vector3 size)
    {
        if (_models.TryGetValue((shape.name, size), out var kept))
        {
            _models[(shape.name, size)] = (kept.model, _load);
            return kept.model;
        }
        PropModel model;
        var parts = new PropParts();
        shape.build(parts, size, shape.tint);
        var built = parts.Build(shape.name);
        var list = new (Material, Mesh)[built.Count];
        for (int i = 0; i < built.Count; i++) list[i] = (MaterialOf(built[i].material), built[i].mesh);
        model = new PropModel(list);
        _models[(shape.name, size)] = (model, _load);
        return model;
    }

    /// A prop of a kind standing where a placement puts it (the position is the middle of its base; the object sits
    /// at the middle of the kind's box): its meshes, its solid boxes, its surface and its light.
    public static GameObject Place(PropShape shape, PlacementData d, Transform parent)
    {
        var go = new GameObject(d.name.Length > 0 ? d.name : d.kind);
        go.transform.SetParent(parent, false);
        var lift = new Vector3(0f, shape.size.Y * 0.5f, 0f);
        go.transform.localPosition = d.position + lift;
        go.transform.localRotation = Quat.Euler(0f, d.yaw, 0f);
        Draw(shape, shape.size, go.transform, -lift);
        foreach (var s in shape.Solids)
        {
            var box = go.AddComponent<BoxCollider>();
            box.center = s.center - lift;
            box.size = s.size;
        }
        go.AddComponent<Surface>().kind = shape.surface;
        if (shape.light is { } l)
        {
            var bulb = new GameObject("Light");
            bulb.transform.SetParent(go.transform, false);
            bulb.transform.localPosition = l.position - lift;
            var light = bulb.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = l.color;
            light.range = l.range;
            light.intensity = l.intensity;
            light.shadows = false;
        }
        return go;
    }

    /// A level box or cover drawn as a prop of a kind filling it exactly: the object keeps the box's centre, turn and
    /// collider size; only the drawing changes.
    public static GameObject Fitted(string name, PropShape shape, Vector3 center, Vector3 size, Quaternion rotation, Transform parent, bool collider)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localRotation = rotation;
        Draw(shape, size, go.transform, new Vector3(0f, -size.Y * 0.5f, 0f));
        if (collider)
        {
            go.AddComponent<BoxCollider>().size = size;
            go.AddComponent<Surface>().kind = shape.surface;
        }
        return go;
    }

    static void Draw(PropShape shape, Vector3 size, Transform parent, Vector3 offset)
    {
        var model = Of(Runtime.Current).Model(shape, size);
        foreach (var (material, mesh) in model.parts)
            Primitives.Place(material.name, mesh, material, offset, Quaternion.Identity, Vector3.One, parent, isStatic: true);
    }
}
