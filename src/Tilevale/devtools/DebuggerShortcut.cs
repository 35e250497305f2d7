using Tilevale.Engine;

namespace Tilevale.DevTools;

/// <summary>The debug shortcut object (debug builds). Created once; the developer tools fill it in.</summary>
public static class DebuggerShortcut
{
    public static bool IsCreated { get; private set; }

    internal static void ResetForTests() => IsCreated = false;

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

    /// <summary>The debug tool panel is open.</summary>
    public static bool isOpenDebug;
}

/// <summary>The in-game debug console (debug builds): a panel that is shown or hidden.</summary>
public static class DebugConsole
{
    public static bool Exists { get; private set; }
    public static bool IsPanelVisible { get; private set; }

    internal static void ResetForTests()
    {
        Exists = false;
        IsPanelVisible = false;
        DebuggerShortcut.ResetForTests();
        GMTools.isOpenDebug = false;
    }

    public static void Start() => Exists = true;

    public static void TogglePanel()
    {
        if (Exists) IsPanelVisible = !IsPanelVisible;
    }
}
