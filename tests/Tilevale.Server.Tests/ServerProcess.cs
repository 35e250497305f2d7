using Tilevale.Protocol;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Server.Tests;

/// <summary>A standalone server process (tools/Tilevale.LocalServer) on a free port, with the tests' keys.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> output = new();

    private ServerProcess(Process process, int port, string database)
    {
        this.process = process;
        Port = port;
        Database = database;
    }

    public string Database { get; }

    public int Port { get; }

    /// <summary>The process's resident memory and its peak so far (VmRSS and VmHWM of /proc), in bytes.</summary>
    public (long rss, long peak) Memory()
    {
        long Field(string[] lines, string name) =>
            long.Parse(lines.First(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim().Split(' ')[0]) * 1024;
        string[] status = File.ReadAllLines($"/proc/{process.Id}/status");
        return (Field(status, "VmRSS"), Field(status, "VmHWM"));
    }

    public bool HasExited => process.HasExited;

    /// <summary>How many times the server has said it gave memory back.</summary>
    public int TimesMemoryGivenBack => Output.Count(l => l.Contains("memory given back", StringComparison.Ordinal));

    /// <summary>The memory once the server says it gave memory back after a burst (at most half a minute on): a
    /// give-back counted in <paramref name="since"/> came while the burst was still arriving, and does not count.</summary>
    public async Task<(long rss, long peak)> WhenIdle(int since = 0)
    {
        for (int i = 0; i < 300 && TimesMemoryGivenBack <= since; i++) await Task.Delay(100);
        return Memory();
    }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public WireClient Client => new(BaseUrl, database: Database);

    /// <summary>Writes a settings file with the tests' keys and, when given, the schedules of some families. One
    /// address (the tests') may hold as many connections as the server, unless <paramref name="perAddressDefault"/>.</summary>
    public static string WriteSettings(string folder, IReadOnlyDictionary<string, object>? events = null, bool perAddressDefault = false)
    {
        string path = Path.Combine(folder, "settings.json");
        // Limits far above what a test sends, but for the tests of the limits, which give their own.
        var limits = new { playerBurst = 1e6, playerPerSecond = 1e6, addressBurst = 1e6, addressPerSecond = 1e6, registrationsPerMinute = 0, registrationBurstSeconds = 0 };
        File.WriteAllText(path, WireJson.Write(new
        {
            networkKey = TestKeys.NetworkKey, cipherIv = TestKeys.CipherIv, accountTokenKey = TestKeys.AccountTokenKey,
            server = new { limits, events = events ?? new Dictionary<string, object>(), maxConnectionsPerAddress = perAddressDefault ? (int?)null : 1_000_000 },
        }));
        return path;
    }

    /// <summary>Events that lift the tournament's bounds of time, level and per-win score: for the storage tests,
    /// whose reports come as fast as the machine sends them.</summary>
    public static IReadOnlyDictionary<string, object> UnboundedTournament() =>
        new Dictionary<string, object> { ["Activity"] = new { leastSecondsPerLevel = 0, maxScorePerWin = 0, unlockLevel = 0 } };

    /// <summary>Starts the host with the tests' arguments and <paramref name="extra"/> ones, with <paramref name="environment"/> set.</summary>
    public static async Task<ServerProcess> Start(string database, string settings, IEnumerable<string>? extra = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // A port found free can be taken by another process before the server binds it (the suite starts many):
        // the server then says so and stops, and is started again on another port.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOn(FreePort(ListenAddress(extra)), database, settings, extra, environment);
            }
            catch (PortTakenException) when (attempt < 3)
            {
            }
        }
    }

    private sealed class PortTakenException(string message) : InvalidOperationException(message);

    private static async Task<ServerProcess> StartOn(int port, string database, string settings, IEnumerable<string>? extra,
        IReadOnlyDictionary<string, string>? environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tilevale.LocalServer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--db", database, "--settings", settings, "--quiet" }.Concat(extra ?? []))
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var p = Process.Start(psi)!;
        var server = new ServerProcess(p, port, database);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (server.output) server.output.Add(e.Data);
            if (e.Data.StartsWith("local game server on", StringComparison.Ordinal)) ready.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (server.output) server.output.Add(e.Data);
        };
        p.Exited += (_, _) => ready.TrySetResult();
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        if (p.HasExited)
        {
            // The exit can be seen before the last lines of its output are read: the argument-less wait
            // returns once both streams have reached their end.
            p.WaitForExit();
            string said = string.Join("\n", server.Output);
            if (said.Contains("address already in use", StringComparison.Ordinal)) throw new PortTakenException("the server's port was taken: " + said);
            throw new InvalidOperationException("the server stopped at start: " + said);
        }
        return server;
    }

    public IReadOnlyList<string> Output
    {
        get { lock (output) return output.ToArray(); }
    }

    /// <summary>kill -9: no clean stop of any kind.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>The address the host will bind: its "--listen" argument, else the loopback one.</summary>
    private static IPAddress ListenAddress(IEnumerable<string>? extra)
    {
        var args = extra?.ToList() ?? [];
        int at = args.IndexOf("--listen");
        return at >= 0 && at + 1 < args.Count && IPAddress.TryParse(args[at + 1], out var address) ? address : IPAddress.Loopback;
    }

    /// <summary>A port free on the address the host binds (one free on the loopback address may be taken on another).</summary>
    private static int FreePort(IPAddress address)
    {
        var l = new TcpListener(address, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public ValueTask DisposeAsync()
    {
        if (!process.HasExited) KillHard();
        process.Dispose();
        return ValueTask.CompletedTask;
    }
}
