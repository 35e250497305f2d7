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

    /// <summary>True while the sun rush runs (status Go); the event is not built yet, so never.</summary>
    public bool IsActivityGo() => false;
}
