using BreachPoint.Engine.Navigation;

namespace BreachPoint.Engine.Tests.Navigation;

/// Small levels for the navigation tests: a floor whose top is at y = 0, plus walls, a roof and a ramp.
static class NavFixtures
{
    public const float RoofY = 3f;

    public static NavBakeInput Floor(float half = 10f)
    {
        var input = new NavBakeInput();
        input.boxes.Add(NavBox.FromMinMax(new Vector3(-half, -1f, -half), new Vector3(half, 0f, half)));
        return input;
    }

    /// A tall wall on the floor covering the given ground rectangle.
    public static NavBakeInput Wall(this NavBakeInput input, float x0, float z0, float x1, float z1, float height = 3f)
    {
        input.boxes.Add(NavBox.FromMinMax(new Vector3(x0, 0f, z0), new Vector3(x1, height, z1)));
        return input;
    }

    /// A roof slab (top at 3 m, x 2..10, z -4..4) on four thin pillars, open underneath. With the ramp, a
    /// 3 m wide slope rises from the floor at x = -6 to the roof edge at x = 2.
    public static NavBakeInput RoofLevel(bool ramp)
    {
        var input = Floor(15f);
        input.boxes.Add(NavBox.FromMinMax(new Vector3(2f, RoofY - 0.2f, -4f), new Vector3(10f, RoofY, 4f)));
        foreach (var (px, pz) in new[] { (2.2f, -3.8f), (9.8f, -3.8f), (2.2f, 3.8f), (9.8f, 3.8f) })
            input.boxes.Add(new NavBox(new Vector3(px, 1.4f, pz), new Vector3(0.15f, 1.4f, 0.15f)));
        if (ramp) input.boxes.Add(Ramp(new Vector3(-6f, 0f, 0f), new Vector3(2f, RoofY, 0f), 3f));
        return input;
    }

    /// A slab whose top runs from foot to head (both on its centre line), a little longer at both ends.
    public static NavBox Ramp(Vector3 foot, Vector3 head, float width, float thickness = 0.2f)
    {
        var along = head - foot;
        float angle = MathF.Atan2(along.Y, MathF.Sqrt(along.X * along.X + along.Z * along.Z));
        float yaw = MathF.Atan2(along.Z, along.X);
        // Pitch the slab's +x up by the slope, then turn it to face along the ground direction.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var centre = (foot + head) * 0.5f - up * (thickness * 0.5f);
        return new NavBox(centre, new Vector3(along.Length() * 0.5f + 0.3f, thickness * 0.5f, width * 0.5f), rot);
    }

    public static NavMesh Bake(NavBakeInput input) => NavMeshBaker.Bake(input, new NavBakeSettings());

    /// Ground distance from a point to an axis-aligned rectangle (0 inside).
    public static float DistanceToRect(Vector3 p, float x0, float z0, float x1, float z1)
    {
        float dx = MathF.Max(MathF.Max(x0 - p.X, 0f), p.X - x1);
        float dz = MathF.Max(MathF.Max(z0 - p.Z, 0f), p.Z - z1);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// Smallest ground distance from the polyline of corners to the rectangle, sampled every 2 cm.
    public static float ClosestApproach(ReadOnlySpan<Vector3> corners, float x0, float z0, float x1, float z1)
    {
        float best = float.PositiveInfinity;
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
            for (int k = 0; k <= n; k++) best = MathF.Min(best, DistanceToRect(Vector3.Lerp(a, b, k / (float)n), x0, z0, x1, z1));
        }
        return best;
    }
}
