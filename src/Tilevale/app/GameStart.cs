using Tilevale.Analytics;
using Tilevale.Bundles;
using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.DevTools;
using Tilevale.App.Loading;

using Tilevale.Platform;

namespace Tilevale.App;

/// <summary>
/// The start-up object of the first scene. Its start runs the whole start-up of the game as one awaited
/// sequence on the main thread; afterwards it forwards frames to the logic registry, turns focus and quit
/// into events on both buses, watches the network reachability and can restart the game in place.
/// </summary>
public sealed partial class GameStart : Component, IApplicationEvents
{
    public const string ObjectName = "GameStart";

    /// <summary>What the start-up keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public GameStart? instance;
        public double StartupTimeoutSeconds = 60;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static GameStart? instance
    {
        get => Run.instance;
        set
        {
            Run.instance = value;
            StartupState.Current.RestartInPlace = value == null ? null : value.restartApp;
        }
    }

    /// <summary>When the start-up finished (kept in <see cref="StartupState"/>, where the features read it).</summary>
    public static DateTime GameStartTime { get => StartupState.Current.GameStartTime; set => StartupState.Current.GameStartTime = value; }
    /// <summary>The start-up has finished (kept in <see cref="StartupState"/>, which the interface reads too).</summary>
    public static bool IsStarted { get => StartupState.Current.IsStarted; set => StartupState.Current.IsStarted = value; }
    public static bool isFirstOpen { get => StartupState.Current.IsFirstOpen; set => StartupState.Current.IsFirstOpen = value; }
    /// <summary>Start-up blockers not yet lowered (see <see cref="StartupState"/>).</summary>
    public static int blockCount { get => StartupState.Current.BlockCount; set => StartupState.Current.BlockCount = value; }
    public static bool showFPS { get => AppConfig.showFPS; set => AppConfig.showFPS = value; }

    public const float shakeThreshold = 2.0f;
    public const float shakeInterval = 0.5f;
    public const int shakeCount = 3;

    /// <summary>Real seconds the start-up may take before the loading screen says it cannot go on.</summary>
    public static double StartupTimeoutSeconds { get => Run.StartupTimeoutSeconds; set => Run.StartupTimeoutSeconds = value; }

    /// <summary>The table folder loaded at start-up.</summary>
    public const string TableFolder = GameTable.TableFolder;

    private float m_LastUpdateShowTime;
    private readonly float m_UpdateShowDeltaTime;
    private int m_FrameUpdate;
    private float m_FPS;
#if DEBUG
    private float lastShakeTime;
    private int shakedCount;
#endif
    private bool isInternetReachable;

    private readonly LoadingAnimToEventParams loadingParams = new();
    private AppLoadingTrackEvent? loadingEvent;
    private string currentStep = "";
    private bool sequenceEnded;

    public GameStart()
    {
        m_UpdateShowDeltaTime = 0.01f;
    }

    /// <summary>The running start-up sequence (completes when it ends, successfully or not).</summary>
    public Task? Sequence { get; private set; }

    /// <summary>
    /// The start-up failed or is timed out; the loading screen shows <see cref="FailureMessage"/>. Cleared when a
    /// timed-out start-up finishes after all.
    /// </summary>
    public bool HasFailed { get; private set; }

    public string? FailureMessage { get; private set; }

    /// <summary>The data folder could not be written at start-up: the game runs, but keeps no progress.</summary>
    public bool CannotKeepProgress { get; private set; }

    /// <summary>The step the sequence is in (or ended in).</summary>
    public string CurrentStep => currentStep;

    public float FPS => m_FPS;

    public static bool ShowFPS
    {
#if DEBUG
        get => AppConfig.debugMode && GMTools.isOpenDebug && showFPS;
#else
        get => false;
#endif
        set => showFPS = value;
    }

    public static void addBlockCount() => StartupState.Current.AddBlock();

    public static void delBlockCount() => StartupState.Current.RemoveBlock();

    /// <summary>
    /// Holds one start-up blocker while <paramref name="work"/> runs: raised before the first await, lowered on
    /// every exit. A failure is logged under <paramref name="owner"/> and does not reach the caller.
    /// </summary>
    public static Task HoldBlockWhile(Func<Task> work, string owner) => StartupState.Current.HoldBlockWhile(work, owner);

    protected override void Start()
    {
        Sequence = RunStartUp();
        _ = WatchStartUp();
    }

    /// <summary>Runs the start-up; an exception ends it there, is logged and shown on the loading screen.</summary>
    private async Task RunStartUp()
    {
        try
        {
            await StartSequence();
            if (HasFailed)
            {
                // A late finish after the time-out: the game runs, so the start-up has not failed after all.
                Log.Info("<color=green>GameStart-->Start</color> start-up finished after the time-out");
                HasFailed = false;
                FailureMessage = null;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameStart-->Start</color> start-up failed at " + currentStep, e);
            Fail("The game could not start (" + currentStep + ").\nPlease restart Tilevale.");
        }
        finally
        {
            sequenceEnded = true;
            if (Node.Scene?.Loop is { } loop) loop.Time.Unpaced = false;
        }
    }

    private async Task StartSequence()
    {
        Enter("InitCore");
        CoreStart.Init();
        instance = this;
        if (Node.Scene?.Loop is { } loop)
        {
            loop.Time.TargetFrameRate = 60;
            // The steps below are not spaced out by the frame rate; the frames between them come as fast as they go.
            loop.Time.Unpaced = true;
        }
#if DEBUG
        // The options exist from the first scene on, so key P and the panel find them without the panel opened first.
        DebugOptions.Register();
        if (AppConfig.debugMode)
        {
            DebugConsole.Start();
            DebuggerShortcut.Init();
        }
#endif
        Util2.CloseLogStackTrace();
        Log.Info($"<color=green>GameStart-->Start</color> {(DateTimeUtil.Now.ToString("yyyy-MM-dd HH:mm:ss"))}");

        Enter("InitPrivacy");
        InitPrivacy();
        Enter("LoadingUI");
        UIHelp.Open(UIName.LoadingUI);
        // The loading screen is drawn before the rest of the start-up runs, and a frame is drawn between the
        // longer steps below, so the bar moves while they run.
        await NextFrame();
        StartupWarmUp.FirstFrameDrawn();
        Enter("DataFolder");
        CheckDataFolder();

        Enter("FirebaseSDK.Init");
        await FirebaseSDK.Init();
        Enter("CloudRemoteConfig.Fetch");
        CloudRemoteConfig.Init();
        CloudRemoteConfig.Attributes ??= new Online.CloudRemoteAttributes();
        await FetchRemoteConfig();
        LoadingAnimTo(0.4f);

        Enter("TrackMng.Init");
        TrackMng.Instance.Init();
        Log.Info($"<color=green>GameStart-->Start</color> {blockCount}");
        Enter("blockCount");
        await AsyncHelp.WaitUntil(() => blockCount <= 0);
        Log.Info($"<color=green>GameStart-->Start blockCount</color> {blockCount}");

        Enter("DataMng");
        var player = DataMng.Instance.PlayerData;
        DataMng.Instance.AfterAllLoaded();
        WireRecordServices();
        await NextFrame();
        Enter("AdMng.Init");
        bool amazon = Util.GetIapProvider() == IapProvider.Amazon;
        AdMng.Instance.Init(player.Id, amazon ? GetISConfig() : GetMaxConfig(), GetAdMobConfig());
        TrackMng.Instance.StartSDK();

        var appInit = new AppInitTrackEvent();
        loadingEvent = new AppLoadingTrackEvent();
        isFirstOpen = player.FirstAccessTime == DateTime.MinValue;
        appInit.Trigger();
        ReportLoading(0);

        Enter("RoomPhotoManager.Init");
        // The photo files are read and decoded on a worker while the steps below run, up to the room pool's.
        var keepPhotos = RoomPhotoManager.BeginInit();
        ReportLoading(40);
        LoadingAnimTo(0.440625f);

        Enter("GameTable.ForceInit");
        await GameTable.ForceInit(TableFolder);
        DataMng.Instance.RepairWithTables();
        LoadingAnimTo(0.66875f);
        await NextFrame();

        Enter("DataMngHelp.SetDefault");
        isFirstOpen = DataMngHelp.SetDefault();

        if (Util2.isIncludeCrossPromotion())
        {
            Enter("CrossPromotion");
            var promotion = Online.Promotion.CrossPromotion.Instance;
            promotion.Init(new Online.Promotion.CrossPromotionConfig(player.UserId, Online.Promotion.CrossPromotion.AppNameOfThisGame, AppConfig.debugMode));
            _ = promotion.UpdateServerInfo();
        }

        Enter("RoomBundleManager.Init");
        await RoomBundleManager.GetOrCreate().Init(new BundleDownloadConfig(AppConfig.debugMode));
        // The home page shows the current room: its bundle is read on a worker while the steps below run.
        PreLoadCurrentRoomBundle();
        Enter("CardBundleManager.Init");
        await CardBundleManager.GetOrCreate().Init(new BundleDownloadConfig(AppConfig.debugMode));

        // The logic objects ask the game's own server (when the run has one) for their windows: it listens first.
        Enter("InProcessGameServer");
        await Online.InProcessGameServer.WaitUntilListening();

        Enter("LogicMng.Init");
        LogicMng.Instance.Init();
        WireLogicServices();
        var settledRoom = LogicMng.Instance.DecorLogic.SettleFinishedRoom();
        await NextFrame();
        Enter("StartAudioBySetting");
        LogicMng.Instance.SettingLogic.StartAudioBySetting();
        UIHelp.UpdateLogicCashToDisplay();
        UIHelp.UpdateLogicStarToDisplay();

        Enter("RoomPool.PreLoadRooms");
        keepPhotos();
        _ = RoomBundleManager.Instance?.TrySilenceDownload();
        var pool = RoomPool.Ensure(Node.Scene!);
        // A room finished before the last stop gets the photo its completion show would have taken.
        if (settledRoom != null && LogicMng.Instance.DecorLogic.IsLocalHasRoomBundle(settledRoom.Id)) _ = RoomPhotoManager.Capture(settledRoom);
        _ = CardBundleManager.Instance?.TrySilenceDownload();
        NotificationManager.UnregisterAllNotifications();
        GameStartTime = DateTimeUtil.Now;
        LoadingAnimTo(0.81875f);
        LoadingAnimTo(0.96875f);
        ReportLoading(100);

        Enter("RoomPool.isLoading");
        await AsyncHelp.WaitUntil(() => RoomPool.Instance is not { isLoading: true });
        IsStarted = true;
        Enter("AppOpen");
        new AppOpenTrackEvent().Trigger();
        _ = PreLoadRoomsAfterLoading(pool);
        Enter("done");
        _ = CheckInternet();
    }

    /// <summary>Starts reading the current room's bundle on a worker (a bundle already loaded, or not here, is left alone).</summary>
    private static void PreLoadCurrentRoomBundle()
    {
        var decor = LogicMng.Instance.DecorLogic;
        if (RoomBundleManager.Instance is { roomConfig: not null } manager && decor.GetRoomElement(CurrentRoomAtStart(DataMng.Instance.DecorData)) is { } row
            && manager.IsLocalHasRoomBundle(row.RoomName))
            _ = manager.PreLoadBundle(row.RoomName);
    }

    /// <summary>
    /// The room the home page will show: the saved current room, or for a player who has no room yet (the
    /// decoration logic gives the first one only as it starts, after this preload) the first room.
    /// </summary>
    internal static int CurrentRoomAtStart(DecorData decor) =>
        decor.UnlockedRooms is { Count: > 0 } ? decor.CurRoomID : GameConfig.Decor.DefaultRoomID;

    /// <summary>Real seconds the room pool's preload waits for the loading screen to close before it goes on anyway.</summary>
    private const double PoolPreloadWaitSeconds = 3;

    /// <summary>
    /// The room pool's copies (and the photos to take again) are built once the loading screen has made way for the
    /// game: the home page does not wait for them, and their frames do not hold up its first ones.
    /// </summary>
    private async Task PreLoadRoomsAfterLoading(RoomPool pool)
    {
        try
        {
            if (Node.Scene?.Loop is { } loop)
            {
                double begin = loop.Time.RealtimeSinceStartup;
                await Waits.Until(() => !Alive || UIManager.Instance?.GetUIByName(UIName.LoadingUI) == null
                                        || loop.Time.RealtimeSinceStartup - begin >= PoolPreloadWaitSeconds);
                await NextFrame();
            }
            if (!Alive || !pool.Alive) return;
            await pool.PreLoadRooms();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameStart-->PreLoadRoomsAfterLoading</color> failed", e);
        }
    }

    private void Enter(string step)
    {
        currentStep = step;
        // With --log-info: when each step begins, from process start, to see where a start-up spends its time.
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>GameStart-->Step</color> {step} at {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
    }

    /// <summary>Goes on in the next frame of the object's loop (at once outside a scene).</summary>
    private Task NextFrame() => Node.Scene?.Loop is { } loop ? loop.Awaits.NextFrame() : Task.CompletedTask;

    /// <summary>Tells the player, and the log with the folder's name, when saved progress cannot be written.</summary>
    private void CheckDataFolder()
    {
        if (!StartupWarmUp.TakeDataFolderCheck(out bool writable, out string? why)) writable = DataFolder.CheckWritable(out why);
        if (writable) return;
        CannotKeepProgress = true;
        Log.Error("<color=red>GameStart-->CheckDataFolder</color> the data folder " + DataFolder.Path
                  + " cannot be written (" + why + "); progress will not be kept");
        UIHelp.Prompt("Tilevale cannot save your progress: its data folder cannot be written.\n"
                      + "You can play, but nothing you do will be kept.");
    }

    /// <summary>Starts the consent flow, except on the Amazon build; not awaited.</summary>
    public static void InitPrivacy()
    {
        if (Util.GetIapProvider() == IapProvider.Amazon) return;
        GPUMP.InitUMP();
    }

    /// <summary>The remote-configuration fetch, held for at most 5 seconds of game time.</summary>
    private static async Task FetchRemoteConfig()
    {
        var fetch = CloudRemoteConfig.Fetch();
        var limit = Waits.Seconds(5);
        var first = await Task.WhenAny(fetch, limit);
        if (first == fetch) await fetch;
        else Log.Warn("<color=yellow>GameStart-->Start</color> remote configuration not ready after 5 s, built-in defaults in force");
    }

    private void LoadingAnimTo(float progress)
    {
        loadingParams.progress = progress;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.LoadingAnimTo, loadingParams);
    }

    private void ReportLoading(int percent)
    {
        if (loadingEvent == null) return;
        loadingEvent.Percent = percent;
        loadingEvent.Trigger();
    }

    /// <summary>
    /// Ends a start-up that neither finished nor failed within <see cref="StartupTimeoutSeconds"/> (a blocker
    /// never lowered, a wait that never completes) with a message on the loading screen.
    /// </summary>
    private async Task WatchStartUp()
    {
        try
        {
            var loop = Node.Scene?.Loop;
            if (loop == null) return;
            double begin = loop.Time.RealtimeSinceStartup;
            await Waits.Until(() => sequenceEnded || !Alive || loop.Time.RealtimeSinceStartup - begin >= StartupTimeoutSeconds);
            if (sequenceEnded || !Alive) return;
            Log.Error("<color=red>GameStart-->Start</color> start-up still waiting at " + currentStep + " after "
                      + StartupTimeoutSeconds + " s (blockCount " + blockCount + ")");
            Fail("The game is taking too long to start (" + currentStep + ").\nPlease restart Tilevale.");
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameStart-->WatchStartUp</color> failed", e);
        }
    }

    private void Fail(string message)
    {
        HasFailed = true;
        FailureMessage = message;
        var loading = UIManager.Instance?.GetUIByName(UIName.LoadingUI) as LoadingUI;
        if (loading != null) loading.ShowError(message);
        else UIHelp.Prompt(message);
    }

    protected override void Update()
    {
        if (IsStarted) LogicMng.Instance.Update();
        if (!AppConfig.debugMode) return;
        var time = Node.Scene?.Loop.Time;
        if (time == null) return;
        m_FrameUpdate++;
        float now = (float)time.RealtimeSinceStartup;
        float elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
        UpdateFpsLabel();
    }

    /// <summary>Debug shake toggle of the console panel; fed by a host that has an accelerometer.</summary>
    public void OnAcceleration(float magnitude)
    {
#if DEBUG
        if (!AppConfig.debugMode || !DebugConsole.Exists) return;
        float now = (float)(Node.Scene?.Loop.Time.Time ?? 0);
        if (magnitude <= shakeThreshold || now - lastShakeTime <= shakeInterval) return;
        shakedCount++;
        lastShakeTime = now;
        if (shakedCount < shakeCount) return;
        shakedCount = 0;
        DebugConsole.TogglePanel();
#endif
    }

    public void OnApplicationFocus(bool focused)
    {
        Log.Info($"<color=green>GameStart-->OnApplicationFocus</color> {focused}");
        if (focused)
        {
            new EnterForegroundTrackEvent().Trigger();
            OrvEventManager.Instance.SendEventMessage(OrvEventName.EnterForeground);
            NotificationManager.UnregisterAllNotifications();
        }
        else
        {
            new EnterBackgroundTrackEvent().Trigger();
            OrvEventManager.Instance.SendEventMessage(OrvEventName.EnterBackground);
            NotificationManager.UnregisterAllNotifications();
            NotificationManager.RegisterNotifications();
        }
    }

    public void OnApplicationPause(bool paused)
    {
        Log.Info($"<color=green>GameStart-->OnApplicationPause</color> {paused}");
    }

    public void OnApplicationQuit()
    {
        Log.Info("<color=green>GameStart-->OnApplicationQuit</color>");
        new ApplicationQuitTrackEvent().Trigger();
        // The local event-analytics service ends the session as its library would, and what the services queued
        // reaches their files before the process goes.
        EventAnalyticsService.Current.OnApplicationQuit();
        AnalyticsOutputs.Current.FlushBeforeQuit(TimeSpan.FromSeconds(1));
    }

    /// <summary>Reports reachability changes on the event bus, checked once a second, for the rest of the run.</summary>
    public async Task CheckInternet()
    {
        try
        {
            isInternetReachable = Util.IsInternetReachable();
            while (Alive)
            {
                await AsyncHelp.Delay(1f);
                bool now = Util.IsInternetReachable();
                if (now == isInternetReachable) continue;
                OrvEventManager.Instance.SendEventMessage(isInternetReachable ? OrvEventName.InternetDisconnected : OrvEventName.InternetConnected);
                isInternetReachable = now;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameStart-->CheckInternet</color> failed", e);
        }
    }
}
