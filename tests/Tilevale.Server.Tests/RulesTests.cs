/*
 * Checks schedules and robots by calling them directly, and scores, joins, groups and refusals
 * through requests to a test server. Each server test starts its own server, so no state passes
 * between tests, and moves time by setting t.Now, which the server takes as its clock. Times are
 * in milliseconds, and window 1 of the daily schedules begins at Anchor. The memory test at the
 * end stands in a class of its own because it must run with nothing else allocating.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>The server's rules, judged by its own clock, through the wire format.</summary>
public class RulesTests
{
    private const long Hour = TestServer.Hour;
    private const long Day = 24 * Hour;
    /// <summary>
    /// The start of window 1: an offset of 3 hours is inside it, and one of -5 hours is before it.
    /// </summary>
    private const long Anchor = 1704067200000;

    /// <summary>
    /// A window and the gap after it repeat together. With a day and a 2-hour gap, window 1 covers
    /// hours 0 to 24 and window 2 begins at hour 26, so hour 25 gives window 2, not running, and
    /// hour 26 gives it running: the begin time is inclusive.
    /// </summary>
    public static TheoryData<long, long, int, int> WindowCases() => new()
    {
        // now after the anchor, period length, gap -> current window's number and whether it runs
        { 3 * Hour, 0, 1, 1 },
        { 25 * Hour, 0, 2, 1 },
        { 23 * Hour, 2 * Hour, 1, 1 },   // inside window 1 of a day with a 2-hour gap after it
        { 25 * Hour, 2 * Hour, 2, 0 },   // in the gap: the next window is current, not running yet
        { 26 * Hour, 2 * Hour, 2, 1 },
        { -5 * Hour, 0, 1, 0 },          // before the first window
    };

    [Theory]
    [MemberData(nameof(WindowCases))]
    public void WindowsFollowTheScheduleAndBetweenWindowsTheNextIsCurrent(long offset, long gap, int times, int running)
    {
        var s = new FamilySchedule { PeriodLength = Day, Gap = gap };
        long now = Anchor + offset;
        var w = s.Current(now)!;
        Assert.Equal(times, w.times);
        Assert.Equal(running == 1, FamilySchedule.IsRunning(w, now));
        Assert.Equal(w.times + 1, s.Next(now)!.times);
        // The next window starts one gap after the current one ends. In the row at hour 25 the
        // current window is already window 2, hours 26 to 50, so window 3 begins at hour 52.
        Assert.Equal(w.endTime + gap, s.Next(now)!.beginTime);
    }

    [Fact]
    public void ExplicitWindowsWinOverThePeriodRule()
    {
        var s = new FamilySchedule { Windows = [new ActivityInfo { times = 40, beginTime = 100, endTime = 200 }] };
        // At 50 the window is still to come, yet it is current, just as between periodic windows.
        Assert.Equal(40, s.Current(50)!.times);
        Assert.Equal(40, s.Current(150)!.times);
        // The end time is exclusive, and with no later window listed there is none current; the
        // period rule does not step in.
        Assert.Null(s.Current(200));
        Assert.Equal(40, s.ByTimes(40)!.times);
        Assert.Null(s.ByTimes(1));
    }

    [Fact]
    public async Task JoinsAndReportsCountOnlyInsideTheWindowByTheServersClock()
    {
        await using var t = await TestServer.Start();
        var c = t.Client;
        // Changes the schedule of this one family on the running server. Window 2 of
        // SunRushActivity now begins at hour 26, while the Activity family used further down keeps
        // its own schedule.
        t.Server.Schedules.Change("SunRushActivity", s => s.Gap = 2 * Hour);
        t.Now = Anchor + 25 * Hour; // in the gap after window 1
        Assert.False((bool)(await c.Call("SunRushActivity/joinRoom", new { playerId = "j", level = 120 }))!["joined"]!);
        t.Now = Anchor + 27 * Hour;
        var join = (await c.Call("SunRushActivity/joinRoom", new { playerId = "j", level = 120 }))!;
        Assert.True((bool)join["joined"]!);
        Assert.Equal(2, (int)join["times"]!);
        var retry = (await c.Call("SunRushActivity/joinRoom", new { playerId = "j", level = 120 }))!;
        // Compares the whole answers as text, so any difference in the room given to the retry
        // would show.
        Assert.Equal(join.ToString(), retry.ToString()); // one join per window: a retry gets the same room

        // A tournament report for a window that has not begun by the server's clock seats nobody.
        t.Now = Anchor + 3 * Hour;
        // The clock goes back to hour 3, inside window 1, so the report names a window still to
        // come. It is answered with null instead of an error, and the empty group below shows that
        // nothing was kept.
        Assert.Null(await c.Call("Activity/updateScore", new { playerId = "early", times = 2, score = 10 }));
        Assert.Empty((JsonArray)(await c.Call("Activity/getGroupRankInfo", new { playerId = "early", times = 2 }))!);
    }

    [Fact]
    public async Task ScoresRiseMonotonicallyInBoundedStepsAndHeadToHeadIsFlooredAtZero()
    {
        // The per-report step alone: the bounds of time, level and per-win score are lifted here (FairPlayTests).
        var schedules = new Dictionary<string, FamilySchedule>
        {
            ["Activity"] = new FamilySchedule { MaxScoreStep = 100, LeastSecondsPerLevel = 0, MaxScorePerWin = 0, UnlockLevel = 0 },
            ["PKActivity"] = new FamilySchedule { PeriodLength = Day, GroupSize = 2, MaxScoreStep = 50, LeastSecondsPerLevel = 0, MaxScorePerWin = 0, UnlockLevel = 0 },
        };
        await using var t = await TestServer.Start(schedules: schedules);
        var c = t.Client;
        // Reports a score, then reads it back from the group's ranking, so the number is what the
        // server stored. Single also fails if the player is missing or seated twice.
        async Task<int> Report(int score)
        {
            await c.Call("Activity/updateScore", new { playerId = "m", times = 1, score });
            return (int)((JsonArray)(await c.Call("Activity/getGroupRankInfo", new { playerId = "m", times = 1 }))!)
                .Single(r => (string)r!["playerId"]! == "m")!["score"]!;
        }
        Assert.Equal(40, await Report(40));
        Assert.Equal(40, await Report(10));   // lower: kept
        Assert.Equal(140, await Report(900)); // one report raises by at most the step
        Assert.Equal(140, await Report(900)); // and a retry of it changes nothing

        // Head-to-head scores may fall as well as rise: 30 goes down to 10 and then to 0. From 0 a
        // report of 500 gives 50, as MaxScoreStep is 50 for this family.
        async Task<int> Pk(int score) => (int)(await c.Call("PKActivity/updatePKActivityScore", new { playerId = "h", times = 1, score }))!["myRank"]!["score"]!;
        Assert.Equal(30, await Pk(30));
        Assert.Equal(10, await Pk(10));
        Assert.Equal(0, await Pk(0));
        Assert.Equal(50, await Pk(500));
        var pkRows = (JsonArray)(await c.Call("PKActivity/getPKActivityGroupRankInfo", new { playerId = "h", times = 1 }))!;
        // GroupSize is 2, so the single player who reported has exactly one opponent.
        Assert.Equal(2, pkRows.Count);
    }

    [Fact]
    public async Task SkyRaceScoresStopAtTheTargetAndAFinishedRaceCanBeRunAgain()
    {
        await using var t = await TestServer.Start();
        var c = t.Client;
        var w = (await c.Call("SkyRaceActivity/joinRoom", new { playerId = "k", level = 30, target = 15 }))!;
        Assert.Equal(1, (int)w["times"]!);
        // One level a report, a level at most every 20 seconds: 20 reports claiming far more stop at the target.
        JsonNode room = null!;
        for (int i = 0; i < 20; i++)
        {
            // Each report comes 20 seconds after the last, just enough for one level. Without this
            // step the time bound would hold the score back and the target would not be what
            // stopped it.
            t.Now += 20_000;
            room = (await c.Call("SkyRaceActivity/updateRoomScore", new { playerId = "k", score = 90 + i }))!;
        }
        var rows = (JsonArray)room["playerScores"]!;
        Assert.Equal(GameRules.RoomSize, rows.Count);
        // Twenty reports could give 20 levels, but the race is to 15, so the last five add
        // nothing.
        Assert.Equal(15, (int)rows.Single(r => (string)r!["playerId"]! == "k")!["score"]!);
        Assert.All(rows, r => Assert.InRange((int)r!["score"]!, 0, 15));

        // The player finished: joining again in the same window starts a new race at 0.
        await c.Call("SkyRaceActivity/joinRoom", new { playerId = "k", level = 30, target = 15 });
        var fresh = (await c.Call("SkyRaceActivity/getRoomScore", new { playerId = "k" }))!;
        // The finished race stood at 15, so a 0 here can only come from a new room. A join that
        // returned the old one would still show 15.
        Assert.Equal(0, (int)((JsonArray)fresh["playerScores"]!).Single(r => (string)r!["playerId"]! == "k")!["score"]!);
    }

    [Fact]
    public async Task GroupSizesAreConfigurableAndAFinishedWindowsGroupIsServedOneMoreWindow()
    {
        var schedules = new Dictionary<string, FamilySchedule> { ["LeagueActivity"] = new FamilySchedule { PeriodLength = Day, GroupSize = 12 } };
        await using var t = await TestServer.Start(schedules: schedules);
        var c = t.Client;
        // One report seats the player in window 1. The eleven other rows counted below appear
        // without any other player reporting.
        await c.Call("LeagueActivity/updateScore", new { playerId = "g", times = 1, league = 2, level = 40, score = 5 });
        async Task<int> Rows() => ((JsonArray)(await c.Call("LeagueActivity/getGroupRankInfo", new { playerId = "g", times = 1 }))!).Count;
        Assert.Equal(12, await Rows());
        // Hour 47 of the schedule, near the end of window 2, which covers hours 24 to 48. Hour 49,
        // used further down, is in window 3, where window 1's group is gone and its ranking is
        // empty.
        t.Now = Anchor + Day + 23 * Hour; // window 2 runs: window 1's group is still served
        Assert.Equal(12, await Rows());
        t.Now = Anchor + 2 * Day + Hour; // two windows on: no longer
        Assert.Equal(0, await Rows());
    }

    [Fact]
    public void RobotsAreTheSameForASeedAndTimeAndClimbThroughTheWindow()
    {
        // The seed is built from four values. The other list below changes only the first, 7 to 8,
        // and that must be enough to give different scores.
        ulong seed = Robots.GroupSeed(7, "LeagueActivity", 3, 1);
        // The last argument is the time at which the scores are read: a quarter into the window
        // here, its end for late. Robots must depend on nothing but these arguments, or a second
        // call would not equal the first.
        var early = Robots.For(seed, 1, 10, 0, Day, 500, 0, Day / 4).ToList();
        var again = Robots.For(seed, 1, 10, 0, Day, 500, 0, Day / 4).ToList();
        var late = Robots.For(seed, 1, 10, 0, Day, 500, 0, Day).ToList();
        var other = Robots.For(Robots.GroupSeed(8, "LeagueActivity", 3, 1), 1, 10, 0, Day, 500, 0, Day).ToList();

        Assert.Equal(early, again);
        // Zip pairs robots by position, so this also relies on their order staying the same as
        // time passes.
        Assert.All(early.Zip(late), p => Assert.True(p.First.Score <= p.Second.Score));
        Assert.True(late.Select(r => r.Score).Distinct().Count() > 5, "robots differ in strength");
        Assert.NotEqual(late.Select(r => r.Score), other.Select(r => r.Score));
        // The seventh argument caps the score, 15 here. The calls above pass 0 and still give more
        // than five different scores, so 0 means no cap and not a cap of zero.
        Assert.All(Robots.For(seed, 1, 10, 0, Day, 20, 15, Day), r => Assert.InRange(r.Score, 0, 15));
        // At least one robot must reach the cap exactly, which rules out scores that stay in range
        // only by being low.
        Assert.Contains(Robots.For(seed, 1, 10, 0, Day, 20, 15, Day), r => r.Score == 15);
    }

    [Fact]
    public async Task BadInputIsRefusedWithItsReasonLoggedAndNothingKept()
    {
        // The limit is 64 KB so that the 70 KB save in the table exceeds it.
        await using var t = await TestServer.Start(maxRequestBytes: 64 * 1024);
        var c = t.Client;
        var cases = new (string route, string body, HttpStatusCode status, string reason)[]
        {
            ("Activity/updateScore", "not json", HttpStatusCode.BadRequest, "not JSON"),
            ("Activity/updateScore", "{\"other\":1}", HttpStatusCode.BadRequest, "no \"content\""),
            ("Activity/updateScore", "{\"content\":\"%%%\"}", HttpStatusCode.BadRequest, "does not decipher"),
            ("Activity/updateScore", Wrap("[1,2]"), HttpStatusCode.BadRequest, "not a JSON object"),
            ("Activity/updateScore", Wrap("{\"playerId\":\"p\",\"times\":\"1\",\"score\":2}"), HttpStatusCode.BadRequest, "times must be an integer"),
            ("Activity/updateScore", Wrap("{\"playerId\":\"p\",\"times\":1,\"score\":99999999999999999999}"), HttpStatusCode.BadRequest, "score must be an integer"),
            ("Activity/updateScore", Wrap("{\"playerId\":\"p\",\"times\":1,\"score\":-4}"), HttpStatusCode.BadRequest, "score must not be negative"),
            ("Sync/save", Wrap("{\"socialId\":\"s\",\"socialType\":1,\"data\":\"" + new string('x', 70 * 1024) + "\"}"), HttpStatusCode.BadRequest, "larger than"),
            ("Nothing/here", Wrap("{}"), HttpStatusCode.NotFound, "unknown route"),
        };
        foreach (var (route, body, status, reason) in cases)
        {
            // A deciphered message goes with its proof, so it is judged for what it says.
            string? message = Unwrap(body);
            // A body that does not decipher is posted as it stands, without a proof. The others
            // are wrapped again by PostSigned; unsigned, they could be refused for the missing
            // proof before the fault under test was reached.
            var reply = message == null ? await c.Post(route, body) : await c.PostSigned(route, message);
            Assert.True(reply.StatusCode == status, $"{route} {body[..Math.Min(30, body.Length)]}: {reply.StatusCode}");
            // The reason goes to the log. The texts differ from row to row, so one row's line does
            // not stand in for another's.
            Assert.Contains(t.LogLines(), l => l.Contains(reason));
        }
        // The unknown route leaves no entry in the request record.
        Assert.All(t.Server.Requests.All(), r => Assert.NotEqual("Nothing/here", r.Route));
        // The oversized save is a long run of x. A hundred in a row in any line would mean that
        // part of its body was copied into the log.
        Assert.DoesNotContain(t.LogLines(), l => l.Contains(new string('x', 100)));
        // The server still answers.
        Assert.NotNull(await c.Call("Activity/getCurActivityInfo", new { }));
    }

    private static string Wrap(string message) => WireCipher.Wrap(message, TestKeys.NetworkKey, TestKeys.CipherIv);

    /// <summary>
    /// Gives the message inside a wrapped body, or null when there is none to sign: no content
    /// member, or content that cannot be deciphered. Only format and cryptographic errors count as
    /// that; any other exception fails the test.
    /// </summary>
    private static string? Unwrap(string body)
    {
        try
        {
            return WireCipher.Unwrap(body, out _) is { } content ? WireCipher.Decrypt(content, TestKeys.NetworkKey, TestKeys.CipherIv) : null;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }
}

/// <summary>The test process's own heap around a burst of large bodies: it counts every object of the process, so
/// it runs alone, with no other test allocating meanwhile.</summary>
[Collection("Process memory")]
public class RulesMemoryTests
{
    [Fact]
    public async Task MemoryStaysBoundedUnderLargeBodiesOfUnknownRoutes()
    {
        await using var t = await TestServer.Start();
        string big = Wrap("{\"x\":\"" + new string('y', 2 * 1024 * 1024) + "\"}");
        // Passing true collects garbage first, here and in the second reading, so the difference
        // is what is still held and not what was merely allocated. The large body is built before
        // this reading and so is not counted as growth.
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < 30; i++)
        {
            // Thirty such messages kept as text would take 120 MB: 2 MB of characters, two bytes
            // each, thirty times. That is well past the 64 MB allowed below.
            Assert.Equal(HttpStatusCode.NotFound, (await t.Client.Post("Unknown/route" + i, big)).StatusCode);
            // A known route in the same loop, always with the same player and key, so that the
            // request record also receives bodies of 60,000 characters.
            Assert.Equal(HttpStatusCode.OK, (await t.Client.PostSigned("Save", "{\"playerId\":\"p\",\"key\":\"k\",\"value\":{\"v\":\"" + new string('z', 60_000) + "\"}}")).StatusCode);
        }
        long after = GC.GetTotalMemory(true);
        Assert.True(after - before < 64L * 1024 * 1024, $"memory grew by {(after - before) >> 20} MB");
        // The record may keep only a shortened text of each request, so its size does not follow
        // the size of the bodies.
        Assert.All(t.Server.Requests.All(), r => Assert.True(r.Json.Length <= RequestLog.SummaryLength));
    }

    private static string Wrap(string message) => WireCipher.Wrap(message, TestKeys.NetworkKey, TestKeys.CipherIv);
}
