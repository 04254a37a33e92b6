using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The keyboard and mouse for the HUD's buttons: each key does what its button does (the key is shown on the
/// button). Movement and mouse look are written by <see cref="MobleInputController"/>.
public sealed class DesktopControls : Behaviour
{
    public UIController? ui;
    public GameController? gc;
    public FpsInput? input;

    /// The remote detonation button (shown only on levels that offer it).
    public GameObject? detonateButton;

    bool _fireHeld, _defuseHeld, _plantHeld, _zoomHeld;

    public override void Update()
    {
        if (ui is null || gc is null) return;
        var stack = ScreenStack.For(Runtime.Current);
        if (ui.bombHUD is { activeInHierarchy: true } && ReferenceEquals(stack.topModal, ui.bombHUD.GetComponent<UiScreen>()))
        {
            bool plant = Input.GetKey(Key.E) || Input.GetKey(Key.Space);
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
        bool fire = Input.GetKey(Key.F) || (Input.cursorLocked && Input.GetMouseButton(0));
        if (fire && !_fireHeld) gc.onFireBtnDown();
        else if (!fire && _fireHeld) gc.onFireBtnUp();
        _fireHeld = fire;

        bool zoom = Input.cursorLocked && Input.GetMouseButton(1);
        if (zoom != _zoomHeld && input is not null) input.zoomHold = zoom;
        _zoomHeld = zoom;
        if (Input.GetKeyDown(Key.R)) gc.reloadWeapon();
        if (Input.GetKeyDown(Key.Space) && input is not null) input.jumpPress = true;
        if (Input.GetKeyDown(Key.H)) ui.OnHintReadClick();
        if (ui.hudParent is not { activeInHierarchy: true }) return;
        if (Input.GetKeyDown(Key.Z)) gc.Zoom();
        if (Input.GetKeyDown(Key.T)) ui.AutoAimPress();

        Weapon(Key.Alpha1, 1, ui.uiWeapons.pistol);
        Weapon(Key.Alpha2, 2, ui.uiWeapons.knife);
        int big = GlobalVariables.BigGunId;
        if (big is >= 3 and <= 9 && big < ui.uiWeapons.bigGuns.Length) Weapon(Key.Alpha0 + big, big, ui.uiWeapons.bigGuns[big]);
        if (Input.mouseScroll != 0f) gc.SwitchWeapon(true);

        if (Input.GetKeyDown(Key.G) && ui.uiWeapons.grenade is { activeInHierarchy: true }) ui.OnGrenadeClick();
        if (Input.GetKeyDown(Key.V) && ui.uiWeapons.flash is { activeInHierarchy: true }) ui.OnFlashClick();
        if (Input.GetKeyDown(Key.X) && detonateButton is { activeInHierarchy: true }) gc.detotanteBomb();

        if (gc.canPlantBombs)
        {
            if (Input.GetKeyDown(Key.E)) ui.OnBombButtonClick();
        }
        else
        {
            bool defuse = Input.GetKey(Key.E);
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
