namespace Tilevale.Leaderboards;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class RankLogic
{
    public RankLogic()
    {
    }

    public void Init()
    {
    }
}
