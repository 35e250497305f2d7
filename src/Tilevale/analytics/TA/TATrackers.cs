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

// stand-in: event-analytics events
/// <summary>Turns track events into the event-analytics service's events.</summary>
public class TAEventTracker
{
    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }
}

/// <summary>Helpers of the event-analytics service.</summary>
public static class TAHelp
{
    /// <summary>The country code is not looked up on the desktop: completes at once and changes nothing.</summary>
    public static Task FetchCountryCode() => Task.CompletedTask;
}
