/*
 * Checks two rules of the UI on a headless host: a node scaled to zero keeps its layout but is
 * neither drawn, hit nor reported visible, and a click needs both press and release over the
 * control. The scaling test asks the draw order, the draw list, the raycast and the driver in
 * turn, then restores the scale and asks again.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Tests;

public class HiddenAndReleaseTests : HostTest
{
    private static readonly Vector2 Centre = new(540, 960);

    public enum Hidden { Self, Parent, OneAxis }

    [Theory]
    [InlineData(Hidden.Self)]
    [InlineData(Hidden.Parent)]
    [InlineData(Hidden.OneAxis)]
    public void ScaledToZeroLaysOutButIsNeverDrawnHitOrVisible(Hidden how)
    {
        var holder = new Node("Holder", Root) { SizeDelta = new Vector2(300, 300) };
        var box = Build.BoxNode(holder, "Box", new Vector2(200, 100));
        // Anchors at the parent's corners with no extra size stretch Fill over Box, so its size
        // must come out as 200 by 100 even while the scale is zero.
        var fill = new Node("Fill", box) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        fill.AddComponent<Box>();
        switch (how)
        {
            case Hidden.Self: box.LocalScale = Vector2.Zero; break;
            case Hidden.Parent: holder.LocalScale = Vector2.Zero; break;
            // One zero axis is enough to leave no area, so it must hide the box just as a zero on
            // both does.
            case Hidden.OneAxis: box.LocalScale = new Vector2(1, 0); break;
        }
        Host.Step();
        Assert.Equal(new Vector2(200, 100), fill.Size);          // still laid out

        var order = new GraphicOrder();
        order.Build(Host.Scene);
        var list = new DrawList();
        order.Populate(list);
        Assert.DoesNotContain(order.Entries, e => e.Graphic.Node == box || e.Graphic.Node == fill);
        Assert.DoesNotContain(list.Commands, c => c.Source is Graphic g && (g.Node == box || g.Node == fill));
        Assert.Null(Host.Loop.Events.Raycast(Centre));
        Assert.False(Host.Driver.IsVisible("Canvas/Holder/Box/Fill"));

        // Resetting both scales undoes whichever case ran. The order has to be built again, since
        // its entries still hold the hidden state.
        box.LocalScale = Vector2.One; holder.LocalScale = Vector2.One;   // scaled back: drawn and hit again
        order.Build(Host.Scene);
        Assert.Contains(order.Entries, e => e.Graphic.Node == fill);
        Assert.Equal("Fill", Host.Loop.Events.Raycast(Centre)!.Value.Node.Name);
    }

    [Fact]
    public void ReleaseOutsideAClickOnlyControlGivesNoClick_ReleaseBackOverItDoes()
    {
        var btn = Build.BoxNode(Root, "Btn", new Vector2(200, 100));
        var click = btn.AddComponent<ClickOnly>();
        Host.Step();

        Host.Driver.PressAt(Centre);
        // The button reaches 100 units to each side of the centre and 50 up and down, so 400
        // across is well outside it.
        Host.Driver.Release(Centre + new Vector2(400, 0));
        Assert.Equal(0, click.Clicks);

        Host.Driver.PressAt(Centre);
        Host.Driver.MoveTo(Centre + new Vector2(0, 300));
        Host.Driver.Release(Centre + new Vector2(0, 300));
        Assert.Equal(0, click.Clicks);

        Host.Driver.PressAt(Centre + new Vector2(400, 0));     // pressed elsewhere, released over it: no click
        Host.Driver.Release(Centre);
        Assert.Equal(0, click.Clicks);

        Host.Driver.PressAt(Centre);
        // A drift of 3 units stays inside the button and still counts as a click. The counter is
        // never reset, so 1 here also shows that the earlier releases added nothing.
        Host.Driver.Release(Centre + new Vector2(3, 3));
        Assert.Equal(1, click.Clicks);
    }
}
