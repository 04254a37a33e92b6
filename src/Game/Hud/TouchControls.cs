using System.Collections;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// Writes the player kit's input state every frame from the on-screen controls (joystick, walk and run buttons,
/// touch look) combined with the keyboard and mouse, so that no source overrides another.
public sealed class MobleInputController : Behaviour, Mission.IMissionInput
{
    FpsInput? Mission.IMissionInput.input => input;

    public FpsInput? input;
    public Joystick? walker;
    public float moveValue;
    public float sensitivity = 0.5f;
    public bool isRunPress;

    /// Keyboard, mouse and gamepad take part too (the desktop); only while gameplay input flows.
    public bool keyboard = true;

    /// The move and sprint keys (the defaults when unset); the pad's sticks walk and turn.
    public ControlBindings? bindings;

    readonly StickLook _stickLook = new();

    /// Mouse-look degrees per pixel while the cursor is captured.
    public float degreesPerPixel = 0.08f;

    public const float SprintStick = 0.75f;

    float _walkY;      // walk button
    float _runY;       // run button, easing back to 0 after release
    bool _runHeld;
    bool _easingRun;

    public override void Start() => updateSensitivity();

    public void updateSensitivity() => sensitivity = Mathf.Clamp(Settings.Get(SettingKeys.Sensitivity, 0.5f), 0.2f, 1f);

    public void walkBtnPreseed() => _walkY = 1f;

    public void walkBtnUnPressed()
    {
        _walkY = 0f;
        if (input is not null) input.moveY = 0f;
    }

    public void runBtnPressed(bool isRunning)
    {
        _runHeld = isRunning;
        _runY = 1f;
        _easingRun = false;
        isRunPress = isRunning;
        Log.Debug("Run : " + (isRunning ? "True" : "False"));
    }

    public void runBtnUnPressed()
    {
        _runHeld = false;
        _easingRun = true;
    }

    public void zoomBtnOnClick()
    {
        if (input is not null) input.zoomHold = !input.zoomHold;
    }

    public void selectGrenade()
    {
        if (input is not null) input.grenadeHold = true;
    }

    public void deselectGrenade()
    {
        if (input is not null) input.grenadeHold = false;
    }

    public void selectNextGrenade()
    {
        if (input is not null) input.selectNextGrenadePress = true;
        Invoke(nameof(disableSelectGrenade), 0.1f);
    }

    public void disableSelectGrenade()
    {
        if (input is not null) input.selectNextGrenadePress = false;
    }

    public override void Update()
    {
        var i = input;
        if (i is null) return;
        if (_easingRun)
        {
            _runY = Mathf.MoveTowards(_runY, 0f, 5f * Time.deltaTime);
            if (_runY == 0f) _easingRun = false;
        }
        float jx = walker?.horizontal ?? 0f, jy = walker?.vertical ?? 0f;
        bool sprint = jy > SprintStick || jy < -SprintStick || _runHeld;
        float x = jx, y = jy + _walkY + _runY;

        bool gameplay = ScreenStack.For(Runtime.Current).gameplayInput;
        if (keyboard && gameplay)
        {
            var b = bindings ??= new ControlBindings();
            var s = Runtime.Current.input;
            x += (b.Held(s, PlayerAction.MoveRight) ? 1f : 0f) - (b.Held(s, PlayerAction.MoveLeft) ? 1f : 0f);
            y += (b.Held(s, PlayerAction.MoveForward) ? 1f : 0f) - (b.Held(s, PlayerAction.MoveBack) ? 1f : 0f);
            sprint |= b.Held(s, PlayerAction.Sprint);
            if (s.padPresent)
            {
                var move = StickLook.Move(new Vector2(s.GetPadAxis(PadAxis.LeftX), s.GetPadAxis(PadAxis.LeftY)));
                x += move.X;
                y += move.Y;
                var turn = DesktopBindings.PadTurn(_stickLook);
                i.lookX += turn.X;
                i.lookY += turn.Y;
            }
            if (Input.cursorLocked)
            {
                var d = Input.mouseDelta;
                i.lookX += d.X * degreesPerPixel;
                i.lookY += d.Y * degreesPerPixel;
            }
        }
        i.sprintHold = sprint;
        i.moveX = Mathf.Clamp(x, -1f, 1f);
        i.moveY = Mathf.Clamp(y, -1f, 1f);
        TouchLook(i);
    }

    // Look by a touch that is not over the interface (the mouse is pointer 0 and is not a touch).
    void TouchLook(FpsInput i)
    {
        var touches = Runtime.Current.input.touches;
        if (touches.Count == 0) return;
        var ui = UiSystem.For(Runtime.Current);
        int chosen = 0;
        for (int k = 0; k < touches.Count; k++)
            if (!ui.IsPointerOverUI(touches[k].id)) chosen = k;
        var t = touches[chosen];
        if (!t.down)
        {
            i.lookX = i.lookY = 0f;
            return;
        }
        if (ui.IsPointerOverUI(t.id)) return;
        var p = ui.GetPointer(t.id);
        if (p is null) return;
        var d = p.delta;
        i.lookX = LookValue(d.X, sensitivity);
        i.lookY = LookValue(d.Y, sensitivity);
    }

    /// One axis of touch look: small motions (within ±0.1) leave the view still.
    public static float LookValue(float delta, float sensitivity) => delta < -0.1f || delta > 0.1f ? delta * 0.08f * sensitivity : 0f;

    public override void OnDisable()
    {
        if (input is not null) input.lookX = input.lookY = 0f;
    }
}

/// A drag area that turns the view: a drag feeds the look control's pointer deltas.
public sealed class UI_Aim : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    public FpsController? PlayerAim;
    public bool canMouseLook;
    public PointerEventData? myData;
    public Vector2 deltaOfPointer;

    int _frame = -1;

    public override void Awake() => PlayerAim ??= FindObjectOfType<FpsController>();

    public override void Update()
    {
        if (PlayerAim is null) return;
        PlayerAim.aim = canMouseLook;
        // A held drag that did not move this frame turns nothing.
        deltaOfPointer = myData is not null && _frame == Time.frameCount ? myData.delta : Vector2.Zero;
        if (myData is null) return;
        PlayerAim.pointerX = deltaOfPointer.X / 10f;
        PlayerAim.pointerY = deltaOfPointer.Y / 10f;
    }

    public void OnPointerDown(PointerEventData e) => e.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        canMouseLook = true;
        Keep(e);
    }

    public void OnDrag(PointerEventData e) => Keep(e);

    public void OnEndDrag(PointerEventData e)
    {
        Keep(e);
        canMouseLook = false;
        if (PlayerAim is not null) PlayerAim.pointerX = PlayerAim.pointerY = 0f;
    }

    void Keep(PointerEventData e)
    {
        myData = e;
        _frame = Time.frameCount;
    }
}
