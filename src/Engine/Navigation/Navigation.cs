/*
 * Forwards path, sample, ray and edge queries to the mesh in NavMesh.active, read anew on each
 * call, and settles the answer itself when there is none.
 */
namespace BreachPoint.Engine.Navigation;

/// Queries on the active mesh (NavMesh.active); all fail cleanly when no mesh is baked.
public static class Navigation
{
    public static bool CalculatePath(Vector3 start, Vector3 end, NavPath path)
    {
        var m = NavMesh.active;
        if (m is null) { path.Clear(); return false; }
        return m.CalculatePath(start, end, path);
    }

    public static bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance)
    {
        var m = NavMesh.active;
        if (m is null) { hit = default; return false; }
        return m.SamplePosition(p, out hit, maxDistance);
    }

    public static bool Raycast(Vector3 a, Vector3 b, out NavHit hit)
    {
        var m = NavMesh.active;
        // Without a mesh the ray counts as blocked at its own start: true here means a hit, so
        // callers don't take the way as clear.
        if (m is null) { hit = default; hit.position = a; hit.hit = true; return true; }
        return m.Raycast(a, b, out hit);
    }

    public static bool FindClosestEdge(Vector3 p, out NavHit hit, float maxDistance = 10f)
    {
        var m = NavMesh.active;
        if (m is null) { hit = default; return false; }
        return m.FindClosestEdge(p, out hit, maxDistance);
    }
}
