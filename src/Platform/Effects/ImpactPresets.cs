using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Platform.Effects;

/// How a shot's impact on one kind of surface looks: the burst thrown off it, an optional flash, and the mark it
/// leaves.
public sealed record ImpactPreset(
    SurfaceKind surface,
    string name,
    Color colorA,
    Color colorB,
    MinMax speed,
    MinMax size,
    MinMax life,
    float gravity,
    float coneAngle,
    float sizeAtEnd,
    bool additive,
    bool soft,
    bool flash,
    DecalKind? mark,
    float markSize);

/// The impact of each surface: dust off stone and dirt, sparks and a flash off metal, chips off wood, a puff of
/// snow, blood from flesh.
public static class ImpactPresets
{
    public static readonly ImpactPreset Stone = new(SurfaceKind.Stone, "StoneDust", new Color(0.62f, 0.6f, 0.56f, 0.75f), new Color(0.45f, 0.43f, 0.4f, 0.6f),
        new MinMax(0.6f, 2.2f), new MinMax(0.08f, 0.2f), new MinMax(0.45f, 0.9f), 0.15f, 35f, 2.6f, additive: false, soft: true, flash: false,
        DecalKind.BulletHole, 0.16f);

    public static readonly ImpactPreset Dirt = new(SurfaceKind.Dirt, "DirtDust", new Color(0.45f, 0.36f, 0.26f, 0.8f), new Color(0.33f, 0.26f, 0.18f, 0.7f),
        new MinMax(1f, 3.2f), new MinMax(0.08f, 0.22f), new MinMax(0.5f, 1f), 0.6f, 25f, 2.4f, additive: false, soft: true, flash: false,
        DecalKind.BulletHole, 0.15f);

    public static readonly ImpactPreset Wood = new(SurfaceKind.Wood, "WoodChips", new Color(0.62f, 0.45f, 0.27f), new Color(0.42f, 0.3f, 0.17f),
        new MinMax(1.5f, 4f), new MinMax(0.02f, 0.05f), new MinMax(0.4f, 0.8f), 1.2f, 40f, 0.9f, additive: false, soft: false, flash: false,
        DecalKind.BulletHole, 0.14f);

    public static readonly ImpactPreset Metal = new(SurfaceKind.Metal, "MetalSparks", new Color(1f, 0.85f, 0.45f), new Color(1f, 0.6f, 0.2f),
        new MinMax(2.5f, 7f), new MinMax(0.015f, 0.04f), new MinMax(0.15f, 0.4f), 1f, 45f, 0.3f, additive: true, soft: true, flash: true,
        DecalKind.BulletHole, 0.12f);

    public static readonly ImpactPreset Snow = new(SurfaceKind.Snow, "SnowPuff", new Color(0.95f, 0.97f, 1f, 0.85f), new Color(0.85f, 0.9f, 0.95f, 0.7f),
        new MinMax(0.5f, 2f), new MinMax(0.1f, 0.26f), new MinMax(0.6f, 1.1f), 0.25f, 40f, 2.8f, additive: false, soft: true, flash: false,
        DecalKind.BulletHole, 0.15f);

    public static readonly ImpactPreset Flesh = new(SurfaceKind.Flesh, "BloodPuff", new Color(0.62f, 0.04f, 0.03f, 0.92f), new Color(0.4f, 0.01f, 0.01f, 0.85f),
        new MinMax(0.6f, 2.4f), new MinMax(0.08f, 0.22f), new MinMax(0.3f, 0.6f), 0.8f, 30f, 2f, additive: false, soft: true, flash: false,
        DecalKind.Blood, 0.5f);

    /// Every preset, in the order of <see cref="SurfaceKind"/>.
    public static readonly ImpactPreset[] All = [Stone, Dirt, Wood, Metal, Snow, Flesh];

    public static ImpactPreset For(SurfaceKind surface) => (uint)surface < (uint)All.Length ? All[(int)surface] : Stone;
}
