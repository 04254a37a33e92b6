/*
 * Keeps a flat list of pending calls and runs the due ones by name through Messages on each Step.
 * Add schedules against the runtime's clock, Cancel only clears the live flag, and Step fires what
 * is due, then removes dead entries. Nothing leaves the list while calls are firing, so a called
 * method may schedule or cancel without shifting the indexes in use.
 */
namespace BreachPoint.Engine;

/// Delayed and repeating calls by method name, in game time.
public sealed class InvokeScheduler
{
    struct Entry
    {
        public Behaviour owner;
        public string name;
        public double fireAt;
        public float repeat;   // < 0: once
        public bool live;
    }

    readonly Runtime _runtime;
    readonly List<Entry> _entries = new(64);

    internal InvokeScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Cancelled entries still count until the next Step compacts the list.
    /// </summary>
    public int count => _entries.Count;

    internal void Add(Behaviour owner, string name, float delay, float repeat)
    {
        if (!Messages.Has(owner.GetType(), name))
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no method '{name}'");
            return;
        }
        _entries.Add(new Entry { owner = owner, name = name, fireAt = _runtime.time.time + Math.Max(0f, delay), repeat = repeat, live = true });
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        // The span reaches the stored structs themselves, so the flag is cleared in place.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].live && ReferenceEquals(span[i].owner, owner) && (name is null || span[i].name == name)) span[i].live = false;
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (e.live && ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) return true;
        return false;
    }

    internal void Step()
    {
        double now = _runtime.time.time;
        // Calls added while firing are appended and wait for their own time.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.live) continue;
            if (e.owner._destroyed) { Kill(i); continue; }
            if (now + 1e-6 < e.fireAt) continue;
            // The entry is rescheduled or killed before the call, so a method that cancels its own
            // repeat is not overwritten afterwards.
            if (e.repeat > 0f)
            {
                e.fireAt += e.repeat;
                // Missed repeats are skipped: due at 1.0, repeating every 0.5, at time 2.2 it
                // fires once and is next due at 2.7.
                if (e.fireAt < now) e.fireAt = now + e.repeat;
                _entries[i] = e;
            }
            else Kill(i);
            try { Messages.Call(e.owner, e.name, null); }
            catch (Exception ex) { _runtime.ReportError($"delayed call {e.name} of {e.owner.name}", ex); }
        }
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
            if (_entries[r].live) _entries[w++] = _entries[r];
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
    }

    void Kill(int i)
    {
        var e = _entries[i];
        e.live = false;
        _entries[i] = e;
    }
}
