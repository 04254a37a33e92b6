using System.Diagnostics;
using BreachPoint.Engine.Raylib.Ui;
using BreachPoint.Engine.Services;
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RButton = Raylib_cs.MouseButton;
using Flags = Raylib_cs.ConfigFlags;

namespace BreachPoint.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int width = 1280;
    public int height = 720;
    public bool fullScreen;
    public bool audio = true;

    /// False: never wait for the display (as targetFps 0 when no target is given).
    public bool vsync = true;

    /// Frames per second in play: null for the display's refresh through vsync (capped where vsync is not
    /// honoured), 0 for no limit, else a cap without vsync.
    public int? targetFps;

    /// Frames per second at most in menus and on the pause screen (0: as in play).
    public int menuFps = FramePacer.DefaultMenuCap;

    /// The performance overlay is shown from the start (F3 toggles it either way).
    public bool stats;

    /// Writes a PNG of this frame to screenshotPath and then asks to close; the frame is counted from the first
    /// frame of the first scene the run shows.
    public string? screenshotPath;
    public int screenshotFrame = 60;

    /// Game time per frame, whatever the real time (capture runs: a picture of the same moment on any machine);
    /// null for real time.
    public double? fixedFrameSeconds;

    /// The window's title (the executable adds its version).
    public string title = AppInfo.productName;
}

/// The desktop host: a Raylib window that samples input, draws every camera and the canvases, and plays audio.
/// F11 toggles full screen, F3 the performance overlay; Esc is left to the game; closing the window ends the run.
public sealed unsafe class RaylibHost : IHost, IDisposable
{
    readonly RaylibHostOptions _options;
    readonly SceneRenderer _scene;
    readonly CanvasRenderer _canvas;
    readonly RaylibAudio _audio;
    readonly RawButtonWatcher _rawButtons = new();
    readonly bool[] _rawPressed = new bool[3];
    readonly RawButtonMerge _buttonMerge = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly FramePacer _pacer = new();
    readonly NativeRelease _releases = new();
    readonly StatsOverlay _overlay = new();
    readonly ScreenshotSchedule _capture;
    Raylib_cs.RenderTexture2D _still;
    bool _stillValid;
    double _stillDrawnAt;
    int _shownSignature, _stillSignature;

    // Half a millisecond of slack, so that a redraw due on a frame's edge is not put off to the next frame.
    const double StillSlack = 0.0005;
    double _last = -1;
    double _refreshReadAt = double.NegativeInfinity;
    int _refreshRate;
    bool _cursorCaptured;
    int _settleFrames = 3;   // the first frames report the pointer's jump into the new window
    bool _disposed;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        _options = options ?? new RaylibHostOptions();
        _capture = new ScreenshotSchedule(_options.screenshotFrame);
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = Flags.ResizableWindow;
        _pacer.targetFps = _options.targetFps ?? (_options.vsync ? null : 0);
        _pacer.menuFps = _options.menuFps;
        if (_pacer.vsync) flags |= Flags.VSyncHint;
        RL.SetConfigFlags(flags);
        var title = System.Text.Encoding.UTF8.GetBytes(_options.title + "\0");
        fixed (byte* t = title) RL.InitWindow(_options.width, _options.height, (sbyte*)t);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        renderer = GlRenderer.Read();
        RL.SetExitKey(RKey.Null);
        RL.SetWindowMinSize(320, 240);
        if (_options.fullScreen) ToggleFullScreen();
        _scene = new SceneRenderer { clockMilliseconds = () => _clock.Elapsed.TotalMilliseconds };
        _canvas = new CanvasRenderer();
        _audio = new RaylibAudio(_options.audio);
        _overlay.shown = _options.stats;
    }

    /// The graphics driver's renderer name (GL_RENDERER), for crash reports; "unknown" when it could not be read.
    public string renderer { get; }

    /// Whether the performance overlay shows.
    public bool statsShown => _overlay.shown;

    public bool closeRequested { get; private set; }

    /// True once the requested screenshot has been written.
    public bool screenshotWritten { get; private set; }

    public bool audioReady => _audio.ready;

    /// Draw calls of the last frame's 3D pass.
    public int drawCalls => _scene.drawCalls;

    /// Draw calls of the last frame's canvases (the HUD and panels over the 3D view).
    public int hudDrawCalls => _canvas.drawCalls;

    public int staticBatchCount => _scene.batchCount;

    /// Lit shader programs compiled so far (each on its first draw).
    public int litProgramCount => _scene.litProgramCount;

    public double NextFrameDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = _last < 0 ? 1.0 / 60.0 : now - _last;
        _last = now;
        return _options.fixedFrameSeconds ?? dt;
    }

    public void SampleInput(Runtime runtime, InputState input)
    {
        if (RL.WindowShouldClose()) closeRequested = true;

        if (RL.IsKeyPressed(RKey.F11)) runtime.fullScreen = !runtime.fullScreen;
        if (RL.IsKeyPressed(RKey.F3)) _overlay.shown = !_overlay.shown;
        if (runtime.fullScreen != IsFullScreen()) ToggleFullScreen();
        runtime.displaySize ??= DisplaySize();
        if (runtime.windowSizeRequest is { } size)
        {
            runtime.windowSizeRequest = null;
            // Kept within the desktop, so that no edge of the window is out of reach.
            var d = runtime.displaySize = DisplaySize();
            if (d is { } max) size = (Math.Min(size.width, max.width), Math.Min(size.height, max.height));
            if (!runtime.fullScreen) RL.SetWindowSize(size.width, size.height);
        }
        runtime.screenWidth = RL.GetScreenWidth();
        runtime.screenHeight = RL.GetScreenHeight();

        bool focused = RL.IsWindowFocused();
        input.windowFocused = focused;
        _rawButtons.Poll(_rawPressed);
        if (!focused)
        {
            input.ReleaseAll();
            _buttonMerge.Clear();
        }
        else
        {
            var map = KeyMap.ToRaylib;
            for (int k = 1; k < map.Length; k++) input.SetKey((Key)k, RL.IsKeyDown(map[k]));
            // Raylib's queue holds every press of the last poll, also those already let go again.
            for (int raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
                if (KeyMap.FromRaylib(raw) is var key and not Key.None) input.PressKey(key);
            SampleButton(input, MouseButton.Left, RButton.Left);
            SampleButton(input, MouseButton.Right, RButton.Right);
            SampleButton(input, MouseButton.Middle, RButton.Middle);
            // Capturing or releasing the cursor warps it; the jump is not the player's motion.
            input.mouseDelta = _settleFrames > 0 ? Vector2.Zero : RL.GetMouseDelta();
            if (_settleFrames > 0) _settleFrames--;
            input.mouseScroll = RL.GetMouseWheelMove();
            SamplePad(input);
        }
        input.mousePosition = RL.GetMousePosition();
        input.mousePresent = RL.IsCursorOnScreen() || _cursorCaptured;

        // Mouse-look capture follows the game's request while the window has focus.
        bool capture = input.cursorLocked && focused;
        if (capture != _cursorCaptured)
        {
            if (capture) RL.DisableCursor(); else RL.EnableCursor();
            _cursorCaptured = capture;
            _settleFrames = 3;
        }
    }

    /// The first gamepad: buttons by place, sticks with y up, triggers from 0 (released) to 1.
    static void SamplePad(InputState input)
    {
        input.padPresent = RL.IsGamepadAvailable(0);
        if (!input.padPresent) return;
        var map = PadMap.Buttons;
        for (int b = 0; b < map.Length; b++) input.SetPadButton((PadButton)b, RL.IsGamepadButtonDown(0, map[b]));
        input.SetPadAxis(PadAxis.LeftX, RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
        input.SetPadAxis(PadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetPadAxis(PadAxis.RightTrigger, (RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    /// The size of the monitor the window is on, or null when the display does not say.
    static (int width, int height)? DisplaySize()
    {
        int m = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// Raylib's state of the button, plus a click that raylib missed because it began and ended between two polls.
    void SampleButton(InputState input, MouseButton button, RButton rb) =>
        _buttonMerge.Sample(input, button, RL.IsMouseButtonDown(rb), RL.IsMouseButtonPressed(rb), RL.IsMouseButtonReleased(rb),
            _rawPressed[(int)button], _cursorCaptured || RL.IsCursorOnScreen());

    public void Render(Runtime runtime)
    {
        // A new scene: what the old one had uploaded goes before the new one draws.
        bool sceneChanged = _releases.SceneChanged(runtime.scenes.activeScene);
        if (sceneChanged)
        {
            _scene.ForgetScene();
            _canvas.ForgetScene();
            _stillValid = false;
            // The still view's texture (the menu's backdrop) is made again by a scene that asks for it.
            if (_still.Id != 0) RL.UnloadRenderTexture(_still);
            _still = default;
            _releases.TrimNow();
        }
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var stats = runtime.stats;
        _canvas.Prepare(runtime);
        bool capturing = _options.screenshotPath is not null && !screenshotWritten;
        if (!capturing && !_overlay.shown && ShowsSameFrame(runtime, w, h))
        {
            // The screen keeps the last frame; input still arrives every frame.
            RL.PollInputEvents();
            stats.drawCalls3D = stats.drawCallsUi = 0;
        }
        else
        {
            RL.BeginDrawing();
            DrawScene(runtime, w, h);
            _canvas.Draw(runtime);
            _shownSignature = _canvas.signature;
            stats.drawCalls3D = _scene.drawCalls;
            stats.drawCallsUi = _canvas.drawCalls;
            _overlay.Draw(stats, w);
            if (capturing && _capture.Due(runtime.scenes.activeScene)) WriteScreenshot(_options.screenshotPath!);
            RL.EndDrawing();
        }
        _audio.Update(runtime);
        if (sceneChanged) _audio.ForgetIdleClips();
        _releases.AfterFrame(runtime.scenes);
        stats.EndWork();
        // Menus and the pause screen free the cursor or hold the pause; play captures it.
        bool inMenu = !runtime.input.cursorLocked || runtime.time.paused;
        _pacer.Wait(_pacer.Cap(inMenu, RefreshRate()));
    }

    /// True when this frame would show exactly the last one: a still view not yet due for a redraw, under the same
    /// canvases, at the same size.
    bool ShowsSameFrame(Runtime runtime, int w, int h)
    {
        int rate = StillViewRate();
        if (rate <= 0 || !_stillValid || _still.Texture.Width != w || _still.Texture.Height != h) return false;
        if (_canvas.signature != _shownSignature) return false;
        // Due for a redraw, but only if something in the view changed since.
        return _clock.Elapsed.TotalSeconds - _stillDrawnAt < 1.0 / rate - StillSlack || _scene.ViewSignature(runtime) == _stillSignature;
    }

    /// The 3D pass. When every camera shows a still view that needs fewer redraws than the frame rate (the menu's
    /// backdrop), it is drawn into a texture at most at that rate, and only when something in it changed; the
    /// texture is shown in between. The canvases over it draw whenever they change, so panels answer input at once.
    void DrawScene(Runtime runtime, int w, int h)
    {
        int rate = StillViewRate();
        if (rate <= 0 || w <= 0 || h <= 0)
        {
            _stillValid = false;
            _scene.Render(runtime, w, h);
            return;
        }
        if (_still.Id == 0 || _still.Texture.Width != w || _still.Texture.Height != h)
        {
            if (_still.Id != 0) RL.UnloadRenderTexture(_still);
            _still = RL.LoadRenderTexture(w, h);
            _stillValid = false;
        }
        double now = _clock.Elapsed.TotalSeconds;
        bool due = !_stillValid || now - _stillDrawnAt >= 1.0 / rate - StillSlack;
        int view = due ? _scene.ViewSignature(runtime) : _stillSignature;
        if (!_stillValid || (due && view != _stillSignature))
        {
            _stillSignature = view;
            RL.BeginTextureMode(_still);
            _scene.Render(runtime, w, h);
            RL.EndTextureMode();
            _stillValid = true;
            _stillDrawnAt = now;
        }
        else _scene.SkipFrame();
        // Render textures are stored bottom-up: drawn with a flipped source.
        RL.DrawTextureRec(_still.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
    }

    /// The lowest redraw rate asked for by the enabled cameras, or 0 when any of them wants every frame (or none draws).
    static int StillViewRate()
    {
        int rate = 0;
        foreach (var cam in Rendering.RenderWorld.current._cameras)
        {
            if (!cam.enabled) continue;
            if (cam.maxRedrawFps <= 0) return 0;
            rate = rate == 0 ? cam.maxRedrawFps : Math.Min(rate, cam.maxRedrawFps);
        }
        return rate;
    }

    /// The display's refresh rate, read at most once a second (asking the display server takes a round trip
    /// or two, a good part of a millisecond), and only while the pacer follows it.
    int RefreshRate()
    {
        if (!_pacer.vsync) return 0;
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _refreshReadAt >= 1.0)
        {
            _refreshRate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            _refreshReadAt = now;
        }
        return _refreshRate;
    }

    void WriteScreenshot(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            screenshotWritten = RL.ExportImage(image, full);
            if (screenshotWritten) Log.Info($"screenshot written to {full} ({image.Width}x{image.Height})");
            else Log.Error($"screenshot could not be written to {full}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
        closeRequested = true;
    }

    static bool IsFullScreen() => RL.IsWindowState(Flags.BorderlessWindowMode);

    static void ToggleFullScreen() => RL.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _canvas.Dispose();
        _overlay.Dispose();
        if (_still.Id != 0) RL.UnloadRenderTexture(_still);
        _scene.Dispose();
        _audio.Dispose();
        _rawButtons.Dispose();
        RL.CloseWindow();
    }
}
