namespace BreachPoint.Engine.Services;

/// Desktop family whose conventions decide folders and helper programs.
internal enum HostPlatform { Linux, MacOS, Windows }

internal static class HostPlatforms
{
    /// Any Unix other than macOS follows the freedesktop conventions.
    public static HostPlatform current { get; } =
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;
}
