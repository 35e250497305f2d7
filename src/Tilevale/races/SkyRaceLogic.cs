using System.Globalization;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Live.Periods;
using Tilevale.UI;

namespace Tilevale.Races;

/// <summary>
/// The sky race: a room of five on the game server; each won regular level is one step, fifteen finish. The
/// race ends when the player or three of the room finish, or the window ends; places 1 to 3 are paid. Within
/// one window the player may race again after collecting. While the sun rush is the current room race the sky
/// race waits in Pause. Main thread only.
/// </summary>
public class SkyRaceLogic
{
    public GActivity activity = new(GActivityType.SkyRace, GActivityStatus.None);
    /// <summary>Steps a win adds beyond its one step; 0 at every level start.</summary>
    public int gameScore;
    /// <summary>Per racer id, the score the window last animated to.</summary>
    public readonly Dictionary<string, int> lastScoreDic = new();
    public bool needPopResult = true;
    /// <summary>A score report is in flight.</summary>
    public bool isScoreNetwork;
    public bool toNext { get => Periods.ToNext; set => Periods.ToNext = value; }
    public bool hasCurrentInfo { get => Periods.HasCurrentInfo; set => Periods.HasCurrentInfo = value; }
    public SkyRaceData rankData = new();
    public PlayerData playerData = null!;

    /// <summary>A newer total that waits for the report in flight; sent when that one has come back.</summary>
    private int? pendingScore;

    private static int RaceLevels => GameConfig.SkyRaceActivity.RaceLevels;
    private static DateTime Now => DateTimeUtil.Now;

    public void Init() => InitData();

    public void InitData()
    {
        rankData = DataMng.Instance.OtherData.skyRaceData;
        playerData = DataMng.Instance.PlayerData;
        lastScoreDic.Clear();
        foreach (var row in rankData.rankList)
            if (!string.IsNullOrEmpty(row.playerId)) lastScoreDic[row.playerId] = row.score;
        needPopResult = true;
        activity = new GActivity(GActivityType.SkyRace, GActivityStatus.None) { timeOverAction = updateStatus };
        LogicMng.Instance.GActivityManagerLogic.activeChecks[GActivityType.SkyRace] =
            () => activity.status is GActivityStatus.Ready or GActivityStatus.Go;
    }

    public void EnsureInit()
    {
        if (playerData == null) Init();
    }

    public void RegisterEvents()
    {
    }

    public GActivityStatus status => activity.status;

    // ---- level hooks ----

    public void initGame() => gameScore = 0;

    public void UpdateGameScoreAdd()
    {
        if (!CheckPlayedSkyRace()) return;
        gameScore += 1;
        rankData.score = Math.Min(rankData.score + gameScore, RaceLevels);
        rankData.Save();
        gameScore = 0;
        _ = C2SUpdateScore(rankData.score);
    }

    // ---- windows and status ----

    private PeriodMachine? periods;

    /// <summary>The race's windows on the period machine the windowed events share; it waits in Pause while the
    /// sun rush holds the room-race slot.</summary>
    public PeriodMachine Periods => periods ??= new PeriodMachine(() => activity, initStatus, updateStatus, new PeriodSetup
    {
        Name = nameof(SkyRaceLogic),
        Route = PeriodMachine.Both(net => net.GetBothSkyRaceInfo()),
        Record = PeriodRecord.InFields(() => rankData, d => d.Save(), d => d.toNextRankData()),
        Appears = checkAppear,
        IsOpen = () => GameConfig.IsSkyAndSunOpen,
        FetchAgain = () => LogicMng.Instance.GActivityManagerLogic.initActivityInfo(GActivityType.SkyRace),
        Slot = RoomRaceSlot.For(GActivityType.SkyRace),
        Race = new RaceRules { GotReward = () => rankData.gotReward, RaceTime = () => rankData.raceTime, EnterWindow = initActivityTimes },
    });

    public Task<bool> GetActivityInfo()
    {
        EnsureInit();
        return Periods.GetInfo();
    }

    public void initActivityInfo(ActivityInfo? current, ActivityInfo? next) => Periods.Take([current, next]);

    public void initStatus() => _ = Observe(initStatusAsync(), "initStatus");

    public async Task initStatusAsync()
    {
        Log.Info("<color=green>SkyRaceLogic-->initStatus</color> " + activity.status);
        if (activity.status != GActivityStatus.None) return;
        var (s, seconds) = Periods.FirstRaceStatus(updateStatusResult(activity.status));
        await SkyRaceSunRushHelper.setTaskCurrentActivityType();
        Periods.Settle(s, seconds, handOver: false);
    }

    public void updateStatus()
    {
        try
        {
            UpdateStatusNow();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SkyRaceLogic-->updateStatus</color> failed", e);
        }
    }

    private void UpdateStatusNow()
    {
        var d = rankData;
        var current = activity.status;
        bool isResult = updateStatusResult(current);
        Log.Info("<color=green>SkyRaceLogic-->updateStatus</color> " + d.times + " " + d.nextTimes + " " + d.gotReward);
        Log.Info("<color=green>SkyRaceLogic-->updateStatus</color> " + activity.leftTime + " " + isResult);
        if (current == GActivityStatus.None)
        {
            initStatus();
            return;
        }
        if (current == GActivityStatus.Pause && Periods.Resume()) return;
        if (Periods.StepRace(current, activity.leftTime, isResult) is { } next) Periods.Settle(next.Status, next.Seconds, handOver: true);
    }

    /// <summary>The joined race is over and waits to be collected.</summary>
    public bool updateStatusResult(GActivityStatus status)
    {
        var d = rankData;
        var mine = SelfItem();
        if (mine != null && !d.gotReward)
        {
            if (mine.score >= RaceLevels) return true;
            if (d.rankList.Count(r => r.score >= RaceLevels) > 2) return true;
        }
        if (d.raceTime < d.startTime || Now >= d.endTime) return !d.gotReward;
        return false;
    }

    // ---- the room ----

    private bool joining;

    public async Task<bool> C2SJoin()
    {
        if (!Util.IsInternetReachable()) return false;
        if (joining || activity.status != GActivityStatus.Ready || !checkUnlock()) return false;
        joining = true;
        try
        {
            var window = await GameNetwork.Instance.JoinSkyRace(playerData.Id, playerData.Level, RaceLevels);
            if (window == null) return false;
            if (activity.status != GActivityStatus.Ready) return false;
            pendingScore = null;
            rankData.initScoreDuration(DateTimeUtil.GetLocalDateTime(window.beginTime), DateTimeUtil.GetLocalDateTime(window.endTime));
            rankData.turns++;
            rankData.Save();
            updateStatus();
            return true;
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>SkyRaceLogic-->C2SJoin</color> the join failed: " + e.GetType().Name + " " + e.Message);
            return false;
        }
        finally
        {
            joining = false;
        }
    }

    /// <summary>Sends the player's total. One report is in flight at a time; a newer total waits and is sent
    /// when the one in flight has come back, so the server always ends with the latest total.</summary>
    public async Task<bool> C2SUpdateScore(int score)
    {
        if (!Util.IsInternetReachable()) return false;
        if (isScoreNetwork)
        {
            pendingScore = Math.Max(score, pendingScore ?? 0);
            return false;
        }
        isScoreNetwork = true;
        bool ok = false;
        try
        {
            var reply = await GameNetwork.Instance.UpdateSkyRaceScore(playerData.Id, score);
            if (reply is { counted: false })
                Log.Warn("<color=yellow>SkyRaceLogic-->C2SUpdateScore</color> the server did not count the score " + score + ": the race is over");
            else if (reply?.playerScores != null)
            {
                UpdateRankList(reply.playerScores);
                ok = true;
            }
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>SkyRaceLogic-->C2SUpdateScore</color> the report failed: " + e.GetType().Name + " " + e.Message);
        }
        finally
        {
            isScoreNetwork = false;
        }
        if (pendingScore is int next)
        {
            pendingScore = null;
            // The server moves a race one level a report: a total more than one level on is sent level by level.
            int latest = Math.Max(next, rankData.score);
            if (latest > score + 1) pendingScore = latest;
            if (latest > score) return await C2SUpdateScore(score + 1);
        }
        return ok;
    }

    public async Task<bool> C2SGetRankList()
    {
        if (!Util.IsInternetReachable()) return false;
        try
        {
            var reply = await GameNetwork.Instance.GetSkyRaceScore(playerData.Id);
            if (reply?.playerScores == null) return false;
            UpdateRankList(reply.playerScores);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SkyRaceLogic-->C2SGetRankList</color> " + e.Message);
            return false;
        }
    }

    public void UpdateRankList(PlayerScore[]? rankInfoArray)
    {
        var list = rankInfoArray?.ToList() ?? new List<PlayerScore>();
        if (list.Count > 0)
        {
            FormatToRankItemDataList(list);
            rankData.Save();
        }
        updateStatus();
    }

    public void FormatToRankItemDataList(List<PlayerScore> rankInfoList)
    {
        var self = RoomRanking.Merge(rankData.rankList, rankInfoList, playerData.Id);
        if (self == null) return;
        rankData.rank = self.rank;
        // The saved total is the client's own; an answer to an older report never lowers it.
        if (self.score > rankData.score) rankData.score = Math.Min(self.score, RaceLevels);
    }

    // ---- rewards ----

    public RewardBoxData GetRewardBoxDataByRank(int playerRank) => playerRank switch
    {
        1 => new RewardBoxData { type = BoxType.box1, rewardList = new List<RewardData>(GameConfig.SkyRaceActivity.WinRewardList) },
        2 => new RewardBoxData { type = BoxType.box2, rewardList = new List<RewardData>(GameConfig.SkyRaceActivity.SecondRewardList) },
        3 => new RewardBoxData { type = BoxType.box3, rewardList = new List<RewardData>(GameConfig.SkyRaceActivity.ThirdRewardList) },
        _ => new RewardBoxData { type = BoxType.none },
    };

    /// <summary>Collects the finished race; pays only in Result and only once (the collection is saved before
    /// anything is granted). Returns the coins granted.</summary>
    public int AddMyRankRewardData()
    {
        Log.Info("<color=green>SkyRaceLogic-->AddMyRankRewardData</color> ");
        var d = rankData;
        if (activity.status != GActivityStatus.Result || d.gotReward)
        {
            Log.Warn("<color=yellow>SkyRaceLogic-->AddMyRankRewardData</color> nothing to collect in " + activity.status + " collected " + d.gotReward);
            return 0;
        }
        var mine = SelfItem();
        var finish = new ActivityFinishTrackEvent { ActName = "SKY RACE", ActRounds = d.times, ActTurns = d.turns, ActRank = d.rank, ActRewards = "" };
        var rewards = mine == null ? new List<RewardData>() : GetRewardBoxDataByRank(mine.rank).rewardList;

        // The collection and the goods are saved as one.
        using var grant = SaveBatch.Begin();
        d.gotReward = true;
        d.needPopStart = true;
        d.times = d.nextTimes;
        d.lastRank = mine?.rank ?? 0;
        d.Save();

        int coins = 0;
        if (rewards.Count > 0)
        {
            var rewardEvent = new SkyRaceRankRewardTrackEvent();
            rewardEvent.AddRewardDataList2TrackEvent(rewards);
            foreach (var reward in rewards)
            {
                if (reward.type == InventoryItemType.Cash) coins += reward.count;
                playerData.addReward(reward);
                finish.ActRewards += string.Format(CultureInfo.InvariantCulture, "{0}*{1}, ", reward.count, reward.type);
            }
            rewardEvent.Trigger();
        }
        finish.Trigger();
        clearActivityData();
        d.Save();
        updateStatus();
        return coins;
    }

    // ---- queries ----

    public bool checkUnlock() => playerData.Level >= GameConfig.SkyRaceActivity.UnlockLevel && GameConfig.SkyRaceActivity.IsActive;

    public bool checkAppear() => playerData.Level >= GameConfig.SkyRaceActivity.AppearLevel || checkUnlock();

    public bool CheckPlayedSkyRace() => playerData.Level >= GameConfig.SkyRaceActivity.UnlockLevel && activity.status == GActivityStatus.Go;

    public bool checkLevelClearActive() => GameConfig.SkyRaceActivity.IsActive && GameUtils.PlayType == LevelKind.Regular;

    public bool IsStatusGoReady() => checkUnlock() && activity.status is GActivityStatus.Go or GActivityStatus.Ready;

    public bool IsAppearStatusShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool IsStatusShow() => checkUnlock() && IsAppearStatusShow();

    public bool IsNeedToShowStart()
    {
        bool unlocked = checkUnlock(), goReady = IsStatusGoReady();
        Log.Info("<color=green>SkyRaceLogic-->IsNeedToShowStart</color> " + unlocked + " " + goReady + " " + rankData.needPopStart);
        return unlocked && goReady && rankData.needPopStart;
    }

    public bool IsNeedToShow() =>
        GameUtils.PlayType != LevelKind.DC && checkUnlock() && activity.status == GActivityStatus.Result && needPopResult;

    public void ShowStart()
    {
        if (activity.status == GActivityStatus.Ready) UIHelp.Open(UIName.SkyRaceStartUI);
    }

    public void Show()
    {
        if (activity.status == GActivityStatus.Result) UIHelp.Open(UIName.SkyRaceUI);
    }

    public int getDurationLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.ToEven);

    public int getActivityLeftTime() => getDurationLeftTime();

    public SkyRaceItemData? SelfItem() => RaceRows.Own(rankData.rankList, playerData.Id);

    public void SetMyRankItemDataGoldenFrame() => RaceRows.SetOwnGoldenFrame(rankData.rankList, playerData.Id);

    public void ResetGoldenFrame() => RaceRows.ResetGoldenFrames(rankData.rankList, playerData?.Id ?? "");

    public void refreshSelfNickNameAndAvatarIndex()
    {
        RaceRows.RefreshOwnProfile(rankData.rankList, playerData.Id);
        rankData.Save();
    }

    public void clearActivityData()
    {
        lastScoreDic.Clear();
        rankData.clearData();
    }

    public void initActivityTimes()
    {
        lastScoreDic.Clear();
        rankData.initSetActivityTimes();
    }

    private static async Task Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SkyRaceLogic-->" + what + "</color> failed", e);
        }
    }
}
