namespace Tilevale.Live.Rooms;

/// <summary>Pays a collected race: the one loop every race's claim runs once its collection is saved.</summary>
public static class RacePay
{
    /// <summary>Grants each reward, lists it in the finish event's reward text and in
    /// <paramref name="rewardEvent"/> when one is given; returns the coins among them.</summary>
    public static int Grant(PlayerData player, IEnumerable<RewardData> rewards, ActivityFinishTrackEvent finish,
        TrackEventWithRewardsBase? rewardEvent = null)
    {
        int coins = 0;
        foreach (var reward in rewards)
        {
            if (reward.type == InventoryItemType.Cash) coins += reward.count;
            player.addReward(reward);
            rewardEvent?.AddRewardData2TrackEvent(reward);
            finish.ActRewards += string.Format(CultureInfo.InvariantCulture, "{0}*{1}, ", reward.count, reward.type);
        }
        return coins;
    }
}
