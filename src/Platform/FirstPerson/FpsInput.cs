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

/// Keyboard, mouse and gamepad for the player kit, through the player's <see cref="ControlBindings"/> (the stored
/// ones unless given): the move keys and the left stick walk, the mouse (captured) and the right stick
/// (<see cref="StickLook"/>) look, the left mouse button also fires and the right one aims, the wheel changes weapon;
/// everything else is the action's key or pad button. Holding the grenade or flash-bang and letting go throws it.
/// They write nothing while a modal screen is open (the screen stack decides, and also captures the cursor).
public sealed class DesktopBindings : Behaviour
{
    public FpsInput? input;

    /// The keys and pad buttons read; the stored ones when left unset.
    public ControlBindings? bindings;

    /// Mouse-look degrees per pixel at sensitivity 1.
    public float degreesPerPixel = 0.08f;

    /// Raised when the grenade or flash-bang key is pressed; the game decides what a throwable selection means.
    public event Action<bool>? throwableKey;   // false = grenade, true = flash-bang

    /// When set, holding the grenade or flash-bang key holds it (chosen in the inventory) and letting go throws it.
    /// Only the key edges write the hold, so a game flow that sets it itself is not overridden.
    public bool holdThrowables = true;
    public WeaponInventory? inventory;

    /// The right stick's turn.
    public readonly StickLook stickLook = new();

    /// Trigger travel that counts as pulled.
    public const float TriggerPull = ControlBindings.TriggerPull;

    ScreenStack? _screens;

    public override void Awake()
    {
        input = Require(input);
        inventory ??= GetComponentInChildren<WeaponInventory>(true);
        bindings ??= ControlBindings.Load(Runtime.Current.services.settings);
    }

    public override void Update()
    {
        var i = input;
        var b = bindings;
        if (i is null || b is null) return;
        if (!(_screens ??= ScreenStack.For(Runtime.Current)).gameplayInput)
        {
            i.fireHold = i.sprintHold = i.zoomHold = false;
            i.moveX = i.moveY = 0f;
            return;
        }
        var s = Runtime.Current.input;
        i.moveX = (b.Held(s, PlayerAction.MoveRight) ? 1f : 0f) - (b.Held(s, PlayerAction.MoveLeft) ? 1f : 0f);
        i.moveY = (b.Held(s, PlayerAction.MoveForward) ? 1f : 0f) - (b.Held(s, PlayerAction.MoveBack) ? 1f : 0f);
        i.sprintHold = b.Held(s, PlayerAction.Sprint);
        // The mouse aims and fires only while it is captured; a free cursor is a pointer for the on-screen controls.
        bool mouse = Input.cursorLocked;
        i.fireHold = (mouse && Input.GetMouseButton(0)) || b.Held(s, PlayerAction.Fire);
        i.zoomHold = (mouse && Input.GetMouseButton(1)) || b.Held(s, PlayerAction.Aim);
        if (b.Down(s, PlayerAction.Reload)) i.reloadPress = true;
        if (b.Down(s, PlayerAction.Jump)) i.jumpPress = true;
        if (b.Down(s, PlayerAction.Use)) i.usePress = true;
        ThrowableKey(i, b.Down(s, PlayerAction.Grenade), b.Up(s, PlayerAction.Grenade), 0);
        ThrowableKey(i, b.Down(s, PlayerAction.FlashBang), b.Up(s, PlayerAction.FlashBang), 1);
        for (int n = 1; n <= 9; n++)
            if (b.Down(s, PlayerAction.Weapon1 + (n - 1))) i.selectWeaponNumber = n;
        float wheel = Input.mouseScroll;
        if (wheel < 0f || b.Down(s, PlayerAction.NextWeapon)) i.selectNextWeaponPress = true;
        else if (wheel > 0f || b.Down(s, PlayerAction.PreviousWeapon)) i.selectWeaponNumber = -1;   // previous weapon
        if (Input.padPresent) Pad(i);
        if (!mouse) return;
        var d = Input.mouseDelta;
        i.lookX += d.X * degreesPerPixel;
        i.lookY += d.Y * degreesPerPixel;
    }

    // The sticks: the left one walks, the right one turns.
    void Pad(FpsInput i)
    {
        var move = StickLook.Move(new Vector2(Input.GetPadAxis(PadAxis.LeftX), Input.GetPadAxis(PadAxis.LeftY)));
        i.moveX = Math.Clamp(i.moveX + move.X, -1f, 1f);
        i.moveY = Math.Clamp(i.moveY + move.Y, -1f, 1f);
        var turn = PadTurn(stickLook);
        i.lookX += turn.X;
        i.lookY += turn.Y;
    }

    /// This frame's turn from the right stick, in the kit's look units (stick up looks up; the kit's look, like the
    /// mouse's, counts down as positive).
    public static Vector2 PadTurn(StickLook look)
    {
        var turn = look.Turn(new Vector2(Input.GetPadAxis(PadAxis.RightX), Input.GetPadAxis(PadAxis.RightY)), Time.unscaledDeltaTime);
        return new Vector2(turn.X, -turn.Y);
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
