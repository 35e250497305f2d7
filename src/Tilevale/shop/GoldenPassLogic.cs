namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class GoldenPassLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public GoldenPassLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level starts: the level's pass score is zeroed.</summary>
    public void initGame()
    {
    }

    /// <summary>A regular level is won: the season pass adds the level's score.</summary>
    public void UpdateGameScoreAdd()
    {
    }

    /// <summary>The season pass runs or shows its result for that level (-1: the current one); never yet.</summary>
    public bool isGoResult(int level) => false;
}
