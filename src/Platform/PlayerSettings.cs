using BreachPoint.Engine.Audio;

namespace BreachPoint.Platform;

/// The player's options in the settings store: the sound switch and look sensitivity under their own keys, and
/// the desktop options (master volume, invert look, field of view, full screen, window size) under theirs.
public static class PlayerSettings
{
    public const string Sound = "Sound";
    public const string Sensitivity = "Sensitivity";
    public const string MasterVolume = "MasterVolume";
    public const string InvertLook = "InvertLook";
    public const string FieldOfView = "FieldOfView";
    public const string FullScreen = "FullScreen";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    /// Show the on-screen joystick and touch look on the desktop too (the mouse is then a pointer in play).
    public const string ShowTouchControls = "ShowTouchControls";

    public const float DefaultFieldOfView = 60f, MinFieldOfView = 50f, MaxFieldOfView = 100f;

    /// Window sizes offered in the settings.
    public static readonly (int width, int height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 576), (800, 600)];

    public static bool soundOn => Settings.GetInt(Sound, 1) == 1;
    public static float masterVolume => Mathf.Clamp01(Settings.GetFloat(MasterVolume, 1f));
    public static bool invertLook => Settings.GetInt(InvertLook, 0) == 1;
    public static bool showTouchControls => Settings.GetInt(ShowTouchControls, 0) == 1;
    public static float fieldOfView => Mathf.Clamp(Settings.GetFloat(FieldOfView, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);

    /// The listener's volume: the master volume while the sound is on, else silence.
    public static void ApplyVolume() => AudioListener.volume = soundOn ? masterVolume : 0f;

    /// Full screen and window size as stored, handed to the window on its next frame.
    public static void ApplyWindow(Runtime runtime)
    {
        if (Settings.HasKey(FullScreen)) runtime.fullScreen = Settings.GetInt(FullScreen, 0) == 1;
        int w = Settings.GetInt(WindowWidth, 0), h = Settings.GetInt(WindowHeight, 0);
        if (w >= 320 && h >= 240 && (w != runtime.screenWidth || h != runtime.screenHeight)) runtime.windowSizeRequest = (w, h);
    }
}
