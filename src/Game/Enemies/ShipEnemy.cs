using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Enemies;

public enum Movement { IDLE = 0, WALKER = 1, OTHER = 2 }

public enum AlertBehaviour { FOLLOWER = 0, CROUCHER = 1, CHANGE_POSITIONS = 2, OTHER = 3 }

/// A patrol rifleman: walks its waypoints, notices the player through its detector, alerts the enemies around it,
/// runs at the player and fires hit-scan shots. Its parts relay damage to it; on death it reports the kill to the
/// level's task controller and is replaced by a ragdoll.
public sealed class ShipEnemy : Behaviour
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
    public float FireDistance = 5f;
    public float speedOfLook = 120f;
    public float speedOfChangeState = 0.5f;
    public int idleID;
    public bool randomizePoints;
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
    static readonly int StateId = Animator.StringToHash("State_ID");

    /// Takes the kind's tuning.
    public void Apply(PatrolTuning t)
    {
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
        for (int i = 0; i < Waypoints.Length; i++) CurrentWaypoints[i] = Waypoints[i].Exists() ? Waypoints[i].position : transform.position;
        Detector?.doDetect(DetectorRange, canDetectPlayer, canAlertOther);
        Muzzle?.SetActive(false);
        if (RandomTextures && Textures.Length > 0)
        {
            selectedTexture = Random.Range(0, Textures.Length);
            foreach (var mesh in bodyMeshes)
                if (mesh.Exists()) mesh.material.mainTexture = Textures[selectedTexture];
        }
    }

    public override void OnEnable()
    {
        bodyRemovalComponent = GetComponent<BodyRemoval>();
        if (removeBody && bodyRemovalComponent is not null) bodyRemovalComponent.enabled = false;
    }

    public override void Start()
    {
        Anim ??= GetComponentInChildren<Animator>();
        AudioManager ??= GetComponent<AudioSource>();
        // A patrol with no route stands where it is.
        if (Agent is not null && (uint)currentIndex < (uint)CurrentWaypoints.Length) Agent.SetDestination(CurrentWaypoints[currentIndex]);
        nextPoint = Math.Clamp(currentIndex, 0, Math.Max(0, CurrentWaypoints.Length - 1));
        Mark();
    }

    bool _marked;

    /// The off-screen marker, once the indicator is there (the HUD may come up after the enemy).
    void Mark()
    {
        if (_marked || OffScreenIndicator.instance is not { } marks) return;
        marks.AddIndicator(transform, 0);
        _marked = true;
    }

    // ---- alerting ----

    public void CanAlert(bool value)
    {
        Alerted = value;
        if (Anim is not null)
        {
            Anim.SetBool("Alerted", value);
            Detector?.alertOthers(canAlertOther);
        }
        PlayRandom(AlertAnnouncings);
    }

    public void AlertNow() => CanAlert(true);

    public bool statusAlert() => Alerted;

    public void setNormalState()
    {
        Alerted = false;
        canDetectPlayer = false;
        canAlertOther = false;
        Detector?.doDetect(DetectorRange, false, false);
        AlertMotions = AlertBehaviour.CHANGE_POSITIONS;
    }

    void PlayRandom(AudioClip[] clips)
    {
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
            if (Agent is not null && Agent.speed != 0f) Halt(0f);
            return;
        }
        OnHit = false;
        if (canFire) Shoot();
        if (BasicBehavior == Movement.WALKER) Patrol();
        else StandGuard();
    }

    bool HitReactionPlaying()
    {
        if (Anim is null || !Anim.isInitialized || Anim.layerCount == 0) return false;
        var s = Anim.GetCurrentAnimatorStateInfo(0);
        return s.IsName("Hit_1") || s.IsName("Hit_2") || (s.IsName("Hit_3") && s.normalizedTime > 0f);
    }

    void Shoot()
    {
        fireTimer += Time.deltaTime;
        if (fireTimer < fireRate)
        {
            Muzzle?.SetActive(false);
            return;
        }
        fireTimer = 0f;
        Muzzle?.SetActive(true);
        var from = Muzzle is not null ? Muzzle.transform.position : transform.position + Vector3.UnitY * 1.4f;
        var to = PlayerTaregt is not null ? AimPoint(PlayerTaregt) : from + transform.forward;
        if (Physics.Raycast(from, to - from, out var hit, MaxShotDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (hit.collider!.CompareTag(Tags.Player))
            {
                // The first shot that reaches the player only finds the player's body.
                if (damagePlayerRef is null) damagePlayerRef = hit.collider.GetComponentInParent<FpsPlayer>();
                else damagePlayerRef.ApplyDamage(damageTopPlayer);
            }
            else if (AlertMotions != AlertBehaviour.FOLLOWER) AlertMotions = AlertBehaviour.FOLLOWER;
        }
        if (FireSound is not null) AudioManager?.PlayOneShot(FireSound);
    }

    static Vector3 AimPoint(GameObject target) =>
        target.GetComponent<FpsPlayer>() is { } p ? p.aimPoint : target.transform.position + Vector3.UnitY * FpsPlayer.DefaultCenterHeight;

    bool AtWaypoint(int index) => Agent is not null && (uint)index < (uint)CurrentWaypoints.Length && Agent.destination == CurrentWaypoints[index];

    void Patrol()
    {
        if (Agent is null) return;
        if (AtWaypoint(nextPoint)) moveTime += Time.smoothDeltaTime;
        if (!Alerted)
        {
            if (Agent.remainingDistance > ArrivedDistance) { Walk(); return; }
            Idle();
        }
        else
        {
            PlayerTaregt ??= GameObject.FindWithTag(Tags.Player);
            if (AlertMotions == AlertBehaviour.FOLLOWER)
            {
                if (PlayerTaregt is null) return;
                if (!isChangingPos) Agent.SetDestination(PlayerTaregt.transform.position);
                dist = Agent.pathPending || float.IsInfinity(Agent.remainingDistance)
                    ? Vector3.Distance(transform.position, isChangingPos ? changedPos : PlayerTaregt.transform.position)
                    : Agent.remainingDistance;
                if (dist >= FireDistance) { Run(); return; }
                if (isChangingPos) { RunToFirePosition(); return; }
                Fire();
                LookAtTarget();
                return;
            }
            if (Agent.remainingDistance > ArrivedDistance) { Run(); return; }
            Fire("Do Fire 2");
            LookAtTarget();
        }
        moveTime += Time.smoothDeltaTime;
        if (moveTime >= StayTime)
        {
            moveTime = 0f;
            NextPoint();
        }
    }

    void StandGuard()
    {
        if (AlertMotions != AlertBehaviour.FOLLOWER || Agent is null) return;
        if (!Alerted) { Idle(); return; }
        if (PlayerTaregt is null)
        {
            PlayerTaregt = GameObject.FindWithTag(Tags.Player);
            return;
        }
        var target = PlayerTaregt.transform.position;
        if (Agent.destination != target) Agent.SetDestination(target);
        if (Agent.remainingDistance >= FireDistance) { Run(); return; }
        Fire("Do Fire 3");
        currentFireTime = Time.time;
        LookAtTarget();
    }

    public void NextPoint()
    {
        if (CurrentWaypoints.Length == 0) return;
        if (randomizePoints)
        {
            int drawn = Random.Range(0, CurrentWaypoints.Length);
            if (drawn == currentIndex) return;
            nextPoint = drawn;
        }
        else
        {
            currentIndex++;
            if (currentIndex >= CurrentWaypoints.Length) currentIndex = 0;
            nextPoint = currentIndex;
        }
        Agent?.SetDestination(CurrentWaypoints[nextPoint]);
        if (Alerted) PlayRandom(AlertAnnouncings);
    }

    void LookAtTarget()
    {
        if (PlayerTaregt is null) return;
        var flat = PlayerTaregt.transform.position - transform.position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f) return;
        var goal = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, goal, Mathf.Clamp01(Time.smoothDeltaTime * speedOfLook));
    }

    // ---- poses ----

    void Pose(float target)
    {
        if (Anim is null) return;
        float now = Anim.GetFloat(StateId);
        if (now != target) Anim.SetFloat(StateId, Mathf.MoveTowards(now, target, Time.smoothDeltaTime * speedOfChangeState));
    }

    void Halt(float acceleration)
    {
        if (Agent is null) return;
        Agent.speed = 0f;
        if (acceleration > 0f) Agent.acceleration = acceleration;
        Agent.velocity = Vector3.Zero;
        Agent.isStopped = true;
    }

    void Go(float speed, float acceleration)
    {
        if (Agent is null || Agent.speed == speed) return;
        Agent.speed = speed;
        Agent.acceleration = acceleration;
        Agent.isStopped = false;
    }

    void Idle()
    {
        if (Agent is not null && Agent.speed != 0f) Halt(80f);
        Pose(idleID);
        canFire = false;
    }

    void Walk()
    {
        Go(walkSpeed, 20f);
        Pose(2f);
        canFire = false;
    }

    void Run()
    {
        currentFireTime = 0f;
        Go(runSpeed, 20f);
        Pose(2f);
        canFire = false;
    }

    void RunToFirePosition()
    {
        Go(runSpeed, 10f);
        Pose(2f);
        canFire = false;
        if (Agent is not null && Agent.remainingDistance < stopingDistanceWhileFiring)
        {
            Fire();
            isChangingPos = false;
        }
    }

    void Fire(string? diagnostic = null)
    {
        if (Agent is not null && Agent.speed != 0f) Halt(80f);
        if (AlertMotions is AlertBehaviour.FOLLOWER or AlertBehaviour.CHANGE_POSITIONS) Pose(3f);
        else if (AlertMotions == AlertBehaviour.CROUCHER) Pose(4f);
        // Written once as the firing begins, not every frame of it.
        if (!canFire && diagnostic is not null) Log.Debug(diagnostic);
        canFire = true;
        currentFireTime += Time.smoothDeltaTime;
        if (currentFireTime <= timeToChangePosition) return;
        currentFireTime = 0f;
        changedPos = FiringPosition();
        Agent?.SetDestination(changedPos);
        isChangingPos = true;
    }

    /// A walkable point near a random one within the sphere around the enemy; where it stands when there is none.
    Vector3 FiringPosition()
    {
        var p = transform.position + Random.insideUnitSphere * sphereRadius;
        return Navigation.SamplePosition(p, out var hit, sphereRadius) ? hit.position : transform.position;
    }

    // ---- damage and death ----

    public void getDamage(float value, Rigidbody? bodyPart, bool isGrenadeDie) => getDamage(value, bodyPart, isGrenadeDie, bodyPart?.gameObject);

    public void getDamage(float value, Rigidbody? bodyPart, bool isGrenadeDie, GameObject? part)
    {
        if (Dead) return;
        TotalHelath -= value;
        if (TotalHelath < 0f)
        {
            TotalHelath = 0f;
            Dead = true;
            Muzzle?.SetActive(false);
            if (DeadSound is not null) AudioManager?.PlayOneShot(DeadSound);
            if (Agent is not null && Agent.speed != 0f)
            {
                Agent.speed = 0f;
                Agent.velocity = Vector3.Zero;
                Agent.isStopped = true;
            }
            bodyHitted = bodyPart;
            lastHitTag = part is not null ? part.tag : bodyPart?.gameObject.tag ?? Tags.Untagged;
            Die(isGrenadeDie);
            DropGun();
            OffScreenIndicator.instance?.RemoveIndicator(transform);
            return;
        }
        if (!OnHit && Anim is not null)
        {
            Anim.ResetTrigger(HitTriggers[hitTrg - 1]);
            hitTrg = Random.Range(1, 4);
            Anim.SetTrigger(HitTriggers[hitTrg - 1]);
            PlayRandom(hitSounds);
        }
        if (part is not null) lastHitTag = part.tag;
        if (!Alerted) CanAlert(true);
    }

    void DropGun()
    {
        if (GunObject is null) return;
        var gun = GunObject;
        gun.transform.SetParent(null, true);
        var rb = gun.GetComponent<Rigidbody>() ?? gun.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        if (gun.GetComponent<Collider>() is null) gun.AddComponent<BoxCollider>().size = new Vector3(0.08f, 0.15f, 0.7f);
        rb.AddForce(Vector3.UnitZ * hitForce, ForceMode.Impulse);
        Destroy(gun, destroyTime);
    }

    public void Die(bool isExplosion)
    {
        var game = GameController.instance;
        var level = LevelController.instance;
        if (level is not null && game?.weaponInventory is { } weapons)
            level.EnemyKilled(transform, lastHitTag, weapons.currentWeapon, isExplosion);
        if (DeadSound is not null) AudioSource.PlayClipAtPoint(DeadSound, transform.position, 1f);
        if (deadReplacement is not null) SpawnRagdoll(game);
        Destroy(notParent && transform.parent is { } p ? p.gameObject : gameObject);
    }

    void SpawnRagdoll(GameController? game)
    {
        dead = Instantiate(deadReplacement!, transform.position, transform.rotation);
        if (RandomTextures && Textures.Length > 0 && dead.GetComponentInChildren<Renderer>() is { } body)
            body.material.mainTexture = Textures[selectedTexture];
        var removal = dead.GetComponent<BodyRemoval>();
        Ragdolls.CopyPose(transform, dead.transform);
        var walker = game?.mainPlayer;
        var capsule = walker?.GetComponent<CharacterController>();
        if (capsule is not null)
            foreach (var c in dead.GetComponentsInChildren<Collider>(true)) Physics.IgnoreCollision(c, capsule);
        if (walker is not null) attackerPos2 = walker.position;
        var away = transform.position - attackerPos2;
        away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : transform.forward;
        foreach (var rb in dead.GetComponentsInChildren<Rigidbody>(true))
            if (Ragdolls.IsSpine(rb.gameObject.name)) rb.AddForce(away * SpineImpulse, ForceMode.Impulse);
        if (removal is not null)
        {
            removal.enabled = removeBody;
            if (removeBody) removal.stayTime = destroyTime;
        }
    }
}

/// Death bodies: the pose of a living enemy copied onto its ragdoll.
public static class Ragdolls
{
    /// Root position and rotation, then each child by name, all the way down.
    public static void CopyPose(Transform from, Transform to)
    {
        to.position = from.position;
        to.rotation = from.rotation;
        CopyChildren(from, to);
    }

    static void CopyChildren(Transform from, Transform to)
    {
        for (int i = 0; i < to.childCount; i++)
        {
            var child = to.GetChild(i);
            var source = FindChild(from, child.name);
            if (source is null) continue;
            child.localPosition = source.localPosition;
            child.localRotation = source.localRotation;
            CopyChildren(source, child);
        }
    }

    static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == name) return parent.GetChild(i);
        return null;
    }

    /// The spine body of a ragdoll, by the rig's bone name or the imported one.
    public static bool IsSpine(string boneName) => boneName == ShipEnemy.SpineBone || boneName == nameof(HumanBone.Spine);
}
