using System.Diagnostics;
using Tilevale.Engine.Assets;

namespace Tilevale.Engine.Testing;

/// <summary>What one run of the game in a virtual X server gave back.</summary>
/// <param name="ExitCode">The game's exit code; -1 when the run was stopped at its time-out.</param>
/// <param name="Output">Standard output, a line break, then standard error.</param>
/// <param name="Screenshot">Where the game was asked to write its last frame.</param>
/// <param name="TimedOut">The run did not end in time and its whole process tree was killed.</param>
/// <param name="Display">The X display number the run had to itself.</param>
public sealed record WindowRunResult(int ExitCode, string Output, string Screenshot, bool TimedOut, int Display)
{
    public bool Succeeded => !TimedOut && ExitCode == 0;

    /// <summary>A failure message for an assertion: the exit code (or the time-out) and all the output.</summary>
    public string Describe() => (TimedOut ? "timed out" : $"exit {ExitCode}") + ": " + Output;

    /// <summary>The screenshot the game wrote.</summary>
    public PixelImage LoadScreenshot() => PixelImage.Load(Screenshot);
}

/// <summary>
/// Runs the built game executable under xvfb-run for window tests. Each run takes a display number of its own:
/// a number is claimed with an exclusive lock file (held for the whole run, so test assemblies running at the
/// same time never pick the same one), skipped when an X server already holds it, and given up for the next
/// one when Xvfb still fails to start on it. A run that outlives its time-out has its whole process tree
/// killed (xvfb-run, Xvfb and the game), so no server is left behind, and the lock file and socket of its
/// killed server are taken away with it (left behind, they would keep the number from every later run).
/// The lock is an advisory lock of the operating system on /tmp/tilevale-xvfb-N.lock (flock): it holds between
/// processes as well as between runs of one process, and goes with the process that held it, however it ends.
/// </summary>
public static class WindowRun
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The virtual screen the X server offers; the game's window fits inside it.</summary>
    public const string ServerArgs = "-screen 0 1280x1024x24";

    /// <summary>The window size a window test's pictures are drawn at, unless the test runs on a screen of its own size.</summary>
    public const string TestWindow = "540x960";

    internal const int FirstDisplay = 140, DisplayCount = 200;
    private const int StartAttempts = 5;
    private const string XvfbFailed = "Xvfb failed to start";

    /// <summary>The xvfb-run on PATH, or null.</summary>
    public static string? XvfbRun => OnPath("xvfb-run");

    /// <summary>Why window tests are skipped here, or null when they run: without xvfb-run they are skipped,
    /// except under CI, where they must run (and then fail, naming what is missing).</summary>
    public static string? SkipReason =>
        XvfbRun == null && Environment.GetEnvironmentVariable("CI") == null
            ? "xvfb-run is not installed; the window test needs it (apt install xvfb xauth)"
            : null;

    /// <summary>The first file named <paramref name="exe"/> in a folder on PATH, or null.</summary>
    public static string? OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => Path.Combine(p, exe)).FirstOrDefault(File.Exists);

    /// <summary>The folder holding Tilevale.slnx above the running test assembly.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Tilevale.slnx) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The game built in the same configuration as the running test assembly
    /// (which sits in tests/.../bin/&lt;Configuration&gt;/net10.0/).</summary>
    public static string GameDll()
    {
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        return Path.Combine(RepoRoot(), "src", "Tilevale", "bin", config, "net10.0", "Tilevale.dll");
    }

    /// <summary>The game of the test's own configuration started as <c>dotnet Tilevale.dll --log-info ARGS</c>, its
    /// output and errors redirected: it writes its info lines in every build, so a test reads the same lines in a
    /// release build as in a debug one.</summary>
    public static ProcessStartInfo GameStart(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        psi.ArgumentList.Add(Log.InfoArgument);
        foreach (var a in args) psi.ArgumentList.Add(a);
        ProcessRun.WithNeutralSystemLanguage(psi);
        return psi;
    }

    /// <summary>Runs the game with <paramref name="gameArgs"/>, "--log-info", "--unpaced" and "--screenshot <paramref name="screenshot"/>"
    /// in a virtual X server and waits for it to end, at most <paramref name="timeout"/> (90 s by default). The window
    /// is <see cref="TestWindow"/> unless the arguments size it; on a <paramref name="screen"/> of a given size
    /// (width, height) it opens as it would on a display of that size.</summary>
    public static async Task<WindowRunResult> RunGameAsync(IEnumerable<string> gameArgs, string screenshot, TimeSpan? timeout = null,
        (int Width, int Height)? screen = null)
    {
        var args = gameArgs.ToList();
        if (screen == null && !args.Contains(Host.HostOptions.WindowFlag)) args.InsertRange(0, [Host.HostOptions.WindowFlag, TestWindow]);
        string serverArgs = screen is { } s ? $"-screen 0 {s.Width}x{s.Height}x24" : ServerArgs;
        string xvfb = XvfbRun ?? throw new InvalidOperationException("xvfb-run is missing (.ci/run installs it under CI)");
        string exe = GameDll();
        if (!File.Exists(exe)) throw new FileNotFoundException("build the game first: " + exe, exe);
        // The game steps its frames back to back, 1/60 s of game time each, as a headless run does: a run of N
        // frames shows the same moment of the game as a paced one, in the time its frames take to compute.
        // It writes its info lines in every build: a release build prints none unless asked, and the tests read them.
        var command = new List<string> { "dotnet", exe, Log.InfoArgument, Host.HostOptions.UnpacedFlag };
        command.AddRange(args);
        command.Add("--screenshot");
        command.Add(screenshot);

        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        int next = FirstDisplay + Environment.ProcessId % DisplayCount;
        WindowRunResult? last = null;
        for (int attempt = 0; attempt < StartAttempts; attempt++)
        {
            using var display = ClaimDisplay(ref next);
            var left = limit - deadline.Elapsed;
            if (left <= TimeSpan.Zero) break;
            last = await RunOnce(xvfb, display.Number, serverArgs, command, screenshot, left);
            if (last.TimedOut || !last.Output.Contains(XvfbFailed, StringComparison.Ordinal)) return last;
        }
        return last ?? new WindowRunResult(-1, "no display could be claimed in time", screenshot, true, -1);
    }

    private static async Task<WindowRunResult> RunOnce(string xvfb, int display, string serverArgs, IReadOnlyList<string> command, string screenshot, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serverArgs })
            psi.ArgumentList.Add(a);
        foreach (var a in command) psi.ArgumentList.Add(a);
        ProcessRun.WithNeutralSystemLanguage(psi);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + xvfb);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool timedOut = false;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
        }
        finally
        {
            if (!p.HasExited)
            {
                var server = ServerOf(display, p.Id);
                KillTree(p);
                if (server is { } killed) RemoveServerFiles(display, killed.Pid, killed.AuthDir);
            }
        }
        // The pipes close when the last process holding them ends; do not hang on one that got away.
        string output;
        try
        {
            await Task.WhenAll(stdout, stderr).WaitAsync(TimeSpan.FromSeconds(10));
            output = await stdout + "\n" + await stderr;
        }
        catch (TimeoutException)
        {
            output = "(the output pipes stayed open after the run ended)";
        }
        return new WindowRunResult(timedOut ? -1 : p.ExitCode, output, screenshot, timedOut, display);
    }

    private static string ServerLock(int display) => $"/tmp/.X{display}-lock";
    private static string ServerSocket(int display) => $"/tmp/.X11-unix/X{display}";

    /// <summary>The server named in the display's X lock file when it is a child of <paramref name="parent"/>
    /// (the Xvfb that this run's xvfb-run started), with the folder of xvfb-run's authority file; else null.</summary>
    private static (int Pid, string? AuthDir)? ServerOf(int display, int parent)
    {
        try
        {
            if (!int.TryParse(File.ReadAllText(ServerLock(display)).Trim(), out int pid)) return null;
            // /proc/PID/stat: "pid (name) state ppid ..."; the name may hold spaces, so read after its ')'.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length < 2 || !int.TryParse(fields[1], out int ppid) || ppid != parent) return null;
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            int auth = Array.IndexOf(args, "-auth");
            string? dir = auth >= 0 && auth + 1 < args.Length ? Path.GetDirectoryName(args[auth + 1]) : null;
            // Only xvfb-run's own temporary folder is ever taken away.
            bool own = dir != null && Path.GetDirectoryName(dir) == Path.GetTempPath().TrimEnd('/')
                && Path.GetFileName(dir).StartsWith("xvfb-run.", StringComparison.Ordinal);
            return (pid, own ? dir : null);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Takes away the lock file and socket of the killed server <paramref name="pid"/> (killed, it could not do
    /// so itself), and xvfb-run's temporary folder. The server files only while the lock file still names that
    /// server: this run still holds the number, so no other run of ours starts a server on it meanwhile.
    /// </summary>
    private static void RemoveServerFiles(int display, int pid, string? authDir)
    {
        try
        {
            if (authDir != null && Directory.Exists(authDir)) Directory.Delete(authDir, recursive: true);
            if (File.ReadAllText(ServerLock(display)).Trim() != pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
            File.Delete(ServerSocket(display));
            File.Delete(ServerLock(display));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void KillTree(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { } // it ended meanwhile
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>A display number held by this run until disposed.</summary>
    internal sealed class DisplayClaim : IDisposable
    {
        public DisplayClaim(int number, FileStream lockFile) { Number = number; _lock = lockFile; }
        private readonly FileStream _lock;
        public int Number { get; }
        public void Dispose() => _lock.Dispose();
    }

    /// <summary>Claims the first display from <paramref name="next"/> on that no other run holds and no X server
    /// uses; moves <paramref name="next"/> past it.</summary>
    internal static DisplayClaim ClaimDisplay(ref int next)
    {
        for (int tried = 0; tried < DisplayCount; tried++)
        {
            int n = FirstDisplay + (next - FirstDisplay + tried) % DisplayCount;
            if (File.Exists(ServerLock(n)) || File.Exists(ServerSocket(n))) continue;
            FileStream? held = null;
            try
            {
                // An exclusive lock (not a create-if-missing test) so two runs can never both hold one number.
                held = new FileStream(Path.Combine("/tmp", $"tilevale-xvfb-{n}.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // Check again now the number is ours: a server may have taken it before the lock was.
            if (File.Exists(ServerLock(n))) { held.Dispose(); continue; }
            next = FirstDisplay + (n - FirstDisplay + 1) % DisplayCount;
            return new DisplayClaim(n, held);
        }
        throw new InvalidOperationException($"no free X display between :{FirstDisplay} and :{FirstDisplay + DisplayCount - 1}");
    }
}
