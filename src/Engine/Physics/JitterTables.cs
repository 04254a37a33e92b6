using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BreachPoint.Engine.Physics;

/// Jitter keeps each body's contact set, its arbiter table, its pools of arbiters and islands and the lists of
/// the repeatable solve order in managed collections that start empty and grow on first contact, so a level's
/// first seconds of play allocate as bodies land. These are sized as bodies join the world (while the level
/// is built) instead, along with the lists a step fills (new, broken and reported arbiters, moved proxies, islands
/// going to sleep, the island search queues). Its broad phase's pair table is not sized: it shrinks itself when
/// sparse, so sizing it ahead would only be undone; it stays at its smallest size (which never shrinks) as long as
/// it holds fewer than 8,192 pairs, which the world's pair filter sees to by keeping static pairs out. Jitter offers
/// no public way to do it; the members are looked up once by name for the pinned Jitter version, and where one is
/// missing that part is left to grow as before.
static class JitterTables
{
    const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;

    static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Private);
    static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Private);
    static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Private);
    static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Private);
    static readonly FieldInfo? Shards = Arbiters?.FieldType.GetField("dictionaries", Private);
    static readonly FieldInfo? HandleToIsland = typeof(World).GetField("handleToIsland", Private);
    static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Private);
    static readonly FieldInfo? IslandsToSleep = typeof(World).GetField("inactivateIslands", Private);
    static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Private);
    static readonly FieldInfo?[] SolveOrderLists =
    [
        typeof(World).GetField("sortedContacts", Private),
        typeof(World).GetField("islandRanges", Private),
        typeof(World).GetField("dispatchArbiters", Private),
        typeof(World).GetField("retiredArbiters", Private),
    ];
    static readonly FieldInfo?[] ArbiterBags =
    [
        typeof(World).GetField("deferredArbiters", Private),
        typeof(World).GetField("brokenArbiters", Private),
    ];
    static readonly FieldInfo? MovedProxies = typeof(DynamicTree).GetField("movedProxies", Private);
    static readonly MethodInfo? BagCapacity = MovedProxies?.FieldType.GetGenericTypeDefinition().GetMethod("EnsureCapacity", Private);

    /// The queues and lists Jitter searches islands with when a contact ends (shared, made on first use).
    static readonly Type? IslandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    static readonly MethodInfo?[] IslandSearch =
    [
        IslandHelper?.GetProperty("LeftSearchQueue", PrivateStatic)?.GetMethod,
        IslandHelper?.GetProperty("RightSearchQueue", PrivateStatic)?.GetMethod,
        IslandHelper?.GetProperty("VisitedBodiesLeft", PrivateStatic)?.GetMethod,
        IslandHelper?.GetProperty("VisitedBodiesRight", PrivateStatic)?.GetMethod,
    ];

    // Continuous collision: the fast bodies and shapes of a step, one query (with its hits) per shape, the contacts found.
    static readonly FieldInfo?[] CcdLists =
    [
        typeof(World).GetField("ccdBodies", Private),
        typeof(World).GetField("ccdShapes", Private),
        typeof(World).GetField("ccdContacts", Private),
    ];
    static readonly FieldInfo? CcdBodySet = typeof(World).GetField("ccdBodySet", Private);
    static readonly FieldInfo? CcdPairs = typeof(World).GetField("ccdPairs", Private);
    static readonly FieldInfo? CcdQueries = typeof(World).GetField("ccdQueries", Private);
    static readonly Type? CcdQuery = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
    static readonly FieldInfo? CcdHits = CcdQuery?.GetField("Hits", BindingFlags.Public | Private);

    static readonly MethodInfo? QueryStack = typeof(DynamicTree).GetProperty("QueryStack", PrivateStatic)?.GetMethod;

    [ThreadStatic] static bool t_threadReady;

    /// Contacts a dynamic body and a static one are made ready for.
    public const int DynamicContacts = 8, StaticContacts = 4;

    /// Bodies each pooled island is made ready for.
    const int IslandBodiesReady = 16;

    /// Arbiters (touching pairs) made ready per dynamic body.
    public const int ArbitersPerBody = 4;

    /// True when every table was found in this Jitter build.
    public static bool complete =>
        BodyContacts is not null && BodyConnections is not null && ArbiterPool is not null && Shards is not null && HandleToIsland is not null
        && IslandPool is not null && IslandBodies is not null && IslandsToSleep is not null 
        && Array.TrueForAll(SolveOrderLists, f => f is not null) && Array.TrueForAll(ArbiterBags, f => f is not null)
        && MovedProxies is not null && BagCapacity is not null && Array.TrueForAll(IslandSearch, m => m is not null)
        && QueryStack is not null && Array.TrueForAll(CcdLists, f => f is not null) && CcdBodySet is not null && CcdPairs is not null
        && CcdQueries is not null && CcdHits is not null;

    /// Fast bodies (continuous collision) made ready for at once, and the hits each may find in one step.
    public const int CcdBodies = 16, CcdHitsPerBody = 16;

    /// Makes the world ready for a few fast bodies at once (thrown grenades), which Jitter sweeps separately.
    public static void ReserveCcd(World world)
    {
        foreach (var f in CcdLists) EnsureList(f?.GetValue(world), CcdBodies);
        if (CcdBodySet?.GetValue(world) is HashSet<JBody> set) set.EnsureCapacity(CcdBodies);
        if (CcdPairs?.GetValue(world) is Dictionary<ArbiterKey, Arbiter> pairs) pairs.EnsureCapacity(CcdBodies * CcdHitsPerBody);
        if (CcdQueries?.GetValue(world) is not IList queries || CcdQuery is null || CcdHits is null) return;
        EnsureList(queries, CcdBodies);
        // Jitter keeps the queries it has made and makes one more whenever a step has more fast shapes.
        while (queries.Count < CcdBodies)
        {
            var query = Activator.CreateInstance(CcdQuery, Private | BindingFlags.Public, null, [world], null);
            EnsureList(CcdHits.GetValue(query), CcdHitsPerBody);
            queries.Add(query);
        }
    }

    /// Jitter makes some of its working memory on first use, per thread (the solver of deep contacts, about 35 KB,
    /// the island search lists, the tree query stack) or once per process (comparers and other shared tables). A
    /// small sample scene set up like the given world is stepped once per thread through landing, stacking, a fast
    /// body, sleep and waking, so that all of it is made before play instead of at the level's first contacts.
    public static void ReadyThread(World like)
    {
        if (t_threadReady) return;
        t_threadReady = true;
        var box = new BoxShape(1f);
        // Two boxes sunk into each other, solved with EPA whatever the depth.
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, new JVector(0.25f, 0f, 0f), out _, out _, out _, out _, 0f);
        QueryStack?.Invoke(null, null);
        foreach (var search in IslandSearch) search?.Invoke(null, null);
        StepSample(like);
    }

    static void StepSample(World like)
    {
        using var world = new World();
        world.Gravity = like.Gravity;
        world.SubstepCount = like.SubstepCount;
        world.SolveMode = like.SolveMode;
        world.BroadPhaseFilter = like.BroadPhaseFilter;
        world.DynamicTree.Filter = like.DynamicTree.Filter;
        JBody Body(RigidBodyShape shape, JVector at, MotionType motion)
        {
            var body = world.CreateRigidBody();
            body.MotionType = motion;
            body.AddShape(new TransformedShape(shape, JVector.Zero, JMatrix.Identity));
            body.Position = at;
            body.DeactivationTime = TimeSpan.FromSeconds(0.1);
            return body;
        }
        Body(new BoxShape(20f, 1f, 20f), new JVector(0f, -0.5f, 0f), MotionType.Static);
        Body(new BoxShape(2f), new JVector(3f, 1f, 0f), MotionType.Static);
        var stacked = new JBody[4];
        for (int i = 0; i < stacked.Length; i++)
            stacked[i] = Body(i % 2 == 0 ? new BoxShape(0.5f) : new SphereShape(0.25f), new JVector(0f, 0.3f + i * 0.55f, 0f), MotionType.Dynamic);
        Body(new CapsuleShape(0.2f, 0.6f), new JVector(1f, 1f, 0f), MotionType.Dynamic);
        Body(new BoxShape(1f, 0.2f, 1f), new JVector(-2f, 0.5f, 0f), MotionType.Kinematic).Velocity = new JVector(0f, 0.5f, 0f);
        var fast = Body(new SphereShape(0.05f), new JVector(-5f, 2f, 0f), MotionType.Dynamic);
        fast.EnableCcd = true;
        fast.Velocity = new JVector(60f, -20f, 0f);
        for (int step = 0; step < 60; step++)
        {
            // Thrown off the stack (contacts end, its island splits), then left to sleep and woken again.
            if (step == 20) stacked[^1].Velocity = new JVector(2f, 4f, 0f);
            if (step == 50) stacked[0].SetActivationState(true);
            world.Step(0.02f, false);
        }
    }

    /// Makes a body ready for the given number of contacts; a dynamic body also for as many bodies touching it.
    public static void SizeBody(JBody body, int contacts)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
        if (body.MotionType != MotionType.Static && BodyConnections?.GetValue(body) is List<JBody> connected && connected.Capacity < contacts)
            connected.Capacity = contacts;
    }

    /// Makes the tables that hold every body or every shape (static ones too) ready for the given numbers.
    public static void ReserveShapes(World world, int bodies, int shapes)
    {
        if (IslandsToSleep?.GetValue(world) is Stack<(Island, bool)> sleeping) sleeping.EnsureCapacity(bodies);
        if (HandleToIsland?.GetValue(world) is Dictionary<int, int> islands) islands.EnsureCapacity(bodies);
        EnsureBag(MovedProxies?.GetValue(world.DynamicTree), shapes);
    }

    static void EnsureBag(object? bag, int capacity)
    {
        if (bag is null || BagCapacity is null) return;
        bag.GetType().GetMethod(BagCapacity.Name, Private)?.Invoke(bag, [capacity]);
    }

    static void EnsureList(object? list, int capacity)
    {
        if (list is IList && list.GetType().GetProperty("Capacity") is { } property && (int)property.GetValue(list)! < capacity)
            property.SetValue(list, capacity);
    }

    /// Makes the world ready for the given number of touching pairs and bodies.
    public static void Reserve(World world, int arbiters, int bodies)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(arbiters);
            while (pool.Count < arbiters) pool.Push(new Arbiter());
        }
        if (Arbiters?.GetValue(world) is { } sharded && Shards?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            // Keys spread over the shards by a per-process hash seed: room for an uneven share.
            foreach (var d in shards) d.EnsureCapacity(arbiters * 3 / shards.Length + 32);
        if (IslandPool?.GetValue(world) is Stack<Island> islandPool)
        {
            islandPool.EnsureCapacity(bodies);
            while (islandPool.Count < bodies)
            {
                var island = new Island();
                if (IslandBodies?.GetValue(island) is HashSet<JBody> set) set.EnsureCapacity(IslandBodiesReady);
                islandPool.Push(island);
            }
        }
        foreach (var f in SolveOrderLists) EnsureList(f?.GetValue(world), arbiters);
        foreach (var f in ArbiterBags) EnsureBag(f?.GetValue(world), arbiters);
        foreach (var search in IslandSearch)
            switch (search?.Invoke(null, null))
            {
                case Queue<JBody> queue: queue.EnsureCapacity(bodies); break;
                case List<JBody> list: EnsureList(list, bodies); break;
            }
    }
}
