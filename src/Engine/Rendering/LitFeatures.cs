namespace BreachPoint.Engine.Rendering;

/// The parts of the lit shaders a draw needs; each mix is its own compiled program, so that a draw pays only for
/// what it shows (the software rasteriser runs both sides of a branch, so a switched-off part still costs).
[Flags]
public enum LitFeatures
{
    None = 0,
    /// Looks the sun's shadow map up.
    Shadow = 1,
    /// The sun's highlight on a shiny material.
    Highlight = 2,
    /// Short point lights that reach the draw.
    Points = 4,
}

/// Chooses a draw's lit features and the point lights that reach it.
public static class LitFeatureChoice
{
    /// How many mixes there are (all flags combined).
    public const int Count = 8;

    /// What one draw needs: the shadow map only when it is on and the draw receives it, the highlight only on a
    /// material with some, point lights only when one reaches the draw; an unlit draw needs none.
    public static LitFeatures For(bool unlit, bool shadowMapOn, bool receives, float specular, int pointMask)
    {
        if (unlit) return LitFeatures.None;
        var f = LitFeatures.None;
        if (shadowMapOn && receives) f |= LitFeatures.Shadow;
        if (specular > 0f) f |= LitFeatures.Highlight;
        if (pointMask != 0) f |= LitFeatures.Points;
        return f;
    }

    /// A bit for each light (position in xyz, 1 / range in w) whose range reaches the box.
    public static int Reaching(in Bounds box, ReadOnlySpan<Vector4> lights)
    {
        int mask = 0;
        for (int i = 0; i < lights.Length && i < 31; i++)
        {
            var l = lights[i];
            if (l.W <= 0f) continue;
            float range = 1f / l.W;
            var gap = Vector3.Max(Vector3.Abs(new Vector3(l.X, l.Y, l.Z) - box.center) - box.extents, Vector3.Zero);
            if (gap.LengthSquared() < range * range) mask |= 1 << i;
        }
        return mask;
    }
}
