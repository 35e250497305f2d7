namespace Tilevale.Protocol;

// Typed results of the game-server routes. JSON members bear the field names, in declaration order.
// Times named beginTime and endTime are milliseconds since 1970-01-01T00:00:00Z.

/// <summary>One period of an event: its period number, start and end.</summary>
public class ActivityInfo
{
    public int times;
    public long beginTime;
    public long endTime;
}

/// <summary>The current period of an event and the next one.</summary>
public class BothActivitiesInfo
{
    public ActivityInfo? currentActivity;
    public ActivityInfo? nextActivity;
}

/// <summary>The tournament group the player was put in and the player's rank in it.</summary>
public class UpdateScoreResult
{
    public int groupId;
    public int myRank;
    /// <summary>False when the report came outside its window and changed nothing (absent: counted).</summary>
    public bool counted = true;
}

/// <summary>A league group as the server assigns it.</summary>
public class GroupInfo
{
    public int groupId;
    public int league;
    public int level;
}

/// <summary>One player's row in a group ranking, with the server's stamp of the last score update.</summary>
public class GroupPlayerRankInfo
{
    public string? playerId;
    public int score;
    public int rank;
    public long updateTimestamp;
}

/// <summary>The player's own row and group after a league or head-to-head score update.</summary>
public class UpdateLeagueScoreResult
{
    public GroupPlayerRankInfo? myRank;
    public GroupInfo? groupInfo;
    /// <summary>False when the report came outside its window and changed nothing (absent: counted).</summary>
    public bool counted = true;
}

/// <summary>The period of the sun-rush room joined; joined false means the player got no room.</summary>
public class JoinInfo
{
    public int times;
    public long beginTime;
    public long endTime;
    public bool joined;
}

/// <summary>One row of a sun-rush or sky-race room: higher score first, equal scores by smaller time.</summary>
public class PlayerScore
{
    public string? playerId;
    public int score;
    public int time;
}

/// <summary>A sky-race room's rows and the player's rank.</summary>
public class PlayerScoreRank
{
    public PlayerScore[]? playerScores;
    public int rank;
    /// <summary>False when the report came after the race's window and changed nothing (absent: counted).</summary>
    public bool counted = true;
}

/// <summary>The server's answer to a delivered store purchase: accepted (grant it) or "alreadyGranted" (granted
/// before, on this or another device or account: do not grant it again).</summary>
public class PurchaseRecordResult
{
    public bool accepted;
    public string status = "";
}

/// <summary>A cloud save: account id, sign-in provider, save payload and its shown summary.</summary>
public class SyncSocialAllData
{
    public string? socialId;
    public int socialType;
    public string? data;
    public string? displayData;
}

/// <summary>A compensation mail the player has taken: its id and when (sent to the game server when mails are taken).</summary>
public class ReceivedCompensation
{
    public int id;
    public long time;
}

/// <summary>One reward of a compensation mail as it travels: the item kind's number and the count.</summary>
public class WireReward
{
    public int type;
    public int count;
}

/// <summary>One compensation mail as the server sends it: id, rewards, title and body text.</summary>
public class WireCompensation
{
    public int id;
    public WireReward[]? reward;
    public string? title;
    public string? desc;
}
