using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;
using Tilevale.Server;

namespace Tilevale.ServerLoad;

/// <summary>
/// Load tool of the game server: simulated players go through one window of the tournament (fetch the
/// windows, join with a first report, 20 score reports, a rank-list fetch after every fifth) against one or two
/// server processes on one database, and the tool prints requests per second and p50/p99 latencies. Every
/// player registers first and proves each request (HMAC of its secret); with "--proofs both" the same load runs
/// once with proofs and once against servers that take requests without them, and the score-report latencies
/// of the two are set side by side as a ratio.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Tilevale.ServerLoad [--db DATABASE] [--processes 1|2] [--players N] [--reports N] [--concurrency N] [--rate R]\n" +
        "  --db DATABASE    SQLite file (default: a fresh temporary one) or PostgreSQL connection string\n" +
        "  --processes N    server processes sharing the database, requests spread over them (default 1)\n" +
        "  --players N      simulated players (default 10000)\n" +
        "  --reports N      score reports per player (default 20)\n" +
        "  --concurrency N  players in flight at once (default 64)\n" +
        "  --rate R         send at most R requests per second in total (default: as fast as answered)\n" +
        "  --proofs MODE    on, off (servers take requests without proofs) or both, compared (default on)\n" +
        "  --settings FILE  deployment settings with the network key and IV (default: TILEVALE_SETTINGS, else the\n" +
        "                   development settings beside the tool)";

    public static async Task<int> Main(string[] args)
    {
        string? db = null, settingsPath = null;
        int processes = 1, players = 10000, reports = 20, concurrency = 64;
        string proofs = "on";
        double rate = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--db" => (db = Value()) != null,
                "--settings" => (settingsPath = Value()) != null,
                "--processes" => int.TryParse(Value(), out processes) && processes is 1 or 2,
                "--players" => int.TryParse(Value(), out players) && players > 0,
                "--reports" => int.TryParse(Value(), out reports) && reports > 0,
                "--concurrency" => int.TryParse(Value(), out concurrency) && concurrency > 0,
                "--rate" => double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out rate) && rate > 0,
                "--proofs" => (proofs = Value() ?? "") is "on" or "off" or "both",
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        string folder = Directory.CreateTempSubdirectory("tilevale-load-").FullName;
        db ??= Path.Combine(folder, "load.db");
        string settings = settingsPath
            ?? (Environment.GetEnvironmentVariable("TILEVALE_SETTINGS") is { Length: > 0 } env
                ? env
                : Path.Combine(AppContext.BaseDirectory, "settings", "development.json"));
        var keys = ServerSettings.Load(settings);
        // The load comes from one address: the limits are lifted for it (a copy of the settings says so).
        var lifted = JObject.Parse(File.ReadAllText(settings));
        var section = lifted["server"] as JObject ?? new JObject();
        section["limits"] = new JObject { ["playerBurst"] = 1e9, ["playerPerSecond"] = 1e9, ["addressBurst"] = 1e9, ["addressPerSecond"] = 1e9 };
        lifted["server"] = section;
        settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, lifted.ToString());

        try
        {
            var modes = proofs == "both" ? new[] { true, false } : [proofs == "on"];
            var results = new List<LoadRun>();
            int failures = 0;
            foreach (bool withProofs in modes)
            {
                // A database of its own per mode (a named one is shared; the players' ids differ per mode).
                string modeDb = db.Contains("Host=", StringComparison.OrdinalIgnoreCase) ? db : Path.Combine(folder, (withProofs ? "on-" : "off-") + Path.GetFileName(db));
                var run = await Measure(modeDb, settings, withProofs, processes, players, reports, concurrency, rate, keys);
                results.Add(run);
                failures += run.Failures;
            }
            if (results.Count == 2) LoadRun.PrintRatio(results[0], results[1], ScoreRoute);
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private const string ScoreRoute = "Activity/updateScore";

    private static async Task<LoadRun> Measure(string db, string settings, bool withProofs, int processes, int players, int reports,
        int concurrency, double rate, ServerSettings keys)
    {
        var servers = new List<Process>();
        try
        {
            var urls = new List<string>();
            for (int i = 0; i < processes; i++)
            {
                var (p, url) = await StartServer(db, settings, withProofs);
                servers.Add(p);
                urls.Add(url);
            }
            var run = new LoadRun(urls, rate, keys.NetworkKey, keys.CipherIv, withProofs);
            string prefix = (withProofs ? "on-" : "off-") + Guid.NewGuid().ToString("N")[..6] + "-";
            int times = (int)(await run.Call("Activity/getCurActivityInfo", "{}", null, prefix + "probe"))!["times"]!;
            // Warm-up (compiled code, pooled connections) on players of their own; not counted.
            await Task.WhenAll(Enumerable.Range(0, 50).Select(p => run.Player(prefix + "warm-" + p, times, 5)));
            // Every player registers before the measured run (a first contact, not a score report).
            if (withProofs)
            {
                using var registering = new SemaphoreSlim(concurrency);
                await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
                {
                    await registering.WaitAsync();
                    try { await run.Registered(prefix + "load-" + p); }
                    finally { registering.Release(); }
                }));
            }
            run.Reset();
            var clock = Stopwatch.StartNew();
            using var gate = new SemaphoreSlim(concurrency);
            await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
            {
                await gate.WaitAsync();
                try { await run.Player(prefix + "load-" + p, times, reports); }
                finally { gate.Release(); }
            }));
            clock.Stop();
            string engine = db.Contains("Host=", StringComparison.OrdinalIgnoreCase) ? "PostgreSQL" : "SQLite";
            run.Print(engine + (withProofs ? ", proofs on" : ", proofs off"), processes, players, clock.Elapsed);
            return run;
        }
        finally
        {
            foreach (var p in servers)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    private static async Task<(Process, string)> StartServer(string db, string settings, bool withProofs)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tilevale.LocalServer.dll"), "--port", port.ToString(), "--db", db, "--settings", settings, "--quiet" })
            psi.ArgumentList.Add(a);
        if (!withProofs) psi.ArgumentList.Add("--no-proofs");
        var p = Process.Start(psi)!;
        string? line;
        do line = await p.StandardOutput.ReadLineAsync();
        while (line != null && !line.StartsWith("local game server on", StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException("a server process did not start");
        _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() != null) { } });
        return (p, "http://127.0.0.1:" + port);
    }

    private sealed class LoadRun(List<string> urls, double rate, string key, string iv, bool withProofs)
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> secrets = new(StringComparer.Ordinal);
        private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(60) };
        private readonly Dictionary<string, List<double>> latencies = new(StringComparer.Ordinal);
        private readonly Stopwatch paced = Stopwatch.StartNew();
        private long sent;
        public int Failures;

        public void Reset()
        {
            lock (latencies) latencies.Clear();
            Interlocked.Exchange(ref sent, 0);
            paced.Restart();
        }

        public async Task Player(string id, int times, int reports)
        {
            var pick = new Random(id.GetHashCode());
            await Call("Activity/getBothActivitiesInfo", "{}", pick, id);
            await Call("Activity/updateScore", Message(id, times, 0), pick, id);
            int total = 0;
            for (int r = 1; r <= reports; r++)
            {
                total += 1 + pick.Next(40);
                await Call("Activity/updateScore", Message(id, times, total), pick, id);
                if (r % 5 == 0)
                    await Call("Activity/getGroupRankInfo", JsonConvert.SerializeObject(new { playerId = id, times }), pick, id);
            }
        }

        public Task Registered(string player) => SecretOf(player);

        // The player's secret: registered on first use (with its own id), as the game does.
        private async Task<string> SecretOf(string player)
        {
            if (secrets.TryGetValue(player, out var known)) return known;
            var reply = await Http.PostAsync(urls[0] + "/" + WireRoutes.Register,
                new StringContent(WireCipher.Wrap(JsonConvert.SerializeObject(new { playerId = player }), key, iv), Encoding.UTF8, "application/json"));
            string text = await reply.Content.ReadAsStringAsync();
            if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("registration gave " + (int)reply.StatusCode);
            string secret = (string)JObject.Parse(WireCipher.Decrypt(text, key, iv))["result"]!["secret"]!;
            return secrets[player] = secret;
        }

        // As the game sends it: with the player's level (the server joins from the tournament's unlock level).
        private static string Message(string id, int times, int score) => JsonConvert.SerializeObject(new { playerId = id, times, score, level = 20 });

        public async Task<JToken?> Call(string route, string message, Random? pick, string player)
        {
            string? secret = withProofs ? await SecretOf(player) : null;
            if (rate > 0)
            {
                long n = Interlocked.Increment(ref sent);
                double due = n / rate * 1000;
                double wait = due - paced.Elapsed.TotalMilliseconds;
                if (wait > 1) await Task.Delay(TimeSpan.FromMilliseconds(wait));
            }
            string url = urls[pick == null ? 0 : pick.Next(urls.Count)] + "/" + route;
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(WireCipher.Wrap(message, key, iv), Encoding.UTF8, "application/json"),
            };
            var watch = Stopwatch.StartNew();
            if (secret != null)
            {
                // Signing is part of the request's cost, so it is inside the measured time.
                long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                string nonce = WireAuth.NewNonce();
                request.Headers.Add(WireAuth.PlayerHeader, player);
                request.Headers.Add(WireAuth.TimeHeader, time.ToString(System.Globalization.CultureInfo.InvariantCulture));
                request.Headers.Add(WireAuth.NonceHeader, nonce);
                request.Headers.Add(WireAuth.ProofHeader, WireAuth.Sign(WireAuth.KeyOf(secret), route, time, nonce, message));
            }
            using var reply = await Http.SendAsync(request);
            string text = await reply.Content.ReadAsStringAsync();
            watch.Stop();
            lock (latencies)
            {
                if (!latencies.TryGetValue(route, out var list)) latencies[route] = list = new List<double>();
                list.Add(watch.Elapsed.TotalMilliseconds);
            }
            if (reply.StatusCode != HttpStatusCode.OK)
            {
                Interlocked.Increment(ref Failures);
                return null;
            }
            return JObject.Parse(WireCipher.Decrypt(text, key, iv))["result"];
        }

        public void Print(string engine, int processes, int players, TimeSpan elapsed)
        {
            var all = latencies.Values.SelectMany(v => v).ToList();
            Console.WriteLine($"{engine}, {processes} process(es), {players} players: {all.Count} requests in {elapsed.TotalSeconds:0.0} s = {all.Count / elapsed.TotalSeconds:0} requests/s, {Failures} failed");
            Console.WriteLine($"  all requests        p50 {P(all, 0.50),7:0.00} ms  p99 {P(all, 0.99),7:0.00} ms");
            foreach (var (route, list) in latencies.OrderBy(e => e.Key, StringComparer.Ordinal))
                Console.WriteLine($"  {route,-32} p50 {P(list, 0.50),7:0.00} ms  p99 {P(list, 0.99),7:0.00} ms  ({list.Count})");
        }

        public static void PrintRatio(LoadRun on, LoadRun off, string route)
        {
            var a = on.latencies.GetValueOrDefault(route) ?? [];
            var b = off.latencies.GetValueOrDefault(route) ?? [];
            Console.WriteLine($"{route} with proofs / without: p50 {P(a, 0.50):0.00} / {P(b, 0.50):0.00} ms = {P(a, 0.50) / Math.Max(1e-9, P(b, 0.50)):0.00}x, " +
                              $"p99 {P(a, 0.99):0.00} / {P(b, 0.99):0.00} ms = {P(a, 0.99) / Math.Max(1e-9, P(b, 0.99)):0.00}x");
        }

        private static double P(List<double> values, double q)
        {
            var sorted = values.Order().ToList();
            return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        }
    }
}
