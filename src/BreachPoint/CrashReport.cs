using System.Runtime.InteropServices;
using System.Text;
using BreachPoint.Engine;
using BreachPoint.Engine.Services;
using BreachPoint.Platform.Ui;

namespace BreachPoint;

/// Writes a report to the data folder's crashes/ when the run fails: an exception out of the frame loop, an
/// unhandled exception on any thread, a task's exception nobody observed. The settings (cash and progress among
/// them) are written first. The report is left for the next start to point at, once.
public sealed class CrashReport
{
    public const string FolderName = "crashes";

    /// Holds the full path of the last report while the next start has not yet told the player about it.
    public const string UnreadName = "unread.txt";

    public const string HeadlessRenderer = "none (headless)";

    readonly string _folder;
    readonly BuildInfo _build;
    readonly TimeProvider _clock;
    readonly object _gate = new();
    bool _installed;

    public CrashReport(string dataFolder, BuildInfo build, TimeProvider? clock = null)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        _build = build;
        _clock = clock ?? TimeProvider.System;
    }

    /// The settings to write before a report; set once the run has them.
    public SettingsStore? settings { get; set; }

    /// The graphics renderer's name for the report.
    public string renderer { get; set; } = HeadlessRenderer;

    /// Where the last report went (null while none was written).
    public string? lastPath { get; private set; }

    /// Asked to end the run after a report that did not end it itself (an unobserved task exception).
    public Action? crashed { get; set; }

    /// Told (the console) where a report went, or why none could be written.
    public Action<string>? said { get; set; }

    /// Catches exceptions of other threads and unobserved task exceptions for the rest of the process.
    public void Install()
    {
        if (_installed) return;
        _installed = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    public void Uninstall()
    {
        if (!_installed) return;
        _installed = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
    }

    /// An exception no code caught (the process ends after this returns).
    public void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception ?? new InvalidOperationException($"a non-exception was thrown: {e.ExceptionObject}"),
            $"an unhandled exception on thread {Log.Excerpt(Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture), 80)}");

    /// A failed task whose exception nobody looked at. It is reported and marked seen; the run goes on.
    public void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Write(e.Exception, "an unobserved task exception");
        e.SetObserved();
        try { crashed?.Invoke(); }
        catch (Exception) { /* the report is what matters */ }
    }

    /// Writes the report (settings first) and returns its path; null when it could not be written. Never throws.
    public string? Write(Exception exception, string where)
    {
        try
        {
            lock (_gate)
            {
                var flushed = FlushSettings();
                try { Log.Error($"the game crashed ({where}): {exception.GetType().FullName}: {Log.Excerpt(exception.Message)}"); }
                catch (Exception) { /* the log is part of what may be broken */ }
                var now = _clock.GetUtcNow();
                var text = Compose(exception, where, flushed, now);
                var path = WriteAtomically(text, now);
                lastPath = path;
                Say($"error: the game crashed ({where}). A report is in {path}");
                return path;
            }
        }
        catch (Exception e)
        {
            Say($"error: the game crashed ({where}) and no report could be written: {e.Message}");
            return null;
        }
    }

    string FlushSettings()
    {
        if (settings is not { } s) return "no settings open";
        try { return s.Save() ? "written" : "could not be written (see the log)"; }
        catch (Exception e) { return $"could not be written: {e.GetType().Name}: {e.Message}"; }
    }

    string Compose(Exception exception, string where, string settingsState, DateTimeOffset now)
    {
        var sb = new StringBuilder(16 * 1024);
        sb.Append(AppInfo.productName).AppendLine(" crash report");
        sb.Append("Version: ").Append(_build.version).Append(" (commit ").Append(_build.commit).Append(", built ").Append(_build.date).AppendLine(")");
        sb.Append("Time: ").AppendLine(now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
        sb.Append("Where: ").AppendLine(where);
        sb.Append("OS: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).AppendLine(")");
        sb.Append("Runtime: ").AppendLine(RuntimeInformation.FrameworkDescription);
        sb.Append("GPU renderer: ").AppendLine(renderer);
        sb.Append("Settings: ").AppendLine(settingsState);
        sb.AppendLine().AppendLine("Exception:").AppendLine(exception.ToString());
        var lines = Log.RecentLines();
        sb.AppendLine().Append("Last ").Append(lines.Length).AppendLine(" log lines:");
        foreach (var line in lines) sb.AppendLine(line);
        return sb.ToString();
    }

    /// crash-20270102T045305Z.txt (a number added when one of that second exists), written whole or not at all;
    /// then marked unread.
    string WriteAtomically(string text, DateTimeOffset now)
    {
        Directory.CreateDirectory(_folder);
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var temp = Path.Combine(_folder, $".crash-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(_folder, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
            if (File.Exists(path)) continue;
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path) && n < 100) { continue; }
            var unread = Path.Combine(_folder, UnreadName);
            var unreadTemp = unread + ".tmp";
            File.WriteAllText(unreadTemp, path, new UTF8Encoding(false));
            File.Move(unreadTemp, unread, overwrite: true);
            return path;
        }
    }

    void Say(string line)
    {
        try { said?.Invoke(line); }
        catch (Exception) { /* nowhere left to say it */ }
    }

    /// The report the last run left and no start has shown yet, taken (so it is shown once); null when there is none.
    public static string? TakeUnread(string dataFolder)
    {
        var unread = Path.Combine(dataFolder, FolderName, UnreadName);
        try
        {
            if (!File.Exists(unread)) return null;
            var path = File.ReadAllText(unread).Trim();
            File.Delete(unread);
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the last crash report could not be read: {e.Message}");
            return null;
        }
    }

    public static string NoticeText(string path) => $"The last run crashed. A report is in {path}.";

    /// The notice of the last run's crash over whatever shows first (the loading screen, the menu); OK closes it.
    public static Dialog ShowNotice(string path)
    {
        Dialog? dialog = null;
        dialog = Dialog.Create("Crash Notice", "THE LAST RUN CRASHED", NoticeText(path), Theme.LayerError, Theme.shade, ("OK", () => dialog!.Close()));
        dialog.back = () => dialog.Close();
        EngineObject.DontDestroyOnLoad(dialog.gameObject);
        dialog.Open();
        Log.Info($"shown: {NoticeText(path)}");
        return dialog;
    }
}
