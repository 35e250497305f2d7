/*
 * Checks how the difficulty of regular levels follows the player's failures, spending and
 * payments. The live value is the level's base plus 0.1 for each step of a stored offset from 0 to
 * 3, which starts at 2. AdjustRegular runs at a level start: it may judge the past window and move
 * the offset, may ease a level failed too often, and writes the result to the holder. Tests
 * therefore set the table rows and the player's level first, then fail or spend, then call it
 * again.
 */
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.LevelGen;

public class AdaptiveDifficultyTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Marks an empty integer cell. As a failure limit it lies below any count, so a plain "count
    /// reached the limit" test would always be true.
    /// </summary>
    private const int Empty = int.MinValue;

    /// <summary>
    /// One window of five levels ending at the start of level 106 (window 1-3, difficulty 0.4): failures in the
    /// window, coins spent in it, whether the player pays; the offset that results from the starting 2 and the
    /// live difficulty. The sums are single precision: 0.4 + 3 × 0.1 is 0.70000005, not the float nearest 0.7.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, float> Windows => new()
    {
        { "no failures: one notch harder", 0, 0, false, 3, 0.70000005f },
        { "two failures: within the range", 2, 0, false, 2, 0.6f },
        { "five failures: one notch easier", 5, 0, false, 1, 0.5f },
        { "201 coins spent: not evaluated", 0, 201, false, 2, 0.6f },
        { "200 coins spent: evaluated", 0, 200, false, 3, 0.70000005f },
        { "paying player: the paid difficulty when it is higher", 2, 0, true, 2, 0.8f },
    };

    /// <summary>
    /// With the window 1-3, fewer than 1 failure adds a step, 1 to 3 keep the offset and more than
    /// 3 take one off: five failures turn 2 into 1, and 0.4 + 0.1 gives 0.5. A paying player gets
    /// the larger of 0.6 and the paid 0.8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_moves_the_offset_by_failures_coins_and_payment(string why, int failures, int coins, bool paid, int offset, float difficulty)
    {
        using var f = TestGame.Start(t => t.Difficulty());
        // Each row holds the level, its failure window, the base difficulty, the failures that
        // ease the level itself, and the difficulty for paying players.
        f.Levels((105, "1-3", 0.4f, 3, 0f), (106, "1-3", 0.4f, 3, 0.8f));
        f.PlayerLevel = 105;
        f.Adaptor.AdjustRegular();
        f.Fail(failures);
        if (coins > 0) f.Spend(coins);
        if (paid) f.Data.StatData.Dollar = 9.99f;
        // The failures were made on level 105, so they count for the window but do not ease level
        // 106 itself, although five is above its limit of 3.
        f.PlayerLevel = 106;
        float live = f.Adaptor.AdjustRegular();
        Assert.True(offset == f.Diff.RegularDiff, why);
        Assert.Equal(difficulty, live);
        Assert.Equal(difficulty, f.Holder.Difficulty);
        Assert.True(f.Holder.IsAdjust);
        // The counters start again and the level is stored even when 201 coins kept the window
        // from being judged.
        Assert.Equal((0, 0, false, 106), (f.Diff.RegularPerAdjustFailNum, f.Diff.RegularHasPaidCoins, f.Diff.RegularHasPaid, f.Diff.RegularAdjustLevelId));
    }

    [Fact]
    public void The_offset_is_capped_and_a_window_is_evaluated_once()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((106, "1-3", 0.4f, 3, 0f));
        // Starts at the upper end: a window without failures would add a step, and the cap must
        // keep 3.
        f.Diff.RegularDiff = 3;
        f.PlayerLevel = 106;
        f.Adaptor.AdjustRegular();
        Assert.Equal(3, f.Diff.RegularDiff);
        // Five failures would take the offset down to 2 if the window were judged again at the
        // same level.
        f.Fail(5);
        f.Adaptor.AdjustRegular(); // the same level again: no second evaluation
        Assert.Equal(3, f.Diff.RegularDiff);
    }

    [Fact]
    public void Levels_up_to_101_are_not_evaluated_and_their_failures_do_not_count()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        // The limit of 9 keeps the easing within a level out of this test, which makes only three
        // failures.
        f.Levels((100, "1-3", 0.4f, 9, 0f), (101, "1-3", 0.4f, 9, 0f));
        f.PlayerLevel = 100;
        f.Fail(3);
        Assert.Equal(0, f.Diff.RegularPerAdjustFailNum);
        // The count for the level itself still rises, because easing a failed level also works
        // below the start of the windows.
        Assert.Equal(3, f.Diff.RegularCurLevelFailNum);
        f.PlayerLevel = 101;
        f.Adaptor.AdjustRegular();
        Assert.Equal((2, 0), (f.Diff.RegularDiff, f.Diff.RegularAdjustLevelId));
    }

    [Fact]
    public void Failing_a_level_often_enough_eases_its_next_start_by_one_notch()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        // Level 50 lies below the evaluated levels, so the offset stays 2 and only the easing
        // acts: 0.4 + 0.2 = 0.6 until the second failure, then 0.5. The easing uses up the failure
        // count, so the next one needs two more.
        f.Levels((50, "1-3", 0.4f, 2, 0f));
        f.PlayerLevel = 50;
        Assert.Equal(0.6f, f.Adaptor.AdjustRegular());
        f.Fail();
        Assert.Equal(0.6f, f.Adaptor.AdjustRegular());
        f.Fail();
        Assert.Equal(0.5f, f.Adaptor.AdjustRegular());
        Assert.Equal((0, -1), (f.Diff.RegularCurLevelFailNum, f.Diff.RegularDiffChangeInLevel));
    }

    [Fact]
    public void A_paying_player_gets_the_larger_of_the_eased_paid_value_and_the_regular_one()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((50, "1-3", 0.4f, 1, 0.8f));
        f.Data.StatData.Dollar = 4.99f;
        f.PlayerLevel = 50;
        f.Adaptor.AdjustRegular();
        f.Fail();
        // One failure eases both values by a step: the paid one from 0.8 to 0.7, the regular one
        // from 0.6 to 0.5. The larger holds.
        Assert.Equal(0.7f, f.Adaptor.AdjustRegular());
    }

    [Fact]
    public void An_empty_failure_count_cell_never_eases_without_failures()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((50, "1-3", 0.4f, Empty, 0.8f));
        f.Data.StatData.Dollar = 4.99f;
        f.PlayerLevel = 50;
        // Repeated starts would add up a wrong easing, one step each time, and so make it plain.
        for (int i = 0; i < 20; i++) f.Adaptor.AdjustRegular();
        Assert.Equal(0, f.Diff.RegularDiffChangeInLevel);
        Assert.Equal(0.8f, f.Holder.Difficulty);
    }

    [Theory]
    // easings, paying player, expected difficulty (level: base 0.2, paid 0.8, offset 2)
    [InlineData(1, true, 0.7f)]
    [InlineData(3, true, 0.5f)]
    [InlineData(5, true, 0.3f)]   // the paid value eased five notches, still above the regular 0.2
    [InlineData(9, true, 0.2f)]   // eased below the regular value: the regular value holds
    [InlineData(5, false, 0.2f)]  // the regular offset is clamped to its range: 2 - 5 gives 0
    public void In_level_easing_falls_by_one_each_time_and_eases_the_paid_value_as_far(int easings, bool paying, float expected)
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((50, "1-3", 0.2f, 1, 0.8f));
        if (paying) f.Data.StatData.Dollar = 4.99f;
        f.PlayerLevel = 50;
        f.Adaptor.AdjustRegular();
        // The limit is 1, so each failure followed by a start eases once. After three, the paid
        // value is 0.8 - 0.3 = 0.5 and the regular one is down to its base 0.2.
        for (int i = 0; i < easings; i++)
        {
            f.Fail();
            f.Adaptor.AdjustRegular();
        }
        // The in-level change itself is not clamped and reaches -9; only the regular offset worked
        // out from it stops at 0.
        Assert.Equal(-easings, f.Diff.RegularDiffChangeInLevel);
        Assert.Equal(expected, f.Holder.Difficulty, 5);
    }

    [Fact]
    public void A_failure_window_without_a_dash_keeps_the_offset_and_is_logged()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((106, "3", 0.4f, 3, 0f));
        f.PlayerLevel = 106;
        f.Adaptor.AdjustRegular();
        // Without bounds there is nothing to judge, so the offset stays 2, but the level is stored
        // as handled.
        Assert.Equal((2, 106), (f.Diff.RegularDiff, f.Diff.RegularAdjustLevelId));
        Assert.Contains(f.Log, l => l.Contains("has no failure window"));
    }

    [Fact]
    public void Switched_off_the_live_values_keep_their_defaults()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((106, "1-3", 0.4f, 3, 0f));
        using var remote = RemoteValues.Use("{\"IsRegularAdjust3\": false}");
        f.PlayerLevel = 106;
        // Switched on, this start would raise the offset to 3 and give about 0.7. The 0.6 below is
        // the holder's own default, not a computed value.
        Assert.Equal(0f, f.Adaptor.AdjustRegular());
        Assert.Equal((0.6f, false), (f.Holder.Difficulty, f.Holder.IsAdjust));
    }

    [Fact]
    public void Coins_and_failures_count_only_for_regular_levels_from_the_start_level()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((120, "1-3", 0.4f, 3, 0f));
        f.PlayerLevel = 120;
        f.LevelContext.PlayType = LevelKind.DC;
        f.Fail();
        f.Spend(500);
        // A daily challenge has its own failure counter, and the 500 coins spent in it must not
        // reach the regular sum.
        Assert.Equal((1, 0, 0), (f.Diff.DCPerAdjustFailNum, f.Diff.RegularPerAdjustFailNum, f.Diff.RegularHasPaidCoins));
        f.LevelContext.PlayType = LevelKind.Regular;
        // Coins for continuing a level and other spending go into one sum: 150 + 60 = 210.
        f.Adaptor.OnCostCashInLevel(new OutOfCellContinueTrackEvent { CostCash = 150 });
        f.Spend(60);
        Assert.Equal((210, true), (f.Diff.RegularHasPaidCoins, f.Diff.RegularHasPaid));
    }

    [Fact]
    public void Hard_levels_are_eased_by_a_notch_when_the_switch_asks()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((104, "1-3", 0.15f, 3, 0f));
        using var remote = RemoteValues.Use("{\"AutoAdjustIsDecDiffForHardLevel\": true}");
        f.PlayerLevel = 104;
        // With offset 0 nothing is added to the base 0.15, so the drop to 0.1 comes from the
        // switch alone. The calculation is called directly, so no window moves the offset first.
        f.Diff.RegularDiff = 0;
        Assert.Equal(0.1f, f.Adaptor.CalcRegularDownTileDifficulty());
    }

    [Fact]
    public void Init_listens_for_failures_and_spending_on_the_bus()
    {
        using var f = TestGame.Start(t => t.Difficulty());
        f.Levels((120, "1-3", 0.4f, 3, 0f));
        f.PlayerLevel = 120;
        // Init must come before the events, since it subscribes the adaptor to the bus. Quitting a
        // level counts as a failure.
        f.Adaptor.Init();
        new LevelQuitTrackEvent().Trigger();
        new InventoryTrackEvent { CostCash = 30 }.Trigger();
        Assert.Equal((1, 30), (f.Diff.RegularPerAdjustFailNum, f.Diff.RegularHasPaidCoins));
    }

    [Fact]
    public void The_table_check_fails_a_failure_window_without_a_dash()
    {
        using var kit = new TableTestKit();
        var problems = TablePackTestHelp.CheckWithChange("Level", text =>
        {
            var lines = text.Split('\n');
            var cells = lines[1].Split('\t');
            cells[8] = "3";
            lines[1] = string.Join('\t', cells);
            return string.Join('\n', lines);
        });
        Assert.Contains(problems, p => p.Column == "Step2FailureNum" && p.Line == 2);
    }
}
