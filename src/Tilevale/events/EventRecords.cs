/*
 * Keeps the saved state of two events, the ten-win streak and the balloon climb, as fields on
 * Storage records. Assigning a field alone writes nothing out; the two reset methods end with
 * Save. A new balloon window enters through initSetActivityTimes, which moves the period fields on
 * and then relies on clearData to reset the climb and save both together.
 */
using System.Text.Json.Serialization;

namespace Tilevale.Events;

/// <summary>The ten-win streak: consecutive won regular levels, kept across restarts.</summary>
public class TenWinData : Storage
{
    public int Version = 1;
    [SavedCount] public int Streak;
    public bool IsFirstStart = true;
    public bool cIsOpen = true;

    public override string GetName() => nameof(TenWinData);

    /// <summary>
    /// Drops only the streak: IsFirstStart and cIsOpen keep their values.
    /// </summary>
    public void ResetRankData()
    {
        Log.Info("<color=green>TenWinData-->ResetRankData</color>");
        Streak = 0;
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
    /// <summary>
    /// currentHp and maxHp are also listed as strings in GetRequiredMembers, so a rename here has
    /// to be repeated there.
    /// </summary>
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

    /// <summary>
    /// Resets the climb and its rewards but leaves the balloons (currentHp, maxHp), the period
    /// fields and the group counts alone. The reward list is emptied in place, so any holder of
    /// that list sees it empty too.
    /// </summary>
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

    /// <summary>A new window: the climb starts afresh and the start popup is due.</summary>
    public void initSetActivityTimes()
    {
        // Begin can change the ref fields directly, while nextTimes goes in by value and stays as
        // it is. On false the method stops before clearData, so the climb is kept and nothing is
        // saved here.
        if (!PeriodEntry.Begin(ref times, nextTimes, ref activeTime, ref needPopStart, ref turns)) return;
        clearData(); // saves
    }
}
