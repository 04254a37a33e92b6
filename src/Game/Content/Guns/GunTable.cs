using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Content.Guns;

/// A gun that levels may name (tasks.gunType, tasks.initialGun) and the shop may sell, with its tuning.
public sealed record GunEntry(WeaponSpec spec) : IContentEntry
{
    public static string kindLabel => "gun";

    /// What the shop sells it for and under which name (none: not sold).
    public ShopOffer? offer { get; init; }

    /// The name that stands for no gun.
    public const string None = "none";
}

/// A throwable (the grenade or the flash-bang) with its tuning.
public sealed record ThrowableEntry(WeaponSpec spec) : IContentEntry
{
    public static string kindLabel => "throwable";

    public ShopOffer? offer { get; init; }
}

/// A price in dollars and the name the shop shows it under.
public sealed record ShopOffer(int price, string shopName);

/// One row of the gun table as the file gives it; a tuning value left out keeps the kit's default.
public sealed record GunRow
{
    [Limits(1, 99)] public required int number { get; init; }
    public required string name { get; init; }
    public required string displayName { get; init; }
    public required string kind { get; init; }
    [Limits(0, 1000)] public int? magazine { get; init; }
    [Limits(0, 100000)] public int? reserve { get; init; }
    [Limits(0, 60)] public float? reloadSeconds { get; init; }
    [Limits(0, 10)] public float? drawSeconds { get; init; }
    /// Seconds between shots.
    [Limits(0, 60, aboveMin = true)] public float? fireInterval { get; init; }
    public bool? automatic { get; init; }
    [Limits(0, 100000)] public float? damage { get; init; }
    [Limits(1, 64)] public int? pellets { get; init; }
    [Limits(0, 10000)] public float? range { get; init; }
    /// Cone half-angles in degrees.
    [Limits(0, 90)] public float? spread { get; init; }
    [Limits(0, 90)] public float? zoomSpread { get; init; }
    [Limits(0, 90)] public float? recoil { get; init; }
    [Limits(0, 170)] public float? zoomFov { get; init; }
    public bool? scope { get; init; }
    [Limits(0, 10000)] public float? projectileSpeed { get; init; }
    [Limits(0, 1000)] public float? blastRadius { get; init; }
    /// Rockets: the top speed, the speed gained per second until it, and whole seconds of flight.
    [Limits(0, 10000)] public float? projectileSpeedMax { get; init; }
    [Limits(0, 10000)] public float? projectileAcceleration { get; init; }
    [Limits(1, 600)] public int? projectileLifetime { get; init; }
    /// Dollars the shop asks for it (left out: the shop does not sell it) and the shop's name for it (its
    /// display name when left out).
    [Limits(0, 1000000)] public int? price { get; init; }
    public string? shopName { get; init; }
}

public sealed record GunFile
{
    public const int CurrentFormat = 1;

    /// <summary>
    /// A file that leaves this out counts as format 1, and would still do so if CurrentFormat were
    /// raised.
    /// </summary>
    public int format { get; init; } = 1;
    /// By weapon number: row N−1 is gun N.
    public required IReadOnlyList<GunRow> guns { get; init; }
    public required GunRow grenade { get; init; }
    public required GunRow flashBang { get; init; }
}

/// The guns and throwables as the kit takes them, and the shop's offers by weapon number.
public sealed record GunSet(WeaponSpec[] guns, WeaponSpec grenade, WeaponSpec flashBang)
{
    public IReadOnlyDictionary<int, ShopOffer> offers { get; init; } = new Dictionary<int, ShopOffer>();

    /// The shop's price of a weapon number (0 when it is not sold).
    public int PriceOf(int number) => offers.TryGetValue(number, out var o) ? o.price : 0;

    /// The shop's name of a weapon number (null when it is not sold).
    public string? ShopNameOf(int number) => offers.TryGetValue(number, out var o) ? o.shopName : null;
}

/// The gun table: read from its data file, validated like a level, and registered so that the kit, the shop and
/// the levels read the same numbers.
public static class GunTable
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Guns", "guns.json");

    /// The kit's kinds by their file names ("hitScan", "melee", "rocket", "throwable").
    static readonly Dictionary<string, WeaponKind> Kinds = Enum.GetValues<WeaponKind>()
        .ToDictionary(k => char.ToLowerInvariant(k.ToString()[0]) + k.ToString()[1..], StringComparer.Ordinal);

    public static GunSet Load(string path)
    {
        var errors = new ContentErrors();
        var json = ContentReader.ReadText(path, errors);
        // Null text comes with an error in the list, which the exception needs: its constructor
        // refuses an empty list.
        if (json is null) throw new ContentFormatException(path, errors.items);
        return Parse(json, path);
    }

    public static GunSet Parse(string json, string file = "guns.json")
    {
        var errors = new ContentErrors();
        // Validate is skipped after a shape error because it relies on required values being
        // present, so rule errors show up once the shape is right.
        var data = ContentReader.Read<GunFile>(json, errors);
        GunSet? set = data is null ? null : Validate(data, errors);
        if (set is null || errors.any) throw new ContentFormatException(file, errors.items);
        return set;
    }

    static GunSet? Validate(GunFile f, ContentErrors errors)
    {
        if (f.format != GunFile.CurrentFormat) errors.Add("format", $"format {f.format} is not one this game reads ({GunFile.CurrentFormat})");
        if (f.guns.Count == 0) errors.Add("guns", "the table needs at least one gun");
        var names = new HashSet<string>(StringComparer.Ordinal) { GunEntry.None };
        var offers = new Dictionary<int, ShopOffer>();
        var guns = new WeaponSpec[f.guns.Count];
        for (int i = 0; i < f.guns.Count; i++)
        {
            var path = $"guns[{i}]";
            var row = f.guns[i];
            if (row.number != i + 1) errors.Add(path + ".number", $"gun {row.number} stands at place {i + 1}; the guns are listed by number from 1");
            if (!names.Add(row.name)) errors.Add(path + ".name", $"'{ContentErrors.Quote(row.name)}' is used twice");
            guns[i] = Spec(row, path, errors, WeaponKind.HitScan, WeaponKind.Melee, WeaponKind.Rocket);
            Offer(row, path, offers, errors);
        }
        var grenade = Throwable(f.grenade, "grenade", WeaponSpec.Grenade.number, errors);
        var flash = Throwable(f.flashBang, "flashBang", WeaponSpec.FlashBang.number, errors);
        Offer(f.grenade, "grenade", offers, errors);
        Offer(f.flashBang, "flashBang", offers, errors);
        return errors.any ? null : new GunSet(guns, grenade, flash) { offers = offers };
    }

    static void Offer(GunRow row, string path, Dictionary<int, ShopOffer> offers, ContentErrors errors)
    {
        if (row.shopName is { } n && n.Trim().Length == 0) errors.Add(path + ".shopName", "must not be empty");
        if (row.price is { } price) offers[row.number] = new ShopOffer(price, row.shopName ?? row.displayName);
        else if (row.shopName is not null) errors.Add(path + ".shopName", "only a weapon the shop sells (one with a price) takes a shop name");
    }

    static WeaponSpec Throwable(GunRow row, string path, int number, ContentErrors errors)
    {
        if (row.number != number) errors.Add(path + ".number", $"the kit knows this throwable as number {number}");
        return Spec(row, path, errors, WeaponKind.Throwable);
    }

    static WeaponSpec Spec(GunRow row, string path, ContentErrors errors, params WeaponKind[] allowed)
    {
        if (row.name.Length == 0) errors.Add(path + ".name", "must not be empty");
        if (row.displayName.Trim().Length == 0) errors.Add(path + ".displayName", "must not be empty");
        if (!Kinds.TryGetValue(row.kind, out var kind) || Array.IndexOf(allowed, kind) < 0)
        {
            var names = string.Join(", ", allowed.Select(k => Kinds.First(p => p.Value == k).Key));
            errors.Add(path + ".kind", $"'{ContentErrors.Quote(row.kind)}' is not one of {names}");
            kind = allowed[0];
        }
        var b = new WeaponSpec { number = row.number, name = row.name, kind = kind };
        var spec = b with
        {
            displayName = row.displayName,
            magazine = row.magazine ?? b.magazine,
            reserve = row.reserve ?? b.reserve,
            reloadSeconds = row.reloadSeconds ?? b.reloadSeconds,
            drawSeconds = row.drawSeconds ?? b.drawSeconds,
            fireInterval = row.fireInterval ?? b.fireInterval,
            automatic = row.automatic ?? b.automatic,
            damage = row.damage ?? b.damage,
            pellets = row.pellets ?? b.pellets,
            range = row.range ?? b.range,
            spread = row.spread ?? b.spread,
            zoomSpread = row.zoomSpread ?? b.zoomSpread,
            recoil = row.recoil ?? b.recoil,
            zoomFov = row.zoomFov ?? b.zoomFov,
            scope = row.scope ?? b.scope,
            projectileSpeed = row.projectileSpeed ?? b.projectileSpeed,
            blastRadius = row.blastRadius ?? b.blastRadius,
            projectileSpeedMax = row.projectileSpeedMax ?? b.projectileSpeedMax,
            projectileAcceleration = row.projectileAcceleration ?? b.projectileAcceleration,
            projectileLifetime = row.projectileLifetime ?? b.projectileLifetime,
        };
        if (kind is WeaponKind.HitScan or WeaponKind.Rocket && spec.magazine < 1) errors.Add(path + ".magazine", "a gun that fires rounds needs a magazine of at least 1");
        if (kind == WeaponKind.Melee && (row.magazine > 0 || row.reserve > 0)) errors.Add(path + ".magazine", "a melee weapon takes no ammunition");
        if (kind is WeaponKind.Rocket or WeaponKind.Throwable && spec.projectileSpeed <= 0f) errors.Add(path + ".projectileSpeed", "must be greater than 0");
        if (kind is WeaponKind.Rocket && spec.blastRadius <= 0f) errors.Add(path + ".blastRadius", "must be greater than 0");
        if (row.projectileSpeedMax is { } top && top < spec.projectileSpeed)
            errors.Add(path + ".projectileSpeedMax", $"must be at least projectileSpeed ({spec.projectileSpeed}): a rocket speeds up, never down");
        if (kind is not WeaponKind.Rocket && (row.projectileSpeedMax is not null || row.projectileAcceleration is not null || row.projectileLifetime is not null))
            errors.Add(path + ".kind", "only a rocket takes projectileSpeedMax, projectileAcceleration and projectileLifetime");
        if (kind is WeaponKind.Rocket && spec.projectileLifetime < 1) errors.Add(path + ".projectileLifetime", "a rocket needs a flight of at least 1 second");
        if (kind is not (WeaponKind.Melee or WeaponKind.Throwable) && spec.range <= 0f) errors.Add(path + ".range", "must be greater than 0");
        return spec;
    }

    /// Registers the guns and throwables by name.
    public static void Register(ContentRegistry r, GunSet set)
    {
        foreach (var g in set.guns) r.Register(g.name, new GunEntry(g) { offer = set.offers.GetValueOrDefault(g.number) });
        r.Register(set.grenade.name, new ThrowableEntry(set.grenade) { offer = set.offers.GetValueOrDefault(set.grenade.number) });
        r.Register(set.flashBang.name, new ThrowableEntry(set.flashBang) { offer = set.offers.GetValueOrDefault(set.flashBang.number) });
    }

    /// The registered guns in weapon-number order and the two throwables, for the kit.
    public static GunSet From(ContentRegistry r)
    {
        var kind = r.Kind<GunEntry>();
        var offers = new Dictionary<int, ShopOffer>();
        var guns = new WeaponSpec[kind.count];
        for (int i = 0; i < guns.Length; i++)
        {
            var entry = kind[kind.names[i]];
            guns[i] = entry.spec;
            if (entry.offer is { } o) offers[entry.spec.number] = o;
        }
        Array.Sort(guns, (a, b) => a.number.CompareTo(b.number));
        WeaponSpec? grenade = null, flash = null;
        var throwables = r.Kind<ThrowableEntry>();
        foreach (var n in throwables.names)
        {
            var s = throwables[n].spec;
            if (throwables[n].offer is { } o) offers[s.number] = o;
            if (s.number == WeaponSpec.Grenade.number) grenade = s;
            else if (s.number == WeaponSpec.FlashBang.number) flash = s;
        }
        return new GunSet(guns, grenade ?? WeaponSpec.Grenade, flash ?? WeaponSpec.FlashBang) { offers = offers };
    }
}
