using Tilevale.Live.Ranking;

namespace Tilevale.Leaderboards;

/// <summary>The leaderboard choice: none yet, the tournament or the league.</summary>
public enum RankType
{
    None = 0,
    Rank = 1,
    League = 2,
}

/// <summary>League movement of a rank.</summary>
public enum RankStatus
{
    UP = 0,
    STAY = 1,
    DOWN = 2,
}

/// <summary>League tiers.</summary>
public enum LeagueRankType
{
    Beginner = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
    Master = 4,
}

/// <summary>One row of any ranking list (league, tournament, head-to-head).</summary>
public class RankItemData : SVData, IGroupRow
{
    public GroupPlayerRankInfo? RankInfo;
    public RankType ActivityType;
    public bool isSelf;
    public int PlayerRank;
    public string? PlayerName;
    public int AvatarImageIndex;
    public bool goldenFrame;
    public RankStatus status;

    GroupPlayerRankInfo? IGroupRow.Entry { get => RankInfo; set => RankInfo = value; }
    bool IGroupRow.IsOwn { get => isSelf; set => isSelf = value; }
    int IGroupRow.ShownRank { get => PlayerRank; set => PlayerRank = value; }
}

/// <summary>
/// The choice between the league and the tournament, saved in the league record. It is read again only at the
/// running leaderboard's safe moments (no race running, no result waiting), and a re-read wakes the paused one.
/// </summary>
public static partial class LeagueHelper
{
    private static LeagueRankData rankTypeData => Records.Get<LeagueRankData>();

    private static RankType Remote => (RankType)GameConfig.RankActivity.rankType;

    /// <summary>The saved choice; a first ask stores the remote value.</summary>
    public static RankType getRankActivityType()
    {
        if (rankTypeData.Type == RankType.None && Remote != RankType.None) loadRankActivityType();
        return rankTypeData.Type;
    }

    /// <summary>Takes the remote value, then wakes whichever leaderboard is paused (the tournament first).</summary>
    public static void loadRankActivityType()
    {
        var remote = Remote;
        if (remote is not (RankType.None or RankType.Rank or RankType.League))
        {
            Log.Warn("<color=yellow>LeagueHelper-->loadRankActivityType</color> unknown choice " + (int)remote + "; the league runs");
            remote = RankType.League;
        }
        setRankActivityType(remote);
        if (Logics.Get<RankLogic>().IsReady && Logics.Get<RankLogic>().CurrentStatus == GActivityStatus.Pause) Logics.Get<RankLogic>().updateStatus();
        if (Logics.Get<LeagueRankLogic>().IsReady && Logics.Get<LeagueRankLogic>().CurrentStatus == GActivityStatus.Pause) Logics.Get<LeagueRankLogic>().updateStatus();
    }

    public static void setRankActivityType(RankType type)
    {
        var record = rankTypeData;
        record.Type = type;
        record.Save();
    }

    public static bool isRankType(RankType type) => type == getRankActivityType();
}

/// <summary>The league's saved record: tier, periods, the joined race, score, rank, streak and group list.</summary>
public class LeagueRankData : Storage
{
    public int Version = 1;
    public LeagueRankType League = LeagueRankType.Beginner;
    public string PlayerName = "";
    public int PLayerAvatarIndex = 1;
    [SavedCount] public int Score;
    [SavedCount] public int Rank;
    [SavedCount] public int finishLevel;
    public GroupInfo? group;
    [SavedCount] public int LastRank;
    [SavedCount] public int streak;
    public List<RankItemData> RankList = new();
    public bool gotReward = true;
    public bool IsResult;
    public bool IsPopResult;
    [SavedCount(-1)] public int GroupID = -1;
    public bool IsFirstStart = true;
    public DateTime PopStartTime = DateTime.MinValue;
    [SavedCount(-1)] public int ActivityOpenStartLevel = -1;
    public DateTime RaceBeginTime = DateTime.MinValue;
    public DateTime RaceEndTime = DateTime.MinValue;
    [SavedCount] public int RaceTimes;
    public RankType RaceType = RankType.None;
    public RankType Type = RankType.None;
    public DateTime BeginTime = DateTime.MinValue;
    public int Times;
    public DateTime EndTime = DateTime.MinValue;
    public DateTime NextBeginTime = DateTime.MinValue;
    public int NextTimes;
    public DateTime NextEndTime = DateTime.MinValue;

    public override string GetName() => nameof(LeagueRankData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["Score", "streak"];

    /// <summary>A tier beyond the league's tiers is put back to the nearest one; the avatar number stays among the pictures.</summary>
    public override void Repair(RecordRepair repair)
    {
        int tier = (int)League;
        if (repair.Clamp("League", ref tier, (int)LeagueRankType.Beginner, (int)LeagueRankType.Master)) League = (LeagueRankType)tier;
        repair.Index("PLayerAvatarIndex", ref PLayerAvatarIndex, GameConfig.AvatarCount, 1, first: 1);
    }

    public void ResetRankData()
    {
        Score = 0;
        Rank = 0;
        LastRank = 0;
        streak = 0;
        RankList.Clear();
        group = null;
        GroupID = -1;
        IsResult = false;
        IsPopResult = false;
        finishLevel = 0;
        RaceTimes = 0;
        ActivityOpenStartLevel = -1;
        if (PopStartTime < BeginTime) IsFirstStart = true;
        Save();
    }

    public void ToNextRankData() => GroupRecord.Of(this).ToNextPeriod();

    public bool isActivityEnd() => EndTime <= SaveClock.Now;
}

/// <summary>The tournament's saved record; version 1 records are upgraded on load.</summary>
public class RankData : Storage
{
    /// <summary>Version of the record class, taken from the fresh record just before a load replaces it (per run).</summary>
    public static int curVersion { get => LoadedVersion<RankData>.Run.Value; set => LoadedVersion<RankData>.Run.Value = value; }

    public int Version = 2;
    public int League = 1;
    public string PlayerName = "";
    public int PLayerAvatarIndex = 1;
    [SavedCount] public int Score;
    [SavedCount] public int Rank;
    [SavedCount] public int LastRank;
    public List<RankItemData> RankList = new();
    public bool gotReward = true;
    public bool IsResult;
    public bool IsPopResult;
    public int GroupID = -1;
    public bool IsFirstStart = true;
    public DateTime PopStartTime = DateTime.MinValue;
    [SavedCount(-1)] public int ActivityOpenStartLevel = -1;
    [SavedCount] public int RankTimes;
    public DateTime RaceBeginTime = DateTime.MinValue;
    public DateTime RaceEndTime = DateTime.MinValue;
    public int RaceTimes;
    public RankType Type = RankType.None;
    public DateTime BeginTime = DateTime.MinValue;
    public int Times;
    public DateTime EndTime = DateTime.MinValue;
    public DateTime NextBeginTime = DateTime.MinValue;
    public int NextTimes;
    public DateTime NextEndTime = DateTime.MinValue;
    public bool updateDirty;

    public override string GetName() => nameof(RankData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["Score", "RankTimes"];

    /// <summary>The avatar number stays among the avatar pictures.</summary>
    public override void Repair(RecordRepair repair) => repair.Index("PLayerAvatarIndex", ref PLayerAvatarIndex, GameConfig.AvatarCount, 1, first: 1);

    public void ResetRankData()
    {
        Score = 0;
        Rank = 0;
        LastRank = 0;
        RankList.Clear();
        GroupID = -1;
        IsResult = false;
        IsPopResult = false;
        if (PopStartTime < BeginTime) IsFirstStart = true;
        RaceTimes = 0;
        ActivityOpenStartLevel = -1;
        Save();
    }

    public void ToNextRankData() => GroupRecord.Of(this).ToNextPeriod();

    public bool isActivityEnd() => EndTime <= SaveClock.Now;

    public override void BeforeLoad() => curVersion = Version;

    public override void AfterLoad()
    {
        if (Version == curVersion) return;
        if (Version == 1) updateDataFromVersion1(1);
        Version = curVersion;
        Save();
    }

    public int updateDataFromVersion1(int version)
    {
        if (version != 1) return version;
        if (RankTimes != 0 && Score > 0 && Rank > 0)
        {
            RaceTimes = RankTimes;
            if (RankTimes == Times)
            {
                RaceBeginTime = BeginTime;
                RaceEndTime = EndTime;
            }
            else
            {
                RaceBeginTime = BeginTime.AddMinutes(-10);
                RaceEndTime = EndTime.AddMinutes(-1);
            }
            gotReward = false;
            updateDirty = true;
        }
        if (!IsFirstStart) PopStartTime = BeginTime.AddMinutes(1);
        return 2;
    }

    public void afterAllLoaded()
    {
        Log.Info("<color=green>RankData-->afterAllLoaded</color>");
        LeagueHelper.setRankActivityType(RankType.Rank);
        updateDirty = false;
        Save();
    }
}
