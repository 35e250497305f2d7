using Tilevale.Platform;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.Data;

/// <summary>
/// A temp data folder with test keys, a fake clock and a fresh registry; records the track events raised.
/// <see cref="NewSession"/> forgets the registry so the next use reads every record from its files again.
/// </summary>
public sealed class SaveDataFixture : IDisposable
{
    private readonly TestSettings _settings = new();
    private readonly Func<DateTime> _previousClock = SaveClock.Source;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "tilevale-save-" + Guid.NewGuid().ToString("N"));
    public readonly List<TrackEvent> Events = new();
    public DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private static readonly string[] WatchedTypes =
    {
        TrackEventType.PlayerInit, TrackEventType.Life, TrackEventType.SetNotification, TrackEventType.SetRated,
        TrackEventType.LevelUp,
    };

    public SaveDataFixture()
    {
        Directory.CreateDirectory(Dir);
        DataFolder.Override(Dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        SaveClock.Source = () => Now;
        foreach (var t in WatchedTypes) TrackEventMng.Instance.AddEventListener(t, Events.Add);
        ResetOutsideRecords();
        DataMng.ForgetInstance();
    }

    public DataMng Data => DataMng.Instance;

    public void NewSession()
    {
        DataMng.ForgetInstance();
        ResetOutsideRecords();
    }

    private static void ResetOutsideRecords()
    {
        FirebaseSDK.Instance.LocalData = new FirebaseSDK.FirebaseLocalData();
        CloudRemoteConfig.LocalData = new CloudRemoteConfigLocalData();
        UserTypeLogic.Instance = new UserTypeLogic();
    }

    public IEnumerable<T> EventsOf<T>() where T : TrackEvent => Events.OfType<T>();

    public string FilePath(string name) => Path.Combine(Dir, name + StorageHelp.Extension);

    public void Dispose()
    {
        TrackEventMng.Instance.RemoveAllEventListener();
        DataMng.ForgetInstance();
        ResetOutsideRecords();
        SaveClock.Source = _previousClock;
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
