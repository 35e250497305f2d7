namespace Tilevale.Analytics.Firebase;

// stand-in: product-analytics event tracker
/// <summary>Turns track events into the product-analytics service's events.</summary>
public class FirebaseTracker
{
    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }
}

// stand-in: product-analytics user properties
/// <summary>Keeps the product-analytics service's user properties.</summary>
public class FirebasePropertyTracker
{
    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }
}

// stand-in: crash-reporter keys
/// <summary>Keeps the crash reporter's context keys.</summary>
public class FirebaseCrashlyticsTracker
{
    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }
}
