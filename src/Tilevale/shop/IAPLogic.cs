using Tilevale.Ads;
using Tilevale.Platform;

namespace Tilevale.Shop;

/// <summary>
/// Stands between the game and the store wrapper: turns the IapShop rows of the price group in force into the
/// store catalogue, starts purchases and restores, and grants every purchase the store delivers: to the feature
/// that owns the product or as the row's goods, with the paid and ad-removal flags, then reports it. Each store
/// transaction is granted once; it is granted and saved, together with the record of the granted transaction,
/// before the store is told it is complete.
/// </summary>
public class IAPLogic
{
    public bool isAddOnBuySucc;
    public int restoreClickWaitSeconds = 180;
    public DateTime restoreClickTime = DateTime.MinValue;

    public IAPLogic()
    {
    }

    private static IAPSDK Sdk => IAPSDK.Instance;

    public void Init(bool isForce)
    {
        var catalog = new StoreCatalog();
        bool amazon = Util.GetIapProvider() == IapProvider.Amazon;
        foreach (var row in getAllIapShopElementByGroup())
        {
            if (row.Type == -2) continue;
            if (amazon && string.IsNullOrEmpty(row.ProductIdAmazon)) continue;
            var type = row.Kind switch
            {
                "consumable" => StoreProductType.Consumable,
                "nonconsumable" => StoreProductType.NonConsumable,
                _ => StoreProductType.Subscription,
            };
            catalog.AddProduct(row.Name, type, new Dictionary<string, string>
            {
                [StoreNames.GooglePlay] = row.ProductIdGooglePlay ?? "",
                [StoreNames.AmazonApps] = row.ProductIdAmazon ?? "",
                [StoreNames.AppleAppStore] = row.ProductIdAppleStore ?? "",
            });
        }
        Sdk.Init(catalog, isForce);
        if (!isAddOnBuySucc)
        {
            Sdk.OnBuySucc += OnBuySucc;
            isAddOnBuySucc = true;
        }
    }

    public Task<bool> Buy(string productId) => Sdk.Buy(productId);

    /// <summary>A purchase is waiting for the store's answer.</summary>
    public bool IsBuying => Sdk.IsBuying;

    public async Task<bool> Restore()
    {
        restoreClickTime = DateTimeUtil.Now;
        bool result = await Sdk.Restore();
        Log.Info("<color=green>IAPLogic-->Restore await</color>");
        restoreClickTime = DateTime.MinValue;
        return result;
    }

    /// <summary>The store's delivery: true when it was granted now or before (the store may complete it).</summary>
    public bool OnBuySucc(PurchaseEventArgs purchase) =>
        OnBuySucc(purchase.PurchasedProduct.Id, purchase.TransactionId);

    /// <summary>Grants and reports one delivered purchase; false leaves it pending with the store.</summary>
    public bool OnBuySucc(string productId, string transactionId)
    {
        // The transaction id is a purchase detail: the log names only the product.
        Log.Info($"IAPLogic OnBuySucc productId:{productId}");
        var player = Records.Get<PlayerData>();
        // The goods, the granted transaction and what the purchase ends or counts (the offer it closes, the spend,
        // the ad level) are saved as one: a process killed in between can neither keep the goods without the
        // transaction (granted again at the next delivery) nor the other way round.
        return SaveBatch.Run(() =>
        {
            player.IsBought = true;
            player.Save();
            if (Records.Get<IAPData>().IsProcessed(transactionId))
            {
                Log.Warn("<color=yellow>IAPLogic-->OnBuySucc</color> transaction already granted, not granted again: " + productId);
                return true;
            }
            var row = RowOfDelivery(productId);
            if (row == null) return false;
            Grant(row, transactionId);
            Log.Info("<color=green>IAPLogic-->OnBuySucc </color>");
            Report(row, productId, transactionId);
            return true;
        });
    }

    /// <summary>The catalogue row of a delivered product, or null (logged: left pending with the store).</summary>
    private IapShopElement? RowOfDelivery(string productId)
    {
        var row = getIapShopElementByProductIdGroup(productId);
        if (row != null) return row;
        // The price group may have changed since the purchase started: any row of that name is the product.
        row = AllRows().FirstOrDefault(r => string.Equals(r.Name, productId, StringComparison.Ordinal) && r.Type != -2);
        if (row == null)
        {
            Log.Error("<color=red>IAPLogic-->OnBuySucc</color> unknown product, left pending with the store: " + productId);
            return null;
        }
        Log.Warn("<color=yellow>IAPLogic-->OnBuySucc</color> product outside the price group in force, granted by its row: " + productId);
        return row;
    }

    /// <summary>The one point where a store transaction is granted: the row's goods and the transaction marked
    /// granted (inside the purchase's save batch).</summary>
    private void Grant(IapShopElement row, string transactionId)
    {
        doBuySuccess(row);
        Records.Get<IAPData>().AddProcessed(transactionId);
    }

    /// <summary>Reports a granted purchase (not during a restore, nor a first-level ad removal) and moves the ad level.</summary>
    private void Report(IapShopElement row, string productId, string transactionId)
    {
        var now = DateTimeUtil.Now;
        bool inRestore = restoreClickTime != DateTime.MinValue && (now - restoreClickTime).TotalSeconds <= restoreClickWaitSeconds;
        if (inRestore || (Records.Get<PlayerData>().Level <= 1 && (row.NoAd == 1 || row.Type == 3)))
        {
            Log.Info("<color=green>IAPLogic-->Restore </color>");
            return;
        }
        var e = new IAPBuySuccTrackEvent
        {
            Name = row.Name,
            ProductId = productId,
            TransactionId = transactionId,
            Price = CalcPrice(row),
        };
        if (row.CashNum > 0) e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, row.CashNum));
        if (row.HintNum > 0) e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Hint, row.HintNum));
        if (row.GridNum > 0) e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Grid, row.GridNum));
        if (row.ShuffleNum > 0) e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Shuffle, row.ShuffleNum));
        if (row.UndoNum > 0) e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Undo, row.UndoNum));
        if (row.UnlimitedLife > 0) e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.UnlimitedLife, row.UnlimitedLife));
        e.Trigger();
        setAdLevel();
    }

    /// <summary>The ad policy recomputes the player's ad level from the spend just recorded.</summary>
    public virtual void setAdLevel() => Logics.Get<AdLogic>().setAdLevel();

    /// <summary>Grants the product of the price group in force with that name.</summary>
    public void doBuySuccess(string productId)
    {
        var row = getIapShopElementByProductIdGroup(productId);
        if (row != null) doBuySuccess(row);
    }

    /// <summary>Grants what the row sells: to the feature that owns it, or the row's goods with the paid flags.</summary>
    public void doBuySuccess(IapShopElement row)
    {
        string productId = row.Name;
        var player = Records.Get<PlayerData>();
        if (Logics.Get<PiggyBankLogic>().IsPiggyBankProduct(productId, out int tier))
        {
            player.PiggyBank.getBankCash(tier);
            return;
        }
        if (productId == Logics.Get<GoldenPassLogic>().getGroupIAPName())
        {
            Records.Get<PassData>().setGoldenPass();
            return;
        }
        if (EndlessTreasureRows().Any(r => r.IapShopId == productId))
        {
            Logics.Get<EndlessTreasureLogic>().BuySuccess(row);
            return;
        }
        if (productId == Logics.Get<HolidaySaleLogic>().getIAPName()) Logics.Get<HolidaySaleLogic>().setHolidaySaleGot();
        GrantGoods(row);
    }

    /// <summary>Grants the row's coins, boosters and unlimited lives with the paid and ad-removal flags, and saves.</summary>
    public void GrantGoods(IapShopElement row)
    {
        string productId = row.Name;
        var player = Records.Get<PlayerData>();
        if (row.CashNum > 0) player.addCash(row.CashNum);
        if (row.HintNum > 0) player.addItemNum(InventoryItemType.Hint, row.HintNum);
        if (row.GridNum > 0) player.addItemNum(InventoryItemType.Grid, row.GridNum);
        if (row.ShuffleNum > 0) player.addItemNum(InventoryItemType.Shuffle, row.ShuffleNum);
        if (row.UndoNum > 0) player.addItemNum(InventoryItemType.Undo, row.UndoNum);
        if (row.UnlimitedLife > 0) player.addItemNum(InventoryItemType.UnlimitedLife, row.UnlimitedLife);

        if (row.Type == 3)
        {
            if (productId == GameConfig.NoAdName)
            {
                player.IsRemoveAd = true;
                player.paidRemoveAd = true;
            }
            Logics.Get<RemoveAdLogic>().FinishBuyRemoveAd(productId);
        }
        else
        {
            player.paidExceptRemoveAd = true;
            if (row.NoAd == 1)
            {
                player.IsRemoveAd = true;
                player.paidRemoveAd = true;
                Logics.Get<RemoveAdLogic>().FinishBuyRemoveAd(productId);
            }
        }
        player.Save();
    }

    public float CalcPrice(string productId)
    {
        var row = getIapShopElementByProductIdGroup(productId);
        return row == null ? 0f : CalcPrice(row);
    }

    private float CalcPrice(IapShopElement row)
    {
        if (row.Kind != "subscription") return row.Price;
        var info = Sdk.GetSubscriptionInfo(row.Name);
        if (info == null) return row.Price;
        if (info.IsFreeTrial == StoreFlag.True) return 0f;
        if (info.IsIntroductoryPricePeriod == StoreFlag.True) return row.OldPrice;
        return row.Price;
    }

    public bool IsValidSubscription(string productId)
    {
        var info = Sdk.GetSubscriptionInfo(productId);
        if (info == null) return false;
        if (info.IsExpired == StoreFlag.False) return true;
        return info.IsExpired == StoreFlag.True && info.IsCancelled == StoreFlag.False;
    }

    /// <summary>The IapShop rows of the price group in force (rows of group 0 belong to every group), in table order.</summary>
    public List<IapShopElement> getAllIapShopElementByGroup()
    {
        int group = GameConfig.IapShopTableItemPriceGroup;
        return AllRows().Where(r => r.ItemPriceGroup == 0 || r.ItemPriceGroup == group).ToList();
    }

    public IapShopElement? getIapShopElementByProductIdGroup(string productId) =>
        getAllIapShopElementByGroup().FirstOrDefault(r => string.Equals(r.Name, productId, StringComparison.Ordinal));

    public IapShopElement? getIapShopElementByProductId(string productId) => getIapShopElementByProductIdGroup(productId);

    private static IReadOnlyList<IapShopElement> AllRows() =>
        GameTable.tableDic.TryGetValue(typeof(IapShopTable), out var t) ? ((IapShopTable)t).GetAllElement() : Array.Empty<IapShopElement>();

    private static IReadOnlyList<EndlessTreasureElement> EndlessTreasureRows() =>
        GameTable.tableDic.TryGetValue(typeof(EndlessTreasureTable), out var t) ? ((EndlessTreasureTable)t).GetAllElement() : Array.Empty<EndlessTreasureElement>();
}
