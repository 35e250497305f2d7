using Tilevale.Leaderboards;
using Tilevale.Live.Ranking;

namespace Tilevale.Pvp;

/// <summary>How a recorded play ended.</summary>
public enum GameRecordResult
{
    Default = 0,
    Win = 1,
    WinWithItem = 2,
    WinWithItemNoRevive = 3,
    Timeout = 4,
    OutOfSpace = 5,
    End = 6,
}

/// <summary>Kinds of recorded operations.</summary>
public enum EPKOperate
{
    Simple = 0,
    Hint = 1,
    Shuffle = 2,
    Undo = 3,
    Revive = 4,
}

/// <summary>One recorded step of a play.</summary>
public class PKOperate
{
    public int id;
    public long timeTicks;
    public EPKOperate operate;
    public string param = "";
}

/// <summary>A recorded play of a head-to-head level.</summary>
public class PKOperateQueue
{
    public string? levelId;
    public GameRecordResult gameResult = GameRecordResult.Default;
    [SavedCount(0, long.MaxValue)] public long timeCost;
    [SavedCount] public int cashCost;
    public bool revive;
    public List<PKOperate> operateQueues = new();
    public long updateTimestamp;

    public void Enqueue(PKOperate op) => operateQueues.Add(op);

    /// <summary>Takes the first operation off the play; false (and null) when none is left.</summary>
    public bool TryDequeue(out PKOperate? op)
    {
        if (operateQueues.Count == 0)
        {
            op = null;
            return false;
        }
        op = operateQueues[0];
        operateQueues.RemoveAt(0);
        return true;
    }

    /// <summary>Empties the play for a new recording; the level becomes the empty text.</summary>
    public void Clear()
    {
        operateQueues.Clear();
        levelId = "";
        gameResult = GameRecordResult.Default;
        timeCost = 0;
        cashCost = 0;
        updateTimestamp = 0;
        revive = false;
    }
}

/// <summary>The head-to-head event: periods, the joined period, score, rank, streaks and free entry.</summary>
public class PKActivityData : Storage
{
    public int Version = 1;
    public bool inActivity;
    public bool gotReward;
    [SavedCount] public int Score;
    [SavedCount] public int WinCount;
    [SavedCount] public int PlayCount;
    [SavedCount] public int TotalPlayCount;
    public bool HasJoinedRank;
    public int WinningStreakLevel = 1;
    [SavedCount] public int LosingStreakLevel;
    [SavedCount] public int KeepStreakLevelTimes;
    [SavedCount] public int Rank;
    [SavedCount] public int LastRank;
    [SavedCount] public int LastScore;
    [SavedCount] public int FinishLevel;
    public bool HasUsedFreeChance;
    public DateTime FreeChanceRecoveryTime = DateTime.MinValue;
    public GroupInfo? group;
    public List<RankItemData> RankList = new();
    public bool HasQuit;
    public DateTime RaceBeginTime = DateTime.MinValue;
    public DateTime RaceEndTime = DateTime.MinValue;
    public int RaceTimes;
    public DateTime BeginTime = DateTime.MinValue;
    public int Times;
    public DateTime EndTime = DateTime.MinValue;
    public DateTime NextBeginTime = DateTime.MinValue;
    public int NextTimes;
    public DateTime NextEndTime = DateTime.MinValue;

    public override string GetName() => nameof(PKActivityData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["WinCount"];

    /// <summary>The highest winning-streak level: the last of the victory-score table.</summary>
    public static int MaxWinningStreakLevel => GameConfig.PK.VictoryScore.Count - 1;

    /// <summary>The winning-streak level stays within its table (1 to the last level).</summary>
    public override void Repair(RecordRepair repair) =>
        repair.Clamp("WinningStreakLevel", ref WinningStreakLevel, 1, MaxWinningStreakLevel);

    public void resetData()
    {
        group = null;
        LastRank = 0;
        LastScore = 0;
        Score = 0;
        WinCount = 0;
        PlayCount = 0;
        HasJoinedRank = false;
        HasQuit = false;
        WinningStreakLevel = 1;
        LosingStreakLevel = 0;
        KeepStreakLevelTimes = 0;
        Rank = 0;
        FinishLevel = 0;
        RankList.Clear();
        Save();
    }

    public void ToNextRankData() => GroupRecord.Of(this).ToNextPeriod();
}

/// <summary>The player's own winning head-to-head plays, oldest first.</summary>
public class OfflinePKData : Storage
{
    public int Version = 1;
    public List<PKOperateQueue> records = new();

    public override string GetName() => nameof(OfflinePKData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["records"];
}
