namespace Tilevale.Races;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class SunRushLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public SunRushLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>True while the sun rush runs (status Go); the event is not built yet, so never.</summary>
    public bool IsActivityGo() => false;
}
