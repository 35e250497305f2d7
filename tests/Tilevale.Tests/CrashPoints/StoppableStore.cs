using Tilevale.Platform;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// The local store, seen through a game that can stop: once the run has stopped, the game's answer to a delivery
/// never reaches the store (a stopped process answers nothing), so the store holds the purchase as unanswered.
/// While <see cref="Withhold"/>, a delivery never reaches the game (it was gone when the store approved).
/// </summary>
internal sealed class StoppableStore(LocalStore store, Func<bool> stopped) : IStoreService
{
    public bool Withhold { get; set; }

    private sealed class Listener(IStoreListener game, Func<bool> stopped, StoppableStore owner) : IStoreListener
    {
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            if (owner.Withhold) return PurchaseProcessingResult.Pending;
            var answer = game.ProcessPurchase(purchase);
            return stopped() ? PurchaseProcessingResult.Pending : answer;
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => game.OnInitializeFailed(reason);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => game.OnPurchaseFailed(product, reason);
        public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions) => game.OnInitialized(controller, extensions);
        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => game.OnInitializeFailed(reason, message);
    }

    public void Initialize(IStoreListener listener, StoreCatalog catalog) => store.Initialize(new Listener(listener, stopped, this), catalog);

    public SubscriptionInfo? GetSubscriptionInfo(StoreProduct product, string? introductoryPriceJson) =>
        store.GetSubscriptionInfo(product, introductoryPriceJson);
}
