using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.Rewards;

/// <summary>
/// The thank-you gift for updating to this client version, offered once per version (the mark is written when the
/// window opens). A fresh install starts marked with this version and never gets it.
/// </summary>
public class UpdateAppRewardLogic
{
    public UpdateAppRewardLogic()
    {
    }

    public bool IsNeedToShow() =>
        !LogicMng.Instance.UpdateAppLogic.IsNeedUpdate() && DataMng.Instance.OtherData.UpdateRewardAppVersion < AppConfig.Version;

    public void Show()
    {
        var other = DataMng.Instance.OtherData;
        other.UpdateRewardAppVersion = AppConfig.Version;
        other.Save();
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
        var player = DataMng.Instance.PlayerData;
        var e = new UpdateVersionRewardTrackEvent();
        int cash = 0;
        using (SaveBatch.Begin())
        {
            foreach (var reward in GameConfig.UpdateVersionRewards)
            {
                player.addReward(reward);
                e.AddRewardData2TrackEvent(reward);
                if (reward.type == InventoryItemType.Cash) cash += reward.count;
            }
        }
        e.Trigger();
        return cash;
    }
}
