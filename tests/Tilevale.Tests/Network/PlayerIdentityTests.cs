using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Online;
using Tilevale.Protocol;
using Tilevale.Tests.Data;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Online;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Network;

/// <summary>The game's own player against its server: the device key it makes and keeps with its records (and
/// out of the cloud save), a fresh database, a wrong key, a restore on another device re-keyed through the
/// account, and a record from before device keys, which keeps playing.</summary>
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

    /// <summary>The game's environment as it is in a run: the player record's id and key (or another device's
    /// player, held in memory).</summary>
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
        AccountTokenKey = TestSettings.AccountTokenKey,
    });

    [Fact]
    public async Task TheFirstCallRegistersAKeyThatStaysOnTheDevice()
    {
        await using var server = await Server("a");
        var player = DataMng.Instance.PlayerData;
        Assert.Equal("", player.DeviceKey);
        Assert.NotNull(await new GameNetwork(new RecordsEnvironment(server.BaseUrl)).GetCurRankInfo());

        Assert.NotEqual("", player.DeviceKey);
        Assert.Equal(WireAuth.PublicKeyOf(player.DeviceKey), await server.Store.PlayerKey(player.Id));
        RecordWriter.Current?.Flush();
        var files = Directory.GetFiles(save.Dir, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains(player.DeviceKey));
        // The records hold it; the cloud save does not.
        Assert.Contains(player.DeviceKey, DataMng.Instance.GetAllData());
        Assert.DoesNotContain(player.DeviceKey, CloudSaveLogic.WithoutDeviceSecrets(DataMng.Instance.GetAllData()));
    }

    [Fact]
    public async Task ARegistrationWhoseReplyIsLostIsTheSameIdentityOnTheNextCall()
    {
        await using var server = await Server("lost");
        var player = DataMng.Instance.PlayerData;
        var network = new GameNetwork(new RecordsEnvironment(server.BaseUrl));
        // The server registers the key, and its reply is lost on the way.
        server.Faults.Set(WireRoutes.Register, Tilevale.Server.FaultKind.Http500, 1, TimeSpan.Zero);
        Assert.Equal(500, (await Assert.ThrowsAsync<NetworkException>(() => network.GetCurRankInfo())).Status);
        string key = player.DeviceKey;
        Assert.Equal(WireAuth.PublicKeyOf(key), await server.Store.PlayerKey(player.Id));

        // The next call goes on as that identity: the same id and key, nothing refused.
        string id = player.Id;
        Assert.NotNull(await network.GetCurRankInfo());
        Assert.NotNull(await new GameNetwork(new RecordsEnvironment(server.BaseUrl)).GetCurRankInfo());
        Assert.Equal((id, key), (player.Id, player.DeviceKey));
    }

    [Fact]
    public async Task AFreshDatabaseTakesTheSameKeyAgainAndAWrongKeyIsNeverReplaced()
    {
        var player = DataMng.Instance.PlayerData;
        await using (var first = await Server("old"))
            await new GameNetwork(new RecordsEnvironment(first.BaseUrl)).GetCurRankInfo();
        string key = player.DeviceKey;

        // A server on a fresh database does not know the player: the game registers the same key again.
        using var log = new LogCapture();
        await using var fresh = await Server("fresh");
        var network = new GameNetwork(new RecordsEnvironment(fresh.BaseUrl));
        Assert.NotNull(await network.GetCurRankInfo());
        Assert.Equal(key, player.DeviceKey);
        Assert.Equal(WireAuth.PublicKeyOf(key), await fresh.Store.PlayerKey(player.Id));
        Assert.Contains(log.Lines, l => l.Contains("does not know the player"));

        // A server that knows the player refuses another key, and the game keeps it: nothing is replaced on a guess.
        player.DeviceKey = WireAuth.NewDeviceKey();
        string wrong = player.DeviceKey;
        var e = await Assert.ThrowsAsync<NetworkException>(() => network.GetCurRankInfo());
        Assert.Equal((401, WireAuth.BadProof), (e.Status, e.Reply));
        Assert.Equal(wrong, player.DeviceKey);
        Assert.Equal(WireAuth.PublicKeyOf(key), await fresh.Store.PlayerKey(player.Id));
    }

    [Fact]
    public async Task ARestoreOnAnotherDeviceReKeysTheIdThroughTheAccount()
    {
        await using var server = await Server("c");
        var player = DataMng.Instance.PlayerData;
        var network = new GameNetwork(new RecordsEnvironment(server.BaseUrl));
        Assert.NotNull(await network.GetCurRankInfo());
        string token = AccountTokens.Issue(TestSettings.AccountTokenKey, 1, "local-robin", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        network.Credentials.SignedIn(1, "local-robin", token);
        string payload = CloudSaveLogic.WithoutDeviceSecrets(DataMng.Instance.GetAllData());
        Assert.True(await network.SyncSave(new SyncSocialAllData { socialId = "local-robin", socialType = 1, data = payload, displayData = "{}" }));

        // Another device restores the save: the record comes without a key, and no account is signed in there yet.
        // The id alone is refused, and the game says to sign in.
        DataMng.Instance.SetAllData(payload);
        Assert.Equal("", DataMng.Instance.PlayerData.DeviceKey);
        using (var log = new LogCapture())
        {
            var other = new GameNetwork(new RecordsEnvironment(server.BaseUrl));
            Assert.Equal(403, (await Assert.ThrowsAsync<NetworkException>(() => other.GetCurRankInfo())).Status);
            Assert.Contains(log.Lines, l => l.Contains("sign in to the cloud save"));
        }
        // A device not signed in to the account has no token to reach its save with; signed in, the device re-keys the id.
        var stranger = new GameNetwork(new RecordsEnvironment(server.BaseUrl, "stranger-1"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => stranger.SyncLoad("local-robin", 1));
        var restored = new GameNetwork(new RecordsEnvironment(server.BaseUrl));
        restored.Credentials.SignedIn(1, "local-robin", token);
        Assert.NotNull(await restored.GetCurRankInfo());
        Assert.Equal(player.Id, DataMng.Instance.PlayerData.Id);
        Assert.Equal(WireAuth.PublicKeyOf(DataMng.Instance.PlayerData.DeviceKey), await server.Store.PlayerKey(player.Id));
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Network", "Fixtures", name);

    [Fact]
    public async Task ARecordFromBeforeDeviceKeysKeepsItsIdAndItsRows()
    {
        // The player record and the server rows as the game and server of the older secrets wrote them.
        File.Copy(Fixture("PlayerData.dat"), Path.Combine(save.Dir, "PlayerData.dat"), true);
        save.NewSession();
        string id = File.ReadAllText(Fixture("player-id.txt")).Trim();
        var rows = JsonUtil.ParseObject(File.ReadAllText(Fixture("server-rows.json")));
        await using var server = await Server("before");
        var old = rows["players"]![0]!.AsObject();
        Assert.True(await server.Store.AddPlayer((string)old["player_id"]!, (string)old["secret_hash"]!, (long)old["created"]!));
        foreach (var v in rows["player_values"]!.AsArray())
            Assert.True(await server.Store.PutValue((string)v!["player_id"]!, (string)v["name"]!, (string)v["value"]!, Tilevale.Server.Storage.ValueCap.Default));

        var player = DataMng.Instance.PlayerData;
        Assert.Equal(id, player.Id);
        Assert.NotEqual("", player.ServerSecret);
        Assert.NotNull(await new GameNetwork(new RecordsEnvironment(server.BaseUrl)).GetCurRankInfo());

        // The same id, moved to a key of its own with the older secret's evidence: the secret is no longer kept.
        Assert.Equal(id, player.Id);
        Assert.Equal("", player.ServerSecret);
        var record = await server.Store.FindPlayer(id);
        Assert.Equal((WireAuth.PublicKeyOf(player.DeviceKey), null, (long)old["created"]!), (record!.PublicKey, record.LegacySecretHash, record.Created));
        Assert.Equal("{\"a\":1}", await server.Store.GetValue(id, "capture"));
    }
}
