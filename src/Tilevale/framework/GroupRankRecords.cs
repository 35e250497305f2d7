namespace Tilevale.Framework;

/// <summary>A league group as the game server assigns it.</summary>
public class GroupInfo
{
    public int groupId;
    public int league;
    public int level;
}

/// <summary>One player's row in a group ranking, with the server's stamp of the player's last score update.</summary>
public class GroupPlayerRankInfo
{
    public string playerId = "";
    public int score;
    public int rank;
    public long updateTimestamp;
}
