/*
 * Checks when a rewarded show of MaxAdSDK answers true, using a service that does nothing until
 * the test raises an event. The constructor starts the provider, Fill makes one video ready, and
 * the test then starts a show and raises reward, close or failure events in the order it wants to
 * examine. The show's task stays open between those events, so the tests can also check that it
 * has not answered too soon.
 */
using Tilevale.Framework;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// The mediation provider's rewarded unit over a service the test drives: the reward counts only when its
/// notification comes during the show, and the answer waits for the close.
/// </summary>
public sealed class MediationRewardTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens().DebugClock(keepZone: true).Online().Ads().Logs(LogLines.Stripped));
    private readonly DrivenMediation _service = new();
    private readonly MaxAdSDK _sdk;

    private sealed class DrivenMediation : IMaxAdService
    {
        /// <summary>
        /// The units that hold a video: Fill adds one and a show takes it out, so each fill is good
        /// for one show.
        /// </summary>
        public readonly HashSet<string> Ready = new();
        public event Action? SdkInitialized;
        public event Action<MaxAdEvent>? AdEvent;
        public string CountryCode => "DE";
        /// <summary>
        /// Every event raised here is for the one rewarded unit; the kind is all that varies.
        /// </summary>
        public void Raise(MaxAdEventKind kind) => AdEvent?.Invoke(new MaxAdEvent(AdType.Rewarded, kind, TestGame.Rewarded));
        public void SetUserId(string userId) { }
        public void SetVerboseLogging(bool enabled) { }
        public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids) { }
        public void SetSdkKey(string key) { }
        /// <summary>
        /// Reports back within the call, so two host steps are enough for the provider to be
        /// started.
        /// </summary>
        public void InitializeSdk() => SdkInitialized?.Invoke();
        public void ShowMediationDebugger() { }
        public MaxAdInfo? GetAdInfo(string adUnitId) => null;
        public void CreateBanner(string adUnitId) { }
        public void ShowBanner(string adUnitId) { }
        public void HideBanner(string adUnitId) { }
        public void LoadInterstitial(string adUnitId) { }
        public bool IsInterstitialReady(string adUnitId) => false;
        public void ShowInterstitial(string adUnitId) { }
        /// <summary>
        /// Does nothing, so a video becomes ready only when the test calls Fill.
        /// </summary>
        public void LoadRewardedAd(string adUnitId) { }
        public bool IsRewardedAdReady(string adUnitId) => Ready.Contains(adUnitId);
        public void ShowRewardedAd(string adUnitId) => Ready.Remove(adUnitId);
    }

    public MediationRewardTests()
    {
        _sdk = new MaxAdSDK(TestGame.Mediation(), _service);
        _sdk.Init(false, false, true, "player-1");
        _env.Host.Step(2);
        Assert.True(_sdk.IsInit());
    }

    public void Dispose() => _env.Dispose();

    private void Fill()
    {
        // Added before the event is raised, so that a handler asking for readiness already gets
        // true.
        _service.Ready.Add(TestGame.Rewarded);
        _service.Raise(MaxAdEventKind.Loaded);
    }

    [Theory]
    [InlineData("reward then close", true)]
    [InlineData("close only", false)]
    [InlineData("reward before the show", false)]
    [InlineData("display failed after the reward", true)]
    public void TheRewardCounts_OnlyWhenItComesDuringTheShow(string how, bool earned)
    {
        Fill();
        if (how == "reward before the show") _service.Raise(MaxAdEventKind.ReceivedReward);
        var show = _env.Host.Start(() => _sdk.ShowRewarded());
        _env.Host.Step(2);
        // Also covers the early reward: it neither ends the show nor, as the last check proves,
        // counts towards it.
        Assert.False(show.IsCompleted);
        if (how is "reward then close" or "display failed after the reward") _service.Raise(MaxAdEventKind.ReceivedReward);
        _env.Host.Step(2);
        Assert.False(show.IsCompleted);
        // Either event ends the show. A failure to display does not take back a reward that has
        // already come.
        _service.Raise(how == "display failed after the reward" ? MaxAdEventKind.DisplayFailed : MaxAdEventKind.Hidden);
        Assert.Equal(earned, _env.Host.Run(show, 10));
    }

    [Fact]
    public void ARewardAfterTheClose_IsLost_AndTheNextShowStartsClear()
    {
        Fill();
        var first = _env.Host.Start(() => _sdk.ShowRewarded());
        _env.Host.Step(2);
        _service.Raise(MaxAdEventKind.Hidden);
        Assert.False(_env.Host.Run(first, 10));
        // Comes with no show open. If it were kept, the second show, which gets only a close,
        // would answer true.
        _service.Raise(MaxAdEventKind.ReceivedReward);

        Fill();
        var second = _env.Host.Start(() => _sdk.ShowRewarded());
        _env.Host.Step(2);
        _service.Raise(MaxAdEventKind.Hidden);
        Assert.False(_env.Host.Run(second, 10));
    }

    [Fact]
    public void AVideoTheServiceDoesNotReportReady_IsNotOffered_NorShown()
    {
        // Sets the provider's own status by hand while Ready is empty: a loaded status is not
        // enough without the service's word.
        _sdk.rewarded.status = MaxAdStatus.Loaded;
        Assert.False(_sdk.IsRewardedAvailable());
        Assert.False(TestGame.AnsweredAtOnce(_sdk.ShowRewarded()));
        // The refusal comes before the music is paused, so nothing has to be resumed.
        Assert.Equal(0, _env.Logged("AdMng PauseAudio"));
    }
}
