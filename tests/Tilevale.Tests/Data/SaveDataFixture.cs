using Tilevale.App;
using Tilevale.Platform;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Framework;
using Tilevale.Tests.GlobalState;

namespace Tilevale.Tests.Data;

/// <summary>
/// A temp data folder with test keys, a fake clock and a fresh registry; records the track events raised.
/// <see cref="NewSession"/> forgets the registry so the next use reads every record from its files again.
/// </summary>
public sealed class SaveDataFixture : IDisposable
{
    private readonly GameRunFixture _state = new();
    private readonly TestSettings _settings = new();
    public readonly string Dir;
    private readonly bool _ownDir;
    public readonly List<TrackEvent> Events = new();
    public DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private static readonly string[] WatchedTypes =
    {
        TrackEventType.PlayerInit, TrackEventType.Life, TrackEventType.SetNotification, TrackEventType.SetRated,
        TrackEventType.LevelUp,
    };

    /// <param name="dir">A data folder to run on (a test's own, kept at the end); a fresh temp folder when null.</param>
    public SaveDataFixture(string? dir = null)
    {
        _ownDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "tilevale-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataFolder.Override(Dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        SaveClock.Source = () => Now;
        foreach (var t in WatchedTypes) TrackEventMng.Instance.AddEventListener(t, Events.Add);
    }

    public DataMng Data => DataMng.Instance;

    /// <summary>The fixture's game run.</summary>
    public GameContext Run => _state.Context;

    /// <summary>A new process start on the same folder: the registry and the records kept outside it are forgotten.</summary>
    public void NewSession()
    {
        DataMng.ForgetInstance();
        FirebaseSDK.Instance.LocalData = new FirebaseSDK.FirebaseLocalData();
        CloudRemoteConfig.LocalData = new CloudRemoteConfigLocalData();
        UserTypeLogic.Instance = new UserTypeLogic();
    }

    public IEnumerable<T> EventsOf<T>() where T : TrackEvent => Events.OfType<T>();

    public string FilePath(string name) => Path.Combine(Dir, name + StorageHelp.Extension);

    public void Dispose()
    {
        // A fixture made in a test method is disposed in the test class's flow: it puts back its own run's settings.
        _state.Context.Within(_settings.Dispose);
        _state.Dispose();
        if (!_ownDir) return;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
