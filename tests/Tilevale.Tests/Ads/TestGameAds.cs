using Tilevale.Ads;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's ads: the local ad service with the test's settings (answers a frame later, no load
/// delay unless given), the ad track events recorded.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithAds;
        internal LocalAdSettings? AdSettings;

        /// <summary>The local ad service as the game's ad network (<paramref name="settings"/>, or no load delay), the
        /// ad track events recorded.</summary>
        public Builder Ads(LocalAdSettings? settings = null)
        {
            WithAds = true;
            AdSettings = settings;
            return this;
        }
    }

    public const string Interstitial = "ab00000000000001", Rewarded = "ab00000000000002";

    private LocalAdService? _adService;

    /// <summary>The local ad service the game's ads come from.</summary>
    public LocalAdService AdService => _adService ?? throw new InvalidOperationException("the test game has no ads: ask for Ads()");

    partial void SetUpAds(Builder b)
    {
        if (!b.WithAds) return;
        foreach (var type in new[] { TrackEventType.AdRevenuePaid, TrackEventType.BannerAd, TrackEventType.BannerAdShow,
                     TrackEventType.InterstitialAd, TrackEventType.RewardedAd, TrackEventType.RewardedAdReward })
            TrackEventMng.Instance.AddEventListener(type, Tracks.Add);
        _adService = new LocalAdService(b.AdSettings ?? new LocalAdSettings { LoadDelaySeconds = 0 });
        AdServices.Local = _adService;
    }

    public OtherData Other => DataMng.Instance.OtherData;
    public AdLogic Ad => LogicMng.Instance.AdLogic;

    public static MaxAdConfig Mediation(string banner = "") => new()
    {
        AppKey = "test-key", BannerUnitId = banner, InterstitialUnitId = Interstitial, RewardedUnitId = Rewarded,
    };

    /// <summary>Starts the facade with the mediation provider and, when given, banner units, then waits for both to start.</summary>
    public void StartAds(BaseAdConfig? config = null, params string[] banners)
    {
        AdMng.Instance.Init("player-1", config ?? Mediation(), new AdMobConfig { BannerUnitIds = banners.ToList() });
        for (int i = 0; i < 60 && !AdMng.Instance.IsInit(); i++) Host.Step();
        Host.Step(3);
    }

    /// <summary>Runs <paramref name="flow"/> on the loop until it completes and returns its answer.</summary>
    public T Run<T>(Func<Task<T>> flow, int frames = 3600) => Host.Run(Host.Start(flow), frames);

    /// <summary>The answer of a task that must already be complete (an answer given at once).</summary>
    public static bool AnsweredAtOnce(Task<bool> task)
    {
        if (!task.IsCompleted) throw new Xunit.Sdk.XunitException("the answer did not come at once");
        return task.GetAwaiter().GetResult();
    }
}
