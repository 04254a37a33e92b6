using System.Reflection;
using BreachPoint.Content.Art;
using BreachPoint.Engine.Audio;

namespace BreachPoint.Bench;

/// The synthesised sounds: every clip made on first use (cold, once per process), then the costliest makers per call.
public static class SoundBench
{
    public static void Run(BenchOptions o)
    {
        Console.WriteLine("sounds: every clip of the game made once (cold, first use), then single makers warm per call");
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
        Console.WriteLine($"  all {clips} clips ({seconds:0.0} s of sound): {ms:0.0} ms cold, {bytes / 1e6:0.0} MB allocated");
        Console.WriteLine($"  {"maker",-16}{Harness.Columns}");
        (string name, Action make)[] makers =
        [
            ("level music", () => SoundSynth.Music(false)),
            ("menu music", () => SoundSynth.Music(true)),
            ("win jingle", () => SoundSynth.Jingle(true)),
            ("alert voice", () => SoundSynth.Alert(128f, 1, 32)),
            ("death groan", () => SoundSynth.Groan(128f, 0, 36)),
            ("chime", () => SoundSynth.Chime(1046.5f)),
        ];
        foreach (var (name, make) in makers)
        {
            var f = Harness.PerCall(_ => make(), 9, 3);
            Console.WriteLine($"  {name,-16}{f.Line(per: "call")}");
        }
    }
}
