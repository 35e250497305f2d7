/*
 * Checks the sizes and positions that layout groups, grids and content fitters give to nodes. Most
 * tests build a parent with Panel, add nodes with Child, and force a rebuild so that results can
 * be read without running a frame. TopLeft turns a child's place into distances from the parent's
 * top left corner, which lets expected values be written as sums of padding, sizes and spacing.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

using Label = Tilevale.Engine.UI.Widgets.Label;

public class LayoutTests : HostTest
{
    private Node Panel(Vector2 size)
    {
        var p = new Node("Panel", Root) { SizeDelta = size };
        return p;
    }

    /// <summary>
    /// A negative value means not set. With none set, no LayoutElement is added and the group has
    /// only the node's own size to go by.
    /// </summary>
    private static Node Child(Node parent, string name, Vector2 size, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var c = new Node(name, parent) { SizeDelta = size };
        if (prefW >= 0 || prefH >= 0 || flexW >= 0)
        {
            var le = c.AddComponent<LayoutElement>();
            le.PreferredWidth = prefW; le.PreferredHeight = prefH; le.FlexibleWidth = flexW;
        }
        return c;
    }

    /// <summary>Left edge and top edge of a child in the parent's rect (x from the left, y down from the top).</summary>
    private static Vector2 TopLeft(Node c)
    {
        var p = c.Parent!.LocalRect;
        var r = c.LocalRect;
        var lp = c.LocalPosition;
        // Y points up in node space, so the child's top is taken from the parent's top. For a
        // 50x30 child at (-165, 30) in a 400x100 parent, x is -165 - 25 + 200 = 10 and y is 50 -
        // (30 + 15) = 5.
        return new Vector2(lp.X + r.X - p.X, p.YMax - (lp.Y + r.YMax));
    }

    [Fact]
    public void HorizontalGroupPlacesChildrenWithPaddingAndSpacing()
    {
        var p = Panel(new Vector2(400, 100));
        var h = p.AddComponent<HorizontalLayoutGroup>();
        // With child control off, the children keep the sizes they were made with.
        h.Padding = new Padding(10, 10, 5, 5); h.Spacing = 20; h.ChildControlWidth = false; h.ChildControlHeight = false;
        var a = Child(p, "A", new Vector2(50, 30)); var b = Child(p, "B", new Vector2(70, 30));
        LayoutRebuilder.ForceRebuildLayoutImmediate(p);
        Assert.Equal(new Vector2(10, 5), TopLeft(a));
        // Padding 10, A's 50 and spacing 20 put B at 80. The preferred width below counts only
        // content and padding, so it is 160 although the panel is 400 wide.
        Assert.Equal(new Vector2(80, 5), TopLeft(b));
        Assert.Equal(10 + 50 + 20 + 70 + 10, h.PreferredWidth);
    }

    [Fact]
    public void FlexibleChildrenShareTheSpaceLeft()
    {
        var p = Panel(new Vector2(300, 50));
        var h = p.AddComponent<HorizontalLayoutGroup>();
        var a = Child(p, "A", Vector2.Zero, prefW: 100, flexW: 1);
        var b = Child(p, "B", Vector2.Zero, prefW: 100, flexW: 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(p);
        // Both get their preferred 100, and the remaining 100 is split evenly by their equal
        // flexible weights.
        Assert.Equal(150, a.Size.X, 3);
        Assert.Equal(150, b.Size.X, 3);
        Assert.Equal(150, TopLeft(b).X, 3);
    }

    [Fact]
    public void VerticalGroupWithFitterGrowsToItsChildren_AndSkipsIgnoredOrInactive()
    {
        var p = Panel(new Vector2(200, 10));
        var v = p.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10; v.Padding = new Padding(0, 0, 4, 6); v.ChildControlHeight = false; v.ChildForceExpandWidth = true;
        // The panel starts 10 high, so its final height can come only from the fitter.
        p.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = Child(p, "A", new Vector2(0, 40));
        var hidden = Child(p, "Hidden", new Vector2(0, 500)); hidden.SetActive(false);
        var ignored = Child(p, "Ignored", new Vector2(0, 500)); ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = Child(p, "B", new Vector2(0, 60));
        LayoutRebuilder.ForceRebuildLayoutImmediate(p);
        // The two 500 high children must add neither height nor spacing: there is one gap, between
        // A and B.
        Assert.Equal(4 + 40 + 10 + 60 + 6, p.Size.Y, 3);
        Assert.Equal(4, TopLeft(a).Y, 3);
        Assert.Equal(54, TopLeft(b).Y, 3);
        Assert.Equal(200, a.Size.X, 3);
    }

    /// <summary>
    /// Seven children in 3 columns need 3 rows, and in 2 rows need 4 columns. The flexible case
    /// takes its columns from the panel's width.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 3, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 4, 2)]
    [InlineData(GridConstraint.Flexible, 0, 7, 2, 4)] // 250 wide: two 100-wide cells with spacing 10
    public void GridShapeFollowsTheConstraint(GridConstraint constraint, int count, int children, int cols, int rows)
    {
        var p = Panel(new Vector2(250, 500));
        var g = p.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50); g.Spacing = new Vector2(10, 10); g.Constraint = constraint; g.ConstraintCount = count;
        for (int i = 0; i < children; i++) Child(p, "C" + i, Vector2.One);
        LayoutRebuilder.ForceRebuildLayoutImmediate(p);
        Assert.Equal((cols, rows), g.GridShape());
        var last = p.GetChild(children - 1);
        Assert.Equal(new Vector2(100, 50), last.Size);
        // Cells repeat every 110 across and 60 down, filled row by row. With 4 columns, child 6 is
        // at column 2, row 1, so (220, 60), which runs past the 250 wide panel: a fixed count is
        // not cut down to fit.
        Assert.Equal(new Vector2(((children - 1) % cols) * 110, ((children - 1) / cols) * 60), TopLeft(last));
    }

    [Fact]
    public void FitterSizesALabelToItsText()
    {
        var n = new Node("L", Root) { SizeDelta = new Vector2(10, 10) };
        var l = n.AddComponent<Label>();
        // Wrapping is off so that the node's starting width of 10 cannot break the text into
        // several lines.
        l.Font = TestFonts.Font; l.FontSize = 30; l.Wrap = false; l.Text = "Hello there";
        var f = n.AddComponent<ContentSizeFitter>();
        f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.PreferredSize;
        // No rebuild is forced here, so an ordinary frame has to apply the fitter.
        Host.Step();
        Assert.Equal(l.Measure().X, n.Size.X, 2);
        Assert.True(n.Size.X > 100, $"width {n.Size.X}");
        // At font size 30, a height from 30 up to 60 means a single line.
        Assert.True(n.Size.Y >= 30 && n.Size.Y < 60, $"height {n.Size.Y}");
    }
}
