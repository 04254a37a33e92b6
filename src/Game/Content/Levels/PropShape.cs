using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Content.Levels;

/// What a part of a prop is made of: each is one shared material, so a prop is one mesh (one draw) per kind used.
public enum PropMaterial
{
    /// Painted steel: containers, vehicles, drums.
    Paint,
    /// Bare steel: posts, rails, flanges, wire.
    Metal,
    Wood,
    Concrete,
    /// Sacking, canvas and bales.
    Cloth,
    Rubber,
    Glass,
    /// Bulbs and lamps: drawn at full brightness, whatever the light.
    Glow,
    Foliage,
    Snow,
    Rock,
}

/// A solid box of a prop, in the prop's own space (origin at the middle of its base, unturned).
public readonly record struct PropBox(Vector3 center, Vector3 size);

/// A point light a prop carries (a street lamp's bulb), in the prop's own space.
public sealed record PropLight(Vector3 position, Color color, float range, float intensity);

/// Draws a prop's parts into the builders for a given size (the box the prop fills, base centre at the origin).
public delegate void BuildProp(PropParts parts, Vector3 size, Color tint);

/// One kind of prop: its size as placed on its own, what it is made of (for impacts and steps), its solid boxes (the
/// colliders and the navigation bake), an optional light, and how its meshes are built. A prop drawn in place of a
/// cover or a level box (a look) is built for that box's size instead.
public sealed record PropShape(string name, Vector3 size, SurfaceKind surface, Color tint, BuildProp build)
{
    /// The solid boxes at the prop's own size; none given: the whole box.
    public IReadOnlyList<PropBox> solids { get; init; } = [];

    public PropLight? light { get; init; }

    public IReadOnlyList<PropBox> Solids => solids.Count > 0 ? solids : [new PropBox(new Vector3(0f, size.Y * 0.5f, 0f), size)];
}

/// The builders of one prop model, one per material, with a frame that places the shapes added next.
public sealed class PropParts
{
    readonly ShapeBuilder?[] _builders = new ShapeBuilder?[PropMaterials.Count];

    /// Where the shapes added next are placed in the prop's space (row-vector matrix).
    public Matrix4x4 frame = Matrix4x4.Identity;

    /// The builder of a material, painted and placed in the current frame.
    public ShapeBuilder this[PropMaterial m, Color color] => Builder(m).At(frame).Paint(color);

    /// The builder of a material with its shapes turned and moved within the current frame.
    public ShapeBuilder At(PropMaterial m, Color color, Vector3 position, Quaternion rotation)
        => Builder(m).At(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * frame).Paint(color);

    ShapeBuilder Builder(PropMaterial m) => _builders[(int)m] ??= new ShapeBuilder();

    /// The meshes built, one per material that was used.
    public List<(PropMaterial material, Mesh mesh)> Build(string name)
    {
        var list = new List<(PropMaterial, Mesh)>();
        for (int i = 0; i < _builders.Length; i++)
            if (_builders[i] is { vertexCount: > 0 } b) list.Add(((PropMaterial)i, b.Build($"{name} {(PropMaterial)i}")));
        return list;
    }
}

/// How each material looks: texture pattern, highlight, glow.
public static class PropMaterials
{
    public const int Count = (int)PropMaterial.Rock + 1;

    public static Material Make(PropMaterial m)
    {
        var (pattern, specular, smoothness) = m switch
        {
            PropMaterial.Paint => (null, 0.35f, 0.55f),
            PropMaterial.Metal => ("metal", 0.8f, 0.7f),
            PropMaterial.Wood => ("planks", 0.05f, 0.2f),
            PropMaterial.Concrete => ("concrete", 0.05f, 0.1f),
            PropMaterial.Cloth => ("concrete", 0f, 0.1f),
            PropMaterial.Rubber => (null, 0.15f, 0.2f),
            PropMaterial.Glass => (null, 0.9f, 0.9f),
            PropMaterial.Foliage => ("grass", 0.02f, 0.1f),
            PropMaterial.Snow => ("concrete", 0.12f, 0.2f),
            PropMaterial.Rock => ("concrete", 0.05f, 0.15f),
            _ => ((string?)null, 0f, 0f),
        };
        var material = new Material(Color.white, $"prop {m}")
        {
            mainTexture = Art.ProceduralTextures.Get(pattern),
            specular = specular,
            smoothness = smoothness,
        };
        // Unlit rather than emissive: drawn at full brightness and still batched with the other static props.
        if (m == PropMaterial.Glow) material.unlit = true;
        return material;
    }
}
