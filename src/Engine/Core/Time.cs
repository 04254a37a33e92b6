namespace BreachPoint.Engine;

/// The clocks of one runtime. Game time follows the time scale; unscaled time is real time.
public sealed class TimeState
{
    public const float MaximumDeltaTime = 1f / 3f;

    public float fixedDeltaTime = 0.02f;
    /// The gameplay's own scale (what components write); the world runs at it while no pause is held.
    public float timeScale = 1f;

    /// Set while an open screen holds a pause: the world then runs at 0 whatever the gameplay's scale says.
    public bool paused;

    /// What game time advances by this frame, per second of real time.
    public float effectiveTimeScale => paused || timeScale < 0f || float.IsNaN(timeScale) ? 0f : timeScale;
    public float deltaTime;
    public float unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public float smoothDeltaTime = 1f / 60f;
    public int frameCount;
    public bool inFixedTimeStep;
    double _accumulator;

    /// Game time gathered towards the next fixed step: with time and fixedTime, what a replay restores so that its
    /// fixed steps fall where the recording's did.
    public double fixedStepCarry
    {
        get => _accumulator;
        set => _accumulator = value;
    }

    internal void BeginFrame(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        unscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        float scale = effectiveTimeScale;
        deltaTime = unscaledDeltaTime * scale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        _accumulator += deltaTime;
        frameCount++;
        smoothDeltaTime += (unscaledDeltaTime - smoothDeltaTime) * 0.1f;
    }

    /// True while another fixed step is due this frame.
    internal bool TakeFixedStep()
    {
        if (_accumulator + 1e-7 < fixedDeltaTime) return false;
        _accumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        return true;
    }
}

/// The current runtime's clocks, as components read them.
public static class Time
{
    static TimeState S => Runtime.Current.time;

    /// Scaled frame time (the fixed step inside fixed-step calls).
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.001f, value); }
    public static float time => S.inFixedTimeStep ? (float)S.fixedTime : (float)S.time;
    public static double timeAsDouble => S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)S.unscaledTime;
    public static float fixedTime => (float)S.fixedTime;
    public static float smoothDeltaTime => S.smoothDeltaTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;

    /// True while a screen holds a pause (game time stands still whatever the time scale is).
    public static bool isPaused => S.paused;

    /// The gameplay's scale: 0 freezes game time (waits, fixed steps, delta time); real-time waits go on.
    /// While a screen holds a pause the world stands still and this keeps the value the game wrote.
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}
