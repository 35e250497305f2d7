using Tilevale.Board;

namespace Tilevale.Rewards;

/// <summary>State of one month chest of the daily challenge.</summary>
public enum DCRewardStatus
{
    CannotClaim = 0,
    CanClaim = 1,
    Claimed = 2,
}

/// <summary>One month chest as the calendar screens show it.</summary>
public class DCRewardData
{
    public int rewardCash;
    public DCRewardStatus status;
    public int starNum;
}

/// <summary>
/// The daily challenge's rules: one level per calendar day of the trusted clock, past days bought for coins, the
/// month's count of finished days and its three chests, and the board of a challenge level (the DCLevel table).
/// Held by the logic registry; no initialisation step and no state beyond the saved <see cref="DCData"/>.
/// </summary>
public class DCLogic
{
    private DCLevelTable? ownTable;
    private bool hasOwnTable;
    private bool reportedNoLevels;

    public DCLogic()
    {
    }

    /// <summary>Answers from this table instead of the loaded one (tests, tools); null means none.</summary>
    public void UseTable(DCLevelTable? table)
    {
        ownTable = table;
        hasOwnTable = true;
        reportedNoLevels = false;
    }

    /// <summary>Answers from the loaded table again.</summary>
    public void UseLoadedTable()
    {
        ownTable = null;
        hasOwnTable = false;
        reportedNoLevels = false;
    }

    private DCLevelTable? Table => hasOwnTable ? ownTable
        : GameTable.tableDic.TryGetValue(typeof(DCLevelTable), out var t) ? (DCLevelTable)t : null;

    /// <summary>Rows of the daily-challenge table (0 when it is not loaded).</summary>
    public int RowCount => Table?.GetAllElement().Count ?? 0;

    private static DCData Data => Records.Get<DCData>();
    private static PlayerData Player => Records.Get<PlayerData>();

    /// <summary>The day key "yyyyMMdd" (invariant culture) of a date.</summary>
    public static string DayKey(DateTime date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The month key "yyyyMM" (invariant culture) of a date.</summary>
    public static string MonthKey(DateTime date) => date.ToString("yyyyMM", CultureInfo.InvariantCulture);

    /// <summary>
    /// The challenge is offered: the player has reached the unlock level and there are levels to play. Without
    /// any DCLevel row nothing is offered (logged once per run of this object), so no level choice divides by 0.
    /// </summary>
    public bool isUnlocked()
    {
        if (Player.Level < GameConfig.DC.UnlockLevel) return false;
        if (RowCount > 0) return true;
        if (!reportedNoLevels)
        {
            reportedNoLevels = true;
            Log.Error("<color=red>DCLogic-->isUnlocked</color> the DCLevel table has no rows: no daily challenge is offered");
        }
        return false;
    }

    public bool isTodayNotStarted() => isUnlocked() && Data.LastPlayYMD != DayKey(DateTimeUtil.Now);

    public bool isTodayFinished() => GetStarNum(DateTimeUtil.Now) > 0;

    /// <summary>The day's won-level count, 0 when it was never won.</summary>
    public int GetStarNum(DateTime date) => Data.GetLevel(DayKey(date));

    public bool isDayFinished(DateTime date) => GetStarNum(date) > 0;

    public bool isBuyExpire(DateTime date) => Data.isBuy(DayKey(date));

    /// <summary>
    /// Makes a past day playable: free when it was bought before, otherwise for <see cref="GameConfig.DC.ExpireCash"/>
    /// coins (exactly that many is enough). False, with <see cref="CashNotEnoughTrackEvent"/>, when coins are short.
    /// </summary>
    public bool playExpire(DateTime date)
    {
        string key = DayKey(date);
        var data = Data;
        if (data.isBuy(key)) return true;
        var player = Player;
        if (player.Cash < GameConfig.DC.ExpireCash)
        {
            new CashNotEnoughTrackEvent().Trigger();
            return false;
        }
        // The coins and the bought day land together.
        SaveBatch.Run(() =>
        {
            player.delCash(GameConfig.DC.ExpireCash);
            data.setBuy(key);
            data.Save();
        });
        new DCPlayExpireTrackEvent { YmdDate = key, CostCash = GameConfig.DC.ExpireCash }.Trigger();
        return true;
    }

    /// <summary>The finished days of the date's month.</summary>
    public int getMonthStarNum(DateTime d)
    {
        var data = Data;
        int count = 0;
        for (var day = DateTimeUtil.SetDay(d, 1); day.Month == d.Month; day = day.AddDays(1))
            if (data.GetLevel(DayKey(day)) > 0) count++;
        return count;
    }

    /// <summary>The month's chests in chest order: finished days needed -> coins (the last needs the whole month).</summary>
    public List<KeyValuePair<int, int>> getMonthRewardsRequire(DateTime date)
    {
        int days = DateTimeUtil.GetDaysInMonth(date);
        var result = new List<KeyValuePair<int, int>>();
        foreach (var (k, v) in GameConfig.DC.Star2Cash)
        {
            int key = days < k ? days : k;
            int at = result.FindIndex(e => e.Key == key);
            if (at >= 0) result[at] = new KeyValuePair<int, int>(key, v);
            else result.Add(new KeyValuePair<int, int>(key, v));
        }
        return result;
    }

    public DCRewardStatus GetDCRewardStatus(DateTime date, int boxIdx)
    {
        if (Data.IsClaimBox(MonthKey(date), boxIdx)) return DCRewardStatus.Claimed;
        int s = getMonthStarNum(date);
        int reached = 0;
        foreach (var (k, _) in getMonthRewardsRequire(date))
        {
            if (s < k) break;
            reached++;
        }
        return boxIdx < reached ? DCRewardStatus.CanClaim : DCRewardStatus.CannotClaim;
    }

    /// <summary>Pays a claimable chest once; the coins paid, 0 when nothing was paid.</summary>
    public int ClaimMonthReward(DateTime date, int boxIdx)
    {
        if (GetDCRewardStatus(date, boxIdx) != DCRewardStatus.CanClaim) return 0;
        var thresholds = getMonthRewardsRequire(date);
        if (boxIdx < 0 || boxIdx >= thresholds.Count) return 0;
        int cash = thresholds[boxIdx].Value;
        string month = MonthKey(date);
        var data = Data;
        var player = Player;
        // The chest's mark and its coins land together.
        SaveBatch.Run(() =>
        {
            data.AddClaimBox(month, boxIdx);
            data.Save();
            player.addCash(cash, true);
            player.Save();
        });
        var e = new DCRewardTrackEvent { MonthIdx = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", month, boxIdx) };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, cash));
        e.Trigger();
        return cash;
    }

    /// <summary>
    /// The level of a DCLevel row: its id, its content as step 1 and an empty step 2. A daily challenge is played
    /// against the clock: the row's time is the level's time limit (a row without a positive time leaves the
    /// level untimed). Null, logged, when there is no such row or it cannot be played.
    /// </summary>
    public MatchLevelData? GetMatchLevelData(int levelId)
    {
        var row = Table?.GetElement(levelId);
        if (row == null)
        {
            Log.Error("<color=red>DCLogic-->GetMatchLevelData</color> no daily-challenge level " + levelId);
            return null;
        }
        try
        {
            var data = new MatchLevelData { ID = levelId, Chapter = 1, Level = levelId };
            data.Step1.SetValue(row.Content ?? "", levelId, Logics.Get<ChapterLogic>());
            data.Step2.SetValue("", levelId, Logics.Get<ChapterLogic>());
            if (row.Time > 0) data.limitTime = row.Time;
            return data;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error("<color=red>DCLogic-->GetMatchLevelData</color> daily-challenge level " + levelId + " cannot be played: " + e.Message);
            return null;
        }
    }
}
