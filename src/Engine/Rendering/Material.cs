namespace BreachPoint.Engine.Rendering;

/// How a surface is shaded: colour × texture, lit by the sun and ambient light unless unlit, plus emission.
public sealed class Material
{
    Color _color = Color.white;
    Color _emission = Color.black;
    Texture2D? _texture;
    bool _transparent, _unlit;
    float _specular, _smoothness = 0.5f;

    public Material(string name = "Material") => this.name = name;

    public Material(Color color, string name = "Material") : this(name) => _color = color;

    /// A copy (a renderer's own instance made from its shared material).
    public Material(Material source) : this(source.name + " (Instance)")
    {
        _color = source._color;
        _emission = source._emission;
        _texture = source._texture;
        _transparent = source._transparent;
        _unlit = source._unlit;
        _specular = source._specular;
        _smoothness = source._smoothness;
    }

    public string name;

    /// Grows on every change (static batches bake the colour and rebuild on a new value).
    public int version { get; private set; }

    public Color color { get => _color; set { _color = value; version++; } }

    /// Added after lighting; black for none.
    public Color emission { get => _emission; set { _emission = value; version++; } }

    public Texture2D? mainTexture { get => _texture; set { _texture = value; version++; } }

    /// Drawn after opaque geometry with alpha blending and no depth writes.
    public bool transparent { get => _transparent; set { _transparent = value; version++; } }

    /// Ignores lighting (fog still applies).
    public bool unlit { get => _unlit; set { _unlit = value; version++; } }

    /// Strength of the sun's highlight, 0 (matte: cloth, sand, wood) to 1 (bare or polished metal).
    public float specular { get => _specular; set { _specular = Math.Clamp(value, 0f, 1f); version++; } }

    /// How tight the highlight is, 0 (broad sheen: polymer, worn paint) to 1 (a small sharp spot: polished steel).
    public float smoothness { get => _smoothness; set { _smoothness = Math.Clamp(value, 0f, 1f); version++; } }

    public bool hasEmission => _emission.r > 0f || _emission.g > 0f || _emission.b > 0f;

    static Material? _default;

    /// The white lit material that renderers without one use.
    public static Material defaultMaterial => _default ??= new Material("Default");

    public override string ToString() => $"Material {name}";
}
