namespace BreachPoint.Engine;

/// The behaviours that take part in one frame phase. Additions wait for the next pass and removals leave
/// holes that are closed before the next pass, so the lists can change while they are walked without allocating.
internal sealed class PhaseList
{
    public enum Kind { Update, LateUpdate, FixedUpdate }

    readonly Kind _kind;
    readonly List<Behaviour?> _items = new(256);
    readonly List<Behaviour> _adds = new(64);
    int _holes;

    public PhaseList(Kind kind) => _kind = kind;

    public int Count => _items.Count;
    public Behaviour? this[int i] => _items[i];

    ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case Kind.Update: return ref b._updateSlot;
            case Kind.LateUpdate: return ref b._lateSlot;
            default: return ref b._fixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot != -1) return;
        slot = -2;
        _adds.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) { _items[slot] = null; _holes++; }
        else if (slot == -2) _adds.Remove(b);
        slot = -1;
    }

    /// Closes holes and takes in the additions; call before walking the list.
    public void Prepare()
    {
        if (_holes > 0)
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                Slot(b) = w;
                _items[w++] = b;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
        for (int i = 0; i < _adds.Count; i++)
        {
            var b = _adds[i];
            Slot(b) = _items.Count;
            _items.Add(b);
        }
        _adds.Clear();
    }
}
