#if DEBUG
using Tilevale.Online;
using Tilevale.Platform;

namespace Tilevale.DevTools.LevelCheck;

/// <summary>
/// "--level-check [REPORT]" (debug builds): opens the level-check scene instead of the game and writes its
/// collect-tile report to REPORT, or to "coffeeAndCake.txt" in the working folder when no path is given.
/// </summary>
public sealed record LevelCheckLaunch(string ReportPath)
{
    public const string Flag = "--level-check";
    public const string ScreenName = "LevelCheck";

    /// <summary>The run's launch (see <see cref="GameContext"/>); null when none was given.</summary>
    public static LevelCheckLaunch? Current => GameContext.Current.Find<LevelCheckLaunch>();

    /// <summary>Takes the option (and its path, when one follows) out of <paramref name="args"/>; null when it is not given.</summary>
    public static LevelCheckLaunch? Take(ref string[] args)
    {
        int at = Array.IndexOf(args, Flag);
        if (at < 0) return null;
        bool hasPath = at + 1 < args.Length && !args[at + 1].StartsWith("--", StringComparison.Ordinal);
        string path = hasPath ? args[at + 1] : CollectTileReport.FileName;
        var launch = new LevelCheckLaunch(Path.GetFullPath(path));
        args = args.Take(at).Concat(args.Skip(at + (hasPath ? 2 : 1))).ToArray();
        GameContext.Current.Set(launch);
        return launch;
    }

    /// <summary>The scene: the screen stack and the check start-up.</summary>
    public static Node BuildScene(EngineLoop loop)
    {
        loop.MakeCurrent();
        GameContext.Current.AttachTo(loop);
        UIScreenRegistry.Shared.InstallInto(OrvResManager.Instance.Store);
        UIManager.Create(loop.Scene);
        var root = loop.Scene.CreateRoot(CheckStart.ObjectName);
        root.AddComponent<CheckStart>();
        return root;
    }
}

/// <summary>
/// The level-check scene's own short start-up: the data, the tables and the logic objects, then the level-check
/// screen. No level starts, no analytics or advertising start and no waiting for start-up blockers.
/// </summary>
public sealed class CheckStart : Component, IApplicationEvents
{
    public const string ObjectName = "CheckStart";

    private sealed class RunState
    {
        public CheckStart? instance;
        public DateTime CheckStartTime;
        public bool IsStarted;
        public bool isFirstOpen;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static CheckStart? instance { get => Run.instance; private set => Run.instance = value; }
    public static DateTime CheckStartTime { get => Run.CheckStartTime; private set => Run.CheckStartTime = value; }
    public static bool IsStarted { get => Run.IsStarted; private set => Run.IsStarted = value; }
    public static bool isFirstOpen { get => Run.isFirstOpen; private set => Run.isFirstOpen = value; }

    /// <summary>Folder of the step screenshots, relative to two levels above the data folder.</summary>
    public string screenPath = "LevelScreens";
    /// <summary>Folder of the daily-challenge screenshots, same base.</summary>
    public string screenDcPath = "LevelScreensDC";

    /// <summary>The running start sequence.</summary>
    public Task? Sequence { get; private set; }

    private readonly LoadingAnimToEventParams progress = new();

    protected override void Awake() => instance = this;

    protected override void Start() => Sequence = RunSequence();

    private async Task RunSequence()
    {
        try
        {
            CoreStart.Init();
            instance = this;
            UIHelp.Open(UIName.LoadingUI);
            Progress(0.4f);
            var steps = GameContext.Current.Require<IStartUpSteps>();
            steps.LoadRecords();
            Progress(0.440625f);
            await GameTable.Init(GameTable.TableFolder);
            Progress(0.66875f);
            isFirstOpen = steps.ApplyFirstStartDefaults();
            steps.InitLogic();
            Logics.Get<SettingLogic>().StartAudioBySetting();
            CheckStartTime = DateTimeUtil.Now;
            Progress(0.96875f);
            IsStarted = true;
            UIHelp.Close(UIName.LoadingUI);
            UIHelp.Open(UIName.CheckLevelDataUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CheckStart-->Start</color> the level check could not start", e);
        }
    }

    private void Progress(float p)
    {
        progress.progress = p;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.LoadingAnimTo, progress);
    }

    public void OnApplicationFocus(bool focused)
    {
        Log.Info($"### OnApplicationFocus: {(focused ? "True" : "False")}");
        if (focused)
        {
            new EnterForegroundTrackEvent().Trigger();
            NotificationManager.UnregisterAllNotifications();
        }
        else
        {
            new EnterBackgroundTrackEvent().Trigger();
            NotificationManager.UnregisterAllNotifications();
            NotificationManager.RegisterNotifications();
        }
    }

    public void OnApplicationPause(bool paused) => Log.Info($"### OnApplicationPause: {(paused ? "True" : "False")}");

    public void OnApplicationQuit()
    {
        Log.Info("### OnApplicationQuit");
        new ApplicationQuitTrackEvent().Trigger();
    }
}
#endif
