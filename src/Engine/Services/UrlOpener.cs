using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace BreachPoint.Engine.Services;

/// Starts a program; stands between <see cref="UrlOpener"/> and the operating system.
public interface IProcessLauncher
{
    void Start(ProcessStartInfo startInfo);
}

/// Launches through <see cref="Process.Start(ProcessStartInfo)"/> without waiting for the program.
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public static readonly SystemProcessLauncher instance = new();

    public void Start(ProcessStartInfo startInfo) => Process.Start(startInfo)?.Dispose();
}

/// Opens web addresses in the desktop's browser. Only absolute http and https addresses are opened,
/// and always as a single argument of the desktop's opener, never through a shell.
public sealed class UrlOpener
{
    /// Longest address opened (the length every HTTP party is asked to support); longer ones are refused.
    public const int MaxLength = 8000;

    readonly IProcessLauncher _launcher;
    readonly HostPlatform _platform;

    public UrlOpener() : this(SystemProcessLauncher.instance) { }

    public UrlOpener(IProcessLauncher launcher) : this(launcher, HostPlatforms.current) { }

    internal UrlOpener(IProcessLauncher launcher, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        _launcher = launcher;
        _platform = platform;
    }

    /// True if the opener was started; false (and a log line) if the address was refused or the opener failed.
    public bool OpenUrl(string? url)
    {
        if (!TryValidate(url, out var address, out var reason))
        {
            Log.Warning($"refused to open {Quote(url)}: {reason}");
            return false;
        }
        var startInfo = StartInfo(address, _platform);
        try
        {
            _launcher.Start(startInfo);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"could not open {address.AbsoluteUri} with {startInfo.FileName}: {e.Message}");
            return false;
        }
    }

    /// Accepts only an absolute http or https address with a host and no whitespace or control
    /// characters anywhere (the URI parser would quietly strip them).
    public static bool TryValidate(string? url, [NotNullWhen(true)] out Uri? address, out string reason)
    {
        address = null;
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = $"the address is {url.Length} characters long, over the limit of {MaxLength}"; return false; }
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { reason = "the address contains whitespace or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { reason = "not an absolute address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"the scheme '{parsed.Scheme}:' is not allowed; only http and https are";
            return false;
        }
        if (parsed.Host.Length == 0) { reason = "the address has no host"; return false; }
        address = parsed;
        reason = "";
        return true;
    }

    /// The opener command for the platform, with the normalised address as its own argument.
    internal static ProcessStartInfo StartInfo(Uri address, HostPlatform platform)
    {
        var startInfo = new ProcessStartInfo { UseShellExecute = false };
        switch (platform)
        {
            case HostPlatform.Windows:
                startInfo.FileName = "rundll32";
                startInfo.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case HostPlatform.MacOS:
                startInfo.FileName = "open";
                break;
            default:
                startInfo.FileName = "xdg-open";
                break;
        }
        startInfo.ArgumentList.Add(address.AbsoluteUri);
        return startInfo;
    }

    /// The refused text in quotes, cut short, with control characters made visible, so it cannot forge log lines.
    static string Quote(string? text) => text is null ? "null" : $"\"{Log.Excerpt(text)}\"";
}
