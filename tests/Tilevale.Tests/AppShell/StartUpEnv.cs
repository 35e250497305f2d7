using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.App.Loading;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// A fresh temp data folder, test keys, the shipped tables served from memory, a screen registry of its own
/// and one headless loop per start. Records the track events, bar targets and log lines of the starts, and
/// puts every static it touches back on dispose.
/// </summary>
public sealed class StartUpEnv : IDisposable
{
    private readonly TestGame _game;
    private SaveDataFixture _save => _game.Save;
    private readonly Dictionary<string, string> _tableTexts;
    private readonly string[] _busEvents =
    [
        OrvEventName.EnterForeground, OrvEventName.EnterBackground, OrvEventName.InternetConnected,
        OrvEventName.InternetDisconnected,
    ];

    public HeadlessHost? Host { get; private set; }
    public GameStart? Start { get; private set; }

    /// <summary>Track events seen, as (type, loading percent or -1).</summary>
    public readonly List<(string Type, int Percent)> Tracks = new();
    public readonly List<float> BarTargets = new();
    public readonly List<string> BusEvents = new();
    public List<string> LogLines => _logs.Lines;
    private readonly LogLines _logs;

    /// <param name="dir">The data folder to run on (a fresh one when null); a launch on a folder a run left is a new start.</param>
    public StartUpEnv(string? dir = null)
    {
        _tableTexts = TableTestKit.ShippedPlainTexts();
        _game = TestGame.Start(t => t.In(dir).Tables(_tableTexts, load: false));
        _logs = Shared.LogLines.Stripped();
    }

    public string DataDir => _save.Dir;

    /// <summary>The clock the saved records reckon with (lives, timed items); tests move it.</summary>
    public DateTime Now
    {
        get => _save.Now;
        set => _save.Now = value;
    }

    /// <summary>The remote configuration each start fetches (none: the built-in defaults).</summary>
    public string? RemoteConfigJson { get; set; }

    /// <summary>Each start reads the saved records ahead on a worker, as a window start does beside its warm-up.</summary>
    public bool ReadRecordsAhead { get; set; }

    /// <summary>Each start reads the configuration tables ahead on a worker once its first frame is drawn, as a window start does.</summary>
    public bool ReadTablesAhead { get; set; }

    /// <summary>Each start checks the data folder for writing on a worker, as a window start does beside its warm-up.</summary>
    public bool CheckDataFolderAhead { get; set; }

    /// <summary>Leaves the named table out of what is served (its load fails).</summary>
    public void BreakTable(string name)
    {
        _tableTexts.Remove("Table/0/" + name);
        _game.Tables!.Serve(_tableTexts);
    }

    /// <summary>What a new process start finds: the start-up state and both buses empty. The logic registry and
    /// the saved records are the ones of the same run (kept, as across a restart); the fixture resets everything.</summary>
    private static void ResetStatics()
    {
        GameStart.IsStarted = false;
        GameStart.isFirstOpen = false;
        GameStart.blockCount = 0;
        GameStart.instance = null;
        OrvEventManager.Instance.UnRegisterAllEventMessage();
        TrackEventMng.Instance.RemoveAllEventListener();
    }

    /// <summary>Builds the first scene in a new headless loop (a new process start); records from the same folder.</summary>
    public GameStart Launch()
    {
        EndHost();
        ResetStatics();
        _save.NewSession();
        if (ReadRecordsAhead) StartupWarmUp.ReadRecordsAhead();
        if (ReadTablesAhead) StartupWarmUp.ReadTablesAfterFirstFrame();
        if (CheckDataFolderAhead) StartupWarmUp.CheckDataFolderAhead();
        if (RemoteConfigJson != null) File.WriteAllText(CloudRemoteConfig.ResolvedFilePath, RemoteConfigJson);
        Tracks.Clear();
        BarTargets.Clear();
        BusEvents.Clear();
        Host = new HeadlessHost();
        foreach (var type in new[] { TrackEventType.AppInit, TrackEventType.AppLoading, TrackEventType.AppOpen,
                     TrackEventType.EnterForeground, TrackEventType.EnterBackground, TrackEventType.ApplicationQuit })
            TrackEventMng.Instance.AddEventListener(type, e => Tracks.Add((e.Type, e is AppLoadingTrackEvent l ? l.Percent : -1)));
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.LoadingAnimTo, p => BarTargets.Add(((LoadingAnimToEventParams)p!).progress));
        foreach (var name in _busEvents) OrvEventManager.Instance.RegisterEventMessage(name, _ => BusEvents.Add(name));
        Start = Host.Start(() => Task.FromResult(GameStart.BuildFirstScene(Host.Scene))).Result;
        return Start;
    }

    /// <summary>Launches and steps until the start-up has finished.</summary>
    public GameStart LaunchAndStart()
    {
        var start = Launch();
        Host!.RunUntil(() => GameStart.IsStarted, 600);
        return start;
    }

    /// <summary>Starts without the tutorial and steps until the first start's own level 1 takes taps.</summary>
    public GameStart StartIntoFirstLevel()
    {
        RemoteConfigJson = Tilevale.Tests.Board.GameUITests.NoTutorial;
        var start = LaunchAndStart();
        Host!.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && Tilevale.Flow.GameCtrl.Instance.canClick, 600);
        return start;
    }

    /// <summary>Starts without the tutorial and leaves the first start's level 1, so a test starts its own levels.</summary>
    public GameStart StartAndLeaveFirstLevel()
    {
        var start = StartIntoFirstLevel();
        Tilevale.Flow.GameCtrl.Instance.Quit(false);
        Host!.Step(30);
        return start;
    }

    public IEnumerable<string> TrackTypes => Tracks.Select(t => t.Type);

    public UIManager Screens => UIManager.Instance!;

    public LoadingUI? Loading => Screens.GetUIByName(UIName.LoadingUI) as LoadingUI;

    public bool Logged(string fragment)
    {
        lock (LogLines) return LogLines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public DataMng Data => DataMng.Instance;

    private void EndHost()
    {
        if (Host == null) return;
        Host.Scene.Clear();
        Host.Dispose();
        Host = null;
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Context.Within(EndHost);
        _game.Dispose();
    }
}
