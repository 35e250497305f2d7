using Tilevale.Data.Tables;
using Tilevale.Engine;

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
    public IapShopElement? GetIapShopItem(string IapShopId) =>
        App.LogicMng.Instance.IAPLogic.getIapShopElementByProductIdGroup(IapShopId);

    /// <summary>The chain holds a step sold as that product; none while no chain runs.</summary>
    public virtual bool HasStepOf(string productId) => false; // stand-in: endless treasure chain

    /// <summary>
    /// Grants the chain step bought with that catalogue row; nothing for no row. A product whose step is not in the
    /// running chain (none runs, or the week changed since the purchase began) is paid for: it gets its row's
    /// goods and the chain stays where it is.
    /// </summary>
    public void BuySuccess(IapShopElement? row)
    {
        if (row == null) return;
        if (!HasStepOf(row.Name))
        {
            Log.Warn("<color=yellow>EndlessTreasureLogic-->BuySuccess</color> no step of the chain is sold as " + row.Name + ": the row's goods are granted");
            App.LogicMng.Instance.IAPLogic.GrantGoods(row);
            return;
        }
        // stand-in: endless treasure chain
    }
}
