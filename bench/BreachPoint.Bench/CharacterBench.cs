namespace BreachPoint.Bench;

/// Cover-fighting soldiers of all three behaviours (10, 100, 400 and 1,000 by default) in a running fight, headless:
/// the whole simulation per frame (AI, motor, animation, physics, navigation, the player's shots and grenades, deaths
/// and soldiers standing up again) and the bytes allocated per frame on every thread, once the fight has settled.
/// The same yard without soldiers is timed first: what each soldier adds is the frame less that, over the soldiers.
public static class CharacterBench
{
    /// Frames run before the harness's warm-up: the soldiers notice the player, draw, reach their covers and fall.
    const int Settle = 600;

    /// Multiples of the soldiers' 1× size (10 by default).
    static readonly int[] Scales = [1, 10, 40, 100];

    public static void Run(BenchOptions o)
    {
        Console.WriteLine($"characters: soldiers fighting a player who moves along his covers, shoots and throws; {SoldierFight.Width:0} m wide yard, a {SoldierFight.RowDepth:0} m row of covers per 20 soldiers, 60 frames a second");
        Console.WriteLine($"  {"soldiers",-12}{Harness.Columns}            per soldier (added)   in the timed samples");
        double empty = Measure(0, 0.0);
        foreach (int scale in Scales) Measure(o.soldiers * scale, empty);
    }

    /// One fight of exactly `--characters` soldiers, a fixed number of frames after settling, no warm-up windows:
    /// short and repeatable enough to run under a profiler (`fight --characters 1000`).
    public static void Once(BenchOptions o)
    {
        int frames = o.frames;
        using var fight = new SoldierFight(o.soldiers);
        fight.Step(Settle);
        if (Environment.GetEnvironmentVariable("BP_TREE") is not null) Tree(fight.soldiers[0].transform, 0);
        if (Environment.GetEnvironmentVariable("BP_ALLOC") is not null)
            for (int f = 0; f < frames; f++)
            {
                int k = fight.kills, r = fight.revived;
                long a = GC.GetAllocatedBytesForCurrentThread();
                fight.Step();
                a = GC.GetAllocatedBytesForCurrentThread() - a;
                if (a > 0) Console.WriteLine($"frame {f}: {a} B, kills {fight.kills - k}, up again {fight.revived - r}");
            }
        long bytes = GC.GetTotalAllocatedBytes(true);
        var clock = new ThreadClock();
        double cpu0 = clock.Milliseconds();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        fight.Step(frames);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        double cpu = (clock.Milliseconds() - cpu0) / frames;
        bytes = GC.GetTotalAllocatedBytes(true) - bytes;
        Console.WriteLine($"fight: {o.soldiers:N0} soldiers, {frames} frames after {Settle}: {ms:0.000} ms a frame ({cpu:0.000} ms on the thread's clock), {bytes / (double)frames:0.0} B/frame, digest {fight.Digest():x16}");
    }

    static void Tree(BreachPoint.Engine.Transform t, int depth)
    {
        Console.WriteLine($"{new string(' ', depth * 2)}{t.name} [{string.Join(",", t.gameObject.GetComponents<BreachPoint.Engine.Component>().Select(c => c.GetType().Name))}]");
        for (int i = 0; i < t.childCount; i++) Tree(t.GetChild(i), depth + 1);
    }

    static double Measure(int count, double empty)
    {
        using var fight = new SoldierFight(count);
        fight.Step(Settle);
        int kills = fight.kills, blasts = fight.blasts, shots = fight.shots, revived = fight.revived;
        float hurt = fight.damageTaken;
        var f = Harness.Measure(() => fight.Step(), 120);
        string each = count == 0 ? new string(' ', 20) : $"{f.median * 1000.0 / count,6:0.0} µs ({(f.median - empty) * 1000.0 / count,5:0.0} µs)";
        Console.WriteLine($"  {count,-12:N0}{f.Line()}   {each}   " +
            $"{fight.shots - shots} shots, {fight.blasts - blasts} grenades, {fight.kills - kills} killed, {fight.revived - revived} up again, player hit for {fight.damageTaken - hurt:0}");
        return f.median;
    }
}
