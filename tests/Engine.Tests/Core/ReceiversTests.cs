/*
 * Checks that Receivers finds the components of an object that implement an interface and calls
 * each one, while keeping up with components that come and go. The tests send through a small Ping
 * helper and read the totals that the receivers add up. xUnit makes a new instance of the class
 * for each test, so each has its own world, disposed afterwards.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public interface IPing
{
    void Ping(int amount);
}

public sealed class ReceiversTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    sealed class Pinged : Behaviour, IPing
    {
        public int total;
        public void Ping(int amount) => total += amount;
    }

    /// <summary>
    /// Does not implement IPing; it sits first on the object to show that other components are
    /// passed over.
    /// </summary>
    sealed class Deaf : Behaviour;

    /// <summary>
    /// The amount travels as an argument and the static lambda captures nothing, so no closure is
    /// allocated. The allocation test depends on that.
    /// </summary>
    static void Ping(Receivers<IPing> r, GameObject? go, int amount) => r.Send(go, amount, static (p, a) => p.Ping(a));

    [Fact]
    public void Every_receiver_on_the_object_is_told_in_component_order_and_none_is_no_error()
    {
        var go = new GameObject();
        go.AddComponent<Deaf>();
        var a = go.AddComponent<Pinged>();
        var b = go.AddComponent<Pinged>();
        var r = new Receivers<IPing>();
        Ping(r, go, 2);
        Assert.Equal([a, b], r.On(go));
        Assert.Equal((2, 2), (a.total, b.total));

        Ping(r, new GameObject("nobody"), 1);
        // A null target counts as having no receivers and must not throw.
        Ping(r, null, 1);
        Assert.Equal((2, 2), (a.total, b.total));
    }

    [Fact]
    public void A_receiver_added_or_removed_later_is_seen_at_the_next_send_and_a_destroyed_object_takes_nothing()
    {
        var go = new GameObject();
        var a = go.AddComponent<Pinged>();
        var r = new Receivers<IPing>();
        Ping(r, go, 1);
        // Added after a first send to the same object, so a remembered search result has to be
        // refreshed even though the target did not change.
        var late = go.AddComponent<Pinged>();
        Ping(r, go, 1);
        Assert.Equal((2, 1), (a.total, late.total));

        EngineObject.Destroy(a);
        // Destruction is checked after a step. From then on the removed receiver's total stays at
        // 2.
        w.Step();
        Ping(r, go, 1);
        Assert.Equal((2, 2), (a.total, late.total));

        EngineObject.Destroy(go);
        w.Step();
        Ping(r, go, 1);
        Assert.Equal(2, late.total);
        Assert.Empty(r.On(go));
    }

    [Fact]
    public void Sending_again_allocates_nothing()
    {
        var one = new GameObject();
        var other = new GameObject();
        one.AddComponent<Pinged>();
        other.AddComponent<Pinged>();
        var r = new Receivers<IPing>();
        // Two targets in turn (a gun's holder changing hands) still search only when the target changes.
        for (int i = 0; i < 10; i++) Ping(r, i % 2 == 0 ? one : other, 1);
        // Keeps the lowest of up to three windows, so a one-off allocation by the runtime does not
        // fail the test, while one made on each send still would.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Ping(r, i % 2 == 0 ? one : other, 1);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
