namespace BreachPoint.Platform.Cover;

/// The angle tests a character makes against a cover's forward angle. Every test works on the signed shortest
/// difference d from the look angle to the forward angle, in (−180, 180]; positive d means the look is to the left.
public static class CoverAngles
{
    public static float Difference(float lookAngle, float forwardAngle)
    {
        float d = forwardAngle - lookAngle;
        d -= 360f * MathF.Floor((d + 180f) / 360f);
        return d <= -180f ? d + 360f : d;
    }

    public static bool Front(float forwardAngle, float a, float margin)
    {
        float d = Difference(a, forwardAngle);
        return d >= -90f + margin && d <= 90f - margin;
    }

    /// Within ±field/2 of the forward angle.
    public static bool FrontField(float forwardAngle, float a, float field) => Front(forwardAngle, a, (180f - field) / 2f);

    public static bool Left(float forwardAngle, float a, float margin)
    {
        float d = Difference(a, forwardAngle);
        return d >= margin && d <= 180f - margin;
    }

    public static bool Right(float forwardAngle, float a, float margin)
    {
        float d = Difference(a, forwardAngle);
        return d >= -180f + margin && d <= -margin;
    }
}
