/*
 * Holds a patrol enemy's settings and state, sets it up and drives it frame by frame. Awake
 * readies the agent, the route, the detector and the look; Start then sends the agent to its first
 * waypoint, which needs the positions Awake copied. Update stops at once for a dead enemy, holds
 * it still during a hit reaction, and otherwise shoots if canFire is set before it runs the
 * motion. Alerts arrive through CanAlert, directly or after a delay, and Alerted then changes the
 * branch the motion takes.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Enemies;

public enum Movement { IDLE = 0, WALKER = 1, OTHER = 2 }

public enum AlertBehaviour { FOLLOWER = 0, CROUCHER = 1, CHANGE_POSITIONS = 2, OTHER = 3 }

/// A patrol rifleman: walks its waypoints, notices the player through its detector, alerts the enemies around it,
/// runs at the player and fires hit-scan shots. Its parts relay damage to it; on death it reports the kill to the
/// level's task controller and is replaced by a ragdoll.
public sealed partial class ShipEnemy : Behaviour
{
    // ---- set-up ----
    public Animator? Anim;
    public NavMeshAgent? Agent;
    public Movement BasicBehavior = Movement.WALKER;
    public bool AlertDelayed;
    public float alertDelayedTime = 2f;
    public AlertBehaviour AlertMotions = AlertBehaviour.FOLLOWER;
    public bool canDetectPlayer = true;
    public bool canAlertOther = true;
    public HitPoint? Detector;
    public float DetectorRange = 10f;

    // ---- motion ----
    public float walkSpeed = 2f;
    public float runSpeed = 2f;
    public float StayTime = 3f;
    /// <summary>
    /// At this distance or beyond, an alerted follower runs; nearer than this it fires.
    /// </summary>
    public float FireDistance = 5f;
    public float speedOfLook = 120f;
    public float speedOfChangeState = 0.5f;
    public int idleID;
    public bool randomizePoints;
    /// <summary>
    /// The waypoint the route starts from and, when points are taken in order, the one last chosen.
    /// </summary>
    public int currentIndex;
    public Transform[] Waypoints = [];

    // ---- appearance ----
    public Renderer[] bodyMeshes = [];
    public Texture2D[] Textures = [];
    public bool RandomTextures = true;

    // ---- combat ----
    public GameObject? Muzzle;
    public AudioClip? FireSound, DeadSound;
    public AudioClip[] hitSounds = [];
    public AudioClip[] AlertAnnouncings = [];
    public float fireRate = 0.2f;
    public float damageTopPlayer = 0.5f;
    public float timeToChangePosition = 5f;
    public float sphereRadius = 5f;
    public float stopingDistanceWhileFiring = 5f;
    public float TotalHelath = 100f;

    // ---- death ----
    public Prefab? deadReplacement;
    public GameObject? GunObject;
    public float destroyTime = 5f;
    public float hitForce = 0.2f;
    public bool removeBody;
    public bool notParent;

    // ---- run-time ----
    public bool Alerted, Dead, OnHit, canFire, isChangingPos;
    /// <summary>
    /// World positions indexed by nextPoint; Awake fills them from Waypoints.
    /// </summary>
    public Vector3[] CurrentWaypoints = [];
    public int nextPoint;
    public float moveTime, fireTimer, currentFireTime, dist;
    public int hitTrg = 1;
    public int selectedTexture;
    public Vector3 changedPos;
    public GameObject? PlayerTaregt;
    public FpsPlayer? damagePlayerRef;
    public AudioSource? AudioManager;
    public Rigidbody? bodyHitted;
    public GameObject? dead;
    public BodyRemoval? bodyRemovalComponent;
    public Transform? FPSWalker;
    public Vector3 attackerPos2;

    /// The tag of the part last hit (also when it carries no rigid body).
    public string lastHitTag = Tags.Untagged;

    public const float MaxShotDistance = 200f;
    public const float ArrivedDistance = 0.2f;
    public const float SpineImpulse = 10f;
    public const string SpineBone = "mixamorig:Spine";

    static readonly string[] HitTriggers = ["Hit_1", "Hit_2", "Hit_3"];
    /// <summary>
    /// Hashed once, so that Pose need not look the parameter up by its text every frame.
    /// </summary>
    static readonly int StateId = Animator.StringToHash("State_ID");

    /// Takes the kind's tuning.
    public void Apply(PatrolTuning t)
    {
        // Awake hands DetectorRange to the detector and alertDelayedTime to Invoke, so tuning
        // applied after Awake comes too late for both of those uses.
        TotalHelath = t.health;
        walkSpeed = t.walkSpeed;
        runSpeed = t.runSpeed;
        speedOfChangeState = t.speedOfChangeState;
        speedOfLook = t.speedOfLook;
        DetectorRange = t.detectorRange;
        alertDelayedTime = t.alertDelayedTime;
        StayTime = t.stayTime;
        FireDistance = t.fireDistance;
        fireRate = t.fireRate;
        damageTopPlayer = t.damageToPlayer;
        timeToChangePosition = t.timeToChangePosition;
        sphereRadius = t.sphereRadius;
        stopingDistanceWhileFiring = t.stoppingDistanceWhileFiring;
        destroyTime = t.destroyTime;
        hitForce = t.hitForce;
    }

    public override void Awake()
    {
        Agent = Require(Agent);
        if (AlertDelayed) Invoke(nameof(AlertNow), alertDelayedTime);
        CurrentWaypoints = new Vector3[Waypoints.Length];
        // The positions are copied, so a waypoint object that moves later, even as a child of this
        // enemy, does not shift the route. A missing waypoint becomes the enemy's own place at
        // this moment, which keeps the indices in step with Waypoints.
        for (int i = 0; i < Waypoints.Length; i++) CurrentWaypoints[i] = Waypoints[i].Exists() ? Waypoints[i].position : transform.position;
        Detector?.doDetect(DetectorRange, canDetectPlayer, canAlertOther);
        Muzzle?.SetActive(false);
        if (RandomTextures && Textures.Length > 0)
        {
            // One draw serves the whole body, so its meshes match.
            selectedTexture = Random.Range(0, Textures.Length);
            foreach (var mesh in bodyMeshes)
                if (mesh.Exists()) mesh.material.mainTexture = Textures[selectedTexture];
        }
    }

    public override void OnEnable()
    {
        bodyRemovalComponent = GetComponent<BodyRemoval>();
        // Keeps the body removal from running while the enemy is in play.
        if (removeBody && bodyRemovalComponent is not null) bodyRemovalComponent.enabled = false;
    }

    public override void Start()
    {
        Anim ??= GetComponentInChildren<Animator>();
        AudioManager ??= GetComponent<AudioSource>();
        // A patrol with no route stands where it is.
        if (Agent is not null && (uint)currentIndex < (uint)CurrentWaypoints.Length) Agent.SetDestination(CurrentWaypoints[currentIndex]);
        // The index is kept in range even when currentIndex is not: with four waypoints, 9 becomes
        // 3 and -1 becomes 0. An empty route gives 0, which AtWaypoint and NextPoint both
        // tolerate.
        nextPoint = Math.Clamp(currentIndex, 0, Math.Max(0, CurrentWaypoints.Length - 1));
        Mark();
    }

    bool _marked;

    /// The off-screen marker, once the indicator is there (the HUD may come up after the enemy).
    void Mark()
    {
        // Until the indicator exists this returns without setting _marked, so Update tries again
        // next frame; afterwards the flag prevents a second marker.
        if (_marked || OffScreenIndicator.instance is not { } marks) return;
        marks.AddIndicator(transform, 0);
        _marked = true;
    }

    // ---- alerting ----

    public void CanAlert(bool value)
    {
        // Alerted is set whether or not there is an animator, while the animator flag and the
        // detector's call to others need one. The announcement plays for either value.
        Alerted = value;
        if (Anim is not null)
        {
            Anim.SetBool("Alerted", value);
            Detector?.alertOthers(canAlertOther);
        }
        PlayRandom(AlertAnnouncings);
    }

    /// <summary>
    /// Takes no argument, so that Awake can schedule it by name through Invoke.
    /// </summary>
    public void AlertNow() => CanAlert(true);

    public bool statusAlert() => Alerted;

    public void setNormalState()
    {
        Alerted = false;
        canDetectPlayer = false;
        canAlertOther = false;
        Detector?.doDetect(DetectorRange, false, false);
        // Out of FOLLOWER, a later alert makes Patrol run between waypoints instead of chasing the
        // player, and makes StandGuard return at once.
        AlertMotions = AlertBehaviour.CHANGE_POSITIONS;
    }

    void PlayRandom(AudioClip[] clips)
    {
        // An empty list would leave nothing to pick from.
        if (AudioManager is null || clips.Length == 0) return;
        AudioManager.PlayOneShot(Content.Art.GameSounds.Pick(clips));
    }

    // ---- every frame ----

    public override void Update()
    {
        if (Dead) return;
        if (!_marked) Mark();
        if (HitReactionPlaying())
        {
            OnHit = true;
            // Halts once, as the speed is 0 from then on. The return below skips shooting and
            // motion, so moveTime stands still and canFire keeps its value until the reaction has
            // ended.
            if (Agent is not null && Agent.speed != 0f) Halt(0f);
            return;
        }
        OnHit = false;
        // Acts on the canFire left by the frame before, since the motion that may clear it runs
        // afterwards.
        if (canFire) Shoot();
        // IDLE and OTHER both stand guard.
        if (BasicBehavior == Movement.WALKER) Patrol();
        else StandGuard();
    }

    bool HitReactionPlaying()
    {
        // Without an initialised animator and at least one layer there is no state to ask for,
        // which counts as no reaction.
        if (Anim is null || !Anim.isInitialized || Anim.layerCount == 0) return false;
        var s = Anim.GetCurrentAnimatorStateInfo(0);
        return s.IsName("Hit_1") || s.IsName("Hit_2") || (s.IsName("Hit_3") && s.normalizedTime > 0f);
    }
}
