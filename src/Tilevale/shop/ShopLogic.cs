using Tilevale.App;
namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class ShopLogic
{
    /// <summary>Which product list the shop shows when it opens next; 0 the short list, anything else the full list; the gameplay screen resets it to 0.</summary>
    public int NowShowListType;

    public ShopLogic()
    {
    }

    /// <summary>The shop's list entries. Opened without a coin shortfall the list keeps a place for the card-pack
    /// row and tells the album where (<c>CardLogic.cardShopIndex</c>); otherwise the row is left out (-1).</summary>
    public List<string> GetShopList(int minCash)
    {
        var list = new List<string>();
        var cards = App.LogicMng.Instance.CardLogic;
        if (minCash <= 0)
        {
            cards.cardShopIndex = list.Count;
            list.Add("shopCardItem");
        }
        else cards.cardShopIndex = -1;
        return list;
    }
}
