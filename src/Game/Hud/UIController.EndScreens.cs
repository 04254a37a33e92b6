/*
 * Runs the end of a level: it shows the lost, won or hostage screen, records the outcome, and
 * leads out to a restart or the main menu. A normal win is a coroutine that saves progress at
 * once, waits, banks the reward, and only then plays the count-up, which is display only. The
 * count, the end sounds and the buttons share the counter's audio source and the running reward
 * total. Restarting and leaving go by way of the ad manager when there is one.
 */
using System.Collections;
using BreachPoint.Ads;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The end screens (game over, mission complete with its reward count, the hostage level's) and the ways out.
public sealed partial class UIController
{
    public GameObject? gameOverParent;
    /// The line under the game-over title: why the mission was lost.
    public Text? gameOverCauseText;
    public GameObject? levelCompletedMessagePanel;
    public GameObject? missionCompleteParent;
    public Text? enemiesKilledVal, enemiesKilledBonus;
    public Text? headShotsVal, headShotsBonus;
    public Text? healthRemainingVal, healthRemainingBonus;
    public Text? totalRewardText;
    public GameObject? centerLine;
    public GameObject? btnParent;
    public Button? doubleRewardBtn;
    public int totalRewardEarned;
    public GameObject? loadingScreen;
    public AudioClip? levelCompleteSound, levelFailSound;

    public const string MainMenuScene = "MainMenu";
    public const string GameplaySceneForRestart = "GamePlay";

    /// <summary>
    /// Set on the first win report and not cleared here, so later calls to the coroutine end at
    /// once.
    /// </summary>
    bool _rewardCounted;

    // ---- end of level ----

    public void showGameOver()
    {
        // While the panel is showing, repeated calls stop here, so one loss is not counted as
        // several failures.
        if (gameOverParent is null || gameOverParent.activeInHierarchy) return;
        ShowHud(false);
        bombHUD?.SetActive(false);
        timerObj?.SetActive(false);
        SetText(gameOverCauseText, gc?.gameOverCause ?? "");
        gameOverParent.SetActive(true);
        GlobalVariables.CountFailure();
        PlayLevelEndSound(false);
    }

    public IEnumerator showMissionCompleteUI(int enemiesKilled, int enemiesReward, int bomb, int bombReward, int healthRemaining, int healthBonusReward)
    {
        // A won level is counted once, however often it is reported.
        if (_rewardCounted) yield break;
        _rewardCounted = true;
        // Progress only rises: replaying level 2 with 5 stored leaves 5. It is written before the
        // first wait, so leaving during the sequence keeps it.
        if (Settings.Get(SettingKeys.LevelsCleared, 0) < GlobalVariables.currentLevelNumber)
            Settings.Set(SettingKeys.LevelsCleared, GlobalVariables.currentLevelNumber);
        int total = 0;
        float value = 0f;
        ShowHud(false);
        yield return Wait.Seconds(2.5f);

        levelCompletedMessagePanel?.SetActive(true);
        PlayLevelEndSound(true);
        yield return Wait.Seconds(2f);

        // Stored as the reward screen opens, before any of it is shown, so a process ended from here on keeps it.
        Wallet.AddDollars(enemiesReward + bombReward + healthBonusReward);
        levelCompletedMessagePanel?.SetActive(false);
        // Only a game with adverts on offers the video that doubles the reward.
        doubleRewardBtn?.gameObject.SetActive(AdsManager.Instance.Exists() && AdsManager.Instance!.advertsOn);
        missionCompleteParent?.SetActive(true);
        SetText(enemiesKilledVal, NumberText.Of(enemiesKilled));
        SetText(enemiesKilledBonus, NumberText.Of(enemiesReward));
        // The head-shot fields carry the bomb figures on this screen.
        SetText(headShotsVal, NumberText.Of(bomb));
        SetText(headShotsBonus, NumberText.Of(bombReward));
        SetText(healthRemainingVal, NumberText.Of(healthRemaining) + "%");
        SetText(healthRemainingBonus, NumberText.Of(healthBonusReward));
        SetText(totalRewardText, NumberText.Of(0));
        yield return Wait.Seconds(0.5f);

        if (centerLine is not null)
        {
            // Shrunk to nothing before it is activated, so it does not flash at full size ahead of
            // the tween.
            centerLine.transform.localScale = Vector3.Zero;
            centerLine.SetActive(true);
            Tween.ScaleTo(centerLine.transform, Vector3.One, 0.2f, Ease.OutBack).SetUnscaled(false);
        }
        yield return Wait.Seconds(0.2f);

        counterSound?.Play();
        // Counts up at 500 a second, so 300 takes about 0.6 seconds. The loop can end on equality
        // because MoveTowards stops exactly on the target instead of passing it. A reward of zero
        // skips the loop.
        while (total != enemiesReward)
        {
            value = Mathf.MoveTowards(value, enemiesReward, 500f * Time.deltaTime);
            total = (int)value;
            SetText(totalRewardText, NumberText.Of(total));
            // No frame is given up once the target is reached, so the sound stops in the same
            // frame as the last number.
            if (total != enemiesReward) yield return null;
        }
        counterSound?.Stop();
        yield return Wait.Seconds(0.2f);

        // The bomb reward is added in one step, without counting.
        total += bombReward;
        SetText(totalRewardText, NumberText.Of(total));
        yield return Wait.Seconds(0.2f);

        int target = total + healthBonusReward;
        // The float restarts from the new total, since it still holds the sum without the bomb
        // reward. This stretch runs at 100 a second, so a bonus of 50 takes about half a second.
        value = total;
        counterSound?.Play();
        while (total != target)
        {
            value = Mathf.MoveTowards(value, target, 100f * Time.deltaTime);
            total = (int)value;
            SetText(totalRewardText, NumberText.Of(total));
            if (total != target) yield return null;
        }
        counterSound?.Stop();
        yield return Wait.Seconds(0.3f);

        // Holds the full sum before the buttons' parent opens; doubleReward works from this value.
        totalRewardEarned = total;
        btnParent?.SetActive(true);
        Settings.Set(SettingKeys.CurrentScore, Settings.Get(SettingKeys.CurrentScore, 0) + Random.Range(1, 10));
    }

    static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }

    public void doubleReward()
    {
        // The button's own interactable flag marks the doubling as used, so a second call through
        // a disabled button changes nothing. A total of 450 becomes 900 once.
        if (doubleRewardBtn is { interactable: false }) return;
        totalRewardEarned *= 2;
        SetText(totalRewardText, NumberText.Of(totalRewardEarned));
        if (doubleRewardBtn is not null) doubleRewardBtn.interactable = false;
    }

    public void showHostageLevelComplete()
    {
        ShowHud(false);
        timerObj?.SetActive(false);
        // The sound plays only when the panel goes from hidden to shown, so a repeated call does
        // not replay it. The progress write below can repeat harmlessly, as it only ever raises
        // the number.
        if (hostageCompleteParent is { activeInHierarchy: false })
        {
            hostageCompleteParent.SetActive(true);
            PlayLevelEndSound(true);
        }
        if (Settings.Get(SettingKeys.LevelsCleared, 0) < GlobalVariables.currentLevelNumber)
            Settings.Set(SettingKeys.LevelsCleared, GlobalVariables.currentLevelNumber);
    }

    public void PlayLevelEndSound(bool isGameComplete)
    {
        var clip = isGameComplete ? levelCompleteSound : levelFailSound;
        // Without a clip or an audio source the level ends silently.
        if (clip is null || counterSound is null) return;
        counterSound.PlayOneShot(clip, 1f);
    }

    // ---- leaving the level ----

    public void restartLevel()
    {
        PlayClick();
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnReplayButton();
        loadingScreen?.SetActive(true);
        StartCoroutine(LoadMenuAfterSomeSeconds());
    }

    public IEnumerator LoadMenuAfterSomeSeconds()
    {
        // Waits in real time, so a game clock stopped by a pause does not hold up the restart.
        // Despite the method's name, the scene loaded is the gameplay one.
        yield return Wait.Realtime(3f);
        Scenes.LoadSceneAsync(GameplaySceneForRestart);
    }

    public void loadMainMenu()
    {
        PlayClick();
        var ads = AdsManager.Instance;
        if (ads.Exists())
        {
            ads!.OnHomeButton();
            ads.LoadScene(MainMenuScene);
        }
        // Without an ad manager the menu still loads.
        else Scenes.LoadScene(MainMenuScene);
    }
}
