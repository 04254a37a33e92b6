/*
 * Measures the game's clips by their samples: length, peak, average level, offset and quiet ends
 * for the short sounds, and the join from last sample to first for the music. Moments maps a name
 * to a function that fetches clips, and Shapes gives the allowed lengths under the same names. A
 * moment is tested only if Shapes lists it, and a name missing from Moments fails at the lookup. A
 * separate test makes sure that picking a clip does not disturb the game's random sequence.
 */
using BreachPoint.Content.Art;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Game.Tests.Content;

public class SoundTests
{
    /// <summary>
    /// The values are functions, so a clip is fetched when its test runs and not when the class is
    /// initialised. Single clips are wrapped in an array so that one loop serves them all.
    /// </summary>
    static readonly Dictionary<string, Func<AudioClip[]>> Moments = new()
    {
        ["level won"] = () => [GameSounds.LevelComplete],
        ["level lost"] = () => [GameSounds.LevelFail],
        ["task met"] = () => GameSounds.TaskMet,
        ["flash-bang"] = () => GameSounds.FlashBang,
        ["terrorist alert"] = () => GameSounds.TerroristAlert,
        ["terrorist hit"] = () => GameSounds.TerroristHit,
        ["terrorist death"] = () => GameSounds.TerroristDeath,
        ["terrorist blinded"] = () => GameSounds.TerroristFlashed,
        ["patrol alert"] = () => GameSounds.PatrolAlert,
        ["patrol hit"] = () => GameSounds.PatrolHit,
        ["patrol death"] = () => [GameSounds.PatrolDeath],
        ["reward counting"] = () => [GameSounds.CounterTick],
        ["coins"] = () => [GameSounds.Coins],
        ["key press"] = () => [GameSounds.KeyPress],
        ["mission start"] = () => [GameSounds.MissionStart],
    };

    public static TheoryData<string, float, float> Shapes => new()
    {
        // moment, shortest and longest length in seconds
        // The won message shows for 2 s; the reward count after it stops the source's sounds.
        { "level won", 0.8f, 2f },
        { "level lost", 0.8f, 2f },
        { "task met", 0.3f, 1f },
        { "flash-bang", 1f, 2.5f },
        { "terrorist alert", 0.3f, 1f },
        { "terrorist hit", 0.1f, 0.5f },
        { "terrorist death", 0.5f, 1.5f },
        { "terrorist blinded", 0.4f, 1.2f },
        { "patrol alert", 0.3f, 1f },
        { "patrol hit", 0.1f, 0.5f },
        { "patrol death", 0.5f, 1.5f },
        { "reward counting", 0.02f, 0.1f },
        { "coins", 0.2f, 0.8f },
        { "key press", 0.03f, 0.15f },
        { "mission start", 0.3f, 0.8f },
    };

    [Fact]
    public void The_music_loops_without_a_seam_and_plays_in_the_menu()
    {
        using var world = new TestWorld();
        foreach (var music in new[] { 1, 2, 3, 4, 5, 6 }.Select(GameSounds.MusicFor).Append(GameSounds.MenuMusic))
        {
            var s = music.data;
            Assert.InRange(music.length, 15f, 40f);
            // From the last sample back to the first no bigger step than the music takes anywhere else.
            float step = 0f;
            // The largest jump between neighbouring samples is the yardstick for the seam, so the
            // loop starts at 1 to have a sample before it.
            for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"{music.name}: seam {MathF.Abs(s[0] - s[^1])}, largest step {step}");
            // The relative test alone would pass a loud seam in music with big steps: a seam of
            // 0.1 against a largest step of 0.2 gets through above and fails here.
            Assert.True(MathF.Abs(s[0] - s[^1]) < 0.05f, $"{music.name}: seam {MathF.Abs(s[0] - s[^1])}");
        }
        using var menu = new Menu.MenuWorld();
        Assert.Same(GameSounds.MenuMusic, menu.menu.music!.clip);
        Assert.True(menu.menu.music.isPlaying && menu.menu.music.loop);
    }

    [Fact]
    public void Choosing_among_a_moments_clips_leaves_the_games_random_draws_as_they_were()
    {
        // Returns the first random value of a world seeded with 7, drawn after five picks when
        // voices is true. If Pick drew from the same generator, the two results would differ.
        float Next(bool voices)
        {
            using var world = new TestWorld(seed: 7);
            if (voices)
                for (int i = 0; i < 5; i++) Assert.Contains(GameSounds.Pick(GameSounds.TerroristAlert), GameSounds.TerroristAlert);
            return BreachPoint.Engine.Random.value;
        }
        Assert.Equal(Next(false), Next(true));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_moments_clip_starts_and_ends_in_silence_at_a_sound_level(string moment, float shortest, float longest)
    {
        foreach (var clip in Moments[moment]())
        {
            var s = clip.data;
            Assert.InRange(clip.length, shortest, longest);
            float peak = 0f, sum = 0f, squares = 0f;
            // One pass gathers the peak, the sum for the mean offset and the squares for the root
            // mean square level.
            foreach (var v in s)
            {
                peak = MathF.Max(peak, MathF.Abs(v));
                sum += v;
                squares += v * v;
            }
            Assert.InRange(peak, 0.25f, 0.95f);
            // Loud enough to be heard, not a block of noise, and centred on zero.
            Assert.InRange(MathF.Sqrt(squares / s.Length), 0.03f, 0.3f);
            Assert.True(MathF.Abs(sum / s.Length) < 0.01f, $"{clip.name}: offset {sum / s.Length}");
            // No click: the first sample and the last 2 ms are all but silent.
            Assert.True(MathF.Abs(s[0]) < 0.02f, $"{clip.name} starts at {s[0]}");
            // Two milliseconds in samples, rounded down: a clip at 44100 Hz gives 88.
            int tail = (int)(0.002f * clip.frequency);
            for (int i = s.Length - tail; i < s.Length; i++) Assert.True(MathF.Abs(s[i]) < 0.02f, $"{clip.name} ends at {s[i]}");
        }
    }
}
