namespace Tilevale.Shop;

// stand-in: remove ads
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class RemoveAdLogic
{
    public RemoveAdLogic()
    {
    }

    public void Init()
    {
    }
}
