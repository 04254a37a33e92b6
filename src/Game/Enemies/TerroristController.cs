/*
 * Holds a scripted enemy's tuning and run-time state, its start-up and its frame loop. Apply must
 * run before Awake, which takes the starting values; Start finds the player and schedules SetUp,
 * which performs the one-time opening of the initial behaviour. From then on Update runs the flash
 * timer and shooting, then PerBehave acts on CurrentBehave. Coroutines set CurrentBehave and raise
 * waiting flags, and PerBehave clears those flags when the agent arrives, so a change to one side
 * must be matched on the other.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Enemies;

/// <summary>
/// Selects the display name in NameOf and the combat routine in RoutineOf. Select and CustomCover
/// have neither, so both lookups return null for them.
/// </summary>
public enum Enemies { Select = 0, Chief = 1, Commandor = 2, Soldier = 3, Ranger = 4, Roof = 5, rocketLauncher = 6, Tactical = 7, CustomCover = 8, TacticalExpert = 9 }

/// <summary>
/// The state that SetUp opens and PerBehave serves each frame. Select, STANDING, RUNING,
/// TacticalCover and the AIMING_WALKING and AIMING_RUNING pairs have no per-frame case, so while
/// one of them is set PerBehave neither aims nor touches shooting.
/// </summary>
public enum Behave
{
    Select = 0, STANDING = 1, AIMING_RANDOM = 2, AIMING_PLAYER = 3, Crouching = 4, WALKING = 5, RUNING = 6, AIMING_WALKING = 7,
    AIMING_WALKING_PLAYER = 8, AIMING_RUNING = 9, AIMING_RUNING_PLAYER = 10, StandingRoof = 11, AggressiveBeh = 12, TacticalShoot = 13,
    TacticalMove = 14, TacticalCover = 15, TacticalMoveAndFire = 16,
}

/// The scripted enemy of task levels: stands, roams, runs between alert and cover points and fires bursts; once
/// alerted it loops the combat routine of its type until it dies. Enemies alert each other when one is hit, can be
/// blinded by a flash-bang and turn into a ragdoll when killed.
public sealed partial class TerroristController : Behaviour, IDamageable, Mission.IScriptedEnemy
{
    // ---- health and flash ----
    public EnemyLocator? HealthLocator;
    public float bulletInaccuracy = 2f;
    public int bulletInaccuracyWhileFlashed = 3;
    /// <summary>
    /// Doubles as the countdown while flashed; Update restores it from initialFlashTime when it
    /// runs out.
    /// </summary>
    public float flashTime = 5f;
    public float Health = 100f;
    public float fireRate = 0.15f;
    public float AlertTime = 1f;
    public int FireClipSize = 30;

    // ---- identity and routes ----
    public string MyName = "";
    public Renderer? CurrentMat;
    public bool PingPong = true;
    /// <summary>
    /// Set by runing on departure for the last alert point when PingPong is off; from then on alert
    /// runs are refused and the enemy fights from where it is.
    /// </summary>
    public bool canCrouch;
    public Enemies TypeOfEnemies = Enemies.Select;
    public Behave CurrentBehave = Behave.STANDING;
    public Vector3[] WalkingPoints = [], AlertPoints = [], CoverPoints = [];

    // ---- tactical tuning ----
    public bool MoveAndFireWaitNext;
    /// <summary>
    /// The routines treat zero or less as an empty clip and refill it from FireClipSize.
    /// </summary>
    public int FireBurst;
    /// <summary>
    /// Ranges in whole seconds with the upper end excluded: [1, 3] waits 1 or 2 seconds. A single
    /// element is a fixed wait and an empty array gives no wait.
    /// </summary>
    public int[] AttackDelay = [1, 3], CoverDelay = [2, 4], FireTime = [2, 4];
    public bool OnStartGoCover, HideFireAfterCover, AttackCoverThenAttack;
    /// <summary>
    /// Cyclic scripts in which 1 is the active choice: hide in place after a burst for
    /// Hide_And_Fire, crouch after reaching cover for Up_Down.
    /// </summary>
    public int[] Hide_And_Fire = [], Up_Down = [];
    public bool isFireWhileRunning = true, AttackToCover_Hide, isCoverInOut;
    /// <summary>
    /// Cyclic list of cover sides: 1 picks the right, another value the left.
    /// </summary>
    public int[] CoverInOut = [];
    /// <summary>
    /// Handshake flags: a routine raises one when it sends the agent off and polls it, and
    /// PerBehave lowers it on arrival.
    /// </summary>
    public bool WaitForCoverDelay, WaitForAttackDelay;
    public Vector3[] MoveWhileFire = [];
    /// <summary>
    /// The first three are cursors that wrap within their lists. AttackingCount only grows and is
    /// compared with the number of alert points.
    /// </summary>
    public int up_down_index, coverCount, Hide_FireCount, AttackingCount;

    // ---- locomotion and animation ----
    public NavMeshAgent? agent;
    public Animator? anim;
    public float walkSpeed = 1.5f, _walkSpeedAnim = 0.5f, runSpeed = 4f, _runSpeedAnim = 1f;
    /// The walking speed of the tactical expert's move-and-fire.
    public float moveAndFireSpeed = 2f;
    public float[] StandingAnim = [];
    public bool canTakeRest;
    public float aimingX = 20f, aimingY = 10f;
    public GameObject? gun;
    public int indexOfStandingAnim;
    public bool randomStanding, randomMovement;
    public GameObject? player;

    // ---- alert and reward ----
    public bool Alert;
    public float alertDelay, ThreatTime;
    public bool isTarget;
    public float AttackDamage = 5f;
    public int cashReward, score;
    public bool canAlertOther;

    // ---- firing and sound ----
    public Prefab? bullet;
    public Transform? bulletSpawnPoint;
    public AudioClip[] FireSound = [], AlertSounds = [], DeadSound = [], HitSound = [], ReloadSound = [], flashSound = [];
    public AudioSource? audioSouce, audioController;

    // ---- death ----
    public Prefab? deadReplacement;
    public LayerMask raymask = Physics.DefaultRaycastLayers;

    // ---- run-time ----
    public float totalhealth, initialFlashTime;
    public bool GetAlert;
    public int index;
    public bool IsPlayerWalking, isFlashed;
    public float bulletTime;
    public bool waitForSecondPoint, canThreatLevel;
    public float smoothDelta;
    /// <summary>
    /// AlertDelayTime is used up by the first tactical routine that sees it, so the reaction delay
    /// is not repeated on later passes.
    /// </summary>
    public bool AlertDelayTime, DontGoToAtack;
    public float valueAimX, valueAimY;
    /// <summary>
    /// Each one names the point for the next trip, not the one being walked to, since it moves on
    /// at departure.
    /// </summary>
    public int walkingIndex, MoveWhileFireIndex, runningIndex, CurrentCoverPoint;
    public bool isGoToCover, dead;
    public GameObject? deadRagdoll;
    public BodyRemoval? bodyRemoval;
    public Vector3 attackerPos2, attackDir2;
    public Transform? myTransform;

    /// The desktop test aid: releasing A alerts every scripted enemy. Off unless a debug build asks for it.
    public static bool debugAlertKey;

    /// <summary>
    /// A static flag outlives any single enemy, so its reset is registered once for the type.
    /// </summary>
    static TerroristController() => Runtime.RegisterStaticReset(() => debugAlertKey = false);

    /// <summary>
    /// The stopping test for every trip: within this distance of the destination, Arrived turns
    /// true and the waiting routine is released.
    /// </summary>
    public const float ArriveDistance = 0.5f;
    public const float SetUpDelay = 1f;
    public const float DeathRayLength = 750f;
    public const float DeathRayRadius = 0.2f;
    public const float DeathPartImpulse = 50f;
    public const string ReloadState = "Rifle_Reload_2";
    /// <summary>
    /// Zero-based, so the animator needs at least four layers; with fewer, Reloading reports false.
    /// </summary>
    public const int ReloadLayer = 3;

    /// <summary>
    /// Change it through SetShoot, which keeps the animator's IsShoot in step. Update reads it to
    /// decide whether to call Shooting.
    /// </summary>
    bool _shooting;

    /// Takes the type's tuning (before it wakes: the flash time and the burst are kept from it then).
    public void Apply(TerroristTuning t)
    {
        // Must also be set before Awake, which copies it into totalhealth.
        Health = t.health;
        AttackDamage = t.attackDamage;
        fireRate = t.fireRate;
        FireClipSize = t.fireClipSize;
        bulletInaccuracy = t.bulletInaccuracy;
        bulletInaccuracyWhileFlashed = t.bulletInaccuracyWhileFlashed;
        flashTime = t.flashTime;
        AlertTime = t.alertTime;
        walkSpeed = t.walkSpeed;
        runSpeed = t.runSpeed;
        moveAndFireSpeed = t.moveAndFireSpeed;
        _walkSpeedAnim = t.walkSpeedAnim;
        _runSpeedAnim = t.runSpeedAnim;
        aimingX = t.aimingX;
        aimingY = t.aimingY;
        cashReward = t.cashReward;
        score = t.score;
        // The arrays are copied, so changing one enemy's list does not alter the tuning that
        // others may share.
        AttackDelay = [.. t.attackDelay];
        CoverDelay = [.. t.coverDelay];
        FireTime = [.. t.fireTime];
        Hide_And_Fire = [.. t.hideAndFire];
        Up_Down = [.. t.upDown];
        CoverInOut = [.. t.coverInOut];
        PingPong = t.pingPong;
        isFireWhileRunning = t.fireWhileRunning;
    }

    public override void Awake()
    {
        myTransform = transform;
        // The full flash length is kept here because flashTime itself is counted down.
        initialFlashTime = flashTime;
        totalhealth = Health;
        bodyRemoval = GetComponent<BodyRemoval>();
        if (bodyRemoval is not null) bodyRemoval.enabled = false;
        FireBurst = FireClipSize;
        // An animator or agent assigned beforehand wins; the search runs only when the field is
        // null.
        anim ??= GetComponentInChildren<Animator>();
        anim?.SetFloat("InputMagnitude", 0f);
        agent ??= GetComponent<NavMeshAgent>();
    }

    public override void Start()
    {
        audioSouce ??= gameObject.AddComponent<AudioSource>();
        if (audioSouce is not null) audioSouce.playOnAwake = false;
        // An object tagged Target takes precedence over the one tagged Player.
        player ??= GameObject.FindWithTag(Tags.Target) ?? GameObject.FindWithTag(Tags.Player);
        Invoke(nameof(SetUp), SetUpDelay);
    }

    /// <summary>
    /// Either the flag or the animator's own state is enough. Update, SetUp and the routine loops
    /// all test this, so setting one of the two stops them.
    /// </summary>
    bool IsDead => dead || (anim is not null && anim.GetBool("IsDead"));

    // ---- set-up ----

    public void SetUp()
    {
        HealthLocator?.updateBarValue(1f);
        canAlertOther = true;
        // Types without a name of their own keep the name already set.
        MyName = NameOf(TypeOfEnemies) ?? MyName;
        if (IsDead) return;
        switch (CurrentBehave)
        {
            case Behave.STANDING:
                stoped();
                SetFloat("VerAimAngle", 0f);
                break;
            case Behave.AIMING_RANDOM:
            case Behave.StandingRoof:
                // StandingRoof only sways in this opening step; from the next frame PerBehave aims
                // it at the player.
                Sway();
                break;
            case Behave.WALKING:
                StartCoroutine(Roaming());
                break;
            case Behave.RUNING:
                // A single leg: RUNING has no per-frame case, so nothing here orders a second
                // point.
                runing("Alert");
                break;
            case Behave.AIMING_WALKING:
            case Behave.AIMING_WALKING_PLAYER:
                // Runs once. For the player variant it also switches shooting on unless the reload
                // animation is playing; for the other it only sways.
                Aim(CurrentBehave == Behave.AIMING_WALKING_PLAYER, standing: false);
                SetFloat("Vertical", _walkSpeedAnim);
                break;
            case Behave.AIMING_RUNING:
            case Behave.AIMING_RUNING_PLAYER:
                Aim(CurrentBehave == Behave.AIMING_RUNING_PLAYER, standing: false);
                runing("Alert");
                break;
        }
    }

    /// The name an enemy of a type goes by; null keeps the designer's.
    public static string? NameOf(Enemies type) => type switch
    {
        Enemies.Chief => "Chiefs",
        Enemies.Commandor => "Commandors",
        Enemies.Soldier => "Soldiers",
        Enemies.Ranger => "Rangers",
        Enemies.Roof => "RoofTarget",
        Enemies.rocketLauncher => "rocketLauncher",
        Enemies.Tactical => "Tactical",
        Enemies.TacticalExpert => "TacticalExpert",
        _ => null,
    };

    // ---- every frame ----

    public override void Update()
    {
        if (IsDead) return;
        // Being flashed does not suspend the rest of the frame. Restoring the full time at the end
        // gives the next flash its whole length: 5 seconds again rather than a remainder near
        // zero.
        if (isFlashed)
        {
            flashTime -= Time.deltaTime;
            if (flashTime <= 0f)
            {
                SetBool("isFlash", false);
                isFlashed = false;
                flashTime = initialFlashTime;
            }
        }
        // Comes before PerBehave, so shooting that Aim switches on in this frame is first served
        // in the next.
        if (_shooting) Shooting();
        if (debugAlertKey && Input.GetKeyUp(Key.A)) getAlert();
        PerBehave();
    }

    void PerBehave()
    {
        switch (CurrentBehave)
        {
            case Behave.AIMING_RANDOM:
                Sway();
                break;
            case Behave.AIMING_PLAYER:
                // Holds fire for the whole run; the first frame after arrival stops the agent and
                // lets Aim start shooting.
                if (agent is not null && (agent.pathPending || agent.remainingDistance > ArriveDistance)) SetShoot(false);
                else
                {
                    if (agent is not null) agent.isStopped = true;
                    Aim(true, standing: true);
                }
                break;
            case Behave.Crouching:
                Aim(true, standing: true);
                break;
            case Behave.WALKING:
                // Lowering the flag releases Roaming, which polls it before pausing and choosing
                // the next point.
                if (IsPlayerWalking && Arrived)
                {
                    stoped();
                    IsPlayerWalking = false;
                }
                break;
            case Behave.StandingRoof:
                Aim(true, standing: true);
                break;
            case Behave.AggressiveBeh:
                // stoped also cuts shooting and zeroes the aim angles, so Aim must follow it: it
                // writes the angles again and resumes fire in the same frame, unless a reload is
                // playing.
                if (Arrived) stoped();
                Aim(true, standing: Arrived);
                break;
            case Behave.TacticalShoot:
                if (Arrived)
                {
                    if (agent is not null) agent.isStopped = true;
                    MoveAndFireWaitNext = false;
                    // Releases RunToAttack when it is holding its fire until arrival.
                    WaitForAttackDelay = false;
                    Aim(true, standing: true);
                }
                else if (!WaitForAttackDelay) Aim(true, standing: false);
                break;
            case Behave.TacticalMove:
                // Repeated each frame so that nothing fires while the enemy runs to cover or stays
                // in this behaviour.
                SetShoot(false);
                if (Arrived)
                {
                    WaitForCoverDelay = false;
                    if (agent is not null) agent.isStopped = true;
                }
                break;
            case Behave.TacticalMoveAndFire:
                if (Arrived)
                {
                    if (agent is not null) agent.isStopped = true;
                    // Set before the Aim below, which refuses to shoot in this behaviour until it
                    // is true; firing can therefore start in the frame of arrival.
                    MoveAndFireWaitNext = true;
                    WaitForAttackDelay = false;
                }
                Aim(true, standing: false);
                break;
        }
    }
}
