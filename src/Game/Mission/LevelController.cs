namespace BreachPoint.Mission;

/// The task controller of a task level: reads the level's conditions, counts bombs planted and kills (all, by
/// head-shot, with a given gun, by grenade), keeps the task panel current and ends the mission once the main
/// objectives are met: complete when every task is met too, over when a refinement was missed.
public sealed class LevelController : Behaviour, ILevelTasks
{
    static LevelController? _instance;

    static LevelController() => Runtime.RegisterStaticReset(() => _instance = null);

    /// The first controller enabled, kept while it exists.
    public static LevelController? instance => _instance.Exists() ? _instance : null;

    public LevelMeta? levelMeta;
    public bool allEnemiesActive;
    public GameObject? activationTrigger;
    public bool isGiveInitialGun;
    public string initialGunName = "";
    public int initialtGunId = 1;
    public bool isBombPlant;
    public int totalLevelBombs;
    public int plantedBombCount;
    public bool isShootEnemies;
    public int totalEnemiesCount;
    public int killedEnemies;
    public bool isHeadShotKill;
    public int headShotCount;
    public int KilledByHeadShots;
    public bool isSpecialGunKill;
    public string specialGunName = "";
    public int specialGunCount;
    public int specialGunKilled;
    /// <summary>
    /// Compared with the gun of each kill; SetLevelData stores 1 here when the level's gunType is
    /// none.
    /// </summary>
    public int SpecialGunId;
    public bool isKillWithGrenade;
    public int grenadeKillCount;
    public int killedWithGrenade;
    public int taskCompleted;
    /// <summary>
    /// Main objectives and refinements together: a level with bombs, kills and head-shots adds 3
    /// here but only 2 to totalScenerio.
    /// </summary>
    public int totaltask;
    public int totalScenerio;
    public int currentScenerioCount;
    /// <summary>
    /// Latches: the counts keep rising past their targets, and these stop a task from being
    /// completed twice.
    /// </summary>
    public bool isBombTaskCompleted, isEnemyTaskComplete, isHeadShotTaskCompleted, isSpeciaGunTaskCompleted, isGrenadeTaskCompleted;
    public GameController? gc;

    /// The simple enemies this controller wakes when the player enters its range (found under it when left empty).
    public ISimpleEnemy[] enemies = [];

    public const float PanelDelay = 1f;

    /// <summary>
    /// SetLevelData adds to totaltask and totalScenerio, so a second run would double them and the
    /// level could not be finished.
    /// </summary>
    bool _setUp;

    /// Set up once, the first time the level's tree is shown (it may be hidden and shown again at scene start).
    public override void OnEnable()
    {
        if (!_instance.Exists()) _instance = this;
        if (_setUp) return;
        _setUp = true;
        levelMeta ??= GetComponent<LevelMeta>();
        SetLevelData();
        Invoke(nameof(SetLeveltaskUI), PanelDelay);
    }

    public override void OnDestroy()
    {
        // Only the controller that holds the slot clears it, so destroying another one leaves the
        // instance in place.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    GameController? Game => gc.Exists() ? gc : GameController.instance;

    public void SetLevelData()
    {
        if (levelMeta is null) return;
        var c = levelMeta.levelConditions;
        if (c.isGiveInitialSpecialGun)
        {
            isGiveInitialGun = true;
            initialGunName = levelMeta.initialGun.ToString();
        }
        if (c.isplantBomb)
        {
            isBombPlant = true;
            totalLevelBombs = c.totalBombCount;
            totaltask++;
            totalScenerio++;
        }
        // Refinements belong to the kill objective: without it they are not read and add no task,
        // even if their conditions are set.
        if (!c.isKillEnemies) return;
        isShootEnemies = true;
        totalScenerio++;
        totaltask++;
        totalEnemiesCount = c.totalEnemies;
        if (c.isKillWithHeadShot)
        {
            isHeadShotKill = true;
            totaltask++;
            headShotCount = c.headShotCount;
        }
        if (c.isKillWithSpecificGun)
        {
            isSpecialGunKill = true;
            totaltask++;
            specialGunName = c.specificGunName;
            specialGunCount = c.specificGunKillCount;
            SpecialGunId = WeaponNumber((int)levelMeta.gunType);
        }
        if (c.isKillWithGrenade)
        {
            isKillWithGrenade = true;
            totaltask++;
            grenadeKillCount = c.grenadeKillEnemyCount;
        }
    }

    /// A gun value as a weapon number: none counts as weapon 1.
    static int WeaponNumber(int gun) => gun == 0 ? 1 : gun;

    public void SetLeveltaskUI()
    {
        var panel = TaskPanel;
        if (panel is null) return;
        panel.ShowTasks(this, isBombPlant, isShootEnemies, isHeadShotKill, isSpecialGunKill, isKillWithGrenade);
        panel.UpdateTaskUI();
    }

    public void SetPopUi() => SetTaskPopUpUI();

    public void SetTaskPopUpUI() => FindObjectOfType<ITaskPopUp>(includeInactive: true)?.SetTaskUI(isBombPlant, totalLevelBombs, isShootEnemies, totalEnemiesCount,
        isHeadShotKill, headShotCount, isSpecialGunKill, specialGunCount, specialGunName, isKillWithGrenade, grenadeKillCount);

    /// <summary>
    /// Built anew on each read, so a caller holds the counts of that moment and must read again
    /// after a kill or a plant.
    /// </summary>
    public LevelTaskCounts taskCounts => new(isBombPlant, plantedBombCount, totalLevelBombs, isShootEnemies, killedEnemies, totalEnemiesCount,
        isHeadShotKill, KilledByHeadShots, headShotCount, isSpecialGunKill, specialGunName, specialGunKilled, specialGunCount, SpecialGunId,
        isKillWithGrenade, killedWithGrenade, grenadeKillCount);

    // ---- counting ----

    public void EnemyKilled(Transform enemy, string hitAtBodyPartName, int playerGunName, bool isDieWithGrenade)
    {
        Log.Debug("Guns Id+" + playerGunName);
        killedEnemies++;
        Game?.killReports.SetKills(killedEnemies, totalEnemiesCount);
        if (isShootEnemies)
        {
            if (killedEnemies >= totalEnemiesCount && !isEnemyTaskComplete)
            {
                isEnemyTaskComplete = true;
                currentScenerioCount++;
                TaskCompleted(TaskNames.TotalEnemies);
            }
            if (isHeadShotKill)
            {
                if (hitAtBodyPartName == Platform.Tags.Head) KilledByHeadShots++;
                if (KilledByHeadShots >= headShotCount && !isHeadShotTaskCompleted)
                {
                    isHeadShotTaskCompleted = true;
                    TaskCompleted(TaskNames.Head);
                }
                RefreshPanel();
            }
            if (isSpecialGunKill)
            {
                if (playerGunName == SpecialGunId) specialGunKilled++;
                if (specialGunKilled >= specialGunCount && !isSpeciaGunTaskCompleted)
                {
                    isSpeciaGunTaskCompleted = true;
                    TaskCompleted(TaskNames.SpecialGun);
                }
                RefreshPanel();
            }
            if (isKillWithGrenade && isDieWithGrenade)
            {
                killedWithGrenade++;
                if (killedWithGrenade >= grenadeKillCount && !isGrenadeTaskCompleted)
                {
                    isGrenadeTaskCompleted = true;
                    TaskCompleted(TaskNames.Grenade);
                }
                RefreshPanel();
            }
        }
        CheckGameStatus();
        RefreshPanel();
    }

    /// A kill by a scripted or simple enemy: counted like a patrol kill, with the player's current weapon; a head-shot
    /// or grenade kill only when the enemy says so.
    public void EnemyKilled(Transform enemy) => EnemyKilled(enemy, Platform.Tags.Untagged, false);

    public void EnemyKilled(Transform enemy, string hitAtBodyPartName, bool isDieWithGrenade) =>
        EnemyKilled(enemy, hitAtBodyPartName, CurrentWeapon(), isDieWithGrenade);

    /// <summary>
    /// Read when the kill is reported. Without an inventory it gives 0, which matches no
    /// SpecialGunId set by SetLevelData, as those start at 1.
    /// </summary>
    int CurrentWeapon() => Game?.weaponInventory?.currentWeapon ?? 0;

    public void UpdateBombPlantedStatus()
    {
        plantedBombCount++;
        if (isBombPlant && plantedBombCount >= totalLevelBombs && !isBombTaskCompleted)
        {
            isBombTaskCompleted = true;
            currentScenerioCount++;
            TaskCompleted(TaskNames.Bomb);
        }
        CheckGameStatus();
        RefreshPanel();
    }

    public void TaskCompleted(string taskName)
    {
        taskCompleted++;
        var panel = TaskPanel;
        if (panel is null) return;
        panel.UpdateTaskUI();
        panel.ShowTaskCompletedAnim(taskName);
    }

    public void CheckGameStatus()
    {
        if (currentScenerioCount < totalScenerio) return;
        var game = Game;
        if (game is null) return;
        if (taskCompleted < totaltask) game.setGameOver(GameOverCause.TaskMissed, MissedTask());
        else if (!game.isGameOver) game.setMissionCompleted();
    }

    /// The first task not met, as its row on the task panel reads ("Head-shots 1/3").
    public string MissedTask()
    {
        if (isBombPlant && !isBombTaskCompleted) return TaskCaptions.Bomb + " " + plantedBombCount + "/" + totalLevelBombs;
        if (isShootEnemies && !isEnemyTaskComplete) return TaskCaptions.Enemies + " " + killedEnemies + "/" + totalEnemiesCount;
        if (isHeadShotKill && !isHeadShotTaskCompleted) return TaskCaptions.HeadShots + " " + KilledByHeadShots + "/" + headShotCount;
        if (isSpecialGunKill && !isSpeciaGunTaskCompleted) return specialGunName + " " + specialGunKilled + "/" + specialGunCount;
        if (isKillWithGrenade && !isGrenadeTaskCompleted) return TaskCaptions.Grenade + " " + killedWithGrenade + "/" + grenadeKillCount;
        return "";
    }

    void RefreshPanel() => TaskPanel?.UpdateTaskUI();

    /// The HUD's task panel, wherever the HUD put it.
    static ITaskPanel? TaskPanel => FindObjectOfType<ITaskPanel>(includeInactive: true);

    // ---- range and triggers ----

    /// The player entered the level's range: the simple enemies under this controller see the player and its
    /// scripted enemies are alerted.
    public void playerEnterInRange(GameObject player)
    {
        allEnemiesActive = true;
        activationTrigger?.SetActive(false);
        foreach (var e in enemies.Length > 0 ? enemies : GetComponentsInChildren<ISimpleEnemy>()) Wake(e, player);
        foreach (var t in GetComponentsInChildren<IScriptedEnemy>()) t.getAlert();
    }

    /// A trigger that wakes only the enemies it names.
    public void activateCertainEnemies(GameObject player, GameObject[] enemiesToActivate)
    {
        foreach (var go in enemiesToActivate)
        {
            if (!go.Exists()) continue;
            Wake(go.GetComponentInChildren<ISimpleEnemy>(true), player);
            go.GetComponentInChildren<IScriptedEnemy>(true)?.getAlert();
        }
    }

    static void Wake(ISimpleEnemy? enemy, GameObject player)
    {
        if (enemy is not null && (enemy as EngineObject).Exists() && !enemy.isDead) enemy.sawPlayerInRange(player);
    }

    public void enablePlantBomb() { }

    public void pickupBomb() { }

    public int GetGunId()
    {
        var gun = levelMeta?.initialGun ?? InitialGun.none;
        Log.Debug("StartGunIndex :" + gun);
        return WeaponNumber((int)gun);
    }

    /// <summary>
    /// Raises totaltask only, not totalScenerio: the added task must be reported through
    /// TaskCompleted before the main objectives are met, or the mission ends as over.
    /// </summary>
    public void AddATask() => totaltask++;

    /// <summary>
    /// Compares the counts rather than the latch, so it is also true when the target is 0, as in a
    /// level without this task.
    /// </summary>
    public bool HeadShotsTaskComplete() => KilledByHeadShots >= headShotCount;

    public bool SpecialGunTaskComplete() => specialGunKilled >= specialGunCount;

    public bool GrenadeTaskComplete() => killedWithGrenade >= grenadeKillCount;
}
