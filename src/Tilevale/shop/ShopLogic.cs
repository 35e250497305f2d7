using Tilevale.Framework.TrackEvents;
using Tilevale.Engine;
using Tilevale.UI;

namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class ShopLogic
{
    /// <summary>Which product list the shop shows when it opens next; 0 the short list, anything else the full list; the gameplay screen resets it to 0.</summary>
    public int NowShowListType;

    public ShopLogic()
    {
    }

    /// <summary>Opens the shop with the given list type (−1 keeps it) and raises the matching track event;
    /// <paramref name="minCash"/> is the number of coins the player lacks.</summary>
    public BaseUI? OpenShopUIFromWithListType(OpenShopUIFrom from, int type, int minCash)
    {
        if (type >= 0) NowShowListType = type;
        if (NowShowListType != 0) new OpenShopUITrackEvent { From = from }.Trigger();
        else new OpenSimpleShopUITrackEvent { From = from }.Trigger();
        return UIHelp.Open(new UIOpenEventParams(UIName.ShopUI, minCash, "", "", null, null));
    }

    /// <summary>Buys a store product behind the waiting screen; true once it was granted (and saved).</summary>
    public Task<bool> Buy(string productId)
    {
        Log.Info("ShopLogic Buy: " + productId);
        return BuyBehindWaiting(productId);
    }

    public Task<bool> buyPiggy() => BuyBehindWaiting(App.LogicMng.Instance.PiggyBankLogic.GetIapName());

    public Task<bool> buyRemoveAd(string productId) => BuyBehindWaiting(productId);

    public Task<bool> buyGoldenPass() => BuyBehindWaiting(App.LogicMng.Instance.GoldenPassLogic.getGroupIAPName());

    public Task<bool> buyHolidaySale() => BuyBehindWaiting(App.LogicMng.Instance.HolidaySaleLogic.getIAPName());

    public Task<bool> buyEndlessTreasure(string IapShopId)
    {
        var row = App.LogicMng.Instance.EndlessTreasureLogic.GetIapShopItem(IapShopId);
        if (row == null)
        {
            Log.Error("<color=red>ShopLogic-->buyEndlessTreasure</color> no catalogue row for " + IapShopId);
            return Task.FromResult(false);
        }
        return BuyBehindWaiting(row.Name);
    }

    private static async Task<bool> BuyBehindWaiting(string productId)
    {
        var iap = App.LogicMng.Instance.IAPLogic;
        // A tap while a purchase waits (a second tap on the same button too) starts nothing.
        if (iap.IsBuying) return false;
        UIHelp.OpenWaiting();
        try
        {
            return await iap.Buy(productId);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ShopLogic-->Buy</color> " + productId, e);
            return false;
        }
        finally
        {
            UIHelp.CloseWaiting();
        }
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
