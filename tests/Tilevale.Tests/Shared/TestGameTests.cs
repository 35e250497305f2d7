using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Platform;

namespace Tilevale.Tests.Shared;

/// <summary>The test-game builder: what a test names is in force from the start, in whatever order it names it,
/// and the game ends on its own run wherever its end is called from.</summary>
public sealed class TestGameTests
{
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public static TheoryData<bool> Orders => new() { false, true };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_named_steps_are_in_force_in_any_order(bool reversed)
    {
        var steps = new List<Action<TestGame.Builder>>
        {
            t => t.At(Noon), t => t.Frames(awaitInFrames: false), t => t.DebugClock(), t => t.SaveClockFollowsGame(),
            t => t.Offline(), t => t.RemoteConfig("{\"IsSkyAndSunOpen2\": true}"), t => t.Level(30),
        };
        if (reversed) steps.Reverse();
        using var game = TestGame.Start(t => steps.ForEach(step => step(t)));

        Assert.Equal(Noon, DateTimeUtil.UtcNow);
        Assert.Equal(Noon, SaveClock.Now);
        game.Clock.UtcNow = Noon.AddHours(2);
        Assert.Equal(Noon.AddHours(2), SaveClock.Now);
        Assert.False(NativePlatform.Reachability.IsReachable());
        game.Online = true;
        Assert.True(NativePlatform.Reachability.IsReachable());
        Assert.True(CloudRemoteConfig.IsFetchValueOK);
        // The level is saved: a new start on the folder reads it back.
        game.Save.NewSession();
        Assert.Equal(30, DataMng.Instance.PlayerData.Level);
    }

    [Fact]
    public void A_game_ended_from_a_flow_without_a_run_cleans_up_its_own()
    {
        var game = TestGame.Start(t => t.Frames(awaitInFrames: false).RemoteConfig("{\"IsSkyAndSunOpen2\": true}"));
        var run = game.Context;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { game.Dispose(); }
            catch (Exception e) { failed = e; }
        });
        thread.UnsafeStart(); // without this flow, as xunit ends a class whose test method made the game
        thread.Join();
        Assert.Null(failed);
        bool fetched = true;
        run.Within(() => fetched = CloudRemoteConfig.IsFetchValueOK);
        Assert.False(fetched);
    }
    /// <summary>The README's example: features of the one builder composed in a line.</summary>
    [Fact]
    public void APlayerAtLevel40_WithARaceOpenAndTheServerDown_IsOneLine()
    {
        using var game = TestGame.Start(t => t.Tables().Frames().DebugClock().Offline().RemoteConfig(TestGame.RoomRacesOpen)
            .Level(40).Races());

        Assert.Equal(40, game.Player.Level);
        Assert.False(NativePlatform.Reachability.IsReachable());
        Assert.True(CloudRemoteConfig.IsFetchValueOK);
        Assert.Same(game.Car, DataMng.Instance.CarRaceData);
    }

    private static readonly Dictionary<string, Func<TestGame, object>> Parts = new()
    {
        ["Store()"] = g => g.Store, ["Ads()"] = g => g.AdService, ["Screens()"] = g => g.Ui, ["Frames()"] = g => g.Frames,
        ["Logs()"] = g => g.Lines, ["Server()"] = g => g.Fx, ["Cloud()"] = g => g.Accounts, ["Difficulty()"] = g => g.Adaptor,
    };

    public static TheoryData<string> Unasked => new(Parts.Keys);

    /// <summary>A part the test did not ask for is refused with the option that gives it, not a null.</summary>
    [Theory]
    [MemberData(nameof(Unasked))]
    public void APartNotAskedFor_NamesTheOptionThatGivesIt(string option)
    {
        using var game = TestGame.Start();
        var refused = Assert.Throws<InvalidOperationException>(() => Parts[option](game));
        Assert.Contains("ask for " + option, refused.Message, StringComparison.Ordinal);
    }
}
