/*
 * Plays levels by triggering track events and checks what the level collector counts, both in its
 * running record and in the saved map of records. The constructor initialises the collectors,
 * since events triggered earlier would go unheard. A test chooses a level and the player's level,
 * triggers a start, then steps, boosters or continues, and often an end. Whether the level is new
 * or a replay decides if the counts reach the saved map, whose key is the level number, negated
 * for daily and head-to-head levels.
 */
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The running level's statistics: start counts per level key, replays, continues, duration.</summary>
public sealed class LevelStatLogicTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());

    public LevelStatLogicTests() => _env.InitCollectors();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Asks the collector at each use, so a test sees whichever record is running at that moment.
    /// </summary>
    private LevelStatInfo Cur => _env.LevelStat.curLevelStatInfo;

    [Fact]
    public void A_level_counts_its_starts_across_plays_and_each_play_starts_from_zero()
    {
        _env.Choose(LevelKind.Regular, 12, playerLevel: 12);
        Assert.Null(_env.LevelStat.GetCurLevelStatInfo());
        // With no record yet, the start count reads as 1, the same number the first start then
        // stores.
        Assert.Equal(1, TrackHelper.getLevelStartTimes());

        new LevelStartTrackEvent().Trigger();
        new OutOfCellContinueTrackEvent { CostCash = 100 }.Trigger();
        new OutOfCellContinueTrackEvent { CostCash = 200 }.Trigger();
        new LevelStepTrackEvent().Trigger();
        new LevelFailOutOfCellTrackEvent().Trigger();

        // A failure ends the play: the current level goes back to InvalidLevel and the counts are
        // in the saved map. The cash is the sum of both continues, 100 + 200 = 300.
        Assert.Equal(LevelStatLogic.InvalidLevel, _env.LevelStat.curLevel);
        var saved = _env.Data.LevelStatData.Level2StatInfo[12];
        Assert.Equal((1, 2, 1, 300), (saved.StartTimes, saved.OutOfCellNum, saved.StepNum, saved.CashConsume));
        // The running record stays readable after the end, for the readers that follow the collector.
        Assert.Equal(2, Cur.OutOfCellNum);

        new LevelStartTrackEvent().Trigger();
        // A new start carries over the start count, 1 + 1 = 2, and brings the other counts back to
        // zero.
        Assert.Equal((2, 0, 0, 0), (Cur.StartTimes, Cur.OutOfCellNum, Cur.StepNum, Cur.CashConsume));
        Assert.Equal(2, TrackHelper.getLevelStartTimes());
        // The new start count is in the saved map at once, without waiting for the level to end.
        Assert.Equal(2, _env.Data.LevelStatData.Level2StatInfo[12].StartTimes);
    }

    [Fact]
    public void A_replay_of_a_passed_level_is_counted_in_a_fresh_record_that_is_never_saved()
    {
        // Level 5 lies behind a player at level 9, which makes this play a replay. The stored 3
        // gives the test something that would show a stray write.
        _env.Data.LevelStatData.Level2StatInfo[5] = new LevelStatInfo { StartTimes = 3 };
        _env.Choose(LevelKind.Regular, 5, playerLevel: 9);

        new LevelStartTrackEvent().Trigger();
        new OutOfCellContinueTrackEvent { CostCash = 100 }.Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();
        new LevelSuccTrackEvent().Trigger();

        Assert.False(_env.LevelStat.IsNeedRecord());
        // A replay does not count its own start, yet continues and boosters are counted in the
        // running record, where TrackHelper can read them.
        Assert.Equal(0, Cur.StartTimes);
        Assert.Equal(1, Cur.OutOfCellNum);
        Assert.Equal(1, Cur.InventoryNumDic[InventoryItemType.Hint]);
        Assert.Equal(1, TrackHelper.getLevelStatInventoryNum(ItemKind.Hint));
        var stored = _env.Data.LevelStatData.Level2StatInfo[5];
        Assert.Equal((3, 0), (stored.StartTimes, stored.OutOfCellNum));
    }

    /// <summary>
    /// Daily level 7 and head-to-head level 7 both use key -7, so they write to the same record.
    /// Regular level 7 is ahead of the player's level 3, hence no replay, and keeps its positive
    /// key.
    /// </summary>
    [Theory]
    [InlineData(LevelKind.DC, 7, -7)]
    [InlineData(LevelKind.PK, 7, -7)]
    [InlineData(LevelKind.Regular, 7, 7)]
    public void Daily_and_head_to_head_levels_share_the_negated_key(LevelKind kind, int id, int key)
    {
        _env.Choose(kind, id, playerLevel: 3);
        // Head-to-head levels have a start event of their own, and the collector must treat it
        // like the ordinary one.
        if (kind == LevelKind.PK) new PKLevelStartTrackEvent().Trigger();
        else new LevelStartTrackEvent().Trigger();

        Assert.Equal(key, _env.LevelStat.curLevel);
        Assert.Equal(1, _env.Data.LevelStatData.Level2StatInfo[key].StartTimes);
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4, while 2.6 rounds up to 3
    /// as usual.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(2.6, 3)]
    public void Duration_rounds_half_seconds_to_the_even_neighbour(double seconds, int expected)
    {
        _env.Choose(LevelKind.Regular, 1);
        new LevelStartTrackEvent().Trigger();
        _env.MoveClockOn(seconds);
        new LevelQuitTrackEvent().Trigger();

        Assert.Equal(expected, Cur.Duration);
        // Quitting stores the record just as a failure does.
        Assert.Equal(expected, _env.Data.LevelStatData.Level2StatInfo[1].Duration);
    }

    [Fact]
    public void Boosters_add_their_list_price_and_head_to_head_revives_count_as_continues()
    {
        _env.Choose(LevelKind.Regular, 2, playerLevel: 2);
        new LevelStartTrackEvent().Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Shuffle, IsUseCash = false }.Trigger();
        // The 999 must not show up in the total. Each booster adds its list price, whether or not
        // cash was used and whatever CostCash says.
        new InventoryTrackEvent { Kind = ItemKind.Shuffle, IsUseCash = true, CostCash = 999 }.Trigger();
        new PKReviveTrackEvent { CostCash = 50 }.Trigger();
        new TimeoutContinueTrackEvent { CostCash = 70 }.Trigger();

        // The price is asked from HintLogic, so the test holds when prices change. The total is
        // two list prices plus 50 for the revive and 70 for the timeout continue.
        int price = Tilevale.App.LogicMng.Instance.HintLogic.GetHintPrice(InventoryItemType.Shuffle, 0);
        Assert.Equal(2, Cur.InventoryNumDic[InventoryItemType.Shuffle]);
        Assert.Equal((1, 1), (Cur.OutOfCellNum, Cur.TimeoutNum));
        Assert.Equal(2 * price + 50 + 70, Cur.CashConsume);
    }

    /// <summary>
    /// Each case sends a type name on a record that is not of the class its handler expects.
    /// PKRevive is reported under OnOutOfCellContinue because both events share that handler.
    /// </summary>
    [Theory]
    [InlineData(TrackEventType.Inventory, "OnInventory Error Type:Inventory")]
    [InlineData(TrackEventType.OutOfCellContinue, "OnOutOfCellContinue Error Type:OutOfCellContinue")]
    [InlineData(TrackEventType.PKRevive, "OnOutOfCellContinue Error Type:PKRevive")]
    [InlineData(TrackEventType.TimeoutContinue, "OnTimeoutContinue Error Type:TimeoutContinue")]
    [InlineData(TrackEventType.LevelStep, "OnLevelStep Error Type:LevelStep")]
    public void A_record_of_the_wrong_class_is_logged_and_changes_nothing(string type, string error)
    {
        _env.Choose(LevelKind.Regular, 4, playerLevel: 4);
        new LevelStartTrackEvent().Trigger();
        // The state is kept as text, since a reference to the record would follow any later change
        // and compare equal to itself.
        var before = Cur.ToString() + Cur.OutOfCellNum + Cur.TimeoutNum + Cur.CashConsume;

        new StrayTrackEvent(type).Trigger();

        Assert.Contains(error, _env.Errors);
        Assert.Equal(before, Cur.ToString() + Cur.OutOfCellNum + Cur.TimeoutNum + Cur.CashConsume);
    }
}
