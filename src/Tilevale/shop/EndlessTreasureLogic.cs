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

    /// <summary>Grants the chain step bought with that catalogue row; nothing for no row.</summary>
    public void BuySuccess(Tilevale.Data.Tables.IapShopElement? row)
    {
        // stand-in: endless treasure
    }
}
