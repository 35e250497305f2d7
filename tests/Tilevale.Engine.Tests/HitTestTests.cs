/*
 * Checks which graphic a raycast finds when several overlap, and that drawing follows the same
 * kind of order. Boxes are stacked on the screen's centre and the event system is asked for the
 * topmost hit, or the driver is told to click, which throws when something else covers the target.
 * The cases cover canvas sort order, sibling order, masks, the ways a graphic lets hits through,
 * canvas groups and rotation.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Tests;

public class HitTestTests : HostTest
{
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void HigherSortOrderCanvasWinsWhateverTheTreeOrder()
    {
        var top = Host.CreateCanvas("Top", sortOrder: 10);
        Build.BoxNode(top.Node, "TopBox", new Vector2(200, 200));
        var low = Host.CreateCanvas("Low", sortOrder: 0);       // later in the tree, lower order
        Build.BoxNode(low.Node, "LowBox", new Vector2(200, 200));
        // RaycastAll lists the hits from the top down, so the canvas with order 10 comes first
        // although it was created first.
        var hits = Host.Loop.Events.RaycastAll(Centre);
        Assert.Equal(new[] { "TopBox", "LowBox" }, hits.Select(h => h.Node.Name));
    }

    [Fact]
    public void LaterSiblingIsOnTopWithinACanvas()
    {
        Build.BoxNode(Root, "First", new Vector2(200, 200));
        Build.BoxNode(Root, "Second", new Vector2(200, 200));
        Assert.Equal("Second", Host.Loop.Events.Raycast(Centre)!.Value.Node.Name);
    }

    [Fact]
    public void FullyTransparentMaskBlocksAndTheDriverNamesIt()
    {
        var btn = Build.BoxNode(Root, "Btn", new Vector2(200, 100));
        btn.AddComponent<ClickOnly>();
        var mask = Build.BoxNode(Root, "Mask", new Vector2(1080, 1920));
        // Zero alpha hides the mask from the eye only; it remains a raycast target and takes the
        // hit.
        mask.GetComponent<Box>()!.Color = Color.Transparent;

        Assert.Equal("Mask", Host.Loop.Events.Raycast(Centre)!.Value.Node.Name);
        // The driver refuses to click what a player could not reach, and its message gives the
        // path of the covering node. The button must not have received the click either.
        var ex = Assert.Throws<InvalidOperationException>(() => Host.Driver.Click("Canvas/Btn"));
        Assert.Contains("covered by 'Canvas/Mask'", ex.Message);
        Assert.Equal(0, btn.GetComponent<ClickOnly>()!.Clicks);
    }

    [Fact]
    public void ControlLiftedAboveTheMaskByAnOverrideCanvasWins()
    {
        var btn = Build.BoxNode(Root, "Btn", new Vector2(200, 100));
        var click = btn.AddComponent<ClickOnly>();
        var mask = Build.BoxNode(Root, "Mask", new Vector2(1080, 1920));
        mask.GetComponent<Box>()!.Color = new Color(0, 0, 0, 160);
        // The nested canvas sorts on its own only while OverrideSorting is set. With order 5 the
        // button then rises above the mask, although the mask is the later sibling.
        var lift = btn.AddComponent<Canvas>();
        lift.OverrideSorting = true;
        lift.SortOrder = 5;

        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(1, click.Clicks);

        lift.OverrideSorting = false;     // back into the root canvas's order: the mask covers it again
        Assert.Throws<InvalidOperationException>(() => Host.Driver.Click("Canvas/Btn"));
    }

    public enum Hide { Inactive, ScaledToZero, ParentScaledToZero, Clipped, NotRaycastTarget, GroupLetsThrough, RaycasterOff, ComponentDisabled }

    [Theory]
    [InlineData(Hide.Inactive)]
    [InlineData(Hide.ScaledToZero)]
    [InlineData(Hide.ParentScaledToZero)]
    [InlineData(Hide.Clipped)]
    [InlineData(Hide.NotRaycastTarget)]
    [InlineData(Hide.GroupLetsThrough)]
    [InlineData(Hide.RaycasterOff)]
    [InlineData(Hide.ComponentDisabled)]
    public void HitsPassAGraphicThat(Hide how)
    {
        // Below lies under the tested point in each case, so the ray must go on to it: a null
        // result would fail as surely as hitting Above.
        Build.BoxNode(Root, "Below", new Vector2(400, 400));
        var holder = new Node("Holder", Root) { SizeDelta = new Vector2(400, 400) };
        var above = Build.BoxNode(holder, "Above", new Vector2(400, 400));
        var g = above.GetComponent<Box>()!;
        switch (how)
        {
            case Hide.Inactive: above.SetActive(false); break;
            case Hide.ScaledToZero: above.LocalScale = new Vector2(0, 1); break;
            // Above keeps its own scale of one here; the zero reaches it only through its parent.
            case Hide.ParentScaledToZero: holder.LocalScale = Vector2.Zero; break;
            case Hide.Clipped:
                holder.SizeDelta = new Vector2(50, 50);
                holder.AnchoredPosition = new Vector2(300, 0);
                holder.AddComponent<TestClip>();
                break;
            case Hide.NotRaycastTarget: g.RaycastTarget = false; break;
            case Hide.GroupLetsThrough: holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // The holder becomes a canvas of its own with a raycaster that is switched off, which
            // takes Above out of hit testing while Below still answers through the root canvas.
            case Hide.RaycasterOff:
                holder.AddComponent<Canvas>().OverrideSorting = true;
                holder.AddComponent<GraphicRaycaster>().Enabled = false;
                break;
            case Hide.ComponentDisabled: g.Enabled = false; break;
        }
        Assert.Equal("Below", Host.Loop.Events.Raycast(Centre)!.Value.Node.Name);
    }

    [Fact]
    public void GroupWithAlphaZeroStillBlocksAndAlphaMultipliesDown()
    {
        Build.BoxNode(Root, "Below", new Vector2(400, 400));
        var holder = new Node("Holder", Root);
        var outer = holder.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var inner = new Node("Inner", holder);
        var g2 = inner.AddComponent<CanvasGroup>();
        // Alpha is clamped on assignment, so 7 reads back as 1.
        g2.Alpha = 7f;
        Assert.Equal(1f, g2.Alpha);
        g2.Alpha = 0.5f;
        Build.BoxNode(inner, "Above", new Vector2(400, 400));
        // Alphas multiply along the parents: 0.5 of the outer group times 0.5 of the inner gives
        // 0.25.
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(inner), 4);

        // The effective alpha of Above is now 0, yet it still takes the hit: letting rays through
        // is up to BlocksRaycasts, not alpha.
        outer.Alpha = 0f;
        Assert.Equal("Above", Host.Loop.Events.Raycast(Centre)!.Value.Node.Name);
        // Switching off the outer group is enough to make nodes below the inner one
        // non-interactable.
        outer.Interactable = false;
        Assert.False(CanvasGroup.IsInteractable(inner));
    }

    [Fact]
    public void RotatedGraphicIsHitInItsOwnShape()
    {
        // The bar reaches 200 units sideways but only 10 up and down, so a point 150 to the side
        // is on it. Turned by 90 degrees the reaches swap: that point misses and the one 150 along
        // the other axis hits.
        var n = Build.BoxNode(Root, "Bar", new Vector2(400, 20));
        Assert.NotNull(Host.Loop.Events.Raycast(Centre + new Vector2(150, 0)));
        n.LocalRotation = 90;
        Assert.Null(Host.Loop.Events.Raycast(Centre + new Vector2(150, 0)));
        Assert.NotNull(Host.Loop.Events.Raycast(Centre + new Vector2(0, 150)));
    }

    [Fact]
    public void DrawOrderFollowsSortOrderThenTree()
    {
        var a = Build.BoxNode(Root, "A", new Vector2(10, 10));
        var lifted = Build.BoxNode(a, "Lifted", new Vector2(10, 10));
        // As a child of A, Lifted would come before B in tree order; its own sort order of 1 moves
        // it behind everything on the root canvas.
        var c = lifted.AddComponent<Canvas>(); c.OverrideSorting = true; c.SortOrder = 1;
        Build.BoxNode(Root, "B", new Vector2(10, 10));
        var under = Host.CreateCanvas("Under", sortOrder: -1);
        Build.BoxNode(under.Node, "U", new Vector2(10, 10));
        var order = new GraphicOrder();
        order.Build(Host.Scene);
        // First drawn comes first: U at order -1, then A and B in tree order, then Lifted at 1.
        // Under is created last, which shows that sort order counts before the tree.
        Assert.Equal(new[] { "U", "A", "B", "Lifted" }, order.Entries.Select(e => e.Graphic.Name));
    }
}
