using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.DevTools;

/// <summary>The debug shortcut object (debug builds). Created once per run; the developer tools fill it in.</summary>
public static class DebuggerShortcut
{
    /// <summary>What the shortcut keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool IsCreated;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static bool IsCreated { get => Run.IsCreated; private set => Run.IsCreated = value; }

    public static void Init()
    {
        if (IsCreated) return;
        IsCreated = true;
        Log.Info("<color=green>DebuggerShortcut-->Init</color>");
    }
}

/// <summary>The debug tool panel.</summary>
public static class GMTools
{
    public const string ObjectName = "GMTools";

    /// <summary>What the panel keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool isOpenDebug;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The debug tool panel is open.</summary>
    public static bool isOpenDebug { get => Run.isOpenDebug; set => Run.isOpenDebug = value; }
}

/// <summary>The in-game debug console (debug builds): a panel that is shown or hidden.</summary>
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
        if (Exists) IsPanelVisible = !IsPanelVisible;
    }
}
