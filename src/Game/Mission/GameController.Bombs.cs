using System.Collections;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Mission;

/// Bombs: blast damage, the countdown's end, remote detonation, the bomb spot and defusing a planted bomb.
public sealed partial class GameController
{
    public TriggerObjectBehaviour? triggerBombPoint;
    public bool playerOnBombSpot;
    public GameObject? indicator;
    public GameObject? defuseKitIndicator;
    public float defuseTimeCount;
    public bool isDefusing;
    public bool CanDefuseBomb;

    /// Distance from a bomb within which looking at it makes the player able to defuse it.
    public const float DefuseReach = 3f;

    /// The enemy's bomb the player is to defuse, marked on screen until it is defused or goes off.
    public GameObject? bombToDefuse;

    /// The off-screen indicator's style of the bomb's marker (amber).
    public const int BombMarkerStyle = 1;

    /// Progress that one defuse tick (1/60 s) adds.
    public const float DefuseStep = 0.1f;

    Coroutine? _defuse;
    int _defuseTicks;
    bool _indicatorLooked, _defuseIndicatorLooked;
    // ---- bombs ----

    /// Blast damage of a bomb: kills the cover-fighting enemies in range, and the player 0.25 s later when in range.
    public bool DamageOnPlayer(Transform bomb)
    {
        DamageOnEnemy(bomb);
        if (mainPlayer is null || Vector3.Distance(mainPlayer.position, bomb.position) > bombDamageRadius) return false;
        Invoke(nameof(DiePlayer), 0.25f);
        return true;
    }

    readonly Collider[] _blastHits = new Collider[128];

    public void DamageOnEnemy(Transform bomb)
    {
        Log.Debug("Called ");
        int n = Physics.OverlapSphereNonAlloc(bomb.position, bombDamageRadius, _blastHits);
        for (int k = 0; k < n; k++)
        {
            var body = _blastHits[k].GetComponentInParent<IBlastKillable>();
            _blastHits[k] = null!;
            body?.KilledByBlast();
        }
    }

    public void DiePlayer() => playerCharacter?.ApplyDamage(200f, explosion: true);

    /// The countdown ran out: the planted bomb goes off; with none planted (the hostage level's countdown) nothing.
    public void TimeUpBalstTheBomb()
    {
        if (plantedBomb.Exists() && plantedBombBehaviour.Exists()) plantedBombBehaviour!.BlastBomb();
    }

    /// Whether the player may plant: on a wave level on the terrorist side; on any other level when it asks for
    /// bombs, whichever the side.
    public bool canPlantBombs => levelHandler is not null ? playerType == PlayerType.Terrorist : LevelController.instance is { isBombPlant: true };

    /// A task controller that decides this level's outcome (its tasks, not a bomb's blast).
    public bool hasTaskOutcome => levelHandler is null && LevelController.instance is { totalScenerio: > 0 };

    public void PlayFastBeep() => plantedBombBehaviour?.PlayBeepSound(true);

    /// Remote detonation on bomb levels with scripted enemies.
    public void detotanteBomb()
    {
        if (isGameOver || isGameComplete) return;
        ui?.timerObj?.SetActive(false);
        ui?.detonateButton?.SetActive(false);
        float distance = mainPlayer is not null && plantedBomb.Exists()
            ? Vector3.Distance(mainPlayer.position, plantedBomb!.transform.position) : float.PositiveInfinity;
        Log.Debug("distance " + distance);
        // The planted bomb goes off where it stands.
        if (plantedBomb.Exists() && plantedBomb!.GetComponent<PlantedBombBehaviour>()?.blastEffect is { } blast)
            Instantiate(blast, plantedBomb.transform.position, Quaternion.Identity);
        if (distance < RemoteBlastSafeDistance)
        {
            playerCharacter?.ApplyDamage(200f, explosion: true);
            return;
        }
        // The detonation wins the mission now: a death in the next two seconds no longer turns it into a loss.
        isGameComplete = true;
        var p = mainPlayer?.position ?? Vector3.Zero;
        var player = mainPlayer?.gameObject;
        foreach (var enemy in FindObjectsOfType<IScriptedEnemy>())
            enemy.damageHit(100, p, p, player!, true, true, false);
        Invoke(nameof(clearBombLevel), 2f);
    }

    /// Offers the DETONATE button once a bomb is planted, on a level with scripted enemies.
    public void OfferRemoteDetonation()
    {
        if (isGameOver || isGameComplete || ui?.detonateButton is not { } button || !plantedBomb.Exists()) return;
        if (FindObjectOfType<IScriptedEnemy>() is null) return;
        button.SetActive(true);
    }

    public void clearBombLevel()
    {
        if (isGameOver) return;
        if (Settings.Get(SettingKeys.LevelsCleared, 0) < GlobalVariables.currentLevelNumber)
            Settings.Set(SettingKeys.LevelsCleared, GlobalVariables.currentLevelNumber);
        ui?.plantBombCompletedParent?.SetActive(true);
        Time.timeScale = 0f;
    }

    // ---- bomb spot ----

    public void PlayerTrigger(GameObject? triggerObject, bool isEnter)
    {
        if (triggerObject is not null) triggerBombPoint = triggerObject.GetComponent<TriggerObjectBehaviour>();
        playerOnBombSpot = isEnter;
        if (!_indicatorLooked)
        {
            _indicatorLooked = true;
            var bomb = ui?.uiWeapons.bomb;
            indicator = bomb is not null && bomb.transform.childCount > 0 ? bomb.transform.GetChild(0).gameObject : null;
        }
        indicator?.SetActive(isEnter);
        // The centre prompt offers the plant while the player stands on a spot they may plant at.
        ShowNewBombButton(isEnter && canPlantBombs, triggerObject);
    }

    public void EnableBombSituation(bool isEnable) => plantBomb?.EnableBombScenerio(isEnable);

    public void ShowBombPlantedUi() => ui?.showBombTimer();

    public void plantBombOnClick()
    {
        ui?.PlayClick();
        ui?.showBombTimer();
    }

    public void ShowNewBombButton(bool isShow, GameObject? triggerObj) => ui?.ShowNewBombButton(isShow, triggerObj);

    // ---- defusing ----

    /// The enemy planted a bomb for the player to defuse: it is marked over it, or at the screen's edge when out of
    /// view, and near it the HUD says how to defuse it.
    public void MarkBombToDefuse(GameObject bomb)
    {
        plantedBomb = bomb;
        bombToDefuse = bomb;
        OffScreenIndicator.instance?.AddIndicator(bomb.transform, BombMarkerStyle, inView: true);
    }

    /// The bomb is defused or gone off: its marker and the prompt go.
    public void UnmarkBombToDefuse()
    {
        if (bombToDefuse is not null) OffScreenIndicator.instance?.RemoveIndicator(bombToDefuse.transform);
        bombToDefuse = null;
        ui?.ShowDefusePrompt(false);
    }

    /// The prompt shows while the player stands within reach of the marked bomb and is not defusing it.
    void DefusePromptStep()
    {
        var bomb = bombToDefuse;
        if (bomb is null) return;
        bool near = !isBombDefuse && !isDefusing && !isGameOver && !isGameComplete && mainPlayer is not null && bomb.activeInHierarchy
            && Vector3.Distance(mainPlayer.position, bomb.transform.position) < DefuseReach;
        ui?.ShowDefusePrompt(near);
    }

    public void BombDefuseButton(bool isActive, GameObject? bomb)
    {
        if (!_defuseIndicatorLooked)
        {
            _defuseIndicatorLooked = true;
            var kitButton = ui?.uiWeapons.defuseKit;
            defuseKitIndicator = kitButton is not null && kitButton.transform.childCount > 0 ? kitButton.transform.GetChild(0).gameObject : null;
        }
        if (isActive && bomb is not null && mainPlayer is not null && Vector3.Distance(mainPlayer.position, bomb.transform.position) < DefuseReach)
        {
            CanDefuseBomb = true;
            plantedBomb = bomb;
            if (defuseKitIndicator is { activeSelf: false }) defuseKitIndicator.SetActive(true);
        }
        else if (defuseKitIndicator is { activeSelf: true }) defuseKitIndicator.SetActive(false);
    }

    public void OnDefuseBombButtonClick(bool isDefusing)
    {
        if (isBombDefuse || !CanDefuseBomb || isGameOver || isGameComplete) return;
        // The flag comes first: the sequence tests it on its first step.
        this.isDefusing = isDefusing;
        if (isDefusing)
        {
            if (_defuse is not { isRunning: true }) _defuse = StartCoroutine(DefuseSequence());
            if (plantedBomb.Exists()) weaponInventory?.ShowDefuseKit(plantedBomb!.transform);
            levelHandler?.SetEnemyDamage(5f);
        }
        else
        {
            _defuseTicks = 0;
            defuseTimeCount = 0f;
            ui?.ShowFiller(0f);
            weaponInventory?.HideDefuseKit();
            levelHandler?.SetEnemyDamage(0.5f);
        }
    }

    IEnumerator DefuseSequence()
    {
        var ticks = new TickClock();
        int due = 1;   // the first step comes at once
        while (!isBombDefuse && isDefusing)
        {
            for (; due > 0 && !isBombDefuse; due--)
            {
                _defuseTicks++;
                defuseTimeCount = _defuseTicks * DefuseStep;
                ui?.ShowFiller(defuseTimeCount / defuseTime);
                if (_defuseTicks * (double)DefuseStep >= defuseTime - 1e-6) BombDefused();
            }
            if (isBombDefuse) yield break;
            yield return null;
            due = ticks.Take(Time.deltaTime);
        }
    }

    void BombDefused()
    {
        isBombDefuse = true;
        UnmarkBombToDefuse();
        if (ui?.timerObj is { } timer)
        {
            if (timer.GetComponent<TimerController>() is { } t) t.isCalculateTime = true;
            timer.SetActive(false);
        }
        ui?.ShowHintsPopUp("BOMB DEFUSED", "Bomb Has Been Defused Counter Terrorist Wins");
        if (plantedBomb.Exists()) Disarm(plantedBomb!);
        _defuseTicks = 0;
        defuseTimeCount = 0f;
        ui?.ShowFiller(0f);
        weaponInventory?.HideDefuseKit();
        Invoke(nameof(setMissionCompleted), 2f);
    }

    /// A defused bomb: its last child goes, its beeping stops and the look ray no longer takes it for a bomb.
    public static void Disarm(GameObject bomb)
    {
        var t = bomb.transform;
        if (t.childCount > 0) t.GetChild(t.childCount - 1).gameObject.SetActive(false);
        if (bomb.GetComponent<Engine.Audio.AudioSource>() is { } a)
        {
            a.Stop();
            a.enabled = false;
        }
        bomb.tag = Tags.Untagged;
    }
}
