using Tilevale.Ads;
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Live.Periods;
using Tilevale.Live.Ranking;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>
/// The head-to-head event: server periods with their own status machine, the server exchange (periods, join,
/// score, group ranking), the rules of play (entry fee, free entry, PK level order, victory score, streak levels,
/// keeping a streak, rank reward) and the hand-over of a match cut off by the application going away.
/// </summary>
public partial class PKActivityLogic : WindowedEvent
{
    public GActivity activity = new(GActivityType.PKActivity, GActivityStatus.None);
    public List<PKRankRewardElement> rewardsElements = new();
    public bool PopStart;

    public const string NetworkPrompt = "Oh no! There was a problem with the network. Please try again.";

    private static PKActivityData Data => Records.Get<PKActivityData>();
    private static PlayerData Player => Records.Get<PlayerData>();
    private static DateTime Now => DateTimeUtil.Now;

    public void Init() => InitData();

    public void InitData()
    {
        PKLevelReader.initLevels();
        InitActivity();
        InitRank();
        CanUseFreeEntryChance();
        CheckHasQuit();
    }

    public void RegisterEvents()
    {
    }

    public void InitActivity()
    {
        activity = new GActivity(GActivityType.PKActivity, GActivityStatus.None) { timeOverAction = updateStatus };
    }

    public PKActivityData GetActivityData() => Data;

    public void LogMsg(string msg) => Log.Info($"<color=green>[PKActivityLogic] {msg}</color>");
    public void ErrMsg(string msg) => Log.Error("<color=green>[PKActivityLogic] " + msg + "</color>");

    // ---- status ----

    public bool isGo() => activity.status == GActivityStatus.Go;
    public bool isReady() => activity.status == GActivityStatus.Ready;
    public bool isResult() => activity.status == GActivityStatus.Result;
    public bool IsStatusGoReady() => isGo() || isReady();
    public bool IsStatusShow() => isGo() || isReady() || isResult();
    public bool isUnlock(int level) => (level == -1 ? Player.Level : level) >= PK.AppearLevel;
    public bool isActive(int level) => isUnlock(level) && (isGo() || isResult());
    public int getActivityLeftTime() => getDurationLeftTime();
    public int getDurationLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.ToEven);
    public void AddActivityChangeListener(Action action) => activity.addListener(action);
    public void RemoveActivityChangeListener(Action action) => activity.delListener(action);

    protected override GActivity StatusRecord => activity;

    /// <summary>The event's periods on the period machine the windowed events share. Its status machine and its
    /// hand-over are its own (a closed event waits in NotReady, the next period is taken only while it runs).</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(PKActivityLogic),
        Route = PeriodMachine.Both(net => net.getBothPKActivitiesInfo()),
        Record = PeriodRecord.Of(
            () => [new(Data.BeginTime, Data.EndTime, Data.Times), new(Data.NextBeginTime, Data.NextEndTime, Data.NextTimes)],
            StorePeriods, () => Data.ToNextRankData()),
        Appears = () => isUnlock(-1),
        IsOpen = () => PK.IsOpen,
        // Closed, a running period still plays on and an over one waits where it is: the rules below say how.
        ClosesItself = true,
        // A result to collect is shown from the saved periods.
        AlsoServes = updateStatusResult,
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.PKActivity),
    };

    /// <summary>A closed event keeps the periods it has.</summary>
    private static void StorePeriods(ActivityInfo[] w)
    {
        if (!PK.IsOpen) return;
        var d = Data;
        (d.BeginTime, d.EndTime, d.Times) = Period.Of(w[0]);
        (d.NextBeginTime, d.NextEndTime, d.NextTimes) = Period.Of(w[1]);
        d.Save();
    }

    public bool updateStatusResult()
    {
        var d = Data;
        return Now >= d.EndTime && d.HasJoinedRank && !d.gotReward;
    }

    public override void initStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var d = Data;
        var now = Now;
        if (updateStatusResult()) Move(GActivityStatus.Result, -1);
        else if (d.BeginTime <= now && now <= d.EndTime) Move(GActivityStatus.Go, (float)(d.EndTime - now).TotalSeconds);
        else if (now < d.BeginTime) Move(GActivityStatus.NotReady, (float)(d.BeginTime - now).TotalSeconds);
        else Move(GActivityStatus.Over, -1);
    }

    public override void updateStatus()
    {
        var status = activity.status;
        if (status == GActivityStatus.None)
        {
            initStatus();
            return;
        }
        var d = Data;
        var now = Now;
        bool open = PK.IsOpen;
        bool inside = d.BeginTime <= now && now <= d.EndTime;
        float left = activity.leftTime;
        float toEnd = (float)(d.EndTime - now).TotalSeconds;
        switch (status)
        {
            case GActivityStatus.NotReady:
                if (inside && open) Move(GActivityStatus.Go, toEnd);
                else if (now > d.EndTime && open) Move(GActivityStatus.Over, -1);
                else Move(GActivityStatus.NotReady, left);
                break;
            case GActivityStatus.Go:
                if (updateStatusResult()) Move(GActivityStatus.Result, -1);
                else if (now > d.EndTime) Move(GActivityStatus.Over, -1);
                else Move(GActivityStatus.Go, left);
                break;
            case GActivityStatus.Result:
                if (!d.gotReward) Move(GActivityStatus.Result, left);
                else if (inside && open) Move(GActivityStatus.Go, toEnd);
                else Move(GActivityStatus.Over, -1);
                break;
            case GActivityStatus.Over:
                if (updateStatusResult()) Move(GActivityStatus.Result, -1);
                else if (inside)
                {
                    toNext = true;
                    if (open) Move(GActivityStatus.Go, toEnd);
                    else Move(GActivityStatus.Over, left);
                }
                else if (now < d.BeginTime)
                {
                    toNext = true;
                    Move(GActivityStatus.NotReady, (float)(d.BeginTime - now).TotalSeconds);
                }
                else Move(GActivityStatus.Over, left);
                break;
            default:
                Move(status, left);
                break;
        }
    }

    private void Move(GActivityStatus to, float duration)
    {
        LogMsg("updateStatus " + activity.status + " -> " + to + " result " + updateStatusResult() + " toNext " + toNext);
        Periods.Settle(to, duration, handOver: false);
        if (to == GActivityStatus.Over) _ = nextActivityTime();
    }

    public async Task nextActivityTime()
    {
        if (!toNext) return;
        toNext = false;
        PopStart = false;
        try
        {
            var d = Data;
            var now = Now;
            bool open = PK.IsOpen;
            d.resetData();
            if (d.NextBeginTime <= now && now <= d.NextEndTime)
            {
                if (open) d.ToNextRankData();
                else activity.status = GActivityStatus.NotReady;
                updateStatus();
                return;
            }
            if (open)
            {
                await Waits.Seconds(1);
                await Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.PKActivity);
            }
            else activity.status = GActivityStatus.NotReady;
            updateStatus();
        }
        catch (Exception e)
        {
            ErrMsg("nextActivityTime " + e.Message);
        }
    }

    // ---- server: join, score, ranking ----

    /// <summary>Joins the running period through the first accepted score report; every match after it reports to the race.</summary>
    public async Task<bool> C2SActivityJoin()
    {
        if (!isGo()) return false;
        if (await Ranking.Join(period => C2SActivityUpdateScore(period.Times), once: false, () => Data.HasJoinedRank = true) != JoinOutcome.Joined)
            return false;
        updateStatus();
        new PKJoinRankTrackEvent().Trigger();
        return true;
    }

    private GroupRanking<RankItemData>? _ranking;

    /// <summary>The event's group ranking: rows with made-up names and avatars (no frames), the server's ranks.</summary>
    private GroupRanking<RankItemData> Ranking => _ranking ??= new(nameof(PKActivityLogic), () => Data, () => Player.Id,
        new RowFill<RankItemData> { Stranger = RankRows.PlainStranger, Own = RankRows.TakeProfile });

    /// <summary>A score report has not come back yet.</summary>
    public bool ReportsBusy => Ranking.Reports.Busy;

    /// <summary>Reports the total to period <paramref name="times"/>; one report in flight, the total of the moment
    /// sent behind it.</summary>
    public Task<bool> C2SActivityUpdateScore(int times) => Ranking.Reports.Send(IsStatusGoReady, () => PrepareScore(times), r => r.counted);

    private ScoreReport<UpdateLeagueScoreResult> PrepareScore(int times)
    {
        int sent = Data.Score, level = Player.Level;
        string id = Player.Id;
        LogMsg(string.Format(CultureInfo.InvariantCulture, "C2SRankUpdateScore {0}", sent));
        return new(sent, net => net.UpdatePKScore(id, times, sent, level), reply => TakeReply(reply, sent));
    }

    private bool TakeReply(UpdateLeagueScoreResult? reply, int sent)
    {
        if (reply?.myRank == null) return false;
        var d = Data;
        int before = d.Rank;
        d.Rank = reply.myRank.rank;
        // A score changed by a match since this report went out stands: the report queued behind it sends it.
        if (d.Score == sent) d.Score = reply.myRank.score;
        d.FinishLevel++;
        if (before <= 0) d.group = reply.groupInfo;
        d.Save();
        return true;
    }

    /// <summary>Fetches the group ranking into the saved list and reconciles the own score with the server's.</summary>
    public async Task C2SGetRank()
    {
        if (!isUnlock(-1)) return;
        var d = Data;
        var call = await ServerCall.Run("PKActivityLogic-->C2SGetRank", net => net.GetPKGroupRankInfo(Player.Id, d.RaceTimes), emptyIsAnswer: true);
        if (!call.TryGet(out var reply)) return;
        GetRankList(reply);
        var mine = GetMyRankItemData();
        if (mine?.RankInfo == null)
        {
            d.Save();
            return;
        }
        if (mine.RankInfo.score != d.Score)
        {
            if (IsStatusGoReady())
            {
                if (await C2SActivityUpdateScore(d.HasJoinedRank ? d.RaceTimes : d.Times))
                {
                    await C2SGetRank();
                    return;
                }
            }
            else
            {
                d.Score = mine.RankInfo.score;
                d.LastScore = d.Score;
                d.Rank = mine.RankInfo.rank;
                d.LastRank = d.Rank;
            }
        }
        d.Rank = mine.PlayerRank;
        d.Save();
    }

    public void GetRankList(GroupPlayerRankInfo[]? rankInfoArray) =>
        LogMsg(string.Format(CultureInfo.InvariantCulture, "GetRankList {0}", Ranking.Take(rankInfoArray)));

    /// <summary>Merges the received rows into the saved list: robots keep their names while they stay; no golden frames.</summary>
    public void FormatToRankItemDataList(List<GroupPlayerRankInfo> list) => Ranking.Merge(list);

    public RankItemData? GetMyRankItemData() => Ranking.Own();

    public void UpdateLastRank()
    {
        Data.LastScore = Data.Score;
        Data.LastRank = Data.Rank;
        Data.Save();
    }

    public void RefreshSelfNickNameAndAvatarIndex() => Ranking.RefreshOwn(RankRows.TakeProfile);

    // ---- screens ----

    public bool IsNeedToShow() => Util.IsInternetReachable() && isGo() && IsUnlockEntry(-1) && !PopStart;

    public void Show()
    {
        PopStart = true;
        if (isGo()) ShowActivityUI(null);
    }

    public void ShowActivityUI(Action? openAction)
    {
        if (!isGo()) return;
        if (Util.IsInternetReachable())
        {
            if (UIManager.Instance?.GetTopUIName() == UIName.PKActivityUI) return;
            openAction?.Invoke();
            UIHelp.Open(UIName.PKActivityUI);
        }
        else
        {
            openAction?.Invoke();
            ShowNetworkPrompt();
        }
    }

    public static void ShowNetworkPrompt() => UIHelp.Prompt(NetworkPrompt, "NOTICE");

    public bool IsNeedResultToShow() => isResult() && !Data.gotReward && Data.HasJoinedRank;

    public void ShowResult()
    {
        if (isResult()) ShowRankUI(null, null);
    }

    public void ShowRankUI(PKRankUIOpenParams? openParams, Action? openAction)
    {
        if (Util.IsInternetReachable())
        {
            if (openParams != null) UIHelp.Open(openParams);
            else UIHelp.Open(UIName.PKRankUI);
            openAction?.Invoke();
        }
        else
        {
            openAction?.Invoke();
            ShowNetworkPrompt();
        }
    }

    public Task<bool> ShowInterstitial() => Logics.Get<AdLogic>().ShowInterstitial(InterstitialAdFrom.PKLevelFinish);

    // ---- a match cut off by the application going away ----

    public void ApplicationInterrupt()
    {
        Data.HasQuit = true;
        Data.Save();
    }

    public void ApplicationResume()
    {
        if (!Data.HasQuit) return;
        Data.HasQuit = false;
        Data.Save();
    }

    public void CheckHasQuit()
    {
        if (!Data.HasQuit) return;
        UpdateGameScore(false, null);
        ApplicationResume();
    }
}

/// <summary>The record of one finished match and the open parameters of the PK ranking window.</summary>
public class PKRankUIOpenParams : UIOpenEventParams
{
    public int oldScore, newScore, oldStreakLevel, newStreakLevel;

    public PKRankUIOpenParams() : base(UIName.PKRankUI)
    {
    }
}
