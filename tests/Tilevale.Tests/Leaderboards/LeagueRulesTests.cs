/*
 * Checks the scoring, tier, reward and choice rules of both leaderboards by setting logic and data
 * fields directly and calling one rule at a time, with no screens involved. The test environment
 * starts a headless game online against the class's local server, and its Leaderboards step
 * supplies the League, Tournament and data objects the tests use. The upgrade tests build old
 * records by hand and take them through the load hooks in order. The report queue at the end is
 * tested without a game, with a task the test completes itself.
 */
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Live.Ranking;
using Tilevale.Tests.Network;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Leaderboards;

/// <summary>The league's and tournament's table rules: multipliers, tier moves, rewards, the record upgrade, the choice.</summary>
public sealed class LeagueRulesTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly TestGame _env;

    public LeagueRulesTests(LocalServerFixture fx) => _env = TestGame.Start(t => t.Server(fx).Headless().DebugClock().Online()
        .Leaderboards());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The multiplier follows the streak held before the win: 0, 1, 2 and 3 give 1, 2, 4 and 6, and
    /// anything from 4 up gives 10. A negative streak counts as 0, so a bad value still scores a
    /// single point.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 6)]
    [InlineData(4, 10)]
    [InlineData(9, 10)]
    [InlineData(-2, 1)]
    public void TheStreakBeforeTheWinPicksTheMultiplier(int streak, int points)
    {
        _env.League.gameStreak = streak;
        Assert.Equal(points, _env.League.getRankScore(1));
    }

    // (tier, final rank) -> tier after the claim's move; the tier stays inside Beginner .. Master.
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 10, 1)]
    [InlineData(0, 11, 0)]
    [InlineData(0, 30, 0)]
    [InlineData(1, 8, 2)]
    [InlineData(1, 26, 0)]
    [InlineData(2, 7, 2)]
    [InlineData(3, 25, 2)]
    [InlineData(3, 31, 3)]
    [InlineData(4, 1, 4)]
    [InlineData(4, 0, 4)]
    [InlineData(4, 27, 3)]
    [InlineData(9, 1, 4)]
    [InlineData(-3, 40, 0)]
    public void TheClaimMovesTheTierByTheRanksZone_AndKeepsItInRange(int tier, int rank, int after)
    {
        // The cast lets out-of-range tiers in on purpose: 9 with rank 1 ends at 4 and -3 with rank
        // 40 ends at 0, so a damaged save is pulled back into range. A rank of 0 or one past the
        // group, such as 31, moves nothing.
        _env.LeagueData.League = (LeagueRankType)tier;
        _env.LeagueData.Rank = rank;
        _env.League.updateNewLeague();
        Assert.Equal((LeagueRankType)after, _env.LeagueData.League);
    }

    // (tier, rank) -> first reward count, number of rewards, box type; outside every range an empty box, never null.
    [Theory]
    [InlineData(0, 1, 300, 3, BoxType.box6)]
    [InlineData(0, 3, 200, 2, BoxType.box5)]
    [InlineData(2, 10, 220, 2, BoxType.box3)]
    [InlineData(4, 1, 900, 4, BoxType.box7)]
    [InlineData(4, 20, 180, 1, BoxType.box1)]
    [InlineData(1, 21, 0, 0, BoxType.none)]
    [InlineData(1, 0, 0, 0, BoxType.none)]
    public void TheLeagueRewardIsLookedUpByTierAndRank(int tier, int rank, int firstCount, int rewards, BoxType box)
    {
        // The tier is read from the saved data and only the rank is passed in, so the tier must be
        // set before the lookup.
        _env.LeagueData.League = (LeagueRankType)tier;
        var got = _env.League.GetRewardBoxDataByRank(rank);
        Assert.Equal(rewards, got.rewardList.Count);
        Assert.Equal(box, got.type);
        // An empty box has no first reward to index, so the count is compared only when one is
        // expected.
        if (rewards > 0) Assert.Equal(firstCount, got.rewardList[0].count);
    }

    /// <summary>
    /// Unlike the league's, this lookup depends on the rank alone. Rank 50 is the last one paid; 51
    /// already gets the empty box.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 4, BoxType.box7)]
    [InlineData(7, 150, 2, BoxType.box3)]
    [InlineData(50, 40, 1, BoxType.box1)]
    [InlineData(51, 0, 0, BoxType.none)]
    public void TheTournamentRewardIsLookedUpByRank(int rank, int firstCount, int rewards, BoxType box)
    {
        var got = _env.Tournament.GetRewardBoxDataByRank(rank);
        Assert.Equal(rewards, got.rewardList.Count);
        Assert.Equal(box, got.type);
        if (rewards > 0) Assert.Equal(firstCount, got.rewardList[0].count);
    }

    /// <summary>
    /// The test fixes Times at 3, so rankTimes 3 means the open race belongs to the current period
    /// and 2 means the one before. A rankTimes, score or rank of 0 each rules out an open race,
    /// which the last three rows try one at a time.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, int> Upgrades => new()
    {
        // rankTimes, score, rank, isFirstStart -> race upgraded, race window (0 none, 1 current, 2 shifted)
        { 3, 12, 4, true, true, 1 },
        { 2, 12, 4, true, true, 2 },
        { 0, 12, 4, true, false, 0 },
        { 3, 0, 4, true, false, 0 },
        { 3, 12, 0, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void AVersionOneTournamentRecordIsUpgradedOnLoad_AndAnOpenRaceKeepsTheTournamentChosen(
        int rankTimes, int score, int rank, bool isFirstStart, bool upgraded, int window)
    {
        var begin = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local);
        var end = begin.AddDays(7);
        // The league is chosen beforehand, so finding the tournament chosen afterwards can only
        // come from the upgrade.
        LeagueHelper.setRankActivityType(RankType.League);
        // Runs ahead of AfterLoad as in a real load, but on a separate instance, so only state
        // kept outside the object can reach the record built below.
        new RankData().BeforeLoad();
        var old = new RankData
        {
            Version = 1, RankTimes = rankTimes, Score = score, Rank = rank, Times = 3, BeginTime = begin, EndTime = end,
            IsFirstStart = isFirstStart,
        };
        old.AfterLoad();
        // The second stage runs only when AfterLoad asked for it. It changes the choice kept in
        // the league's data, another record, so it has to wait until everything is loaded.
        if (old.updateDirty) old.afterAllLoaded();

        Assert.Equal(2, old.Version);
        // A record without an open race counts as already rewarded, so no claim is offered; an
        // upgraded one still has its reward to collect.
        Assert.Equal(!upgraded, old.gotReward);
        Assert.Equal(upgraded ? rankTimes : 0, old.RaceTimes);
        Assert.Equal(upgraded ? RankType.Rank : RankType.League, _env.LeagueData.Type);
        Assert.False(old.updateDirty);
        // For the shifted case, a period of 1 to 8 January gives a race from 31 December 23:50 to
        // 7 January 23:59, so its end lies before the current period's end.
        var (rb, re) = window switch
        {
            1 => (begin, end),
            2 => (begin.AddMinutes(-10), end.AddMinutes(-1)),
            _ => (DateTime.MinValue, DateTime.MinValue),
        };
        Assert.Equal(rb, old.RaceBeginTime);
        Assert.Equal(re, old.RaceEndTime);
        Assert.Equal(isFirstStart ? DateTime.MinValue : begin.AddMinutes(1), old.PopStartTime);
    }

    /// <summary>
    /// Score, rank and times would all qualify for the upgrade, so only the unknown version can be
    /// what holds it back.
    /// </summary>
    [Fact]
    public void ARecordOfAnotherVersionIsOnlyStamped()
    {
        new RankData().BeforeLoad();
        var odd = new RankData { Version = 7, RankTimes = 3, Score = 5, Rank = 2, Times = 3 };
        odd.AfterLoad();
        Assert.Equal(2, odd.Version);
        Assert.True(odd.gotReward);
        Assert.Equal(0, odd.RaceTimes);
    }

    /// <summary>
    /// Walks through the choice in order: the remote value is used while none is saved, 1 picks the
    /// tournament, 2 the league and 0 neither. Each step depends on the state left by the one
    /// before.
    /// </summary>
    [Fact]
    public void TheFirstAskStoresTheRemoteChoice_AndSettingItAloneWakesNobody()
    {
        _env.LeagueData.Type = RankType.None;
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"RankActivityType\": 1}"));
        Assert.Equal(RankType.Rank, LeagueHelper.getRankActivityType());
        Assert.True(LeagueHelper.isRankType(RankType.Rank));

        // A remote 0 with no saved choice leaves it unset: both boards wait.
        _env.LeagueData.Type = RankType.None;
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"RankActivityType\": 0}"));
        Assert.Equal(RankType.None, LeagueHelper.getRankActivityType());

        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"RankActivityType\": 2}"));
        _env.StartLeague();
        Assert.Equal(GActivityStatus.Ready, _env.League.CurrentStatus);
        Assert.Equal(GActivityStatus.Pause, _env.Tournament.CurrentStatus);
        // Saving the choice does not touch either board's status; the tournament stays paused
        // until loadRankActivityType runs below.
        LeagueHelper.setRankActivityType(RankType.Rank);
        Assert.Equal(GActivityStatus.Pause, _env.Tournament.CurrentStatus);
        // The re-read wakes the newly chosen board; the other pauses at its own next decision.
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"RankActivityType\": 1}"));
        LeagueHelper.loadRankActivityType();
        Assert.Equal(GActivityStatus.Ready, _env.Tournament.CurrentStatus);
        Assert.Equal(GActivityStatus.Ready, _env.League.CurrentStatus);
        // The league stays Ready after losing the choice until it evaluates its own status, so for
        // a moment both boards can be Ready.
        _env.League.updateStatus();
        Assert.Equal(GActivityStatus.Pause, _env.League.CurrentStatus);
    }

    // The double-score tip lists the tournament while it is ready or running for a player who can play it.
    [Theory]
    [InlineData(GActivityStatus.Ready, 20, true)]
    [InlineData(GActivityStatus.Go, 15, true)]
    [InlineData(GActivityStatus.Go, 14, false)]
    [InlineData(GActivityStatus.Pause, 20, false)]
    [InlineData(GActivityStatus.Result, 20, false)]
    [InlineData(GActivityStatus.None, 20, false)]
    public void TheDoubleScoreTipAsksTheTournament(GActivityStatus status, int level, bool listed)
    {
        _env.Player.Level = level;
        _env.Tournament.activity.updateStatus(status, -1);
        // The league is put into a running state so that its refusal below cannot be put down to
        // being idle. The level cases 14 and 15 mark the edge at which a player can take part.
        _env.League.activity.updateStatus(GActivityStatus.Go, -1);
        var manager = Tilevale.App.LogicMng.Instance.GActivityManagerLogic;
        Assert.Equal(listed, manager.getActivityActiveByType(GActivityType.Rank));
        // The league has no double score.
        Assert.False(manager.getActivityActiveByType(GActivityType.LeagueRank));
    }
}

/// <summary>The one-report-in-flight queue on its own.</summary>
public sealed class ScoreReportQueueTests
{
    /// <summary>
    /// Shows that one report is in flight at a time and that later ones share a single waiting
    /// place.
    /// </summary>
    [Fact]
    public async Task AReportThatEndsAtOnceLeavesTheQueueFree_AndAQueuedOneStillGoesOut()
    {
        var queue = new ScoreReportQueue();
        int sent = 0;
        Assert.True(await queue.Send(() => { sent++; return Task.FromResult(true); }));
        Assert.False(queue.Busy);

        // Holds the first report open until the test completes it, which makes the order of events
        // certain without any timing.
        var gate = new TaskCompletionSource<bool>();
        var first = queue.Send(() => { sent++; return gate.Task; });
        var second = queue.Send(() => { sent++; return Task.FromResult(true); });
        var third = queue.Send(() => { sent++; return Task.FromResult(true); });
        // Both calls get the same task, so the two requests made while one is in flight lead to
        // one further send: the count is 2 now and 3 at the end, not 4.
        Assert.Same(second, third);
        Assert.True(queue.Busy);
        Assert.Equal(2, sent);
        // The first report ends in failure, and the waiting one must still go out and return its
        // own result.
        gate.SetResult(false);
        Assert.False(await first);
        Assert.True(await second);
        Assert.Equal(3, sent);
        Assert.False(queue.Busy);
    }
}
