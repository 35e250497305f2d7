using System.Net;
using Newtonsoft.Json;
using Tilevale.Protocol;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>Registration: a new id, an id of its own, and a player from before secrets claiming its rows once.</summary>
public class IdentityTests
{
    private static async Task<(HttpStatusCode status, string? playerId, string? secret)> Register(WireClient c, object message)
    {
        var (status, result) = await WireClient.Read(await c.PostMessage(WireRoutes.Register, JsonConvert.SerializeObject(message), null));
        return (status, (string?)result?["playerId"], (string?)result?["secret"]);
    }

    [Fact]
    public async Task APlayerGetsAnIdAndASecretOfWhichTheServerKeepsOnlyTheHash()
    {
        await using var t = await TestServer.Start();
        var c = t.Client;
        var (status, made, secret) = await Register(c, new { });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.Equal(Convert.ToBase64String(WireAuth.KeyOf(secret!)), await t.Server.Store.PlayerKey(made!));
        Assert.NotEqual(secret, await t.Server.Store.PlayerKey(made!));

        // With the secret the player's requests are its own; the server answers an unknown one plainly.
        var proof = new Proof(made!, secret!, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce());
        Assert.Equal(HttpStatusCode.OK, (await c.PostMessage("Activity/getCurActivityInfo", "{}", proof)).StatusCode);
        var unknown = await c.PostMessage("Activity/getCurActivityInfo", "{}", proof with { PlayerId = "nobody", Nonce = WireAuth.NewNonce() });
        Assert.Equal((HttpStatusCode.Unauthorized, WireAuth.UnknownPlayer), (unknown.StatusCode, await unknown.Content.ReadAsStringAsync()));
        Assert.DoesNotContain(t.LogLines(), l => l.Contains(secret!));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task APlayerFromBeforeSecretsClaimsItsRowsOnce(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var t = await TestServer.Start(db.Connection);
        // A seat written before the server gave secrets: the player has rows and no secret.
        await t.Server.Store.SeatAndReport(EventFamilies.Tournament, 1, 0, "legacy-1",
            new SeatPlace(0, 0, 0, 30, TestServer.StartTime, TestServer.StartTime + TestServer.Hour), new ScoreReport(40, ScoreMode.Monotonic, 0, 1000), TestServer.StartTime);

        var c = new WireClient(t.Server.BaseUrl, database: db.Connection);
        var rows = (await c.Call("Activity/getGroupRankInfo", new { playerId = "legacy-1", times = 1 }))!;
        Assert.Equal(40, (int)rows.Single(r => (string)r["playerId"]! == "legacy-1")["score"]!);
        Assert.Equal(HttpStatusCode.Forbidden, (await Register(c, new { playerId = "legacy-1" })).status);
        Assert.Contains(t.LogLines(), l => l.Contains("has a secret already"));
    }

    public static TheoryData<string> Engines() => TestDatabases.Engines();
}
