/*
 * Plays short clips through audio sources in a stepped test world and checks how long voices live,
 * how they pause, loop and get reused, and how loud they end up. Clips are made at 1000 samples a
 * second, so a length in seconds maps straight to a sample count. Durations are measured by
 * counting world steps, not by a real clock. Audio state is reached through statics such as
 * AudioSystem.current, so a test makes its world before its sources and disposes it at the end.
 */
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Audio;

// Its allocation count runs alone: tests making their first worlds at once touch shared first-use state.
[Collection(BreachPoint.Engine.Tests.Physics.AllocationCountCollection.Name)]
public class AudioModelTests
{
    /// <summary>
    /// Has to match the length of one world step, since SecondsWhile multiplies a step count by it.
    /// It doubles as the one-frame tolerance in the range checks.
    /// </summary>
    const double Frame = 1.0 / 60;

    static AudioClip Clip(float seconds = 1f) => AudioClip.Create("tone", (int)(seconds * 1000), 1, 1000);

    /// <summary>
    /// Clears playOnAwake so that a clip starts through the explicit Play call; a null clip suits
    /// sources that play one-shots.
    /// </summary>
    static AudioSource Source(AudioClip? clip, bool play = true)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        if (play) s.Play();
        return s;
    }

    /// Frames until the condition turns false, bounded.
    static double SecondsWhile(TestWorld w, Func<bool> condition, int maxFrames = 600)
        => w.StepUntil(() => !condition(), maxFrames) * Frame;

    /// <summary>
    /// Expected seconds are length over pitch: 1 s at pitch 2 lasts 0.5 s and at pitch 0.5 lasts 2
    /// s. The end can fall anywhere within a step, hence one frame either way.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(1f, 2f, 0.5)]
    [InlineData(1f, 0.5f, 2.0)]
    [InlineData(0.25f, 1f, 0.25)]
    public void Plays_for_the_clip_length_over_the_pitch_then_stops(float length, float pitch, double expected)
    {
        using var w = new TestWorld();
        var s = Source(Clip(length));
        s.pitch = pitch;
        Assert.True(s.isPlaying);
        double played = SecondsWhile(w, () => s.isPlaying);
        Assert.InRange(played, expected - Frame, expected + Frame);
        // A clip that ran out leaves the time at its full length, not back at zero.
        Assert.Equal(length, s.time, 3);
        w.Step(30);
        Assert.False(s.isPlaying);
        Assert.DoesNotContain(s.voice, AudioSystem.current.voices);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        using var w = new TestWorld();
        var s = Source(Clip(), play: false);
        s.loop = true;
        s.Play();
        int id = s.voice.playId;
        // 3.5 s over a 1 s clip is three wraps and half a clip, so the time reads about 0.5 and
        // playId has gone up by one for each wrap.
        w.StepSeconds(3.5);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.5f - 0.02f, 0.5f + 0.02f);
        Assert.Equal(id + 3, s.voice.playId);
        s.Stop();
        w.Step();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_plays_the_rest()
    {
        using var w = new TestWorld();
        var s = Source(Clip());
        w.StepSeconds(0.4);
        s.Pause();
        float held = s.time;
        Assert.False(s.isPlaying);
        w.StepSeconds(2);
        Assert.Equal(held, s.time);
        // A paused source reports that it is not playing, yet its voice stays active so that the
        // position survives. About 0.6 s of the clip is then left to play.
        Assert.True(s.voice.active);
        s.UnPause();
        double rest = SecondsWhile(w, () => s.isPlaying);
        Assert.InRange(rest, 1.0 - held - 1.5 * Frame, 1.0 - held + 1.5 * Frame);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_finish_on_time()
    {
        using var w = new TestWorld();
        var s = Source(null, play: false);
        var shot = Clip(0.5f);
        s.PlayOneShot(shot, 0.5f);
        // The first 0.5 s shot is halfway through when the second starts. It therefore ends 0.25 s
        // later, and the second one 0.25 s after that.
        w.StepSeconds(0.25);
        s.PlayOneShot(shot);
        Assert.False(s.isPlaying);    // one-shots are not the main clip
        int OneShots() => AudioSystem.current.voices.Count(v => v.source == s && v.oneShot && v.active);
        Assert.Equal(2, OneShots());
        Assert.Contains(AudioSystem.current.voices, v => v.source == s && v.volumeScale == 0.5f);
        double first = SecondsWhile(w, () => OneShots() == 2);
        Assert.InRange(first, 0.25 - Frame, 0.25 + Frame);
        double second = SecondsWhile(w, () => OneShots() == 1);
        Assert.InRange(second, 0.25 - Frame, 0.25 + Frame);
        // Finished voices are reused, not piled up.
        for (int i = 0; i < 20; i++) { s.PlayOneShot(shot); w.StepSeconds(0.6); }
        Assert.Equal(0, OneShots());
        // Each 0.5 s shot is over before the next one 0.6 s later, so the pool must not grow past
        // the two voices that once overlapped.
        Assert.True(AudioSystem.current.spareOneShots <= 2);
    }

    [Fact]
    public void Finished_one_shots_serve_every_source_and_stopping_a_source_stops_only_its_own()
    {
        using var w = new TestWorld();
        var a = Source(null, play: false);
        var b = Source(null, play: false);
        var shot = Clip(0.2f);
        a.PlayOneShot(shot);
        a.PlayOneShot(shot);
        // Outlasts the 0.2 s shots, so both voices become spares.
        w.StepSeconds(0.5);
        Assert.Equal(2, AudioSystem.current.spareOneShots);
        // Another source plays from the spares, with its own settings.
        b.volume = 0.5f;
        b.PlayOneShot(shot);
        a.PlayOneShot(shot, 0.25f);
        Assert.Equal(0, AudioSystem.current.spareOneShots);
        // Read again after Stop below without being fetched anew, so the test relies on this being
        // the live collection and not a snapshot.
        var voices = AudioSystem.current.voices;
        Assert.Single(voices, v => v.source == b && v.effectiveVolume == 0.5f);
        Assert.Single(voices, v => v.source == a && v.volumeScale == 0.25f);
        a.Stop();
        w.Step();
        Assert.DoesNotContain(voices, v => v.source == a);
        Assert.Single(voices, v => v.source == b && v.active);
    }

    /// <summary>
    /// Twenty of the thirty sources first play inside the measured part, so an allocation on a
    /// source's first shot would show up here.
    /// </summary>
    [Fact]
    public void Sources_that_never_played_allocate_nothing_while_fewer_sounds_play_than_before()
    {
        using var w = new TestWorld();
        var sources = Enumerable.Range(0, 30).Select(_ => Source(null, play: false)).ToArray();
        var shot = Clip(0.1f);
        // Ten shots a frame: first from ten sources only, then from all thirty in turn.
        void Volley(int frames, int group)
        {
            for (int f = 0; f < frames; f++)
            {
                // Both groupings give ten shots a frame. Group 1 takes sources 0 to 9; group 3
                // takes each third source from f % 3, such as 1, 4, 7 up to 28.
                for (int i = f % group; i < sources.Length && i < 10 * group; i += group) sources[i].PlayOneShot(shot);
                w.Step();
            }
        }
        // Thirty frames are half a second, well past the 0.1 s clip, so the number of overlapping
        // voices has levelled off before the count starts.
        Volley(30, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Volley(300, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Clip_at_point_plays_once_from_a_temporary_object_that_goes_when_it_ends()
    {
        using var w = new TestWorld();
        var at = new Vector3(3f, 1f, -2f);
        var s = AudioSource.PlayClipAtPoint(Clip(0.75f), at, 0.6f);
        Assert.Equal(at, s.transform.position);
        Assert.Equal(1f, s.spatialBlend);
        Assert.Equal(0.6f, s.volume);
        double played = SecondsWhile(w, () => s.isPlaying);
        Assert.InRange(played, 0.75 - Frame, 0.75 + Frame);
        // The reference is kept after the sound ends to see the object destroyed, which must
        // happen within ten frames.
        w.StepUntil(() => s.IsDestroyed, 10, "temporary object removed");
    }

    [Fact]
    public void Listener_pause_holds_every_source_except_those_that_ignore_it()
    {
        using var w = new TestWorld();
        var held = Source(Clip());
        var ui = Source(Clip());
        ui.ignoreListenerPause = true;
        w.StepSeconds(0.2);
        AudioListener.pause = true;
        float heldAt = held.time;
        w.StepSeconds(0.5);
        Assert.Equal(heldAt, held.time);
        Assert.True(held.isPlaying);       // paused by the listener, not stopped
        // Differs from Pause on the source: isPlaying stays true here, and the hold shows in the
        // voice's running flag instead.
        Assert.False(held.voice.running);
        Assert.True(ui.time > heldAt + 0.4f);
        AudioListener.pause = false;
        w.Step();
        Assert.True(held.voice.running);
        Assert.True(held.time > heldAt);
    }

    /// <summary>
    /// The same ignoreListenerPause flag that exempts a source from the listener's pause also lets
    /// it run on while the time scale is zero.
    /// </summary>
    [Fact]
    public void Time_scale_zero_holds_game_sounds_but_not_real_time_ones()
    {
        using var w = new TestWorld();
        var game = Source(Clip());
        var ui = Source(Clip());
        ui.ignoreListenerPause = true;
        w.Step();
        Time.timeScale = 0f;
        float at = game.time;
        w.StepSeconds(0.5);
        Assert.Equal(at, game.time);
        Assert.True(ui.time > at + 0.4f);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// The expected value is master times scale times volume, or zero when muted: 0.5 × 1 × 0.5 =
    /// 0.25. Master 2 and volume 3 both clamp to 1, and master -1 clamps to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false, 1f)]
    [InlineData(0.5f, 1f, 0.5f, false, 0.25f)]
    [InlineData(1f, 0.5f, 1f, false, 0.5f)]
    [InlineData(1f, 1f, 1f, true, 0f)]
    [InlineData(2f, 1f, 3f, false, 1f)]     // out-of-range settings are clamped
    [InlineData(-1f, 1f, 1f, false, 0f)]
    public void Effective_volume_is_the_source_the_one_shot_scale_and_the_master_volume(float master, float scale, float volume, bool mute, float expected)
    {
        using var w = new TestWorld();
        AudioListener.volume = master;
        var s = Source(null, play: false);
        s.volume = volume;
        s.mute = mute;
        s.PlayOneShot(Clip(), scale);
        // Looked up without stepping the world, so the shot's voice must be listed as soon as
        // PlayOneShot returns.
        var v = AudioSystem.current.voices.Single(x => x.source == s);
        Assert.Equal(expected, v.effectiveVolume, 4);
    }
}
