namespace BreachPoint.Engine.Services;

/// When a screenshot run takes its picture: on the Nth frame of the first scene the run shows. Frames before it
/// (the window opening, the empty world before the first load) do not count.
public sealed class ScreenshotSchedule(int frame)
{
    Scene? _scene;
    int _frames;

    /// The frame of the scene to capture, counted from 1.
    public int frame { get; } = Math.Max(1, frame);

    /// The scene the picture is of, once it has shown.
    public Scene? scene => _scene;

    /// Called once a frame with the scene on screen; true from the frame to capture on.
    public bool Due(Scene active)
    {
        if (_scene is null)
        {
            // The empty world a runtime starts with is no scene of the game.
            if (active.buildIndex < 0) return false;
            _scene = active;
        }
        _frames++;
        return _frames >= frame;
    }
}
