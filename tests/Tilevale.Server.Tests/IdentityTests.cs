using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Protocol;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>Registration of device keys: the same key again, a lost reply, a server-made id, the ids of before
/// (with and without their owner's evidence), a re-key through the account, and registrations per address.</summary>
public class IdentityTests
{
    public static TheoryData<string> Engines() => TestDatabases.Engines();

    private static async Task<(HttpStatusCode status, JsonNode? result, string reply)> Register(WireClient c, string? id, string key,
        string? account = null, string? legacy = null)
    {
        var reply = await c.PostRegistration(id, key, account, legacy);
        if (reply.StatusCode != HttpStatusCode.OK) return (reply.StatusCode, null, await reply.Content.ReadAsStringAsync());
        var (status, result) = await WireClient.Read(reply);
        return (status, result, "");
    }

    private static async Task<HttpStatusCode> Ask(WireClient c, string player, string key, string route = "Activity/getCurActivityInfo", string json = "{}")
    {
        var proof = new Proof(player, key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce());
        return (await c.PostMessage(route, json, proof)).StatusCode;
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AKeyRegisteredOnceIsTheSameIdentityWhenItsReplyIsLost(string engine)
    {
        await using var t = await TestServer.StartOn(engine);
        var c = t.Client;
        string key = WireAuth.NewDeviceKey();
        // The reply of the first registration is lost: the retry with the same key gets the same identity.
        t.Server.Faults.Set(WireRoutes.Register, FaultKind.Http500, 1, TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.InternalServerError, (await c.PostRegistration("device-1", key)).StatusCode);
        var (status, result, _) = await Register(c, "device-1", key);
        Assert.Equal((HttpStatusCode.OK, "device-1"), (status, (string?)result?["playerId"]));
        Assert.Equal(WireAuth.PublicKeyOf(key), await t.Server.Store.PlayerKey("device-1"));
        Assert.Equal(HttpStatusCode.OK, await Ask(c, "device-1", key));
        // The server keeps the public key only: nothing it holds or logs is the device key.
        Assert.DoesNotContain(t.LogLines(), l => l.Contains(key));
        Assert.NotEqual(key, await t.Server.Store.PlayerKey("device-1"));

        // No proposed id: the server makes one for the key.
        var (_, made, _) = await Register(c, null, WireAuth.NewDeviceKey());
        Assert.Matches("^[0-9a-f]{32}$", (string?)made?["playerId"]);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task APlayerOfTheOlderSecretsMovesToItsKeyWithItsSecretAndKeepsItsRows(string engine)
    {
        await using var t = await TestServer.StartOn(engine);
        var c = t.Client;
        string secret = WireAuth.NewSecret();
        await t.Server.Store.AddPlayer("vet-1", Convert.ToBase64String(WireAuth.KeyOf(secret)), TestServer.StartTime - 1000);
        await t.Server.Store.PutValue("vet-1", "k", "{\"v\":1}", ValueCap.Default);
        string key = WireAuth.NewDeviceKey();
        var (status, result, _) = await Register(c, "vet-1", key, legacy: secret);
        Assert.Equal((HttpStatusCode.OK, "vet-1", null), (status, (string?)result?["playerId"], (bool?)result?["fresh"]));
        Assert.Equal(new PlayerRecord(WireAuth.PublicKeyOf(key), null, TestServer.StartTime - 1000), await t.Server.Store.FindPlayer("vet-1"));
        Assert.Equal("{\"v\":1}", await t.Server.Store.GetValue("vet-1", "k"));
        Assert.DoesNotContain(t.LogLines(), l => l.Contains(secret));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AnIdFromBeforeSecretsIsClaimedThroughTheAccountThatSavedItAndOtherwiseStartsFresh(string engine)
    {
        await using var t = await TestServer.StartOn(engine);
        var c = t.Client;
        var place = new SeatPlace(0, 0, 0, 30, TestServer.StartTime, TestServer.StartTime + TestServer.Hour);
        await t.Server.Store.SeatAndReport(EventFamilies.Tournament, 1, 0, "legacy-1", place, new ScoreReport(40, ScoreMode.Monotonic, 0, 1000), TestServer.StartTime);
        await t.Server.Store.SaveCloud(new CloudSave("acct-legacy", 1, """{"PlayerData":{"Id":"legacy-1"}}""", "{}"), 1);

        // Without evidence: a fresh id, and the old rows stay the old id's.
        var (_, fresh, _) = await Register(c, "legacy-1", WireAuth.NewDeviceKey(), TestKeys.AccountToken("acct-other"));
        Assert.NotEqual("legacy-1", (string?)fresh?["playerId"]);
        Assert.True((bool?)fresh?["fresh"]);
        Assert.Null(await t.Server.Store.FindPlayer("legacy-1"));

        // The holder of the account whose save holds the player's record claims it, rows and all.
        string key = WireAuth.NewDeviceKey();
        var (status, claimed, _) = await Register(c, "legacy-1", key, TestKeys.AccountToken("acct-legacy"));
        Assert.Equal((HttpStatusCode.OK, "legacy-1"), (status, (string?)claimed?["playerId"]));
        var rows = new JsonArray();
        var proof = new Proof("legacy-1", key, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce());
        var (_, got) = await WireClient.Read(await c.PostMessage("Activity/getGroupRankInfo", WireJson.Write(new { playerId = "legacy-1", times = 1 }), proof));
        Assert.Equal(40, (int)got!.AsArray().Single(r => (string)r!["playerId"]! == "legacy-1")!["score"]!);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ARestoreOnAnotherDeviceReKeysTheIdThroughTheAccount(string engine)
    {
        await using var t = await TestServer.StartOn(engine);
        var c = t.Client;
        string first = WireAuth.NewDeviceKey(), second = WireAuth.NewDeviceKey();
        await c.Register("roamer-1", first);
        string token = TestKeys.AccountToken("acct-roamer");
        var save = new Proof("roamer-1", first, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce(), token);
        Assert.Equal(HttpStatusCode.OK, (await c.PostMessage("Sync/save", WireJson.Write(new { socialId = "acct-roamer", socialType = 1, data = "d" }), save)).StatusCode);

        // The new device's key without the account is refused, with the reason; with it the id moves to the new key.
        var (refused, _, reply) = await Register(c, "roamer-1", second);
        Assert.Equal((HttpStatusCode.Forbidden, GameRules.OtherKeyReply), (refused, reply));
        var (status, result, _) = await Register(c, "roamer-1", second, token);
        Assert.Equal((HttpStatusCode.OK, "roamer-1"), (status, (string?)result?["playerId"]));
        Assert.Equal(HttpStatusCode.OK, await Ask(c, "roamer-1", second));
    }

    // An upload made before the stored one (a replay past its nonce, or a device whose clock runs behind) is refused
    // unless the player chose to replace the stored save; a replaced save is the upload's.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AnUploadOlderThanTheStoredSaveGoesInOnlyWhenThePlayerChoseToReplaceIt(string engine)
    {
        await using var t = await TestServer.StartOn(engine);
        var c = t.Client;
        string key = WireAuth.NewDeviceKey(), token = TestKeys.AccountToken("acct-older");
        await c.Register("saver-1", key);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        async Task<HttpResponseMessage> Upload(string data, long at, bool? replace = null) =>
            await c.PostMessage("Sync/save", replace is bool r
                    ? WireJson.Write(new { socialId = "acct-older", socialType = 1, data, replaceNewer = r })
                    : WireJson.Write(new { socialId = "acct-older", socialType = 1, data }),
                new Proof("saver-1", key, at, WireAuth.NewNonce(), token));
        Assert.Equal(HttpStatusCode.OK, (await Upload("newer", now)).StatusCode);

        foreach (bool? replace in new bool?[] { null, false })
        {
            var refused = await Upload("older", now - 60_000, replace);
            Assert.Equal((HttpStatusCode.Conflict, GameRules.NewerCloudSaveReply), (refused.StatusCode, await refused.Content.ReadAsStringAsync()));
            Assert.Equal("newer", (await t.Server.Store.LoadCloud("acct-older", 1))!.Data);
        }
        Assert.Equal(HttpStatusCode.OK, (await Upload("chosen", now - 60_000, true)).StatusCode);
        var kept = (await t.Server.Store.LoadCloud("acct-older", 1))!;
        Assert.Equal(("chosen", "saver-1"), (kept.Data, kept.SavedBy));
    }

    // An invitee credits its inviter once the server's own record shows it played over days: not on acceptance, not
    // on a first report of a high level the same day, and then on every server of the database.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AnInvitationIsCreditedOnlyOnceTheInviteeHasPlayedForADay(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await TestServer.Start(db.Connection);
        await using var two = await TestServer.Start(db.Connection);
        // Clients of either server that share the players' keys (one database).
        var c = new WireClient(one.Server.BaseUrl, database: db.Connection);
        async Task<int> Credited(TestServer t)
        {
            var client = new WireClient(t.Server.BaseUrl, database: db.Connection);
            var (_, count) = await WireClient.Read(await client.PostMessage("Invitation/getInvitations",
                WireJson.Write(new { inviterId = "host-1" }), await client.ProofFor("host-1")));
            return (int)count!;
        }
        async Task Play(int level) =>
            await c.PostMessage("SunRushActivity/joinRoom", WireJson.Write(new { playerId = Guest, level }), await c.ProofFor(Guest));
        await c.ProofFor("host-1");
        var accepted = await c.PostMessage("Invitation/acceptInvitation", WireJson.Write(new { inviterId = "host-1", inviteeId = Guest }),
            await c.ProofFor(Guest));
        Assert.True((bool)(await WireClient.Read(accepted)).result!);
        Assert.Equal(0, await Credited(one));
        await Play(100_000);
        Assert.Equal(0, await Credited(two));
        // Two days on, its level risen at the game's pace: credited, on either server.
        one.Now += 2 * 24 * Hour;
        two.Now = one.Now;
        await Play(12);
        Assert.Equal((1, 1), (await Credited(one), await Credited(two)));
    }

    private const long Hour = 3600 * 1000;

    // An invitee that registered just now (not made a player of long standing by the test client).
    private const string Guest = WireClient.NewcomerPrefix + "guest";

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task OneAddressRegistersOnlySoManyNewIdsAMinuteOnEveryServer(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await TestServer.Start(db.Connection, registrationsPerMinute: 3);
        await using var two = await TestServer.Start(db.Connection, registrationsPerMinute: 3);
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await (i % 2 == 0 ? one : two).Client.PostRegistration("burst-" + i, WireAuth.NewDeviceKey())).StatusCode);
        var past = await two.Client.PostRegistration("burst-3", WireAuth.NewDeviceKey());
        Assert.Equal(HttpStatusCode.TooManyRequests, past.StatusCode);
        Assert.NotNull(past.Headers.RetryAfter);
        Assert.Null(await one.Server.Store.FindPlayer("burst-3"));
        // A minute later the address may register again.
        one.Now += 61_000;
        Assert.Equal(HttpStatusCode.OK, (await one.Client.PostRegistration("burst-3", WireAuth.NewDeviceKey())).StatusCode);
    }
}
