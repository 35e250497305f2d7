/*
 * Feeds links to the deep-link receiver and reads back its state: `deeplinkURL` for the last
 * accepted link, `param` for the pending target and `handleEnable` for whether targets may run.
 * xUnit constructs the class anew for each test case, so a case begins with its own run and
 * headless host, and `Receiver()` then fetches the singleton inside that host. A link only sets
 * the pending target; a handler runs when the test calls `executeDeepLink`, which is why arrival
 * and execution can be checked apart.
 */
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Settings;

namespace Tilevale.Tests.Settings;

/// <summary>The link receiver: its grammar, its one pending target and the handlers the home screen's icons register.</summary>
public sealed class DeepLinkTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    /// <summary>
    /// Built after the run and disposed before it, so the host lives wholly inside the run.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Puts the label and `UpdateDeepLink` on the same node and hands back the label. The delegate
    /// returns a finished task, so `.Result` can be read without stepping the host; a delegate that
    /// waited for a frame would block here.
    /// </summary>
    private Tilevale.Engine.UI.Widgets.Label DiagnosticLabel() => _host.Start(() =>
    {
        var node = new Tilevale.Engine.Scene.Node("DeepLinkText", _host.CreateCanvas().Node);
        var text = node.AddComponent<Tilevale.Engine.UI.Widgets.Label>();
        node.AddComponent<UpdateDeepLink>();
        return Task.FromResult(text);
    }).Result;

    private ProcessDeepLinkMngr Receiver() => _host.Start(() => Task.FromResult(ProcessDeepLinkMngr.Instance)).Result;

    [Theory]
    [InlineData("tilevale://SunRush", "SunRush")]
    [InlineData("tilevale://SkyRace", "SkyRace")]
    [InlineData("tilevale://SunRush//more/text", "SunRush")]
    [InlineData("https://SkyRace//x", "SkyRace")]
    [InlineData("tilevale://SunRush/", "")]
    [InlineData("tilevale://sunrush", "")]
    [InlineData("tilevale://CarRace", "")]
    [InlineData("tilevale:SunRush", "")]
    [InlineData("tilevale:///SunRush", "")]
    [InlineData("//SunRush", "SunRush")]
    [InlineData("", "")]
    public void LinkGrammar(string url, string target)
    {
        var r = Receiver();
        r.onDeepLinkActivated(url);
        Assert.Equal(target, r.param);
        // The link is stored as it came even when it selects no target.
        Assert.Equal(url, r.deeplinkURL);
    }

    [Fact]
    public void ALaterLinkReplacesTheTarget_ALinkThatSelectsNothingKeepsIt_AnOverlongOneIsRefused()
    {
        var r = Receiver();
        r.onDeepLinkActivated("tilevale://SunRush");
        r.onDeepLinkActivated("tilevale://Nothing");
        // An unknown name leaves the earlier target pending instead of clearing it.
        Assert.Equal("SunRush", r.param);
        r.onDeepLinkActivated("tilevale://SkyRace");
        Assert.Equal("SkyRace", r.param);
        // The prefix is 20 characters, so the link is 20 over the limit. It names SunRush while
        // SkyRace is pending, so accepting it would show in both fields below.
        string longLink = "tilevale://SunRush//" + new string('x', DeepLinkSource.MaxLength);
        r.onDeepLinkActivated(longLink);
        Assert.Equal(("SkyRace", "tilevale://SkyRace"), (r.param, r.deeplinkURL));
    }

    /// <summary>
    /// In the last row the link holds a real backslash followed by "n". Its backslash is doubled in
    /// the log, which keeps it distinct from an escaped line break.
    /// </summary>
    [Theory]
    [InlineData("tilevale://SunRush\r\n[ERROR] forged line", "tilevale://SunRush\\r\\n[ERROR] forged line")]
    [InlineData("tilevale://SkyRace\nx\ty\u0007", "tilevale://SkyRace\\nx\\ty\\u0007")]
    [InlineData("tilevale://SkyRace\\n", "tilevale://SkyRace\\\\n")]
    public void ALinkIsLoggedAsOneEscapedLine(string url, string logged)
    {
        var r = Receiver();
        using var log = Tilevale.Engine.Log.Capture();
        r.onDeepLinkActivated(url);
        var line = Assert.Single(log.PlainLines, l => l.Contains("onDeepLinkActivated", StringComparison.Ordinal));
        // The leading space and the end match pin the whole escaped link as the last item on the
        // line.
        Assert.EndsWith(" " + logged, line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        // Escaping applies to the log line only; the stored link keeps its raw characters.
        Assert.Equal(url, r.deeplinkURL);
    }

    [Fact]
    public void TheDiagnosticLabelFollowsTheLastLink()
    {
        var r = Receiver();
        var label = DiagnosticLabel();
        _host.Step(2);
        Assert.Equal(ProcessDeepLinkMngr.None, label.Text);
        r.onDeepLinkActivated("tilevale://SkyRace//x");
        // One frame after the link arrives must be enough for the label to show it.
        _host.Step(1);
        Assert.Equal("tilevale://SkyRace//x", label.Text);
    }

    [Fact]
    public void StartedWithoutALink_NoneIsPending()
    {
        var r = Receiver();
        Assert.Equal(ProcessDeepLinkMngr.None, r.deeplinkURL);
        Assert.Equal("", r.param);
        Assert.False(r.handleEnable);
    }

    [Fact]
    public void TheStartArgumentIsTheStartLink_AndLeavesTheOtherArguments()
    {
        string[] args = ["--frames", "3", DeepLinkSource.Flag, "tilevale://SkyRace", "--screen", "MainUI"];
        // `Take` must come before the receiver is first fetched, since the receiver picks up the
        // start link when it comes into being. It replaces the array through `ref`, without the
        // flag and its value and with the rest in order.
        DeepLinkSource.Take(ref args);
        Assert.Equal(["--frames", "3", "--screen", "MainUI"], args);
        var r = Receiver();
        Assert.Equal(("tilevale://SkyRace", "SkyRace"), (r.deeplinkURL, r.param));
        // A flag with no value after it is an error, not an empty link.
        string[] bad = [DeepLinkSource.Flag];
        Assert.Throws<ArgumentException>(() => DeepLinkSource.Take(ref bad));
    }

    [Fact]
    public void ALinkArrivingWhileRunningIsReceived_OneBeforeTheReceiverWaitsForIt()
    {
        // No receiver has been fetched yet, so the source has to hold this link until one is. The
        // second link below reaches the existing receiver directly.
        DeepLinkSource.Current.Activate("tilevale://SkyRace");
        var r = Receiver();
        Assert.Equal("SkyRace", r.param);
        DeepLinkSource.Current.Activate("tilevale://SunRush");
        Assert.Equal("SunRush", r.param);
    }

    private sealed class Icon
    {
        public int Taps;
        public void onBtnClick() => Taps++;
    }

    [Fact]
    public void NothingRunsUntilEnabled_ThenTheHandlerRunsOnceAndTheTargetIsCleared()
    {
        var r = Receiver();
        var icon = new Icon();
        r.addDeepLinkAction("SunRush", icon.onBtnClick);
        r.onDeepLinkActivated("tilevale://SunRush");
        r.executeDeepLink();
        // Running while disabled must not use up the target; it is still pending for the enabled
        // call.
        Assert.Equal((0, "SunRush"), (icon.Taps, r.param));
        r.setEnable(true);
        r.executeDeepLink();
        // The first enabled call cleared the target, so this one finds nothing to run and the
        // count stays at 1.
        r.executeDeepLink();
        Assert.Equal((1, ""), (icon.Taps, r.param));
    }

    [Fact]
    public void AHandlerRegisteredTwiceRunsTwice_RemovedOnceItRunsOnce()
    {
        var r = Receiver();
        r.handleEnable = true;
        var icon = new Icon();
        // Fresh handler values of the same method on the same object are the same handler.
        r.addDeepLinkAction("SkyRace", icon.onBtnClick);
        r.addDeepLinkAction("SkyRace", icon.onBtnClick);
        r.onDeepLinkActivated("tilevale://SkyRace");
        r.executeDeepLink();
        Assert.Equal(2, icon.Taps);
        // Removes one of the two equal entries, so the next link adds a single tap: 2 + 1 = 3.
        r.delDeepLinkAction("SkyRace", icon.onBtnClick);
        r.onDeepLinkActivated("tilevale://SkyRace");
        r.executeDeepLink();
        Assert.Equal(3, icon.Taps);
        // The same method on another `Icon` is a different handler, and an unknown key is ignored,
        // so the one remaining entry survives both calls.
        r.delDeepLinkAction("SkyRace", new Icon().onBtnClick);
        r.delDeepLinkAction("Unknown", icon.onBtnClick);
        Assert.Single(r.executeAction["SkyRace"]);
    }

    [Fact]
    public void ATargetWithoutAHandlerIsClearedWithoutEffect_CarRaceHandlersNeverRunFromALink()
    {
        var r = Receiver();
        r.handleEnable = true;
        var car = new Icon();
        r.addDeepLinkAction("CarRace", car.onBtnClick);
        // SunRush has no handler here, yet executing still clears it, so it cannot linger until a
        // handler is registered later.
        r.onDeepLinkActivated("tilevale://SunRush");
        r.executeDeepLink();
        Assert.Equal("", r.param);
        // CarRace is not a name a link can select, so no target is set and the registered handler
        // has nothing to answer.
        r.onDeepLinkActivated("tilevale://CarRace");
        r.executeDeepLink();
        Assert.Equal(0, car.Taps);
    }

    [Fact]
    public void CancellingDropsOnlyTheSamePendingTarget()
    {
        var r = Receiver();
        r.onDeepLinkActivated("tilevale://SunRush");
        // Cancelling compares the name with the pending target; another name or an empty one
        // leaves it alone.
        r.cancelDeepLink("SkyRace");
        r.cancelDeepLink("");
        Assert.Equal("SunRush", r.param);
        r.cancelDeepLink("SunRush");
        Assert.Equal("", r.param);
    }

    [Fact]
    public void ASecondReceiverDestroysItself_TheFirstKeepsItsState()
    {
        var first = Receiver();
        first.onDeepLinkActivated("tilevale://SkyRace");
        first.handleEnable = true;
        // Creates a second component directly, past `Instance`. After one frame it is no longer
        // alive, while `Instance` still returns the first with its target and switch untouched.
        var second = _host.Run(_host.Start(() => Task.FromResult(SceneSingletons.Create<ProcessDeepLinkMngr>("Again", keepAcrossLoads: false))));
        _host.Step();
        Assert.False(Tilevale.Engine.Scene.Component.IsAlive(second));
        Assert.Same(first, Receiver());
        Assert.Equal(("SkyRace", true), (first.param, first.handleEnable));
    }
}
