using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform;

/// The engine's systems plus the platform's own, in their fixed order: the screen stack right after the UI system
/// (it sees the pointer events first, then hands Esc to the top screen), tweens right after the animators.
public static class PlatformSystems
{
    public static void Install(Runtime runtime)
    {
        var screens = new ScreenStack(runtime);
        EngineSystems.Install(runtime, afterUi: [screens], afterAnimation: [new TweenSystem()]);
        screens.AttachToUi();
    }
}
