namespace BreachPoint.Flow;

/// The colours of the 3D surfaces of the menu backdrop and stand-in scenes (screens take theirs from the theme).
public static class Palette
{
    public static readonly Color concrete = Color.FromHex("#5B6675");
    public static readonly Color steel = Color.FromHex("#3D4756");
    public static readonly Color crate = Color.FromHex("#7A6A55");
    public static readonly Color floor = Color.FromHex("#2F3742");
    public static readonly Color fog = Color.FromHex("#1B212A");
}
