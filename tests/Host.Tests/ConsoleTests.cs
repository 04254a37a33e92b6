using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// What the console shows: the game's debug lines only with --verbose; the log file always has them.
public sealed class ConsoleTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_console_only_with_verbose_and_the_log_file_always(bool verbose)
    {
        using var dir = new TempDir();
        string[] args = ["--headless", "--frames", "30", "--level", "1", "--data-dir", dir.path];
        var r = Executable.Run(verbose ? [.. args, "--verbose"] : args);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        Assert.Equal(verbose, r.stdout.Contains("Player Type :", StringComparison.Ordinal));
        // The run's own lines stay on the console either way.
        Assert.Contains("Scene Gameplay loaded", r.stdout);
        Assert.Contains("ran 30 frames headless", r.stdout);
        var log = File.ReadAllText(dir.File("BreachPoint.log"));
        Assert.Contains("Debug   Player Type :", log);
    }
}
