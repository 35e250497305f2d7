namespace Tilevale.Online;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class CloudSaveLogic
{
    public CloudSaveLogic()
    {
    }

    public void Init()
    {
    }
}
