using System.Collections;
using BreachPoint.Ads;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Enemies;
using BreachPoint.Hud;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;
using KS;
using UltimateAIPack;

namespace BreachPoint.Mission;

/// How a mission was lost.
public enum GameOverCause { Killed, BombWentOff, BombDefused, TaskMissed, HostagesBurnt }

public static class GameOverCauses
{
    /// The line under the game-over title.
    public static string Text(GameOverCause cause, string missedTask = "") => cause switch
    {
        GameOverCause.BombWentOff => "The bomb went off",
        GameOverCause.BombDefused => "The enemy defused the bomb",
        GameOverCause.TaskMissed => "Task missed: " + missedTask,
        GameOverCause.HostagesBurnt => "The hostages burnt",
        _ => "You were killed",
    };
}

/// The hub of a running mission: level set-up, damage to the player, hits and head-shots, bomb blasts, the two
/// outcomes (only the first one counts), pause, hints, music and the rewarded video. It is the player kit's listener.
public sealed partial class GameController : Behaviour, IPlayerKitEvents
{
    static GameController? _instance;

    static GameController() => Runtime.RegisterStaticReset(() => _instance = null);

    /// The scene's controller, looked up and kept on first use.
    public static GameController? instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindObjectOfType<GameController>(includeInactive: true);
            return _instance;
        }
        set => _instance = value;
    }

    // ---- scene references ----
    /// The kit's weapons by number (element N−1 is weapon N).
    public Weapon[] weapons = [];
    public WeaponInventory? weaponInventory;
    public MobleInputController? input;
    public Transform? mainPlayer;
    public FpsPlayer? playerCharacter;
    public UIController? ui;
    /// Level trees: element N−1 is level N.
    public GameObject?[] levels = [];
    public AudioSource? music;
    public GameObject? painFaid;
    public GameObject? falseEffectObj;
    public AudioClip[] flashSound = [];
    public PlantBomb? plantBomb;
    public GameObject? bomberEnemyCam;
    /// Where the player starts on a level without a wave handler (task and hostage levels).
    public Transform? startPoint;
    /// Grenades the level hands out for this mission; thrown first and never written to the stored stock.
    public int missionGrenades, missionFlashBangs;

    /// The player kit this controller listens to (its shooter, thrower and weapons report here).
    public FpsRig? kit;

    // ---- tuning ----
    public float playerHP = 100f;
    public float bombDamageRadius = 20f;
    public int bombExplosionTime = 20;
    public float defuseTime = 10f;

    /// Below this height the player has left the level's ground and dies.
    public float fallDeathHeight = -25f;

    /// Distance from a remotely detonated bomb that the player does not survive.
    public const float RemoteBlastSafeDistance = 7f;

    // ---- run-time ----
    public PlayerType playerType;
    public LevelHandler? levelHandler;
    public int headShots;
    public int grenadeCount, flashCount;
    public bool isGameComplete, isGameOver;
    /// Why the mission was lost, as the game-over screen says it under its title (the first outcome's).
    public string gameOverCause = "";
    public bool isBombBlast, isBombDefuse;
    public GameObject? plantedBomb;
    public PlantedBombBehaviour? plantedBombBehaviour;
    public Transform? bomberDestination;
    public int checkCounter;

    FpsInput? kitInput => input?.input;

    // ---- set-up ----

    public override void Awake()
    {
        _instance = this;
        Log.Debug("Player Type :" + GlobalVariables.playerType + "/bGunIndex :" + GlobalVariables.BigGunId);
        playerType = GlobalVariables.playerType;
        if (playerType == PlayerType.Terrorist) ui?.TerroristPlayer();
        else ui?.CounterTerroristPlayer();

        if (GlobalVariables.currentLevelNumber > 0)
        {
            grenadeCount = Math.Max(0, Settings.GetInt("Grenades", 0)) + Math.Max(0, missionGrenades);
            flashCount = Math.Max(0, Settings.GetInt("Flashbang", 0)) + Math.Max(0, missionFlashBangs);
            ui?.updateGrenadeCounter(grenadeCount);
            ui?.updateFlashCounter(flashCount);
        }
        SyncThrowableStock();

        foreach (var level in levels) level?.SetActive(false);
        Time.timeScale = 1f;
        int shown = GlobalVariables.currentLevelNumber - 1;
        if ((uint)shown < (uint)levels.Length) levels[shown]?.SetActive(true);
        else Log.Error($"GameController: no level tree {shown} for level {GlobalVariables.currentLevelNumber} ({levels.Length} trees)");

        if (mainPlayer is not null && (levelHandler?.playerPosition ?? startPoint) is { } start)
        {
            mainPlayer.position = start.position;
            mainPlayer.rotation = start.localRotation;
        }

        PlayerSettings.ApplyVolume();
        StartCoroutine(MusicFadeIn());

        if (weaponInventory is not null)
        {
            weaponInventory.SetOwned(1, true);
            weaponInventory.firstWeapon = 1;
            if (weaponInventory.currentWeapon >= 1) updateAmmoInfo();
        }
        BindKit();
    }

    public override void Start()
    {
        // The bomb countdown's clock texts are made now, not when a bomb is planted in play.
        TimeTexts.PrepareCountdown(bombExplosionTime);
        // A wave level opens with its typed briefing, any other with the timed start panel and its task list.
        if (levelHandler is not null) levelHandler.LevelStartDescription();
        else
        {
            // The bomb and defuse buttons follow the level's tasks, not the side.
            ui?.uiWeapons.bomb?.SetActive(canPlantBombs);
            ui?.uiWeapons.defuseKit?.SetActive(false);
            ui?.ShowHud(false);
            ui?.showLevelStartDetails();
        }
        if (weaponInventory is { currentWeapon: >= 1 }) updateAmmoInfo();
    }

    public override void OnDestroy()
    {
        UnbindKit();
        ForgetRewardedVideo();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- the player kit's reports ----

    Action<int>? _onWeaponChanged;
    Action<Weapon>? _onAmmoChanged;

    void BindKit()
    {
        if (kit is null) return;
        kit.player.events = this;
        _onWeaponChanged = _ => updateAmmoInfo();
        _onAmmoChanged = _ => updateAmmoInfo();
        kit.inventory.weaponChanged += _onWeaponChanged;
        kit.shooter.fired += _onAmmoChanged;
        foreach (var w in kit.weapons)
        {
            w.reloaded += _onAmmoChanged;
            // Every readout the weapon can show is made now, so firing and reloading allocate nothing.
            if (w.stats.usesAmmo) HudTexts.PrepareAmmo(w.stats.magazine, Math.Max(w.stats.reserve, w.bulletsToReload));
        }
    }

    void UnbindKit()
    {
        if (kit is null || _onWeaponChanged is null) return;
        kit.inventory.weaponChanged -= _onWeaponChanged;
        kit.shooter.fired -= _onAmmoChanged;
        foreach (var w in kit.weapons) w.reloaded -= _onAmmoChanged;
        if (ReferenceEquals(kit.player.events, this)) kit.player.events = null;
    }

    public void OnPlayerDamage(float amount, GameObject? attacker, bool explosion, bool melee) => takePlayerDamage(amount);

    public void OnWeaponHit(in WeaponHit hit)
    {
        // The HUD marks a hit on an enemy still standing, a head-shot and the hit that finishes it apart.
        var struck = IsEnemyPart(hit.tag) ? Damage.ReceiverOf(hit.collider) : null;
        bool standing = struck is { canTakeDamage: true };
        if (hit.tag == Tags.EnemyHead || hit.tag == Tags.EnemyBody)
        {
            hitEnemy((int)MathF.Round(hit.damage), hit.target, hit.direction, hit.explosion, hit.collider, hit.point, hit.weaponNumber,
                hit.point - hit.direction * hit.distance);
        }
        else
        {
            // A shot pipe starts the rescue through its own receiver; everything else that takes hits gets them the
            // same way, with where the shot started or the blast's centre, so blasts are measured from their centre.
            Damage.Deliver(hit.collider, hit.ToDamage(mainPlayer?.gameObject));
            if (hit.tag == Tags.Pipe) hitPipe();
        }
        if (standing) ui?.ShowHitMarker(!hit.explosion && (hit.tag == Tags.EnemyHead || hit.tag == Tags.Head), !struck!.canTakeDamage);
    }

    static bool IsEnemyPart(string tag) =>
        tag == Tags.EnemyHead || tag == Tags.EnemyBody || tag == Tags.Head || tag == Tags.Body || tag == Tags.Legs;

    /// A flash-bang went off: the simple enemies in sight of it are blinded by their distance to it.
    public void OnThrowableDetonated(Vector3 position, bool flashBang)
    {
        if (!flashBang) return;
        foreach (var enemy in FindObjectsOfType<EnemyBase>()) enemy.hitByFlash(position);
    }

    public void OnPlayerTrigger(GameObject trigger, bool entered)
    {
        if (trigger.CompareTag(Tags.BombPlant))
        {
            PlayerTrigger(trigger, entered);
            return;
        }
        if (entered && trigger.GetComponent<HintsDetector>() is { } hint)
        {
            hint.ShowHints();
            trigger.SetActive(false);
        }
        if (!entered && trigger.GetComponent<LevelBorder>() is not null) levelHandler?.OnLevelBorderCross();
    }

    public void OnLookRay(GameObject? target, float distance)
    {
        if (playerType != PlayerType.CounterTerrorist) return;
        if (target is not null && target.CompareTag(Tags.Bomb)) BombDefuseButton(true, target);
        else BombDefuseButton(false, null);
    }

    // ---- damage and hits ----

    public void takePlayerDamage(float damageVal)
    {
        // A dead player or a finished mission takes no more hits (each would run the death branch again).
        if (playerHP <= 0f || isGameOver || isGameComplete) return;
        StartPainFlash();
        playerHP = Mathf.Clamp(playerHP - damageVal, 0f, 100f);
        ui?.PlayerHealth(playerHP, 100f);
        if (playerHP > 0f) return;
        if (playerCharacter is not null) playerCharacter.isAlive = false;
        if (playerType == PlayerType.Terrorist && plantedBomb.Exists() && !isBombBlast && levelHandler is not null)
            levelHandler.TerroristPlayerFailed();
        else setGameOver();
    }

    // Each hit hides the pain overlay again 0.5 s of game time after it (its own timer, as a sequence per hit
    // would): the hide times wait in order here, so being hit allocates nothing.
    const float PainFlashSeconds = 0.5f;
    readonly Queue<double> _painFlashEnds = new(32);

    void StartPainFlash()
    {
        painFaid?.SetActive(true);
        _painFlashEnds.Enqueue(Time.timeAsDouble + PainFlashSeconds);
    }

    void PainFlashStep()
    {
        while (_painFlashEnds.Count > 0 && Time.timeAsDouble >= _painFlashEnds.Peek() - 1e-6)
        {
            _painFlashEnds.Dequeue();
            painFaid?.SetActive(false);
        }
    }

    /// A hit of the player's weapons on a cover-fighting enemy's head or body.
    public void hitEnemy(int damage, GameObject enemyObj, Vector3 direction) => hitEnemy(damage, enemyObj, direction, false, null, enemyObj.transform.position, 0);

    void hitEnemy(int damage, GameObject enemyObj, Vector3 direction, bool explosion, Collider? collider, Vector3 point, int weaponNumber,
        Vector3? origin = null)
    {
        // A blast that reaches a head is not a head-shot.
        if (enemyObj.CompareTag(Tags.EnemyHead) && !explosion)
        {
            Log.Debug("HeadShot");
            ui?.headShotEffect?.SetActive(true);
            headShots++;
        }
        var receiver = collider is not null ? Damage.ReceiverOf(collider) : enemyObj.GetComponentInParent<IDamageable>();
        if (receiver is null || !receiver.canTakeDamage) return;
        receiver.TakeDamage(new DamageInfo(damage, explosion ? DamageKind.Explosion : DamageKind.Bullet, point, direction, weaponNumber,
            mainPlayer?.gameObject, collider) { origin = origin });
    }

    public void AddHeadShot()
    {
        ui?.headShotEffect?.SetActive(true);
        headShots++;
    }

    public void hitPipe() { }

    // ---- outcomes ----

    public void setMissionCompleted()
    {
        // Only the first outcome counts, and it is credited once.
        if (isGameOver || isGameComplete) return;
        isGameComplete = true;
        if (kitInput is { } i) i.fireHold = false;
        if (playerCharacter is not null) playerCharacter.isAlive = false;
        ui?.timerObj?.SetActive(false);
        StartCoroutine(MusicFadeOut());
        // The kills of the level's own counter: the wave handler's, else the task controller's.
        int kills = levelHandler is not null ? levelHandler.totalKilledEnemy : LevelController.instance?.killedEnemies ?? 0;
        int bomb = isBombDefuse || isBombBlast ? 1 : 0;
        float hp = playerHP;
        if (ui is not null)
            StartCoroutine(ui.showMissionCompleteUI(kills, kills * 60, bomb, bomb * 100, (int)hp, (int)(hp * 0.5f)));
    }

    /// The mission is lost by the player's death.
    public void setGameOver() => setGameOver(GameOverCause.Killed);

    /// The enemy's defusal has run out its pause: the mission is lost.
    public void EnemyDefusedBomb() => setGameOver(GameOverCause.BombDefused);

    /// The mission is lost; a missed task names the task as its row reads.
    public void setGameOver(GameOverCause cause, string missedTask = "")
    {
        if (isGameComplete || isGameOver) return;
        isGameOver = true;
        gameOverCause = GameOverCauses.Text(cause, missedTask);
        if (kitInput is { } i) i.fireHold = false;
        StartCoroutine(GameOverSequence());
    }

    IEnumerator GameOverSequence()
    {
        yield return Wait.Seconds(1f);
        if (music is not null) music.volume = 0f;
        if (GlobalVariables.currentLevelNumber == 5) Settings.SetInt("isLevel5FailedOnce", 1);
        Invoke(nameof(freezeGame), 1.5f);
        ui?.showGameOver();
    }

    public void freezeGame() => Time.timeScale = 0f;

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
            var motor = _blastHits[k].GetComponentInParent<UltimateMotor>();
            _blastHits[k] = null!;
            if (motor is not null) motor.IsAlive = false;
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
        foreach (var enemy in FindObjectsOfType<TerroristController>())
            enemy.damageHit(100, p, p, player!, true, true, false);
        Invoke(nameof(clearBombLevel), 2f);
    }

    /// Offers the DETONATE button once a bomb is planted, on a level with scripted enemies.
    public void OfferRemoteDetonation()
    {
        if (isGameOver || isGameComplete || ui?.detonateButton is not { } button || !plantedBomb.Exists()) return;
        if (FindObjectOfType<TerroristController>() is null) return;
        button.SetActive(true);
    }

    public void clearBombLevel()
    {
        if (isGameOver) return;
        if (Settings.GetInt("LevelsCleared", 0) < GlobalVariables.currentLevelNumber)
            Settings.SetInt("LevelsCleared", GlobalVariables.currentLevelNumber);
        ui?.plantBombCompletedParent?.SetActive(true);
        Time.timeScale = 0f;
    }

    // ---- play, pause, hints ----

    public void startMissionOnClick()
    {
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        ui?.PlayClick();
        levelHandler?.OnLevelStart();
        ui?.ShowHud(true);
    }

    public void pauseGameOnClick()
    {
        if (isGameOver || isGameComplete) return;
        UIController.isPause = true;
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnGamePause();
        ui?.PlayClick();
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
        input?.walkBtnUnPressed();
        input?.runBtnUnPressed();
        ui?.ShowHud(false);
    }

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

    // ---- rewarded video ----

    public const int DoubleRewardAmount = 100;

    OnRewardedVideo? _rewardHandler;
    AdsManager? _rewardSource;
    bool _rewardCredited;

    /// Whether a double-reward video has been asked for and not yet answered.
    public bool rewardPending => _rewardSource is not null;

    public void doubleRewardOnClick()
    {
        var ads = AdsManager.Instance;
        if (!ads.Exists() || _rewardCredited || !isGameComplete) return;
        // Subscribe only when a video can be shown, and never twice.
        if (!ads!.HasRewardedVideo()) return;
        ForgetRewardedVideo();
        _rewardHandler ??= AdsManager_Instance_OnRewardedVideoCallBack;
        // The manager adds the handler only for a video that can play and calls it once with that video's outcome,
        // so a video closed early never leaves it to be credited by another caller's video.
        if (!ads.ShowRewardedVideo(RewardType.Cash, DoubleRewardAmount, _rewardHandler)) return;
        _rewardSource = ads;
    }

    public void AdsManager_Instance_OnRewardedVideoCallBack(RewardVideoResults _result, RewardType _rewardType, int _valueOfReward)
    {
        bool ours = _rewardSource is not null;
        ForgetRewardedVideo();
        if (!ours || _rewardCredited) return;
        if (_result != RewardVideoResults.Completed || _rewardType != RewardType.Cash) return;
        _rewardCredited = true;
        // The wallet gains what the screen shows as added: the reward earned, once more.
        long earned = Math.Max(0, ui?.totalRewardEarned ?? 0);
        doubltTheReward();
        BreachPoint.Menu.Keys.AddDollars((int)Math.Min(int.MaxValue, earned));
    }

    void ForgetRewardedVideo()
    {
        if (_rewardSource is not null && _rewardHandler is not null) _rewardSource.OnRewardedVideoCallBack -= _rewardHandler;
        _rewardSource = null;
    }

    public void doubltTheReward() => ui?.doubleReward();

    public void checkForBanner()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.ShowBannerTop();
        checkCounter++;
        if (checkCounter > 10) CancelInvoke(nameof(checkForBanner));
    }

    // ---- per frame ----

    public override void Update()
    {
        PainFlashStep();
        DefusePromptStep();
        if (kitInput is { fireHold: true }) updateAmmoInfo();
        // Leaving the level's ground is a death.
        if (mainPlayer is not null && mainPlayer.position.Y < fallDeathHeight && playerCharacter is { isAlive: true })
            playerCharacter.ApplyDamage(200f);
    }
}
