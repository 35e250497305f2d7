using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Tilevale.Data;

/// <summary>Advertising level of the player.</summary>
public enum AdLevel
{
    R0 = 0,
    R1 = 1,
    R2 = 2,
    R3 = 3,
}

/// <summary>
/// The player's main record: level, coins, lives, boosters with timed unlimited boosters, the piggy bank's
/// coins, purchase and rating flags and the player's ids. The lives rule is <see cref="Lives"/>, the piggy
/// bank's <see cref="PiggyBank"/>. Mutators save before they return unless their comment says otherwise.
/// Stars live in the decoration record.
/// </summary>
public class PlayerData : Storage, IPaidCounts
{
    /// <summary>Version of the record class, taken from the fresh record just before a load replaces it (per run).</summary>
    public static int curVersion { get => LoadedVersion<PlayerData>.Run.Value; set => LoadedVersion<PlayerData>.Run.Value = value; }

    public int Version = 4;
    public int Life = GameConfig.EnergyMax;
    public DateTime UnlimitedLifeTime = DateTime.MinValue;
    public DateTime LostLifeTime = DateTime.MinValue;
    public DateTime GameLoseLifeTime = DateTime.MaxValue;
    public int Level = 1;
    public Dictionary<int, bool> LevelStatus = new();
    public List<int> OpenChapter = new();
    public int Cash;
    public int[] ItemNums = new int[3];
    public Dictionary<InventoryItemType, int> ItemDict = new();
    public Dictionary<InventoryItemType, DateTime> UnlimitedItems = new();
    public DateTime FirstAccessTime = DateTime.MinValue;
    public bool HasGotTrackingReward;
    public bool HasSetTracking;
    public DateTime PopAllowTrackingTime = DateTime.MinValue;
    public bool HasPopTracking;
    public bool paidExceptRemoveAd;
    public bool paidRemoveAd;
    public int BankCash;
    public bool hasGotPiggyBank;
    public DateTime ShowBankBtnTime = DateTime.MinValue;
    public DateTime LastBuyPiggyBankTime = DateTime.MinValue;
    public bool IsBankCashFull;
    public Dictionary<int, int> piggyBankBuyRecord = new();
    public AdLevel adLevel = AdLevel.R0;
    public bool isInvited;

    /// <summary>
    /// The record was started over from its defaults because its file and backup were damaged; a cloud
    /// upload asks the player before it sends this record over a cloud copy. Cleared by that choice.
    /// </summary>
    public bool ResetAfterDamage;

    /// <summary>
    /// The record was started over after damage and the player has not been told yet (see
    /// <see cref="ShowDamageNoticeOnce"/>); saved, so a stop before the notice shows it at the next start.
    /// </summary>
    public bool DamageNoticePending;

    /// <summary>What the player is told once when the saved progress could not be read.</summary>
    public const string DamageNoticeText =
        "Your saved progress could not be read, so the game starts over from level 1.\n"
        + "The damaged save files were kept aside, not deleted.";

    /// <summary>The latest clock reading the regeneration has counted up to.</summary>
    public DateTime LifeClockSeen = DateTime.MinValue;

    /// <summary>While the clock is behind a reading seen before: that reading (else the minimum).</summary>
    public DateTime LifeClockHigh = DateTime.MinValue;

    /// <summary>While the clock is behind: how far it was set back, seconds (the time its return must not give).</summary>
    public long LifeClockBehind;

    // The id fields are written under their property names; the getters create the ids on first read,
    // which must not happen merely because the record is being written.
    [JsonInclude, JsonPropertyName("UserId")] private string userId = "";
    [JsonInclude, JsonPropertyName("Id")] private string id = "";
    [JsonInclude, JsonPropertyName("ServerSecret")] private string serverSecret = "";
    [JsonInclude, JsonPropertyName("DeviceKey")] private string deviceKey = "";
    private bool isRated;
    private bool isBought;
    private bool isRemoveAd;

    [JsonIgnore]
    public string UserId
    {
        get
        {
            if (string.IsNullOrEmpty(userId))
            {
                userId = Util.GetUniqueId();
                Save();
            }
            return userId;
        }
        set => userId = value ?? "";
    }

    [JsonIgnore]
    public string Id
    {
        get
        {
            if (string.IsNullOrEmpty(id))
            {
                id = Util.GenUUID();
                Save();
            }
            return id;
        }
        set => id = value ?? "";
    }

    /// <summary>The secret an older game server gave this player id ("" when none, or once the id moved to
    /// <see cref="DeviceKey"/>); never logged or shown.</summary>
    [JsonIgnore]
    public string ServerSecret
    {
        get => serverSecret;
        set => serverSecret = value ?? "";
    }

    /// <summary>This device's private key for the player id ("" until made); never logged, shown, or sent, and left
    /// out of the cloud save: another device makes its own.</summary>
    [JsonIgnore]
    public string DeviceKey
    {
        get => deviceKey;
        set => deviceKey = value ?? "";
    }

    public bool IsRated
    {
        get => isRated;
        set
        {
            if (isRated == value) return;
            isRated = value;
            if (!IsLoading()) new SetRatedTrackEvent { IsRated = value }.Trigger();
        }
    }

    public bool IsBought
    {
        get => isBought;
        set
        {
            if (isBought == value) return;
            isBought = value;
            if (!IsLoading()) new SetBoughtTrackEvent { IsBought = value }.Trigger();
        }
    }

    /// <summary>End of the ad removal; the largest date-time when ads are removed for good.</summary>
    [SavedForGood] public DateTime RemoveRvEndTime = DateTime.MinValue;

    public bool IsRemoveAd
    {
        get => isRemoveAd;
        set
        {
            if (isRemoveAd == value) return;
            if (value && !IsLoading()) GrantWatch.Granted("ad removal", "PlayerData.IsRemoveAd");
            isRemoveAd = value;
            if (!IsLoading()) new SetRemoveAdTrackEvent { IsRemoveAd = value }.Trigger();
        }
    }

    public List<int> updateVersionList = new();

    public override string GetName() => nameof(PlayerData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["Level", "Cash"];

    private static DateTime Now => SaveClock.Now;

    internal static DateTime Later(DateTime a, DateTime b) => a > b ? a : b;

    // ---- ids and flags ----

    /// <summary>The platform's key-chain user id; this build has none.</summary>
    public const string KeyChainUserId = "";

    public void setKeyChainUserId()
    {
        Log.Info("<color=green>PlayerData-->setKeyChainUserId </color>");
        string keyChainId = KeyChainUserId;
        if (keyChainId.Length > 0 && keyChainId != userId)
        {
            userId = keyChainId;
            Save();
        }
        // The user id is a device-bound identifier: logged only as present or absent.
        Log.Info($"<color=green>PlayerData-->setKeyChainUserId </color> {(userId.Length > 0 ? "set" : "empty")}");
    }

    // ---- level and coins ----

    public void addLevel()
    {
        Level++;
        Save();
        new LevelUpTrackEvent().Trigger();
    }

    /// <summary>Adds coins and saves; the shown count is refreshed by the caller (usually a coin flight).</summary>
    public void addCash(int cash, bool isDisplayUpdate = false, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (cash > 0) GrantWatch.Granted("coins", "PlayerData.addCash", calledFrom, calledAt);
        Cash = StorageCounts.Add(Cash, cash);
        Save();
    }

    public bool delCash(int cash)
    {
        if (Cash < cash) return false;
        Cash -= cash;
        UIHelp.UpdateLogicCashToDisplay();
        Save();
        return true;
    }

    // ---- rewards and items ----

    public void addReward(RewardData reward, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        switch (reward.type)
        {
            case InventoryItemType.Cash:
                addCash(reward.count, calledFrom: calledFrom, calledAt: calledAt);
                break;
            case InventoryItemType.Hint:
            case InventoryItemType.Grid:
            case InventoryItemType.Shuffle:
            case InventoryItemType.UnlimitedLife:
            case InventoryItemType.DoubleScore:
            case InventoryItemType.UnlimitedHint:
            case InventoryItemType.UnlimitedGrid:
            case InventoryItemType.UnlimitedShuffle:
            case InventoryItemType.Undo:
            case InventoryItemType.Addstorage:
            case InventoryItemType.UnlimitedUndo:
            case InventoryItemType.UnlimitedAddstorage:
            case InventoryItemType.CardPack1:
            case InventoryItemType.CardPack2:
            case InventoryItemType.CardPack3:
                addItemNum(reward.type, reward.count, calledFrom, calledAt);
                break;
        }
    }

    public void addItemNum(InventoryItemType type, int num, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (num > 0) GrantWatch.Granted(type.ToString(), "PlayerData.addItemNum", calledFrom, calledAt);
        switch (type)
        {
            case InventoryItemType.UnlimitedLife:
                Lives.AddUnlimitedLifeMinutes(num);
                break;
            case InventoryItemType.DoubleScore:
                OtherDataOf().addDoubleScore(num);
                break;
            case InventoryItemType.UnlimitedHint:
            case InventoryItemType.UnlimitedGrid:
            case InventoryItemType.UnlimitedShuffle:
            case InventoryItemType.UnlimitedUndo:
            case InventoryItemType.UnlimitedAddstorage:
                AddUnlimitedItemMinutes(type, num);
                break;
            case InventoryItemType.CardPack1:
            case InventoryItemType.CardPack2:
            case InventoryItemType.CardPack3:
                // One pack per call, whatever the count.
                GameContext.Current.Require<ICardPackInbox>().AddCardPack(type - InventoryItemType.CardPack1);
                break;
            default:
                ItemDict[type] = StorageCounts.Add(ItemDict.GetValueOrDefault(type), num);
                break;
        }
        Save();
    }

    public void delItemNum(InventoryItemType type, int num)
    {
        ItemDict[type] = StorageCounts.Add(ItemDict.GetValueOrDefault(type), -(long)num);
        Save();
    }

    /// <summary>The count held; a missing entry is created at 0 (not saved).</summary>
    public int getItemNum(InventoryItemType type)
    {
        if (!ItemDict.TryGetValue(type, out int n))
        {
            n = 0;
            ItemDict[type] = 0;
        }
        return n;
    }

    /// <summary>Sets a holding outright (first-start defaults, cheats). Timed kinds take seconds.</summary>
    public void SetItemNum(InventoryItemType type, int count)
    {
        switch (type)
        {
            case InventoryItemType.Life:
                Life = 0;
                Lives.AddLives(count);
                break;
            case InventoryItemType.Cash:
                Cash = count;
                break;
            case InventoryItemType.UnlimitedLife:
                UnlimitedLifeTime = Now;
                Lives.AddUnlimitedLifeMinutes(count / 60);
                break;
            default:
                if (isUnlimitedTimeType(type))
                {
                    UnlimitedItems[type] = Now;
                    AddUnlimitedItemMinutes(type, count / 60);
                }
                else
                {
                    ItemDict[type] = count;
                }
                break;
        }
    }

    public static bool isUnlimitedTimeType(InventoryItemType type) => type is
        InventoryItemType.UnlimitedHint or InventoryItemType.UnlimitedGrid or InventoryItemType.UnlimitedShuffle
        or InventoryItemType.UnlimitedUndo or InventoryItemType.UnlimitedAddstorage;

    public static InventoryItemType getUnlimitedType(InventoryItemType type) => type switch
    {
        InventoryItemType.Hint => InventoryItemType.UnlimitedHint,
        InventoryItemType.Grid => InventoryItemType.UnlimitedGrid,
        InventoryItemType.Shuffle => InventoryItemType.UnlimitedShuffle,
        InventoryItemType.Undo => InventoryItemType.UnlimitedUndo,
        InventoryItemType.Addstorage => InventoryItemType.UnlimitedAddstorage,
        _ => type,
    };

    public void addUnlimitedItem(InventoryItemType type, int minutes, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (!isUnlimitedTimeType(type)) return;
        if (minutes > 0) GrantWatch.Granted(type.ToString(), "PlayerData.addUnlimitedItem", calledFrom, calledAt);
        AddUnlimitedItemMinutes(type, minutes);
    }

    // The grant methods' own part, noted by the method that called it.
    private void AddUnlimitedItemMinutes(InventoryItemType type, int minutes)
    {
        if (!isUnlimitedTimeType(type)) return;
        DateTime end = Later(Now, getUnlimitedItem(type));
        UnlimitedItems[type] = end.AddMinutes(minutes);
        Save();
    }

    public DateTime getUnlimitedItem(InventoryItemType type) =>
        isUnlimitedTimeType(type) && UnlimitedItems.TryGetValue(type, out var end) ? end : DateTime.MinValue;

    public DateTime getUnlimitedItemTime(InventoryItemType itemType) => getUnlimitedItem(getUnlimitedType(itemType));

    public int getUnlimitedItemLeftSeconds(InventoryItemType itemType) => SecondsUntil(getUnlimitedItemTime(itemType));

    internal static int SecondsUntil(DateTime end)
    {
        DateTime now = Now;
        if (end <= now) return 0;
        double s = (end - now).TotalSeconds;
        return s >= int.MaxValue ? int.MaxValue : (int)s;
    }

    // ---- lives and the piggy bank: their rules over the fields above ----

    [JsonIgnore] private LivesRule? _lives;

    /// <summary>The lives rule: regeneration, charging and forgiving a level's life, unlimited lives.</summary>
    [JsonIgnore] public LivesRule Lives => _lives ??= new LivesRule(this);

    /// <summary>The piggy bank: its coins filling by won levels and paid out on a buy.</summary>
    [JsonIgnore] public PiggyBankSavings PiggyBank => new(this);

    // ---- load hooks and migrations ----

    public override void BeforeLoad()
    {
        curVersion = Version;
        updateVersionList.Clear();
        Log.Info($"===BeforeLoad Version:{Version} curVersion:{curVersion} updateVersionList{updateVersionList.Count}");
    }

    /// <summary>A version-2 file kept three boosters in <see cref="ItemNums"/>: they move into <see cref="ItemDict"/>
    /// (added up without overflowing) before the repair bounds the counts.</summary>
    public override void Migrate()
    {
        if (Version >= 3 || ItemNums is not { Length: > 0 } old) return;
        AddOld(InventoryItemType.Hint, old, 0);
        AddOld(InventoryItemType.Grid, old, 1);
        AddOld(InventoryItemType.Shuffle, old, 2);
        ItemNums = new int[3];
    }

    public override void AfterLoad()
    {
        Log.Info($"===AfterLoad Version:{Version} curVersion:{curVersion}");
        if (Version == curVersion) return;
        if (Version < 3)
        {
            // The boosters moved over in Migrate.
            updateVersionList.Add(4);
        }
        else if (Version == 3)
        {
            updateVersionList.Add(4);
        }
        Version = curVersion;
        Save();
    }

    /// <summary>No player reaches this level (a level a minute for two years); a saved level beyond it is damage.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Values a damaged or edited file can hold that no play can reach, set to the nearest valid one.</summary>
    public override void Repair(RecordRepair repair)
    {
        repair.Clamp("Cash", ref Cash, 0);
        repair.Clamp("Level", ref Level, 1, MaxLevel);
        // No state holds more lives than the larger of the two caps (with or without the season pass).
        repair.Clamp("Life", ref Life, 0, Math.Max(GameConfig.EnergyMax, GameConfig.GoldenPass.LifeMax));
        repair.Clamp("BankCash", ref BankCash, 0);
        repair.Clamp("LifeClockBehind", ref LifeClockBehind, 0);
        foreach (var (type, count) in ItemDict.ToList())
        {
            int fixedCount = count;
            if (repair.Clamp("ItemDict[" + type + "]", ref fixedCount, 0)) ItemDict[type] = fixedCount;
        }
        foreach (var (type, end) in UnlimitedItems.ToList())
        {
            DateTime fixedEnd = end;
            if (repair.Date("UnlimitedItems[" + type + "]", ref fixedEnd, DateTime.MinValue)) UnlimitedItems[type] = fixedEnd;
        }
    }

    public override void OnResetAfterDamage()
    {
        ResetAfterDamage = true;
        DamageNoticePending = true;
        Log.Error("<color=red>PlayerData-->OnResetAfterDamage</color> the player record was lost and starts over; a cloud upload will ask first");
    }

    /// <summary>Tells the player, once, that the saved progress could not be read and was kept aside.</summary>
    public void ShowDamageNoticeOnce()
    {
        if (!DamageNoticePending) return;
        DamageNoticePending = false;
        Save();
        Log.Info("<color=green>PlayerData-->ShowDamageNoticeOnce</color> the player is told the saved progress was lost");
        UIHelp.Prompt(DamageNoticeText);
    }

    private void AddOld(InventoryItemType type, int[] old, int index) =>
        ItemDict[type] = StorageCounts.Add(ItemDict.GetValueOrDefault(type), index < old.Length ? old[index] : 0);

    /// <summary>What the player is paid in this record: coins, boosters, lives, timed items, the bank, ad removal.</summary>
    public void CountPaid(PaidTally tally)
    {
        tally.Add("coins", Cash);
        tally.Add("lives", Life);
        tally.Add("bank", BankCash);
        tally.Add("unlimited lives", UnlimitedLifeTime);
        tally.Add("ad removal", isRemoveAd);
        tally.Add("ad removal end", RemoveRvEndTime);
        foreach (var (type, count) in ItemDict) tally.Add(type.ToString(), count);
        foreach (var (type, end) in UnlimitedItems) tally.Add(type.ToString(), end);
    }

    /// <summary>Migration steps that need the statistics record too (run once all records are loaded).</summary>
    public void afterAllLoaded(StatData stat)
    {
        updateVersionList ??= new();
        Log.Info($"<color=green>PlayerData-->afterAllLoaded updateVersionList</color> {updateVersionList.Count}");
        foreach (int step in updateVersionList)
        {
            if (step != 4) continue;
            paidRemoveAd = IsRemoveAd;
            bool noRemoveRv = RemoveRvEndTime == DateTime.MinValue;
            Log.Info($"<color=green>PlayerData-->afterAllLoaded version4 </color> {IsRemoveAd} {stat.PayNum} {noRemoveRv}");
            paidExceptRemoveAd = stat.PayNum >= 2 || (stat.PayNum == 1 && !IsRemoveAd && noRemoveRv);
        }
        Log.Info($"<color=green>PlayerData-->afterAllLoaded</color> {paidRemoveAd} {paidExceptRemoveAd}");
        updateVersionList.Clear();
        Save();
    }

    private static OtherData OtherDataOf() => GameContext.Current.Require<ISavedRecords>().OtherData;
}
