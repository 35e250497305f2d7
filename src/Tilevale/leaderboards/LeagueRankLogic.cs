using Tilevale.Flow;
using Tilevale.Live.Ranking;

namespace Tilevale.Leaderboards;

/// <summary>
/// The league: a weekly group leaderboard in five tiers. The first won level of a period joins through its score
/// report; each counted win scores 1 times the streak multiplier (1, 2, 4, 6, 10); after the period the player
/// claims the reward of the final rank and moves one tier up or down. Main thread only.
/// </summary>
public class LeagueRankLogic : GroupRankLogic<LeagueRankData>
{
    public List<LeagueRankElement> rankElements = new();
    public List<LeagueRewardElement> rewardsElements = new();
    /// <summary>The streak the level in play started with; 0 when the level does not count for the league.</summary>
    public int gameStreak;

    public LeagueRankLogic()
        : base(new BoardSetup(nameof(LeagueRankLogic), RankType.League, GActivityType.LeagueRank, UIName.LeagueRankWindowUI, UIName.LeagueRankUI,
            net => net.GetBothLeagueInfo(), (net, id, times) => net.GetLeagueGroupRankInfo(id, times)))
    {
    }

    public override void InitData()
    {
        oldRank = 0;
        gameStreak = 0;
        Bind(Records.Get<LeagueRankData>());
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

    protected override void ResetRecord() => rankData.ResetRankData();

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

    public void openHelpUI() => UIHelp.Open(UIName.LeagueHelpUI);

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

    /// <summary>A won level counts its wins times the streak multiplier; the streak grows by the win.</summary>
    protected override int PointsFor(int score) => getRankScore(score);

    protected override void OnScored() => rankData.streak = gameStreak + 1;

    protected override string ScoreNote => ", streak " + rankData.streak;

    // ---- server exchange ----

    /// <summary>The first report asks for the leaderboard choice (a first ask stores it).</summary>
    protected override void BeforeJoin() => LeagueHelper.getRankActivityType();

    protected override void OnJoined()
    {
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
    }

    /// <summary>Reports the cumulative race score; one report in flight, the latest total queued behind it.</summary>
    public override Task<bool> C2SActivityUpdateScore() => Ranking.Reports.Send(IsStatusGoReady, PrepareScore, r => r.counted);

    private ScoreReport<UpdateLeagueScoreResult> PrepareScore()
    {
        int times = ReportTimes, tier = Tier, level = playerData.Level, sent = rankData.Score;
        string id = playerData.Id;
        return new(sent, net => net.UpdateLeagueScore(id, times, tier, level, sent), reply => TakeReply(reply, level));
    }

    private bool TakeReply(UpdateLeagueScoreResult? reply, int level)
    {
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
        return Placed();
    }

    protected override RowFill<RankItemData> RowFill() => RankRows.Leaderboard(() => rankData.Type, rankByPlace: false, getRankStatus);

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

    public override RewardBoxData GetRewardBoxDataByRank(int playerRank) =>
        GetRankRewardElement(playerRank) is { } row ? Ranking.RewardBox(row.Id, row.RewardType, row.RewardNum, row.BoxType) : new RewardBoxData();

    public override void AddMyRankRewardData()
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
            reward.AddRewardDataList2TrackEvent(rewards);
            finish.ActRewards += RankRewards.Pay(playerData, rewards);
            reward.Trigger();
        }
        finish.Trigger();
    }

    /// <summary>The claim moves the tier by the final rank.</summary>
    protected override void OnClaimed() => updateNewLeague();
}
