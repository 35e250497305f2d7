namespace Tilevale.Races;

// stand-in: sky race
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class SkyRaceLogic
{
    public SkyRaceLogic()
    {
    }

    public void Init()
    {
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level starts: the level's sky-race score is set up.</summary>
    public void initGame()
    {
    }

    /// <summary>A regular level is won: the sky race counts it.</summary>
    public void UpdateGameScoreAdd()
    {
    }
}
