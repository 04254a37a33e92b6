namespace BreachPoint.Hud;

/// The text of small whole numbers, made once, so counters on the HUD change without allocating.
public static class NumberText
{
    const int Cached = 1000;
    static readonly string?[] Strings = new string?[Cached];

    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Strings[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
