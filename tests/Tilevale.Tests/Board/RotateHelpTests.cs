/*
 * Tests the rotate help overlay in two settings. The first class runs the whole game and clicks
 * through node paths; the second opens the overlay alone on a test stack to check timing. In both,
 * time moves only when the host is stepped, so each check depends on the seconds stepped before
 * it. The picture starts to turn once the overlay's opening has ended, and then repeats until the
 * overlay is closed.
 */
using Tilevale.Board;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

/// <summary>The rotate help overlay opened from the gameplay screen of the running game, headless.</summary>
public sealed class RotateHelpFromGameTests : IDisposable
{
    /// <summary>
    /// Node paths from the scene root; moving or renaming a node in the layout breaks the clicks
    /// here.
    /// </summary>
    private const string HelpButton = "UIRoot/ShowUIRoot/GameUI/Field/RotateHelpBtn";
    private const string OkButton = "UIRoot/ShowUIRoot/RotateHelp/Panel/BtOk";

    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public RotateHelpFromGameTests()
    {
        _env.StartIntoFirstLevel();
    }

    public void Dispose() => _env.Dispose();

    private HeadlessHost Host => _env.Host!;

    [Fact]
    public void TheHelpButtonOpensTheOverlay_ItsPictureTurns_AndOkClosesIt()
    {
        Host.Driver.Click(HelpButton);
        Host.StepSeconds(1);
        Assert.Equal(UIName.RotateHelp, UIManager.Instance!.GetTopUIName());
        var help = (RotateHelp)UIManager.Instance.GetUIByName(UIName.RotateHelp)!;
        Assert.Equal(RotateHelp.RotateState, help.HelpAnim!.CurrentState());
        Assert.True(help.HelpAnim.IsPlaying());
        Assert.Contains("LOOK CLOSER", Host.Driver.VisibleTexts());

        Host.Driver.Click(OkButton);
        Host.StepSeconds(1);
        Assert.Equal(UIName.GameUI, UIManager.Instance.GetTopUIName());
        // The node is kept but hidden after closing, so the reference taken above can still be
        // examined.
        Assert.False(help.Node.ActiveInHierarchy);
        Assert.True(GameCtrl.Instance.canClick);

        // It opens again after being closed.
        Host.Driver.Click(HelpButton);
        Host.StepSeconds(1);
        Assert.Equal(UIName.RotateHelp, UIManager.Instance.GetTopUIName());
    }

    [Fact]
    public void WhileClicksAreBlocked_TheHelpButtonDoesNothing()
    {
        // The flag is shared by the whole game; with it off the click must be dropped, leaving no
        // overlay even beneath the top screen.
        GameCtrl.Instance.canClick = false;
        Host.Driver.Click(HelpButton);
        Host.StepSeconds(1);
        Assert.Equal(UIName.GameUI, UIManager.Instance!.GetTopUIName());
        Assert.Null(UIManager.Instance.GetUIByName(UIName.RotateHelp));
    }
}

/// <summary>The overlay's help animation on its own stack.</summary>
public sealed class RotateHelpAnimationTests : IDisposable
{
    private readonly UITestEnv _ui = new();

    public RotateHelpAnimationTests() => _ui.Registry.Register(UIName.RotateHelp, RotateHelp.Build);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The open call returns a ready window, so Result does not block; the opening animation has
    /// yet to be stepped through.
    /// </summary>
    private RotateHelp Open() => (RotateHelp)_ui.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.RotateHelp)!)).Result;

    private float OpenLength(RotateHelp help) => help.GetAnimator!.StateLength("Open");

    [Fact]
    public void AfterTheOpening_TheHelpAnimationRepeatsFromItsStart()
    {
        var help = Open();
        var anim = help.HelpAnim!;
        Assert.Equal(RotateHelp.RotateLength, anim.StateLength(RotateHelp.RotateState));
        // Halfway through the opening the help animator must have no state, not merely a paused
        // one.
        _ui.Host.StepSeconds(OpenLength(help) * 0.5f);
        Assert.Null(anim.CurrentState());

        // The extra 0.1 s passes the end of the opening, so the turn is about 0.1 s old here.
        _ui.Host.StepSeconds(OpenLength(help) * 0.5f + 0.1f);
        Assert.Equal(RotateHelp.RotateState, anim.CurrentState());
        // Three rounds later it is still turning, early in a fresh round rather than held at the last frame.
        for (int round = 0; round < 3; round++)
        {
            _ui.Host.StepSeconds(RotateHelp.RotateLength);
            Assert.True(anim.IsPlaying());
            // Each step is one full round, so the clock should come back to about 0.1 s; the range
            // leaves room for frame rounding.
            Assert.InRange(anim.StateTime(), 0f, 0.5f);
        }
    }

    [Fact]
    public void ReopenedSoonAfterClosing_OneLoopRuns_SoTheTurnIsNotCutShort()
    {
        var help = Open();
        _ui.Host.StepSeconds(OpenLength(help) + 1f);
        help.OnClose();
        _ui.Host.StepSeconds(0.5f);
        Assert.False(help.Node.ActiveInHierarchy);

        // Reopening returns the same window object, which is why a loop left over from the first
        // open could disturb the second.
        Assert.Same(help, Open());
        _ui.Host.StepSeconds(OpenLength(help) + 0.1f);
        float started = anim().StateTime();
        Assert.InRange(started, 0f, 0.2f);
        // The first open's loop would have restarted the clip about here; the new round plays on.
        _ui.Host.StepSeconds(RotateHelp.RotateLength - 0.6f);
        // The clock read about 0.1 s and moved on by the length less 0.6 s, so it should stand
        // near the length less 0.5 s. The first open's loop would have restarted the clip one
        // opening plus 1 s before this point, and the clock would show only that much.
        Assert.InRange(anim().StateTime(), RotateHelp.RotateLength - 0.8f, RotateHelp.RotateLength);
        Assert.True(anim().IsPlaying());

        Animator anim() => help.HelpAnim!;
    }

    [Fact]
    public void PlayAni_WaitsForTheOpening_ThenPlaysTheHelpAnimationOnce()
    {
        var help = Open();
        // A layout without the opened event: only the routine under test plays the picture.
        help.GetAnimator!.Off(RotateHelp.OpenedEvent);
        // The routine is started without waiting, so the test can look at it midway and check its
        // completion later.
        var once = _ui.Host.Start(help.PlayAni);
        _ui.Host.StepSeconds(OpenLength(help) * 0.5f);
        Assert.Null(help.HelpAnim!.CurrentState());
        _ui.Host.StepSeconds(OpenLength(help) * 0.5f + 0.1f);
        Assert.Equal(RotateHelp.RotateState, help.HelpAnim.CurrentState());
        Assert.False(once.IsCompleted);
        // The turn began about 0.1 s ago, so this step ends roughly 0.3 s past its last frame; a
        // second round would still be playing.
        _ui.Host.StepSeconds(RotateHelp.RotateLength + 0.2f);
        Assert.True(once.IsCompleted);
        Assert.False(help.HelpAnim.IsPlaying());
    }
}
