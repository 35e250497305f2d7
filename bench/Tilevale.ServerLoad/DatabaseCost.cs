/*
 * Measures the database's share of one timed phase, between a call to Start just before the load
 * and one call to Print just after it. Start clears the server's statement statistics, notes the
 * CPU time used so far and leaves a sampler running on a connection of its own. Print ends the
 * sampler, takes the differences and divides them by the number of requests. The sampler alone
 * fills the wait counts, and Print reads them only once it has ended. Whatever the server doesn't
 * allow to be read is left out of the printout.
 */
using Npgsql;

namespace Tilevale.ServerLoad;

/// <summary>
/// What a phase cost the PostgreSQL server: statements and their execution time (from pg_stat_statements, when the
/// server loads it) and the CPU time of the server's processes (when it runs on this machine and its data folder
/// is readable), each per request of the phase, with the statements that took the most time.
/// </summary>
internal sealed class DatabaseCost
{
    private readonly string db;
    private readonly bool statements;
    /// <summary>
    /// Process id of the server's parent process, or 0 when it couldn't be read, which leaves out
    /// the CPU figures.
    /// </summary>
    private readonly int postmaster;
    private readonly double cpuBefore;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, int> waits = [];
    private readonly Dictionary<(string wait, string query), int> waitsByStatement = [];
    private Task sampling = Task.CompletedTask;
    private int samples;

    private DatabaseCost(string db, bool statements, int postmaster, double cpuBefore) =>
        (this.db, this.statements, this.postmaster, this.cpuBefore) = (db, statements, postmaster, cpuBefore);

    public static async Task<DatabaseCost> Start(string db)
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        bool statements;
        try
        {
            // The schema is named because the connection's search path may point at a run's own
            // schema, which is dropped with all it holds. An error from either statement, such as
            // the library not being loaded, turns the statement figures off.
            await using var reset = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pg_stat_statements SCHEMA public; SELECT public.pg_stat_statements_reset()", c);
            await reset.ExecuteNonQueryAsync();
            statements = true;
        }
        catch (PostgresException)
        {
            statements = false;
        }
        int postmaster = 0;
        try
        {
            await using var folder = new NpgsqlCommand("SHOW data_directory", c);
            string dir = (string)(await folder.ExecuteScalarAsync())!;
            // The first line of postmaster.pid is the process id. With a server on another machine
            // the path is normally missing here, and the resulting IOException leaves the id at 0.
            postmaster = int.Parse(File.ReadLines(Path.Combine(dir, "postmaster.pid")).First().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is PostgresException or IOException or UnauthorizedAccessException or FormatException)
        {
        }
        var cost = new DatabaseCost(db, statements, postmaster, postmaster > 0 ? CpuSeconds(postmaster) : 0);
        // Not awaited, so it runs beside the load; the task is kept for Print to await, where a
        // failure of the sampler would surface.
        cost.sampling = cost.SampleWaits();
        return cost;
    }

    // What the busy server sessions are doing, looked at every 20 ms: running, or waiting (and on what).
    private async Task SampleWaits()
    {
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        // A session that isn't waiting has a null wait_event, which makes the whole concatenation
        // null and so counts as 'running'.
        await using var cmd = new NpgsqlCommand(
            """
            SELECT COALESCE(wait_event_type || ':' || wait_event, 'running'), left(query, 200) FROM pg_stat_activity
            WHERE state = 'active' AND pid <> pg_backend_pid() AND backend_type = 'client backend'
            """, c);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await using (var r = await cmd.ExecuteReaderAsync())
                    while (await r.ReadAsync())
                    {
                        string wait = r.GetString(0);
                        waits[wait] = waits.GetValueOrDefault(wait) + 1;
                        var by = (wait, Shortened(r.IsDBNull(1) ? "" : r.GetString(1), 60));
                        waitsByStatement[by] = waitsByStatement.GetValueOrDefault(by) + 1;
                    }
                // Counted even when no session was busy, so idle looks lower the averages: looks
                // finding 2, 0 and 1 sessions give 1.0.
                samples++;
                await Task.Delay(20, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // CPU seconds of the server so far: its processes running now, and those that have ended (counted in the
    // postmaster's children times once it has waited for them).
    private static double CpuSeconds(int postmaster)
    {
        double ticks = 0;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                // The process ended between the listing and the read.
                continue;
            }
            // The command name in parentheses may itself hold spaces or brackets, so fields are
            // split only after the last ')'. Index 0 is then the state, 1 the parent's id, 11 and
            // 12 user and system time, 13 and 14 those of waited-for children.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long At(int i) => long.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
            if (pid == postmaster) ticks += At(11) + At(12) + At(13) + At(14);
            else if (At(1) == postmaster) ticks += At(11) + At(12);
        }
        // Takes 100 clock ticks to the second: 250 ticks are 2.5 s.
        return ticks / 100.0;
    }

    public async Task Print(int requests, string what, TimeSpan elapsed)
    {
        stop.Cancel();
        await sampling;
        var line = new List<string>();
        if (postmaster > 0)
        {
            // Read before the statistics query below, so that query's cost stays out. For example,
            // 1.5 s of CPU over 1000 requests in 3 s prints 1.50 ms and 0.50 cores.
            double cpu = CpuSeconds(postmaster) - cpuBefore;
            line.Add($"database CPU {cpu * 1000 / requests:0.00} ms a {what} ({cpu / elapsed.TotalSeconds:0.00} cores)");
        }
        var top = new List<(string query, double calls, double ms)>();
        if (statements)
        {
            await using var c = new NpgsqlConnection(db);
            await c.OpenAsync();
            // The view can hold the same text in several rows, for instance per user, so they are
            // summed; column 3 is the total execution time.
            await using var cmd = new NpgsqlCommand(
                """
                SELECT query, SUM(calls)::float8, SUM(total_exec_time) FROM public.pg_stat_statements
                WHERE query NOT LIKE '%pg_stat_statements%' GROUP BY query ORDER BY 3 DESC
                """, c);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) top.Add((r.GetString(0), r.GetDouble(1), r.GetDouble(2)));
            line.Add($"{top.Sum(t => t.calls) / requests:0.00} statements a {what}, {top.Sum(t => t.ms) / requests:0.000} ms executing");
        }
        if (line.Count == 0) return;
        Console.WriteLine("  " + string.Join("; ", line));
        if (samples > 0)
            Console.WriteLine("    busy sessions on average: " + string.Join(", ",
                waits.OrderByDescending(w => w.Value).Take(5).Select(w => $"{w.Key} {(double)w.Value / samples:0.0}")));
        // Which statements the sessions wait in (a client read waits for the next statement: not one of them).
        if (samples > 0)
            foreach (var ((wait, query), n) in waitsByStatement.Where(w => w.Key.wait is not ("running" or "Client:ClientRead"))
                         .OrderByDescending(w => w.Value).Take(4))
                Console.WriteLine($"    waiting {(double)n / samples,4:0.0} on {wait,-22} in {query}");
        foreach (var (query, calls, ms) in top.Take(6))
            Console.WriteLine($"    {calls / requests,5:0.00} x {ms / Math.Max(1, calls),7:0.000} ms  {Shortened(query, 110)}");
    }

    private static string Shortened(string query, int length)
    {
        // A null separator splits on any white space, so a statement over several lines becomes
        // one line.
        string text = string.Join(' ', query.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return text[..Math.Min(length, text.Length)];
    }
}
