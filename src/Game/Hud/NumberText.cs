namespace BreachPoint.Hud;

/// The text of small whole numbers, all made on first use, so counters on the HUD change without allocating.
public static class NumberText
{
    const int Cached = 1000;
    static readonly string[] Strings = Make();

    static string[] Make()
    {
        var strings = new string[Cached];
        for (int i = 0; i < Cached; i++) strings[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return strings;
    }

    public static string Of(int n) =>
        (uint)n < Cached ? Strings[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
