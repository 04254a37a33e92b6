namespace BreachPoint.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// A gamepad's buttons by place: the four face buttons by compass point (South is the bottom one), bumpers,
/// triggers pressed as buttons, the two small middle buttons, the sticks pressed in and the pad of arrows.
public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

/// A gamepad's axes: sticks in −1..1 (x right, y up), triggers in 0..1.
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// One pointer (the mouse is pointer 0; touch-like pointers have other ids). Screen pixels, origin top-left, y down.
public struct PointerState
{
    public int id;
    public Vector2 position;
    public bool down;
}

/// The input of one frame: held keys and buttons, edges against the previous frame, mouse motion and pointers.
/// The host (or a test script) writes it in the input phase; components read it through <see cref="Input"/>.
///
/// A press the host noted with <see cref="PressKey"/> or <see cref="PressMouseButton"/> counts as held for the
/// frame that samples it, even when the key was let go again before that frame (a tap shorter than a frame):
/// that frame sees it held and pressed, the next one sees it released.
public sealed class InputState
{
    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly bool[] _prevKeys = new bool[(int)Key.Count];
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _prevButtons = new bool[3];
    // What the last frame saw, so a key written between frames (a test, a script) still makes an edge.
    readonly bool[] _seenKeys = new bool[(int)Key.Count];
    readonly bool[] _seenButtons = new bool[3];
    // Presses noted since the last sample, and the ones this frame took over from them.
    readonly bool[] _pendingKeyPresses = new bool[(int)Key.Count];
    readonly bool[] _pendingButtonPresses = new bool[3];
    readonly bool[] _keyPresses = new bool[(int)Key.Count];
    readonly bool[] _buttonPresses = new bool[3];
    readonly bool[] _consumedKeys = new bool[(int)Key.Count];

    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public float mouseScroll;
    public bool mousePresent = true;

    /// Extra pointers beside the mouse (touch-like input from scripts or devices).
    public readonly List<PointerState> touches = new();

    /// Set by the game when the cursor should be captured for mouse look; the host applies it.
    public bool cursorLocked;

    /// Whether the window has the keyboard focus (the host writes it; headless always has it).
    public bool windowFocused = true;
    bool _prevFocused = true, _seenFocused = true;

    /// The window lost the focus this frame.
    public bool focusLost => !windowFocused && _prevFocused;

    /// Whether a gamepad is connected (the first one); its buttons and axes read as released and centred without one.
    public bool padPresent;
    readonly float[] _padAxes = new float[(int)PadAxis.Count];
    int _padButtons, _prevPadButtons, _seenPadButtons;

    /// Starts a new frame: the current state becomes the previous one and per-frame motion is cleared.
    public void BeginFrame()
    {
        Array.Copy(_seenKeys, _prevKeys, _keys.Length);
        Array.Copy(_seenButtons, _prevButtons, _buttons.Length);
        Array.Clear(_consumedKeys);
        _prevPadButtons = _seenPadButtons;
        _prevFocused = _seenFocused;
        mouseDelta = Vector2.Zero;
        mouseScroll = 0f;
    }

    /// Ends the input phase: the state now written, and every press noted since the last sample, is what this frame sees.
    public void EndSample()
    {
        Latch(_pendingKeyPresses, _keyPresses);
        Latch(_pendingButtonPresses, _buttonPresses);
        for (int k = 0; k < _keys.Length; k++) _seenKeys[k] = _keys[k] || _keyPresses[k];
        for (int b = 0; b < _buttons.Length; b++) _seenButtons[b] = _buttons[b] || _buttonPresses[b];
        _seenPadButtons = _padButtons;
        _seenFocused = windowFocused;
    }

    static void Latch(bool[] pending, bool[] frame)
    {
        Array.Copy(pending, frame, pending.Length);
        Array.Clear(pending);
    }

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void SetPadButton(PadButton b, bool held)
    {
        if ((uint)b >= (uint)PadButton.Count) return;
        if (held) _padButtons |= 1 << (int)b;
        else _padButtons &= ~(1 << (int)b);
    }

    public void SetPadAxis(PadAxis a, float value)
    {
        if ((uint)a < (uint)PadAxis.Count) _padAxes[(int)a] = float.IsFinite(value) ? value : 0f;
    }

    public bool GetPadButton(PadButton b) => (uint)b < (uint)PadButton.Count && (_padButtons & (1 << (int)b)) != 0;
    public bool GetPadButtonDown(PadButton b) => GetPadButton(b) && (_prevPadButtons & (1 << (int)b)) == 0;
    public bool GetPadButtonUp(PadButton b) => (uint)b < (uint)PadButton.Count && !GetPadButton(b) && (_prevPadButtons & (1 << (int)b)) != 0;
    public float GetPadAxis(PadAxis a) => (uint)a < (uint)PadAxis.Count ? _padAxes[(int)a] : 0f;
    public void SetMouseButton(MouseButton b, bool held) => _buttons[(int)b] = held;

    /// Notes that the key went down since the last sample, whether or not it is still held.
    public void PressKey(Key key)
    {
        if (key > Key.None && key < Key.Count) _pendingKeyPresses[(int)key] = true;
    }

    /// Notes that the button went down since the last sample, whether or not it is still held.
    public void PressMouseButton(MouseButton b)
    {
        if ((uint)b < 3) _pendingButtonPresses[(int)b] = true;
    }

    /// Copies what the input phase has written so far (held keys and buttons, presses noted since the last sample,
    /// mouse and pointers) into a frame record; <see cref="Apply"/> writes it back. A replay records and restores this.
    public void Capture(InputFrame frame)
    {
        frame.keysHeld.Read(_keys);
        frame.keysPressed.Read(_pendingKeyPresses);
        frame.buttons = Bits(_buttons, 0) | Bits(_pendingButtonPresses, 3);
        frame.mousePosition = mousePosition;
        frame.mouseDelta = mouseDelta;
        frame.mouseScroll = mouseScroll;
        frame.mousePresent = mousePresent;
        frame.touches.Clear();
        frame.touches.AddRange(touches);
        frame.windowFocused = windowFocused;
        frame.padPresent = padPresent;
        frame.padButtons = _padButtons;
        Array.Copy(_padAxes, frame.padAxes, _padAxes.Length);
    }

    /// Replaces the input phase's state with a recorded frame.
    public void Apply(InputFrame frame)
    {
        frame.keysHeld.Write(_keys);
        frame.keysPressed.Write(_pendingKeyPresses);
        for (int b = 0; b < 3; b++)
        {
            _buttons[b] = (frame.buttons & (1 << b)) != 0;
            _pendingButtonPresses[b] = (frame.buttons & (1 << (b + 3))) != 0;
        }
        mousePosition = frame.mousePosition;
        mouseDelta = frame.mouseDelta;
        mouseScroll = frame.mouseScroll;
        mousePresent = frame.mousePresent;
        touches.Clear();
        touches.AddRange(frame.touches);
        windowFocused = frame.windowFocused;
        padPresent = frame.padPresent;
        _padButtons = frame.padButtons;
        Array.Copy(frame.padAxes, _padAxes, _padAxes.Length);
    }

    static int Bits(bool[] flags, int shift)
    {
        int bits = 0;
        for (int i = 0; i < flags.Length; i++) if (flags[i]) bits |= 1 << (i + shift);
        return bits;
    }

    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_pendingKeyPresses);
        Array.Clear(_pendingButtonPresses);
        touches.Clear();
        _padButtons = 0;
        Array.Clear(_padAxes);
    }

    /// Takes this frame's press of a key away from everyone who reads it after (a screen that handled Esc).
    public void ConsumeKeyDown(Key k) => _consumedKeys[(int)k] = true;

    public bool GetKey(Key k) => _keys[(int)k] || _keyPresses[(int)k];
    public bool GetKeyDown(Key k) =>
        !_consumedKeys[(int)k] && (_keyPresses[(int)k] || (_keys[(int)k] && !_prevKeys[(int)k]));
    public bool GetKeyUp(Key k) => !GetKey(k) && _prevKeys[(int)k];
    public bool GetMouseButton(int b) => (uint)b < 3 && (_buttons[b] || _buttonPresses[b]);
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && (_buttonPresses[b] || (_buttons[b] && !_prevButtons[b]));
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && !GetMouseButton(b) && _prevButtons[b];

    public bool anyKey
    {
        get
        {
            for (int k = 0; k < _keys.Length; k++) if (GetKey((Key)k)) return true;
            for (int b = 0; b < _buttons.Length; b++) if (GetMouseButton(b)) return true;
            return _padButtons != 0;
        }
    }
}

/// The current runtime's input, as components read it.
public static class Input
{
    static InputState S => Runtime.Current.input;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static float mouseScroll => S.mouseScroll;
    public static bool anyKey => S.anyKey;
    public static int touchCount => S.touches.Count;
    public static PointerState GetTouch(int i) => S.touches[i];
    public static bool cursorLocked { get => S.cursorLocked; set => S.cursorLocked = value; }
    public static bool padPresent => S.padPresent;
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static bool GetPadButtonUp(PadButton b) => S.GetPadButtonUp(b);
    public static float GetPadAxis(PadAxis a) => S.GetPadAxis(a);
}

/// The size of the drawing surface in pixels.
public static class Screen
{
    public static int width => Runtime.Current.screenWidth;
    public static int height => Runtime.Current.screenHeight;
    public static bool fullScreen { get => Runtime.Current.fullScreen; set => Runtime.Current.fullScreen = value; }
}
