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
        int i = s;
        s = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        if (SwapRemoveAt(list, i)) slot(list[i]) = i;
    }

    /// Removes the item at the index; the last item takes its place. True when an item moved into the index, so
    /// that the caller can update where the moved item is kept.
    public static bool SwapRemoveAt<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        bool moved = index != last;
        if (moved) list[index] = list[last];
        list.RemoveAt(last);
        return moved;
    }
}
