/*
 * Runs UrlOpener against a launcher that records start requests, so no browser is started and each
 * request can be inspected afterwards. Tests that expect a launch read back the single recorded
 * ProcessStartInfo; refusals must return false, record nothing and log a warning that keeps even a
 * huge address short. The platform cases check which program and arguments each desktop gets, and
 * the last test makes the launcher throw to check that the failure becomes a false result and an
 * error in the log.
 */
using System.ComponentModel;
using System.Diagnostics;
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// Throws before recording, so a failed start leaves the list empty.
    /// </summary>
    sealed class RecordingLauncher : IProcessLauncher
    {
        public readonly List<ProcessStartInfo> started = new();
        public Exception? failWith;

        public void Start(ProcessStartInfo startInfo)
        {
            if (failWith != null) throw failWith;
            started.Add(startInfo);
        }
    }

    readonly RecordingLauncher _launcher = new();

    [Theory]
    [InlineData("https://example.com", "https://example.com/")]
    [InlineData("http://example.com/path?q=1&r=2#top", "http://example.com/path?q=1&r=2#top")]
    [InlineData("HTTPS://Store.Example.COM/App", "https://store.example.com/App")]
    [InlineData("https://example.com/ü\"<x>|y", "https://example.com/%C3%BC%22%3Cx%3E%7Cy")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    public void Web_addresses_are_opened_as_one_normalised_argument(string url, string argument)
    {
        Assert.True(new UrlOpener(_launcher).OpenUrl(url));

        var started = Assert.Single(_launcher.started);
        Assert.False(started.UseShellExecute);
        // Taken from the end because an opener may put arguments of its own first, as rundll32
        // does with url.dll,FileProtocolHandler.
        Assert.Equal(argument, started.ArgumentList[^1]);
        // Text here would be split again by quoting rules, and Process.Start rejects a start info
        // that fills both Arguments and ArgumentList.
        Assert.Equal("", started.Arguments);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("steam://run/1")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com ")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("java\tscript:alert(1)")]
    [InlineData("ht\rtps://example.com")]
    [InlineData("https://example.com\u00a0")]
    [InlineData("http:/example.com")]
    [InlineData("https://")]
    public void Anything_else_is_refused_and_logged(string? url)
    {
        using var log = Log.Capture();
        AssertRefused(url);
        Assert.True(log.Contains("refused to open", LogLevel.Warning));
    }

    [Theory]
    [InlineData(UrlOpener.MaxLength, true)]
    [InlineData(UrlOpener.MaxLength + 1, false)]
    [InlineData(10_000_000, false)]
    public void Addresses_longer_than_the_limit_are_refused_and_quoted_short(int length, bool opened)
    {
        const string head = "https://example.com/?q=";
        // The head is 23 characters and the padding fills the rest, so the address is exactly
        // `length` long and the first two rows sit on either side of the limit.
        var url = head + new string('a', length - head.Length);
        if (opened)
        {
            Assert.True(new UrlOpener(_launcher).OpenUrl(url));
            return;
        }
        using var log = Log.Capture();
        AssertRefused(url);
        // Single also proves that one refusal writes one entry. The entry must state the full
        // length, yet stay under 600 characters even for the ten-million-character address.
        var line = Assert.Single(log.entries).message;
        Assert.Contains($"{length} characters", line);
        Assert.True(line.Length < 600, $"the refusal quotes {line.Length} characters");
    }

    /// <summary>
    /// Checks both halves of a refusal: the caller is told false, and the launcher was never
    /// reached.
    /// </summary>
    void AssertRefused(string? url)
    {
        Assert.False(new UrlOpener(_launcher).OpenUrl(url));
        Assert.Empty(_launcher.started);
    }

    [Theory]
    [InlineData("Linux", "xdg-open", new[] { "https://example.com/a" })]
    [InlineData("MacOS", "open", new[] { "https://example.com/a" })]
    [InlineData("Windows", "rundll32", new[] { "url.dll,FileProtocolHandler", "https://example.com/a" })]
    public void Each_desktop_uses_its_own_opener(string platform, string program, string[] arguments)
    {
        // The platform travels as text and is parsed here, so each string must match a
        // HostPlatform name exactly, including case.
        new UrlOpener(_launcher, Enum.Parse<HostPlatform>(platform)).OpenUrl("https://example.com/a");

        var started = Assert.Single(_launcher.started);
        Assert.Equal(program, started.FileName);
        Assert.Equal(arguments, started.ArgumentList);
    }

    [Fact]
    public void A_missing_opener_is_reported()
    {
        // Win32Exception is what Process.Start throws when the program can't be found; its message
        // must survive into the log.
        _launcher.failWith = new Win32Exception(2, "No such file or directory");
        using var log = Log.Capture();

        Assert.False(new UrlOpener(_launcher).OpenUrl("https://example.com"));
        Assert.True(log.Contains("No such file or directory", LogLevel.Error));
    }
}
