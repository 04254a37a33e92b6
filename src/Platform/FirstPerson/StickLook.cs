namespace BreachPoint.Platform.FirstPerson;

/// Turning with a stick: a dead zone, a curve that keeps small deflections fine for aiming, and a turn that speeds
/// up while the stick is held at the edge (to turn round quickly), dropping back at once when it is eased off.
public sealed class StickLook
{
    /// Stick deflection below which nothing turns.
    public float deadZone = 0.15f;
    /// Degrees a second at full deflection before the speed-up.
    public float degreesPerSecond = 160f;
    /// How much faster the turn gets at the edge, and how long it takes to get there.
    public float edgeBoost = 1.75f, boostSeconds = 0.45f;
    /// Deflection from which the stick counts as at the edge.
    public float edge = 0.92f;

    float _heldAtEdge;

    /// Degrees to turn this frame (x right, y up) for the stick's position.
    public Vector2 Turn(Vector2 stick, float deltaTime)
    {
        float length = stick.Length();
        if (length <= deadZone || deltaTime <= 0f)
        {
            _heldAtEdge = 0f;
            return Vector2.Zero;
        }
        var direction = stick / length;
        float t = Math.Min(1f, (length - deadZone) / (1f - deadZone));
        if (length < edge) _heldAtEdge = 0f;
        float boost = 1f + (edgeBoost - 1f) * Math.Clamp(_heldAtEdge / boostSeconds, 0f, 1f);
        if (length >= edge) _heldAtEdge += deltaTime;
        return direction * (t * t * degreesPerSecond * boost * deltaTime);
    }

    /// A stick position with the dead zone taken out, rescaled so that just past it reads near 0 and the edge 1.
    public static Vector2 Move(Vector2 stick, float deadZone = 0.2f)
    {
        float length = stick.Length();
        if (length <= deadZone) return Vector2.Zero;
        return stick / length * Math.Min(1f, (length - deadZone) / (1f - deadZone));
    }
}
