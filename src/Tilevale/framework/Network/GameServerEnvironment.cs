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
}

public static class GameServerEnvironment
{
    public const int ReleasePort = 7944;
    public const int DebugPort = 7945;

    /// <summary>The environment the <see cref="GameNetwork.Instance"/> singleton is built from; set it before first use.</summary>
    public static IGameServerEnvironment Current { get; set; } = new DeploymentServerEnvironment();

    public static string BuildServerUrl(string scheme, string host, int port) => scheme + "://" + host + ":" + port;
}

/// <summary>
/// The environment taken from the deployment settings (key, scheme and hosts). The build constants and
/// the player id come in through the settable members until the build constants and the player record
/// are wired here.
/// </summary>
public sealed class DeploymentServerEnvironment : IGameServerEnvironment
{
    public bool DebugMode { get; init; }
#if DEBUG
        = true;
#endif

    public int Version { get; init; } = 85;

    /// <summary>Source of the player id; fails until the player record is connected.</summary>
    public Func<string> PlayerIdSource { get; set; } =
        () => throw new InvalidOperationException("no player id source is connected to the game-server client");

    public string NetworkKey => DeploymentSettings.Current.NetworkKey;

    public string ServerUrl
    {
        get
        {
            var s = DeploymentSettings.Current;
            return DebugMode
                ? GameServerEnvironment.BuildServerUrl(s.ServerScheme, s.ServerHostDebug, GameServerEnvironment.DebugPort)
                : GameServerEnvironment.BuildServerUrl(s.ServerScheme, s.ServerHostRelease, GameServerEnvironment.ReleasePort);
        }
    }

    public string IapPlatform
    {
        get
        {
            string store = DeploymentSettings.Current.StoreBuild;
            return store is "Apple" or "GP" or "Amazon" ? store : "GP";
        }
    }

    public string GetPlayerId() => PlayerIdSource();
}
