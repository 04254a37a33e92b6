/*
 * Runs the simple enemies: EnemyBase keeps health, target, shots, blindness and death, and an
 * EnemyBehaviour beside it sets the timing. sawPlayerInRange stores the target and activates the
 * behaviour, which calls back into fireAtPlayer from timers or a coroutine. A flash or a death
 * stops the behaviour through flashedEnemy or deadAction, and removeFlash starts it again through
 * recoverFromFlash. Both sides share isDead, isFlashed and fireSpeed, while canLookAtPlayer marks
 * an active behaviour and keeps a second activation from starting a second firing loop.
 */
using System.Collections;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Enemies;

/// Health, firing, flash blindness and death of a simple enemy; one behaviour component next to it decides when it
/// fires. The level's task controller wakes it when the player enters the range and is told of its death.
public sealed class EnemyBase : Behaviour, IDamageable, ISimpleEnemy
{
    bool ISimpleEnemy.isDead => isDead;

    public bool hasRagdoll;
    public BoxCollider[] colliders = [];
    /// <summary>
    /// Makes the shot start from centerPoint, when there is one, instead of bulletPoint.
    /// </summary>
    public bool isAboveGround;
    public bool isStationary, isStraffer, isRunner, isHider;
    /// <summary>
    /// Seconds between shots, so a larger value fires more slowly.
    /// </summary>
    public float fireSpeed = 1.5f;
    public int fireStrength = 5;
    public LayerMask enemyShootLayerMask = Physics.DefaultRaycastLayers;
    public Transform? bulletPoint;
    public AudioClip? fireSound;
    public int HP = 100;
    public Animator? animator;
    /// <summary>
    /// Set on waking and after a flash; without it there is neither turning nor firing.
    /// </summary>
    public GameObject? target;
    public bool lookAtTarget;
    public LevelController? levelController;
    public bool isDead, isFlashed;
    public Transform? centerPoint;
    public float flashDuration;

    public const float ShotRange = 100f;
    public const float GrenadeFullDamage = 120f;
    public const float GrenadeReach = 10f;
    public const float RagdollHitImpulse = 40f;
    public const float FlashedLookDistance = 100f;

    /// Takes the kind's tuning: hit points and its shots.
    public void Apply(SimpleTuning t)
    {
        HP = t.hp;
        fireSpeed = t.fireSpeed;
        fireStrength = t.fireStrength;
    }

    EnemyBehaviour? _behaviour;

    public EnemyBehaviour? behaviour => _behaviour;

    public override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>();
        _behaviour = FindBehaviour();
        if (_behaviour is null) Require<EnemyBehaviour>();
        else _behaviour.enemyBase = this;
    }

    /// The behaviour the flags name, tested in order; otherwise the one the enemy carries.
    EnemyBehaviour? FindBehaviour()
    {
        // A flag counts only if its component is present; otherwise the search goes on to the next
        // flag and at last to whichever behaviour is found.
        if (isStationary && GetComponent<EnemyStationary>() is { } s) return s;
        if (isStraffer && GetComponent<EnemyStrafer>() is { } st) return st;
        if (isRunner && GetComponent<EnemyRunner>() is { } r) return r;
        if (isHider && GetComponent<EnemyHider>() is { } h) return h;
        return GetComponent<EnemyBehaviour>();
    }

    public override void OnEnable()
    {
        // A random starting phase keeps enemies enabled together from moving in step. The
        // remainder turns a draw of exactly 1 into 0, the start of the clip.
        if (animator is { isInitialized: true }) animator.Play("IdleUnAware", 0, Random.Range(0f, 1f) % 1f);
    }

    /// <summary>
    /// The search begins at the parent and keeps a controller that was already assigned. If none is
    /// found, ReportKill falls back on the shared instance.
    /// </summary>
    public override void Start() => levelController ??= transform.parent?.GetComponentInParent<LevelController>();

    // ---- waking ----

    public void sawPlayerInRange(GameObject player)
    {
        // A sighting during blindness is dropped, not stored; removeFlash looks the player up
        // again for that reason.
        if (isFlashed || isDead) return;
        target = player;
        animator?.SetBool("aimPlayer", true);
        _behaviour?.activateEnemy();
    }

    // ---- firing ----

    /// One shot along the enemy's facing: only a ray whose first hit is the player hurts.
    public void fireAtPlayer()
    {
        if (target is null || isDead) return;
        var from = isAboveGround && centerPoint is not null ? centerPoint : bulletPoint ?? transform;
        // With no muzzle or centre point the ray would start at the enemy's own origin, so it is
        // raised by one and a half times the player's default centre height.
        var origin = from == transform ? transform.position + Vector3.UnitY * FpsPlayer.DefaultCenterHeight * 1.5f : from.position;
        // The ray follows the enemy's facing, not the line to the target, so a player who outruns
        // the turning is missed. A miss or a blocked shot returns before the sound, the muzzle
        // object and the animation.
        if (!Physics.Raycast(origin, transform.forward, out var hit, ShotRange, enemyShootLayerMask, QueryTriggerInteraction.Ignore)) return;
        if (!IsPlayer(hit.collider!)) return;
        hit.collider!.GetComponentInParent<FpsPlayer>()?.ApplyDamage(fireStrength);
        if (fireSound is not null) PlayShotAt(fireSound, target.transform.position);
        if (bulletPoint is not null && bulletPoint.childCount > 0) bulletPoint.GetChild(0).gameObject.SetActive(true);
        animator?.SetTrigger("Fire");
    }

    AudioSource? _shotVoice;

    /// The shot heard at a point, through one source kept for this enemy's shots (made at its first) rather than
    /// a temporary object per shot.
    void PlayShotAt(AudioClip clip, Vector3 at)
    {
        // Exists is asked rather than a plain null test, so that a source destroyed in the
        // meantime is made anew.
        if (!_shotVoice.Exists())
        {
            _shotVoice = new GameObject("Enemy shot sound").AddComponent<AudioSource>();
            _shotVoice.spatialBlend = 1f;
        }
        _shotVoice!.transform.position = at;
        _shotVoice.PlayOneShot(clip);
    }

    public override void OnDestroy()
    {
        // The sound object has no parent, so it would outlive the enemy if it were not destroyed
        // here.
        if (_shotVoice.Exists()) Destroy(_shotVoice!.gameObject);
    }

    /// <summary>
    /// The tag may sit on the collider or on the body that owns it. A collider without a body gives
    /// null, which the comparison with true turns into false.
    /// </summary>
    static bool IsPlayer(Collider c) => c.CompareTag(Tags.Player) || c.attachedRigidbody?.gameObject.CompareTag(Tags.Player) == true;

    /// Turns towards the target by the frame's share (a behaviour calls it each frame while active).
    public void TurnToTarget()
    {
        if (target is null) return;
        var flat = target.transform.position - transform.position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-6f) return;
        // Covers five times the frame time as a share of the remaining angle: about 8% at 60
        // frames a second, and the whole of it once a frame lasts 0.2 s.
        transform.rotation = Quaternion.Slerp(transform.rotation, Quat.LookRotation(Vector3.Normalize(flat)), Mathf.Clamp01(Time.deltaTime * 5f));
    }

    // ---- damage ----

    public bool canTakeDamage => !isDead;

    /// <summary>
    /// Starts at -1, which no frame count equals, so the first blast is counted.
    /// </summary>
    int _blastFrame = -1;
    Vector3? _blastOrigin;

    public void TakeDamage(in DamageInfo damage)
    {
        if (damage.explosion)
        {
            // A blast reports each collider it reaches; the enemy takes its damage once per blast.
            int frame = Time.frameCount;
            // Blasts in the same frame count separately if their origins differ; two in a row
            // without an origin count as one.
            if (frame == _blastFrame && damage.origin == _blastOrigin) return;
            _blastFrame = frame;
            _blastOrigin = damage.origin;
            hitByGrenade(damage.amount, damage.origin ?? damage.point);
        }
        else takeHit((int)MathF.Round(damage.amount), damage.collider?.gameObject ?? gameObject, damage.direction, damage.tag);
    }

    /// <summary>
    /// Takes the part's tag from the object itself; a missing object counts as untagged.
    /// </summary>
    public void takeHit(int hitStrength, GameObject? hitObject, Vector3 direction) => takeHit(hitStrength, hitObject, direction, hitObject?.tag ?? Tags.Untagged);

    void takeHit(int hitStrength, GameObject? hitObject, Vector3 direction, string partTag)
    {
        if (isDead) return;
        HP -= hitStrength;
        // Exactly 0 is dead: from 100, hits of 60 and 40 kill. The isDead test above keeps later
        // hits from reporting the kill again.
        if (HP > 0) return;
        Dying();
        if (!hasRagdoll) animator?.SetTrigger("dieByBullet");
        else
        {
            // An animator still running would go on posing the bones against the physics. The
            // bodies are released before the push below because a kinematic body ignores forces.
            if (animator is not null) animator.enabled = false;
            foreach (var rb in GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = false;
            // The struck collider may sit on a child of the bone that carries the body, hence the
            // search upwards.
            var part = hitObject?.GetComponent<Rigidbody>() ?? hitObject?.GetComponentInParent<Rigidbody>();
            // The direction is brought to unit length, so the push is the same for weak and strong
            // hits; a zero direction gives none.
            if (part is not null && direction.LengthSquared() > 1e-8f) part.AddForce(Vector3.Normalize(direction) * RagdollHitImpulse, ForceMode.Impulse);
        }
        // The enemy's head tag is translated to the one used for reporting head shots; other tags
        // pass unchanged.
        ReportKill(partTag == Tags.EnemyHead ? Tags.Head : partTag, false);
        DisableColliders();
    }

    /// The blast damage at a distance: full at 5 m, none from 10 m on.
    public static int GrenadeDamage(float distance)
    {
        // Written as a negation so that a distance that is not a number also gives 0.
        if (!(distance < GrenadeReach)) return 0;
        // Avoids dividing by zero. Half the integer range kills outright and still cannot overflow
        // when taken from a living enemy's HP.
        if (distance <= 1e-3f) return int.MaxValue / 2;
        // At 8 m, 10 / 8 × 120 is 150, and 120 less 150 gives 30. At 5 m the result is 120, and at
        // 2.5 m it is 360, so damage goes on rising closer in.
        return (int)MathF.Abs(GrenadeFullDamage - MathF.Truncate(GrenadeReach / distance * GrenadeFullDamage));
    }

    public void hitByGrenade(float damage, Vector3 grenadePos)
    {
        if (isDead) return;
        // The loss follows from the distance to the blast: 8 m costs 30 HP.
        HP -= GrenadeDamage(Vector3.Distance(transform.position, grenadePos));
        if (HP > 0) return;
        Dying();
        if (animator is not null)
        {
            // Root motion lets the death animation carry the body along, so it is switched on
            // before the trigger.
            animator.applyRootMotion = true;
            animator.SetTrigger(Random.Range(0, 2) == 0 ? "dieByGrenade1" : "dieByGrenade2");
        }
        DisableColliders();
        ReportKill(Tags.Untagged, true);
        target = null;
    }

    void Dying()
    {
        // The behaviour stops its own timers and coroutines here; the calls below stop this
        // component's. Without them a pending Blinded would still turn the body after death and
        // set animator flags on it.
        _behaviour?.deadAction();
        isDead = true;
        CancelInvoke();
        StopAllCoroutines();
    }

    void DisableColliders()
    {
        foreach (var c in colliders)
            if (c.Exists()) c.enabled = false;
    }

    void ReportKill(string partTag, bool grenade)
    {
        // Prefers the controller found in Start and falls back on the shared one if that is
        // missing or destroyed.
        var level = levelController.Exists() ? levelController : LevelController.instance;
        level?.EnemyKilled(transform, partTag, grenade);
    }

    // ---- flash-bangs ----

    /// Seconds a flash blinds: 10 on level 5; elsewhere 10 within 6 m, then 16 − d, kept within 2–10.
    public static float BlindSeconds(float distance, int levelNumber)
    {
        if (levelNumber == 5 || distance <= 6f) return 10f;
        // At 9 m this gives 7 s; from 14 m on it stays at 2 s. It meets the fixed 10 s exactly at
        // 6 m.
        return Mathf.Clamp(16f - distance, 2f, 10f);
    }

    public void hitByFlash(Vector3 flashPos)
    {
        if (isDead) return;
        _behaviour?.flashedEnemy();
        isFlashed = true;
        flashDuration = BlindSeconds(Vector3.Distance(transform.position, flashPos), GlobalVariables.currentLevelNumber);
        // Without this, an earlier flash would end the newer one: after 10 s flashes at 0 s and 8
        // s, sight would return at about 10 s rather than 18 s. The coroutine is started by name
        // so that it can be stopped by name.
        StopCoroutine(nameof(Blinded));
        StartCoroutine(nameof(Blinded));
    }

    IEnumerator Blinded()
    {
        // The short random delay keeps enemies caught by one flash from reacting in the same
        // frame.
        yield return Wait.Seconds(Random.Range(0f, 0.5f));
        GameController.instance?.showFlashEffect();
        var away = Random.insideUnitCircle * FlashedLookDistance;
        // The circle's second coordinate becomes Z, so the blinded enemy faces a random way on the
        // level ground.
        var look = new Vector3(away.X, 0f, away.Y);
        if (look.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(look));
        animator?.SetBool("aimPlayer", false);
        animator?.SetBool("flashed", true);
        yield return Wait.Seconds(flashDuration);
        removeFlash();
    }

    public void removeFlash()
    {
        if (isDead) return;
        // Cleared before the behaviour resumes, because Fire gives up while it is set.
        isFlashed = false;
        animator?.SetBool("flashed", false);
        animator?.SetBool("aimPlayer", true);
        // Sightings were ignored during the blindness, so the target is found afresh: the main
        // player first, then the earlier target, then a search by tag. An enemy that had not been
        // woken before the flash is therefore active after it.
        target = GameController.instance?.mainPlayer?.gameObject ?? target ?? GameObject.FindWithTag(Tags.Player);
        _behaviour?.recoverFromFlash();
    }
}

/// What decides when a simple enemy fires. While active it turns towards its target each frame.
public abstract class EnemyBehaviour : Behaviour
{
    /// Turn towards the target each frame; also the active flag.
    public bool canLookAtPlayer;
    public EnemyBase? enemyBase;

    public override void Awake() => enemyBase = Require(enemyBase);

    public override void Update()
    {
        // An enemy that has died stops turning even if the flag is still set.
        if (canLookAtPlayer && enemyBase is { isDead: false }) Turn();
    }

    protected virtual void Turn() => enemyBase!.TurnToTarget();

    public abstract void activateEnemy();

    public virtual void Fire()
    {
        if (enemyBase is null || enemyBase.isDead || enemyBase.isFlashed) return;
        enemyBase.fireAtPlayer();
        // Schedules itself again, so one call keeps up a shot every fireSpeed seconds. The chain
        // ends when the enemy is dead or flashed, or when Deactivate cancels it.
        Invoke(nameof(Fire), enemyBase.fireSpeed);
    }

    public virtual void deadAction() => Deactivate();

    public virtual void flashedEnemy() => Deactivate();

    public virtual void recoverFromFlash()
    {
        canLookAtPlayer = true;
        // The first shot comes a full interval after sight returns, not at once.
        if (enemyBase is not null) Invoke(nameof(Fire), enemyBase.fireSpeed);
    }

    protected void Deactivate()
    {
        canLookAtPlayer = false;
        // Stops both kinds of schedule, since some behaviours fire by Invoke and others by
        // coroutine.
        CancelInvoke();
        StopAllCoroutines();
    }

    /// <summary>
    /// A maximum below the minimum is raised to it: 3 and 1 give exactly 3.
    /// </summary>
    protected static float Between(float min, float max) => Random.Range(min, Math.Max(min, max));
}

/// Fires from its place.
public sealed class EnemyStationary : EnemyBehaviour
{
    public override void activateEnemy()
    {
        if (canLookAtPlayer) return;
        canLookAtPlayer = true;
        Invoke(nameof(Fire), enemyBase!.fireSpeed);
    }
}

/// Steps sideways between two points, then stands and fires for a while.
public sealed class EnemyStrafer : EnemyBehaviour
{
    public float strafeSpeed = 2f;
    public float fireIntervalMin = 1f, fireIntervalMax = 2f;
    public float strafIntervalMin = 1f, strafIntervalMax = 3f;
    public Vector3 initialPos, maxMoveToPos;
    public bool isMoveRight = true;
    public float startWait = 0.5f;
    public Vector3 targetPos;
    public bool canMove;

    public const float TurnBackDistance = 0.2f;

    public void Apply(StraferTuning t)
    {
        strafeSpeed = t.strafeSpeed;
        fireIntervalMin = t.fireIntervalMin;
        fireIntervalMax = t.fireIntervalMax;
        strafIntervalMin = t.strafeIntervalMin;
        strafIntervalMax = t.strafeIntervalMax;
        startWait = t.startWait;
    }

    public override void Start()
    {
        // Two zero points count as not set; the path then runs from where the enemy stands to 3
        // units on its right.
        if (initialPos == Vector3.Zero && maxMoveToPos == Vector3.Zero)
        {
            initialPos = transform.position;
            maxMoveToPos = transform.position + transform.right * 3f;
        }
        targetPos = isMoveRight ? maxMoveToPos : initialPos;
    }

    public override void activateEnemy()
    {
        // A second activation would start a second coroutine, and both would switch canMove and
        // fire.
        if (canLookAtPlayer) return;
        canLookAtPlayer = true;
        StartCoroutine(Strafing(startWait));
    }

    public override void recoverFromFlash()
    {
        canLookAtPlayer = true;
        // Resumes after one firing interval instead of startWait.
        StartCoroutine(Strafing(enemyBase!.fireSpeed));
    }

    IEnumerator Strafing(float firstWait)
    {
        yield return Wait.Seconds(firstWait);
        while (true)
        {
            // The coroutine merely switches canMove; Update does the moving.
            canMove = true;
            enemyBase!.animator?.SetBool("Run", true);
            yield return Wait.Seconds(Between(strafIntervalMin, strafIntervalMax));
            canMove = false;
            enemyBase.animator?.SetBool("Run", false);
            float until = Time.time + Between(fireIntervalMin, fireIntervalMax);
            // Fires before testing the time, so each stand has at least one shot. With fireSpeed
            // 1.5, a stand of 1 s has one shot and lasts 1.5 s; a stand of 2 s has shots at 0 and
            // 1.5 s and lasts 3 s.
            do
            {
                enemyBase.fireAtPlayer();
                yield return Wait.Seconds(enemyBase.fireSpeed);
            } while (Time.time < until);
        }
    }

    public override void Update()
    {
        base.Update();
        if (!canMove || !canLookAtPlayer || enemyBase is null || enemyBase.isDead) return;
        transform.position = Vec3.MoveTowards(transform.position, targetPos, strafeSpeed * Time.deltaTime);
        // Turns round a little short of the end point; until then the target stays the same.
        if (Vector3.Distance(transform.position, targetPos) > TurnBackDistance) return;
        isMoveRight = !isMoveRight;
        targetPos = isMoveRight ? maxMoveToPos : initialPos;
    }

    public override void deadAction()
    {
        base.deadAction();
        canMove = false;
    }

    public override void flashedEnemy()
    {
        base.flashedEnemy();
        // The coroutine may have been cut off in mid-step. Left set, the flag would let the enemy
        // slide along during the wait after its recovery.
        canMove = false;
    }
}

/// Runs through its points, stopping at each to fire.
public sealed class EnemyRunner : EnemyBehaviour
{
    public Vector3[] moveToPoints = [];
    public int currentPointIndex;
    public float startDelay = 0.5f;
    public float stayTimeMin = 2f, stayTimeMax = 4f;
    public bool stopAtLast;

    public const float RunSpeed = 4f;
    public float runSpeed = RunSpeed;
    public const float ArrivedDistance = 0.1f;

    public void Apply(RunnerTuning t)
    {
        runSpeed = t.runSpeed;
        startDelay = t.startDelay;
        stayTimeMin = t.stayTimeMin;
        stayTimeMax = t.stayTimeMax;
    }

    /// <summary>
    /// Set while running between points, when the heading belongs to the path and not to the
    /// target.
    /// </summary>
    bool _running;

    public override void activateEnemy()
    {
        if (canLookAtPlayer) return;
        canLookAtPlayer = true;
        StartCoroutine(RunAtPoints(startDelay));
    }

    public override void recoverFromFlash()
    {
        canLookAtPlayer = true;
        StartCoroutine(RunAtPoints(enemyBase!.fireSpeed));
    }

    protected override void Turn()
    {
        if (!_running) base.Turn();
    }

    IEnumerator RunAtPoints(float firstWait)
    {
        yield return Wait.Seconds(firstWait);
        var e = enemyBase!;
        // With no points the coroutine ends here without a shot.
        while (moveToPoints.Length > 0)
        {
            // Wraps to the first point, and also catches an index set beyond the list.
            if (currentPointIndex >= moveToPoints.Length) currentPointIndex = 0;
            var point = moveToPoints[currentPointIndex];
            _running = true;
            e.animator?.SetBool("Run", true);
            while (Vector3.Distance(transform.position, point) > ArrivedDistance)
            {
                // The height is left out of the heading, so the body stays upright, while the
                // movement itself follows the point's full position.
                var flat = point - transform.position;
                flat.Y = 0f;
                if (flat.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(flat));
                transform.position = Vec3.MoveTowards(transform.position, point, runSpeed * Time.deltaTime);
                yield return null;
            }
            _running = false;
            e.animator?.SetBool("Run", false);
            // With fireSpeed 1.5 and a stay of 2 s the stop lasts 3.5 s: shots at 1.5 and 3 s,
            // then no time for a third, so the last 0.5 s is waited out below.
            float until = Time.time + e.fireSpeed + Between(stayTimeMin, stayTimeMax);
            yield return Wait.Seconds(e.fireSpeed);
            while (true)
            {
                e.fireAtPlayer();
                if (Time.time + e.fireSpeed > until) break;
                yield return Wait.Seconds(e.fireSpeed);
            }
            yield return Wait.Seconds(MathF.Max(0f, until - Time.time));
            if (currentPointIndex == moveToPoints.Length - 1 && stopAtLast)
            {
                // Holds the last point and keeps firing from there.
                Fire();
                yield break;
            }
            // Advanced only after the stop is over, so a run broken off by a flash resumes towards
            // the same point.
            currentPointIndex++;
        }
    }

    public override void deadAction()
    {
        base.deadAction();
        _running = false;
    }

    public override void flashedEnemy()
    {
        base.flashedEnemy();
        // The coroutine can be stopped while running. Left set, this flag would keep Turn from
        // facing the player during the wait after recovery.
        _running = false;
        enemyBase?.animator?.SetBool("Run", false);
    }
}

/// Crouches behind cover, comes out and fires for a while, and hides again.
public sealed class EnemyHider : EnemyBehaviour
{
    public float hideTimeMin = 2f, hideTimeMax = 4f;
    public float fireTimeMin = 2f, fireTimeMax = 3f;

    public void Apply(HiderTuning t)
    {
        hideTimeMin = t.hideTimeMin;
        hideTimeMax = t.hideTimeMax;
        fireTimeMin = t.fireTimeMin;
        fireTimeMax = t.fireTimeMax;
    }

    /// Whether it is out of cover now.
    public bool isOut;

    public override void activateEnemy()
    {
        if (canLookAtPlayer) return;
        canLookAtPlayer = true;
        // The first time in cover is random as well, so hiders woken together do not rise
        // together.
        StartCoroutine(HideAndFire(Between(hideTimeMin, hideTimeMax)));
    }

    public override void recoverFromFlash()
    {
        canLookAtPlayer = true;
        // Starts over in cover, for one firing interval, even if the flash caught it in the open.
        StartCoroutine(HideAndFire(enemyBase!.fireSpeed));
    }

    IEnumerator HideAndFire(float firstHide)
    {
        var e = enemyBase!;
        Crouch(true);
        yield return Wait.Seconds(firstHide);
        while (true)
        {
            Crouch(false);
            float until = Time.time + Between(fireTimeMin, fireTimeMax);
            // Waits before each shot, so the enemy stands exposed first and fires at least once.
            // With fireSpeed 1.5 and a window of 2 s, it fires at 1.5 and 3 s, then hides.
            do
            {
                yield return Wait.Seconds(e.fireSpeed);
                e.fireAtPlayer();
            } while (Time.time < until);
            Crouch(true);
            yield return Wait.Seconds(Between(hideTimeMin, hideTimeMax));
        }
    }

    void Crouch(bool down)
    {
        // The flag and the animation change together here, so they agree.
        isOut = !down;
        enemyBase?.animator?.SetBool("crouch", down);
    }
}
