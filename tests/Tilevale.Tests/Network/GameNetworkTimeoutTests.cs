/*
 * Measures how long the client waits on a route by making the local server hold back its replies.
 * The routes and calls come from the route tests' table, and the expected seconds from a table
 * here that must name the same routes. A helper delays the chosen routes, calls them together and
 * reports which succeeded; the main test runs it with two delays that separate the three time-out
 * lengths. Save, which has no row in the shared table, is tested alone.
 */
using Tilevale.Platform;
using Tilevale.Framework;
using Tilevale.LocalServer;

namespace Tilevale.Tests.Network;

/// <summary>
/// Each route's time-out, measured against a server that answers late. One time-out second lasts 75 ms here,
/// so the 2-, 8- and 30-second routes give up after 150, 600 and 2250 ms; replies come after 350 or 1200 ms.
/// </summary>
[Collection("Real time: server time-outs")]
public class GameNetworkTimeoutTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private static readonly TimeSpan SecondLength = TimeSpan.FromMilliseconds(75);
    /// <summary>
    /// Has to stay between 150 and 600 ms, the limits of the 2- and 8-second routes, with room on
    /// both sides for a slow machine.
    /// </summary>
    private static readonly TimeSpan Late = TimeSpan.FromMilliseconds(350);
    /// <summary>
    /// Has to stay between 600 and 2250 ms, so that it parts the 8-second routes from the 30-second
    /// ones.
    /// </summary>
    private static readonly TimeSpan VeryLate = TimeSpan.FromMilliseconds(1200);

    private static readonly Dictionary<string, int> TimeoutSeconds = new(StringComparer.Ordinal)
    {
        ["Sync/save"] = 8, ["Sync/load"] = 8, ["Sync/delete"] = 8,
        ["Activity/getCurActivityInfo"] = 8, ["Activity/getBothActivitiesInfo"] = 8,
        ["Activity/updateScore"] = 30, ["Activity/getGroupRankInfo"] = 30,
        ["SunRushActivity/getCurActivityInfo"] = 30, ["SunRushActivity/getMoreActivitiesInfo"] = 30,
        ["SunRushActivity/joinRoom"] = 8, ["SunRushActivity/updateRoomScore"] = 8, ["SunRushActivity/getRoomScore"] = 8,
        ["SkyRaceActivity/getCurActivityInfo"] = 30, ["SkyRaceActivity/getBothActivitiesInfo"] = 30,
        ["SkyRaceActivity/joinRoom"] = 8, ["SkyRaceActivity/updateRoomScore"] = 8, ["SkyRaceActivity/getRoomScore"] = 8,
        ["CarRaceActivity/getBothActivitiesInfo"] = 30,
        ["CoffeeCakeActivity/getCurActivityInfo"] = 8, ["CoffeeCakeActivity/getBothActivitiesInfo"] = 8,
        ["Compensation/getCompensation"] = 2, ["Compensation/receiveCompensation"] = 2,
        ["Invitation/acceptInvitation"] = 2, ["Invitation/getInvitations"] = 2,
        ["LeagueActivity/getBothActivitiesInfo"] = 8, ["LeagueActivity/updateScore"] = 30,
        ["LeagueActivity/getGroupRankInfo"] = 30,
        ["PKActivity/getBothPKActivitiesInfo"] = 8, ["PKActivity/updatePKActivityScore"] = 30,
        ["PKActivity/getPKActivityGroupRankInfo"] = 30,
        ["BalloonActivity/getBothActivitiesInfo"] = 30,
        ["Purchase/recordPurchase"] = 8,
    };

    private readonly LocalServerFixture fx;

    public GameNetworkTimeoutTests(LocalServerFixture fx)
    {
        this.fx = fx;
        fx.Reset();
    }

    /// <summary>
    /// Built here because the fixture's ordinary client stretches a second to four real ones, under
    /// which neither delay would cause a time-out.
    /// </summary>
    private GameNetwork Client() =>
        new(new TestServerEnvironment(fx.Server.BaseUrl), new NetworkOptions { SecondLength = SecondLength });

    // Calls every route whose time-out is in the given set at once, each answered after the delay; true where the call succeeded.
    private async Task<Dictionary<string, bool>> CallLate(TimeSpan delay, Func<int, bool> timeouts)
    {
        // Drops the delays of the previous round, which would otherwise stay on routes this round
        // does not choose.
        fx.Reset();
        var client = Client();
        var calls = GameNetworkRouteTests.Calls()
            .Select(row => ((string)row[0], (Func<GameNetwork, Task>)row[1]))
            .Where(c => timeouts(TimeoutSeconds[c.Item1]))
            .ToList();
        // Delays are set before the first call starts, so no request can slip through undelayed.
        foreach (var (route, _) in calls) fx.Server.Faults.Set(route, FaultKind.Delay, delay: delay);
        // The calls overlap, so a round lasts about as long as its slowest call and not the sum of
        // them.
        var outcomes = await Task.WhenAll(calls.Select(async c =>
        {
            // Whatever exception a call throws counts as a failure, so one refused call does not
            // end the round for the others.
            try { await c.Item2(client); return (c.Item1, true); }
            catch (Exception) { return (c.Item1, false); }
        }));
        return outcomes.ToDictionary(o => o.Item1, o => o.Item2);
    }

    [Fact]
    public async Task EachRouteWaitsItsOwnTimeOut()
    {
        // Checked first, because the helper looks up the seconds by route and would stop with a
        // missing key instead of showing which routes differ.
        Assert.Equal(GameNetworkRouteTests.Calls().Select(row => (string)row[0]).Order(), TimeoutSeconds.Keys.Order());

        await CallLate(TimeSpan.Zero, _ => true); // warms up connections and handlers
        var late = await CallLate(Late, _ => true);
        // The comparison with 2 binds before the equality, so success must match a longer limit:
        // Sync/save (600 ms) has to succeed, Sync/getInvitations-style 2-second calls (150 ms)
        // have to fail.
        foreach (var (route, ok) in late)
            Assert.True(ok == TimeoutSeconds[route] > 2, $"{route} answered after 350 ms: {(ok ? "succeeded" : "failed")}");

        // The 2-second routes are left out, having already been tried against the shorter delay.
        var veryLate = await CallLate(VeryLate, t => t > 2);
        foreach (var (route, ok) in veryLate)
            Assert.True(ok == TimeoutSeconds[route] > 8, $"{route} answered after 1200 ms: {(ok ? "succeeded" : "failed")}");
    }

    [Fact]
    public async Task SaveWaitsThirtySeconds()
    {
        // The reply comes 16 of the client's seconds late (1200 / 75), past an 8-second limit and
        // within a 30-second one.
        fx.Server.Faults.Set("Save", FaultKind.Delay, delay: VeryLate);
        Assert.NotEqual("", await Client().Save("k", new System.Text.Json.Nodes.JsonObject(), false));
    }
}
