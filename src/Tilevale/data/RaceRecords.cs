namespace Tilevale.Data;

/// <summary>
/// What the saved record of a room race holds (sky race, sun rush): the current and next window, the player's
/// total and place, whether the finished race was collected, and the room's rows. Kept inside the shared record
/// <c>OtherData</c> and saved with it.
/// </summary>
public abstract class RoomRaceRecord<TRow> where TRow : RaceItemData
{
    public DateTime startTime = DateTime.MinValue;
    public DateTime endTime = DateTime.MinValue;
    public DateTime nStartTime = DateTime.MinValue;
    public DateTime nEndTime = DateTime.MinValue;
    public int nextTimes2 = -1;
    public int rank;
    [SavedCount] public int score;
    public bool gotReward = true;
    public int times = -1;
    [SavedCount] public int turns;
    public int nextTimes = -1;
    public int lastRank;
    public bool needPopStart = true;
    public List<TRow> rankList = new();

    /// <summary>Saves the whole shared record that holds this state.</summary>
    public void Save() => GameContext.Current.Require<ISavedRecords>().OtherData.Save();

    /// <summary>No place, no score, no rows; saves.</summary>
    public void clearData()
    {
        Log.Info($"<color=green>{GetType().Name}-->clearData</color> ");
        rank = 0;
        score = 0;
        rankList.Clear();
        Save();
    }
}

/// <summary>Sky race state.</summary>
public class SkyRaceData : RoomRaceRecord<SkyRaceItemData>
{
    public DateTime raceTime = DateTime.MinValue;
    public DateTime activeTime = DateTime.MinValue;

    /// <summary>A new period: progress starts afresh and the start popup is due.</summary>
    public void initSetActivityTimes()
    {
        if (!PeriodEntry.Begin(ref times, nextTimes, ref activeTime, ref needPopStart, ref turns)) return;
        clearData(); // saves
    }

    /// <summary>The joined race begins; the room's window itself is not kept.</summary>
    public void initScoreDuration(DateTime startTime, DateTime endTime)
    {
        gotReward = false;
        raceTime = SaveClock.Now;
        clearData(); // saves
    }
}

/// <summary>One racer of a race room or stage: id, score, place, name and avatar.</summary>
public class RaceItemData : SVData
{
    public string playerId = "";
    [SavedCount] public int score;
    public int scoreTime;
    public bool isSelf;
    public int rank;
    public string playerName = "";
    public int avatarImageIndex;
    public bool goldenFrame;
}

/// <summary>One racer of a sky race room.</summary>
public class SkyRaceItemData : RaceItemData
{
}

/// <summary>Sun rush state.</summary>
public class SunRushData : RoomRaceRecord<SunRushItemData>
{
    public DateTime nRoundStartTime = DateTime.MinValue;
    public DateTime nRoundEndTime = DateTime.MinValue;
    public int nextRoundTimes = -1;
    public DateTime raceStartTime = DateTime.MinValue;
    public DateTime raceEndTime = DateTime.MinValue;
    public DateTime roundStartTime = DateTime.MinValue;
    public DateTime roundEndTime = DateTime.MinValue;
    public DateTime popTime = DateTime.MinValue;
    public int nextTurns1;
    public int nextTurns2;
    public int nextTurns3;
    public bool needPopResult = true;

    /// <summary>Entering Ready in a window: a new period starts afresh; the start popup is due once per window.</summary>
    public void initSetActivityTimes()
    {
        if (times != nextTimes)
        {
            times = nextTimes;
            clearData();
        }
        turns = nextTurns1;
        if (popTime < startTime) needPopStart = true;
        Save();
    }

    /// <summary>A join succeeded: the race's window (never starting in the future) and a fresh score.</summary>
    public void initScoreDuration(DateTime start, DateTime end)
    {
        raceStartTime = start;
        raceEndTime = end;
        roundStartTime = startTime;
        roundEndTime = endTime;
        DateTime now = SaveClock.Now;
        if (now < raceStartTime) raceStartTime = now;
        needPopResult = true;
        gotReward = false;
        clearData(); // saves
    }

    /// <summary>Moves on to the second saved window, or to the third when the second is over as well.</summary>
    public void toNextRankData()
    {
        if (SaveClock.Now > nEndTime)
        {
            startTime = nRoundStartTime;
            endTime = nRoundEndTime;
            nextTimes = nextRoundTimes;
            nextTurns1 = nextTurns3;
        }
        else
        {
            startTime = nStartTime;
            endTime = nEndTime;
            nextTimes = nextTimes2;
            nextTurns1 = nextTurns2;
        }
        Save();
    }
}

/// <summary>One player of a sun rush room.</summary>
public class SunRushItemData : RaceItemData
{
}
