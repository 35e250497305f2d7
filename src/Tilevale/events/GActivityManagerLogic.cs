namespace Tilevale.Events;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class GActivityManagerLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public GActivityManagerLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>Fetches the time windows of the events not fetched yet (the events' server side is not built yet).</summary>
    public void InitActivityInfo()
    {
    }
}
