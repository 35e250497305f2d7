namespace Tilevale.Bundles;

/// <summary>
/// A bundle manager that lives as one scene object of the run (the rooms', the card sets'): the run's live one,
/// found or made on demand, and the folder names that set it apart from the others.
/// </summary>
public abstract class SceneBundleManager<TSelf> : BundleManager where TSelf : SceneBundleManager<TSelf>, new()
{
    private readonly string remotePathName, basePathName, localPathName, passItemWord;

    /// <param name="remotePath">The server path segment of this kind.</param>
    /// <param name="basePath">The folder under the data folder its bundles are kept in.</param>
    /// <param name="localPath">The packaged folder it ships in.</param>
    /// <param name="itemWord">The word naming one item in the silent pass's log.</param>
    protected SceneBundleManager(string remotePath, string basePath, string localPath, string itemWord)
    {
        remotePathName = remotePath;
        basePathName = basePath;
        localPathName = localPath;
        passItemWord = itemWord;
    }

    protected sealed override string RemotePathName => remotePathName;
    protected sealed override string BasePathName => basePathName;
    protected sealed override string LocalPathName => localPathName;
    protected sealed override string PassItemWord => passItemWord;

    /// <summary>The name of the scene object that carries the manager (the class's own name).</summary>
    public static readonly string ObjectName = typeof(TSelf).Name;

    /// <summary>The run's live manager, once its scene object has woken.</summary>
    public static TSelf? Instance
    {
        get => GameContext.Current.Find<TSelf>();
        private set => GameContext.Current.Set(value);
    }

    /// <summary>The live manager of the current scene, made there when it is missing.</summary>
    public static TSelf GetOrCreate()
    {
        if (Engine.Scene.Component.IsAlive(Instance)) return Instance!;
        return SceneSingletons.Find<TSelf>() ?? SceneSingletons.Create<TSelf>(ObjectName, keepAcrossLoads: false);
    }

    protected override void SetInstance() => Instance = (TSelf)this;

    protected override void ClearInstance()
    {
        if (Instance == this) Instance = null;
    }
}
