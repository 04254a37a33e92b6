using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Engine;

/// Registers the engine's systems up front, in the order in which they run within each phase of the frame
/// (a system that is not installed is created on first use and then runs after all installed ones):
///
/// | # | system | phases |
/// |---|---|---|
/// | 0 | services (made with the runtime) | downloads handed over before sequences; settings saved at the end of the frame |
/// | 1 | physics | fixed step, then its trigger and contact callbacks |
/// | 2 | UI | pointer events right after input |
/// | 3 | the caller's UI-layer systems (the screen stack) | after input, once the pointer events are out |
/// | 4 | navigation | agents move before sequences, after the services |
/// | 5 | animation | animators advance |
/// | 6 | the caller's animation-layer systems (tweens) | after the animators |
/// | 7 | render world | particles advance, after everything that moves emitters |
/// | 8 | audio | voices advance last, so a sound started this frame is counted from this frame |
public static class EngineSystems
{
    public static void Install(Runtime runtime, IReadOnlyList<IRuntimeSystem>? afterUi = null, IReadOnlyList<IRuntimeSystem>? afterAnimation = null)
    {
        Add(runtime, new PhysicsWorld());
        Add(runtime, new UiSystem());
        if (afterUi is not null) foreach (var s in afterUi) Add(runtime, s);
        Add(runtime, new NavigationSystem());
        Add(runtime, AnimationSystem.Create());
        if (afterAnimation is not null) foreach (var s in afterAnimation) Add(runtime, s);
        Add(runtime, new RenderWorld());
        Add(runtime, new AudioSystem());
    }

    // A system created on first use before the install would run out of order: say so at once.
    static void Add(Runtime runtime, IRuntimeSystem system)
    {
        if (runtime.HasSystemOfType(system.GetType()))
            throw new InvalidOperationException($"{system.GetType().Name} was created before the engine's systems were installed; install them right after making the runtime");
        runtime.AddSystem(system);
    }
}
