using System.Globalization;
using BreachPoint.Engine.Tests.Physics;

namespace BreachPoint.Engine.Tests;

/// The test assembly's own entry point: `scripted-minute SEED` plays the determinism scene in this
/// process and prints one digest a line, so a test can compare two processes.
public static class TestEntry
{
    public const string ScriptedMinuteCommand = "scripted-minute";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != ScriptedMinuteCommand || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine($"usage: {ScriptedMinuteCommand} SEED (the tests run through dotnet test)");
            return 2;
        }
        foreach (var d in DeterminismTests.ScriptedMinute(seed)) Console.WriteLine(d.ToString("x16", CultureInfo.InvariantCulture));
        return 0;
    }
}
