namespace Tilevale.Online;

// stand-in: tracking consent
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class AllowTrackingLogic
{
    public AllowTrackingLogic()
    {
    }

    public void Init()
    {
    }
}
