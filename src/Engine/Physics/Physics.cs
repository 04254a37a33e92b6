/*
 * Gives game code a static entry point to the physics world that PhysicsWorld.Get() returns.
 * Settings, ray and sphere casts, overlap tests and collision rules are handed to that world, and
 * the class keeps no state of its own. Overloads only reshape arguments, such as splitting a Ray
 * into origin and direction, before they reach the same world method. Real work is done here in
 * just two places: the allocating queries, which repeat a buffer query with a larger array until
 * it has room to spare, and Linecast, which turns two points into a direction and a length.
 */
namespace BreachPoint.Engine.Physics;

/// Scene queries and settings of the current runtime's physics.
/// <see cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/> and <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/>
/// return hits sorted by distance, and a buffer that is too small keeps the nearest hits.
public static class Physics
{
    /// <summary>
    /// A mask holds one bit per layer, so layer n is tested with 1 &lt;&lt; n. Here bit 2 is
    /// cleared and the other 31 are set, which makes the value -5.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);   // everything but "Ignore Raycast"
    public const int AllLayers = ~0;
    /// <summary>
    /// The one bit that DefaultRaycastLayers leaves out; or-ing the two gives AllLayers. Pass it to
    /// query layer 2 alone.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Looked up again on each use instead of being kept in a field, so a call goes to the world
    /// that is current at that moment.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Get();

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    /// Whether queries with UseGlobal report triggers (default true).
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    public static bool autoSyncTransforms { get => W.autoSyncTransforms; set => W.autoSyncTransforms = value; }

    public static void SyncTransforms() => W.SyncTransforms();

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// All hits into the buffer, sorted nearest first; the count never exceeds the buffer length.
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// The nearest hit that is not part of the given object tree (the caster's own colliders).
    public static bool RaycastNearestNotOf(Transform root, Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNearestNotOf(root, origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// All hits, sorted nearest first (allocates; use RaycastNonAlloc per frame).
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Runs the buffer query until the result is known to be complete, so one call may cast the
    /// same ray several times. The order of the hits is the one RaycastNonAlloc gives.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[16];
        while (true)
        {
            int n = W.RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, queryTriggerInteraction);
            // A full buffer can't be told from one that dropped hits, so only a count below the
            // length ends the loop. With 20 hits the first pass fills all 16 slots and the second,
            // with 64, returns 20. Exactly 16 hits also take a second pass.
            if (n < buffer.Length)
            {
                // Cuts off the unused slots, so callers can rely on Length. With no hits this
                // gives an empty array, not null.
                Array.Resize(ref buffer, n);
                return buffer;
            }
            // The old hits needn't be copied, because the next pass runs the whole query again
            // from the start.
            buffer = new RaycastHit[buffer.Length * 4];
        }
    }

    /// The first hit between two points.
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Points that coincide, or nearly so, give no usable direction, so this counts as no hit
        // and the world isn't asked.
        if (len < 1e-9f) { hitInfo = default; return false; }
        // The direction goes in unnormalized and the length separately as the maximum distance.
        // From (0,0,0) to (0,0,5) that is direction (0,0,5) with distance 5, so ending at the
        // second point depends on the world measuring distance in world units, not in multiples of
        // the direction.
        return W.Raycast(start, d, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// Allocating form of <see cref="OverlapSphereNonAlloc"/>.
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Grows the same way as RaycastAll, from 32 to 128 to 512, and stops once a slot stays
        // free. 32 overlaps therefore cost two queries, and none gives an empty array.
        var buffer = new Collider[32];
        while (true)
        {
            int n = W.OverlapSphereNonAlloc(position, radius, buffer, layerMask, queryTriggerInteraction);
            if (n < buffer.Length)
            {
                Array.Resize(ref buffer, n);
                return buffer;
            }
            buffer = new Collider[buffer.Length * 4];
        }
    }

    /// <summary>
    /// The default mask differs from that of the overlap methods: it leaves out layer 2, while
    /// theirs is AllLayers. Pass the same mask to both when their answers must agree.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    // ---- collision rules ----

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.GetIgnoreCollision(collider1, collider2);
    /// <summary>
    /// Passing false for ignore sends the opposite setting for the pair, so the same method both
    /// sets and lifts the rule. The rule is held by the world, not by this class.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
