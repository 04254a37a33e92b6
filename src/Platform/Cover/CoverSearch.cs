namespace BreachPoint.Platform.Cover;

/// Finds the covers around a character once a frame: the one it can take and whether it still holds its own.
public sealed class CoverSearch
{
    /// The nearest cover close enough behind to take, or null.
    public Cover? reachable { get; private set; }

    Cover? _held;
    bool _holds;
    Vector3 _position;
    float _tallThreshold, _lowSide, _tallSide, _capsule, _leave, _adjacent;

    public void Refresh(CoverState state, Vector3 position, Vector3 headPosition, float tallThreshold, float searchRadius,
        float lowSideRadius, float tallSideRadius, float capsuleRadius, float leaveDistance, float enterDistance, float adjacentDistance)
    {
        _position = position;
        _tallThreshold = tallThreshold;
        _lowSide = lowSideRadius;
        _tallSide = tallSideRadius;
        _capsule = capsuleRadius;
        _leave = leaveDistance;
        _adjacent = adjacentDistance;
        _held = state.main;
        _holds = false;
        reachable = null;

        float best = float.MaxValue;
        int bestIndex = int.MaxValue;
        var set = CoverSet.Get();
        float reach = capsuleRadius + MathF.Max(searchRadius, leaveDistance);
        // Only a cover whose back face the character stands behind (within the enter or leave distance) and along
        // (within its half width and the side radius) can be taken or held: those lie within this distance.
        float ahead = MathF.Max(MathF.Abs(capsuleRadius), MathF.Abs(capsuleRadius + MathF.Max(enterDistance, leaveDistance)));
        float across = set.maxWidth * 0.5f + MathF.Max(MathF.Abs(lowSideRadius), MathF.Abs(tallSideRadius));
        float radius = MathF.Sqrt(ahead * ahead + across * across) * 1.001f + 0.01f;
        set.Cells(position, radius, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (int i in set.Cell(x, z))
                {
                    var c = set[i];
                    if (!Measure(c, out float behind, out float over, out float side)) continue;
                    if (behind > reach + side + c.width) continue;
                    if (ReferenceEquals(c, _held)) _holds = behind <= capsuleRadius + leaveDistance && over <= side;
                    if (behind > capsuleRadius + enterDistance || over > side) continue;
                    // The nearest; of equally near covers the first in the set, as a scan in order would find.
                    float score = behind + over;
                    if (score < best || (score == best && i < bestIndex))
                    {
                        best = score;
                        bestIndex = i;
                        reachable = c;
                    }
                }
    }

    /// Whether the character is still by this cover (it was the held cover at the last refresh).
    public bool Holds(Cover cover) => ReferenceEquals(cover, _held) ? _holds : Within(cover, _leave);

    /// The cover whose right end meets this cover's left end (set on the cover, or found within the adjacent distance).
    public Cover? LeftOf(Cover cover) => cover.leftAdjacent.Exists() ? cover.leftAdjacent : Neighbour(cover, -1);
    public Cover? RightOf(Cover cover) => cover.rightAdjacent.Exists() ? cover.rightAdjacent : Neighbour(cover, 1);

    bool Within(Cover c, float distance)
    {
        if (!Measure(c, out float behind, out float over, out float side)) return false;
        return behind <= _capsule + distance && over <= side;
    }

    // How far behind the back face the position is, how far past its ends, and the side radius that applies.
    bool Measure(Cover c, out float behind, out float over, out float side)
    {
        var rel = _position - c.transform.position;
        rel.Y = 0f;
        behind = -Vector3.Dot(rel, c.forward);
        float along = Vector3.Dot(rel, c.right);
        over = MathF.Max(0f, MathF.Abs(along) - c.width * 0.5f);
        bool tall = c.topHeight - _position.Y > _tallThreshold;
        side = tall ? _tallSide : _lowSide;
        // In front of the back face (inside or beyond the box) does not count as behind it.
        return behind >= -_capsule;
    }

    Cover? Neighbour(Cover cover, int side)
    {
        var end = side < 0 ? cover.LeftSide(0f) : cover.RightSide(0f);
        var set = CoverSet.Get();
        Cover? best = null;
        int bestIndex = -1;
        float bestD = _adjacent * _adjacent;
        // The other cover's facing end lies within the adjacent distance, so its middle within that and half its width.
        set.Cells(end, MathF.Abs(_adjacent) + set.maxWidth * 0.5f + 0.01f, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (int i in set.Cell(x, z))
                {
                    var c = set[i];
                    if (ReferenceEquals(c, cover) || Vector3.Dot(c.forward, cover.forward) < 0.7f) continue;
                    var other = side < 0 ? c.RightSide(0f) : c.LeftSide(0f);
                    var d = other - end;
                    d.Y = 0f;
                    float d2 = d.LengthSquared();
                    // The nearest; of equally near covers the last in the set, as a scan in order would keep.
                    if (d2 < bestD || (d2 == bestD && i > bestIndex))
                    {
                        bestD = d2;
                        bestIndex = i;
                        best = c;
                    }
                }
        return best;
    }
}
