/*
 * Takes the character into cover, along it, over it and out again, and decides how it aims there.
 * CoverStep refreshes the shared _coverSearch, then keeps, takes, climbs or drops _cover, whose
 * state the other methods read. CoverWalkRule bends walking to the cover's axes and picks the
 * standing side. TallCoverBackAimUpdate decides when to aim away from a tall cover, and
 * CornerAimStep follows the animator through a peek begun by startCornerAim. startClimb drops the
 * cover, and ClimbStep tracks the climb to its end.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

// Taking, keeping and leaving cover, the standing side, aiming back from tall cover and the corner-aim state.
public sealed partial class UltimateMotor
{
    float Look => _horizontalLookAngle;
    float CapsuleRadius => capsule?.radius ?? 0.35f;
    float CapsuleHeight => capsule is not null ? _capsuleHeight : 1.8f;

    Vector3 HeadPosition => IK.sight is { } s ? s.position : transform.position + Vector3.UnitY * _defaultCapsuleHeight;

    /// <summary>
    /// Skips the view, autoTake and ignored-cover checks of CoverStep. The search is refreshed
    /// first because Take and Maintain work from its results.
    /// </summary>
    public void takeCover()
    {
        RefreshSearch();
        var s = CoverSettings;
        _cover.Take(_coverSearch, transform.position, s.tallThreshold);
        _cover.Maintain(_coverSearch, transform.position, s.tallThreshold);
    }

    public void moveToNext()
    {
        leaveCover();
        var s = CoverSettings;
        if (_cover.IsStandingLeft) _cover.TakeLeft(_coverSearch, transform.position, s.tallThreshold);
        else _cover.TakeRight(_coverSearch, transform.position, s.tallThreshold);
    }

    void leaveCover()
    {
        if (!InCover) return;
        // Read before Clear drops the cover. The character still stands beside it, so without this
        // mark CoverStep could take it straight back.
        _ignoreCoverUntilWalkedInAgain = _cover.main;
        _cover.Clear();
    }

    public void instantCoverAnimatorUpdate()
    {
        if (animator is null) return;
        animator.SetFloat(MotorAnim.CoverDirection, _cover.direction);
        animator.SetFloat(MotorAnim.CoverHeight, _cover.IsTall ? 1f : 0f);
    }

    void RefreshSearch()
    {
        var s = CoverSettings;
        _coverSearch.Refresh(_cover, transform.position, HeadPosition, s.tallThreshold, s.enterDistance + s.cornerAimTriggerDistance,
            s.lowSideRadius, s.tallSideRadius, CapsuleRadius, s.leaveDistance, s.enterDistance, s.cornerAimTriggerDistance);
    }

    bool ClimbKeys => Input.GetKey(Key.W) && _isSpaceDown;

    /// <summary>
    /// Order matters: timers, search, keeping the present cover, then keys or taking a new one.
    /// CornerAimStep forces Maintain when a peek ends, since a character that stands still and aims
    /// otherwise skips it.
    /// </summary>
    void CoverStep(bool forcedMaintain, float dt)
    {
        var s = CoverSettings;
        if (InCover)
        {
            _coverTime += dt;
            // Held at 1 in tall cover, then counted down after leaving, so UpdateBlendWeights
            // raises the arms more slowly for about a second.
            _tallCoverTimer = _cover.IsTall ? 1f : 0f;
        }
        else
        {
            _coverTime = 0f;
            if (_tallCoverTimer > 0f) _tallCoverTimer -= dt;
        }

        RefreshSearch();
        var position = transform.position;
        if (forcedMaintain || _inputMovement.IsMoving || !IsAiming) _cover.Maintain(_coverSearch, position, s.tallThreshold);

        if (InCover)
        {
            _coverDelay = 0f;
            // Climbing and leaving share Space, so the climb is tried first. The press is used up
            // either way; if startClimb refuses a high cover, the character stays in it.
            if (ClimbTest() && ClimbKeys)
            {
                _isSpaceDown = false;
                startClimb(_cover.main!);
            }
            else if (_isSpaceDown)
            {
                _isSpaceDown = false;
                leaveCover();
            }
        }
        else if (!_isClimbing)
        {
            if (_cover.Take(_coverSearch, position, s.tallThreshold))
            {
                // A cover outside the view's front field is dropped until the waiting adds up to
                // backDelay. With a backDelay of 0.5 and steps of 0.25, two steps drop it and the
                // third keeps it.
                if (!_cover.FrontField(Look, A.frontField) && _coverDelay < s.backDelay)
                {
                    _cover.Clear();
                    _coverDelay += dt;
                }
                else _coverDelay = 0f;
                if (_cover.Left(Look, 0f)) _cover.StandLeft(); else _cover.StandRight();
                _lastWalkedCoverDirection = _cover.direction;
                instantCoverAnimatorUpdate();
            }
            else _coverDelay = 0f;

            // A tall cover behind the view is dropped first, then a climb may start. A step that
            // ends up with no cover forgets the ignored one, so walking out and back in works.
            // Space accepts a cover that is ignored or not taken automatically; otherwise it is
            // cleared and the mark stays.
            if (_cover.IsTall && !_cover.Front(Look, 0f)) _cover.Clear();
            else if (InCover && ClimbTest() && ClimbKeys)
            {
                _isSpaceDown = false;
                startClimb(_cover.main!);
            }
            else if (!InCover) _ignoreCoverUntilWalkedInAgain = null;
            else if (_isSpaceDown)
            {
                _isSpaceDown = false;
                _ignoreCoverUntilWalkedInAgain = null;
            }
            else if (ReferenceEquals(_cover.main, _ignoreCoverUntilWalkedInAgain) || !s.autoTake) _cover.Clear();
        }

        _cover.Update(dt);
        TallCoverBackAimUpdate(dt);
        // The hold timer in TallCoverBackAimUpdate can set the flag even without cover.
        if (!InCover) _isAimingBackInTallCover = false;
    }

    /// Snaps a walk in cover to the cover's axes and turns the standing side towards where the character walks.
    void CoverWalkRule()
    {
        var dir = _currentMovement.direction;
        float a = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        if (!_isAimingBackInTallCover)
        {
            float fwd = _cover.ForwardAngle;
            // With the cover's forward at 30 and the walk at 100, the difference 70 snaps to 90.
            // The walk turns by 90 + 30 - 100 = 20 degrees and ends at 120.
            float choice = SnapToAxes(a - fwd);
            _currentMovement.direction = Vector3.Transform(dir, Quat.AngleAxis(choice + fwd - a, Vector3.UnitY));
        }
        // The side turns only if the way is clear and the character is not aiming. In tall cover
        // the unsnapped walk angle decides; in low cover a look that passes the opposite side's
        // test with the face margin blocks the turn.
        if (IsSideFree(_currentMovement.direction) && !IsAiming)
        {
            float face = 90f - A.lowWalkFaceChange;
            bool settled = _cover.mainChangeAge >= 0.5f;
            if (_cover.Left(a, 0f) && (_cover.IsTall || !_cover.Right(Look, face)) && settled)
            {
                if (_cover.IsStandingRight) _directionChangeDelay = CoverSettings.directionChangeDelay;
                _cover.StandLeft();
            }
            else if (_cover.Right(a, 0f) && (_cover.IsTall || !_cover.Left(Look, face)) && settled)
            {
                if (_cover.IsStandingLeft) _directionChangeDelay = CoverSettings.directionChangeDelay;
                _cover.StandRight();
            }
        }
        _lastWalkedCoverDirection = _cover.direction;
    }

    /// The axis of the cover (a multiple of 90°) nearest to an angle measured from the cover's forward.
    public static float SnapToAxes(float f)
    {
        // The remainder keeps the sign of f, so g is the multiple of 90 towards zero. For 70, g is
        // 0 and the distances 70, 20 and 160 pick 90. Ties go away from zero: 45 gives 90, -45
        // gives -90.
        float g = f - f % 90f;
        float dg = MathF.Abs(g - f), dUp = MathF.Abs(g + 90f - f), dDown = MathF.Abs(g - 90f - f);
        if (dUp <= dg) return dUp < dDown ? g + 90f : g - 90f;
        return dg < dDown ? g : g - 90f;
    }

    bool IsSideFree(Vector3 direction)
    {
        var origin = transform.position + Vector3.UnitY * (0.3f * CapsuleHeight);
        // Standing still counts as free; normalizing a zero vector would give NaN.
        if (direction.LengthSquared() < 1e-8f) return true;
        return !Physics.RaycastNearestNotOf(transform.root, origin, Vector3.Normalize(direction), out _, CapsuleRadius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// The angle that starts back aim depends on whether the look goes past a near corner, to the
    /// standing side or to the other side. FireStep passes a dt of 0, which re-evaluates this
    /// without using up the hold timer.
    /// </summary>
    void TallCoverBackAimUpdate(float dt)
    {
        if (!InCover || !_cover.IsTall || _currentWeapon <= 0)
        {
            _isAimingBackInTallCover = false;
        }
        else if ((IsNearLeftCorner && _cover.Left(Look, 0f)) || (IsNearRightCorner && _cover.Right(Look, 0f)))
        {
            // Starting and stopping use different tests, so a look near the limit does not make
            // the flag flicker.
            _isAimingBackInTallCover = _isAimingBackInTallCover
                ? !_cover.Front(Look, A.cornerBackAimLeave)
                : !_cover.FrontField(Look, A.frontField);
        }
        else if ((_cover.IsStandingLeft && _cover.Left(Look, 0f)) || (_cover.IsStandingRight && _cover.Right(Look, 0f)))
        {
            _isAimingBackInTallCover = !_cover.Front(Look, A.tallBackFace);
        }
        else
        {
            _isAimingBackInTallCover = !_cover.Front(Look, A.tallBackOpposite);
            if (_isAimingBackInTallCover) _oppositeTallBackAimTimer = A.tallBackOppositeSustain;
        }
        // The hold overrides the cases above. FireStep turns the standing side during back aim,
        // which brings another limit into play, and the hold keeps the aim on meanwhile.
        if (_oppositeTallBackAimTimer > 0f)
        {
            _oppositeTallBackAimTimer -= dt;
            _isAimingBackInTallCover = true;
        }
    }

    void startCornerAim()
    {
        _isInCornerAimState = true;
        _isLeavingCornerAim = _isAnimatingCornerAim = _isLeavingCornerAimBecauseAngle = false;
        _normalizedCornerAim = 0f;
        _cornerAimWait = 0f;
        _lastWalkedCoverDirection = _cover.direction;
        _coverAim.CoverAimAt(Look);
    }

    void CornerAimStep(float dt)
    {
        _currentMovement.Reset();
        // _isCornerAiming still has the previous step's value here. Moving or looking out of the
        // front field ends a held peek, and _ignoreCornerUntilFreshlyAble stops FireStep from
        // starting another until its corner condition has been false once.
        if (!_isLeavingCornerAimBecauseAngle && !_isLeavingCornerAim && _isCornerAiming
            && (_inputMovement.IsMoving || !_cover.FrontField(Look, A.frontField)))
        {
            _isInCornerAimState = false;
            _ignoreCornerUntilFreshlyAble = true;
            animator?.SetBool(MotorAnim.ExitCornerAim, true);
            CoverStep(true, dt);
            return;
        }

        TallCoverBackAimUpdate(dt);
        if (_isAimingBackInTallCover)
        {
            _isInCornerAimState = false;
            return;
        }

        bool animating;
        int state = animator is not null ? animator.GetCurrentAnimatorStateInfo(0).shortNameHash : 0;
        float nt = animator is not null ? animator.GetCurrentAnimatorStateInfo(0).normalizedTime : 0f;
        _isCornerAiming = false;
        if (state == MotorAnim.ToCornerAim)
        {
            _normalizedCornerAim = Mathf.Clamp01(nt);
            animating = true;
        }
        else if (state == MotorAnim.CornerAim)
        {
            _normalizedCornerAim = 1f;
            _isCornerAiming = true;
            animating = true;
        }
        else if (state == MotorAnim.FromCornerAim)
        {
            // Runs backwards on the way out: a normalized time of 0.25 gives 0.75.
            _normalizedCornerAim = 1f - Mathf.Clamp01(nt);
            _isLeavingCornerAim = true;
            animating = true;
        }
        else
        {
            if (_isAnimatingCornerAim)
            {
                if (wantsToAim && (CanPeekLeftCorner || CanPeekRightCorner) && canFire && !_isLeavingCornerAimBecauseAngle)
                {
                    startCornerAim();
                    return;
                }
                _isInCornerAimState = false;
            }
            else
            {
                // The corner animation has not begun: give up after a while rather than wait for ever.
                _cornerAimWait += dt;
                if (_cornerAimWait > CoverSettings.cornerAimTimeout) _isInCornerAimState = false;
            }
            _normalizedCornerAim = 0f;
            animating = false;
        }

        // Stays set until startCornerAim resets it, so firing stops even before the leaving
        // animation begins.
        if (!_isLeavingCornerAimBecauseAngle
            && ((_cover.IsStandingLeft && !_cover.Left(Look, A.leftCornerEnter, A.leftCornerExit, true))
                || (_cover.IsStandingRight && !_cover.Right(Look, A.rightCornerEnter, A.rightCornerExit, true))))
            _isLeavingCornerAimBecauseAngle = true;
        if (_isLeavingCornerAimBecauseAngle && _cover.FrontField(Look, A.frontField)) _coverAim.ImmediateLeave();

        // Set after the state check, so a later step can tell a finished animation from one that
        // has not begun.
        if (animating) _isAnimatingCornerAim = true;

        AimStep(dt);

        if (wantsToAim && canFire)
        {
            if (!_isLeavingCornerAim && !_isLeavingCornerAimBecauseAngle && _wantsToFire) fire();
        }
        else if (_isCornerAiming) _coverAim.Leave();

        FireIntentionUpdate();
    }

    /// Where a following camera pivots.
    public Quaternion GetPivotRotation()
    {
        Quaternion rotBase;
        // In cover the base follows the cover's forward or its opposite, so the body's own turns
        // do not swing the camera.
        if (!InCover || _isAimingBackInTallCover || IsZoomed) rotBase = transform.rotation;
        else rotBase = Quat.Euler(0f, _cover.ForwardAngle + (_cover.Front(Look, 0f) ? 0f : 180f), 0f);
        var aimed = rotBase * Quat.Euler(0f, Look - Vec3.Yaw(transform.forward), 0f);
        return Quat.Lerp(rotBase, aimed, _aimPivotIntensity);
    }

    public Vector3 GetPivotPosition()
    {
        var position = transform.position;
        if (!InCover || _isAimingBackInTallCover || IsZoomed) return position;
        var s = CoverSettings;
        bool adjacent = _cover.IsStandingLeft ? _cover.HasLeftAdjacent : _cover.HasRightAdjacent;
        float m = adjacent ? s.cornerAimTriggerDistance : -s.pivotSideMargin;
        var back = _cover.Forward * s.enterDistance;
        // A negative margin draws both ends in. With a pivotSideMargin of 0.5 the width must
        // exceed 1, or the ends would meet or cross; a narrower cover uses its own position.
        if (_cover.Width > -2f * m)
        {
            var a = _cover.LeftSide(m) - back;
            var b = _cover.RightSide(m) - back;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(new Vector2(position.X - a.X, position.Z - a.Z), ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return new Vector3(a.X + ab.X * t, position.Y, a.Z + ab.Y * t);
        }
        var p = _cover.main!.transform.position - back;
        return new Vector3(p.X, position.Y, p.Z);
    }

    // ---- climbing ----

    /// The character stands between the cover's ends and looks over it.
    bool ClimbTest()
    {
        if (!InCover) return false;
        var left = _cover.LeftSide(0f);
        var right = _cover.RightSide(0f);
        var p = transform.position;
        var lr = new Vector2(right.X - left.X, right.Z - left.Z);
        float l2 = lr.LengthSquared();
        if (l2 < 1e-8f) return false;
        // Fraction of the way from left end to right: ends at x 0 and 4 with the character at 1
        // give 4 / 16 = 0.25.
        float t = Vector2.Dot(new Vector2(p.X - left.X, p.Z - left.Z), lr) / l2;
        return t >= 0f && t <= 1f && _cover.FrontField(Look, A.frontField);
    }

    /// <summary>
    /// Refuses, changing nothing, during a climb or when the top is more than 1.1 above the
    /// character's position. On success the cover is marked as ignored, so CoverStep does not
    /// retake it right after the climb.
    /// </summary>
    bool startClimb(Cover cover)
    {
        if (_isClimbing) return false;
        float h = cover.topHeight - transform.position.Y;
        if (h > 1.1f + 1e-5f) return false;
        _normalizedClimbTime = 0f;
        _isClimbing = true;
        _hasBeganClimbing = false;
        _climbTime = 0f;
        _isClimbingAVault = cover.canVault;
        _ignoreCoverUntilWalkedInAgain = _cover.main;
        _cover.Clear();
        return true;
    }

    /// <summary>
    /// Once Climb or Vault has been seen, leaving those states ends the climb. The five-second
    /// limit covers a missing animator or a state that never starts.
    /// </summary>
    void ClimbStep(float dt)
    {
        if (!_isClimbing)
        {
            _climbTime = 0f;
            return;
        }
        _climbTime += dt;
        if (animator is not null)
        {
            var s = animator.GetCurrentAnimatorStateInfo(0);
            if (s.shortNameHash == MotorAnim.Climb || s.shortNameHash == MotorAnim.Vault)
            {
                _normalizedClimbTime = MathF.Max(_normalizedClimbTime, s.normalizedTime);
                _hasBeganClimbing = true;
            }
            else if (_hasBeganClimbing) _isClimbing = false;
        }
        if (_climbTime > 5f) _isClimbing = false;
        _ignoreFallTimer = 0.2f;
    }
}
