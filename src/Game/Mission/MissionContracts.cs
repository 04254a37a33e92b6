using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission;

// What the mission's rules call on the parts built over them (the HUD, the wave handler, the enemies), so the rules
// name none of those parts.

/// The HUD as the level's components reach it through the mission controller: the bombs, the bombers, hints, the
/// wave and hostage levels.
public interface IMissionHud
{
    GameObject? hudParent { get; }
    /// Carries the bomb countdown.
    GameObject? timerObj { get; }
    /// "[Enter] SKIP" while the enemy bomber's scene plays.
    GameObject? skipSceneHint { get; }

    void ShowStartPanel(string _tite, string _msg);
    void ShowHintsPopUp(string title, string description);
    void ShowFiller(float value);
    void ShowBombIsDefusing(float value);
    void ShowHitMarker(bool headShot, bool kill);
    void showBombTimer();
    void EnableBombHands(bool isEnable);
    void EnableBombFiller(bool isEnable);
    void FillBombTimer(float totalTime, float currentTime, float timeToShow);
    /// Shakes the player's view (a blast nearby).
    void ShakeView(float amount, float duration);
}

/// The player kit's input state as the touch controls hold it.
public interface IMissionInput
{
    FpsInput? input { get; }
    void walkBtnUnPressed();
    void runBtnUnPressed();
    void selectGrenade();
    void deselectGrenade();
    void updateSensitivity();
}

/// The wave handler of a wave level, as the mission controller, the bombs and the bomber call it.
public interface IWaveHandler
{
    Transform? playerPosition { get; }
    int totalKilledEnemy { get; }
    void LevelStartDescription();
    void OnLevelStart();
    void ShowEnemyWave();
    void TerroristPlayerFailed();
    void OnLevelBorderCross();
    void AlertAllEnemies();
    void NormalAllEnemies();
    void SetEnemyDamage(float value);
}

/// A simple enemy: a task level wakes it, a flash-bang blinds it by its distance to the blast.
public interface ISimpleEnemy
{
    bool isDead { get; }
    void sawPlayerInRange(GameObject player);
    void hitByFlash(Vector3 flashPos);
}

/// A scripted terrorist: alerted by its level, blinded by a flash-bang, caught by a remote detonation.
public interface IScriptedEnemy
{
    void getAlert();
    void MakeEnemyFlash();
    void damageHit(float damage, Vector3 attackDir, Vector3 attackerPos, GameObject? attacker, bool isPlayer, bool isExplosion, bool isHeadShot);
}

/// A body that a bomb's blast kills outright (the cover-fighting soldiers).
public interface IBlastKillable
{
    void KilledByBlast();
}

/// The in-play task panel of a task level.
public interface ITaskPanel
{
    /// Shows the rows of the active tasks and reads their counts from the task controller.
    void ShowTasks(ILevelTasks tasks, bool isBombPlant, bool isTotalEnemies, bool isHeadShot, bool isSpecialGun, bool isGrenade);
    void UpdateTaskUI();
    void ShowTaskCompletedAnim(string taskName);
}

/// The start pop-up that lists a task level's tasks.
public interface ITaskPopUp
{
    void SetTaskUI(bool isBombPlant, int bombCount, bool isTotalEnemies, int enemiesCount, bool isHeadShot, int headShotCount,
        bool isGunProperties, int gunKillCount, string gunName, bool isGrenade, int grenadeCount);
}
