/*
 * Runs the ad facade and its providers in a headless game, with a local ad service answering the
 * loads and shows. Each test makes its game through Env, which fixes the service's settings, then
 * either starts the facade with StartAds or builds an AdMob directly over the same service. The
 * test steps the host so that load delays, retries and videos can run, and then reads answers, log
 * counts, tracked events or the state of a unit. A show that needs a click is started without
 * waiting, so the test can act while its task is still open.
 */
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// The ad facade, its two providers and the local ad service, headless: which providers a build's records make,
/// the answers before start-up, the load back-off, the revenue record of a show, and how a show ends.
/// </summary>
public sealed class AdProviderTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Env, which is why Dispose has to allow for null.
    /// </summary>
    private TestGame? _env;

    /// <summary>
    /// Only the first call in a test builds the game. A later call returns that same game and
    /// ignores its settings argument, so settings have to be given on the first call or changed
    /// through AdService.Settings.
    /// </summary>
    private TestGame Env(LocalAdSettings? settings = null) => _env ??= TestGame.Start(t => t.Screens().DebugClock(keepZone: true).Online()
        .Ads(settings).Logs(LogLines.Stripped));

    public void Dispose() => _env?.Dispose();

    /// <summary>
    /// The expected text is the main provider's type, a slash, then the banner provider's. "none"
    /// stands for a null provider and "same" for a banner provider that is the very object serving
    /// as main. So "max" with units b1,b2 gives MaxAdSDK/AdMob, and without units MaxAdSDK/same.
    /// </summary>
    public static TheoryData<string, string, string, bool> Compositions => new()
    {
        // store record, banner units, expected main provider / banner provider, facade starts
        { "max", "b1,b2", "MaxAdSDK/AdMob", true },
        { "max", "", "MaxAdSDK/same", true },
        { "is", "b1", "none/AdMob", false },
        { "other", "b1", "none/AdMob", false },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void TheBuildsRecords_PickTheProviders(string record, string banners, string expected, bool starts)
    {
        var env = Env();
        BaseAdConfig config = record switch { "max" => TestGame.Mediation("mb"), "is" => new ISConfig(), _ => new BaseAdConfig() };
        // Splitting an empty string would give one empty unit id, not an empty list, so the case
        // without banners is chosen explicitly.
        env.StartAds(config, banners.Length == 0 ? [] : banners.Split(','));
        env.Host.Step(30);
        var hybrid = (HybridAd)AdMng.Instance.Ad!;
        string main = hybrid.AdSDK?.GetType().Name ?? "none";
        // Identity is checked before the type name, otherwise a shared provider would read as
        // MaxAdSDK/MaxAdSDK and look like two separate ones.
        string banner = hybrid.AdBannerSDK == null ? "none" : ReferenceEquals(hybrid.AdBannerSDK, hybrid.AdSDK) ? "same" : hybrid.AdBannerSDK.GetType().Name;
        Assert.Equal(expected, main + "/" + banner);
        Assert.Equal(starts, AdMng.Instance.IsInit());
        if (starts) return;
        // A facade that never starts answers as before start-up, for good: nothing is ever shown.
        Assert.False(TestGame.AnsweredAtOnce(AdMng.Instance.ShowRewarded()));
        Assert.False(AdMng.Instance.IsRewardedAvailable());
        Assert.Null(AdMng.Instance.FetchAndResetRecords());
    }

    [Fact]
    public void BeforeStartUp_EveryRequestGetsItsNotReadyAnswerAtOnce()
    {
        var env = Env();
        Assert.False(TestGame.AnsweredAtOnce(AdMng.Instance.ShowRewarded()));
        Assert.False(TestGame.AnsweredAtOnce(AdMng.Instance.ShowInterstitial()));
        Assert.False(AdMng.Instance.IsRewardedAvailable());
        Assert.False(AdMng.Instance.IsHighValueRewardedAvailable());
        Assert.Null(AdMng.Instance.FetchAndResetRecords());
        Assert.Equal("", AdMng.Instance.getAdvertiserId());
        AdMng.Instance.ShowBanner();
        // The banner request does reach the facade, as its log line shows, but no load request
        // follows from it.
        Assert.Equal(1, env.Logged("AdMng ShowBanner"));
        Assert.Equal(0, env.AdService.LoadRequests);
    }

    [Fact]
    public void FailedLoads_AreRetriedAfter2To64Seconds_AndASuccessStartsTheBackOffAgain()
    {
        // With no load delay a failure comes at once, so the time that passes is almost wholly the
        // back-off itself.
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 0, FailLoads = int.MaxValue });
        env.StartAds();
        var unit = ((MaxAdSDK)((HybridAd)AdMng.Instance.Ad!).AdSDK!).interstitial;
        // The waits add up to 254 s, which is eight retries at 2, 6, 14, 30, 62, 126, 190 and 254
        // s. With the first load that makes nine failures, each adding a delay. The extra second
        // lets the last retry fail inside this step.
        env.Host.StepSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 + 1);
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f, 64f], unit.retryDelays);

        // The ninth retry fills: the count starts again, and the next failure waits 2 s.
        env.AdService.Settings.FailLoads = 0;
        // The ninth wait began at about 254 s and ends at about 318 s. The clock stands at 255 s
        // here, so 65 s more passes its end.
        env.Host.StepSeconds(65);
        Assert.Equal(MaxAdStatus.Loaded, unit.status);
        Assert.Equal(0, unit.retryAttempt);
        // Set before the show, because the load that follows the show is the one that must fail.
        env.AdService.Settings.FailLoads = int.MaxValue;
        env.AdService.Settings.Answer = LocalAdAnswer.CloseEarly;
        // An interstitial closed early still answers true; only a rewarded video depends on being
        // watched.
        Assert.True(env.Run(() => AdMng.Instance.ShowInterstitial()));
        env.Host.Step(5);
        Assert.Equal(2f, unit.retryDelays[^1]);
        // Nine delays from before the fill and one from after it: a success resets the attempt
        // count but leaves the recorded delays in place.
        Assert.Equal(10, unit.retryDelays.Count);
    }

    [Fact]
    public void LoadsAskedWhileOneIsOut_OrAnAdIsLoaded_SendNoRequest()
    {
        // The one-second delay keeps the start-up load unanswered during the first half of the
        // test.
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 1 });
        env.StartAds();
        int loads = env.AdService.LoadRequests;
        AdMng.Instance.InterstitialLoad();
        env.Host.Step(3);
        Assert.Equal(loads, env.AdService.LoadRequests);
        // Passes the one-second delay, so the second half asks for a load while an ad is held.
        env.Host.StepSeconds(1.5);
        Assert.True(AdMng.Instance.IsInterstitialAvailable());
        AdMng.Instance.InterstitialLoad();
        env.Host.Step(3);
        Assert.Equal(loads, env.AdService.LoadRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachShow_RaisesOneRevenueRecord_WithTheTenKeysAndTheSimulatedNetwork(bool rewarded)
    {
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 2 });
        env.StartAds(TestGame.Mediation(), "b1");
        env.Host.Step(5);
        AdMng.Instance.ShowBanner();
        env.Host.Step(5);
        // The banner is on screen by now and has raised no such record, so the single one found
        // below belongs to the full-screen show.
        Assert.Empty(env.EventsOf<AdRevenuePaidTrackEvent>());

        Assert.True(env.Run(() => rewarded ? AdMng.Instance.ShowRewarded() : AdMng.Instance.ShowInterstitial()));
        var record = Assert.Single(env.EventsOf<AdRevenuePaidTrackEvent>());
        Assert.Equal(TrackEventType.MaxAdRevenuePaid, record.AdTrackType);
        // The keys are compared in order, so a key added, dropped or moved fails here.
        Assert.Equal(
            ["ad_max_ad_unit_identifier", "ad_max_ad_format", "ad_max_network_name", "ad_max_network_placement", "ad_max_placement",
             "ad_max_creative_identifier", "ad_max_revenue", "ad_max_revenue_precision", "ad_max_dsp_name", "ad_max_country_code"],
            record.AdInfo!.Keys);
        Assert.Equal("Simulated", record.AdInfo["ad_max_network_name"]);
        Assert.Equal(rewarded ? TestGame.Rewarded : TestGame.Interstitial, record.AdInfo["ad_max_ad_unit_identifier"]);
        // IsType wants the exact type: a revenue stored as a float or as text would not pass.
        Assert.IsType<double>(record.AdInfo["ad_max_revenue"]);
        // The music was paused for the show and is back after it.
        Assert.Equal(1, env.Logged("AdMng PauseAudio"));
        Assert.Equal(1, env.Logged("AdMng ResumeAudio"));
    }

    [Theory]
    [InlineData("watch", true)]
    [InlineData("close at 3 of 5 s", false)]
    [InlineData("display fails", false)]
    public void ARewardedVideo_PaysOnlyWhenItsCountdownRanOut(string how, bool earned)
    {
        // No Answer is set here, so the video stays up until the test clicks its close button.
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 0, VideoSeconds = 5, DisplayFailures = how == "display fails" });
        env.StartAds();
        env.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable(), 60);
        var show = env.Host.Start(() => AdMng.Instance.ShowRewarded());
        env.Host.Step(3);
        if (how != "display fails")
        {
            // Kept in a local because Showing is null once the show has ended.
            var ad = env.AdService.Showing!;
            Assert.True(env.Host.Driver.IsVisible("LocalAds/RewardedVideo/CloseBtn"));
            // 5.2 s runs past the 5 s countdown, while 3 s stops short of it.
            env.Host.StepSeconds(how == "watch" ? 5.2 : 3);
            // Earning the reward does not end the show; the answer comes only after the click on
            // the close button.
            Assert.False(show.IsCompleted);
            Assert.Equal(how == "watch", ad.Earned);
            env.Host.Driver.Click("LocalAds/RewardedVideo/CloseBtn");
        }
        Assert.Equal(earned, env.Host.Run(show, 30));
        Assert.Null(env.AdService.Showing);
        Assert.Null(env.Host.Scene.Find("LocalAds/RewardedVideo"));
        // "Shown" is reported only for a video that went on screen.
        Assert.Equal(how == "display fails" ? 0 : 1, env.Logged("MaxAdRewarded:OnRewardedVideoShownEvent: adUnitId:" + TestGame.Rewarded));
        // Whatever the end, the unit loads again for the next offer.
        env.Host.Step(5);
        Assert.True(AdMng.Instance.IsRewardedAvailable());
    }

    [Fact]
    public void AnInterstitial_IsAPanelThatStaysUntilClosed_AndAnswersTrue()
    {
        var env = Env();
        env.StartAds();
        var show = env.Host.Start(() => AdMng.Instance.ShowInterstitial());
        env.Host.StepSeconds(20);
        Assert.False(show.IsCompleted);
        Assert.True(env.Host.Driver.IsVisible("LocalAds/Interstitial/CloseBtn"));
        env.Host.Driver.Click("LocalAds/Interstitial/CloseBtn");
        Assert.True(env.Host.Run(show, 30));
        Assert.Equal(1, env.Logged("MaxAdInterstitial:OnInterstitialDismissedEvent: adUnitId:" + TestGame.Interstitial));
    }

    [Fact]
    public void NoFill_MeansNothingToShow_AndEveryShowAnswersFalseAtOnce()
    {
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 0, FillRate = 0 });
        env.StartAds();
        env.Host.Step(10);
        Assert.False(AdMng.Instance.IsRewardedAvailable());
        Assert.False(AdMng.Instance.IsInterstitialAvailable());
        // The limit of 2 is far below the 30 or 600 given to real shows, so a show that waited for
        // an ad would not pass.
        Assert.False(env.Run(() => AdMng.Instance.ShowRewarded(), 2));
        Assert.False(env.Run(() => AdMng.Instance.ShowInterstitial(), 2));
        Assert.Empty(env.EventsOf<AdRevenuePaidTrackEvent>());
    }
    [Theory]
    [InlineData(LocalAdAnswer.Watch, true)]
    [InlineData(LocalAdAnswer.CloseEarly, false)]
    public void TheMultiUnitProvidersVideos_PayOnlyWhenWatchedToTheEnd(LocalAdAnswer answer, bool earned)
    {
        // FailLoads = 2 fails only the first two requests, so which units stay empty depends on
        // the order in which the provider asks.
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 0, Answer = answer, VideoSeconds = 2, FailLoads = 2 });
        // Built over the local service without the facade. The order of the unit ids is their
        // rank: "best" comes first and is the one that counts as high value.
        var adMob = new AdMob(new AdMobConfig { RewardedUnitIds = ["best", "other"], InterstitialUnitIds = ["inter"] }, env.AdService);
        adMob.Init(false, true, true, "player-1");
        env.Host.Step(10);
        // The first two loads (the interstitial's, then the best video's) failed: only the other video is ready.
        Assert.True(adMob.IsRewardedAvailable());
        Assert.False(adMob.IsHighValueRewardedAvailable());
        Assert.False(adMob.IsInterstitialAvailable());
        Assert.Equal(earned, env.Host.Run(env.Host.Start(() => adMob.ShowRewarded()), 600));
        // A failed interstitial load waits for the next request; the manager answers true once a ready ad was shown and closed.
        Assert.False(TestGame.AnsweredAtOnce(adMob.ShowInterstitial()));
        // The two failures are used up, so this request fills.
        adMob.InterstitialLoad();
        env.Host.Step(5);
        Assert.True(env.Host.Run(env.Host.Start(() => adMob.ShowInterstitial()), 600));
        // 1 s after a show the managers load every unit without an ad again; the best one fills this time.
        env.Host.StepSeconds(1.5);
        Assert.True(adMob.IsHighValueRewardedAvailable());
    }

    /// <summary>A ready ad that fails to open: its show ends with false (nothing was seen, so nothing is counted as
    /// shown and no video pays), and the unit is free again and loaded by the next pass.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMultiUnitProvidersAdThatFailsToOpen_EndsItsShowUnseen_AndTheUnitLoadsAgain(bool rewarded)
    {
        var env = Env(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 1, DisplayFailures = true });
        var adMob = new AdMob(new AdMobConfig { RewardedUnitIds = ["video"], InterstitialUnitIds = ["inter"] }, env.AdService);
        adMob.Init(false, true, true, "player-1");
        env.Host.Step(10);
        // The ad has to be ready first: this shows that the false answer below comes from opening
        // it and not from a missing ad.
        Assert.True(rewarded ? adMob.IsRewardedAvailable() : adMob.IsInterstitialAvailable());
        Assert.False(env.Host.Run(env.Host.Start(() => rewarded ? adMob.ShowRewarded() : adMob.ShowInterstitial()), 600));
        // The ad that failed to open is used up, so the unit is empty until the load pass about 1
        // s later, which the 1.5 s step covers.
        Assert.False(rewarded ? adMob.IsRewardedAvailable() : adMob.IsInterstitialAvailable());
        env.Host.StepSeconds(1.5);
        Assert.True(rewarded ? adMob.IsRewardedAvailable() : adMob.IsInterstitialAvailable());
    }
}
