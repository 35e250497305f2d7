using Tilevale.App;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Protocol;
using Tilevale.Tests.Data;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Online;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Network;

/// <summary>The game's own player against its server: the secret it gets and keeps with its records, a fresh
/// database, a wrong proof, and a lost secret brought back by the cloud save.</summary>
public sealed class PlayerIdentityTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture save => _game.Save;
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-identity-").FullName;

    public void Dispose()
    {
        _game.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The game's environment as it is in a run: the player record's id and secret (or another
    /// device's player, held in memory).</summary>
    private sealed class RecordsEnvironment(string url, string? other = null) : IGameServerEnvironment
    {
        public string NetworkKey => CloudServerFixture.NetworkKey;
        public string ServerUrl => url;
        public string IapPlatform => "GP";
        public int Version => AppConfig.Version;
        public string GetPlayerId() => other ?? DataMng.Instance.PlayerData.Id;
        public IPlayerCredentials? Credentials { get; } = other == null ? new SavedPlayerCredentials() : new MemoryPlayerCredentials();
    }

    private Task<LocalGameServer> Server(string name) => LocalGameServer.StartAsync(new LocalServerOptions
    {
        NetworkKey = CloudServerFixture.NetworkKey,
        CipherIv = TestSettings.Iv,
        Database = Path.Combine(dir, name + ".db"),
    });

    private static string KeyOf(string secret) => Convert.ToBase64String(WireAuth.KeyOf(secret));

    [Fact]
    public async Task TheFirstCallRegistersAndTheSecretIsKeptEncipheredWithTheRecords()
    {
        await using var server = await Server("a");
        var player = DataMng.Instance.PlayerData;
        Assert.Equal("", player.ServerSecret);
        Assert.NotNull(await new GameNetwork(new RecordsEnvironment(server.BaseUrl)).GetCurRankInfo());

        Assert.NotEqual("", player.ServerSecret);
        Assert.Equal(KeyOf(player.ServerSecret), await server.Store.PlayerKey(player.Id));
        RecordWriter.Current?.Flush();
        var files = Directory.GetFiles(save.Dir, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains(player.ServerSecret));
        Assert.Contains("ServerSecret", DataMng.Instance.GetAllData()); // it travels with the cloud save
    }

    [Fact]
    public async Task AFreshDatabaseGivesThePlayerAFreshSecretAndAWrongProofIsNeverReplaced()
    {
        var player = DataMng.Instance.PlayerData;
        await using (var first = await Server("old"))
            await new GameNetwork(new RecordsEnvironment(first.BaseUrl)).GetCurRankInfo();
        string oldSecret = player.ServerSecret;

        // A server on a fresh database does not know the player: the game registers it again, with its own id.
        using var log = new LogCapture();
        await using var fresh = await Server("fresh");
        var network = new GameNetwork(new RecordsEnvironment(fresh.BaseUrl));
        Assert.NotNull(await network.GetCurRankInfo());
        Assert.NotEqual(oldSecret, player.ServerSecret);
        Assert.Equal(KeyOf(player.ServerSecret), await fresh.Store.PlayerKey(player.Id));
        Assert.Contains(log.Lines, l => l.Contains("does not know the player"));

        // A server that knows the player refuses a wrong secret, and the game keeps it: nothing is replaced on a guess.
        string known = await fresh.Store.PlayerKey(player.Id) ?? "";
        player.ServerSecret = WireAuth.NewSecret();
        string wrong = player.ServerSecret;
        var e = await Assert.ThrowsAsync<NetworkException>(() => network.GetCurRankInfo());
        Assert.Equal((401, WireAuth.BadProof), (e.Status, e.Reply));
        Assert.Equal(wrong, player.ServerSecret);
        Assert.Equal(known, await fresh.Store.PlayerKey(player.Id));
    }

    [Fact]
    public async Task ALostSecretComesBackWithTheCloudSaveNotFromTheId()
    {
        await using var server = await Server("c");
        var player = DataMng.Instance.PlayerData;
        var network = new GameNetwork(new RecordsEnvironment(server.BaseUrl));
        Assert.NotNull(await network.GetCurRankInfo());
        string profileKey = WireAuth.NewSecret();
        network.Credentials.SignedIn(1, "local-robin", profileKey);
        Assert.True(await network.SyncSave(new SyncSocialAllData { socialId = "local-robin", socialType = 1, data = DataMng.Instance.GetAllData(), displayData = "{}" }));
        string secret = player.ServerSecret;

        // Records from an old backup: the id without its secret. Asking for one again is refused; the id alone proves nothing.
        player.ServerSecret = "";
        await Assert.ThrowsAsync<NetworkException>(() => network.GetCurRankInfo());
        Assert.Equal("", player.ServerSecret);

        // Another profile cannot read the save; the player's own sign-in restores the records, secret and all.
        var stranger = new GameNetwork(new RecordsEnvironment(server.BaseUrl, "stranger-1"));
        Assert.Equal(403, (await Assert.ThrowsAsync<NetworkException>(() => stranger.SyncLoad("local-robin", 1))).Status);
        var copy = (await network.SyncLoad("local-robin", 1))!;
        DataMng.Instance.SetAllData(copy.data!);
        Assert.Equal(secret, DataMng.Instance.PlayerData.ServerSecret);
        Assert.NotNull(await network.GetCurRankInfo());
    }
}
