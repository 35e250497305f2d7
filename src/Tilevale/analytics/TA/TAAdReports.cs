using static Tilevale.Analytics.TA.TAReport;

namespace Tilevale.Analytics.TA;

/// <summary>The event-analytics service's ad events: rewarded videos paid out, interstitials shown, and impression revenue forwarded whole.</summary>
public static class TAAdReports
{
    /// <summary>The product's name for the second mediation service's revenue rule.</summary>
    public const string AppName = "Tilevale";

    /// <summary>Products whose second-kind revenue is reported off the Amazon store (this one among them).</summary>
    public static IReadOnlyList<string> RevenueAppsOffAmazon => [AppName];

    /// <summary>Products whose second-kind revenue is reported on every store (none of this build).</summary>
    public static IReadOnlyList<string> RevenueAppsEverywhere => [];

    internal static void OnRewardedAdReward(TrackEvent e)
    {
        if (!Is(e, "onRewardedAdReward Error Type:", out RewardedAdRewardTrackEvent ad)) return;
        string from = ad.From.ToString();
        TALedger.LogGet("rewardedAd", from, ad);
        TAHelp.Track("ad_rewarded", new Dictionary<string, object?>
        {
            ["level_id"] = TrackHelper.GetPlayerLevel(),
            ["playing_level_id"] = TrackHelper.GetRunningPuzzleLevel(),
            ["ad_rewarded_from"] = from,
        });
    }

    internal static void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent ad)) return;
        if (!ad.IsShow) return;
        LogInterstitialAd(ad.ShowTime, ad.From.ToString());
    }

    public static void LogInterstitialAd(long showTime, string from)
    {
        var p = LevelContextInOrder(TrackHelper.GetPlayerLevel());
        p["ad_interstitial_from"] = from;
        TAHelp.Track("ad_interstitial", p);
    }

    internal static void OnAdRevenuePaid(TrackEvent e)
    {
        if (!Is(e, "OnAdRevenuePaid Error Type:", out AdRevenuePaidTrackEvent paid)) return;
        var info = paid.AdInfo ?? new Dictionary<string, object?>();
        if (paid.AdTrackType == TrackEventType.ISAdRevenuePaid) LogISAdRevenuePaid(info);
        else if (paid.AdTrackType == TrackEventType.MaxAdRevenuePaid) LogMaxAdRevenuePaid(info);
    }

    public static void LogMaxAdRevenuePaid(Dictionary<string, object?> adInfo)
    {
        var p = Merge(LevelContextInOrder(Records.Get<PlayerData>().Level), adInfo);
        TAHelp.Track("ad_max_revenue", p);
    }

    public static void LogISAdRevenuePaid(Dictionary<string, object?> adInfo)
    {
        bool amazon = Util.GetIapProvider() == IapProvider.Amazon;
        bool wanted = RevenueAppsOffAmazon.Contains(AppName) ? !amazon : RevenueAppsEverywhere.Contains(AppName);
        if (!wanted) return;
        if (adInfo.TryGetValue("ad_unit", out var unit) && unit as string == "banner") return;
        TAHelp.Track("ad_revenue", Merge(LevelContextInOrder(TrackHelper.GetPlayerLevel()), adInfo));
    }
}
