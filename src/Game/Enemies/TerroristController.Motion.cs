/*
 * Turns behaviour decisions into animator parameters, navigation orders and aim. runing and Walk
 * send the agent off and advance the stored index at once, stoped halts it, and Arrived tells the
 * frame loop when a trip is over. Aim turns the body to the player and switches shooting on
 * through SetShoot; stoped switches it off. A null animator or agent is tolerated: the setters do
 * nothing and Arrived is true.
 */
namespace BreachPoint.Enemies;

/// A scripted enemy's animation values, movement between its points and aiming.
public sealed partial class TerroristController
{
    // ---- animation values ----

    void SetFloat(string name, float v) => anim?.SetFloat(name, v);
    void SetBool(string name, bool v) => anim?.SetBool(name, v);
    void Trigger(string name) => anim?.SetTrigger(name);

    void SetShoot(bool on)
    {
        _shooting = on;
        SetBool("IsShoot", on);
    }

    void Sway()
    {
        float t = Time.time;
        valueAimX = MathF.Sin(t) * aimingX;
        // The sine is shifted to 0..1, so the angle runs from 0 to aimingY: with aimingY 10, a
        // sine of 0 gives 5.
        valueAimY = aimingY * (MathF.Sin(t) + 1f) / 2f;
        SetFloat("VerAimAngle", valueAimY);
    }

    // ---- movement ----

    /// Runs to the next of the cover or alert points.
    public void runing(string name)
    {
        bool cover = name == "Cover";
        var points = cover ? CoverPoints : AlertPoints;
        // canCrouch blocks alert runs only; cover runs go on regardless.
        if (points.Length == 0 || (!cover && canCrouch)) return;
        int i = Math.Clamp(cover ? CurrentCoverPoint : runningIndex, 0, points.Length - 1);
        // Returns before the index moves on, so repeating the order on the way to the same point
        // skips nothing.
        if (agent is not null && agent.destination == points[i] && agent.hasPath) return;
        if (agent is not null)
        {
            agent.speed = runSpeed;
            agent.isStopped = false;
            agent.SetDestination(points[i]);
        }
        SetFloat("StandingPose", 0.1f);
        SetFloat("Vertical", _runSpeedAnim);
        SetFloat("Horizontal", 0f);
        SetFloat("InputMagnitude", 1f);
        SetBool("IsStopRU", false);
        if (cover) isGoToCover = true;
        // The index is advanced at departure, so it names the next destination. With three points
        // the runs go 0, 1, 2 and, with PingPong, back to 0. Without it the index stays at 2, and
        // reaching the end of the alert list sets canCrouch.
        int next = i + 1;
        if (next >= points.Length)
        {
            if (PingPong) next = 0;
            else
            {
                next = points.Length - 1;
                if (!cover) canCrouch = true;
            }
        }
        if (cover) CurrentCoverPoint = next;
        else runningIndex = next;
    }

    void Walk()
    {
        SetFloat("Vertical", _walkSpeedAnim);
        SetFloat("Horizontal", 0f);
        SetFloat("InputMagnitude", 1f);
        SetFloat("StandingPose", 0f);
        SetBool("IsStopRU", false);
        SetBool("IsStopLU", false);
        SetBool("isCrouch", false);
        if (agent is null || WalkingPoints.Length == 0) return;
        agent.speed = walkSpeed;
        agent.isStopped = false;
        agent.SetDestination(WalkingPoints[walkingIndex % WalkingPoints.Length]);
        walkingIndex = (walkingIndex + 1) % WalkingPoints.Length;
    }

    public void stoped()
    {
        if (agent is not null) agent.isStopped = true;
        SetFloat("VerAimAngle", 0f);
        SetFloat("HorAimAngle", 0f);
        SetFloat("Vertical", 0f);
        SetFloat("Horizontal", 0f);
        SetFloat("InputMagnitude", 0.5f);
        SetShoot(false);
    }

    public void defaultAnim()
    {
        stoped();
        SetFloat("InputMagnitude", 0f);
    }

    void Stand() => SetBool("isCrouch", false);

    void Crouch() => SetBool("isCrouch", true);

    /// <summary>
    /// A pending path has no usable remaining distance yet, so it counts as not arrived.
    /// </summary>
    bool Arrived => agent is null || (!agent.pathPending && agent.remainingDistance <= ArriveDistance);

    // ---- aiming ----

    void Aim(bool atPlayer, bool standing)
    {
        if (!atPlayer || player is null) { Sway(); return; }
        var to = player.transform.position - transform.position;
        to.Y = 0f;
        // Skips the turn when the two stand on the same spot, where there is no direction to
        // normalize.
        if (to.LengthSquared() > 1e-6f)
            transform.rotation = Quat.Slerp(transform.rotation, Quat.LookRotation(Vector3.Normalize(to)), Time.deltaTime * 5f);
        if (standing)
        {
            float angle = Vec3.Angle(transform.position, player.transform.position);
            SetFloat("VerAimAngle", angle);
            SetFloat("HorAimAngle", angle);
        }
        // Routines end a burst by starting the reload animation; without this check the next
        // frame's Aim would switch shooting straight back on.
        if (Reloading()) return;
        if (CurrentBehave == Behave.TacticalMoveAndFire && !MoveAndFireWaitNext) return;
        SetShoot(true);
    }

    bool Reloading()
    {
        if (anim is null || !anim.isInitialized || anim.layerCount <= ReloadLayer) return false;
        return anim.GetCurrentAnimatorStateInfo(ReloadLayer).IsName(ReloadState);
    }
}
