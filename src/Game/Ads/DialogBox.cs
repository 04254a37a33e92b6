using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Ads;

/// A small pop-up: a heading, a body text, an optional picture, one or two buttons and an optional line under the
/// body. Its object's name says what it asks; the ad manager records the answer by that name. Esc dismisses it
/// without an answer.
public sealed class DialogBox : UiScreen
{
    public Text? headingText;
    public Text? instructionText;
    public Image? displayImage;
    public Button? positiveButton;
    public Button? negativeButton;
    public Text? bottomLineText;

    /// Removes the pop-up 2 s after it starts.
    public bool autoDestroy;

    /// Whether the two-button layout shows the bottom line.
    public bool hasBottomLine;

    /// Seconds an auto-destroying pop-up stays.
    public const float AutoDestroySeconds = 2f;

    /// Anchored x of the two buttons when there is no picture, and of a single button.
    public const float PositiveX = 150f, NegativeX = -150f, SingleX = 0f;

    public static readonly Vector2 PanelSize = Theme.DialogSize;
    public static readonly Vector2 ButtonSize = new(240, 56);
    public static readonly Vector2 PictureSize = new(160, 160);

    /// The pop-up as a template: a panel over a shade, laid out for a picture on the left.
    public static readonly Prefab Template = new("DialogBox", Build) { uiRoot = true };

    public DialogBox()
    {
        closeOnBack = false;
        holdsPause = true;
    }

    public string popUpName => gameObject.name;

    /// True once the pop-up has been answered or dismissed (it is then being removed).
    public bool removed { get; private set; }

    public override void Start()
    {
        positiveButton?.onClick.RemoveAllListeners();
        positiveButton?.onClick.AddListener(PositiveButtonCallBack);
        negativeButton?.onClick.RemoveAllListeners();
        negativeButton?.onClick.AddListener(NegativeButtonCallBack);
        if (autoDestroy) StartCoroutine(RemoveLater());
    }

    System.Collections.IEnumerator RemoveLater()
    {
        yield return Wait.Realtime(AutoDestroySeconds);
        Remove();
    }

    public override void OnBack() => Remove();

    // ---- details ----

    /// Two buttons, a body text and, when <see cref="hasBottomLine"/> is set, the bottom line.
    public void SetPopUpDetails(string popUpName, string heading, string positiveButtonText, string negativeButtonText, string instruction, Sprite? image, string bottomLine)
    {
        Common(popUpName, heading, image);
        SetText(instructionText, instruction);
        if (bottomLineText is not null)
        {
            if (hasBottomLine) bottomLineText.text = bottomLine;
            else bottomLineText.gameObject.SetActive(false);
        }
        Caption(positiveButton, positiveButtonText);
        Caption(negativeButton, negativeButtonText);
        focused = positiveButton;
    }

    /// One centred button under a body text.
    public void SetPopUpDetails(string popUpName, string heading, string positiveButtonText, string instruction, Sprite? image)
    {
        SetText(instructionText, instruction);
        Common(popUpName, heading, image);
        SingleButton(positiveButtonText);
    }

    /// One centred button and no body text.
    public void SetPopUpDetails(string popUpName, string heading, string positiveButtonText, Sprite? image)
    {
        Common(popUpName, heading, image);
        instructionText?.gameObject.SetActive(false);
        SingleButton(positiveButtonText);
    }

    void Common(string popUpName, string heading, Sprite? image)
    {
        gameObject.name = popUpName;
        SetText(headingText, heading);
        if (image is null)
        {
            displayImage?.gameObject.SetActive(false);
            MoveX(instructionText, 0f);
            MoveX(headingText, 0f);
            MoveX(positiveButton, PositiveX);
            MoveX(negativeButton, NegativeX);
        }
        else if (displayImage is not null)
        {
            displayImage.gameObject.SetActive(true);
            displayImage.sprite = image;
            displayImage.color = Color.white;
            displayImage.SetNativeSize();
        }
    }

    void SingleButton(string caption)
    {
        negativeButton?.gameObject.SetActive(false);
        MoveX(positiveButton, SingleX);
        Caption(positiveButton, caption);
        bottomLineText?.gameObject.SetActive(false);
        focused = positiveButton;
    }

    static void SetText(Text? label, string text)
    {
        if (label is not null) label.text = text;
    }

    static void Caption(Button? button, string caption)
    {
        if (button?.GetComponentInChildren<Text>(true) is { } label) label.text = caption;
    }

    static void MoveX(Component? element, float x)
    {
        if (element?.transform is RectTransform rt) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    // ---- answers ----

    public void PositiveButtonCallBack() => Answer(true);

    public void NegativeButtonCallBack() => Answer(false);

    void Answer(bool positive)
    {
        if (removed) return;
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.PopUpAnswered(popUpName, positive);
        Remove();
    }

    /// Takes the pop-up off the screen and out of the scene.
    public void Remove()
    {
        if (removed) return;
        removed = true;
        Close();
        Destroy(gameObject);
    }

    // ---- template ----

    static void Build(GameObject go)
    {
        var root = (RectTransform)go.transform;
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = Theme.LayerPopup;
        go.AddComponent<CanvasScaler>();
        Gui.Backdrop(root, Theme.shade);
        var panel = Gui.Rect("Panel", root, Anchor.Centre, Vector2.Zero, PanelSize);
        Gui.Image(panel, Theme.panelSolid, raycastTarget: true);
        Gui.Image(Gui.Rect("Accent", panel, Anchor.Top, Vector2.Zero, new Vector2(PanelSize.X, 5)), Theme.accentStrong);

        // Laid out for a picture on the left; without one the texts and buttons move to the centre.
        const float textX = 90f, textWidth = 580f;
        var box = go.AddComponent<DialogBox>();
        var picture = Gui.Image(Gui.Rect("DisplayImage", panel, Anchor.Left, new Vector2(Theme.Margin * 2, 20), PictureSize), Theme.panelLight);
        box.displayImage = picture;
        box.headingText = Gui.Text(Gui.Rect("HeadingText", panel, Anchor.Top, new Vector2(textX, -Theme.Margin - 6), new Vector2(textWidth, Theme.TitleHeight)),
            "", Theme.FontHeading, TextAnchor.UpperCenter, Theme.accent, bold: true);
        box.instructionText = Gui.Text(Gui.Rect("InstructionText", panel, Anchor.Centre, new Vector2(textX, 22), new Vector2(textWidth, 130)),
            "", Theme.FontLabel, TextAnchor.MiddleCenter, Theme.ink);
        box.bottomLineText = Gui.Text(Gui.Rect("BottomLineText", panel, Anchor.Bottom, new Vector2(textX, 96), new Vector2(textWidth, 24)),
            "", Theme.FontSmall, TextAnchor.MiddleCenter, Theme.textDim);
        box.positiveButton = Gui.Button(Gui.Rect("PositiveButton", panel, Anchor.Bottom, new Vector2(textX + 130, Theme.Margin), ButtonSize, Anchor.Bottom),
            "Yes", null, ButtonStyle.Primary);
        box.negativeButton = Gui.Button(Gui.Rect("NegativeButton", panel, Anchor.Bottom, new Vector2(textX - 130, Theme.Margin), ButtonSize, Anchor.Bottom),
            "No", null, ButtonStyle.Secondary);
        box.focused = box.positiveButton;
    }
}
