/*
 * Checks what DeploymentServerEnvironment answers: the player id matches the saved record, the
 * address turns on DebugMode, and the key is the one in the test settings.
 */
using Tilevale.Platform;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Network;

public class DeploymentServerEnvironmentTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void PlayerIdIsThePlayerRecordsIdCreatedOnFirstRead()
    {
        using var game = TestGame.Start();
        var save = game.Save;
        var env = new DeploymentServerEnvironment();

        // Read before the record is looked at, so that an id made by this first read is the one
        // compared; a GameNetwork over the same environment must return it too.
        string id = env.GetPlayerId();

        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(save.Data.PlayerData.Id, id);
        Assert.Equal(id, new GameNetwork(env).GetPlayerId());
    }

    [Theory]
    [InlineData(false, "https://release.test:7944")]
    [InlineData(true, "https://debug.test:7945")]
    public void ServerAddressAndKeyFollowTheBuild(bool debugMode, string expected)
    {
        using var settings = new Tilevale.Tests.Framework.TestSettings();
        var env = new DeploymentServerEnvironment { DebugMode = debugMode };

        Assert.Equal(expected, env.ServerUrl);
        Assert.Equal(settings.Settings.NetworkKey, env.NetworkKey);
        Assert.Equal(85, env.Version);
    }
}
