using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BreachPoint.Host.Tests;

/// The outcome of one run of the game's executable.
public sealed record RunResult(int exitCode, string stdout, string stderr, bool timedOut)
{
    /// <summary>
    /// A run that timed out prints as "exit -1 (timed out)", since RunCore stores -1 where no exit
    /// code is to be had.
    /// </summary>
    public override string ToString() => $"exit {exitCode}{(timedOut ? " (timed out)" : "")}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
}

/// Finds the built executable next to this test assembly's configuration and runs it with a time limit.
public static class Executable
{
    public const int TimeoutSeconds = 120;

    /// Every run's outside addresses point at this machine (a port nothing listens on), whatever the shipped settings
    /// name: no test reaches outside. A test's own environment or --set wins.
    public static readonly IReadOnlyDictionary<string, string> LocalLinks = new Dictionary<string, string>
    {
        ["BREACHPOINT_Links__Geolocation"] = "http://127.0.0.1:9/geolocation",
        ["BREACHPOINT_Links__Catalogue"] = "",
        ["BREACHPOINT_Links__StorePage"] = "http://127.0.0.1:9/store?id=",
        ["BREACHPOINT_Links__DeveloperPage"] = "http://127.0.0.1:9/developer",
        ["BREACHPOINT_Links__PrivacyPolicy"] = "http://127.0.0.1:9/privacy",
        ["BREACHPOINT_Links__Fallback"] = "http://127.0.0.1:9/",
    };

    /// The repository root: the first folder above the test assembly that holds the solution.
    public static string RepositoryRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BreachPoint.slnx"))) return d.FullName;
            throw new InvalidOperationException($"no BreachPoint.slnx above {AppContext.BaseDirectory}");
        }
    }

    /// src/BreachPoint/bin/<configuration>/<framework>/BreachPoint.dll, for the configuration these tests were built in.
    public static string DllPath
    {
        get
        {
            // For a base directory ending in bin/Debug/<framework>/, the last folder names the
            // framework and its parent gives Debug; both are reused for the game's path, so the
            // two projects must keep the same output layout.
            var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfm.Parent!.Name;
            var path = Path.Combine(RepositoryRoot, "src", "BreachPoint", "bin", config, tfm.Name, "BreachPoint.dll");
            if (!File.Exists(path)) throw new FileNotFoundException($"the executable was not built for {config}/{tfm.Name}", path);
            return path;
        }
    }

    /// <summary>
    /// The variable counts only when it names an existing file; otherwise the host is looked up on
    /// PATH as plain "dotnet".
    /// </summary>
    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// Runs the game with the arguments; wrapped in xvfb-run for a virtual display when asked.
    public static RunResult Run(IEnumerable<string> args, bool underXvfb = false, IDictionary<string, string?>? environment = null) =>
        RunCore(args, underXvfb, environment, null, 0);

    /// Runs a copy of the executable whose appsettings.json holds the given text (its content folders linked).
    public static RunResult RunWithSettings(string settingsJson, IEnumerable<string> args)
    {
        using var copy = new TempDir();
        var from = Path.GetDirectoryName(DllPath)!;
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, copy.File(Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) Directory.CreateSymbolicLink(copy.File(Path.GetFileName(d)), d);
        File.WriteAllText(copy.File("appsettings.json"), LocalisedLinks(settingsJson));
        // The file is what is under test, so the environment's links do not cover it.
        var environment = LocalLinks.Keys.ToDictionary(k => k, _ => (string?)null);
        return RunCore(args, false, environment, null, 0, copy.File("BreachPoint.dll"));
    }

    /// The settings text with every outside address among its links pointed at this machine; anything else (a null, a
    /// wrong kind of value, a file that does not parse) is kept as it is.
    static string LocalisedLinks(string settingsJson)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(settingsJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return settingsJson; }
        if (root?["Links"] is not JsonObject links) return settingsJson;
        foreach (var (key, value) in links.ToList())
        {
            if (value is not JsonValue v || !v.TryGetValue(out string? text) || !text.StartsWith("http", StringComparison.OrdinalIgnoreCase)) continue;
            links[key] = LocalLinks.TryGetValue("BREACHPOINT_Links__" + key, out var local) ? local : "http://127.0.0.1:9/";
        }
        return root.ToJsonString();
    }

    /// Runs the game until its output shows <paramref name="readyLine"/>, then sends it the POSIX signal
    /// <paramref name="signal"/> and waits for it to end. The whole run is bounded by <see cref="TimeoutSeconds"/>.
    public static RunResult RunAndSignal(IEnumerable<string> args, string readyLine, int signal, bool underXvfb = false) =>
        RunCore(args, underXvfb, null, readyLine, signal);

    static int _nextDisplay = 200 + Environment.ProcessId % 500 * 40;

    static RunResult RunCore(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? environment, string? readyLine, int signal, string? dll = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            // Runs at the same time each start their search for a free display at a number of their own: two that
            // start from the same one can both pick it, and the second's server then fails to start.
            int from = Interlocked.Add(ref _nextDisplay, 5);
            foreach (var a in new[] { "-a", "-n", from.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", DotnetHost })
                psi.ArgumentList.Add(a);
        }
        else psi.FileName = DotnetHost;
        psi.ArgumentList.Add(dll ?? DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in LocalLinks) psi.Environment[k] = v;
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }

        using var p = new Process { StartInfo = psi };
        using var ready = new ManualResetEventSlim(false);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (readyLine is not null && e.Data.Contains(readyLine, StringComparison.Ordinal)) ready.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        var deadline = DateTime.UtcNow.AddSeconds(TimeoutSeconds);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (readyLine is not null && ready.Wait(TimeSpan.FromSeconds(TimeoutSeconds)))
        {
            int target = underXvfb ? GameProcessUnder(p.Id) : p.Id;
            if (target > 0) _ = kill(target, signal);
        }
        var left = deadline - DateTime.UtcNow;
        bool finished = p.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        if (!finished)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(TimeSpan.FromSeconds(10));
        }
        else p.WaitForExit(); // drains the redirected streams
        lock (stdout) lock (stderr)
            return new RunResult(finished ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !finished);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// The game's own process below a wrapper (xvfb-run), found through /proc; 0 if there is none.
    static int GameProcessUnder(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            // A process can end between the listing and the read; it is then left out of the map.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // In "812 (my (odd) app) S 790 ..." the name may hold spaces and brackets, so
                // splitting starts after the last closing one: fields[0] is S and fields[1] the
                // parent, 790.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        // Climbs from parent to parent until it meets root, and gives up at a process that is not
        // in the map.
        bool Below(int pid)
        {
            for (int up = pid; parents.TryGetValue(up, out int parent); up = parent)
                if (parent == root) return true;
            return false;
        }
        foreach (var pid in parents.Keys)
        {
            if (!Below(pid)) continue;
            try
            {
                // The wrapper's command line names the DLL too, but Below accepts just its
                // descendants, so the wrapper is not returned.
                if (File.ReadAllText($"/proc/{pid}/cmdline").Contains("BreachPoint.dll", StringComparison.Ordinal)) return pid;
            }
            catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Compares the exact file name in each PATH folder; no extension is added.
    /// </summary>
    public static bool OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}

/// A folder under the system temp folder, removed afterwards.
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(path = Path.Combine(Path.GetTempPath(), "breachpoint-host-" + Guid.NewGuid().ToString("N")));
    public string path { get; }
    /// <summary>
    /// Joins the names and creates nothing, so a test can also use it for a file that must not
    /// exist.
    /// </summary>
    public string File(string name) => Path.Combine(path, name);
    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not turn a passed test into a
        // failed one.
        try { Directory.Delete(path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
