namespace BreachPoint.Mission;

/// Counts whole ticks of 1/60 s of game time, so rules written per frame last as long at any frame rate.
public struct TickClock
{
    public const double TicksPerSecond = 60.0;
    double _carry;

    /// Ticks due after this much more game time.
    public int Take(float deltaTime)
    {
        _carry += deltaTime * TicksPerSecond;
        int n = (int)Math.Floor(_carry + 1e-6);
        _carry -= n;
        return n;
    }
}
