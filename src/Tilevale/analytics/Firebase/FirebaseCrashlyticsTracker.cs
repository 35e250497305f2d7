using Tilevale.Platform;

namespace Tilevale.Analytics.Firebase;

/// <summary>
/// Gives every crash report its context through four custom keys of the crash reporter: the configuration-table
/// group, the screen open and the level played with its digest. Sets no user id and no log lines. Registers nothing
/// on the Amazon build.
/// </summary>
public class FirebaseCrashlyticsTracker : EventTracker
{
    public const string TableGroupKey = "TableGroup";
    public const string ScreenNameKey = "ScreenName";
    public const string LevelKey = "Level";
    public const string LevelMd5Key = "LevelMd5";

    public void Init()
    {
        if (Util.GetIapProvider() == IapProvider.Amazon) return;
        RegisterEvents();
    }

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.Screen, OnScreen),
            (TrackEventType.LevelStart, OnLevelStart),
            (TrackEventType.LevelSucc, OnLevelFinish),
            (TrackEventType.LevelQuit, OnLevelQuit),
        ];

    private static FirebaseSDKCrashlytics C => FirebaseSDK.Instance.Crashlytics;

    private void OnAppOpen(TrackEvent e) => C.SetCustomKey(TableGroupKey, GameConfig.TableGroup);

    private void OnScreen(TrackEvent e)
    {
        if (!Is(e, "OnScreen Error Type:", out ScreenTrackEvent r)) return;
        C.SetCustomKey(ScreenNameKey, TrackHelper.ChangeUI2ScreenName(r.Name ?? ""));
    }

    private void OnLevelStart(TrackEvent e)
    {
        C.SetCustomKey(LevelKey, TrackHelper.GetRunningPuzzleLevel());
        C.SetCustomKey(LevelMd5Key, TrackHelper.GetRunningPuzzleMd5());
    }

    // A lost level changes no key: after a loss they name it until the next start, win or quit.
    private void OnLevelFinish(TrackEvent e) => ClearLevel();

    private void OnLevelQuit(TrackEvent e) => ClearLevel();

    private static void ClearLevel()
    {
        C.SetCustomKey(LevelKey, 0);
        C.SetCustomKey(LevelMd5Key, "");
    }
}
