using Tilevale.Ads;
using Tilevale.Board;
using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>
/// The free reward of each calendar day: in single mode one DailyBonus row picked by the player's coin band, in
/// seven-day mode the day of the current streak from Daily7Rewards. Decides when it is due, builds today's list,
/// grants it, and grants the same list once more for a watched doubling video.
/// </summary>
public class DailyRewardLogic : IRewardedDoubleRule
{
    public List<RewardData> todayRewards = new();
    public int todayRewardId;
    public OtherData? data;
    public List<DailyBonusElement> rewardElements = new();
    public List<Daily7RewardsElement> reward7DaysElements = new();
    public int maxStep;

    /// <summary>The seed of the next single-mode draw; -1 draws a fresh one each time.</summary>
    public int drawSeed = -1;

    public DailyRewardLogic()
    {
    }

    private OtherData Data => data ??= Records.Get<OtherData>();
    private static PlayerData Player => Records.Get<PlayerData>();

    public void Init() => InitData();

    public void InitData()
    {
        data = Records.Get<OtherData>();
        initTableData();
    }

    public void initTableData()
    {
        var tables = GameTable.tableDic;
        var bonus = tables.TryGetValue(typeof(DailyBonusTable), out var b) ? ((DailyBonusTable)b).GetAllElement() : new List<DailyBonusElement>();
        var days = tables.TryGetValue(typeof(Daily7RewardsTable), out var d) ? ((Daily7RewardsTable)d).GetAllElement() : new List<Daily7RewardsElement>();
        initTableData(bonus, days);
    }

    /// <summary>Takes the rows of the active time-item group from these lists.</summary>
    public void initTableData(IEnumerable<DailyBonusElement> bonus, IEnumerable<Daily7RewardsElement> days)
    {
        int group = Logics.Get<HintLogic>().getTimeItemTableGroup();
        rewardElements = bonus.Where(e => e.IsTimeItemOpen == group).ToList();
        reward7DaysElements = days.Where(e => e.IsTimeItemOpen == group).ToList();
        maxStep = reward7DaysElements.Count == 0 ? 0 : reward7DaysElements.Max(e => e.Days);
        if (rewardElements.Count == 0) Log.Error("<color=red>DailyRewardLogic-->initTableData</color> no DailyBonus row in time-item group " + group);
        if (maxStep <= 0) Log.Error("<color=red>DailyRewardLogic-->initTableData</color> no Daily7Rewards row in time-item group " + group);
    }

    /// <summary>Due once a local midnight has passed since the last claim (a clock set back makes it not due).</summary>
    public bool IsNeedToShow()
    {
        var player = Player;
        if (player.Level <= 10) return false;
        var now = DateTimeUtil.Now;
        if (DateTimeUtil.CalcDiffDay(player.FirstAccessTime, now) <= 0 && player.Level < GameConfig.DailyBonus.FirstDayLevel) return false;
        return DateTimeUtil.CalcDiffDay(Data.LastDailyBonusTime, now) > 0;
    }

    public string GetUIName() => GameConfig.DailyBonus.Is7DayDailyReward ? UIName.Daily7DaysRewardUI : UIName.DailyRewardUI;

    public void Show() => UIHelp.Open(GetUIName());

    /// <summary>Single mode: today's row by the coin band (all rows when none matches), highest perturbed weight.</summary>
    public List<RewardData> GenerateTodayReward()
    {
        float cash = Player.Cash;
        float unit = GameConfig.UnitCashNum;
        var candidates = rewardElements.Where(e => e.HintRatioConditionFrom * unit < cash && cash <= e.HintRatioConditionTo * unit).ToList();
        if (candidates.Count == 0) candidates = rewardElements.ToList();
        todayRewards.Clear();
        if (candidates.Count == 0)
        {
            Log.Error("<color=red>DailyRewardLogic-->GenerateTodayReward</color> no DailyBonus row to draw from");
            return todayRewards;
        }
        var pick = RandomHelper.GetRandomList(candidates.Select(e => e.Weight).ToList(), 1, drawSeed);
        var row = candidates[pick is { Count: > 0 } ? Math.Clamp(pick[0], 0, candidates.Count - 1) : 0];
        todayRewardId = row.Id;
        var rewards = InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
        if (rewards.Count > 0) Log.Debug($"<color=green>DailyRewardLogic-->GenerateTodayReward</color> {rewards[0].type}");
        todayRewards.AddRange(rewards);
        return todayRewards;
    }

    /// <summary>Seven-day mode: the reward of the streak's day.</summary>
    public void Generate7DaysTodayReward()
    {
        int c = get7DaysCount();
        todayRewards = get7DaysReward(c);
        todayRewardId = maxStep > 0 ? c % maxStep : 0;
    }

    /// <summary>The rewards of the cycle day (index mod cycle) + 1; empty when the table has no such day.</summary>
    public List<RewardData> get7DaysReward(int index)
    {
        if (maxStep <= 0) return new List<RewardData>();
        int day = index % maxStep + 1;
        var row = reward7DaysElements.FirstOrDefault(e => e.Days == day);
        if (row == null)
        {
            Log.Error("<color=red>DailyRewardLogic-->get7DaysReward</color> no Daily7Rewards row for day " + day);
            return new List<RewardData>();
        }
        return InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
    }

    /// <summary>The streak's count; a skipped calendar day resets it first.</summary>
    public int get7DaysCount()
    {
        if (check7DaysTimeOut()) reset7DaysCount();
        return Data.DailyBonus7DaysCount;
    }

    public bool check7DaysTimeOut() => DateTimeUtil.CalcDiffDay(Data.LastDailyBonusTime, DateTimeUtil.Now) > 1;

    public void reset7DaysCount()
    {
        Data.DailyBonus7DaysCount = 0;
        Data.Save();
    }

    public void setLastClaimTime()
    {
        var d = Data;
        d.LastDailyBonusTime = DateTimeUtil.Now;
        if (GameConfig.DailyBonus.Is7DayDailyReward) d.DailyBonus7DaysCount++;
        d.Save();
    }

    /// <summary>Grants today's list: the daily claim stamps the day; the doubling video grants the same list again.</summary>
    public void Claim(bool isRVDouble)
    {
        // The day's stamp and its goods land together.
        SaveBatch.Run(() =>
        {
            TrackEventWithRewardsBase record;
            if (!isRVDouble)
            {
                setLastClaimTime();
                string ymd = DateTimeUtil.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
                if (GameConfig.DailyBonus.Is7DayDailyReward)
                    ymd = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", ymd, get7DaysCount());
                record = new DailyRewardTrackEvent { YmdDate = ymd };
            }
            else
            {
                record = new RewardedAdRewardTrackEvent { From = RewardedAdFrom.DailyRewardDouble };
            }
            var player = Player;
            foreach (var reward in todayRewards)
            {
                player.addReward(reward);
                record.AddRewardData2TrackEvent(reward);
            }
            record.Trigger();
        });
    }

    /// <summary>The player's daily average of watched rewarded videos over the last seven days (the ad policy counts them).</summary>
    public virtual float Last7DayWatchRVAverage() => Logics.Get<AdLogic>().CalcLast7DayWatchRVAverage();

    public bool IsShowRVDouble() => GameConfig.Ad.RewardedVideo.IsDailyRewardDouble && Last7DayWatchRVAverage() < 4;
}

/// <summary>The popup entry of the daily reward.</summary>
public sealed class DailyRewardPopUpUI : PopUpUI
{
    public DailyRewardPopUpUI() : base(PopUpUIType.DailyRewardUI) { }

    public override string GetUIName() => Logics.Get<DailyRewardLogic>().GetUIName();

    public override bool IsNeedToShow() => Logics.Get<DailyRewardLogic>().IsNeedToShow();

    public override void Show() => UIHelp.Open(Logics.Get<DailyRewardLogic>().GetUIName());
}
