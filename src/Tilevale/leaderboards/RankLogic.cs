namespace Tilevale.Leaderboards;

// stand-in: tournament
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class RankLogic
{
    public RankLogic()
    {
    }

    public void Init()
    {
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level is won: the tournament adds its score.</summary>
    public void AddRankScore(int score)
    {
    }
}
