/*
 * Coroutines that script the fighting of each enemy type, with RoutineOf picking one. A routine
 * sets CurrentBehave, orders a run and then waits, either a random time or until PerBehave lowers
 * a flag on arrival; aiming goes on in the frame loop meanwhile. The smaller helpers are yielded
 * as steps inside the long loops. TacticalExpert and TacticalRoutine can instead start another
 * loop and end themselves, so that two loops do not drive the same state.
 */
using System.Collections;

namespace BreachPoint.Enemies;

/// The combat routines a scripted enemy loops once alerted, one per type.
public sealed partial class TerroristController
{
    /// <summary>
    /// Shared by all enemies, so the common pauses are not built anew at each yield. Poll sets how
    /// late a routine may notice an arrival: up to about 0.2 seconds.
    /// </summary>
    static readonly WaitForSeconds Half = new(0.5f), One = new(1f), Two = new(2f), Poll = new(0.2f), Fifth = new(0.2f), Three = new(3f);

    /// <summary>
    /// Gives null for a type without a routine, which the caller has to handle before starting it.
    /// </summary>
    IEnumerator? RoutineOf(Enemies type) => type switch
    {
        Enemies.Chief => ReloadAndShoot(),
        Enemies.Commandor => Aggressive(),
        Enemies.Soldier => RoamingStandingShooting(),
        Enemies.Ranger or Enemies.Roof => StandingShooting(),
        Enemies.rocketLauncher => RocketLauncher(),
        Enemies.Tactical => TacticalRoutine(),
        Enemies.TacticalExpert => TacticalExpert(),
        _ => null,
    };

    /// Whole seconds in [range[0], range[1]).
    static WaitForSeconds Between(int[] range) =>
        Wait.Seconds(range.Length >= 2 ? Random.Range(range[0], range[1]) : range.Length == 1 ? range[0] : 0);

    /// <summary>
    /// The upper bound is excluded: (4, 6) waits 4 or 5 seconds, and (0, 5) may not wait at all.
    /// </summary>
    static WaitForSeconds Between(int min, int max) => Wait.Seconds(Random.Range(min, max));

    void BehaveAs(Behave b) => CurrentBehave = b;

    /// The end of a burst: stop shooting, the reload sound unless something plays, the reload animation.
    void BurstEnd()
    {
        SetShoot(false);
        PlayUnlessBusy(ReloadSound);
        Trigger("ReloadTrg");
    }

    /// A tactical burst end: reload and refill when the burst ran dry.
    IEnumerator BurstEndAndRefill()
    {
        BurstEnd();
        // With rounds left the reload animation has been triggered but the count stays as it is;
        // only an empty clip costs the two-second wait and is filled again.
        if (FireBurst > 0) yield break;
        yield return Two;
        FireBurst = FireClipSize;
    }

    /// <summary>
    /// Unlike Stand, this also halts the agent, cuts shooting and resets the movement values.
    /// </summary>
    void StandUp()
    {
        stoped();
        Stand();
    }

    public IEnumerator Roaming()
    {
        while (!IsDead)
        {
            // Raised before the walk starts, because the poll below ends as soon as PerBehave
            // lowers it on arrival.
            IsPlayerWalking = true;
            BehaveAs(Behave.WALKING);
            Walk();
            while (IsPlayerWalking) yield return Poll;
            yield return Between(3, 5);
        }
    }

    public IEnumerator StandingShooting()
    {
        while (!IsDead)
        {
            SetShoot(false);
            StandUp();
            yield return Half;
            SetFloat("StandingPose", 0.1f);
            SetShoot(true);
            // Hands aiming to the frame loop, which turns to the player for the 4 or 5 seconds of
            // the burst.
            BehaveAs(Behave.StandingRoof);
            yield return Between(4, 6);
            BurstEnd();
            yield return One;
            Crouch();
            yield return Between(0, 5);
        }
    }

    public IEnumerator ReloadAndShoot()
    {
        while (!IsDead)
        {
            // Select has no per-frame case, so the enemy does not aim or resume fire while it gets
            // up.
            BehaveAs(Behave.Select);
            StandUp();
            yield return Half;
            SetFloat("StandingPose", 0.1f);
            BehaveAs(Behave.AIMING_PLAYER);
            runing("Alert");
            // The time includes the run. AIMING_PLAYER fires only after arrival, so a long way to
            // the point shortens the burst.
            yield return Between(4, 7);
            defaultAnim();
            BurstEnd();
            yield return One;
            Crouch();
            yield return Between(2, 5);
            StandUp();
            yield return Half;
            BehaveAs(Behave.AIMING_PLAYER);
            // Second leg of the pass, to the following alert point. When runing refuses because
            // canCrouch is set, the enemy shoots from its present place.
            runing("Alert");
            yield return Between(3, 6);
            BurstEnd();
            yield return One;
            Crouch();
            yield return Between(2, 4);
        }
    }

    public IEnumerator RoamingStandingShooting()
    {
        while (!IsDead)
        {
            Crouch();
            SetShoot(false);
            yield return Between(4, 7);
            StandUp();
            yield return Half;
            SetFloat("StandingPose", 0.1f);
            // Despite its name this behaviour aims upright at the player and keeps shooting on,
            // without waiting for any arrival.
            BehaveAs(Behave.Crouching);
            SetShoot(true);
            yield return Between(4, 6);
            BurstEnd();
            SetFloat("StandingPose", 0.1f);
            BehaveAs(Behave.AIMING_PLAYER);
            runing("Alert");
            yield return Between(5, 9);
            BurstEnd();
            yield return One;
            Crouch();
            yield return One;
            Stand();
            yield return Half;
            // CurrentBehave is still AIMING_PLAYER, so this leg also fires only on arrival. A pass
            // uses two alert points: with three points looping, the first takes 0 and 1 and the
            // second starts at 2.
            runing("Alert");
            yield return Between(6, 11);
            BurstEnd();
            yield return One;
            Crouch();
            yield return Between(5, 7);
        }
    }

    public IEnumerator Aggressive()
    {
        while (!IsDead)
        {
            StandUp();
            yield return Half;
            SetFloat("StandingPose", 0.1f);
            runing("Alert");
            BehaveAs(Behave.AggressiveBeh);
            // Shooting goes on during the run, since the AggressiveBeh case aims whether or not
            // the agent has arrived.
            SetShoot(true);
            yield return Between(5, 9);
            // BurstEnd is not used here: the sound comes from AlertSounds, and once arrived the
            // AggressiveBeh case itself keeps shooting off while the reload animation plays.
            PlayUnlessBusy(AlertSounds);
            Trigger("ReloadTrg");
            yield return One;
            Crouch();
            yield return One;
        }
    }

    public IEnumerator RocketLauncher()
    {
        while (!IsDead)
        {
            // STANDING has no per-frame case, so this loop works through the reload trigger and
            // StandingPose alone.
            BehaveAs(Behave.STANDING);
            yield return One;
            stoped();
            Trigger("ReloadTrg");
            yield return Three;
            smoothDelta = 0.5f;
            SetFloat("StandingPose", smoothDelta);
            yield return Fifth;
            yield return Between(3, 5);
            // The exact comparison ends because MoveTowards returns the target itself once it is
            // within one step. At 60 frames a second a step is about 0.167, so 0.5 goes to 0.333
            // and then 0.3.
            while (smoothDelta != 0.3f)
            {
                smoothDelta = Mathf.MoveTowards(smoothDelta, 0.3f, 10f * Time.deltaTime);
                SetFloat("StandingPose", smoothDelta);
                yield return null;
            }
            yield return Between(7, 12);
            // Raises the pose from 0.3 to 0.4; at 60 frames a second that is less than one step.
            while (smoothDelta != 0.4f)
            {
                smoothDelta = Mathf.MoveTowards(smoothDelta, 0.4f, 10f * Time.deltaTime);
                SetFloat("StandingPose", smoothDelta);
                yield return null;
            }
            yield return Wait.Seconds(Random.Range(0.5f, 2f));
        }
    }

    /// Runs to the current alert point shooting; without fire while running it holds its fire until it arrives.
    IEnumerator RunToAttack()
    {
        BehaveAs(Behave.TacticalShoot);
        runing("Alert");
        // Returns while the agent is still running, so the caller's following waits count from
        // departure instead of arrival.
        if (isFireWhileRunning) yield break;
        // While this is up, the TacticalShoot case neither aims nor fires until the agent arrives.
        WaitForAttackDelay = true;
        while (WaitForAttackDelay && !IsDead) yield return Poll;
    }

    /// Runs to the current cover point without shooting until it is there.
    IEnumerator RunToCover()
    {
        BehaveAs(Behave.TacticalMove);
        SetShoot(false);
        // Lowered by the TacticalMove case on arrival, so CurrentBehave must stay at TacticalMove
        // until the poll ends.
        WaitForCoverDelay = true;
        runing("Cover");
        while (WaitForCoverDelay && !IsDead) yield return Poll;
    }

    /// Crouches when the current element of the up-down list says so, then moves on in the list.
    void UpDownRule()
    {
        if (Up_Down.Length == 0) return;
        // Other values leave the pose alone. With [1, 0] the enemy crouches on the first call and
        // not on the second.
        if (Up_Down[up_down_index % Up_Down.Length] == 1) Crouch();
        up_down_index = (up_down_index + 1) % Up_Down.Length;
    }

    /// <summary>
    /// Returns with shooting still on; each caller must end the burst itself, through BurstEnd or
    /// BurstEndAndRefill.
    /// </summary>
    IEnumerator StandAndShoot()
    {
        Stand();
        yield return Half;
        SetFloat("StandingPose", 0.1f);
        SetShoot(true);
        yield return Between(FireTime);
    }

    public IEnumerator TacticalExpert()
    {
        PlayUnlessBusy(AlertSounds);
        if (AlertDelayTime)
        {
            AlertDelayTime = false;
            // Makes the enemy sway its aim for AlertTime seconds before it reacts to the player.
            BehaveAs(Behave.AIMING_RANDOM);
            yield return Wait.Seconds(AlertTime);
        }
        stoped();
        Stand();
        SetFloat("StandingPose", 0.1f);
        yield return RunToAttack();
        SetShoot(true);
        yield return Between(FireTime);
        SetShoot(false);
        // The opening attack happens once; MoveAndFire then loops in its place and this coroutine
        // ends.
        StartCoroutine(MoveAndFire());
    }

    public IEnumerator MoveAndFire()
    {
        while (!IsDead)
        {
            // Must come first: it stops the agent and zeroes the movement values, which the lines
            // below set again for walking.
            stoped();
            SetFloat("Vertical", _walkSpeedAnim);
            SetFloat("InputMagnitude", 1f);
            SetFloat("StandingPose", 0f);
            // Without points or an agent no order is given and the enemy fights from where it
            // stands.
            if (agent is not null && MoveWhileFire.Length > 0)
            {
                agent.speed = moveAndFireSpeed;
                agent.isStopped = false;
                agent.SetDestination(MoveWhileFire[MoveWhileFireIndex % MoveWhileFire.Length]);
                MoveWhileFireIndex = (MoveWhileFireIndex + 1) % MoveWhileFire.Length;
            }
            // Both flags are reset before the behaviour changes, so a leftover true from the
            // previous leg cannot let Aim fire on the way.
            MoveAndFireWaitNext = false;
            WaitForAttackDelay = true;
            BehaveAs(Behave.TacticalMoveAndFire);
            while (WaitForAttackDelay && !IsDead) yield return Poll;
            // Aim has already switched shooting on at arrival, so the burst may run up to one poll
            // longer than this wait.
            yield return Between(FireTime);
            SetShoot(false);
            // A clip that still has rounds carries over, and the next leg starts without a reload
            // pause.
            if (FireBurst <= 0)
            {
                Trigger("ReloadTrg");
                yield return Two;
                FireBurst = FireClipSize;
            }
        }
    }

    public IEnumerator CoverThenAlertAndAttack()
    {
        while (!IsDead)
        {
            stoped();
            yield return RunToAttack();
            Stand();
            yield return Half;
            SetFloat("StandingPose", 0.1f);
            SetShoot(true);
            yield return Between(FireTime);
            // Ends the burst before leaving; an empty clip is refilled here, ahead of the run to
            // cover.
            yield return BurstEndAndRefill();
            yield return RunToCover();
            UpDownRule();
            yield return Between(CoverDelay);
        }
    }

    public IEnumerator CoverInOutRoutine()
    {
        while (!IsDead)
        {
            // TacticalCover has no per-frame case, so there is no aiming while the cover animation
            // plays.
            BehaveAs(Behave.TacticalCover);
            // With [1, 0] the sides alternate right and left; an empty list gives the left each
            // time. The name is kept in a local so that the same flag is cleared after the wait,
            // before the cursor moves.
            string side = CoverInOut.Length > 0 && CoverInOut[coverCount % CoverInOut.Length] == 1 ? "isCoverRight" : "isCoverLeft";
            SetBool(side, true);
            yield return Between(CoverDelay);
            SetBool(side, false);
            if (CoverInOut.Length > 0) coverCount = (coverCount + 1) % CoverInOut.Length;
            yield return One;
            // Restores per-frame aiming for the burst; the agent got no new order, so the enemy
            // shoots from its place.
            BehaveAs(Behave.TacticalShoot);
            yield return StandAndShoot();
            yield return BurstEndAndRefill();
        }
    }

    /// The tactical routine. Each pass starts either in cover (the first pass with go-to-cover-at-start) or at the next
    /// alert point; from an alert point it fires one burst and then either hides in place and attacks again, or runs to
    /// cover, where it may hand over to the cover-in-out or cover-then-attack routines. With fire-after-cover it fires
    /// one more burst from the cover before hiding there.
    public IEnumerator TacticalRoutine()
    {
        if (AlertDelayTime)
        {
            AlertDelayTime = false;
            BehaveAs(Behave.AIMING_RANDOM);
            yield return Wait.Seconds(AlertTime);
        }
        // A local copy, so going to cover first applies to the opening pass alone and the
        // designer's setting is left unchanged.
        bool startInCover = OnStartGoCover;
        while (!IsDead)
        {
            PlayUnlessBusy(AlertSounds);
            stoped();
            if (startInCover)
            {
                startInCover = false;
                DontGoToAtack = true;
                yield return RunToCover();
                // The opening trip to cover counts as an attack, which brings the extra wait below
                // one pass closer.
                AttackingCount++;
                Crouch();
                yield return Between(CoverDelay);
                DontGoToAtack = false;
                continue;
            }
            if (DontGoToAtack)
            {
                yield return Between(CoverDelay);
                DontGoToAtack = false;
                continue;
            }
            // Without looping, once the count reaches the number of alert points each further
            // attack is preceded by a pause. With three points the fourth attack is the first to
            // wait, or the third if the enemy began in cover.
            if (!PingPong && AttackingCount >= AlertPoints.Length) yield return Between(AttackDelay);
            yield return RunToAttack();
            AttackingCount++;
            yield return StandAndShoot();
            BurstEnd();
            // Hands over at the alert point. When AttackToCover_Hide is set, the handover waits
            // until the enemy has run to cover.
            if (isCoverInOut && !AttackToCover_Hide)
            {
                StartCoroutine(CoverInOutRoutine());
                yield break;
            }
            if (FireBurst <= 0)
            {
                yield return Two;
                FireBurst = FireClipSize;
            }
            // An empty list gives 0, so the enemy goes to cover. With [1, 0] it hides in place
            // after the first burst and runs to cover after the second.
            int hide = Hide_And_Fire.Length > 0 ? Hide_And_Fire[Hide_FireCount % Hide_And_Fire.Length] : 0;
            if (Hide_And_Fire.Length > 0) Hide_FireCount = (Hide_FireCount + 1) % Hide_And_Fire.Length;
            if (hide == 1)
            {
                Crouch();
                yield return Between(AttackDelay);
                // Skips the cover part; the next pass goes straight to another attack, and
                // StandAndShoot gets the enemy up again.
                continue;
            }
            yield return RunToCover();
            if (HideFireAfterCover)
            {
                yield return StandAndShoot();
                yield return BurstEndAndRefill();
            }
            UpDownRule();
            if (AttackToCover_Hide)
            {
                // Depends on AttackToCover_Hide alone, whatever isCoverInOut says, and takes
                // precedence over AttackCoverThenAttack.
                StartCoroutine(CoverInOutRoutine());
                yield break;
            }
            if (AttackCoverThenAttack)
            {
                StartCoroutine(CoverThenAlertAndAttack());
                yield break;
            }
            yield return Between(CoverDelay);
        }
    }
}
