using Tilevale.Engine.Testing;
using Tilevale.Framework.TrackEvents;
using Tilevale.Framework;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// The multi-unit banner provider over a banner service the test drives: which loaded banner is on screen, and
/// which impressions it records.
/// </summary>
public sealed class BannerTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens().DebugClock(keepZone: true).Online().Ads().Logs(LogLines.Stripped));

    public void Dispose() => _env.Dispose();

    /// <summary>Banner views whose loads the test answers.</summary>
    private sealed class DrivenViews : IBannerAdService
    {
        public readonly Dictionary<string, View> Views = new();

        public sealed class View(string unit) : IBannerView
        {
            public readonly string Unit = unit;
            public bool Shown, Destroyed;
            public int Loads;
            public event Action? Loaded;
            public event Action<string>? FailedToLoad;
            public event Action? Opened;
            public event Action? Closed;
            public event Action<long, string>? Paid;
            public void Fill() => Loaded?.Invoke();
            public void Fail() => FailedToLoad?.Invoke("no fill");
            public void Load() => Loads++;
            public void Show() => Shown = true;
            public void Hide() => Shown = false;
            public void SetBottom() { _ = Opened; _ = Closed; _ = Paid; }
            public void SetPosition(int x, int y) { }
            public void Destroy() => Destroyed = true;
        }

        public void SetiOSAppPauseOnBackground(bool pause) { }
        public void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds) { }
        public void Initialize(Action onComplete) => onComplete();
        public void OpenAdInspector(Action<string?> onDone) => onDone(null);
        public float DeviceScale => 2;
        public int SafeAreaWidth => 0;
        public int ScreenWidth => 1080;

        public IBannerView CreateBannerView(string adUnitId, int width, int x, int y)
        {
            var v = new View(adUnitId);
            Views[adUnitId] = v;
            return v;
        }

        public void LoadRewardedAd(string adUnitId, Action<IFullScreenAd?, string?> onLoaded) => onLoaded(null, "none");
        public void LoadInterstitialAd(string adUnitId, Action<IFullScreenAd?, string?> onLoaded) => onLoaded(null, "none");
    }

    private readonly DrivenViews _service = new();

    private AdMob Start(params string[] units)
    {
        var adMob = new AdMob(new AdMobConfig { BannerUnitIds = units.ToList() }, _service);
        adMob.Init(true, false, false, "player-1");
        _env.Host.Step(3);
        Assert.True(adMob.IsInit());
        adMob.ShowBanner();
        return adMob;
    }

    private string OnScreen() => string.Join(",", _service.Views.Values.Where(v => v.Shown).Select(v => v.Unit));

    private List<string> Impressions() => _env.EventsOf<BannerAdTrackEvent>().Select(e => e.LevelName!).ToList();

    /// <summary>A banner's load answered; the reload pass then loads the next banner still without an ad.</summary>
    private void Answer(string unit, bool fills)
    {
        if (fills) _service.Views[unit].Fill();
        else _service.Views[unit].Fail();
        _env.Host.Step(2);
    }

    [Fact]
    public void TheBestLoadedBanner_IsOnScreen_AndAWorseOneChangesNothing()
    {
        var adMob = Start("A", "B", "C");
        // The pass loads one banner at a time, in list order.
        Assert.Equal(["A"], _service.Views.Keys);
        Answer("A", fills: false);
        Answer("B", fills: false);
        Answer("C", fills: true);
        Assert.Equal("C", OnScreen());
        Assert.Equal(["level_3"], Impressions());

        // B loads on the next pass, 60 s on: it is better, so it replaces C.
        _env.Host.StepSeconds(60);
        Answer("B", fills: true);
        Assert.Equal("B", OnScreen());
        // A fails again: nothing changes.
        Answer("A", fills: false);
        Assert.Equal("B", OnScreen());
        // A new ad in C (worse) changes nothing; a new ad in B shows B again and counts a new impression.
        _service.Views["C"].Fill();
        Assert.Equal("B", OnScreen());
        _service.Views["B"].Fill();
        Assert.Equal("B", OnScreen());
        Assert.Equal(["level_3", "level_2", "level_2"], Impressions());

        // Hidden and shown again with no new ad: the same banner, no new impression.
        adMob.HideBanner();
        Assert.Equal("", OnScreen());
        adMob.ShowBanner();
        Assert.Equal("B", OnScreen());
        Assert.Equal(3, Impressions().Count);

        // The banner on screen fails a refresh: the best other one goes up.
        _service.Views["B"].Fail();
        Assert.Equal("C", OnScreen());

        // The records go out once each.
        Assert.Equal(["level_3", "level_2", "level_2", "level_3"], adMob.FetchAndResetRecords()!.Select(r => r.LevelName));
        Assert.Empty(adMob.FetchAndResetRecords()!);
    }

    [Fact]
    public void ABannerWantedBeforeAnyLoads_GoesUpWithTheFirstThatDoes()
    {
        Start("A", "B");
        Assert.Equal("", OnScreen());
        Answer("A", fills: false);
        Answer("B", fills: true);
        Assert.Equal("B", OnScreen());
    }

    [Fact]
    public void TheSameUnitTwice_TakesThePlaceOfItsFirstEntry()
    {
        var adMob = Start("A", "A");
        Answer("A", fills: true);
        Assert.All(adMob.bannerMng.ads, b => Assert.Equal("level_1", b.GetLevelName()));
    }

    [Fact]
    public void WithoutBannerUnits_TheWishIsKeptAndNothingLoads()
    {
        var adMob = Start();
        Assert.True(adMob.bannerMng.isShowing);
        Assert.Empty(_service.Views);
        Assert.Empty(adMob.FetchAndResetRecords()!);
    }
}
