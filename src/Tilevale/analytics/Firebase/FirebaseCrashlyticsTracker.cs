using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;

namespace Tilevale.Analytics.Firebase;

/// <summary>
/// Gives every crash report its context through four custom keys of the crash reporter: the configuration-table
/// group, the screen open and the level played with its digest. Sets no user id and no log lines. Registers nothing
/// on the Amazon build.
/// </summary>
public class FirebaseCrashlyticsTracker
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

    public void RegisterEvents()
    {
        var bus = TrackEventMng.Instance;
        bus.AddEventListener(TrackEventType.AppOpen, OnAppOpen, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.Screen, OnScreen, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.LevelStart, OnLevelStart, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.LevelSucc, OnLevelFinish, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.LevelQuit, OnLevelQuit, TrackEventMng.Priority.Low);
    }

    private static FirebaseSDKCrashlytics C => FirebaseSDK.Instance.Crashlytics;

    private void OnAppOpen(TrackEvent e) => C.SetCustomKey(TableGroupKey, GameConfig.TableGroup);

    private void OnScreen(TrackEvent e)
    {
        if (e is not ScreenTrackEvent r)
        {
            Log.Error("OnScreen Error Type:" + e.Type);
            return;
        }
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
