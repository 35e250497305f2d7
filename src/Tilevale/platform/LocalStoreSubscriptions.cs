namespace Tilevale.Platform;

/// <summary>One subscription the local store has sold: when it was first bought, when its free trial ends and when it runs out.</summary>
public sealed class LocalStoreSubscription
{
    public string ProductId = "";
    /// <summary>First purchase, ms since 1970 UTC.</summary>
    public long PurchaseTime;
    /// <summary>End of the free trial (equal to <see cref="PurchaseTime"/> when it had none), ms since 1970 UTC.</summary>
    public long TrialEndTime;
    /// <summary>End of the period paid for (or of the trial's following period), ms since 1970 UTC.</summary>
    public long ExpireTime;
}

/// <summary>The local store's record of the subscriptions it has sold, kept across runs as a store keeps them.</summary>
public class LocalStoreSubscriptionData : Storage
{
    public int Version = 1;
    public List<LocalStoreSubscription> Subscriptions = new();

    public override string GetName() => nameof(LocalStoreSubscriptionData);
}

/// <summary>
/// Subscription and trial periods of the local store. The first purchase of a subscription starts its free trial
/// (<see cref="LocalStoreSettings.TrialDays"/>; none when 0), after which the first period follows; buying again while
/// it runs adds one period to its end; buying after it ran out starts a new period at once, without a trial (a
/// trial is given once per product). Times are read from the game's trusted clock.
/// </summary>
public sealed class LocalStoreSubscriptions
{
    private const long DayMs = 24L * 3600 * 1000;
    private readonly LocalStoreSettings _settings;
    private LocalStoreSubscriptionData? _saved;

    public LocalStoreSubscriptions(LocalStoreSettings settings) => _settings = settings;

    private long PeriodMs => Math.Max(1, _settings.SubscriptionDays) * DayMs;
    private long TrialMs => Math.Max(0, _settings.TrialDays) * DayMs;

    private LocalStoreSubscriptionData Saved()
    {
        if (_saved != null) return _saved;
        var record = StorageHelp.LoadOrFresh<LocalStoreSubscriptionData>(
            "<color=red>LocalStoreSubscriptions-->Load</color> the store's subscription record is unreadable, none taken from it: ");
        record.Subscriptions ??= new();
        record.Subscriptions.RemoveAll(s => s == null || string.IsNullOrEmpty(s.ProductId));
        return _saved = record;
    }

    /// <summary>The record of <paramref name="productId"/>, or null when it was never bought here.</summary>
    public LocalStoreSubscription? Of(string productId) => Saved().Subscriptions.FirstOrDefault(s => s.ProductId == productId);

    /// <summary>A purchase of the subscription <paramref name="productId"/> was approved at <paramref name="nowMs"/>.</summary>
    public void Bought(string productId, long nowMs)
    {
        var record = Saved();
        var sub = Of(productId);
        if (sub == null)
        {
            long trialEnd = nowMs + TrialMs;
            record.Subscriptions.Add(new LocalStoreSubscription
            {
                ProductId = productId, PurchaseTime = nowMs, TrialEndTime = trialEnd, ExpireTime = trialEnd + PeriodMs,
            });
        }
        else if (nowMs < sub.ExpireTime)
        {
            sub.ExpireTime += PeriodMs;
        }
        else
        {
            sub.ExpireTime = nowMs + PeriodMs;
        }
        StorageHelp.Save(record);
    }

    /// <summary>What the store tells of the subscription at <paramref name="nowMs"/>; null when it was never bought here.</summary>
    public SubscriptionInfo? InfoAt(string productId, long nowMs)
    {
        var sub = Of(productId);
        if (sub == null) return null;
        bool expired = nowMs >= sub.ExpireTime;
        return new SubscriptionInfo
        {
            ProductId = productId,
            IsSubscribed = expired ? StoreFlag.False : StoreFlag.True,
            IsExpired = expired ? StoreFlag.True : StoreFlag.False,
            IsCancelled = StoreFlag.False,
            IsFreeTrial = nowMs < sub.TrialEndTime ? StoreFlag.True : StoreFlag.False,
            IsAutoRenewing = StoreFlag.True,
            IsIntroductoryPricePeriod = StoreFlag.False,
            PurchaseDate = DateTimeOffset.FromUnixTimeMilliseconds(sub.PurchaseTime).UtcDateTime,
            ExpireDate = DateTimeOffset.FromUnixTimeMilliseconds(sub.ExpireTime).UtcDateTime,
        };
    }
}
