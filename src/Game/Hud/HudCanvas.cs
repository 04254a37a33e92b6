using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// Builds the gameplay canvas: the in-play HUD, the planting view, the progress bars, the effects and every panel,
/// anchored so the layout holds from 800×600 to 1920×1080. Each button shows its key.
public static partial class HudCanvas
{
    /// What the builder makes besides the controller's own fields.
    public sealed class Parts
    {
        public UIController ui = null!;
        public MobleInputController touch = null!;
        public DesktopControls desktop = null!;
        public GameObject flash = null!;
        public GameObject pain = null!;
        public GameObject detonate = null!;
        public ShakeCamera? shake;
        /// The player kit the HUD reads (the gun in hand); null without one.
        public FpsRig? kit;
        /// The red edges of pain and low health, and their two pictures (the lasting rim, the pain overlay's).
        public DamageVignette vignette = null!;
        public Image rim = null!, painImage = null!;
        /// The keys the buttons answer and show.
        public HudKeys keys = HudKeys.Default;
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// The prompt near the enemy's bomb, naming the use key.
    public static string DefusePromptText(Key use) => "Aim at the bomb and hold " + HudKeys.Name(use);

    /// Builds the canvas for the controller and the kit, its buttons answering and showing the keys given (the
    /// game's by default); wire the controller's ui to parts.ui.
    public static Parts Build(GameController gc, FpsRig? kit, HudKeys? keys = null)
    {
        keys ??= HudKeys.Stored();
        var canvas = Gui.Canvas("Gameplay Canvas", 10);
        var root = (RectTransform)canvas.transform;
        canvas.gameObject.AddComponent<SafeArea>();
        var go = canvas.gameObject;
        // Interface sounds run in real time: the pause menu and the frozen end screens are heard too.
        var click = go.AddComponent<AudioSource>();
        click.playOnAwake = false;
        click.ignoreListenerPause = true;
        click.clip = Content.Art.GameSounds.UiClick;
        var counter = go.AddComponent<AudioSource>();
        counter.playOnAwake = false;
        counter.ignoreListenerPause = true;
        counter.loop = true;
        counter.clip = Content.Art.GameSounds.CounterTick;

        var ui = go.AddComponent<UIController>();
        ui.levelCompleteSound = Content.Art.GameSounds.LevelComplete;
        ui.levelFailSound = Content.Art.GameSounds.LevelFail;
        ui.gc = gc;
        ui.Watch(gc.mission);
        // Every ammunition readout the kit's weapons can show is made now, so firing and reloading allocate nothing.
        if (kit is not null)
            foreach (var w in kit.weapons)
                if (w.stats.usesAmmo) HudTexts.PrepareAmmo(w.stats.magazine, Math.Max(w.stats.reserve, w.bulletsToReload));
        ui.inputState = kit?.input;
        ui.lookControl = kit?.controller;
        var parts = new Parts { ui = ui, kit = kit, keys = keys };

        BuildEffects(root, parts, gc);
        BuildHud(root, ui, gc, parts);
        BuildPlantingView(root, ui, keys);
        BuildPanels(root, ui, gc);

        var touch = go.AddComponent<MobleInputController>();
        touch.input = kit?.input;
        touch.walker = ui.joystickParent?.GetComponentInChildren<Joystick>(true);
        touch.bindings = keys.bindings;
        parts.touch = touch;
        var desk = go.AddComponent<DesktopControls>();
        desk.ui = ui;
        desk.gc = gc;
        desk.input = kit?.input;
        desk.keys = keys;
        desk.detonateButton = parts.detonate;
        parts.desktop = desk;

        if (kit is not null)
        {
            parts.shake = kit.cameraPivot.gameObject.AddComponent<ShakeCamera>();
            ui.plantBomb = gc.plantBomb;
        }
        return parts;
    }

    // ---- builders ----

    static PanelScreen Screen(RectTransform rt, bool modal, Action? back = null, bool holdsPause = false, Action? focusLost = null)
    {
        var s = rt.gameObject.AddComponent<PanelScreen>();
        s.modal = modal;
        s.holdsPause = holdsPause;
        s.closeOnBack = false;
        s.back = back;
        s.takesBack = back is not null;
        s.focusLost = focusLost;
        return s;
    }

    /// <summary>
    /// The position counts from the anchor, so on a right or top anchor a negative offset moves
    /// inward. A null click suits FIRE, WALK and RUN: their callers add onDown and onUp listeners,
    /// as they need the release as well as the press.
    /// </summary>
    static Button Button(PanelScreen? screen, RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Action? click, int font = 20)
    {
        var b = Gui.Button(Gui.Rect(name, parent, anchor, pos, size), label, click, fontSize: font);
        return b;
    }

    /// <summary>
    /// A centred box of fixed size. It is a raycast target, so a click between its buttons lands on
    /// the panel and not on what lies behind.
    /// </summary>
    static RectTransform Panel(string name, Transform parent, Vector2 size, float alpha = 0.88f)
    {
        var rt = Gui.Rect(name, parent, Centre, Vector2.Zero, size);
        Gui.Image(rt, Theme.panel.WithAlpha(alpha), raycastTarget: true);
        return rt;
    }

    /// <summary>
    /// Covers the whole parent and takes pointer hits, which keeps clicks off the HUD while a panel
    /// is up. Alpha sets how much of the game shows through, from 0.6 by default to 0.95 for the
    /// loading screen.
    /// </summary>
    static RectTransform Backdrop(string name, Transform parent, float alpha = 0.6f)
    {
        var rt = Gui.Fill(name, parent);
        Gui.Image(rt, new Color(0.02f, 0.03f, 0.05f, alpha), raycastTarget: true);
        return rt;
    }

    /// <summary>
    /// Builds a pale track with a coloured fill over it and returns the fill, not the track. The
    /// caller drives fillAmount from 0 to 1; deactivating the returned image hides the colour but
    /// leaves the track, so hiding the whole bar takes the parent object.
    /// </summary>
    static Image Bar(string name, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color colour)
    {
        var back = Gui.Rect(name, parent, anchor, pos, size);
        Gui.Image(back, new Color(1, 1, 1, 0.15f));
        var fill = Gui.Image(Gui.Fill("Fill", back), colour);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = (int)OriginHorizontal.Left;
        // Empty at first; a bar that should start full, such as health, is set to 1 by its caller.
        fill.fillAmount = 0f;
        return fill;
    }

    static Text Label(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int font, TextAnchor align, Color colour, bool bold = false)
        => Gui.Text(Gui.Rect(name, parent, anchor, pos, size), text, font, align, colour, bold);

    static void BuildEffects(RectTransform root, Parts parts, GameController gc)
    {
        // Red edges: a rim that grows as health falls, and the pain overlay that each hit shows.
        var edges = Sprite.Create(DamageVignette.Picture(), name: "Vignette");
        var rim = Gui.Image(Gui.Fill("LowHealthRim", root), new Color(0.62f, 0.02f, 0.02f, 0f));
        rim.sprite = edges;
        rim.enabled = false;
        var pain = Gui.Fill("PainOverlay", root);
        var painImage = Gui.Image(pain, new Color(0.85f, 0.04f, 0.02f, 0.3f));
        painImage.sprite = edges;
        pain.gameObject.SetActive(false);
        parts.pain = pain.gameObject;
        parts.rim = rim;
        parts.painImage = painImage;

        var flash = Gui.Fill("FlashBang", root);
        var white = Gui.Fill("WhiteOut", flash);
        Gui.Image(white, new Color(1, 1, 1, 0f));
        white.gameObject.AddComponent<FlashEffectController>();
        flash.gameObject.SetActive(false);
        parts.flash = flash.gameObject;
    }

    static void BuildPlantingView(RectTransform root, UIController ui, HudKeys keys)
    {
        var view = Gui.Fill("BombHUD", root);
        Screen(view, modal: true);
        var plant = Gui.Button(Gui.Rect("PlantButton", view, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(200, 120)), $"HOLD TO PLANT\n[hold {keys.KeyAndPad(PlayerAction.Use)}]", null, fontSize: 18);
        plant.onDown.AddListener(() => ui.StartBombPlant(true));
        plant.onUp.AddListener(() => ui.StartBombPlant(false));
        var bar = Gui.Rect("PlantProgress", view, Centre, new Vector2(0, -140), new Vector2(420, 56));
        Gui.Image(bar, Theme.panel);
        ui.bombTimeText = Label(bar, "PlantTime", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 26), "00:00", 22, TextAnchor.UpperCenter, Theme.ink, true);
        ui.bombTimer = Bar("Bar", bar, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(400, 12), Theme.accent);
        ui.bombTimer.gameObject.SetActive(false);
        view.gameObject.SetActive(false);
        ui.bombHUD = view.gameObject;
    }
}
