/*
 * Builds the in-play HUD in code and keeps it in step with the game by polling. Create makes the
 * canvas, hands over the data sources, has Build create the widgets, and opens the play screen.
 * From then on LateUpdate reads the player, inventory, range and optional controller, compares
 * most values with the ones last shown, and touches a widget when they differ. Those remembered
 * values must agree with what the widgets show, so code that changes a widget elsewhere has to
 * update them too. Layout moves the hint banner when the screen size changes.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The practice level's HUD: crosshair, health, weapon and ammunition, score, the hint of the current volume,
/// a reload notice and the white-out of a flash-bang. Texts are rebuilt only when their values change.
public sealed class PracticeHud : Behaviour
{
    public FpsPlayer? player;
    public WeaponInventory? inventory;
    public IRangeReadout? range;
    /// <summary>
    /// Optional: without a controller the scope overlay stays hidden, while the rest of the HUD
    /// works as usual.
    /// </summary>
    public FpsController? controller;

    /// <summary>
    /// In the order top, bottom, left, right, as Build's offsets list them.
    /// </summary>
    readonly Image[] _cross = new Image[4];
    Text _ammo = null!, _reserve = null!, _slash = null!, _weapon = null!, _health = null!, _hits = null!, _heads = null!, _downs = null!, _hintTitle = null!, _hintText = null!, _notice = null!, _help = null!;
    Image _healthBar = null!, _flash = null!;
    GameObject _scope = null!;
    bool _scoped;
    RectTransform _hintPanel = null!;

    /// <summary>
    /// -1 differs from the zeros a fresh game reports, so the first LateUpdate fills in the texts
    /// even when there is no weapon or score yet.
    /// </summary>
    int _lastLeft = -1, _lastReserve = -1, _lastWeapon = -1, _lastHealth = -1, _lastHits = -1, _lastHeads = -1, _lastDowns = -1;
    Content.Levels.HintData? _lastHint;
    /// <summary>
    /// Starts true because Build leaves the panel showing; the first LateUpdate without a hint then
    /// sees a difference and hides it.
    /// </summary>
    bool _hintShown = true;
    /// <summary>
    /// Unscaled seconds this HUD has been updating, used to take the help line away.
    /// </summary>
    float _shown;

    /// The screen of play this HUD sits on (not modal; captures the cursor; Esc opens its pause screen).
    public PlayScreen screen = null!;

    RectTransform _scorePanel = null!;
    /// <summary>
    /// The screen size in pixels at the last placement; Layout does nothing until the size differs
    /// from it.
    /// </summary>
    int _layoutWidth, _layoutHeight;

    /// Below this canvas width (reference pixels) the hint banner no longer fits beside the score panel and
    /// drops under it.
    public float hintBesideScoreWidth => 2f * (HintSize.X / 2f + Theme.Gap + ScoreSize.X + Theme.Margin);

    static readonly Vector2 ReadoutSize = new(260, 92);
    /// <summary>
    /// The score and hint sizes also feed hintBesideScoreWidth: half the hint is 280 and the score
    /// panel 300, so the threshold is 1160 plus twice the gap and margin.
    /// </summary>
    static readonly Vector2 ScoreSize = new(300, 44);
    static readonly Vector2 HintSize = new(560, 104);

    /// <summary>
    /// Build has to finish before the first LateUpdate, since the widget fields are declared
    /// non-null but are empty until then.
    /// </summary>
    public static PracticeHud Create(FpsPlayer player, WeaponInventory inventory, IRangeReadout range, FpsController? controller = null)
    {
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        canvas.gameObject.AddComponent<SafeArea>();
        var screen = canvas.gameObject.AddComponent<PlayScreen>();
        var hud = canvas.gameObject.AddComponent<PracticeHud>();
        hud.screen = screen;
        hud.controller = controller;
        hud.player = player;
        hud.inventory = inventory;
        hud.range = range;
        hud.Build(canvas.transform);
        screen.Open();
        return hud;
    }

    void Build(Transform root)
    {
        // Creation order is drawing order here: the scope comes first so the readouts lie over it,
        // and the flash comes last so it covers everything.
        _scope = BuildScope(root);
        ReadOnlySpan<Vector2> offsets = [new(0, 14), new(0, -14), new(-14, 0), new(14, 0)];
        for (int i = 0; i < 4; i++)
        {
            // The first two bars are upright and the other two lie flat. Each is 10 long and
            // centred 14 from the middle, so it spans 9 to 19 and leaves the aiming point clear.
            var size = i < 2 ? new Vector2(2, 10) : new Vector2(10, 2);
            _cross[i] = Gui.Image(Gui.Rect($"Cross{i}", root, Anchor.Centre, offsets[i], size, Anchor.Centre), Theme.ink);
        }

        float pad = Theme.Padding, inner = ReadoutSize.X - 2 * pad;
        var ammoPanel = Gui.Rect("AmmoPanel", root, Anchor.BottomRight, new Vector2(-Theme.Margin, Theme.Margin), ReadoutSize);
        Gui.Panel(ammoPanel);
        _weapon = Gui.Text(Gui.Rect("Weapon", ammoPanel, Anchor.TopLeft, new Vector2(pad, -Theme.SmallGap), new Vector2(inner, 28)), "", 20, TextAnchor.UpperLeft, Theme.accent, bold: true);
        // The magazine count is right-aligned in a box ending at pad + 96, so its last digit stays
        // next to the slash at pad + 102 whatever the number of digits.
        _ammo = Gui.Text(Gui.Rect("Ammo", ammoPanel, Anchor.BottomLeft, new Vector2(pad, Theme.SmallGap), new Vector2(96, 52)), "", Theme.FontReadout, TextAnchor.LowerRight, Theme.ink, bold: true);
        _slash = Gui.Text(Gui.Rect("Slash", ammoPanel, Anchor.BottomLeft, new Vector2(pad + 102, 12), new Vector2(20, 40)), "/", Theme.FontReadoutSmall, TextAnchor.LowerLeft, Theme.inkDim, bold: true);
        _reserve = Gui.Text(Gui.Rect("Reserve", ammoPanel, Anchor.BottomLeft, new Vector2(pad + 122, 12), new Vector2(110, 40)), "", Theme.FontReadoutSmall, TextAnchor.LowerLeft, Theme.inkDim, bold: true);

        var healthPanel = Gui.Rect("HealthPanel", root, Anchor.BottomLeft, new Vector2(Theme.Margin, Theme.Margin), ReadoutSize);
        Gui.Panel(healthPanel);
        Gui.Text(Gui.Rect("Cross", healthPanel, Anchor.TopLeft, new Vector2(pad, -Theme.SmallGap), new Vector2(30, 44)), "+", Theme.FontNumber, TextAnchor.UpperLeft, Theme.accent, bold: true);
        _health = Gui.Text(Gui.Rect("Health", healthPanel, Anchor.TopLeft, new Vector2(pad + 32, -Theme.SmallGap), new Vector2(inner - 32, 44)), "", Theme.FontNumber, TextAnchor.UpperLeft, Theme.ink, bold: true);
        var barBack = Gui.Rect("HealthBack", healthPanel, Anchor.BottomLeft, new Vector2(pad, 14), new Vector2(inner, 12));
        Gui.Image(barBack, Theme.track);
        _healthBar = Gui.Image(Gui.Fill("HealthBar", barBack), Theme.good);
        // Filled horizontally, so LateUpdate can shorten the bar through fillAmount alone without
        // resizing it.
        _healthBar.type = ImageType.Filled;
        _healthBar.fillMethod = FillMethod.Horizontal;

        _scorePanel = Gui.Rect("ScorePanel", root, Anchor.TopRight, new Vector2(-Theme.Margin, -Theme.Margin), ScoreSize);
        Gui.Panel(_scorePanel);
        _hits = ScoreItem(_scorePanel, "HITS", 12f, 38f);
        _heads = ScoreItem(_scorePanel, "HEADSHOTS", 88f, 96f);
        // The last count ends at 216 + 48 + 2 + 34 = 300, the full width of ScoreSize, so another
        // item needs a wider panel.
        _downs = ScoreItem(_scorePanel, "DOWN", 216f, 48f);

        _hintPanel = Gui.Rect("HintPanel", root, Anchor.Top, new Vector2(0, -Theme.Margin), HintSize);
        Gui.Panel(_hintPanel);
        float hintInner = HintSize.X - 2 * 15;
        _hintTitle = Gui.Text(Gui.Rect("Title", _hintPanel, Anchor.Top, new Vector2(0, -Theme.SmallGap), new Vector2(hintInner, Theme.LineHeight)), "", Theme.FontLabel, TextAnchor.UpperCenter, Theme.accent, bold: true);
        _hintText = Gui.Text(Gui.Rect("Text", _hintPanel, Anchor.Bottom, new Vector2(0, Theme.SmallGap), new Vector2(hintInner, 60)), "", 17, TextAnchor.UpperCenter, Theme.ink);

        _notice = Gui.Text(Gui.Rect("Notice", root, Anchor.Centre, new Vector2(0, -60), new Vector2(400, Theme.LineHeight)), "", Theme.FontLabel, TextAnchor.MiddleCenter, Theme.accent, bold: true);
        // The key names are read from the settings once, here; a key rebound later does not change
        // this line while the HUD lives.
        _help = Gui.Text(Gui.Rect("Help", root, Anchor.Bottom, new Vector2(0, 12), new Vector2(700, 24)), HelpText(ControlBindings.Load(Runtime.Current.services.settings)), Theme.FontSmall, TextAnchor.MiddleCenter, Theme.inkDim);

        // Starts as transparent white; LateUpdate alters only the alpha.
        _flash = Gui.Image(Gui.Fill("Flash", root), new Color(1, 1, 1, 0));
    }

    /// Places the hint banner beside the score panel when the canvas is wide enough, otherwise under it.
    void Layout()
    {
        var rt = Runtime.Current;
        if (rt.screenWidth == _layoutWidth && rt.screenHeight == _layoutHeight) return;
        _layoutWidth = rt.screenWidth;
        _layoutHeight = rt.screenHeight;
        var canvas = GetComponent<Canvas>();
        float scale = canvas?.scaleFactor ?? 1f;
        // Turns screen pixels into canvas units, the units of the panel sizes: 1920 pixels at a
        // scale of 1.5 are 1280 units. A scale of zero falls back to raw pixels instead of
        // dividing by it.
        float width = scale > 0f ? _layoutWidth / scale : _layoutWidth;
        float top = width >= hintBesideScoreWidth ? Theme.Margin : Theme.Margin + ScoreSize.Y + Theme.Gap;
        _hintPanel.anchoredPosition = new Vector2(0, -top);
    }

    // A label and its count, side by side at x in the panel.
    static Text ScoreItem(RectTransform panel, string label, float x, float labelWidth)
    {
        Gui.Text(Gui.Rect(label, panel, Anchor.Left, new Vector2(x, 0), new Vector2(labelWidth, Theme.LineHeight)), label, Theme.FontSmall, TextAnchor.MiddleLeft, Theme.inkDim);
        return Gui.Text(Gui.Rect(label + "Count", panel, Anchor.Left, new Vector2(x + labelWidth + 2, 0), new Vector2(34, Theme.LineHeight)), "0", 18, TextAnchor.MiddleLeft, Theme.ink, bold: true);
    }

    // A sniper scope: a round view in black with a fine cross, drawn under the rest of the HUD.
    static GameObject BuildScope(Transform root)
    {
        const float lensSize = 720f;
        var scope = Gui.Fill("Scope", root);
        var lens = Gui.Rect("Lens", scope, Anchor.Centre, Vector2.Zero, new Vector2(lensSize, lensSize));
        Gui.Image(lens, Color.white).sprite = ScopeSprite();
        var black = new Color(0, 0, 0, 1);
        // Each side starts at the lens edge, 360 from the centre, and reaches 1000 further out, so
        // black covers the width up to 1360 either way.
        var sides = new Vector2(1000, 2000);
        Gui.Image(Gui.Rect("Left", scope, Anchor.Centre, new Vector2(-lensSize / 2, 0), sides, Anchor.Right), black);
        Gui.Image(Gui.Rect("Right", scope, Anchor.Centre, new Vector2(lensSize / 2, 0), sides, Anchor.Left), black);
        Gui.Image(Gui.Rect("LineH", scope, Anchor.Centre, Vector2.Zero, new Vector2(lensSize, 1.5f)), black);
        Gui.Image(Gui.Rect("LineV", scope, Anchor.Centre, Vector2.Zero, new Vector2(1.5f, lensSize)), black);
        scope.gameObject.SetActive(false);
        return scope.gameObject;
    }

    /// <summary>
    /// Painted on first use and then shared, so building another HUD does not compute the 256 by
    /// 256 picture again.
    /// </summary>
    static Sprite? s_scope;

    static Sprite ScopeSprite()
    {
        if (s_scope is not null) return s_scope;
        const int n = 256;
        var tex = new Texture2D(n, n, "scope");
        float r = n * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance from the centre to the middle of the pixel, as a fraction of the
                // radius: about 0 in the centre, 1 at the middle of an edge and about 1.4 in a
                // corner. The alpha below is 0 up to 0.9, 0.5 at 0.94 and 1 from 0.98, so the
                // corners are solid black.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                // Clear inside, a soft dark rim, black outside.
                float a = Mathf.Clamp01((d - 0.9f) / 0.08f);
                tex.SetPixel(x, y, new Color(0, 0, 0, a));
            }
        tex.Apply();
        return s_scope = Sprite.Create(tex);
    }

    /// What the weapon readout says: the key that draws the weapon and the name players know it by.
    /// The line of help under the range: the player's own keys.
    public static string HelpText(ControlBindings b)
    {
        string K(PlayerAction a) => ControlBindings.KeyName(b.KeyOf(a));
        // The four movement names are joined without gaps, so W, A, S and D read as one word; Esc
        // is fixed text, not a binding.
        return K(PlayerAction.MoveForward) + K(PlayerAction.MoveLeft) + K(PlayerAction.MoveBack) + K(PlayerAction.MoveRight) + " move · "
            + K(PlayerAction.Sprint) + " sprint · " + K(PlayerAction.Jump) + " jump · Esc menu";
    }

    public static string WeaponLabel(Weapon w)
    {
        var name = WeaponNames.Friendly(w.stats);
        if (w.stats.kind != WeaponKind.Throwable) return $"{w.weaponNumber}  {name}";
        // Throwables show a fixed letter instead of their number: V for the flash-bang, G for the
        // others.
        return w.stats.number == WeaponStats.FlashBang.number ? $"V  {name}" : $"G  {name}";
    }

    public override void LateUpdate()
    {
        if (player is null || inventory is null || range is null) return;
        Layout();

        var w = inventory.current;
        int left = w?.bulletsLeft ?? 0, reserve = w?.bulletsToReload ?? 0, number = w?.weaponNumber ?? 0;
        if (number != _lastWeapon)
        {
            _weapon.text = w is null ? "" : WeaponLabel(w);
            _lastWeapon = number;
            // Forces the ammunition block below to run even if the counts are equal: going from an
            // empty gun at 0 / 0 to the knife, also 0 / 0, must still replace the digits with a
            // dash and hide the slash.
            _lastLeft = -1;
        }
        if (left != _lastLeft || reserve != _lastReserve)
        {
            // Guns show the magazine and the reserve; a throwable its stock alone; the knife nothing to count.
            bool counted = w is not null && w.stats.kind != WeaponKind.Melee;
            bool reserved = counted && w!.stats.kind != WeaponKind.Throwable;
            _ammo.text = w is null ? "" : counted ? NumberText.Of(left) : "—";
            _reserve.text = reserved ? NumberText.Of(reserve) : "";
            _slash.enabled = reserved;
            _lastLeft = left;
            _lastReserve = reserve;
        }

        // Rounded up, so 0.4 hit points still read 1 and 0 appears only when none are left. The
        // bar uses the exact value but is refreshed only when the rounded number changes.
        int health = (int)MathF.Ceiling(player.hitPoints);
        if (health != _lastHealth)
        {
            _health.text = NumberText.Of(health);
            _healthBar.fillAmount = player.hitPoints / player.maxHitPoints;
            _healthBar.color = health > 30 ? Theme.good : Theme.danger;
            _lastHealth = health;
        }

        if (range.hits != _lastHits || range.headShots != _lastHeads || range.knockdowns != _lastDowns)
        {
            _hits.text = NumberText.Of(range.hits);
            _heads.text = NumberText.Of(range.headShots);
            _downs.text = NumberText.Of(range.knockdowns);
            _lastHits = range.hits;
            _lastHeads = range.headShots;
            _lastDowns = range.knockdowns;
        }

        var hint = range.activeHint;
        if (hint != _lastHint)
        {
            _lastHint = hint;
            // When the hint goes away the old texts are left in place, because the panel is hidden
            // just below.
            if (hint is not null)
            {
                _hintTitle.text = hint.title;
                _hintText.text = hint.text;
            }
        }
        bool showHint = hint is not null;
        if (showHint != _hintShown)
        {
            _hintPanel.gameObject.SetActive(showHint);
            _hintShown = showHint;
        }

        // Reloading wins over the empty notice. Only hit-scan and rocket weapons with both
        // magazine and reserve at zero report no ammunition; the knife and throwables do not.
        _notice.text = w is { isReloading: true } ? "RELOADING" : w is { stats.kind: WeaponKind.HitScan or WeaponKind.Rocket } && left == 0 && reserve == 0 ? "NO AMMO" : "";

        // Needs both a zoomed controller and a weapon with a scope, so zooming with other weapons
        // keeps the ordinary crosshair.
        bool scoped = controller is { isZoomed: true } && w is { stats.scope: true };
        if (scoped != _scoped)
        {
            _scoped = scoped;
            _scope.SetActive(scoped);
        }

        var crossColor = range.sinceHit < 0.15f ? Theme.accent : Theme.ink;
        for (int i = 0; i < 4; i++)
        {
            _cross[i].color = crossColor;
            // The scope draws its own cross lines, so the crosshair bars give way to it.
            _cross[i].enabled = player.crosshair && !scoped;
        }

        var flash = _flash.color;
        // More than a second left stays fully white, and the last second fades evenly: 2.5 gives
        // 1, 0.4 gives 0.4.
        flash.a = Mathf.Clamp01(range.flashSeconds);
        _flash.color = flash;
        // Unscaled time keeps counting when game time is slowed or stopped, so the help line goes
        // after 12 real seconds.
        _shown += Time.unscaledDeltaTime;
        _help.enabled = _shown < 12f;
    }
}
