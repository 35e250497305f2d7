using System.Text.Json.Serialization;

namespace Tilevale.Platform;

/// <summary>How the local store answers a purchase: ask in the window, or approve or cancel by itself.</summary>
public enum LocalStoreApproval
{
    Ask = 0,
    Approve = 1,
    Cancel = 2,
}

/// <summary>The local store's knobs, from the deployment settings' "localStore" entry (tests set their own).</summary>
public sealed class LocalStoreSettings
{
    /// <summary>Ask shows the test-purchase confirmation; headless runs set Approve or Cancel.</summary>
    [JsonPropertyName("approval")] public LocalStoreApproval Approval { get; set; } = LocalStoreApproval.Ask;
    /// <summary>The store never starts: every start answers with a failure.</summary>
    [JsonPropertyName("failInit")] public bool FailInit { get; set; }
    /// <summary>Every purchase fails after its confirmation.</summary>
    [JsonPropertyName("failPurchase")] public bool FailPurchase { get; set; }
    /// <summary>Every approved purchase is delivered twice with the same transaction.</summary>
    [JsonPropertyName("deliverTwice")] public bool DeliverTwice { get; set; }
    /// <summary>The store has no products to sell (products are known but none is available).</summary>
    [JsonPropertyName("noProducts")] public bool NoProducts { get; set; }
    /// <summary>Days of one paid period of a subscription.</summary>
    [JsonPropertyName("subscriptionDays")] public int SubscriptionDays { get; set; } = 7;
    /// <summary>Days of the free trial a subscription starts with, once per product (0: none).</summary>
    [JsonPropertyName("trialDays")] public int TrialDays { get; set; } = 3;

    public const string SettingName = "localStore";

    /// <summary>The settings of the deployment; the defaults (ask in the window) when it names none or a broken entry.</summary>
    public static LocalStoreSettings FromDeployment() => DeploymentSettings.ExtraRecord<LocalStoreSettings>(SettingName, nameof(LocalStoreSettings));
}

/// <summary>What the test-purchase confirmation shows of a product.</summary>
public sealed record LocalPurchaseQuestion(string ProductId, string Title, string Price);

/// <summary>Asks the player to approve a test purchase; <c>answer</c> is called once, true to approve.</summary>
public interface IPurchaseConfirmation
{
    void Ask(LocalPurchaseQuestion question, Action<bool> answer);
}

/// <summary>
/// The store of this desktop build: it sells the IapShop products without any money changing hands. It answers
/// everything a frame later on the main thread, shows a "test purchase, no money is charged" confirmation for
/// each purchase (or approves or cancels by its settings), and delivers an approved purchase as a store would:
/// a fresh transaction id and a receipt, through the listener's ProcessPurchase. A purchase the game leaves
/// pending, or has not answered when it stops, is delivered again when the store is started next. Nothing leaves the machine.
/// </summary>
public sealed class LocalStore : IStoreService
{
    public const string StoreName = "LocalStore";

    private readonly LocalStoreSettings _settings;
    private readonly List<PurchaseEventArgs> _pending = new();
    private Controller? _controller;
    private int _nextTransaction;

    public LocalStore(LocalStoreSettings settings, IPurchaseConfirmation? confirmation = null)
    {
        _settings = settings;
        Confirmation = confirmation;
        Subscriptions = new LocalStoreSubscriptions(settings);
    }

    /// <summary>The subscription and trial periods this store has sold.</summary>
    public LocalStoreSubscriptions Subscriptions { get; }

    public LocalStoreSettings Settings => _settings;

    /// <summary>Shows the confirmation when approval is asked; without one such a purchase is cancelled.</summary>
    public IPurchaseConfirmation? Confirmation { get; set; }

    /// <summary>Approved purchases the game has not yet answered "complete", waiting to be delivered again.</summary>
    public IReadOnlyList<PurchaseEventArgs> PendingPurchases => _pending;

    /// <summary>How many purchases the store has started (a test looks whether a refused one reached it).</summary>
    public int PurchasesStarted { get; private set; }

    public void Initialize(IStoreListener listener, StoreCatalog catalog)
    {
        Later("Initialize", () =>
        {
            if (_settings.FailInit)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "the local store is set to fail its start");
                return;
            }
            _controller = new Controller(this, listener, Products(catalog));
            listener.OnInitialized(_controller, _controller);
            LoadSavedPending(_controller);
            // What was left pending is delivered again, as a store does at each start.
            foreach (var purchase in _pending.ToList()) Deliver(listener, purchase, fromPending: true);
        });
    }

    public SubscriptionInfo? GetSubscriptionInfo(StoreProduct product, string? introductoryPriceJson)
    {
        if (product.Type != StoreProductType.Subscription || !product.HasReceipt) return null;
        return Subscriptions.InfoAt(product.Id, DateTimeUtil.GetCurrentMillisecondsInUTC());
    }

    private List<StoreProduct> Products(StoreCatalog catalog)
    {
        var rows = Rows();
        string storeName = StoreNames.Of(Util.GetIapProvider());
        var list = new List<StoreProduct>();
        foreach (var definition in catalog.Products)
        {
            var row = rows.FirstOrDefault(r => r.Name == definition.Id);
            string price = row == null ? "" : FormatPrice(row.Price);
            bool available = row != null && !_settings.NoProducts;
            list.Add(new StoreProduct(definition, definition.StoreSpecificId(storeName), price, available));
        }
        return list;
    }

    private static IReadOnlyList<IapShopElement> Rows() =>
        GameTable.tableDic.TryGetValue(typeof(IapShopTable), out var t) ? ((IapShopTable)t).GetAllElement() : Array.Empty<IapShopElement>();

    /// <summary>A price as the store shows it to a player in the United States: "$4.99".</summary>
    public static string FormatPrice(float price) =>
        "$" + ((decimal)price).ToString("0.00", CultureInfo.InvariantCulture);

    private void Purchase(IStoreListener listener, StoreProduct product)
    {
        PurchasesStarted++;
        if (!product.AvailableToPurchase)
        {
            Later("Purchase", () => listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        void Answer(bool approved) => Later("Purchase", () =>
        {
            if (!approved) listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
            else if (_settings.FailPurchase) listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
            else
            {
                if (product.Type == StoreProductType.Subscription) Subscriptions.Bought(product.Id, DateTimeUtil.GetCurrentMillisecondsInUTC());
                var purchase = NewPurchase(product);
                Deliver(listener, purchase, fromPending: false);
                if (_settings.DeliverTwice) Deliver(listener, purchase, fromPending: false);
            }
        });

        switch (_settings.Approval)
        {
            case LocalStoreApproval.Approve: Answer(true); break;
            case LocalStoreApproval.Cancel: Answer(false); break;
            default:
                if (Confirmation == null) { Answer(false); break; }
                bool answered = false;
                try
                {
                    Confirmation.Ask(new LocalPurchaseQuestion(product.Id, TitleOf(product.Id), product.LocalizedPriceString), ok =>
                    {
                        if (answered) return;
                        answered = true;
                        Answer(ok);
                    });
                }
                catch (Exception e)
                {
                    Log.Error("<color=red>LocalStore-->Purchase</color> the confirmation failed, purchase cancelled: " + e.Message);
                    if (!answered) { answered = true; Answer(false); }
                }
                break;
        }
    }

    private static string TitleOf(string productId)
    {
        var row = Rows().FirstOrDefault(r => r.Name == productId);
        if (row == null || row.title.Length == 0) return productId;
        // Titles are table texts: translated under their "Table/" term.
        return LocalizationUtil.IsTranslateTableTermExist(row.title) ? LocalizationUtil.TranslateTable(row.title) : productId;
    }

    private PurchaseEventArgs NewPurchase(StoreProduct product)
    {
        string transactionId = StoreName + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "." +
            (++_nextTransaction).ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..12];
        string receipt = JsonUtil.ToJson(new
        {
            Store = StoreName,
            TransactionID = transactionId,
            ProductID = product.StoreSpecificId,
            Payload = "test purchase, no money is charged",
        });
        product.TransactionId = transactionId;
        product.Receipt = receipt;
        return new PurchaseEventArgs(product, transactionId, receipt);
    }

    private void Deliver(IStoreListener listener, PurchaseEventArgs purchase, bool fromPending)
    {
        // An approved purchase is the store's until the game says it is complete: kept on the store's side before
        // the game hears of it, so a game that stops before its grant is saved gets it again at the next start.
        if (!_pending.Any(p => p.TransactionId == purchase.TransactionId))
        {
            _pending.Add(purchase);
            SavePending();
        }
        PurchaseProcessingResult result;
        try
        {
            result = listener.ProcessPurchase(purchase);
        }
        catch (Exception e)
        {
            // The game failed inside its delivery: the purchase stays with the store and comes again.
            Log.Error("<color=red>LocalStore-->Deliver</color> " + e.Message);
            result = PurchaseProcessingResult.Pending;
        }
        if (result == PurchaseProcessingResult.Complete && _pending.RemoveAll(p => p.TransactionId == purchase.TransactionId) > 0)
            SavePending();
        if (result == PurchaseProcessingResult.Pending && !fromPending)
            Log.Info($"<color=green>LocalStore-->Deliver</color> the game left {purchase.PurchasedProduct.Id} pending; it comes again at the next start");
    }

    // ---- pending purchases kept across runs, as a store keeps them on its side ----

    private LocalStoreData? _saved;

    /// <summary>The store's own record of what it still has to deliver (enciphered like every record).</summary>
    private LocalStoreData Saved()
    {
        if (_saved != null) return _saved;
        var record = StorageHelp.LoadOrFresh<LocalStoreData>(
            "<color=red>LocalStore-->LoadPending</color> the store's record is unreadable, nothing pending taken from it: ");
        record.Pending ??= new();
        return _saved = record;
    }

    /// <summary>Takes in the purchases an earlier run left pending (the products as this start knows them).</summary>
    private void LoadSavedPending(Controller controller)
    {
        foreach (var p in Saved().Pending)
        {
            if (string.IsNullOrEmpty(p.TransactionId) || string.IsNullOrEmpty(p.ProductId)) continue;
            if (_pending.Any(q => q.TransactionId == p.TransactionId)) continue;
            var product = controller.WithId(p.ProductId)
                ?? new StoreProduct(new StoreProductDefinition(p.ProductId, StoreProductType.Consumable, new Dictionary<string, string>()), p.ProductId, "", true);
            _pending.Add(new PurchaseEventArgs(product, p.TransactionId, p.Receipt ?? ""));
        }
    }

    private void SavePending()
    {
        var record = Saved();
        record.Pending = _pending.Select(p => new LocalStorePurchase
        {
            ProductId = p.PurchasedProduct.Id,
            TransactionId = p.TransactionId,
            Receipt = p.Receipt,
        }).ToList();
        StorageHelp.Save(record);
    }

    private void Restore(Action<bool> callback)
    {
        // Non-consumables bought here belong to this run's store; what is pending comes again, nothing else is owed.
        Later("Restore", () =>
        {
            if (_controller != null)
                foreach (var purchase in _pending.ToList()) Deliver(_controller.Listener, purchase, fromPending: true);
            callback(true);
        });
    }

    /// <summary>Runs the answer at the next frame on the main thread (at once without a frame loop); a failure in it is logged, never thrown.</summary>
    private static void Later(string what, Action action) => _ = LaterAsync(what, action);

    private static async Task LaterAsync(string what, Action action)
    {
        try
        {
            // Without a frame loop (a tool, a bare test) there is no later frame: the answer comes at once.
            if (EngineLoop.Current != null) await Waits.NextFrame();
            action();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LocalStore-->" + what + "</color> " + e);
        }
    }

    private sealed class Controller : IStoreController, IStoreExtensionProvider, IAppleExtensions
    {
        private readonly LocalStore _store;
        private readonly List<StoreProduct> _products;
        private readonly Dictionary<string, string> _introductory = new();

        public Controller(LocalStore store, IStoreListener listener, List<StoreProduct> products)
        {
            _store = store;
            Listener = listener;
            _products = products;
        }

        public IStoreListener Listener { get; }
        public IReadOnlyList<StoreProduct> AllProducts => _products;
        public StoreProduct? WithId(string productId) => _products.FirstOrDefault(p => p.Id == productId);
        public void InitiatePurchase(StoreProduct product) => _store.Purchase(Listener, product);
        public IAppleExtensions AppleExtensions => this;
        public void RestoreTransactions(Action<bool> callback) => _store.Restore(callback);

        public void RegisterPurchaseDeferredListener(Action<StoreProduct> callback)
        {
            // A local purchase is never deferred (no parent has to approve it).
        }

        public IReadOnlyDictionary<string, string> GetIntroductoryPriceDictionary() => _introductory;
    }
}

/// <summary>One purchase the local store still has to deliver.</summary>
public sealed class LocalStorePurchase
{
    public string ProductId = "";
    public string TransactionId = "";
    public string Receipt = "";
}

/// <summary>The local store's own record: the approved purchases the game has not answered "complete", delivered
/// again at the next start of the store (in this run or a later one).</summary>
public class LocalStoreData : Storage
{
    public int Version = 1;
    public List<LocalStorePurchase> Pending = new();

    public override string GetName() => nameof(LocalStoreData);
}
