namespace Tilevale.Online;

// stand-in: remote config
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class CloudRemoteLogic
{
    public CloudRemoteLogic()
    {
    }

    public void Init()
    {
    }
}
