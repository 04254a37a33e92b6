/*
 * Runs one enemy's decisions each frame, from noticing the player to the intents handed to
 * UltimateMotor. Update settles awareness first and calls Engage only for an aware, living soldier
 * with a living player; Engage refreshes the aim point, fires, and passes control to the behaviour
 * that aiState selects. Behaviours share gotoPosition, coverSet, toBound and the cover list, and
 * send movement and weapon choice to the motor. Two reusable sequences run beside Update: one sets
 * isVisible, which gates firing, the other sets direct and stops or frees the agent while
 * strafing. Apply has to come before Start, and Revive clears the shared state for another life.
 */
using System.Collections;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;

namespace UltimateAIPack;

/// <summary>
/// Engage reads the state on every engaged frame, so a change takes effect on the next one;
/// coverSet and the chosen cover carry over from the state before.
/// </summary>
public enum AIStates { Static = 0, Aggressive = 1, Cautious = 2 }

/// The weapon an aggressive AI draws; its number is the motor's weapon slot.
public enum WeaponType { None = 0, Pistol = 1, Rifle = 2 }

/// The brain of a cover-fighting enemy: notices the player, keeps a delayed, smoothed aim point on him, fires while
/// it sees him, and moves by its behaviour — hold a nearby cover, close in and strafe, or hop from cover to cover.
/// It runs in the ordinary per-frame phase; the motor on the same object acts on its intents in the late phase.
public sealed class UltimateAI : Behaviour, ICoverHitReceiver
{
    public AIStates aiState = AIStates.Static;
    /// <summary>
    /// Aggressive alone reads this; Cautious and Static ask the motor for slot 2 whatever is set
    /// here.
    /// </summary>
    public WeaponType weaponType = WeaponType.None;
    public float ReactionTime = 0.3f;
    public float TargetRadius = 1f;
    public float SightDistance = 20f;
    public float NoticeDistance = 6f;
    public float FriendHurtDistance = 12f;
    public float MinStandDistance = 7f;
    public float MaxStandDistance = 10f;
    public float FieldOfView = 160f;
    public float NextMoveTime = 0.3f;
    public int SearchAngleRange = 60;
    public float strafeWait = 2f;
    public float strafePause = 2f;
    /// <summary>
    /// Set by Notice, OnHit, OnFriendHit or Revive, and taken back by Update when it starts a
    /// reaction. Nothing clears it because the player went out of sight, so an engaged soldier
    /// stays engaged.
    /// </summary>
    public bool _isAware;

    /// Degrees per second the body turns to face the player it shoots at.
    public float faceTurnSpeed = 540f;

    /// Takes a soldier kind's tuning (before the component starts).
    public void Apply(SoldierTuning t)
    {
        ReactionTime = t.reactionTime;
        TargetRadius = t.targetRadius;
        SightDistance = t.sightDistance;
        NoticeDistance = t.noticeDistance;
        FriendHurtDistance = t.friendHurtDistance;
        MinStandDistance = t.minStandDistance;
        MaxStandDistance = t.maxStandDistance;
        FieldOfView = t.fieldOfView;
        NextMoveTime = t.nextMoveTime;
        SearchAngleRange = t.searchAngleRange;
        strafeWait = t.strafeWait;
        strafePause = t.strafePause;
        faceTurnSpeed = t.faceTurnSpeed;
    }

    // ---- run-time ----
    internal GameObject? _enemy;
    internal FpsPlayer? playerCharacter;
    internal UltimateMotor? motor;
    internal NavMeshAgent? agent;
    /// <summary>
    /// wasAware is _isAware as it stood when this Update began, which separates a fresh sighting
    /// from an ongoing one. Aware is a different thing: a latch that makes Engage start the
    /// visibility sequence once per life.
    /// </summary>
    internal bool wasAware, _isGettingAware, Aware, isVisible;
    internal float _reaction;
    /// <summary>
    /// Aim runs through three stages: perfectTarget is one metre above the player's position now,
    /// _target is a copy of it taken at intervals, and _currentTarget slides towards _target.
    /// </summary>
    internal Vector3 perfectTarget, _target, _currentTarget;
    internal float _targetDelay;
    internal Vector3 vector;
    internal float angleDiff;
    internal Vector3 direction;
    internal Vector3 gotoPosition;
    internal float stoppingDistance;
    /// <summary>
    /// coverSet means that Static has given its move order or is holding its ground. toBound means
    /// that Cautious has already picked its spot along the current tall cover, so the choice is
    /// made once per cover.
    /// </summary>
    internal bool coverSet, toBound;
    internal Cover? _currentCover;
    /// <summary>
    /// After a search this is the same list object as positionSorted, so the next search empties
    /// and refills it in place. Copy it before keeping results across searches.
    /// </summary>
    internal List<Cover> appropriateCovers = new();
    internal readonly List<Cover> positionSorted = new();
    internal float _pastTime;
    internal bool isStrafing, goRight;
    internal int direct;
    internal Movement fullMovement, halfMovement, zeroMovement;
    internal Vector3 _shootPoint;
    readonly RaycastHit[] _hits = new RaycastHit[64];

    internal int _alertSlot = -1;
    WaitForSeconds? _strafeWaitFor, _strafePauseFor, _visibilityWait;
    bool _strafeRunning, _haltedForIdle;
    StrafingSequence? _strafing;
    readonly SequenceSlot _strafeSlot = new();
    VisibilitySequence? _visibility;
    readonly SequenceSlot _visibilitySlot = new();

    /// <summary>
    /// The two strafe waits are built here from strafeWait and strafePause, so changing those
    /// fields later has no effect on the sequence.
    /// </summary>
    public override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        motor = GetComponent<UltimateMotor>();
        gotoPosition = transform.position;
        fullMovement = new Movement(Vector3.Zero, 1f);
        halfMovement = new Movement(Vector3.Zero, 0.5f);
        zeroMovement = new Movement(Vector3.Zero, 0f);
        _strafeWaitFor = new WaitForSeconds(strafeWait);
        _strafePauseFor = new WaitForSeconds(strafePause);
        _visibilityWait = new WaitForSeconds(0.1f);
        _strafing = new StrafingSequence(this);
        // Room for every registered cover, so that cover searches never grow the list mid-fight.
        if (CoverRegisteration.Instance is { } covers) positionSorted.EnsureCapacity(covers.GetUnsortedCovers().Count);
        goRight = Random.value < 0.5f;
        playerCharacter = FindObjectOfType<FpsPlayer>();
        _enemy = playerCharacter?.gameObject;
        // A point a kilometre straight ahead gives the motor something to look at until the first
        // aim point is ready.
        _shootPoint = transform.position + transform.forward * 1000f;
    }

    /// <summary>
    /// Paired with the removal in OnDisable, so that a disabled soldier does not stay among those
    /// to be alerted.
    /// </summary>
    public override void OnEnable() => SoldierAlerts.Get().Add(this);

    public override void OnDisable() => SoldierAlerts.Get().Remove(this);

    public override void Update()
    {
        // Has to be read before Notice can change _isAware. An alert that arrived between two
        // updates is therefore already in wasAware and skips the start of a reaction.
        wasAware = _isAware;
        if (motor is null) return;
        if (!motor.IsAlive)
        {
            Halt();
            return;
        }
        if (!_enemy.Exists()) return;
        if (playerCharacter is not null && !playerCharacter.isAlive)
        {
            Halt();
            // Remembers that the agent was stopped because the player died, so that Engage can
            // release it once there is a living player again.
            _haltedForIdle = true;
            return;
        }

        float dt = Time.deltaTime;
        vector = _enemy!.transform.position - transform.position;
        float d = vector.Length();
        Notice(d);

        // A sighting made in this frame leaves wasAware false, so the last branch takes _isAware
        // back and loads _reaction with ReactionTime. While the count runs, the frame ends here
        // only if _isAware is still false; if Notice or a hit has set it again, Engage runs before
        // the count is over. When the count reaches zero, awareness is set even if the player is
        // no longer seen.
        if (_isGettingAware)
        {
            if (_reaction <= 0f)
            {
                _isGettingAware = false;
                _isAware = true;
            }
            else
            {
                _reaction -= dt;
                if (!_isAware) return;
            }
        }
        else if (!_isAware) return;
        else if (!wasAware)
        {
            _isGettingAware = true;
            _isAware = false;
            _reaction = ReactionTime;
            return;
        }
        Engage(d, dt);
    }

    void Halt()
    {
        if (agent is not null) agent.isStopped = true;
    }

    /// <summary>
    /// Close range needs neither view nor a clear line, only a player who is not crouching. Farther
    /// out, up to SightDistance, the player must be within half of FieldOfView to either side (80
    /// degrees for 160) and pass isInSight. The ray test comes last because it costs the most, and
    /// is skipped once aware.
    /// </summary>
    void Notice(float d)
    {
        if (d < NoticeDistance && !IsPlayerCrouching())
        {
            _isAware = true;
            return;
        }
        if (d < SightDistance && !_isAware)
        {
            float a = Vec3.Angle(vector, transform.forward);
            if (a <= FieldOfView / 2f + 1e-3f && isInSight(_enemy!)) _isAware = true;
        }
    }

    bool IsPlayerCrouching() => _enemy?.GetComponent<ICharacterMotor>() is { IsCrouching: true };

    void Engage(float d, float dt)
    {
        if (_haltedForIdle)
        {
            _haltedForIdle = false;
            // While strafing, the sequence decides when the agent stands or moves, so its pause is
            // not cut short here.
            if (agent is not null && !isStrafing) agent.isStopped = false;
        }
        var playerPosition = _enemy!.transform.position;
        perfectTarget = playerPosition + Vector3.UnitY;
        if (!Aware)
        {
            StartVisibility();
            Aware = true;
        }

        // On the first engaged frame of a fresh sighting the aim slides from the previous _target
        // instead of jumping. After that _target is taken anew each time _targetDelay runs out, so
        // with a ReactionTime of 0.3 the aim trails a running player by up to about 0.3 s plus the
        // slide.
        if (!wasAware)
        {
            _currentTarget = _target;
            _target = perfectTarget;
            _targetDelay = ReactionTime;
        }
        else if (_targetDelay <= 0f)
        {
            _target = perfectTarget;
            _targetDelay = ReactionTime;
        }
        else _targetDelay -= dt;

        // The step is a share of the remaining gap: at 60 frames per second, 20 / 60 closes a
        // third of it each frame.
        _currentTarget = Vec3.Lerp(_currentTarget, _target, 20f * dt);
        direction = Vector3.Zero;
        var m = playerPosition - transform.position;
        // Signed compass angle to the player, measured from world +Z: a player due +X gives 90,
        // due -X gives -90. Cover yaws are compared with it.
        angleDiff = Vec3.Angle(m, Vector3.UnitZ) * (m.X > 0f ? 1f : -1f);

        // Fire and new aim points wait until the slide is within half a metre of _target. Until
        // then _shootPoint keeps its last value, and the look target with it.
        if (Vector3.Distance(_target, _currentTarget) < 0.5f)
        {
            if (isVisible)
            {
                motor!.InputFire();
                FacePlayer(playerPosition, dt);
            }
            _shootPoint = _currentTarget + AimError();
            motor!.SetFireTarget(_shootPoint);
        }
        // Arms, head and the cover tests follow where the AI means to shoot.
        motor!.SetLookTarget(_shootPoint);

        switch (aiState)
        {
            case AIStates.Cautious: Cautious(d); break;
            case AIStates.Aggressive: Aggressive(d); break;
            case AIStates.Static: Static(d); break;
        }
    }

    /// <summary>
    /// Each axis is drawn separately as either 0 or -TargetRadius, so the aim point is one of eight
    /// corners of a cube, and all three draws give 0 in one case out of eight.
    /// </summary>
    Vector3 AimError() => new(
        Random.value < 0.5f ? -TargetRadius : 0f,
        Random.value < 0.5f ? -TargetRadius : 0f,
        Random.value < 0.5f ? -TargetRadius : 0f);

    void FacePlayer(Vector3 playerPosition, float dt)
    {
        var to = playerPosition - transform.position;
        // Dropping the height keeps the body upright when the player stands higher or lower. With
        // the player directly above or below no heading is left, so the rotation stays as it is.
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var want = Quat.LookRotation(to);
        transform.rotation = Quat.RotateTowards(transform.rotation, want, faceTurnSpeed * dt);
    }

    // ---- behaviours ----

    void Cautious(float d)
    {
        var vel = agent?.velocity ?? Vector3.Zero;
        float time = Time.time;
        bool due = false;
        // _pastTime is the moment of the last cover decision, not of arrival. With NextMoveTime
        // 0.3, a soldier standing still draws slot 2 from 0.3 s after it and decides again from
        // 2.3 s; one whose walk took longer decides as soon as it stops.
        if (vel == Vector3.Zero && time >= _pastTime + NextMoveTime)
        {
            if (time >= _pastTime + NextMoveTime + 2f)
            {
                _pastTime = time;
                coverSet = false;
                due = true;
            }
            motor!.InputWeapon(2);
            // With MinStandDistance 7, a player nearer than 4.9 m triggers no new search and the
            // current goal is kept.
            if (due && d >= 0.7f * MinStandDistance)
            {
                appropriateCovers = GetAppropriateCover(angleDiff, SearchAngleRange, vector);
                // No movement is sent in this frame, and since _pastTime has just been renewed,
                // the next search is at least NextMoveTime + 2 s away.
                if (appropriateCovers.Count == 0) return;
                _currentCover = NearestChoice();
                if (_currentCover is not null)
                {
                    gotoPosition = _currentCover.transform.position;
                    toBound = false;
                    stoppingDistance = 1f;
                }
            }
        }

        // Second half of a hop: once the motor reports tall cover, the goal shifts from the
        // cover's middle to a spot from which the soldier can look out. It is skipped in a frame
        // where a decision was due, because the goal may just have changed to another cover.
        if (!toBound && !due && motor!.IsInCover && motor.IsInTallCover && _currentCover.Exists())
        {
            var c = _currentCover!;
            var e = c.transform.eulerAngles;
            transform.rotation = Quat.Slerp(transform.rotation, Quat.Euler(e.X, -e.Y, e.Z), 0.5f);
            // The open end on the player's side, half a metre in from it, in the cover's own frame.
            Vector3 side;
            float towards = CoverAngles.Difference(angleDiff, c.yaw);
            if (towards > 0f && c.openLeft) side = c.LeftSide(-0.5f);
            else if (towards < 0f && c.openRight) side = c.RightSide(-0.5f);
            else side = c.transform.position;
            // If the end on the player's side is not open, or the player is exactly in line with
            // the cover's yaw, the middle stays the goal.
            motor.instantCoverAnimatorUpdate();
            gotoPosition = new Vector3(side.X, 0f, side.Z) - c.transform.forward * 0.1f;
            toBound = true;
            stoppingDistance = 0f;
        }

        direction = Vec3.Normalized(gotoPosition - transform.position);
        var move = d >= 1.3f * MaxStandDistance ? fullMovement : halfMovement;
        move.direction = direction;
        motor!.InputMovement(move, agent!, gotoPosition, stoppingDistance);
    }

    /// <summary>
    /// Distance bands, with 7 and 10 as stand distances: under 4.9 m back off at full speed, under
    /// 7 m strafe, under 13 m approach at half speed, beyond that at full speed. While reloading no
    /// new move is sent, unless the soldier is already strafing.
    /// </summary>
    void Aggressive(float d)
    {
        direction = Vec3.Normalized(_currentTarget - transform.position);
        if (!motor!.IsReloading || isStrafing)
        {
            if (d < 0.7f * MinStandDistance)
            {
                isStrafing = false;
                var move = fullMovement;
                move.direction = direction;
                motor.InputMovement(move, agent!, transform.position - transform.forward, 0f);
            }
            else if (d < MinStandDistance)
            {
                isStrafing = true;
                if (!_strafeRunning) StartStrafing();
                // Roughly facing the player, the agent's own turning is switched off so that it
                // does not swing the body towards the sideways path; more than 45 degrees off, it
                // may turn slowly.
                if (agent is not null) agent.angularSpeed = Vec3.Angle(transform.forward, vector) < 45f ? 0f : 60f;
                // direct is 0 until the first leg begins, which makes the goal the soldier's own
                // position.
                gotoPosition = transform.position + transform.right * direct;
                direction = direct == 0 ? Vector3.Zero : Vec3.Normalized(gotoPosition - transform.position);
                var move = halfMovement;
                move.direction = direction;
                motor.InputMovement(move, agent!, gotoPosition, 0f);
            }
            else
            {
                isStrafing = false;
                var move = d < 1.3f * MaxStandDistance ? halfMovement : fullMovement;
                move.direction = direction;
                motor.InputMovement(move, agent!, _currentTarget, 0f);
            }
        }
        motor.InputWeapon((int)weaponType);
    }

    /// <summary>
    /// Gives one move order and then holds: coverSet becomes true with the order, or at once when
    /// the player is between the two stand distances, and Static never clears it.
    /// </summary>
    void Static(float d)
    {
        float time = Time.time;
        // Once set, this repeats in a cycle: with NextMoveTime 0.3, DontInputFire is called for
        // the first 0.3 s after _pastTime, then slot 2 is requested until 2.3 s, when _pastTime is
        // renewed. It runs after Engage has called InputFire, so the order of the two calls
        // matters.
        if (coverSet && time >= _pastTime + NextMoveTime)
        {
            if (time >= _pastTime + NextMoveTime + 2f) _pastTime = time;
            motor!.InputWeapon(2);
        }
        else if (time < _pastTime + NextMoveTime) motor!.DontInputFire();

        if (!coverSet && NearestChoice() is null)
        {
            appropriateCovers = GetAppropriateCover(angleDiff, SearchAngleRange);
            // coverSet is still false here, so the search is repeated on the next frame.
            if (appropriateCovers.Count == 0) return;
            _currentCover = NearestChoice();
            if (_currentCover is not null) gotoPosition = _currentCover.transform.position;
            _pastTime = time;
        }

        direction = Vec3.Normalized(gotoPosition - transform.position);
        if (!coverSet)
        {
            Movement move;
            if (d < 0.7f * MinStandDistance) move = new Movement(-direction, 1f);
            else if (d < MinStandDistance) move = new Movement(-direction, 0.5f);
            else if (d < MaxStandDistance)
            {
                coverSet = true;
                return;
            }
            else move = new Movement(direction, d < 1.3f * MaxStandDistance ? 0.5f : 1f);
            motor!.InputMovement(move, agent!, gotoPosition, 0f);
            coverSet = true;
        }
        else
        {
            bool moving = agent is not null && agent.velocity != Vector3.Zero;
            motor!.InputMovement(new Movement(direction, moving && !motor.IsInCover ? 1f : 0f));
        }
    }

    // ---- cover choice ----

    public List<Cover> GetAppropriateCover(float angle, int range)
    {
        // Keeps covers whose yaw lies within half the range of the angle. An angle of -90 becomes
        // 270, and a range of 60 then accepts yaws from 240 to 300. The result is the shared list,
        // overwritten by the next call.
        positionSorted.Clear();
        var registry = CoverRegisteration.Instance;
        if (registry is null) return positionSorted;
        if (angle < 0f) angle += 360f;
        int half = range / 2;
        var sorted = registry.GetSortedCovers();
        positionSorted.EnsureCapacity(sorted.Count);
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (!c.Exists()) continue;
            float y = c.yaw;
            if (y >= angle - half && y <= angle + half) positionSorted.Add(c);
        }
        return positionSorted;
    }

    public List<Cover> GetAppropriateCover(float angle, int range, Vector3 toPlayer)
    {
        var list = GetAppropriateCover(angle, range);
        if (!_enemy.Exists()) return list;
        var player = _enemy!.transform.position;
        // Drops covers that are as far from the player as the soldier is, so a hop does not lead
        // away from him. Going from the end backwards keeps the indices still to be visited valid
        // when an entry is removed.
        float limit = toPlayer.LengthSquared();
        for (int i = list.Count - 1; i >= 0; i--)
            if (Vector3.DistanceSquared(list[i].transform.position, player) >= limit) list.RemoveAt(i);
        return list;
    }

    /// The cover strictly nearest to the character (nearer than the player is), other than the current one.
    internal Cover? NearestChoice()
    {
        if (!_enemy.Exists()) return null;
        var position = transform.position;
        // Starting from the player's distance rules out covers that lie farther off than he does.
        // The result is null when none is nearer, or when the only candidate is the current cover.
        float best = Vector3.DistanceSquared(position, _enemy!.transform.position);
        Cover? choice = null;
        for (int i = 0; i < appropriateCovers.Count; i++)
        {
            var c = appropriateCovers[i];
            if (!c.Exists() || ReferenceEquals(c, _currentCover)) continue;
            float sq = Vector3.DistanceSquared(position, c.transform.position);
            if (sq < best)
            {
                best = sq;
                choice = c;
            }
        }
        return choice;
    }

    // ---- sequences ----

    // The strafing sequence: a pause standing still, then a leg to one side, sides alternating, while strafing lasts.
    // One reusable routine per character, restarted in place, so that going in and out of the band allocates nothing.
    sealed class StrafingSequence(UltimateAI ai) : IEnumerator
    {
        /// <summary>
        /// 0 starts, 1 begins a pause or ends the sequence, 2 begins a leg, 3 is finished.
        /// </summary>
        int _step;

        public object? Current { get; private set; }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            var agent = ai.agent;
            switch (_step)
            {
                case 0:
                    ai._strafeRunning = true;
                    goto case 1;
                case 1:
                    // The end of strafing is noticed only here, after a full leg. Step 2 has freed
                    // the agent by then, so the sequence does not finish with the agent stopped.
                    // If the player comes back into the band earlier, the same run simply goes on.
                    if (!ai.isStrafing)
                    {
                        ai.direct = 0;
                        ai._strafeRunning = false;
                        _step = 3;
                        Current = null;
                        return false;
                    }
                    if (agent is not null) agent.isStopped = true;
                    Current = ai._strafePauseFor;
                    _step = 2;
                    return true;
                case 2:
                    if (agent is not null) agent.isStopped = false;
                    ai.direct = ai.goRight ? 1 : -1;
                    // Flipped after use, so the next leg goes the other way; Start picks the first
                    // side at random.
                    ai.goRight = !ai.goRight;
                    Current = ai._strafeWaitFor;
                    _step = 1;
                    return true;
                default:
                    return false;
            }
        }
    }

    void StartStrafing()
    {
        _strafing ??= new StrafingSequence(this);
        _strafing.Reset();
        _strafeSlot.Start(this, _strafing);
    }

    internal bool strafeSequenceRunning => _strafeRunning;

    // The visibility sequence: every 0.1 s while the motor lives, one ray at the player. One reusable routine per
    // character, started again in place when a character stands up again.
    sealed class VisibilitySequence(UltimateAI ai) : IEnumerator
    {
        public object? Current { get; private set; }

        public void Reset() => Current = null;

        public bool MoveNext()
        {
            // The sequence ends by itself when the motor dies. Revive clears Aware, and the next
            // Engage then starts it again.
            if (ai.motor is null || !ai.motor.IsAlive)
            {
                Current = null;
                return false;
            }
            ai.CheckVisibility();
            Current = ai._visibilityWait;
            return true;
        }
    }

    void StartVisibility()
    {
        _visibility ??= new VisibilitySequence(this);
        _visibility.Reset();
        _visibilitySlot.Start(this, _visibility);
    }

    /// <summary>
    /// Casts from 0.8 of standing height, 1.44 m for a height of 1.8, to the player's middle. The
    /// nearest foreign collider decides: the Player tag makes him visible, anything else hides him.
    /// If the ray meets nothing, isVisible keeps its last value.
    /// </summary>
    void CheckVisibility()
    {
        if (!_enemy.Exists()) return;
        // From standing eye height to the middle of the player's body: a character behind low cover
        // looks over it, and the player's feet do not hide behind the first sandbag.
        var from = transform.position + Vector3.UnitY * (0.8f * EyeHeight);
        var to = CentreOf(_enemy!) - from;
        float squared = to.LengthSquared();
        // The ray ends at the player's middle, inside the player's collider: nothing beyond can be the nearest hit.
        if (squared > 1e-6f && FirstOtherHit(from, to, MathF.Sqrt(squared), out var hit)) isVisible = hit.CompareTag(Tags.Player);
    }

    float EyeHeight => motor is not null && motor._defaultCapsuleHeight > 0f ? motor._defaultCapsuleHeight : 1.8f;

    static Vector3 CentreOf(GameObject go) =>
        go.GetComponent<CharacterController>() is { } cc ? go.transform.position + cc.center
        : go.GetComponent<CapsuleCollider>() is { } cap ? go.transform.position + cap.center
        : go.transform.position + Vector3.UnitY;

    // The nearest hit that is not part of this character.
    bool FirstOtherHit(Vector3 from, Vector3 dir, float length, out Collider hit)
    {
        bool found = Physics.RaycastNearestNotOf(transform.root, from, Vector3.Normalize(dir), out var nearest, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        hit = nearest.collider!;
        return found;
    }

    // ---- sight ----

    static Vector3 TopOf(GameObject go)
    {
        float h = go.GetComponent<CapsuleCollider>()?.height ?? go.GetComponent<CharacterController>()?.height ?? 1.25f;
        return go.transform.position + Vector3.UnitY * (0.8f * h);
    }

    /// Nothing solid lies between this character's top and the target's top.
    public bool isInSight(GameObject target)
    {
        var from = TopOf(gameObject);
        var to = TopOf(target) - from;
        if (to.LengthSquared() < 1e-8f) return true;
        // The hits come in no particular order, hence the two minimum searches below. The ray has
        // no end, so walls behind the target are returned as well, and the buffer holds at most 64
        // hits.
        int n = Physics.RaycastNonAlloc(from, Vector3.Normalize(to), _hits, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        // The start value for the target is below the one for the blocker, so a ray that meets
        // neither counts as clear. Otherwise the nearer one wins: player at 9 and wall at 12 is in
        // sight, wall at 6 is not.
        float targetDistance = 99999f, blocker = 999999f;
        var targetRoot = target.transform.root;
        var ownRoot = transform.root;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c is null) continue;
            var root = c.transform.root;
            if (ReferenceEquals(root, targetRoot)) targetDistance = MathF.Min(targetDistance, _hits[i].distance);
            else if (!ReferenceEquals(root, ownRoot) && !c.isTrigger) blocker = MathF.Min(blocker, _hits[i].distance);
        }
        return targetDistance < blocker;
    }

    /// Fresh state for a soldier brought back at the position: aware or not, with no cover chosen, sight to be checked again.
    internal void Revive(Vector3 position, bool aware)
    {
        // With aware set, the next Update finds wasAware true and engages without a reaction
        // delay.
        _isAware = aware;
        wasAware = _isGettingAware = Aware = isVisible = false;
        // Clearing isStrafing also lets a strafing sequence still running end at its next check.
        coverSet = toBound = isStrafing = false;
        _currentCover = null;
        appropriateCovers.Clear();
        gotoPosition = position;
        // Counting from now makes Cautious wait NextMoveTime + 2 s before its first choice of
        // cover.
        _pastTime = Time.time;
    }

    // ---- hit alerts ----

    void ICoverHitReceiver.OnHit(CoverHit hit) => OnHit();

    public void OnHit()
    {
        // Being hit skips the reaction delay: the next Update already reads this as wasAware and
        // goes on to Engage.
        _isAware = true;
        // Only soldiers within hearing or sight distance can take notice.
        SoldierAlerts.Get().AlertAround(this);
    }

    public void OnFriendHit(GameObject friend)
    {
        var f = friend.transform.position - transform.position;
        float distance = f.Length();
        // A friend hit nearby needs no view. Farther away the friend has to pass the same cone and
        // line tests that Notice applies to the player; where the player is plays no part.
        if (distance < FriendHurtDistance) _isAware = true;
        else if (distance < SightDistance && !_isAware && Vec3.Angle(f, transform.forward) <= FieldOfView / 2f + 1e-3f && isInSight(friend))
            _isAware = true;
    }
}
