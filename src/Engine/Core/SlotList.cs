namespace BreachPoint.Engine;

/// Where an item keeps its index in one list.
public delegate ref int SlotOf<T>(T item);

/// Lists whose items remember their own index, so removal is a swap with the last item: O(1) and no search.
public static class SlotList
{
    /// Adds the item unless its slot says it is already in.
    public static void Add<T>(List<T> list, T item, SlotOf<T> slot)
    {
        ref int s = ref slot(item);
        if (s >= 0) return;
        s = list.Count;
        list.Add(item);
    }

    /// Removes the item if its slot says it is in; the last item takes its place.
    public static void Remove<T>(List<T> list, T item, SlotOf<T> slot)
    {
        ref int s = ref slot(item);
        int i = s, last = list.Count - 1;
        if (i < 0 || i > last || !ReferenceEquals(list[i], item)) { s = -1; return; }
        var moved = list[last];
        list[i] = moved;
        slot(moved) = i;
        list.RemoveAt(last);
        s = -1;
    }
}
