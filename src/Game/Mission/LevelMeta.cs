/*
 * Holds a level's settings as plain mutable data, which LevelMeta gathers on one component. It
 * creates each data object up front, whatever levelType says, so a reader has to pick the one that
 * fits the kind. Nothing here checks the values against each other; the only logic turns the task
 * list into debug text.
 */
namespace BreachPoint.Mission;

public sealed class PlantBombAndFindPathData
{
    public int totalBombCount = 2;
    public int totalEnemies = 5;
}

public sealed class ShootASniperData
{
    /// <summary>
    /// Null until a target is assigned, so readers must allow for none.
    /// </summary>
    public GameObject? mainTarget;
    public bool isMainTaskAchieve;
}

public sealed class KillAllEnemiesData
{
    public int totalEnemies = 13;
    public int bombCount = 6;
}

public sealed class PlantOneBombData
{
    public bool isMainTaskAchieve;
}

/// The task list of a task level.
public sealed class LevelWithConditions
{
    /// <summary>
    /// Counts and flags are independent: a new list already holds 2 bombs and 5 enemies while
    /// isplantBomb and isKillEnemies are false.
    /// </summary>
    public int totalBombCount = 2;
    public int totalEnemies = 5;
    public int headShotCount;
    public int specificGunKillCount;
    public int grenadeKillEnemyCount;
    public bool isGiveInitialSpecialGun;
    public bool isplantBomb;
    public bool isKillEnemies;
    public bool isKillWithHeadShot;
    public bool isKillWithSpecificGun;
    public bool isKillWithGrenade;
    public string specificGunName = "";
}

/// What a level is about: its kind, its task list and its special guns.
public sealed class LevelMeta : Behaviour
{
    public TypeOfLevel levelType;
    public GunType gunType;
    public InitialGun initialGun;
    public PlantBombAndFindPathData plantBombAndFindData = new();
    public ShootASniperData shootASniper = new();
    public KillAllEnemiesData killAllTheEnemies = new();
    public PlantOneBombData plantABombData = new();
    public LevelWithConditions levelConditions = new();

    // Editor form toggles; no effect in play.
    public bool showInitialGunPanel, showBombProperties, showEnemiesProperties, showHeadShotProperties, showSpecificGunProperties, showGrenadeProperties;

    /// <summary>
    /// Reads only levelConditions and the two gun fields, so with an untouched task list it prints
    /// "Level data is : 2 : 5" for any levelType. The gun name comes from gunType.
    /// </summary>
    public string LevelDataText()
    {
        var c = levelConditions;
        return "Is Initial Gun" + c.isGiveInitialSpecialGun + " Gun is : " + initialGun + "isPlantBomb : " + c.isplantBomb
            + "Level data is : " + c.totalBombCount + " : " + c.totalEnemies + " :headShot Kill : " + c.isKillWithHeadShot
            + " HeadShot Count : " + c.headShotCount + " : SpecificGun : " + c.isKillWithSpecificGun + " Gun Name : " + gunType
            + " Gun Kill Count " + c.specificGunKillCount + " With Grenade : " + c.isKillWithGrenade + "Granade Count : " + c.grenadeKillEnemyCount;
    }

    public void PrintLevelData() => Log.Debug(LevelDataText());
}
