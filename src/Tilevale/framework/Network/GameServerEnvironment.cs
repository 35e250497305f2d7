namespace Tilevale.Framework;

/// <summary>What the game-server client needs from the rest of the game: key, address, build and player.</summary>
public interface IGameServerEnvironment
{
    /// <summary>The 32-character request key shared with the server.</summary>
    string NetworkKey { get; }

    /// <summary>Scheme, host and port of the server of this build, without a trailing "/".</summary>
    string ServerUrl { get; }

    /// <summary>The store of this build: "Apple", "GP" or "Amazon".</summary>
    string IapPlatform { get; }

    /// <summary>The client version code.</summary>
    int Version { get; }

    /// <summary>The player's id (created on first read by the player record).</summary>
    string GetPlayerId();

    /// <summary>Where the client keeps the secrets it proves its requests with; null: in memory for the client's life.</summary>
    IPlayerCredentials? Credentials => null;
}

public static class GameServerEnvironment
{
    public const int ReleasePort = AppConfig.ReleaseServerPort;
    public const int DebugPort = AppConfig.DebugServerPort;

    /// <summary>What the run keeps (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public IGameServerEnvironment Current = new DeploymentServerEnvironment();
        public string? InProcessUrl;
        public string? InProcessMovedFrom;
        public Task? InProcessStarted;
    }

    /// <summary>The environment the run's <see cref="GameNetwork.Instance"/> is built from; set it before first use.</summary>
    public static IGameServerEnvironment Current
    {
        get => GameContext.Current.Get<RunState>().Current;
        set => GameContext.Current.Get<RunState>().Current = value;
    }

    /// <summary>Completes once the run's in-process server listens (or failed to start); null without one.</summary>
    public static Task? InProcessStarted
    {
        get => GameContext.Current.Get<RunState>().InProcessStarted;
        set => GameContext.Current.Get<RunState>().InProcessStarted = value;
    }

    /// <summary>
    /// The address a call to <paramref name="uri"/> goes to, once the in-process server it is for has started
    /// (waited for within <paramref name="cancel"/>): the same, unless that server had to take a fresh port
    /// as it started (<see cref="InProcessMoved"/>), when the call goes there.
    /// </summary>
    public static async Task<string> InProcessReady(string uri, CancellationToken cancel)
    {
        var run = GameContext.Current.Get<RunState>();
        if (run.InProcessStarted is { IsCompleted: false } started && run.InProcessUrl is { } url && uri.StartsWith(url + "/", StringComparison.Ordinal))
            await started.WaitAsync(cancel);
        return run.InProcessMovedFrom is { } old && run.InProcessUrl is { } now && uri.StartsWith(old + "/", StringComparison.Ordinal)
            ? now + uri[old.Length..]
            : uri;
    }

    /// <summary>The in-process server listens on <paramref name="url"/> in place of the address it was given.</summary>
    public static void InProcessMoved(string url)
    {
        var run = GameContext.Current.Get<RunState>();
        run.InProcessMovedFrom ??= run.InProcessUrl;
        run.InProcessUrl = url;
    }

    /// <summary>The address of the run's in-process game server once one is started; null without one.</summary>
    public static string? InProcessUrl
    {
        get => GameContext.Current.Get<RunState>().InProcessUrl;
        set
        {
            var run = GameContext.Current.Get<RunState>();
            run.InProcessUrl = value;
            run.InProcessMovedFrom = null;
        }
    }
}

/// <summary>
/// The environment taken from the build constants (key and server address from the deployment settings) and
/// the player record's id.
/// </summary>
public sealed class DeploymentServerEnvironment : IGameServerEnvironment
{
    public bool DebugMode { get; init; } = AppConfig.debugMode;

    public int Version { get; init; } = AppConfig.Version;

    /// <summary>Source of the player id: the player record's id (created on first read).</summary>
    public Func<string> PlayerIdSource { get; set; } = () => GameContext.Current.Require<ISavedRecords>().PlayerData.Id;

    public string NetworkKey => AppConfig.Keys.Network;

    public string ServerUrl =>
        GameServerEnvironment.InProcessUrl
        ?? (DeploymentSettings.Current.ServerUrl is { Length: > 0 } named ? named.TrimEnd('/')
            : DebugMode ? AppConfig.ServerUrl.Test : AppConfig.ServerUrl.Product);

    public string IapPlatform
    {
        get
        {
            return Util.GetIapProvider().ToString();
        }
    }

    public string GetPlayerId() => PlayerIdSource();

    /// <summary>The player record's secret and the signed-in profile's key.</summary>
    public IPlayerCredentials? Credentials { get; init; } = new SavedPlayerCredentials();
}
