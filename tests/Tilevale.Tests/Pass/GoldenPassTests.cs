/*
 * Runs the season pass rules against a test game whose UTC clock is moved by hand, without opening
 * a screen. A typical test starts the period with StartPass, writes step, score, bank or claim
 * bits straight into PassData, calls the pass logic and reads the same object back. Moving the
 * clock is not enough to change the status: updateStatus, a new start or the running countdown has
 * to follow. The usual order at a period's end is Result, the payout through Claims, then another
 * updateStatus that opens the next period.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Rewards;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pass;

/// <summary>The season pass's weeks, keys, climb, bank, result and purchase on a moved UTC clock.</summary>
public sealed class GoldenPassTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so this
    /// initializer gives every case its own game, which Dispose ends.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Pass());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// 8 March 2024 is a Friday, the start of the week the game's clock lies in; the following
    /// period is checked as this plus seven days. DateTime equality compares ticks and ignores the
    /// Kind, so a wrong Kind would pass these comparisons unseen.
    /// </summary>
    private static readonly DateTime Friday4 = new(2024, 3, 8, 4, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void TheFirstPeriod_IsTheWeekAroundNow_FromFridayFourUtc_AndIsEnteredAtOnce()
    {
        _env.StartPass();
        var d = _env.PassData;
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        Assert.Equal((1, 1), (d.Times, d.NextTimes));
        Assert.Equal(Friday4, d.StartTime);
        Assert.Equal(Friday4.AddDays(7), d.EndTime);
        Assert.True(d.inPass);
        Assert.False(d.gotReward);
        Assert.Equal(1, d.CPassGroup);
        Assert.Equal(1, d.LevelGroup); // level 40 lies in the tier starting at level 1
        // The field holds how far into the period the player entered, in whole seconds; the cast
        // drops any fraction.
        Assert.Equal((int)(_env.UtcNow - Friday4).TotalSeconds, d.TimeStartTime);
        // Entering the period already records one unlock event, before a step is climbed. The
        // tests below therefore count unlock events from a baseline taken after StartPass.
        Assert.Equal(1, _env.Count<BattlePassUnlockTrackEvent>());
        Assert.True(_env.Pass.isGoResult(-1));
    }

    [Fact]
    public void BelowTheUnlockLevel_NoWindowComes_AndAWinAddsNothing()
    {
        // Level 36 is refused here and level 37 is accepted further down, so the pair pins the
        // unlock level from both sides.
        _env.Player.Level = 36;
        _env.Pass.Init();
        Assert.False(_env.Run(LogicMng.Instance.GActivityManagerLogic.InitGoldenPassInfo()));
        Assert.Equal(GActivityStatus.None, _env.Pass.activity.status);
        _env.Pass.UpdateGameScoreAdd();
        Assert.Equal(0, _env.PassData.Score);
    }

    /// <summary>
    /// The bank row worked through: the score of 9 and one key make ten, which the row before shows
    /// to be worth 50. From 20 below the cap that would overshoot by 30, so the expected bank is
    /// the cap itself. In the last row the bank is full beforehand, and the score of 5 goes to 0
    /// instead of 6.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int, int> Wins() => new()
    {
        // case, score multiplier, steps from the last (-1: step 0), score, bank (-1: full minus 20),
        //   expected: step (relative as given), score, bank (-2: full), unlock events, score "keys toward" shown
        { "one key", 1, -1, 0, 0, 0, 1, 0, 0, 0 },
        { "double score gives two", 2, -1, 0, 0, 0, 2, 0, 0, 0 },
        { "last step, ten keys bank one exchange", 1, 0, 9, 0, 0, 0, 50, 0, 0 },
        { "last step, the bank stops at its cap", 1, 0, 9, -1, 0, 0, -2, 0, 0 },
        { "last step, a full bank clears the score", 1, 0, 5, -2, 0, 0, -2, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void AWin_AddsKeys_AndAfterTheLastStepFillsTheBank(string name, int multi, int fromLast, int score, int bank,
        int expStep, int expScore, int expBank, int unlocks, int _)
    {
        _env.StartPass();
        var d = _env.PassData;
        var p = _env.Pass;
        int max = p.Steps.getMaxStep();
        // A negative fromLast means the start of the ladder; 0 means the last step, where keys no
        // longer climb but go towards the bank.
        d.Step = fromLast < 0 ? 0 : max - fromLast;
        d.Score = score;
        // The sentinels are resolved against the bank table's own maximum, so the rows stay right
        // when that table changes.
        d.BonusCash = bank switch { -1 => p.Bank.getBonusMax() - 20, -2 => p.Bank.getBonusMax(), _ => bank };
        int before = _env.Count<BattlePassUnlockTrackEvent>();
        GameCtrl.Instance.activityScoreMulti = multi;
        p.UpdateGameScoreAdd();
        // For rows that start at the last step expStep is not read: the step must simply stay
        // where it was put.
        Assert.True((fromLast < 0 ? expStep : max - fromLast) == d.Step, name);
        Assert.True(expScore == d.Score, name + " score " + d.Score);
        Assert.True((expBank == -2 ? p.Bank.getBonusMax() : expBank) == d.BonusCash, name + " bank " + d.BonusCash);
        Assert.True(unlocks == _env.Count<BattlePassUnlockTrackEvent>() - before, name);
    }

    [Fact]
    public void OneWinWorthSeveralSteps_ClimbsThemAll_WithOneUnlockEventEach()
    {
        _env.StartPass();
        var p = _env.Pass;
        int two = p.Steps.getStepScore(1) + p.Steps.getStepScore(2);
        // The win brings the score to both step costs plus 3. Paying for step 1 and then step 2
        // leaves 3, which is the score asserted below: Score holds the keys since the last reached
        // step, not a running total.
        _env.PassData.Score = two + 2; // the win adds one more
        int before = _env.Count<BattlePassUnlockTrackEvent>();
        p.UpdateGameScoreAdd();
        Assert.Equal(2, _env.PassData.Step);
        Assert.Equal(3, _env.PassData.Score);
        Assert.Equal(2, _env.Count<BattlePassUnlockTrackEvent>() - before);
        // Skipping the baseline count drops the event from entering the period; the remaining two
        // must name stages 1 and 2 in climbing order.
        Assert.Equal(new[] { 1, 2 }, _env.Events.OfType<BattlePassUnlockTrackEvent>().Skip(before).Select(e => e.BattlePassStage));
    }

    [Fact]
    public void AWinAtExactlyTheEndTime_AddsNoKeys()
    {
        _env.StartPass();
        // The end is exclusive: at EndTime itself the win is refused, and one second earlier the
        // same call adds its key.
        _env.At(_env.PassData.EndTime);
        _env.Pass.UpdateGameScoreAdd();
        Assert.Equal(0, _env.PassData.Score);
        _env.At(_env.PassData.EndTime.AddSeconds(-1));
        _env.Pass.UpdateGameScoreAdd();
        Assert.Equal(1, _env.PassData.Score);
    }

    [Fact]
    public void AClaim_GrantsAndSavesOnce_ASecondTapGrantsNothing()
    {
        _env.StartPass();
        _env.PassData.Step = 1;
        int cash = _env.Player.Cash;
        // Single also demands that the free track of step 1 holds exactly one reward. Its count is
        // added to the cash below, so it has to be coins.
        var reward = _env.Pass.Steps.getStepNormalReward(1).Single();
        _env.Pass.Claims.claimReward(1, false, false);
        _env.Pass.Claims.claimReward(1, false, false);
        Assert.Equal(cash + reward.count, _env.Player.Cash);
        Assert.Equal(RewardStatus.Got, _env.Pass.Claims.getRewardStatusByStep(1));
        Assert.Equal(1, _env.Count<BattlePassRewardTrackEvent>());
        // Saved with the claim: a fresh read of the file has the bit.
        var saved = new Tilevale.Shop.PassData();
        // Loading into a new object reads what was stored, so a claim that changed the live data
        // without saving it would fail here.
        StorageHelp.Load(ref saved);
        // The claim bits are indexed by step number, so step 1 sets bit 1 and the value is 2, not
        // 1.
        Assert.Equal(1 << 1, saved.RewardsClaimStatus);
        // A paid reward needs the pass.
        _env.Pass.Claims.claimReward(1, true, false);
        // Step 1 is reached, yet its paid reward stays locked and the claim call leaves it so,
        // because the pass is not owned.
        Assert.Equal(RewardStatus.Lock, _env.Pass.Claims.getPassRewardStatusByStep(1));
    }

    [Fact]
    public void BuyingThePass_ThroughTheLocalStore_UnlocksThePaidTrack_AndSetsLivesToTen()
    {
        _env.StartPass();
        // Starting from 3 lives, an added ten would show as 13. With the test that starts from 14,
        // this shows that the purchase sets the count to ten in both directions.
        _env.Player.Life = 3;
        _env.PassData.Step = 2;
        Assert.Equal(0, _env.Pass.Claims.getPassRewardActiveCount(-1));
        Assert.True(_env.Purchase("goldenPass1"));
        Assert.True(_env.Pass.hasPass());
        Assert.Equal(10, _env.Player.Life);
        Assert.Equal(10, _env.Player.Lives.getCurrentEnergyMax());
        Assert.Equal(1200, _env.Player.Lives.getCurrentRecoverLifeTime());
        // The purchase sets bit 0 of the paid track alone. The bits of steps 1 and 2 are still
        // clear, which is why both count as claimable on the next line.
        Assert.Equal(1, _env.PassData.PassRewardsClaimStatus);
        Assert.Equal(2, _env.Pass.Claims.getPassRewardActiveCount(-1)); // steps 1 and 2
        int cash = _env.Player.Cash;
        var paid = _env.Pass.Steps.getStepPassReward(1);
        _env.Pass.Claims.claimReward(1, true, false);
        // A paid step can hold several kinds of reward, so the coins are summed by type before
        // they are compared with the cash.
        Assert.Equal(cash + paid.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count), _env.Player.Cash);
    }

    [Fact]
    public void AClaimAndTheBanksPayout_AreReportedWithTheirStageAndRewards()
    {
        _env.StartPass();
        Assert.True(_env.Purchase("goldenPass1"));
        var d = _env.PassData;
        d.Step = _env.Pass.Steps.getMaxStep();
        d.BonusCash = 150;
        _env.Pass.Claims.claimReward(2, true, false);
        var claim = _env.Events.OfType<BattlePassRewardTrackEvent>().Last();
        Assert.Equal((2, false, 0), (claim.BattlePassStage, claim.IsFree, claim.ChestNum));
        // The id is the period's start date written as year, month and day: 8 March 2024 gives
        // 20240308.
        Assert.Equal("20240308", claim.BattlePassId);
        Assert.Equal("4.99", claim.BattlePassPrice);
        Assert.True(claim.LeftTime > 0);

        // -1 has all 32 bits set, so each step reads as claimed on both tracks and the payout has
        // no step rewards to add to the event.
        d.RewardsClaimStatus = d.PassRewardsClaimStatus = -1; // every step taken: only the bank is left
        _env.Pass.Claims.getResultRewardsToPlayer();
        var bank = _env.Events.OfType<BattlePassRewardTrackEvent>().Last();
        // The bank is reported as one stage past the last step. ChestNum is the number of whole
        // exchanges in the 150 coins, and LeftTime is 0 although the clock has not reached the
        // period's end.
        Assert.Equal((_env.Pass.Steps.getMaxStep() + 1, 150 / _env.Pass.Bank.getBonusExchangeCount(), 0), (bank.BattlePassStage, bank.ChestNum, bank.LeftTime));
        Assert.Equal(150, bank.Rewards.Values.Sum());
    }

    [Fact]
    public void BuyingThePass_WithMoreThanTenLives_LeavesExactlyTen()
    {
        _env.StartPass();
        _env.Player.Life = 14;
        Assert.True(_env.Purchase("goldenPass1"));
        Assert.Equal(10, _env.Player.Life);
    }

    public static TheoryData<string, bool, int> Results() => new()
    {
        // case, pass bought, bank coins
        { "free track only", false, 0 },
        { "without the pass the bank is not paid", false, 300 },
        { "with the pass the bank is paid", true, 300 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void ThePeriodsResult_IsPaidOnce_AcrossAWeekBoundary(string name, bool bought, int bank)
    {
        _env.StartPass();
        if (bought) Assert.True(_env.Purchase("goldenPass1"));
        var d = _env.PassData;
        d.Step = 3;
        d.BonusCash = bank;
        // Step 1 is claimed ahead of time, so the result has to leave it out; a payout that
        // ignored the claim bits would pay it twice.
        _env.Pass.Claims.claimReward(1, false, false);
        // The expected list is read before the payout because it is empty afterwards. It holds the
        // step rewards without the bank, which is why the bank is added separately in the cash
        // check.
        var expected = _env.Pass.Claims.getResultStepRewards(false);
        int stepCash = expected.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        // Free steps 2 and 3 are left (1 was claimed); with the pass also the paid steps 1 to 3.
        Assert.Equal(bought ? 5 : 2, _env.Pass.Claims.getAllRewardActiveCount(-1));
        _env.At(d.EndTime.AddHours(1));
        // The clock has passed the end, but the status moves to Result through this call, and the
        // period's data is still the old one until the payout is done.
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.Result, _env.Pass.activity.status);
        Assert.True(_env.Pass.IsNeedResultToShow());

        int cash = _env.Player.Cash;
        _env.Pass.Claims.getResultRewardsToPlayer();
        // The second call must find gotReward set or nothing left, and add no coins.
        _env.Pass.Claims.getResultRewardsToPlayer();
        Assert.True(cash + stepCash + (bought ? bank : 0) == _env.Player.Cash, name);
        Assert.True(d.gotReward);
        Assert.Empty(_env.Pass.Claims.getResultStepRewards(false));

        // The finish screen's hand-over: the status moves on to the next period.
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        Assert.Equal(2, d.Times);
        // d is still the object taken at the start: the new period overwrites it in place. The
        // pass ticket, step, score and bank do not carry over.
        Assert.Equal(Friday4.AddDays(7), d.StartTime);
        Assert.False(d.passTicket);
        Assert.Equal((0, 0, 0), (d.Step, d.Score, d.BonusCash));
    }

    [Fact]
    public void AGameClosedOverAWholeWeek_ShowsTheOldResultFirst_ThenTheCurrentPeriod()
    {
        _env.StartPass();
        _env.PassData.Step = 2;
        int free = _env.Pass.Steps.getStepNormalReward(1).Sum(r => r.count) + _env.Pass.Steps.getStepNormalReward(2).Sum(r => r.count);
        // Closed for nine days, then started again.
        _env.At(_env.UtcNow.AddDays(9));
        // The new start finds a period that ended while the game was closed. Times stays at 1 for
        // the unpaid result while NextTimes already says 2; Times catches up after the payout and
        // the next updateStatus.
        _env.StartPass();
        var d = _env.PassData;
        Assert.Equal(GActivityStatus.Result, _env.Pass.activity.status);
        Assert.Equal((1, 2), (d.Times, d.NextTimes));
        int cash = _env.Player.Cash;
        _env.Pass.Claims.getResultRewardsToPlayer();
        Assert.Equal(cash + free, _env.Player.Cash);
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        Assert.Equal(2, d.Times);
        Assert.Equal(Friday4.AddDays(7), d.StartTime);
        // A second start in the same period finds nothing left to pay.
        _env.StartPass();
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        Assert.False(_env.Pass.IsNeedResultToShow());
    }

    [Fact]
    public void ThePeriodsCountdown_MovesItToResultOneSecondAfterItsEnd()
    {
        _env.StartPass();
        _env.At(_env.PassData.EndTime.AddSeconds(-3));
        _env.StartPass(); // a start three seconds before the end: a three-second countdown
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        _env.Host.StepSeconds(2);
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        // Five seconds have now run against a countdown of three, so a change one second after the
        // end falls inside the span. No updateStatus is called here: the countdown makes the
        // change itself.
        _env.Host.StepSeconds(3);
        Assert.Equal(GActivityStatus.Result, _env.Pass.activity.status);
    }

    [Fact]
    public void AfterARestart_TheSavedPeriodIsKept_ItsTimesReadBackAsUtc()
    {
        _env.StartPass();
        _env.PassData.Score = 4;
        _env.PassData.Save();
        _env.Player.Save();
        // Both saves must come before the new session, since the score of 4 is expected to come
        // back from storage.
        _env.Save.NewSession();
        Assert.Equal(DateTimeKind.Utc, _env.PassData.EndTime.Kind);
        _env.StartPass();
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        Assert.Equal((1, 4), (_env.PassData.Times, _env.PassData.Score));
        Assert.Equal(Friday4.AddDays(7), _env.PassData.EndTime);
    }

    [Fact]
    public void AnEnteredPeriod_EndsInResult_EvenWithEverythingClaimed()
    {
        _env.StartPass();
        _env.At(_env.PassData.EndTime.AddSeconds(2));
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.Result, _env.Pass.activity.status);
        // No step was reached, so there is nothing to pay; the status still goes through Result
        // and does not skip to the next period.
        Assert.Empty(_env.Pass.Claims.getResultRewards());
    }

    [Fact]
    public void TheResultList_MergesRewardsOfOneKind()
    {
        _env.StartPass();
        _env.PassData.Step = 3;
        var list = _env.Pass.Claims.getResultStepRewards(false);
        // As many entries as distinct types means that no type appears twice. The sum below then
        // checks that merging lost no coins.
        Assert.Equal(list.Count, list.Select(r => r.type).Distinct().Count());
        int sum = Enumerable.Range(1, 3).SelectMany(s => _env.Pass.Steps.getStepNormalReward(s)).Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        Assert.Equal(sum, list.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count));
    }

    [Fact]
    public void ThePeriodKeepsItsTier_WhenThePlayerPassesTheNextTiersLevel()
    {
        _env.StartPass();
        // The pass keeps the tier it was entered with. If the tier followed the level, the step
        // costs and rewards would change under a half-climbed ladder.
        _env.Player.Level = 65;
        _env.Pass.UpdateGameScoreAdd();
        Assert.Equal(1, _env.PassData.LevelGroup);
        Assert.All(_env.Pass.Steps.getStepList(), r => Assert.Equal(1, r.UserLevel));
    }

    [Fact]
    public void AChangedRemoteWeekday_StartsTheNextPeriodOnTheNewDay()
    {
        _env.StartPass();
        // Day 1 is Monday. The running period still ends on Friday the 15th, and the next starts
        // on Monday the 18th at 04:00, so the days between are NotReady.
        TestGame.Remote("{\"GoldenPassDayOfWeek\":1}");
        var d = _env.PassData;
        _env.At(d.EndTime.AddHours(1)); // Friday 15th, 05:00
        _env.Pass.Claims.getResultRewardsToPlayer();
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.NotReady, _env.Pass.activity.status);
        Assert.Equal(new DateTime(2024, 3, 18, 4, 0, 0, DateTimeKind.Utc), d.StartTime);
    }

    [Fact]
    public void TheWinThatUnlocksThePass_AddsNoKeys_ThePeriodStartsWithTheFetchAfterIt()
    {
        _env.Player.Level = 37; // the win has just advanced the level
        // Init alone opens no period, so the win that follows has nothing to add its key to; the
        // fetch below then starts it.
        _env.Pass.Init();
        _env.Pass.UpdateGameScoreAdd();
        Assert.Equal(0, _env.PassData.Score);
        Assert.True(_env.Run(LogicMng.Instance.GActivityManagerLogic.InitGoldenPassInfo()));
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
    }

    [Fact]
    public void WithTheSwitchTurnedOff_AnEnteredPeriodRunsToItsEnd_PaysItsResult_AndNoNewOneStarts()
    {
        _env.StartPass();
        TestGame.Remote("{\"GoldenPassIsOpen\":false}");
        _env.StartPass(); // a restart in the same period: it still runs
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        _env.PassData.Step = 1;
        _env.At(_env.PassData.EndTime.AddMinutes(1));
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.Result, _env.Pass.activity.status);
        _env.Pass.Claims.getResultRewardsToPlayer();
        // After the payout the status goes to Over instead of Go, because the switch now blocks a
        // new period.
        _env.Pass.updateStatus();
        Assert.Equal(GActivityStatus.Over, _env.Pass.activity.status);
        Assert.False(_env.PassData.inPass);
        Assert.False(_env.Pass.isGoResult(-1));
    }

    [Fact]
    public void WithTheSwitchOff_NoGeneratedPlayerWearsAGoldenFrame()
    {
        TestGame.Remote("{\"GoldenPassIsOpen\":false}");
        // The choice is random, so one false result would prove little; fifty draws must all
        // refuse the frame.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.False(LogicMng.Instance.AvatarLogic.GetRandomGoldenFrame()));
    }
}
