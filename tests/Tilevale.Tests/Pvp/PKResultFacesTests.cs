using Tilevale.Engine.Animation;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Pvp;
using Tilevale.Tests.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>The versus result screen tells the outcomes apart and says what its numbers are.</summary>
public sealed class PKResultFacesTests : IDisposable
{
    private readonly TestGame _pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
    private readonly UITestEnv _ui = new(registerStock: true, ownState: false);

    public void Dispose()
    {
        _ui.Dispose();
        _pk.Dispose();
    }

    /// <summary>Outcome state, the title it shows, and whether each side's stake stays bright (the winner takes the
    /// loser's stake, which greys out; a draw keeps both).</summary>
    public static TheoryData<string, string, bool, bool> Outcomes() => new()
    {
        { PKGameResultUI.StateWin, "You win!", true, false },
        { PKGameResultUI.StateLose, "You lose", false, true },
        { PKGameResultUI.StateDraw, "It's a draw", true, true },
        { PKGameResultUI.StateDrawLose, "It's a draw", true, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcomeHasItsOwnTitle_AndTheLostStakeIsGreyed(string state, string title, bool selfBright, bool otherBright)
    {
        _ui.Host.Loop.MakeCurrent();
        var root = PKScreens.BuildResult();
        root.SetParent(_ui.Host.CreateCanvas().Node, false);
        var panel = root.Find("Panel")!;
        // The two rows of numbers are named between the sides.
        Assert.Equal("Points", panel.Find("PointsLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal("Stake", panel.Find("StakeLabel")!.GetComponent<Label>()!.Text);

        root.GetComponent<Animator>()!.Play(state);
        _ui.Host.Step(90);

        Assert.Equal(title, panel.Find("Ribbon/Title")!.GetComponent<Label>()!.Text);
        Assert.Equal(selfBright, panel.Find("SelfCoins")!.GetComponent<CanvasGroup>()!.Alpha > 0.9f);
        Assert.Equal(otherBright, panel.Find("OtherCoins")!.GetComponent<CanvasGroup>()!.Alpha > 0.9f);
    }
}
