/*
 * Checks the double-score countdown widget, the tip that marks events scoring double, and the
 * manager's answer about which kinds do. Build wires a widget and a tip from bare nodes, with a
 * hook that records whether the icon column is told to show or hide. Time comes from the save
 * fixture's clock: a test moves it, then steps a frame so the widget reads it again. The manager
 * tests replace the entries in activeChecks, so no real event has to run.
 */
using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

/// <summary>The double-score countdown and the tip of the events that score double.</summary>
public sealed class DoubleScoreTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    /// <summary>
    /// Shares the state of the game above instead of making its own, and so is disposed before it.
    /// </summary>
    private readonly UITestEnv _env = new(ownState: false);

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Makes a tip with the given number of item nodes; a node's place in the list is the index the
    /// tests compare. The returned reports list fills up later, as the widget calls the hook.
    /// </summary>
    private (DoubleTimeWidget widget, DoubleItemTip tip, List<Node> nodes, List<int> reports) Build(int nodes)
    {
        var canvas = _env.Host.CreateCanvas("LevelClear");
        var column = new Node("Column", canvas.Node);
        var node = new Node("DoubleTime", column);
        var root = new Node("Root", node);
        var tipNode = new Node("Tip", canvas.Node);
        var tip = tipNode.AddComponent<DoubleItemTip>();
        var items = Enumerable.Range(0, nodes).Select(i => new Node("Item" + i, tipNode)).ToList();
        tip.activityItemArray = items.Cast<Node?>().ToList();
        var widget = node.AddComponent<DoubleTimeWidget>();
        widget.rootNode = root;
        widget.TimeText = new Node("Time", root).AddComponent<Label>();
        widget.tip = tip;
        var reports = new List<int>();
        widget.iconWidget = node.AddComponent<IconWidget>();
        // Writes 0 when the widget's node is scaled to nothing and 1 otherwise, so the list reads
        // as a history of hiding and showing.
        widget.iconWidget.iconDisplayWithIndex = (i, n) => reports.Add(n.LocalScale == Vector2.Zero ? 0 : 1);
        return (widget, tip, items, reports);
    }

    [Fact]
    public void WithNoTimeLeftTheWidgetHidesAndTakesNoRoom()
    {
        var (widget, _, _, reports) = Build(3);
        widget.initView();
        Assert.Equal(Vector2.Zero, widget.Node.LocalScale);
        Assert.False(widget.rootNode!.ActiveSelf);
        Assert.Equal(new[] { 0 }, reports);
    }

    [Fact]
    public void TheCountdownShowsTheTimeLeft_AndHidesItselfWithinAFrameOfItsEnd()
    {
        _save.Data.OtherData.addDoubleScore(15);
        var (widget, _, _, reports) = Build(3);
        widget.initView();
        Assert.Equal(Vector2.One, widget.Node.LocalScale);
        Assert.Equal("15:00", widget.TimeText!.Text);
        // 14 minutes 30 seconds of the 15 minutes are gone, which leaves 00:30. The 30 seconds
        // added next bring it to zero, and a single step must be enough to hide the widget.
        _save.Now = _save.Now.AddMinutes(14).AddSeconds(30);
        _env.Host.Step();
        Assert.Equal("00:30", widget.TimeText.Text);
        _save.Now = _save.Now.AddSeconds(30);
        _env.Host.Step();
        Assert.Equal(Vector2.Zero, widget.Node.LocalScale);
        // One entry for showing and one for hiding: the step in between changed the text but
        // reported nothing.
        Assert.Equal(new[] { 1, 0 }, reports);
    }

    [Fact]
    public void TheTipShowsTheNodesOfTheEventsScoringDouble_AndAPressHidesIt()
    {
        _save.Data.OtherData.addDoubleScore(5);
        var manager = LogicMng.Instance.GActivityManagerLogic;
        // The golden-tile event runs as its coffee face.
        manager.activeChecks[GActivityType.CoffeeTime] = () => true;
        manager.activeChecks[GActivityType.CakeMadness] = () => false;
        manager.activeChecks[GActivityType.GoldenPass] = () => true;
        var (widget, tip, items, _) = Build(7);
        widget.initView();
        tip.showItemsTips(Vector2.Zero);
        Assert.True(tip.Node.ActiveSelf);
        // Nodes are paired with their positions before filtering, so the result is the list of
        // active indices. Of the seven nodes, 0 to 6, just the one at 5 may be active.
        Assert.Equal(new[] { 5 }, items.Select((n, i) => (n, i)).Where(p => p.n.ActiveSelf).Select(p => p.i));

        _env.Host.Driver.PressAt(new Vector2(10, 10));
        _env.Host.Step();
        Assert.False(tip.Node.ActiveSelf);
    }
    /// <summary>
    /// Taken from the enum itself, so a kind added later is tested without a change here, and is
    /// expected not to score double until it is named in the list below.
    /// </summary>
    public static TheoryData<GActivityType> EveryKind => new(Enum.GetValues<GActivityType>());

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void OnlyTheEventsWithPointsToDoubleAnswerThatTheyScoreDouble(GActivityType kind)
    {
        // Every kind claims to run; the tournament, the races, both golden-tile faces, the season pass and the
        // endless treasure are the ones whose points a double-score time doubles.
        var manager = LogicMng.Instance.GActivityManagerLogic;
        // With every check answering true, a false result can come only from the kind itself, not
        // from an event that is not running.
        foreach (var k in Enum.GetValues<GActivityType>()) manager.activeChecks[k] = () => true;
        bool scores = kind is GActivityType.Rank or GActivityType.SunRush or GActivityType.SkyRace or GActivityType.CarRace
            or GActivityType.CoffeeTime or GActivityType.CakeMadness or GActivityType.GoldenPass or GActivityType.EndlessTreasure;
        Assert.Equal(scores, manager.getActivityActiveByType(kind));
    }

    [Fact]
    public void TheBalloonClimbPutsNoAnswerAmongTheEventsScoringDouble()
    {
        var balloon = new BalloonLogic { rowSource = () => [TestGame.BalloonRow(1, 3, "Cash", "50", "box1")] };
        // Put in place before Init, so anything Init registers would come from this climb. It is
        // then set to Go, so the false answer below is not for lack of a running event.
        LogicMng.Instance.BalloonLogic = balloon;
        balloon.Init();
        balloon.activity.updateStatus(GActivityStatus.Go, -1);
        Assert.False(LogicMng.Instance.GActivityManagerLogic.activeChecks.ContainsKey(GActivityType.Balloon));
        Assert.False(LogicMng.Instance.GActivityManagerLogic.getActivityActiveByType(GActivityType.Balloon));
    }
}
