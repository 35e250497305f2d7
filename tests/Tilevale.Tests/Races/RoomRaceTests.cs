/*
 * Plays whole races of both kinds against a local server and checks status, saved data, rewards,
 * tracking events and the requests sent. The constructor starts the server, sets its clock to the
 * game's and installs a client for the player, which the joins and reports need. A typical test
 * fetches the windows, joins, books wins, runs frames until the replies are in, and then claims.
 * Jump moves the game's clock and the server's together, since windows, race ends and scores are
 * judged against time on both sides.
 */
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Races;
using Tilevale.Server;
using Tilevale.Tests.Network;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Races;

/// <summary>The sky race and the sun rush against the local game server: windows, joins, reports, results and
/// claims, with the server's faults and its robots.</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public sealed partial class RoomRaceTests : IDisposable
{
    private const string SkyScore = "SkyRaceActivity/updateRoomScore";
    // A server of its own per test: each test starts the clocks afresh, where a server's time only goes on.
    private readonly LocalServerFixture _fx = new();
    /// <summary>
    /// Level 30 suits the sky race tests; the sun rush tests raise it to 100 before they fetch the
    /// windows.
    /// </summary>
    private readonly TestGame _run = TestGame.Start(t => t.Tables().At(TestGame.RaceStart).Frames(firstFrame: true).DebugClock()
        .SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    public RoomRaceTests()
    {
        // Task.Run starts the server on the thread pool, so the blocking wait doesn't hold up a
        // continuation that needs this thread.
        Task.Run(_fx.InitializeAsync).GetAwaiter().GetResult();
        _fx.Reset();
        SyncServerClock();
        // The client is set on the current game context; a test that restarts the races and then
        // goes online sets it again.
        GameContext.Current.Set(_fx.Client(_run.Player.Id));
    }

    public void Dispose()
    {
        // The game stops first, so it never runs against a server that is already gone.
        _run.Dispose();
        Task.Run(_fx.DisposeAsync).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Looked up on every access, so a test that restarts the races doesn't hold on to an earlier
    /// logic object.
    /// </summary>
    private static SkyRaceLogic Sky => TestGame.SkyLogic;
    private static SunRushLogic Sun => TestGame.SunLogic;

    private void SyncServerClock() => _fx.Now = DateTimeUtil.GetTimeStamp(_run.Now);

    /// <summary>
    /// Both clocks must move: with only the game's clock ahead, the server would still judge
    /// windows and scores by the old time.
    /// </summary>
    private void Jump(TimeSpan span)
    {
        _run.Jump(span);
        SyncServerClock();
    }

    /// <summary>Fetches the windows as the events manager does (sun rush first) and lets the evaluations settle.</summary>
    private void FetchWindows()
    {
        // A sun rush that is still locked is skipped, so sky race tests depend only on the sky
        // race's answer.
        if (Sun.checkUnlock()) Assert.True(_run.Await(Sun.GetActivityInfo()));
        Assert.True(_run.Await(Sky.GetActivityInfo()));
        _run.Frames.Steps(3);
    }

    /// <summary>
    /// Watches the sky race's flag only; the sun rush tests wait for a rank instead.
    /// </summary>
    private void SettleReports()
    {
        _run.Frames.RunUntil(() => !Sky.isScoreNetwork, 20);
        _run.Frames.Steps(2);
    }

    /// <summary>A level takes its time: both clocks move on by half a minute of play.</summary>
    private void PlayALevel() => Jump(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Every win gets its half minute of play and a settled report, so the totals go out one by
    /// one. Fourteen wins take seven minutes on the clocks.
    /// </summary>
    private void SkyWins(int count)
    {
        for (int i = 0; i < count; i++)
        {
            PlayALevel();
            Sky.UpdateGameScoreAdd();
            SettleReports();
        }
    }

    [Fact]
    public void SkyRace_FifteenQuickWinsTakeFirstPlace_TheClaimPaysOnce_AndTheWindowOffersAnotherRace()
    {
        FetchWindows();
        Assert.Equal(GActivityType.SkyRace, SkyRaceSunRushHelper.activityType);
        Assert.Equal(GActivityStatus.Ready, Sky.status);
        Assert.True(Sky.IsNeedToShowStart());
        Assert.True(_run.Await(Sky.C2SJoin()));
        Assert.Equal(GActivityStatus.Go, Sky.status);
        Assert.False(_run.Await(Sky.C2SJoin())); // a second tap joins nothing

        // The player's row of the window: at 0/15 just after the join nothing is claimed, whatever the place.
        var row = new Tilevale.Engine.Scene.Node("Row").AddComponent<SkyRaceItem>();
        // A bare row with only the claim button wired, the one part this test looks at.
        row.claimBtn = new Tilevale.Engine.Scene.Node("ClaimBtn", row.Node).AddComponent<Tilevale.UI.OrvButton>();
        var own = new RaceItemData { playerId = _run.Player.Id, isSelf = true, rank = 1, score = 0 };
        row.Show(own, false);
        Assert.False(row.claimBtn.Node.ActiveSelf);

        // Fourteen wins must leave the race running and the fifteenth must end it, which pins the
        // finish to exactly 15.
        SkyWins(14);
        Assert.Equal(GActivityStatus.Go, Sky.status);
        Assert.Equal(14, _run.Sky.score);
        SkyWins(1);
        Assert.Equal(GActivityStatus.Result, Sky.status);
        Assert.Equal(1, _run.Sky.rank);
        Assert.Equal(5, _run.Sky.rankList.Count);
        // The same row data as before, still made with score 0, so the button appears because of
        // the race's state and not the row's score.
        row.Show(own, false);
        Assert.True(row.claimBtn.Node.ActiveSelf); // the won race offers its claim

        // Negative when the unlimited time already lies in the past, which the check below counts
        // as 0: 20 minutes left should become about 80, and -500 should become about 60. The cast
        // drops the fraction, hence the minute of slack either way.
        int lives = (int)(_run.Player.UnlimitedLifeTime - _run.Now).TotalMinutes;
        int hints = _run.Player.getItemNum(InventoryItemType.Hint);
        Sky.AddMyRankRewardData();
        Sky.AddMyRankRewardData();
        Assert.Equal(hints + 1, _run.Player.getItemNum(InventoryItemType.Hint));
        Assert.InRange((_run.Player.UnlimitedLifeTime - _run.Now).TotalMinutes, Math.Max(0, lives) + 59, Math.Max(0, lives) + 61);
        Assert.Single(_run.TracksOf<SkyRaceRankRewardTrackEvent>());
        // The window is still open, so the claim leads back to Ready and not to an end state, with
        // the place kept in lastRank.
        Assert.Equal(GActivityStatus.Ready, Sky.status);
        Assert.Equal(1, _run.Sky.lastRank);
        Assert.True(_run.Sky.needPopStart);

        // A restart after the claim pays nothing more.
        _run.RestartRaces();
        GameContext.Current.Set(_fx.Client(_run.Player.Id));
        // Called directly, without FetchWindows, so nothing is fetched between the restart and the
        // checks: the paid claim must be known from the saved data.
        Sky.initActivityInfo(null, null);
        _run.Frames.Steps(3);
        Assert.Equal(GActivityStatus.Ready, Sky.status);
        Assert.Equal(0, Sky.AddMyRankRewardData());
        Assert.Equal(hints + 1, _run.Player.getItemNum(InventoryItemType.Hint));

        // Another race in the same window.
        Assert.True(_run.Await(Sky.C2SJoin()));
        Assert.Equal(GActivityStatus.Go, Sky.status);
        Assert.Equal(2, _run.Sky.turns);
    }

    [Fact]
    public void SkyRace_AWindowThatEndsWhileThePlayerLagsIsLost_AndTheClaimPaysNothing()
    {
        // The jumps add up around the window's end: 12 hours, half a minute for the win, then 8
        // hours 59 minutes is still inside, and two minutes more is past it.
        Jump(TimeSpan.FromHours(12));
        FetchWindows();
        Assert.True(_run.Await(Sky.C2SJoin()));
        SkyWins(1);
        Jump(TimeSpan.FromHours(9) - TimeSpan.FromMinutes(1));
        Assert.True(_run.Await(Sky.C2SGetRankList()));
        Jump(TimeSpan.FromMinutes(2)); // past the window's end
        // No request is made here; the clock alone moves the race to Result, with the places of
        // the list fetched just before the end.
        Sky.updateStatus();
        Assert.Equal(GActivityStatus.Result, Sky.status);
        // The sky race rewards the first three places, so the claim below must pay nothing.
        Assert.True(_run.Sky.rank > 3, "place " + _run.Sky.rank);
        int cash = _run.Player.Cash;
        Assert.Equal(0, Sky.AddMyRankRewardData());
        Assert.Equal(cash, _run.Player.Cash);
        Assert.Empty(_run.TracksOf<SkyRaceRankRewardTrackEvent>());
        // The finish is tracked even when no reward was paid, and the claim still takes the race
        // out of Result.
        Assert.Equal("", _run.TracksOf<ActivityFinishTrackEvent>().Single().ActRewards);
        Assert.NotEqual(GActivityStatus.Result, Sky.status);
    }

    [Fact]
    public void SkyRace_OneReportInFlight_ANewerTotalWaitsAndIsSentAfterIt()
    {
        FetchWindows();
        _run.Await(Sky.C2SJoin());
        _fx.Server.Faults.Set(SkyScore, FaultKind.Delay, delay: TimeSpan.FromMilliseconds(300));
        // Three levels' time played, the three wins booked while the first report is in flight.
        for (int i = 0; i < 3; i++) PlayALevel();
        Sky.UpdateGameScoreAdd();
        // Makes sure the report is really out; otherwise the next two wins would not be tested as
        // waiting ones.
        Assert.True(Sky.isScoreNetwork);
        Sky.UpdateGameScoreAdd();
        Sky.UpdateGameScoreAdd();
        Assert.Equal(3, _run.Sky.score);
        SettleReports();
        var sent = _fx.Server.Requests.ForRoute(SkyScore).Select(r => (int)JsonNode.Parse(r.Json)!["score"]!).ToList();
        // The waiting total goes out after the one in flight, a level a report (the server moves a race one level a report).
        Assert.Equal([1, 2, 3], sent);
        Assert.Equal(3, _run.Sky.rankList.Single(r => r.isSelf).score);
    }

    [Fact]
    public void SkyRace_AStaleReplyNeverLowersAScore()
    {
        FetchWindows();
        _run.Await(Sky.C2SJoin());
        string me = _run.Player.Id;
        // The lists go straight into UpdateRankList, so the test sets the order of the replies and
        // needs no timing.
        Sky.UpdateRankList([new PlayerScore { playerId = me, score = 6, time = 50 }, new PlayerScore { playerId = "r1", score = 4, time = 10 }]);
        Sky.UpdateRankList([new PlayerScore { playerId = me, score = 5, time = 40 }, new PlayerScore { playerId = "r1", score = 3, time = 5 }]);
        Assert.Equal([(me, 6, 1), ("r1", 4, 2)], _run.Sky.rankList.Select(r => (r.playerId, r.score, r.rank)));
        Assert.Equal(1, _run.Sky.rank);
        // A newer reply with equal scores: the earlier arrival ranks higher.
        Sky.UpdateRankList([new PlayerScore { playerId = me, score = 6, time = 50 }, new PlayerScore { playerId = "r1", score = 6, time = 20 }]);
        Assert.Equal(["r1", me], _run.Sky.rankList.Select(r => r.playerId));
    }

    /// <summary>
    /// An error status, an unreadable body and a reply without its result must all end the same
    /// way: the call returns false and the race stays as it was.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Http500)]
    [InlineData(FaultKind.NotBase64)]
    [InlineData(FaultKind.MissingResult)]
    public void SkyRace_AFailedJoinOrReportChangesNothing(FaultKind fault)
    {
        FetchWindows();
        _fx.Server.Faults.Set("SkyRaceActivity/joinRoom", fault);
        Assert.False(_run.Await(Sky.C2SJoin()));
        Assert.Equal(GActivityStatus.Ready, Sky.status);
        // Still true along with Ready, so the failed join has not begun a race in the saved data.
        Assert.True(_run.Sky.gotReward);
        _fx.Server.Faults.ClearAll();
        // The same logic object joins at once when the fault is gone, so a failure leaves nothing
        // behind that blocks a retry.
        Assert.True(_run.Await(Sky.C2SJoin()));
        _fx.Server.Faults.Set(SkyScore, fault);
        _fx.Server.Faults.Set("SkyRaceActivity/getRoomScore", fault);
        Sky.UpdateGameScoreAdd();
        SettleReports();
        Assert.False(_run.Await(Sky.C2SGetRankList()));
        // The win stays counted although neither the report nor the list got through.
        Assert.Equal(1, _run.Sky.score);
        Assert.False(Sky.isScoreNetwork);
        Assert.Equal(GActivityStatus.Go, Sky.status);
    }

    [Fact]
    public void SunRush_TheJoinGrantsAnHourOfUnlimitedLivesOnce_ABigScoreWins_AndThePlaceIsPaidOnce()
    {
        _run.Player.Level = 100;
        FetchWindows();
        Assert.Equal(GActivityType.SunRush, SkyRaceSunRushHelper.activityType);
        Assert.Equal(GActivityStatus.Ready, Sun.status);
        // At level 100 both races are unlocked, and the sky race pauses while the sun rush is the
        // current one.
        Assert.Equal(GActivityStatus.Pause, Sky.status);

        var before = _run.Player.UnlimitedLifeTime;
        // Both joins start before either is awaited, so the second meets the first while it is
        // still open and must be refused.
        var joins = new[] { Sun.C2SJoin(), Sun.C2SJoin() }; // a double tap
        Assert.True(_run.Await(joins[0]));
        Assert.False(_run.Await(joins[1]));
        Assert.Equal(GActivityStatus.Go, Sun.status);
        Assert.True(Sun.IsActivityGo());
        Assert.InRange((_run.Player.UnlimitedLifeTime - _run.Now).TotalMinutes, 59, 61);
        // The player had no unlimited time left before the join, so the 59 to 61 minutes are the
        // grant of one join and not a remainder.
        Assert.True(before < _run.Now);
        Assert.False(_run.Await(Sun.C2SJoin()));
        Assert.InRange((_run.Player.UnlimitedLifeTime - _run.Now).TotalMinutes, 59, 61);

        // A long level of many golden tiles.
        for (int i = 0; i < 4; i++) PlayALevel();
        Sun.gameScore = 200;
        Sun.UpdateGameScoreAdd();
        Assert.Equal(200, Sun.gameScoreFromLevel);
        // The place is filled in from the reply's list, so a rank above 0 means the report has
        // been answered.
        _run.Frames.RunUntil(() => _run.Sun.rank > 0, 20);
        Assert.Equal(1, _run.Sun.rank);

        Jump(_run.Sun.raceEndTime - _run.Now + TimeSpan.FromSeconds(1));
        Sun.updateStatus();
        Assert.Equal(GActivityStatus.Result, Sun.status);
        // Fetched again after the end, so the place that is paid is the final one, robots
        // included.
        Assert.True(_run.Await(Sun.C2SGetRankList()));
        Assert.Equal(1, _run.Sun.rank);
        int cash = _run.Player.Cash;
        // The first claim returns the 150 coins and true, the second 0 and false; the cash check
        // then shows that only one payment was booked.
        Assert.Equal((150, true), Sun.AddMyRankRewardData());
        Assert.Equal((0, false), Sun.AddMyRankRewardData());
        Assert.Equal(cash + 150, _run.Player.Cash);
        Assert.Single(_run.TracksOf<SunRushRankRewardTrackEvent>());
        Assert.NotEqual(GActivityStatus.Result, Sun.status);

        // A restart after the claim finds the race collected: nothing more to pay.
        _run.RestartRaces();
        Sun.initActivityInfo(null);
        Sky.initActivityInfo(null, null);
        _run.Frames.Steps(3);
        Assert.NotEqual(GActivityStatus.Result, Sun.status);
        Assert.Equal((0, false), Sun.AddMyRankRewardData());
        Assert.Equal(cash + 150, _run.Player.Cash);
    }

    [Fact]
    public void SunRush_ASmallScoreLosesToTheRobots_AndTheLateListCannotLowerTheTotal()
    {
        _run.Player.Level = 100;
        FetchWindows();
        _run.Await(Sun.C2SJoin());
        // Booked right after the join with no play time, and small enough for the robots to
        // overtake by the end.
        Sun.gameScore = 3;
        Sun.UpdateGameScoreAdd();
        _run.Frames.RunUntil(() => _run.Sun.rank > 0, 20);
        string me = _run.Player.Id;
        // A list that left the server before the report arrived.
        Sun.UpdateRankList([new PlayerScore { playerId = me, score = 0, time = 1 }]);
        // The late list says 0, but the total keeps the higher 3.
        Assert.Equal(3, _run.Sun.score);

        Jump(_run.Sun.raceEndTime - _run.Now + TimeSpan.FromSeconds(1));
        Sun.updateStatus();
        Assert.True(_run.Await(Sun.C2SGetRankList()));
        Assert.Equal(GActivityStatus.Result, Sun.status);
        // Any place below first will do, since the sun rush pays only first place.
        Assert.True(_run.Sun.rank > 1, "place " + _run.Sun.rank);
        Assert.Equal((0, false), Sun.AddMyRankRewardData());
        Assert.Empty(_run.TracksOf<SunRushRankRewardTrackEvent>());
    }

    [Fact]
    public void SunRush_ARefusedOrFailedJoinGrantsNothing()
    {
        _run.Player.Level = 100;
        FetchWindows();
        var before = _run.Player.UnlimitedLifeTime;
        _fx.Server.Faults.Set("SunRushActivity/joinRoom", FaultKind.Http500);
        Assert.False(_run.Await(Sun.C2SJoin()));
        // The second failure is a player who is offline, which must be as harmless as a server
        // error.
        _run.Online = false;
        Assert.False(_run.Await(Sun.C2SJoin()));
        // Compared exactly, not within a range, so even a partial grant would fail.
        Assert.Equal(before, _run.Player.UnlimitedLifeTime);
        Assert.Equal(GActivityStatus.Ready, Sun.status);
    }

    /// <summary>
    /// The same periods 7, 8 and 9 in three orders. The position counts as well as the value: 9
    /// lines up with turn 2 in the first two rows but with turn 1 in the last.
    /// </summary>
    [Theory]
    [InlineData(7, 8, 9, 3, 1, 2)]
    [InlineData(9, 7, 8, 2, 3, 1)]
    [InlineData(9, 8, 7, 1, 2, 3)]
    public void SunRushTurnNumbersFollowThePeriodNumbers(int t0, int t1, int t2, int n1, int n2, int n3) =>
        Assert.Equal((n1, n2, n3), SunRushLogic.TurnNumbers(t0, t1, t2));
}
