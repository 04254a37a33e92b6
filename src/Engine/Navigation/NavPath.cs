namespace BreachPoint.Engine.Navigation;

/// A computed route: corner points from the start to the end. Reused across queries; it only grows.
public sealed class NavPath
{
    Vector3[] _corners;
    int _count;

    public NavPath(int capacity = 16) => _corners = new Vector3[Math.Max(2, capacity)];

    public NavPathStatus status { get; internal set; } = NavPathStatus.Invalid;

    public int cornerCount => _count;

    /// The corners, first is the start. Valid until the next query into this path.
    public ReadOnlySpan<Vector3> corners => new(_corners, 0, _count);

    public Vector3 this[int index] => (uint)index < (uint)_count ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// Copies the corners into the caller's buffer; returns how many were written.
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, _count);
        new ReadOnlySpan<Vector3>(_corners, 0, n).CopyTo(results);
        return n;
    }

    /// Length along the corners.
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        _count = 0;
        status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _count * 2);
        _corners[_count++] = p;
    }

    internal void CopyFrom(NavPath other)
    {
        if (_corners.Length < other._count) Array.Resize(ref _corners, Math.Max(other._count, _corners.Length * 2));
        Array.Copy(other._corners, _corners, other._count);
        _count = other._count;
        status = other.status;
    }
}
