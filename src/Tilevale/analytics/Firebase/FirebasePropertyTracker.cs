using Tilevale.Platform;

namespace Tilevale.Analytics.Firebase;

/// <summary>
/// Keeps the product-analytics service's user properties (level, purchase, ad-removal, rating and notification
/// flags, spending, ad counts, replays and booster uses) in step with the player's data. Listens with Low priority,
/// so the statistics are already counted; registers on every build, the gate drops everything on Amazon.
/// </summary>
public class FirebasePropertyTracker : EventTracker
{
    /// <summary>The five boosters whose uses are user properties, in the order they are set.</summary>
    public static readonly ItemKind[] BoosterKinds = [ItemKind.Hint, ItemKind.Grid, ItemKind.Shuffle, ItemKind.Undo, ItemKind.AddStorage];

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            (TrackEventType.InterstitialAd, OnInterstitialAd),
            (TrackEventType.RewardedAdReward, OnRewardedAdReward),
            (TrackEventType.Inventory, OnInventory),
            (TrackEventType.SetBought, OnSetBought),
            (TrackEventType.SetRemoveAd, OnSetRemoveAd),
            (TrackEventType.SetRated, OnSetRated),
            (TrackEventType.SetNotification, OnSetNotification),
            (TrackEventType.LevelUp, OnLevelUp),
            (TrackEventType.PlayerInit, OnPlayerInit),
        ];

    public void Init() => RegisterEvents();

    private static FirebaseSDKAnalytics A => FirebaseSDK.Instance.Analytics;

    /// <summary>The property of a booster's uses, e.g. "HintNum".</summary>
    public static string BoosterProperty(ItemKind kind) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}Num", kind);

    private static void SetBooster(ItemKind kind) =>
        A.SetUserProperty(BoosterProperty(kind), Records.Get<StatData>().getItemNum(TrackHelper.ItemKind2ItemType(kind)));

    private void OnIAPBuySucc(TrackEvent e) => A.SetUserProperty("Dollar", Records.Get<StatData>().Dollar);

    private void OnInterstitialAd(TrackEvent e)
    {
        if (Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent r) && r.IsShow)
            A.SetUserProperty("ShowInterstitialAdNum", Records.Get<StatData>().ShowInterstitialAdNum);
    }

    private void OnRewardedAdReward(TrackEvent e) => A.SetUserProperty("FinishRewardedAdNum", Records.Get<StatData>().FinishRewardedAdNum);

    private void OnInventory(TrackEvent e)
    {
        if (Is(e, "OnInventory Error Type:", out InventoryTrackEvent r)) SetBooster(r.Kind);
    }

    private void OnSetBought(TrackEvent e)
    {
        if (Is(e, "OnSetBought Error Type:", out SetBoughtTrackEvent r)) A.SetUserProperty("IsBought", r.IsBought);
    }

    private void OnSetRemoveAd(TrackEvent e)
    {
        if (Is(e, "OnSetRemoveAd Error Type:", out SetRemoveAdTrackEvent r)) A.SetUserProperty("IsRemoveAd", r.IsRemoveAd);
    }

    private void OnSetRated(TrackEvent e)
    {
        if (Is(e, "OnSetRated Error Type:", out SetRatedTrackEvent r)) A.SetUserProperty("IsRated", r.IsRated);
    }

    private void OnSetNotification(TrackEvent e)
    {
        if (Is(e, "OnSetNotification Error Type:", out SetNotificationTrackEvent r)) A.SetUserProperty("IsNotification", r.IsNotification);
    }

    private void OnLevelUp(TrackEvent e) => A.SetUserProperty("Level", Records.Get<PlayerData>().Level);

    /// <summary>A new install: the whole set, after the wrapper's install properties, so "Level" and "Dollar" end with the player's values.</summary>
    private void OnPlayerInit(TrackEvent e)
    {
        if (!Is(e, "OnPlayerInit Error Type:", out PlayerInitTrackEvent _)) return;
        var player = Records.Get<PlayerData>();
        var stat = Records.Get<StatData>();
        A.SetUserProperty("Level", player.Level);
        A.SetUserProperty("IsBought", player.IsBought);
        A.SetUserProperty("IsRemoveAd", player.IsRemoveAd);
        A.SetUserProperty("IsRated", player.IsRated);
        A.SetUserProperty("IsNotification", Records.Get<SettingData>().Notification);
        A.SetUserProperty("Dollar", stat.Dollar);
        A.SetUserProperty("ShowInterstitialAdNum", stat.ShowInterstitialAdNum);
        A.SetUserProperty("FinishRewardedAdNum", stat.FinishRewardedAdNum);
        A.SetUserProperty("LevelReplayStartNum", stat.LevelReplayStartNum);
        A.SetUserProperty("LevelReplayFinishNum", stat.LevelReplayFinishNum);
        foreach (var kind in BoosterKinds) SetBooster(kind);
    }
}
