/*
 * Checks the rules PKActivityLogic applies to entry, level order, scores and streaks, and how
 * OfflinePKLogic chooses an opponent's record and estimates play time. Each test has its own
 * TestGame, writes the activity data or the player's cash directly, calls a rule and reads back
 * data, cash and tracked events. Tests that need a live event call Running first, because a match
 * scores only while the event runs. Rolls replaces the random sources, so an opponent choice
 * follows the draws a test lists.
 */
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>The rules of play: entry and free entry, the PK level order, scores, streaks, keeping a streak, the opponent choice.</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public sealed class PKRulesTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());

    public void Dispose() => _env.Dispose();

    private static PKActivityLogic Logic => TestGame.PkLogic;
    private PKActivityData Pk => _env.Pk;

    /// <summary>The event running now, in Go.</summary>
    private void Running(DateTime? begin = null)
    {
        var now = DateTimeUtil.Now;
        Pk.BeginTime = begin ?? now.AddHours(-1);
        Pk.EndTime = now.AddDays(3);
        Pk.NextBeginTime = now.AddDays(4);
        Pk.NextEndTime = now.AddDays(7);
        Logic.InitActivity();
        Logic.initStatus();
        Assert.True(Logic.isGo());
    }

    /// <summary>
    /// After the first three levels, 4 to 10 form a cycle of seven: with 10 matches finished the
    /// eleventh is level 4 again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, 4)]
    public void Levels_one_to_three_come_once_then_four_to_the_last_repeat(int finished, int next)
    {
        // Fixed at 10, so the cases do not depend on how many levels the table holds.
        PKLevelReader.levelMax = 10;
        Pk.TotalPlayCount = finished;
        Assert.Equal(next, Logic.GetNextPlayLevel());
    }

    /// <summary>
    /// Level 5 is the fifth match and then the twelfth, because the second round starts with level
    /// 4 as the eleventh. So 11 finished matches still count one play and 12 count two.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(11, 1)]
    [InlineData(12, 2)]
    public void Level_five_has_been_played_this_often(int finished, int count)
    {
        PKLevelReader.levelMax = 10;
        Pk.TotalPlayCount = finished;
        Assert.Equal(count, Logic.GetLevelPlayedCount(5));
    }

    [Fact]
    public void Consecutive_wins_score_2_5_10_15_20_20_and_a_loss_costs_one_point_never_below_zero()
    {
        Running();
        var scores = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            int before = Pk.Score;
            Logic.UpdateGameScore(true, null);
            scores.Add(Pk.Score - before);
        }
        Assert.Equal([2, 5, 10, 15, 20, 20], scores);
        // The level stops at 5, which is why the sixth win pays 20 like the fifth. A win pays by
        // the level held before it: 2, 5, 10, 15 and 20 for levels 1 to 5.
        Assert.Equal(5, Pk.WinningStreakLevel);
        // Started from zero to show the floor: the lost point is not taken, while the winning
        // level still falls from 5 to 1, its lowest, and the losing streak begins.
        Pk.Score = 0;
        Logic.UpdateGameScore(false, null);
        Assert.Equal(0, Pk.Score);
        Assert.Equal(1, Pk.WinningStreakLevel);
        Assert.Equal(1, Pk.LosingStreakLevel);
    }

    [Fact]
    public void A_finished_match_outside_the_period_counts_and_pays_but_scores_nothing()
    {
        Pk.BeginTime = DateTimeUtil.Now.AddDays(-8);
        Pk.EndTime = DateTimeUtil.Now.AddDays(-1);
        Logic.InitActivity();
        Logic.initStatus();
        int cash = _env.Player.Cash;
        var p = new PKRankUIOpenParams();
        Logic.UpdateGameScore(true, p);
        Assert.Equal(1, Pk.PlayCount);
        Assert.Equal(1, Pk.TotalPlayCount);
        // The winner is paid twice the entry fee even after the period has ended; only the score
        // and the streak level stay as they were.
        Assert.Equal(cash + 2 * GameConfig.PK.EntryFee, _env.Player.Cash);
        Assert.Equal(0, Pk.Score);
        Assert.Equal(1, Pk.WinningStreakLevel);
        Assert.Equal(0, p.newScore);
    }

    [Fact]
    public void The_ranking_parameters_carry_the_score_and_level_before_and_after()
    {
        Running();
        Pk.WinningStreakLevel = 3;
        Pk.Score = 40;
        var p = new PKRankUIOpenParams();
        Logic.UpdateGameScore(true, p);
        // A win at level 3 is worth 10 points, so 40 becomes 50, and the level moves up to 4.
        Assert.Equal((40, 50, 3, 4), (p.oldScore, p.newScore, p.oldStreakLevel, p.newStreakLevel));
    }

    /// <summary>
    /// The recovery time is counted from the period's begin, not from the use: 24 hours after the
    /// use would be hour 54, but the entry is back at hour 48, 18 hours from now.
    /// </summary>
    [Fact]
    public void A_free_entry_used_30_hours_into_the_period_comes_back_48_hours_after_its_begin()
    {
        var begin = DateTimeUtil.Now.AddHours(-30);
        Running(begin);
        Assert.True(Logic.CanUseFreeEntryChance());
        // ChargeEntry returns what it took: 0 for a free entry, the fee when it was paid, and -1
        // when the player cannot pay.
        Assert.Equal(0, Logic.ChargeEntry());
        Assert.Equal(begin.AddHours(48), Pk.FreeChanceRecoveryTime);
        Assert.False(Logic.CanUseFreeEntryChance());
        Assert.Equal(18 * 3600, Logic.GetFreeEntryChanceLeftSeconds());
    }

    [Fact]
    public void The_fee_is_taken_when_no_free_entry_waits_and_a_player_who_cannot_pay_is_charged_nothing()
    {
        Running();
        Pk.HasUsedFreeChance = true;
        Pk.FreeChanceRecoveryTime = DateTimeUtil.Now.AddHours(5);
        // Exactly the fee is enough and leaves zero. The second call then finds nothing to take,
        // and it must neither push the cash below zero nor track a second payment.
        _env.Player.Cash = GameConfig.PK.EntryFee;
        Assert.Equal(GameConfig.PK.EntryFee, Logic.ChargeEntry());
        Assert.Equal(0, _env.Player.Cash);
        Assert.Single(_env.Tracks.OfType<PKCostEntryFeeTrackEvent>());

        Assert.Equal(-1, Logic.ChargeEntry());
        Assert.Equal(0, _env.Player.Cash);
        Assert.Single(_env.Tracks.OfType<PKCostEntryFeeTrackEvent>());
    }

    /// <summary>
    /// The row is the number of keeps plus one, held at 3, the last row: 0 keeps read row 1, 2 read
    /// row 3, and 5 still read row 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 3)]
    public void The_keep_price_row_follows_the_keeps_since_the_last_win(int keeps, int row)
    {
        Pk.KeepStreakLevelTimes = keeps;
        var table = Tilevale.Data.Tables.GameTable.GetTable<Tilevale.Data.Tables.PKReviveCostTable>().GetAllElement();
        var expected = table.First(r => r.StackLevel == 2 && r.ReviveTime == row);
        Assert.Equal((expected.IsRVOpen == 1, expected.Coin), Logic.GetStreakLevelKeepCost(2));
    }

    [Fact]
    public void A_missing_keep_price_is_no_price()
    {
        using var log = Tilevale.Engine.Log.Capture();
        // The price of -1 marks a level without a row, and KeepStreakLevel refuses that price. The
        // message names reviveTimes 1 because no keep has been made yet.
        Assert.Equal((false, -1), Logic.GetStreakLevelKeepCost(99));
        Assert.True(log.Contains("Find lev = 99, reviveTimes = 1 PKReviveCostTable failed!"));
    }

    [Fact]
    public void Keeping_a_level_for_coins_takes_them_and_a_keep_that_cannot_be_paid_changes_nothing()
    {
        Running();
        Pk.WinningStreakLevel = 1;
        _env.Player.Cash = 100;
        // The arguments are the level to restore and its price. A price equal to the cash can
        // still be paid.
        Assert.True(Logic.KeepStreakLevel(4, 100));
        Assert.Equal((0, 4, 1), (_env.Player.Cash, Pk.WinningStreakLevel, Pk.KeepStreakLevelTimes));
        Assert.Single(_env.Tracks.OfType<PKCostReviveStreakLevelTrackEvent>());

        Pk.WinningStreakLevel = 1;
        Assert.False(Logic.KeepStreakLevel(4, 100));
        // A negative price is refused by itself, though it is not more than the cash of 0.
        Assert.False(Logic.KeepStreakLevel(4, -1));
        Assert.Equal((0, 1, 1), (_env.Player.Cash, Pk.WinningStreakLevel, Pk.KeepStreakLevelTimes));
        Assert.Single(_env.Tracks.OfType<PKCostReviveStreakLevelTrackEvent>());

        // A price of 0 needs no coins: the level is kept with an empty purse, and a rewarded ad is
        // tracked in place of a coin payment.
        Assert.True(Logic.KeepStreakLevel(3, 0));
        Assert.Equal(3, Pk.WinningStreakLevel);
        Assert.Single(_env.Tracks.OfType<RewardedAdRewardTrackEvent>());
    }

    [Theory]
    [InlineData(3, 0, 45f)]
    [InlineData(1, 4, 90f)]
    [InlineData(5, 0, 18f)]
    public void The_weak_opponent_chance(int winStreak, int failCount, float chance)
    {
        Assert.Equal(chance, OfflinePKLogic.WeakChance(winStreak, failCount), 3);
    }

    /// <summary>Draws in the order the opponent choice asks for them.</summary>
    private static void Rolls(params int[] rolls)
    {
        // Each integer draw takes the next number, whatever range is asked for. An empty queue
        // throws, so a choice that draws more often than its case lists fails the test. Float
        // draws give their upper bound.
        var queue = new Queue<int>(rolls);
        TestGame.PkOffline.IntRange = (_, _) => queue.Dequeue();
        TestGame.PkOffline.FloatRange = (min, max) => max;
    }

    /// <summary>
    /// The first draw decides weak or not: 44 is below 45, 45 is not. For a weak opponent a second
    /// draw of 29 runs out of space and 30 goes on to a third, where 19 gives a win with items and
    /// 20 a plain one. For the others the second draw decides between those two wins, 19 against
    /// 99. After a win with items, a last draw of 0 means with a revive and 1 without.
    /// </summary>
    public static TheoryData<int[], bool, GameRecordResult> Choices => new()
    {
        // roll, roll2 / roll3 (and the paid draw) -> weak, record kind; win streak 3: weak below 45
        { [44, 29], true, GameRecordResult.OutOfSpace },
        { [44, 30, 19, 1], true, GameRecordResult.WinWithItemNoRevive },
        { [44, 30, 20], true, GameRecordResult.Win },
        { [45, 19, 0], false, GameRecordResult.WinWithItem },
        { [45, 19, 1], false, GameRecordResult.WinWithItemNoRevive },
        { [45, 99], false, GameRecordResult.Win },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_opponent_choice_reads_the_record_its_draws_pick(int[] rolls, bool weak, GameRecordResult kind)
    {
        Rolls(rolls);
        var game = TestGame.PkOffline.getOfflinePkGame(new GameRecordRequest { levelId = 4, winStreak = 3, levelDataDuration = 140 });
        // A weak opponent is one the player is expected to beat, so the two flags agree.
        Assert.Equal(weak, game.expPlayerWin);
        Assert.Equal(kind, game.operateQueue!.gameResult);
        Assert.NotEmpty(game.operateQueue.operateQueues);
        Assert.Equal((int)(140 * 0.9f), game.expPlayerPlayTime);
    }

    [Fact]
    public void The_expected_time_averages_the_own_plays_closest_to_their_mean()
    {
        var offline = TestGame.PkOffline;
        offline.data.records.Clear();
        var row = Tilevale.Data.Tables.GameTable.GetTable<Tilevale.Data.Tables.PKLevelDiffTable>().GetElement(4)!;
        // Nine plays at the row's time and one at three times it have a mean of 1.2 times the
        // row's time. The long one lies farthest from that mean and is left out, so the average is
        // the row's time again, which the result takes times 1.1.
        for (int i = 0; i < 9; i++) offline.data.records.Add(new PKOperateQueue { levelId = "0004", timeCost = row.FurtherPlayTime });
        offline.data.records.Add(new PKOperateQueue { levelId = "0004", timeCost = row.FurtherPlayTime * 3 });
        float t = offline.getTimeCost("0004", new GameRecordRequest { levelId = 4, failCount = 2 });
        Assert.Equal(1.1f * row.FurtherPlayTime, t, 3);

        // Two plays remain, too few to average, so the estimate falls back to nine tenths of the
        // level's duration.
        offline.data.records.RemoveRange(0, 8);
        Assert.Equal((int)(200 * 0.9f), offline.getTimeCost("0004", new GameRecordRequest { levelDataDuration = 200, failCount = 4 }));
    }

    [Fact]
    public void Only_a_win_of_the_level_started_is_kept_and_the_history_keeps_the_last_ten()
    {
        var offline = TestGame.PkOffline;
        double now = 100;
        offline.EngineSeconds = () => now;
        offline.data.records.Clear();
        offline.recordGameStart("0005");
        now = 160;
        // A win of another level is ignored without ending the one started, so the win of 0005
        // that follows is still timed from its start: 160 - 100 = 60.
        offline.recordGameWin("0006");
        Assert.Empty(offline.data.records);
        offline.recordGameWin("0005");
        Assert.Equal(60, Assert.Single(offline.data.records).timeCost);
        // With the win above this makes eleven records; the oldest, the one of 60 s, drops out, so
        // the list now begins with the time 0.
        for (int i = 0; i < 10; i++) offline.pushRecord(new PKOperateQueue { levelId = "0007", timeCost = i });
        Assert.Equal(10, offline.data.records.Count);
        Assert.Equal(0, offline.data.records[0].timeCost);
    }
}
