namespace BreachPoint.Engine;

/// The engine's random numbers; seedable for deterministic runs (one stream per runtime).
public static class Random
{
    static System.Random Source => Runtime.Current.random;

    public static void InitState(int seed) => Runtime.Current.random = new System.Random(seed);

    /// A stream of its own with a fixed seed, apart from the runtime's (procedural art and sounds that must come
    /// out the same every time).
    public static System.Random Stream(int seed) => new(seed);

    /// Float in [min, max].
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// Integer in [min, max) (max exclusive); min when the range is empty.
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// Float in [0, 1].
    public static float value => (float)Source.NextDouble();

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float l = v.LengthSquared();
                if (l > 1e-6f) return v / MathF.Sqrt(l);
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
