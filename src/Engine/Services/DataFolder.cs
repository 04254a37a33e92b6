namespace BreachPoint.Engine.Services;

/// Finds the per-user folder that holds settings, logs and other player data.
public static class DataFolder
{
    /// Environment variable that points the game at another data folder.
    public const string EnvironmentVariable = "BREACHPOINT_DATA_DIR";

    /// First match wins: the command-line override, then BREACHPOINT_DATA_DIR, then the platform's
    /// folder ($XDG_DATA_HOME/BreachPoint or ~/.local/share/BreachPoint on Linux,
    /// %LOCALAPPDATA%\BreachPoint on Windows, ~/Library/Application Support/BreachPoint on macOS).
    /// Empty values count as unset. The folder is not created here.
    public static string Resolve(string? commandLineOverride) =>
        Resolve(commandLineOverride, Environment.GetEnvironmentVariable);

    /// Same as <see cref="Resolve(string?)"/> with the environment read through <paramref name="environment"/>.
    public static string Resolve(string? commandLineOverride, Func<string, string?> environment) =>
        Resolve(commandLineOverride, environment, HostPlatforms.current);

    internal static string Resolve(string? commandLineOverride, Func<string, string?> environment, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (Given(commandLineOverride)) return Path.GetFullPath(commandLineOverride!);
        var fromEnvironment = environment(EnvironmentVariable);
        if (Given(fromEnvironment)) return Path.GetFullPath(fromEnvironment!);
        return Path.Combine(PlatformBase(environment, platform), AppInfo.dataFolderName);
    }

    static string PlatformBase(Func<string, string?> environment, HostPlatform platform)
    {
        switch (platform)
        {
            case HostPlatform.Windows:
                var local = environment("LOCALAPPDATA");
                return Given(local) ? local! : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            case HostPlatform.MacOS:
                return Path.Combine(Home(environment), "Library", "Application Support");
            default:
                // Relative XDG paths are invalid by the freedesktop rules and are ignored.
                var xdg = environment("XDG_DATA_HOME");
                return Given(xdg) && Path.IsPathRooted(xdg) ? xdg! : Path.Combine(Home(environment), ".local", "share");
        }
    }

    static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return Given(home) ? home! : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    static bool Given(string? value) => !string.IsNullOrWhiteSpace(value);
}
