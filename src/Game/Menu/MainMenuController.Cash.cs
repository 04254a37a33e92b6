using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform;

namespace BreachPoint.Menu;

/// The stored cash ("Dollars"), added to by rewards.
public static class Keys
{
    /// Adds a reward to the stored cash and returns the new cash (never lowering it).
    public static int AddDollars(int amount) => Mission.Wallet.AddDollars(amount);

    public static int SaturatedAdd(int cash, int amount) => Mission.Wallet.SaturatedAdd(cash, amount);
}

/// Cash, score, the welcome bonus and the sound and sensitivity settings of the menu.
public sealed partial class MainMenuController
{
    /// Cash stored when the menu opens and there is none yet.
    public const int StartingDollars = 600;

    /// The welcome bonus and the cash of a watched video.
    public const int WelcomeBonus = 300, VideoReward = 100;

    public Text? totalDollarsText, totalScoreText;
    public int dollars, score;
    public ParticleSystem? spendCurrenyParticles;
    public GameObject? welcomeMsgObj;
    public Image? soundsImg;
    public Text? soundsLabel;
    public Slider? sensitivitySlider;
    public MenuSettings? settingsPanel;

    /// Particles of one coin burst.
    public const int BurstCount = 15;

    // Cached texts of the readouts: rewritten only when the stored value changes.
    int _shownDollars = int.MinValue, _shownScore = int.MinValue;

    public void updateDollarsText()
    {
        dollars = Settings.Get(SettingKeys.Dollars, 0);
        ShowDollars();
    }

    public void UpdateScore()
    {
        score = Settings.Get(SettingKeys.CurrentScore, 0);
        if (totalScoreText is not null && score != _shownScore) totalScoreText.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shownScore = score;
    }

    void ShowDollars()
    {
        if (totalDollarsText is not null && dollars != _shownDollars) totalDollarsText.text = "$ " + dollars.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shownDollars = dollars;
    }

    /// Keeps the readouts in step with the store (a pop-up of another part may change cash while the menu is open).
    void RefreshReadouts()
    {
        int d = Settings.Get(SettingKeys.Dollars, 0);
        if (d != _shownDollars) updateDollarsText();
        if (Settings.Get(SettingKeys.CurrentScore, 0) != _shownScore) UpdateScore();
    }

    public void showSpendCurrencyParticles()
    {
        if (spendCurrenyParticles is null) return;
        spendCurrenyParticles.Emit(BurstCount);
        spendCurrenyParticles.GetComponent<AudioSource>()?.Play();
    }

    /// After startWait seconds of game time: a coin burst and amountToAd more cash.
    public Coroutine showAddCurrencyParticles(int amountToAd, float startWait) => StartCoroutine(AddCurrency(amountToAd, startWait));

    System.Collections.IEnumerator AddCurrency(int amount, float wait)
    {
        if (wait > 0f) yield return Wait.Seconds(wait);
        showSpendCurrencyParticles();
        Keys.AddDollars(amount);
        updateDollarsText();
    }

    public void addCurrency(int val) => showAddCurrencyParticles(val, 1.5f);

    public void addRewardAfterWatchingAd() => showAddCurrencyParticles(VideoReward, 0f);

    public void GiveStartRewardPopup() => Show(welcomeMsgObj);

    public void takeStartCashOnClick()
    {
        PlayClick();
        Settings.Set(SettingKeys.StartCashAwarded, 1);
        Hide(welcomeMsgObj);
        showAddCurrencyParticles(WelcomeBonus, 0f);
    }

    // ---- sound and sensitivity ----

    public static bool soundOn => PlayerSettings.soundOn;

    public void setUpSound()
    {
        bool on = soundOn;
        PlayerSettings.ApplyVolume();
        if (soundsImg is not null) soundsImg.color = on ? Platform.Ui.Theme.accentStrong : Platform.Ui.Theme.panelLight;
        if (soundsLabel is not null) soundsLabel.text = on ? "SOUND  ON" : "SOUND  OFF";
    }

    public void soundsBtnOnClick()
    {
        Settings.Set(SettingKeys.Sound, soundOn ? 0 : 1);
        Log.Debug("Called");
        setUpSound();
    }

    public void OnSensitivityValueChanged()
    {
        if (sensitivitySlider is not null) Settings.Set(SettingKeys.Sensitivity, sensitivitySlider.value);
    }

    // ---- showing panels that may be screens ----

    /// Shows a panel: opens it when it is a screen of the stack, so it takes the keyboard.
    public static void Show(GameObject? panel)
    {
        if (panel is null) return;
        if (panel.GetComponent<Platform.Ui.UiScreen>() is { } s) s.Open();
        else panel.SetActive(true);
    }

    public static void Hide(GameObject? panel)
    {
        if (panel is null) return;
        if (panel.GetComponent<Platform.Ui.UiScreen>() is { } s) s.Close();
        else panel.SetActive(false);
    }
}
