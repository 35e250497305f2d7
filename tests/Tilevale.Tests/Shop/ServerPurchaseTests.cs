using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Protocol;
using Tilevale.Shop;
using Tilevale.Tests.Network;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>Store purchases granted only once the game server has recorded their transaction: once for every
/// device and restore, and kept pending with the store while the server cannot be reached.</summary>
public sealed class ServerPurchaseTests : IClassFixture<LocalServerFixture>
{
    private readonly LocalServerFixture fx;

    public ServerPurchaseTests(LocalServerFixture fx) => this.fx = fx;

    /// <summary>The run's server: the fixture's, or <paramref name="url"/>, for player <paramref name="player"/>.</summary>
    private void UseServer(string url, string player)
    {
        fx.Reset();
        var environment = new TestServerEnvironment(url, player);
        GameServerEnvironment.Current = environment;
        GameContext.Current.Set(new GameNetwork(environment));
    }

    private static void Settle(TestGame env, Func<bool> done) => env.Host.RunUntil(() =>
    {
        Thread.Sleep(1);
        return done();
    }, 60 * 60 * 5);

    private static PurchaseEventArgs Delivery(string productId, string transactionId, string receipt) =>
        new(new StoreProduct(new StoreProductDefinition(productId, StoreProductType.Consumable, new Dictionary<string, string>()), productId, "$9.99", true),
            transactionId, receipt);

    [Fact]
    public void APurchaseIsGrantedOnceRecorded_AndTheSameTransactionFromAnotherDeviceIsNotGrantedAgain()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        UseServer(fx.Server.BaseUrl, "buyer-1");
        int cash = env.Player.Cash;
        var buy = env.Buy("coins3");
        Settle(env, () => buy.IsCompleted);
        Assert.True(env.Run(buy));
        Assert.Equal(cash + 7200, env.Player.Cash);
        string id = Assert.Single(env.Iap.ProcessedTransactionIds);
        Assert.Contains(fx.Server.Requests.ForRoute(WireRoutes.RecordPurchase), r => r.Json.Contains("buyer-1"));

        // The same transaction on another device (its own receipt; a record that never granted it): refused by
        // the server, completed with the store, nothing granted.
        env.Iap.ProcessedTransactionIds.Clear();
        var other = Delivery("coins3", id, "{\"Store\":\"LocalStore\",\"device\":\"b\"}");
        Assert.Equal(PurchaseProcessingResult.Pending, env.Sdk.ProcessPurchase(other));
        Settle(env, () => env.Sdk.ProcessPurchase(other) == PurchaseProcessingResult.Complete);
        Assert.Equal(cash + 7200, env.Player.Cash);
        Assert.Empty(env.Iap.ProcessedTransactionIds);
        Assert.Single(env.Events.OfType<Tilevale.Framework.TrackEvents.IAPBuySuccTrackEvent>());
    }

    [Fact]
    public void WhileTheServerCannotBeReached_ThePurchaseStaysPendingAndNothingIsGranted()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Store());
        UseServer(LocalServerFixture.UnusedLoopbackUrl(), "buyer-2");
        int cash = env.Player.Cash;
        var buy = env.Buy("coins1");
        Settle(env, () => buy.IsCompleted);
        Assert.False(env.Run(buy));
        Assert.Equal(cash, env.Player.Cash);
        Assert.Empty(env.Iap.ProcessedTransactionIds);
        // The store keeps it, to deliver it again at the next start.
        Assert.Single(env.Store.PendingPurchases);
    }
}
