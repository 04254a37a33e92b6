/*
 * Builds the column of settings controls and keeps three things in step: the stored settings, the
 * running game and the texts on the panel. Build creates the controls, wires them to the handlers
 * and ends with Refresh, which loads stored values into the sliders. A handler for a slider or
 * switch typically writes the store, applies the value where something live needs it, then calls
 * ShowValues to redraw the texts. Sound and sensitivity go through the main menu controller, which
 * Build gives the sound button's image and label and the sensitivity slider.
 */
using System.Globalization;
using BreachPoint.Engine.UI;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Menu;

/// The settings panel: the enemies' skill, sound switch and master volume, look sensitivity and invert look, field of view, shadows and
/// decals, full screen and window size, and (beside them) the controls list. Every change goes to the settings store at once.
public sealed class MenuSettings : Behaviour
{
    public MainMenuController? menu;
    /// <summary>
    /// Null until Build fills them; Refresh and ShowValues skip what is missing.
    /// </summary>
    public Slider? volume, sensitivity, fieldOfView;
    public Text? volumeValue, sensitivityValue, fieldOfViewValue;
    public Text? invertLabel, fullScreenLabel, windowLabel, touchLabel, shadowsLabel, decalsLabel;

    /// The controls list beside the panel.
    public MenuControls? controls;

    /// The enemies' skill, at the top.
    public DifficultyChoice? difficulty;

    /// Applies what is stored (volume, window) when the menu opens.
    public static void ApplyStored()
    {
        // These calls take no setting values, so a handler that uses one of them has to write the
        // store first.
        PlayerSettings.ApplyVolume();
        PlayerSettings.ApplyWindow(Runtime.Current);
        PlayerSettings.ApplyGraphics(Runtime.Current);
    }

    /// Loads every control from the store (the settings panel opens).
    public void Refresh()
    {
        // Set without notifying, so that loading a value does not run its change handler and write
        // it back to the store.
        volume?.SetValueWithoutNotify(PlayerSettings.masterVolume);
        sensitivity?.SetValueWithoutNotify(Settings.Get(SettingKeys.Sensitivity, 0.5f));
        fieldOfView?.SetValueWithoutNotify(PlayerSettings.fieldOfView);
        ShowValues();
        // The sound switch is drawn by the menu, so ShowValues has no line for it.
        menu?.setUpSound();
        controls?.Refresh();
    }

    /// <summary>
    /// Slider texts come from the sliders, switch texts from the player settings, and full screen
    /// from the runtime. A switch handler must therefore store its new state before calling this,
    /// or the old text stays.
    /// </summary>
    void ShowValues()
    {
        if (volumeValue is not null && volume is not null) volumeValue.text = Percent(volume.value);
        if (sensitivityValue is not null && sensitivity is not null) sensitivityValue.text = Percent(sensitivity.value);
        if (fieldOfViewValue is not null && fieldOfView is not null) fieldOfViewValue.text = fieldOfView.value.ToString("0", CultureInfo.InvariantCulture) + "°";
        if (invertLabel is not null) invertLabel.text = PlayerSettings.invertLook ? "INVERT LOOK  ON" : "INVERT LOOK  OFF";
        if (touchLabel is not null) touchLabel.text = PlayerSettings.showTouchControls ? "TOUCH CONTROLS  SHOWN" : "TOUCH CONTROLS  HIDDEN";
        if (shadowsLabel is not null) shadowsLabel.text = PlayerSettings.shadowsOn ? "SHADOWS  ON" : "SHADOWS  OFF";
        if (decalsLabel is not null) decalsLabel.text = PlayerSettings.decalsOn ? "DECALS  ON" : "DECALS  OFF";
        if (fullScreenLabel is not null) fullScreenLabel.text = Runtime.Current.fullScreen ? "FULL SCREEN  ON" : "FULL SCREEN  OFF";
        if (windowLabel is not null)
        {
            var (w, h) = StoredWindow();
            windowLabel.text = "SIZE " + w.ToString(CultureInfo.InvariantCulture) + "×" + h.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Rounds to a whole percent, halves going to the even number: 0.5 gives "50 %", 0.125 gives
    /// 12.5 and so "12 %". The invariant culture keeps the text the same on all systems.
    /// </summary>
    static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// The stored size counts only when both sides are above zero. With nothing stored, or with
    /// 1280 by 0, the current screen size is used instead.
    /// </summary>
    static (int w, int h) StoredWindow()
    {
        int w = Settings.Get(SettingKeys.WindowWidth, 0), h = Settings.Get(SettingKeys.WindowHeight, 0);
        return w > 0 && h > 0 ? (w, h) : (Runtime.Current.screenWidth, Runtime.Current.screenHeight);
    }

    public void OnVolumeChanged(float v)
    {
        Settings.Set(SettingKeys.MasterVolume, Mathf.Clamp01(v));
        // Applied after the store is written, because the call is not given v.
        PlayerSettings.ApplyVolume();
        ShowValues();
    }

    public void OnSensitivityChanged(float v)
    {
        // The menu's handler gets no argument; it has the slider itself, handed over in Build.
        // Only without a menu is v stored here.
        if (menu is not null) menu.OnSensitivityValueChanged();
        else Settings.Set(SettingKeys.Sensitivity, v);
        ShowValues();
    }

    public void OnFieldOfViewChanged(float v)
    {
        // Clamped to the same limits that Build gives the slider, so a call from elsewhere cannot
        // store a value outside them.
        Settings.Set(SettingKeys.FieldOfView, Mathf.Clamp(v, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView));
        ShowValues();
    }

    public void ToggleInvert()
    {
        menu?.btnClick?.Play();
        // Switches are stored as 1 for on and 0 for off, so the opposite of the present state is
        // written.
        Settings.Set(SettingKeys.InvertLook, PlayerSettings.invertLook ? 0 : 1);
        ShowValues();
    }

    /// Shows or hides the on-screen joystick, look area and walk/run buttons in play.
    public void ToggleTouchControls()
    {
        menu?.btnClick?.Play();
        Settings.Set(SettingKeys.ShowTouchControls, PlayerSettings.showTouchControls ? 0 : 1);
        ShowValues();
    }

    /// Turns the sun's shadows on or off (at once, and in play).
    public void ToggleShadows()
    {
        menu?.btnClick?.Play();
        Settings.Set(SettingKeys.Shadows, PlayerSettings.shadowsOn ? 0 : 1);
        PlayerSettings.ApplyGraphics(Runtime.Current);
        ShowValues();
    }

    /// Turns bullet marks and scorches on or off.
    public void ToggleDecals()
    {
        menu?.btnClick?.Play();
        Settings.Set(SettingKeys.Decals, PlayerSettings.decalsOn ? 0 : 1);
        // Effects that exist now are told directly; with none, only the stored value changes. The
        // setting is read again after the write, so it is the new state.
        if (ImpactEffects.current is { } effects) effects.decalsEnabled = PlayerSettings.decalsOn;
        ShowValues();
    }

    public void ToggleFullScreen()
    {
        menu?.btnClick?.Play();
        var rt = Runtime.Current;
        rt.fullScreen = !rt.fullScreen;
        // Stores what the runtime reports after the flip, the same value the label shows.
        Settings.Set(SettingKeys.FullScreen, rt.fullScreen ? 1 : 0);
        ShowValues();
    }

    /// Steps to the next window size of the list.
    public void NextWindowSize()
    {
        menu?.btnClick?.Play();
        var (w, h) = StoredWindow();
        // Steps on from the stored size, or from the screen size when none is stored, so repeated
        // presses keep advancing through the stored value.
        var next = PlayerSettings.NextWindowSize(Runtime.Current, (w, h));
        Settings.Set(SettingKeys.WindowWidth, next.width);
        Settings.Set(SettingKeys.WindowHeight, next.height);
        // The resize is only requested here. The label reads the stored size, so it shows the new
        // one without waiting for the window.
        Runtime.Current.windowSizeRequest = next;
        ShowValues();
    }

    public void ToggleSound()
    {
        menu?.btnClick?.Play();
        // Without a menu this does nothing: the sound state is neither read nor stored here.
        menu?.soundsBtnOnClick();
    }

    /// Builds the panel's controls into a column of the given width.
    public static MenuSettings Build(RectTransform panel, MainMenuController menu, float width)
    {
        // The fields have to be filled before the closing Refresh, which skips null ones and would
        // leave their texts empty. The controls list is not set here, so that Refresh does not
        // reach it.
        var s = panel.gameObject.AddComponent<MenuSettings>();
        s.menu = menu;
        var col = new Column(panel, top: 84f, gap: 6f);
        var rowSize = new Vector2(width, 36);

        s.difficulty = DifficultyChoice.Build(col.Next("Difficulty", rowSize), menu, rowSize, labelAbove: false);
        // Two switches to a row: sound and invert look, shadows and decals, full screen and the window's size.
        var half = new Vector2((width - 6f) * 0.5f, rowSize.Y);
        // The halves sit at the row's left and right edges, which leaves the 6 between them: a
        // width of 400 gives two buttons of 197.
        var switches = col.Next("Switches", rowSize);
        var sound = Gui.Button(Gui.Rect("Sound", switches, Anchor.TopLeft, Vector2.Zero, half), "SOUND  ON", s.ToggleSound, ButtonStyle.Secondary, Theme.FontLabel);
        // Handed over before Refresh, which calls the menu's setUpSound. The image is null if the
        // button's graphic is of another type.
        menu.soundsImg = sound.targetGraphic as Image;
        menu.soundsLabel = sound.GetComponentInChildren<Text>(true);
        var invert = Gui.Button(Gui.Rect("Invert", switches, Anchor.TopRight, Vector2.Zero, half), "", s.ToggleInvert, ButtonStyle.Secondary, Theme.FontLabel);
        s.invertLabel = invert.GetComponentInChildren<Text>(true);
        (s.volume, s.volumeValue) = SliderRow(col, "Volume", "MASTER VOLUME", width, 0f, 1f, s.OnVolumeChanged);
        (s.sensitivity, s.sensitivityValue) = SliderRow(col, "Sensitivity", "MOUSE SENSITIVITY", width, 0f, 1f, s.OnSensitivityChanged);
        menu.sensitivitySlider = s.sensitivity;
        (s.fieldOfView, s.fieldOfViewValue) = SliderRow(col, "FieldOfView", "FIELD OF VIEW", width, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, s.OnFieldOfViewChanged);
        var touch = Gui.Button(col.Next("TouchControls", rowSize), "", s.ToggleTouchControls, ButtonStyle.Secondary, Theme.FontLabel);
        s.touchLabel = touch.GetComponentInChildren<Text>(true);
        var graphics = col.Next("Graphics", rowSize);
        var shadows = Gui.Button(Gui.Rect("Shadows", graphics, Anchor.TopLeft, Vector2.Zero, half), "", s.ToggleShadows, ButtonStyle.Secondary, Theme.FontLabel);
        s.shadowsLabel = shadows.GetComponentInChildren<Text>(true);
        var decals = Gui.Button(Gui.Rect("Decals", graphics, Anchor.TopRight, Vector2.Zero, half), "", s.ToggleDecals, ButtonStyle.Secondary, Theme.FontLabel);
        s.decalsLabel = decals.GetComponentInChildren<Text>(true);
        var display = col.Next("Display", rowSize);
        var full = Gui.Button(Gui.Rect("FullScreen", display, Anchor.TopLeft, Vector2.Zero, half), "", s.ToggleFullScreen, ButtonStyle.Secondary, Theme.FontLabel);
        s.fullScreenLabel = full.GetComponentInChildren<Text>(true);
        var window = Gui.Button(Gui.Rect("Window", display, Anchor.TopRight, Vector2.Zero, half), "", s.NextWindowSize, ButtonStyle.Secondary, Theme.FontLabel);
        s.windowLabel = window.GetComponentInChildren<Text>(true);
        s.Refresh();
        return s;
    }

    /// <summary>
    /// Lays the label and value side by side above the slider. At a width of 400 the label gets
    /// 310, the value 90, and the slider 384 with 8 free at each end. The value text starts empty
    /// and is written by ShowValues.
    /// </summary>
    static (Slider, Text) SliderRow(Column col, string name, string label, float width, float min, float max, Action<float> changed)
    {
        var row = col.Next(name, new Vector2(width, 52));
        Gui.Text(Gui.Rect("Label", row, Anchor.TopLeft, Vector2.Zero, new Vector2(width - 90, 24)), label, Theme.FontSmall, TextAnchor.UpperLeft, Theme.textDim, bold: true);
        var value = Gui.Text(Gui.Rect("Value", row, Anchor.TopRight, Vector2.Zero, new Vector2(90, 24)), "", Theme.FontSmall, TextAnchor.UpperRight, Theme.accentStrong, bold: true);
        var slider = Gui.Slider(Gui.Rect("Slider", row, Anchor.BottomLeft, new Vector2(8, 6), new Vector2(width - 16, Theme.SliderHeight)), min, changed);
        // The range is in place before Refresh loads the stored value; field of view has its own
        // limits, unlike the two sliders from 0 to 1.
        slider.minValue = min;
        slider.maxValue = max;
        return (slider, value);
    }
}
