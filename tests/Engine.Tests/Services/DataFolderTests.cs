/*
 * Checks the order in which DataFolder.Resolve picks the data folder: command line, then its own
 * environment variable, then the platform's usual place. Blank values count as unset, and a
 * relative XDG_DATA_HOME is passed over in favour of HOME, while a relative command-line path is
 * kept.
 */
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

public sealed class DataFolderTests
{
    [Theory]
    // platform  override  BREACHPOINT_DATA_DIR  XDG_DATA_HOME  HOME  LOCALAPPDATA  expected
    [InlineData("Linux", "/cli", "/env", "/xdg", "/home/p", null, "/cli")]
    [InlineData("Linux", null, "/env", "/xdg", "/home/p", null, "/env")]
    [InlineData("Linux", "", "/env", "/xdg", "/home/p", null, "/env")]
    [InlineData("Linux", null, null, "/xdg", "/home/p", null, "/xdg/BreachPoint")]
    [InlineData("Linux", null, "  ", "/xdg", "/home/p", null, "/xdg/BreachPoint")]
    [InlineData("Linux", null, null, null, "/home/p", null, "/home/p/.local/share/BreachPoint")]
    [InlineData("Linux", null, null, "", "/home/p", null, "/home/p/.local/share/BreachPoint")]
    [InlineData("Linux", null, null, "relative/xdg", "/home/p", null, "/home/p/.local/share/BreachPoint")]
    [InlineData("Linux", "saves", null, null, "/home/p", null, "saves")]
    [InlineData("MacOS", null, null, "/xdg", "/Users/p", null, "/Users/p/Library/Application Support/BreachPoint")]
    [InlineData("MacOS", null, "/env", null, "/Users/p", null, "/env")]
    [InlineData("Windows", null, null, "/xdg", "/home/p", "/appdata/local", "/appdata/local/BreachPoint")]
    [InlineData("Windows", "/cli", "/env", null, null, "/appdata/local", "/cli")]
    public void The_first_source_that_is_set_wins(string platform, string? commandLine, string? dataDir,
        string? xdg, string? home, string? localAppData, string expected)
    {
        // The variables live in a dictionary handed over as a lookup, and the platform is an
        // argument, so each row runs on any host without touching the process environment.
        var environment = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = dataDir,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
            ["LOCALAPPDATA"] = localAppData,
        };

        var folder = DataFolder.Resolve(commandLine, name => environment.GetValueOrDefault(name), Enum.Parse<HostPlatform>(platform));

        // Resolve returns a full path, so "saves" is expected under the current directory, and the
        // host's own path form applies to both sides.
        Assert.Equal(Path.GetFullPath(expected), folder);
    }
}
