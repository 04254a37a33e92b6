using System.Reflection;

namespace BreachPoint;

/// The version, commit and commit date this executable was built from (stamped by the build).
public sealed record BuildInfo(string version, string commit, string date)
{
    public const string Unknown = "unknown";

    /// The executable's own stamp.
    public static BuildInfo Current { get; } = Of(typeof(BuildInfo).Assembly);

    public static BuildInfo Of(Assembly assembly)
    {
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? Unknown;
        // The informational version may carry "+<source revision>"; the commit is shown on its own.
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0) version = version[..plus];
        string commit = Unknown, date = Unknown;
        foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (m.Key == "BuildCommit" && !string.IsNullOrWhiteSpace(m.Value)) commit = m.Value;
            else if (m.Key == "BuildDate" && !string.IsNullOrWhiteSpace(m.Value)) date = m.Value;
        }
        return new BuildInfo(version, commit, date);
    }

    /// "Breach Point 0.9.0 (commit abc1234, built 2027-01-02T04:51:44Z)".
    public override string ToString() => $"{Engine.Application.productName} {version} (commit {commit}, built {date})";
}
