/*
 * Drives one character's frame: LateUpdate runs a fixed chain of steps from fire target, look
 * angles, gun and reload, through one of three modes (climb, corner aim, or cover, aim, fire and
 * walk), to the pose, capsule and animator. Input calls store movement, fire, zoom, crouch and
 * space in fields that LateUpdate clears at its end, so a caller repeats them each frame, while
 * weapon and targets persist. The steps talk through shared fields, and properties such as
 * IsAiming are recomputed from those fields at every read, so their answer can change within a
 * frame. Notices go out last, by comparing this frame's state with the previous one.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

/// The body of a cover-fighting character: turns its controller's intents (move, fire, weapon, reload, zoom,
/// crouch) into cover, aim, gun control, posing and animation parameters, once a frame in the late phase. The
/// navigation agent moves the body; intents live for one frame.
public sealed partial class UltimateMotor : Behaviour, ICharacterMotor, ICoverHitReceiver, IDeathReceiver, BreachPoint.Mission.IBlastKillable
{
    /// <summary>
    /// Only lowers the flag. The next LateUpdate finds the change against _wasAlive and sends the
    /// death notice, unless one was already announced.
    /// </summary>
    void BreachPoint.Mission.IBlastKillable.KilledByBlast() => IsAlive = false;

    // ---- designer-set ----
    public bool IsAlive = true;
    public bool IsAimingPrecisely;
    public WeaponDescription[] Weapons = [];
    public IKSettings IK = new();
    public CoverSettings CoverSettings = new();
    public ClimbSettings ClimbSettings = new();

    /// Agent speeds for walking and running intents (m/s).
    public float walkSpeed = 1.6f, runSpeed = 3.6f;

    /// Takes a soldier kind's tuning.
    public void Apply(SoldierTuning t)
    {
        // The agent takes a new speed at the next InputMovement with a magnitude above zero.
        // runSpeed also scales the leg parameters in AnimationStep.
        walkSpeed = t.walkSpeed;
        runSpeed = t.runSpeed;
    }

    // ---- intents (cleared every frame) ----
    internal Movement _inputMovement;
    internal bool _wantsToFire, _wantsToZoom, _wantsToCrouch, _isSpaceDown;

    // ---- targets ----
    internal Vector3 _lookTarget, _fireTarget, _currentFireTarget;
    /// <summary>
    /// Degrees, derived from _lookTarget by TurnStep. Yaw is in world space with 0 along +Z and 90
    /// along +X, and a positive vertical angle looks up.
    /// </summary>
    internal float _horizontalLookAngle, _verticalLookAngle;
    public Vector3 currentTarget;

    // ---- weapons ----
    internal int _currentWeapon;
    internal bool _isChangingWeapon;
    internal CoverGun? _gun;
    internal bool _isReloading, _hasBeganReloading;
    internal float _reloadTime, _normalizedReloadTime;
    internal bool _wasIntendingToFire;
    /// <summary>
    /// Null means no override, so each gun keeps its own damage.
    /// </summary>
    float? _gunDamage;

    // ---- cover ----
    internal readonly CoverState _cover = new();
    internal readonly CoverSearch _coverSearch = new();
    internal readonly CoverAim _coverAim = new();
    internal float _coverTime, _coverDelay, _tallCoverTimer;
    internal Cover? _ignoreCoverUntilWalkedInAgain;
    /// <summary>
    /// Negative is left and positive is right. A peek is allowed only at the corner on the side
    /// last walked towards.
    /// </summary>
    internal int _lastWalkedCoverDirection = 1;
    internal float _directionChangeDelay;
    internal bool _isAimingBackInTallCover;
    internal float _oppositeTallBackAimTimer;
    internal bool _isInCornerAimState, _isLeavingCornerAim, _isLeavingCornerAimBecauseAngle;
    internal float _normalizedCornerAim;
    internal bool _ignoreCornerUntilFreshlyAble, _isAnimatingCornerAim, _isCornerAiming, _wasAbleToPeekCorner, _wasAimingBackFromCover;
    internal float _cornerAimWait;

    // ---- climb ----
    internal bool _isClimbing, _hasBeganClimbing, _isClimbingAVault;
    internal float _climbTime, _normalizedClimbTime, _ignoreFallTimer;

    // ---- pose ----
    internal float _leftHandIntensity, _armAimIntensity, _headAimIntensity, _aimPivotIntensity;
    internal readonly IKSolver _aimSolver = new();
    internal Transform? _lastAimTransform;
    internal Quaternion _lastHit = Quaternion.Identity;
    internal float _lastHitStrength;

    // ---- animation ----
    internal Movement _currentMovement;
    internal Vector3 _localMovement;
    internal float _movementInput;
    internal bool _isCrouching;
    /// <summary>
    /// The last footfall announced, 0 or 1, or -1 outside the walk states. It keeps one footfall
    /// from being sent on several frames.
    /// </summary>
    internal int _lastFoot = -1;

    // ---- capsule ----
    internal float _defaultCapsuleHeight, _defaultCapsuleCenter, _capsuleHeight;

    // ---- edges ----
    bool _wasAlive = true, _wasZoomed, _deathAnnounced;

    // ---- buffers ----
    readonly Collider[] _colliderCache = new Collider[16];

    // ---- notification receivers ----
    readonly Receivers<IZoomReceiver> _zoomReceivers = new();
    readonly Receivers<IAliveReceiver> _aliveReceivers = new();
    readonly Receivers<IDeathReceiver> _deathReceivers = new();
    readonly Receivers<IFootstepReceiver> _footstepReceivers = new();
    readonly Receivers<IReloadReceiver> _reloadReceivers = new();

    internal Animator animator = null!;
    internal CapsuleCollider capsule = null!;
    internal Rigidbody body = null!;
    internal NavMeshAgent agent = null!;
    /// <summary>
    /// A distance to NaN compares false, so the first destination request comes from the agent
    /// having no path, not from the distance test.
    /// </summary>
    Vector3 _lastDestination = new(float.NaN);

    public override void Awake()
    {
        animator = GetComponent<Animator>()!;
        capsule = GetComponent<CapsuleCollider>()!;
        body = GetComponent<Rigidbody>()!;
        agent = GetComponent<NavMeshAgent>()!;
        // Only logs, and the frame still runs. The capsule and animation steps therefore test
        // these fields for null before using them.
        if (animator is null || capsule is null || body is null || agent is null)
            Log.Error($"UltimateMotor on {name} needs an animator, a capsule collider, a rigid body and a navigation agent");
        _ = _colliderCache;
    }

    public override void Start()
    {
        if (capsule is not null)
        {
            // The standing height and centre are the base from which CapsuleStep works out each
            // lowered shape, so they must be read before anything reshapes the collider.
            _defaultCapsuleHeight = _capsuleHeight = capsule.height;
            _defaultCapsuleCenter = capsule.center.Y;
        }
        // A far point straight ahead gives valid look angles before any target is set, and making
        // the current target its own position means there is nowhere to go yet.
        var ahead = transform.position + transform.forward * 1000f;
        SetLookTarget(ahead);
        _fireTarget = ahead;
        currentTarget = transform.position;
    }

    // ---- input operations ----

    public void InputMovement(Movement movement) => _inputMovement = movement;

    /// <summary>
    /// Stores the intent even when the agent is null; only the steering part below needs one.
    /// </summary>
    public void InputMovement(Movement movement, NavMeshAgent navAgent, Vector3 target, float minDistance)
    {
        _inputMovement = movement;
        currentTarget = target;
        if (navAgent is null) return;
        // Asks for a path only when there is none and none is pending, or when the target moved
        // over 0.1 m (0.01 squared). A 5 cm move gives 0.0025 and keeps the path, while 20 cm
        // gives 0.04 and requests a new one.
        if (!navAgent.hasPath && !navAgent.pathPending || Vector3.DistanceSquared(target, _lastDestination) > 0.01f)
        {
            navAgent.SetDestination(target);
            // Updated only on a request, so small target moves add up against the old point until
            // they pass the threshold.
            _lastDestination = target;
        }
        navAgent.stoppingDistance = minDistance;
        // Magnitude picks a gait and does not scale the speed: with the default speeds 0.5 gives
        // 1.6 m/s and 1 gives 3.6 m/s. Zero leaves the agent's speed as it was.
        if (movement.magnitude > 0f) navAgent.speed = movement.magnitude >= 0.75f ? runSpeed : walkSpeed;
    }

    /// <summary>
    /// Requests a path unconditionally, and records the point so that InputMovement compares later
    /// targets with where the agent is really heading.
    /// </summary>
    void SetAgentDestination(Vector3 target)
    {
        if (agent is null) return;
        agent.SetDestination(target);
        _lastDestination = target;
    }

    public void InputFire() => _wantsToFire = true;
    public void DontInputFire() => _wantsToFire = false;
    public void InputZoom() => _wantsToZoom = true;
    public void InputCrouch() => _wantsToCrouch = true;
    public void InputSpace() => _isSpaceDown = true;
    /// <summary>
    /// Unlike the other intents this acts at once and does not wait for LateUpdate.
    /// </summary>
    public void InputReload() => StartReload();

    /// <summary>
    /// Slots count from 1, and 0 is unarmed. Asking for the current slot must do nothing, or a
    /// controller repeating its choice each frame would keep restarting the change. The raised flag
    /// makes IsGunReady false, which blocks firing, aiming and zoom.
    /// </summary>
    public void InputWeapon(int id)
    {
        if (id == _currentWeapon) return;
        _isChangingWeapon = true;
        _currentWeapon = id;
    }

    public void SetFireTarget(Vector3 point) => _fireTarget = point;

    public void SetLookTarget(Vector3 point)
    {
        if (_gun is not null)
        {
            var g = _gun.transform.position;
            var v = point - g;
            float d = v.Length();
            // A point close to the gun would swing the aim wildly, so it is pushed out along the
            // same line to 2 m: one 0.5 m away moves another 1.5 m. Within 1 cm there is no usable
            // direction and the point stays.
            if (d > 0.01f && d < 2f) point = g + v / d * 2f;
        }
        _lookTarget = point;
        // Refreshes the angles now, so code reading LookAngle before LateUpdate sees the new
        // target.
        TurnStep();
    }

    public void FireFrom(Vector3 point) => _gun?.FireFrom(point);

    /// Damage per hit of the guns: applied to the current gun now and to every gun that becomes current.
    public float GunDamage
    {
        // The override wins, then the gun's own value, and 0 when there is no gun.
        get => _gunDamage ?? _gun?.damage ?? 0f;
        set
        {
            _gunDamage = value;
            if (_gun is not null) _gun.damage = value;
        }
    }

    // ---- notifications ----

    /// The health component's death notice (the motor then does not send its own).
    public void OnDead()
    {
        IsAlive = false;
        // Cleared only when LateUpdate sees the character go from dead to alive. Until then the
        // motor sends no death notice.
        _deathAnnounced = true;
    }

    // ---- properties ----

    bool InCover => _cover.In;
    CoverAngleSettings A => CoverSettings.angles;

    bool ICharacterMotor.IsAlive => IsAlive;
    public bool IsClimbing => _isClimbing;
    public bool IsCrouching => _isCrouching;
    public bool IsReloading => _isReloading;
    public bool IsWalkingInCover => false;
    public float LookAngle => _horizontalLookAngle;
    /// <summary>
    /// Narrower than the private InCover: a character aiming back from tall cover still holds its
    /// cover but reports false here.
    /// </summary>
    public bool IsInCover => InCover && !_isAimingBackInTallCover;
    public bool IsInTallCover => InCover && _cover.IsTall;
    public bool IsStandingLeftInCover => InCover && _cover.IsStandingLeft;
    public CoverGun? CurrentGun => _gun;
    public Cover? CurrentCover => _cover.main;
    public Vector3 LookTarget => _lookTarget;

    public bool IsGunReady => _currentWeapon > 0 && _gun is not null && !_isChangingWeapon && !_isReloading;

    /// <summary>
    /// The order matters: IsGunReady proves that _gun is not null before the clip is read.
    /// </summary>
    bool canFire => !_isReloading && !_isChangingWeapon && IsGunReady && !_gun!.isClipEmpty;

    /// <summary>
    /// No gun counts as an empty clip.
    /// </summary>
    bool clipEmpty => _gun is null || _gun.isClipEmpty;

    bool wantsToAim => _coverAim.isZoomed || _wantsToFire;

    /// <summary>
    /// In tall cover, zoom counts only while the cover aim is really aiming.
    /// </summary>
    public bool IsZoomed => _coverAim.isZoomed && !_isClimbing && !(_cover.IsTall && !_coverAim.IsAiming) && IsGunReady;

    /// <summary>
    /// Ignores reloading and ammunition, which IsAiming adds. In the open any weapon slot is
    /// enough. In the corner aim state the blend must be past 0.2 and not on its way back, except
    /// when it is leaving because of the angle.
    /// </summary>
    public bool IsIntendingToAim =>
        !_isClimbing && _gun is not null
        && (!InCover || _isLeavingCornerAimBecauseAngle || !_isInCornerAimState || (!_isLeavingCornerAim && _normalizedCornerAim > 0.2f))
        && (_coverAim.IsAiming || _isAimingBackInTallCover || (!InCover && _currentWeapon > 0));

    /// <summary>
    /// An empty clip lowers the aim in cover but not in the open.
    /// </summary>
    public bool IsAiming => IsGunReady && !(clipEmpty && InCover) && IsIntendingToAim;

    /// <summary>
    /// Has no 0.2 blend threshold, so it can be true from the start of the corner move, before
    /// IsIntendingToAim is.
    /// </summary>
    public bool IsCornerAiming =>
        _isInCornerAimState && !_isLeavingCornerAimBecauseAngle && !_isClimbing && IsGunReady && !(clipEmpty && InCover)
        && (_coverAim.IsAiming || _isAimingBackInTallCover || (!InCover && _currentWeapon > 0));

    public bool IsAimingBackFromCover
    {
        get
        {
            if (!InCover) return false;
            if (_isAimingBackInTallCover) return true;
            // The margin depends on last frame's answer: with a setting of 30 it is 31 if the
            // character was already aiming back and 29 if not.
            float m = (_cover.IsStandingLeft ? A.lowerAimLeft : A.lowerAimRight) + (_wasAimingBackFromCover ? 1f : -1f);
            return !_cover.Front(_horizontalLookAngle, m);
        }
    }

    /// <summary>
    /// Once in the corner aim state the position is no longer tested, so stepping out of cover
    /// cannot end the state through this property.
    /// </summary>
    public bool IsNearLeftCorner =>
        (_isInCornerAimState && _lastWalkedCoverDirection < 0)
        || (InCover && _cover.HasLeftCorner && _cover.IsByLeftCorner(transform.position, CoverSettings.cornerAimTriggerDistance));

    public bool IsNearRightCorner =>
        (_isInCornerAimState && _lastWalkedCoverDirection > 0)
        || (InCover && _cover.HasRightCorner && _cover.IsByRightCorner(transform.position, CoverSettings.cornerAimTriggerDistance));

    /// <summary>
    /// Holds while already in the corner aim state. A new peek needs the corner close, the look
    /// angle inside both fields, the last walk towards this side, and neither _wasIntendingToFire
    /// nor a back aim. _wasAbleToPeekCorner feeds last frame's answer into the angle test.
    /// </summary>
    public bool CanPeekLeftCorner =>
        (_isInCornerAimState && _lastWalkedCoverDirection < 0)
        || (!_wasIntendingToFire && IsNearLeftCorner && !_isAimingBackInTallCover
            && _cover.Left(_horizontalLookAngle, A.leftCornerEnter, A.leftCornerExit, _wasAbleToPeekCorner)
            && _cover.FrontField(_horizontalLookAngle, A.frontField) && _lastWalkedCoverDirection < 0);

    /// <summary>
    /// Mirror of the left side, so a change to one rule belongs in both.
    /// </summary>
    public bool CanPeekRightCorner =>
        (_isInCornerAimState && _lastWalkedCoverDirection > 0)
        || (!_wasIntendingToFire && IsNearRightCorner && !_isAimingBackInTallCover
            && _cover.Right(_horizontalLookAngle, A.rightCornerEnter, A.rightCornerExit, _wasAbleToPeekCorner)
            && _cover.FrontField(_horizontalLookAngle, A.frontField) && _lastWalkedCoverDirection > 0);

    public bool CanWallAim => !_cover.FrontBySide(_horizontalLookAngle, A.tallWallAimFace, A.tallWallAimOpposite);

    public Vector3 GunOrigin => _gun?.origin ?? transform.position;
    public Vector3 GunDirection => _gun?.direction ?? transform.forward;
    public Vector3 GunTargetDirection => _gun?.targetDirection ?? transform.forward;
    public float RecoilIntensity => _gun?.recoilIntensity ?? 0f;
    /// <summary>
    /// Uses the standing height, not the current capsule, so the pivot of SmoothFireTarget does not
    /// drop when the character ducks.
    /// </summary>
    public Vector3 Top => transform.position + Vector3.UnitY * _defaultCapsuleHeight;

    // ---- the frame ----

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (IsAlive)
        {
            _isCrouching = _wantsToCrouch;
            SmoothFireTarget(dt);
            // SetLookTarget already did this, but the body may have moved since, which changes the
            // angles to the same point.
            TurnStep();
            UpdateBlendWeights(dt);
            GunStep();
            ReloadStep(dt);
            // Climbing, corner aim and ordinary behaviour exclude each other, and the first that
            // applies owns the frame.
            if (_isClimbing) ClimbStep(dt);
            else if (_isInCornerAimState) CornerAimStep(dt);
            else
            {
                CoverStep(false, dt);
                // Tested again because CoverStep ran after the first test. If the character is
                // climbing by now, aiming, firing and walking are skipped.
                if (!_isClimbing)
                {
                    AimStep(dt);
                    bool wasCornerAiming = _isInCornerAimState;
                    FireStep();
                    // Walking is skipped only on the frame in which FireStep itself enters the
                    // corner aim state.
                    if (wasCornerAiming || !_isInCornerAimState) WalkStep(dt);
                }
            }
            IKStep(dt);
        }
        else
        {
            _isCrouching = false;
            // A kinematic body is not driven by velocity, so only a dynamic one needs stopping.
            if (body is not null && !body.isKinematic) body.velocity = Vector3.Zero;
            _gun?.CancelFire();
        }
        // Both also run for the dead: one switches the capsule off, the other raises IsDead.
        CapsuleStep(dt);
        AnimationStep(dt);

        // Must follow every step that reads intents. An intent given after this point waits for
        // the next frame.
        _isSpaceDown = false;
        _inputMovement.Reset();
        _wantsToCrouch = _wantsToFire = _wantsToZoom = false;

        // Stored after the steps, for the next frame. The right-hand sides here and on the next
        // line read the old values of the very fields they set.
        _wasAbleToPeekCorner = !_isClimbing && (CanPeekLeftCorner || CanPeekRightCorner);
        _wasAimingBackFromCover = IsAimingBackFromCover;

        bool z = IsZoomed;
        if (z && !_wasZoomed) _zoomReceivers.Send(gameObject, static r => r.OnZoom());
        else if (!z && _wasZoomed) _zoomReceivers.Send(gameObject, static r => r.OnUnzoom());
        _wasZoomed = z;

        // Becoming alive again re-arms the death notice, so a revived character can announce its
        // next death.
        if (IsAlive && !_wasAlive)
        {
            _deathAnnounced = false;
            _aliveReceivers.Send(gameObject, static r => r.OnAlive());
        }
        else if (!IsAlive && _wasAlive && !_deathAnnounced) _deathReceivers.Send(gameObject, static r => r.OnDead());
        _wasAlive = IsAlive;
    }

    /// <summary>
    /// Eases only the direction from Top to the target; the distance follows at once. At 60 frames
    /// a second about 27% of the remaining turn is made per frame (16 / 60).
    /// </summary>
    void SmoothFireTarget(float dt)
    {
        var top = Top;
        float r = Vector3.Distance(top, _fireTarget);
        var u1 = Vec3.Normalized(_currentFireTarget - top);
        var u2 = Vec3.Normalized(_fireTarget - top);
        _currentFireTarget = top + Vec3.Lerp(u1, u2, 16f * dt) * r;
    }

    void TurnStep()
    {
        var v = _lookTarget - transform.position;
        // With the target on the character itself there is no direction, and normalizing would
        // give NaN, so the old angles stay.
        if (v.LengthSquared() < 1e-12f) return;
        v = Vector3.Normalize(v);
        _horizontalLookAngle = MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
        // Rounding can push Y slightly past 1, where Asin returns NaN. A Y of 0.5 gives 30
        // degrees.
        _verticalLookAngle = MathF.Asin(Math.Clamp(v.Y, -1f, 1f)) * Mathf.Rad2Deg;
    }

    void WalkStep(float dt)
    {
        if (_directionChangeDelay > 0f) _directionChangeDelay -= dt;
        _currentMovement = _inputMovement;
        var target = Vector3.Zero;
        // Directions shorter than about 0.32 count as standing still. In cover the target also
        // stays zero, so the movement parameters fade out while CoverWalkRule handles the intent.
        if (_currentMovement.direction.LengthSquared() > 0.1f)
        {
            if (InCover) CoverWalkRule();
            else
            {
                // Turns the world direction into the body's frame by undoing its yaw: facing +X
                // and moving along +X comes out as +Z, straight ahead.
                var local = Vector3.Transform(_currentMovement.direction, Quat.Euler(0f, -Vec3.Yaw(transform.forward), 0f));
                local.Y = 0f;
                target = local * _currentMovement.magnitude;
            }
        }
        _localMovement = Vec3.Lerp(_localMovement, target, 8f * dt);
        // Reaches 1 at half magnitude: 0.25 gives 0.5, and 0.5 or more gives 1. It comes from the
        // unsmoothed target, so it reacts before _localMovement does.
        _movementInput = Math.Clamp(2f * target.Length(), 0f, 1f);
    }

    void CapsuleStep(float dt)
    {
        if (capsule is null) return;
        if (!IsAlive)
        {
            capsule.enabled = false;
            return;
        }
        capsule.enabled = true;
        float h = _defaultCapsuleHeight;
        if (_isClimbing)
        {
            // The capsule is low only for the first half of the climb; from 0.5 on it heads back
            // to standing height.
            if (_normalizedClimbTime < 0.5f) h = ClimbSettings.capsuleHeight;
        }
        else if (InCover && !_cover.IsTall && (!IsAiming || IsCornerAiming)) h = CoverSettings.lowCapsuleHeight;
        _capsuleHeight = Mathf.Lerp(_capsuleHeight, h, 10f * dt);
        // The easing only approaches its goal, so without this snap the exact comparison below
        // might not hold and the collider would keep its old height.
        if (MathF.Abs(_capsuleHeight - h) < 0.005f) _capsuleHeight = h;
        // Reshaping the collider rebuilds its physics shape: it takes the new height once the smooth one has arrived.
        if (_capsuleHeight == h && capsule.height != h)
        {
            capsule.height = _capsuleHeight;
            var c = capsule.center;
            // The centre drops by half the lost height so the bottom stays put: going from 1.8 to
            // 1.2 with the centre at 0.9 puts it at 0.6.
            capsule.center = new Vector3(c.X, _defaultCapsuleCenter - (_defaultCapsuleHeight - _capsuleHeight) / 2f, c.Z);
        }
    }

    void AnimationStep(float dt)
    {
        if (animator is null) return;
        if (!IsAlive)
        {
            // Nothing else is written when dead, so the other parameters keep their last values.
            animator.SetBool(MotorAnim.IsDead, true);
            return;
        }
        var s0 = animator.GetCurrentAnimatorStateInfo(0);
        // normalizedTime counts whole loops too, so 3.7 means 70% through the fourth one.
        float p = s0.normalizedTime - MathF.Floor(s0.normalizedTime);
        animator.SetFloat(MotorAnim.JumpLeg, (p < 0.5f ? 1f : -1f) * _movementInput);
        if (s0.shortNameHash == MotorAnim.WalkArmed || s0.shortNameHash == MotorAnim.WalkUnarmed)
        {
            // One foot lands past 0.6 of the cycle and the other past 0.1. Between 0 and 0.1
            // nothing is sent, as that still belongs to the previous footfall.
            if (p > 0.6f && _lastFoot != 1) { _lastFoot = 1; _footstepReceivers.Send(gameObject, static r => r.OnFootstep()); }
            else if (p > 0.1f && p <= 0.6f && _lastFoot != 0) { _lastFoot = 0; _footstepReceivers.Send(gameObject, static r => r.OnFootstep()); }
        }
        else _lastFoot = -1;

        animator.SetBool(MotorAnim.IsDead, false);
        animator.SetFloat(MotorAnim.Rotation, 0f, 0.2f, dt);
        animator.SetFloat(MotorAnim.MovementX, _localMovement.X);
        animator.SetFloat(MotorAnim.MovementZ, _localMovement.Z);
        animator.SetFloat(MotorAnim.MovementInput, _movementInput);
        animator.SetBool(MotorAnim.IsFalling, false);
        animator.SetBool(MotorAnim.IsGrounded, true);
        animator.SetInteger(MotorAnim.WeaponType, WeaponTypeValue);
        animator.SetBool(MotorAnim.IsAiming, IsAiming);
        animator.SetBool(MotorAnim.IsCornerAiming, IsCornerAiming);
        // Only lowers the parameter, and leaves it alone while the corner is being ignored, so a
        // raised exit is not cancelled early.
        if (!_ignoreCornerUntilFreshlyAble) animator.SetBool(MotorAnim.ExitCornerAim, false);
        // Ordinary aiming takes the body out of the cover pose even though the cover is still
        // held; the corner aim state keeps it in.
        animator.SetBool(MotorAnim.IsInCover, InCover && (_isInCornerAimState || (!_isAimingBackInTallCover && !IsAiming)));
        if (InCover)
        {
            // Written only in cover, so on leaving it the last direction and height stay in place.
            animator.SetFloat(MotorAnim.CoverDirection, _cover.direction, 0.2f, dt);
            animator.SetFloat(MotorAnim.CoverHeight, _cover.IsTall ? 1f : 0f, 0.1f, dt);
        }
        animator.SetBool(MotorAnim.IsClimbing, _isClimbing && !_isClimbingAVault);
        animator.SetBool(MotorAnim.IsVault, _isClimbing && _isClimbingAVault);
        animator.SetBool(MotorAnim.IsJumping, false);
        animator.SetFloat(MotorAnim.VerticalVelocity, body?.velocity.Y ?? 0f);
        animator.SetBool(MotorAnim.IsCrouching, _isCrouching);
        animator.SetBool(MotorAnim.IsReloading, _isReloading);
        animator.SetFloat(MotorAnim.LowAim, _cover.IsTall ? 0f : IsAimingBackFromCover ? 1f : 0f, 0.1f, dt);
        animator.SetFloat(MotorAnim.LookHeight, LookHeightOf(_verticalLookAngle));

        // The legs follow what the body really does, so feet never slide whatever the intent said.
        var v = agent is not null ? agent.velocity : Vector3.Zero;
        // Body-relative velocity as a share of runSpeed: by default 3.6 m/s ahead gives Z = 1 and
        // 1.6 gives about 0.44. The 0.1 floor prevents division by zero.
        var localV = Vector3.Transform(new Vector3(v.X, 0f, v.Z), Quat.Euler(0f, -Vec3.Yaw(transform.forward), 0f)) / MathF.Max(0.1f, runSpeed);
        animator.SetFloat(MotorAnim.VelocityX, localV.X, 0.1f, dt);
        animator.SetFloat(MotorAnim.VelocityZ, localV.Z, 0.1f, dt);
    }

    /// "LookHeight" for a vertical look angle: /40 above the horizon, /55 below, clamped to −1..1.
    public static float LookHeightOf(float verticalAngle) => Math.Clamp(verticalAngle >= 0f ? verticalAngle / 40f : verticalAngle / 55f, -1f, 1f);

    /// <summary>
    /// Slots start at 1, hence the index minus one, and the added one keeps 0 free for unarmed. The
    /// range is tested first, so an unknown slot also gives 0.
    /// </summary>
    int WeaponTypeValue => _currentWeapon == 0 || _currentWeapon > Weapons.Length || _currentWeapon < 0
        ? 0 : (int)Weapons[_currentWeapon - 1].kind + 1;
}

/// Names of the character controller's parameters and the states the motor reads, hashed once.
public static class MotorAnim
{
    /// <summary>
    /// The text must match the controller's parameter name exactly, because a hash of a misspelt
    /// name is still a valid number and compiles.
    /// </summary>
    public static readonly int IsDead = Animator.StringToHash("IsDead");
    public static readonly int Rotation = Animator.StringToHash("Rotation");
    public static readonly int MovementX = Animator.StringToHash("MovementX");
    public static readonly int MovementZ = Animator.StringToHash("MovementZ");
    public static readonly int MovementInput = Animator.StringToHash("MovementInput");
    public static readonly int IsFalling = Animator.StringToHash("IsFalling");
    public static readonly int IsGrounded = Animator.StringToHash("IsGrounded");
    public static readonly int WeaponType = Animator.StringToHash("WeaponType");
    public static readonly int IsAiming = Animator.StringToHash("IsAiming");
    public static readonly int IsCornerAiming = Animator.StringToHash("IsCornerAiming");
    public static readonly int ExitCornerAim = Animator.StringToHash("ExitCornerAim");
    public static readonly int IsInCover = Animator.StringToHash("IsInCover");
    public static readonly int CoverDirection = Animator.StringToHash("CoverDirection");
    public static readonly int CoverHeight = Animator.StringToHash("CoverHeight");
    public static readonly int IsClimbing = Animator.StringToHash("IsClimbing");
    public static readonly int IsVault = Animator.StringToHash("IsVault");
    public static readonly int IsJumping = Animator.StringToHash("IsJumping");
    public static readonly int VerticalVelocity = Animator.StringToHash("VerticalVelocity");
    public static readonly int IsCrouching = Animator.StringToHash("IsCrouching");
    public static readonly int IsReloading = Animator.StringToHash("IsReloading");
    public static readonly int LowAim = Animator.StringToHash("LowAim");
    public static readonly int LookHeight = Animator.StringToHash("LookHeight");
    public static readonly int JumpLeg = Animator.StringToHash("JumpLeg");
    public static readonly int VelocityX = Animator.StringToHash("VelocityX");
    public static readonly int VelocityZ = Animator.StringToHash("VelocityZ");

    /// <summary>
    /// State names, not parameters. They are compared with shortNameHash, so they carry no layer
    /// prefix.
    /// </summary>
    public static readonly int WalkArmed = Animator.StringToHash("Walk Armed");
    public static readonly int WalkUnarmed = Animator.StringToHash("Walk Unarmed");
    public static readonly int ToCornerAim = Animator.StringToHash("To Corner Aim");
    public static readonly int CornerAim = Animator.StringToHash("Corner Aim");
    public static readonly int FromCornerAim = Animator.StringToHash("From Corner Aim");
    public static readonly int Climb = Animator.StringToHash("Climb");
    public static readonly int Vault = Animator.StringToHash("Vault");

    public static readonly int None = Animator.StringToHash("None");
    public static readonly int UnarmedCover = Animator.StringToHash("Unarmed Cover");
}
