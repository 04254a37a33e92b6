using BreachPoint.Engine.Services;

namespace BreachPoint.Platform;

/// Every key the game keeps in the settings store, with the type its value is stored as. The texts are what the
/// file holds and never change; each read names its own default where it reads.
public static class SettingKeys
{
    // ---- progress and cash ----

    /// Cash.
    public static readonly SettingKey<int> Dollars = new("Dollars");
    /// Score shown in the menu.
    public static readonly SettingKey<int> CurrentScore = new("CurrentScore");
    /// Highest finished level.
    public static readonly SettingKey<int> LevelsCleared = new("LevelsCleared");
    /// 1 after level 5 has been lost.
    public static readonly SettingKey<int> isLevel5FailedOnce = new("isLevel5FailedOnce");

    // ---- the armoury ----

    /// Grenades in stock.
    public static readonly SettingKey<int> Grenades = new("Grenades");
    /// Flash-bangs in stock.
    public static readonly SettingKey<int> Flashbang = new("Flashbang");
    /// The chosen big gun.
    public static readonly SettingKey<int> SelectedGunIndex = new("SelectedGunIndex");
    /// First opening of the shop pop-up (presence only).
    public static readonly SettingKey<int> FirstTime = new("FirstTime");
    /// First opening of the gun selector (presence only).
    public static readonly SettingKey<int> UserFirstTime = new("UserFirstTime");
    /// 1 once the welcome bonus is taken.
    public static readonly SettingKey<int> StartCashAwarded = new("StartCashAwarded");

    /// 1 once gun <paramref name="index"/> is owned: "Gun0Bought", "Gun1Bought", ...
    public static SettingKey<int> GunBought(int index) => new(GunBoughtPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + GunBoughtSuffix);

    public const string GunBoughtPrefix = "Gun", GunBoughtSuffix = "Bought";

    // ---- best results per level ----

    /// Level <paramref name="level"/>'s fastest win in seconds: "Level1BestTime", ...
    public static SettingKey<float> BestTime(int level) => new(LevelPrefix + Number(level) + "BestTime");
    /// Level <paramref name="level"/>'s best accuracy in whole per cent: "Level1BestAccuracy", ...
    public static SettingKey<int> BestAccuracy(int level) => new(LevelPrefix + Number(level) + "BestAccuracy");

    public const string LevelPrefix = "Level";

    static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- options ----

    /// 1 = sound on, any other value off.
    public static readonly SettingKey<int> Sound = new("Sound");
    /// Look sensitivity, 0 to 1.
    public static readonly SettingKey<float> Sensitivity = new("Sensitivity");
    /// The HUD slider's position.
    public static readonly SettingKey<float> MySliderValue = new("MySliderValue");
    public static readonly SettingKey<float> MasterVolume = new("MasterVolume");
    /// 1 = look inverted.
    public static readonly SettingKey<int> InvertLook = new("InvertLook");
    public static readonly SettingKey<float> FieldOfView = new("FieldOfView");
    /// 1 = full screen, 0 = a window; absent: as the command line says.
    public static readonly SettingKey<int> FullScreen = new("FullScreen");
    public static readonly SettingKey<int> WindowWidth = new("WindowWidth");
    public static readonly SettingKey<int> WindowHeight = new("WindowHeight");
    /// 1 = the on-screen joystick and touch look on the desktop too (the mouse is then a pointer in play).
    public static readonly SettingKey<int> ShowTouchControls = new("ShowTouchControls");
    /// The player's key and pad button for every action, as one compact text (see <c>ControlBindings</c>).
    public static readonly SettingKey<string> Controls = new("Controls");
    /// The sun's shadows: 1 on, 0 off.
    public static readonly SettingKey<int> Shadows = new("Shadows");
    /// Bullet marks and scorches left on surfaces: 1 on, 0 off.
    public static readonly SettingKey<int> Decals = new("Decals");

    // ---- intro, consent, permissions and rate-us: text flags ----

    /// "Played" once the intro animation has run.
    public static readonly SettingKey<string> Animation = new("Animation");
    /// "true" once the age gate has been answered.
    public static readonly SettingKey<string> ConsentReceived = new("ConsentReceived");
    /// The age gate's answer: "True" or "False".
    public static readonly SettingKey<string> UserConsent = new("UserConsent");
    /// The IP-address permission's answer: "true" or "false".
    public static readonly SettingKey<string> IPPermission = new("IPPermission");
    /// "true" once the IP-address permission has been answered.
    public static readonly SettingKey<string> PermissionGranted = new("PermissionGranted");
    /// "true" once the store page was opened from the rate-us pop-up.
    public static readonly SettingKey<string> RateUsClicked = new("RateUsClicked");
}
