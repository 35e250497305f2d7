using Tilevale.App;
using Tilevale.App.Loading;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Tables;
using Tilevale.UI;

namespace Tilevale.Tests.Shared;

/// <summary>
/// The test game's launches: the shipped tables served from memory (not loaded: a launch loads them) and, per
/// launch, a new headless loop that builds the first scene as a new process start does. Records the track events,
/// bar targets and bus events of each launch.
/// </summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal Dictionary<string, string>? LaunchTexts;

        /// <summary>Launches of the whole game (<see cref="Launch"/>), on the shipped tables served from memory.</summary>
        public Builder Launches()
        {
            LaunchTexts = TableTestKit.ShippedPlainTexts();
            return Tables(LaunchTexts, load: false);
        }
    }

    private static readonly string[] LaunchBusEvents =
    [
        OrvEventName.EnterForeground, OrvEventName.EnterBackground, OrvEventName.InternetConnected,
        OrvEventName.InternetDisconnected,
    ];

    private Dictionary<string, string>? _launchTexts;
    private HeadlessHost? _launchHost;

    /// <summary>The first scene the last launch built.</summary>
    public GameStart? Launched { get; private set; }

    /// <summary>Track events seen by the last launch, as (type, loading percent or -1).</summary>
    public readonly List<(string Type, int Percent)> LaunchTracks = new();
    public readonly List<float> BarTargets = new();
    public readonly List<string> BusEvents = new();

    partial void SetUpLaunches(Builder b)
    {
        if (b.LaunchTexts == null) return;
        _launchTexts = b.LaunchTexts;
        _cleanUps.Add(EndLaunchHost);
    }

    public string DataDir => Save.Dir;

    /// <summary>The remote configuration each launch fetches (none: the built-in defaults).</summary>
    public string? RemoteConfigJson { get; set; }

    /// <summary>Each launch reads the saved records ahead on a worker, as a window start does beside its warm-up.</summary>
    public bool ReadRecordsAhead { get; set; }

    /// <summary>Each launch reads the configuration tables ahead on a worker once its first frame is drawn, as a window start does.</summary>
    public bool ReadTablesAhead { get; set; }

    /// <summary>Each launch checks the data folder for writing on a worker, as a window start does beside its warm-up.</summary>
    public bool CheckDataFolderAhead { get; set; }

    /// <summary>Leaves the named table out of what is served (its load fails).</summary>
    public void BreakTable(string name)
    {
        var texts = _launchTexts ?? throw new InvalidOperationException("the test game does not launch: ask for Launches()");
        texts.Remove("Table/0/" + name);
        Tables!.Serve(texts);
    }

    /// <summary>What a new process start finds: the start-up state and both buses empty. The logic registry and
    /// the saved records are the ones of the same run (kept, as across a restart); the game's end resets everything.</summary>
    private static void ResetStartUpState()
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
        EndLaunchHost();
        ResetStartUpState();
        Save.NewSession();
        if (ReadRecordsAhead) StartupWarmUp.ReadRecordsAhead();
        if (ReadTablesAhead) StartupWarmUp.ReadTablesAfterFirstFrame();
        if (CheckDataFolderAhead) StartupWarmUp.CheckDataFolderAhead();
        if (RemoteConfigJson != null) File.WriteAllText(CloudRemoteConfig.ResolvedFilePath, RemoteConfigJson);
        LaunchTracks.Clear();
        BarTargets.Clear();
        BusEvents.Clear();
        var host = _launchHost = new HeadlessHost();
        foreach (var type in new[] { TrackEventType.AppInit, TrackEventType.AppLoading, TrackEventType.AppOpen,
                     TrackEventType.EnterForeground, TrackEventType.EnterBackground, TrackEventType.ApplicationQuit })
            TrackEventMng.Instance.AddEventListener(type, e => LaunchTracks.Add((e.Type, e is AppLoadingTrackEvent l ? l.Percent : -1)));
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.LoadingAnimTo, p => BarTargets.Add(((LoadingAnimToEventParams)p!).progress));
        foreach (var name in LaunchBusEvents) OrvEventManager.Instance.RegisterEventMessage(name, _ => BusEvents.Add(name));
        Launched = host.Start(() => Task.FromResult(GameStart.BuildFirstScene(host.Scene))).Result;
        return Launched;
    }

    /// <summary>Launches and steps until the start-up has finished.</summary>
    public GameStart LaunchAndStart()
    {
        var start = Launch();
        Host.RunUntil(() => GameStart.IsStarted, 600);
        return start;
    }

    /// <summary>Launches without the tutorial and steps until the first start's own level 1 takes taps.</summary>
    public GameStart StartIntoFirstLevel()
    {
        RemoteConfigJson = Tilevale.Tests.Board.GameUITests.NoTutorial;
        var start = LaunchAndStart();
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && Tilevale.Flow.GameCtrl.Instance.canClick, 600);
        return start;
    }

    /// <summary>Launches without the tutorial and leaves the first start's level 1, so a test starts its own levels.</summary>
    public GameStart StartAndLeaveFirstLevel()
    {
        var start = StartIntoFirstLevel();
        Tilevale.Flow.GameCtrl.Instance.Quit(false);
        Host.Step(30);
        return start;
    }

    public IEnumerable<string> TrackTypes => LaunchTracks.Select(t => t.Type);

    public UIManager Screens => UIManager.Instance!;

    public LoadingUI? Loading => Screens.GetUIByName(UIName.LoadingUI) as LoadingUI;

    /// <summary>Whether a kept log line holds <paramref name="fragment"/>.</summary>
    public bool LogHolds(string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    private void EndLaunchHost()
    {
        if (_launchHost == null) return;
        _launchHost.Scene.Clear();
        _launchHost.Dispose();
        _launchHost = null;
    }
}
