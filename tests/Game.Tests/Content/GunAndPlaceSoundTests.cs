/*
 * Measures the synthesised sounds as sample arrays and checks that the game plays the right one at
 * the right moment. The helpers at the top reduce a clip to one number: how long its energy lasts,
 * how low it is, how loud a stretch is, or how alike two clips are. The clip tests compare those
 * numbers between guns and places. The play tests build a player on a floor with Player, drive its
 * input and look for the clip among the active voices. The current place and the kept clips belong
 * to a runtime, so tests that depend on them open a TestWorld first.
 */
using BreachPoint.Content;
using BreachPoint.Content.Art;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Content;

/// The guns' shots and reloads, the places' acoustics, the steps by surface and the mix of the loudest moment.
public class GunAndPlaceSoundTests
{
    /// <summary>
    /// The guns that have a reload sound of their own. Number 2 is left out because its reload is
    /// null, and tests that also want weapon 0 append it.
    /// </summary>
    static readonly int[] Guns = [1, 3, 4, 5, 6, 7, 8];

    static float[] Samples(AudioClip c) => c.data.ToArray();

    /// Seconds until the given share of the clip's energy has sounded.
    static float EnergyTime(float[] s, double share)
    {
        double all = 0, acc = 0;
        foreach (var v in s) all += v * v;
        for (int i = 0; i < s.Length; i++)
        {
            // Energy is the sum of squared samples, so the sign doesn't matter. A silent clip
            // returns 0 at its first sample, because 0 already reaches any share of 0.
            acc += s[i] * s[i];
            if (acc >= share * all) return i / (float)SoundSynth.Rate;
        }
        return s.Length / (float)SoundSynth.Rate;
    }

    /// Share of the energy under about 200 Hz (a one-pole low-pass).
    static float LowShare(float[] s)
    {
        double all = 0, low = 0;
        float lp = 0f;
        foreach (var v in s)
        {
            lp += (v - lp) * 0.055f;
            all += v * v;
            low += lp * lp;
        }
        // Loudness cancels out, so quiet and loud clips compare fairly. A silent clip gives 0/0,
        // which is NaN and fails the comparisons made with it.
        return (float)(low / all);
    }

    /// <summary>
    /// Root mean square of the stretch between two times in seconds. The end is cut to the clip's
    /// length, and a stretch that starts at or past the end gives 0, so a missing tail reads as
    /// silence. The start must not be negative.
    /// </summary>
    static float Rms(float[] s, float from, float to)
    {
        int a = (int)(from * SoundSynth.Rate), b = Math.Min(s.Length, (int)(to * SoundSynth.Rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
    }

    /// The largest normalised correlation of two clips' first 0.3 s over small shifts: near 1 for one sound twice.
    static float Likeness(float[] a, float[] b)
    {
        int n = Math.Min(Math.Min(a.Length, b.Length), (int)(0.3f * SoundSynth.Rate));
        float best = 0f;
        // Tries offsets of up to 40 samples either way, so the same sound started slightly later
        // is still recognised.
        for (int shift = -40; shift <= 40; shift += 2)
        {
            double ab = 0, aa = 0, bb = 0;
            // The bounds keep both indices inside the clips: at shift -40, i starts at 40 and the
            // second clip is read from 0.
            for (int i = Math.Max(0, -shift); i < n && i + shift < n; i++)
            {
                ab += a[i] * b[i + shift];
                aa += a[i] * a[i];
                bb += b[i + shift] * b[i + shift];
            }
            // Dividing by both energies makes volume irrelevant, and the absolute value also
            // catches an inverted copy. The tiny constant prevents a division by zero on silence.
            best = MathF.Max(best, (float)Math.Abs(ab / Math.Sqrt(aa * bb + 1e-20)));
        }
        return best;
    }

    [Fact]
    public void Every_gun_has_a_shot_and_a_reload_of_its_own_and_each_reload_ends_within_the_guns_reload()
    {
        var table = GunTable.From(GameContent.Default);
        // Weapon 0 is added to the seven guns, so eight shots, and below eight reloads, are
        // compared in all 28 pairs of each set.
        var shots = Guns.Select(n => Samples(GameSounds.ForWeapon(n, Acoustic.Dry))).Append(Samples(GameSounds.ForWeapon(0, Acoustic.Dry))).ToArray();
        var reloads = Guns.Select(n => Samples(GameSounds.ReloadFor(n)!)).Append(Samples(GameSounds.Reload)).ToArray();
        foreach (var set in new[] { shots, reloads })
            for (int i = 0; i < set.Length; i++)
                for (int j = i + 1; j < set.Length; j++)
                    Assert.True(Likeness(set[i], set[j]) < 0.6f, $"clips {i} and {j} alike: {Likeness(set[i], set[j]):0.00}");
        foreach (int n in Guns)
        {
            var stats = table.guns.Single(g => g.number == n);
            // The gun's reload time comes from the table, so shortening it there can make this
            // fail until the sound is shortened too.
            Assert.True(GameSounds.ReloadFor(n)!.length <= stats.reloadSeconds, $"gun {n}: reload sound {GameSounds.ReloadFor(n)!.length} s, reload {stats.reloadSeconds} s");
        }
        Assert.Null(GameSounds.ReloadFor(2));
    }

    /// <summary>
    /// Each row is an ordering, not a measured value, so the sounds can be retuned freely as long
    /// as these relations hold.
    /// </summary>
    public static TheoryData<string, int, int> Characters => new()
    {
        // trait, gun that has more of it, gun that has less
        { "tail", 7, 1 }, { "tail", 7, 5 }, { "tail", 3, 1 }, { "tail", 3, 4 },
        { "low", 3, 1 }, { "low", 3, 4 }, { "low", 7, 6 },
        { "loudness", 5, 4 }, { "loudness", 7, 1 },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_guns_differ_as_they_should(string trait, int more, int less)
    {
        float Of(int n)
        {
            var s = Samples(GameSounds.ForWeapon(n, Acoustic.Dry));
            // The tail is the time by which 99% of the energy has sounded, the low trait is the
            // share of low frequencies, and loudness is taken over the first 0.15 s only, so a
            // long tail doesn't dilute it.
            return trait switch
            {
                "tail" => EnergyTime(s, 0.99),
                "low" => LowShare(s),
                _ => Rms(s, 0f, 0.15f),
            };
        }
        // The lead must be at least 15%, so that a difference too small to matter doesn't pass.
        Assert.True(Of(more) > Of(less) * 1.15f, $"{trait}: gun {more} {Of(more):0.000}, gun {less} {Of(less):0.000}");
    }

    public static TheoryData<int, string, float> Places => new()
    {
        // level, its place, the delay in seconds of an echo heard apart from the shot (0: none, or a slap within it)
        { 1, "outpost", 0f },
        { 2, "depot", 0f },
        { 3, "harbour", 0.38f },
        { 4, "mountain", 0.55f },
        { 5, "embassy", 0f },
        { 6, "mill", 0f },
        { 0, "range", 0f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_shot_carries_its_places_answer_without_getting_louder(int level, string name, float echo)
    {
        using var world = new TestWorld();
        var place = Acoustic.ForLevel(level);
        Assert.Equal(name, place.name);
        var dry = Samples(GameSounds.ForWeapon(1, Acoustic.Dry));
        var wet = Samples(GameSounds.ForWeapon(1, place));
        Assert.True(wet.Length > dry.Length, "a tail is added");
        // The place's answer may lengthen the shot but not raise its peak, apart from a rounding
        // margin.
        Assert.True(wet.Max(MathF.Abs) <= dry.Max(MathF.Abs) + 1e-6f);
        // After the dry shot has died away, the place still answers.
        float dryLength = dry.Length / (float)SoundSynth.Rate;
        Assert.True(Rms(wet, dryLength, dryLength + 0.2f) > 0.001f, $"{name}: tail {Rms(wet, dryLength, dryLength + 0.2f)}");
        if (echo > 0f)
        {
            // The echo comes back after the wash before it has begun to die.
            float before = Rms(wet, echo - 0.03f, echo - 0.005f), at = Rms(wet, echo + 0.002f, echo + 0.03f);
            Assert.True(at > before * 1.3f, $"{name}: echo {at:0.0000} against {before:0.0000} before it");
        }
        // A clip that starts or stops far from zero would click.
        Assert.True(MathF.Abs(wet[^1]) < 1e-3f && MathF.Abs(wet[0]) < 0.05f);
    }

    [Fact]
    public void Each_runtime_has_its_own_place_and_a_places_clips_are_made_once()
    {
        // This world is closed before the next one opens, with the embassy still set as its place,
        // so the dry place found later shows that nothing carried over.
        using (var world = new TestWorld())
        {
            Assert.Equal(Acoustic.Dry, GameSounds.place);
            GameSounds.place = Acoustic.ForLevel(3);
            // Without a place given, the current place is used, and both calls must return the
            // same clip object, not a second rendering.
            Assert.Same(GameSounds.ForWeapon(6), GameSounds.ForWeapon(6, Acoustic.ForLevel(3)));
            Assert.Equal("shot-m4@harbour", GameSounds.ForWeapon(6).name);
            GameSounds.place = Acoustic.ForLevel(5);
            Assert.Equal("shot-m4@embassy", GameSounds.ForWeapon(6).name);
            Assert.Equal("explosion@embassy", GameSounds.Explosion.name);
        }
        using var next = new TestWorld();
        Assert.Equal(Acoustic.Dry, GameSounds.place);
        Assert.Same(GameSounds.ForWeapon(6, Acoustic.Dry), GameSounds.ForWeapon(6));
    }

    [Fact]
    public void Only_the_current_places_clips_and_one_level_song_are_kept()
    {
        using var world = new TestWorld();
        // One place's shots (eight guns) and blast, and one level's song: every place's and song kept would grow per level.
        const int OnePlace = 9, OneSong = 1;
        // Held from before the loop, to be compared later with the clip made after this place has
        // been dropped.
        var previous = GameSounds.ForWeapon(6, Acoustic.ForLevel(3));
        foreach (int level in new[] { 3, 5, 6, 4 })
        {
            GameSounds.Prepare(level, Acoustic.ForLevel(level));
            Assert.True(GameSounds.PlacedCount <= OnePlace + OneSong, $"level {level}: {GameSounds.PlacedCount} clips kept");
        }
        // Level 4 was prepared last, so its clips are still kept and two requests give one object.
        var again = GameSounds.ForWeapon(6, Acoustic.ForLevel(4));
        Assert.Same(again, GameSounds.ForWeapon(6, Acoustic.ForLevel(4)));
        // The harbour's clip was dropped on the way and is made anew: another object, but with
        // identical samples, so dropping clips can't change how a gun sounds.
        Assert.NotSame(previous, GameSounds.ForWeapon(6, Acoustic.ForLevel(3)));
        Assert.Equal(previous.data.ToArray(), GameSounds.ForWeapon(6, Acoustic.ForLevel(3)).data.ToArray());
    }

    [Fact]
    public void The_hall_rings_longer_than_the_open_yard_and_an_unknown_level_is_dry()
    {
        using var world = new TestWorld();
        float Ring(int level)
        {
            var s = Samples(GameSounds.ForWeapon(5, Acoustic.ForLevel(level)));
            // The share is 99.9% here, higher than for the tail trait, because a room's ringing
            // holds little energy and would be missed by a lower share.
            return EnergyTime(s, 0.999);
        }
        Assert.True(Ring(6) > Ring(2) * 1.5f, $"mill {Ring(6)}, depot {Ring(2)}");
        Assert.True(Acoustic.ForLevel(99).isDry);
        // Not just an equal sound but the same object as the dry clip, so an unknown level costs
        // no further clip.
        Assert.Same(GameSounds.ForWeapon(5, Acoustic.Dry), GameSounds.ForWeapon(5, Acoustic.ForLevel(99)));
        Assert.Equal(7, new[] { 0, 1, 2, 3, 4, 5, 6 }.Select(l => Acoustic.ForLevel(l).name).Distinct().Count());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void Every_new_clip_is_centred_ends_in_silence_and_keeps_to_its_gain_plan(int level)
    {
        using var world = new TestWorld();
        var place = Acoustic.ForLevel(level);
        var clips = new List<(AudioClip clip, float most)>();
        // Each clip is listed with the highest peak it may reach. Gun 8 takes the rocket's limit,
        // the others the peak of their own voice.
        foreach (int n in Guns.Append(0)) clips.Add((GameSounds.ForWeapon(n, place), n == 8 ? SoundSynth.RocketPeak : SoundSynth.GunVoiceOf(n).peak));
        clips.Add((GameSounds.ExplosionIn(place), SoundSynth.BlastPeak));
        foreach (int n in Guns.Append(0)) clips.Add((GameSounds.ReloadFor(n)!, 0.6f));
        foreach (var k in Enum.GetValues<SurfaceKind>()) clips.Add((GameSounds.FootstepOn(k), 0.4f));
        clips.Add((GameSounds.Knife, 0.5f));
        clips.Add((GameSounds.GrenadeThrow, 0.5f));
        foreach (var (clip, most) in clips)
        {
            var x = Samples(clip);
            float peak = x.Max(MathF.Abs);
            // The lower bound catches a clip that is nearly silent, the upper one a clip that
            // exceeds its place in the mix.
            Assert.InRange(peak, 0.25f, most + 1e-4f);
            Assert.True(MathF.Abs(x.Average()) < 0.01f, $"{clip.name}: offset {x.Average()}");
            // The last 2 ms must all be near zero, since a single final sample could cross zero by
            // chance.
            int tail = (int)(0.002f * clip.frequency);
            for (int i = x.Length - tail; i < x.Length; i++) Assert.True(MathF.Abs(x[i]) < 0.01f, $"{clip.name} ends at {x[i]}");
            Assert.InRange(clip.length, 0.1f, 6f);
            Assert.Equal(SoundSynth.Rate, clip.frequency);
            Assert.Equal(1, clip.channels);
        }
    }

    [Fact]
    public void The_blast_has_a_sub_bass_rumble_after_its_crack()
    {
        var s = Samples(GameSounds.ExplosionIn(Acoustic.Dry));
        // The length also guards the slice below, which needs at least two seconds of samples.
        Assert.InRange(s.Length / (float)SoundSynth.Rate, 2.5f, 4f);
        // A second in, most of what is left is under 200 Hz, and it is still well heard.
        var late = s[(int)(1f * SoundSynth.Rate)..(int)(2f * SoundSynth.Rate)];
        Assert.True(LowShare(late) > 0.6f, $"low share {LowShare(late)}");
        Assert.True(Rms(s, 1f, 2f) > 0.03f, $"rumble {Rms(s, 1f, 2f)}");
        Assert.True(LowShare(s[..(int)(0.01f * SoundSynth.Rate)]) < LowShare(late), "the crack is brighter than the rumble");
    }

    /// <summary>
    /// Builds a player on a 60 m floor whose top lies at height 0: the box is 1 m thick and centred
    /// at -0.5. With a null ground the floor has no Surface at all. The gun sounds are handed over
    /// after the rig is built and before the first step.
    /// </summary>
    static FpsRig Player(TestWorld world, SurfaceKind? ground, int[]? owned = null, int grenades = 0)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        if (ground is { } k) floor.AddComponent<Surface>().kind = k;
        var rig = FpsRig.Build(new GameObject("Player"), null, new FpsRigOptions
        {
            desktopBindings = false, ownedWeapons = owned ?? [1, 2], gunModels = false, grenades = grenades,
            guns = [.. GunTable.From(GameContent.Default).guns],
        });
        GameSounds.Give(rig, GunTable.From(GameContent.Default).guns);
        world.Step();
        return rig;
    }

    /// <summary>
    /// Looks for this very clip object among the active voices, so another gun's shot or the same
    /// shot from another place doesn't count. A null clip is never heard.
    /// </summary>
    static bool Heard(AudioClip? clip) => clip is not null && AudioSystem.current.voices.Any(v => v.active && ReferenceEquals(v.clip, clip));

    [Fact]
    public void The_kit_fires_and_reloads_each_gun_with_its_own_sound_and_the_grenade_is_heard_thrown()
    {
        using var world = new TestWorld();
        var rig = Player(world, SurfaceKind.Stone, [1, 2, 3, 4, 5, 6, 7, 8], grenades: 1);
        foreach (int n in new[] { 1, 2, 3, 4, 5, 6, 7, 8 })
        {
            rig.inventory.StartSelectWeapon(n);
            // Waits until the chosen weapon is both current and ready, since the trigger is held
            // for one step only and the shot is checked right after it.
            world.StepUntil(() => rig.inventory.currentWeapon == n && rig.inventory.current is { isReady: true }, 240, $"gun {n} drawn");
            rig.input.fireHold = true;
            world.Step();
            rig.input.fireHold = false;
            Assert.True(Heard(GameSounds.ForWeapon(n, Acoustic.Dry)), $"gun {n}: its shot");
            if (n == 2) continue;
            // A gun may already be reloading after its shot, so either state ends the wait.
            world.StepUntil(() => rig.inventory.current is { isReady: true } || rig.inventory.current!.isReloading, 240, $"gun {n} ready");
            rig.input.reloadPress = true;
            world.StepUntil(() => Heard(GameSounds.ReloadFor(n)), 120, $"gun {n}: its reload");
            // The reload must finish before the next weapon is selected at the top of the loop.
            world.StepUntil(() => !rig.inventory.current!.isReloading, 400, $"gun {n} reloaded");
        }
        rig.input.grenadeHold = true;
        world.Step();
        rig.input.grenadeHold = false;
        world.Step();
        Assert.True(Heard(GameSounds.GrenadeThrow), "the pin and the throw");
    }

    [Theory]
    [InlineData(SurfaceKind.Stone, "step-stone")]
    [InlineData(SurfaceKind.Dirt, "step-dirt")]
    [InlineData(SurfaceKind.Wood, "step-wood")]
    [InlineData(SurfaceKind.Metal, "step-metal")]
    [InlineData(SurfaceKind.Snow, "step-snow")]
    [InlineData(null, "step-stone")]
    public void The_players_steps_sound_of_the_ground_underfoot(SurfaceKind? ground, string clip)
    {
        using var world = new TestWorld();
        var rig = Player(world, ground);
        // The table of step clips may have empty or repeated entries; without them exactly five
        // clips must remain, one for each kind of ground.
        var steps = rig.controller.footstepClips.Where(c => c is not null).Distinct().ToArray();
        Assert.Equal(5, steps.Length);
        AudioClip? heard = null;
        world.StepUntil(() =>
        {
            // The forward input is set again on each check, so the player keeps walking until a
            // step is heard.
            rig.input.moveY = 1f;
            heard = AudioSystem.current.voices.FirstOrDefault(v => v.active && steps.Contains(v.clip))?.clip;
            return heard is not null;
        }, 240, "a step");
        Assert.Equal(clip, heard!.name);
    }

    [Fact]
    public void Walking_the_player_allocates_nothing_per_step()
    {
        using var world = new TestWorld();
        var rig = Player(world, SurfaceKind.Wood);
        int steps = 0;
        rig.controller.footstep += _ => steps++;
        var log = new System.Text.StringBuilder();
        // Back and forth over the same ground: the second pass finds everything as the first left it.
        long Walk()
        {
            long total = 0;
            for (int i = 0; i < 240; i++)
            {
                // Changes direction every 60 frames: 60 forward, 60 back, twice over, so the
                // second walk covers the ground of the first.
                rig.input.moveY = i % 120 < 60 ? 1f : -1f;
                int s0 = steps;
                // Only the world's step lies between the two readings, so what the log itself
                // allocates is not counted.
                long b = GC.GetAllocatedBytesForCurrentThread();
                world.Step();
                long d = GC.GetAllocatedBytesForCurrentThread() - b;
                // An entry such as "f12:64S" means that frame 12 allocated 64 bytes and a footstep
                // fell in it.
                if (d > 0) log.Append($"f{i}:{d}{(steps > s0 ? "S" : "")} ");
                total += d;
            }
            return total;
        }
        // The first walk absorbs one-time allocations. Its result is ignored and the log cleared,
        // so a failure lists the frames of the second walk only.
        Walk();
        log.Clear();
        int stepsBefore = steps;
        long bytes = Walk();
        // Without enough footsteps in the measured walk, zero bytes would say nothing about steps.
        Assert.True(steps - stepsBefore >= 8, $"{steps - stepsBefore} steps");
        Assert.True(bytes == 0, log.ToString());
    }
}
