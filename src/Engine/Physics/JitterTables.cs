using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BreachPoint.Engine.Physics;

/// Jitter keeps each body's contact set, its arbiter table, its pools of arbiters and islands and the lists of
/// the repeatable solve order in managed collections that start empty and grow on first contact, so a level's
/// first seconds of play allocate as bodies land. These are sized as bodies join the world (while the level
/// is built) instead. Its broad phase's pair table is left alone: it shrinks itself when sparse, so sizing it
/// ahead would only be undone. Jitter offers no public way to do it; the members are looked up once by name for the
/// pinned Jitter version, and where one is missing that part is left to grow as before.
static class JitterTables
{
    const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Private);
    static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Private);
    static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Private);
    static readonly FieldInfo? Shards = Arbiters?.FieldType.GetField("dictionaries", Private);
    static readonly FieldInfo? HandleToIsland = typeof(World).GetField("handleToIsland", Private);
    static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Private);
    static readonly FieldInfo? IslandsToSleep = typeof(World).GetField("inactivateIslands", Private);
    static readonly FieldInfo? IslandBodies = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Private);
    static readonly FieldInfo?[] SolveOrderLists =
    [
        typeof(World).GetField("sortedContacts", Private),
        typeof(World).GetField("islandRanges", Private),
    ];

    /// Contacts a dynamic body and a static one are made ready for.
    public const int DynamicContacts = 8, StaticContacts = 4;

    /// Bodies each pooled island is made ready for.
    const int IslandBodiesReady = 16;

    /// Arbiters (touching pairs) made ready per dynamic body.
    public const int ArbitersPerBody = 4;

    /// True when every table was found in this Jitter build.
    public static bool complete =>
        BodyContacts is not null && ArbiterPool is not null && Shards is not null && HandleToIsland is not null
        && IslandPool is not null && IslandBodies is not null && IslandsToSleep is not null && Array.TrueForAll(SolveOrderLists, f => f is not null);

    public static void SizeBody(JBody body, int contacts)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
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
        if (HandleToIsland?.GetValue(world) is Dictionary<int, int> islands) islands.EnsureCapacity(bodies);
        if (IslandsToSleep?.GetValue(world) is Stack<(Jitter2.Collision.Island, bool)> sleeping) sleeping.EnsureCapacity(bodies);
        if (IslandPool?.GetValue(world) is Stack<Jitter2.Collision.Island> islandPool)
        {
            islandPool.EnsureCapacity(bodies);
            while (islandPool.Count < bodies)
            {
                var island = new Jitter2.Collision.Island();
                if (IslandBodies?.GetValue(island) is HashSet<JBody> set) set.EnsureCapacity(IslandBodiesReady);
                islandPool.Push(island);
            }
        }
        foreach (var f in SolveOrderLists)
            if (f?.GetValue(world) is IList list && list.GetType().GetProperty("Capacity") is { } capacity && (int)capacity.GetValue(list)! < arbiters)
                capacity.SetValue(list, arbiters);
    }
}
