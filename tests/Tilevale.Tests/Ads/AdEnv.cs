using Tilevale.Ads;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;

namespace Tilevale.Tests.Ads;

/// <summary>
/// A run with saved records in a temp folder, a screen stack on a headless loop, an online network, "now" on the
/// loop's fake clock and the local ad service with the test's settings (answers a frame later, no load delay).
/// Records the ad track events and the log lines.
/// </summary>
internal sealed class AdEnv : IDisposable
{
    private readonly TestGame _game;
    public SaveDataFixture Save => _game.Save;
    public UITestEnv Ui => _game.Ui!;
    public readonly LocalAdService Service;
    public List<TrackEvent> Events => _game.Tracks;
    public List<string> Lines => _logs.Lines;
    private readonly LogLines _logs;

    public TestReachability Net => _game.Net;

    public const string Interstitial = "ab00000000000001", Rewarded = "ab00000000000002";

    /// <param name="dir">The data folder (a fresh one when null).</param>
    public AdEnv(LocalAdSettings? settings = null, string? dir = null)
    {
        _game = TestGame.Start(t => t.In(dir).Screens().DebugClock(keepZone: true).Online()
            .Track(TrackEventType.AdRevenuePaid, TrackEventType.BannerAd, TrackEventType.BannerAdShow,
                TrackEventType.InterstitialAd, TrackEventType.RewardedAd, TrackEventType.RewardedAdReward));
        Service = new LocalAdService(settings ?? new LocalAdSettings { LoadDelaySeconds = 0 });
        AdServices.Local = Service;
        _logs = LogLines.Stripped();
    }

    public HeadlessHost Host => Ui.Host;
    public PlayerData Player => DataMng.Instance.PlayerData;
    public OtherData Other => DataMng.Instance.OtherData;
    public AdLogic Ad => LogicMng.Instance.AdLogic;

    /// <summary>The local (and trusted, in this run) now.</summary>
    public DateTime Now
    {
        get => DateTimeUtil.Now;
        set => Host.Clock.UtcNow = DateTimeUtil.ToUtc(value);
    }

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

    public IEnumerable<T> EventsOf<T>() where T : TrackEvent => Events.OfType<T>();

    public int Logged(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    /// <summary>Runs <paramref name="flow"/> on the loop until it completes and returns its answer.</summary>
    public T Run<T>(Func<Task<T>> flow, int frames = 3600) => Host.Run(Host.Start(flow), frames);

    /// <summary>The answer of a task that must already be complete (an answer given at once).</summary>
    public static bool AnsweredAtOnce(Task<bool> task)
    {
        if (!task.IsCompleted) throw new Xunit.Sdk.XunitException("the answer did not come at once");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }
}
