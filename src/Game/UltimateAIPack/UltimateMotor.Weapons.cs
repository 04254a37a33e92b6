/*
 * Runs the weapon in the character's hands, from changing and reloading to aiming, firing and
 * posing. GunStep follows the animator's weapon layer, matched through the hashes in WeaponStates,
 * and swaps _gun when a change ends. FireStep turns the player's intentions and the cover state
 * into a corner aim, a shot, a held aim or a reload, which ReloadStep then tracks.
 * UpdateBlendWeights eases the weights that IKStep uses to bend the bones, and IKStep steps the
 * gun last, so that it works from the finished pose.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Platform.Cover;

namespace UltimateAIPack;

/// The weapon layer's states of one weapon kind.
public sealed class WeaponStates
{
    public readonly string reload;
    public readonly string[] common;
    public readonly string[] transitional;
    /// <summary>
    /// Taken once in the constructor, because the animator reports its states by short name hash.
    /// </summary>
    internal readonly int reloadHash;
    internal readonly int[] commonHashes, transitionalHashes;

    public WeaponStates(string reload, string[] common, string[] transitional)
    {
        this.reload = reload;
        this.common = common;
        this.transitional = transitional;
        reloadHash = Animator.StringToHash(reload);
        commonHashes = Array.ConvertAll(common, Animator.StringToHash);
        transitionalHashes = Array.ConvertAll(transitional, Animator.StringToHash);
    }

    /// By weapon kind: pistol, rifle.
    public static readonly WeaponStates[] ByKind =
    [
        new("Pistol Reload", ["Pistol", "Pistol Cover", "Empty Pistol state", "Pistol Jump"], ["Equip Pistol"]),
        new("Rifle Reload", ["Rifle", "Rifle Cover", "Empty Rifle state", "Rifle Jump"], ["Equip Rifle"]),
    ];
}

// Weapon change, gun control, aiming and firing decisions, reloading, blend weights and posing.
public sealed partial class UltimateMotor
{
    /// <summary>
    /// Indexed by the numeric value of a weapon's kind, so the order of ByKind must match those
    /// values.
    /// </summary>
    internal readonly WeaponStates[] _weaponStates = WeaponStates.ByKind;

    /// <summary>
    /// A state counts both while it plays and while the animator blends towards it.
    /// </summary>
    static bool Either(int c, int n, int hash) => c == hash || n == hash;

    static bool EitherOf(int c, int n, int[] hashes)
    {
        for (int i = 0; i < hashes.Length; i++) if (c == hashes[i] || n == hashes[i]) return true;
        return false;
    }

    void GunStep()
    {
        // 0 means empty hands, otherwise the weapon's index plus one. It starts from the gun in
        // use, so the old weapon stays visible until the animator reaches a state that says
        // otherwise.
        int shown = 0;
        for (int i = 0; i < Weapons.Length; i++)
            if (_gun is not null && ReferenceEquals(Weapons[i].gun, _gun)) shown = i + 1;

        int c = 0, n = 0;
        if (animator is not null && animator.layerCount > 1)
        {
            c = animator.GetCurrentAnimatorStateInfo(1).shortNameHash;
            n = animator.IsInTransition(1) ? animator.GetNextAnimatorStateInfo(1).shortNameHash : 0;
        }

        if (_isChangingWeapon)
        {
            if (_currentWeapon != 0)
            {
                if (_currentWeapon >= 1 && _currentWeapon <= Weapons.Length)
                {
                    var states = _weaponStates[(int)Weapons[_currentWeapon - 1].kind];
                    // None empties the hands, an equip state shows the new weapon and a common
                    // state ends the change. None comes first, so a blend from None into an equip
                    // state still shows nothing.
                    if (Either(c, n, MotorAnim.None)) shown = 0;
                    else if (EitherOf(c, n, states.transitionalHashes)) shown = _currentWeapon;
                    else if (EitherOf(c, n, states.commonHashes))
                    {
                        _isChangingWeapon = false;
                        shown = _currentWeapon;
                    }
                }
            }
            else if (Either(c, n, MotorAnim.None) || Either(c, n, MotorAnim.UnarmedCover))
            {
                shown = 0;
                _isChangingWeapon = false;
            }
        }

        // The old gun stays in _gun until the change is over. Both guns cancel their fire, so no
        // request carries across the swap.
        if (!_isChangingWeapon)
        {
            var next = _currentWeapon >= 1 && _currentWeapon <= Weapons.Length ? Weapons[_currentWeapon - 1].gun : null;
            if (!ReferenceEquals(next, _gun))
            {
                _gun?.CancelFire();
                next?.CancelFire();
                _gun = next;
                if (_gun is not null)
                {
                    _gun.steppedByOwner = true;
                    if (_gunDamage is { } dmg) _gun.damage = dmg;
                }
            }
        }

        for (int i = 0; i < Weapons.Length; i++)
        {
            var w = Weapons[i];
            bool inHand = shown == i + 1;
            if (w.item is { } item && item.activeSelf != inHand) item.SetActive(inHand);
            if (w.holster is { } holster && holster.activeSelf == inHand) holster.SetActive(!inHand);
        }

        if (_gun is not null)
        {
            if (!_wantsToFire && (!InCover || _coverAim.step == CoverAimStep.None)) _gun.CancelFire();
            _gun.target = _currentFireTarget;
            _gun.owner = gameObject;
            // In cover the gun may shoot only once the aim has reached its Aiming step, not while
            // the character is still moving into it.
            _gun.allow = IsGunReady && (!InCover || _coverAim.step == CoverAimStep.Aiming);
        }
    }

    /// <summary>
    /// Does nothing without a gun or during a reload. The agent's destination becomes the
    /// character's own position, and ReloadStep gives back currentTarget when the animation passes
    /// 0.8.
    /// </summary>
    void StartReload()
    {
        if (_isReloading || _gun is null) return;
        _isReloading = true;
        SetAgentDestination(transform.position);
        _hasBeganReloading = false;
        _reloadTime = 0f;
        _normalizedReloadTime = 0f;
        _reloadReceivers.Send(_gun.gameObject, static r => r.OnReloadStart());
    }

    void ReloadStep(float dt)
    {
        if (!_isReloading)
        {
            _reloadTime = 0f;
            return;
        }
        _reloadTime += dt;
        var s = animator is not null && animator.layerCount > 1 ? animator.GetCurrentAnimatorStateInfo(1) : default;
        bool inReload = false;
        for (int i = 0; i < Weapons.Length; i++)
            if (s.shortNameHash != 0 && s.shortNameHash == _weaponStates[(int)Weapons[i].kind].reloadHash) inReload = true;
        if (inReload) _hasBeganReloading = true;
        else
        {
            // The animator may need time to enter a reload state, so the wait lasts up to ten
            // seconds. Once the state has been seen, leaving it ends the reload.
            if (!_hasBeganReloading)
            {
                if (_reloadTime > 10f) _isReloading = false;
                return;
            }
            _isReloading = false;
        }
        // Called on each step from a fifth of the animation onwards, so a reload cut short after
        // that point has still reached the gun.
        if (s.normalizedTime >= 0.2f && _gun is not null) _gun.Reload();
        _normalizedReloadTime = MathF.Max(_normalizedReloadTime, s.normalizedTime);
        if (_normalizedReloadTime > 0.8f)
        {
            _isReloading = false;
            SetAgentDestination(currentTarget);
        }
        if (_reloadTime > 10f) _isReloading = false;
    }

    void AimStep(float dt)
    {
        _coverAim.Update(dt);
        _coverAim.isZoomed = !_isClimbing && _wantsToZoom && IsGunReady;
    }

    /// <summary>
    /// Sets the aim and passes on a request; the gun itself is stepped later, in IKStep.
    /// </summary>
    void fire()
    {
        _coverAim.angle = Look;
        if (InCover) _coverAim.CoverAimAt(Look);
        else _coverAim.FreeAim(Look);
        _gun?.FireRequest(true);
    }

    /// <summary>
    /// FireStep reads the old value before calling this, which is how it tells a new intention from
    /// one that continues.
    /// </summary>
    void FireIntentionUpdate()
    {
        _wasIntendingToFire = (_coverAim.isZoomed || _wantsToFire) && _gun is not null && !_gun.isClipEmpty && !_isReloading;
    }

    void FireStep()
    {
        TallCoverBackAimUpdate(0f);

        // p says whether a corner aim may start. It needs a loaded gun, a view in the front field
        // and a corner to peek from; standing still in tall cover, it also needs an intention that
        // is new in this step.
        bool p;
        if (_isAimingBackInTallCover) p = false;
        else if (_isReloading || _gun is null || _gun.isClipEmpty || !_cover.FrontField(Look, A.frontField)
                 || !(CanPeekLeftCorner || CanPeekRightCorner)) p = false;
        else if (InCover && _cover.IsTall && !_inputMovement.IsMoving) p = wantsToAim && !_wasIntendingToFire;
        else p = true;

        if (_isAimingBackInTallCover)
        {
            if (_cover.Left(Look, 0f)) _cover.StandLeft(); else _cover.StandRight();
            _lastWalkedCoverDirection = _cover.direction;
            p = false;
        }
        if (!p) _ignoreCornerUntilFreshlyAble = false;

        // Passing this check must mean that a gun exists, because the code below uses _gun without
        // a null test.
        if (!(_coverAim.isZoomed || _wantsToFire || _isAimingBackInTallCover) || !IsGunReady)
        {
            _coverAim.Leave();
            FireIntentionUpdate();
            return;
        }

        bool ok = true;
        if (_gun!.isClipEmpty)
        {
            StartReload();
            ok = false;
        }

        bool w;
        // Aiming is held back for the first half second in cover and while the clip is empty.
        if ((InCover && _coverTime < 0.5f) || !ok) w = false;
        else
        {
            w = true;
            // In tall cover without a corner aim, the character may aim only past a near corner or
            // where CanWallAim permits it.
            if (InCover && _cover.IsTall && !p && !_isAimingBackInTallCover)
            {
                bool lookingPastCorner = (IsNearLeftCorner && _cover.Left(Look, 0f)) || (IsNearRightCorner && _cover.Right(Look, 0f));
                if (!lookingPastCorner) w = CanWallAim;
            }
            if (p && _ignoreCornerUntilFreshlyAble) w = false;
        }

        // A corner aim starts only on a new intention; while the intention lasts, the later
        // branches fire or hold the aim instead.
        if (p && w && !_wasIntendingToFire)
        {
            startCornerAim();
            if (_wantsToFire) fire();
        }
        else if (!w) _coverAim.Leave();
        else if (_wantsToFire) fire();
        else _coverAim.CoverAimAt(Look);

        FireIntentionUpdate();
    }

    void UpdateBlendWeights(float dt)
    {
        bool earlyClimb = _isClimbing && _normalizedClimbTime < 0.6f;
        bool aiming = IsAiming;

        float head = _isReloading || earlyClimb ? 0f : InCover ? (aiming ? 1f : 0f) : (_currentWeapon > 0 ? 1f : 0f);
        // The head rises slowly and drops fast: with a dt of 0.02 it covers 4% of the gap upwards
        // but 30% downwards.
        _headAimIntensity = Mathf.Lerp(_headAimIntensity, head, (head > _headAimIntensity ? 2f : 15f) * dt);

        float arm = _isReloading || earlyClimb ? 0f
            : InCover ? (aiming ? 1f : 0f)
            : _isChangingWeapon ? 0f : _currentWeapon > 0 ? 1f : 0f;
        // Climbing and the time just after it use 6. Raising the arms in tall cover, or soon after
        // leaving it, uses 5, and the rest 15.
        float armRate = _isClimbing || _ignoreFallTimer > 0f ? 6f : _tallCoverTimer > 0f && arm > _armAimIntensity ? 5f : 15f;
        _armAimIntensity = Mathf.Lerp(_armAimIntensity, arm, armRate * dt);

        float left = IsGunReady && !_isClimbing ? 1f : 0f;
        _leftHandIntensity = Mathf.Lerp(_leftHandIntensity, left, 15f * dt);

        float pivot = _isClimbing ? 0f : InCover ? (_coverAim.IsAiming ? 1f : 0f) : (_currentWeapon > 0 ? 1f : 0f);
        _aimPivotIntensity = Mathf.Lerp(_aimPivotIntensity, pivot, (_isClimbing || _ignoreFallTimer > 0f ? 4f : 8f) * dt);
    }

    void IKStep(float dt)
    {
        var ik = IK;
        // The flinch is applied before the solvers run, so they aim from the disturbed pose. Its
        // strength falls from 1 to 0 in about 0.2 seconds.
        if (_lastHitStrength > 0f)
        {
            if (ik.hitBone is { } hb) hb.localRotation *= Quat.Lerp(Quaternion.Identity, _lastHit, _lastHitStrength);
            _lastHitStrength -= 5f * dt;
        }

        // Kept after the gun is gone, so the arms can ease out of the aim as their weight falls.
        if (_gun is not null) _lastAimTransform = _gun.aim;
        var point = IsAimingPrecisely ? _currentFireTarget : _lookTarget;
        var solver = _aimSolver;
        if (_lastAimTransform.Exists() && ik.aimChain.Length > 0)
        {
            solver.target = _lastAimTransform;
            solver.bones = ik.aimChain;
            solver.Aim(point, _armAimIntensity, ik.iterations);
        }

        _gun?.UpdateAimRotation();

        if (_gun is not null && ik.rightHand is { } rh && _gun.recoilShift.LengthSquared() > 0.0001f && ik.recoilChain.Length > 0)
        {
            solver.target = rh;
            solver.bones = ik.recoilChain;
            solver.Move(rh.position + _gun.recoilShift, 1f, ik.iterations);
        }

        // The hand position is read after the aim and recoil passes, since those can move the gun.
        // A pose without its own hand point falls back to defaultLeftHand.
        if (_gun is not null && ik.leftHand is { } lh)
        {
            Transform? hand = null;
            if (IsAiming) hand = _gun.aimingLeftHand;
            else if (InCover)
                hand = _cover.IsTall
                    ? (_cover.IsStandingLeft ? _gun.tallCoverLeftHandLeft : _gun.tallCoverLeftHandRight)
                    : (_cover.IsStandingLeft ? _gun.lowCoverLeftHandLeft : _gun.lowCoverLeftHandRight);
            hand ??= _gun.defaultLeftHand;
            if (hand is not null && ik.leftArmChain.Length > 0)
            {
                solver.target = lh;
                solver.bones = ik.leftArmChain;
                solver.Move(hand.position, _leftHandIntensity, ik.iterations);
            }
        }

        if (ik.sight is { } sight && ik.sightChain.Length > 0)
        {
            solver.target = sight;
            solver.bones = ik.sightChain;
            solver.Aim(point, _headAimIntensity, ik.iterations);
        }

        if (_gun is not null)
        {
            _gun.UpdateAimOrigin();
            // The gun shoots from the pose just made.
            _gun.Step(dt);
        }
    }

    /// Flinch from a hit.
    void ICoverHitReceiver.OnHit(CoverHit hit) => OnHit(hit);

    public void OnHit(CoverHit hit)
    {
        var bone = IK.hitBone;
        if (bone is null) return;
        // With a unit normal each tilt stays within 40 degrees: a normal straight against the
        // bone's forward gives x = 40 and z = 0. A new hit replaces the previous one.
        float x = 40f * Vector3.Dot(-bone.forward, hit.normal);
        float z = 40f * Vector3.Dot(bone.right, hit.normal);
        _lastHit = Quat.Euler(x, 0f, z);
        _lastHitStrength = 1f;
    }
}
