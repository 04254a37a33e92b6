/*
 * Checks removal that fills the gap with the last item instead of shifting the tail, first by
 * index on a plain list, then on items that carry their own index, reached through a ref-returning
 * delegate.
 */
using BreachPoint.Engine;

namespace BreachPoint.Engine.Tests.Core;

public class SlotListTests
{
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, 1, new[] { 1, 4, 3 }, true)]
    [InlineData(new[] { 1, 2, 3, 4 }, 3, new[] { 1, 2, 3 }, false)]    // the last one: nothing moves
    [InlineData(new[] { 1, 2, 3, 4 }, 0, new[] { 4, 2, 3 }, true)]
    [InlineData(new[] { 7 }, 0, new int[0], false)]
    public void Removing_at_an_index_moves_the_last_item_into_it(int[] items, int index, int[] after, bool moved)
    {
        var list = items.ToList();
        Assert.Equal(moved, SlotList.SwapRemoveAt(list, index));
        Assert.Equal(after, list);
    }

    sealed class Item { public int slot = -1; public string name = ""; }

    static readonly SlotOf<Item> Slot = static ref int (Item i) => ref i.slot;

    [Fact]
    public void Items_keep_their_own_index_through_removals()
    {
        var list = new List<Item>();
        var items = Enumerable.Range(0, 5).Select(i => new Item { name = "i" + i }).ToArray();
        foreach (var i in items) SlotList.Add(list, i, Slot);
        // Slot 1 takes the last item, giving i0, i4, i2, i3; removing i4 from slot 1 then pulls i3
        // in, giving i0, i3, i2. i1 now holds -1, so its second removal changes nothing.
        SlotList.Remove(list, items[1], Slot);
        SlotList.Remove(list, items[4], Slot);
        SlotList.Remove(list, items[1], Slot);     // twice: no harm
        Assert.Equal(["i0", "i3", "i2"], list.Select(i => i.name));
        for (int k = 0; k < list.Count; k++) Assert.Equal(k, list[k].slot);
        Assert.Equal(-1, items[1].slot);
        Assert.Equal(-1, items[4].slot);
    }
}
