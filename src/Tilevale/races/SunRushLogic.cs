using System.Globalization;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Live.Rooms;
using Tilevale.UI;

namespace Tilevale.Races;

/// <summary>
/// The sun rush: golden tiles taken in won levels score in a room of five on the game server; joining grants
/// an hour of unlimited lives; first place of the room is paid. One race per window: after collecting, the
/// event waits in Finish until the window ends. While the sky race is the current room race the sun rush
/// waits in Pause. Main thread only.
/// </summary>
public class SunRushLogic : RoomRace<SunRushData, SunRushItemData>
{
    /// <summary>The sun-rush score collected in the running level (golden tiles times the score multiplier).</summary>
    public int gameScore;
    /// <summary>What the last won level added; read and cleared by the level-clear panel.</summary>
    public int gameScoreFromLevel;
    public bool toNext = true;
    public bool hasCurrentInfo = true;

    public SunRushLogic() : base(nameof(SunRushLogic), GActivityType.SunRush, RaceFaces.Instance)
    {
    }

    private static DateTime Now => DateTimeUtil.Now;

    protected override int UnlockLevel => GameConfig.SunRushActivity.UnlockLevel;
    protected override bool IsActive => GameConfig.SunRushActivity.IsActive;

    // A list that comes back after the race was collected belongs to nothing any more.
    protected override bool MergesListsAfterClaim => false;

    protected override void Load()
    {
        rankData = DataMng.Instance.OtherData.sunRushData;
        playerData = DataMng.Instance.PlayerData;
        LogicMng.Instance.GActivityManagerLogic.activeChecks[GActivityType.SunRush] = IsRunningNow;
    }

    protected override void TimeOver() => updateStatus();

    /// <summary>True while the sun rush runs for the player (golden tiles go into levels).</summary>
    public bool IsActivityGo() => activity.status == GActivityStatus.Go;

    // ---- level hooks ----

    /// <summary>A level starts: nothing collected yet.</summary>
    public void initGame()
    {
        gameScore = 0;
        gameScoreFromLevel = 0;
    }

    /// <summary>Adds <paramref name="count"/> golden tiles times the session's multiplier; returns what was added.</summary>
    public int gameGetScore(int count)
    {
        int added = count * Math.Max(1, GameCtrl.Instance.activityScoreMulti);
        gameScore += added;
        return added;
    }

    public void clearScoreFromLevel() => gameScoreFromLevel = 0;

    /// <summary>A won regular level banks its points and sends the total.</summary>
    public void UpdateGameScoreAdd()
    {
        if (!CheckPlayedSunRush()) return;
        gameScoreFromLevel = gameScore;
        gameScore = 0;
        BankPoints(gameScoreFromLevel);
    }

    // ---- windows and status ----

    public async Task<bool> GetActivityInfo()
    {
        EnsureInit();
        if (!checkUnlock()) return false;
        hasCurrentInfo = false;
        if (checkBothInfo())
        {
            initActivityInfo(null);
            hasCurrentInfo = true;
            return true;
        }
        if (!await C2SGetActivityInfo()) return false;
        hasCurrentInfo = true;
        return true;
    }

    public bool checkBothInfo()
    {
        if (!GameConfig.IsSkyAndSunOpen) return true;
        var d = rankData;
        var now = Now;
        Log.Info("<color=green>SunRushLogic-->checkBothInfo</color> " + now + " " + d.startTime + " " + d.endTime);
        Log.Info("<color=green>SunRushLogic-->checkBothInfo</color> " + d.nStartTime + " " + d.nRoundStartTime);
        return d.startTime <= now && now <= d.endTime && d.startTime != d.nStartTime && d.startTime != d.nRoundStartTime;
    }

    public async Task<bool> C2SGetActivityInfo()
    {
        try
        {
            var reply = await GameNetwork.Instance.GetMoreSunRushInfo(playerData.Id);
            if (reply == null) return false;
            initActivityInfo(reply);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Turn numbers of three windows by their period numbers.</summary>
    public static (int, int, int) TurnNumbers(int t0, int t1, int t2) =>
        t0 < t1 ? (3, 1, 2) : t1 < t2 ? (2, 3, 1) : (1, 2, 3);

    public void initActivityInfo(ActivityInfo[]? infoArray)
    {
        var d = rankData;
        if (infoArray != null && infoArray.Length >= 3 && infoArray[0] != null && infoArray[1] != null && infoArray[2] != null)
        {
            var (w0, w1, w2) = (infoArray[0], infoArray[1], infoArray[2]);
            d.nextTimes = w0.times;
            d.startTime = DateTimeUtil.GetLocalDateTime(w0.beginTime);
            d.endTime = DateTimeUtil.GetLocalDateTime(w0.endTime);
            d.nextTimes2 = w1.times;
            d.nStartTime = DateTimeUtil.GetLocalDateTime(w1.beginTime);
            d.nEndTime = DateTimeUtil.GetLocalDateTime(w1.endTime);
            d.nextRoundTimes = w2.times;
            d.nRoundStartTime = DateTimeUtil.GetLocalDateTime(w2.beginTime);
            d.nRoundEndTime = DateTimeUtil.GetLocalDateTime(w2.endTime);
            (d.nextTurns1, d.nextTurns2, d.nextTurns3) = TurnNumbers(w0.times, w1.times, w2.times);
            Log.Info("<color=green>SunRushLogic-->initActivityInfo network</color>");
            d.Save();
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>SunRushLogic-->initActivityInfo</color> {0} {1} {2}", d.nextTimes, d.startTime, d.endTime));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>SunRushLogic-->initActivityInfo</color> {0} {1} {2}", d.nextTimes2, d.nStartTime, d.nEndTime));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>SunRushLogic-->initActivityInfo</color> {0} {1} {2}", d.nextRoundTimes, d.nRoundStartTime, d.nRoundEndTime));
        initActivityStatus();
    }

    public void initActivityStatus()
    {
        if (activity.status == GActivityStatus.None) initStatus();
        else updateStatus();
    }

    private static float Seconds(DateTime to, DateTime from) => (float)(to - from).TotalSeconds;

    public void initStatus() => _ = Observe(initStatusAsync(), "initStatus");

    public async Task initStatusAsync()
    {
        if (activity.status != GActivityStatus.None) return;
        var d = rankData;
        var now = Now;
        Log.Info("<color=green>SunRushLogic-->updateStatus</color> " + now + " " + d.startTime + " " + d.endTime);
        Log.Info("<color=green>SunRushLogic-->updateStatus</color> " + d.raceStartTime + " " + d.raceEndTime);
        GActivityStatus s;
        float seconds;
        bool inWindow = d.startTime <= now && now <= d.endTime;
        if (!d.gotReward && now > d.raceEndTime) { s = GActivityStatus.Result; seconds = -1; }
        else if (!d.gotReward && d.raceStartTime <= now && now < d.raceEndTime) { s = GActivityStatus.Go; seconds = Seconds(d.raceEndTime, now); }
        else if (inWindow && d.raceStartTime < d.startTime) { s = GActivityStatus.Ready; seconds = Seconds(d.endTime, now); d.initSetActivityTimes(); }
        else if (inWindow) { s = GActivityStatus.Finish; seconds = Seconds(d.endTime, now); }
        else if (now < d.startTime) { s = GActivityStatus.NotReady; seconds = Seconds(d.startTime, now); }
        else { s = GActivityStatus.Over; seconds = -1; toNext = true; }
        if (SkyRaceSunRushHelper.CheckActivityClosed(s)) { s = GActivityStatus.Over; seconds = -1; toNext = false; }
        Log.Info("<color=green>SunRushLogic-->initStatus</color> " + s);
        await SkyRaceSunRushHelper.setTaskCurrentActivityType();
        if (s is not (GActivityStatus.Result or GActivityStatus.Over) && SkyRaceSunRushHelper.activityType == GActivityType.SkyRace)
        {
            s = GActivityStatus.Pause;
            seconds = -1;
        }
        activity.updateStatus(s, seconds);
    }

    public void updateStatus()
    {
        try
        {
            UpdateStatusNow();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SunRushLogic-->updateStatus</color> failed", e);
        }
    }

    private void UpdateStatusNow()
    {
        var current = activity.status;
        Log.Info("<color=green>SunRushLogic-->updateStatus</color> " + current);
        var d = rankData;
        var now = Now;
        float seconds = activity.leftTime;
        var s = current;
        switch (current)
        {
            case GActivityStatus.None:
                initStatus();
                return;
            case GActivityStatus.NotReady:
                if (d.startTime <= now && now <= d.endTime) { s = GActivityStatus.Ready; seconds = Seconds(d.endTime, now); d.initSetActivityTimes(); }
                else if (now > d.endTime) { s = GActivityStatus.Over; seconds = -1; }
                break;
            case GActivityStatus.Ready:
                if (d.raceStartTime <= now && now <= d.raceEndTime) { s = GActivityStatus.Go; seconds = Seconds(d.raceEndTime, now); }
                else if (now > d.endTime) { s = GActivityStatus.Over; seconds = -1; }
                break;
            case GActivityStatus.Go:
                if (now > d.raceEndTime) { s = GActivityStatus.Result; seconds = -1; }
                break;
            case GActivityStatus.Result:
                if (!d.gotReward) break;
                SkyRaceSunRushHelper.tryActivePaused();
                if (d.raceStartTime >= d.startTime && now < d.endTime) { s = GActivityStatus.Finish; seconds = Seconds(d.endTime, now); }
                else if (d.startTime <= now && now < d.endTime) { s = GActivityStatus.Ready; seconds = Seconds(d.endTime, now); }
                else { s = GActivityStatus.Over; seconds = -1; }
                break;
            case GActivityStatus.Finish:
                if (now >= d.endTime) { s = GActivityStatus.Over; seconds = -1; }
                break;
            case GActivityStatus.Over:
                if (!d.gotReward) { s = GActivityStatus.Result; seconds = -1; }
                else if (d.raceStartTime < d.startTime && d.startTime <= now && now <= d.endTime)
                {
                    s = GActivityStatus.Ready; seconds = Seconds(d.endTime, now); d.initSetActivityTimes(); toNext = true;
                }
                else if (now < d.startTime) { s = GActivityStatus.NotReady; seconds = Seconds(d.startTime, now); toNext = true; }
                else return;
                break;
            case GActivityStatus.Pause:
                if (SkyRaceSunRushHelper.activityType == GActivityType.SkyRace) break;
                activity.status = GActivityStatus.None;
                initStatus();
                if (activity.status == GActivityStatus.Over) _ = nextActivityTime();
                return;
        }
        Log.Info("<color=green>SunRushLogic-->updateStatus cStatus</color> " + current + " " + s);
        if (SkyRaceSunRushHelper.CheckActivityClosed(s)) { s = GActivityStatus.Over; seconds = -1; toNext = false; }
        else if (s is not (GActivityStatus.Result or GActivityStatus.Over) && SkyRaceSunRushHelper.activityType == GActivityType.SkyRace)
        {
            s = GActivityStatus.Pause;
            seconds = -1;
        }
        activity.updateStatus(s, seconds);
        Log.Info("<color=green>SunRushLogic-->updateStatus cStatus</color> " + activity.status + " " + seconds);
        if (s == GActivityStatus.Over) _ = nextActivityTime();
    }

    public async Task nextActivityTime()
    {
        try
        {
            if (!toNext) return;
            toNext = false;
            hasCurrentInfo = false;
            if (Now < rankData.nRoundEndTime && rankData.nextRoundTimes >= 1) rankData.toNextRankData();
            else await LogicMng.Instance.GActivityManagerLogic.initActivityInfo(GActivityType.SunRush);
            hasCurrentInfo = true;
            await SkyRaceSunRushHelper.setTaskCurrentActivityType();
            updateStatus();
            SkyRaceSunRushHelper.tryActivePaused();
        }
        catch (Exception e)
        {
            hasCurrentInfo = true;
            Log.Error("<color=red>SunRushLogic-->nextActivityTime</color> failed", e);
        }
    }

    // ---- the room ----

    /// <summary>The player joined a race in the current window (one join per window).</summary>
    public bool HasJoinedThisWindow() =>
        rankData.raceStartTime >= rankData.startTime && rankData.raceStartTime <= rankData.endTime && rankData.startTime != DateTime.MinValue;

    protected override async Task<RoomWindow?> SendJoin(GameNetwork net) =>
        await net.JoinRoom(playerData.Id, playerData.Level) is { joined: true } join ? new RoomWindow(join.beginTime, join.endTime) : null;

    /// <summary>A successful join grants the start reward, once per window whatever the taps.</summary>
    protected override void OnJoined(DateTime begin, DateTime end)
    {
        bool firstJoin = !HasJoinedThisWindow();
        // The joined window and its start reward are saved as one.
        using var grant = SaveBatch.Begin();
        rankData.initScoreDuration(begin, end);
        if (firstJoin) playerData.addReward(GameConfig.SunRushActivity.StartReward);
        updateStatus();
    }

    protected override async Task<PlayerScoreRank?> SendScore(GameNetwork net, int score) =>
        await net.UpdateRoomScore(playerData.Id, score) is { } rows ? new PlayerScoreRank { playerScores = rows } : null;

    protected override Task<PlayerScore[]?> FetchRows(GameNetwork net) => net.GetRoomScore(playerData.Id);

    // ---- rewards ----

    public RewardBoxData GetRewardBoxDataByRank(int playerRank) => playerRank == 1
        ? new RewardBoxData { type = BoxType.box1, rewardList = new List<RewardData>(GameConfig.SunRushActivity.WinRewardList) }
        : new RewardBoxData { type = BoxType.none };

    /// <summary>Collects the finished race; pays place 1 only in Result and only once (the collection is saved
    /// before anything is granted).</summary>
    public (int coins, bool cardPack) AddMyRankRewardData()
    {
        if (!ClaimDue(rankData.gotReward)) return (0, false);
        var d = rankData;
        var finish = FinishEvent("SUN RUSH");
        bool winner = d.rank == 1;
        // The collection and the goods are saved as one.
        using var grant = SaveBatch.Begin();
        d.gotReward = true;
        d.Save();
        int coins = 0;
        bool cardPack = false;
        if (winner)
        {
            var rewards = GameConfig.SunRushActivity.WinRewardList;
            var rewardEvent = new SunRushRankRewardTrackEvent();
            coins = RacePay.Grant(playerData, rewards, finish, rewardEvent);
            cardPack = rewards.Any(r => r.type != InventoryItemType.Cash && InventoryHelper.IsCardPack((int)r.type));
            rewardEvent.Trigger();
        }
        finish.Trigger();
        d.clearData();
        updateStatus();
        return (coins, cardPack);
    }

    // ---- queries ----

    public bool checkActive() => playerData.Level > GameConfig.SunRushActivity.UnlockLevel - 1;

    public bool CheckPlayedSunRush() => IsPlaying();

    public bool checkLevelClearActive() =>
        GameConfig.SunRushActivity.IsActive && GameUtils.PlayType == LevelKind.Regular && !rankData.needPopStart;

    public bool IsStatusShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool IsNeedToShow() => GameUtils.PlayType != LevelKind.DC && activity.status == GActivityStatus.Ready && rankData.needPopStart;

    public bool IsNeedResultToShow()
    {
        var d = rankData;
        Log.Info("<color=green>SunRushLogic-->IsNeedResultToShow</color> " + activity.status + " " + d.needPopResult + " " + d.gotReward);
        return GameUtils.PlayType != LevelKind.DC && activity.status == GActivityStatus.Result && d.needPopResult && !d.gotReward;
    }

    public void Show()
    {
        if (activity.status == GActivityStatus.Ready) UIHelp.Open(UIName.SunRushStartUI);
    }

    public void ShowResult()
    {
        if (activity.status == GActivityStatus.Result) UIHelp.Open(UIName.SunRushUI);
    }
}
