using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The keys of the HUD's buttons, read from the player's <see cref="ControlBindings"/>: the one table that the
/// keys and pad buttons are read from and that the buttons' key hints show, so a rebound key shows on its hint.
public sealed class HudKeys
{
    public readonly ControlBindings bindings;

    public HudKeys(ControlBindings bindings) => this.bindings = bindings;

    public Key fire => bindings.KeyOf(PlayerAction.Fire);
    public Key reload => bindings.KeyOf(PlayerAction.Reload);
    public Key zoom => bindings.KeyOf(PlayerAction.Zoom);
    public Key autoFire => bindings.KeyOf(PlayerAction.AutoFire);
    public Key grenade => bindings.KeyOf(PlayerAction.Grenade);
    public Key flashBang => bindings.KeyOf(PlayerAction.FlashBang);
    /// Plant (press) and defuse (hold).
    public Key use => bindings.KeyOf(PlayerAction.Use);
    public Key detonate => bindings.KeyOf(PlayerAction.Detonate);
    public Key readHint => bindings.KeyOf(PlayerAction.ReadHint);
    public Key jump => bindings.KeyOf(PlayerAction.Jump);

    /// The game's default keys.
    public static HudKeys Default => new(new ControlBindings());

    /// The keys the player has stored.
    public static HudKeys Stored() => new(ControlBindings.Load(Runtime.Current.services.settings));

    /// The key of weapon number n (1–9).
    public Key Weapon(int number) => bindings.KeyOf(PlayerAction.Weapon1 + (number - 1));

    /// An action's key and, when it has one, its pad button: "E / North".
    public string KeyAndPad(PlayerAction action)
    {
        var pad = bindings.PadOf(action);
        string key = Name(bindings.KeyOf(action));
        return pad == ControlBindings.NoPad ? key : key + " / " + ControlBindings.PadName(pad);
    }

    /// A key as its hint names it: "F", "1", "Esc", "Space".
    public static string Name(Key key) => ControlBindings.KeyName(key);
}

/// The keyboard, mouse and gamepad for the HUD's buttons: each key or pad button of <see cref="HudKeys"/> does what
/// its button does (the key is shown on the button). Movement and look are written by <see cref="MobleInputController"/>.
public sealed class DesktopControls : Behaviour
{
    public UIController? ui;
    public GameController? gc;
    public FpsInput? input;

    /// The keys read here (the buttons' hints show the same table).
    public HudKeys keys = HudKeys.Default;

    /// The remote detonation button (shown only on levels that offer it).
    public GameObject? detonateButton;

    bool _fireHeld, _defuseHeld, _plantHeld, _zoomHeld;

    public override void Update()
    {
        if (ui is null || gc is null) return;
        var b = keys.bindings;
        var s = Runtime.Current.input;
        var stack = ScreenStack.For(Runtime.Current);
        if (ui.bombHUD is { activeInHierarchy: true } && ReferenceEquals(stack.topModal, ui.bombHUD.GetComponent<UiScreen>()))
        {
            bool plant = b.Held(s, PlayerAction.Use) || b.Held(s, PlayerAction.Jump);
            if (plant != _plantHeld) ui.StartBombPlant(plant);
            _plantHeld = plant;
            return;
        }
        if (_plantHeld) { ui.StartBombPlant(false); _plantHeld = false; }

        if (!stack.gameplayInput)
        {
            Release();
            return;
        }

        // The gun answers while the player is in play even when the HUD is hidden (the hostage level's fire hides it
        // while the player must shoot the pipes); the HUD's own buttons below answer only while they show.
        bool fire = b.Held(s, PlayerAction.Fire) || (Input.cursorLocked && Input.GetMouseButton(0));
        if (fire && !_fireHeld) gc.onFireBtnDown();
        else if (!fire && _fireHeld) gc.onFireBtnUp();
        _fireHeld = fire;

        bool zoom = (Input.cursorLocked && Input.GetMouseButton(1)) || b.Held(s, PlayerAction.Aim);
        if (zoom != _zoomHeld && input is not null) input.zoomHold = zoom;
        _zoomHeld = zoom;
        if (b.Down(s, PlayerAction.Reload)) gc.reloadWeapon();
        if (b.Down(s, PlayerAction.Jump) && input is not null) input.jumpPress = true;
        if (b.Down(s, PlayerAction.ReadHint)) ui.OnHintReadClick();
        if (ui.hudParent is not { activeInHierarchy: true }) return;
        if (b.Down(s, PlayerAction.Zoom)) gc.Zoom();
        if (b.Down(s, PlayerAction.AutoFire)) ui.AutoAimPress();

        Weapon(b, s, 1, ui.uiWeapons.pistol);
        Weapon(b, s, 2, ui.uiWeapons.knife);
        int big = GlobalVariables.BigGunId;
        if (big is >= 3 and <= 9 && big < ui.uiWeapons.bigGuns.Length) Weapon(b, s, big, ui.uiWeapons.bigGuns[big]);
        if (Input.mouseScroll != 0f || b.Down(s, PlayerAction.NextWeapon)) gc.SwitchWeapon(true);
        else if (b.Down(s, PlayerAction.PreviousWeapon) && input is not null)
        {
            input.selectWeaponNumber = -1;
            input.grenadeHold = false;
        }

        if (b.Down(s, PlayerAction.Grenade) && ui.uiWeapons.grenade is { activeInHierarchy: true }) ui.OnGrenadeClick();
        if (b.Down(s, PlayerAction.FlashBang) && ui.uiWeapons.flash is { activeInHierarchy: true }) ui.OnFlashClick();
        if (b.Down(s, PlayerAction.Detonate) && detonateButton is { activeInHierarchy: true }) gc.detotanteBomb();

        if (gc.canPlantBombs)
        {
            if (b.Down(s, PlayerAction.Use)) ui.OnBombButtonClick();
        }
        else
        {
            bool defuse = b.Held(s, PlayerAction.Use);
            if (defuse != _defuseHeld) gc.OnDefuseBombButtonClick(defuse);
            _defuseHeld = defuse;
        }
    }

    void Weapon(ControlBindings b, InputState s, int number, GameObject? button)
    {
        if (b.Down(s, PlayerAction.Weapon1 + (number - 1)) && button is { activeInHierarchy: true }) ui!.SwitchWeapon(number);
    }

    void Release()
    {
        if (_fireHeld) gc!.onFireBtnUp();
        if (_defuseHeld) gc!.OnDefuseBombButtonClick(false);
        if (_zoomHeld && input is not null) input.zoomHold = false;
        _fireHeld = _defuseHeld = _zoomHeld = false;
    }
}
