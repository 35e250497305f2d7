using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Audio;
using Tilevale.Engine.Host;
using Tilevale.Engine.Input;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Time;
using Tilevale.Engine.UI;

namespace Tilevale.Engine;

/// <summary>Application lifecycle callbacks for components (focus, pause, quit), sent by the host.</summary>
public interface IApplicationEvents
{
    void OnApplicationFocus(bool focused) { }
    void OnApplicationPause(bool paused) { }
    void OnApplicationQuit() { }
}

/// <summary>Points in the frame where other systems plug in (see <see cref="EngineLoop.Tick"/>).</summary>
public enum FramePhase
{
    /// <summary>After the clocks, before input dispatch (hosts feed queued input here).</summary>
    BeforeInput,
    /// <summary>After Update and the routines/continuations, before tweens.</summary>
    Animators,
    /// <summary>Particle simulation, after animators.</summary>
    Particles,
    /// <summary>After tweens: layout groups, fitters, scroll rects.</summary>
    Layout,
    /// <summary>After end-of-frame waits: building and drawing the render list.</summary>
    Render,
}

/// <summary>
/// One engine instance: scene, clocks, input, routines, waits, tweens and the frame order.
/// <see cref="Tick"/> runs one frame:
/// clocks → input → fixed steps → start/update → routines and awaited continuations →
/// animators, particles, tweens → layout → end-of-frame waits → render.
/// </summary>
public sealed class EngineLoop
{
    // The loop of the flow that made it current: the game's awaits, timers and the worker threads it starts see
    // their own loop, so games running side by side never see each other's. Not per thread: a pool thread runs
    // one game's code and then another's.
    private static readonly AsyncLocal<EngineLoop?> s_flow = new();

    private readonly List<Action<EngineLoop>>[] _hooks;

    public EngineLoop(IWallClock? clock = null, int randomSeed = 0, Vector2? screenSize = null)
    {
        _hooks = new List<Action<EngineLoop>>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = new List<Action<EngineLoop>>();
        Time = new EngineTime(clock ?? SystemWallClock.Instance);
        Random = new EngineRandom(randomSeed);
        ScreenSize = screenSize ?? new Vector2(1080, 1920);
        Scene = new GameScene(this);
        Routines = new RoutineRunner(this);
        Awaits = new WaitScheduler(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        Events = new EventSystem(this);
        Context = new FrameSynchronizationContext(Environment.CurrentManagedThreadId);
        State = LoopState.ForNewLoop();
        MakeCurrent();
    }

    internal static void ResetForTests()
    {
        s_flow.Value = null;
    }

    /// <summary>The loop of this flow: the one last made current in it (it follows the game's awaits and the worker
    /// threads it starts); never another game's.</summary>
    public static EngineLoop? Current => s_flow.Value;

    /// <summary>The same as <see cref="Current"/>.</summary>
    public static EngineLoop? Own => Current;

    /// <summary>What the application hangs off this loop (the game's context, per-run services).</summary>
    public LoopServices Services { get; } = new();

    /// <summary>The engine's own state of this loop's game (audio, capture, lifecycle, log switch).</summary>
    internal LoopState State { get; }

    /// <summary>Where this game's sounds go (<see cref="AudioSystem.Current"/> forwards here).</summary>
    public AudioOutput Audio => State.Audio;

    /// <summary>This game's focus, pause and quit (<see cref="AppLifecycle"/> forwards here).</summary>
    public AppLifecycleState Lifecycle => State.Lifecycle;

    /// <summary>What draws this game's captures; null without a window (<see cref="Capture.Service"/> forwards here).</summary>
    public ICaptureService? CaptureService { get => State.Capture; set => State.Capture = value; }

    public GameScene Scene { get; }
    public EngineTime Time { get; }
    public EngineRandom Random { get; }
    public RoutineRunner Routines { get; }
    /// <summary>The awaitable waits (see <see cref="Animation.Waits"/>).</summary>
    public WaitScheduler Awaits { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; }
    public EventSystem Events { get; }
    public FrameSynchronizationContext Context { get; }

    /// <summary>Design resolution; root canvases span it.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>True while the end-of-frame waits run.</summary>
    public bool InEndOfFrame { get; private set; }
    public bool InTick { get; private set; }

    /// <summary>Exceptions caught from components, routines and continuations since the last call to
    /// <see cref="TakeErrors"/>. Each is also logged.</summary>
    public IReadOnlyList<Exception> Errors => _errors;
    private readonly List<Exception> _errors = new();

    public List<Exception> TakeErrors() { var l = new List<Exception>(_errors); _errors.Clear(); return l; }

    /// <summary>This flow no longer has this loop as its own (a host that is done with it): code running in the flow
    /// afterwards finds no loop, or the one it makes next.</summary>
    public void Release()
    {
        if (s_flow.Value == this) s_flow.Value = null;
    }

    /// <summary>
    /// Makes this loop the calling thread's own until the handle is disposed: the loop is current and the thread's
    /// awaits resume through the loop's context. A host calls it once for the thread that ticks the loop, so work
    /// started between ticks (a screen opened before the first frame, a focus or quit callback) resumes on that
    /// thread too; awaited there without the context, a continuation completed inside a tick runs on the thread pool.
    /// </summary>
    public IDisposable OwnThread()
    {
        var previous = SynchronizationContext.Current;
        MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(Context);
        return new ThreadHandle(this, previous);
    }

    private sealed class ThreadHandle(EngineLoop loop, SynchronizationContext? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (SynchronizationContext.Current == loop.Context) SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void MakeCurrent()
    {
        if (s_flow.Value != this) s_flow.Value = this;
        Context.MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Adds a system to a phase; returns a handle that removes it.</summary>
    public IDisposable AddHook(FramePhase phase, Action<EngineLoop> system)
    {
        var list = _hooks[(int)phase];
        list.Add(system);
        return new HookHandle(list, system);
    }

    private sealed class HookHandle(List<Action<EngineLoop>> list, Action<EngineLoop> system) : IDisposable
    {
        public void Dispose() => list.Remove(system);
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](this); }
            catch (Exception e) { ReportException(e, null, phase.ToString()); }
        }
    }

    /// <summary>
    /// Runs the continuations posted to the loop's context, outside a frame: for a host whose frames have stopped
    /// that must still let the flows it started finish (a finished test's late replies). Not during a tick.
    /// </summary>
    public void RunPosted()
    {
        if (InTick) throw new InvalidOperationException("RunPosted is not called during a tick");
        var previous = SynchronizationContext.Current;
        MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Context.Pump();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        if (InTick) throw new InvalidOperationException("Tick is not re-entrant");
        InTick = true;
        var previous = SynchronizationContext.Current;
        MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            // clocks
            Time.BeginFrame(unscaledDelta);
            DriveRootCanvases();
            // input
            RunHooks(FramePhase.BeforeInput);
            Input.BeginFrame();
            Events.Process();
            // fixed steps
            RunFixedSteps();
            // start / update
            Scene.RunStarts();
            Scene.RunUpdates();
            // routines and awaited continuations
            Awaits.RunFrame();
            Routines.Run(false);
            Context.Pump();
            // animators, particles, tweens
            RunHooks(FramePhase.Animators);
            RunHooks(FramePhase.Particles);
            Tweens.Update();
            Scene.CatchUpSeenAgain();
            // layout
            DriveRootCanvases();
            RunHooks(FramePhase.Layout);
            // end-of-frame waits
            InEndOfFrame = true;
            Awaits.RunEndOfFrame();
            Routines.Run(true);
            InEndOfFrame = false;
            // A subtree seen again as late as the end of the frame is laid out (again) after its catch-up.
            if (Scene.CatchUpSeenAgain())
            {
                DriveRootCanvases();
                RunHooks(FramePhase.Layout);
            }
            // render
            RunHooks(FramePhase.Render);
        }
        finally
        {
            InEndOfFrame = false;
            InTick = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0) return;
        Time.InFixedStep = true;
        int guard = 0;
        while (Time.FixedTime + step <= Time.Time + 1e-9 && guard++ < 16)
        {
            Time.FixedTime += step;
            Scene.RunFixedUpdates();
        }
        if (guard >= 16) Time.FixedTime = Time.Time;
        Time.InFixedStep = false;
    }

    /// <summary>Canvases on root nodes span the screen.</summary>
    private void DriveRootCanvases()
    {
        var roots = Scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy) continue;
            var c = r.GetComponent<Canvas>();
            if (c == null) continue;
            var size = ScreenSize;
            if (r.SizeDelta != size || r.AnchoredPosition != size * 0.5f || r.AnchorMin != Vector2.Zero
                || r.AnchorMax != Vector2.Zero || r.Pivot != new Vector2(0.5f) || r.LocalRotation != 0 || r.LocalScale != Vector2.One)
            {
                r.SetAnchors(Vector2.Zero, Vector2.Zero);
                r.Pivot = new Vector2(0.5f);
                r.SizeDelta = size;
                r.AnchoredPosition = size * 0.5f;
                r.LocalRotation = 0;
                r.LocalScale = Vector2.One;
            }
        }
    }

    /// <summary>The window gained or lost focus: tells every <see cref="IApplicationEvents"/> component.</summary>
    public void NotifyFocus(bool focused) => Scene.Broadcast<IApplicationEvents>(c => c.OnApplicationFocus(focused));
    /// <summary>The game was paused (minimised, sent to the background) or resumed.</summary>
    public void NotifyPause(bool paused) => Scene.Broadcast<IApplicationEvents>(c => c.OnApplicationPause(paused));
    /// <summary>The game is quitting.</summary>
    public void NotifyQuit() => Scene.Broadcast<IApplicationEvents>(c => c.OnApplicationQuit());

    /// <summary>Logs a caught exception with where it came from and keeps it for <see cref="Errors"/>.</summary>
    public static void ReportException(Exception e, Component? source, string where)
    {
        string who = source == null ? "Engine" : source.GetType().Name;
        Log.Error($"<color=red>{who}-->{where}</color> failed on '{source?.Name}'", e);
        var loop = (source?._node?.Scene?.Loop) ?? Current;
        loop?._errors.Add(e);
    }
}
