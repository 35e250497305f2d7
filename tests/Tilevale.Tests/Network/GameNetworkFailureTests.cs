/*
 * Sets faults on a local server and checks what GameNetwork gives its callers when replies fail,
 * come late, lack members or arrive out of order. A test arms the fault for a route first, then
 * calls the client method that uses that route, and often counts the requests the server recorded.
 * The first class covers failures and second tries, the second covers missing members, reply order
 * and held routes. The server is shared by the cases of a class, so each constructor resets it.
 */
using Tilevale.Platform;
using System.Security.Cryptography;
using Tilevale.Framework;
using Tilevale.LocalServer;

namespace Tilevale.Tests.Network;

public class GameNetworkFailureTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private readonly LocalServerFixture fx;

    public GameNetworkFailureTests(LocalServerFixture fx)
    {
        this.fx = fx;
        fx.Reset();
    }

    /// <summary>
    /// The score updates that GameNetwork itself tries twice. Each route must match the call beside
    /// it, since the fault and the request count both go by the route.
    /// </summary>
    public static TheoryData<string, Func<GameNetwork, Task>> TwoTryRoutes() => new()
    {
        { "Activity/updateScore", n => n.UpdateScore("p1", 1, 10) },
        { "LeagueActivity/updateScore", n => n.UpdateLeagueScore("p1", 1, 2, 30, 10) },
        { "PKActivity/updatePKActivityScore", n => n.UpdatePKScore("p1", 1, 10) },
    };

    [Theory]
    [MemberData(nameof(TwoTryRoutes))]
    public async Task ScoreUpdateSucceedsOnTheSecondTry(string route, Func<GameNetwork, Task> call)
    {
        // Only the first request fails, so the call must complete without an exception and leave
        // two requests behind.
        fx.Server.Faults.Set(route, FaultKind.Http500, times: 1);
        await call(fx.Client());
        Assert.Equal(2, fx.Server.Requests.ForRoute(route).Count);
    }

    [Theory]
    [MemberData(nameof(TwoTryRoutes))]
    public async Task ScoreUpdateFailsAfterTwoFailedTries(string route, Func<GameNetwork, Task> call)
    {
        // Two faults use up both tries. The caller then sees the general message and not the
        // decoding error, and the count of two shows that no third try is made.
        fx.Server.Faults.Set(route, FaultKind.NotBase64, times: 2);
        var e = await Assert.ThrowsAnyAsync<Exception>(() => call(fx.Client()));
        Assert.Equal("UpdateScore Failed", e.Message);
        Assert.Equal(2, fx.Server.Requests.ForRoute(route).Count);
    }

    [Fact]
    public async Task ScoreUpdateTimingOutTwiceFailsWithoutWaitingForTheServer()
    {
        // The server would hold each reply for 20 seconds, far longer than the fast client waits,
        // so both tries end by the client's time-out.
        fx.Server.Faults.Set("Activity/updateScore", FaultKind.Delay, delay: TimeSpan.FromSeconds(20));
        var e = await Assert.ThrowsAnyAsync<Exception>(() => fx.FastTimeoutClient().UpdateScore("p1", 1, 10));
        Assert.Equal("UpdateScore Failed", e.Message);
        Assert.Equal(2, fx.Server.Requests.ForRoute("Activity/updateScore").Count);
    }

    [Fact]
    public async Task SecondTryReturnsTheSecondResult()
    {
        // The first reply cannot be decrypted and the second is normal; positive group and rank
        // values show that the second reply's content reaches the caller.
        fx.Server.Faults.Set("Activity/updateScore", FaultKind.WrongKey, times: 1);
        var r = await fx.Client("p-two").UpdateScore("p-two", 1, 10, level: 20);
        Assert.NotNull(r);
        Assert.True(r!.groupId > 0);
        Assert.True(r.myRank > 0);
    }

    [Theory]
    [InlineData(FaultKind.Http500, typeof(NetworkException), "Network PostJson Error")]
    [InlineData(FaultKind.Delay, typeof(NetworkException), "Network PostJson Error")]
    [InlineData(FaultKind.NotBase64, typeof(FormatException), null)]
    [InlineData(FaultKind.WrongKey, typeof(CryptographicException), null)]
    public async Task BrokenRepliesFailTheCall(FaultKind kind, Type expected, string? message)
    {
        fx.Server.Faults.Set("Activity/getBothActivitiesInfo", kind, delay: TimeSpan.FromSeconds(20));
        // Only the late reply needs the short time-out; the broken replies get the normal one, so a busy machine
        // never turns them into time-outs.
        var client = kind == FaultKind.Delay ? fx.FastTimeoutClient() : fx.Client();
        // ThrowsAnyAsync also accepts derived exception types, which the next check then narrows
        // to the expected family. The message is compared only for NetworkException rows; the
        // others carry the runtime's own text.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => client.GetBothRankInfo());
        Assert.IsAssignableFrom(expected, e);
        if (message != null) Assert.Equal(message, e.Message);
    }

    [Fact]
    public async Task FaultForTheFirstTriesOnlyThenAnswersNormally()
    {
        // The client does not retry this route by itself: each of the first two calls uses up one
        // fault and throws, and the third gets a real answer.
        fx.Server.Faults.Set("Activity/getCurActivityInfo", FaultKind.Http500, times: 2);
        var client = fx.Client();
        await Assert.ThrowsAsync<NetworkException>(() => client.GetCurRankInfo());
        await Assert.ThrowsAsync<NetworkException>(() => client.GetCurRankInfo());
        Assert.NotNull(await client.GetCurRankInfo());
    }

    [Theory]
    [InlineData(FaultKind.NullResult)]
    [InlineData(FaultKind.MissingResult)]
    public async Task NoResultIsNullForRecordsAndArraysAndFailsForBoolAndInt(FaultKind kind)
    {
        foreach (var route in new[] { "Activity/getBothActivitiesInfo", "Sync/load", "Activity/getGroupRankInfo", "Sync/save", "Invitation/getInvitations" })
            fx.Server.Faults.Set(route, kind);
        var client = fx.Client();

        Assert.Null(await client.GetBothRankInfo());
        Assert.Null(await client.SyncLoad("s", 1));
        Assert.Null(await client.GetGroupRankInfo("p1", 1));
        // Save and invitation results are a bool and an int, which have no null to stand for a
        // missing result, so these calls throw where the ones above return null.
        await Assert.ThrowsAsync<InvalidDataException>(() => client.SyncSave(new SyncSocialAllData { socialId = "s", socialType = 1 }));
        await Assert.ThrowsAsync<InvalidDataException>(() => client.GetInvitations("x"));
    }

    [Fact]
    public async Task UnknownMembersInTheResultAreIgnored()
    {
        fx.Server.Faults.Set("SkyRaceActivity/joinRoom", FaultKind.ExtraMembers);
        fx.Server.Faults.Set("SkyRaceActivity/getRoomScore", FaultKind.ExtraMembers);
        fx.Server.Faults.Set("Activity/getBothActivitiesInfo", FaultKind.ExtraMembers);
        var client = fx.Client("p-extra");

        var joined = await client.JoinSkyRace("p-extra", 30, 20);
        var room = await client.GetSkyRaceScore("p-extra");
        var both = await client.GetBothRankInfo();

        Assert.True(joined!.times > 0);
        Assert.Equal(5, room!.playerScores!.Length);
        Assert.InRange(room.rank, 1, 5);
        // The server's next window is numbered one after the current one, so this shows that both
        // nested records were still read correctly among the extra members.
        Assert.Equal(both!.currentActivity!.times + 1, both.nextActivity!.times);
    }

    [Fact]
    public async Task SaveReturnsEmptyOnAnyFailureAndNeverThrows()
    {
        // Three sources of failure are tried in turn: no server to reach, a server that answers
        // with an error, and a player id source that throws on the client's side. Each must come
        // back as an empty string, so a caller of Save needs no catch.
        var unreachable = new GameNetwork(new TestServerEnvironment(LocalServerFixture.UnusedLoopbackUrl()));
        Assert.Equal("", await unreachable.Save("k", new System.Text.Json.Nodes.JsonObject(), true));

        fx.Server.Faults.Set("Save", FaultKind.Http500);
        Assert.Equal("", await fx.Client().Save("k", new System.Text.Json.Nodes.JsonObject(), false));

        var noPlayer = new GameNetwork(new DeploymentServerEnvironment
        {
            PlayerIdSource = () => throw new InvalidOperationException("no player record"),
        });
        Assert.Equal("", await noPlayer.Save("k", new System.Text.Json.Nodes.JsonObject(), false));
    }

    [Fact]
    public async Task OtherRoutesAgainstAnUnreachableServerFailWithTheTransportError()
    {
        var unreachable = new GameNetwork(new TestServerEnvironment(LocalServerFixture.UnusedLoopbackUrl()));
        // ThrowsAsync demands exactly this type, so a bare transport exception let through by
        // GameNetwork would fail the test.
        var e = await Assert.ThrowsAsync<NetworkException>(() => unreachable.GetCompensation("p1"));
        Assert.Equal("Network PostJson Error", e.Message);
    }
}

/// <summary>
/// Unlike the failures above, these replies can all be read; what is tested is how they fill the
/// records and which caller receives them.
/// </summary>
public class GameNetworkReplyOrderTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private readonly LocalServerFixture fx;

    public GameNetworkReplyOrderTests(LocalServerFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        LocalServerFixture.LiftFairPlay(fx.Server);
    }

    [Fact]
    public async Task MissingMembersLeaveTheRecordsDefaults()
    {
        fx.Server.Faults.Set("Activity/getBothActivitiesInfo", FaultKind.MissingMembers);
        fx.Server.Faults.Set("SkyRaceActivity/getRoomScore", FaultKind.MissingMembers);
        var client = fx.Client("p-miss");
        // The player joins first so that there is a room to ask about; the nulls and the zero rank
        // below then come from the members left out of the reply.
        await client.JoinSkyRace("p-miss", 30, 20);

        var both = (await client.GetBothRankInfo())!;
        var room = (await client.GetSkyRaceScore("p-miss"))!;

        Assert.Null(both.currentActivity);
        Assert.Null(both.nextActivity);
        Assert.Null(room.playerScores);
        Assert.Equal(0, room.rank);
    }

    [Fact]
    public async Task RepliesOutOfOrderReachEachCallerWithItsOwnResult()
    {
        // Only the first update is held back, so the second can overtake it.
        fx.Server.Faults.Set("SunRushActivity/updateRoomScore", FaultKind.OutOfOrder, times: 1, delay: TimeSpan.FromSeconds(20));
        var client = fx.Client("p-order");
        Assert.True((await client.JoinRoom("p-order", 120))!.joined);
        Assert.True((await client.JoinRoom("p-order2", 120))!.joined);

        // The second update is sent only after the server has recorded the first, which makes sure
        // that the fault falls on the first one.
        var first = client.UpdateRoomScore("p-order", 3);
        while (fx.Server.Requests.ForRoute("SunRushActivity/updateRoomScore").Count == 0) await Task.Delay(5);
        var second = client.UpdateRoomScore("p-order2", 7);

        // The later request must finish first. The scores 3 and 7 then show that each task got the
        // reply to its own request although the order was reversed.
        Assert.Same(second, await Task.WhenAny(first, second));
        var late = (await first)!;
        var early = (await second)!;
        Assert.Equal(3, late.Single(r => r.playerId == "p-order").score);
        Assert.Equal(7, early.Single(r => r.playerId == "p-order2").score);
    }

    [Fact]
    public async Task AHeldRouteIsHandledOnlyOnceReleased_AndOtherRoutesAreNotHeld()
    {
        const string held = "SunRushActivity/updateRoomScore";
        var client = fx.Client("p-hold");
        Assert.True((await client.JoinRoom("p-hold", 120))!.joined);
        Task<PlayerScore[]?> update;
        using (fx.Server.Faults.Hold(held))
        {
            // A route can be held only once at a time; a second hold throws and leaves the first
            // in force.
            Assert.Throws<InvalidOperationException>(() => fx.Server.Faults.Hold(held));
            update = client.UpdateRoomScore("p-hold", 4);
            while (fx.Server.Requests.ForRoute(held).Count == 0) await Task.Delay(5);
            // Another route is answered meanwhile, and the held one is not, however long it waits.
            Assert.True((await client.JoinRoom("p-hold2", 120))!.joined);
            // A wait of 300 ms stands in for a long one: if the update finished within it, WhenAny
            // would return the update and the check would fail.
            Assert.NotSame(update, await Task.WhenAny(update, Task.Delay(300)));
        }
        // Leaving the using block released the route, so the waiting update can now complete;
        // awaiting it inside the block would hang.
        Assert.Equal(4, (await update)!.Single(r => r.playerId == "p-hold").score);
        // Released: the route is not held any more.
        Assert.Equal(5, (await client.UpdateRoomScore("p-hold", 5))!.Single(r => r.playerId == "p-hold").score);
    }
}
