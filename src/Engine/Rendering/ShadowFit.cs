namespace BreachPoint.Engine.Rendering;

/// Where the sun's shadow map looks: an orthographic box along the light that holds a sphere around the near part of
/// the view. The sphere's size depends only on the field of view and the range, so turning the view never changes
/// the map's scale, and its centre moves in whole texels, so standing edges do not shimmer as the view moves.
public readonly struct ShadowView
{
    /// World to the map's clip space (row-vector): x and y −1..1 across the map, z −1 (towards the sun) to 1.
    public readonly Matrix4x4 worldToClip;

    /// One texel's width in metres.
    public readonly float texelSize;

    /// The sphere the map covers.
    public readonly Vector3 center;
    public readonly float radius;

    public ShadowView(Matrix4x4 worldToClip, float texelSize, Vector3 center, float radius)
    {
        this.worldToClip = worldToClip;
        this.texelSize = texelSize;
        this.center = center;
        this.radius = radius;
    }

    /// The map coordinates of a world point: x, y 0..1 across the map, z 0..1 depth from the sun's side.
    public Vector3 MapPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToClip);
        return c * 0.5f + new Vector3(0.5f);
    }
}

public static class ShadowFit
{
    /// Fits the map to the view from near to range metres. casterReach is how far beyond the sphere towards the sun
    /// casters still throw their shadows into it (a tall wall or a roof above the view).
    public static ShadowView Fit(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near, float range,
        Vector3 lightDirection, int mapSize, float casterReach = 60f)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float radius = SliceRadius(fieldOfView, aspect, near, range, out float centerDepth);
        var center = eye + forward * centerDepth;
        return Fit(center, radius, lightDirection, mapSize, casterReach);
    }

    /// Fits the map around a sphere.
    public static ShadowView Fit(Vector3 center, float radius, Vector3 lightDirection, int mapSize, float casterReach = 60f)
    {
        if (mapSize < 1) throw new ArgumentOutOfRangeException(nameof(mapSize));
        LightBasis(lightDirection, out var right, out var up, out var fwd);
        float texel = 2f * radius / mapSize;
        // The centre in light space, snapped to whole texels across the map.
        float cx = MathF.Floor(Vector3.Dot(center, right) / texel) * texel;
        float cy = MathF.Floor(Vector3.Dot(center, up) / texel) * texel;
        float cz = Vector3.Dot(center, fwd);
        float zNear = cz - radius - casterReach, zFar = cz + radius;
        float zMid = (zNear + zFar) * 0.5f, zHalf = (zFar - zNear) * 0.5f;
        float s = 1f / radius, sz = 1f / zHalf;
        var m = new Matrix4x4(
            right.X * s, up.X * s, fwd.X * sz, 0f,
            right.Y * s, up.Y * s, fwd.Y * sz, 0f,
            right.Z * s, up.Z * s, fwd.Z * sz, 0f,
            -cx * s, -cy * s, -zMid * sz, 1f);
        return new ShadowView(m, texel, center, radius);
    }

    /// The radius of the smallest sphere around the view between near and far, rounded up to a tenth of a metre,
    /// and how far ahead of the eye its centre lies.
    public static float SliceRadius(float fieldOfView, float aspect, float near, float far, out float centerDepth)
    {
        float tanY = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f), tanX = tanY * aspect;
        float k2 = tanX * tanX + tanY * tanY;
        float c = MathF.Min((far + near) * (1f + k2) * 0.5f, far);
        float r = MathF.Max(MathF.Sqrt((far - c) * (far - c) + far * far * k2), MathF.Sqrt((c - near) * (c - near) + near * near * k2));
        centerDepth = c;
        return MathF.Ceiling(r * 10f) / 10f;
    }

    /// Right, up and forward of light space; forward is the way the light travels.
    public static void LightBasis(Vector3 lightDirection, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        forward = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var reference = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        right = Vector3.Normalize(Vector3.Cross(reference, forward));
        up = Vector3.Cross(forward, right);
    }
}
