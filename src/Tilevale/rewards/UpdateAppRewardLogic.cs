using Tilevale.Online;


namespace Tilevale.Rewards;

/// <summary>
/// The thank-you gift for updating to this client version, offered once per version: once per run until it is
/// collected, and the version's mark is saved with the gift. A fresh install starts marked with this version and
/// never gets it.
/// </summary>
public class UpdateAppRewardLogic
{
    private bool _offered;

    public UpdateAppRewardLogic()
    {
    }

    public bool IsNeedToShow() =>
        !_offered && !Logics.Get<UpdateAppLogic>().IsNeedUpdate() && Records.Get<OtherData>().UpdateRewardAppVersion < AppConfig.Version;

    public void Show()
    {
        _offered = true;
        UIHelp.Open(UIName.UpdateAppRewardUI);
    }

    public bool ShowIfNeeded()
    {
        if (!IsNeedToShow()) return false;
        Show();
        return true;
    }

    /// <summary>Grants the gift list; the coins of it.</summary>
    public int Collect()
    {
        var player = Records.Get<PlayerData>();
        var e = new UpdateVersionRewardTrackEvent();
        int cash = 0;
        var other = Records.Get<OtherData>();
        // The version's mark and its gift land together.
        SaveBatch.Run(() =>
        {
            other.UpdateRewardAppVersion = AppConfig.Version;
            other.Save();
            foreach (var reward in GameConfig.UpdateVersionRewards)
            {
                player.addReward(reward);
                e.AddRewardData2TrackEvent(reward);
                if (reward.type == InventoryItemType.Cash) cash += reward.count;
            }
        });
        e.Trigger();
        return cash;
    }
}
