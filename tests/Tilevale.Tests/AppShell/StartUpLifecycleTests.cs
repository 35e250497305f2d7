using Promotion = Tilevale.Online.Promotion.CrossPromotion;
using Tilevale.Platform;
using Tilevale.Ads;
using Tilevale.DevTools;
using Tilevale.Framework;
using Tilevale.App.Loading;
using Tilevale.Online;
using System.Text.Json.Nodes;
using Tilevale.UI;
using Xunit;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.AppShell;

/// <summary>Store-dependent start-up, the ad records of the build, the internet check, restart in place and the debug extras.</summary>
public sealed class StartUpLifecycleTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private readonly bool _debugMode = AppConfig.debugMode;
#if DEBUG
    private readonly bool _openDebug = GMTools.isOpenDebug;
#endif
    private readonly bool _showFps = GameStart.showFPS;
    private (DeploymentSettings Settings, string Store, JsonNode? AdMob)? _restoreStore;

    public void Dispose()
    {
        if (_restoreStore is var (settings, store, adMob))
        {
            settings.StoreBuild = store;
            if (adMob == null) settings.Extra.Remove("adMob");
            else settings.Extra["adMob"] = adMob;
        }
        _env.Dispose();
        AppConfig.debugMode = _debugMode;
#if DEBUG
        GMTools.isOpenDebug = _openDebug;
#endif
        GameStart.showFPS = _showFps;
        CloudRemoteConfig.Reset();
        AppConfig.ResetAdRecords();
    }

    /// <summary>Builds for <paramref name="store"/>, with banner units of its own per store (on the settings in force).</summary>
    private void UseStore(string store)
    {
        var settings = DeploymentSettings.Current;
        _restoreStore ??= (settings, settings.StoreBuild, settings.Extra.TryGetPropertyValue("adMob", out var t) ? t : null);
        settings.StoreBuild = store;
        settings.Extra["adMob"] = JsonNode.Parse("""
            { "Apple": { "appId": "a-app", "bannerUnitIds": ["a-banner"] },
              "GP": { "appId": "g-app", "bannerUnitIds": ["g-banner"] },
              "Amazon": { "appId": "z-app", "bannerUnitIds": ["z-banner"] } }
            """);
        AppConfig.ResetAdRecords();
    }

    private static void UseRemote(string json)
    {
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));
        AppConfig.ResetAdRecords();
    }

    [Theory]
    [InlineData("Apple", false, 2, "a-banner")]
    [InlineData("GP", false, 2, "g-banner")]
    [InlineData("Amazon", true, 0, "z-banner")]
    public void StoreOfTheBuild_PicksMediation_ConsentAndCrossPromotion(string store, bool amazon, int blockersAtAnalytics,
        string banner)
    {
        UseStore(store);
        var promotionBefore = Promotion.Existing?.config;

        _env.LaunchAndStart();

        // The consent flow (not on Amazon) and the analytics hub are both pending when the hub has started; on
        // Amazon the hub waits for no further analytics service, so it is done when its start returns.
        Assert.True(_env.LogHolds("GameStart-->Start " + blockersAtAnalytics));
        Assert.True(_env.LogHolds("GameStart-->Start blockCount 0"));
        if (amazon)
        {
            Assert.Same(AppConfig.IS.Amazon, AdMng.MediationConfig);
            var promotion = Promotion.Existing!.config!;
            Assert.NotSame(promotionBefore, promotion);
            Assert.Equal(_env.Data.PlayerData.UserId, promotion.UserId);
            Assert.Equal("Tilevale", promotion.App);
            Assert.Equal(AppConfig.debugMode, promotion.IsDebug);
        }
        else
        {
            Assert.IsType<MaxAdConfig>(AdMng.MediationConfig);
            // The other builds never create the promotion client.
            Assert.Null(Promotion.Existing);
        }
        Assert.Equal([banner], AdMng.BannerConfig!.BannerUnitIds);
    }

    [Theory]
    [InlineData("Apple", false, "a-banner")]
    [InlineData("Apple", true, null)]
    [InlineData("GP", false, "g-banner")]
    [InlineData("GP", true, null)]
    [InlineData("Amazon", true, "z-banner")]
    public void BannerRecord_LosesItsUnitsWhenBannersGoThroughMediation(string store, bool isBanner, string? unit)
    {
        UseStore(store);
        UseRemote("{\"IsUsingISBanner\": " + (isBanner ? "true" : "false") + "}");

        var record = GameStart.GetAdMobConfig();

        Assert.Equal(unit == null ? [] : [unit], record.BannerUnitIds);
        // The store's own record keeps its units for later readers.
        Assert.NotEmpty(AppConfig.AdMob.For(Util.GetIapProvider()).BannerUnitIds);
        Assert.False(record.IsDebug);
    }

    [Theory]
    [InlineData("Apple", false)]
    [InlineData("GP", true)]
    [InlineData("Amazon", true)]
    public void MediationRecords_AreTheStoresOwn_WithTheDebugFlagOfTheBuild(string store, bool debug)
    {
        UseStore(store);
        AppConfig.debugMode = debug;
        var provider = Util.GetIapProvider();

        var max = GameStart.GetMaxConfig();
        var iron = GameStart.GetISConfig();

        Assert.Same(AppConfig.MaxAd.For(provider), max);
        Assert.Same(AppConfig.IS.For(provider), iron);
        Assert.Equal(debug, max.IsDebug);
        Assert.Equal(debug, iron.IsDebug);
        Assert.Equal(provider == IapProvider.Amazon, Util2.isIncludeCrossPromotion());
    }

    [Fact]
    public void LateFinishAfterTheTimeOut_NoLongerCountsAsFailed()
    {
        GameStart.StartupTimeoutSeconds = 2;
        var start = _env.Launch();
        GameStart.addBlockCount();
        _env.Host!.RunUntil(() => start.HasFailed, 300);
        Assert.NotNull(start.FailureMessage);

        GameStart.delBlockCount();
        _env.Host.RunUntil(() => start.Sequence is { IsCompleted: true }, 300);

        Assert.True(GameStart.IsStarted);
        Assert.False(start.HasFailed);
        Assert.Null(start.FailureMessage);
        Assert.True(_env.LogHolds("GameStart-->Start start-up finished after the time-out"));
    }

    [Fact]
    public void InternetCheck_ReportsEachChangeOnce_WithinAboutASecond()
    {
        var net = TestReachability.Install();
        _env.LaunchAndStart();
        var host = _env.Host!;
        host.Step(90);
        Assert.Empty(_env.BusEvents);

        net.Up = false;
        host.Step(70);
        Assert.Equal([OrvEventName.InternetDisconnected], _env.BusEvents);
        host.Step(180);
        Assert.Single(_env.BusEvents);

        net.Up = true;
        host.Step(70);
        Assert.Equal([OrvEventName.InternetDisconnected, OrvEventName.InternetConnected], _env.BusEvents);
    }

    [Fact]
    public void Restart_KeepsRecordsAndLogicObjects_AndRunsTheStartUpAgain()
    {
        var first = _env.LaunchAndStart();
        var host = _env.Host!;
        host.RunUntil(() => _env.Screens.GetTopUIName() == UIName.GameUI, 300);
        var registry = LogicMng.Instance;
        var account = registry.AccountLogic!;
        int steps = registry.InitSteps.Count;
        var data = _env.Data;
        data.PlayerData.addCash(11);
        int cash = data.PlayerData.Cash;
        var audioRoot = host.Scene.Roots.Single(r => r.Name == AudioMng.ObjectName);
        var clockRoot = host.Scene.Roots.Single(r => r.Name == NTPLocalTime.ObjectName);

        first.restartApp();

        // Both buses are empty; the old objects are gone.
        Assert.Equal(0, OrvEventManager.Instance.HandlerCount(OrvEventName.LoadingAnimTo));
        Assert.False(first.Alive);
        Assert.False(audioRoot.Alive);
        Assert.False(clockRoot.Alive);
        Assert.True(_env.LogHolds("RoomPhotoManager-->ClearLocalPics"));
        var bar = new List<float>();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.LoadingAnimTo, p => bar.Add(((LoadingAnimToEventParams)p!).progress));

        // The started flag survives, so the registry is driven during the new start-up.
        long updates = account.UpdateCount;
        host.Step(1);
        Assert.True(GameStart.IsStarted);
        Assert.True(account.UpdateCount > updates);

        var second = GameStart.instance!;
        Assert.NotSame(first, second);
        host.RunUntil(() => second.Sequence is { IsCompleted: true }, 600);
        Assert.False(second.HasFailed);
        Assert.Equal([0.4f, 0.440625f, 0.66875f, 0.81875f, 0.96875f], bar);
        Assert.Same(registry, LogicMng.Instance);
        Assert.Same(account, LogicMng.Instance.AccountLogic);
        Assert.Single(registry.InitSteps.Skip(steps), s => s == nameof(LogicMng.AccountLogic));
        Assert.Same(data, _env.Data);
        Assert.Equal(cash, _env.Data.PlayerData.Cash);
        Assert.False(GameStart.isFirstOpen);
        Assert.Single(host.Scene.Roots, r => r.Name == AudioMng.ObjectName && r.Alive);
        host.RunUntil(() => _env.Screens.GetTopUIName() == UIName.MainUI, 300);
    }

#if DEBUG
    // The frame-rate label and the console belong to the developer tools (debug builds only).
    [Theory, Trait("Build", "Debug")]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void FrameRateLabel_ShowsOnlyInADebugBuildWithThePanelOpenAndTheSwitchOn(bool debug, bool panel, bool show, bool shown)
    {
        AppConfig.debugMode = debug;
        GMTools.isOpenDebug = panel;
        GameStart.ShowFPS = show;
        Assert.Equal(show, GameStart.showFPS);
        Assert.Equal(shown, GameStart.ShowFPS);

        var start = _env.LaunchAndStart();
        _env.Host!.Step(5);

        var label = start.FpsLabel;
        Assert.Equal(shown, label != null && label.Node.ActiveInHierarchy);
        if (!shown) return;
        Assert.Matches("^FPS: (59|60)$", label!.Text);
        Assert.Equal(40, label.FontSize);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(100, 100), label.Node.Size);

        GameStart.ShowFPS = false;
        _env.Host.Step(1);
        Assert.False(label.Node.ActiveInHierarchy);
    }

    /// <summary>Key P reaches the options from the start, before the panel has ever been shown.</summary>
    [Fact, Trait("Build", "Debug")]
    public void TheDebugOptionsAreRegisteredAtStart_BeforeThePanelIsShown()
    {
        AppConfig.debugMode = true;
        _env.LaunchAndStart();
        Assert.False(DebugConsole.IsPanelVisible);
        Assert.NotNull(DebugOptions.Current);
    }

    [Fact]
    public void Shake_TogglesTheDebugConsoleOnTheThirdSpacedShake()
    {
        AppConfig.debugMode = true;
        var start = _env.LaunchAndStart();
        var host = _env.Host!;
        bool visible = DebugConsole.IsPanelVisible;

        void Shake(float magnitude, float waitSeconds)
        {
            host.StepSeconds(waitSeconds);
            start.OnAcceleration(magnitude);
        }

        Shake(3f, 0.6f);
        Shake(3f, 0.2f); // too soon after the last one
        Shake(1.5f, 0.6f); // too weak
        Shake(3f, 0.6f);
        Assert.Equal(visible, DebugConsole.IsPanelVisible);
        Shake(3f, 0.6f);
        Assert.Equal(!visible, DebugConsole.IsPanelVisible);
        Shake(3f, 0.6f);
        Shake(3f, 0.6f);
        Shake(3f, 0.6f);
        Assert.Equal(visible, DebugConsole.IsPanelVisible);
    }
#endif
}
