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
        && QueryStack is not null;

    /// Jitter keeps some working memory per thread, made on first use: the solver of deep contacts (about 35 KB,
    /// made at the first contact that sinks in), the island search lists and the tree query stack. They are made for
    /// the calling thread here, before play, instead of at the first such contact or query.
    public static void ReadyThread()
    {
        if (t_threadReady) return;
        t_threadReady = true;
        var box = new BoxShape(1f);
        var orientation = JQuaternion.Identity;
        var offset = new JVector(0.25f, 0f, 0f);
        // Two boxes sunk into each other, solved with EPA whatever the depth.
        NarrowPhase.MprEpa(box, box, orientation, offset, out _, out _, out _, out _, 0f);
        QueryStack?.Invoke(null, null);
        foreach (var search in IslandSearch) search?.Invoke(null, null);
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
