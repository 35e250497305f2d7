namespace Tilevale.Analytics;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class PlayerStatLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public PlayerStatLogic()
    {
    }

    public void Init()
    {
        InitCount++;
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
