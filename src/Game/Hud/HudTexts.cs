namespace BreachPoint.Hud;

/// HUD texts made once each, so counters change without allocating.
public static class HudTexts
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Ammos = new();
    // Made at once: health and kill readouts then never allocate in play.
    static readonly string[] Pads = Enumerable.Range(0, 1000).Select(n => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string?[] Plants = new string?[1000];

    /// Bullets left and reload count, as "12/30".
    public static string Ammo(int left, int reload)
    {
        if ((uint)left >= 4096 || (uint)reload >= 65536) return NumberText.Of(left) + "/" + NumberText.Of(reload);
        return Ammos.GetOrAdd(left << 16 | reload, static (_, lr) => NumberText.Of(lr.left) + "/" + NumberText.Of(lr.reload), (left, reload));
    }

    /// Makes every readout of a weapon with this magazine and reserve at once (firing then allocates nothing).
    public static void PrepareAmmo(int magazine, int reserve)
    {
        for (int reload = 0; reload <= reserve; reload++)
            for (int left = 0; left <= magazine; left++) Ammo(left, reload);
    }

    /// A whole number with at least two digits (5 is 05).
    public static string Pad2(int n)
    {
        if ((uint)n >= (uint)Pads.Length) return n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return Pads[n];
    }

    /// The plant readout: "00:0" and the whole seconds held.
    public static string PlantClock(int seconds)
    {
        if ((uint)seconds >= (uint)Plants.Length) return "00:0" + NumberText.Of(seconds);
        return Plants[seconds] ??= "00:0" + NumberText.Of(seconds);
    }
}
