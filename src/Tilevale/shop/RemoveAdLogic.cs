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

    /// <summary>An ad-removal product (or one that also removes ads) was bought: the offer records it and the
    /// removal gets its end.</summary>
    public void FinishBuyRemoveAd()
    {
        // stand-in: remove ads
    }
}
