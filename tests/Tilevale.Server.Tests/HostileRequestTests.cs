/*
 * Drives the table of cases in HostileCases through running servers, after plain checks that the
 * table itself misses no route. A server test creates a database and starts servers on it; the two
 * that run the table then seed one HostileWorld and pass its cases one after another to Judge.
 * Judge takes a snapshot of the rows, sends the case and takes another, so the cases share one set
 * of rows and must run in sequence. Its findings come back as text and are asserted empty at the
 * end, so one run reports all failing cases.
 */
using System.Text.Json.Nodes;
using System.Net;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// Hostile requests against a running server: each must get its answer and leave every row as it was, on
/// each storage engine, and two server processes on one database must agree on every one of them.
/// </summary>
[Collection("Server processes")]
public class HostileRequestTests : IDisposable
{
    /// <summary>
    /// Holds the settings written for the server processes. xUnit builds a new instance for each
    /// test, so no two tests share the directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-hostile-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test that passed, so an IOException only leaves
        // the directory behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    [Fact]
    public void TheTableCoversEveryRouteTheServerAnswers()
    {
        var covered = HostileCases.All().Select(c => c.Route).ToHashSet();
        // Comparing the missing routes with an empty list, rather than asserting a flag, makes a
        // failure print their names.
        Assert.Equal([], WireRoutes.All.Where(r => !covered.Contains(r)).ToArray());
        Assert.True(HostileCases.All().Count >= 20);
    }

    [Fact]
    public void EveryRouteHasItsMalformedForms()
    {
        // Each route is listed with its own forms (none for a route that reads nothing of its message), and every
        // route has the member named twice besides.
        Assert.Equal(WireRoutes.All.Order(), HostileCases.MalformedForms.Keys.Order());
        var malformed = HostileCases.Malformed().ToList();
        // Two is the floor because Malformed appends two named-twice forms to a route's own, so a
        // route with an empty list still yields two cases.
        foreach (var route in WireRoutes.All)
            Assert.True(malformed.Count(c => c.Route == route) >= 2, route);
        Assert.All(malformed, c => Assert.Equal(HttpStatusCode.BadRequest, c.Status));
    }

    [Fact]
    public async Task TheServerAnswersExactlyTheRoutesOfTheProtocol()
    {
        await using var t = await TestServer.Start();
        Assert.Equal(WireRoutes.All.Order(), t.Server.Routes.Order());
    }

    [Fact]
    public void TheCoverageCheckFailsForARouteLeftOut()
    {
        // The check above, given the table without one route's cases, names that route.
        var covered = HostileCases.All().Where(c => c.Route != "Compensation/getCompensation").Select(c => c.Route).ToHashSet();
        Assert.Equal(["Compensation/getCompensation"], WireRoutes.All.Where(r => !covered.Contains(r)));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task EveryHostileRequestIsRefusedAndChangesNothing(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var t = await TestServer.Start(db.Connection);
        // The tight limits sit on servers of their own: with a burst of 4, the table's ordinary
        // requests would soon get 429 in place of the answers they are judged by.
        await using var playerFlood = await TestServer.Start(db.Connection, playerLimit: HostileCases.FloodLimit);
        await using var addressFlood = await TestServer.Start(db.Connection, addressLimit: HostileCases.FloodLimit);
        var client = new WireClient(t.Server.BaseUrl, database: db.Connection);
        var w = await HostileWorld.Seed(client, t.Server.Store,
            new WireClient(playerFlood.Server.BaseUrl, database: db.Connection), new WireClient(addressFlood.Server.BaseUrl, database: db.Connection));

        var failures = new List<string>();
        foreach (var c in HostileCases.All())
            failures.AddRange(await Judge(c, w, client));
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // A foreign id is a 403 in the log; nothing logged or kept holds a key, a token or a secret.
        Assert.Contains(t.LogLines(), l => l.Contains("refused (403)"));
        string victimKey = (await client.ProofFor(HostileWorld.Victim)).Secret;
        // Collected only after the whole table has run, so that what the refused requests left
        // behind is searched too.
        var kept = t.LogLines().Concat(t.Server.Requests.All().Select(r => r.Json)).ToList();
        foreach (var secret in new[] { victimKey, w.VictimToken, w.AttackerToken, w.VeteranSecret })
            Assert.DoesNotContain(kept, l => l.Contains(secret));
    }

    [PgFact]
    public async Task TwoProcessesOnOneDatabaseAgreeOnEveryRefusal()
    {
        await using var db = await TestDatabases.Create("postgresql");
        string settings = ServerProcess.WriteSettings(dir);
        await using var a = await ServerProcess.Start(db.Connection, settings);
        await using var b = await ServerProcess.Start(db.Connection, settings);
        // The processes are reached only over HTTP, so seeding and snapshots go through a store
        // opened directly on their database.
        await using var store = await db.Open();
        var w = await HostileWorld.Seed(a.Client, store);

        var failures = new List<string>();
        // No flood clients were given to Seed, so the flood cases would find null here.
        foreach (var c in HostileCases.All().Where(c => !c.Floods))
            foreach (var server in new[] { a, b })
                failures.AddRange((await Judge(c, w, server.Client)).Select(f => $"{server.Port}: {f}"));

        // A request answered by one process is a replay to the other.
        string json = WireJson.Write(new { playerId = HostileWorld.Victim, times = w.Times[EventFamilies.Tournament], score = 5 });
        // Both posts carry this one proof, with the same time and nonce. The score of 5 is the one
        // seeded for the victim.
        var proof = await a.Client.ProofFor(HostileWorld.Victim);
        Assert.Equal(HttpStatusCode.OK, (await a.Client.PostMessage("Activity/updateScore", json, proof)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Client.PostMessage("Activity/updateScore", json, proof)).StatusCode);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // A flood spread over the servers of one database gets one burst, per player and per address alike.
    [PgTheory]
    [InlineData("player")]
    [InlineData("address")]
    public async Task AFloodSpreadOverServersGetsOneBurst(string by)
    {
        await using var db = await TestDatabases.Create("postgresql");
        var limit = HostileCases.FloodLimit;
        await using var a = await TestServer.Start(db.Connection, playerLimit: by == "player" ? limit : null, addressLimit: by == "address" ? limit : null);
        await using var b = await TestServer.Start(db.Connection, playerLimit: by == "player" ? limit : null, addressLimit: by == "address" ? limit : null);
        var ca = new WireClient(a.Server.BaseUrl, database: db.Connection);
        var cb = new WireClient(b.Server.BaseUrl, database: db.Connection);
        await ca.ProofFor("spread-1");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < HostileCases.FloodBurst + 2; i++)
        {
            var c = i % 2 == 0 ? ca : cb;
            // A new proof for each request keeps a refusal from being a 401 for a replay.
            statuses.Add((await c.PostMessage("Activity/getCurActivityInfo", "{}", await c.ProofFor("spread-1"))).StatusCode);
        }
        // The registration above took from the address's budget too.
        int allowed = by == "player" ? HostileCases.FloodBurst : HostileCases.FloodBurst - 1;
        // Six requests alternate between the servers. By player the answers are four OK then two
        // 429; by address three OK then three 429. Servers counting separately would see three
        // each, within the burst of 4, and let all six through.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, allowed).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, HostileCases.FloodBurst + 2 - allowed)), statuses);
    }

    private static async Task<IEnumerable<string>> Judge(HostileCase c, HostileWorld w, WireClient client)
    {
        // Anything else writing to these rows between the two snapshots would be blamed on this
        // case.
        string before = await w.Snapshot();
        var reply = await c.Send(w, client);
        string after = await w.Snapshot();
        var failures = new List<string>();
        // The reply's text is compared only when the status is right, so a wrong status gives one
        // failure, not two.
        if (reply.StatusCode != c.Status) failures.Add($"{c.Name}: {(int)reply.StatusCode}, not {(int)c.Status}");
        else if (c.Fault != null && await reply.Content.ReadAsStringAsync() is var said && !said.Contains(c.Fault, StringComparison.Ordinal))
            failures.Add($"{c.Name}: the refusal says \"{said}\", not \"{c.Fault}\"");
        if (c.Status == HttpStatusCode.TooManyRequests && reply.Headers.RetryAfter == null) failures.Add($"{c.Name}: no Retry-After");
        if (before != after)
        {
            // Lists only lines that are new in the later snapshot. Each line starts with a fixed
            // label, so a lost row shows too: "mail: 9101" turning into "mail: " is reported as
            // the latter.
            var changed = after.Split('\n').Except(before.Split('\n'));
            failures.Add($"{c.Name}: rows changed: {string.Join("; ", changed)}");
        }
        return failures;
    }
}
