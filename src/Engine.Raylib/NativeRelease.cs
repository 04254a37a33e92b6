using System.Runtime.InteropServices;

namespace BreachPoint.Engine.Raylib;

/// Notices when the drawn scene changes and, once the runtime has collected after the load (the old scene's uploads
/// were freed at the change), hands the native heap's free pages back to the system (the renderer keeps them during
/// play).
internal sealed unsafe class NativeRelease
{
    Scene? _drawn;
    int _releases;
    readonly delegate* unmanaged<nuint, int> _trim;

    public NativeRelease()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var fn))
            _trim = (delegate* unmanaged<nuint, int>)fn;
    }

    /// True on the first frame drawn for a scene other than the last one drawn.
    public bool SceneChanged(Scene active)
    {
        if (ReferenceEquals(active, _drawn)) return false;
        bool first = _drawn is null;
        _drawn = active;
        return !first;
    }

    /// Hands the native heap's free pages back now: the old scene's uploads were just freed, before the new scene's
    /// are made, so the two are not resident at once.
    public void TrimNow()
    {
        if (_trim != null) _trim(0);
    }

    /// After a frame: trims when the runtime has collected after a load since the last frame.
    public void AfterFrame(SceneManager scenes)
    {
        if (scenes.memoryReleases == _releases) return;
        _releases = scenes.memoryReleases;
        if (_trim != null) _trim(0);
    }
}
