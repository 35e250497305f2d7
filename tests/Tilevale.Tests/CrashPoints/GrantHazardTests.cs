using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Rewards;
using Tilevale.Tests.Pass;
using Tilevale.Tests.Shop;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>Purchases delivered again or once more: what they give is what was bought, and nothing reopens.</summary>
public sealed class GrantHazardTests
{
    [Fact]
    public void TheDayLongAdRemoval_DeliveredAfterItsOfferWindow_RemovesAdsForADayOnly()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        // No offer window open (none ever popped up): the grade on offer would be the permanent one.
        Assert.Equal(DateTime.MinValue, DataMng.Instance.OtherData.RemoveAdTipTime);
        var now = DateTimeUtil.Now;
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver(GameConfig.NoADFor24h, "late-24h"));
        Assert.False(env.Player.IsRemoveAd);
        Assert.InRange(env.Player.RemoveRvEndTime, now.AddSeconds(GameConfig.NoADFor24hSeconds), now.AddSeconds(GameConfig.NoADFor24hSeconds + 5));

        // Delivered again at the next start (the same transaction): granted once, still a day.
        env.Save.NewSession();
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver(GameConfig.NoADFor24h, "late-24h"));
        Assert.True(DataMng.Instance.PlayerData.RemoveRvEndTime < now.AddDays(2));
        // The permanent product still removes ads for good.
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver(GameConfig.NoAdName, "for-good"));
        Assert.Equal(DateTime.MaxValue, DataMng.Instance.PlayerData.RemoveRvEndTime);
        Assert.True(DataMng.Instance.PlayerData.IsRemoveAd);
    }

    [Fact]
    public void ASecondPassPurchaseInAPeriod_KeepsThePaidStepsClaimed()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Pass());
        env.StartPass();
        Assert.True(env.Purchase("goldenPass1"));
        env.PassData.Step = 2;
        env.Pass.Claims.claimReward(1, true, false);
        Assert.Equal(RewardStatus.Got, env.Pass.Claims.getPassRewardStatusByStep(1));
        Assert.Equal(RewardStatus.Active, env.Pass.Claims.getPassRewardStatusByStep(2));
        int cash = env.Player.Cash;

        Assert.True(env.Purchase("goldenPass1"));
        Assert.Equal(RewardStatus.Got, env.Pass.Claims.getPassRewardStatusByStep(1));
        Assert.Equal(RewardStatus.Active, env.Pass.Claims.getPassRewardStatusByStep(2));
        env.Pass.Claims.claimReward(1, true, false);
        Assert.Equal(cash, env.Player.Cash);
    }
}
