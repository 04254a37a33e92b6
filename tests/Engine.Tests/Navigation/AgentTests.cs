/*
 * Drives navigation agents over small baked levels, frame by frame, and checks where they go, how
 * they stop and how they share space. Each test makes a world whose mesh becomes the active one,
 * places agents, gives most of them a destination and then steps the world. A destination is only
 * a pending request until the next step turns it into a path, so path results are read after a
 * step. Many checks gather extremes during the walk, since the final pose alone would hide a brief
 * clip or overlap.
 */
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Navigation;

public class AgentTests
{
    // A 2 x 6 m block in the middle of the floor, across the straight line from start to goal
    // (both off the 0.25 m grid lines).
    const float BX0 = -1f, BZ0 = -3f, BX1 = 1f, BZ1 = 3f;
    static readonly Vector3 Start = new(0.1f, 0f, -7.1f), Goal = new(0.1f, 0f, 7.1f);

    static TestWorld World(NavBakeInput input)
    {
        // NavMesh.active is static, which is how agents find the mesh without being handed it. The
        // caller owns the returned world and must dispose it.
        var w = new TestWorld();
        NavMesh.active = NavFixtures.Bake(input);
        return w;
    }

    static TestWorld BlockWorld() => World(NavFixtures.Floor().Wall(BX0, BZ0, BX1, BZ1));

    static NavMeshAgent Agent(Vector3 at, string name = "agent")
    {
        var go = new GameObject(name);
        // The position is set before the component is added, so the agent begins its life at the
        // start point and not at the origin.
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    static float Speed(NavMeshAgent a) => new Vector2(a.velocity.X, a.velocity.Z).Length();

    /// <summary>
    /// A pending agent also has zero speed, so speed alone would report rest before the walk
    /// begins. Rest doesn't mean arrival: a stopped agent passes too, which is why some callers
    /// also check the remaining distance.
    /// </summary>
    static bool AtRest(NavMeshAgent a) => !a.pathPending && Speed(a) < 0.01f;

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    public void Walks_around_the_block_and_stops_within_its_stopping_distance(float stoppingDistance, bool autoBraking)
    {
        using var w = BlockWorld();
        var agent = Agent(Start);
        agent.stoppingDistance = stoppingDistance;
        agent.autoBraking = autoBraking;
        Assert.True(agent.SetDestination(Goal));

        float closest = float.PositiveInfinity;
        w.Step();
        w.StepUntil(() =>
        {
            // The condition runs between frames, so it doubles as a probe that records the closest
            // approach to the block along the whole walk.
            closest = MathF.Min(closest, NavFixtures.DistanceToRect(agent.transform.position, BX0, BZ0, BX1, BZ1));
            return AtRest(agent);
        }, 600, "agent at rest");

        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        float off = Flat(agent.transform.position, Goal);
        Assert.True(off <= stoppingDistance + 0.05f, $"stopped {off} m from the goal");
        // With braking the agent must not stop early or late: for 2 m it has to end between 1.9
        // and 2.05 m from the goal. Without braking it may coast closer, so only the upper bound
        // above applies.
        if (stoppingDistance > 0f && autoBraking) Assert.True(off >= stoppingDistance - 0.1f, $"stopped {off} m from the goal, short of braking");
        Assert.True(closest >= agent.radius - 0.02f, $"came within {closest} m of the block");
        Assert.Equal(0f, agent.transform.position.Y, 3);

        // And stays there.
        var rest = agent.transform.position;
        w.Step(60);
        Assert.True(Vector3.Distance(rest, agent.transform.position) < 1e-3f);
        Assert.True(Speed(agent) < 0.01f);
    }

    [Fact]
    public void Remaining_distance_is_infinite_while_pending_then_the_path_length_and_falls_while_walking()
    {
        using var w = BlockWorld();
        var agent = Agent(Start);
        Assert.Equal(0f, agent.remainingDistance);
        // Stopping first lets the path be planned while the agent stands still, so the remaining
        // distance can be compared with the full path length.
        agent.isStopped = true;
        agent.SetDestination(Goal);
        Assert.True(agent.pathPending);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        w.Step();
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        float length = agent.path.length;
        // The straight line is 14.2 m and runs through the block, so a path under 14.7 m can't be
        // a real detour.
        Assert.True(length > Flat(Start, Goal) + 0.5f, $"path of {length} m does not go round the block");
        Assert.Equal(length, agent.remainingDistance, 3);

        agent.isStopped = false;
        float last = agent.remainingDistance, walked = 0f;
        var prev = agent.transform.position;
        for (int i = 0; i < 600 && agent.remainingDistance > 1e-3f; i++)
        {
            w.Step();
            // Summing the frame-by-frame moves measures the route really taken; cutting a corner
            // would make it shorter than the planned length.
            walked += Vector3.Distance(prev, agent.transform.position);
            prev = agent.transform.position;
            Assert.True(agent.remainingDistance <= last + 1e-4f, $"remaining distance rose from {last} to {agent.remainingDistance}");
            last = agent.remainingDistance;
        }
        Assert.True(last <= 1e-3f, $"{last} m left");
        // Walked the path, not a shortcut.
        Assert.InRange(walked, length - 0.1f, length + 0.05f);
    }

    [Theory]
    [InlineData(0.1f, 7.1f)]
    [InlineData(0f, 7f)]      // on a grid line
    public void Path_round_the_block_turns_only_at_its_corners(float goalX, float goalZ)
    {
        using var w = BlockWorld();
        var agent = Agent(Start);
        var goal = new Vector3(goalX, 0f, goalZ);
        agent.SetDestination(goal);
        w.Step();
        var c = agent.corners;
        // Four corners means a taut path. Extra ones would show a staircase left over from the
        // grid cells, which a goal lying on a grid line could provoke.
        Assert.True(c.Length == 4, $"{c.Length} corners: {string.Join(" ", c.ToArray())}");
        Assert.True(Flat(c[^1], goal) < 1e-3f);
        // Round one side: start, the two corners of that side, the goal.
        Assert.True(MathF.Abs(c[1].X) > 1.4f && MathF.Sign(c[1].X) == MathF.Sign(c[2].X));
        // The block's side is at x = 1 and the path keeps about 0.4 m clear, hence 1.4 above. One
        // turn must lie before the block and the other beyond it.
        Assert.True(c[1].Z < BZ0 && c[2].Z > BZ1);
    }

    [Fact]
    public void Stopping_holds_the_agent_and_its_path_and_resuming_finishes_the_walk()
    {
        using var w = World(NavFixtures.Floor());
        var agent = Agent(Start);
        agent.SetDestination(Goal);
        w.StepSeconds(1.5);
        // Proves the agent is near full speed, so the stop that follows has real motion to cancel.
        Assert.True(Speed(agent) > agent.speed * 0.9f);

        agent.isStopped = true;
        w.StepUntil(() => Speed(agent) < 1e-4f, 120, "stopped agent at rest");
        var held = agent.transform.position;
        float remaining = agent.remainingDistance;
        w.Step(60);
        // Exact equality is intended: a held agent must not creep at all.
        Assert.Equal(held, agent.transform.position);
        Assert.True(agent.hasPath);
        Assert.Equal(remaining, agent.remainingDistance, 4);
        // More than 3 m left shows that it was held midway and didn't merely arrive.
        Assert.True(remaining > 3f);

        agent.isStopped = false;
        // Remaining distance is needed beside rest, because the agent is still motionless at the
        // moment it is released.
        w.StepUntil(() => AtRest(agent) && agent.remainingDistance < 0.05f, 600, "resumed agent arrives");
        Assert.True(Flat(agent.transform.position, Goal) < 0.05f);
    }

    [Fact]
    public void Reset_path_drops_the_destination_and_the_agent_comes_to_rest()
    {
        using var w = World(NavFixtures.Floor());
        var agent = Agent(Start);
        agent.SetDestination(Goal);
        w.StepSeconds(1);
        agent.ResetPath();
        // The path state clears at once, before any step, while the body still needs some frames
        // to slow down.
        Assert.False(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(0f, agent.remainingDistance);
        w.StepUntil(() => Speed(agent) < 1e-4f, 120, "agent at rest");
        var rest = agent.transform.position;
        w.Step(60);
        Assert.Equal(rest, agent.transform.position);
        Assert.True(Flat(rest, Goal) > 5f);
    }

    /// <summary>
    /// Each row holds the requested point, whether the warp is accepted, and the landing point. For
    /// the block row, the side at x = 1 plus 0.4 m clearance gives 1.4, inside the cell from 1.25
    /// to 1.5; that cell is lost, so walkable ground begins at 1.5.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3> WarpCases => new()
    {
        { new Vector3(4f, 0f, 2f), true, new Vector3(4f, 0f, 2f) },        // open floor: exactly there
        { new Vector3(4f, 1f, 2f), true, new Vector3(4f, 0f, 2f) },        // above the floor: onto it
        { new Vector3(0.8f, 0f, 0f), true, new Vector3(1.5f, 0f, 0f) },    // inside the block: nearest walkable cell
        { new Vector3(40f, 0f, 0f), false, Start },                        // far off the mesh: refused, agent stays
    };

    [Theory]
    [MemberData(nameof(WarpCases))]
    public void Warp_places_the_agent_on_the_nearest_walkable_point_and_replans_from_there(Vector3 to, bool ok, Vector3 expected)
    {
        using var w = BlockWorld();
        var agent = Agent(Start);
        agent.SetDestination(new Vector3(-6f, 0f, 6f));
        w.StepSeconds(0.5);
        var before = agent.transform.position;

        Assert.Equal(ok, agent.Warp(to));
        if (!ok)
        {
            // Compared with the position just before the call, as half a second of walking has
            // already taken the agent away from Start.
            Assert.Equal(before, agent.transform.position);
            return;
        }
        Assert.True(Vector3.Distance(agent.transform.position, expected) < 0.05f, $"warped to {agent.transform.position}");
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Warping keeps the destination but makes the old path stale, so a new request is pending
        // until the next step.
        Assert.True(agent.pathPending);
        w.Step();
        Assert.True(Flat(agent.path.corners[0], expected) < 0.05f, "the new path starts at the warp point");
        w.StepUntil(() => AtRest(agent) && agent.remainingDistance < 0.05f, 900, "agent arrives after the warp");
        Assert.True(Flat(agent.transform.position, new Vector3(-6f, 0f, 6f)) < 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_braking_slows_the_agent_before_the_goal(bool autoBraking)
    {
        using var w = World(NavFixtures.Floor());
        var agent = Agent(Start);
        agent.autoBraking = autoBraking;
        agent.SetDestination(Goal);
        float top = 0f;
        w.Step();
        w.StepUntil(() => { top = MathF.Max(top, Speed(agent)); return agent.remainingDistance < 0.3f; }, 600, "near the goal");
        // Top speed must match the limit to two decimals: the agent reaches it and doesn't exceed
        // it.
        Assert.Equal(agent.speed, top, 2);
        float near = Speed(agent);
        if (autoBraking)
        {
            // No faster than a stop at the agent's deceleration allows (from where the frame began).
            float allowed = MathF.Sqrt(2f * agent.acceleration * (0.3f + agent.speed / 60f));
            // The bound comes from v = sqrt(2 a d). One frame's travel is added to d because the
            // speed is read after a move that began up to speed / 60 m further back.
            Assert.True(near <= allowed + 0.05f, $"{near} m/s 0.3 m before the goal");
            Assert.True(near < agent.speed * 0.75f);
        }
        else Assert.Equal(agent.speed, near, 2);
        w.StepUntil(() => AtRest(agent), 120, "agent at rest");
        // Applies without braking as well: an agent arriving at full speed must still end on the
        // goal.
        Assert.True(Flat(agent.transform.position, Goal) < 0.05f, "does not overshoot");
    }

    /// <summary>
    /// Rows hold a label, the target and the expected end. The room's wall face at z = -1.5 less
    /// 0.4 m clearance gives -1.9; the floor's edge at 10 less 0.4 gives 9.6.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> UnreachableCases => new()
    {
        // Inside a closed room (walls x 3..9, z -1.5..1.5, 0.3 m thick): ends outside its long side.
        { "closed room", new Vector3(6f, 0f, 0f), new Vector3(6f, 0f, -1.9f) },
        // Past the floor's edge: ends at the eroded edge.
        { "off the floor", new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 9.6f) },
    };

    [Theory]
    [MemberData(nameof(UnreachableCases))]
    public void Unreachable_destination_walks_a_partial_path_to_the_nearest_reachable_point(string what, Vector3 target, Vector3 nearest)
    {
        // The four walls overlap at their corners, leaving no gap. The room stands in both cases
        // but lies to the side of the route to the floor's edge.
        var input = NavFixtures.Floor()
            .Wall(3f, -1.5f, 9f, -1.2f).Wall(3f, 1.2f, 9f, 1.5f)
            .Wall(3f, -1.5f, 3.3f, 1.5f).Wall(8.7f, -1.5f, 9f, 1.5f);
        using var w = World(input);
        var agent = Agent(new Vector3(0f, 0f, -6f));
        // An unreachable target is still accepted; the shortfall shows later, as a partial status.
        Assert.True(agent.SetDestination(target), what);
        w.Step();
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        var end = agent.path.corners[^1];
        // The tolerance is a little over one 0.25 m cell, since the end may snap to the grid.
        Assert.True(Flat(end, nearest) < 0.3f, $"{what}: path ends at {end}");
        w.StepUntil(() => AtRest(agent), 900, "agent at rest");
        Assert.True(Flat(agent.transform.position, end) < 0.05f, $"{what}: agent stopped at {agent.transform.position}");
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(10, 90)]
    public void Agents_sent_to_the_same_point_keep_apart(int priorityA, int priorityB)
    {
        using var w = World(NavFixtures.Floor());
        var a = Agent(new Vector3(-3f, 0f, -6f), "a");
        var b = Agent(new Vector3(3f, 0f, -6f), "b");
        a.avoidancePriority = priorityA;
        b.avoidancePriority = priorityB;
        var goal = new Vector3(0f, 0f, 4f);
        a.SetDestination(goal);
        b.SetDestination(goal);
        float rsum = a.radius + b.radius;
        float closest = float.PositiveInfinity;
        // Runs the full 600 frames without an early exit, so the closest approach also covers the
        // jostling after arrival.
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            closest = MathF.Min(closest, Flat(a.transform.position, b.transform.position));
        }
        Assert.True(closest >= rsum - 0.01f, $"agents came within {closest} m");
        float da = Flat(a.transform.position, goal), db = Flat(b.transform.position, goal);
        // Both can't stand on the goal. With one on it and the other touching, the second is one
        // radius sum away, which sets the limit for both.
        Assert.True(da < rsum + 0.05f && db < rsum + 0.05f, $"agents ended {da} and {db} m from the goal");
        // A lower number means more important, so the agent with 10 must end nearer than the one
        // with 90. Equal priorities promise no order.
        if (priorityA < priorityB) Assert.True(da < db, $"the more important agent gave way ({da} vs {db} m)");
        // Settled: neither keeps pushing the other around.
        var pa = a.transform.position; var pb = b.transform.position;
        w.Step(30);
        Assert.True(Vector3.Distance(pa, a.transform.position) < 0.01f && Vector3.Distance(pb, b.transform.position) < 0.01f,
            "agents still jostling at the goal");
    }

    /// A crowd placed on a few spots (around the origin, where negative and positive grid cells meet) spreads
    /// until no two agents overlap; big agents need wider cells than small ones.
    [Theory]
    [InlineData(40, 0.5f, 0.3f)]
    [InlineData(120, 0.5f, 0.3f)]
    [InlineData(30, 0.3f, 1.2f)]
    public void A_crowd_ends_with_no_two_agents_overlapping(int count, float smallRadius, float bigRadius)
    {
        using var w = World(NavFixtures.Floor(15f));
        var agents = new NavMeshAgent[count];
        for (int i = 0; i < count; i++)
        {
            // Five spots; agents of one spot are far apart in the list.
            float ang = (i % 5) * 1.2566f;
            // Neighbouring spots are about 0.35 m apart on a 0.3 m circle, so agents of radius 0.5
            // overlap even across spots.
            agents[i] = Agent(new Vector3(MathF.Cos(ang) * 0.3f, 0f, MathF.Sin(ang) * 0.3f), "crowd" + i);
            // Sizes repeat every 4 agents and spots every 5; as these share no factor, big agents
            // reach all five spots instead of gathering on one.
            agents[i].radius = i % 4 == 0 ? bigRadius : smallRadius;
        }
        // No destination is set, so the spreading comes from separation alone.
        w.Step(240);
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
            {
                float d = Flat(agents[i].transform.position, agents[j].transform.position);
                float rsum = agents[i].radius + agents[j].radius;
                Assert.True(d >= rsum - 0.02f, $"agents {i} and {j} overlap: {d} m apart, radii sum {rsum}");
            }
    }
}
