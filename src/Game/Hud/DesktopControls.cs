using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The keys of the HUD's buttons: the one table that the keys are read from and that the buttons' key hints show.
public sealed record HudKeys
{
    public Key fire { get; init; } = Key.F;
    public Key reload { get; init; } = Key.R;
    public Key zoom { get; init; } = Key.Z;
    public Key autoFire { get; init; } = Key.T;
    public Key grenade { get; init; } = Key.G;
    public Key flashBang { get; init; } = Key.V;
    /// Plant (press) and defuse (hold).
    public Key use { get; init; } = Key.E;
    public Key detonate { get; init; } = Key.X;
    public Key readHint { get; init; } = Key.H;

    /// The game's keys.
    public static readonly HudKeys Default = new();

    /// The key of weapon number n (1–9).
    public static Key Weapon(int number) => Key.Alpha0 + number;

    /// A key as its hint names it: "F", "1", "Esc", "Space".
    public static string Name(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.LeftShift or Key.RightShift => "Shift",
        _ => key.ToString(),
    };
}

/// The keyboard and mouse for the HUD's buttons: each key does what its button does (the key is shown on the
/// button). Movement and mouse look are written by <see cref="MobleInputController"/>.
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
        var stack = ScreenStack.For(Runtime.Current);
        if (ui.bombHUD is { activeInHierarchy: true } && ReferenceEquals(stack.topModal, ui.bombHUD.GetComponent<UiScreen>()))
        {
            bool plant = Input.GetKey(keys.use) || Input.GetKey(Key.Space);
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
        bool fire = Input.GetKey(keys.fire) || (Input.cursorLocked && Input.GetMouseButton(0));
        if (fire && !_fireHeld) gc.onFireBtnDown();
        else if (!fire && _fireHeld) gc.onFireBtnUp();
        _fireHeld = fire;

        bool zoom = Input.cursorLocked && Input.GetMouseButton(1);
        if (zoom != _zoomHeld && input is not null) input.zoomHold = zoom;
        _zoomHeld = zoom;
        if (Input.GetKeyDown(keys.reload)) gc.reloadWeapon();
        if (Input.GetKeyDown(Key.Space) && input is not null) input.jumpPress = true;
        if (Input.GetKeyDown(keys.readHint)) ui.OnHintReadClick();
        if (ui.hudParent is not { activeInHierarchy: true }) return;
        if (Input.GetKeyDown(keys.zoom)) gc.Zoom();
        if (Input.GetKeyDown(keys.autoFire)) ui.AutoAimPress();

        Weapon(HudKeys.Weapon(1), 1, ui.uiWeapons.pistol);
        Weapon(HudKeys.Weapon(2), 2, ui.uiWeapons.knife);
        int big = GlobalVariables.BigGunId;
        if (big is >= 3 and <= 9 && big < ui.uiWeapons.bigGuns.Length) Weapon(HudKeys.Weapon(big), big, ui.uiWeapons.bigGuns[big]);
        if (Input.mouseScroll != 0f) gc.SwitchWeapon(true);

        if (Input.GetKeyDown(keys.grenade) && ui.uiWeapons.grenade is { activeInHierarchy: true }) ui.OnGrenadeClick();
        if (Input.GetKeyDown(keys.flashBang) && ui.uiWeapons.flash is { activeInHierarchy: true }) ui.OnFlashClick();
        if (Input.GetKeyDown(keys.detonate) && detonateButton is { activeInHierarchy: true }) gc.detotanteBomb();

        if (gc.canPlantBombs)
        {
            if (Input.GetKeyDown(keys.use)) ui.OnBombButtonClick();
        }
        else
        {
            bool defuse = Input.GetKey(keys.use);
            if (defuse != _defuseHeld) gc.OnDefuseBombButtonClick(defuse);
            _defuseHeld = defuse;
        }
    }

    void Weapon(Key key, int number, GameObject? button)
    {
        if (Input.GetKeyDown(key) && button is { activeInHierarchy: true }) ui!.SwitchWeapon(number);
    }

    void Release()
    {
        if (_fireHeld) gc!.onFireBtnUp();
        if (_defuseHeld) gc!.OnDefuseBombButtonClick(false);
        if (_zoomHeld && input is not null) input.zoomHold = false;
        _fireHeld = _defuseHeld = _zoomHeld = false;
    }
}
