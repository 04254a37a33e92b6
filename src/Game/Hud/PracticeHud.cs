using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Hud;

/// The practice level's HUD: crosshair, health, weapon and ammunition, score, the hint of the current volume,
/// a reload notice and the white-out of a flash-bang. Texts are rebuilt only when their values change.
public sealed class PracticeHud : Behaviour
{
    public FpsPlayer? player;
    public WeaponInventory? inventory;
    public IRangeReadout? range;
    public FpsController? controller;

    readonly Image[] _cross = new Image[4];
    Text _ammo = null!, _reserve = null!, _slash = null!, _weapon = null!, _health = null!, _hits = null!, _heads = null!, _downs = null!, _hintTitle = null!, _hintText = null!, _notice = null!, _help = null!;
    Image _healthBar = null!, _flash = null!;
    GameObject _scope = null!;
    bool _scoped;
    RectTransform _hintPanel = null!;

    int _lastLeft = -1, _lastReserve = -1, _lastWeapon = -1, _lastHealth = -1, _lastHits = -1, _lastHeads = -1, _lastDowns = -1;
    Content.Levels.HintData? _lastHint;
    bool _hintShown = true;
    float _shown;

    public static PracticeHud Create(FpsPlayer player, WeaponInventory inventory, IRangeReadout range, FpsController? controller = null)
    {
        var canvas = Ui.Canvas("HUD", 10);
        var hud = canvas.gameObject.AddComponent<PracticeHud>();
        hud.controller = controller;
        hud.player = player;
        hud.inventory = inventory;
        hud.range = range;
        hud.Build(canvas.transform);
        return hud;
    }

    void Build(Transform root)
    {
        var centre = new Vector2(0.5f, 0.5f);
        _scope = BuildScope(root);
        ReadOnlySpan<Vector2> offsets = [new(0, 14), new(0, -14), new(-14, 0), new(14, 0)];
        for (int i = 0; i < 4; i++)
        {
            var size = i < 2 ? new Vector2(2, 10) : new Vector2(10, 2);
            _cross[i] = Ui.Image(Ui.Rect($"Cross{i}", root, centre, offsets[i], size, centre), Ui.Ink);
        }

        var ammoPanel = Ui.Rect("AmmoPanel", root, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(260, 92));
        Ui.Image(ammoPanel, Ui.Panel);
        _weapon = Ui.Text(Ui.Rect("Weapon", ammoPanel, new Vector2(0, 1), new Vector2(16, -8), new Vector2(228, 28), new Vector2(0, 1)), "", 20, TextAnchor.UpperLeft, Ui.Accent, bold: true);
        _ammo = Ui.Text(Ui.Rect("Ammo", ammoPanel, new Vector2(0, 0), new Vector2(16, 8), new Vector2(96, 52), new Vector2(0, 0)), "", 40, TextAnchor.LowerRight, Ui.Ink, bold: true);
        var dim = new Color(1, 1, 1, 0.7f);
        _slash = Ui.Text(Ui.Rect("Slash", ammoPanel, new Vector2(0, 0), new Vector2(118, 12), new Vector2(20, 40), new Vector2(0, 0)), "/", 26, TextAnchor.LowerLeft, dim, bold: true);
        _reserve = Ui.Text(Ui.Rect("Reserve", ammoPanel, new Vector2(0, 0), new Vector2(138, 12), new Vector2(110, 40), new Vector2(0, 0)), "", 26, TextAnchor.LowerLeft, dim, bold: true);

        var healthPanel = Ui.Rect("HealthPanel", root, new Vector2(0, 0), new Vector2(24, 24), new Vector2(260, 92));
        Ui.Image(healthPanel, Ui.Panel);
        Ui.Text(Ui.Rect("Cross", healthPanel, new Vector2(0, 1), new Vector2(16, -8), new Vector2(30, 44), new Vector2(0, 1)), "+", 36, TextAnchor.UpperLeft, Ui.Accent, bold: true);
        _health = Ui.Text(Ui.Rect("Health", healthPanel, new Vector2(0, 1), new Vector2(48, -8), new Vector2(196, 44), new Vector2(0, 1)), "", 36, TextAnchor.UpperLeft, Ui.Ink, bold: true);
        var barBack = Ui.Rect("HealthBack", healthPanel, new Vector2(0, 0), new Vector2(16, 14), new Vector2(228, 12), new Vector2(0, 0));
        Ui.Image(barBack, new Color(1, 1, 1, 0.15f));
        _healthBar = Ui.Image(Ui.Fill("HealthBar", barBack), new Color(0.35f, 0.85f, 0.45f));
        _healthBar.type = ImageType.Filled;
        _healthBar.fillMethod = FillMethod.Horizontal;

        var scorePanel = Ui.Rect("ScorePanel", root, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(300, 44));
        Ui.Image(scorePanel, Ui.Panel);
        _hits = ScoreItem(scorePanel, "HITS", 12f, 38f);
        _heads = ScoreItem(scorePanel, "HEADSHOTS", 88f, 96f);
        _downs = ScoreItem(scorePanel, "DOWN", 216f, 48f);

        _hintPanel = Ui.Rect("HintPanel", root, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 104));
        Ui.Image(_hintPanel, Ui.Panel);
        _hintTitle = Ui.Text(Ui.Rect("Title", _hintPanel, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(530, 30), new Vector2(0.5f, 1)), "", 22, TextAnchor.UpperCenter, Ui.Accent, bold: true);
        _hintText = Ui.Text(Ui.Rect("Text", _hintPanel, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(530, 60), new Vector2(0.5f, 0)), "", 17, TextAnchor.UpperCenter, Ui.Ink);

        _notice = Ui.Text(Ui.Rect("Notice", root, centre, new Vector2(0, -60), new Vector2(400, 30)), "", 22, TextAnchor.MiddleCenter, Ui.Accent, bold: true);
        _help = Ui.Text(Ui.Rect("Help", root, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(700, 24)), "WASD move · Shift sprint · Space jump · Esc menu", 16, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.7f));

        _flash = Ui.Image(Ui.Fill("Flash", root), new Color(1, 1, 1, 0));
    }

    // A label and its count, side by side at x in the panel.
    static Text ScoreItem(RectTransform panel, string label, float x, float labelWidth)
    {
        var dim = new Color(1, 1, 1, 0.7f);
        Ui.Text(Ui.Rect(label, panel, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(labelWidth, 30), new Vector2(0, 0.5f)), label, 16, TextAnchor.MiddleLeft, dim);
        return Ui.Text(Ui.Rect(label + "Count", panel, new Vector2(0, 0.5f), new Vector2(x + labelWidth + 2, 0), new Vector2(34, 30), new Vector2(0, 0.5f)), "0", 18, TextAnchor.MiddleLeft, Ui.Ink, bold: true);
    }

    // A sniper scope: a round view in black with a fine cross, drawn under the rest of the HUD.
    static GameObject BuildScope(Transform root)
    {
        var scope = Ui.Fill("Scope", root);
        var lens = Ui.Rect("Lens", scope, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 720));
        Ui.Image(lens, Color.white).sprite = ScopeSprite();
        var black = new Color(0, 0, 0, 1);
        var left = Ui.Rect("Left", scope, new Vector2(0.5f, 0.5f), new Vector2(-360, 0), new Vector2(1000, 2000), new Vector2(1, 0.5f));
        Ui.Image(left, black);
        var right = Ui.Rect("Right", scope, new Vector2(0.5f, 0.5f), new Vector2(360, 0), new Vector2(1000, 2000), new Vector2(0, 0.5f));
        Ui.Image(right, black);
        Ui.Image(Ui.Rect("LineH", scope, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1.5f)), black);
        Ui.Image(Ui.Rect("LineV", scope, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1.5f, 720)), black);
        scope.gameObject.SetActive(false);
        return scope.gameObject;
    }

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
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                // Clear inside, a soft dark rim, black outside.
                float a = Mathf.Clamp01((d - 0.9f) / 0.08f);
                tex.SetPixel(x, y, new Color(0, 0, 0, a));
            }
        tex.Apply();
        return s_scope = Sprite.Create(tex);
    }

    public override void LateUpdate()
    {
        if (player is null || inventory is null || range is null) return;

        var w = inventory.current;
        int left = w?.bulletsLeft ?? 0, reserve = w?.bulletsToReload ?? 0, number = w?.weaponNumber ?? 0;
        if (number != _lastWeapon)
        {
            _weapon.text = w is null ? "" : $"{w.weaponNumber}  {w.spec.name}";
            _lastWeapon = number;
            _lastLeft = -1;
        }
        if (left != _lastLeft || reserve != _lastReserve)
        {
            bool counted = w is not null && w.spec.kind != WeaponKind.Melee;
            _ammo.text = w is null ? "" : counted ? NumberText.Of(left) : "—";
            _reserve.text = counted ? NumberText.Of(reserve) : "";
            _slash.enabled = counted;
            _lastLeft = left;
            _lastReserve = reserve;
        }

        int health = (int)MathF.Ceiling(player.hitPoints);
        if (health != _lastHealth)
        {
            _health.text = NumberText.Of(health);
            _healthBar.fillAmount = player.hitPoints / player.maxHitPoints;
            _healthBar.color = health > 30 ? new Color(0.35f, 0.85f, 0.45f) : new Color(0.95f, 0.3f, 0.25f);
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

        _notice.text = w is { isReloading: true } ? "RELOADING" : w is not null && w.spec.kind != WeaponKind.Melee && left == 0 && reserve == 0 ? "NO AMMO" : "";

        bool scoped = controller is { isZoomed: true } && w is { spec.scope: true };
        if (scoped != _scoped)
        {
            _scoped = scoped;
            _scope.SetActive(scoped);
        }

        var crossColor = range.sinceHit < 0.15f ? Ui.Accent : Ui.Ink;
        for (int i = 0; i < 4; i++)
        {
            _cross[i].color = crossColor;
            _cross[i].enabled = player.crosshair && !scoped;
        }

        var flash = _flash.color;
        flash.a = Mathf.Clamp01(range.flashSeconds);
        _flash.color = flash;
        _shown += Time.unscaledDeltaTime;
        _help.enabled = _shown < 12f;
    }
}
