using Tilevale.App;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Shop;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's store: the IapShop rows (shipped unless given), the local store (approving by itself
/// unless a test says otherwise) as the game's store, started through the purchase logic, and the purchase track
/// events recorded.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithStore, StoreStart;
        internal LocalStoreSettings? StoreSettings;
        internal string? IapShopText;

        /// <summary>The local store (<paramref name="settings"/>, or approving by itself) on the IapShop rows
        /// (<paramref name="iapShopText"/>, or the shipped ones); <paramref name="start"/> starts it with the game.
        /// The player is at level 10 unless <see cref="Level"/> says otherwise.</summary>
        public Builder Store(LocalStoreSettings? settings = null, string? iapShopText = null, bool start = true)
        {
            WithStore = true;
            StoreSettings = settings;
            IapShopText = iapShopText;
            StoreStart = start;
            return this;
        }
    }

    private LocalStore? _store;

    /// <summary>The local store the game buys from.</summary>
    public LocalStore Store => _store ?? throw new InvalidOperationException("the test game has no store: ask for Store()");

    partial void SetUpStore(Builder b)
    {
        if (!b.WithStore) return;
        UseTable(new IapShopTable("IapShop"), b.IapShopText ?? IapShopRows());
        _store = new LocalStore(b.StoreSettings ?? new LocalStoreSettings { Approval = LocalStoreApproval.Approve });
        IAPSDK.Instance.Service = _store;
        foreach (var t in new[] { TrackEventType.IAPBuySucc, TrackEventType.IAPReceipt })
            TrackEventMng.Instance.AddEventListener(t, Tracks.Add);
        if (b.PlayerLevel == null) Player.Level = 10;
        if (b.StoreStart) StartStore();
    }

    /// <summary>The shipped IapShop rows.</summary>
    public static string IapShopRows() => ShippedText("IapShop");

    public void StartStore(bool isForce = false)
    {
        IapLogic.Init(isForce);
        Host.Step(2);
    }

    public IAPData Iap => DataMng.Instance.IAPData;
    public IAPLogic IapLogic => LogicMng.Instance.IAPLogic;
    public IAPSDK Sdk => IAPSDK.Instance;

    public IapShopElement Row(string name) => IapLogic.getIapShopElementByProductIdGroup(name)!;

    public Task<bool> Buy(string productId) => Host.Start(() => IapLogic.Buy(productId));

    /// <summary>Runs the loop until the purchase flow's answer is in (120 frames at most) and returns it.</summary>
    public bool Run(Task<bool> task) => Host.Run(task, 120);

    public int BuySuccCount => Tracks.Count(e => e is IAPBuySuccTrackEvent);

    /// <summary>A delivery as the store makes it, of any product name, with the given transaction.</summary>
    public PurchaseProcessingResult Deliver(string productId, string transactionId)
    {
        var product = new StoreProduct(new StoreProductDefinition(productId, StoreProductType.Consumable, new Dictionary<string, string>()), productId, "$0.99", true);
        return Sdk.ProcessPurchase(new PurchaseEventArgs(product, transactionId, "{}"));
    }
}
