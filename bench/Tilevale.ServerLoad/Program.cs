using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Tilevale.Protocol;
using Tilevale.Server;

namespace Tilevale.ServerLoad;

/// <summary>
/// Load tool of the game server: simulated players go through one window of the tournament (fetch the
/// windows, join with a first report, 20 score reports, a rank-list fetch after every fifth) against one or two
/// server processes on one database, and the tool prints requests per second and p50/p99 latencies. Every
/// player registers first and proves each request (ECDSA signature of its device key); with "--proofs both" the same load runs
/// once with proofs and once against servers that take requests without them, and the score-report latencies
/// of the two are set side by side as a ratio. Before anything is timed, each server process is warmed up alone on a
/// window of its own until it is no faster from one round to the next. With "--joins N" it first measures N joins (a
/// first report of a new player) in the empty measured window and, with "--seated S", N more after S players were seated. With
/// "--processes both" everything runs with one and then with two processes, each on a fresh database, and the
/// two-to-one ratios of score reports and joins per second are printed; with "--pairs N" as N interleaved pairs (one then
/// two processes, then two then one, and so on), each pair's ratio printed and their median. With "--against REVISION"
/// the server of that revision (checked out in a throw-away git worktree and built in Release) is measured beside
/// this one, the two builds taking turns within each pair, so both builds' figures come from one run on one machine's load.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Tilevale.ServerLoad [--db DATABASE] [--processes 1|2|both] [--players N] [--reports N] [--joins N]\n" +
        "                           [--seated N] [--concurrency N] [--rate R] [--proofs on|off|both] [--cores A/B]\n" +
        "                           [--settings FILE] [--pairs N] [--against REVISION]\n" +
        "       Tilevale.ServerLoad --memory N | --crowd N [--new-players N] [--rounds N] [--server NAME=DIR ...]\n" +
        "  --db DATABASE    SQLite file (default: a fresh temporary one) or PostgreSQL connection string (each\n" +
        "                   measurement runs in a fresh schema of its own, dropped at the end)\n" +
        "  --processes N    server processes sharing the database, requests spread over them (default 1);\n" +
        "                   both: measured with one and with two, side by side, the ratios printed\n" +
        "  --players N      simulated players going through the window (default 10000; 0: none)\n" +
        "  --reports N      score reports per player (default 20)\n" +
        "  --joins N        join requests measured (new players' first reports) before the players run\n" +
        "                   (default 0: none)\n" +
        "  --seated N       with --joins: seat N players after the first joins, then measure as many joins\n" +
        "                   again, printing joins/s near empty and at N seated\n" +
        "  --concurrency N  requests in flight at once (default 64); a list (64,256) measures each in turn\n" +
        "  --rate R         send at most R requests per second in total (default: as fast as answered)\n" +
        "  --proofs MODE    on, off (servers take requests without proofs) or both, compared (default on)\n" +
        "  --cores A/B      run server process 1 on CPU list A and process 2 on B (taskset lists, e.g. 4-6/7-9;\n" +
        "                   default: unpinned)\n" +
        "  --settings FILE  deployment settings with the network key and IV (default: TILEVALE_SETTINGS, else the\n" +
        "                   development settings beside the tool)\n" +
        "  --pairs N        measure N times (default 1); with --processes both as interleaved pairs, 1 then 2, 2 then 1, ...,\n" +
        "                   each pair's two-to-one ratio printed and the median of them\n" +
        "  --against REV    also measure the server of git revision REV (built in Release in a throw-away worktree of\n" +
        "                   this repository), taking turns with this build in every pair (with --memory or --crowd, in\n" +
        "                   every round); figures printed side by side\n" +
        "  --memory N       N players send the largest cloud save at once (each from an address of its own, sent\n" +
        "                   again after a busy answer): the server's resident memory idle and at its peak\n" +
        "  --crowd N        N connections held from 4 addresses, reopened as the server closes them, while\n" +
        "                   --new-players N (default 400) new players from other addresses ask once: how many are served\n" +
        "  --rounds N       with --memory or --crowd: measurements per build, the builds interleaved (default 1)\n" +
        "  --server N=DIR   with --memory or --crowd: a server build to measure, named N, its Tilevale.LocalServer.dll\n" +
        "                   in DIR (repeatable, measured side by side; default: the build beside the tool)";

    private static int Refuse(string why)
    {
        Console.Error.WriteLine("Tilevale.ServerLoad: " + why);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    public static async Task<int> Main(string[] args)
    {
        string? db = null, settingsPath = null;
        int players = 10000, reports = 20, joins = 0, seated = 0, pairs = 1;
        int[] concurrencies = [64];
        string? against = null;
        string proofs = "on", processes = "1";
        int memory = 0, crowd = 0, newPlayers = 400, rounds = 1;
        var crowdBuilds = new List<Build>();
        string[]? cores = null;
        double rate = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            bool? ok = option switch
            {
                "--db" => (db = Value()) != null,
                "--settings" => (settingsPath = Value()) != null,
                "--processes" => (processes = Value() ?? "") is "1" or "2" or "both",
                "--players" => int.TryParse(Value(), out players) && players >= 0,
                "--reports" => int.TryParse(Value(), out reports) && reports > 0,
                "--joins" => int.TryParse(Value(), out joins) && joins > 0,
                "--seated" => int.TryParse(Value(), out seated) && seated > 0,
                "--concurrency" => Value()?.Split(',') is { } list && list.All(x => int.TryParse(x, out int n) && n > 0)
                    && (concurrencies = list.Select(x => int.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).Length > 0,
                "--pairs" => int.TryParse(Value(), out pairs) && pairs > 0,
                "--against" => (against = Value()) is { Length: > 0 and <= 100 } r && r.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-' or '/' or '~' or '^'),
                "--rate" => double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out rate) && rate > 0,
                "--proofs" => (proofs = Value() ?? "") is "on" or "off" or "both",
                "--cores" => (cores = Value()?.Split('/')) is { Length: 2 } c && c.All(IsCpuList),
                "--memory" => int.TryParse(Value(), out memory) && memory is > 0 and <= 5000,
                "--crowd" => int.TryParse(Value(), out crowd) && crowd is >= 4 and <= 40_000,
                "--new-players" => int.TryParse(Value(), out newPlayers) && newPlayers is > 0 and <= 10_000,
                "--rounds" => int.TryParse(Value(), out rounds) && rounds is > 0 and <= 10,
                "--server" => Value() is { } b && b.Split('=', 2) is [var name, var dir] && name.Length > 0
                    && File.Exists(Path.Combine(dir, "Tilevale.LocalServer.dll")) && AddBuild(crowdBuilds, name, dir),
                _ => null,
            };
            if (ok == null) return Refuse($"unknown option {option}");
            if (ok == false) return Refuse($"{option} needs a valid value (see below)");
        }
        if (seated > 0 && joins == 0) return Refuse("--seated needs --joins");
        bool crowds = memory > 0 || crowd > 0;
        if (players == 0 && joins == 0 && !crowds) return Refuse("nothing to measure: --players 0 and no --joins");
        if (crowdBuilds.Count == 0) crowdBuilds.Add(Build.This);
        string folder = Directory.CreateTempSubdirectory("tilevale-load-").FullName;
        db ??= Path.Combine(folder, "load.db");
        string settings = settingsPath
            ?? (Environment.GetEnvironmentVariable("TILEVALE_SETTINGS") is { Length: > 0 } env
                ? env
                : Path.Combine(AppContext.BaseDirectory, "settings", "development.json"));
        var keys = ServerSettings.Load(settings);
        // The load comes from one address: the limits are lifted for it (a copy of the settings says so).
        var lifted = JsonNode.Parse(File.ReadAllText(settings))!.AsObject();
        var section = lifted["server"] as JsonObject ?? new JsonObject();
        section["limits"] = new JsonObject
        {
            ["playerBurst"] = 1e9, ["playerPerSecond"] = 1e9, ["addressBurst"] = 1e9, ["addressPerSecond"] = 1e9, ["registrationsPerMinute"] = 0, ["registrationBurstSeconds"] = 0,
            ["newCloudSaveBurst"] = 1e9, ["newCloudSavesPerMinute"] = 1e9, ["cloudSaveBytesPerOwner"] = 1L << 40,
        };
        // The measured window runs beside one warm-up window per server process (see WarmUp), all open for the run.
        var events = section["events"] as JsonObject ?? new JsonObject();
        var tournament = events[EventFamilies.Tournament] as JsonObject ?? new JsonObject();
        // The players are new: with proofs their level is bounded from their registration, so the join needs none
        // (both runs seat every player and measure the same work).
        tournament["unlockLevel"] = 0;
        long opened = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3_600_000, closes = opened + 8 * 86_400_000L;
        tournament["windows"] = new JsonArray(Enumerable.Range(0, 3).Select(i =>
            (JsonNode)new JsonObject { ["times"] = MeasuredTimes + i, ["beginTime"] = opened + i, ["endTime"] = closes }).ToArray());
        events.Remove(EventFamilies.Tournament);
        events[EventFamilies.Tournament] = tournament;
        section.Remove("events");
        section["events"] = events;
        lifted.Remove("server");
        lifted["server"] = section;
        // The crowd of connections meets the connection limits as deployed; every other load comes from this one
        // address, which may hold as many connections as the server.
        string crowdSettings = Path.Combine(folder, "crowd-settings.json");
        File.WriteAllText(crowdSettings, lifted.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        section["maxConnectionsPerAddress"] = 1_000_000;
        settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, lifted.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        if (crowds)
        {
            Baseline? earlier = null;
            try
            {
                if (against != null)
                {
                    earlier = await Baseline.Make(against, folder);
                    crowdBuilds.Insert(0, new Build(earlier.Name, earlier.ServerDll));
                }
                Console.WriteLine($"server builds: {string.Join("; ", crowdBuilds.Select(b => $"{b.Name} ({b.ServerDll})"))}; load average {Crowds.LoadAverage()}");
                bool ok = true;
                if (memory > 0) ok &= await Crowds.Memory(crowdBuilds, memory, rounds, folder, settings, keys);
                if (crowd > 0) ok &= await Crowds.Connections(crowdBuilds, crowd, newPlayers, rounds, folder, crowdSettings, keys);
                return ok ? 0 : 1;
            }
            finally
            {
                if (earlier != null) await earlier.DisposeAsync();
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }

        Baseline? baseline = null;
        try
        {
            var builds = new List<Build> { Build.This };
            if (against != null)
            {
                baseline = await Baseline.Make(against, folder);
                builds.Add(new Build(baseline.Name, baseline.ServerDll));
            }
            var modes = proofs == "both" ? new[] { true, false } : [proofs == "on"];
            int[] counts = processes == "both" ? [1, 2] : [int.Parse(processes, System.Globalization.CultureInfo.InvariantCulture)];
            var reportRuns = new List<LoadRun>();
            var summary = new List<string>();
            int failures = 0, measured = 0;
            foreach (bool withProofs in modes)
            foreach (int concurrency in concurrencies)
            {
                var figures = builds.ToDictionary(b => b, _ => counts.ToDictionary(n => n, _ => new List<Figures>()));
                var ratios = builds.ToDictionary(b => b, _ => new List<double>());
                var loads = new List<string>();
                for (int k = 0; k < pairs; k++)
                {
                    // Every other pair the other way round (1, 2, 2, 1, ...; this build, the other, the other, this
                    // build): a load on the machine that rises or falls through the run weighs on both sides alike.
                    foreach (var build in k % 2 == 0 ? builds : Enumerable.Reverse(builds))
                    {
                        var pair = new Dictionary<int, Figures>();
                        foreach (int n in k % 2 == 0 ? counts : counts.Reverse())
                        {
                            // A database of its own per measurement: a fresh file, or a fresh schema of the named server.
                            await using var fresh = await FreshDatabase(db, folder, $"{(withProofs ? "on" : "off")}-{n}-{measured++}");
                            string load = LoadAverage();
                            loads.Add(load);
                            Console.WriteLine($"-- {build.Name}, {n} process(es), {concurrency} in flight{(pairs > 1 ? $", pair {k + 1} of {pairs}" : "")}; load average {load}");
                            var f = await Measure(build, fresh.Connection, settings, withProofs, n, players, reports, joins, seated, concurrency, rate, keys, cores);
                            pair[n] = f;
                            figures[build][n].Add(f);
                            failures += f.Failures;
                            if (build == builds[0] && n == counts[0] && k == 0 && concurrency == concurrencies[0] && f.Reports != null) reportRuns.Add(f.Reports);
                        }
                        if (pair.Count == 2)
                        {
                            Console.WriteLine($"-- {build.Name}, {concurrency} in flight, pair {k + 1}:");
                            Figures.PrintRatio(pair[1], pair[2]);
                            if (pair[1].ReportsPerSecond > 0) ratios[build].Add(pair[2].ReportsPerSecond / pair[1].ReportsPerSecond);
                        }
                    }
                }
                string what = $"{(IsPostgres(db) ? "PostgreSQL" : "SQLite")}, proofs {(withProofs ? "on" : "off")}, {concurrency} in flight{(rate > 0 ? $", at {rate:0} requests/s" : "")}" +
                              $" (load average at the measurements' starts {string.Join("; ", loads)})";
                summary.Add(what + ":");
                foreach (var build in builds)
                {
                    var line = new StringBuilder($"  {build.Name,-12}");
                    foreach (int n in counts)
                    {
                        var fs = figures[build][n];
                        if (fs.Count == 0 || fs[0].Reports == null) continue;
                        line.Append($"  {n} process(es): score reports {Median(fs.Select(f => f.ReportsPerSecond)):0}/s, " +
                                    $"{ScoreRoute} p99 {Median(fs.Select(f => f.Reports!.Percentile(ScoreRoute, 0.99))):0.00} ms" +
                                    $" (p50 {Median(fs.Select(f => f.Reports!.Percentile(ScoreRoute, 0.50))):0.00} ms;" +
                                    $" p99 of the joins {Median(fs.Select(f => f.Reports!.Percentile(ScoreRoute + LoadRun.JoinPart, 0.99))):0.00} ms," +
                                    $" after the join {Median(fs.Select(f => f.Reports!.Percentile(ScoreRoute + LoadRun.AfterJoinPart, 0.99))):0.00} ms)");
                    }
                    if (ratios[build].Count > 0)
                        line.Append($"  pair ratio 2/1 {Median(ratios[build]):0.00}x (pairs: {string.Join(", ", ratios[build].Select(r => r.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x"))})");
                    summary.Add(line.ToString());
                }
            }
            if (reportRuns.Count == 2) LoadRun.PrintRatio(reportRuns[0], reportRuns[1], ScoreRoute);
            if (pairs > 1 || builds.Count > 1 || concurrencies.Length > 1)
            {
                Console.WriteLine("== medians over the measurements" + (pairs > 1 ? $" ({pairs} of each)" : "") + $"; load average now {LoadAverage()}");
                foreach (string line in summary) Console.WriteLine(line);
            }
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            if (baseline != null) await baseline.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return 0;
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // The machine's load average over 1, 5 and 15 minutes, as uptime prints it.
    private static string LoadAverage()
    {
        try
        {
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    // A player's id as the server gives one out (a random-looking GUID in hex), made from the run's own name for
    // it: ids of players that come one after another spread over the id indexes as real players' do, rather than
    // all falling on the same few index pages as names with a shared prefix and a counter would.
    private static string PlayerId(string name) =>
        new Guid(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(name))).ToString("N");

    private static bool IsCpuList(string s) =>
        s.Length > 0 && s.Split(',').All(part => part.Split('-') is var ends && ends.Length is 1 or 2 && ends.All(e => e.Length > 0 && e.All(char.IsAsciiDigit)));

    private const string ScoreRoute = "Activity/updateScore";

    // The measured window; window MeasuredTimes + 1 + i warms server process i up.
    private const int MeasuredTimes = 1;

    // Each server process is warmed up on a window of its own (compiled code past its first tiers, pooled
    // connections, prepared statements) in rounds of this many players, sent to it alone, until a round is no
    // faster than the best before it by WarmGain (at least MinWarmRounds, at most MaxWarmRounds).
    private const int WarmRound = 1500;
    private const int MinWarmRounds = 4, MaxWarmRounds = 10;
    private const double WarmGain = 1.05;

    private static bool IsPostgres(string db) => db.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    private sealed class Fresh(string connection, Func<Task> drop) : IAsyncDisposable
    {
        public string Connection { get; } = connection;
        public ValueTask DisposeAsync() => new(drop());
    }

    private static async Task<Fresh> FreshDatabase(string db, string folder, string tag)
    {
        if (!IsPostgres(db)) return new Fresh(Path.Combine(folder, tag + "-" + Path.GetFileName(db)), () => Task.CompletedTask);
        // The schema's name is made here, never taken from the command line.
        string schema = "load_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(db))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(db) { SearchPath = schema };
        return new Fresh(b.ConnectionString, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(db);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        });
    }

    /// <summary>What one measurement found: joins per second near empty and at the seated count (with the server
    /// processes' CPU time a join, in ms, all processes together), and the players' run.</summary>
    private sealed record Figures(int Processes, Phase Empty, Phase Seated, int SeatedCount, double ReportsPerSecond, LoadRun? Reports, int Failures)
    {
        public static void PrintRatio(Figures one, Figures two)
        {
            static string R(double a, double b) => b > 0 ? $"{a / b:0.00}x" : "n/a";
            if (one.Reports != null)
                Console.WriteLine($"score reports/s, 2 processes / 1: {two.ReportsPerSecond:0} / {one.ReportsPerSecond:0} = {R(two.ReportsPerSecond, one.ReportsPerSecond)}");
            if (one.Empty.PerSecond > 0)
            {
                Console.WriteLine($"joins/s near empty, 2 processes / 1: {two.Empty.PerSecond:0} / {one.Empty.PerSecond:0} = {R(two.Empty.PerSecond, one.Empty.PerSecond)}");
                Console.WriteLine($"  server CPU a join near empty, 2 processes / 1: {two.Empty.CpuMs:0.000} / {one.Empty.CpuMs:0.000} ms = {R(two.Empty.CpuMs, one.Empty.CpuMs)}");
            }
            if (one.Seated.PerSecond > 0)
            {
                Console.WriteLine($"joins/s at {one.SeatedCount} seated, 2 processes / 1: {two.Seated.PerSecond:0} / {one.Seated.PerSecond:0} = {R(two.Seated.PerSecond, one.Seated.PerSecond)}");
                Console.WriteLine($"  server CPU a join at {one.SeatedCount} seated, 2 processes / 1: {two.Seated.CpuMs:0.000} / {one.Seated.CpuMs:0.000} ms = {R(two.Seated.CpuMs, one.Seated.CpuMs)}");
            }
        }
    }

    /// <summary>A timed phase of joins: joins per second, and the server processes' CPU time a join (ms).</summary>
    private readonly record struct Phase(double PerSecond, double CpuMs);

    private static async Task<Figures> Measure(Build build, string db, string settings, bool withProofs, int processes, int players, int reports,
        int joins, int seated, int concurrency, double rate, ServerSettings keys, string[]? cores)
    {
        var servers = new List<Process>();
        try
        {
            var urls = new List<string>();
            for (int i = 0; i < processes; i++)
            {
                var (p, url) = await StartServer(build.ServerDll, db, settings, withProofs, cores?[i]);
                servers.Add(p);
                urls.Add(url);
            }
            var run = new LoadRun(urls, rate, keys.NetworkKey, keys.CipherIv, withProofs);
            string prefix = (withProofs ? "on-" : "off-") + Guid.NewGuid().ToString("N")[..6] + "-";
            int times = (int)(await run.Call("Activity/getCurActivityInfo", "{}", null, prefix + "probe"))!["times"]!;
            string engine = (IsPostgres(db) ? "PostgreSQL" : "SQLite") + (withProofs ? ", proofs on" : ", proofs off") + $" [{build.Name}]";
            string pinned = cores == null ? "" : " on CPUs " + string.Join(" / ", cores.Take(processes));
            if (times != MeasuredTimes) throw new InvalidOperationException($"the servers' current window is {times}, not the measured one");
            await WarmUp(run, urls, prefix, concurrency, keys, withProofs);
            // Every player registers before it is measured (a first contact, not a join nor a score report).
            await Register(run, withProofs, concurrency, Enumerable.Range(0, joins).Select(p => PlayerId(prefix + "join-" + p))
                .Concat(Enumerable.Range(0, seated).Select(p => PlayerId(prefix + "seat-" + p)))
                .Concat(Enumerable.Range(0, seated > 0 ? joins : 0).Select(p => PlayerId(prefix + "late-" + p)))
                .Concat(Enumerable.Range(0, players).Select(p => PlayerId(prefix + "load-" + p))));

            Phase joinsEmpty = default, joinsSeated = default;
            string? postgres = IsPostgres(db) ? db : null;
            if (joins > 0)
            {
                joinsEmpty = await Joins(postgres, run, servers, engine, processes, pinned, prefix + "join-", joins, times, concurrency, "near empty");
                if (seated > 0)
                {
                    var filling = Stopwatch.StartNew();
                    var cpu = CpuOf(servers);
                    await ForEach(seated, concurrency, p => run.Join(PlayerId(prefix + "seat-" + p), times));
                    Console.WriteLine($"  seated {seated} more players in {filling.Elapsed.TotalSeconds:0.0} s = {seated / filling.Elapsed.TotalSeconds:0} joins/s");
                    PrintCpu(servers, cpu, filling.Elapsed);
                    joinsSeated = await Joins(postgres, run, servers, engine, processes, pinned, prefix + "late-", joins, times, concurrency,
                        $"at {seated + joins} seated");
                    Console.WriteLine($"  joins/s at {seated + joins} seated / near empty: {joinsSeated.PerSecond:0} / {joinsEmpty.PerSecond:0} = {joinsSeated.PerSecond / Math.Max(1e-9, joinsEmpty.PerSecond):0.00}x");
                }
            }
            LoadRun? reportRun = null;
            double reportsPerSecond = 0;
            if (players > 0)
            {
                run.Reset();
                var cpu = CpuOf(servers);
                var clock = Stopwatch.StartNew();
                await ForEach(players, concurrency, p => run.Player(PlayerId(prefix + "load-" + p), times, reports));
                clock.Stop();
                run.Print(engine, processes, players, clock.Elapsed, pinned);
                PrintCpu(servers, cpu, clock.Elapsed);
                reportsPerSecond = (double)players * reports / clock.Elapsed.TotalSeconds;
                Console.WriteLine($"  score reports (after the join) {reportsPerSecond:0}/s");
                reportRun = run;
            }
            return new Figures(processes, joinsEmpty, joinsSeated, seated + joins, reportsPerSecond, reportRun, run.Failures);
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

    // Every process at once, each on its own window with its own players (registered on the first process, as the
    // measured ones are, so a process that did not register a player reads its key as it will when measured), in
    // rounds run side by side, until no process is faster by WarmGain than in its best round before. Unpaced (a
    // measurement at a set rate would otherwise spend minutes warming up at that rate).
    private static async Task WarmUp(LoadRun run, List<string> urls, string prefix, int concurrency,
        ServerSettings keys, bool withProofs)
    {
        var alone = urls.Select(url => new LoadRun([url], 0, keys.NetworkKey, keys.CipherIv, withProofs, run)).ToList();
        var rounds = urls.Select(_ => new List<double>()).ToList();
        int share = Math.Max(1, concurrency / urls.Count);
        for (int round = 0; round < MaxWarmRounds; round++)
        {
            int from = round * WarmRound;
            await Task.WhenAll(alone.Select(async (server, i) =>
            {
                var clock = Stopwatch.StartNew();
                await ForEach(WarmRound, share, p => server.Player(PlayerId($"{prefix}warm{i}-{from + p}"), MeasuredTimes + 1 + i, 5));
                rounds[i].Add(WarmRound / clock.Elapsed.TotalSeconds);
            }));
            if (round + 1 >= MinWarmRounds && rounds.All(r => r[^1] < r.SkipLast(1).Max() * WarmGain)) break;
        }
        foreach (var server in alone) Interlocked.Add(ref run.Failures, server.Failures);
        Console.WriteLine("  warm-up (players/s by round of " + WarmRound + "): " +
            string.Join("; ", rounds.Select((r, i) => $"process {i + 1} {string.Join(", ", r.Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))}")));
    }

    private static async Task ForEach(int count, int concurrency, Func<int, Task> each)
    {
        using var gate = new SemaphoreSlim(concurrency);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async p =>
        {
            await gate.WaitAsync();
            try { await each(p); }
            finally { gate.Release(); }
        }));
    }

    private static async Task Register(LoadRun run, bool withProofs, int concurrency, IEnumerable<string> ids)
    {
        if (!withProofs) return;
        var list = ids.ToList();
        await ForEach(list.Count, concurrency, p => run.Registered(list[p]));
    }

    // The server processes' CPU times, then the load tool's own.
    private static TimeSpan[] CpuOf(List<Process> servers) =>
        servers.Append(Process.GetCurrentProcess()).Select(p => { p.Refresh(); return p.TotalProcessorTime; }).ToArray();

    // How busy each server process was: CPU time over the phase's time, in cores. The server processes' CPU time together.
    private static TimeSpan PrintCpu(List<Process> servers, TimeSpan[] before, TimeSpan elapsed)
    {
        var after = CpuOf(servers);
        string Cores(int i) => $"{(after[i] - before[i]).TotalSeconds / elapsed.TotalSeconds:0.00} cores";
        Console.WriteLine("  server CPU: " + string.Join(", ", servers.Select((_, i) => $"process {i + 1} {Cores(i)}")) + $"; load tool {Cores(servers.Count)}");
        return servers.Select((_, i) => after[i] - before[i]).Aggregate(TimeSpan.Zero, (a, b) => a + b);
    }

    private static async Task<Phase> Joins(string? db, LoadRun run, List<Process> servers, string engine, int processes, string pinned, string prefix, int joins, int times, int concurrency, string when)
    {
        run.Reset();
        var cpu = CpuOf(servers);
        var database = db is null ? null : await DatabaseCost.Start(db);
        var clock = Stopwatch.StartNew();
        await ForEach(joins, concurrency, p => run.Join(PlayerId(prefix + p), times));
        clock.Stop();
        double perSecond = joins / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{engine}, {processes} process(es){pinned}: {joins} joins {when} in {clock.Elapsed.TotalSeconds:0.00} s = {perSecond:0} joins/s, {run.Failures} failed so far");
        run.PrintLatencies();
        var spent = PrintCpu(servers, cpu, clock.Elapsed);
        Console.WriteLine($"  server CPU {spent.TotalMilliseconds / joins:0.000} ms a join (all processes)");
        if (database != null) await database.Print(joins, "join", clock.Elapsed);
        return new Phase(perSecond, spent.TotalMilliseconds / joins);
    }

    private static bool AddBuild(List<Build> builds, string name, string dir)
    {
        builds.Add(new Build(name, Path.Combine(Path.GetFullPath(dir), "Tilevale.LocalServer.dll")));
        return true;
    }

    internal static async Task<(Process, string)> StartServer(string serverDll, string db, string settings, bool withProofs, string? cpus)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Pinned: the process runs under taskset on its own CPUs, as if on a machine of that size.
        var psi = new ProcessStartInfo(cpus == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, UseShellExecute = false };
        if (cpus != null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add("dotnet");
        }
        foreach (var a in new[] { serverDll, "--port", port.ToString(), "--db", db, "--settings", settings, "--quiet" })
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

    // registrar: the run whose first server registers this run's players (and that keeps their secrets); null: this one.
    private sealed class LoadRun(List<string> urls, double rate, string key, string iv, bool withProofs, LoadRun? registrar = null)
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Security.Cryptography.ECDsa> secrets = new(StringComparer.Ordinal);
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
            await Call("Activity/updateScore", Message(id, times, 0), pick, id, JoinPart);
            int total = 0;
            for (int r = 1; r <= reports; r++)
            {
                total += 1 + pick.Next(40);
                await Call("Activity/updateScore", Message(id, times, total), pick, id, AfterJoinPart);
                if (r % 5 == 0)
                    await Call("Activity/getGroupRankInfo", WireJson.Write(new { playerId = id, times }), pick, id);
            }
        }

        public Task Registered(string player) => SecretOf(player);

        // A join as the game sends it: the first score report of a player new to the window.
        public Task Join(string id, int times) => Call("Activity/updateScore", Message(id, times, 0), new Random(id.GetHashCode()), id);

        // The player's device key: made and registered on first use (with its own id), as the game does.
        private async Task<System.Security.Cryptography.ECDsa> SecretOf(string player)
        {
            if (registrar != null) return await registrar.SecretOf(player);
            if (secrets.TryGetValue(player, out var known)) return known;
            return secrets[player] = await Crowds.Register(Http, urls[0], player, key, iv);
        }

        // As the game sends it: with the player's level (the server joins from the tournament's unlock level).
        private static string Message(string id, int times, int score) => WireJson.Write(new { playerId = id, times, score, level = 20 });

        // A score report's time is kept with the route's and, apart, with the join's (a player's first report, which
        // seats it) or with those after the join, so the two kinds' tails can be told apart.
        public const string JoinPart = " (the join)", AfterJoinPart = " (after the join)";

        public async Task<JsonNode?> Call(string route, string message, Random? pick, string player, string? part = null)
        {
            var secret = withProofs ? await SecretOf(player) : null;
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
                string proof;
                lock (secret) proof = WireAuth.SignWithDevice(secret, route, time, nonce, message);
                request.Headers.Add(WireAuth.ProofHeader, proof);
            }
            using var reply = await Http.SendAsync(request);
            string text = await reply.Content.ReadAsStringAsync();
            watch.Stop();
            lock (latencies)
            {
                foreach (string key in part == null ? [route] : new[] { route, route + part })
                {
                    if (!latencies.TryGetValue(key, out var list)) latencies[key] = list = new List<double>();
                    list.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            if (reply.StatusCode != HttpStatusCode.OK)
            {
                Interlocked.Increment(ref Failures);
                return null;
            }
            return JsonNode.Parse(WireCipher.Decrypt(text, key, iv))!["result"];
        }

        public void Print(string engine, int processes, int players, TimeSpan elapsed, string pinned)
        {
            var all = latencies.Where(e => !e.Key.EndsWith(')')).SelectMany(e => e.Value).ToList();
            Console.WriteLine($"{engine}, {processes} process(es){pinned}, {players} players: {all.Count} requests in {elapsed.TotalSeconds:0.0} s = {all.Count / elapsed.TotalSeconds:0} requests/s, {Failures} failed");
            PrintLatencies();
        }

        public void PrintLatencies()
        {
            var all = latencies.Where(e => !e.Key.EndsWith(')')).SelectMany(e => e.Value).ToList();
            Console.WriteLine($"  all requests        p50 {P(all, 0.50),7:0.00} ms  p99 {P(all, 0.99),7:0.00} ms");
            foreach (var (route, list) in latencies.OrderBy(e => e.Key, StringComparer.Ordinal))
                Console.WriteLine($"  {route,-32} p50 {P(list, 0.50),7:0.00} ms  p99 {P(list, 0.99),7:0.00} ms  ({list.Count})");
        }

        public double Percentile(string route, double q)
        {
            lock (latencies) return P(latencies.GetValueOrDefault(route) ?? [], q);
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

/// <summary>A server build the tool starts: its name in the figures and its LocalServer assembly.</summary>
internal sealed record Build(string Name, string ServerDll)
{
    /// <summary>The server built beside the tool.</summary>
    public static readonly Build This = new("this build", Path.Combine(AppContext.BaseDirectory, "Tilevale.LocalServer.dll"));
}
