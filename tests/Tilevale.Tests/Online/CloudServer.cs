using Tilevale.App;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Framework;
using Tilevale.Tests.UI;
using Tilevale.UI;

namespace Tilevale.Tests.Online;

/// <summary>One game server on a loopback port for a test class, with the keys the test settings carry.</summary>
public sealed class CloudServerFixture : IAsyncLifetime
{
    public const string NetworkKey = "TestNetworkKey-0123456789abcdefg";

    public LocalGameServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await LocalGameServer.StartAsync(new LocalServerOptions
        {
            NetworkKey = NetworkKey, CipherIv = TestSettings.Iv, AccountTokenKey = TestSettings.AccountTokenKey,
            // One player saves to the accounts of every test of the class, as fast as the tests go: the player's
            // and the address's rate limits would otherwise refuse a quick run's later tests.
            CloudSaveCap = Tilevale.Server.Storage.CloudSaveCap.None,
            PlayerLimit = Tilevale.Tests.Network.LocalServerFixture.Unlimited,
            AddressLimit = Tilevale.Tests.Network.LocalServerFixture.Unlimited,
        });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The test's server as the game reaches it.</summary>
public sealed class CloudServerEnvironment(string url) : IGameServerEnvironment
{
    public string NetworkKey => CloudServerFixture.NetworkKey;
    public string ServerUrl => url;
    public string IapPlatform => "GP";
    public int Version => AppConfig.Version;
    public string GetPlayerId() => "p1";

    // Every client of one server proves the same players with the same secrets.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, IPlayerCredentials> ByServer = new();
    public IPlayerCredentials? Credentials { get; } = ByServer.GetOrAdd(url, _ => new MemoryPlayerCredentials(TestSettings.AccountTokenKey));
}
