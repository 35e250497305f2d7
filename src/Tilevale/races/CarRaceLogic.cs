namespace Tilevale.Races;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class CarRaceLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public CarRaceLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level starts: the car race sets up its stage.</summary>
    public void initGame()
    {
    }

    /// <summary>A regular level is won: the time of the pass.</summary>
    public void UpdatePassTime()
    {
    }

    /// <summary>A regular level is won: the car race counts it.</summary>
    public void UpdateGameScoreAdd()
    {
    }
}
