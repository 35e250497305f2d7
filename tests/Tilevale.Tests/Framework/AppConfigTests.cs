/*
 * Checks how AppConfig combines the build's settings, the remote configuration and the debug
 * switch into addresses, keys and per-store ad records. These values sit in static state shared by
 * the whole process, so the constructor clears the remote values and ad records before each test,
 * and Dispose does so again and turns the debug switch off. Within a test the order of calls
 * matters, because an ad record keeps what it held when first read.
 */
using System.Text.Json.Nodes;
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

public sealed class AppConfigTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// Only the GP store is given ad values, which lets the tests use Apple as the store with
    /// nothing configured.
    /// </summary>
    private readonly TestSettings _settings = new("""
        "storeBuild": "GP",
        "privacyUrl": "https://example.test/privacy",
        "adMob": { "GP": { "appId": "gp-app", "bannerUnitIds": ["b1", "b2"], "testDevices": ["d1"] } },
        "appLovinSdkKey": { "GP": "sdk-gp" },
        "maxAd": { "GP": { "interstitialUnitId": "i-gp", "rewardedUnitId": "r-gp" } }
        """);

    public AppConfigTests()
    {
        CloudRemoteConfig.Reset();
        AppConfig.ResetAdRecords();
    }

    public void Dispose()
    {
        AppConfig.debugMode = false;
        CloudRemoteConfig.Reset();
        AppConfig.ResetAdRecords();
        _settings.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// The addresses are worked out at each read, so flipping the switch takes effect without
    /// rebuilding anything.
    /// </summary>
    [Fact]
    public void ReleaseAndDebugAddressesFollowTheDebugSwitch()
    {
        Assert.False(AppConfig.IsDebug);
        Assert.Equal("https://release.test:7944", AppConfig.ServerUrl.Current);
        Assert.Equal("https://cdn.test/Tilevale/", AppConfig.ServerUrl.BundleCurrent);
        AppConfig.debugMode = true;
        Assert.Equal("https://debug.test:7945", AppConfig.ServerUrl.Current);
        Assert.Equal("https://cdn-debug.test/Tilevale/", AppConfig.ServerUrl.BundleCurrent);
    }

    [Fact]
    public void KeysAndIdsComeFromTheSettingsInForce()
    {
        Assert.Equal(TestSettings.StorageKey, AppConfig.Keys.Storage);
        Assert.Equal(32, AppConfig.Keys.Network.Length);
        Assert.Equal(32, AppConfig.Keys.Level.Length);
        Assert.Equal("https://example.test/privacy", AppConfig.PrivacyUrl);
        // A setting that is absent reads as an empty string, not null; the banner unit id of the
        // MAX record below behaves the same.
        Assert.Equal("", AppConfig.ContactInfo.Email);
        var max = AppConfig.MaxAd.GP;
        Assert.Equal(("sdk-gp", "gp-app", "i-gp", "r-gp", ""), (max.AppKey, max.AdMobAppId, max.InterstitialUnitId, max.RewardedUnitId, max.BannerUnitId));
        Assert.Equal("sdk-gp", AppConfig.IS.GP.AppLovinSdkKey);
    }

    [Fact]
    public void RemoteBannerUnitsReplaceTheBuildsListOnFirstUseOnly()
    {
        // The remote value is a string that itself holds a JSON array, hence the escaped quotes.
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { ["AdMobGPBannerUnitIds"] = "[\"remote1\"]" }));
        Assert.Equal(["remote1"], AppConfig.AdMob.GP.BannerUnitIds);
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { ["AdMobGPBannerUnitIds"] = "[\"remote2\"]" }));
        // The read above already fixed the list, so applying remote2 changes nothing until the ad
        // records are reset.
        Assert.Equal(["remote1"], AppConfig.AdMob.GP.BannerUnitIds);
        // The other stores keep the build's lists.
        Assert.Empty(AppConfig.AdMob.Apple.BannerUnitIds);
        Assert.Empty(AppConfig.AdMob.GP.InterstitialUnitIds);
    }

    /// <summary>
    /// Relies on the constructor's resets: a GP record built earlier from remote values would still
    /// return those instead of b1 and b2.
    /// </summary>
    [Fact]
    public void WithoutRemoteValuesTheBuildsBannerListIsUsed()
    {
        Assert.Equal(["b1", "b2"], AppConfig.AdMob.GP.BannerUnitIds);
        Assert.Equal(["d1"], AppConfig.AdMob.GP.TestDevices);
    }

    [Fact]
    public void AdRecordsAreBuiltOncePerStoreSoStartUpSettingsStick()
    {
        // The start-up sets the debug switch on the record it hands to the ad facade.
        AppConfig.MaxAd.GP.IsDebug = true;
        AppConfig.IS.Amazon.IsDebug = true;
        // The property and the For lookup must return the same instance, or a flag set through one
        // would be lost to code reading the other.
        Assert.Same(AppConfig.MaxAd.GP, AppConfig.MaxAd.For(IapProvider.GP));
        Assert.True(AppConfig.MaxAd.GP.IsDebug);
        Assert.True(AppConfig.IS.For(IapProvider.Amazon).IsDebug);
        Assert.False(AppConfig.MaxAd.Apple.IsDebug);

        // Emptying the banner list for the other banner provider also sticks.
        AppConfig.AdMob.GP.BannerUnitIds = new();
        Assert.Empty(AppConfig.AdMob.GP.BannerUnitIds);

        // The debug flag belongs to one record: setting it on the MAX record for GP leaves the
        // AdMob record for the same store unchanged.
        BaseAdConfig banner = AppConfig.AdMob.GP;
        Assert.False(banner.IsDebug);
    }
}
