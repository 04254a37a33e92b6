/*
 * Starts, pauses and resumes play by setting Time.timeScale, with UIController.isPause marking the
 * pause menu, and fades the music in and out. The fades are coroutines that Awake and
 * setMissionCompleted start; they step by scaled time, so they stand still while the game is
 * frozen.
 */
using System.Collections;
using BreachPoint.Ads;
using BreachPoint.Hud;

namespace BreachPoint.Mission;

/// Play, pause, hints, the hostage level's hooks and the music.
public sealed partial class GameController
{
    // ---- play, pause, hints ----

    public void startMissionOnClick()
    {
        // Lifts a full freeze but leaves a non-zero time scale as it is.
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        mission.stats.Begin();
        ui?.PlayClick();
        levelHandler?.OnLevelStart();
        ui?.ShowHud(true);
    }

    public void pauseGameOnClick()
    {
        // Resuming sets the time scale to 1 without looking at the outcome, so a pause after the
        // end could undo the end's freeze.
        if (isGameOver || isGameComplete) return;
        UIController.isPause = true;
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnGamePause();
        ui?.PlayClick();
        ui?.showPauseMenu();
        Time.timeScale = 0f;
    }

    /// The window lost the focus in play: the pause menu, without the advert that the pause button offers.
    public void pauseGameOnFocusLost()
    {
        if (isGameOver || isGameComplete) return;
        UIController.isPause = true;
        ui?.showPauseMenu();
        Time.timeScale = 0f;
    }

    public void resumeGameOnclick()
    {
        UIController.isPause = false;
        ui?.PlayClick();
        Time.timeScale = 1f;
        ui?.hidePauseMenu();
    }

    public void showHintOnClick()
    {
        ui?.PlayClick();
        Time.timeScale = 0f;
    }

    public void hintGotItOnClick()
    {
        Time.timeScale = 1f;
        ui?.ShowHud(true);
    }

    public void showHintMenu() => ui?.showHintAndTimer();

    public void takePlayerInput()
    {
        // Walk and run are released before the HUD goes, so a button held at that moment does not
        // keep the player moving.
        input?.walkBtnUnPressed();
        input?.runBtnUnPressed();
        ui?.ShowHud(false);
    }

    /// <summary>
    /// Unlike setMissionCompleted, this freezes time at once and does not call mission.End, so no
    /// kill or bomb figures are passed on.
    /// </summary>
    public void setHostageLevelCompleted()
    {
        // An outcome like the others: the first one counts.
        if (isGameOver || isGameComplete) return;
        isGameComplete = true;
        if (kitInput is { } i) i.fireHold = false;
        Time.timeScale = 0f;
        ui?.showHostageLevelComplete();
    }

    public void hostagesBurnt() => setGameOver(GameOverCause.HostagesBurnt);

    // ---- music ----

    public const float MusicVolume = 0.4f;

    IEnumerator MusicFadeIn()
    {
        if (music is null) yield break;
        music.volume = 0f;
        music.Play();
        // The exact comparison ends because MoveTowards lands on its target without overshooting;
        // at 0.5 a second, 0 to 0.4 takes 0.8 s.
        while (music.volume != MusicVolume)
        {
            music.volume = Mathf.MoveTowards(music.volume, MusicVolume, 0.5f * Time.deltaTime);
            yield return null;
        }
    }

    IEnumerator MusicFadeOut()
    {
        if (music is null) yield break;
        while (music.volume > 0f)
        {
            music.volume = Mathf.MoveTowards(music.volume, 0f, 0.5f * Time.deltaTime);
            yield return null;
        }
    }
}
