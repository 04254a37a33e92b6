using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Animation;

/// Receives animation events and records them.
public sealed class EventProbe : Behaviour
{
    public readonly List<string> calls = new();
    public void Step() => calls.Add("Step");
    public void Done(string what) => calls.Add("Done:" + what);
    public void Shot(int n) => calls.Add("Shot:" + n);
    public int Count(string call) { int n = 0; foreach (var c in calls) if (c == call) n++; return n; }
}

/// A world with one animated object and an event probe on it.
public sealed class AnimatorFixture : IDisposable
{
    public readonly TestWorld world = new();
    public readonly GameObject go;
    public readonly Animator animator;
    public readonly EventProbe probe;

    public AnimatorFixture(AnimatorController controller, Transform?[]? bones = null)
    {
        go = world.Create("Actor");
        probe = go.AddComponent<EventProbe>();
        animator = go.AddComponent<Animator>();
        if (bones is not null) animator.BindBones(bones);
        animator.runtimeAnimatorController = controller;
    }

    public bool Current(string state, int layer = 0) => animator.GetCurrentAnimatorStateInfo(layer).IsName(state);

    public void Dispose() => world.Dispose();

    /// A clip that does nothing but take time.
    public static AnimationClip Clip(string name, float length = 1f, bool loop = true) => new(name, length, loop, null);

    /// A clip that turns bone 0 about +y by the given degrees.
    public static AnimationClip Yaw(string name, float degrees, float length = 1f)
        => new(name, length, true, (p, t) => p.SetRotation(0, Quat.Euler(0f, degrees, 0f)));

    /// Yaw of a rotation about +y in degrees (-180..180).
    public static float YawOf(Quaternion q) => Vec3.Yaw(Vector3.Transform(Vector3.UnitZ, q));
}
