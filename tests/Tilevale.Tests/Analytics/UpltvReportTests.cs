/*
 * Checks what the further analytics service gets for start-up, app opens, foreground time and the
 * ledger of coins, items and lives. The constructor sets a known player and puts memory sinks in
 * place before the tracker starts; each test then triggers records and compares the lines that
 * Sent picks out. Outside a level the lines fall back on the player's own level, while after
 * Playing they carry the level being played. The ledger test takes its cases by name from a static
 * table and builds the matching record in a switch.
 */
using Tilevale.Analytics;
using Tilevale.Analytics.Upltv;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The further analytics reports of the app lifecycle and of the coin, item and life ledger.</summary>
public sealed class UpltvReportTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();
    /// <summary>
    /// Stands for the event analytics service, which the battle pass test needs beside the further
    /// one.
    /// </summary>
    private readonly MemoryAnalyticsSink _events = new();
    private readonly string U;

    public UpltvReportTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Further, _sink);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _events);
        _env.InitCollectors();
        TrackMng.Instance.upltvTracker.Init();
        U = _env.Data.PlayerData.Id;
        // These three values return in the expected lines as G=12 outside a level, AFTER_MONEY=500
        // and AFTER_ITEM=4 for hints.
        _env.Data.PlayerData.Level = 12;
        _env.Data.PlayerData.Cash = 500;
        _env.Data.PlayerData.ItemDict[InventoryItemType.Hint] = 4;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The first word of a line is the event name. Without names every event line is returned; with
    /// names the others are dropped and the order kept.
    /// </summary>
    private List<string> Sent(params string[] names) =>
        SinkText.Events(_sink).Where(l => names.Length == 0 || names.Contains(l.Split(' ')[0])).ToList();

    /// <summary>A level running as the game flow has it while one is played.</summary>
    private void Playing(LevelKind kind, int id)
    {
        _env.Choose(kind, id, playerLevel: 12);
        TrackHelper.StartLevel(kind);
        GameCtrl.Instance.isGaming = true;
    }

    [Fact]
    public void Start_up_sends_the_app_start_and_the_loading_steps()
    {
        new AppInitTrackEvent().Trigger();
        // Five loading records give only four lines, so not every percentage is reported.
        foreach (var (first, percent) in new[] { (true, 0), (false, 0), (false, 40), (false, 70), (false, 100) })
        {
            // The record holds only the percentage; F follows this static flag, so it has to be
            // set before the trigger.
            GameStart.isFirstOpen = first;
            new AppLoadingTrackEvent { Percent = percent }.Trigger();
        }

        Assert.Equal(["T01", "T011 F=1", "T011 F=0", "T011B", "T011E"], Sent());
    }

    [Theory]
    [InlineData(1, "T_LoginA")]
    [InlineData(2, null)]
    [InlineData(5, "T_LoginB")]
    [InlineData(6, null)]
    public void An_app_open_sends_the_launch_milestone_and_the_players_snapshot(int launch, string? milestone)
    {
        // The open raised below counts as one itself, so the counter starts one lower. Launches 1
        // and 5 hit a milestone; 2 and 6, just past them, don't.
        _env.Stat.AppOpenNum = launch - 1;
        _env.Data.DecorData.Star = 40;

        new AppOpenTrackEvent().Trigger();

        var expected = new List<string>();
        if (milestone != null) expected.Add(milestone);
        var decor = _env.Data.DecorData;
        expected.Add($"T0F U={U} I=guest A1=500 SN=40 B1=12 RN={decor.CurRoomID} TN={_env.Data.ThemeData.SelectedThemeId}");
        Assert.Equal(expected, Sent());
        // The calls that are not events are checked for their order as well. The constructor
        // doesn't clear the sink, so the init entry is passed over here.
        Assert.Equal(["guest_login", "duration_report", "become_active"], _sink.Lines.Where(l => l.Kind != "event" && l.Kind != "init").Select(l => l.Kind));
    }

    /// <summary>
    /// From 10.0 to 73.9 is 63.9 seconds, reported as 63. With no gain of focus the time counts
    /// from the start of the game, so 5.0 gives 5.
    /// </summary>
    [Theory]
    [InlineData(10.0, 73.9, 63)]
    [InlineData(null, 5.0, 5)]
    public void The_time_in_the_foreground_is_whole_seconds_from_the_last_gain_of_focus(double? gainAt, double lossAt, int seconds)
    {
        if (gainAt is { } gain)
        {
            _env.RunFrames(gain, 0.1);
            new EnterForegroundTrackEvent().Trigger();
        }
        // Runs only what remains after the gain, so focus is lost at lossAt on the game's clock in
        // both cases.
        _env.RunFrames(lossAt - (gainAt ?? 0), 0.1);
        new EnterBackgroundTrackEvent().Trigger();

        Assert.Equal([$"T02 U={U} T={seconds}"], Sent("T02"));
        Assert.Equal(gainAt == null ? ["resign_active"] : ["become_active", "resign_active"],
            _sink.Lines.Where(l => l.Kind is "become_active" or "resign_active").Select(l => l.Kind));
    }

    [Fact]
    public void Themes_main_screen_clicks_and_lacking_coins_carry_their_context()
    {
        new NewThemeTrackEvent { ThemeId = 3, Success = 1 }.Trigger();
        new MainUIItemClickTrackEvent { UIItem = UIItemType.Room }.Trigger();
        new CashNotEnoughTrackEvent().Trigger();
        // The same record is raised before and after this: without a level it reports the player's
        // level, G=12, and with one the level played, G=9.
        Playing(LevelKind.Regular, 9);
        new CashNotEnoughTrackEvent().Trigger();

        Assert.Equal([
            $"T04 U={U} G=0 T=3 S=1", $"T06 U={U} UI=7", $"T0B U={U} M=Regular G=12 A1=500", $"T0B U={U} M=Regular G=9 A1=500",
        ], Sent());
    }

    [Fact]
    public void A_reward_is_split_into_a_coin_line_and_item_lines_from_one_up()
    {
        var chapter = new ChapterRewardTrackEvent { Chapter = 2 };
        chapter.AddReward(ItemKind.Cash, 100);
        chapter.AddReward(ItemKind.Hint, 2);
        // A count of zero must give no line, so only coins and hints appear below. AFTER_MONEY
        // stays 500 because raising the record doesn't pay the reward out.
        chapter.AddReward(ItemKind.Life, 0);

        chapter.Trigger();

        Assert.Equal([
            $"T0G U={U} M=Regular G=12 EVENT=chapter TYPE_MONEY=1 X=0 X_MONEY=100 AFTER_MONEY=500 IS_PAY=0",
            $"T0H U={U} M=Regular G=12 EVENT=chapter ITEMID=hint X=0 X_ITEM=2 AFTER_ITEM=4 IS_PAY=0",
        ], Sent());
    }

    /// <summary>
    /// The names are the keys of the switch in the test. The lines leave out the U field and write
    /// {life} as a mark, since neither value is known in this static table; the test puts them in
    /// before comparing.
    /// </summary>
    public static TheoryData<string, string[]> LedgerCases => new()
    {
        { "init cash 0", ["T0G M=Regular G=12 EVENT=init TYPE_MONEY=1 X=1 X_MONEY=0 AFTER_MONEY=500 IS_PAY=0"] },
        { "purchase 1000", ["T0G M=Regular G=12 EVENT=iap TYPE_MONEY=1 X=0 X_MONEY=1000 AFTER_MONEY=1500 IS_PAY=1"] },
        { "paid pass", ["T0H M=Regular G=12 EVENT=battlePass ITEMID=undo X=0 X_ITEM=1 AFTER_ITEM=0 IS_PAY=1"] },
        { "free pass", ["T0H M=Regular G=12 EVENT=battlePass ITEMID=undo X=0 X_ITEM=1 AFTER_ITEM=0 IS_PAY=0"] },
        { "paid treasure", ["T0G M=Regular G=12 EVENT=endlessTreasure TYPE_MONEY=1 X=0 X_MONEY=50 AFTER_MONEY=500 IS_PAY=1"] },
        { "treasure without text", [] },
        { "grid from stock", ["T0H M=Regular G=7 EVENT=grid ITEMID=grid X=1 X_ITEM=1 AFTER_ITEM=0 IS_PAY=0"] },
        { "add storage for 90", ["T0G M=Regular G=7 EVENT=addstorage TYPE_MONEY=1 X=1 X_MONEY=90 AFTER_MONEY=500 IS_PAY=0"] },
        { "undo bought in a match", ["T0H M=DC G=20240310 EVENT=cashPurchase ITEMID=undo X=0 X_ITEM=3 AFTER_ITEM=0 IS_PAY=0"] },
        { "undo bought in a level", [
            "T0H M=Regular G=7 EVENT=cashPurchase ITEMID=undo X=0 X_ITEM=3 AFTER_ITEM=0 IS_PAY=0",
            "T0G M=Regular G=7 EVENT=undo TYPE_MONEY=1 X=1 X_MONEY=300 AFTER_MONEY=500 IS_PAY=0"] },
        { "card pack", [
            "T0G M=Regular G=12 EVENT=buyCardPack TYPE_MONEY=1 X=1 X_MONEY=200 AFTER_MONEY=500 IS_PAY=0",
            "T0H M=Regular G=12 EVENT=buyCardPack ITEMID=cardPack2 X=0 X_ITEM=1 AFTER_ITEM=0 IS_PAY=0"] },
        { "life lost in a daily challenge", ["T0H1 M=DC G=-5 EVENT=fail ITEMID=life X=1 X_ITEM=1 AFTER_ITEM={life}"] },
        { "match revive", ["T0G M=DC G=20240310 EVENT=pkOutOfSpaceRevive TYPE_MONEY=1 X=1 X_MONEY=40 AFTER_MONEY=500 IS_PAY=0"] },
    };

    [Theory]
    [MemberData(nameof(LedgerCases))]
    public void Ledger_lines_carry_amount_direction_balance_and_payment(string name, string[] expected)
    {
        TrackEvent record;
        switch (name)
        {
            case "init cash 0":
                // A starting balance of zero is still reported, with X=1, unlike the zero life
                // reward in the chapter test.
                record = Rewarded(new PlayerInitTrackEvent(), ItemKind.Cash, 0);
                break;
            case "purchase 1000":
                // The balance includes the purchase, 500 + 1000 = 1500, whereas other rewards
                // report the cash as it stands. IS_PAY is 1 even at price 0.
                record = Rewarded(new IAPBuySuccTrackEvent { Name = "coins_1", Price = 0 }, ItemKind.Cash, 1000);
                break;
            case "paid pass" or "free pass":
                record = Rewarded(new BattlePassRewardTrackEvent { IsFree = name == "free pass", BattlePassId = "p1" }, ItemKind.Undo, 1);
                break;
            case "paid treasure":
                // isFree is a text here: "paid" gives IS_PAY=1, and the next case, which leaves it
                // unset, expects no line.
                record = Rewarded(new EndlessTreasureTrackEvent { isFree = "paid" }, ItemKind.Cash, 50);
                break;
            case "treasure without text":
                record = Rewarded(new EndlessTreasureTrackEvent(), ItemKind.Cash, 50);
                break;
            case "grid from stock":
                Playing(LevelKind.Regular, 7);
                // Taken from stock, the item gives an item line; bought with cash, as in the next
                // case, it gives a coin line with the price instead.
                record = new InventoryTrackEvent { Kind = ItemKind.Grid };
                break;
            case "add storage for 90":
                Playing(LevelKind.Regular, 7);
                record = new InventoryTrackEvent { Kind = ItemKind.AddStorage, IsUseCash = true, CostCash = 90 };
                break;
            case "undo bought in a match":
                Playing(LevelKind.PK, 3);
                // A PK match is reported with M=DC and this date as G, 20240310, in place of the
                // level number 3.
                GameCtrl.Instance.DCDate = new DateTime(2024, 3, 10);
                record = new PropBuyTrackEvent { ItemType = InventoryItemType.Undo, Num = 3, CostCash = 300 };
                break;
            case "undo bought in a level":
                Playing(LevelKind.Regular, 7);
                // The same purchase as in the match, but here a coin line for the 300 follows the
                // item line; in the match only the item line is expected.
                record = new PropBuyTrackEvent { ItemType = InventoryItemType.Undo, Num = 3, CostCash = 300 };
                break;
            case "card pack":
                // One record gives both sides of the trade: 200 coins out with X=1, then the pack
                // in with X=0.
                record = new CardPackBuyTrackEvent { PackType = ItemKind.CardPack2, CostCash = 200 };
                break;
            case "life lost in a daily challenge":
                Playing(LevelKind.DC, 5);
                // The sign becomes the direction: -1 is sent as X=1 with X_ITEM=1, on a T0H1 line.
                // Challenge number 5 shows as G=-5.
                record = new LifeTrackEvent { From = "fail", Count = -1 };
                break;
            // Serves "match revive". A new row in the table whose name has no case of its own
            // would also land here and be compared with a revive.
            default:
                Playing(LevelKind.PK, 3);
                GameCtrl.Instance.DCDate = new DateTime(2024, 3, 10);
                record = new PKReviveTrackEvent { CostCash = 40 };
                break;
        }
        record.Trigger();

        // Read after the trigger, so the line is compared with the lives the player then has.
        string life = _env.Data.PlayerData.Life.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // " M=" with its leading blank occurs once in each line, so U goes in just before the
        // mode. Only the three ledger events are compared; whatever else a record sends is left
        // aside.
        Assert.Equal(expected.Select(l => l.Replace(" M=", $" U={U} M=", StringComparison.Ordinal).Replace("{life}", life, StringComparison.Ordinal)),
            Sent("T0G", "T0H", "T0H1"));
    }

    /// <summary>
    /// Returns the record in its own type, so it can be built, rewarded and triggered in one
    /// expression.
    /// </summary>
    private static T Rewarded<T>(T record, ItemKind kind, int count) where T : TrackEventWithRewardsBase
    {
        record.AddReward(kind, count);
        return record;
    }

    [Fact]
    public void A_pass_claim_is_also_reported_to_the_event_analytics_service()
    {
        // The record sets no level, so the expected level_id of 12 is the player's.
        Rewarded(new BattlePassRewardTrackEvent { BattlePassId = "p1", BattlePassStage = 3, IsFree = true, ChestNum = 2, LeftTime = 60, OpenTime = 7 }, ItemKind.Hint, 1).Trigger();

        var claim = Assert.Single(_events.Named("battle_pass_claim"));
        Assert.Equal(("p1", 3, true, 12, 7), (claim["battle_pass_id"], claim["battle_pass_stage"], claim["is_free"], claim["level_id"], claim["battle_pass_open_time"]));
    }
}
