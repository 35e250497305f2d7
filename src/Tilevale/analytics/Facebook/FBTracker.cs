namespace Tilevale.Analytics.Facebook;

// stand-in: social app events
/// <summary>Turns track events into the social service's app events.</summary>
public class FBTracker
{
    public void Init()
    {
    }

    public void RegisterEvents()
    {
    }
}
