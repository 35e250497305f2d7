namespace Tilevale.Framework;

/// <summary>Empty base of the framework's logic registry entries; the game has none.</summary>
public class BaseOrvLogic
{
}

/// <summary>The framework's registry of logic objects by type name. The game uses <c>LogicMng</c> (app/) instead.</summary>
public class OrvLogicManager
{
    private Dictionary<string, BaseOrvLogic> _logics = new();

    /// <summary>The run's entries by type name (kept on the run's registry).</summary>
    public static Dictionary<string, BaseOrvLogic> logicDic { get => Instance._logics; set => Instance._logics = value; }

    /// <summary>The run's registry (see <see cref="GameContext"/>).</summary>
    public static OrvLogicManager Instance => GameContext.Current.Get<OrvLogicManager>();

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
