namespace Tilevale.Engine.Host;

/// <summary>
/// Focus, pause and quit as the game sees them. The window host raises these on the main thread (before the
/// frame's tick); tests raise them directly. A window that loses focus (also by being minimised) pauses the
/// game after the focus change; getting focus back resumes it before the focus change is heard.
/// <see cref="RequestQuit"/> asks the host to close.
/// </summary>
public static class AppLifecycle
{
    public static bool HasFocus { get; private set; } = true;
    public static bool QuitRequested { get; private set; }
    public static bool IsPaused { get; private set; }

    public static event Action<bool>? FocusChanged;

    /// <summary>True: the game goes to the background; false: it comes back.</summary>
    public static event Action<bool>? PauseChanged;
    public static event Action? Quitting;

    public static void RaiseFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        if (focused) RaisePause(false);
        Safe(() => FocusChanged?.Invoke(focused), "FocusChanged");
        if (!focused) RaisePause(true);
    }

    public static void RaisePause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Safe(() => PauseChanged?.Invoke(paused), "PauseChanged");
    }

    public static void RaiseQuit() => Safe(() => Quitting?.Invoke(), "Quitting");

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset()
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
