/*
 * Exercises LocalAnalytics by logging events, then reading its file back from disk and checking
 * the parsed JSON, so what is tested is the stored text and not just the object's state. Each test
 * gets its own uniquely named temp folder and a hand-driven clock, and Make joins the two into a
 * fresh instance. Collection starts off, so a test has to enable it before an event can reach the
 * file. The last test stands apart: it checks the answers of DesktopPermissions and touches
 * neither the folder nor the clock.
 */
using System.Text.Json;
using BreachPoint.Engine;
using BreachPoint.Platform.Analytics;
using BreachPoint.Platform.Permissions;

namespace BreachPoint.Platform.Tests.Ads;

/// Local analytics: JSON lines in the data folder, written only while collection is on, with the user's
/// properties and sessions that end after a quiet time-out.
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test moves now, so time stamps can be compared exactly and session
    /// gaps do not depend on how fast the test runs.
    /// </summary>
    sealed class Clock : TimeProvider
    {
        public DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The random part keeps test instances from reading each other's lines, since the file
    /// outlives the analytics object until Dispose removes the folder.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "bp-analytics-" + Guid.NewGuid().ToString("N"));
    readonly Clock _clock = new();

    public void Dispose()
    {
        // The folder may never have been created, as in the permission test, and deleting a
        // missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    LocalAnalytics Make() => new(_folder, _clock);

    /// <summary>
    /// A missing file counts as no lines, so a test can ask before anything was written. Clone
    /// detaches each element from the JsonDocument it was parsed from.
    /// </summary>
    List<JsonElement> Lines(LocalAnalytics a) =>
        File.Exists(a.path) ? File.ReadAllLines(a.path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];

    [Fact]
    public void Events_are_written_only_while_collection_is_on()
    {
        var a = Make();
        a.LogEvent("before");
        a.SetAnalyticsCollectionEnabled(true);
        a.LogEvent("during");
        a.SetAnalyticsCollectionEnabled(false);
        a.LogEvent("after");
        Assert.Equal(["during"], Lines(a).Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(1, a.eventsWritten);
    }

    [Fact]
    public void An_event_with_a_parameter_carries_exactly_that_integer_and_the_user_properties()
    {
        var a = Make();
        a.SetAnalyticsCollectionEnabled(true);
        a.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
        a.LogEvent("Shop", "GunBought", 5);
        a.LogEvent(AnalyticsNames.EventLogin);
        var lines = Lines(a);
        Assert.Equal(2, lines.Count);
        var p = lines[0].GetProperty("params");
        Assert.Equal(["GunBought"], p.EnumerateObject().Select(x => x.Name));
        Assert.Equal(5, p.GetProperty("GunBought").GetInt32());
        Assert.Equal("Google", lines[0].GetProperty("user").GetProperty("sign_up_method").GetString());
        // Neither the parameter nor its value leaks from the first event into the second, yet
        // params is still present as an empty object.
        Assert.Empty(lines[1].GetProperty("params").EnumerateObject());
        Assert.Equal(_clock.now, lines[0].GetProperty("time").GetDateTimeOffset());
    }

    /// <summary>
    /// With a 30 minute time-out, a 29 minute gap leaves the second event in session 1 and a 31
    /// minute gap puts it in session 2. Numbering starts at 1.
    /// </summary>
    [Theory]
    [InlineData(29, 1)]
    [InlineData(31, 2)]
    public void A_gap_longer_than_the_session_time_out_starts_a_new_session(int minutes, int secondSession)
    {
        var a = Make();
        a.SetAnalyticsCollectionEnabled(true);
        a.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        a.LogEvent("one");
        _clock.now += TimeSpan.FromMinutes(minutes);
        a.LogEvent("two");
        Assert.Equal([1, secondSession], Lines(a).Select(l => l.GetProperty("session").GetInt32()));
    }

    [Fact]
    public void Names_are_escaped_so_that_every_line_stays_one_JSON_object()
    {
        var a = Make();
        a.SetAnalyticsCollectionEnabled(true);
        a.LogEvent("quote\" and\nnewline", "p\"", 1);
        // A raw newline in the name would split the record over two lines of the file, and parsing
        // either half would throw before this count is checked.
        var line = Assert.Single(Lines(a));
        Assert.Equal("quote\" and\nnewline", line.GetProperty("event").GetString());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_events_with_one_warning()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        var a = new LocalAnalytics(blocker, _clock);   // a file where the folder should be
        a.SetAnalyticsCollectionEnabled(true);
        // Capture begins after collection is enabled, so the warning counted below comes from the
        // two LogEvent calls.
        using var log = Log.Capture();
        a.LogEvent("one");
        a.LogEvent("two");
        Assert.Equal(1, log.entries.Count(e => e.level == LogLevel.Warning && e.message.Contains("analytics")));
        Assert.Equal(0, a.eventsWritten);
    }

    [Fact]
    public void The_desktop_grants_every_permission_at_once_without_asking()
    {
        var callbacks = new PermissionCallbacks();
        var answers = new List<string>();
        callbacks.PermissionGranted += p => answers.Add("granted " + p);
        callbacks.PermissionDenied += p => answers.Add("denied " + p);
        callbacks.PermissionDeniedAndDontAskAgain += p => answers.Add("never " + p);
        const string storage = "android.permission.WRITE_EXTERNAL_STORAGE";
        Assert.True(DesktopPermissions.instance.HasUserAuthorizedPermission(storage));
        DesktopPermissions.instance.RequestUserPermission(storage, callbacks);
        // Comparing the whole list proves one grant and no denial. No frame is stepped in between,
        // so the answer has to arrive before RequestUserPermission returns.
        Assert.Equal(["granted " + storage], answers);
    }
}
