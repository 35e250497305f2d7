/*
 * Drives the endless-treasure chain through a game loaded with a small table of its own, so that
 * steps, tiers and payouts can be worked out by hand. StartWeek sets the clock and opens a week;
 * tests then claim free steps, buy products or move the clock, and compare the saved state in
 * Treasure with the player's cash. That state holds the current step, the reward count, the loop
 * counter and the price tier. The last tests cover the launch points and captions of the reward
 * effects, which need no chain.
 */
using System.Text;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pass;

/// <summary>The endless-treasure chain: its start, stepping and loop, its price tier, and purchases through the
/// local store.</summary>
public sealed class EndlessTreasureTests : IDisposable
{
    private readonly TestGame _env;

    /// <summary>Group 2 with free steps -3..-1, paid steps 1..20 (tier 1 for 1..10, tier 2 for 11..20) and the loop
    /// row 20 → 11; group 3 has a tier-1 row only.</summary>
    internal static string LoopRows()
    {
        var sb = new StringBuilder("Id\tLoopId\tIapShopId\tIapLevelId\tNextLoopId\tDataGroup\tRewardType\tRewardNum\tBoxType\n");
        // Ids run on through both groups, while the chain goes by LoopId, which starts again at 1
        // in group 3.
        int id = 1;
        // Free steps have no product and tier 0, and pay 30, 20 and 10 cash for -3, -2 and -1.
        // There is no step 0: after -1 comes 1.
        for (int s = -3; s <= -1; s++) sb.Append($"{id++}\t{s}\t\t0\t0\t2\tCash\t{10 * -s}\t\n");
        // A paid step gives 100 plus its number in cash, so a payout tells which step was paid:
        // 110 is step 10 and 111 is step 11. NextLoopId is 0 except on step 20, which leads back
        // to 11.
        for (int s = 1; s <= 20; s++)
            sb.Append($"{id++}\t{s}\tendlessTreasure{(s <= 10 ? 1 : 2)}\t{(s <= 10 ? 1 : 2)}\t{(s == 20 ? 11 : 0)}\t2\tCash|Hint\t{100 + s}|1\tbox2\n");
        sb.Append($"{id++}\t1\tendlessTreasure1\t1\t0\t3\tCash\t5\t\n");
        return sb.ToString();
    }

    public EndlessTreasureTests()
    {
        _env = TestGame.Start(t => t.Screens().Online().Pass(LoopRows()));
        // Switches the offer on before the chain is initialised.
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        _env.Chain.Init();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A Sunday, so a week runs from Sunday to the last second of Saturday.
    /// </summary>
    private static readonly DateTime WeekStart = new(2024, 3, 10, 0, 0, 0);

    /// <summary>
    /// The clock goes to Tuesday 10:00 of the chosen week before the chain is told of it, because a
    /// week that does not contain the current time clears the chain. With weeks at 1 the week
    /// starts on 17 March and the clock stands at 19 March.
    /// </summary>
    private void StartWeek(int weeks = 0)
    {
        var start = WeekStart.AddDays(7 * weeks);
        _env.At(start.AddDays(2).AddHours(10));
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
    }

    [Fact]
    public void TheLoopExample_FreeStepsLeadIntoTier0sFirstPaidStep_AndStep20LoopsTo11()
    {
        StartWeek();
        var d = _env.Treasure;
        Assert.Equal((-3, 0, 1), (d.CurrentID, d.GetRewardCount, d.LoopTimes));
        Assert.Equal(GActivityStatus.Go, _env.Chain.activity.status);
        var taken = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            taken.Add(d.CurrentID);
            Assert.True(_env.Chain.ClaimFree(d.CurrentID));
        }
        Assert.Equal(new[] { -3, -2, -1 }, taken);
        Assert.Equal(1, d.CurrentID);
        // Nineteen moves lead from step 1 to step 20, and the twentieth takes the jump to 11 and
        // raises LoopTimes to 2. The reward count of 23 is the 3 free claims plus these 20 moves.
        for (int s = 1; s <= 20; s++) _env.Chain.IDMoveNext();
        Assert.Equal(11, d.CurrentID);
        Assert.Equal(2, d.LoopTimes);
        Assert.Equal(23, d.GetRewardCount);
        // The window labels the steps ahead from a copy of the loop counter.
        int loops = 1;
        // Each call counts k steps ahead from 18, not from the previous result: k of 2 gives 20,
        // and k of 3 passes the jump and gives 11.
        Assert.Equal(new[] { 18, 19, 20, 11, 12 }, Enumerable.Range(0, 5).Select(k => _env.Chain.AddForID(18, k, ref loops)).ToArray());
    }

    [Fact]
    public void AFreeClaim_PaysOnce_ASecondTapOnTheSameCardPaysNothing()
    {
        StartWeek();
        int cash = _env.Player.Cash;
        Assert.True(_env.Chain.ClaimFree(-3));
        // The first claim moved the chain on to -2, so -3 is no longer the current step and is
        // refused. Cash rises by 30 once, and the single event names the step claimed, not the one
        // reached.
        Assert.False(_env.Chain.ClaimFree(-3));
        Assert.False(_env.Chain.ClaimFree(1)); // a paid step is bought, never claimed
        Assert.Equal(cash + 30, _env.Player.Cash);
        var e = Assert.Single(_env.Events.OfType<EndlessTreasureTrackEvent>());
        Assert.Equal((-3, "free"), (e.param, e.isFree));
    }

    /// <summary>
    /// The tier drops by one only when the window was opened and nothing was bought, and it does
    /// not go below 0.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int> Tiers() => new()
    {
        // case, tier, opened the window, bought, next week's tier
        { "looked and bought nothing: one lower", 2, true, false, 1 },
        { "never opened: kept", 2, false, false, 2 },
        { "bought: kept", 2, true, true, 2 },
        { "tier 0 stays 0", 0, true, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void ANewWeek_LowersTheTierAfterAWeekWithoutAPurchase(string name, int tier, bool joined, bool bought, int next)
    {
        StartWeek();
        var d = _env.Treasure;
        // Set after the first week has begun, since starting a week resets both flags. The second
        // StartWeek then reads them to choose the tier before clearing them.
        d.IapLevelID = tier;
        d.HasJoinedActivity = joined;
        d.HasBought = bought;
        StartWeek(1);
        Assert.True(next == d.IapLevelID, name);
        Assert.Equal(-3, d.CurrentID);
        Assert.False(d.HasBought || d.HasJoinedActivity);
    }

    /// <summary>
    /// Group 3 has rows for tier 1 only, so a higher saved tier falls to 1 and starts at step 1.
    /// Group 2 ends at tier 2, whose first step is 11. The huge values would expose a search that
    /// goes down tier by tier.
    /// </summary>
    public static TheoryData<int, int, int, int> TiersWithoutRows() => new()
    {
        // group, saved tier, tier kept, first step
        { 3, 2, 1, 1 },
        { 3, 100_000, 1, 1 },
        { 2, 3, 2, 11 },
        { 2, 100_000, 2, 11 },
        { 2, int.MaxValue, 2, 11 },
    };

    /// <summary>The tier is found in one look-up however far the saved one is beyond the table's (a countdown took
    /// a step, and a log line, per tier).</summary>
    [Theory]
    [MemberData(nameof(TiersWithoutRows))]
    public void ATierWithoutRows_FallsToTheHighestLowerOne_InOneStep_WhichIsKept(int group, int saved, int kept, int firstStep)
    {
        // With the free steps off, the chain starts directly at the tier's first paid step, which
        // makes the chosen tier visible in CurrentID. Both settings must be in force before the
        // week starts.
        TestGame.Remote("{\"EndlessTreasureDataGroup\":" + group + ",\"EndlessTreasureHasFreeReward\":false}");
        _env.Treasure.IapLevelID = saved;
        using var lines = Tilevale.Tests.Shared.LogLines.Stripped();
        StartWeek();
        Assert.Equal((firstStep, kept), (_env.Treasure.CurrentID, _env.Treasure.IapLevelID));
        Assert.True(lines.Lines.Count(l => l.Contains("IapLevelID为", StringComparison.Ordinal)) <= 1, string.Join("\n", lines.Lines));
    }

    [Fact]
    public void TheSameWeekAgain_LeavesTheChainAlone()
    {
        StartWeek();
        Assert.True(_env.Chain.ClaimFree(-3));
        // The same start date must not count as a new week, or the claim would be lost and the
        // chain would be back at -3 with a count of 0.
        StartWeek();
        Assert.Equal((-2, 1), (_env.Treasure.CurrentID, _env.Treasure.GetRewardCount));
    }

    [Fact]
    public void BuyingTheCurrentStep_ThroughTheLocalStore_PaysItAndRaisesTheTier()
    {
        StartWeek();
        var d = _env.Treasure;
        // Step 10 is the last of tier 1, so one purchase both pays 110 and crosses into tier 2.
        d.CurrentID = 10;
        int cash = _env.Player.Cash;
        Assert.True(_env.Purchase("endlessTreasure1"));
        Assert.Equal(cash + 110, _env.Player.Cash);
        Assert.Equal(11, d.CurrentID);
        Assert.Equal(2, d.IapLevelID); // step 11 is of tier 2
        Assert.True(d.HasBought);
    }

    [Fact]
    public void BuyingAnotherStepsProduct_TakesThatStep()
    {
        StartWeek();
        var d = _env.Treasure;
        d.CurrentID = 5;
        int cash = _env.Player.Cash;
        // The current step 5 sells the other product, so the purchase is matched to step 11. It
        // pays 111, and the chain goes on from there to 12, passing over steps 5 to 10.
        Assert.True(_env.Purchase("endlessTreasure2")); // first sold at step 11
        Assert.Equal(cash + 111, _env.Player.Cash);
        Assert.Equal(12, d.CurrentID);
    }

    [Fact]
    public void AProductNoStepOfTheRunningGroupSells_IsStillPaidFor_AndTheChainStays()
    {
        // Group 3 sells only the first product. The purchase below still pays the 111 of step 11
        // in group 2, but must not move a chain running on another group.
        TestGame.Remote("{\"EndlessTreasureDataGroup\":3}");
        _env.Treasure.IapLevelID = 0;
        StartWeek();
        var d = _env.Treasure;
        int at = d.CurrentID, cash = _env.Player.Cash;
        Assert.True(_env.Purchase("endlessTreasure2")); // sold only in group 2
        Assert.Equal(cash + 111, _env.Player.Cash);
        Assert.Equal(at, d.CurrentID);
    }

    [Fact]
    public void OutsideTheWeek_TheChainIsCleared_AndWithTheOfferOffTheStatusRestsAtOver()
    {
        StartWeek();
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":false}");
        // 30 March lies well past the week's end on 17 March, so the chain is cleared. A cleared
        // chain has CurrentID -1, which is also the number of the last free step.
        _env.At(WeekStart.AddDays(20));
        _env.Chain.InitActivityInfoData(WeekStart, WeekStart.AddDays(7));
        Assert.Equal(-1, _env.Treasure.CurrentID);
        Assert.False(_env.Chain.CheckActive());
        Assert.Equal(GActivityStatus.Over, _env.Chain.activity.status);
    }

    [Fact]
    public void TheWeeksEnd_StartsTheNextWeeksChain()
    {
        StartWeek();
        Assert.True(_env.Chain.ClaimFree(-3));
        _env.At(WeekStart.AddDays(9)); // Tuesday of the next week
        // No dates are passed in: the chain works out the new week from the clock. The claim above
        // had moved it to -2 with a count of 1, and both must start over.
        _env.Chain.UpdateStatus(); // the Go countdown's end
        Assert.Equal(GActivityStatus.Go, _env.Chain.activity.status);
        Assert.Equal(WeekStart.AddDays(7), _env.Treasure.StartTime);
        Assert.Equal((-3, 0), (_env.Treasure.CurrentID, _env.Treasure.GetRewardCount));
    }

    [Fact]
    public void CheckActive_HoldsInsideTheSavedWeek_EvenWithTheSwitchOff()
    {
        StartWeek();
        // Switched off only after the week has begun: a running week stays open, but the player's
        // level still counts, with 25 as the lowest that passes.
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":false}");
        _env.Player.Level = 25;
        Assert.True(_env.Chain.CheckActive());
        _env.Player.Level = 24;
        Assert.False(_env.Chain.CheckActive());
    }

    /// <summary>
    /// The slots are five launch points, with 2 in the middle. Rewards leave in rounds of three (0,
    /// 2, 4) or two (1, 3), and only a single reward uses the middle alone. Seven is split 3 + 2 +
    /// 2, where 3 + 3 + 1 would leave one over.
    /// </summary>
    public static TheoryData<int, int[]> Launches() => new()
    {
        { 1, new[] { 2 } },
        { 2, new[] { 1, 3 } },
        { 3, new[] { 0, 2, 4 } },
        { 4, new[] { 1, 3, 1, 3 } },
        { 5, new[] { 0, 2, 4, 1, 3 } },
        { 6, new[] { 0, 2, 4, 0, 2, 4 } },
        { 7, new[] { 0, 2, 4, 1, 3, 1, 3 } },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void ACardsRewards_FlyFromItsLaunchPointsInTurn(int count, int[] slots) =>
        Assert.Equal(slots, Tilevale.Shop.PassEffects.TreasureSlots(count));

    [Fact]
    public void APassSteps_RewardsFlyFromTheMiddleAlone_OrLeftAndRightInTurn_AndTimedItemsShowTheirDuration()
    {
        Assert.Equal(new[] { 2 }, Tilevale.Shop.PassEffects.PassSlots(1));
        Assert.Equal(new[] { 1, 3, 1 }, Tilevale.Shop.PassEffects.PassSlots(3));
        // The number of a timed item is a duration, so its caption must match the shared time
        // formatter; a counted item shows a plus sign and its amount.
        Assert.Equal(Tilevale.UI.UIHelp.GetTimeStr(30), Tilevale.Shop.PassEffects.Caption(new RewardData(InventoryItemType.UnlimitedLife, 30)));
        Assert.Equal("+5", Tilevale.Shop.PassEffects.Caption(new RewardData(InventoryItemType.Hint, 5)));
    }
}
