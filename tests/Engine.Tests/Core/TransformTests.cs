/*
 * Pins down the conventions and the bookkeeping of Transform: axis directions, euler angles,
 * matrix composition, parenting, lookups, and the version, change flag and watch that report
 * changes. Most poses are compared through Near with a small tolerance, while the composed matrix
 * is compared by its bits. The change tracking is tested against a simple model kept beside the
 * real tree, driven by a repeatable sequence of random steps. A TestWorld is made for each test
 * and disposed after it.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Passes only when the distance is strictly below tol, so a NaN in either vector fails too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_plus_x_and_positive_pitch_looks_down()
    {
        var t = new GameObject().transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
        t.eulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30 degrees gives forward.Y = -sin 30 = -0.5, just under the limit.
        Assert.True(t.forward.Y < -0.49f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 15)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var t = new GameObject().transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var e = t.localEulerAngles;
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // Compares the rotations rather than the three numbers, because different euler triples
        // can describe the same turn.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.01f, $"{e}");
    }

    /// <summary>
    /// Runs 4 scales, 46 turns and 4 positions, 736 matrices in all, through Transform.Compose and
    /// the plain matrix product. Comparing bits tells -0 from +0, which == would treat as equal, so
    /// a shortcut in Compose that loses the sign of a zero fails here.
    /// </summary>
    [Fact]
    public void Local_matrix_is_bit_for_bit_the_product_of_scale_rotation_and_translation()
    {
        // Zeros of either sign, mirrored and flat scales, exact quarter and half turns, and arbitrary ones.
        var scales = new[] { Vector3.One, new Vector3(-1f, 2f, 0.5f), new Vector3(0f, -0f, 3f), new Vector3(1e-20f, -7.25f, 1f) };
        var positions = new[] { Vector3.Zero, new Vector3(-0f, -0f, -0f), new Vector3(-0f, 1.5f, -2.25f), new Vector3(1234.5f, -1e-30f, 0.1f) };
        var random = new System.Random(3);
        var turns = new List<Quaternion> { Quaternion.Identity, new(-0f, -0f, -0f, 1f), new(0f, 1f, 0f, 0f), new(-0f, 0f, -1f, 0f), Quat.Euler(90f, 0f, 0f), Quat.Euler(0f, -90f, 180f) };
        for (int i = 0; i < 40; i++) turns.Add(Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)));
        foreach (var s in scales)
            foreach (var q in turns)
                foreach (var p in positions)
                {
                    // Vectors are rows in System.Numerics, so the leftmost matrix applies first:
                    // scale, then turn, then move.
                    var product = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
                    var made = Transform.Compose(s, q, p);
                    for (int r = 0; r < 4; r++)
                        for (int c = 0; c < 4; c++)
                            Assert.True(BitConverter.SingleToInt32Bits(product[r, c]) == BitConverter.SingleToInt32Bits(made[r, c]),
                                $"[{r},{c}] {product[r, c]} against {made[r, c]} for scale {s}, turn {q}, position {p}");
                }
    }

    [Fact]
    public void Children_follow_parents_and_set_parent_keeps_world_or_local_pose()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(10, 0, 2);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 2), child.position);
        // The child lies 2 along world +Z from the parent. Yaw 90 points the parent's right at -Z,
        // so that offset is -2 along its x, and the scale of 2 halves it to -1.
        Near(new Vector3(-1, 0, 0), child.localPosition);
        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 2), child.position);

        var other = new GameObject("o").transform;
        other.localPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), other.localPosition);
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), other.position);
        // Local x = 1 is doubled by the parent's scale and points along world -Z, giving 2 below
        // zero in z from the parent at (0, 5, 0).
        Near(new Vector3(0, 5, -2), other.position);
    }

    [Fact]
    public void Point_and_direction_transforms_invert_each_other()
    {
        var t = new GameObject().transform;
        t.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(10, 70, 5));
        t.localScale = new Vector3(1, 3, 2);
        var p = new Vector3(0.3f, -2, 5);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        // A vector takes the uneven scale along with the turn, so the round trip is given a wider
        // tolerance.
        Near(p, t.InverseTransformVector(t.TransformVector(p)), 1e-3f);
        // The length stays the same under a scale of (1, 3, 2), which shows that a direction is
        // turned but not scaled.
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 4);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upright()
    {
        var t = new GameObject().transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 1, 5));
        // The target is (3, 0, 4) away, at the same height, so forward is (0.6, 0, 0.8) and up
        // stays vertical.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void Find_by_path_and_children_by_index()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.SetParent(root);
        b.SetParent(a);
        // The path starts at root's children and leaves out root's own name.
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/x"));
        Assert.Same(a, root.GetChild(0));
        Assert.Same(root, b.root);
        // b is already below root, so this would close a loop and must be refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }

    /// Moves, re-parents and looks in a mixed order over a small tree: every look sees a new version and a set change
    /// flag exactly when this node or an ancestor changed since its last look, and the world position always follows.
    [Fact]
    public void Versions_change_flags_and_world_poses_follow_every_change_above_in_any_order_of_looks()
    {
        var nodes = new Transform[7];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new GameObject($"n{i}").transform;
        // Index of each node's parent, -1 for a root: 0 holds 1, 1 holds 2 and 4, 2 holds 3, 4
        // holds 5, and 6 stands alone.
        int[] parentOf = [-1, 0, 1, 2, 1, 4, -1];
        for (int i = 1; i < nodes.Length; i++) if (parentOf[i] >= 0) nodes[i].SetParent(nodes[parentOf[i]], false);
        var seen = new int[nodes.Length];
        var changed = new bool[nodes.Length];
        // Takes the baseline after the tree is built, so that the building itself does not count
        // as a change.
        for (int i = 0; i < nodes.Length; i++) { seen[i] = nodes[i].version; nodes[i].hasChanged = false; }

        // Counts a node as above itself, since a node's own change must show in its own version
        // and flag.
        bool Above(int node, int maybeAncestor)
        {
            for (var t = nodes[node]; t is not null; t = t.parent) if (ReferenceEquals(t, nodes[maybeAncestor])) return true;
            return false;
        }
        // Adding up local positions gives the world position only because no node in this test is
        // turned or scaled.
        Vector3 Expected(int node)
        {
            var p = Vector3.Zero;
            for (var t = nodes[node]; t is not null; t = t.parent) p += t.localPosition;
            return p;
        }

        uint state = 12345;
        // A linear congruential generator that relies on uint wrap-around and repeats the same
        // steps in each run. The shift drops the lowest bits, which cycle with very short periods.
        int Next(int n) { state = state * 1664525u + 1013904223u; return (int)((state >> 8) % (uint)n); }
        for (int step = 0; step < 2000; step++)
        {
            int a = Next(nodes.Length);
            switch (Next(6))
            {
                case 0 or 1:
                    // The step in x is 1, so the position really differs each time, even when
                    // Next(3) gives 0.
                    nodes[a].localPosition += new Vector3(1, Next(3), 0);
                    for (int i = 0; i < nodes.Length; i++) if (Above(i, a)) changed[i] = true;
                    break;
                case 2:
                    int b = Next(nodes.Length);
                    // Skips moves under the node itself or one of its descendants, which would
                    // make a loop.
                    if (b == a || nodes[b].IsChildOf(nodes[a])) break;
                    var to = Next(4) == 0 ? null : nodes[b];
                    // Leaves out re-parenting to the current parent, so the test does not settle
                    // whether that counts as a change.
                    if (ReferenceEquals(to, nodes[a].parent)) break;
                    nodes[a].SetParent(to, false);
                    // Marking after the move is fine: a's own subtree goes with it, and those are
                    // the nodes affected.
                    for (int i = 0; i < nodes.Length; i++) if (Above(i, a)) changed[i] = true;
                    break;
                case 3:
                    int v = nodes[a].version;
                    // Several changes since the last look still count as one difference; the model
                    // keeps a bool, not a count.
                    Assert.Equal(changed[a], v != seen[a]);
                    Assert.Equal(changed[a], nodes[a].hasChanged);
                    seen[a] = v;
                    nodes[a].hasChanged = false;
                    // Clears a alone; its descendants stay marked until they are looked at
                    // themselves.
                    changed[a] = false;
                    break;
                default:
                    // Reading a position leaves changed as it is, so a later look fails if the
                    // read itself altered the version or the flag.
                    Near(Expected(a), nodes[a].position);
                    break;
            }
        }
    }

    sealed class Counting : ITransformWatch
    {
        public int heard;
        public void Changed(Transform t) => heard++;
    }

    /// A watched node hears of every change at or above it, whichever hierarchy it has been moved into, and of none
    /// elsewhere (a sibling's, or its old ancestors' after it moved away); a watch taken off hears nothing more.
    [Fact]
    public void A_watch_hears_changes_above_it_through_reparenting_and_nothing_else()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var mid = new GameObject("mid").transform;
        var node = new GameObject("node").transform;
        var sibling = new GameObject("sibling").transform;
        mid.SetParent(a, false);
        node.SetParent(mid, false);
        sibling.SetParent(mid, false);
        var w = new Counting();
        // Set after the tree is built, so those SetParent calls are not counted.
        node.watch = w;

        a.localPosition = Vector3.One;
        sibling.localPosition = Vector3.One;
        // One call for the move of a; the sibling's move adds none.
        Assert.Equal(1, w.heard);
        mid.SetParent(b, false);
        Assert.Equal(2, w.heard);
        a.localPosition = Vector3.UnitX;
        Assert.Equal(2, w.heard);
        b.localRotation = Quat.Euler(0f, 30f, 0f);
        node.localPosition = Vector3.UnitY;
        // Two more calls: one for b, now above the node through mid, and one for the node's own
        // move.
        Assert.Equal(4, w.heard);
        node.watch = null;
        b.localPosition = Vector3.UnitZ;
        node.localPosition = Vector3.UnitZ;
        Assert.Equal(4, w.heard);
        // The last moves took effect although nobody was listening: b at (0, 0, 1) with yaw 30
        // puts the node near (0.5, 0, 1.866).
        Near(Vector3.UnitZ + Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, 30f, 0f)), node.position);
    }
}
