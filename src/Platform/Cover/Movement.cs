namespace BreachPoint.Platform.Cover;

/// A movement intent: a world direction and a magnitude (0..1).
public struct Movement
{
    public Vector3 direction;
    public float magnitude;

    public Movement(Vector3 direction, float magnitude)
    {
        this.direction = direction;
        this.magnitude = magnitude;
    }

    public static Movement Zero => default;

    public readonly Vector3 value => direction * magnitude;

    /// Moving when the squared length of direction × magnitude exceeds 0.1.
    public readonly bool IsMoving => value.LengthSquared() > 0.1f;

    public void Reset()
    {
        direction = Vector3.Zero;
        magnitude = 0f;
    }
}
