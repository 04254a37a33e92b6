namespace BreachPoint.Engine.Rendering;

/// Picks the short point lights that light a view: the enabled ones with some light and reach, ordered by how far
/// the eye lies from the edge of each one's range (inside a range counts below zero, so the light around the eye
/// comes first), at most as many as the buffer holds.
public static class PointLightSelection
{
    /// The most point lights the lit shaders draw at once.
    public const int MaxLights = 8;

    /// Fills chosen with the nearest lights, nearest first, and returns how many; allocates nothing.
    public static int Select(IReadOnlyList<Light> lights, Vector3 eye, Span<Light?> chosen, Span<float> keys)
    {
        int limit = Math.Min(chosen.Length, keys.Length), count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.enabled || l.type != LightType.Point || l.range <= 0f || l.intensity <= 0f) continue;
            if (l.color.r <= 0f && l.color.g <= 0f && l.color.b <= 0f) continue;
            float key = Vector3.Distance(eye, l.transform.position) - l.range;
            if (count == limit && key >= keys[count - 1]) continue;
            int at = count < limit ? count++ : count - 1;
            while (at > 0 && keys[at - 1] > key)
            {
                keys[at] = keys[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }
            keys[at] = key;
            chosen[at] = l;
        }
        for (int i = count; i < limit; i++) chosen[i] = null;
        return count;
    }
}
