using BreachPoint.Engine;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.FirstPerson;

/// The player kit's input state. Desktop bindings, touch controls and the game all write it; the kit reads it.
public sealed class FpsInput : Behaviour
{
    public bool fireHold;

    /// A reload asked for. A press written after the shooter's turn in a frame (the HUD's button or key) is kept
    /// for the next frame; the shooter takes it when it reads it.
    public bool reloadPress
    {
        get => _reloadPress;
        set
        {
            _reloadPress = value;
            _reloadFrame = Time.frameCount;
        }
    }

    bool _reloadPress;
    int _reloadFrame;

    public bool zoomHold;
    public bool grenadeHold;
    public bool selectNextWeaponPress;
    public bool selectNextGrenadePress;
    public bool sprintHold;
    public bool jumpPress;
    public bool usePress;

    /// Walk input, each in -1..1 (x right, y forward).
    public float moveX, moveY;

    /// Look input in degrees for this frame at sensitivity 1 (the look control applies the stored sensitivity).
    public float lookX, lookY;

    /// Weapon number asked for directly this frame (1–9), 0 for none.
    public int selectWeaponNumber;

    /// Fire by itself while the crosshair rests on an enemy (touch play); the button that the automatic fire holds.
    public bool autoFire;
    public bool autoFireButton;

    /// Clears the one-frame presses; called by the kit at the end of each frame. Look is used up by the controller.
    public void ClearPresses()
    {
        if (_reloadFrame != Time.frameCount) _reloadPress = false;
        selectNextWeaponPress = false;
        selectNextGrenadePress = false;
        jumpPress = false;
        usePress = false;
        selectWeaponNumber = 0;
    }

    public override void LateUpdate() => ClearPresses();
}

/// Keyboard and mouse for the player kit: W A S D, Shift sprint, mouse look with a captured cursor, left button or F
/// fire, right button zoom, R reload, 1–9 and the wheel for weapons, G grenade, V flash-bang, E use, Space jump.
/// A gamepad adds to them: the left stick walks (pressed in, sprints), the right stick turns (<see cref="StickLook"/>),
/// the right trigger fires, the left one aims, South jumps, West reloads, North and the arrows change weapon, the
/// right bumper holds the grenade and the left one the flash-bang.
/// They write nothing while a modal screen is open (the screen stack decides, and also captures the cursor).
public sealed class DesktopBindings : Behaviour
{
    public FpsInput? input;

    /// Mouse-look degrees per pixel at sensitivity 1.
    public float degreesPerPixel = 0.08f;

    /// Raised when G or V is pressed; the game decides what a throwable selection means.
    public event Action<bool>? throwableKey;   // false = grenade, true = flash-bang

    /// When set, holding G or V holds the grenade or flash-bang (chosen in the inventory) and letting go throws it.
    /// Only the key edges write the hold, so a game flow that sets it itself is not overridden.
    public bool holdThrowables = true;
    public WeaponInventory? inventory;

    /// The right stick's turn.
    public readonly StickLook stickLook = new();

    /// Trigger travel that counts as pulled.
    public const float TriggerPull = 0.45f;

    ScreenStack? _screens;

    public override void Awake()
    {
        input = Require(input);
        inventory ??= GetComponentInChildren<WeaponInventory>(true);
    }

    public override void Update()
    {
        var i = input;
        if (i is null) return;
        if (!(_screens ??= ScreenStack.For(Runtime.Current)).gameplayInput)
        {
            i.fireHold = i.sprintHold = i.zoomHold = false;
            i.moveX = i.moveY = 0f;
            return;
        }
        i.moveX = (Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.A) ? 1f : 0f);
        i.moveY = (Input.GetKey(Key.W) ? 1f : 0f) - (Input.GetKey(Key.S) ? 1f : 0f);
        i.sprintHold = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // The mouse aims and fires only while it is captured; a free cursor is a pointer for the on-screen controls.
        bool mouse = Input.cursorLocked;
        i.fireHold = (mouse && Input.GetMouseButton(0)) || Input.GetKey(Key.F);
        i.zoomHold = mouse && Input.GetMouseButton(1);
        if (Input.GetKeyDown(Key.R)) i.reloadPress = true;
        if (Input.GetKeyDown(Key.Space)) i.jumpPress = true;
        if (Input.GetKeyDown(Key.E)) i.usePress = true;
        ThrowableKey(i, Input.GetKeyDown(Key.G), Input.GetKeyUp(Key.G), 0);
        ThrowableKey(i, Input.GetKeyDown(Key.V), Input.GetKeyUp(Key.V), 1);
        for (int n = 1; n <= 9; n++)
            if (Input.GetKeyDown(Key.Alpha0 + n)) i.selectWeaponNumber = n;
        float wheel = Input.mouseScroll;
        if (wheel < 0f) i.selectNextWeaponPress = true;
        else if (wheel > 0f) i.selectWeaponNumber = -1;   // previous weapon
        if (Input.padPresent) Pad(i);
        if (!mouse) return;
        var d = Input.mouseDelta;
        i.lookX += d.X * degreesPerPixel;
        i.lookY += d.Y * degreesPerPixel;
    }

    void Pad(FpsInput i)
    {
        var move = StickLook.Move(new Vector2(Input.GetPadAxis(PadAxis.LeftX), Input.GetPadAxis(PadAxis.LeftY)));
        i.moveX = Math.Clamp(i.moveX + move.X, -1f, 1f);
        i.moveY = Math.Clamp(i.moveY + move.Y, -1f, 1f);
        i.sprintHold |= Input.GetPadButton(PadButton.LeftStick);
        i.fireHold |= Input.GetPadAxis(PadAxis.RightTrigger) > TriggerPull || Input.GetPadButton(PadButton.RightTrigger);
        i.zoomHold |= Input.GetPadAxis(PadAxis.LeftTrigger) > TriggerPull || Input.GetPadButton(PadButton.LeftTrigger);
        if (Input.GetPadButtonDown(PadButton.West)) i.reloadPress = true;
        if (Input.GetPadButtonDown(PadButton.South)) i.jumpPress = true;
        if (Input.GetPadButtonDown(PadButton.North) || Input.GetPadButtonDown(PadButton.DPadRight)) i.selectNextWeaponPress = true;
        if (Input.GetPadButtonDown(PadButton.DPadLeft)) i.selectWeaponNumber = -1;
        ThrowableKey(i, Input.GetPadButtonDown(PadButton.RightBumper), Input.GetPadButtonUp(PadButton.RightBumper), 0);
        ThrowableKey(i, Input.GetPadButtonDown(PadButton.LeftBumper), Input.GetPadButtonUp(PadButton.LeftBumper), 1);
        // Stick up looks up; the kit's look, like the mouse's, counts down as positive.
        var turn = stickLook.Turn(new Vector2(Input.GetPadAxis(PadAxis.RightX), Input.GetPadAxis(PadAxis.RightY)), Time.unscaledDeltaTime);
        i.lookX += turn.X;
        i.lookY -= turn.Y;
    }

    void ThrowableKey(FpsInput i, bool down, bool up, int grenadeIndex)
    {
        if (down)
        {
            throwableKey?.Invoke(grenadeIndex == 1);
            if (!holdThrowables || i.grenadeHold) return;
            if (inventory is not null) inventory.currentGrenade = grenadeIndex;
            i.grenadeHold = true;
        }
        else if (up && holdThrowables && inventory is { } inv && inv.currentGrenade == grenadeIndex) i.grenadeHold = false;
    }
}
