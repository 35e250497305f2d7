using Tilevale.UI;

namespace Tilevale.Races;

/// <summary>Sky race state, kept inside the shared record <c>OtherData</c> and saved with it.</summary>
public class SkyRaceData
{
    public DateTime startTime = DateTime.MinValue;
    public DateTime endTime = DateTime.MinValue;
    public DateTime nStartTime = DateTime.MinValue;
    public DateTime nEndTime = DateTime.MinValue;
    public int nextTimes2 = -1;
    public DateTime raceTime = DateTime.MinValue;
    public DateTime activeTime = DateTime.MinValue;
    public int rank;
    public int score;
    public bool gotReward = true;
    public int times = -1;
    public int turns;
    public int nextTimes = -1;
    public int lastRank;
    public bool needPopStart = true;
    public List<SkyRaceItemData> rankList = new();
}

/// <summary>One racer of a race room or stage: id, score, place, name and avatar.</summary>
public class RaceItemData : SVData
{
    public string playerId = "";
    public int score;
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

/// <summary>Sun rush state, kept inside the shared record <c>OtherData</c> and saved with it.</summary>
public class SunRushData
{
    public DateTime startTime = DateTime.MinValue;
    public DateTime endTime = DateTime.MinValue;
    public DateTime nStartTime = DateTime.MinValue;
    public DateTime nEndTime = DateTime.MinValue;
    public int nextTimes2 = -1;
    public DateTime nRoundStartTime = DateTime.MinValue;
    public DateTime nRoundEndTime = DateTime.MinValue;
    public int nextRoundTimes = -1;
    public DateTime raceStartTime = DateTime.MinValue;
    public DateTime raceEndTime = DateTime.MinValue;
    public DateTime roundStartTime = DateTime.MinValue;
    public DateTime roundEndTime = DateTime.MinValue;
    public DateTime popTime = DateTime.MinValue;
    public int rank;
    public int score;
    public bool gotReward = true;
    public int times = -1;
    public int turns;
    public int nextTurns1;
    public int nextTurns2;
    public int nextTurns3;
    public int nextTimes = -1;
    public int lastRank;
    public bool needPopStart = true;
    public bool needPopResult = true;
    public List<SunRushItemData> rankList = new();
}

/// <summary>One player of a sun rush room.</summary>
public class SunRushItemData : RaceItemData
{
}
