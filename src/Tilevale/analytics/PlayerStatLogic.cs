namespace Tilevale.Analytics;

// stand-in: player statistics
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class PlayerStatLogic
{
    public PlayerStatLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>A level starts: the player statistics (win streak, plays, failures) are not collected yet.</summary>
    public void initGameParams()
    {
    }

    /// <summary>A level is won: the player statistics are not collected yet.</summary>
    public void finishGameParams()
    {
    }
}
