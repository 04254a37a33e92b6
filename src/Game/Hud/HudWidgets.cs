using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// Shows the crosshair with the HUD, and without it while the countdown runs in play (the hostage level's fire), but
/// not in the planting view or under the bomber's camera.
public sealed class CrosshairShown : Behaviour
{
    public UIController? ui;
    public GameObject? cross;

    public override void LateUpdate()
    {
        if (ui is null || cross is null) return;
        bool show = ui.hudParent is { activeSelf: true }
            || ui.timerObj is { activeSelf: true } && ui.bombHUD is not { activeSelf: true } && ui.gc?.bomberEnemyCam is not { activeSelf: true };
        if (cross.activeSelf != show) cross.SetActive(show);
    }
}

/// Names the gun in hand over the ammunition of the slim layout; the names are made once, when play starts.
public sealed class GunNameShown : Behaviour
{
    public Text? text;
    public FpsRig? kit;

    readonly Dictionary<Weapon, string> _names = new();
    Weapon? _shown;
    bool _written;

    public override void Start()
    {
        if (kit is null) return;
        foreach (var w in kit.weapons) _names[w] = w.stats.shownName.ToUpperInvariant();
        if (kit.grenade is { } g) _names[g] = g.stats.shownName.ToUpperInvariant();
        if (kit.flashBang is { } f) _names[f] = "FLASH-BANG";
    }

    public override void LateUpdate()
    {
        if (text is null || kit is null) return;
        var w = kit.inventory.current;
        if (_written && ReferenceEquals(w, _shown)) return;
        _written = true;
        _shown = w;
        text.text = w is not null && _names.TryGetValue(w, out var name) ? name : "";
    }
}

/// Hides its object a moment after it was shown (a marker such as the head-shot text).
public sealed class HideAfter : Behaviour
{
    public float seconds = 1f;
    float _left;

    public override void OnEnable() => _left = seconds;

    public override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) gameObject.SetActive(false);
    }
}

/// A key that presses a panel's button while the panel is the top screen.
public sealed class KeyButton : Behaviour
{
    Key _key;
    Action? _press;

    public KeyButton Bind(Key key, Action press)
    {
        _key = key;
        _press = press;
        return this;
    }

    public override void Update()
    {
        if (_press is null || !Input.GetKeyDown(_key)) return;
        if (ReferenceEquals(ScreenStack.For(Runtime.Current).topModal, GetComponent<UiScreen>())) _press();
    }
}
