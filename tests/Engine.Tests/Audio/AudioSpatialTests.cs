/*
 * Checks how position turns into loudness and left-right balance, first on the pure AudioSpatial
 * functions and then on voices in a running world. The function tests pin distance gain, pan and
 * channel levels to worked figures. The world tests step after each change and read the gain and
 * pan from the voice, or the load and bus gain from the audio system.
 */
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Audio;

public class AudioSpatialTests
{
    /// <summary>
    /// The middle rows fit min / (min + rolloff × (d − min)): at 4 with rolloff 0.5 that is 2 / (2
    /// + 0.5 × 2) = 2/3. The last row has min equal to max, an empty range, and still expects full
    /// gain inside it.
    /// </summary>
    [Theory]
    // distance, min, max, rolloff, expected gain
    [InlineData(0f, 2f, 50f, 1f, 1f)]
    [InlineData(2f, 2f, 50f, 1f, 1f)]
    [InlineData(4f, 2f, 50f, 1f, 0.5f)]
    [InlineData(8f, 2f, 50f, 1f, 0.25f)]
    [InlineData(4f, 2f, 50f, 0.5f, 2f / 3f)]
    [InlineData(50f, 2f, 50f, 1f, 0f)]
    [InlineData(500f, 2f, 50f, 1f, 0f)]
    [InlineData(3f, 5f, 5f, 1f, 1f)]
    public void Distance_gain_is_full_within_min_falls_by_the_rolloff_and_is_silent_from_max(float d, float min, float max, float rolloff, float expected)
        => Assert.Equal(expected, AudioSpatial.DistanceGain(d, min, max, rolloff), 3);

    [Fact]
    public void Distance_gain_falls_without_a_step_to_silence_at_max()
    {
        float last = 1f, biggest = 0f;
        for (float d = 1f; d <= 60f; d += 0.005f)
        {
            float g = AudioSpatial.DistanceGain(d, 1f, 60f);
            Assert.True(g <= last + 1e-6f, $"rises at {d}");
            biggest = MathF.Max(biggest, last - g);
            last = g;
        }
        // A 1/d curve drops by about 0.005 a sample near 1, within the limit, but is still near
        // 0.017 at 60. Cutting it off there would fail, so the gain has to fade out before max.
        Assert.True(biggest < 0.01f, $"step {biggest}");
        Assert.True(AudioSpatial.DistanceGain(59.99f, 1f, 60f) < 1e-4f);
    }

    /// <summary>
    /// The levels fit (3x − x³) / 2, with x = (1 + pan) / 2 on the right and (1 − pan) / 2 on the
    /// left. Pan 0.5 gives x = 0.75 and 0.9141 on the right, x = 0.25 and 0.3672 on the left. A
    /// source half a unit away is panned partway, and one on the listener is centred.
    /// </summary>
    [Theory]
    // source position around a listener at the origin facing +z (right = +x): pan, left level, right level
    [InlineData(10f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(-10f, 0f, 0f, -1f, 1f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 0.6875f, 0.6875f)]
    [InlineData(0f, 0f, -10f, 0f, 0.6875f, 0.6875f)]
    [InlineData(0f, 0f, 0f, 0f, 0.6875f, 0.6875f)]
    [InlineData(0.5f, 0f, 0f, 0.5f, 0.3672f, 0.9141f)]
    public void Pan_follows_the_side_of_the_listener_and_the_levels_keep_the_law(float x, float y, float z, float pan, float left, float right)
    {
        float p = AudioSpatial.Pan(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z));
        Assert.Equal(pan, p, 3);
        var (l, r) = AudioSpatial.Levels(p);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void A_voice_is_heard_by_distance_and_side_from_the_listener_as_it_turns()
    {
        using var w = new TestWorld();
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        var go = new GameObject("speaker");
        go.transform.position = new Vector3(8f, 0f, 0f);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = AudioClip.Create("hum", Enumerable.Repeat(0.5f, 2000).ToArray(), 1, 1000);
        s.loop = true;
        s.spatialBlend = 1f;
        s.minDistance = 2f;
        s.maxDistance = 100f;
        s.Play();
        w.Step();
        // 8 units away with a min distance of 2 gives 2/8.
        Assert.Equal(0.25f, s.voice.gain, 3);
        Assert.Equal(1f, s.voice.pan, 3);
        // Turned to face the speaker it is ahead; turned away it is on the left.
        ear.transform.rotation = Quat.Euler(0f, 90f, 0f);
        w.Step();
        Assert.Equal(0f, s.voice.pan, 3);
        ear.transform.rotation = Quat.Euler(0f, 180f, 0f);
        w.Step();
        Assert.Equal(-1f, s.voice.pan, 3);
        // A plain stereo source ignores where it is.
        s.spatialBlend = 0f;
        w.Step();
        Assert.Equal(1f, s.voice.gain, 3);
        Assert.Equal(0f, s.voice.pan, 3);
    }

    [Fact]
    public void The_bus_gain_keeps_many_loud_voices_under_the_ceiling_and_recovers_when_they_end()
    {
        using var w = new TestWorld();
        var loud = AudioClip.Create("blast", Enumerable.Repeat(0.9f, 300).ToArray(), 1, 1000);
        var sources = Enumerable.Range(0, 6).Select(_ =>
        {
            var s = new GameObject("gun").AddComponent<AudioSource>();
            s.playOnAwake = false;
            return s;
        }).ToArray();
        // A silent step first, to show that the bus gain rests at exactly 1 when nothing plays.
        w.Step();
        Assert.Equal(1f, AudioSystem.current.busGain);
        foreach (var s in sources) s.PlayOneShot(loud);
        w.Step();
        var system = AudioSystem.current;
        // Six centred voices add up to about 6 × 0.9 × 0.6875 = 3.71. The bound is a little under
        // five voices' worth, 3.06, so it proves that the voices are summed without fixing the
        // exact load.
        Assert.True(system.load > 5f * 0.9f * 0.68f, $"load {system.load}");
        Assert.True(system.load * system.busGain <= AudioSystem.Ceiling + 1e-4f);
        // Gone after 0.3 s; back to full within the release and a little.
        w.StepUntil(() => system.busGain >= 0.999f, 60 * 4, "the bus gain recovered");
        Assert.Equal(0f, system.load);
    }
}
