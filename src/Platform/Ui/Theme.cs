using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

/// The look shared by every screen: dark blue-grey panels with an orange accent, a few font sizes, spacings and
/// element sizes in reference pixels of the 1280×720 canvas, and the drawing layers of the kinds of screen.
public static class Theme
{
    // ---- colours ----
    public static readonly Color background = Color.FromHex("#151A21");
    public static readonly Color panel = new(0.08f, 0.1f, 0.13f, 0.72f);
    public static readonly Color panelSolid = Color.FromHex("#222A35");
    public static readonly Color panelLight = Color.FromHex("#2E3846");
    public static readonly Color accent = new(1f, 0.6f, 0.15f);
    public static readonly Color accentStrong = Color.FromHex("#F28C28");
    public static readonly Color accentDark = Color.FromHex("#B8641A");
    public static readonly Color ink = new(0.94f, 0.95f, 0.96f);
    public static readonly Color inkDim = new(1f, 1f, 1f, 0.7f);
    public static readonly Color textDim = Color.FromHex("#8D99A8");
    public static readonly Color track = new(1f, 1f, 1f, 0.15f);
    public static readonly Color good = new(0.35f, 0.85f, 0.45f);
    public static readonly Color danger = new(0.95f, 0.3f, 0.25f);
    /// Dims the game under a menu; the error screen's is nearly opaque.
    public static readonly Color shade = new(0.03f, 0.04f, 0.06f, 0.7f);
    public static readonly Color shadeDeep = new(0.06f, 0.07f, 0.09f, 0.96f);
    public static readonly Color buttonFace = new(0.16f, 0.19f, 0.24f, 0.95f);

    // ---- font sizes ----
    public const int FontHuge = 96;
    public const int FontDisplay = 56;
    public const int FontTitle = 38;
    public const int FontHeading = 32;
    public const int FontButtonLarge = 32;
    public const int FontButton = 24;
    public const int FontLabel = 22;
    public const int FontBody = 19;
    public const int FontSmall = 16;
    public const int FontReadout = 40;
    public const int FontReadoutSmall = 26;
    public const int FontNumber = 36;

    // ---- spacing ----
    /// Distance of HUD panels and menu edges from the screen's edges.
    public const float Margin = 24f;
    /// Inside a panel, from its edge to its content.
    public const float Padding = 16f;
    /// Between stacked elements.
    public const float Gap = 14f;
    public const float SmallGap = 8f;

    // ---- sizes ----
    public static readonly Vector2 ButtonSize = new(300, 56);
    public static readonly Vector2 LargeButtonSize = new(340, 68);
    public static readonly Vector2 MenuPanelSize = new(420, 410);
    public static readonly Vector2 DialogSize = new(820, 360);
    public const float TitleHeight = 48f;
    public const float LineHeight = 30f;
    public const float SliderHeight = 18f;
    /// Thickness of a button's focus frame.
    public const float FocusWidth = 3f;

    // ---- drawing layers of canvases ----
    public const int LayerHud = 10;
    public const int LayerMenu = 50;
    public const int LayerPopup = 80;
    public const int LayerLoading = 90;
    public const int LayerError = 100;
    /// Banner adverts draw above every game panel; full-screen adverts above the banners too.
    public const int LayerBanner = 900;
    public const int LayerAdvert = 1000;

    /// Tints of a button's face by state.
    public static ColorBlock buttonColors => new()
    {
        normalColor = new Color(0.86f, 0.86f, 0.86f),
        highlightedColor = Color.white,
        pressedColor = new Color(0.68f, 0.68f, 0.68f),
        disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        fadeDuration = 0.08f,
    };
}

/// The nine anchor points of a parent rect, for layout by anchors.
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Centre = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}
