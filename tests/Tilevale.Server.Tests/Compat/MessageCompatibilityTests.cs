using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Protocol;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests.Compat;

/// <summary>
/// Every route's request and reply as the game's client and the server wrote them before the protocol's JSON
/// moved to System.Text.Json (Compat/Messages, one pair per route), and the JSON the server kept in its tables
/// (Compat/Stored). Each is read by today's code with every value kept and written back as it was, and today's
/// server answers each request.
/// </summary>
public class MessageCompatibilityTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Compat");

    /// <summary>What each route's "result" is read as by the game.</summary>
    private static readonly Dictionary<string, Type> Results = new(StringComparer.Ordinal)
    {
        [WireRoutes.Register] = typeof(JsonObject),
        ["Activity/getCurActivityInfo"] = typeof(ActivityInfo),
        ["SunRushActivity/getCurActivityInfo"] = typeof(ActivityInfo),
        ["SkyRaceActivity/getCurActivityInfo"] = typeof(ActivityInfo),
        ["CoffeeCakeActivity/getCurActivityInfo"] = typeof(ActivityInfo),
        ["Activity/getBothActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["SkyRaceActivity/getBothActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["CarRaceActivity/getBothActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["CoffeeCakeActivity/getBothActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["LeagueActivity/getBothActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["BalloonActivity/getBothActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["PKActivity/getBothPKActivitiesInfo"] = typeof(BothActivitiesInfo),
        ["SunRushActivity/getMoreActivitiesInfo"] = typeof(ActivityInfo[]),
        ["Activity/updateScore"] = typeof(UpdateScoreResult),
        ["Activity/getGroupRankInfo"] = typeof(GroupPlayerRankInfo[]),
        ["LeagueActivity/updateScore"] = typeof(UpdateLeagueScoreResult),
        ["LeagueActivity/getGroupRankInfo"] = typeof(GroupPlayerRankInfo[]),
        ["PKActivity/updatePKActivityScore"] = typeof(UpdateLeagueScoreResult),
        ["PKActivity/getPKActivityGroupRankInfo"] = typeof(GroupPlayerRankInfo[]),
        ["SunRushActivity/joinRoom"] = typeof(JoinInfo),
        ["SunRushActivity/updateRoomScore"] = typeof(PlayerScore[]),
        ["SunRushActivity/getRoomScore"] = typeof(PlayerScore[]),
        ["SkyRaceActivity/joinRoom"] = typeof(ActivityInfo),
        ["SkyRaceActivity/updateRoomScore"] = typeof(PlayerScoreRank),
        ["SkyRaceActivity/getRoomScore"] = typeof(PlayerScoreRank),
        ["Compensation/getCompensation"] = typeof(WireCompensation[]),
        ["Compensation/receiveCompensation"] = typeof(int[]),
        ["Invitation/acceptInvitation"] = typeof(bool),
        ["Invitation/getInvitations"] = typeof(int),
        ["Sync/save"] = typeof(bool),
        ["Sync/load"] = typeof(SyncSocialAllData),
        ["Sync/delete"] = typeof(bool),
        ["Save"] = typeof(bool),
        [WireRoutes.RecordPurchase] = typeof(PurchaseRecordResult),
        ["CrossPromotion/getBasicInfo"] = typeof(JsonObject),
        ["CrossPromotion/getAdInfos"] = typeof(JsonArray),
    };

    public static TheoryData<string> Routes() => new(WireRoutes.All);

    private static string FileOf(string route, string part) => Path.Combine(Folder, "Messages", route.Replace('/', '.') + "." + part + ".json");

    private static string Text(string route, string part) => File.ReadAllText(FileOf(route, part));

    /// <summary>The routes of the protocol without a request and reply kept, or without a result type above.</summary>
    private static string[] Missing(IEnumerable<string> routes) => routes
        .Where(r => !File.Exists(FileOf(r, "request")) || !File.Exists(FileOf(r, "reply")) || !Results.ContainsKey(r))
        .ToArray();

    [Fact]
    public void EveryRouteHasItsRequestAndReplyKept()
    {
        Assert.Equal([], Missing(WireRoutes.All));
        // The check names a route it has nothing of.
        Assert.Equal(["Activity/someNewRoute"], Missing([.. WireRoutes.All, "Activity/someNewRoute"]));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachRequestReadsWithEveryValueAndWritesBackAsItWas(string route)
    {
        string kept = Text(route, "request");
        var read = RequestReader.ParseObject(kept);
        using var original = JsonDocument.Parse(kept);
        Assert.True(JsonNode.DeepEquals(JsonSerializer.SerializeToNode(original.RootElement), read), route + " read as " + read.ToJsonString());
        Assert.Equal(kept, WireJson.Write(read));
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachReplyReadsIntoItsRecordWithEveryValueAndTheServerWritesItAsItWas(string route)
    {
        foreach (string file in new[] { FileOf(route, "reply") }.Concat(Variants(route)))
        {
            string kept = File.ReadAllText(file);
            var result = JsonNode.Parse(kept)!.AsObject()["result"];
            var typed = JsonSerializer.Deserialize(WireJson.Write(result), Results[route], WireJson.Options);
            // Every value of the kept reply is in the record, and the server's writer gives the same text.
            var again = GameRules.Of(typed);
            Assert.True(JsonNode.DeepEquals(result, again), $"{Path.GetFileName(file)}: read back as {WireJson.Write(again)}");
            Assert.Equal(kept, WireJson.Write(new JsonObject { ["result"] = again }));
        }
    }

    // Other replies of a route kept beside its first (a registration that gave a fresh id).
    private static IEnumerable<string> Variants(string route) =>
        Directory.GetFiles(Path.Combine(Folder, "Messages"), route.Replace('/', '.') + ".*.reply.json");

    [Fact]
    public async Task TodaysServerAnswersEveryKeptRequest()
    {
        await using var t = await TestServer.Start();
        var c = t.Client;
        var failures = new List<string>();
        // A registration is signed with the key it registers, whose private half was never kept: it is sent with a
        // key of this test's own in the place of the kept one, for an id of its own (the kept id is the other
        // requests' caller, registered by the client).
        string key = WireAuth.NewDeviceKey();
        var registration = RequestReader.ParseObject(Text(WireRoutes.Register, "request"));
        registration[WireAuth.PublicKeyMember] = WireAuth.PublicKeyOf(key);
        registration["playerId"] = "kept-registration-1";
        var (status, identity) = await WireClient.Read(await c.PostMessage(WireRoutes.Register, WireJson.Write(registration),
            new Proof((string)registration["playerId"]!, key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce())));
        if (status != HttpStatusCode.OK || identity is not JsonObject) failures.Add($"{WireRoutes.Register}: {(int)status}");

        foreach (string route in WireRoutes.All.Where(r => r != WireRoutes.Register))
        {
            var reply = await c.PostSigned(route, Text(route, "request"));
            if (reply.StatusCode != HttpStatusCode.OK)
            {
                failures.Add($"{route}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
                continue;
            }
            var (_, result) = await WireClient.Read(reply);
            try
            {
                JsonSerializer.Deserialize(WireJson.Write(result), Results[route], WireJson.Options);
            }
            catch (JsonException e)
            {
                failures.Add($"{route}: the reply does not read as {Results[route].Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheStoredJsonReadsAndIsWrittenAsItWas()
    {
        string rewards = File.ReadAllText(Path.Combine(Folder, "Stored", "mail.rewards.json"));
        var read = WireJson.Read<WireReward[]>(rewards)!;
        Assert.Equal([(1, 500), (3, 2)], read.Select(r => (r.type, r.count)));
        Assert.Equal(rewards, SqlStore.RewardsJson(read.Select(r => (r.type, r.count))));

        // A kept value of the "Save" route is the message's "value" written back.
        string value = File.ReadAllText(Path.Combine(Folder, "Stored", "player_values.value.json"));
        var sent = RequestReader.ParseObject(Text("Save", "request"))["value"]!;
        Assert.Equal(value, WireJson.Write(sent));
        Assert.Equal(value, WireJson.Write(RequestReader.ParseObject(value)));

        // A kept cloud save still shows whose player record it holds (a registration re-keys an id by it).
        string data = File.ReadAllText(Path.Combine(Folder, "Stored", "cloud_saves.data.json"));
        string holder = (string)JsonNode.Parse(data)!["PlayerData"]!["Id"]!;
        Assert.True(IdentityRoutes.SaveHoldsPlayer(data, holder));
        Assert.False(IdentityRoutes.SaveHoldsPlayer(data, holder + "-other"));
    }
}
