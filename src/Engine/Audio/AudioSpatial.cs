namespace BreachPoint.Engine.Audio;

/// The maths of a sound heard in the world: its gain by distance, its pan by direction from the listener and the
/// two channels' levels of a pan. The engine and the desktop host both use these, so they are tested without a device.
public static class AudioSpatial
{
    /// Share of the range, before max distance, over which the gain tapers to silence (no step at the edge).
    public const float EdgeTaper = 0.25f;

    /// Gain by distance: 1 within minDistance, then an inverse rolloff (min / (min + rolloff·(d − min))) that
    /// tapers smoothly to 0 over the last quarter of the range and is 0 from maxDistance on.
    public static float DistanceGain(float distance, float minDistance, float maxDistance, float rolloff = 1f)
    {
        minDistance = MathF.Max(1e-3f, minDistance);
        if (!(distance > minDistance)) return 1f;
        if (maxDistance <= minDistance || distance >= maxDistance) return 0f;
        float g = minDistance / (minDistance + MathF.Max(0f, rolloff) * (distance - minDistance));
        float taper = (maxDistance - distance) / (EdgeTaper * (maxDistance - minDistance));
        if (taper < 1f) g *= taper * taper * (3f - 2f * taper);
        return g;
    }

    /// Pan of a source from −1 (hard left) through 0 (ahead, behind or at the ear) to 1 (hard right): the share of
    /// the direction to it along the listener's right; a source within a metre pans only partly.
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 source)
    {
        var offset = source - listenerPosition;
        float len = offset.Length();
        if (len < 1e-4f) return 0f;
        float right = listenerRight.LengthSquared() > 1e-8f ? Vector3.Dot(offset, Vector3.Normalize(listenerRight)) : 0f;
        return Math.Clamp(right / MathF.Max(len, 1f), -1f, 1f);
    }

    /// The left and right levels of a pan, by the device's own law (a sine-like curve of each side's share:
    /// both 0.69 in the middle, 1 and 0 at the sides).
    public static (float left, float right) Levels(float pan)
    {
        float l = (1f - Math.Clamp(pan, -1f, 1f)) * 0.5f, r = 1f - l;
        return (0.5f * l * (3f - l * l), 0.5f * r * (3f - r * r));
    }
}
