#if DEBUG
using Microsoft.Xna.Framework.Input;

namespace Tilevale.DevTools;

/// <summary>Key P finishes the running level as won, while the debug panel is initialised; the backquote key shows the panel (debug builds).</summary>
public sealed class DebuggerShortcut : Component
{
    public const string ObjectName = "DebuggerShortcut";

    /// <summary>What the shortcut keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool IsCreated;
        public Node? gameObject;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The object that carries the shortcut; null until <see cref="Init"/> (or outside a scene).</summary>
    public static Node? gameObject => Run.gameObject is { } n && Node.IsAlive(n) ? n : null;

    public static bool IsCreated => Run.IsCreated;

    /// <summary>Creates the shortcut's root object in the running scene once (not kept across scene loads).</summary>
    public static void Init()
    {
        var run = Run;
        if (run.IsCreated && (run.gameObject == null || Node.IsAlive(run.gameObject))) return;
        run.IsCreated = true;
        if (GameContext.Current.Loop?.Scene is not { } scene) return;
        var root = scene.CreateRoot(ObjectName);
        root.AddComponent<DebuggerShortcut>();
        run.gameObject = root;
        Log.Info("<color=green>DebuggerShortcut-->Init</color>");
    }

    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        if (input == null || input.IsTyping) return;
        // A desktop has no shake: the backquote key shows or hides the console panel instead.
        if (input.WasKeyPressed(Keys.OemTilde)) DebugConsole.TogglePanel();
        if (!input.WasKeyPressed(Keys.P)) return;
        if (!DebugConsole.Exists || DebugOptions.Current is not { } options) return;
        options.PassGame();
    }
}

/// <summary>The in-game debug console (debug builds): a panel that is shown or hidden, with the options tab.</summary>
public static class DebugConsole
{
    /// <summary>What the console keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool Exists;
        public bool IsPanelVisible;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static bool Exists { get => Run.Exists; private set => Run.Exists = value; }
    public static bool IsPanelVisible { get => Run.IsPanelVisible; private set => Run.IsPanelVisible = value; }

    public static void Start() => Exists = true;

    public static void TogglePanel()
    {
        if (!Exists) return;
        IsPanelVisible = !IsPanelVisible;
        DebugPanel.Show(IsPanelVisible);
    }
}
#endif
