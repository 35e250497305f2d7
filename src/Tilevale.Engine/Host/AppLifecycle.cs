namespace Tilevale.Engine.Host;

/// <summary>
/// Focus and quit as the game sees them. The window host raises these on the main thread (before the
/// frame's tick); tests raise them directly. <see cref="RequestQuit"/> asks the host to close.
/// </summary>
public static class AppLifecycle
{
    public static bool HasFocus { get; private set; } = true;
    public static bool QuitRequested { get; private set; }

    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    public static void RaiseFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        Safe(() => FocusChanged?.Invoke(focused), "FocusChanged");
    }

    public static void RaiseQuit() => Safe(() => Quitting?.Invoke(), "Quitting");

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset() { HasFocus = true; QuitRequested = false; FocusChanged = null; Quitting = null; }

    private static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"<color=red>AppLifecycle-->{what}</color> a handler failed", e); }
    }
}
