/*
 * Checks how pointer and key input reaches nodes, by driving a host and reading back what the
 * handlers recorded. The constructor puts one 200x200 box with a recorder in the middle of the
 * canvas. Tests then act through Host.Driver, or feed Host.Loop.Input directly and step, and
 * compare the log entries in order. Recorders and drag handlers that a test adds write to the same
 * log, so an event that reaches the wrong one of them shows up as well.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Tests;

public class PointerTests : HostTest
{
    private readonly List<string> _log = new();
    private readonly Node _btn;
    /// <summary>
    /// The middle of the 1080x1920 canvas and so of the button, which covers 440 to 640 across and
    /// 860 to 1060 up.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    public PointerTests()
    {
        _btn = Build.BoxNode(Root, "Btn", new Vector2(200, 200));
        _btn.AddComponent<PointerRecorder>().Log = _log;
    }

    [Fact]
    public void ClickOnlyWhenReleasedOverThePressedControl()
    {
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(new[] { "Btn:Down", "Btn:Up", "Btn:Click" }, _log);
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(2, Host.Loop.Events.Pointer.ClickCount);     // a quick second tap counts as a double
        // Thirty steps outlast the double-tap window, so the next click starts again at 1.
        Host.Step(30);
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(1, Host.Loop.Events.Pointer.ClickCount);

        _log.Clear();
        Host.Driver.PressAt(Centre);
        // The jump from the centre is long enough to count as a drag, so drag entries appear
        // although the test makes no separate move.
        Host.Driver.Release(new Vector2(50, 50));        // outside: up goes to the pressed control, no click
        Assert.Equal(new[] { "Btn:Down", "Btn:BeginDrag", "Btn:Drag", "Btn:Up", "Btn:EndDrag" }, _log);
    }

    [Fact]
    public void SmallMovesStayAClickAndLongOnesBecomeADragWithoutClick()
    {
        var scroller = new Node("Scroller", Root) { SizeDelta = new Vector2(400, 400) };
        scroller.AddComponent<DragOnly>().Log = _log;
        var tile = Build.BoxNode(scroller, "Tile", new Vector2(100, 100)).AddComponent<ClickOnly>();

        // Six units stay a click, while the forty used below pass the drag threshold. The tile
        // lies over the button, so the empty log also shows that the button beneath it got
        // nothing.
        Host.Driver.Drag(Centre, Centre + new Vector2(6, 0), frames: 3);
        Assert.Equal(1, tile.Clicks);
        Assert.Empty(_log);

        _log.Clear();
        Host.Driver.Drag(Centre, Centre + new Vector2(40, 0), frames: 4);
        Assert.Equal(1, tile.Clicks);                 // the drag cancelled the click
        Assert.Equal("Scroller:BeginDrag", _log[0]);
        Assert.Contains("Scroller:Drag", _log);
        Assert.Equal("Scroller:EndDrag", _log[^1]);
    }

    [Fact]
    public void DragIsForwardedToTheNearestAncestorThatDrags()
    {
        var inner = new Node("Inner", _btn) { SizeDelta = new Vector2(100, 100) };
        inner.AddComponent<Box>();
        var rec = inner.AddComponent<PointerRecorder>();
        rec.Log = _log;
        rec.ForwardDrag = true;

        Host.Driver.Drag(Centre, Centre + new Vector2(0, 60), frames: 3);
        // Inner gets its Up as soon as the drag is handed on, ahead of the first Btn:Drag, whereas
        // a control that keeps its own drag gets Up only at the release.
        Assert.Equal(new[] { "Inner:Down", "Inner:BeginDrag", "Btn:BeginDrag", "Inner:Up" }, _log.Take(4));
        Assert.Contains("Btn:Drag", _log);
        Assert.DoesNotContain("Inner:Drag", _log);
        Assert.Equal("Btn:EndDrag", _log[^1]);
        Assert.DoesNotContain("Inner:Click", _log);
    }

    [Fact]
    public void PressOnNothingReachesNoHandler()
    {
        Host.Driver.Tap(new Vector2(10, 10));
        Assert.Empty(_log);
    }

    [Fact]
    public void PolledPointerAndKeyState()
    {
        var input = Host.Loop.Input;
        input.PointerDown(new Vector2(1, 2));
        input.KeyDown(Keys.Escape);
        Host.Step();
        Assert.True(input.IsPointerDown);
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.WasKeyPressed(Keys.Escape));
        Assert.Equal(new Vector2(1, 2), input.PointerPosition);
        // A step without new input ends the pressed-this-frame flags, while the held state lasts
        // until KeyUp.
        Host.Step();
        Assert.False(input.PointerPressedThisFrame);
        Assert.True(input.IsKeyDown(Keys.Escape));
        Assert.False(input.WasKeyPressed(Keys.Escape));
        input.PointerUp(new Vector2(3, 4));
        input.KeyUp(Keys.Escape);
        Host.Step();
        Assert.True(input.PointerReleasedThisFrame);
        Assert.True(input.WasKeyReleased(Keys.Escape));
        Assert.False(input.IsKeyDown(Keys.Escape));
    }

    [Fact]
    public void DriverReportsMissingAndInactiveNodes()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => Host.Driver.Click("Canvas/Nope"));
        // The error names the part of the path that was found, which tells a mistyped leaf from a
        // missing root.
        Assert.Contains("'Canvas' exists", ex.Message);
        _btn.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => Host.Driver.Click("Canvas/Btn"));
        Assert.False(Host.Driver.IsVisible("Canvas/Btn"));
        _btn.SetActive(true);
        Assert.True(Host.Driver.IsVisible("Canvas/Btn"));
        var view = new Node("View", Root) { SizeDelta = new Vector2(100, 100), AnchoredPosition = new Vector2(-400, 0) };
        view.AddComponent<TestClip>();
        // Row's centre is 300 above View's, whose half height is 50, yet it is still on the
        // canvas, so only the clip can hide it.
        Build.BoxNode(view, "Row", new Vector2(50, 50), new Vector2(0, 300));
        Assert.False(Host.Driver.IsVisible("Canvas/View/Row"));      // scrolled out of its mask
        var label = new Node("L", Root).AddComponent<Label>();
        label.Text = "Hello";
        Assert.Equal(new[] { "Hello" }, Host.Driver.VisibleTexts());
        Assert.Contains("Btn {Box, PointerRecorder}", Host.Driver.DumpTree());
    }
}
