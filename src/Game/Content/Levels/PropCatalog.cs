using System.Collections.Frozen;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;
using static BreachPoint.Content.Levels.PropMaterial;

namespace BreachPoint.Content.Levels;

/// Every prop kind a level may place (in "props") or draw over a cover or a level box (as its "look"): its size,
/// material for impacts, solid boxes and model. Sizes are in metres; a placed prop stands on the middle of its base.
public static partial class PropCatalog
{
    static readonly Color Steel = Color.FromHex("#5d646c");
    static readonly Color Timber = Color.FromHex("#a07a4e");
    static readonly Color Stone = Color.FromHex("#a9a69e");

    public static readonly IReadOnlyList<PropShape> All =
    [
        // Storage
        new("barrel", new(0.7f, 1.2f, 0.7f), SurfaceKind.Metal, Color.FromHex("#4f6a86"), Barrel),
        new("barrelRed", new(0.7f, 1.2f, 0.7f), SurfaceKind.Metal, Color.FromHex("#9a3326"), Barrel),
        new("barrelGreen", new(0.7f, 1.2f, 0.7f), SurfaceKind.Metal, Color.FromHex("#3e5f3a"), Barrel),
        new("crate", new(1f, 1f, 1f), SurfaceKind.Wood, Timber, Crate),
        new("crates", new(2.4f, 1f, 1f), SurfaceKind.Wood, Timber, CrateStack),
        new("pallet", new(1.2f, 0.15f, 1f), SurfaceKind.Wood, Color.FromHex("#b8955f"), Pallet),
        new("pallets", new(1.2f, 0.6f, 1f), SurfaceKind.Wood, Color.FromHex("#b8955f"), PalletStack),
        new("bales", new(2.4f, 1.2f, 1.6f), SurfaceKind.Dirt, Color.FromHex("#cbbb93"), Bales),
        new("containerBlue", new(2.4f, 2.6f, 6f), SurfaceKind.Metal, Color.FromHex("#2f5f8c"), Container),
        new("containerRed", new(2.4f, 2.6f, 6f), SurfaceKind.Metal, Color.FromHex("#9a2e26"), Container),
        new("containerGreen", new(2.4f, 2.6f, 6f), SurfaceKind.Metal, Color.FromHex("#3d7046"), Container),
        new("containerRust", new(2.4f, 2.6f, 6f), SurfaceKind.Metal, Color.FromHex("#8a4a30"), Container),

        // Cover and works
        new("sandbags", new(3f, 1f, 0.7f), SurfaceKind.Dirt, Color.FromHex("#b5a078"), Sandbags),
        new("barrier", new(2f, 0.81f, 0.6f), SurfaceKind.Stone, Stone, JerseyBarrier),
        new("blastWall", new(2.4f, 2f, 0.6f), SurfaceKind.Stone, Stone, BlastWall),
        new("planter", new(2.4f, 1f, 0.8f), SurfaceKind.Stone, Color.FromHex("#e4ddd0"), Planter),
        new("tyre", new(0.75f, 0.25f, 0.75f), SurfaceKind.Dirt, Color.FromHex("#26262a"), Tyre),
        new("tyres", new(0.8f, 1f, 0.8f), SurfaceKind.Dirt, Color.FromHex("#26262a"), TyreStack),
        new("pipeRun", new(4f, 1.2f, 0.5f), SurfaceKind.Metal, Color.FromHex("#6b7f6a"), PipeRun),
        new("tank", new(5f, 5f, 5f), SurfaceKind.Metal, Color.FromHex("#c8c4b8"), Tank),
        new("bollard", new(0.5f, 0.8f, 0.5f), SurfaceKind.Metal, Color.FromHex("#2c3036"), Bollard),
        new("loom", new(3f, 1.6f, 2f), SurfaceKind.Metal, Color.FromHex("#4f5a58"), Loom),
        new("shed", new(3f, 2.8f, 2.4f), SurfaceKind.Wood, Color.FromHex("#7b5a3c"), Shed)
        {
            solids = [new(new(0f, 1.09f, 0f), new(2.8f, 2.18f, 2.2f)), new(new(0f, 2.49f, 0f), new(3f, 0.62f, 2.4f))],
        },

        // Vehicles (their front is +z)
        new("car", new(1.8f, 1.45f, 4.3f), SurfaceKind.Metal, Color.FromHex("#8a1f24"), Car)
        {
            solids = [new(new(0f, 0.42f, 0f), new(1.8f, 0.84f, 4.3f)), new(new(0f, 1.14f, -0.3f), new(1.6f, 0.62f, 2.1f))],
        },
        new("carBlack", new(1.8f, 1.45f, 4.3f), SurfaceKind.Metal, Color.FromHex("#1c1d22"), Car)
        {
            solids = [new(new(0f, 0.42f, 0f), new(1.8f, 0.84f, 4.3f)), new(new(0f, 1.14f, -0.3f), new(1.6f, 0.62f, 2.1f))],
        },
        new("jeep", new(1.8f, 1.9f, 4f), SurfaceKind.Metal, Color.FromHex("#5a6140"), Jeep)
        {
            solids = [new(new(0f, 0.6f, 0f), new(1.8f, 1.2f, 4f)), new(new(0f, 1.55f, -0.4f), new(1.6f, 0.7f, 2.4f))],
        },
        new("truck", new(2.5f, 3.2f, 7.5f), SurfaceKind.Metal, Color.FromHex("#55603f"), Truck),
        new("boxcar", new(2.8f, 3.9f, 12f), SurfaceKind.Metal, Color.FromHex("#7a3a28"), Boxcar),
        new("boxcarBlue", new(2.8f, 3.9f, 12f), SurfaceKind.Metal, Color.FromHex("#2f4a62"), Boxcar),
        new("plane", new(11f, 2.9f, 8f), SurfaceKind.Metal, Color.FromHex("#e8e4dc"), Plane)
        {
            solids = [new(new(0f, 1.2f, 0f), new(1.5f, 2f, 7.8f)), new(new(0f, 2f, 1.12f), new(11f, 0.3f, 1.6f)),
                new(new(0f, 2.3f, -3.4f), new(0.2f, 1.2f, 1.2f)), new(new(0f, 0.3f, 1.68f), new(2.8f, 0.6f, 0.4f))],
        },
        new("derrick", new(6f, 24f, 6f), SurfaceKind.Metal, Color.FromHex("#d8a020"), Derrick)
        {
            solids = [new(new(0f, 1.5f, 0f), new(6f, 3f, 6f)), new(new(0f, 23.3f, 0f), new(1.8f, 1.4f, 1.8f))],
        },

        // Outdoors
        new("streetLamp", new(0.5f, 5.2f, 1.6f), SurfaceKind.Metal, Color.FromHex("#3a3f46"), StreetLamp)
        {
            solids = [new(new(0f, 2.6f, -0.6f), new(0.4f, 5.2f, 0.4f)), new(new(0f, 4.88f, 0.1f), new(0.5f, 0.4f, 1.4f))],
            light = new(new(0f, 4.75f, 0.55f), Color.FromHex("#ffd9a0"), 10f, 1.3f),
        },
        new("wallLamp", new(0.4f, 0.45f, 0.45f), SurfaceKind.Metal, Color.FromHex("#2e3338"), WallLamp)
        {
            solids = [new(new(0f, 0.25f, 0f), new(0.4f, 0.3f, 0.45f))],
            light = new(new(0f, 0.1f, 0.05f), Color.FromHex("#ffd590"), 7f, 1.1f),
        },
        new("chainFence", new(3f, 2.2f, 0.1f), SurfaceKind.Metal, Steel, ChainFence),
        new("woodFence", new(3f, 1.4f, 0.3f), SurfaceKind.Wood, Color.FromHex("#8a6a48"), WoodFence),
        new("snowRock", new(2.4f, 1.6f, 2f), SurfaceKind.Stone, Color.FromHex("#6f6a66"), SnowRock),
        new("pine", new(2.6f, 6f, 2.6f), SurfaceKind.Wood, Color.FromHex("#2f4a30"), Pine)
        {
            solids = [new(new(0f, 3f, 0f), new(0.4f, 6f, 0.4f)), new(new(0f, 3.4f, 0f), new(2f, 4f, 2f))],
        },
        new("snowPine", new(2.6f, 6f, 2.6f), SurfaceKind.Wood, Color.FromHex("#2f4a30"), SnowPine)
        {
            solids = [new(new(0f, 3f, 0f), new(0.4f, 6f, 0.4f)), new(new(0f, 3.4f, 0f), new(2f, 4f, 2f))],
        },
        new("hedge", new(4f, 1.2f, 1f), SurfaceKind.Dirt, Color.FromHex("#2e4a26"), Hedge),
    ];

    static readonly FrozenDictionary<string, PropShape> ByName = All.ToFrozenDictionary(s => s.name, StringComparer.Ordinal);

    /// The kind of a name, or null for one that is not a catalogue prop (a hostage, say).
    public static PropShape? Find(string kind) => ByName.GetValueOrDefault(kind);

    /// A placed prop's solid boxes in the level's space (centre and size; each turned by the placement's yaw).
    public static IEnumerable<(Vector3 center, Vector3 size)> WorldSolids(PropShape shape, PlacementData d)
    {
        var turn = Quat.Euler(0f, d.yaw, 0f);
        foreach (var s in shape.Solids) yield return (d.position + Vector3.Transform(s.center, turn), s.size);
    }

    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// A small fixed variation per index (-1 … 1), so repeated parts do not look stamped.
    static float Jitter(int i) => MathF.Sin(i * 12.9898f + 4.1414f) * 0.5f + MathF.Sin(i * 3.7f) * 0.5f;

    /// Builds the next shapes in a frame moved (and turned) within the current one, then restores it.
    static void Within(PropParts p, Vector3 offset, Quaternion rotation, Action<PropParts> draw)
    {
        var keep = p.frame;
        p.frame = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset) * keep;
        draw(p);
        p.frame = keep;
    }

    /// For shapes built along x: the length and depth of the box, turned a quarter when the box runs along z.
    static (float length, float depth) AlongX(PropParts p, Vector3 s)
    {
        if (s.Z <= s.X) return (s.X, s.Z);
        p.frame = Matrix4x4.CreateFromQuaternion(AboutY(90f)) * p.frame;
        return (s.Z, s.X);
    }

    /// For shapes built along z: the length and breadth of the box, turned a quarter when the box runs along x.
    static (float length, float breadth) AlongZ(PropParts p, Vector3 s)
    {
        if (s.X <= s.Z) return (s.Z, s.X);
        p.frame = Matrix4x4.CreateFromQuaternion(AboutY(90f)) * p.frame;
        return (s.X, s.Z);
    }
}
