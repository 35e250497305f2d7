namespace Tilevale.Analytics;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class LevelStatLogic
{
    public LevelStatLogic()
    {
    }

    public void Init()
    {
    }
}
