using BreachPoint.Content.Levels;

namespace BreachPoint.Hud;

/// What the practice HUD shows of a range: the score, the hint of the volume the player is in and the effects
/// on the view. The game mode that keeps the score implements it.
public interface IRangeReadout
{
    int hits { get; }
    int headShots { get; }
    int knockdowns { get; }

    /// The hint of the volume the player is in, or null.
    HintData? activeHint { get; }

    /// Seconds of white-out left from a flash-bang.
    float flashSeconds { get; }

    /// Real seconds since the last hit landed (the crosshair flashes).
    float sinceHit { get; }
}
