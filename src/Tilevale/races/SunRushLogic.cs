namespace Tilevale.Races;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class SunRushLogic
{
    public SunRushLogic()
    {
    }

    public void Init()
    {
    }
}
