/*
 * Checks that turning nodes through a TransformChain gives exactly the result of turning the
 * transforms themselves. Two lines of nodes are built from one seed: one is turned directly, the
 * other is bound into a chain, turned there and written back by Commit. Since both start equal and
 * get the same turns, the asserts use exact equality with no tolerance.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class TransformChainTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    // A scaled, turned top (or none) with a line of five nodes under it, offset, turned and scaled unevenly.
    static Transform[] Line(System.Random rng, bool withTop)
    {
        Transform? parent = null;
        if (withTop)
        {
            parent = new GameObject("top").transform;
            parent.SetPositionAndRotation(new Vector3(3f, 1f, -2f), Quat.Euler(10f, 70f, 5f));
            parent.localScale = new Vector3(1.1f, 0.9f, 1f);
        }
        var nodes = new Transform[5];
        for (int i = 0; i < nodes.Length; i++)
        {
            var t = new GameObject($"n{i}").transform;
            t.SetParent(parent, false);
            t.localPosition = new Vector3((float)rng.NextDouble(), 0.3f + (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f);
            t.localRotation = Quat.Euler(rng.Next(-40, 40), rng.Next(-90, 90), rng.Next(-30, 30));
            // One uneven scale inside the bound stretch makes the chain carry scale as well as
            // turns into the positions below it.
            if (i == 2) t.localScale = new Vector3(1f, 1.2f, 0.8f);
            // Makes this node the parent of the next one; without a top, the first node has a null
            // parent and is a root.
            nodes[i] = parent = t;
        }
        return nodes;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Turns_on_the_copy_read_and_write_back_the_same_bits_as_turns_on_the_nodes(int seed, bool withTop)
    {
        // Each line gets its own Random from the same seed, so their poses are equal; sharing one
        // Random would make them differ.
        var direct = Line(new System.Random(seed), withTop);
        var copied = Line(new System.Random(seed), withTop);
        var chain = new TransformChain();
        Assert.True(chain.Bind(copied[1], copied[4]));
        Assert.Equal(4, chain.count);
        var turns = new System.Random(seed + 100);
        for (int step = 0; step < 12; step++)
        {
            // Nodes 1 to 4 are bound, so a node's chain index is one less than its own: node 4 is
            // index 3.
            int at = 1 + turns.Next(4);
            var q = Quat.Euler(turns.Next(-20, 20), turns.Next(-20, 20), turns.Next(-20, 20));
            // Every look the solvers make: the end's forward and position, the turned node's rotation and position.
            Assert.Equal(direct[4].forward, chain.Forward(3));
            Assert.Equal(direct[4].position, chain.Position(3));
            Assert.Equal(direct[at].position, chain.Position(at - 1));
            direct[at].rotation = Quaternion.Normalize(q * direct[at].rotation);
            chain.SetRotation(at - 1, Quaternion.Normalize(q * chain.Rotation(at - 1)));
            Assert.Equal(direct[at].localRotation, chain.LocalRotation(at - 1));
        }
        chain.Commit();
        for (int i = 0; i < direct.Length; i++)
        {
            Assert.Equal(direct[i].localRotation, copied[i].localRotation);
            Assert.Equal(direct[i].position, copied[i].position);
            Assert.Equal(direct[i].rotation, copied[i].rotation);
        }
        Assert.False(chain.Bind(copied[3], copied[1]));    // not below the start
    }
}
