using System.Collections;
using BreachPoint.Mission;

namespace BreachPoint.Hud;

/// The bomb interface: the plant button, the planting view and its transition, the plant bar and the countdown.
public sealed partial class UIController
{
    // ---- bomb planting ----

    public void OnBombButtonClick()
    {
        if (gc is { canPlantBombs: true }) EnableBombHands(true);
    }

    public void StartBombPlant(bool isPress)
    {
        plantBomb?.StartBombPlanting(isPress);
        EnableBombFiller(isPress);
    }

    /// "[Enter] SKIP" while the enemy bomber's scene plays.
    public GameObject? skipSceneHint;

    /// The HUD's "Aim at the bomb and hold E", near the enemy's bomb.
    public GameObject? defusePrompt;

    public void ShowDefusePrompt(bool show)
    {
        if (defusePrompt is not null && defusePrompt.activeSelf != show) defusePrompt.SetActive(show);
    }

    public void ShowNewBombButton(bool isShow, GameObject? bombTriggerObject)
    {
        newBombButton?.SetActive(isShow);
        bombTrigger = bombTriggerObject;
    }

    /// Whether the view is switching to or from the planting view right now.
    public bool inTransition => _transition is { isRunning: true };

    Coroutine? _transition;

    public void EnableBombHands(bool isEnable)
    {
        if (!isEnable)
        {
            _transition = StartCoroutine(WaitForPress(false));
            return;
        }
        // Away from a bomb spot, or while a transition runs, the button does nothing.
        if (gc is not { playerOnBombSpot: true } || inTransition || gc.isGameOver || gc.isGameComplete) return;
        _transition = StartCoroutine(WaitForPress(true));
        joystickParent?.SetActive(false);
    }

    public void EnableBombFiller(bool isEnable) => bombTimer?.gameObject.SetActive(isEnable);

    public void FillBombTimer(float totalTime, float currentTime, float timeToShow)
    {
        if (bombTimer is not null) bombTimer.fillAmount = totalTime > 0f ? currentTime / totalTime : 1f;
        if (bombTimeText is not null) bombTimeText.text = HudTexts.PlantClock((int)timeToShow);
    }

    public void showBombTimer()
    {
        if (timerObj is null) return;
        if (timerObj.GetComponent<TimerController>() is { } t)
        {
            t.detonateBomb = true;
            t.totalTime = gc?.bombExplosionTime ?? t.totalTime;
        }
        timerObj.SetActive(true);
    }

    public IEnumerator WaitForPress(bool isEnable)
    {
        yield return Wait.Seconds(0.1f);
        var overlays = fadeIn?.transform.parent?.gameObject;
        overlays?.SetActive(true);
        fadeIn?.SetActive(true);
        yield return Wait.Seconds(1.25f);
        gc?.EnableBombSituation(isEnable);
        hudParent?.SetActive(!isEnable);
        bombHUD?.SetActive(isEnable);
        joystickParent?.SetActive(!isEnable && touchControls);
        yield return Wait.Seconds(1f);
        fadeOut?.SetActive(true);
        fadeIn?.SetActive(false);
        yield return Wait.Seconds(1.5f);
        fadeOut?.SetActive(false);
        fadeIn?.SetActive(false);
        overlays?.SetActive(false);
    }
}
