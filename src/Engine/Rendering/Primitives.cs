namespace BreachPoint.Engine.Rendering;

/// The one builder of mesh objects made in code (the menu backdrop, the test room, level geometry, target parts).
/// It adds no collider: callers that want one add it with the size they mean.
public static class Primitives
{
    /// A named object with a mesh renderer, placed in the parent's space when a parent is given. Static renderers
    /// are merged into batches by the host.
    public static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale,
        Transform? parent = null, bool isStatic = false)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        if (rotation != Quaternion.Identity) go.transform.localRotation = rotation;
        if (scale != Vector3.One) go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.isStatic = isStatic;
        return r;
    }

    /// A unit primitive scaled to size, turned by a yaw about its centre.
    public static MeshRenderer Create(PrimitiveType type, string name, Vector3 position, Vector3 scale, Material material,
        Transform? parent = null, bool isStatic = false, float yaw = 0f)
        => Place(name, Mesh.Primitive(type), material, position, yaw == 0f ? Quaternion.Identity : Quat.Euler(0f, yaw, 0f), scale, parent, isStatic);
}
