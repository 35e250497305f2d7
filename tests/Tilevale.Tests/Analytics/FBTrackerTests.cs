/*
 * Checks the app events sent through the social service, using a fake service that counts
 * activations and an in-memory sink that records the events. The fake is installed before the
 * tracker's Init, which uses it; app open, foreground and level-up events then drive the tracker.
 * Comparing the count with the sink shows that an activation is recorded only when the service was
 * really activated.
 */
using Tilevale.Analytics;
using Tilevale.Analytics.Facebook;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The social service's app events: activations while it is initialised and the level-achieved event.</summary>
public sealed class FBTrackerTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public FBTrackerTests() => AnalyticsOutputs.Current.Use(AnalyticsOutputs.Social, _sink);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// An activation has a kind but no further text, so Trim leaves "activate_app" alone.
    /// </summary>
    private List<string> Sent() => _sink.Lines.Select(l => (l.Kind + " " + SinkText.Of(l)).Trim()).ToList();

    /// <summary>A social service that initialises or fails as told.</summary>
    private sealed class Social(bool initialises) : ISocialService
    {
        public bool IsInitialized { get; private set; }
        public int Activations;
        /// <summary>
        /// Answers at once and calls onInit even when initialisation failed, so the tracker has to
        /// look at IsInitialized and cannot take the callback as success.
        /// </summary>
        public void Init(Action onInit, Action<bool> onHideUnity)
        {
            IsInitialized = initialises;
            onInit();
        }
        public void ActivateApp() => Activations++;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) { }
        public bool IsLoggedIn => false;
        public void API(string query, string method, Action<IReadOnlyDictionary<string, string>?> callback) => callback(null);
        public void LogOut() { }
        public SocialProfile? CurrentProfile => null;
    }

    /// <summary>
    /// The three activations come from Init, the app open and the return to the foreground. The
    /// level event is expected in both cases, so it does not depend on the service being
    /// initialised.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Activations_at_initialisation_app_open_and_focus_only_while_initialised(bool initialises, int activations)
    {
        var social = new Social(initialises);
        AccountServices.Social = social;
        new FBTracker().Init();

        new AppOpenTrackEvent().Trigger();
        new EnterForegroundTrackEvent().Trigger();
        _env.Data.PlayerData.Level = 13;
        new LevelUpTrackEvent().Trigger();

        Assert.Equal(activations, social.Activations);
        Assert.Equal([.. Enumerable.Repeat("activate_app", activations), "app_event fb_mobile_level_achieved fb_level=13"], Sent());
    }

    [Fact]
    public void The_spent_credits_event_sums_its_value()
    {
        // Needs no Init. The arguments land in this order: "booster" as the content id, "hint" as
        // the content type and 90 as the value to sum.
        new FBTracker().LogSpendCreditsEvent("booster", "hint", 90);

        Assert.Equal(["app_event fb_mobile_spent_credits _valueToSum=90 fb_content_id=booster fb_content_type=hint"], Sent());
    }
}
