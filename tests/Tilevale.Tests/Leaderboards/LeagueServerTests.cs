/*
 * Plays leaderboard periods against a local game server and checks the client's record, the
 * server's rows and the requests sent. Each test gets a new game on the server the class shares,
 * fetches the periods, wins levels and steps the loop until the replies are in. The league goes
 * from Ready to Go with the first accepted report, to Result once the period has ended, and leaves
 * it through the claim. Faults are set before the call they are to hit, and both clocks move
 * together.
 */
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Leaderboards;
using Tilevale.Server;
using Tilevale.Tests.Network;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Leaderboards;

/// <summary>Both leaderboards against the local game server with its robots, its faults and a moved clock.</summary>
public sealed class LeagueServerTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private const string LeagueUpdate = "LeagueActivity/updateScore";
    private const string LeagueRows = "LeagueActivity/getGroupRankInfo";

    private readonly TestGame _env;

    public LeagueServerTests(LocalServerFixture fx)
    {
        // The fixture outlives a single test and MoveClocks adds to its clock, so each test sets
        // the time again before its game starts: the base plus three hours, 10,800,000 ms.
        fx.Now = 1704067200000 + 3 * 3600 * 1000;
        _env = TestGame.Start(t => t.Server(fx).Headless().DebugClock().Online().Leaderboards());
    }

    public void Dispose() => _env.Dispose();

    private LeagueRankData Data => _env.LeagueData;
    private LeagueRankLogic League => _env.League;

    /// <summary>
    /// Asks the server itself, so a score held only by the client cannot pass for a reported one.
    /// It asks for RaceTimes, the period the player joined, and Single throws unless the player has
    /// exactly one row there.
    /// </summary>
    private int ServerScore()
    {
        var rows = _env.RunOnServer(() => GameNetwork.Instance.GetLeagueGroupRankInfo(_env.Player.Id, Data.RaceTimes));
        return rows!.Single(r => r.playerId == _env.Player.Id).score;
    }

    /// <summary>
    /// Each report carries the running total, not the points of one win, so the list shows which
    /// totals were sent and which were skipped.
    /// </summary>
    private List<int> SentScores() => _env.Fx.Server.Requests.ForRoute(LeagueUpdate)
        .Select(r => (int)JsonNode.Parse(r.Json)!["score"]!).ToList();

    [Fact]
    public void TheFirstWinJoinsThroughItsReport_StreaksMultiply_AndTheGroupHasItsRobots()
    {
        _env.StartLeague();
        // Fetching a period does not join it: the status waits at Ready, and gotReward is true
        // because no reward is owed yet. The first win's report turns both.
        Assert.Equal(GActivityStatus.Ready, League.CurrentStatus);
        Assert.Equal(1, Data.Times);
        Assert.True(Data.gotReward);

        // The expected values are running totals: 1, 1+2, 3+4, 7+6, 13+10, 23+10. The sixth win
        // adds 10 again, so the streak has stopped raising the points.
        foreach (int expected in new[] { 1, 3, 7, 13, 23, 33 }) // 1, 2, 4, 6, 10, 10 points
        {
            _env.Win();
            Assert.Equal(expected, Data.Score);
        }
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);
        Assert.Equal(1, Data.RaceTimes);
        Assert.False(Data.gotReward);
        Assert.Equal(6, Data.finishLevel);
        Assert.NotNull(Data.group);
        Assert.Equal(20, Data.group!.level);
        Assert.Equal(33, ServerScore());
        Assert.Equal(new[] { 1, 3, 7, 13, 23, 33 }, SentScores());

        // A lost level: the next win scores 1 again.
        GameUtils.SetLevel(LevelKind.Regular, 20);
        // A level start with no win after it is what a loss looks like here. The start leaves the
        // stored streak at 0, so the next win adds 1 to 33 and not another 10.
        League.initGame();
        Assert.Equal(0, Data.streak);
        _env.Win();
        Assert.Equal(34, Data.Score);

        Assert.True(_env.RunOnServer(League.C2SGetRank));
        // The player's own row is one of the 30, which leaves 29 robots. The ranks must follow the
        // list order from 1 with no gap or tie.
        Assert.Equal(30, Data.RankList.Count);
        var mine = Assert.Single(Data.RankList, r => r.isSelf);
        Assert.Equal(Data.Rank, mine.PlayerRank);
        Assert.Equal(Enumerable.Range(1, 30), Data.RankList.Select(r => r.PlayerRank));
        Assert.All(Data.RankList.Where(r => !r.isSelf), r => Assert.False(string.IsNullOrEmpty(r.PlayerName)));
    }

    [Fact]
    public void NoScoreBeforeTheWindowIsOpened_NorInADailyChallenge_NorBelowLevelFifteen()
    {
        Data.Type = RankType.League;
        // StartLeague is not used because it clears IsFirstStart. Here the period is known but the
        // entry window is still unseen, and that alone must hold the score at 0.
        _env.RunOnServer(League.GetActivityInfo);
        _env.Win();
        Assert.Equal(0, Data.Score);
        Assert.Empty(_env.Fx.Server.Requests.ForRoute(LeagueUpdate));

        // Opening the window takes the first obstacle away, so the checks below depend on the
        // level kind and the player's level only.
        Data.IsFirstStart = false;
        GameUtils.SetLevel(LevelKind.DC, 1);
        League.initGame();
        Assert.Equal(0, League.gameStreak);

        // One below the limit of fifteen. Win sets a regular level again, so the daily challenge
        // above is not what stops this score.
        _env.Player.Level = 14;
        _env.Win();
        Assert.Equal(0, Data.Score);
        Assert.Empty(_env.Fx.Server.Requests.ForRoute(LeagueUpdate));
    }

    [Fact]
    public void AFailedReportKeepsTheLocalScore_AndTheNextWinJoinsWithTheWholeTotal()
    {
        _env.StartLeague();
        // The first win's report has to fail for good and the second win's has to get through,
        // which is why the fault is limited to two requests.
        _env.Fx.Server.Faults.Set(LeagueUpdate, FaultKind.Http500, times: 2);
        var capture = LogLines.Stripped();
        var log = capture.Lines;
        using (capture)
        {
            _env.Win();
        }
        Assert.Equal(1, Data.Score);
        Assert.Equal(GActivityStatus.Ready, League.CurrentStatus);
        Assert.Contains(log, l => l.Contains(GameNetwork.UpdateScoreFailed) && l.Contains("kept"));

        // The streak goes on after the failed report: 1 + 2 = 3. The server has never accepted the
        // 1, so finding 3 there proves that the total was sent and not the last win's 2.
        _env.Win();
        Assert.Equal(3, Data.Score);
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);
        Assert.Equal(3, ServerScore());
    }

    [Fact]
    public void WinsDuringAReportAreQueued_OneReportInFlight_AndAStaleReplyNeverLowersTheScore()
    {
        _env.StartLeague();
        // This win settles, so the player has joined and has 1 point before the requests are
        // cleared; SentScores then lists only what follows.
        _env.Win();
        _env.Fx.Server.Requests.Clear();
        // The next reply is held back; three more wins come in meanwhile.
        _env.Fx.Server.Faults.Set(LeagueUpdate, FaultKind.Delay, times: 1, delay: TimeSpan.FromMilliseconds(400));
        _env.Win(settle: false);
        _env.Win(settle: false);
        _env.Win(settle: false);
        // Points count at the win, before any reply. The first of the three sends 3 and is held;
        // the totals 7 and 13 come up meanwhile, and only 13 is sent afterwards. The late reply to
        // 3 must not pull 13 back.
        Assert.Equal(1 + 2 + 4 + 6, Data.Score);
        _env.Settle(() => !League.ReportsBusy);

        Assert.Equal(13, Data.Score);
        // The report in flight, then one with the latest total: no report lost, none extra.
        Assert.Equal(new[] { 3, 13 }, SentScores());
        Assert.Equal(13, ServerScore());
    }

    [Fact]
    public void RepliesHeldOutOfOrderByTheServerStillLeaveTheLatestTotal()
    {
        _env.StartLeague();
        _env.Win();
        _env.Fx.Server.Faults.Set(LeagueUpdate, FaultKind.OutOfOrder, times: 1, delay: TimeSpan.FromMilliseconds(300));
        _env.Win(settle: false);
        _env.Win(settle: false);
        _env.Settle(() => !League.ReportsBusy);
        // 1 + 2 + 4 = 7, checked on both sides, since a late reply could spoil either the client's
        // score or the server's row.
        Assert.Equal(7, Data.Score);
        Assert.Equal(7, ServerScore());
    }

    [Fact]
    public void AnEmptyOrMissingRankListKeepsTheStoredRowsAndThePeriod()
    {
        _env.StartLeague();
        _env.Win();
        Assert.True(_env.RunOnServer(League.C2SGetRank));
        // Copies the values into a list of tuples, so a later change to the rows cannot change
        // what they are compared with.
        var before = Data.RankList.Select(r => (r.RankInfo!.playerId, r.PlayerName, r.PlayerRank)).ToList();
        var (times, begin, end) = (Data.Times, Data.BeginTime, Data.EndTime);

        foreach (var fault in new[] { FaultKind.NullResult, FaultKind.MissingResult })
        {
            _env.Fx.Server.Faults.Set(LeagueRows, fault, times: 1);
            // The server did answer, only without a list, so the call returns false while
            // RankRequestFailed stays false. Only the HTTP error below sets the flag.
            Assert.False(_env.RunOnServer(League.C2SGetRank));
            Assert.False(League.RankRequestFailed, fault.ToString());
        }
        // A failed request is no list either, and says so (the ranking page shows its error view).
        _env.Fx.Server.Faults.Set(LeagueRows, FaultKind.Http500, times: 1);
        Assert.False(_env.RunOnServer(League.C2SGetRank));
        Assert.True(League.RankRequestFailed);

        Assert.Equal(before, Data.RankList.Select(r => (r.RankInfo!.playerId, r.PlayerName, r.PlayerRank)).ToList());
        Assert.Equal((times, begin, end), (Data.Times, Data.BeginTime, Data.EndTime));
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);
    }

    [Fact]
    public void APeriodRunsFromJoinToSettlement_TheClaimPaysOnceInTheResultOnly_AndTheNextPeriodStarts()
    {
        _env.StartLeague();
        for (int i = 0; i < 6; i++) _env.Win();
        // The race is still running, so the claim is refused and must leave everything as it is.
        Assert.False(League.getRewardAndResetRank());

        _env.MoveClocks(TimeSpan.FromDays(7));
        // Moving the clocks does not fire the countdown timers, so the status has to be brought up
        // to date by hand.
        League.updateStatus();
        Assert.Equal(GActivityStatus.Result, League.CurrentStatus);
        Assert.True(League.IsNeedToShowResult());
        // A win after the end scores nothing and sends nothing.
        int sent = SentScores().Count;
        _env.Win();
        Assert.Equal(sent, SentScores().Count);

        Assert.True(_env.RunOnServer(League.C2SGetRank));
        Assert.True(Data.IsResult);
        int rank = Data.Rank;
        Assert.InRange(rank, 1, 30);
        // The claim clears the score and the rank list, so the rank, box and cash must be read
        // before it. The rank is not fixed, and the expected coins and league are therefore worked
        // out from it.
        var status = League.getRankStatus(rank);
        var box = League.GetRewardBoxDataByRank(League.GetMyRankItemData()!.PlayerRank);
        int cash = _env.Player.Cash;
        int coins = box.rewardList.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);

        Assert.True(League.getRewardAndResetRank());
        Assert.Equal(cash + coins, _env.Player.Cash);
        Assert.Equal(status == RankStatus.UP ? LeagueRankType.Bronze : LeagueRankType.Beginner, Data.League);
        Assert.True(Data.gotReward);
        Assert.Equal(0, Data.Score);
        Assert.Empty(Data.RankList);

        // The second claim finds the reward already taken: it returns false and pays nothing more.
        Assert.False(League.getRewardAndResetRank());
        Assert.Equal(cash + coins, _env.Player.Cash);

        // Out of the result into the stored next period.
        _env.Settle(() => League.CurrentStatus == GActivityStatus.Ready);
        Assert.Equal(2, Data.Times);
        // A new period is a first start again until the entry window has been seen in it.
        Assert.True(Data.IsFirstStart);
        Assert.True(League.IsNeedToShow());
        _env.Win();
        Assert.Equal(0, Data.Score);
        Data.IsFirstStart = false;
        _env.Win();
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);
        Assert.Equal(2, Data.RaceTimes);
    }

    [Fact]
    public void TheTournamentScoresTheDoubleScoreFactor_TheLeagueDoesNot()
    {
        Data.Type = RankType.Rank;
        _env.RunOnServer(async () =>
        {
            await League.GetActivityInfo();
            await _env.Tournament.GetActivityInfo();
        });
        Assert.Equal(GActivityStatus.Pause, League.CurrentStatus);
        Assert.Equal(GActivityStatus.Ready, _env.Tournament.CurrentStatus);
        _env.TournamentData.IsFirstStart = false;
        GameCtrl.Instance.activityScoreMulti = 2;
        _env.Win();
        _env.Win();
        // Two wins of 1 point times the factor 2 give 4. With the league's streak it would be (1 +
        // 2) × 2 = 6, so the tournament has no streak.
        Assert.Equal(4, _env.TournamentData.Score);
        Assert.Equal(GActivityStatus.Go, _env.Tournament.CurrentStatus);
        Assert.True(_env.TournamentData.Rank > 0);
        Assert.Equal(0, Data.Score);
        Assert.DoesNotContain(_env.Fx.Server.Requests.ForRoute(LeagueUpdate), r => r.Json.Contains(_env.Player.Id));
    }

    [Fact]
    public void ASwitchOfTheChoiceWaitsForTheRunningRace_AndWakesTheTournamentAtTheClaim()
    {
        _env.StartLeague();
        _env.Win();
        // The value 1 chooses the tournament. It arrives in the middle of a race, so the league
        // stays at Go and Data.Type changes only with the claim.
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"RankActivityType\": 1}"));
        League.updateStatus();
        Assert.Equal(GActivityStatus.Go, League.CurrentStatus);
        Assert.Equal(GActivityStatus.Pause, _env.Tournament.CurrentStatus);

        _env.MoveClocks(TimeSpan.FromDays(7));
        League.updateStatus();
        Assert.Equal(GActivityStatus.Result, League.CurrentStatus);
        _env.RunOnServer(League.C2SGetRank);
        Assert.True(League.getRewardAndResetRank());
        Assert.Equal(GActivityStatus.Pause, League.CurrentStatus);
        Assert.Equal(RankType.Rank, Data.Type);
        Assert.NotEqual(GActivityStatus.Pause, _env.Tournament.CurrentStatus);
    }
}
