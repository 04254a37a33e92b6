using System.Diagnostics;
using System.Reflection;
using BreachPoint.Content.Art;
using BreachPoint.Engine.Audio;

namespace BreachPoint.Bench;

/// The synthesised sounds: every clip a level loads, by group (cold, once per process), then the costliest makers per
/// call warm.
public static class SoundBench
{
    public static void Run(BenchOptions o)
    {
        Console.WriteLine("sounds: the clips of the menu and of each level made once (cold, first use), by group; then single makers warm per call");
        int clips = 0;
        double seconds = 0;
        var (ms, bytes) = Harness.Cold(() =>
        {
            foreach (var p in typeof(GameSounds).GetProperties(BindingFlags.Public | BindingFlags.Static))
                foreach (var c in p.GetValue(null) switch { AudioClip one => [one], AudioClip[] many => many, _ => Array.Empty<AudioClip>() })
                {
                    clips++;
                    seconds += c.length;
                }
        });
        Console.WriteLine($"  the menu's and the shared clips, {clips} ({seconds:0.0} s of sound, {seconds * SoundSynth.Rate * 4 / 1e6:0.0} MB as samples): {ms:0.0} ms cold, {bytes / 1e6:0.0} MB allocated");

        // A level's own clips: its place's shots and blast, the reloads, the steps and its music, made one after
        // another by group (straight from the synthesiser), then as the level's load makes them (in parallel, cached).
        for (int level = 1; level <= 6; level++)
        {
            var at = Acoustic.ForLevel(level);
            var groups = new (string name, Func<float[][]> make)[]
            {
                ("shots", () => [.. new[] { 0, 1, 3, 4, 5, 6, 7 }.Select(n => SoundSynth.ShotIn(SoundSynth.GunVoiceOf(n), at)), SoundSynth.Placed(SoundSynth.RocketLaunch(), at, SoundSynth.RocketPeak)]),
                ("blast", () => [SoundSynth.Placed(SoundSynth.Blast(), at, SoundSynth.BlastPeak)]),
                ("reloads", () => [.. new[] { 0, 1, 3, 4, 5, 6, 7, 8 }.Select(SoundSynth.ReloadOf), SoundSynth.GrenadeThrow()]),
                ("steps", () => [.. Enum.GetValues<Platform.Combat.SurfaceKind>().Select(SoundSynth.Step)]),
                ("music", () => [Music.Render(Music.For(level))]),
            };
            var line = new System.Text.StringBuilder($"  level {level} ({at.name,-8}):");
            double total = 0, sound = 0;
            foreach (var (name, make) in groups)
            {
                var watch = Stopwatch.StartNew();
                var made = make();
                double took = watch.Elapsed.TotalMilliseconds;
                total += took;
                foreach (var c in made) sound += c.Length / (double)SoundSynth.Rate;
                line.Append($" {name} {took,6:0.0}");
            }
            var load = Stopwatch.StartNew();
            GameSounds.Prepare(level, at);
            Console.WriteLine($"{line} ms; in turn {total:0.0} ms, at load (parallel) {load.Elapsed.TotalMilliseconds:0.0} ms; {sound:0.0} s of sound ({sound * SoundSynth.Rate * 4 / 1e6:0.0} MB)");
        }

        Console.WriteLine($"  {"maker",-16}{Harness.Columns}");
        (string name, Action make)[] makers =
        [
            ("mill music", () => Music.Render(Music.For(6))),
            ("menu music", () => Music.Render(Music.For(0))),
            ("sniper shot dry", () => SoundSynth.Shot(SoundSynth.GunVoiceOf(7))),
            ("sniper in pass", () => SoundSynth.Placed(GameSounds.ForWeapon(7, Acoustic.Dry).data.ToArray(), Acoustic.ForLevel(4), 0.7f)),
            ("harbour music", () => Music.Render(Music.For(3))),
            ("blast in mill", () => SoundSynth.Placed(SoundSynth.Blast(), Acoustic.ForLevel(6), SoundSynth.BlastPeak)),
            ("win jingle", () => SoundSynth.Jingle(true)),
            ("alert voice", () => SoundSynth.Alert(128f, 1, 32)),
            ("death groan", () => SoundSynth.Groan(128f, 0, 36)),
        ];
        foreach (var (name, make) in makers)
        {
            var f = Harness.PerCall(_ => make(), 9, 3);
            Console.WriteLine($"  {name,-16}{f.Line(per: "call")}");
        }
    }
}
