using Tilevale.Framework;
using Tilevale.Online;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.Network;

public class InProcessGameServerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-inprocess-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task WithoutANamedServerTheGameRunsItsOwnAndTalksToIt()
    {
        using var settings = new TestSettings("\"serverUrl\": \"\", \"serverScheme\": \"http\"");
        var own = InProcessGameServer.StartIfWanted(dir);
        Assert.NotNull(own);
        var env = new DeploymentServerEnvironment { PlayerIdSource = () => "own-1" };
        Assert.Equal(own!.Url, env.ServerUrl);
        var network = new GameNetwork(env);
        // A call made while the server has not started yet waits for it (it starts once the game has opened).
        var early = network.GetCurRankInfo();
        Assert.False(own.Started.IsCompleted);
        own.Begin();
        await using var server = (await own.Started)!;
        try
        {
            Assert.NotNull(await early);
            Assert.NotNull(await network.GetCurRankInfo());
            // A cloud save goes with the key its profile's sign-in gave.
            network.Credentials.SignedIn(1, "own", Tilevale.Protocol.WireAuth.NewSecret());
            Assert.True(await network.SyncSave(new SyncSocialAllData { socialId = "own", socialType = 1, data = "d" }));
            Assert.True(File.Exists(Path.Combine(dir, InProcessGameServer.DatabaseFile)));
        }
        finally
        {
            GameServerEnvironment.InProcessUrl = null;
        }
    }

    [Theory]
    [InlineData("\"serverUrl\": \"https://games.test:9000/\"", "https://games.test:9000")]
    [InlineData("", "https://debug.test:7945")]
    public void ANamedServerTurnsTheOwnServerOff(string extra, string expected)
    {
        using var settings = new TestSettings(extra);
        Assert.Null(InProcessGameServer.StartIfWanted(dir));
        Assert.Null(InProcessGameServer.Current);
        Assert.Equal(expected, new DeploymentServerEnvironment { DebugMode = true }.ServerUrl);
        Assert.False(Directory.Exists(Path.Combine(dir, "server")));
    }
}
