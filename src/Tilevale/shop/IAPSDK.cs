using System.Text.Json;
using Tilevale.Platform;

namespace Tilevale.Shop;

/// <summary>
/// The one object that talks to the store of the build. It hands the store the catalogue, starts purchases and
/// restores, turns the store's answers into a status the awaiting callers poll once a frame, and passes every
/// delivered purchase to its listeners (the purchase logic grants it). One purchase at a time: a second one while
/// one waits is refused, and a waiting purchase is finished only by the store's answer for its own product.
/// </summary>
public class IAPSDK : IStoreListener
{
    public enum Status
    {
        NotFinish = 0,
        Succ = 1,
        Failed = 2,
    }

    /// <summary>The run's wrapper (see <see cref="GameContext"/>).</summary>
    public static IAPSDK Instance => GameContext.Current.Get<IAPSDK>();

    /// <summary>
    /// Told of each delivered purchase; answers whether it was taken (granted, or known as granted before).
    /// A purchase no listener takes is left pending with the store, which delivers it again later.
    /// </summary>
    public event Func<PurchaseEventArgs, bool>? OnBuySucc;

    public IStoreController? mStoreController;
    public IStoreExtensionProvider? mStoreExtensionProvider;
    public IAppleExtensions? m_AppleExtensions;
    public Status buyStatus = Status.Succ;
    public Status appleRestoreStatus = Status.Succ;

    /// <summary>The product of the purchase being waited for; null when none waits.</summary>
    public string? buyingProductId;

    private IStoreService? _service;

    /// <summary>The store service this wrapper talks to; the run's one unless a test gives its own.</summary>
    public IStoreService Service
    {
        get => _service ??= StoreServices.Current;
        set => _service = value;
    }

    public bool IsInitialized => mStoreController != null && mStoreExtensionProvider != null;

    /// <summary>A purchase is waiting for the store's answer.</summary>
    public bool IsBuying => buyingProductId != null;

    public void Init(StoreCatalog catalog, bool isForce)
    {
        Log.Info("IAPSDK Init ...");
        bool online = Util.IsInternetReachable();
        Log.Info($"IAPSDK isNetworkOK: {online}");
        if (!online) return;
        if (!isForce && IsInitialized) return;
        Log.Info($"IAPSDK InitializePurchasing {catalog.Products.Count} products");
        Service.Initialize(this, catalog);
    }

    public async Task<bool> Buy(string productId)
    {
        if (IsBuying)
        {
            Log.Error("IAPSDK Buy FAIL. A purchase of another product is still waiting: " + productId);
            return false;
        }
        buyStatus = Status.NotFinish;
        buyingProductId = productId;
        try
        {
            BuyProductId(productId);
            await AsyncHelp.WaitUntil(() => buyStatus != Status.NotFinish);
        }
        finally
        {
            buyingProductId = null;
        }
        bool succ = buyStatus == Status.Succ;
        Log.Info($"IAPSDK Buy isSucc: {succ}");
        return succ;
    }

    public void BuyProductId(string productId)
    {
        if (!IsInitialized)
        {
            Log.Error("IAPSDK BuyProductID FAIL. Not initialized.");
            buyStatus = Status.Failed;
            return;
        }
        var product = mStoreController!.WithId(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Error("IAPSDK BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            buyStatus = Status.Failed;
            return;
        }
        Log.Verbose("IAPSDK Purchasing product asychronously: " + productId);
        mStoreController.InitiatePurchase(product);
    }

    public async Task<bool> Restore()
    {
        Log.Info("IAPSDK Restore ...");
        if (!IsInitialized)
        {
            Log.Error("IAPSDK Restore FAIL. Not initialized.");
            return false;
        }
        if (Util.GetIapProvider() != IapProvider.Apple) return true;
        appleRestoreStatus = Status.NotFinish;
        AppleRestore();
        await AsyncHelp.WaitUntil(() => appleRestoreStatus != Status.NotFinish);
        return appleRestoreStatus == Status.Succ;
    }

    public void AppleRestore()
    {
        Log.Info("IAPSDK AppleRestore started ...");
        m_AppleExtensions!.RestoreTransactions(result =>
        {
            Log.Info($"IAPSDK Restore continuing: {result}. If no further messages, no purchases available to restore.");
            appleRestoreStatus = result ? Status.Succ : Status.Failed;
        });
    }

    public string GetLocalPrice(string productId)
    {
        if (!IsInitialized) return "";
        foreach (var p in mStoreController!.AllProducts)
            if (string.Equals(p.Id, productId, StringComparison.Ordinal)) return p.LocalizedPriceString ?? "";
        return "";
    }

    public int CalcMaxLocalPriceLength()
    {
        if (!IsInitialized) return -1;
        int max = -1;
        foreach (var p in mStoreController!.AllProducts)
            if (!string.IsNullOrEmpty(p.LocalizedPriceString)) max = Math.Max(max, p.LocalizedPriceString.Length);
        return max;
    }

    public SubscriptionInfo? GetSubscriptionInfo(string productId)
    {
        if (!IsInitialized) return null;
        var product = mStoreController!.WithId(productId);
        if (product == null || !product.AvailableToPurchase || product.Type != StoreProductType.Subscription || !product.HasReceipt) return null;
        string? json = null;
        var intro = m_AppleExtensions?.GetIntroductoryPriceDictionary();
        if (intro != null && intro.TryGetValue(product.StoreSpecificId, out var j)) json = j;
        try
        {
            return Service.GetSubscriptionInfo(product, json);
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Verbose("IAPSDK GetSubscriptionInfo: the receipt gives no subscription information: " + e.Message);
            return null;
        }
    }

    public bool IsValidSubscription(string productId)
    {
        var info = GetSubscriptionInfo(productId);
        return info != null && info.IsExpired == StoreFlag.False;
    }

    // ---- the store's answers ----

    public void OnInitializeFailed(InitializationFailureReason reason) => OnInitializeFailed(reason, null);

    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        string line = "IAPSDK OnInitializeFailed InitializationFailureReason:" + reason;
        if (message != null) line += " string:" + message;
        Log.Error(line);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
    {
        Log.Info("IAPSDK OnInitialized: PASS");
        mStoreController = controller;
        mStoreExtensionProvider = extensions;
        m_AppleExtensions = extensions.AppleExtensions;
        m_AppleExtensions.RegisterPurchaseDeferredListener(OnDeferred);
        Log.Verbose("IAPSDK OnInitialized products: " + JsonUtil.ToJson(controller.AllProducts.Select(p => new
        {
            p.Id, p.StoreSpecificId, p.Type, p.LocalizedPriceString, p.AvailableToPurchase,
        })));
        foreach (var p in controller.AllProducts)
        {
            if (p.AvailableToPurchase && p.HasReceipt && p.Type == StoreProductType.Subscription)
            {
                var info = GetSubscriptionInfo(p.Id);
                Log.Verbose("IAPSDK subscription " + p.Id + ": " + (info == null ? "none" : JsonUtil.ToJson(info)));
            }
            else Log.Verbose("IAPSDK product " + p.Id + " is not a subscription with a receipt");
        }
    }

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        string productId = purchase.PurchasedProduct.Id;
        // The receipt and the transaction id stay out of the log.
        Log.Verbose("IAPSDK ProcessPurchase: " + JsonUtil.ToJson(new { productId, purchase.PurchasedProduct.StoreSpecificId }));
        bool own = buyingProductId != null && string.Equals(buyingProductId, productId, StringComparison.Ordinal);
        // Granted only once the game server has recorded the transaction: meanwhile it stays pending with the store
        // and a purchase waiting for it keeps waiting.
        switch (PurchaseCheck.Current.Check(purchase, () => ProcessPurchase(purchase), () =>
                {
                    if (buyingProductId == productId && buyStatus == Status.NotFinish) buyStatus = Status.Failed;
                }))
        {
            case PurchaseCheck.Verdict.Waiting:
                return PurchaseProcessingResult.Pending;
            case PurchaseCheck.Verdict.Refused:
                if (own && buyStatus == Status.NotFinish) buyStatus = Status.Failed;
                return PurchaseProcessingResult.Complete;
        }
        bool taken = false;
        var listeners = OnBuySucc;
        if (listeners != null)
        {
            taken = true;
            foreach (Func<PurchaseEventArgs, bool> listener in listeners.GetInvocationList())
                taken &= listener(purchase);
        }
        if (!taken)
        {
            // Not granted: the store keeps it and delivers it again; a purchase waiting for it ends without goods.
            if (own && buyStatus == Status.NotFinish) buyStatus = Status.Failed;
            return PurchaseProcessingResult.Pending;
        }
        // A delivery of another product (a restored or an earlier pending purchase) leaves a waiting purchase waiting.
        if (own || buyingProductId == null) buyStatus = Status.Succ;
        new IAPReceiptTrackEvent { Receipt = purchase.Receipt }.Trigger();
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Error(string.Format("IAPSDK OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));
        if (buyingProductId == null || string.Equals(buyingProductId, product.Id, StringComparison.Ordinal)) buyStatus = Status.Failed;
    }

    public void OnDeferred(StoreProduct product) => Log.Info($"IAPSDK Purchase deferred: {product.Id}");
}
