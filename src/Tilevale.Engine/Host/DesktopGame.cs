using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Audio;
using Tilevale.Engine.Input;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Time;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Host;

/// <summary>
/// The MonoGame window: a resizable window, opened in the design's shape to fit the display it opens on (see
/// <see cref="WindowFit"/>), showing the 1080×1920 portrait design canvas scaled to fit with letterbox bars. The mouse is the pointer; keys and typed text go to the
/// engine's input; focus changes and quitting go to the loop's <see cref="EngineLoop.Lifecycle"/> (what
/// <see cref="AppLifecycle"/> forwards to). Its loop, audio and capture service are its own. Options: --frames N,
/// --screenshot PATH (the last frame), --direct-screenshot PATH (the last frame drawn without cached pictures),
/// --screen NAME, --data-dir DIR, --frame-stats, --unpaced (steps of 1/60 s back to back, as a headless run takes them).
/// </summary>
public class DesktopGame : Game
{
    public const int DesignWidth = WindowFit.DesignWidth;
    public const int DesignHeight = WindowFit.DesignHeight;
    public static readonly Color CanvasColor = new(36, 44, 66);

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();
    private GraphicOrder.CoversTarget? _coversWholeTarget;
    private readonly List<double> _frameMs = new();
    private readonly Stopwatch _frameClock = new();
    private readonly Stopwatch _updateClock = new();
    private readonly Stopwatch _sinceDraw = new();
    private Renderer? _renderer;
    private int _frame;
    private int _steps;
    private int _statsRestarts;
    /// <summary>Steps run before the frame figures were last started again: a --frames N run with --frame-stats
    /// takes its N steps from there, so the screen under measure gets them however long it took to come up.</summary>
    private int _stepsBeforeStats;
    private readonly WindowPointerFeed _pointer = new();
    private SdlPointerHook? _pointerHook;
    // Held keys of this and the last frame, in reused buffers (no array per frame).
    private Keys[] _keys = new Keys[8], _prevKeys = new Keys[8];
    private int _keyCount, _prevKeyCount;
    private bool _opened;
    private IDisposable? _ownThread;
    private readonly MemorySettle _settle = new();

    public DesktopGame(HostOptions options)
    {
        NativeHeap.KeepFreedMemory();
        Loop = new EngineLoop(SystemWallClock.Instance, Environment.TickCount, new Vector2(DesignWidth, DesignHeight));
        // The sound device is probed while the GL device is created.
        Loop.Audio.OpenDefaultInBackground();
        _options = options;
        var size = OpeningSize(options, out _display);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size.X,
            PreferredBackBufferHeight = size.Y,
            SynchronizeWithVerticalRetrace = !options.FrameStats && !options.Unpaced,
        };
        // Nothing holds the first frame back (see Paced); the frames after it are paced from there.
        IsFixedTimeStep = Paced(framesDrawn: 0, options.FrameStats, options.Unpaced);
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.AllowUserResizing = true;
        Window.Title = "Tilevale";
        IsMouseVisible = true;
    }

    /// <summary>The usable area of the display the window opened on (null: not known).</summary>
    private readonly Rectangle? _display;

    /// <summary>The window's first size: the one the options give, else the fit to the display the window is on
    /// (<paramref name="display"/>, its usable area), else to the default adapter's display mode.</summary>
    private Point OpeningSize(HostOptions options, out Rectangle? display)
    {
        display = null;
        if (options.WindowWidth is int w && options.WindowHeight is int h && w > 0 && h > 0) return new Point(w, h);
        display = SdlWindow.DisplayArea(Window.Handle);
        if (display == null)
        {
            try
            {
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                if (mode.Width > 0 && mode.Height > 0) display = new Rectangle(0, 0, mode.Width, mode.Height);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or DllNotFoundException)
            {
                Log.Warn("<color=yellow>DesktopGame-->OpeningSize</color> no display mode: " + e.Message);
            }
        }
        var fit = display is { } d ? WindowFit.For(d.Width, d.Height) : WindowFit.Fallback;
        Log.Info($"<color=green>DesktopGame-->OpeningSize</color> display {display?.ToString() ?? "unknown"}, window {fit.X}x{fit.Y}");
        return fit;
    }

    public EngineLoop Loop { get; }
    public int ExitCode { get; private set; }
    /// <summary>Median frame time in ms of the run (with --frame-stats).</summary>
    public double? MedianFrameMs { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        // Centred on the display it fits.
        if (_display is { } d)
            Window.Position = new Point(d.X + (d.Width - _graphics.PreferredBackBufferWidth) / 2, d.Y + (d.Height - _graphics.PreferredBackBufferHeight) / 2);
        // Every callback of the window (updates, draws, focus, quit, the screen opened before the first frame)
        // comes on this thread: its awaits resume here, in the loop's frames.
        _ownThread = Loop.OwnThread();
        ArtFolder.Install();
        Window.TextInput += (_, e) => Loop.Input.Text(e.Character);
        // Every press and release the window receives, not only the button as it is when a frame polls it.
        _pointerHook = SdlPointerHook.TryInstall(_pointer);
        Activated += (_, _) => Loop.Lifecycle.RaiseFocus(true);
        Deactivated += (_, _) => Loop.Lifecycle.RaiseFocus(false);
        Exiting += (_, _) => Loop.Lifecycle.RaiseQuit();
    }

    /// <summary>
    /// The picture the window shows the moment its GL device is up, before the first screen is even built (null,
    /// or a call answering null: none). The player sees the game at once instead of an empty window, and the first
    /// screen, which has the same backdrop, draws over it a few frames later. Asked once, on the main thread.
    /// </summary>
    public Func<Sprite?>? Splash { get; set; }

    private bool _splashShown;

    protected override void LoadContent()
    {
        _renderer = new Renderer(GraphicsDevice);
        Loop.CaptureService = new GpuCapture(GraphicsDevice, _renderer);
        ShowSplash();
    }

    /// <summary>Shows the <see cref="Splash"/> in the window: letterboxed as the screens are, and presented at once.</summary>
    private void ShowSplash()
    {
        Sprite? splash;
        try
        {
            splash = Splash?.Invoke();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warn("<color=yellow>DesktopGame-->ShowSplash</color> no splash: " + e.Message);
            return;
        }
        if (splash == null) return;
        // MonoGame shows the window once its loop starts: shown now, the splash is seen from this frame on.
        SdlWindow.Show(Window.Handle);
        var pp = GraphicsDevice.PresentationParameters;
        var bounds = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        if (GraphicsDevice.Viewport.Bounds != bounds) GraphicsDevice.Viewport = new Viewport(bounds);
        var canvas = Canvas();
        GraphicsDevice.Clear(CanvasColor);
        FillBars(bounds, canvas);
        _renderer!.DrawImage(splash.Texture, splash.Rect, canvas);
        GraphicsDevice.Present();
        _splashShown = true;
        ReportFirstFrame("first frame drawn");
    }

    /// <summary>The design canvas in the back buffer, in whole pixels.</summary>
    private Rectangle Canvas()
    {
        var (s, off) = Letterbox();
        return new Rectangle((int)MathF.Round(off.X), (int)MathF.Round(off.Y), (int)MathF.Round(DesignWidth * s), (int)MathF.Round(DesignHeight * s));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _pointerHook?.Dispose();
            _pointerHook = null;
            _ownThread?.Dispose();
            _ownThread = null;
        }
        base.Dispose(disposing);
    }

    protected override void UnloadContent()
    {
        if (Loop.CaptureService is GpuCapture) Loop.CaptureService = null;
        _renderer?.Dispose();
    }

    /// <summary>Scale and offset of the design canvas in the back buffer.</summary>
    public (float Scale, Vector2 Offset) Letterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return WindowFit.Letterbox(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        _updateClock.Restart();
        if (_options.FrameStats)
        {
            if (Loop.Time.FrameStatsRestarts != _statsRestarts)
            {
                // The screen under measure is up: the figures of the frames before it are dropped.
                _statsRestarts = Loop.Time.FrameStatsRestarts;
                _stepsBeforeStats = _steps;
                _frameMs.Clear();
                _updateMs.Clear();
                _drawMs.Clear();
                _phaseMs.Clear();
                _presentMs.Clear();
                _drawStats.Clear();
            }
            if (_frameClock.IsRunning && _frame > 10) _frameMs.Add(_frameClock.Elapsed.TotalMilliseconds);
            if (_afterDraw != 0 && _frame > 10 && _presentMs.Count < 100_000) _presentMs.Add(Stopwatch.GetElapsedTime(_afterDraw).TotalMilliseconds);
            _afterDraw = 0;
            _frameClock.Restart();
        }
        if (!_opened)
        {
            OpenScreen();
            // MonoGame runs one update before its loop starts, with no draw after it: the screen is built
            // there, and its first frame runs in the next update, which is drawn at once.
            base.Update(gameTime);
            return;
        }
        // A run of --frames N records the game after N steps. A fixed time step catches up a late frame (the
        // slow first frames of a loaded machine) with several steps before one draw, so counting draws would
        // show a later moment of the game on a slower machine; the steps are counted instead, and once N have
        // run the game stands still until the frame that shows them is drawn.
        if (RecordingDone) { base.Update(gameTime); return; }
        FeedInput();
        // The first step is one step of game time, however long the window took to come up.
        float dt = _options.Unpaced || _frame == 0 ? FixedStep : (float)gameTime.ElapsedGameTime.TotalSeconds;
        Loop.Tick(dt <= 0 ? FixedStep : dt);
        _steps++;
        if (Loop.Lifecycle.QuitRequested) Exit();
        base.Update(gameTime);
        // A long frame (start-up work, a screen being built) is followed by a drawn frame, not by a burst of
        // catch-up updates: the engine's clocks run on their own, so nothing is lost by not catching up.
        if (IsFixedTimeStep && _updateClock.Elapsed > TargetElapsedTime) ResetElapsedTime();
        if (_options.FrameStats && _frame > 10 && _updateMs.Count < 100_000) _updateMs.Add(_updateClock.Elapsed.TotalMilliseconds);
        PaceFrames();
        if (!DrawDue()) SuppressDraw();
    }

    /// <summary>
    /// Whether the window's frames are held to the loop's target rate (a fixed time step): not with --frame-stats,
    /// which measures how long frames take, nor in an unpaced run or stretch; and never before the first frame
    /// (<paramref name="framesDrawn"/> 0). A fixed step would hold that frame until a step's time had gone by since the
    /// loop began, or catch up on the time the window took to come up with further updates, each running more of
    /// the start-up, before the player saw anything at all.
    /// </summary>
    internal static bool Paced(int framesDrawn, bool frameStats, bool unpaced) => framesDrawn > 0 && !frameStats && !unpaced;

    /// <summary>The game time of one step of an unpaced run.</summary>
    private const float FixedStep = 1f / 60f;

    /// <summary>How often the frames of an unpaced stretch are shown: a display's frame.</summary>
    private static readonly TimeSpan DisplayFrame = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>The frames run back to back: with --unpaced, or while the loop asks for it (the start-up).</summary>
    private bool Unpaced => _options.Unpaced || Loop.Time.Unpaced;

    /// <summary>Frames are held to the loop's target rate, except with --frame-stats, --unpaced, while the loop asks
    /// for none and before the first frame (see <see cref="Paced"/>). An unpaced window does not sleep between
    /// frames while it is in the background either.</summary>
    private void PaceFrames()
    {
        bool paced = Paced(_frame, _options.FrameStats, Unpaced);
        if (paced != IsFixedTimeStep) IsFixedTimeStep = paced;
        var target = TimeSpan.FromSeconds(1.0 / Loop.Time.TargetFrameRate);
        if (paced && target != TargetElapsedTime) TargetElapsedTime = target;
        var sleep = Unpaced ? TimeSpan.Zero : BackgroundSleep;
        if (InactiveSleepTime != sleep) InactiveSleepTime = sleep;
    }

    /// <summary>How long a paced window in the background sleeps between frames (MonoGame's default).</summary>
    private static readonly TimeSpan BackgroundSleep = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Whether the frame just stepped is drawn. A paced frame always is. Unpaced frames come faster than a display
    /// shows them, so one is drawn only when a display frame of real time has passed since the last drawn one: a
    /// frame that only waits (a start-up step, a frame of --unpaced) then costs its update and no more. The first
    /// frame, the last of a --frames run and every frame with --frame-stats (which times them) are drawn.
    /// </summary>
    private bool DrawDue() =>
        !Unpaced || _options.FrameStats || _frame == 0 || RecordingDone || _sinceDraw.Elapsed >= DisplayFrame;

    /// <summary>Steps of the engine loop run so far (one per update).</summary>
    public int Steps => _steps;

    /// <summary>A --frames N run has taken its N steps (with --frame-stats, counted from the last restart of the
    /// figures, and not before a restart the screen said would come, unless that screen is ten minutes of game
    /// time late): the next draw is its last frame.</summary>
    private bool RecordingDone =>
        _options.Frames is int n && RunEnds(n, _steps, _stepsBeforeStats, _options.FrameStats,
            restartPending: Loop.Time.FrameStatsRestarts != _statsRestarts, Loop.Time.FrameStatsRestartDue);

    /// <summary>
    /// Whether a --frames <paramref name="frames"/> run has taken its steps: <paramref name="steps"/> so far, counted
    /// (with --frame-stats) from the step the figures last started again. A restart the screen asked for in this
    /// frame's step counts from the next update, which starts the figures again: until then the run is not over,
    /// even when the steps before it (a slow start, a late join) are more than the run's frames.
    /// </summary>
    internal static bool RunEnds(int frames, int steps, int stepsBeforeStats, bool frameStats, bool restartPending, bool restartDue) =>
        steps - stepsBeforeStats >= frames
        && !(frameStats && restartPending)
        && !(frameStats && restartDue && steps < frames + LongestWaitForScreen);

    /// <summary>Steps a --frame-stats run waits at most for a screen that said it would restart the figures.</summary>
    private const int LongestWaitForScreen = 36_000;

    private void OpenScreen()
    {
        _opened = true;
        string name = _options.Screen ?? ScreenRegistry.DefaultScreen;
        if (ScreenRegistry.Open(name, Loop) == null)
        {
            Console.Error.WriteLine($"unknown screen '{name}'; known screens: {string.Join(", ", ScreenRegistry.Names)}");
            ExitCode = 2;
            Exit();
        }
    }

    private void FeedInput()
    {
        var (s, off) = Letterbox();
        var input = Loop.Input;
        // The window's own events reach only this window, so they are taken also while it is not active; a
        // poll reads the desktop's mouse, so only while the window is active.
        if (IsActive || _pointer.EventsLive)
        {
            var m = Mouse.GetState();
            _pointer.Feed(input, new PolledPointer(m.X, m.Y, m.LeftButton == ButtonState.Pressed, m.ScrollWheelValue),
                (x, y) => new Vector2((x - off.X) / s, DesignHeight - (y - off.Y) / s));
        }
        var kb = Keyboard.GetState();
        _keyCount = kb.GetPressedKeyCount();
        if (_keys.Length < _keyCount) _keys = new Keys[_keyCount * 2];
        kb.GetPressedKeys(_keys);
        for (int i = 0; i < _keyCount; i++) if (Array.IndexOf(_prevKeys, _keys[i], 0, _prevKeyCount) < 0) input.KeyDown(_keys[i]);
        for (int i = 0; i < _prevKeyCount; i++) if (Array.IndexOf(_keys, _prevKeys[i], 0, _keyCount) < 0) input.KeyUp(_prevKeys[i]);
        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_keyCount, _prevKeyCount) = (_prevKeyCount, _keyCount);
    }

    protected override void Draw(GameTime gameTime)
    {
        long drawStart = Stopwatch.GetTimestamp();
        var pp = GraphicsDevice.PresentationParameters;
        var bounds = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        // The device can still hold the viewport of the window's first size in the first frame: draw over the
        // whole back buffer.
        if (GraphicsDevice.Viewport.Bounds != bounds) GraphicsDevice.Viewport = new Viewport(bounds);
        // The screens standing unseen under a still picture are not even walked.
        _order.Build(Loop.Scene, leaveOutUnseen: true);
        long built = Stopwatch.GetTimestamp();
        _list.Clear();
        // What lies wholly under a still, opaque picture of the whole window is not listed at all.
        var (scale, offset) = Letterbox();
        _renderer!.BeginList(scale, offset, DesignHeight, bounds);
        _order.Populate(_list, _coversWholeTarget ??= _renderer.CoversWholeTarget);
        long listed = Stopwatch.GetTimestamp();
        bool last = RecordingDone;
        if (last && _options.ScreenshotPath is { } path) SaveScreenshot(path, bounds, pictures: true);
        if (last && _options.DirectScreenshotPath is { } direct) SaveScreenshot(direct, bounds, pictures: false);
        DrawFrame(bounds);
        if (_options.FrameStats && _frame > 10)
        {
            RecordDrawStats();
            if (_drawMs.Count < 100_000)
            {
                long drawn = Stopwatch.GetTimestamp();
                _drawMs.Add(Stopwatch.GetElapsedTime(drawStart, drawn).TotalMilliseconds);
                _phaseMs.Add((Stopwatch.GetElapsedTime(drawStart, built).TotalMilliseconds, Stopwatch.GetElapsedTime(built, listed).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(listed, drawn).TotalMilliseconds));
            }
        }
        base.Draw(gameTime);
        SettleMemoryIfDue();
        if (_options.FrameStats) _afterDraw = Stopwatch.GetTimestamp();
        _sinceDraw.Restart();
        _frame++;
        // After a splash, this is the first screen's first frame; without one, the window's first frame.
        if (_frame == 1) ReportFirstFrame(_splashShown ? "first screen frame drawn" : "first frame drawn");
        if (last)
        {
            if (_options.FrameStats) PrintStats();
            Exit();
        }
    }

    /// <summary>The frame into the current target: one clear, the letterbox bars, the draw list.</summary>
    private void DrawFrame(Rectangle bounds, bool pictures = true)
    {
        var (s, off) = Letterbox();
        var canvas = Canvas();
        // Cached layers are redrawn into their pictures first: switching targets can clear the one left.
        if (pictures) _renderer!.Prepare(_list, s, off, DesignHeight, bounds);
        // One clear to the canvas colour; only letterbox bars, when the window has any, are filled black. A frame
        // whose backdrop (or its picture) covers the whole target with opaque pixels writes every pixel itself:
        // the clear, a good part of a software rasteriser's frame, would not show.
        if (!_renderer!.CoversWholeTarget(_list)) GraphicsDevice.Clear(CanvasColor);
        FillBars(bounds, canvas);
        _renderer!.Draw(_list, s, off, DesignHeight, bounds, pictures);
    }

    private void FillBars(Rectangle bounds, Rectangle canvas)
    {
        if (canvas.Contains(bounds)) return;
        if (canvas.X > 0) _renderer!.FillTarget(new Rectangle(0, 0, canvas.X, bounds.Height), Color.Black);
        if (canvas.Right < bounds.Right) _renderer!.FillTarget(new Rectangle(canvas.Right, 0, bounds.Right - canvas.Right, bounds.Height), Color.Black);
        if (canvas.Y > 0) _renderer!.FillTarget(new Rectangle(0, 0, bounds.Width, canvas.Y), Color.Black);
        if (canvas.Bottom < bounds.Bottom) _renderer!.FillTarget(new Rectangle(0, canvas.Bottom, bounds.Width, bounds.Bottom - canvas.Bottom), Color.Black);
    }

    /// <summary>Returns the memory of a load once it has ended (see <see cref="MemorySettle"/>).</summary>
    private void SettleMemoryIfDue()
    {
        if (!_settle.Frame(Loop.Time.Unpaced, _renderer!.TextureCount)) return;
        long before = Environment.WorkingSet, start = Stopwatch.GetTimestamp();
        MemorySettle.Settle();
        Log.Info($"<color=green>DesktopGame-->SettleMemoryIfDue</color> resident {before >> 20} MB -> {Environment.WorkingSet >> 20} MB, managed heap {GC.GetTotalMemory(false) >> 20} MB, {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
    }

    /// <summary>Logs how long after the process started a first frame (<paramref name="what"/>) was drawn.</summary>
    private static void ReportFirstFrame(string what)
    {
        try
        {
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // Written in every build (see Log.Notice): the start-up time of a release build is measured from it.
            Log.Notice(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"<color=green>DesktopGame-->Draw</color> {what} {ms:F0} ms after process start"));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // The process start time cannot be read here: nothing to report.
        }
    }

    // Per drawn frame: GL draws, texture binds, text draw calls, cached pictures shown and made.
    private readonly List<(long Draws, long Binds, int Texts, int Pictures, int Made, int Labels, FrameFill Fill)> _drawStats = new();
    // Per frame: the update (engine tick) and the draw up to the present (list, pictures, sprite batches).
    private readonly List<double> _updateMs = new(), _drawMs = new();
    // Per drawn frame, the parts of the draw: walking the scene for the graphics, listing their commands, drawing them.
    private readonly List<(double Walk, double List, double Batches)> _phaseMs = new();
    // Per drawn frame: from the end of the draw to the next update (the present, the window's events).
    private readonly List<double> _presentMs = new();
    private long _afterDraw;

    private void RecordDrawStats()
    {
        // The device counts from one present to the next.
        var m = GraphicsDevice.Metrics;
        long draws = m.DrawCount, binds = m.TextureCount;
        if (_drawStats.Count < 100_000) _drawStats.Add((draws, binds, _renderer!.TextDraws, _renderer.PictureQuads, _renderer.PicturesMade, _renderer.TextCommands, _renderer.Fill));
    }

    private void PrintStats()
    {
        if (_frameMs.Count == 0) return;
        var sorted = _frameMs.OrderBy(x => x).ToList();
        double median = sorted[sorted.Count / 2], p95 = sorted[(int)(sorted.Count * 0.95)];
        MedianFrameMs = median;
        static double MedianOf(List<double> v) => v.Count == 0 ? 0 : v.OrderBy(x => x).ElementAt(v.Count / 2);
        Console.WriteLine($"frame-stats: frames={sorted.Count} median={median:0.000}ms p95={p95:0.000}ms max={sorted[^1]:0.000}ms commands={_list.Count} "
                          + $"update={MedianOf(_updateMs):0.000}ms draw={MedianOf(_drawMs):0.000}ms");
        if (_phaseMs.Count > 0)
            Console.WriteLine(FormattableString.Invariant(
                $"phase-stats: median per frame: walk={MedianOf(_phaseMs.Select(p => p.Walk).ToList()):0.000}ms list={MedianOf(_phaseMs.Select(p => p.List).ToList()):0.000}ms batches={MedianOf(_phaseMs.Select(p => p.Batches).ToList()):0.000}ms present={MedianOf(_presentMs):0.000}ms"));
        if (_drawStats.Count == 0) return;
        static long Median(IEnumerable<long> values)
        {
            var v = values.OrderBy(x => x).ToList();
            return v[v.Count / 2];
        }
        Console.WriteLine($"draw-stats: median per frame: gl-draws={Median(_drawStats.Select(d => d.Draws))} texture-binds={Median(_drawStats.Select(d => d.Binds))} "
                          + $"text-draws={Median(_drawStats.Select(d => (long)d.Texts))} texts={Median(_drawStats.Select(d => (long)d.Labels))} pictures={Median(_drawStats.Select(d => (long)d.Pictures))}; "
                          + $"frames that remade a picture {_drawStats.Count(d => d.Made > 0)} of {_drawStats.Count}");
        static double MedianD(IEnumerable<double> values) => values.OrderBy(x => x).ElementAt(values.Count() / 2);
        Console.WriteLine(FormattableString.Invariant(
            $"fill-stats: median per frame (screens): opaque={MedianD(_drawStats.Select(d => d.Fill.Opaque)):0.00} blended={MedianD(_drawStats.Select(d => d.Fill.Blended)):0.00} total={MedianD(_drawStats.Select(d => d.Fill.Total)):0.00}"));
    }

    /// <summary>
    /// Draws the frame into a texture of the back buffer's size and saves it. The window's own surface is
    /// not read: in the first frames it can still have the window's first size, so part of it would be black.
    /// </summary>
    private void SaveScreenshot(string path, Rectangle bounds, bool pictures)
    {
        int w = bounds.Width, h = bounds.Height;
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        // Drawn afresh is drawn as listed, too: no grouping by texture.
        _renderer!.Batching = pictures;
        DrawFrame(bounds, pictures);
        _renderer.Batching = true;
        GraphicsDevice.SetRenderTarget(null);
        var data = new Color[w * h];
        target.GetData(data);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < data.Length; i++)
        {
            rgba[i * 4] = data[i].R; rgba[i * 4 + 1] = data[i].G; rgba[i * 4 + 2] = data[i].B; rgba[i * 4 + 3] = 255;
        }
        new PixelImage(w, h, rgba, "screenshot").SavePng(path);
    }
}
