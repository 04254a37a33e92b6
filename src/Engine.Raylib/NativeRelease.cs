using System.Runtime.InteropServices;

namespace BreachPoint.Engine.Raylib;

/// Notices when the drawn scene changes and, once the old scene's uploads are freed and the runtime has collected
/// after the load, hands the native heap's free pages back to the system (the renderer keeps them during play).
internal sealed unsafe class NativeRelease
{
    Scene? _drawn;
    int _framesSinceChange = -1;
    readonly delegate* unmanaged<nuint, int> _trim;

    public NativeRelease()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var fn))
            _trim = (delegate* unmanaged<nuint, int>)fn;
    }

    /// Trims done so far.
    public int trims { get; private set; }

    /// True on the first frame drawn for a scene other than the last one drawn.
    public bool SceneChanged(Scene active)
    {
        if (ReferenceEquals(active, _drawn)) return false;
        bool first = _drawn is null;
        _drawn = active;
        _framesSinceChange = 0;
        return !first;
    }

    /// After a frame: the frame after a change, when the runtime's collection after the load has run, trims.
    public void AfterFrame()
    {
        if (_framesSinceChange < 0) return;
        if (_framesSinceChange++ < 1) return;
        _framesSinceChange = -1;
        Trim();
    }

    public void Trim()
    {
        if (_trim == null) return;
        _trim(0);
        trims++;
    }
}
