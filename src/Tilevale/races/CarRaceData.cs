
namespace Tilevale.Races;

/// <summary>
/// The car race's saved record: server windows, the current race and stage, the simulated standings, the
/// player's recent pass times and the stage chain.
/// </summary>
public class CarRaceData : Storage
{
    public const int MAX_PASS_TIME = 10;

    /// <summary>Stages of one chain.</summary>
    public const int MaxStage = 5;

    /// <summary>Version of the record class, taken from the fresh record just before a load replaces it (per run).</summary>
    public static int curVersion { get => LoadedVersion<CarRaceData>.Run.Value; set => LoadedVersion<CarRaceData>.Run.Value = value; }

    public int Version = 3;
    public DateTime startTime = DateTime.MinValue;
    public DateTime endTime = DateTime.MinValue;
    public DateTime nStartTime = DateTime.MinValue;
    public DateTime nEndTime = DateTime.MinValue;
    public int nextTimes2 = -1;
    public DateTime raceTime = DateTime.MinValue;
    public DateTime raceStartTime = DateTime.MinValue;
    public DateTime raceEndTime = DateTime.MinValue;
    public DateTime activeTime = DateTime.MinValue;
    public DateTime lastCheckTime = DateTime.MinValue;
    public double roomTime;
    [SavedCount] public int baseTime;
    [SavedCount] public int expRank;
    [SavedCount] public int rank;
    [SavedCount] public int score;
    public bool gotReward = true;
    public int times = -1;
    [SavedCount] public int turns;
    [SavedCount] public int totalTurns;
    public int nextTimes = -1;
    [SavedCount] public int lastRank;
    public bool needPopStart = true;
    public bool isFinished;
    public DateTime latestPassTime = DateTime.MinValue;
    public List<int> passTimeList = new();
    public List<CarRaceItemData> rankList = new();
    public List<bool> stageRewardRecordList = new();
    [SavedCount(0, MaxStage)] public int currentStage;
    [SavedCount] public int retryTimes;
    public List<CarRaceDataHistory> histories = new();
    public int offsetSum;
    public List<int> enterTimeList = new();
    public List<bool>? hasEnterActivityList;

    public override string GetName() => nameof(CarRaceData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["rankList"];

    public override void BeforeLoad()
    {
        curVersion = Version;
        Log.Info($"===BeforeLoad Version:{Version} curVersion:{curVersion}");
    }

    public override void AfterLoad()
    {
        Log.Info($"===AfterLoad Version:{Version} curVersion:{curVersion}");
        if (Version == curVersion) return;
        if (Version <= 1) stageRewardRecordList = NewStageRecords();
        if (Version <= 2)
        {
            roomTime = (SaveClock.Now - raceTime).TotalSeconds;
            lastCheckTime = GetNewCheckPassTime();
        }
        Version = curVersion;
        Save();
    }

    private static List<bool> NewStageRecords() => Enumerable.Repeat(false, MaxStage).ToList();

    public bool IsAfterPlayerEnter(int robotIndex) =>
        hasEnterActivityList == null || robotIndex < 0 || robotIndex >= hasEnterActivityList.Count
            || !hasEnterActivityList[robotIndex];

    /// <summary>Records a won level's pass time when it came within an hour of the previous one. A negative span
    /// (the clock went back) counts too: it only lowers the base time the robots are paced by, which makes them
    /// faster, never slower, so a moved clock gains the player nothing. No save.</summary>
    public void AddPassTime(DateTime inputTime)
    {
        TimeSpan span = inputTime - latestPassTime;
        if (span.TotalHours < 1)
        {
            passTimeList.Add((int)span.TotalSeconds);
            if (passTimeList.Count > MAX_PASS_TIME) passTimeList.RemoveAt(0);
        }
        latestPassTime = inputTime;
    }

    /// <summary>A new window: the race and the stage chain start afresh and the start popup is due.</summary>
    public void initSetActivityTimes()
    {
        if (!PeriodEntry.Begin(ref times, nextTimes, ref activeTime, ref needPopStart, ref turns)) return;
        clearData();
        Save();
        ResetStageRecordList();
        Logics.Get<CarRaceLogic>().ClearStage();
    }

    /// <summary>Stage 1, no kept stages, no history; saves.</summary>
    public void ClearStage()
    {
        Log.Info("Clear Stage");
        currentStage = 1;
        retryTimes = 0;
        histories.Clear();
        Save();
    }

    public void clearData()
    {
        Log.Info("<color=green>CarRaceData-->resetData</color> ");
        score = 0;
        rankList.Clear();
        Save();
        rank = 0;
    }

    public void ResetStageRecordList()
    {
        stageRewardRecordList = NewStageRecords();
        Save();
    }

    public void initScoreDuration(DateTime raceTime, DateTime raceStartTime, DateTime raceEndTime)
    {
        this.raceTime = raceTime;
        this.raceStartTime = raceStartTime;
        this.raceEndTime = raceEndTime;
        gotReward = false;
        isFinished = false;
        clearData();
        Save();
    }

    public DateTime GetNewCheckPassTime()
    {
        DateTime now = SaveClock.Now;
        return now > raceEndTime ? raceEndTime : now;
    }
}

/// <summary>One racer of a car race stage.</summary>
public class CarRaceItemData : RaceItemData
{
    public float timeMultiplier;
    public List<int> timeList = new();
    public List<int> historyRankList = new();
}

/// <summary>One claimed stage of the car race chain.</summary>
public class CarRaceDataHistory
{
    public int stage;
    public int expRank;
    public int rank;

    public override string ToString() => string.Format("stage {0} expRank {1} rank {2}", stage, expRank, rank);
}
