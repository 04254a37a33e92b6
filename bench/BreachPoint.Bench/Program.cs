namespace BreachPoint.Bench;

/// Benchmarks: `dotnet run -c Release --project bench/BreachPoint.Bench -- [core|anim|physics|nav|characters|fight|effects|render|sounds|guns|scenes|scenes-window|levels[:N,M]|all|lineup]
/// [--objects N] [--characters N] [--bodies N] [--agents N] [--render-runs N] [--frames N]`. Every section runs 1×, 4× and 10×
/// of its size. Render and levels open a window: under `all` they are skipped, with a line saying so, when there is no display.
public static class Program
{
    public static int Main(string[] args)
    {
        var o = BenchOptions.Parse(args, out var sections, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }
        bool all = sections.Contains("all");
        Console.WriteLine(Harness.WarmUpNote);
        Console.WriteLine($"bytes: every thread's allocations over the timed samples; gc: gen-0/1/2 collections in them");
        if (all || sections.Contains("core")) CoreBench.Run(o);
        if (all || sections.Contains("anim")) AnimationBench.Run(o);
        if (all || sections.Contains("physics")) PhysicsBench.Run(o);
        if (all || sections.Contains("nav")) NavBench.Run(o);
        if (all || sections.Contains("characters")) CharacterBench.Run(o);
        if (all || sections.Contains("effects")) EffectsBench.Run(o);
        if (sections.Contains("fight")) CharacterBench.Once(o);
        if (all || sections.Contains("sounds")) SoundBench.Run(o);
        if (all || sections.Contains("guns")) GunsBench.Run(o);
        if (all || sections.Contains("render")) RenderBench.Run(o);
        if (all || sections.Any(s => s.StartsWith("scenes", StringComparison.Ordinal))) SceneLoadBench.Run(sections, all);
        if (all || sections.Any(s => s.StartsWith("levels", StringComparison.Ordinal))) LevelsBench.Run(sections, all);
        if (sections.Contains("lineup")) LineupShots.Run(Path.Combine("docs", "characters"));
        return 0;
    }
}
