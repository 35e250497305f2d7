using Tilevale.Cards;

namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class ShopLogic : IShopOpener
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

    public BaseUI? OpenAtCardPacks(OpenShopUIFrom from, bool showLives = true)
    {
        if (OpenShopUIFromWithListType(from, 1, 0) is not ShopUI shop) return null;
        if (!showLives) shop.setLifeShow(false);
        shop.moveToCard();
        return shop;
    }

    /// <summary>
    /// The player is <paramref name="missing"/> coins short of something: the shop opens with products of at least
    /// that many coins, and when it closes <paramref name="whenClosed"/> runs (the opener checks the coins again
    /// and goes ahead when they now cover the price). <paramref name="bought"/> hears each product bought there.
    /// False when no shop could open.
    /// </summary>
    public bool OpenShopForMissingCash(OpenShopUIFrom from, int missing, Action whenClosed, Action<string>? bought = null)
    {
        if (OpenShopUIFromWithListType(from, -1, missing) is not ShopUI shop) return false;
        shop.buySuccessAction = bought;
        shop.closeAction = () =>
        {
            shop.buySuccessAction = null;
            _ = AfterShopClosed(whenClosed);
        };
        return true;
    }

    // The screen below takes taps again only once the shop has left the stack.
    private static async Task AfterShopClosed(Action action)
    {
        try
        {
            await Engine.Animation.Waits.Until(() => UIManager.Instance?.GetStackUINames().Contains(UIName.ShopUI) != true);
            action();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ShopLogic-->OpenShopForMissingCash</color> the action after the shop failed", e);
        }
    }

    /// <summary>Buys a store product behind the waiting screen; true once it was granted (and saved).</summary>
    public Task<bool> Buy(string productId)
    {
        Log.Info($"ShopLogic Buy: {productId}");
        return BuyBehindWaiting(productId);
    }

    public Task<bool> buyPiggy() => BuyBehindWaiting(Logics.Get<PiggyBankLogic>().GetIapName());

    public Task<bool> buyRemoveAd(string productId) => BuyBehindWaiting(productId);

    public Task<bool> buyGoldenPass() => BuyBehindWaiting(Logics.Get<GoldenPassLogic>().getGroupIAPName());

    public Task<bool> buyHolidaySale() => BuyBehindWaiting(Logics.Get<HolidaySaleLogic>().getIAPName());

    public Task<bool> buyEndlessTreasure(string IapShopId)
    {
        var row = Logics.Get<EndlessTreasureLogic>().GetIapShopItem(IapShopId);
        if (row == null)
        {
            Log.Error("<color=red>ShopLogic-->buyEndlessTreasure</color> no catalogue row for " + IapShopId);
            return Task.FromResult(false);
        }
        return BuyBehindWaiting(row.Name);
    }

    private static async Task<bool> BuyBehindWaiting(string productId)
    {
        var iap = Logics.Get<IAPLogic>();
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

    /// <summary>
    /// The shop's rows in display order for <see cref="NowShowListType"/>. <paramref name="minCash"/> is the number
    /// of coins the opener still lacks (0 or less: none); then only products of at least that many coins are shown.
    /// The full list tells the card album where its row is (<c>CardLogic.cardShopIndex</c>, -1 for none).
    /// </summary>
    public List<ShowShopList> GetShopList(int minCash)
    {
        Log.Info($"<color=green>ShopLogic-->GetShopList</color> {minCash}");
        var player = Records.Get<PlayerData>();
        var candidates = Logics.Get<IAPLogic>().getAllIapShopElementByGroup()
            .Where(r => minCash < 1 || (r.Type != 3 && r.Type != 7 && r.CashNum >= minCash)).ToList();
        IapShopElement? Named(string name) => candidates.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal));

        var result = new List<ShowShopList>();
        void AddRow(IapShopElement? row)
        {
            if (row != null) result.Add(new ShowShopList(row.Type, row));
        }

        var pass = Logics.Get<GoldenPassLogic>();
        if (!pass.hasPass() && pass.isGoResult(-1)) AddRow(Named(pass.getGroupIAPName()));
        if (Logics.Get<HolidaySaleLogic>().checkActive()) AddRow(Named(Logics.Get<HolidaySaleLogic>().getIAPName()));
        if (Logics.Get<OfferLogic>().isInOffer()) AddRow(Named(Records.Get<OtherData>().OfferIAPName));

        if (NowShowListType != 0)
        {
            foreach (var row in candidates.Where(r => r.Type == 5)) AddRow(row);
            if (minCash < 1)
            {
                result.Add(new ShowShopList(0, null));
                Logics.Get<CardLogic>().cardShopIndex = result.Count - 1;
            }
            else Logics.Get<CardLogic>().cardShopIndex = -1;
            foreach (var row in candidates.Where(r => r.Type == 0)) AddRow(row);
            if (!player.IsRemoveAd) AddRow(Named(GameConfig.NoAdName));
            result.Add(new ShowShopList(-2, candidates.FirstOrDefault(r => r.Type == -2)));
            return result;
        }

        int featured = result.Count;
        float high = Records.Get<StatData>().SingleHighestDollar;
        int packCount = featured <= 1 ? 2 - featured : Math.Clamp(3 - featured, 0, 2);
        bool lowSpender = player.adLevel is AdLevel.R0 or AdLevel.R1;
        int coinCount = player.IsRemoveAd ? 4 : lowSpender ? 3 : 4;
        if (featured + packCount >= 3) coinCount -= 2;
        result.AddRange(GetShopByType(candidates, 5, packCount, high));
        result.AddRange(GetShopByType(candidates, 0, coinCount, high));
        if (!player.IsRemoveAd && lowSpender) AddRow(Named(GameConfig.NoAdName));
        result.Add(new ShowShopList(-1, null));
        return result;
    }

    /// <summary>
    /// Up to <paramref name="getcount"/> rows of one type around the dearest one the player has paid for (the
    /// last row of that type priced at most <paramref name="hightPrice"/>), pushed back from the end of the
    /// table, cheapest first.
    /// </summary>
    public List<ShowShopList> GetShopByType(IReadOnlyList<IapShopElement> allshoplist, int type, int getcount, float hightPrice)
    {
        var rows = allshoplist.Where(r => r.Type == type).ToList();
        int n = rows.Count;
        int a = rows.FindLastIndex(r => r.Price <= hightPrice);
        int start = a - (getcount - 1) / 2;
        if (start + getcount > n) start = n - getcount;
        if (start < 0) start = 0;
        var taken = new List<ShowShopList>();
        for (int i = start; i < Math.Min(start + getcount, n); i++) taken.Add(new ShowShopList(rows[i].Type, rows[i]));
        return taken.OrderBy(e => e.Data!.Price).ToList();
    }
}

/// <summary>One row of the shop list: its presentation type and the product shown (none for the card-pack, more and
/// (without a table row) restore rows).</summary>
public sealed class ShowShopList
{
    public ShowShopList(int type, IapShopElement? data)
    {
        Type = type;
        Data = data;
    }

    public int Type;
    public IapShopElement? Data;
}
