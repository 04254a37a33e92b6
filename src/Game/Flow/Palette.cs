namespace BreachPoint.Flow;

/// The colours of the menus and stand-in scenes: dark blue-grey with an orange accent.
public static class Palette
{
    public static readonly Color background = Color.FromHex("#151A21");
    public static readonly Color panel = Color.FromHex("#222A35");
    public static readonly Color panelLight = Color.FromHex("#2E3846");
    public static readonly Color accent = Color.FromHex("#F28C28");
    public static readonly Color accentDark = Color.FromHex("#B8641A");
    public static readonly Color text = Color.FromHex("#E8ECF1");
    public static readonly Color textDim = Color.FromHex("#8D99A8");

    // 3D surfaces.
    public static readonly Color concrete = Color.FromHex("#5B6675");
    public static readonly Color steel = Color.FromHex("#3D4756");
    public static readonly Color crate = Color.FromHex("#7A6A55");
    public static readonly Color floor = Color.FromHex("#2F3742");
    public static readonly Color fog = Color.FromHex("#1B212A");
}
