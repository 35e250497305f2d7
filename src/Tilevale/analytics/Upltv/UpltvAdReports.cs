/*
 * Turns advertising events into named reports for the service. Each listener checks the record's
 * class with Is, which logs an error on a mismatch, then builds a map that starts with the player
 * id and hands it to Send. The rewarded funnel shares state: a display stores its parameters in
 * rewardAdParams and a later click is reported from that copy, so the display has to come first.
 * The milestone marks carry no parameters and read the saved statistics instead of the record.
 */
using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>
/// The further analytics service's reports of advertising: interstitials and banners ("T0S", "T0S1", "T0T"), the
/// rewarded-video funnel ("T0R", "T0O", "T0O1") and the first and eighth advertisement seen ("T_AdsA", "T_AdsB").
/// </summary>
public sealed class UpltvAdReports
{
    /// <summary>The parameters of the last rewarded-button display, held for the click.</summary>
    public Dictionary<string, string>? rewardAdParams;

    internal void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent r)) return;
        LogInterstitialAd(r);
        // An interstitial that was not shown still gets its "T0S" with the reason; the milestone
        // check and the timer line are for shown ones.
        if (!r.IsShow) return;
        LogTotalAdNum();
        LogInterstitialTimer(r);
    }

    public void LogInterstitialAd(InterstitialAdTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = "nextLevel";
        p["AD_CACHE"] = "1";
        // "1" stands for no obstacle; otherwise the reason's enum number goes out negated, so a
        // reason numbered 3 is sent as "-3". Renumbering the enum would change what is reported.
        p["AD_REASON"] = record.NotShowReason == InterstitialNotShowReason.None ? "1" : Dec(-(int)record.NotShowReason);
        Send("T0S", p);
    }

    public void LogInterstitialTimer(InterstitialAdTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = record.From.ToString();
        p["IS_TIME"] = Dec(record.AdTimer);
        Send("T0S1", p);
    }

    internal void OnBannerAd(TrackEvent e)
    {
        if (Is(e, "OnBannerAd Error Type:", out BannerAdTrackEvent _)) LogBannerAdShow();
    }

    public void LogBannerAdShow()
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = "ui";
        p["AD_CACHE"] = "1";
        p["AD_REASON"] = "1";
        Send("T0T", p);
    }

    /// <summary>
    /// Sends no report: the result is dropped, and the one effect is the error logged for a record
    /// of another class.
    /// </summary>
    internal static void OnBannerAdShow(TrackEvent e) => Is(e, "OnBannerAdShow Error Type:", out BannerAdShowTrackEvent _);

    internal void OnRvAdDisplay(TrackEvent e)
    {
        if (Is(e, "OnRvAdDisplay Error Type:", out RewardedAdDisplayTrackEvent r)) LogRewardedAdDisplay(r);
    }

    public void LogRewardedAdDisplay(RewardedAdDisplayTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = record.From.ToString();
        p["AD_CACHE"] = Dec(record.Available);
        p["AD_BUTTON"] = record.CanClick ?? "";
        p["AD_REASON"] = Dec(record.Reason);
        Send("T0R", p);
        // A copy is held, so the click repeats the values of the display, not those at the time of
        // the click.
        rewardAdParams = Copy(p);
    }

    internal void OnRvAdRewardedClick(TrackEvent e)
    {
        if (Is(e, "OnRvAdRewardedClick Error Type:", out RewardedAdClickTrackEvent _)) LogRewardedAdClick();
    }

    /// <summary>
    /// The held map is not cleared, so a second click repeats the same parameters; with no display
    /// before it, the map sent is empty.
    /// </summary>
    public void LogRewardedAdClick() => Send("T0O", Copy(rewardAdParams, except: "AD_REASON"));

    internal void OnRvAdDisplayReward(TrackEvent e)
    {
        if (!Is(e, "OnRvAdDisplayReward Error Type:", out RewardedAdTrackEvent r)) return;
        var p = WithPlayer();
        p["AD_ENTRANCE"] = r.from.ToString();
        // Only a positive earned time counts as finished; zero or less gives "0".
        p["RV_FINISH"] = r.earnedRewardTime > 0 ? "1" : "0";
        Send("T0O1", p);
    }

    /// <summary>The advertisement milestones ("T_AdsA", "T_AdsB") at the count of advertisements seen.</summary>
    public static void LogTotalAdNum()
    {
        var stat = Records.Get<StatData>();
        // The sum has to equal a key of the table exactly, so the statistics must already include
        // this advertisement when the lookup runs.
        if (TrackMilestones.AdMilestones.TryGetValue(stat.FinishRewardedAdNum + stat.ShowInterstitialAdNum, out var name)) Send(name);
    }
}
