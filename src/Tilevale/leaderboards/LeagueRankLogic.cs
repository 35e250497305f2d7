namespace Tilevale.Leaderboards;

// stand-in: league
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class LeagueRankLogic
{
    public LeagueRankLogic()
    {
    }

    public void Init()
    {
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>The league win streak carried into the running level (0 when there is none).</summary>
    public int gameStreak;

    /// <summary>A regular level starts: no league streak is carried while the league is not built.</summary>
    public void initGame() => gameStreak = 0;

    /// <summary>A regular level is won: the league adds its score.</summary>
    public void AddRankScore(int score)
    {
    }
}
