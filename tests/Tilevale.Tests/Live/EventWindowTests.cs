/*
 * Tests the base classes EventWindow and EventStartWindow through two probe windows that count or
 * record the calls to their overrides. The constructor resets the probes' periods and registers a
 * builder for each window; Open then shows a window by name, and Tap presses a button at its place
 * on screen. The test game's host moves time only when stepped, so each action is followed by
 * frames that let it finish.
 */
using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Live.Windows;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Live;

/// <summary>An event's window on the kit: listens to its period and the game's timer while it shows.</summary>
public sealed class ProbeEventWindow : EventWindow
{
    /// <summary>
    /// Static, so it outlives a test and keeps its last status; the test constructor replaces it
    /// each time.
    /// </summary>
    public static GActivity Period = new(GActivityType.SkyRace, GActivityStatus.Ready);
    /// <summary>
    /// Draws rises on opening and again on each redraw after a change of period status.
    /// </summary>
    public int Draws, Ticks;
    protected override GActivity Activity => Period;
    protected override bool FollowsTimer => true;
    protected override void OnTimerTick() => Ticks++;
    public override void initView() => Draws++;
}

/// <summary>A start window on the kit whose join and period are set by the test; it records each step.</summary>
public sealed class ProbeStartWindow : EventStartWindow
{
    public static GActivity Period = new(GActivityType.SunRush, GActivityStatus.Ready);
    /// <summary>
    /// Set by the test after opening and before the tap, since they matter only once the join runs.
    /// </summary>
    public bool JoinOk, RunsAfterJoin;
    public readonly List<string> Steps = new();
    protected override GActivity Activity => Period;
    /// <summary>
    /// Calls start at once, so the join follows within the same tap and "avatar" is recorded before
    /// it.
    /// </summary>
    protected override void BeforeJoin(Action start)
    {
        Steps.Add("avatar");
        start();
    }
    protected override Task<bool> Join()
    {
        Steps.Add("join");
        return Task.FromResult(JoinOk);
    }
    protected override bool Running => RunsAfterJoin;
    protected override void OpenJoined() => Steps.Add("open");
    public override void initView() => Steps.Add("draw");
}

/// <summary>The event-window kit, headless: the header's close, the period's and the timer's listeners, the start.</summary>
public sealed class EventWindowTests : IDisposable
{
    private const string Window = "ProbeEventWindow", Start = "ProbeStartWindow";
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: true));
    private UITestEnv _env => _game.Ui;

    public EventWindowTests()
    {
        ProbeEventWindow.Period = new GActivity(GActivityType.SkyRace, GActivityStatus.Ready);
        ProbeStartWindow.Period = new GActivity(GActivityType.SunRush, GActivityStatus.Ready);
        _env.Registry.Register(Window, () =>
        {
            var panel = WindowKit.Window<ProbeEventWindow>(Window, new Vector2(800, 600), "Probe", out var ui);
            ui.closeBtn = UITheme.CloseButton(panel, new Vector2(340, 240));
            // The builder hands back the panel's parent, the root of the window, rather than the
            // panel itself.
            return panel.Parent!;
        });
        _env.Registry.Register(Start, () =>
        {
            var panel = WindowKit.Window<ProbeStartWindow>(Start, new Vector2(800, 600), "Probe", out var ui);
            ui.closeBtn = UITheme.CloseButton(panel, new Vector2(340, 240));
            ui.startBtn = WindowKit.Button("StartBtn", panel, new Vector2(400, 140), new Vector2(0, -150), "Start");
            return panel.Parent!;
        });
        _env.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The cast fails if the name is registered with another window type. The thirty frames let the
    /// opening finish before the test acts.
    /// </summary>
    private T Open<T>(string name) where T : BaseUI
    {
        var ui = (T)_env.Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;
        _env.Host.Step(30);
        return ui;
    }

    private void Tap(OrvButton button)
    {
        _env.Host.Driver.Tap(button.Node.WorldCenter);
        _env.Host.Step(30);
    }

    [Fact]
    public void ADoubleTapOnTheCloseButtonClosesOnce_AndRunsTheCloseActionOnce()
    {
        var ui = Open<ProbeEventWindow>(Window);
        int closed = 0;
        ui.closeAction = () => closed++;
        // Uses the driver directly because Tap steps thirty frames, which would let the first
        // close finish before the second tap arrives.
        _env.Host.Driver.Tap(ui.closeBtn!.Node.WorldCenter);
        _env.Host.Driver.Tap(ui.closeBtn.Node.WorldCenter);
        _env.Host.Step(30);
        Assert.Equal(1, closed);
        Assert.Null(ui.closeAction);
        Assert.Null(_env.Manager.GetUIByName(Window));
    }

    [Fact]
    public void TheWindowDrawsAsItOpens_AndHearsThePeriodAndTheTimerOnlyWhileItShows()
    {
        var ui = Open<ProbeEventWindow>(Window);
        Assert.Equal((1, 0), (ui.Draws, ui.Ticks));
        // The status change brings the second draw and the timer message the first tick.
        ProbeEventWindow.Period.updateStatus(GActivityStatus.Go, -1);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UITimerCountdown);
        Assert.Equal((2, 1), (ui.Draws, ui.Ticks));

        Tap(ui.closeBtn!);
        // Sends both signals again after closing. The test still holds the window object, so a
        // listener left behind would show as a higher count.
        ProbeEventWindow.Period.updateStatus(GActivityStatus.Result, -1);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UITimerCountdown);
        Assert.Equal((2, 1), (ui.Draws, ui.Ticks));
    }

    /// <summary>
    /// The event opens only when the join succeeds and the event then runs. The last row shows that
    /// a running event is not enough after a failed join: the window redraws and stays.
    /// </summary>
    [Theory]
    [InlineData(true, true, "avatar join open", false)]
    [InlineData(true, false, "avatar join draw", true)]
    [InlineData(false, true, "avatar join draw", true)]
    public void TheStartSetsTheAvatarThenJoins_AndOpensTheEventOnlyWhenItRuns(bool joinOk, bool runs, string steps, bool staysOpen)
    {
        var ui = Open<ProbeStartWindow>(Start);
        Assert.Equal(["draw"], ui.Steps);
        // Drops the draw made by opening, so the list holds only what the tap causes.
        ui.Steps.Clear();
        ui.JoinOk = joinOk;
        ui.RunsAfterJoin = runs;
        Tap(ui.startBtn!);
        Assert.Equal(steps, string.Join(" ", ui.Steps));
        Assert.Equal(staysOpen, _env.Manager.GetUIByName(Start) != null);
        // A start that did not open the event may be tried again.
        Assert.Equal(staysOpen, ui.CanClick);
    }
}
