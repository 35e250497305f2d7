namespace Tilevale.Events;

// stand-in: live events
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class GActivityManagerLogic
{
    public GActivityManagerLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Fetches the time windows of the events not fetched yet (the events' server side is not built yet).</summary>
    public void InitActivityInfo()
    {
    }
}
