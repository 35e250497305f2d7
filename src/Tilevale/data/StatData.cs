/*
 * Keeps the player's running statistics as one saved record: payments, ads, fails, item counts and
 * coin or item-value flows. The item and inventory methods change counters in memory and then call
 * Save, and WriteJson lists the fields by hand. On loading, BeforeLoad notes the class's version,
 * the saved values arrive, and AfterLoad upgrades older data to that version. Item counts and
 * value flows are separate: addItemNum and delItemNum touch only ItemDict, while the
 * playerStatInventory methods touch only the DSD and DST counters.
 */
using System.Text.Json;

namespace Tilevale.Data;

/// <summary>
/// Statistics kept for the analytics services: payments, plays, fails, continues and ads, and the daily
/// ("DSD") and total ("DST") coin and item-value gains and spending.
/// </summary>
public class StatData : Storage, IWritesOwnJson
{
    /// <summary>Version of the record class, taken from the fresh record just before a load replaces it (per run).</summary>
    public static int curVersion { get => LoadedVersion<StatData>.Run.Value; set => LoadedVersion<StatData>.Run.Value = value; }

    /// <summary>
    /// The version new records start with, and the target AfterLoad upgrades to. Raise it together
    /// with a new upgrade step there, or existing saves return early and skip the step.
    /// </summary>
    public int Version = 3;
    [SavedCount] public int AppOpenNum;
    [SavedCount] public float Dollar;
    /// <summary>
    /// The share of Dollar spent on ad removal, so such a payment has to be counted in both fields.
    /// With Dollar 9.99 and 2.99 here, 7.00 remains and IsPaidNotOnlyRemoveAdUser is true; with
    /// equal amounts it is false.
    /// </summary>
    [SavedCount] public float RemoveAdDollar;
    [SavedCount] public int LevelReplayStartNum;
    [SavedCount] public int LevelReplayFinishNum;
    /// <summary>
    /// Count per item kind; a missing key reads as zero. AfterLoad replaces a null read from a save
    /// with an empty dictionary, since the item methods use it unchecked.
    /// </summary>
    public Dictionary<InventoryItemType, int> ItemDict = new();
    /// <summary>
    /// This and the next four counters are folded into ItemDict when a save below version 2 is
    /// loaded, so they must stay readable under these names.
    /// </summary>
    [SavedCount] public int ShuffleNum;
    [SavedCount] public int HintNum;
    [SavedCount] public int GridNum;
    [SavedCount] public int UndoNum;
    [SavedCount] public int AddStorageNum;
    [SavedCount] public int OutOfCellFailNum;
    [SavedCount] public int TimeoutFailNum;
    [SavedCount] public int OutOfCellContinueNum;
    [SavedCount] public int TimeoutContinueNum;
    [SavedCount] public int RefillEnergyNum;
    public DateTime LastBoughtTime = DateTime.MinValue;
    [SavedCount] public float SingleHighestDollar;
    public bool IsSubscription;
    public bool IsSubscriptionPay;
    public DateTime FirstPayTime = DateTime.MinValue;
    [SavedCount] public int PayNum;
    [SavedCount] public int SecOnShopUI;
    [SavedCount] public int ShowInterstitialAdNum;
    [SavedCount] public int FinishRewardedAdNum;
    [SavedCount] public int TotalInviteNum;
    public DateTime LastAccessTime = DateTime.MinValue;
    /// <summary>Days away of a come-back gift not yet paid: kept until the gift is granted, with the gift.</summary>
    [SavedCount] public int ComeBackDaysOwed;
    public bool isOldUser;
    public int dailyStatTrackDays = -1;
    [SavedCount] public int DSActivityDays;
    [SavedCount] public int DSStreak;
    /// <summary>
    /// The DSD counters from here on cover one day and are zeroed by resetDSD; a new daily counter
    /// needs its own line there.
    /// </summary>
    [SavedCount] public int DSDPlayNum;
    [SavedCount] public int DSDSuccessNum;
    [SavedCount] public int DSDFailNum;
    [SavedCount] public int DSDMaxStreak;
    [SavedCount] public int DSDPKNum;
    [SavedCount] public int DSDCashConsume;
    [SavedCount] public int DSDCashGet;
    [SavedCount] public int DSDPropertyConsume;
    [SavedCount] public int DSDPropertyGet;
    [SavedCount] public float DSDPayDollar;
    [SavedCount] public int DSDAdRewardedNum;
    [SavedCount] public int DSDAdInterstitialNum;
    /// <summary>
    /// The DST totals grow by the same amounts as their DSD twins, but resetDSD leaves them alone.
    /// </summary>
    [SavedCount] public int DSTCashConsume;
    [SavedCount] public int DSTCashGet;
    [SavedCount] public int DSTPropertyConsume;
    [SavedCount] public int DSTPropertyGet;

    public override string GetName() => nameof(StatData);

    /// <summary>
    /// This record as the JSON configuration writes it (members in declaration order): saved after most track events
    /// and every level, so it is written without reflection. A test holds the two documents equal.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        // A new saved field needs its own line here, at the same place as in the declarations;
        // without it the value is missing from the written JSON and returns to its default on the
        // next load.
        w.WriteStartObject();
        w.WriteNumber(nameof(Version), Version);
        w.WriteNumber(nameof(AppOpenNum), AppOpenNum);
        StatJson.WriteFloat(w, nameof(Dollar), Dollar);
        StatJson.WriteFloat(w, nameof(RemoveAdDollar), RemoveAdDollar);
        w.WriteNumber(nameof(LevelReplayStartNum), LevelReplayStartNum);
        w.WriteNumber(nameof(LevelReplayFinishNum), LevelReplayFinishNum);
        w.WritePropertyName(nameof(ItemDict));
        StatJson.WriteItemCounts(w, ItemDict);
        w.WriteNumber(nameof(ShuffleNum), ShuffleNum);
        w.WriteNumber(nameof(HintNum), HintNum);
        w.WriteNumber(nameof(GridNum), GridNum);
        w.WriteNumber(nameof(UndoNum), UndoNum);
        w.WriteNumber(nameof(AddStorageNum), AddStorageNum);
        w.WriteNumber(nameof(OutOfCellFailNum), OutOfCellFailNum);
        w.WriteNumber(nameof(TimeoutFailNum), TimeoutFailNum);
        w.WriteNumber(nameof(OutOfCellContinueNum), OutOfCellContinueNum);
        w.WriteNumber(nameof(TimeoutContinueNum), TimeoutContinueNum);
        w.WriteNumber(nameof(RefillEnergyNum), RefillEnergyNum);
        StatJson.WriteDate(w, nameof(LastBoughtTime), LastBoughtTime);
        StatJson.WriteFloat(w, nameof(SingleHighestDollar), SingleHighestDollar);
        w.WriteBoolean(nameof(IsSubscription), IsSubscription);
        w.WriteBoolean(nameof(IsSubscriptionPay), IsSubscriptionPay);
        StatJson.WriteDate(w, nameof(FirstPayTime), FirstPayTime);
        w.WriteNumber(nameof(PayNum), PayNum);
        w.WriteNumber(nameof(SecOnShopUI), SecOnShopUI);
        w.WriteNumber(nameof(ShowInterstitialAdNum), ShowInterstitialAdNum);
        w.WriteNumber(nameof(FinishRewardedAdNum), FinishRewardedAdNum);
        w.WriteNumber(nameof(TotalInviteNum), TotalInviteNum);
        StatJson.WriteDate(w, nameof(LastAccessTime), LastAccessTime);
        w.WriteNumber(nameof(ComeBackDaysOwed), ComeBackDaysOwed);
        w.WriteBoolean(nameof(isOldUser), isOldUser);
        w.WriteNumber(nameof(dailyStatTrackDays), dailyStatTrackDays);
        w.WriteNumber(nameof(DSActivityDays), DSActivityDays);
        w.WriteNumber(nameof(DSStreak), DSStreak);
        w.WriteNumber(nameof(DSDPlayNum), DSDPlayNum);
        w.WriteNumber(nameof(DSDSuccessNum), DSDSuccessNum);
        w.WriteNumber(nameof(DSDFailNum), DSDFailNum);
        w.WriteNumber(nameof(DSDMaxStreak), DSDMaxStreak);
        w.WriteNumber(nameof(DSDPKNum), DSDPKNum);
        w.WriteNumber(nameof(DSDCashConsume), DSDCashConsume);
        w.WriteNumber(nameof(DSDCashGet), DSDCashGet);
        w.WriteNumber(nameof(DSDPropertyConsume), DSDPropertyConsume);
        w.WriteNumber(nameof(DSDPropertyGet), DSDPropertyGet);
        StatJson.WriteFloat(w, nameof(DSDPayDollar), DSDPayDollar);
        w.WriteNumber(nameof(DSDAdRewardedNum), DSDAdRewardedNum);
        w.WriteNumber(nameof(DSDAdInterstitialNum), DSDAdInterstitialNum);
        w.WriteNumber(nameof(DSTCashConsume), DSTCashConsume);
        w.WriteNumber(nameof(DSTCashGet), DSTCashGet);
        w.WriteNumber(nameof(DSTPropertyConsume), DSTPropertyConsume);
        w.WriteNumber(nameof(DSTPropertyGet), DSTPropertyGet);
        w.WriteEndObject();
    }

    /// <summary>The player paid for more than ad removal.</summary>
    public bool IsPaidNotOnlyRemoveAdUser() => Dollar - RemoveAdDollar > float.Epsilon;

    public void addItemNum(InventoryItemType type, int num)
    {
        // An absent kind starts from zero, so adding 3 to a missing entry stores 3.
        ItemDict[type] = ItemDict.GetValueOrDefault(type) + num;
        Save();
    }

    public void delItemNum(InventoryItemType type, int num)
    {
        // With nothing held there is nothing to take off, so no entry is created and no save
        // happens.
        if (!ItemDict.TryGetValue(type, out int held) || held == 0) return;
        ItemDict[type] = held - num;
        Save();
    }

    /// <summary>The count held, 0 when absent (no entry is created).</summary>
    public int getItemNum(InventoryItemType type) => ItemDict.GetValueOrDefault(type);

    /// <summary>
    /// Coins are counted by number, other tracked kinds by value, and kinds that
    /// isDailyStatInventory rejects change no counter, though the record is still saved.
    /// </summary>
    public void playerStatInventoryGet(InventoryItemType type, int num)
    {
        if (type == InventoryItemType.Cash)
        {
            DSDCashGet += num;
            DSTCashGet += num;
        }
        else if (TrackHelper.isDailyStatInventory(type))
        {
            // The amount is passed to the price lookup as well as multiplied by its result: 3
            // items at a unit price of 50 add 150 to both the day and the total.
            int worth = num * ItemWorth(type, num);
            DSDPropertyGet += worth;
            DSTPropertyGet += worth;
        }
        Save();
    }

    /// <summary>
    /// Mirror of playerStatInventoryGet for spending; keep the two in step so that gains and
    /// spending are valued alike.
    /// </summary>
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

    /// <summary>
    /// Price of a single item, not of the whole amount; callers multiply by num themselves.
    /// </summary>
    private static int ItemWorth(InventoryItemType type, int num) =>
        TrackHelper.GetItemUnitPrice(TrackHelper.ItemType2ItemKind(type), num);

    /// <summary>Clears the day's counters after the day has been reported.</summary>
    public void resetDSD()
    {
        // Only the day's fields are cleared. The DST totals, DSActivityDays, DSStreak and
        // dailyStatTrackDays carry on across days.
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

    /// <summary>
    /// Has to run before the saved values overwrite Version; afterwards both numbers would be equal
    /// and AfterLoad would never upgrade.
    /// </summary>
    public override void BeforeLoad() => curVersion = Version;

    public override void AfterLoad()
    {
        ItemDict ??= new();
        if (Version == curVersion) return;
        // The old counters are added to whatever ItemDict already holds: HintNum 4 with 1 hint in
        // the dictionary gives 5. They are not zeroed, so the version change is what keeps them
        // from being added again.
        if (Version < 2)
        {
            Add(InventoryItemType.Hint, HintNum);
            Add(InventoryItemType.Grid, GridNum);
            Add(InventoryItemType.Shuffle, ShuffleNum);
            Add(InventoryItemType.Undo, UndoNum);
            Add(InventoryItemType.Addstorage, AddStorageNum);
            Version = 2;
        }
        // Deliberately a separate test, not an else: a version 1 save was just set to 2 above, so
        // it is marked as an old user just like a version 2 save.
        if (Version == 2) isOldUser = true;
        Version = curVersion;
        // Stores the upgraded record, so the next load finds equal versions and returns early.
        Save();
    }

    /// <summary>
    /// Unlike addItemNum this does not save, which lets AfterLoad write once after all upgrade
    /// steps instead of storing a half-upgraded record.
    /// </summary>
    private void Add(InventoryItemType type, int num) => ItemDict[type] = ItemDict.GetValueOrDefault(type) + num;

    public override void AfterSave() { }
}
