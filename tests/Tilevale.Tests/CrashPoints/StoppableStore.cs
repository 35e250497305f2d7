using Tilevale.Platform;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// The local store, seen through a game that can stop: once the run has stopped, the game's answer to a delivery
/// never reaches the store (a stopped process answers nothing), so the store holds the purchase as unanswered.
/// </summary>
internal sealed class StoppableStore(LocalStore store, Func<bool> stopped) : IStoreService
{
    private sealed class Listener(IStoreListener game, Func<bool> stopped) : IStoreListener
    {
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            var answer = game.ProcessPurchase(purchase);
            return stopped() ? PurchaseProcessingResult.Pending : answer;
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => game.OnInitializeFailed(reason);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => game.OnPurchaseFailed(product, reason);
        public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions) => game.OnInitialized(controller, extensions);
        public void OnInitializeFailed(InitializationFailureReason reason, string? message) => game.OnInitializeFailed(reason, message);
    }

    public void Initialize(IStoreListener listener, StoreCatalog catalog) => store.Initialize(new Listener(listener, stopped), catalog);

    public SubscriptionInfo? GetSubscriptionInfo(StoreProduct product, string? introductoryPriceJson) =>
        store.GetSubscriptionInfo(product, introductoryPriceJson);
}
