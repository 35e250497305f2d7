namespace Tilevale.Shop;

// stand-in: endless treasure
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class EndlessTreasureLogic
{
    public EndlessTreasureLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>The first catalogue row of the price group in force with that product name, or null.</summary>
    public Tilevale.Data.Tables.IapShopElement? GetIapShopItem(string IapShopId) =>
        App.LogicMng.Instance.IAPLogic.getIapShopElementByProductIdGroup(IapShopId);

    /// <summary>Grants the chain step bought with that catalogue row; nothing for no row.</summary>
    public void BuySuccess(Tilevale.Data.Tables.IapShopElement? row)
    {
        // stand-in: endless treasure
    }
}
