using System.Diagnostics;
using Tilevale.Engine.Host;
using Tilevale.Engine.Time;
using Tilevale.App;

namespace Tilevale;

public static class Program
{
    /// <summary>Runs the game without a window: frames are stepped as fast as they go (game time 1/60 s each).</summary>
    public const string HeadlessFlag = "--headless";

    /// <summary>Frames a headless run takes when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Real seconds a headless run's start-up may take before its frames count against the run's.</summary>
    public const int StartUpWaitSeconds = 60;

    /// <summary>The exit code of a game that found its data folder in use by another game.</summary>
    public const int DataFolderInUseExit = 5;

    public static int Main(string[] args)
    {
        // One run, one context: everything the game holds for this run hangs off it.
        GameContext.Begin();
        // Hidden build mode: the project's build runs "--pack-tables <content/tables> <output Table folder>"
        // to turn the table sources into the enciphered files the game loads; no window is opened.
        if (args.Length > 0 && args[0] == TablePackCommand.BuildModeFlag)
            return TablePackCommand.Run(args[1..], Console.Out, Console.Error);
        // The same for the recorded opponents of the head-to-head event: "--pack-records" writes the level bundle.
        if (args.Length > 0 && args[0] == Pvp.PKRecordPack.BuildModeFlag)
            return Pvp.PKRecordPack.Run(args[1..], Console.Out, Console.Error);
        bool headless = args.Contains(HeadlessFlag);
        HostOptions options;
        Board.LevelLaunch? launch;
        bool banner = false;
#if DEBUG
        object? levelCheck = null;
#endif
        try
        {
            launch = Board.LevelLaunch.Take(ref args);
            Settings.DeepLinkSource.Take(ref args);
            Log.TakeArguments(ref args); // --log-info: info lines in a release build too
            banner = Ads.AdWindowScreens.TakeBannerFlag(ref args);
#if DEBUG
            // Developer start arguments (debug builds only): --debug OPTION=VALUE and --gm.
            DevTools.DebugArguments.Take(ref args)?.Keep();
            levelCheck = DevTools.LevelCheck.LevelCheckLaunch.Take(ref args);
#endif
            options = HostOptions.Parse(args.Where(a => a != HeadlessFlag).ToArray());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // The window's native bindings are loaded on a worker while the rest of the start-up comes first (a run
        // refused for its arguments opens no window, so it loads nothing).
        if (!headless) WindowWarmUp.Begin();
        DataFolder.Override(options.DataDir ?? ScreenSampleDataFolder(options, launch));
        // One game per data folder, checked before anything is written to it.
        var folderLock = DataFolderLock.TryTake(DataFolder.Path, out bool inUse, out string? why);
        if (inUse)
        {
            // The player sees why nothing opens: a message window, or a line of the headless run's output.
            string text = "Tilevale cannot start: " + why + ".";
            if (headless)
            {
                Console.WriteLine(text);
                Console.Error.WriteLine(text);
            }
            else MessageWindow.Show("Tilevale", text);
            return DataFolderInUseExit;
        }
        if (folderLock == null) Console.Error.WriteLine("Tilevale: " + why + "; the data folder is not locked");
        GameContext.Current.Set(folderLock);
        Platform.LocalCrashReporter.Install(DataFolder.Path, Platform.ProductAnalyticsService.Current);
        string art = ArtFolder.Find();
        if (!ArtFolder.HasArt(art))
        {
            Console.Error.WriteLine("Tilevale cannot start: the art folder " + art + " is missing or empty (atlases, fonts, sounds).");
            return 3;
        }
        // The language of this start: the player's choice kept from before, or the system's on the first start
        // (read before the culture becomes the invariant one).
        LocalizationUtil.StartLanguage(DataFolder.Path, System.Globalization.CultureInfo.CurrentUICulture.Name);
        Util.SetInvariantCulture();
        if (!headless) StartupWarmUp.Begin();
        // The game's own server (when the settings name none) is prepared beside the warm-up, which reads the
        // settings; the main thread goes on to the window and takes the server into the run as it builds the game.
        Online.InProcessGameServer.PrepareInBackground(DataFolder.Path);
        Tilevale.UI.UIFramework.Install();
#if DEBUG
        // The level-check scene opens in place of the game (window runs only).
        if (levelCheck != null && !headless)
        {
            ScreenRegistry.Register(DevTools.LevelCheck.LevelCheckLaunch.ScreenName, DevTools.LevelCheck.LevelCheckLaunch.BuildScene);
            options.Screen ??= DevTools.LevelCheck.LevelCheckLaunch.ScreenName;
        }
#endif
        return headless ? RunHeadless(options) : RunWindow(options, launch, banner);
    }

    /// <summary>
    /// A screen opened on its own fills the records with its sample data (an album, a furnished room, a level);
    /// without <c>--data-dir</c> it runs on a fresh throw-away folder so a developer's own progress is never
    /// touched. The game itself and a level launch keep the user's data folder.
    /// </summary>
    internal static string? ScreenSampleDataFolder(HostOptions options, Board.LevelLaunch? launch)
    {
        if (options.Screen == null || options.Screen == GameScreenName || launch != null) return null;
        try
        {
            return Directory.CreateTempSubdirectory("tilevale-screen-").FullName;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("no throw-away data folder for the screen sample (" + e.Message + "); name one with --data-dir");
            throw;
        }
    }

    /// <summary>Builds the game into <paramref name="loop"/>'s scene: screen stack and start-up object.</summary>
    public static GameStart BuildGame(EngineLoop loop)
    {
        loop.MakeCurrent();
        GameContext.Current.AttachTo(loop);
        // The game's own server comes into the run before the start-up reads its address (once).
        Online.InProcessGameServer.InstallPrepared();
        ReportAppOpenTime();
        var start = GameStart.BuildFirstScene(loop.Scene);
#if DEBUG
        DevTools.DebugArguments.Attach(start);
#endif
        return start;
    }

    /// <summary>Name of the game in the host's screen registry: the first scene with the start-up.</summary>
    public const string GameScreenName = "Tilevale";

    private static int RunWindow(HostOptions options, Board.LevelLaunch? launch, bool banner)
    {
        GameStart? start = null;
        // Every window sample starts the whole game; the one that runs is remembered for the exit code.
        Tilevale.Engine.Scene.Node BuildStart(EngineLoop loop)
        {
            start = BuildGame(loop);
            return start.Node;
        }
        // A window sample shows one screen as it looks; the home screen's popup pass (the daily reward on a
        // fresh data folder) would cover it, so samples run with the popups off.
        Tilevale.Engine.Scene.Node BuildSample(EngineLoop loop)
        {
            var node = BuildStart(loop);
            LogicMng.Instance.CheckPopupLogic.IsCanPop = false;
            return node;
        }
        ScreenRegistry.Register(GameScreenName, BuildStart);
        ScreenRegistry.DefaultScreen = GameScreenName;
        DevTools.LevelLauncher.RegisterWindowScreen(launch ?? new Board.LevelLaunch(1, false), BuildStart);
        Flow.ResultWindowScreens.Register(BuildSample);
        Events.LevelClearSamples.Register(BuildSample);
        Decor.ThemeScreens.RegisterWindowScreens(BuildSample);
        Events.EventScreens.RegisterWindowScreens(BuildSample);
        Ads.AdWindowScreens.RegisterWindowScreens(BuildSample);
        Leaderboards.LeaderboardSampleLauncher.RegisterWindowScreens(BuildSample);
        Races.RaceSampleLauncher.RegisterWindowScreens(BuildSample);
        Settings.SettingsSamples.RegisterWindowScreens(BuildSample);
        Pvp.PKSamples.RegisterWindowScreens(BuildSample);
        if (launch != null && options.Screen == null) options.Screen = UI.UIName.GameUI;
        using var game = new DesktopGame(options);
        if (banner) Ads.AdWindowScreens.ShowBannerOver(game.Loop);
        // The game itself opens on the loading screen: its backdrop is shown the moment the window can draw.
        if (options.Screen is null or GameScreenName) game.Splash = LoadingSplash;
        // Focus, pause and quit from the window reach the scene (the start-up object and the trusted clock among its listeners).
        AppLifecycle.FocusChanged += game.Loop.NotifyFocus;
        AppLifecycle.PauseChanged += game.Loop.NotifyPause;
        AppLifecycle.Quitting += game.Loop.NotifyQuit;
        // The signals are hooked on a worker while the window comes up: the first hook sets up the runtime's
        // signal handling, a few milliseconds the first frame need not wait for.
        var signals = Task.Run(() => QuitOnSignals(game.Loop.Lifecycle));
        try
        {
            using (StartRecordWriter(game.Loop)) game.Run();
        }
        finally
        {
            signals.GetAwaiter().GetResult().Dispose();
        }
        if (game.ExitCode != 0) return game.ExitCode;
        return start is { HasFailed: true } ? 1 : 0;
    }

    /// <summary>The loading screen's backdrop, the window's splash.</summary>
    private static Tilevale.Engine.Assets.Sprite? LoadingSplash()
    {
        ArtFolder.Install();
        return UITheme.Sprite(App.Loading.LoadingUI.BackgroundSprite);
    }

    private static int RunHeadless(HostOptions options)
    {
        ArtFolder.Install();
        var loop = new EngineLoop(SystemWallClock.Instance);
        var start = BuildGame(loop);
        int frames = options.Frames ?? DefaultHeadlessFrames;
        using var signals = QuitOnSignals(loop.Lifecycle);
        using (loop.OwnThread())
        using (StartRecordWriter(loop))
        {
            // The start-up waits on real time here and there (the embedded server coming up, the tables read
            // ahead), which unpaced frames run through at the machine's speed: its frames do not count against
            // the run's, for at most StartUpWaitSeconds of real time.
            var startUp = Stopwatch.StartNew();
            for (int i = 0; i < frames && !loop.Lifecycle.QuitRequested;)
            {
                loop.Tick(1f / 60f);
                if (GameStart.IsStarted || start.HasFailed || startUp.Elapsed.TotalSeconds > StartUpWaitSeconds) i++;
            }
            loop.NotifyQuit();
        }
        Console.WriteLine(GameStart.IsStarted ? "started" : "not started: " + (start.FailureMessage ?? "still at " + start.CurrentStep));
        if (start.CannotKeepProgress)
        {
            Console.WriteLine("progress cannot be kept: the data folder " + DataFolder.Path + " cannot be written");
            return 4;
        }
        return GameStart.IsStarted ? 0 : 1;
    }

    /// <summary>Seconds a quit asked for by a signal may take before the process ends without waiting any longer.</summary>
    public const int SignalQuitGraceSeconds = 10;

    /// <summary>
    /// A termination signal (SIGTERM from "kill PID", SIGINT from Ctrl+C, SIGHUP) ends the game the way closing its
    /// window does: the loop is asked to quit, the game saves on the way out and the process ends. The embedded
    /// server's own handling of these signals is replaced, so it cannot keep the game running on its own. Should
    /// the loop not come round (a frame stuck), the process ends after <see cref="SignalQuitGraceSeconds"/>.
    /// </summary>
    internal static IDisposable QuitOnSignals(AppLifecycleState lifecycle)
    {
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            if (lifecycle.QuitRequested) return;
            Console.WriteLine("Tilevale: " + context.Signal + " received, saving and quitting");
            lifecycle.RequestQuit();
            _ = Task.Delay(TimeSpan.FromSeconds(SignalQuitGraceSeconds)).ContinueWith(_ =>
            {
                Console.Error.WriteLine("Tilevale: the game did not quit within " + SignalQuitGraceSeconds + " s of " + context.Signal + "; ending the process");
                Environment.Exit(1);
            }, TaskScheduler.Default);
        }
        var signals = new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP };
        return new SignalRegistrations(signals.Select(s => System.Runtime.InteropServices.PosixSignalRegistration.Create(s, OnSignal)).ToList());
    }

    private sealed class SignalRegistrations(List<System.Runtime.InteropServices.PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>
    /// Saves of the running game go through a record writer: snapshots at the end of each frame, files written
    /// off the main thread. Disposing it (the quit path, also after a failure) writes what is still pending.
    /// </summary>
    private static RecordWriter StartRecordWriter(EngineLoop loop)
    {
        var writer = new RecordWriter();
        RecordWriter.Current = writer;
        loop.AddHook(FramePhase.Render, _ => writer.EndOfFrame());
        return writer;
    }

    /// <summary>Logs the time from process start to the app-open event once.</summary>
    private static void ReportAppOpenTime()
    {
        void OnOpen(TrackEvent e)
        {
            TrackEventMng.Instance.RemoveEventListener(TrackEventType.AppOpen, OnOpen);
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // Written in every build: how long a start took is what a run is, and bench/startup.sh reads it.
            Log.Notice(string.Create(CultureInfo.InvariantCulture, $"<color=green>Program-->AppOpen</color> app open {ms:F0} ms after process start"));
        }
        TrackEventMng.Instance.AddEventListener(TrackEventType.AppOpen, OnOpen, TrackEventMng.Priority.High);
    }
}

