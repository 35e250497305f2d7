/*
 * Checks what the game's network client puts on the wire by calling a real local server and
 * reading the server's own request log. A shared table pairs a route with a client call and the
 * exact JSON it must send; one theory runs the rows one by one, and another test compares the
 * table's routes with those the server serves. Save is tested apart because it can merge extra
 * members into the caller's object. The server outlives a single test, so the constructor resets
 * it before the test body runs.
 */
using Tilevale.Platform;
using System.Text.Json.Nodes;
using Tilevale.Framework;
using Tilevale.Rewards;

namespace Tilevale.Tests.Network;

public class GameNetworkRouteTests : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this run exists by the time Reset
    /// puts the test keys in force.
    /// </summary>
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Shared by the tests of this class, so the request log and the faults in it carry over unless
    /// they are reset.
    /// </summary>
    private readonly LocalServerFixture fx;

    public GameNetworkRouteTests(LocalServerFixture fx)
    {
        this.fx = fx;
        // Empties the request log. Without this, requests of an earlier test would be counted by
        // Assert.Single and shift the indexes into the log.
        fx.Reset();
    }

    /// <summary>
    /// Rows hold the route, the call and the exact body, compared as text, so member order counts.
    /// AcceptInvitation, for instance, takes the invitee first but sends inviterId first. The
    /// time-out tests reuse the routes and calls as dictionary keys and work items, so a route may
    /// appear once only, and a new row also needs an entry in their table of seconds.
    /// </summary>
    public static TheoryData<string, Func<GameNetwork, Task>, string> Calls() => new()
    {
        { "Sync/save", n => n.SyncSave(new SyncSocialAllData { socialId = "s1", socialType = 2, data = "{}", displayData = "d" }),
            """{"socialId":"s1","socialType":2,"data":"{}","displayData":"d"}""" },
        { "Sync/load", n => n.SyncLoad("s1", 2), """{"socialId":"s1","socialType":2}""" },
        { "Sync/delete", n => n.SyncDelete("s1", 2), """{"socialId":"s1","socialType":2}""" },
        { "Activity/getCurActivityInfo", n => n.GetCurRankInfo(), "{}" },
        { "Activity/getBothActivitiesInfo", n => n.GetBothRankInfo(), "{}" },
        { "Activity/updateScore", n => n.UpdateScore("p1", 1, 40), """{"playerId":"p1","times":1,"score":40}""" },
        { "Activity/getGroupRankInfo", n => n.GetGroupRankInfo("p1", 1), """{"playerId":"p1","times":1}""" },
        { "SunRushActivity/getCurActivityInfo", n => n.GetSunRushInfo("p1"), """{"playerId":"p1"}""" },
        { "SunRushActivity/getMoreActivitiesInfo", n => n.GetMoreSunRushInfo("p1"), """{"playerId":"p1"}""" },
        { "SunRushActivity/joinRoom", n => n.JoinRoom("p1", 12), """{"playerId":"p1","level":12}""" },
        { "SunRushActivity/updateRoomScore", n => n.UpdateRoomScore("p1", 3), """{"playerId":"p1","score":3}""" },
        { "SunRushActivity/getRoomScore", n => n.GetRoomScore("p1"), """{"playerId":"p1"}""" },
        { "SkyRaceActivity/getCurActivityInfo", n => n.GetSkyRaceInfo(), "{}" },
        { "SkyRaceActivity/getBothActivitiesInfo", n => n.GetBothSkyRaceInfo(), "{}" },
        { "SkyRaceActivity/joinRoom", n => n.JoinSkyRace("p1", 12, 30), """{"playerId":"p1","level":12,"target":30}""" },
        { "SkyRaceActivity/updateRoomScore", n => n.UpdateSkyRaceScore("p1", 5), """{"playerId":"p1","score":5}""" },
        { "SkyRaceActivity/getRoomScore", n => n.GetSkyRaceScore("p1"), """{"playerId":"p1"}""" },
        { "CarRaceActivity/getBothActivitiesInfo", n => n.GetBothCarRaceInfo(), "{}" },
        { "CoffeeCakeActivity/getCurActivityInfo", n => n.GetCoffeeCakeInfo(), "{}" },
        { "CoffeeCakeActivity/getBothActivitiesInfo", n => n.GetBothCoffeeCakeInfo(), "{}" },
        { "Compensation/getCompensation", n => n.GetCompensation("p1"), """{"playerId":"p1"}""" },
        { "Compensation/receiveCompensation",
            n => n.ReceiveCompensation("p1", [new ReceivedCompensation { id = 7, time = 1700000000123 }, new ReceivedCompensation { id = 3, time = 5 }]),
            """{"playerId":"p1","compensations":[{"id":7,"time":1700000000123},{"id":3,"time":5}]}""" },
        { "Invitation/acceptInvitation", n => n.AcceptInvitation("invitee", "inviter"), """{"inviterId":"inviter","inviteeId":"invitee"}""" },
        { "Invitation/getInvitations", n => n.GetInvitations("inviter"), """{"inviterId":"inviter"}""" },
        { "LeagueActivity/getBothActivitiesInfo", n => n.GetBothLeagueInfo(), "{}" },
        { "LeagueActivity/updateScore", n => n.UpdateLeagueScore("p1", 2, 3, 40, 99),
            """{"playerId":"p1","times":2,"league":3,"level":40,"score":99}""" },
        { "LeagueActivity/getGroupRankInfo", n => n.GetLeagueGroupRankInfo("p1", 2), """{"playerId":"p1","times":2}""" },
        { "PKActivity/getBothPKActivitiesInfo", n => n.getBothPKActivitiesInfo(), "{}" },
        { "PKActivity/updatePKActivityScore", n => n.UpdatePKScore("p1", 4, 8), """{"playerId":"p1","times":4,"score":8}""" },
        { "PKActivity/getPKActivityGroupRankInfo", n => n.GetPKGroupRankInfo("p1", 4), """{"playerId":"p1","times":4}""" },
        { "BalloonActivity/getBothActivitiesInfo", n => n.GetBothBalloonActivity(), "{}" },
        { "Purchase/recordPurchase", n => n.RecordPurchase("p1", "T.1", "coins1", "c1"),
            """{"playerId":"p1","transactionId":"T.1","productId":"coins1","claim":"c1"}""" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task EachRouteSendsItsMembersInOrder(string route, Func<GameNetwork, Task> call, string expected)
    {
        await call(fx.Client());
        // Exactly one logged request is required, so a call that sends nothing or repeats itself
        // fails here before its content is compared.
        var sent = Assert.Single(fx.Server.Requests.All());
        Assert.Equal(route, sent.Route);
        Assert.Equal(expected, sent.Json);
    }

    /// <summary>
    /// Works in both directions: a route the server gains without a row in the table fails, and so
    /// does a row whose route the server does not serve. Save and registration are appended by hand
    /// because they have no row.
    /// </summary>
    [Fact]
    public void EveryServerGameRouteIsCalledByTheClient()
    {
        // Registration is the client's own step before its first call as a player.
        var covered = Calls().Select(row => (string)row[0]).Append("Save").Append(Tilevale.Protocol.WireRoutes.Register).ToHashSet();
        // Cross-promotion routes are left out of the comparison, so a change to them goes
        // unnoticed here.
        var served = fx.Server.Routes.Where(r => !r.StartsWith("CrossPromotion/")).ToHashSet();
        // Sets have no dependable order, so both sides are sorted before they are compared as
        // sequences.
        Assert.Equal(served.Order(), covered.Order());
    }

    [Theory]
    [InlineData("GP")]
    [InlineData("Amazon")]
    public async Task SaveMergesTheExtraInfoIntoTheCallersObject(string store)
    {
        // Starts with a member of its own, to show that the merge adds to the object and keeps
        // what was there.
        var value = new JsonObject { ["group"] = "B" };
        string reply = await fx.Client("p9", store).Save("abGroup", value, true);

        Assert.Equal("""{"result":true}""", reply);
        var sent = Assert.Single(fx.Server.Requests.ForRoute("Save"));
        // Three dollar signs make three braces the mark of an inserted value, so the two closing
        // braces that end the JSON stay plain text. The version 85 comes from the test
        // environment, the platform from the store given to the client.
        Assert.Equal($$$"""{"playerId":"p9","key":"abGroup","value":{"group":"B","iapPlatform":"{{{store}}}","version":85}}""", sent.Json);
        // The caller's own object has changed too, not just a copy that was sent; code that reuses
        // the object after a save sees the added members.
        Assert.Equal($$$"""{"group":"B","iapPlatform":"{{{store}}}","version":85}""", JsonUtil.Text(value));
    }

    [Fact]
    public async Task SaveWithoutExtraReplacesNothingAndOldExtraMembersAreOverwritten()
    {
        await fx.Client().Save("k", new JsonObject { ["a"] = 1 }, false);
        // An existing version member is overwritten where it stands, while iapPlatform is new and
        // goes to the end: version 1, a 2 becomes version 85, a 2, iapPlatform GP.
        await fx.Client().Save("k", new JsonObject { ["version"] = 1, ["a"] = 2 }, true);
        // The saves were awaited one after the other, so the log holds them in call order.
        var sent = fx.Server.Requests.ForRoute("Save");
        Assert.Equal("""{"playerId":"p1","key":"k","value":{"a":1}}""", sent[0].Json);
        Assert.Equal("""{"playerId":"p1","key":"k","value":{"version":85,"a":2,"iapPlatform":"GP"}}""", sent[1].Json);
    }
}
