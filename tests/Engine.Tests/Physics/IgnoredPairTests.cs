using BreachPoint.Engine.Physics;

namespace BreachPoint.Engine.Tests.Physics;

public class IgnoredPairTests
{
    [Fact]
    public void Pairs_of_neighbouring_ids_spread_over_the_ignore_table()
    {
        // A crowd's ragdolls: 500 bodies of 16 parts made one after another, every pair of parts in a body ignored.
        // Folding the key's halves together would give only a few dozen distinct hashes.
        var keys = PhysicsWorld.PairKeys.Instance;
        var hashes = new HashSet<int>();
        int pairs = 0;
        for (uint body = 0; body < 500; body++)
            for (uint a = 0; a < 16; a++)
                for (uint b = a + 1; b < 16; b++)
                {
                    hashes.Add(keys.GetHashCode(PhysicsWorld.PairKey(1000 + body * 16 + a, 1000 + body * 16 + b)) & 0xFFFFF);
                    pairs++;
                }
        Assert.True(hashes.Count > pairs * 0.9, $"{hashes.Count} distinct hashes for {pairs} pairs");
        Assert.Equal(PhysicsWorld.PairKey(7, 9), PhysicsWorld.PairKey(9, 7));
    }
}
