using System.Net;
using System.Text.Json.Nodes;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>Store purchases the game reports before granting them: each transaction id is granted once, to one
/// player and one delivery, on SQLite and PostgreSQL.</summary>
public class PurchaseRecordTests
{
    public static TheoryData<string> Engines() => TestDatabases.Engines();

    private static object Purchase(string player, object transactionId, string product = "coins1", string claim = "device-a") =>
        new { playerId = player, transactionId, productId = product, claim };

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ReplayedAndForgedTransactionIdsAreRefused(string engine)
    {
        await using var t = await TestServer.StartOn(engine);
        var c = t.Client;
        const string Id = "GPA.3312-5526-0000-00001";
        var cases = new (string name, object message, HttpStatusCode status, string? answer)[]
        {
            ("first delivery", Purchase("buyer", Id), HttpStatusCode.OK, "accepted"),
            ("the same delivery again (its answer lost)", Purchase("buyer", Id), HttpStatusCode.OK, "accepted"),
            ("the same id from another device or a restore", Purchase("buyer", Id, claim: "device-b"), HttpStatusCode.OK, "alreadyGranted"),
            ("the same id from another player", Purchase("thief", Id), HttpStatusCode.OK, "alreadyGranted"),
            ("the same id for another product", Purchase("buyer", Id, product: "coins6"), HttpStatusCode.OK, "alreadyGranted"),
            ("an empty id", Purchase("thief", ""), HttpStatusCode.BadRequest, null),
            ("an oversized id", Purchase("thief", new string('7', 129)), HttpStatusCode.BadRequest, null),
            ("an id with quotes and spaces", Purchase("thief", "x' OR '1'='1"), HttpStatusCode.BadRequest, null),
            ("an id that is a number", Purchase("thief", 12345), HttpStatusCode.BadRequest, null),
            ("an empty claim", Purchase("thief", "GPA.9", claim: ""), HttpStatusCode.BadRequest, null),
            ("the first delivery still is itself", Purchase("buyer", Id), HttpStatusCode.OK, "accepted"),
            ("another id of the thief is its own", Purchase("thief", "GPA.3312-5526-0000-00002"), HttpStatusCode.OK, "accepted"),
        };
        foreach (var (name, message, status, answer) in cases)
        {
            var (got, result) = await c.TryCall(WireRoutes.RecordPurchase, message);
            Assert.True(got == status, $"{name}: {got}");
            if (answer == null) continue;
            Assert.Equal(answer, (string?)result!["status"]);
            Assert.Equal(answer == "accepted", (bool)result["accepted"]!);
        }
        // A purchase recorded in another player's name is refused before it is read, and records nothing.
        var proof = await c.ProofFor("thief");
        var (named, _) = await WireClient.Read(await c.PostMessage(WireRoutes.RecordPurchase,
            WireJson.Write(Purchase("buyer", "GPA.10")), proof));
        Assert.Equal(HttpStatusCode.Forbidden, named);
        Assert.Equal("accepted", (string?)(await c.Call(WireRoutes.RecordPurchase, Purchase("buyer", "GPA.10")))!["status"]);

        // A refused request left no row: the bad ids are unknown, so a valid retry of one of them would be accepted.
        var retried = await c.Call(WireRoutes.RecordPurchase, Purchase("other", "GPA.9"));
        Assert.Equal("accepted", (string?)retried!["status"]);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task TwoServersOnOneDatabaseGrantATransactionOnce(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var a = await TestServer.Start(db.Connection);
        await using var b = await TestServer.Start(db.Connection);
        // Forty devices deliver the same restored transaction at once, half to each server: one is accepted.
        WireClient[] clients = [new(a.Server.BaseUrl, database: db.Connection), new(b.Server.BaseUrl, database: db.Connection)];
        await clients[0].ProofFor("buyer"); // registered once, for both
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            clients[i % 2].Call(WireRoutes.RecordPurchase, Purchase("buyer", "AMZ.restore-1", claim: "device-" + i))));
        Assert.Equal(1, answers.Count(r => (bool)r!["accepted"]!));
    }
}
