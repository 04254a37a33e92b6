namespace UltimateAIPack;

/// What a person wears on the head.
public enum Headgear { None, Helmet, Cap, Beret, Balaclava, CombatHelmet }

/// What a person wears over the shirt.
public enum Gear { None, ChestRig, Plates, BombVest }

/// The colours and cut of one uniform (or of a hostage's clothes); the headgear colour is the hair's when bare-headed.
public sealed record Outfit(string name, Color top, Color bottom, Color vest, Color headgear, Color accent, Headgear hat)
{
    public Gear gear { get; init; } = Gear.ChestRig;
    public Color skin { get; init; } = new(0.76f, 0.58f, 0.45f);
    public Color boots { get; init; } = new(0.1f, 0.09f, 0.08f);
    public Color hair { get; init; } = new(0.16f, 0.11f, 0.07f);
    /// The colour of the rifle's stock, grip and handguard.
    public Color furniture { get; init; } = new(0.07f, 0.07f, 0.075f);
    public bool gloves { get; init; } = true;
    /// Shoes under the trousers instead of boots over them.
    public bool shoes { get; init; }
    public bool rolledSleeves { get; init; }
    /// A band of the accent colour round the left arm.
    public bool armband { get; init; }
    /// A patch of the accent colour on each shoulder.
    public bool shoulderPatch { get; init; }

    /// Patrol guards: olive drab field jacket, grey trousers, an olive chest rig, a steel helmet, yellow unit patches.
    public static readonly Outfit Patrol = new("patrol", new(0.33f, 0.38f, 0.24f), new(0.36f, 0.37f, 0.38f), new(0.2f, 0.23f, 0.16f),
        new(0.28f, 0.31f, 0.24f), new(0.75f, 0.68f, 0.2f), Headgear.Helmet) { shoulderPatch = true };

    /// Scripted terrorists: charcoal jacket, black trousers, black balaclava, a red armband, a wood-stocked rifle.
    public static readonly Outfit Terrorist = new("terrorist", new(0.2f, 0.2f, 0.22f), new(0.1f, 0.1f, 0.11f), new(0.14f, 0.13f, 0.12f),
        new(0.07f, 0.07f, 0.07f), new(0.72f, 0.1f, 0.08f), Headgear.Balaclava) { armband = true, furniture = new(0.42f, 0.25f, 0.12f) };

    /// Leaders among the scripted terrorists (chiefs and commanders): a red beret over the same clothes, face bare.
    public static readonly Outfit TerroristLeader = Terrorist with { name = "terrorist leader", hat = Headgear.Beret, headgear = new(0.6f, 0.08f, 0.07f) };

    /// Simple militia shooters: maroon jacket, blue jeans, an olive cap, bare hands.
    public static readonly Outfit Militia = new("militia", new(0.45f, 0.16f, 0.14f), new(0.2f, 0.27f, 0.42f), new(0.3f, 0.24f, 0.16f),
        new(0.3f, 0.34f, 0.2f), new(0.15f, 0.12f, 0.1f), Headgear.Cap) { gear = Gear.None, gloves = false, furniture = new(0.4f, 0.24f, 0.12f) };

    /// Hostages: a white shirt with rolled sleeves, brown trousers and shoes, bare-headed.
    public static readonly Outfit Civilian = new("civilian", new(0.88f, 0.88f, 0.84f), new(0.42f, 0.3f, 0.2f), new(0.2f, 0.2f, 0.2f),
        new(0.24f, 0.16f, 0.1f), new(0.7f, 0.6f, 0.38f), Headgear.None)
    { gear = Gear.None, gloves = false, shoes = true, rolledSleeves = true, hair = new(0.24f, 0.16f, 0.1f), boots = new(0.3f, 0.2f, 0.13f) };
}
