using Tilevale.Engine;
using Tilevale.App;

namespace Tilevale.Framework;

/// <summary>Empty base of the framework's logic registry entries; the game has none.</summary>
public class BaseOrvLogic
{
}

/// <summary>The framework's registry of logic objects by type name. The game uses <see cref="LogicMng"/> instead.</summary>
public class OrvLogicManager
{
    public static Dictionary<string, BaseOrvLogic> logicDic = new();

    private static OrvLogicManager? instance;

    public static OrvLogicManager Instance => instance ??= new OrvLogicManager();

    internal static void ResetForTests()
    {
        instance = null;
        logicDic = new();
    }

    /// <summary>The entry stored under T's name when it is a T; otherwise null.</summary>
    public T? GetLogic<T>() where T : BaseOrvLogic =>
        logicDic.TryGetValue(typeof(T).Name, out var logic) ? logic as T : null;

    public void RegisterLogic()
    {
    }
}

/// <summary>Entry point for the build tooling.</summary>
public static class CoreBuildMethod
{
    public static void Build() => Log.Info("CoreBuildMethod-->CoreBuildMethod");
}
