/*
 * Buys a subscription from the local store under a debug clock and follows it through trial, paid
 * period, expiry and renewal. The constructor prepares one game per test: it adds a subscription
 * row to the shipped products, fixes the clock, and only then starts the store and registers the
 * statistics events. Each purchase runs through the game's purchase flow, after which the tests
 * compare the store's record, the price in the track event and the player's statistics. Time
 * passes only when the clock moves, so Days stands for waiting.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>
/// The local store keeps a subscription's trial and paid periods as a store would, and the purchase price and
/// the player statistics read them.
/// </summary>
public sealed class SubscriptionTests : IDisposable
{
    private static readonly DateTime Start = new(2024, 6, 3, 9, 0, 0, DateTimeKind.Utc);
    private const string Vip = "vip1";

    /// <summary>
    /// The shipped text may end in line breaks; trimming them and adding one keeps an empty line
    /// from slipping in before the extra row.
    /// </summary>
    private static readonly string Rows = TestGame.IapShopRows().TrimEnd('\n') + "\n" +
        "91\tvip1\tsubscription\t4\t0\t0\t0\t0\t0\t0\t0\t$4.99\t4.99\t\t1\t\t0\t-1\tshop_coins1\t\tvip.a\tvip.g\tvip.m\t0\n";

    private readonly TestGame _env;

    public SubscriptionTests()
    {
        // The store is not started here, because the clock has to stand at Start before it runs.
        _env = TestGame.Start(t => t.Screens().Online()
            .Store(new LocalStoreSettings { Approval = LocalStoreApproval.Approve, SubscriptionDays = 7, TrialDays = 3 }, Rows, start: false));
        _env.UseDebugClock(Start, keepZone: true);
        _env.StartStore();
        // Without this the statistics would not hear of the purchases, and the Stat checks would
        // fail.
        LogicMng.Instance.PlayerStatLogic.RegisterEvents();
    }

    public void Dispose() => _env.Dispose();

    private static StatData Stat => DataMng.Instance.StatData;

    private void Days(double d) => _env.Host.Clock.UtcNow = _env.Host.Clock.UtcNow.AddDays(d);

    /// <summary>
    /// Throws when no purchase has been recorded, so it must follow a successful Buy.
    /// </summary>
    private float LastPrice => _env.Events.OfType<IAPBuySuccTrackEvent>().Last().Price;

    [Fact]
    public void TheFirstPurchaseIsAFreeTrial_ThenPaidPeriodsFollow_AndTheStatisticsTellThemApart()
    {
        // Before the first purchase there is no record at all, rather than an expired one.
        Assert.Null(_env.Sdk.GetSubscriptionInfo(Vip));
        Assert.True(_env.Run(_env.Buy(Vip)));
        var trial = _env.Sdk.GetSubscriptionInfo(Vip)!;
        Assert.Equal((StoreFlag.True, StoreFlag.False, StoreFlag.True), (trial.IsFreeTrial, trial.IsExpired, trial.IsSubscribed));
        var bought = trial.PurchaseDate;
        // The purchase runs over several frames, so its time may lie slightly after Start.
        Assert.InRange(bought, Start, Start.AddSeconds(5));
        // 3 trial days plus the first 7 paid days.
        Assert.Equal(bought.AddDays(10), trial.ExpireDate);
        // A trial costs nothing: it is a subscription, not a payment.
        Assert.Equal(0f, LastPrice);
        Assert.Equal((true, false, 0f, 0), (Stat.IsSubscription, Stat.IsSubscriptionPay, Stat.Dollar, Stat.PayNum));

        // Day 4 is past the 3 trial days but before the expiry on day 10, so the subscription is
        // running and paid.
        Days(4);
        Assert.Equal(StoreFlag.False, _env.Sdk.GetSubscriptionInfo(Vip)!.IsFreeTrial);
        Assert.True(_env.Run(_env.Buy(Vip)));
        Assert.Equal(4.99f, LastPrice);
        Assert.Equal((true, true, 4.99f, 1), (Stat.IsSubscription, Stat.IsSubscriptionPay, Stat.Dollar, Stat.PayNum));
        // Buying during a running period adds to its end: 10 + 7 = 17 days, not 4 + 7 = 11.
        Assert.Equal(bought.AddDays(17), _env.Sdk.GetSubscriptionInfo(Vip)!.ExpireDate);

        // Run out, then bought again: a new period at once and no second trial.
        Days(20);
        // The clock now stands at day 24, a week past the expiry on day 17.
        Assert.Equal(StoreFlag.True, _env.Sdk.GetSubscriptionInfo(Vip)!.IsExpired);
        var again = _env.Host.Clock.UtcNow;
        Assert.True(_env.Run(_env.Buy(Vip)));
        var renewed = _env.Sdk.GetSubscriptionInfo(Vip)!;
        // The purchase date stays that of the very first purchase, even after a gap.
        Assert.Equal((StoreFlag.False, StoreFlag.False, bought), (renewed.IsFreeTrial, renewed.IsExpired, renewed.PurchaseDate));
        // After a gap the 7 days count from the new purchase, not from the old expiry.
        Assert.InRange(renewed.ExpireDate, again.AddDays(7), again.AddDays(7).AddSeconds(5));
        Assert.True(Stat.IsSubscriptionPay);
    }

    [Fact]
    public void TheStoreKeepsItsPeriodsAcrossRuns()
    {
        Assert.True(_env.Run(_env.Buy(Vip)));
        // A second store object stands for the next run: it can know the subscription only from
        // what the first one saved.
        var later = new LocalStore(new LocalStoreSettings { SubscriptionDays = 7, TrialDays = 3 });
        var kept = later.Subscriptions.Of(Vip)!;
        // The record's times are in milliseconds.
        const long day = 24L * 3600 * 1000;
        Assert.InRange(kept.PurchaseTime, DateTimeUtil.GetTimeStamp(Start), DateTimeUtil.GetTimeStamp(Start.AddSeconds(5)));
        Assert.Equal((kept.PurchaseTime + 3 * day, kept.PurchaseTime + 10 * day), (kept.TrialEndTime, kept.ExpireTime));
        // A consumable is no subscription: the store keeps nothing for it.
        Assert.True(_env.Run(_env.Buy("coins1")));
        Assert.Null(later.Subscriptions.Of("coins1"));
        Assert.Null(_env.Sdk.GetSubscriptionInfo("coins1"));
    }
}
