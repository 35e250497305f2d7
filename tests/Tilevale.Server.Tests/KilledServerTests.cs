using System.Net;
using Newtonsoft.Json.Linq;

namespace Tilevale.Server.Tests;

/// <summary>A real server process killed during a flood of reports loses none it acknowledged. One process on a
/// database of its own: it runs beside the tests of two processes on one database, not in their turn.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public class KilledServerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-killed-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AKilledServerLosesNoAcknowledgedReport(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        string settings = ServerProcess.WriteSettings(dir, ServerProcess.UnboundedTournament());
        const int players = 200;
        var acknowledged = new int[players];
        IReadOnlyList<string> lastOutput = [];
        int times;
        await using (var server = await ServerProcess.Start(db.Connection, settings))
        {
            var client = server.Client;
            times = await ScaleTests.CurrentTournamentWindow(client);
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
            await Task.Delay(200);
            lastOutput = server.Output;
            server.KillHard();
            stop.Cancel();
            await Task.WhenAll(flood);
        }
        Assert.True(acknowledged.Sum() > players, "the flood got replies before the kill: " + string.Join("\n", lastOutput.Take(20)));

        await using var again = await ServerProcess.Start(db.Connection, settings);
        for (int p = 0; p < players; p++)
        {
            var rows = (JArray)(await again.Client.Call("Activity/getGroupRankInfo", new { playerId = "k-" + p, times }))!;
            int kept = acknowledged[p] == 0 && rows.Count == 0 ? 0 : (int)rows.Single(r => (string)r["playerId"]! == "k-" + p)["score"]!;
            Assert.True(kept >= acknowledged[p], $"k-{p}: acknowledged {acknowledged[p]}, kept {kept}");
        }
    }
}
