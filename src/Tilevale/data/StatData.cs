using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Data;

/// <summary>
/// Statistics kept for the analytics services: payments, plays, fails, continues and ads, and the daily
/// ("DSD") and total ("DST") coin and item-value gains and spending.
/// </summary>
public class StatData : Storage
{
    /// <summary>Version of the record class, taken from the fresh record just before a load replaces it (per run).</summary>
    public static int curVersion { get => LoadedVersion<StatData>.Run.Value; set => LoadedVersion<StatData>.Run.Value = value; }

    public int Version = 3;
    public int AppOpenNum;
    public float Dollar;
    public float RemoveAdDollar;
    public int LevelReplayStartNum;
    public int LevelReplayFinishNum;
    public Dictionary<InventoryItemType, int> ItemDict = new();
    public int ShuffleNum;
    public int HintNum;
    public int GridNum;
    public int UndoNum;
    public int AddStorageNum;
    public int OutOfCellFailNum;
    public int TimeoutFailNum;
    public int OutOfCellContinueNum;
    public int TimeoutContinueNum;
    public int RefillEnergyNum;
    public DateTime LastBoughtTime = DateTime.MinValue;
    public float SingleHighestDollar;
    public bool IsSubscription;
    public bool IsSubscriptionPay;
    public DateTime FirstPayTime = DateTime.MinValue;
    public int PayNum;
    public int SecOnShopUI;
    public int ShowInterstitialAdNum;
    public int FinishRewardedAdNum;
    public int TotalInviteNum;
    public DateTime LastAccessTime = DateTime.MinValue;
    public bool isOldUser;
    public int dailyStatTrackDays = -1;
    public int DSActivityDays;
    public int DSStreak;
    public int DSDPlayNum;
    public int DSDSuccessNum;
    public int DSDFailNum;
    public int DSDMaxStreak;
    public int DSDPKNum;
    public int DSDCashConsume;
    public int DSDCashGet;
    public int DSDPropertyConsume;
    public int DSDPropertyGet;
    public float DSDPayDollar;
    public int DSDAdRewardedNum;
    public int DSDAdInterstitialNum;
    public int DSTCashConsume;
    public int DSTCashGet;
    public int DSTPropertyConsume;
    public int DSTPropertyGet;

    public override string GetName() => nameof(StatData);

    /// <summary>The player paid for more than ad removal.</summary>
    public bool IsPaidNotOnlyRemoveAdUser() => Dollar - RemoveAdDollar > float.Epsilon;

    public void addItemNum(InventoryItemType type, int num)
    {
        ItemDict[type] = ItemDict.GetValueOrDefault(type) + num;
        Save();
    }

    public void delItemNum(InventoryItemType type, int num)
    {
        if (!ItemDict.TryGetValue(type, out int held) || held == 0) return;
        ItemDict[type] = held - num;
        Save();
    }

    /// <summary>The count held, 0 when absent (no entry is created).</summary>
    public int getItemNum(InventoryItemType type) => ItemDict.GetValueOrDefault(type);

    public void playerStatInventoryGet(InventoryItemType type, int num)
    {
        if (type == InventoryItemType.Cash)
        {
            DSDCashGet += num;
            DSTCashGet += num;
        }
        else if (TrackHelper.isDailyStatInventory(type))
        {
            int worth = num * ItemWorth(type, num);
            DSDPropertyGet += worth;
            DSTPropertyGet += worth;
        }
        Save();
    }

    public void playerStatInventoryConsume(InventoryItemType type, int num)
    {
        if (type == InventoryItemType.Cash)
        {
            DSDCashConsume += num;
            DSTCashConsume += num;
        }
        else if (TrackHelper.isDailyStatInventory(type))
        {
            int worth = num * ItemWorth(type, num);
            DSDPropertyConsume += worth;
            DSTPropertyConsume += worth;
        }
        Save();
    }

    private static int ItemWorth(InventoryItemType type, int num) =>
        TrackHelper.GetItemUnitPrice(TrackHelper.ItemType2ItemKind(type), num);

    /// <summary>Clears the day's counters after the day has been reported.</summary>
    public void resetDSD()
    {
        DSDPlayNum = 0;
        DSDSuccessNum = 0;
        DSDFailNum = 0;
        DSDMaxStreak = 0;
        DSDPKNum = 0;
        DSDCashConsume = 0;
        DSDCashGet = 0;
        DSDPropertyConsume = 0;
        DSDPropertyGet = 0;
        DSDPayDollar = 0;
        DSDAdRewardedNum = 0;
        DSDAdInterstitialNum = 0;
        Save();
    }

    public override void BeforeLoad() => curVersion = Version;

    public override void AfterLoad()
    {
        ItemDict ??= new();
        if (Version == curVersion) return;
        if (Version < 2)
        {
            Add(InventoryItemType.Hint, HintNum);
            Add(InventoryItemType.Grid, GridNum);
            Add(InventoryItemType.Shuffle, ShuffleNum);
            Add(InventoryItemType.Undo, UndoNum);
            Add(InventoryItemType.Addstorage, AddStorageNum);
            Version = 2;
        }
        if (Version == 2) isOldUser = true;
        Version = curVersion;
        Save();
    }

    private void Add(InventoryItemType type, int num) => ItemDict[type] = ItemDict.GetValueOrDefault(type) + num;

    public override void AfterSave() { }
}
