using System.Net;
using System.Text.Json.Nodes;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// Hostile score reports and joins against a running server, each with the answer it must get and the player's
/// own row afterwards (what an honest player could have reached, never what the report claimed). The same table
/// runs on SQLite and PostgreSQL, and the cases that need no clock moved run against two server processes on
/// one PostgreSQL database, each step on either process.
/// </summary>
[Collection("Server processes")]
public class FairPlayTests : IDisposable
{
    private const long Second = 1000;
    private const long Anchor = 1704067200000;

    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-fair-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What a case needs of the server it runs on: the current window of a family.</summary>
    public delegate object Body(Func<string, int> times);

    /// <summary>A request, sent after moving the test clock by <paramref name="Wait"/> ms (0: not moved).</summary>
    public sealed record Step(long Wait, string Route, Body Message);

    /// <summary>
    /// A hostile request after honest <paramref name="Before"/> steps: its answer must pass <paramref name="Answer"/>,
    /// and then <paramref name="Read"/> must show the player's own score <paramref name="Mine"/> (-1: no row at all).
    /// </summary>
    public sealed record Case(string Name, Step[] Before, Step Attack, Func<JsonNode?, bool> Answer, Step Read, int Mine);

    private static Step At(long wait, string route, Body message) => new(wait, route, message);

    private static Step Now(string route, Body message) => new(0, route, message);

    private static readonly Func<JsonNode?, bool> IsNull = r => r is null;

    private static Func<JsonNode?, bool> NotCounted => r => r is JsonObject o && o["counted"]?.GetValue<bool>() == false;

    private static int Own(JsonNode? rows, string id)
    {
        var list = rows switch
        {
            JsonArray a => a,
            JsonObject o when o["playerScores"] is JsonArray a => a,
            _ => new JsonArray(),
        };
        var mine = list.FirstOrDefault(r => (string?)r?["playerId"] == id);
        return mine == null ? -1 : (int)mine["score"]!;
    }

    public static IEnumerable<Case> Cases()
    {
        const string T = EventFamilies.Tournament, L = EventFamilies.League, P = EventFamilies.HeadToHead;
        Step TourRows(string id) => Now("Activity/getGroupRankInfo", t => new { playerId = id, times = t(T) });
        Step LeagueRows(string id) => Now("LeagueActivity/getGroupRankInfo", t => new { playerId = id, times = t(L) });
        Step PkRows(string id) => Now("PKActivity/getPKActivityGroupRankInfo", t => new { playerId = id, times = t(P) });
        Step SkyRows(string id) => Now("SkyRaceActivity/getRoomScore", _ => new { playerId = id });
        Step SunRows(string id) => Now("SunRushActivity/getRoomScore", _ => new { playerId = id });
        Step League(string id, long wait, int score, int league = 0, int level = 40) =>
            At(wait, "LeagueActivity/updateScore", t => new { playerId = id, times = t(L), league, level, score });
        Step Sky(string id, long wait, int score) => At(wait, "SkyRaceActivity/updateRoomScore", _ => new { playerId = id, score });
        Step SkyJoin(string id, int level) => Now("SkyRaceActivity/joinRoom", _ => new { playerId = id, level, target = 15 });
        Step SunJoin(string id, int level) => Now("SunRushActivity/joinRoom", _ => new { playerId = id, level });
        Step Tour(string id, long wait, int score, int level = 20) =>
            At(wait, "Activity/updateScore", t => new { playerId = id, times = t(T), score, level });
        Step Pk(string id, long wait, int score, int level = 70) =>
            At(wait, "PKActivity/updatePKActivityScore", t => new { playerId = id, times = t(P), score, level });

        // Races: one level per report, no level before one could be won.
        yield return new("sky race won with one report of 15 a second after joining", [SkyJoin("sky1", 30)], Sky("sky1", Second, 15),
            r => Own(r, "sky1") == 0, SkyRows("sky1"), 0);
        yield return new("sky race report of 15 after ten minutes moves one step", [SkyJoin("sky2", 30)], Sky("sky2", 600 * Second, 15),
            r => Own(r, "sky2") == 1, SkyRows("sky2"), 1);
        yield return new("sun rush report of 1000 stored at once", [SunJoin("sun1", 120)], At(Second, "SunRushActivity/updateRoomScore", _ => new { playerId = "sun1", score = 1000 }),
            r => Own(r, "sun1") == 0, SunRows("sun1"), 0);
        yield return new("sun rush report of 1000 after a minute earns at most three levels", [SunJoin("sun2", 120)],
            At(60 * Second, "SunRushActivity/updateRoomScore", _ => new { playerId = "sun2", score = 1000 }),
            r => Own(r, "sun2") == 180, SunRows("sun2"), 180);

        // Leaderboards: what the wins since the last accepted report can earn.
        yield return new("three league reports of 1,000,000", [League("lg1", 0, 1_000_000), League("lg1", Second, 1_000_001)], League("lg1", Second, 1_000_002),
            r => r?["myRank"]?["score"]?.GetValue<int>() == 10, LeagueRows("lg1"), 10);
        yield return new("league reports at the game's pace count in full", [League("lg2", 0, 10), League("lg2", 20 * Second, 20)], League("lg2", 20 * Second, 30),
            r => r?["myRank"]?["score"]?.GetValue<int>() == 30, LeagueRows("lg2"), 30);
        yield return new("tournament jump of 1000 a minute after the first win", [Tour("tr1", 0, 1)], Tour("tr1", 60 * Second, 1000),
            r => r is JsonObject, TourRows("tr1"), 7);
        yield return new("head-to-head report of 1000 at once", [], Pk("pk1", 0, 1000),
            r => r?["myRank"]?["score"]?.GetValue<int>() == 20, PkRows("pk1"), 20);

        // The tier is the server's: a player new to the league starts at the lowest, whatever it sends.
        yield return new("forged league tier", [], League("lg3", 0, 10, league: 4),
            r => r?["groupInfo"]?["league"]?.GetValue<int>() == 0, LeagueRows("lg3"), 10);

        // Joins below the family's unlock level, by the server's own record of the player's level.
        yield return new("sun rush join at level 20", [], SunJoin("low1", 20), r => r?["joined"]?.GetValue<bool>() == false, SunRows("low1"), -1);
        yield return new("sky race join at level 10", [], SkyJoin("low2", 10), IsNull, SkyRows("low2"), -1);
        yield return new("tournament join at level 5", [], Tour("low3", 0, 1, level: 5), IsNull, TourRows("low3"), -1);
        yield return new("tournament join without any level", [], Now("Activity/updateScore", t => new { playerId = "low4", times = t(T), score = 1 }),
            IsNull, TourRows("low4"), -1);
        yield return new("head-to-head join at level 40", [], Pk("low5", 0, 2, level: 40), IsNull, PkRows("low5"), -1);
        yield return new("league join at level 3", [], League("low6", 0, 10, level: 3), IsNull, LeagueRows("low6"), -1);
        yield return new("sun rush claimed at level 120 a minute after level 20", [League("low7", 0, 10, level: 20)],
            At(60 * Second, "SunRushActivity/joinRoom", _ => new { playerId = "low7", level = 120 }),
            r => r?["joined"]?.GetValue<bool>() == false, SunRows("low7"), -1);

        // After the window: answered as not counted, nothing changed.
        yield return new("tournament report after its window", [Tour("late1", 0, 1)],
            At(7 * 24 * 3600 * Second, "Activity/updateScore", t => new { playerId = "late1", times = 1, score = 50, level = 20 }),
            NotCounted, Now("Activity/getGroupRankInfo", _ => new { playerId = "late1", times = 1 }), 1);
        yield return new("sun rush report after its window", [SunJoin("late3", 120), At(30 * Second, "SunRushActivity/updateRoomScore", _ => new { playerId = "late3", score = 10 })],
            At(24 * 3600 * Second, "SunRushActivity/updateRoomScore", _ => new { playerId = "late3", score = 50 }),
            r => Own(r, "late3") == 10, SunRows("late3"), 10);
        yield return new("sky race report after its window", [SkyJoin("late2", 30), Sky("late2", 30 * Second, 1)], Sky("late2", 24 * 3600 * Second, 2),
            r => NotCounted(r) && Own(r, "late2") == 1, SkyRows("late2"), 1);
    }

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task EveryHostileReportIsRefusedOrBoundedAndChangesNothingMore(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        var failures = new List<string>();
        foreach (var c in Cases())
        {
            // A server of its own per case, so the clock each case moves is its own.
            await using var t = await TestServer.Start(db.Connection);
            failures.AddRange(await Run(c, [t.Client], wait => t.Now += wait, _ => 1));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [PgFact]
    public async Task TwoProcessesOnOneDatabaseAgreeOnEveryRefusal()
    {
        await using var db = await TestDatabases.Create("postgresql");
        string settings = ServerProcess.WriteSettings(dir);
        await using var a = await ServerProcess.Start(db.Connection, settings);
        await using var b = await ServerProcess.Start(db.Connection, settings);
        var windows = new Dictionary<string, int>();
        int Times(string family) => windows[family];
        foreach (var f in new[] { EventFamilies.Tournament, EventFamilies.League, EventFamilies.HeadToHead })
        {
            string route = f == EventFamilies.HeadToHead ? "PKActivity/getBothPKActivitiesInfo" : f + "/getBothActivitiesInfo";
            windows[f] = (int)(await a.Client.Call(route, new { }))!["currentActivity"]!["times"]!;
        }
        var failures = new List<string>();
        // The cases that move no clock: the processes run on the machine's clock, and reports a second apart
        // are refused all the same. Each step goes to the other process than the one before.
        foreach (var c in Cases().Where(c => c.Before.All(s => s.Wait <= Second) && c.Attack.Wait <= Second))
            failures.AddRange(await Run(c, [a.Client, b.Client], _ => { }, Times));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Runs one case, the steps alternating over the servers; the read is made on every server.</summary>
    private static async Task<List<string>> Run(Case c, WireClient[] servers, Action<long> wait, Func<string, int> times)
    {
        var failures = new List<string>();
        int turn = 0;
        WireClient Next() => servers[turn++ % servers.Length];
        foreach (var s in c.Before)
        {
            wait(s.Wait);
            await Next().Call(s.Route, s.Message(times));
        }
        wait(c.Attack.Wait);
        var (status, answer) = await Next().TryCall(c.Attack.Route, c.Attack.Message(times));
        if (status != HttpStatusCode.OK) failures.Add($"{c.Name}: answered {(int)status}");
        else if (!c.Answer(answer)) failures.Add($"{c.Name}: answered {answer?.ToJsonString()}");
        foreach (var server in servers)
        {
            var rows = await server.Call(c.Read.Route, c.Read.Message(times));
            string id = (string)System.Text.Json.JsonSerializer.SerializeToNode(c.Read.Message(times), WireJson.Options)!["playerId"]!;
            int mine = Own(rows, id);
            if (mine != c.Mine) failures.Add($"{c.Name}: own score {mine} on {server.BaseUrl}, expected {c.Mine}");
        }
        return failures;
    }

    [Fact]
    public void EveryRouteThatJoinsOrReportsHasHostileCases()
    {
        var attacked = Cases().Select(c => c.Attack.Route).ToHashSet(StringComparer.Ordinal);
        var scoring = WireRoutes.All.Where(r => r.Contains("/update", StringComparison.Ordinal) || r.Contains("/join", StringComparison.Ordinal)).ToList();
        Assert.True(scoring.Count >= 7, "the routes that join or report: " + string.Join(", ", scoring));
        Assert.DoesNotContain(scoring, r => !attacked.Contains(r));
    }

    [Fact]
    public void TheLeagueTierMovesByTheRankThePeriodEndedAt()
    {
        var cases = new (int tier, int rank, int next)[]
        {
            (0, 1, 1), (0, 10, 1), (0, 11, 0), (0, 30, 0), (1, 8, 2), (1, 26, 0), (3, 25, 2),
            (4, 1, 4), (4, 26, 3), (2, 31, 2), (9, 1, 4), (-3, 30, 0),
        };
        Assert.All(cases, c => Assert.Equal(c.next, FairPlay.NextTier(c.tier, c.rank)));
    }

    [Fact]
    public async Task TheLeagueTierOfTheNextPeriodComesFromTheServersRecordOfTheLastOne()
    {
        // Robots that reach 1 point a period: ten won levels take the top of the group.
        var schedules = new Dictionary<string, FamilySchedule> { [EventFamilies.League] = new FamilySchedule { RobotMaxScore = 1 } };
        await using var t = await TestServer.Start(schedules: schedules);
        var c = t.Client;
        for (int i = 1; i <= 10; i++)
        {
            t.Now += 20 * Second;
            await c.Call("LeagueActivity/updateScore", new { playerId = "tier", times = 1, league = 0, level = 40, score = 10 * i });
        }
        t.Now = Anchor + 7 * 24 * 3600 * Second + 3600 * Second; // period 2
        var settled = (JsonArray)(await c.Call("LeagueActivity/getGroupRankInfo", new { playerId = "tier", times = 1 }))!;
        Assert.Equal(1, (int)settled.Single(r => (string)r!["playerId"]! == "tier")!["rank"]!);

        // Rank 1 of the lowest tier moves up one, whatever tier the client claims (here the lowest, then the top).
        var seated = await c.Call("LeagueActivity/updateScore", new { playerId = "tier", times = 2, league = 0, level = 45, score = 10 });
        Assert.Equal(1, (int)seated!["groupInfo"]!["league"]!);
        var other = await c.Call("LeagueActivity/updateScore", new { playerId = "fresh", times = 2, league = 4, level = 45, score = 10 });
        Assert.Equal(0, (int)other!["groupInfo"]!["league"]!);
    }
}
