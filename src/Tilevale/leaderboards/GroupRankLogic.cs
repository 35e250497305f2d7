using Tilevale.Live.Periods;
using Tilevale.Live.Ranking;

namespace Tilevale.Leaderboards;

/// <summary>
/// What the league and the tournament share: a weekly group leaderboard whose periods the game server announces.
/// The status machine runs over the saved periods (current, next, the joined race) with one countdown to the next
/// boundary; only the chosen leaderboard runs, the other waits in <see cref="GActivityStatus.Pause"/>. The rows, the
/// score reports and the claim are the group-ranking core's (<see cref="GroupRanking{TRow}"/>). Main thread only;
/// server calls resume there.
/// </summary>
public abstract class GroupRankLogic : WindowedEvent, IGoldenFrameRows
{
    public GActivity activity = new(GActivityType.Default, GActivityStatus.None);
    /// <summary>Set by the rank-list fetch; read and cleared by the ranking page.</summary>
    public bool isRankInited;
    /// <summary>The player's rank before the latest won level was reported.</summary>
    public int oldRank;
    public PlayerData playerData = null!;

    private GroupRanking<RankItemData>? _ranking;

    /// <summary>The board's group ranking, on the record the board has bound.</summary>
    protected GroupRanking<RankItemData> Ranking => _ranking ??= new(LogName, () => IsReady ? Record : null, () => playerData?.Id ?? "", RowFill());

    /// <summary>The board's saved record.</summary>
    protected abstract Storage Record { get; }

    /// <summary>How the board fills its rows.</summary>
    protected abstract RowFill<RankItemData> RowFill();

    public GActivityStatus CurrentStatus => activity.status;

    /// <summary>True once <c>Init</c> has bound the records.</summary>
    public abstract bool IsReady { get; }

    protected abstract RankType OwnType { get; }
    protected abstract string LogName { get; }

    // The saved record's period fields.
    protected abstract bool GotReward { get; }
    protected abstract DateTime BeginTime { get; }
    protected abstract DateTime EndTime { get; }
    protected abstract DateTime RaceBeginTime { get; }
    protected abstract DateTime RaceEndTime { get; }
    protected abstract DateTime NextEndTime { get; }
    protected abstract DateTime NextBeginTime { get; }
    protected abstract int NextTimes { get; }

    /// <summary>Stores the two periods of a server reply in the record and saves it.</summary>
    protected abstract void StorePeriods(ActivityInfo current, ActivityInfo next);
    protected abstract void ToNextRankData();
    /// <summary>A fresh period starts for the player.</summary>
    public abstract void initActivityTimes();
    protected abstract Task<BothActivitiesInfo?> RequestPeriods(GameNetwork net);
    protected abstract GActivityType Kind { get; }

    /// <summary>A join or report started by a won level has not come back yet.</summary>
    public bool ReportsBusy => Ranking.Reports.Busy;

    protected static DateTime Now => DateTimeUtil.Now;

    // ---- what the ranking pages use of either board ----

    /// <summary>The saved rank, the rank the page showed last, whether the final list is saved, the saved rows.</summary>
    public abstract int SavedRank { get; set; }
    public abstract int SavedLastRank { get; set; }
    public abstract bool SavedIsResult { get; set; }
    public abstract List<RankItemData> SavedRankList { get; }
    public abstract void SaveRecord();
    /// <summary>The player's saved score, which places the own row.</summary>
    protected abstract int SavedScore { get; }

    public abstract Task<bool> C2SActivityUpdateScore();
    public abstract RewardBoxData GetRewardBoxDataByRank(int playerRank);
    public abstract bool getRewardAndResetRank();

    // ---- the group's rows, kept the same way for either board ----

    /// <summary>Asks the server for the group's rows of the saved period.</summary>
    protected abstract Task<GroupPlayerRankInfo[]?> RequestRankRows(GameNetwork net);

    /// <summary>Merges the server's rows into the saved ones.</summary>
    public void FormatToRankItemDataList(List<GroupPlayerRankInfo> rankInfoList) => Ranking.Merge(rankInfoList);

    /// <summary>Whether the last <see cref="C2SGetRank"/> found no rows because its request failed (offline, no
    /// reply, a refusal), not because the server had none.</summary>
    public bool RankRequestFailed { get; private set; }

    /// <summary>Fetches the group ranking into the saved rows; false for no rows (an empty or missing list) and for
    /// a failed request (<see cref="RankRequestFailed"/>, logged by the call). Neither touches the stored rows or
    /// the period.</summary>
    public async Task<bool> C2SGetRank()
    {
        RankRequestFailed = false;
        if (playerData.Level <= 14) return false;
        if (activity.status != GActivityStatus.None) isRankInited = true;
        var call = await ServerCall.Run(LogName + "-->C2SGetRank", RequestRankRows, emptyIsAnswer: true);
        if (!call.Ok && call.Failure != CallFailure.Empty)
        {
            RankRequestFailed = true;
            return false;
        }
        var rows = call.Value;
        if (rows == null || rows.Length == 0)
        {
            Log.Warn("<color=yellow>" + LogName + "-->C2SGetRank</color> the server sent no rows; the stored ranking stays");
            return false;
        }
        GetRankList(rows);
        var mine = GetMyRankItemData();
        if (mine != null) SavedRank = mine.PlayerRank;
        if (activity.status == GActivityStatus.Result) SavedIsResult = true;
        SaveRecord();
        return true;
    }

    public void GetRankList(GroupPlayerRankInfo[]? rankInfoArray) => Ranking.Take(rankInfoArray);

    public void RefreshLocalRankItemDataListWithMyScore() => Ranking.RerankWithScore();

    public RankItemData? GetMyRankItemData() => Ranking.Own();

    public void SetMyRankItemDataGoldenFrame() => RankRows.SetOwnGoldenFrame(Ranking.Own());

    public void ResetGoldenFrame() => RankRows.ResetGoldenFrames(Ranking.Rows, playerData?.Id ?? "");

    public void refreshSelfNickNameAndAvatarIndex() => Ranking.RefreshOwn(RankRows.TakeProfile);

    protected void Info(string method, string text) => Log.Info($"<color=green>{LogName}-->{method}</color> {text}");

    // ---- unlock and predicates ----

    public bool checkAppear() => playerData.Level > GameConfig.RankActivity.AppearLevel - 1;

    public bool checkUnlock() => playerData.Level > GameConfig.RankActivity.UnlockLevel - 1;

    private bool Unlocked => playerData.Level >= GameConfig.RankActivity.UnlockLevel;

    public bool IsStatusGoReady() => Unlocked && activity.status is GActivityStatus.Go or GActivityStatus.Ready;

    public bool IsStatusGoResult() => Unlocked && activity.status is GActivityStatus.Go or GActivityStatus.Result;

    public bool IsStatusShow() => Unlocked && IsAppearStatusShow();

    public bool IsAppearStatusShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    // ---- periods ----

    protected override GActivity StatusRecord => activity;

    /// <summary>The board's periods on the period machine the windowed events share; only the chosen board runs,
    /// the other waits in Pause.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = LogName,
        Route = PeriodMachine.Both(RequestPeriods),
        // The record's current period number is the board's own business; the machine needs the next one's.
        Record = PeriodRecord.Of(() => [new(BeginTime, EndTime, -1), new(NextBeginTime, NextEndTime, NextTimes)],
            w => StorePeriods(w[0], w[1]), ToNextRankData),
        // The closed strategy stops the fetch; every other strategy lets it run.
        Appears = () => checkAppear() && GameConfig.RankActivity.Strategy != RankActivityStrategy.Close,
        IsOpen = () => GameConfig.RankActivity.IsOpen,
        BeforeFirstStatus = LetTheChoiceMove,
        FetchAgain = () => Logics.The<ILiveEventsManager>().initActivityInfo(Kind),
        // Every status of the board that is not chosen waits, a closed board is over even then.
        Slot = new EventSlot { HeldByOther = () => LeagueHelper.getRankActivityType() != OwnType, PauseBeforeClosing = true },
        // The board's race runs through its last instant; a collected board whose race ended inside the period
        // may join again, and any running period is entered from Over. Leaving a period lets the choice move.
        Join = new JoinRules
        {
            GotReward = () => GotReward,
            RaceStart = () => RaceBeginTime,
            RaceEnd = () => RaceEndTime,
            EnterWindow = initActivityTimes,
            JoinedIn = p => p.Start <= RaceBeginTime && RaceBeginTime <= p.End,
            JoinsAgain = p => RaceEndTime < p.End,
            GoesToRaceEnd = true,
            LeftWindow = LeagueHelper.loadRankActivityType,
            Collected = LeagueHelper.loadRankActivityType,
        },
    };

    /// <summary>Before the first decision: the chosen board with no race running and outside its period lets the
    /// choice be made again.</summary>
    private void LetTheChoiceMove()
    {
        if (LeagueHelper.getRankActivityType() != OwnType) return;
        var now = Now;
        bool raceIdle = GotReward || (now <= RaceEndTime && (now < RaceBeginTime || now > RaceEndTime));
        if (raceIdle && (now < BeginTime || now > EndTime)) LeagueHelper.loadRankActivityType();
    }

    /// <summary>The first decision after start-up (only from <see cref="GActivityStatus.None"/>).</summary>
    public override void initStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var (s, d) = Periods.FirstJoinStatus();
        Periods.Settle(s, d, handOver: false);
    }

    /// <summary>The status machine: moves on from the current status by the clock and the saved periods.</summary>
    public override void updateStatus()
    {
        if (Periods.StepJoin(activity.status, activity.leftTime) is { } next) Periods.Settle(next.Status, next.Seconds, handOver: true);
    }

    /// <summary>From <see cref="GActivityStatus.Over"/> to the next period: the stored one when it is still to
    /// come, else a fresh fetch. Runs detached; a failure ends it with a log line.</summary>
    public void nextActivityTime() => _ = Periods.Handover();
}
