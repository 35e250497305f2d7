/*
 * Checks the lines sent when cash or boosters are gained or spent, and the statistics records
 * raised alongside them. Each test triggers a feature's record; the tracker writes its lines to
 * the memory sink, and listeners set up in the constructor note the statistics in _stats, so both
 * can be compared in order. The records only report: they leave the player's cash and stock alone,
 * so the amounts "after" are the ones set in the constructor.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The event-analytics cash and item events in the in-memory sink, and the statistics record after each.</summary>
public sealed class TAItemEventTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();
    /// <summary>
    /// One short text for each statistics record, in the order raised, such as "consume Cash 60".
    /// </summary>
    private readonly List<string> _stats = new();

    public TAItemEventTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
        // Listens to the records raised in response to the test's own. A record of an unexpected
        // class is noted as "?", which fails the comparison instead of passing unseen.
        foreach (var t in new[] { TrackEventType.PlayerStatInventoryGet, TrackEventType.PlayerStatInventoryConsume })
            TrackEventMng.Instance.AddEventListener(t, e => _stats.Add(e switch
            {
                PlayerStatInventoryGetTrackEvent g => $"get {g.Kind} {g.Count}",
                PlayerStatInventoryConsumeTrackEvent c => $"consume {c.Kind} {c.Count}",
                _ => "?",
            }));
        _env.Choose(LevelKind.Regular, 4, playerLevel: 4);
        TrackHelper.StartLevel(LevelKind.Regular);
        // This cash and the single hint below are what the lines report: cash_change_after stays
        // 300 even after a spending of 60, and item_change_after is 1 for hints and 0 for boosters
        // not in the dictionary.
        _env.Data.PlayerData.Cash = 300;
        _env.Data.PlayerData.ItemDict[InventoryItemType.Hint] = 1;
    }

    public void Dispose() => _env.Dispose();

    private List<string> Tracked => _sink.Lines.Where(l => l.Kind == "track").Select(l =>
        (l.Name + " " + string.Join(" ", l.Properties.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).TrimEnd()).ToList();

    /// <summary>
    /// Takes the expected price from the game's own helper, so a change of prices does not break
    /// these tests, which check where the price appears and not its amount.
    /// </summary>
    private static int Unit(ItemKind kind, int n) => TrackHelper.GetItemUnitPrice(kind, n);

    [Fact]
    public void Boosters_used_from_stock_or_with_cash_and_bought_in_the_shop()
    {
        // Three ways to get or use a booster: from stock it sends one item_consume, paid with cash
        // on the spot it sends cash_consume and no item line, and bought in the shop it sends
        // item_get followed by cash_consume.
        new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Undo, IsUseCash = true, CostCash = 60 }.Trigger();
        new PropBuyTrackEvent { ItemType = InventoryItemType.Shuffle, Num = 3, CostCash = 150 }.Trigger();

        const string ctx = "level_kind=Regular level_id=4 playing_level_id=4";
        Assert.Equal([
            $"item_consume item_consume_amount=1 item_change_after=1 {ctx} kind=Hint type=hint param=regular item_unit_cash={Unit(ItemKind.Hint, 1)}",
            $"cash_consume cash_consume_amount=60 cash_change_after=300 {ctx} type=undo param=regular",
            $"item_get item_get_amount=3 item_change_after=0 {ctx} kind=Shuffle type=cashPurchase param= item_unit_cash={Unit(ItemKind.Shuffle, 3)}",
            $"cash_consume cash_consume_amount=150 cash_change_after=300 {ctx} type=shuffle param=regular",
        ], Tracked);
        Assert.Equal(["consume Hint 1", "consume Cash 60", "get Shuffle 3", "consume Cash 150"], _stats);
        // Both counters hold the two cash spendings together, 60 + 150 = 210.
        Assert.Equal((210, 210), (_env.Stat.DSDCashConsume, _env.Stat.DSTCashConsume));
    }

    [Fact]
    public void Rewards_send_cash_whatever_its_count_and_items_from_one_up_in_the_raisers_order()
    {
        var init = new PlayerInitTrackEvent();
        // Cash is reported even with a count of 0, whereas the Undo of 0 below yields neither a
        // line nor a statistics record.
        init.AddReward(ItemKind.Cash, 0);
        init.AddReward(ItemKind.Hint, 2);
        init.AddReward(ItemKind.Undo, 0);

        init.Trigger();

        Assert.Equal(["app_install", "cash_get", "item_get"], Tracked.Select(t => t.Split(' ')[0]));
        // The added space lets "param= " match at the very end of the line too, and the match
        // proves that param is present and empty.
        Assert.Contains("type=init param= ", Tracked[1] + " ");
        Assert.Contains("item_get_amount=2", Tracked[2]);
        Assert.Equal(["get Cash 0", "get Hint 2"], _stats);
    }

    /// <summary>
    /// Three sources give the kind of the level in play as param. The expired daily challenge gives
    /// its date instead, which is null here, so its line has no param.
    /// </summary>
    [Theory]
    [InlineData(TrackEventType.DCPlayExpire, "cash_consume cash_consume_amount=20 cash_change_after=300 level_kind=Regular level_id=4 playing_level_id=4 type=dcPlayExpire")]
    [InlineData(TrackEventType.OutOfCellContinue, "cash_consume cash_consume_amount=20 cash_change_after=300 level_kind=Regular level_id=4 playing_level_id=4 type=outOfCellContinue param=regular")]
    [InlineData(TrackEventType.TimeoutContinue, "cash_consume cash_consume_amount=20 cash_change_after=300 level_kind=Regular level_id=4 playing_level_id=4 type=timeoutContinue param=regular")]
    [InlineData(TrackEventType.RefillEnergy, "cash_consume cash_consume_amount=20 cash_change_after=300 level_kind=Regular level_id=4 playing_level_id=4 type=refillEnergy param=regular")]
    public void Cash_spendings_name_their_source(string type, string sent)
    {
        // The last arm stands for RefillEnergy, the one remaining type in the data above.
        TrackEvent record = type switch
        {
            TrackEventType.DCPlayExpire => new DCPlayExpireTrackEvent { CostCash = 20, YmdDate = null },
            TrackEventType.OutOfCellContinue => new OutOfCellContinueTrackEvent { CostCash = 20 },
            TrackEventType.TimeoutContinue => new TimeoutContinueTrackEvent { CostCash = 20 },
            _ => new RefillEnergyTrackEvent { CostCash = 20 },
        };
        record.Trigger();

        Assert.Equal([sent], Tracked);
        Assert.Equal(["consume Cash 20"], _stats);
    }
}
