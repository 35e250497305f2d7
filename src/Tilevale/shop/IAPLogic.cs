namespace Tilevale.Shop;

// stand-in: in-app purchases
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class IAPLogic
{
    public IAPLogic()
    {
    }

    /// <summary>Initialises from the loaded records; <paramref name="isForce"/> redoes work already done.</summary>
    public void Init(bool isForce)
    {
    }
}
