/*
 * Checks the numeric helpers: angles, interpolation, smoothing, vector and quaternion operations,
 * and seeded random numbers. Most cases compare one call with a value worked out by hand, within a
 * number of decimals that allows for float rounding.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// The raw difference is wrapped into a half turn either way: 350 - 10 = 340 becomes -20, and
    /// 30 + 720 = 750 becomes 30. An exact half turn comes out positive, so 90 to -90 gives 180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, -90, 180)]
    [InlineData(-720, 30, 30)]
    public void Delta_angle_is_the_shortest_signed_turn(float a, float b, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(1.5f, 10)]
    [InlineData(-1f, 0)]
    public void Lerp_clamps_its_fraction(float t, float expected) => Assert.Equal(expected, Mathf.Lerp(0, 10, t), 3);

    [Fact]
    public void Repeat_move_towards_and_approximately()
    {
        // A negative input wraps upwards: -2 + 3 = 1, where the % operator would give -2.
        Assert.Equal(1f, Mathf.Repeat(-2f, 3f), 4);
        Assert.Equal(3f, Mathf.MoveTowards(2f, 10f, 1f));
        Assert.Equal(10f, Mathf.MoveTowards(9.5f, 10f, 1f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshoot()
    {
        // v carries the velocity from one call to the next and has to be kept between frames. The
        // 120 frames of 1/60 s cover two seconds.
        float x = 0, v = 0;
        float max = 0;
        for (int i = 0; i < 120; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(max <= 10f + 1e-4f);
    }

    [Fact]
    public void Angles_and_projections()
    {
        Assert.Equal(90f, Vec3.Angle(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(90f, Vec3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Vec3.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(new Vector3(1, 0, 2), Vec3.ProjectOnPlane(new Vector3(1, 5, 2), Vector3.UnitY));
        var q = Quat.RotateTowards(Quaternion.Identity, Quat.Euler(0, 90, 0), 30f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, q), 2);
        // Direction and length are blended separately: halfway between lengths 1 and 3 is 2, and
        // halfway through 90 degrees is 45.
        var mid = Vec3.Slerp(Vector3.UnitZ, Vector3.UnitX * 3, 0.5f);
        Assert.Equal(2f, mid.Length(), 3);
        Assert.Equal(45f, Vec3.Angle(Vector3.UnitZ, mid), 2);
        Assert.Equal(0f, Quat.Angle(Quat.LookRotation(Vector3.UnitX), Quat.Euler(0, 90, 0)), 2);
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        float[] Draw()
        {
            using var w = new TestWorld(seed: 7);
            var r = new float[50];
            for (int i = 0; i < r.Length; i++) r[i] = Random.Range(-2f, 3f);
            // The integer range excludes its upper bound, so Range(0, 4) yields 0 to 3.
            Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(Random.Range(0, 4), 0, 3));
            Assert.All(Enumerable.Range(0, 200), _ => Assert.True(Random.insideUnitSphere.Length() <= 1f));
            Assert.All(Enumerable.Range(0, 200), _ => Assert.True(Random.insideUnitCircle.Length() <= 1f));
            return r;
        }
        var a = Draw();
        Assert.Equal(a, Draw());
        Assert.All(a, v => Assert.InRange(v, -2f, 3f));
    }
}
