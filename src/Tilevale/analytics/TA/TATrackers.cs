namespace Tilevale.Analytics.TA;

// stand-in: event-analytics user properties
/// <summary>Keeps the event-analytics service's user properties.</summary>
public class TAPropertyTracker
{
    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }
}

