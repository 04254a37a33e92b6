/*
 * Moves a patrol enemy along its route or towards the player and blends the matching animator
 * pose. Update calls either Patrol or StandGuard once a frame; these compare the agent's remaining
 * distance with a threshold and then choose a pose method or Fire. Idle, Walk, Run and
 * RunToFirePosition steer the agent through Go and Halt and clear canFire, which Update reads at
 * the start of the next frame. An agent speed of 0 marks a halted enemy.
 */
using BreachPoint.Platform;

namespace BreachPoint.Enemies;

/// A patrol's walking of its route, its running at the player and its poses.
public sealed partial class ShipEnemy
{
    /// <summary>
    /// The uint cast turns a negative index into a huge number, so one comparison rejects both ends
    /// and an empty route. The result is true once the waypoint is the agent's destination, not
    /// just on arrival.
    /// </summary>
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
                // While a path is still being worked out, or its length is unknown, the agent's
                // remaining distance is no measure, so the straight line stands in for it.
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
        // Asks for a new path only when the player has moved since the last request.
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
            // A draw equal to currentIndex leaves the destination as it is; a later call draws
            // again.
            if (drawn == currentIndex) return;
            nextPoint = drawn;
        }
        else
        {
            currentIndex++;
            // With three waypoints, index 2 becomes 3 here and wraps to 0.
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
        // Normalising a near-zero vector gives no usable direction, so the enemy keeps its heading
        // when it stands on the target's spot.
        if (flat.LengthSquared() < 1e-6f) return;
        var goal = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        // With the default speedOfLook of 120, a frame of 1/60 s gives a share of 2, clamped to 1:
        // the whole turn in one frame.
        transform.rotation = Quaternion.Slerp(transform.rotation, goal, Mathf.Clamp01(Time.smoothDeltaTime * speedOfLook));
    }

    // ---- poses ----

    void Pose(float target)
    {
        if (Anim is null) return;
        float now = Anim.GetFloat(StateId);
        // At the default 0.5 per second, a blend from 0 to 2 takes four seconds.
        if (now != target) Anim.SetFloat(StateId, Mathf.MoveTowards(now, target, Time.smoothDeltaTime * speedOfChangeState));
    }

    void Halt(float acceleration)
    {
        if (Agent is null) return;
        Agent.speed = 0f;
        // Zero leaves the agent's acceleration as it was, which is what a hit reaction asks for.
        if (acceleration > 0f) Agent.acceleration = acceleration;
        Agent.velocity = Vector3.Zero;
        Agent.isStopped = true;
    }

    void Go(float speed, float acceleration)
    {
        // An unchanged speed means there is nothing to do. After Halt the speed is 0, so a
        // non-zero speed passes this test and releases the agent again.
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
            // Patrol goes back to chasing the player's own position from the next frame.
            isChangingPos = false;
        }
    }
}
