namespace BreachPoint.Engine;

/// What drives the frame loop: a desktop window, or the null host for tests and headless runs.
public interface IHost
{
    /// Real seconds since the previous frame.
    double NextFrameDelta();

    /// Phase 1: write this frame's input.
    void SampleInput(Runtime runtime, InputState input);

    /// Phase 8: draw cameras, then canvases.
    void Render(Runtime runtime);

    /// True once the user closed the window.
    bool closeRequested { get; }
}

/// Runs the game without a window: a fixed real-time step per frame and scripted input.
public sealed class NullHost : IHost
{
    public NullHost(double frameSeconds = 1.0 / 60.0) => this.frameSeconds = frameSeconds;

    /// Real time that passes per frame.
    public double frameSeconds;

    /// Called in the input phase of every frame with the frame number; tests press keys here.
    public Action<int, InputState>? script;

    public int renderedFrames { get; private set; }

    public bool closeRequested { get; set; }

    public double NextFrameDelta() => frameSeconds;

    public void SampleInput(Runtime runtime, InputState input) => script?.Invoke(runtime.time.frameCount, input);

    public void Render(Runtime runtime) => renderedFrames++;
}
