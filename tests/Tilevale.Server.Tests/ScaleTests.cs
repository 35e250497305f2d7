/*
 * Drives separately started server processes with up to a thousand simulated players. One test
 * spreads score reports over two processes, then reads the same players back through both and
 * checks that ranks and seating agree. The other kills a server while reports are streaming in,
 * starts a new one on the same database and compares the stored scores with those that had been
 * answered. Both first ask a server for the current window, because every report and read names it
 * in its times field.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tilevale.Server.Tests;

/// <summary>Real server processes on one database: consistency between two of them, and no acknowledged report
/// lost when one is killed during a flood.</summary>
[Collection("Server processes")]
public class ScaleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a directory of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-scale-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure, so IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static async Task<int> CurrentTournamentWindow(WireClient c) => (int)(await c.Call("Activity/getCurActivityInfo", new { }))!["times"]!;

    [PgFact]
    public async Task TwoProcessesOnOneDatabaseServeTheSameLeaderboards()
    {
        await using var db = await TestDatabases.Create("postgresql");
        string settings = ServerProcess.WriteSettings(dir, ServerProcess.UnboundedTournament());
        await using var a = await ServerProcess.Start(db.Connection, settings);
        await using var b = await ServerProcess.Start(db.Connection, settings);
        WireClient[] servers = [a.Client, b.Client];
        int times = await CurrentTournamentWindow(a.Client);

        const int players = 1000, reports = 5;
        var rng = new Random(33);
        // The upper bound of Next is exclusive, so increments run from 1 to 59 and each player's
        // total strictly rises. ToArray fixes the numbers: a lazy sequence would draw new ones
        // each time it is read, and the later sums would not match what was sent.
        var increments = Enumerable.Range(0, players).Select(_ => Enumerable.Range(0, reports).Select(_ => rng.Next(1, 60)).ToArray()).ToArray();
        // Each player's reports go out in order (a player plays one level after another), each to either server
        // at random; the players' streams are interleaved.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            // Random is not thread-safe, so each player's task has its own; seeding it with the
            // player number repeats the same choice of servers.
            var pick = new Random(p);
            int total = 0;
            foreach (int inc in increments[p])
            {
                // Reports carry the running total, not the increment: increments 10, 20, 5 are
                // sent as 10, 30, 35.
                total += inc;
                await gate.WaitAsync();
                try
                {
                    await servers[pick.Next(2)].Call("Activity/updateScore", new { playerId = "pl-" + p, times, score = total });
                }
                finally
                {
                    gate.Release();
                }
            }
        }));

        // With every report in, the players are read back side by side, as many at a time as they reported.
        async Task EachPlayer(Func<int, Task> check) => await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            await gate.WaitAsync();
            try
            {
                await check(p);
            }
            finally
            {
                gate.Release();
            }
        }));
        await EachPlayer(async p =>
        {
            var fromA = Players((JsonArray)(await a.Client.Call("Activity/getGroupRankInfo", new { playerId = "pl-" + p, times }))!);
            var fromB = Players((JsonArray)(await b.Client.Call("Activity/getGroupRankInfo", new { playerId = "pl-" + p, times }))!);
            // Compares ids, scores and update stamps in order; Players has sorted both lists by
            // id, so the order in which a server returns rows is not tested here.
            Assert.Equal(fromA, fromB);
            Assert.Equal(increments[p].Sum(), fromA.Single(r => r.id == "pl-" + p).score);
        });
        // Every player sits in exactly one group: the groups hold each player once and are full but the last
        // of each lane (the league's groups fill side by side, a few at a time).
        var seats = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await EachPlayer(async p =>
        {
            // Repeats the player's final total, already checked above, because this reply carries
            // the group id.
            var r = await b.Client.Call("Activity/updateScore", new { playerId = "pl-" + p, times, score = increments[p].Sum() });
            seats["pl-" + p] = (int)r!["groupId"]!;
        });
        var groups = seats.Values.ToHashSet();
        int lanes = Tilevale.Server.Storage.PostgresStore.OpenGroupsPerLeague;
        // 1000 players in groups of 30 need at least 34 groups (1029 / 30, rounded down). Each
        // lane may end on a part-filled group, which allows up to lanes - 1 more.
        Assert.InRange(groups.Count, (players + 29) / 30, (players + 29) / 30 + lanes - 1);
        Assert.InRange(seats.GroupBy(s => s.Value).Count(g => g.Count() < 30), 0, lanes);
        Assert.All(seats.GroupBy(s => s.Value), g => Assert.InRange(g.Count(), 1, 30));
    }

    private static List<(string id, int score, long stamp)> Players(JsonArray rows) =>
        rows.Select(r => r!).Where(r => !((string)r["playerId"]!).StartsWith("robot-", StringComparison.Ordinal))
            .Select(r => ((string)r["playerId"]!, (int)r["score"]!, (long)r["updateTimestamp"]!))
            .OrderBy(r => r.Item1, StringComparer.Ordinal).ToList();

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AKilledServerLosesNoAcknowledgedReport(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        string settings = ServerProcess.WriteSettings(dir, ServerProcess.UnboundedTournament());
        const int players = 200;
        // Highest score answered OK per player. Only player p's task writes slot p, while the
        // waiting loop below reads them all.
        var acknowledged = new int[players];
        IReadOnlyList<string> lastOutput = [];
        int times;
        await using (var server = await ServerProcess.Start(db.Connection, settings))
        {
            var client = server.Client;
            times = await CurrentTournamentWindow(client);
            using var stop = new CancellationTokenSource();
            var flood = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
            {
                for (int score = 1; !stop.IsCancellationRequested; score++)
                {
                    try
                    {
                        var (status, _) = await client.TryCall("Activity/updateScore", new { playerId = "k-" + p, times, score });
                        if (status == HttpStatusCode.OK) acknowledged[p] = score;
                        else break;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        break; // the server is gone: this report was never acknowledged
                    }
                }
            })).ToArray();
            // Kill in the middle of the flood: once every player has had a few reports answered.
            for (int waited = 0; waited < 600 && acknowledged.Count(x => x >= 3) < players; waited++) await Task.Delay(50);
            // The wait above gives up after about 30 seconds (600 times 50 ms), so a slow run
            // still reaches the kill.
            await Task.Delay(200);
            // Taken before the kill so the failure message can still show it once the server has
            // been disposed.
            lastOutput = server.Output;
            // The kill comes before the stop signal so that requests are still in flight when the
            // process dies; cancelling first would let the streams end in order.
            server.KillHard();
            stop.Cancel();
            await Task.WhenAll(flood);
        }
        // Without this, a flood that got no replies would pass, since every kept score is at least
        // 0.
        Assert.True(acknowledged.Sum() > players, "the flood got replies before the kill: " + string.Join("\n", lastOutput.Take(20)));

        await using var again = await ServerProcess.Start(db.Connection, settings);
        for (int p = 0; p < players; p++)
        {
            var rows = (JsonArray)(await again.Client.Call("Activity/getGroupRankInfo", new { playerId = "k-" + p, times }))!;
            // A player with nothing acknowledged may have no seat at all, and an empty list then
            // counts as 0. Otherwise Single demands exactly one row for the player.
            int kept = acknowledged[p] == 0 && rows.Count == 0 ? 0 : (int)rows.Single(r => (string)r!["playerId"]! == "k-" + p)!["score"]!;
            // More may be kept than was acknowledged: with 7 answered, report 8 may have been
            // stored and its reply lost in the kill.
            Assert.True(kept >= acknowledged[p], $"k-{p}: acknowledged {acknowledged[p]}, kept {kept}");
        }
    }
}
