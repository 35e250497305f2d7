/*
 * Checks the exact lines that the further analytics service gets for levels, advertising, rooms,
 * cards and live events. Each test sets up game state, triggers records and compares what Sent
 * reads from the memory sink, in order. Much of a line comes from that state and not from the
 * record, so the state has to be set before the trigger. xUnit builds the class anew for each
 * case, so the constructor and Dispose bracket a single one.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The further analytics reports of levels, the level funnel, advertising, live events, rooms and cards.</summary>
public sealed class UpltvLevelTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();
    private readonly string U;

    public UpltvLevelTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Further, _sink);
        TrackMng.Instance.upltvTracker.Init();
        _env.InitCollectors();
        _env.Step();
        // Drops what start-up sent, so tests can compare the whole list from its first line.
        _sink.Clear();
        U = _env.Data.PlayerData.Id;
        // Comes back in the expected lines as A1=800 at the start of a level and AFTER_MONEY=800
        // at its end.
        _env.Data.PlayerData.Cash = 800;
    }

    public void Dispose() => _env.Dispose();

    private List<string> Sent() => SinkText.Events(_sink);

    /// <summary>
    /// The start record carries only a date. Mode and level number are taken from the game, so the
    /// level is chosen, its statistics opened and the game marked as running before the record is
    /// triggered.
    /// </summary>
    private void Start(LevelKind kind, int id, int playerLevel, string? date = null)
    {
        _env.Choose(kind, id, playerLevel);
        TrackHelper.StartLevel(kind);
        GameCtrl.Instance.isGaming = true;
        new LevelStartTrackEvent { YmdDate = date }.Trigger();
    }

    [Fact]
    public void A_second_start_of_level_50_and_its_first_win_send_the_start_the_end_and_the_funnel_step()
    {
        // With one start already on record the lines carry F=1; the daily challenge test, which
        // records none, gets F=0.
        _env.Data.LevelStatData.Level2StatInfo[50] = new LevelStatInfo { StartTimes = 1 };
        Start(LevelKind.Regular, 50, 50);
        new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();
        _env.MoveClockOn(95);
        new LevelSuccTrackEvent().Trigger();

        // Read from the level statistics after the win, so the test ties M_COST to that total
        // rather than to a fixed number.
        int cost = _env.LevelStat.curLevelStatInfo.CashConsume;
        string head = $"U={U} M=Regular G=50 F=1";
        // Two uses of the same item give two separate T0H lines, yet the end line says M_ITEM=1.
        // T0H has no F field, which is why it can't share the common head.
        Assert.Equal([
            $"T08 {head} A1=800",
            $"T0H U={U} M=Regular G=50 EVENT=hint ITEMID=hint X=1 X_ITEM=1 AFTER_ITEM=0 IS_PAY=0",
            $"T0H U={U} M=Regular G=50 EVENT=hint ITEMID=hint X=1 X_ITEM=1 AFTER_ITEM=0 IS_PAY=0",
            $"T09 {head} T=95 M_REVENUE=0 M_COST={cost} S=1 M_ITEM=1 AFTER_MONEY=800",
            "T0Q5",
        ], Sent());
    }

    /// <summary>
    /// The replay row wins level 50, whose first win sends T0Q5 in the test above, but with a
    /// player already at level 80, so no step is due. Levels 21 and 3 are first wins that have no
    /// step of their own.
    /// </summary>
    [Theory]
    [InlineData("quit", 51, 51, "S=0 O=1", null)]
    [InlineData("lost", 51, 51, "S=0", null)]
    [InlineData("replay", 50, 80, "S=1", null)]
    [InlineData("won", 200, 200, "S=1", "T0Q15")]
    [InlineData("won", 500, 500, "S=1", "T0Q11")]
    [InlineData("won", 1200, 1200, "S=1", "T0Q18")]
    [InlineData("won", 10000, 10000, "S=1", "T0Q39")]
    [InlineData("won", 21, 21, "S=1", null)]
    [InlineData("won", 3, 3, "S=1", null)]
    public void Only_a_first_win_of_a_funnel_level_sends_its_step(string end, int level, int playerLevel, string result, string? step)
    {
        Start(LevelKind.Regular, level, playerLevel);
        // Removes the start line, so sent[0] is the line for the end of the level.
        _sink.Clear();
        // "won" and "replay" both fall to the default: they raise the same record and differ only
        // in the player level passed to Start.
        TrackEvent record = end switch
        {
            "quit" => new LevelQuitTrackEvent(),
            "lost" => new LevelFailOutOfCellTrackEvent(),
            _ => new LevelSuccTrackEvent(),
        };
        record.Trigger();

        var sent = Sent();
        // M_ITEM must follow the result directly, so a row with plain S=0 also proves that no O
        // field was sent.
        Assert.Contains($" {result} M_ITEM=0 ", sent[0], StringComparison.Ordinal);
        Assert.DoesNotContain(" A1=", sent[0], StringComparison.Ordinal);
        Assert.Equal(step == null ? [] : [step], sent.Skip(1));
    }

    [Fact]
    public void A_daily_challenge_win_is_dated_and_counted_but_no_funnel_step()
    {
        // The level chosen is 10, but the lines must show the date as G.
        Start(LevelKind.DC, 10, 10, date: "20240310");
        new LevelSuccTrackEvent { YmdDate = "20240310", DCPlayedTimes = 3 }.Trigger();

        var sent = Sent();
        Assert.StartsWith($"T08 U={U} M=DC G=20240310 F=0", sent[0], StringComparison.Ordinal);
        // Only the start of the line is compared, up to T=, which leaves the duration open.
        Assert.StartsWith($"T09 U={U} M=DC G=20240310 F=0 T=", sent[1], StringComparison.Ordinal);
        Assert.Equal([$"T0_MISSION U={U} PUZZLE_TIMES=3"], sent.Skip(2));
    }

    [Fact]
    public void Interstitials_banners_and_the_rewarded_funnel()
    {
        new InterstitialAdTrackEvent { NotShowReason = InterstitialNotShowReason.NoFill }.Trigger();
        // The shown interstitial gives three lines: its T0S, the T_AdsA milestone and T0S1 with
        // the timer. The one without fill before it gives only a T0S with reason -4.
        new InterstitialAdTrackEvent { IsShow = true, From = InterstitialAdFrom.LevelSucc, AdTimer = 30 }.Trigger();
        new BannerAdTrackEvent().Trigger();
        new BannerAdShowTrackEvent().Trigger();
        new RewardedAdDisplayTrackEvent { From = RewardedAdFrom.LevelClear, Available = 1, CanClick = "1", Reason = 1 }.Trigger();
        // This record sets no fields, yet its T0O line names LevelClear with cache and button 1.
        // Those come from the display record before it, so the order of the two matters.
        new RewardedAdClickTrackEvent().Trigger();
        new RewardedAdTrackEvent { from = RewardedAdFrom.LevelClear }.Trigger();

        Assert.Equal([
            $"T0S U={U} AD_ENTRANCE=nextLevel AD_CACHE=1 AD_REASON=-4",
            $"T0S U={U} AD_ENTRANCE=nextLevel AD_CACHE=1 AD_REASON=1",
            "T_AdsA",
            $"T0S1 U={U} AD_ENTRANCE=LevelSucc IS_TIME=30",
            $"T0T U={U} AD_ENTRANCE=ui AD_CACHE=1 AD_REASON=1",
            $"T0R U={U} AD_ENTRANCE=LevelClear AD_CACHE=1 AD_BUTTON=1 AD_REASON=1",
            $"T0O U={U} AD_ENTRANCE=LevelClear AD_CACHE=1 AD_BUTTON=1",
            $"T0O1 U={U} AD_ENTRANCE=LevelClear RV_FINISH=0",
        ], Sent());
    }

    /// <summary>
    /// The counts are those before the video, and a milestone goes out only when it is reached
    /// exactly: 0 and 0 give T_AdsA and 4 and 3 give T_AdsB, while one more rewarded video on
    /// either sends none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "T_AdsA")]
    [InlineData(1, 0, null)]
    [InlineData(4, 3, "T_AdsB")]
    [InlineData(5, 3, null)]
    public void A_rewarded_video_sends_its_reward_lines_then_the_ad_milestone(int rewardedBefore, int interstitialsBefore, string? milestone)
    {
        _env.Stat.FinishRewardedAdNum = rewardedBefore;
        _env.Stat.ShowInterstitialAdNum = interstitialsBefore;
        var reward = new RewardedAdRewardTrackEvent { From = RewardedAdFrom.Life };
        reward.AddReward(ItemKind.Life, 1);
        reward.Trigger();

        var sent = Sent();
        Assert.StartsWith("T0H ", sent[0], StringComparison.Ordinal);
        Assert.Equal(milestone == null ? [] : [milestone], sent.Skip(1));
    }

    [Fact]
    public void A_room_visit_reports_its_length_and_the_stars_spent_and_a_leaving_alone_nothing()
    {
        var table = new RoomTable("Room");
        // One header line and one row, tab-separated. The row's Id must equal the CurRoomID set
        // below, or the current room has no entry in the table.
        table.CreateTableFromPlainText("Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n" +
            "3\t1\t\troom_a\t0\tA\tAssets/a.prefab\tAssets/l.prefab\t3\tCash\t500\n");
        GameTable.tableDic[typeof(RoomTable)] = table;
        var decor = _env.Data.DecorData;
        decor.CurRoomID = 3;
        decor.Star = 40;

        // No visit is open yet, so this must send nothing; the expected list begins with the entry
        // that follows.
        new DecorFurnitureLeaveTrackEvent { Finish = 1 }.Trigger();
        new DecorFurnitureEnterTrackEvent().Trigger();
        // Spending is the difference between entry and leaving: 40 - 15 = 25 is M_COST, and 15 is
        // AFTER_STAR.
        decor.Star = 15;
        // The fraction is cut off, not rounded: 95.7 seconds are reported as T=95.
        _env.MoveClockOn(95.7);
        new DecorFurnitureLeaveTrackEvent { Finish = 1 }.Trigger();

        Assert.Equal([$"T0_ROOM U={U} R=3 S1=40", $"T0_ROOM1 U={U} R=3 T=95 M_COST=25 S=1 O=1 AFTER_STAR=15"], Sent());
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void Cards_and_live_events_carry_their_records_fields()
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected rates are written with a decimal point, so the culture is pinned while the
        // records are raised, then put back for whatever else runs on this thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The progress record below sets no level, so its G=30 comes from the player.
            _env.Data.PlayerData.Level = 30;
            new NewCardTrackEvent { CardList = [12, 15, 3], StarList = [1, 2, 1], Count = 3, NewTokenCount = 5, GetByPay = true, LevelId = 30, fromType = GetCardFrom.CardPack2 }.Trigger();
            new ActivityProgressTrackEvent { ActType = 2, ActName = "carRace", ActStep = 4, ProgressPercent = 0.25f }.Trigger();
            new ActivityStartTrackEvent { ActName = "league", ActRounds = 1, ActTurns = 2, ActRank = 3, G = "g1", LevelId = 30, League = 2 }.Trigger();
            // Rounds, turns and level are left unset and go out as 0, and G as empty: nothing is
            // carried over from the start record. The rate here has four decimals, 0.5000, unlike
            // the 0.25 of the progress line.
            new ActivityFinishTrackEvent { ActName = "league", ActRank = 1, ActRewards = "Cash_100", ActRate = 0.5f, LeagueChange = 1, NLeague = 3 }.Trigger();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal([
            $"T0_CARD U={U} G=30 EVENT=2 CARD_LIST=12_15_3 CARD_LEVEL=1_2_1 X=0 X_CARD=3 COIN_NUM=5 IS_PAY=True",
            $"T0_ACTIVITY U={U} G=30 ACT_TYPE=2 ACT_NAME=carRace ACT_LEVEL=4 ACT_RATE=0.25",
            $"T0_ACT_START U={U} ACT_NAME=league ACT_ROUNDS=1 ACT_TURNS=2 ACT_RANK=3 G=g1 LEVEL_ID=30 ACT_FINISH=0 ACT_SCORE=0 LEAGUE=2",
            $"T0_ACT U={U} ACT_NAME=league ACT_ROUNDS=0 ACT_TURNS=0 ACT_RANK=1 ACT_REWARDS=Cash_100 G= LEVEL_ID=0 ACT_FINISH=0 ACT_SCORE=0 ACT_RATE=0.5000 LEAGUE_CHANGE=1 LEAGUE=3",
        ], Sent());
    }
}
