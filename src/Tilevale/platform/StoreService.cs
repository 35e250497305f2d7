namespace Tilevale.Platform;

/// <summary>What a store product is: used up on purchase, owned for ever, or a running subscription.</summary>
public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>What the game answers for a delivered purchase: done with it, or deliver it again later.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>A subscription flag as the store knows it.</summary>
public enum StoreFlag
{
    True = 0,
    False = 1,
    Unsupported = 2,
}

/// <summary>The store names a product's store-specific ids are given under.</summary>
public static class StoreNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AmazonApps = "AmazonApps";
    public const string AppleAppStore = "AppleAppStore";

    public static string Of(IapProvider provider) => provider switch
    {
        IapProvider.GP => GooglePlay,
        IapProvider.Amazon => AmazonApps,
        _ => AppleAppStore,
    };
}

/// <summary>One product of a catalogue: its id in the game, its type and its id in each store.</summary>
public sealed class StoreProductDefinition
{
    public StoreProductDefinition(string id, StoreProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        Id = id;
        Type = type;
        StoreIds = storeIds;
    }

    public string Id { get; }
    public StoreProductType Type { get; }
    public IReadOnlyDictionary<string, string> StoreIds { get; }

    /// <summary>The id of the product in the given store; the game's id when the store has none.</summary>
    public string StoreSpecificId(string storeName) =>
        StoreIds.TryGetValue(storeName, out var id) && id.Length > 0 ? id : Id;
}

/// <summary>The products a game hands to the store when it starts the store service.</summary>
public sealed class StoreCatalog
{
    private readonly List<StoreProductDefinition> _products = new();

    public IReadOnlyList<StoreProductDefinition> Products => _products;

    /// <summary>Adds a product (a second one with the same id replaces the first).</summary>
    public StoreCatalog AddProduct(string id, StoreProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        _products.RemoveAll(p => p.Id == id);
        _products.Add(new StoreProductDefinition(id, type, storeIds));
        return this;
    }
}

/// <summary>A product as the running store service knows it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(StoreProductDefinition definition, string storeSpecificId, string localizedPriceString, bool availableToPurchase)
    {
        Definition = definition;
        StoreSpecificId = storeSpecificId;
        LocalizedPriceString = localizedPriceString;
        AvailableToPurchase = availableToPurchase;
    }

    public StoreProductDefinition Definition { get; }
    public string Id => Definition.Id;
    public string StoreSpecificId { get; }
    public StoreProductType Type => Definition.Type;
    public string LocalizedPriceString { get; }
    public bool AvailableToPurchase { get; }

    /// <summary>The receipt of the last purchase of this product; null before one.</summary>
    public string? Receipt { get; internal set; }

    /// <summary>The transaction id of the last purchase of this product; null before one.</summary>
    public string? TransactionId { get; internal set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}

/// <summary>One delivered purchase: the product with this transaction's id and receipt.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(StoreProduct product, string transactionId, string receipt)
    {
        PurchasedProduct = product;
        TransactionId = transactionId;
        Receipt = receipt;
    }

    public StoreProduct PurchasedProduct { get; }
    public string TransactionId { get; }
    public string Receipt { get; }
}

/// <summary>What the store knows of an owned subscription.</summary>
public sealed class SubscriptionInfo
{
    public string ProductId { get; init; } = "";
    public StoreFlag IsSubscribed { get; init; } = StoreFlag.Unsupported;
    public StoreFlag IsExpired { get; init; } = StoreFlag.Unsupported;
    public StoreFlag IsCancelled { get; init; } = StoreFlag.Unsupported;
    public StoreFlag IsFreeTrial { get; init; } = StoreFlag.Unsupported;
    public StoreFlag IsAutoRenewing { get; init; } = StoreFlag.Unsupported;
    public StoreFlag IsIntroductoryPricePeriod { get; init; } = StoreFlag.Unsupported;
    public DateTime PurchaseDate { get; init; }
    public DateTime ExpireDate { get; init; }
}

/// <summary>The products of a started store and the start of a purchase.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> AllProducts { get; }

    /// <summary>The product with that game id, or null.</summary>
    StoreProduct? WithId(string productId);

    /// <summary>Starts the purchase; the answer comes later through the listener.</summary>
    void InitiatePurchase(StoreProduct product);
}

/// <summary>What the Apple store adds: restore, deferred purchases and introductory prices.</summary>
public interface IAppleExtensions
{
    /// <summary>Asks the store to deliver earlier purchases again; the callback tells whether the store could.</summary>
    void RestoreTransactions(Action<bool> callback);

    void RegisterPurchaseDeferredListener(Action<StoreProduct> callback);

    /// <summary>Introductory-price details by store-specific id (JSON texts).</summary>
    IReadOnlyDictionary<string, string> GetIntroductoryPriceDictionary();
}

public interface IStoreExtensionProvider
{
    IAppleExtensions AppleExtensions { get; }
}

/// <summary>The game's side of the store: told of the start, of every delivered purchase and of failures.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
    void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
}

/// <summary>The store's in-app purchase service. Every answer comes later, on the main thread, through the listener.</summary>
public interface IStoreService
{
    void Initialize(IStoreListener listener, StoreCatalog catalog);

    /// <summary>The subscription information of an owned subscription product, or null when the store cannot tell.</summary>
    SubscriptionInfo? GetSubscriptionInfo(StoreProduct product, string? introductoryPriceJson);
}

/// <summary>The store service in force for a run: the local store unless a test sets another.</summary>
public static class StoreServices
{
    private sealed class RunState
    {
        public IStoreService? Service;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static IStoreService Current
    {
        get => Run.Service ??= new LocalStore(LocalStoreSettings.FromDeployment(), new WindowPurchaseConfirmation());
        set => Run.Service = value;
    }
}
