/*
 * Checks CoverSearch against a plain loop over CoverSet that applies the same distance rules
 * without a grid. Scan gives the expected reachable cover for a point and ScanLeft the expected
 * left neighbour; the scattered test compares both by reference, so ties must be broken the same
 * way as well. The second test covers the grid's upkeep: a cover that moved between frames, and
 * one added with no step before the search. Covers are read from the shared CoverSet, so each test
 * works inside its own TestWorld.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Cover;
using CoverVolume = BreachPoint.Platform.Cover.Cover;

namespace BreachPoint.Platform.Tests.Cover;

/// The cover search goes through a grid of cover positions; it finds what a scan of every cover in order finds.
public class CoverGridTests
{
    /// <summary>
    /// Passed to Refresh by position in this order, so two swapped values would still compile. Scan
    /// takes its limits from the same constants and has to change with them.
    /// </summary>
    const float Tall = 1.1f, Search = 0.75f, Low = 0.5f, High = 0.3f, Capsule = 0.35f, Leave = 0.25f, Enter = 0.15f, Adjacent = 0.6f;

    // Every cover in order: the nearest that can be taken (the first of equals), and the end-to-end neighbour
    // (the last of equals).
    static CoverVolume? Scan(Vector3 p)
    {
        CoverVolume? found = null;
        float best = float.MaxValue;
        var set = CoverSet.Get();
        for (int i = 0; i < set.count; i++)
        {
            var c = set[i];
            var rel = p - c.transform.position;
            rel.Y = 0f;
            // Positive on the side the cover faces away from. Height is dropped first, so only the
            // distance on the ground counts.
            float behind = -Vector3.Dot(rel, c.forward);
            float over = MathF.Max(0f, MathF.Abs(Vector3.Dot(rel, c.right)) - c.width * 0.5f);
            float side = c.topHeight - p.Y > Tall ? High : Low;
            // Reach runs from 0.35 in front of the cover's line to 0.35 + 0.15 = 0.5 behind it,
            // and past an end by 0.5 for a low cover or 0.3 for a tall one.
            if (behind < -Capsule || behind > Capsule + Enter || over > side) continue;
            // Strictly less, so of two equal scores the earlier cover stays.
            if (behind + over < best) { best = behind + over; found = c; }
        }
        return found;
    }

    static CoverVolume? ScanLeft(CoverVolume cover)
    {
        var set = CoverSet.Get();
        CoverVolume? found = null;
        float bestD = Adjacent * Adjacent;
        for (int i = 0; i < set.count; i++)
        {
            var c = set[i];
            // A dot product of 0.7 lets the two facings differ by about 45 degrees.
            if (ReferenceEquals(c, cover) || Vector3.Dot(c.forward, cover.forward) < 0.7f) continue;
            var d = c.RightSide(0f) - cover.LeftSide(0f);
            d.Y = 0f;
            // Less or equal, so a later cover replaces an equal one, and a gap of exactly 0.6
            // still counts as adjacent.
            if (d.LengthSquared() <= bestD) { bestD = d.LengthSquared(); found = c; }
        }
        return found;
    }

    [Theory]
    [InlineData(1, 40f)]
    [InlineData(2, 400f)]
    [InlineData(3, 4000f)]
    public void Covers_scattered_over_a_yard_are_found_as_a_scan_in_order_finds_them(int seed, float yard)
    {
        using var w = new TestWorld(seed);
        var rng = new System.Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var covers = new List<CoverVolume>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("Cover");
            // Some in rows end to end, some twice at one spot (equal scores), the rest anywhere at any yaw.
            var at = i % 3 == 0 ? new Vector3(-yard / 2f + (i % 30) * 3f, 0f, (i / 30) * 4f) : new Vector3(R(-yard, yard) / 2f, 0f, R(-yard, yard) / 2f);
            float yaw = i % 3 == 0 ? 0f : MathF.Round(R(0f, 4f)) * 90f + (i % 7 == 0 ? R(0f, 360f) : 0f);
            go.transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
            var c = go.AddComponent<CoverVolume>();
            c.size = new Vector3(i % 3 == 0 ? 3f : R(0.5f, 6f), i % 4 == 0 ? 2f : 1f, 0.6f);
            c.addCollider = false;
            covers.Add(c);
            // A twin has the same place, yaw and size, so its score ties with its partner's and
            // only the order in the set decides between them.
            if (i % 11 == 0)
            {
                var twin = new GameObject("Twin");
                twin.transform.SetPositionAndRotation(at, Quat.Euler(0f, yaw, 0f));
                var t = twin.AddComponent<CoverVolume>();
                t.size = c.size;
                t.addCollider = false;
            }
        }
        w.Step();

        var search = new CoverSearch();
        int found = 0;
        foreach (var c in covers)
            for (int k = 0; k < 4; k++)
            {
                // Behind the cover, along it, a little past its ends.
                var p = c.transform.position - c.forward * R(-0.3f, 0.6f) + c.right * R(-0.6f, 0.6f) * (c.width + 1f);
                // A fresh state holds no cover, so each probe is judged by the enter distance and
                // not by the wider leave distance.
                var state = new CoverState();
                search.Refresh(state, p, p, Tall, Search, Low, High, Capsule, Leave, Enter, Adjacent);
                Assert.Same(Scan(p), search.reachable);
                if (search.reachable is { } r)
                {
                    found++;
                    Assert.Same(ScanLeft(r), search.LeftOf(r));
                }
            }
        // Scan and search also agree when both find nothing, so at least a quarter of the 1200
        // probes must hit for the comparison to mean something.
        Assert.True(found > 300, $"only {found} probes found a cover");
    }

    [Fact]
    public void A_cover_that_moved_or_came_since_the_last_frame_is_found_where_it_is()
    {
        using var w = new TestWorld();
        var go = new GameObject("Cover");
        var c = go.AddComponent<CoverVolume>();
        c.size = new Vector3(3f, 1f, 0.6f);
        w.Step();
        // This is 0.4 behind the place the cover moves to below, inside the 0.5 limit, and far
        // from the origin where the cover was first stepped.
        var far = new Vector3(200f, 0f, 199.6f);
        var search = new CoverSearch();
        var state = new CoverState();
        go.transform.position = new Vector3(200f, 0f, 200f);
        w.Step();
        search.Refresh(state, far, far, Tall, Search, Low, High, Capsule, Leave, Enter, Adjacent);
        Assert.Same(c, search.reachable);

        // One more, the same frame: a cover that comes is in the grid at once.
        var other = new GameObject("Other");
        other.transform.position = new Vector3(-300f, 0f, 0f);
        var o = other.AddComponent<CoverVolume>();
        o.size = c.size;
        var near = new Vector3(-300f, 0f, -0.4f);
        search.Refresh(state, near, near, Tall, Search, Low, High, Capsule, Leave, Enter, Adjacent);
        Assert.Same(o, search.reachable);
    }
}
