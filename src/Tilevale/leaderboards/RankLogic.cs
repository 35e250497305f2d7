using System.Globalization;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.Leaderboards;

/// <summary>
/// The tournament: the league's twin without tiers and streaks. Every counted win adds 1 times the double-score
/// factor in force; after the period the player claims the reward of the final rank. Main thread only.
/// </summary>
public class RankLogic : GroupRankLogic
{
    public RankData rankData = null!;

    public RankLogic()
    {
        toNext = true;
    }

    public void Init() => InitData();

    public void RegisterEvents()
    {
    }

    public void InitData()
    {
        isRankInited = false;
        rankData = DataMng.Instance.RankData;
        playerData = DataMng.Instance.PlayerData;
        activity = new GActivity(GActivityType.Rank, GActivityStatus.None) { timeOverAction = updateStatus };
        LogicMng.Instance.GActivityManagerLogic.activeChecks[GActivityType.Rank] = IsStatusGoReady;
    }

    public override bool IsReady => rankData != null;
    protected override RankType OwnType => RankType.Rank;
    protected override string LogName => nameof(RankLogic);
    protected override GActivityType Kind => GActivityType.Rank;
    protected override bool GotReward => rankData.gotReward;
    protected override DateTime BeginTime => rankData.BeginTime;
    protected override DateTime EndTime => rankData.EndTime;
    protected override DateTime RaceBeginTime => rankData.RaceBeginTime;
    protected override DateTime RaceEndTime => rankData.RaceEndTime;
    protected override DateTime NextBeginTime => rankData.NextBeginTime;
    protected override DateTime NextEndTime => rankData.NextEndTime;
    protected override int NextTimes => rankData.NextTimes;
    public override int SavedRank { get => rankData.Rank; set => rankData.Rank = value; }
    public override int SavedLastRank { get => rankData.LastRank; set => rankData.LastRank = value; }
    public override bool SavedIsResult { get => rankData.IsResult; set => rankData.IsResult = value; }
    public override List<RankItemData> SavedRankList => rankData.RankList;
    public override void SaveRecord() => rankData.Save();
    protected override int SavedScore => rankData.Score;
    protected override void ToNextRankData() => rankData.ToNextRankData();
    protected override Task<BothActivitiesInfo?> RequestPeriods() => GameNetwork.Instance.GetBothRankInfo();

    protected override void StorePeriods(ActivityInfo current, ActivityInfo next)
    {
        rankData.Times = current.times;
        rankData.BeginTime = DateTimeUtil.GetLocalDateTime(current.beginTime);
        rankData.EndTime = DateTimeUtil.GetLocalDateTime(current.endTime);
        rankData.NextTimes = next.times;
        rankData.NextBeginTime = DateTimeUtil.GetLocalDateTime(next.beginTime);
        rankData.NextEndTime = DateTimeUtil.GetLocalDateTime(next.endTime);
        rankData.Save();
    }

    public override void initActivityTimes() => rankData.ResetRankData();

    /// <summary>A result waits with a score and a rank (the home icon's red point).</summary>
    public bool HasResult() => activity.status == GActivityStatus.Result && rankData.Score > 0 && rankData.Rank > 0;

    public RankData GetCurrentRankData() => rankData;

    // ---- screens ----

    public void Show()
    {
        if (playerData.Level > 14) rankData.IsFirstStart = false;
        rankData.PopStartTime = rankData.BeginTime;
        rankData.Save();
        UIHelp.Open(UIName.RankWindowUI);
    }

    public void openRankUI(Action? onClose) => UIHelp.Open(new UIOpenEventParams(UIName.RankUI) { data = onClose });

    public void ShowResult() => UIHelp.Open(UIName.RankUI);

    public string GetUIName() => UIName.RankWindowUI;

    public string GetResultUIName() => UIName.RankUI;

    public bool IsNeedToShow() => rankData.IsFirstStart && !rankData.isActivityEnd() && playerData.Level >= 15 && IsStatusGoReady();

    public bool IsNeedToShowResult() => playerData.Level >= 15 && activity.status == GActivityStatus.Result;

    // ---- scoring ----

    /// <summary>A won level that is not a daily challenge: adds the score times the double-score factor.</summary>
    public void AddRankScore(int score)
    {
        if (!IsReady) return;
        int factor = Math.Max(1, GameCtrl.Instance.activityScoreMulti);
        if (rankData.IsFirstStart || !IsStatusGoReady()) return;
        oldRank = rankData.Rank;
        rankData.Score += score * factor;
        rankData.Save();
        Info("AddRankScore", "+" + score * factor + " = " + rankData.Score);
        if (activity.status == GActivityStatus.Ready) Observe(C2SActivityJoin(), "C2SActivityJoin");
        else if (activity.status == GActivityStatus.Go) Observe(C2SActivityUpdateScore(), "C2SActivityUpdateScore");
    }

    // ---- server exchange ----

    public async Task<bool> C2SActivityJoin()
    {
        if (activity.status != GActivityStatus.Ready) return false;
        int times = rankData.Times;
        var begin = rankData.BeginTime;
        var end = rankData.EndTime;
        if (!await C2SActivityUpdateScore()) return false;
        if (!rankData.gotReward && rankData.RaceTimes == times) return true;
        rankData.RaceTimes = times;
        rankData.RaceBeginTime = begin;
        rankData.RaceEndTime = end;
        rankData.gotReward = false;
        rankData.Save();
        updateStatus();
        return true;
    }

    public override Task<bool> C2SActivityUpdateScore()
    {
        if (!IsStatusGoReady()) return Task.FromResult(true);
        return reports.Send(SendScore);
    }

    private async Task<bool> SendScore()
    {
        if (!IsStatusGoReady()) return true;
        int times = rankData.RaceTimes >= 1 ? rankData.RaceTimes : rankData.Times;
        UpdateScoreResult? reply;
        try
        {
            reply = await GameNetwork.Instance.UpdateScore(playerData.Id, times, rankData.Score, playerData.Level);
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>RankLogic-->C2SActivityUpdateScore</color> " + e.Message + "; the score " + rankData.Score + " is kept");
            return false;
        }
        if (reply is { counted: false })
        {
            // Outside the race's window by the server's clock: the report changed nothing there.
            Log.Warn("<color=yellow>RankLogic-->C2SActivityUpdateScore</color> the server did not count the score " + rankData.Score + ": the race is over");
            return false;
        }
        if (reply != null)
        {
            if (rankData.GroupID == -1 && rankData.Score != 0) rankData.ActivityOpenStartLevel = playerData.Level;
            rankData.Rank = reply.myRank;
        }
        if (rankData.LastRank == 0)
        {
            rankData.LastRank = rankData.Rank;
            rankData.Save();
        }
        RefreshLocalRankItemDataListWithMyScore();
        return true;
    }

    protected override Task<GroupPlayerRankInfo[]?> RequestRankRows() =>
        GameNetwork.Instance.GetGroupRankInfo(playerData.Id, rankData.RaceTimes);

    public override void FormatToRankItemDataList(List<GroupPlayerRankInfo> rankInfoList) =>
        RankRows.Merge(rankData.RankList, rankInfoList, rankData.Type, playerData.Id, false, null);

    // ---- settlement ----

    public RankRewardElement? GetRankRewardElement(int playerRank)
    {
        try
        {
            return GameTable.GetTable<RankRewardTable>().GetAllElement().FirstOrDefault(r => r.MinRank <= playerRank && playerRank <= r.MaxRank);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RankLogic-->GetRankRewardElement</color> no reward table", e);
            return null;
        }
    }

    public override RewardBoxData GetRewardBoxDataByRank(int playerRank)
    {
        var row = GetRankRewardElement(playerRank);
        if (row == null) return new RewardBoxData();
        try
        {
            return InventoryHelper.GetRewardBox(row.RewardType, row.RewardNum, row.BoxType);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RankLogic-->GetRewardBoxDataByRank</color> reward row " + row.Id + " is broken", e);
            return new RewardBoxData();
        }
    }

    public void AddMyRankRewardData()
    {
        var mine = GetMyRankItemData();
        var finish = new ActivityFinishTrackEvent
        {
            ActName = "TOURNAMENT",
            ActRounds = rankData.Times,
            ActTurns = 1,
            ActRank = rankData.Rank,
            ActRewards = "",
        };
        if (mine != null)
        {
            var rewards = GetRewardBoxDataByRank(mine.PlayerRank).rewardList;
            var reward = new RankRewardTrackEvent { Rank = rankData.Rank };
            reward.AddRewardDataList2TrackEvent(rewards);
            foreach (var r in rewards)
            {
                playerData.addReward(r);
                finish.ActRewards += string.Format(CultureInfo.InvariantCulture, "{0}*{1}, ", r.count, r.type);
            }
            reward.Trigger();
        }
        finish.Trigger();
    }

    /// <summary>The claim: pays once, only in the result state, then resets the record and moves the status on.</summary>
    public override bool getRewardAndResetRank()
    {
        if (activity.status != GActivityStatus.Result || rankData.gotReward)
        {
            Log.Warn("<color=yellow>RankLogic-->getRewardAndResetRank</color> nothing to claim in " + activity.status);
            return false;
        }
        // The claim, the goods and the reset record are saved as one.
        using var grant = SaveBatch.Begin();
        rankData.gotReward = true;
        rankData.Save();
        AddMyRankRewardData();
        rankData.ResetRankData();
        rankData.Save();
        oldRank = 0;
        updateStatus();
        return true;
    }
}
