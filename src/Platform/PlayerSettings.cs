using BreachPoint.Engine.Audio;

namespace BreachPoint.Platform;

/// The player's options as stored (the sound switch, master volume, invert look, field of view, touch controls,
/// shadows, decals, full screen and window size), under their keys in <see cref="SettingKeys"/>.
public static class PlayerSettings
{
    public const float DefaultFieldOfView = 60f, MinFieldOfView = 50f, MaxFieldOfView = 100f;

    /// Window sizes offered in the settings.
    public static readonly (int width, int height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 576), (800, 600)];

    public static bool soundOn => Settings.Get(SettingKeys.Sound, 1) == 1;
    public static float masterVolume => Mathf.Clamp01(Settings.Get(SettingKeys.MasterVolume, 1f));
    public static bool invertLook => Settings.Get(SettingKeys.InvertLook, 0) == 1;
    public static bool showTouchControls => Settings.Get(SettingKeys.ShowTouchControls, 0) == 1;
    public static bool shadowsOn => Settings.Get(SettingKeys.Shadows, 1) == 1;
    public static bool decalsOn => Settings.Get(SettingKeys.Decals, 1) == 1;
    public static float fieldOfView => Mathf.Clamp(Settings.Get(SettingKeys.FieldOfView, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);

    /// The listener's volume: the master volume while the sound is on, else silence.
    public static void ApplyVolume() => AudioListener.volume = soundOn ? masterVolume : 0f;

    /// The graphics choices as stored, handed to the renderer.
    public static void ApplyGraphics(Runtime runtime) => runtime.render.shadows = shadowsOn;

    /// Full screen and window size as stored, handed to the window on its next frame.
    public static void ApplyWindow(Runtime runtime)
    {
        if (Settings.HasKey(SettingKeys.FullScreen)) runtime.fullScreen = Settings.Get(SettingKeys.FullScreen, 0) == 1;
        int w = Settings.Get(SettingKeys.WindowWidth, 0), h = Settings.Get(SettingKeys.WindowHeight, 0);
        if (w < 320 || h < 240) return;
        // A size kept from a larger desktop would put the window's edges (and the adverts' close buttons) off screen.
        if (!Fits(runtime, (w, h)))
        {
            (w, h) = LargestFitting(runtime);
            Settings.Set(SettingKeys.WindowWidth, w);
            Settings.Set(SettingKeys.WindowHeight, h);
        }
        if (w != runtime.screenWidth || h != runtime.screenHeight) runtime.windowSizeRequest = (w, h);
    }

    /// Whether a window of this size fits on the desktop (always, when the desktop's size is not known).
    public static bool Fits(Runtime runtime, (int width, int height) size) =>
        runtime.displaySize is not { } d || (size.width <= d.width && size.height <= d.height);

    /// The largest offered window size that fits on the desktop; the smallest offered when none does.
    public static (int width, int height) LargestFitting(Runtime runtime)
    {
        (int width, int height) best = (0, 0), smallest = WindowSizes[0];
        foreach (var s in WindowSizes)
        {
            if (s.width * s.height < smallest.width * smallest.height) smallest = s;
            if (Fits(runtime, s) && s.width * s.height > best.width * best.height) best = s;
        }
        return best.width > 0 ? best : smallest;
    }

    /// The offered window size after the given one that fits on the desktop (the given one when no other does).
    public static (int width, int height) NextWindowSize(Runtime runtime, (int width, int height) current)
    {
        int at = Array.IndexOf(WindowSizes, current);
        for (int i = 1; i <= WindowSizes.Length; i++)
        {
            var next = WindowSizes[(at + i + WindowSizes.Length) % WindowSizes.Length];
            if (Fits(runtime, next)) return next;
        }
        return current;
    }
}
