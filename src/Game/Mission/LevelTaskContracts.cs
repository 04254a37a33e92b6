namespace BreachPoint.Mission;

/// The counts of a task level as its panel and start pop-up show them.
public readonly record struct LevelTaskCounts(
    bool isBombPlant, int plantedBombCount, int totalLevelBombs,
    bool isShootEnemies, int killedEnemies, int totalEnemiesCount,
    bool isHeadShotKill, int KilledByHeadShots, int headShotCount,
    bool isSpecialGunKill, string specialGunName, int specialGunKilled, int specialGunCount, int SpecialGunId,
    bool isKillWithGrenade, int killedWithGrenade, int grenadeKillCount);

/// What the task panel reads from the level's task controller.
public interface ILevelTasks
{
    LevelTaskCounts taskCounts { get; }

    /// Fills the start pop-up with the level's tasks.
    void SetPopUi();
}

/// Task names shared by the task controller and its panel.
public static class TaskNames
{
    public const string Bomb = "Bomb";
    public const string TotalEnemies = "TotalEnemies";
    public const string Head = "Head";
    public const string SpecialGun = "SpecialGun";
    public const string Grenade = "Grenade";
}

/// The task rows' captions, as the panel shows them and a missed task is named.
public static class TaskCaptions
{
    public const string Bomb = "Plant bombs", Enemies = "Kill enemies", HeadShots = "Head-shots", Grenade = "Grenade kills";
}
