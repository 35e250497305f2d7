using Tilevale.UI;

namespace Tilevale.Shop;

// stand-in: shop offers
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class OfferLogic : IOfferState
{
    public OfferLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>An offer is running (the coin bars show their sale badge); none until offers are built.</summary>
    public virtual bool isInOffer() => false;

    /// <summary>A level has run out of space: the offers may show one (none are built yet).</summary>
    public void LevelFailedTryOpenOffer()
    {
    }
}
