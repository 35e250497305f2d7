namespace Tilevale.Engine.Host;

/// <summary>
/// Focus, pause and quit of one running game (<see cref="EngineLoop.Lifecycle"/>). The window host raises these on
/// the main thread (before the frame's tick); tests raise them directly. A window that loses focus (also by
/// being minimised) pauses the game after the focus change; getting focus back resumes it before the focus
/// change is heard. <see cref="RequestQuit"/> asks the host to close.
/// </summary>
public sealed class AppLifecycleState
{
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    public event Action<bool>? FocusChanged;

    /// <summary>True: the game goes to the background; false: it comes back.</summary>
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    public void RaiseFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (focused) RaisePause(false);
        Safe(() => FocusChanged?.Invoke(focused), "FocusChanged");
        if (!focused) RaisePause(true);
    }

    public void RaisePause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Safe(() => PauseChanged?.Invoke(paused), "PauseChanged");
    }

    public void RaiseQuit() => Safe(() => Quitting?.Invoke(), "Quitting");

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Back to the start state: focused, running, no listeners.</summary>
    public void Reset()
    {
        HasFocus = true;
        IsPaused = false;
        QuitRequested = false;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
    }

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"<color=red>AppLifecycle-->{what}</color> a handler failed", e); }
    }
}

/// <summary>
/// Focus, pause and quit as the running game sees them: those of the calling code's loop
/// (<see cref="EngineLoop.Lifecycle"/>), so a test raising focus changes reaches only its own game's listeners.
/// Code with no loop of its own gets its flow's. See <see cref="AppLifecycleState"/>.
/// </summary>
public static class AppLifecycle
{
    private static AppLifecycleState Run => LoopState.Current.Lifecycle;

    public static bool HasFocus => LoopState.Find()?.Lifecycle.HasFocus ?? true;
    public static bool QuitRequested => LoopState.Find()?.Lifecycle.QuitRequested ?? false;
    public static bool IsPaused => LoopState.Find()?.Lifecycle.IsPaused ?? false;

    public static event Action<bool>? FocusChanged
    {
        add => Run.FocusChanged += value;
        remove => Run.FocusChanged -= value;
    }

    /// <summary>True: the game goes to the background; false: it comes back.</summary>
    public static event Action<bool>? PauseChanged
    {
        add => Run.PauseChanged += value;
        remove => Run.PauseChanged -= value;
    }

    public static event Action? Quitting
    {
        add => Run.Quitting += value;
        remove => Run.Quitting -= value;
    }

    public static void RaiseFocus(bool focused) => Run.RaiseFocus(focused);
    public static void RaisePause(bool paused) => Run.RaisePause(paused);
    public static void RaiseQuit() => Run.RaiseQuit();
    public static void RequestQuit() => Run.RequestQuit();

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset() => Run.Reset();
}
