/*
 * Checks that state stored by type belongs to one world, by running two worlds side by side. Slots
 * are reached through a world's runtime, while Held.Current follows whichever world is current.
 * Making or stepping a world makes it current, so the order of those calls decides which value is
 * read.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

/// What a world keeps by type (its slots, the objects it holds) is its own.
public class RuntimeSlotTests
{
    sealed class Counter
    {
        public int value;
    }

    sealed class Thing;

    [Fact]
    public void Each_world_has_its_own_slots_and_a_new_world_starts_with_none()
    {
        using var a = new TestWorld();
        // FindSlot looks without creating and gives null at first; Slot creates on first use and
        // returns the same object afterwards.
        Assert.Null(a.runtime.FindSlot<Counter>());
        a.runtime.Slot<Counter>().value = 3;
        Assert.Same(a.runtime.Slot<Counter>(), a.runtime.FindSlot<Counter>());
        using var b = new TestWorld();
        Assert.Null(b.runtime.FindSlot<Counter>());
        b.runtime.Slot<Counter>().value = 5;
        Assert.Equal(3, a.runtime.Slot<Counter>().value);
    }

    [Fact]
    public void A_held_object_is_the_current_worlds_and_goes_with_its_world()
    {
        Thing first = new(), second = new();
        using (var a = new TestWorld())
        {
            Held<Thing>.Current = first;
            using var b = new TestWorld();
            // Making the second world has already switched the current one, so the first world's
            // object is not visible.
            Assert.Null(Held<Thing>.Current);
            Held<Thing>.Current = second;
            // Stepping a world makes it the current one again.
            a.Step();
            Assert.Same(first, Held<Thing>.Current);
            b.Step();
            Assert.Same(second, Held<Thing>.Current);
            // Of reads a given world's value while the other world is still current.
            Assert.Same(first, Held<Thing>.Of(a.runtime).value);
        }
        // Both worlds are disposed by now, the inner one first, and neither object may be left
        // behind.
        Assert.Null(Held<Thing>.Current);
    }
}
