using Tilevale.Platform;

namespace Tilevale.Analytics.Facebook;

/// <summary>
/// Reports app activations and level achievements to the social service's app events: an activation when its
/// initialisation completes, at every app open and whenever the app gains focus (each only while the service is
/// initialised), and "fb_mobile_level_achieved" at every level up. Works on every build.
/// </summary>
public class FBTracker : EventTracker
{
    private static SocialAppEvents Service => SocialAppEvents.Current;

    public void Init()
    {
        InitFB();
        RegisterEvents();
    }

    public void InitFB() => Service.Init(OnInitComplete);

    private void OnInitComplete()
    {
        if (!Service.IsInitialized)
        {
            Log.Debug("<color=yellow>FBTracker-->InitFB</color> the social service failed to initialise");
            return;
        }
        Util2.CheckFBAppId();
        LogAppOpen();
    }

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.EnterForeground, OnAppOpen),
            (TrackEventType.LevelUp, OnLevelUp),
        ];

    private void OnAppOpen(TrackEvent e) => LogAppOpen();

    private void OnLevelUp(TrackEvent e) => LogAchieveLevelEvent(Records.Get<PlayerData>().Level);

    public void LogAppOpen()
    {
        if (Service.IsInitialized) Service.ActivateApp();
    }

    // Sent whether or not the service is initialised; the service handles that itself.
    public void LogAchieveLevelEvent(int level) =>
        Service.LogAppEvent("fb_mobile_level_achieved", null, [new("fb_level", level)]);

    /// <summary>Nothing in the game calls it.</summary>
    public void LogSpendCreditsEvent(string type, string param, int cash) =>
        Service.LogAppEvent("fb_mobile_spent_credits", cash, [new("fb_content_id", type), new("fb_content_type", param)]);
}
