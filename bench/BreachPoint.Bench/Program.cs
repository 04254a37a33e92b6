namespace BreachPoint.Bench;

/// Benchmarks: `dotnet run -c Release --project bench/BreachPoint.Bench -- [core|anim|physics|nav|characters|render|all]`;
/// render is not part of all, because it opens a window.
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0].ToLowerInvariant() : "all";
        bool all = which == "all";
        if (all || which == "core") CoreBench.Run();
        if (all || which == "anim") AnimationBench.Run();
        if (all || which == "physics") PhysicsBench.Run();
        if (all || which == "nav") NavBench.Run();
        if (all || which == "characters") CharacterBench.Run();
        if (which == "render") RenderBench.Run(); // needs a display: run under xvfb-run
        // Further sections register here.
        return 0;
    }
}
