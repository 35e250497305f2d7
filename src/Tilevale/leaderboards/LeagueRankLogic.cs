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
/// The league: a weekly group leaderboard in five tiers. The first won level of a period joins through its score
/// report; each counted win scores 1 times the streak multiplier (1, 2, 4, 6, 10); after the period the player
/// claims the reward of the final rank and moves one tier up or down. Main thread only.
/// </summary>
public class LeagueRankLogic : GroupRankLogic
{
    public LeagueRankData rankData = null!;
    public List<LeagueRankElement> rankElements = new();
    public List<LeagueRewardElement> rewardsElements = new();
    /// <summary>The streak the level in play started with; 0 when the level does not count for the league.</summary>
    public int gameStreak;

    public LeagueRankLogic()
    {
        toNext = true;
    }

    public void Init() => InitData();

    public void RegisterEvents()
    {
    }

    public void InitData()
    {
        oldRank = 0;
        isRankInited = false;
        gameStreak = 0;
        rankData = DataMng.Instance.LeagueRankData;
        playerData = DataMng.Instance.PlayerData;
        activity = new GActivity(GActivityType.LeagueRank, GActivityStatus.None) { timeOverAction = updateStatus };
        rankElements = ReadRows<LeagueRankTable, LeagueRankElement>(t => t.GetAllElement());
        rewardsElements = ReadRows<LeagueRewardTable, LeagueRewardElement>(t => t.GetAllElement());
    }

    private static List<TRow> ReadRows<TTable, TRow>(Func<TTable, List<TRow>> all) where TTable : TableBase
    {
        try
        {
            return all(GameTable.GetTable<TTable>()).ToList();
        }
        catch (Exception e)
        {
            // Without its rows the league still runs; every rank then stays and pays nothing.
            Log.Error("<color=red>LeagueRankLogic-->InitData</color> no " + typeof(TTable).Name, e);
            return new List<TRow>();
        }
    }

    public override bool IsReady => rankData != null;
    protected override RankType OwnType => RankType.League;
    protected override string LogName => nameof(LeagueRankLogic);
    protected override GActivityType Kind => GActivityType.LeagueRank;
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
    protected override Task<BothActivitiesInfo?> RequestPeriods() => GameNetwork.Instance.GetBothLeagueInfo();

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

    public override void initActivityTimes()
    {
        rankData.ResetRankData();
        oldRank = 0;
    }

    /// <summary>The saved tier kept inside Beginner .. Master (a damaged file may hold anything).</summary>
    public int Tier => Math.Clamp((int)rankData.League, (int)LeagueRankType.Beginner, (int)LeagueRankType.Master);

    public bool IsStatusGo() => activity.status == GActivityStatus.Go;

    public bool IsStatusReady() => activity.status == GActivityStatus.Ready;

    public bool IsStatusResult() => activity.status == GActivityStatus.Result;

    public LeagueRankData GetCurrentRankData() => rankData;

    // ---- screens ----

    public void Show()
    {
        if (playerData.Level > 14) rankData.IsFirstStart = false;
        rankData.PopStartTime = rankData.BeginTime;
        rankData.Save();
        UIHelp.Open(UIName.LeagueRankWindowUI);
    }

    public void openRankUI(Action? onClose) => UIHelp.Open(new UIOpenEventParams(UIName.LeagueRankUI) { data = onClose });

    public void openHelpUI() => UIHelp.Open(UIName.LeagueHelpUI);

    public void ShowResult() => UIHelp.Open(UIName.LeagueRankUI);

    public string GetUIName() => UIName.LeagueRankWindowUI;

    public string GetResultUIName() => UIName.LeagueRankUI;

    public bool IsNeedToShow() => rankData.IsFirstStart && !rankData.isActivityEnd() && playerData.Level >= 15 && IsStatusGoReady();

    public bool IsNeedToShowResult() => playerData.Level >= 15 && IsStatusResult();

    // ---- scoring ----

    /// <summary>Points for <paramref name="score"/> wins at the streak the level started with.</summary>
    public int getRankScore(int score) => score * GameConfig.RankActivity.StreakMultiplier(gameStreak);

    /// <summary>Level start: a counted regular level carries the saved streak and clears it until it is won.</summary>
    public void initGame()
    {
        if (GameUtils.PlayType == LevelKind.Regular && IsStatusGoReady())
        {
            gameStreak = rankData.streak;
            clearStreak();
        }
        else gameStreak = 0;
    }

    public void clearStreak()
    {
        rankData.streak = 0;
        rankData.Save();
    }

    public void storeGameStreak()
    {
        rankData.streak = gameStreak;
        rankData.Save();
    }

    /// <summary>A won level that is not a daily challenge: adds the multiplied points and reports them.</summary>
    public void AddRankScore(int score)
    {
        if (!IsReady) return;
        int points = getRankScore(score);
        if (rankData.IsFirstStart || !IsStatusGoReady()) return;
        oldRank = rankData.Rank;
        rankData.Score += points;
        rankData.streak = gameStreak + 1;
        rankData.Save();
        Info("AddRankScore", "+" + points + " = " + rankData.Score + ", streak " + rankData.streak);
        if (activity.status == GActivityStatus.Ready) Observe(C2SActivityJoin(), "C2SActivityJoin");
        else if (activity.status == GActivityStatus.Go) Observe(C2SActivityUpdateScore(), "C2SActivityUpdateScore");
    }

    // ---- server exchange ----

    /// <summary>Joins the current period with the first successful score report made while Ready.</summary>
    public async Task<bool> C2SActivityJoin()
    {
        if (activity.status != GActivityStatus.Ready) return false;
        int times = rankData.Times;
        var begin = rankData.BeginTime;
        var end = rankData.EndTime;
        LeagueHelper.getRankActivityType();
        if (!await C2SActivityUpdateScore()) return false;
        // Two quick wins send two joins; the later finds the race joined already.
        if (!rankData.gotReward && rankData.RaceTimes == times) return true;
        rankData.RaceTimes = times;
        rankData.RaceBeginTime = begin;
        rankData.RaceEndTime = end;
        rankData.gotReward = false;
        rankData.Save();
        updateStatus();
        var start = new ActivityStartTrackEvent
        {
            ActName = "LEAGUE RANK",
            ActRounds = rankData.RaceTimes,
            ActTurns = 1,
            ActRank = rankData.Rank,
            G = playerData.Level.ToString(CultureInfo.InvariantCulture),
            ActScore = rankData.Score,
            ActFinish = rankData.finishLevel,
            Date = rankData.RaceBeginTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        };
        if (rankData.group != null)
        {
            start.Group = rankData.group.groupId;
            start.League = rankData.group.league;
            start.LevelId = rankData.group.level;
        }
        start.Trigger();
        return true;
    }

    /// <summary>Reports the cumulative race score; one report in flight, the latest total queued behind it.</summary>
    public override Task<bool> C2SActivityUpdateScore()
    {
        if (!IsStatusGoReady()) return Task.FromResult(true);
        return reports.Send(SendScore);
    }

    private async Task<bool> SendScore()
    {
        if (!IsStatusGoReady()) return true;
        int times = rankData.RaceTimes >= 1 ? rankData.RaceTimes : rankData.Times;
        int level = playerData.Level;
        int sent = rankData.Score;
        UpdateLeagueScoreResult? reply;
        try
        {
            reply = await GameNetwork.Instance.UpdateLeagueScore(playerData.Id, times, Tier, level, sent);
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>LeagueRankLogic-->C2SActivityUpdateScore</color> " + e.Message + "; the score " + rankData.Score + " is kept");
            return false;
        }
        if (reply is { counted: false })
        {
            // Outside the period by the server's clock: the report changed nothing there.
            Log.Warn("<color=yellow>LeagueRankLogic-->C2SActivityUpdateScore</color> the server did not count the score " + sent + ": the period is over");
            return false;
        }
        if (reply?.myRank != null && reply.groupInfo != null)
        {
            int previous = rankData.Rank;
            rankData.Rank = reply.myRank.rank;
            // A reply to an earlier total never lowers points won since it went out.
            rankData.Score = Math.Max(rankData.Score, reply.myRank.score);
            rankData.finishLevel += 1;
            if (previous < 1)
            {
                rankData.ActivityOpenStartLevel = level;
                rankData.group = reply.groupInfo;
                rankData.group.level = level;
            }
        }
        if (rankData.LastRank == 0) rankData.LastRank = rankData.Rank;
        RefreshLocalRankItemDataListWithMyScore();
        rankData.Save();
        return true;
    }

    protected override Task<GroupPlayerRankInfo[]?> RequestRankRows() =>
        GameNetwork.Instance.GetLeagueGroupRankInfo(playerData.Id, rankData.RaceTimes);

    public override void FormatToRankItemDataList(List<GroupPlayerRankInfo> rankInfoList) =>
        RankRows.Merge(rankData.RankList, rankInfoList, rankData.Type, playerData.Id, true, getRankStatus);

    /// <summary>The movement of a rank in the player's tier; STAY when the tier has no row.</summary>
    public RankStatus getRankStatus(int rank)
    {
        var row = rankElements.FirstOrDefault(r => r.Grade == Tier);
        if (row == null) return RankStatus.STAY;
        if (rank <= row.UpRank) return RankStatus.UP;
        if (rank <= row.ConsRank) return RankStatus.STAY;
        if (rank <= row.DownRank) return RankStatus.DOWN;
        return RankStatus.STAY;
    }

    // ---- settlement ----

    /// <summary>Moves the tier by the rank's movement, kept inside Beginner .. Master.</summary>
    public void updateNewLeague()
    {
        int tier = Tier + getRankStatus(rankData.Rank) switch
        {
            RankStatus.UP => 1,
            RankStatus.DOWN => -1,
            _ => 0,
        };
        rankData.League = (LeagueRankType)Math.Clamp(tier, (int)LeagueRankType.Beginner, (int)LeagueRankType.Master);
        rankData.Save();
    }

    public LeagueRewardElement? GetRankRewardElement(int playerRank) =>
        rewardsElements.FirstOrDefault(r => r.MinRank <= playerRank && playerRank <= r.MaxRank && r.Grade == Tier);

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
            Log.Error("<color=red>LeagueRankLogic-->GetRewardBoxDataByRank</color> reward row " + row.Id + " is broken", e);
            return new RewardBoxData();
        }
    }

    public void AddMyRankRewardData()
    {
        var mine = GetMyRankItemData();
        var status = getRankStatus(rankData.Rank);
        int change = status == RankStatus.UP ? 1 : status == RankStatus.DOWN ? -1 : 0;
        var finish = new ActivityFinishTrackEvent
        {
            ActName = "LEAGUE RANK",
            ActRounds = rankData.RaceTimes,
            ActTurns = 1,
            ActRank = rankData.Rank,
            ActRewards = "",
            G = playerData.Level.ToString(CultureInfo.InvariantCulture),
            ActFinish = rankData.finishLevel,
            ActScore = rankData.Score,
            Date = rankData.RaceBeginTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            LeagueChange = change,
            NLeague = Math.Clamp(Tier + change, (int)LeagueRankType.Beginner, (int)LeagueRankType.Master),
        };
        if (rankData.group != null)
        {
            finish.Group = rankData.group.groupId;
            finish.League = rankData.group.league;
            finish.LevelId = rankData.group.level;
        }
        if (mine != null)
        {
            var rewards = GetRewardBoxDataByRank(mine.PlayerRank).rewardList;
            var reward = new LeagueRankRewardTrackEvent { League = Tier + 1, Rank = rankData.Rank };
            foreach (var r in rewards)
            {
                playerData.addReward(r);
                reward.AddRewardData2TrackEvent(r);
                finish.ActRewards += string.Format(CultureInfo.InvariantCulture, "{0}*{1}, ", r.count, (InventoryItemType)r.type);
            }
            reward.Trigger();
        }
        finish.Trigger();
    }

    /// <summary>The claim of a finished race: pays once, only in the result state; then moves the tier, resets the
    /// record and moves the status on. False (nothing paid) at any other moment.</summary>
    public override bool getRewardAndResetRank()
    {
        if (activity.status != GActivityStatus.Result || rankData.gotReward)
        {
            Log.Warn("<color=yellow>LeagueRankLogic-->getRewardAndResetRank</color> nothing to claim in " + activity.status);
            return false;
        }
        // The claim, the goods and the reset record are saved as one.
        using var grant = SaveBatch.Begin();
        rankData.gotReward = true;
        rankData.Save();
        AddMyRankRewardData();
        updateNewLeague();
        rankData.ResetRankData();
        rankData.Save();
        oldRank = 0;
        updateStatus();
        return true;
    }
}
