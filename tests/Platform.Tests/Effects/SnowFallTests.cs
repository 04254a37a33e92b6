using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Effects;

namespace BreachPoint.Platform.Tests.Effects;

public class SnowFallTests
{
    static bool InBox(SnowFall snow, Vector3 p)
    {
        var d = p - snow.centre;
        var h = snow.size * 0.5f + new Vector3(1e-3f);
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y && MathF.Abs(d.Z) <= h.Z;
    }

    [Fact]
    public void Flakes_fill_a_box_that_follows_the_camera_fall_and_wrap_and_allocate_nothing_and_leave_the_games_stream_alone()
    {
        using var w = new TestWorld(seed: 77);
        var eye = w.Create("Eye", new Vector3(5f, 2f, -3f));
        eye.AddComponent<Camera>();
        var snow = SnowFall.Build(w.Create("Level").transform, 300);
        w.Step(2);
        var ps = snow.flakes!;
        Assert.Equal(300, ps.particleCount);
        Assert.All(ps.particles.ToArray(), p => Assert.True(InBox(snow, p.position)));

        // Over a few seconds every flake sinks (or wraps back to the top); none is lost.
        var before = ps.particles.ToArray();
        w.Step(30);
        var after = ps.particles.ToArray();
        for (int i = 0; i < after.Length; i++)
            Assert.True(after[i].position.Y < before[i].position.Y || after[i].position.Y > snow.centre.Y + snow.size.Y * 0.3f, $"flake {i}");

        // The camera runs far off: the box goes with it, the flakes wrap into it.
        for (int i = 0; i < 20; i++) { eye.transform.position += new Vector3(7f, 0.5f, -4f); w.Step(); }
        Assert.Equal(300, ps.particleCount);
        Assert.All(ps.particles.ToArray(), p => Assert.True(InBox(snow, p.position)));

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) { eye.transform.position += new Vector3(0.1f, 0f, 0.05f); w.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);

        // Nothing of the snow drew from the game's random stream.
        Assert.Equal(new System.Random(77).Next(), w.runtime.random.Next());
    }
}
