namespace BreachPoint.Engine.Navigation;

/// The large arrays of a mesh given back when it was replaced or left with its scene, for the next bake of the same
/// runtime: a bake of the same level again (a restart) takes them instead of making its garbage of the last one's.
/// An array is taken when its length is the one wanted, cleared first, so a mesh starts exactly as on fresh ones.
internal sealed class NavMeshArrays
{
    public int[]? colStart, cellX, cellZ, conn, parent, stamp, closed, cells, next, heap, heapPos, cellRegion, regionCells;
    public float[]? cellY, cellGx, cellGz, g, f, nextCost;

    public static T[] Take<T>(ref T[]? slot, int length)
    {
        var a = slot;
        slot = null;
        if (a is null || a.Length != length) return new T[length];
        Array.Clear(a);
        return a;
    }
}
