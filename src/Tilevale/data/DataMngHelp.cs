using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Data;

/// <summary>Applies the first-start defaults (starting coins and boosters) once, on the first start.</summary>
public static class DataMngHelp
{
    /// <summary>True when this was the first start (the defaults were applied now).</summary>
    public static bool SetDefault() => SetFirstOpenDefault();

    public static bool SetFirstOpenDefault()
    {
        var player = DataMng.Instance.PlayerData;
        if (player.FirstAccessTime != DateTime.MinValue) return false;
        SetPlayerDataDefault();
        SetOtherDataDefault();

        var ev = new PlayerInitTrackEvent();
        ev.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, player.Cash));
        foreach (var type in new[]
                 {
                     InventoryItemType.Shuffle, InventoryItemType.Hint, InventoryItemType.Grid,
                     InventoryItemType.Undo, InventoryItemType.Addstorage,
                 })
            ev.AddRewardData2TrackEvent(new RewardData(type, player.getItemNum(type)));
        ev.Trigger();
        return true;
    }

    public static void SetPlayerDataDefault()
    {
        var player = DataMng.Instance.PlayerData;
        player.Cash = GameConfig.InitCash;
        player.SetItemNum(InventoryItemType.Shuffle, GameConfig.InitShuffleNum);
        player.SetItemNum(InventoryItemType.Hint, GameConfig.InitHintNum);
        player.SetItemNum(InventoryItemType.Grid, GameConfig.InitGridNum);
        player.SetItemNum(InventoryItemType.Undo, GameConfig.InitUndoNum);
        player.SetItemNum(InventoryItemType.Addstorage, GameConfig.InitAddStorageNum);
        player.FirstAccessTime = SaveClock.Now;
        player.Save();
    }

    /// <summary>A fresh install never gets the reward for updating the app.</summary>
    public static void SetOtherDataDefault()
    {
        var other = DataMng.Instance.OtherData;
        other.UpdateRewardAppVersion = 85;
        other.Save();
    }

    /// <summary>Kept for the start-up sequence, which calls it before <see cref="SetDefault"/>; nothing to fix.</summary>
    public static void FixPlayerLevel() { }
}
