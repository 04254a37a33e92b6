using BreachPoint.Engine.UI;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Menu;

/// The settings panel's CONTROLS list: every action with its key and pad button. Choosing one asks for the next key
/// or pad button and binds it; one that another action has asks first whether to swap them. RESET TO DEFAULTS puts
/// every action back. Each change goes to the settings store at once.
public sealed class MenuControls : Behaviour
{
    public MainMenuController? menu;

    /// What the list shows and changes (the stored bindings).
    public ControlBindings bindings = new();

    /// "Press a key or button (Esc cancels)": open while a key is awaited.
    public Dialog prompt = null!;
    /// "F is bound to FIRE. Swap?" with YES and NO.
    public Dialog swap = null!;

    /// The action whose key is awaited or asked about, and the key or pad button offered for it.
    public PlayerAction? choosing { get; private set; }
    Key _offeredKey;
    PadButton _offeredPad = ControlBindings.NoPad;
    int _openedFrame = -1;

    readonly Text?[] _keyTexts = new Text?[(int)PlayerAction.Count];
    readonly Text?[] _padTexts = new Text?[(int)PlayerAction.Count];

    public const string PromptText = "Press a key or button (Esc cancels)";

    /// The order of the two columns.
    static readonly PlayerAction[] Order =
    [
        PlayerAction.MoveForward, PlayerAction.MoveBack, PlayerAction.MoveLeft, PlayerAction.MoveRight, PlayerAction.Sprint,
        PlayerAction.Jump, PlayerAction.Fire, PlayerAction.Aim, PlayerAction.Zoom, PlayerAction.Reload, PlayerAction.NextWeapon,
        PlayerAction.PreviousWeapon, PlayerAction.Grenade, PlayerAction.FlashBang,
        PlayerAction.Use, PlayerAction.Detonate, PlayerAction.ReadHint, PlayerAction.AutoFire,
        PlayerAction.Weapon1, PlayerAction.Weapon2, PlayerAction.Weapon3, PlayerAction.Weapon4, PlayerAction.Weapon5,
        PlayerAction.Weapon6, PlayerAction.Weapon7, PlayerAction.Weapon8, PlayerAction.Weapon9, PlayerAction.Pause,
    ];

    /// Reads the stored bindings into the list (the settings panel opens).
    public void Refresh()
    {
        bindings = ControlBindings.Load(Runtime.Current.services.settings);
        Show();
    }

    void Show()
    {
        foreach (var a in ControlBindings.Actions)
        {
            var key = bindings.KeyOf(a.action);
            if (_keyTexts[(int)a.action] is { } k) k.text = key == Key.None && a.mouse.Length > 0 ? a.mouse : ControlBindings.KeyName(key);
            if (_padTexts[(int)a.action] is { } p) p.text = ControlBindings.PadName(bindings.PadOf(a.action));
        }
    }

    /// What the list shows for an action: its key and pad button.
    public (string key, string pad) Shown(PlayerAction action) => (_keyTexts[(int)action]?.text ?? "", _padTexts[(int)action]?.text ?? "");

    /// The action's row was chosen: wait for its key or button.
    public void Choose(PlayerAction action)
    {
        if (!ControlBindings.Info(action).rebindable) return;
        menu?.btnClick?.Play();
        choosing = action;
        prompt.message.text = ControlBindings.Info(action).label + "\n" + PromptText;
        _openedFrame = Time.frameCount;
        prompt.Open();
    }

    /// Esc, or Start, while waiting: nothing changes. East backs out of menus but binds here.
    void PromptBack()
    {
        if (Input.padPresent && Input.GetPadButtonDown(PadButton.East) && !Input.GetKeyDown(Key.Escape))
        {
            Offer(Key.None, PadButton.East);
            return;
        }
        Cancel();
    }

    void Cancel()
    {
        choosing = null;
        prompt.Close();
        swap.Close();
    }

    public override void Update()
    {
        // The press that chose the row (Enter, a click, the pad's South) is not the key it binds.
        if (choosing is null || !prompt.isOpen || Time.frameCount == _openedFrame) return;
        var input = Runtime.Current.input;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (input.GetKeyDown(k) && k != Key.Escape) { Offer(k, ControlBindings.NoPad); return; }
        if (!input.padPresent) return;
        for (var b = PadButton.South; b < PadButton.Count; b++)
            if (input.GetPadButtonDown(b) && b is not PadButton.Start and not PadButton.East) { Offer(Key.None, b); return; }
    }

    /// A key (or, with <see cref="Key.None"/>, a pad button) pressed for the chosen action: bound at once when free;
    /// asked about when another action has it; ignored when the game keeps it.
    public void Offer(Key key, PadButton pad)
    {
        if (choosing is not { } action) return;
        bool isKey = key != Key.None;
        if (isKey ? ControlBindings.Reserved(key) : ControlBindings.Reserved(pad))
        {
            prompt.message.text = (isKey ? ControlBindings.KeyName(key) : ControlBindings.PadName(pad)) + " is kept by the game.\n" + PromptText;
            return;
        }
        var holder = isKey ? bindings.HolderOf(key, action) : bindings.HolderOf(pad, action);
        prompt.Close();
        if (holder is { } other)
        {
            _offeredKey = key;
            _offeredPad = pad;
            swap.message.text = (isKey ? ControlBindings.KeyName(key) : ControlBindings.PadName(pad)) + " is bound to " + ControlBindings.Info(other).label + ". Swap?";
            swap.focused = swap.buttons[0];
            swap.Open();
            return;
        }
        Apply(action, key, pad);
    }

    /// YES on the swap question: the chosen action takes the key, the other one its old key.
    public void ConfirmSwap()
    {
        swap.Close();
        if (choosing is { } action) Apply(action, _offeredKey, _offeredPad);
    }

    void Apply(PlayerAction action, Key key, PadButton pad)
    {
        if (key != Key.None) bindings.Bind(action, key);
        else bindings.Bind(action, pad);
        choosing = null;
        bindings.Save(Runtime.Current.services.settings);
        Show();
    }

    public void ResetToDefaults()
    {
        menu?.btnClick?.Play();
        bindings.ResetToDefaults();
        bindings.Save(Runtime.Current.services.settings);
        Show();
    }

    const float RowHeight = 25f, RowGap = 3f, ColumnGap = 10f, KeyWidth = 54f, PadWidth = 62f;

    /// Builds the list into the given area (two columns of rows, RESET TO DEFAULTS under them) and its two dialogs.
    public static MenuControls Build(RectTransform area, MainMenuController menu)
    {
        var c = area.gameObject.AddComponent<MenuControls>();
        c.menu = menu;
        float width = area.sizeDelta.X;
        Gui.Text(Gui.Rect("Heading", area, Anchor.TopLeft, Vector2.Zero, new Vector2(300, 30)), "CONTROLS", Theme.FontLabel, TextAnchor.UpperLeft, Theme.accent, bold: true);
        float columnWidth = (width - ColumnGap) / 2f;
        int perColumn = (Order.Length + 1) / 2;
        for (int col = 0; col < 2; col++)
        {
            float x = col * (columnWidth + ColumnGap);
            Header(area, col, x, columnWidth);
            for (int r = 0; r < perColumn && col * perColumn + r < Order.Length; r++)
                c.Row(area, Order[col * perColumn + r], new Vector2(x, -62 - r * (RowHeight + RowGap)), columnWidth);
        }
        float bottom = 62 + perColumn * (RowHeight + RowGap) + 8;
        Gui.Button(Gui.Rect("ResetControls", area, Anchor.TopLeft, new Vector2(0, -bottom), new Vector2(240, 36)), "RESET TO DEFAULTS", c.ResetToDefaults, ButtonStyle.Secondary, Theme.FontSmall);
        Gui.Text(Gui.Rect("ControlsHint", area, Anchor.TopLeft, new Vector2(252, -bottom), new Vector2(width - 252, 36)),
            "Choose an action, then press its key or pad button", Theme.FontSmall - 2, TextAnchor.MiddleLeft, Theme.textDim);

        c.prompt = Dialog.Create("Bind Prompt", "REBIND", PromptText, Theme.LayerPopup, Theme.shade);
        c.prompt.back = c.PromptBack;
        c.swap = Dialog.Create("Bind Swap", "ALREADY BOUND", "", Theme.LayerPopup, Theme.shade, ("YES", c.ConfirmSwap), ("NO", c.Cancel));
        c.swap.back = c.Cancel;
        c.Refresh();
        return c;
    }

    static void Header(RectTransform area, int col, float x, float width)
    {
        var y = new Vector2(0, -38);
        Gui.Text(Gui.Rect("KeyHeader" + col, area, Anchor.TopLeft, new Vector2(x + width - PadWidth - KeyWidth - 4, 0) + y, new Vector2(KeyWidth, 20)), "KEY", Theme.FontSmall - 3, TextAnchor.MiddleCenter, Theme.textDim, bold: true);
        Gui.Text(Gui.Rect("PadHeader" + col, area, Anchor.TopLeft, new Vector2(x + width - PadWidth, 0) + y, new Vector2(PadWidth, 20)), "PAD", Theme.FontSmall - 3, TextAnchor.MiddleCenter, Theme.textDim, bold: true);
    }

    void Row(RectTransform area, PlayerAction action, Vector2 at, float width)
    {
        var info = ControlBindings.Info(action);
        var rt = Gui.Rect("Bind" + action, area, Anchor.TopLeft, at, new Vector2(width, RowHeight));
        var button = Gui.Button(rt, "", () => Choose(action), ButtonStyle.Secondary, Theme.FontSmall);
        button.interactable = info.rebindable;
        Gui.Text(Gui.Rect("Action", rt, Anchor.Left, new Vector2(8, 0), new Vector2(width - KeyWidth - PadWidth - 12, RowHeight)), info.label, Theme.FontSmall - 2, TextAnchor.MiddleLeft, info.rebindable ? Theme.ink : Theme.textDim, bold: true);
        _keyTexts[(int)action] = Gui.Text(Gui.Rect("Key", rt, Anchor.Right, new Vector2(-PadWidth - 4, 0), new Vector2(KeyWidth, RowHeight)), "", Theme.FontSmall - 1, TextAnchor.MiddleCenter, Theme.accentStrong, bold: true);
        _padTexts[(int)action] = Gui.Text(Gui.Rect("Pad", rt, Anchor.Right, Vector2.Zero, new Vector2(PadWidth, RowHeight)), "", Theme.FontSmall - 1, TextAnchor.MiddleCenter, Theme.ink, bold: true);
    }
}
