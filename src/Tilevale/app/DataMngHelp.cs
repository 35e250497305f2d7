namespace Tilevale.App;

/// <summary>
/// Applies the first-start defaults (starting coins and boosters, the gift of unlimited lives) once, on the first
/// start, all or nothing: both records and the first-access time that marks the first start as done are saved in
/// one batch. A start that was killed before it landed applies them again; a first start left incomplete by an
/// older build (player record written, other record never) is completed.
/// </summary>
public static class DataMngHelp
{
    /// <summary>True when this was the first start (the defaults were applied now).</summary>
    public static bool SetDefault() => SetFirstOpenDefault();

    public static bool SetFirstOpenDefault()
    {
        var player = DataMng.Instance.PlayerData;
        if (player.FirstAccessTime != DateTime.MinValue)
        {
            CompleteFirstStart();
            return false;
        }
        // The defaults, the first start's gift of unlimited lives and the first-access time that marks them given
        // are saved as one: a stop at any moment leaves all of them or none (and the next start gives them then).
        SaveBatch.Run(() =>
        {
            SetOtherDataDefault();
            SetPlayerDataDefault();
            // A player whose saved progress was lost is no new player: no first-start gift.
            if (!player.DamageNoticePending) player.Lives.addUnlimitedLifeTime(GameConfig.InitUnlimitedLifeTime);
        });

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

    /// <summary>Writes the other record's first-start defaults when that record has never been saved.</summary>
    private static void CompleteFirstStart()
    {
        var other = DataMng.Instance.OtherData;
        string path = StorageHelp.GetDataFilePath(other);
        if (File.Exists(path) || File.Exists(path + StorageHelp.BackupSuffix)) return;
        Log.Warn("<color=yellow>DataMngHelp-->SetFirstOpenDefault</color> the first start was cut short; completing its defaults");
        SetOtherDataDefault();
    }

    /// <summary>A fresh install never gets the reward for updating the app.</summary>
    public static void SetOtherDataDefault()
    {
        var other = DataMng.Instance.OtherData;
        other.UpdateRewardAppVersion = 85;
        other.Save();
    }
}
