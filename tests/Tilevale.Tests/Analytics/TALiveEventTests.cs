/*
 * Checks the analytics lines of the timed activities, the season pass, the head-to-head mode,
 * rewards granted by features, banner impressions and room decoration. The constructor installs a
 * memory sink, starts the tracker and then the collectors, and sets the player to level 30 with
 * 1000 cash. Some records carry their values themselves, while others are empty and make the
 * tracker read saved data, tables or the objects held by GameContext, so a test must fill those
 * before it calls Trigger(). The lines are then compared as text, including the order of
 * properties, without the common version.
 */
using Tilevale.Board;
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Analytics.TA;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Protocol;
using Tilevale.Pvp;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>
/// The event-analytics live-event, season-pass, head-to-head and feature-grant events in the in-memory sink, each
/// from its record as the feature raises it: exact names, keys, values and order.
/// </summary>
public sealed class TALiveEventTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public TALiveEventTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
        // This level and the 1000 cash below reappear in the expected lines as level_id=30 and
        // cash_change_after=1000. Raising a record does not change them.
        _env.Data.PlayerData.Level = 30;
        _env.Data.PlayerData.Cash = 1000;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Drops the common version property and prints booleans in lower case and numbers with the
    /// invariant culture, so that 55.5 never becomes "55,5" under other regional settings.
    /// </summary>
    private static string Text(AnalyticsLine l) => (l.Name + " " + string.Join(" ", l.Properties.Where(p => p.Key != "version").Select(p => p.Key + "=" + p.Value switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        var v => Convert.ToString(v, CultureInfo.InvariantCulture),
    }))).TrimEnd();

    private List<string> Tracked => _sink.Lines.Where(l => l.Kind == "track").Select(Text).ToList();

    [Fact]
    public void Every_event_type_gets_exactly_one_low_listener_in_the_fixed_order_again_after_a_restart()
    {
        var tracker = TrackMng.Instance.taEventTracker;
        var types = tracker.ListenedTypes.ToList();
        // A newly listened type has to raise this count. The checks below rule out duplicates and
        // pin both ends of the registration order.
        Assert.Equal(79, types.Count);
        Assert.Equal(types.Count, types.Distinct().Count());
        Assert.Equal([TrackEventType.AppOpen, TrackEventType.LevelUp, TrackEventType.LevelStart], types.Take(3));
        Assert.Equal([TrackEventType.CardReward, TrackEventType.CardPackBuy, TrackEventType.Life], types.TakeLast(3));

        // Clears the collectors' listeners as well, so the count of one for each type comes from
        // the tracker alone: a second Init registers again and does not double anything.
        TrackEventMng.Instance.RemoveAllEventListener();
        tracker.Init();
        Assert.All(types, t => Assert.Equal(1, TrackEventMng.Instance.ListenerCount(t)));
    }

    [Fact]
    public void League_events_go_out_only_for_the_league_and_the_other_activities_send_nothing()
    {
        // The same pair of records is raised under four activity names, and just "LEAGUE RANK"
        // gives lines, one for the start and one for the finish.
        foreach (var name in new[] { "PK", "CAR RACE", "SKY RACE", "LEAGUE RANK" })
        {
            new ActivityStartTrackEvent { ActName = name, LevelId = 30, Date = "20241201", League = 2, ActRounds = 4, Group = 77 }.Trigger();
            // LevelId is 31 here and 30 at the start, which shows that level_id comes from the
            // record and not from the player's saved level.
            new ActivityFinishTrackEvent { ActName = name, LevelId = 31, Date = "20241201", League = 2, ActRounds = 4, Group = 77, ActScore = 120, ActFinish = 9, ActRank = 3, LeagueChange = 1 }.Trigger();
        }

        Assert.Equal([
            "league_activity_start level_id=30 league_activity_date=20241201 league_activity_stage=2 league_activity_times=4 league_activity_group_id=77",
            "league_activity_finish level_id=31 league_activity_date=20241201 league_activity_stage=2 league_activity_times=4 league_activity_group_id=77 " +
            "league_activity_score=120 league_activity_level=9 league_activity_rank=3 league_activity_stage_change=1",
        ], Tracked);
    }

    [Fact]
    public void Head_to_head_season_events_read_the_saved_season_at_the_moment_they_are_raised()
    {
        var pk = _env.Data.PKActivityData;
        // Sent as a plain date, 20241202, without the hour.
        pk.RaceBeginTime = new DateTime(2024, 12, 2, 8, 0, 0);
        pk.RaceTimes = 5;
        pk.group = new GroupInfo { groupId = 4411 };
        new PKJoinRankTrackEvent().Trigger();
        (pk.Score, pk.Rank, pk.PlayCount, pk.WinCount) = (340, 2, 12, 8);
        // The record is empty: score, rank and game counts are read from the saved season now, so
        // the values set just above, after the start was sent, are the ones reported.
        new PKActivityEndTrackEvent().Trigger();
        // Without a group the next start leaves activity_group_id out instead of sending zero or
        // an empty value.
        pk.group = null;
        new PKJoinRankTrackEvent().Trigger();

        Assert.Equal([
            "pk_activity_start level_id=30 activity_date=20241202 activity_times=5 activity_group_id=4411",
            "pk_activity_finish level_id=30 activity_date=20241202 activity_times=5 activity_group_id=4411 activity_score=340 activity_rank=2 activity_pk_times=12 activity_pk_wins=8",
            "pk_activity_start level_id=30 activity_date=20241202 activity_times=5",
        ], Tracked);
    }

    [Fact]
    public void Car_race_and_balloon_finishes_send_every_field_in_order()
    {
        new CarRaceFinishTrackEvent
        {
            Turn = 2, TotalTurn = 3, Times = 7, StartDate = "20241203", Stage = 4, TotalScore = 900, Rank = 1,
            EachScoreGetTime = "31,40", EachScoreRank = "2,1", ExpRank = 2, BaseTime = 35,
        }.Trigger();
        // Property names do not always follow the field names: HighestScore, 6 here, is sent as
        // balloon_activity_highest_stage. Check the expected text before renaming either side.
        new BalloonFinishTrackEvent { Times = 3, StartDate = "20241204", TopStage = 8, HighestScore = 6, FinishStage = 5, TotalScore = 44, Lives = 3, Flexible = true }.Trigger();

        Assert.Equal([
            "car_race_finish level_id=30 carRace_activity_player_times=2 carRace_activity_player_total_times =3 carRace_activity_times_fixed=7 " +
            "carRace_activity_date=20241203 carRace_activity_stage=4 carRace_activity_score=900 carRace_activity_rank=1 " +
            "carRace_activity_time_record=31,40 carRace_activity_rank_record=2,1 carRace_activity_expRank=2 carRace_activity_robotBaseTime=35",
            "balloon_activity_finish level_id=30 balloon_activity_times=3 balloon_activity_date=20241204 balloon_activity_top_stage=8 " +
            "balloon_activity_highest_stage=6 balloon_activity_finish_stage=5 balloon_activity_total_score=44 balloon_activity_lives=3 balloon_activity_flexible=true",
        ], Tracked);
        Assert.Single(_sink.Lines[0].Properties, p => p.Key.StartsWith("carRace_activity_player_total_times", StringComparison.Ordinal));
    }

    [Fact]
    public void Season_pass_buy_unlock_and_a_free_claim_with_its_goods_first()
    {
        new BattlePassBuyTrackEvent { BattlePassId = "20241201", BattlePassStage = 3, BattlePassPrice = "4.99", BattlePassBuyUI = OpenGoldenPassUIFrom.ClearIcon, LeftTime = 3600, OpenTime = 120 }.Trigger();
        new BattlePassUnlockTrackEvent { BattlePassId = "20241201", BattlePassStage = 4, BattlePassPrice = "4.99", LeftTime = 3000, OpenTime = 120 }.Trigger();
        // IsFree decides the source of the goods, param=free, and is also sent as a property of
        // the claim itself.
        var claim = new BattlePassRewardTrackEvent { BattlePassId = "20241201", BattlePassStage = 4, BattlePassPrice = "4.99", IsFree = true, ChestNum = 0, LeftTime = 2900, OpenTime = 120 };
        claim.AddReward(ItemKind.Cash, 50);
        claim.AddReward(ItemKind.Hint, 1);
        // One record gives three lines: the cash, the hint, then the claim. The goods come first,
        // in the order they were added.
        claim.Trigger();

        const string ctx = "level_kind=None level_id=30 playing_level_id=0";
        Assert.Equal([
            "battle_pass_buy battle_pass_id=20241201 battle_pass_stage=3 battle_pass_price=4.99 battle_pass_buy_ui=ClearIcon left_time=3600 level_id=30 battle_pass_open_time=120",
            "battle_pass_unlock battle_pass_id=20241201 battle_pass_stage=4 battle_pass_price=4.99 left_time=3000 level_id=30 battle_pass_open_time=120",
            $"cash_get cash_get_amount=50 cash_change_after=1000 {ctx} type=battlePass param=free",
            $"item_get item_get_amount=1 item_change_after=0 {ctx} kind=Hint type=battlePass param=free item_unit_cash={TrackHelper.GetItemUnitPrice(ItemKind.Hint, 1)}",
            "battle_pass_claim battle_pass_id=20241201 battle_pass_stage=4 battle_pass_price=4.99 is_free=true chest_num=0 left_time=2900 level_id=30 battle_pass_open_time=120",
        ], Tracked);
    }

    /// <summary>
    /// Pairs a reward record with the end of the line it should cause. Two values are packed into
    /// one number: league 3 and rank 7 give 3 × 100 + 7 = 307, and car race stage 3 and rank 12
    /// give 3 × 1000 + 12 = 3012. AType 1 selects the cake source and 0 the coffee one. A daily
    /// reward without a date has no param at all, while sources such as "dc" send an empty one. The
    /// records are built anew on each read of the property.
    /// </summary>
    public static TheoryData<TrackEventWithRewardsBase, string> Grants => new()
    {
        { new DailyRewardTrackEvent { YmdDate = "20241205" }, "type=daily param=20241205" },
        { new DailyRewardTrackEvent(), "type=daily" },
        { new ChapterRewardTrackEvent { Chapter = 3 }, "type=chapter param=3" },
        { new RateRewardTrackEvent { Level = 25 }, "type=rate param=25" },
        { new DCRewardTrackEvent(), "type=dc param=" },
        { new UpdateVersionRewardTrackEvent(), "type=updateVersion param=85" },
        { new ATTRewardTrackEvent(), "type=att param=" },
        { new RankRewardTrackEvent { Rank = 4 }, "type=rank param=4" },
        { new LoopStageRewardTrackEvent { AType = 1, Stage = 6 }, "type=cakeLoopStage param=6" },
        { new LoopStageRewardTrackEvent { AType = 0, Stage = 6 }, "type=coffeeLoopStage param=6" },
        { new SunRushRankRewardTrackEvent { Rank = 2 }, "type=sunRushRank param=2" },
        { new SkyRaceRankRewardTrackEvent { Rank = 5 }, "type=skyRaceRank param=5" },
        { new DecorRewardTrackEvent { RoomOrder = 2 }, "type=decor param=2" },
        { new CompensationTrackEvent(), "type=support param=support" },
        { new EndlessTreasureTrackEvent { param = 12 }, "type=endlessTreasure param=12" },
        { new InviteGiftTrackEvent { from = "send_invite" }, "type=send_invite param=" },
        { new ComeBackRewardTrackEvent { step = 2 }, "type=comeBackReward param=2" },
        { new LeagueRankRewardTrackEvent { League = 3, Rank = 7 }, "type=leagueRank param=307" },
        { new PKCollectRankRewardsTrackEvent { Rank = 1 }, "type=pkRank param=1" },
        { new PKWinGameCashTrackEvent { StreakLevel = 4 }, "type=pkWin param=4" },
        { new CarRaceRewardTrackEvent { Stage = 3, Rank = 12 }, "type=carRace param=3012" },
        { new BalloonRewardTrackEvent { Score = 6 }, "type=balloonReward param=6" },
        { new CardRewardTrackEvent { SetId = 9 }, "type=cardSetReward param=9" },
        { new LifeTrackEvent { LType = "refill", LParam = "ad" }, "type=refill param=ad" },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void Feature_grants_name_their_source(TrackEventWithRewardsBase record, string source)
    {
        // One cash reward is enough, since the test is about type and param; with a single reward
        // on the record, exactly one line may appear.
        record.AddReward(ItemKind.Cash, 40);
        record.Trigger();

        Assert.Equal([$"cash_get cash_get_amount=40 cash_change_after=1000 level_kind=None level_id=30 playing_level_id=0 {source}"], Tracked);
    }

    [Fact]
    public void Feature_spendings_name_their_source_and_the_checked_ones_log_a_stray_record()
    {
        // A head-to-head level is in play so that spendings whose param is the level kind, such as
        // keepStage, have "pk" to report. The others take param from their own record: the pack
        // type or the streak level.
        _env.Choose(LevelKind.PK, 5, playerLevel: 30);
        TrackHelper.StartLevel(LevelKind.PK);
        new CarRaceKeepStageTrackEvent { CostCash = 10 }.Trigger();
        new CardPackBuyTrackEvent { CostCash = 20, PackType = ItemKind.CardPack2 }.Trigger();
        new PKReviveTrackEvent { CostCash = 30 }.Trigger();
        new PKCostEntryFeeTrackEvent { StreakLevel = 3, CostCash = 40 }.Trigger();
        new PKCostReviveStreakLevelTrackEvent { StreakLevel = 2, CostCash = 50 }.Trigger();
        // Five stray records reach handlers, yet the exact list below holds three errors:
        // CardPackBuy and CarRaceReward log nothing here. None of the five adds a line to the
        // sink.
        foreach (var t in new[] { TrackEventType.CarRaceKeepStage, TrackEventType.CardPackBuy, TrackEventType.PKCostEntryFee, TrackEventType.Life, TrackEventType.CarRaceReward })
            new StrayTrackEvent(t).Trigger();

        Assert.Equal([
            "keepStage pk", "buyCard CardPack2", "pkOutOfSpaceRevive pk", "pkStart 3", "pkStackRevive 2",
        ], _sink.Lines.Select(l => $"{l["type"]} {l["param"]}"));
        // The costs were chosen to differ, so each amount can be traced to its record and the
        // order is checked with it.
        Assert.Equal([10, 20, 30, 40, 50], _sink.Lines.Select(l => (int)l["cash_consume_amount"]!));
        Assert.Equal([
            "OnCarRaceKeepStage Error Type:CarRaceKeepStage", "OnPKCostEntryFeeTrackEvent Error Type:PKCostEntryFee", "OnLife Error Type:Life",
        ], _env.Errors);
    }

    [Fact]
    public void A_head_to_head_level_sends_nothing_at_its_start_and_both_halves_with_one_play_num_at_its_end()
    {
        // These three come back as pk_streak_level=3, continuous_fail_num=1 and total_pk_times=14.
        _env.Data.PKActivityData.WinningStreakLevel = 3;
        _env.Data.PKActivityData.LosingStreakLevel = 1;
        _env.Data.PKActivityData.TotalPlayCount = 14;
        var start = new DateTime(2024, 5, 1, 10, 0, 0);
        // The result record raised below is empty, so the game's outcome is read from this object.
        // Expected and actual results sit side by side: expPlayerWin gives exp_result=win,
        // selfGameResult gives pk_result=win, and gameResult gives robot_type=WinWithItem. The end
        // lies 48.25 seconds after the start, hence duration_consume=48.25.
        GameContext.Current.Set(new PKGameCtrl
        {
            curLevelData = new Tilevale.Board.MatchLevelData { Level = 812, duration = 90 },
            gameInfo = new PKGameInfo { expPlayerWin = true, expPlayerPlayTime = 55.5f, expRobotPlayTime = 61f },
            GameRecordInfo = new PKOperateQueue { gameResult = GameRecordResult.WinWithItem },
            selfGameResult = PKGameResult.Win, gameStartTime = start, gameEndTime = start.AddSeconds(48.25),
        });
        _env.Choose(LevelKind.PK, 812, playerLevel: 30);
        TrackHelper.StartLevel(LevelKind.PK);
        new PKLevelStartTrackEvent { PKCost = 200 }.Trigger();
        // The entry cost of 200 is held with the start half and comes out first in the result
        // line.
        Assert.Empty(_sink.Lines);
        new PKLevelResultTrackEvent().Trigger();

        var line = Assert.Single(_sink.Lines);
        string text = Text(line);
        // The level number is negated as for other non-regular levels, 812 becoming -812, while
        // level_file_id keeps it positive.
        Assert.StartsWith("pk_level_result pk_cost=200 level_id=30 playing_level_id=-812 level_kind=PK level_md5=", text);
        Assert.Contains("level_file_id=812 pk_streak_level=3 play_num=0 continuous_fail_num=1 exp_result=win exp_play_time=55.5 " +
            "robot_type=WinWithItem robot_play_time=61 duration_require=90 pk_result=win duration_consume=48.25 total_pk_times=14 duration=", text);
        // Guards against the property being sent twice when the two halves are joined.
        Assert.Single(line.Properties, p => p.Key == "play_num");
        // The finish half closes the line; the common version follows the event's own properties
        // and is skipped to see that.
        Assert.Equal("finish_addstorage_num", line.Properties.Last(p => p.Key != "version").Key);
    }

    [Fact]
    public void Banner_summary_counts_each_slot_and_keeps_its_last_ad_unit_in_first_seen_order()
    {
        // level_2 is seen first and therefore leads, although level_1 sorts before it. Its count
        // is 2, and its ad unit is u-c, the later of u-a and u-c.
        var summary = TALevelReports.BannerSummary([
            new BannerImpression("level_2", "u-a"), new BannerImpression("level_1", "u-b"), new BannerImpression("level_2", "u-c"),
        ]);

        Assert.Equal(["level_2_num=2", "level_2_ad_unit_id=u-c", "level_1_num=1", "level_1_ad_unit_id=u-b"], summary.Select(p => $"{p.Key}={p.Value}"));
        // Having no list and having an empty one both add no properties to the level's line.
        Assert.Empty(TALevelReports.BannerSummary(null));
        Assert.Empty(TALevelReports.BannerSummary([]));
    }

    [Fact]
    public void A_level_end_takes_the_banner_impressions_once()
    {
        var source = new Impressions([new BannerImpression("level_1", "u-1"), new BannerImpression("level_1", "u-2")]);
        // Registered under the interface, as the level end looks for a source by that type and not
        // by the test's class.
        GameContext.Current.Set<IBannerImpressionSource>(source);
        _env.Choose(LevelKind.Regular, 30, playerLevel: 30);
        TrackHelper.StartLevel(LevelKind.Regular);
        new LevelStartTrackEvent { Stage = 1 }.Trigger();
        new LevelQuitTrackEvent().Trigger();
        new LevelStartTrackEvent { Stage = 1 }.Trigger();
        // The second level ends with no impression in between, so its line must lack the banner
        // properties: the first end has already taken them.
        new LevelQuitTrackEvent().Trigger();

        var ends = _sink.Named("level_quit").ToList();
        Assert.Equal(2, ends.Count);
        Assert.Equal((2, "u-2"), ((int)ends[0]["level_1_num"]!, (string)ends[0]["level_1_ad_unit_id"]!));
        Assert.False(ends[1].Has("level_1_num"));
    }

    [Fact]
    public void Without_a_source_of_its_own_a_level_end_takes_the_impressions_the_ad_facade_kept()
    {
        // With no loading delay the local ads are ready within the few frames stepped below.
        AdServices.Local = new LocalAdService(new LocalAdSettings { LoadDelaySeconds = 0 });
        AdMng.Instance.Init("player-1", TestGame.Mediation(), new AdMobConfig { BannerUnitIds = ["banner-a"] });
        // Initialising takes some frames, so the loop steps until the facade is ready and gives up
        // after 60 rather than hang.
        for (int i = 0; i < 60 && !AdMng.Instance.IsInit(); i++) _env.Step();
        AdMng.Instance.ShowBanner();
        // Lets the banner load and count its impression before the level starts; the first end
        // then reports one for banner-a.
        for (int i = 0; i < 10; i++) _env.Step();
        _env.Choose(LevelKind.Regular, 30, playerLevel: 30);
        TrackHelper.StartLevel(LevelKind.Regular);
        new LevelStartTrackEvent { Stage = 1 }.Trigger();
        new LevelQuitTrackEvent().Trigger();
        new LevelStartTrackEvent { Stage = 1 }.Trigger();
        new LevelQuitTrackEvent().Trigger();

        var ends = _sink.Named("level_quit").ToList();
        Assert.Equal(2, ends.Count);
        Assert.Equal((1, "banner-a"), ((int)ends[0]["level_1_num"]!, (string)ends[0]["level_1_ad_unit_id"]!));
        Assert.False(ends[1].Has("level_1_num"));
    }

    /// <summary>
    /// Hands over its impressions once; later calls give an empty list, not null.
    /// </summary>
    private sealed class Impressions(List<BannerImpression> held) : IBannerImpressionSource
    {
        public IReadOnlyList<BannerImpression>? FetchAndResetRecords()
        {
            // The copy has to be made before Clear, which would otherwise empty the very list
            // being returned.
            var taken = held.ToList();
            held.Clear();
            return taken;
        }
    }

    [Fact]
    public void Recolouring_a_piece_of_furniture_reports_the_current_room_and_nothing_without_one()
    {
        var table = new RoomTable("Room");
        // Room 4 has UnlockOrder 3, which the line reports as room_order=3; the id and the order
        // differ so that a mix-up would show.
        table.CreateTableFromPlainText("Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n" +
            "4\t1\t\troom_a\t0\tA\tAssets/a.prefab\tAssets/l.prefab\t3\tCash\t500\n");
        GameTable.tableDic[typeof(RoomTable)] = table;
        _env.Data.DecorData.Star = 7;
        _env.Data.DecorData.CurRoomID = 4;
        new DecorFurnitureColorTrackEvent { FurnitureName = "sofa", SelectColor = 2, CostStar = 1 }.Trigger();
        // Room 99 is not in the table, so the second recolouring sends nothing and the single line
        // below is from room 4. It reports star_change_after=7, the saved stars, from which the
        // cost of 1 is not taken here.
        _env.Data.DecorData.CurRoomID = 99;
        new DecorFurnitureColorTrackEvent { FurnitureName = "sofa", SelectColor = 2, CostStar = 1 }.Trigger();

        Assert.Equal(["furniture_color level_id=30 room_id=4 room_order=3 furniture_name=sofa selected_color=2 star_consume_amount=1 star_change_after=7"], Tracked);
    }
}
