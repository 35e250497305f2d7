/*
 * Runs the event's logic against a game server inside the test process, with real requests and
 * replies. The server and the host have separate clocks that start at the same moment, and a test
 * that lets time pass moves both. A win is booked in the local record first and reported
 * afterwards, and fetching the ranking then brings the record and the server into line. Run drives
 * a flow that can be awaited, while Settle waits for reports that UpdateGameScore starts on its
 * own. The server's request log shows what was sent.
 */
using System.Text.Json.Nodes;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Pvp;

/// <summary>The head-to-head event against the embedded game server: periods, the join, score reports and the ranking reconcile.</summary>
public sealed class PKServerTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private const string Update = "PKActivity/updatePKActivityScore";
    private readonly LocalServerFixture _fx;
    private readonly TestGame _env;
    private readonly HeadlessHost _host;

    public PKServerTests(LocalServerFixture fx)
    {
        _fx = fx;
        _env = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
        // The server's keys for the exchange (the records and tables are read already).
        fx.Connect();
        fx.Now = 1704067200000 + 3 * 3600 * 1000;
        // The host starts at the server's own time, so both sides work out the same period. The
        // loop is made current before DateTimeUtil.Now is read below.
        _host = new HeadlessHost(utcStart: DateTimeOffset.FromUnixTimeMilliseconds(fx.Now).UtcDateTime);
        _host.Loop.MakeCurrent();
        _env.Save.Now = DateTimeUtil.Now;
        Logic.InitActivity();
    }

    public void Dispose()
    {
        _host.Dispose();
        _env.Dispose();
    }

    private static PKActivityLogic Logic => TestGame.PkLogic;
    private PKActivityData Pk => _env.Pk;

    /// <summary>
    /// Steps the host until the flow is done. The short sleep gives the server real time to answer,
    /// which stepping a simulated clock does not. GetResult throws the flow's own exception, so a
    /// failure shows its real cause.
    /// </summary>
    private T Run<T>(Func<Task<T>> flow)
    {
        var task = _host.Start(flow);
        _host.RunUntil(() => { Thread.Sleep(1); return task.IsCompleted; }, 60 * 60 * 5);
        return task.GetAwaiter().GetResult();
    }

    private void Run(Func<Task> flow) => Run(async () => { await flow(); return 0; });

    /// <summary>
    /// Counts requests that have reached the server, answered or not. The tests expect absolute
    /// numbers although they share the fixture, so the log has to be empty when a test starts.
    /// </summary>
    private int Reports() => _fx.Server.Requests.ForRoute(Update).Count();

    /// <summary>Waits until the reports started without waiting have come back.</summary>
    private void Settle(int reports) => _host.RunUntil(() => { Thread.Sleep(1); return Reports() >= reports && Pk.FinishLevel >= reports; }, 60 * 60 * 5);

    [Fact]
    public void A_won_match_joins_the_group_and_the_ranking_holds_the_player_and_the_server_score()
    {
        Assert.True(Run(Logic.GetActivityInfo));
        Assert.True(Logic.isGo());
        // The win is worth two points and, being the first, joins the player to the group. No task
        // comes back, so Settle has to wait for the report before the record is read.
        Logic.UpdateGameScore(true, null);
        Settle(1);
        Assert.True(Pk.HasJoinedRank);
        // Equal numbers tie the joined race to the period now running.
        Assert.Equal(Pk.Times, Pk.RaceTimes);
        Assert.Equal(2, Pk.Score);
        Assert.Single(_env.Tracks.OfType<PKJoinRankTrackEvent>());

        Run(Logic.C2SGetRank);
        var mine = Assert.Single(Pk.RankList, r => r.isSelf);
        Assert.Equal(2, mine.RankInfo!.score);
        Assert.Equal(mine.PlayerRank, Pk.Rank);
        Assert.All(Pk.RankList, r => Assert.False(r.goldenFrame));
        // Sorting by place must change nothing, which shows that the list is already in order.
        Assert.Equal(Pk.RankList.OrderBy(r => r.PlayerRank).Select(r => r.RankInfo!.playerId), Pk.RankList.Select(r => r.RankInfo!.playerId));
    }

    [Fact]
    public void A_score_the_server_has_not_seen_is_sent_once_and_the_ranking_fetched_again()
    {
        Run(Logic.GetActivityInfo);
        Logic.UpdateGameScore(true, null);
        Settle(1);
        // A win booked while its report was lost: the record holds more than the server (its match took its time).
        _fx.Now += 120_000;
        _host.Clock.UtcNow = _host.Clock.UtcNow.AddMinutes(2);
        // The server knows of 2 points and the record now claims 7. The fetch has to notice this,
        // report, and fetch again.
        Pk.Score = 7;
        Pk.Save();
        Run(Logic.C2SGetRank);
        Assert.Equal(2, Reports());
        // The report carries the total, 7, not the 5 points that were missing.
        Assert.Equal(7, JsonNode.Parse(_fx.Server.Requests.ForRoute(Update).Last().Json)!["score"]!.GetValue<int>());
        Assert.Equal(7, Assert.Single(Pk.RankList, r => r.isSelf).RankInfo!.score);
        Assert.Equal(7, Pk.Score);
    }

    [Fact]
    public void After_the_period_the_server_score_wins_and_the_reward_is_paid_once()
    {
        Run(Logic.GetActivityInfo);
        Logic.UpdateGameScore(true, null);
        Settle(1);
        Run(Logic.C2SGetRank);
        int serverScore = Assert.Single(Pk.RankList, r => r.isSelf).RankInfo!.score;

        // Both clocks move 26 hours, past the end of the period; updateStatus then takes the event
        // into its result state.
        _fx.Now += 26L * 3600 * 1000;
        _host.Clock.UtcNow = _host.Clock.UtcNow.AddHours(26);
        Logic.updateStatus();
        Assert.True(Logic.isResult());
        // A local score the server never saw. Once the period is over it must not be reported, so
        // the count stays at 1 and the server's score replaces the 99.
        Pk.Score = 99;
        Run(Logic.C2SGetRank);
        Assert.Equal(1, Reports());
        Assert.Equal(serverScore, Pk.Score);
        Assert.Equal(Pk.Score, Pk.LastScore);

        int cash = _env.Player.Cash;
        // Cash and reward are read before collecting, because that empties the ranking.
        var reward = Logic.GetRankReward(Pk.Rank);
        Assert.True(Logic.GetRewardAndResetRank());
        Assert.Equal(cash + reward.rewardList.Where(r => r.type == Tilevale.Data.InventoryItemType.Cash).Sum(r => r.count), _env.Player.Cash);
        Assert.True(Pk.gotReward);
        Assert.Empty(Pk.RankList);
        // A second collection is refused, so the reward and the finish event come once.
        Assert.False(Logic.GetRewardAndResetRank());
        Assert.Single(_env.Tracks.OfType<ActivityFinishTrackEvent>());
    }

    [Fact]
    public void Reports_go_out_one_at_a_time_and_a_reply_held_back_never_lowers_the_score()
    {
        Run(Logic.GetActivityInfo);
        Logic.UpdateGameScore(true, null);
        Settle(1);
        // Two matches played, each taking its time (the server lets a score rise only as fast as matches are won).
        _fx.Now += 120_000;
        _host.Clock.UtcNow = _host.Clock.UtcNow.AddMinutes(2);
        // The server holds the reply to the next report until the one after it is answered.
        _fx.Server.Faults.Set(Update, Tilevale.Server.FaultKind.OutOfOrder, times: 1, delay: TimeSpan.FromMilliseconds(300));
        Logic.UpdateGameScore(true, null);
        Logic.UpdateGameScore(true, null);
        // The total is taken before any reply can be handled: both wins are booked at once,
        // whatever the server answers later.
        int total = Pk.Score;
        _host.RunUntil(() => { Thread.Sleep(1); return !Logic.ReportsBusy; }, 60 * 60 * 5);
        Assert.Equal(total, Pk.Score);
        var sent = _fx.Server.Requests.ForRoute(Update).Select(r => JsonNode.Parse(r.Json)!["score"]!.GetValue<int>()).ToList();
        // Totals must reach the server in rising order and end at the full one. How many requests
        // carry them is left open.
        Assert.Equal(sent.OrderBy(v => v), sent);
        Assert.Equal(total, sent[^1]);

        // The next ranking fetch finds the server at the same total and sends nothing.
        int reports = Reports();
        Run(Logic.C2SGetRank);
        Assert.Equal(reports, Reports());
        Assert.Equal(total, Assert.Single(Pk.RankList, r => r.isSelf).RankInfo!.score);
        Assert.Equal(total, Pk.Score);
    }

    [Fact]
    public void A_loss_before_joining_sends_nothing()
    {
        Run(Logic.GetActivityInfo);
        Logic.UpdateGameScore(false, null);
        // There is no report to wait for, and Settle(0) would be met at once, so the host is
        // stepped to give a wrong report the chance to go out.
        _host.Step(30);
        Assert.Equal(0, Reports());
        Assert.False(Pk.HasJoinedRank);
        Assert.Equal(0, Pk.Score);
    }
}
