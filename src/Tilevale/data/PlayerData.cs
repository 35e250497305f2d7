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
/// The player's main record: level, coins, lives and their regeneration, boosters with timed unlimited
/// boosters, the piggy bank, purchase and rating flags and the player's ids. Mutators save before they
/// return unless their comment says otherwise. Stars live in the decoration record.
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

    private static DateTime Later(DateTime a, DateTime b) => a > b ? a : b;

    // ---- ids and flags ----

    public bool IsBoughtExceptOnlyRemoveAd() => paidExceptRemoveAd;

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
                AddUnlimitedLifeMinutes(num);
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
                AddLives(count);
                break;
            case InventoryItemType.Cash:
                Cash = count;
                break;
            case InventoryItemType.UnlimitedLife:
                UnlimitedLifeTime = Now;
                AddUnlimitedLifeMinutes(count / 60);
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

    private static int SecondsUntil(DateTime end)
    {
        DateTime now = Now;
        if (end <= now) return 0;
        double s = (end - now).TotalSeconds;
        return s >= int.MaxValue ? int.MaxValue : (int)s;
    }

    // ---- lives ----

    private static bool HasPassTicket() => GameContext.Current.Require<ISavedRecords>().HasPassTicket;

    public int getCurrentEnergyMax() => HasPassTicket() ? GameConfig.GoldenPass.LifeMax : GameConfig.EnergyMax;

    public int getCurrentRecoverLifeTime() =>
        HasPassTicket() ? GameConfig.GoldenPass.LifeRecoverTime : GameConfig.LifeRecoverTime;

    private static int Clamp(long value, int min, int max) => (int)Math.Clamp(value, min, Math.Max(min, max));

    /// <summary>
    /// The regeneration step: every whole interval since <see cref="LostLifeTime"/> gives one life up to the
    /// cap; the interval clock moves on by whole intervals even at the cap. A clock set back by more than an
    /// interval restarts the interval at the new time (regeneration does not stall, and nothing is given);
    /// the clock coming forward again past where it was gives nothing for the span it was set back.
    /// </summary>
    public void computeLifeRecover()
    {
        int before = Life;
        int interval = Math.Max(1, getCurrentRecoverLifeTime());
        DateTime now = Now;
        bool changed = FollowClock(now, interval);
        if (now > LostLifeTime)
        {
            long s = (long)(now - LostLifeTime).TotalSeconds;
            long n = s / interval;
            if (n > 0)
            {
                LostLifeTime = LostLifeTime.AddSeconds((double)n * interval);
                Life = Clamp((long)Life + n, 0, getCurrentEnergyMax());
                changed = true;
            }
        }
        else if (LostLifeTime != DateTime.MaxValue && LostLifeTime > now.AddSeconds(interval))
        {
            // The clock went back by more than an interval: restart the interval at now instead of
            // stalling regeneration until the clock catches up again. No life is given for it.
            LostLifeTime = now;
            changed = true;
        }
        if (changed)
        {
            // Lives the clock gave back are no grant of a path's.
            using (GrantWatch.EarnedByClock()) Save();
        }

        if (Life > before)
            new LifeTrackEvent { From = "recover", Count = Life - before }.Trigger();
    }

    /// <summary>
    /// Follows the clock between readings. A step back of more than an interval notes how far it went back;
    /// the first reading that reaches the time seen before the step moves <see cref="LostLifeTime"/> on by
    /// that span (at most by the step itself), so setting the clock back and then forward again gives no
    /// more than the time that really passed. True when the saved state changed.
    /// </summary>
    private bool FollowClock(DateTime now, int interval)
    {
        if (LifeClockSeen == DateTime.MinValue || LostLifeTime == DateTime.MinValue || LostLifeTime == DateTime.MaxValue)
        {
            // Nothing is being counted yet: only remember the reading.
            bool first = LifeClockSeen != now;
            LifeClockSeen = now;
            return first;
        }
        DateTime seen = LifeClockSeen;
        if (now == seen) return false;
        bool save = false;
        if (now < seen.AddSeconds(-interval))
        {
            if (LifeClockBehind == 0) LifeClockHigh = seen;
            LifeClockBehind = Math.Max(LifeClockBehind, (long)(LifeClockHigh - now).TotalSeconds);
            save = true;
        }
        else if (LifeClockBehind > 0 && now >= LifeClockHigh && now > seen)
        {
            double back = Math.Min((now - seen).TotalSeconds, LifeClockBehind);
            if (LostLifeTime < DateTime.MaxValue.AddSeconds(-back)) LostLifeTime = LostLifeTime.AddSeconds(back);
            LifeClockBehind = 0;
            LifeClockHigh = DateTime.MinValue;
            save = true;
        }
        LifeClockSeen = now;
        // Plain readings are written at most once a minute on their own (any other save carries them too).
        if (save || Math.Abs((now - _lifeClockSaved).TotalSeconds) >= 60)
        {
            _lifeClockSaved = now;
            return true;
        }
        return false;
    }

    [JsonIgnore] private DateTime _lifeClockSaved = DateTime.MinValue;

    public int getCurrentLife()
    {
        computeLifeRecover();
        return Life;
    }

    public bool isLifeFull()
    {
        computeLifeRecover();
        return Life >= getCurrentEnergyMax();
    }

    public bool isNoLifeFull()
    {
        computeLifeRecover();
        return Life < 1;
    }

    public void addLife(int count, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (count > 0) GrantWatch.Granted("lives", "PlayerData.addLife", calledFrom, calledAt);
        AddLives(count);
    }

    // The grant methods' own part, noted by the method that called it.
    private void AddLives(int count)
    {
        int cap = getCurrentEnergyMax();
        computeLifeRecover();
        Life = Clamp((long)Life + count, 0, cap);
        Save();
    }

    public void levelClearGiveBackLife([CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0) =>
        addLife(1, calledFrom, calledAt);

    public void delLife(int count)
    {
        if (isUnlimitedLifeTime()) return;
        int cap = getCurrentEnergyMax();
        computeLifeRecover();
        if (Life >= cap) LostLifeTime = Now;
        computeLifeRecover();
        Life -= count;
        Save();
    }

    public bool checkLife(LevelKind levelKind)
    {
        if (levelKind == LevelKind.None) levelKind = TrackHelper.Context.PlayType;
        if (levelKind == LevelKind.DC || isUnlimitedLifeTime()) return true;
        computeLifeRecover();
        return Life > 0;
    }

    public bool isUnlimitedLifeTime() => Now < UnlimitedLifeTime;

    public int getUnlimitedLifeLeft() => SecondsUntil(UnlimitedLifeTime);

    public void addUnlimitedLifeTime(int minutes, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (minutes > 0) GrantWatch.Granted("unlimited lives", "PlayerData.addUnlimitedLifeTime", calledFrom, calledAt);
        AddUnlimitedLifeMinutes(minutes);
    }

    // The grant methods' own part, noted by the method that called it.
    private void AddUnlimitedLifeMinutes(int minutes)
    {
        UnlimitedLifeTime = Later(Now, UnlimitedLifeTime).AddMinutes(minutes);
        int cap = getCurrentEnergyMax();
        computeLifeRecover();
        if (Life < cap) Life = cap;
        Save();
    }

    public int getRecoverFullLifeTimeLeft()
    {
        computeLifeRecover();
        int missing = getCurrentEnergyMax() - Life;
        if (missing <= 0) return 0;
        DateTime full = LostLifeTime.AddSeconds((double)missing * getCurrentRecoverLifeTime());
        DateTime now = Now;
        if (full <= now) return 0;
        return (int)(full - now).TotalSeconds + 5;
    }

    /// <summary>A regular level that stakes a life starts: the life is owed until the level ends.</summary>
    public void gameWillDelLife()
    {
        if (isUnlimitedLifeTime()) return;
        GameLoseLifeTime = Now;
        Log.Info($"<color=green>PlayerData-->gameWillDelLife</color> {Life}");
        Save();
    }

    /// <summary>
    /// A failed or abandoned level (and every start): charge the owed life, then clear the debt. A life is owed
    /// from the moment the level started, whatever the clock says now: a clock set back during the level, or a
    /// loss within the clock's resolution of the start, still costs it.
    /// </summary>
    public void gameDelLife()
    {
        if (GameLoseLifeTime != DateTime.MaxValue) delLife(1);
        gameClearDelLife();
    }

    public void gameClearDelLife()
    {
        GameLoseLifeTime = DateTime.MaxValue;
        Save();
        Log.Info($"<color=green>PlayerData-->gameClearDelLife</color> {Life}");
    }

    // ---- piggy bank ----

    private static IPiggyBankRules PiggyBank => GameContext.Current.Require<IPiggyBankRules>();

    public void addBankCash()
    {
        bool full = checkBankCashIsFull();
        IsBankCashFull = full;
        if (full) return;
        var piggy = PiggyBank;
        BankCash = (int)Math.Min((long)BankCash + piggy.GetOnceCash(), piggy.GetMaxCash());
        Log.Info($"<color=green>PlayerData-->addBankCash</color> {BankCash}");
        Save();
    }

    public bool checkBankCashIsFull() => BankCash >= PiggyBank.GetMaxCash();

    public void syncBankCashIsFull() => IsBankCashFull = checkBankCashIsFull();

    public void RecordPiggyBankBuy(int piggyId)
    {
        piggyBankBuyRecord[piggyId] = Level;
        LastBuyPiggyBankTime = Now;
        IsBankCashFull = false;
    }

    public void getBankCash(int piggyId, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        GrantWatch.Granted("the piggy bank's coins", "PlayerData.getBankCash", calledFrom, calledAt);
        Cash = StorageCounts.Add(Cash, BankCash);
        BankCash = 0;
        RecordPiggyBankBuy(piggyId);
        Save();
        PiggyBank.InitData();
    }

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
