using BreachPoint.Content.Art;
using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Game.Tests.Content;

/// The loudest moment of a mission mixed offline as the device would play it: every voice's clip × its gain × the
/// bus gain × its channel levels, frame by frame.
public class LoudestMomentTests
{
    const float Frame = 1f / 60f;

    sealed class Mixdown
    {
        public float peak, rawPeak, minBus = 1f;
        public double squares;
        public int samples;

        /// Mixes what every voice plays over the next frame into a stereo block and keeps its figures.
        public void Frame(AudioSystem system)
        {
            system.Mix();
            int n = (int)(LoudestMomentTests.Frame * SoundSynth.Rate);
            Span<float> left = stackalloc float[n], right = stackalloc float[n], rawL = stackalloc float[n], rawR = stackalloc float[n];
            foreach (var v in system.voices)
            {
                if (!v.active || v.paused || v.clip is null) continue;
                var data = v.clip.data;
                var (l, r) = AudioSpatial.Levels(v.pan);
                int at = (int)(v.time * v.clip.frequency);
                for (int i = 0; i < n; i++)
                {
                    int k = at + i;
                    if (k >= data.Length)
                    {
                        if (!v.loop) break;
                        k %= data.Length;
                    }
                    float x = data[k] * v.gain;
                    rawL[i] += x * l;
                    rawR[i] += x * r;
                    left[i] += x * l * system.busGain;
                    right[i] += x * r * system.busGain;
                }
            }
            for (int i = 0; i < n; i++)
            {
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
                rawPeak = MathF.Max(rawPeak, MathF.Max(MathF.Abs(rawL[i]), MathF.Abs(rawR[i])));
                squares += left[i] * left[i] + right[i] * right[i];
            }
            samples += 2 * n;
            minBus = MathF.Min(minBus, system.busGain);
        }

        public float rms => (float)Math.Sqrt(squares / Math.Max(1, samples));
    }

    static AudioSource Speaker(Vector3 at, float blend, float min = 1f, float max = 100f)
    {
        var go = new GameObject("speaker");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = blend;
        s.minDistance = min;
        s.maxDistance = max;
        return s;
    }

    [Theory]
    [InlineData(6)]
    [InlineData(4)]
    [InlineData(2)]
    public void Several_guns_a_blast_and_the_music_at_once_stay_under_full_scale_and_the_music_comes_back(int level)
    {
        using var world = new TestWorld();
        var place = Acoustic.ForLevel(level);
        new GameObject("ear").AddComponent<AudioListener>();
        var music = Speaker(Vector3.Zero, 0f);
        music.clip = GameSounds.MusicFor(level);
        music.loop = true;
        music.volume = BreachPoint.Mission.GameController.MusicVolume;
        music.Play();
        var player = Speaker(Vector3.Zero, 0f);
        // Enemies firing from a few metres away on both sides (their guns play at 0.6, as the cover soldiers' do).
        var enemies = new[] { new Vector3(2f, 0f, 1f), new Vector3(-2f, 0f, 1.5f), new Vector3(1.5f, 0f, -2f), new Vector3(-1f, 0f, 3f) }
            .Select(p => Speaker(p, 1f)).ToArray();
        // The bomb's blast is full within 8 m; a grenade goes off 3 m away.
        var bomb = Speaker(new Vector3(3f, 0f, 4f), 1f, 8f, 250f);
        var grenade = Speaker(new Vector3(-3f, 0f, 0f), 1f);
        world.Step(30);

        var mix = new Mixdown();
        for (int f = 0; f < 30; f++) mix.Frame(AudioSystem.current);
        float musicAlone = mix.rms;

        foreach (var e in enemies) e.PlayOneShot(GameSounds.ForWeapon(0, place), 0.6f);
        bomb.PlayOneShot(GameSounds.ExplosionIn(place));
        grenade.PlayOneShot(GameSounds.ExplosionIn(place));
        var loud = new Mixdown();
        for (int f = 0; f < 90; f++)
        {
            // The automatic guns keep firing.
            if (f % 6 == 0) foreach (var e in enemies) e.PlayOneShot(GameSounds.ForWeapon(0, place), 0.6f);
            if (f % 6 == 3) player.PlayOneShot(GameSounds.ForWeapon(5, place));
            loud.Frame(AudioSystem.current);
            world.Step();
        }
        // Without the limiter this moment would clip; with it, it never passes full scale, and it is loud.
        Assert.True(loud.rawPeak > 1.2f, $"raw peak {loud.rawPeak}");
        Assert.True(loud.peak <= 1f, $"peak {loud.peak}");
        Assert.True(loud.rms > 0.1f, $"rms {loud.rms}");
        Assert.True(loud.minBus > 0.45f, $"bus fell to {loud.minBus} (raw peak {loud.rawPeak})");
        Assert.True(musicAlone > 0.004f, $"music rms {musicAlone}");

        // When the moment has passed, the music plays at its own level again.
        world.StepUntil(() => AudioSystem.current.voices.Count == 1 && AudioSystem.current.busGain >= 0.99f, 60 * 12, "the blasts and shots over");
        var after = new Mixdown();
        for (int f = 0; f < 30; f++) after.Frame(AudioSystem.current);
        Assert.True(after.minBus >= 0.99f && after.rms > 0.003f, $"music after {after.rms} under a bus of {after.minBus}");
    }
}
