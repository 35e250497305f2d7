namespace Tilevale.Analytics.AppsFlyer;

// stand-in: attribution tracker
/// <summary>Reports installs and purchases to the attribution service and hands its conversion data to the game.</summary>
public class AppsFlyerTracker
{
    /// <summary>The customer user id the service was given; empty when none (tests and logs).</summary>
    public string CustomerUserId { get; private set; } = "";

    public bool IsStarted { get; private set; }

    /// <summary>Initialises the service with <paramref name="cuid"/> as customer user id (none when empty).</summary>
    public void Init(string cuid)
    {
        CustomerUserId = cuid ?? "";
        RegisterEvents();
    }

    public void RegisterEvents()
    {
    }

    /// <summary>Starts the service's reporting.</summary>
    public void startSDK()
    {
        IsStarted = true;
    }

    /// <summary>The attribution service's id of this device; empty until the service has one.</summary>
    public string GetAppsFlyerId() => "";
}
