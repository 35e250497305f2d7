
namespace Tilevale.Events;

/// <summary>The golden-tile event's period rule on its saved state.</summary>
public static class GoldenDataPeriods
{
    /// <summary>A new period (<c>nextTimes</c> differs from <c>times</c>) starts a fresh ladder: the reward group of
    /// the settings, reloaded by the event's logic, no step, no score, and the start popup due; saved.</summary>
    public static void initSetActivityTimes(this GoldenData data)
    {
        if (data.times == data.nextTimes) return;
        data.times = data.nextTimes;
        data.rewardGroup = GameConfig.GoldenBlock.BarRewardGroup;
        Logics.Get<GoldenLogic>().initRewardGroupData();
        data.rewardStep = 0;
        data.score = 0;
        data.popStart = true;
        data.Save();
    }
}
