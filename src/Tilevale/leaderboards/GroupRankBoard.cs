using Tilevale.Live.Ranking;

namespace Tilevale.Leaderboards;

/// <summary>What tells one leaderboard from the other: its name in the log, its choice and status kind, its entry
/// window and ranking screen, and its routes for the periods and the group's rows.</summary>
public sealed record BoardSetup(
    string LogName,
    RankType Type,
    GActivityType Kind,
    string WindowUI,
    string RankUI,
    Func<GameNetwork, Task<BothActivitiesInfo?>> Periods,
    Func<GameNetwork, string, int, Task<GroupPlayerRankInfo[]?>> Rows);

/// <summary>
/// A group leaderboard on its own saved record (the league's or the tournament's): both records carry the same
/// members (see <see cref="GroupRecord"/>), so the record's part of the board, the entry window, the scoring of a
/// won level, the join through its first report and the claim are written once here. The board keeps its rules:
/// the points of a win, the meaning of a report's reply, the reward table and what a claim moves on.
/// </summary>
public abstract class GroupRankLogic<TRecord> : GroupRankLogic where TRecord : Storage
{
    public TRecord rankData = null!;

    private readonly BoardSetup _setup;

    protected GroupRankLogic(BoardSetup setup) => _setup = setup;

    private GroupRecord Saved => GroupRecord.Of(rankData);

    public void Init() => InitData();

    public void RegisterEvents()
    {
    }

    public abstract void InitData();

    /// <summary>Binds the board to its record and the player, with a fresh status of its kind.</summary>
    protected void Bind(TRecord record)
    {
        isRankInited = false;
        rankData = record;
        playerData = Records.Get<PlayerData>();
        activity = new GActivity(Kind, GActivityStatus.None) { timeOverAction = updateStatus };
    }

    public TRecord GetCurrentRankData() => rankData;

    // ---- the record ----

    protected override string LogName => _setup.LogName;
    protected override RankType OwnType => _setup.Type;
    protected override GActivityType Kind => _setup.Kind;
    protected override Task<BothActivitiesInfo?> RequestPeriods(GameNetwork net) => _setup.Periods(net);
    protected override Task<GroupPlayerRankInfo[]?> RequestRankRows(GameNetwork net) => _setup.Rows(net, playerData.Id, Saved.RaceTimes);
    public override bool IsReady => rankData != null;
    protected override Storage Record => rankData;
    protected override bool GotReward => Saved.GotReward;
    protected override DateTime BeginTime => Saved.BeginTime;
    protected override DateTime EndTime => Saved.EndTime;
    protected override DateTime RaceBeginTime => Saved.RaceBeginTime;
    protected override DateTime RaceEndTime => Saved.RaceEndTime;
    protected override DateTime NextBeginTime => Saved.NextBeginTime;
    protected override DateTime NextEndTime => Saved.NextEndTime;
    protected override int NextTimes => Saved.NextTimes;
    public override int SavedRank { get => Saved.Rank; set => Saved.Rank = value; }
    public override int SavedLastRank { get => Saved.LastRank; set => Saved.LastRank = value; }
    public override bool SavedIsResult { get => Saved.IsResult; set => Saved.IsResult = value; }
    public override List<RankItemData> SavedRankList => Saved.Rows<RankItemData>();
    public override void SaveRecord() => rankData.Save();
    protected override int SavedScore => Saved.Score;
    protected override void ToNextRankData() => Saved.ToNextPeriod();

    protected override void StorePeriods(ActivityInfo current, ActivityInfo next)
    {
        var saved = Saved;
        saved.Times = current.times;
        saved.BeginTime = DateTimeUtil.GetLocalDateTime(current.beginTime);
        saved.EndTime = DateTimeUtil.GetLocalDateTime(current.endTime);
        saved.NextTimes = next.times;
        saved.NextBeginTime = DateTimeUtil.GetLocalDateTime(next.beginTime);
        saved.NextEndTime = DateTimeUtil.GetLocalDateTime(next.endTime);
        rankData.Save();
    }

    /// <summary>Clears the record's race, score, rank and rows (a new period, or after the claim).</summary>
    protected abstract void ResetRecord();

    // ---- screens ----

    private string WindowUI => _setup.WindowUI;
    private string RankUI => _setup.RankUI;

    public void Show()
    {
        var saved = Saved;
        if (playerData.Level > 14) saved.IsFirstStart = false;
        saved.PopStartTime = saved.BeginTime;
        rankData.Save();
        UIHelp.Open(WindowUI);
    }

    public void openRankUI(Action? onClose) => UIHelp.Open(new UIOpenEventParams(RankUI) { data = onClose });

    public void ShowResult() => UIHelp.Open(RankUI);

    public string GetUIName() => WindowUI;

    public string GetResultUIName() => RankUI;

    public bool IsNeedToShow() => Saved.IsFirstStart && !Saved.PeriodEnded && playerData.Level >= 15 && IsStatusGoReady();

    public bool IsNeedToShowResult() => playerData.Level >= 15 && activity.status == GActivityStatus.Result;

    // ---- scoring ----

    /// <summary>The points of <paramref name="score"/> wins by the board's rule.</summary>
    protected abstract int PointsFor(int score);

    /// <summary>Runs once a win's points are added, before the record is saved.</summary>
    protected virtual void OnScored()
    {
    }

    /// <summary>More of the board's state for the log line of a win.</summary>
    protected virtual string ScoreNote => "";

    /// <summary>A won level that is not a daily challenge: adds its points and reports them (the first report of a
    /// period joins it).</summary>
    public void AddRankScore(int score)
    {
        if (!IsReady) return;
        int points = PointsFor(score);
        var saved = Saved;
        if (saved.IsFirstStart || !IsStatusGoReady()) return;
        oldRank = saved.Rank;
        saved.Score += points;
        OnScored();
        rankData.Save();
        Info("AddRankScore", "+" + points + " = " + saved.Score + ScoreNote);
        if (activity.status == GActivityStatus.Ready) Ranking.Reports.Observe(C2SActivityJoin(), "C2SActivityJoin");
        else if (activity.status == GActivityStatus.Go) Ranking.Reports.Observe(C2SActivityUpdateScore(), "C2SActivityUpdateScore");
    }

    /// <summary>The period a report goes out for: the race joined, else the current period.</summary>
    protected int ReportTimes => Saved.RaceTimes >= 1 ? Saved.RaceTimes : Saved.Times;

    /// <summary>A report's reply is taken: the first rank shown is the one reached, the own row is re-ranked with the
    /// saved score and the record is saved. True (the report counts).</summary>
    protected bool Placed()
    {
        var saved = Saved;
        if (saved.LastRank == 0) saved.LastRank = saved.Rank;
        RefreshLocalRankItemDataListWithMyScore();
        rankData.Save();
        return true;
    }

    // ---- joining ----

    /// <summary>Runs before the join's report goes out.</summary>
    protected virtual void BeforeJoin()
    {
    }

    /// <summary>Runs once the join has stored the race and moved the status on.</summary>
    protected virtual void OnJoined()
    {
    }

    /// <summary>Joins the current period with the first successful score report made while Ready.</summary>
    public async Task<bool> C2SActivityJoin()
    {
        if (activity.status != GActivityStatus.Ready) return false;
        BeforeJoin();
        var joined = await Ranking.Join(_ => C2SActivityUpdateScore(), once: true);
        if (joined == JoinOutcome.Failed) return false;
        if (joined == JoinOutcome.AlreadyJoined) return true;
        updateStatus();
        OnJoined();
        return true;
    }

    // ---- settlement ----

    /// <summary>Pays the reward of the own final rank and raises the board's finish events.</summary>
    public abstract void AddMyRankRewardData();

    /// <summary>Runs in the claim after the reward is paid, before the record is reset.</summary>
    protected virtual void OnClaimed()
    {
    }

    /// <summary>The claim of a finished race: pays once, only in the result state; then the board's move, the reset
    /// record and the status moved on. False (nothing paid) at any other moment.</summary>
    public override bool getRewardAndResetRank() => Ranking.Claim(
        activity.status == GActivityStatus.Result && !Saved.GotReward, "nothing to claim in " + activity.status, () =>
        {
            Saved.GotReward = true;
            rankData.Save();
            AddMyRankRewardData();
            OnClaimed();
            ResetRecord();
            rankData.Save();
            oldRank = 0;
            updateStatus();
        });
}
