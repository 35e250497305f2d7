/*
 * Checks the limits on stored cloud saves at two levels. The store tests open a fresh database
 * through TestDatabases and judge the outcome that SaveCloud returns for a cap passed with the
 * call, one save after another, many at once, and on rows that predate the kept sizes. The route
 * test sends the same kind of saves through a running TestServer and checks status, reply body,
 * log line and stored owner. A further test reads the database's own query plan to see that a
 * player's purchases are looked up by an index. Steps within a test build on the rows left by
 * earlier ones, so their order matters.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Protocol;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>What one client may make the database keep: cloud saves per sign-in key, in rows and bytes, on every
/// engine; and a player's purchases found without reading the whole table.</summary>
public class StorageCapTests
{
    /// <summary>
    /// The store is handed its time by the caller, so a fixed start gives the same rows on every
    /// run. The purchases query below spells out 1000010, which is T0 + 10, and must follow if this
    /// changes.
    /// </summary>
    private const long T0 = 1_000_000;

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AnOwnersCloudSavesStopAtTheirCapOfRowsAndBytes(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        // Three saves and 30 bytes. The first three steps take 10, 10 and 9 bytes, so "x" as a
        // fourth save would just fit the bytes (30) and is refused for its row alone. Once s1 is
        // emptied the total is 20 bytes, yet s4 is still refused, because an empty save keeps its
        // row.
        var cap = new CloudSaveCap(3, 30);
        // (social id, owner key, data, display, outcome): each step after the ones before it.
        var steps = new (string id, string owner, string data, string? display, CloudSaveOutcome outcome)[]
        {
            ("s1", "key-a", "0123456789", null, CloudSaveOutcome.Saved),
            ("s2", "key-a", "01234", "56789", CloudSaveOutcome.Saved),      // data and summary count together
            ("s3", "key-a", "012345678", null, CloudSaveOutcome.Saved),
            ("s4", "key-a", "x", null, CloudSaveOutcome.OverCap),           // a fourth save
            ("s3", "key-a", "0123456789", null, CloudSaveOutcome.Saved),    // a save replaced counts once: 30 bytes in all
            ("s3", "key-a", "0123456789A", null, CloudSaveOutcome.OverCap), // 31 bytes
            ("s3", "key-a", "\u00e9\u00e9\u00e9\u00e9\u00e9\u00e9", null, CloudSaveOutcome.OverCap), // 6 characters, 12 bytes: 32
            ("s1", "key-a", "", null, CloudSaveOutcome.Saved),              // smaller again
            ("s4", "key-a", "x", null, CloudSaveOutcome.OverCap),           // still three saves
            ("s1", "key-b", "theirs", null, CloudSaveOutcome.OtherOwner),   // another key's save is not taken
            ("s5", "key-b", new string('b', 30), null, CloudSaveOutcome.Saved), // another key has a cap of its own
        };
        foreach (var (id, owner, data, display, outcome) in steps)
            Assert.True(outcome == await store.SaveCloud(new CloudSave(id, 1, data, display, owner), T0, cap), $"{owner} {id} = {data}");
        // Refused saves must leave what was stored as it was: s3 still holds the ten characters of
        // its last accepted step, not the longer ones tried after it.
        Assert.Equal("", (await store.LoadCloud("s1", 1))!.Data);
        Assert.Equal("0123456789", (await store.LoadCloud("s3", 1))!.Data);
        Assert.Null(await store.LoadCloud("s4", 1));
        Assert.Equal("key-a", (await store.LoadCloud("s1", 1))!.OwnerKey);

        // A deleted save frees its row and bytes.
        Assert.True(await store.DeleteCloud("s2", 1, "key-a"));
        // With s2 gone, s1 (empty) and s3 (10 bytes) remain, so s4 is the third row and brings the
        // total to 20 bytes.
        Assert.Equal(CloudSaveOutcome.Saved, await store.SaveCloud(new CloudSave("s4", 1, "0123456789", null, "key-a"), T0, cap));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ManySavesOfOneKeyAtOnceStayWithinItsCap(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        // Forty saves of 4 bytes are 160 bytes in all, far below 1000, so only the cap of five
        // rows can refuse one.
        var cap = new CloudSaveCap(5, 1000);
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            store.SaveCloud(new CloudSave("race-" + i, 1, "data", null, "one-key"), T0, cap)));
        // The count must be exact: a sixth success would mean that two saves had both counted the
        // rows before either was added.
        Assert.Equal(5, outcomes.Count(o => o == CloudSaveOutcome.Saved));
        Assert.Equal(35, outcomes.Count(o => o == CloudSaveOutcome.OverCap));
    }

    /// <summary>Saves made before sizes were kept count with their real size once the schema is brought up.</summary>
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task SavesFromBeforeTheCapCountWithTheirSize(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        // The step is found by a name in its SQL, so steps added later don't disturb the test. Its
        // index is also the number of steps before it; FindIndex gives -1 when the name is gone,
        // which the next check catches.
        int sizes = Array.FindIndex(SqlStore.Migrations, step => step.Any(sql => sql.Contains("cloud_saves_by_owner", StringComparison.Ordinal)));
        Assert.True(sizes > 0, "the schema step that keeps the saves' sizes");
        // Builds the older database by hand: the version table, then each earlier step followed by
        // its version, which is the step's index plus one.
        var before = new List<string> { "CREATE TABLE schema_version (version BIGINT NOT NULL)" };
        for (int step = 0; step < sizes; step++)
        {
            before.AddRange(SqlStore.Migrations[step]);
            before.Add($"INSERT INTO schema_version (version) VALUES ({step + 1})");
        }
        // Ten ASCII bytes and two characters of two bytes each in UTF-8: 14 bytes, where counting
        // characters would give 12.
        before.Add("INSERT INTO cloud_saves (social_type, social_id, data, display_data, saved, owner_key) VALUES (1, 'old-1', '0123456789', '\u00e9\u00e9', 1, 'key-a')");
        // No data at all: it adds nothing to the bytes but still counts as a row.
        before.Add("INSERT INTO cloud_saves (social_type, social_id, data, display_data, saved, owner_key) VALUES (1, 'old-2', NULL, NULL, 1, 'key-a')");
        await TestDatabases.Exec(engine, db.Connection, before);

        // Opening the store runs the remaining steps on the rows just inserted, which is where
        // they get their sizes.
        await using var store = await db.Open();
        Assert.Equal(SqlStore.LatestVersion, store.SchemaVersion);
        // 14 bytes kept: 16 more pass a cap of 30, 17 do not.
        var cap = new CloudSaveCap(10, 30);
        Assert.Equal(CloudSaveOutcome.OverCap, await store.SaveCloud(new CloudSave("new", 1, new string('n', 17), null, "key-a"), T0, cap));
        Assert.Equal(CloudSaveOutcome.Saved, await store.SaveCloud(new CloudSave("new", 1, new string('n', 16), null, "key-a"), T0, cap));
        // The key now has three rows, old-1, old-2 and new. Replacing one leaves three, over a cap
        // of two, though the bytes are far below 1000; this shows that the empty old-2 is counted.
        Assert.Equal(CloudSaveOutcome.OverCap, await store.SaveCloud(new CloudSave("new", 1, "x", null, "key-a"), T0, new CloudSaveCap(2, 1000)));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task APlayersPurchasesAreFoundByItsIndex(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using (var store = await db.Open())
        {
            for (int i = 0; i < 50; i++)
                await store.RecordPurchase(new PurchaseRow("tx-" + i, "p" + (i % 5), "coins", "c-" + i), T0 + i);
        }
        const string query = "SELECT transaction_id FROM purchases WHERE player_id = 'p1' AND recorded >= 1000010 ORDER BY recorded";
        // SQLite puts the plan's text in the fourth column, PostgreSQL in its only one. On 50 rows
        // PostgreSQL would prefer reading the whole table even with a fitting index, so that
        // choice is discouraged first; it still appears in the plan when no index can serve.
        string plan = engine == "sqlite"
            ? string.Join("\n", await Rows(engine, db.Connection, "EXPLAIN QUERY PLAN " + query, column: 3))
            : string.Join("\n", await Rows(engine, db.Connection, "EXPLAIN " + query, column: 0, first: "SET enable_seqscan = off"));
        Assert.DoesNotContain(engine == "sqlite" ? "SCAN purchases" : "Seq Scan", plan);
        Assert.Contains("INDEX", plan, StringComparison.OrdinalIgnoreCase);
    }

    // ---- the route ----

    private static object Save(string id, int chars) =>
        new { socialId = id, socialType = 1, data = new string('d', chars), displayData = "" };

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ASignInPastItsCloudSaveCapIsRefusedAndKeepsItsSaves(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        var cap = new CloudSaveCap(4, 300_000);
        await using var t = await TestServer.Start(db.Connection, cloudSaveCap: cap);
        // What one player keeps is capped, whichever accounts it holds.
        var c = t.Client.As("capped-player");
        var other = t.Client.As("another-player");
        // These fill all four rows with 10 bytes each, so the next new id is refused by count
        // while the bytes are nearly untouched.
        for (int i = 0; i < cap.Saves; i++) Assert.Equal(HttpStatusCode.OK, (await c.TryCall("Sync/save", Save("invented-" + i, 10))).status);
        // (message, status): after the saves above, each on its own.
        var cases = new (object message, WireClient by, HttpStatusCode status)[]
        {
            (Save("invented-new", 10), c, HttpStatusCode.Forbidden),              // one row too many
            (Save("invented-0", 100_000), c, HttpStatusCode.OK),                   // its own save replaced, within the bytes
            (Save("invented-1", (int)(cap.Bytes - 100_000 - (cap.Saves - 2) * 10) + 1), c, HttpStatusCode.Forbidden), // one byte too many
            (Save("invented-1", (int)(cap.Bytes - 100_000 - (cap.Saves - 2) * 10)), c, HttpStatusCode.OK), // exactly the cap
            (Save("invented-new", 10), other, HttpStatusCode.OK),    // another player
        };
        // Once invented-0 holds 100,000 bytes and two others hold 10 each, 199,980 are left for
        // invented-1: 199,981 is refused and 199,980 lands exactly on the cap.
        foreach (var (message, by, status) in cases)
        {
            var reply = await by.PostSigned("Sync/save", WireJson.Write(message));
            Assert.Equal(status, reply.StatusCode);
            if (status == HttpStatusCode.Forbidden) Assert.Equal(GameRules.CloudSaveFullReply, await reply.Content.ReadAsStringAsync());
        }
        Assert.Contains(t.LogLines(), l => l.Contains($"/Sync/save refused (403): the player's cloud saves would pass the cap of {cap.Saves} saves or {cap.Bytes} bytes"));
        // The replacement accepted in the second case must have survived the refusal that came
        // after it.
        var kept = await c.Call("Sync/load", new { socialId = "invented-0", socialType = 1 });
        Assert.Equal(100_000, ((string)kept!["data"]!).Length);
        // The id was first refused to capped-player, so it must belong to the player whose save
        // was accepted. The owner key carries a "player:" prefix, SavedBy the bare id.
        Assert.Equal(("player:another-player", "another-player"), ((await t.Server.Store.LoadCloud("invented-new", 1))!.OwnerKey, (await t.Server.Store.LoadCloud("invented-new", 1))!.SavedBy));
    }

    // ---- plumbing ----

    private static async Task<List<string>> Rows(string engine, string connection, string sql, int column, string? first = null)
    {
        await using var c = TestDatabases.Connect(engine, connection);
        await c.OpenAsync();
        // Must run on this same connection: a SET lasts for the session, and the plan is asked for
        // in it.
        if (first != null) await Sql(c, first);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await r.ReadAsync()) rows.Add(Convert.ToString(r.GetValue(column), System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return rows;
    }

    private static async Task Sql(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
