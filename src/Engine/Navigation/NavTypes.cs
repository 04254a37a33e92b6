namespace BreachPoint.Engine.Navigation;

/// A world-space oriented box of static level geometry.
public struct NavBox
{
    public Vector3 center;
    public Vector3 halfExtents;
    public Quaternion rotation;

    public NavBox(Vector3 center, Vector3 halfExtents) : this(center, halfExtents, Quaternion.Identity) { }

    public NavBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        this.center = center;
        this.halfExtents = halfExtents;
        this.rotation = rotation;
    }

    /// An axis-aligned box from its lower and upper corners.
    public static NavBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);
}

/// An axis-aligned world region.
public struct NavBounds
{
    public Vector3 min;
    public Vector3 max;

    public NavBounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }

    public readonly bool isEmpty => !(max.X > min.X && max.Z > min.Z);
}

/// What a bake reads: static boxes, optional triangles (three corners each, in order) and the region to cover.
/// An empty bounds bakes around all the geometry.
public sealed class NavBakeInput
{
    public readonly List<NavBox> boxes = new();
    public readonly List<Vector3> triangles = new();
    public NavBounds bounds;

    public void AddBox(Vector3 center, Vector3 halfExtents, Quaternion rotation) => boxes.Add(new NavBox(center, halfExtents, rotation));

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }
}

/// The walker the navigation grid is built for, and the grid resolution.
public sealed class NavBakeSettings
{
    public float agentRadius = 0.4f;
    public float agentHeight = 1.8f;
    public float stepHeight = 0.4f;
    public float maxSlope = 45f;
    public float cellSize = 0.25f;

    /// The bake's memory budget: grid columns (1024 × 1024 is 256 m square at 0.25 m cells) and solid spans (one
    /// per column each box covers). A larger bake is refused before anything is allocated.
    public long maxColumns = 1L << 20;
    public long maxSpans = 1L << 22;
}

/// How much a bake would hold, against its budget.
public readonly record struct NavBakeSize(long columnsX, long columnsZ, long spans, float cellSize, long maxColumns, long maxSpans)
{
    public long columns => columnsX * columnsZ;
    public bool fits => columns <= maxColumns && spans <= maxSpans;

    public override string ToString() => columns > maxColumns
        ? $"{columnsX * cellSize:0.#} m × {columnsZ * cellSize:0.#} m is {columns:N0} cells of {cellSize} m; the bake holds at most {maxColumns:N0}"
        : $"the boxes cover {spans:N0} cells of {cellSize} m in all; the bake holds at most {maxSpans:N0}";
}

/// A bake over its memory budget.
public sealed class NavBakeTooLargeException(NavBakeSize size) : InvalidOperationException($"navigation bake too large: {size}")
{
    public NavBakeSize size { get; } = size;
}

/// Result of a navigation query.
public struct NavHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public bool hit;
}

public enum NavPathStatus { Complete, Partial, Invalid }
