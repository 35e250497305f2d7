using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tilevale.Events;

/// <summary>
/// One event period: its first and last instant (both belong to it), kept as local date-times in the saved
/// records, and the server's period number (−1 when it has none). Every test against now is made on UTC
/// instants, so a daylight-saving change inside the period puts no hour into or out of it.
/// </summary>
public class GActivityTime
{
    public DateTime startTime;
    public DateTime endTime;
    public int times;

    public GActivityTime(DateTime startTime, DateTime endTime, int times)
    {
        this.startTime = startTime;
        this.endTime = endTime;
        this.times = times;
    }

    /// <summary>The local now of the trusted clock.</summary>
    public static DateTime GetNow() => DateTimeUtil.Now;

    // The same instant as GetNow, read in UTC straight from the clock (a local time in the hour a daylight-saving
    // change repeats names two instants).
    private static DateTime UtcNow() => DateTimeUtil.UtcNow;

    public void SetDuration(DateTime start, DateTime end, int periodTimes)
    {
        startTime = start;
        endTime = end;
        times = periodTimes;
    }

    public bool IsNotArrived() => UtcNow() < DateTimeUtil.ToUtc(startTime);

    public bool IsIn()
    {
        var now = UtcNow();
        return DateTimeUtil.ToUtc(startTime) <= now && now <= DateTimeUtil.ToUtc(endTime);
    }

    public bool IsOver() => UtcNow() >= DateTimeUtil.ToUtc(endTime);

    /// <summary>Seconds from now to the end; negative after it.</summary>
    public double GetLeftTime() => (DateTimeUtil.ToUtc(endTime) - UtcNow()).TotalSeconds;

    /// <summary>Seconds from the start to now.</summary>
    public double PassedTime() => (UtcNow() - DateTimeUtil.ToUtc(startTime)).TotalSeconds;

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "from:{0:yyyy-MM-dd HH:mm:ss} to:{1:yyyy-MM-dd HH:mm:ss} times:{2}",
            startTime, endTime, times);
}

/// <summary>What the registry asks of a record that can re-read and replace itself.</summary>
public interface IStorageData
{
    void Load();
    void SetData(JsonObject payload);
    string GetName();
    JsonObject GetJson();
}

/// <summary>Saved-record base of the status-checker events: the joined period and the known periods.</summary>
public abstract class GActivityDataBase : Storage, IStorageData
{
    public GActivityTime? raceTime;
    public bool gotReward = true;
    public List<GActivityTime> timeList = new();

    public abstract void Load();
    public abstract void SetData(JsonObject payload);
}

/// <summary>The ten-win streak: consecutive won regular levels, kept across restarts.</summary>
public class TenWinData : GActivityDataBase
{
    public int Version = 1;
    [SavedCount] public int Streak;
    public bool IsFirstStart = true;
    public bool cIsOpen = true;

    public override string GetName() => nameof(TenWinData);

    public override void Load() => Records.Registry.Reload<TenWinData>();

    public override void SetData(JsonObject payload) => Records.Registry.Import<TenWinData>(payload);

    public void ResetRankData()
    {
        Log.Info("<color=green>TenWinData-->ResetRankData</color>");
        Streak = 0;
        Save();
    }
}

/// <summary>The player's own profile in rankings: chosen name and avatar number.</summary>
public class AvatarData : Storage
{
    public int Version = 2;
    public bool hasOpenUI;
    public string AvatarName = "";
    public int AvatarIndex = 1;

    public override string GetName() => nameof(AvatarData);

    /// <summary>An avatar number beyond the avatar pictures goes back to the first.</summary>
    public override void Repair(RecordRepair repair) => repair.Index("AvatarIndex", ref AvatarIndex, GameConfig.AvatarCount, 1, first: 1);

    public void setName(string name)
    {
        if (name == AvatarName) return;
        AvatarName = name;
        Save();
    }

    public void setAvatarIndex(int index)
    {
        if (index == AvatarIndex) return;
        AvatarIndex = index;
        Save();
    }
}

/// <summary>One reward of a balloon period, collected at node <c>level</c>.</summary>
public class BalloonRewardData
{
    public int level;
    public List<RewardData> rewardList = new();
    public BoxType boxType;
}

/// <summary>The balloon streak: periods, balloons, the climb and the period's rewards.</summary>
public class BalloonData : Storage
{
    public int Version = 1;
    [SavedCount] public int currentHp;
    [SavedCount] public int lastShowHp;
    [SavedCount] public int maxHp;
    public bool flexible;
    public int lastShowLevel = -1;
    public DateTime startTime = DateTime.MinValue;
    public DateTime endTime = DateTime.MinValue;
    public DateTime nStartTime = DateTime.MinValue;
    public DateTime nEndTime = DateTime.MinValue;
    public int nextTimes2 = -1;
    public DateTime raceTime = DateTime.MinValue;
    public DateTime raceStartTime = DateTime.MinValue;
    public DateTime raceEndTime = DateTime.MinValue;
    public DateTime activeTime = DateTime.MinValue;
    [SavedCount] public int score;
    [SavedCount] public int totalScore;
    [SavedCount] public int lastMaxScore;
    public bool gotReward;
    public int times = -1;
    [SavedCount] public int turns;
    public bool needPopStart = true;
    public int nextTimes = -1;
    [SavedCount(1)] public int levelCount = 50;
    [SavedCount] public int currentGroupTimes;
    [SavedCount] public int currentPassCount;

    [JsonIgnore] private bool firstData = true;

    public bool isFirstData
    {
        get => firstData;
        set => firstData = value;
    }

    public List<int> oddGroupCount = new();
    public List<int> evenGroupCount = new();
    [SavedCount] public int highestLevel;
    public List<BalloonRewardData> balloonRewardDataList = new();
    public bool hasSendActivityEvent;

    public override string GetName() => nameof(BalloonData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["currentHp", "maxHp"];

    public void clearData()
    {
        Log.Info("<color=green>BalloonData-->resetData</color> ");
        score = 0;
        totalScore = 0;
        lastMaxScore = 0;
        highestLevel = 0;
        hasSendActivityEvent = false;
        balloonRewardDataList.Clear();
        Save();
    }

    public void initSetActivityTimes()
    {
        if (times == nextTimes) return;
        times = nextTimes;
        activeTime = SaveClock.Now;
        needPopStart = true;
        turns = 0;
        clearData(); // saves
    }

    public void toNextRankData()
    {
        gotReward = false;
        nextTimes = nextTimes2;
        startTime = nStartTime;
        endTime = nEndTime;
        Save();
    }
}
