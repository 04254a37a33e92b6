using BreachPoint.Engine.Audio;
using BreachPoint.Hud;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission;

/// The hub of a running mission: level set-up, damage to the player, hits and head-shots, bomb blasts, the two
/// outcomes (only the first one counts), pause, hints, music and the rewarded video. It is the player kit's listener.
public sealed partial class GameController : Behaviour, IPlayerKitEvents
{
    // Held per world: each runtime has its own controller.
    static GameController? _instance
    {
        get => Held<GameController>.Current;
        set => Held<GameController>.Current = value;
    }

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
    public IMissionInput? input;
    public Transform? mainPlayer;
    public FpsPlayer? playerCharacter;
    public UIController? ui;
    /// The HUD as the level's components reach it.
    public IMissionHud? hud => ui;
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
    public float bombDamageRadius = 20f;
    public int bombExplosionTime = 20;
    public float defuseTime = 10f;

    /// Below this height the player has left the level's ground and dies.
    public float fallDeathHeight = -25f;

    /// Distance from a remotely detonated bomb that the player does not survive.
    public const float RemoteBlastSafeDistance = 7f;

    // ---- run-time ----
    public PlayerType playerType;
    public IWaveHandler? levelHandler;
    public int headShots;
    /// Why the mission was lost, as the game-over screen says it under its title (the first outcome's).
    public string gameOverCause = "";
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
            // The HUD's counters follow the model.
            mission.SetThrowables(Math.Max(0, Settings.Get(SettingKeys.Grenades, 0)) + Math.Max(0, missionGrenades),
                Math.Max(0, Settings.Get(SettingKeys.Flashbang, 0)) + Math.Max(0, missionFlashBangs));
        }
        mission.SetHealth(playerHP, maxPlayerHP);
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
        mission.outcomeChanged += KeepBestResults;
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
    Action<Weapon>? _onFired;

    void BindKit()
    {
        if (kit is null) return;
        kit.player.events = this;
        _onWeaponChanged = _ => updateAmmoInfo();
        _onAmmoChanged = _ => updateAmmoInfo();
        kit.inventory.weaponChanged += _onWeaponChanged;
        kit.shooter.fired += _onAmmoChanged;
        kit.shooter.fired += _onFired = _ => mission.stats.ShotFired();
        foreach (var w in kit.weapons) w.reloaded += _onAmmoChanged;
    }

    void UnbindKit()
    {
        if (kit is null || _onWeaponChanged is null) return;
        kit.inventory.weaponChanged -= _onWeaponChanged;
        kit.shooter.fired -= _onAmmoChanged;
        kit.shooter.fired -= _onFired;
        foreach (var w in kit.weapons) w.reloaded -= _onAmmoChanged;
        if (ReferenceEquals(kit.player.events, this)) kit.player.events = null;
    }

    // The kit takes the same amount off its own hit points right after this report.
    public void OnPlayerDamage(float amount, GameObject? attacker, bool explosion, bool melee) => TakeDamage(amount, kitApplies: true);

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
        if (standing) mission.stats.EnemyHit(hit.explosion, !hit.explosion && (hit.tag == Tags.EnemyHead || hit.tag == Tags.Head), !struck!.canTakeDamage);
    }

    static bool IsEnemyPart(string tag) =>
        tag == Tags.EnemyHead || tag == Tags.EnemyBody || tag == Tags.Head || tag == Tags.Body || tag == Tags.Legs;

    /// A flash-bang went off: the simple enemies in sight of it are blinded by their distance to it.
    public void OnThrowableDetonated(Vector3 position, bool flashBang)
    {
        if (!flashBang) return;
        foreach (var enemy in FindObjectsOfType<ISimpleEnemy>()) enemy.hitByFlash(position);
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

    // ---- per frame ----

    public override void Update()
    {
        PainFlashStep();
        mission.stats.Tick(Time.deltaTime);
        DefusePromptStep();
        if (kitInput is { fireHold: true }) updateAmmoInfo();
        // Leaving the level's ground is a death.
        if (mainPlayer is not null && mainPlayer.position.Y < fallDeathHeight && playerCharacter is { isAlive: true })
            playerCharacter.ApplyDamage(200f);
    }
}
