namespace Tilevale.Ads;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class AdLogic
{
    public AdLogic()
    {
    }

    public void Init()
    {
    }
}
