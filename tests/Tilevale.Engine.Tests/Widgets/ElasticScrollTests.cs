/*
 * Checks how a ScrollRect treats drags and flicks that reach the ends of its content, in both its
 * elastic and clamped modes. Each scrolling test builds a list through MakeList and pulls it with
 * HoldDrag, which leaves the pointer down so that the position can be read while it is held.
 * Releasing and stepping the host then shows the motion that follows.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

public class ElasticScrollTests : HostTest
{
    // a 500 high view over content of the given height; content y 0 = top shown, range - = bottom shown
    private (ScrollRect Scroll, Node Content) MakeList(float contentHeight, ScrollMovementType type = ScrollMovementType.Elastic)
    {
        var (s, content) = ScrollFixture.MakeList(Root, contentHeight);
        s.MovementType = type;
        Host.Step();
        return (s, content);
    }

    /// <summary>
    /// Moves in eight equal parts and does not release, so the caller must. A second call presses
    /// again from wherever the first one left the content.
    /// </summary>
    private void HoldDrag(Vector2 delta)
    {
        var from = Host.Driver.HitPoint("Canvas/View");
        Host.Driver.PressAt(from);
        for (int i = 1; i <= 8; i++) Host.Driver.MoveTo(from + delta * (i / 8f));
    }

    [Fact]
    public void ClampedIsTheDefault() => Assert.Equal(ScrollMovementType.Clamped, new ScrollRect().MovementType);

    /// <summary>
    /// 1500 of content in a 500 view scrolls from 0 to 1000, so a pull of 1600 is 600 beyond the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(-600f, 0f)]       // pulled down past the top
    [InlineData(-3000f, 0f)]
    [InlineData(1600f, 1000f)]    // pushed up past the bottom
    [InlineData(5000f, 1000f)]
    public void DragPastAnEdgeOvershootsWithResistanceThenSpringsBack(float pull, float edge)
    {
        var (s, content) = MakeList(1500);
        s.Inertia = false;
        HoldDrag(new Vector2(0, pull));
        float held = content.AnchoredPosition.Y;
        // The sign makes an overshoot positive at either end: -150 at the top and 1150 at the
        // bottom both give 150.
        float over = (held - edge) * MathF.Sign(pull);
        Assert.True(over > 1, $"no overshoot: {held}");
        // Undamped, the content would follow the pointer by the pull less the range it first
        // crosses, 1600 - 1000 = 600. The overshoot must stay under that and under the view's own
        // height.
        Assert.True(over < MathF.Abs(pull) - (pull > 0 ? edge : 0) && over < 500, $"overshoot {over} not damped");
        Host.Driver.Release();
        Host.Step(2);
        float back = (content.AnchoredPosition.Y - edge) * MathF.Sign(pull);
        Assert.InRange(back, 0, over - 1);      // on its way back, not past the edge
        Host.Step(60);
        Assert.Equal(edge, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void ResistanceGrowsTheFurtherItIsPulled()
    {
        var (_, content) = MakeList(1500);
        HoldDrag(new Vector2(0, -200));
        float small = -content.AnchoredPosition.Y;
        // The second pull must add less than its own 400.
        HoldDrag(new Vector2(0, -400));   // from where it is: 600 past the edge in all
        float big = -content.AnchoredPosition.Y;
        Assert.True(big > small && big - small < 400, $"{small} then {big}");
        Assert.True(small < 200);
        Host.Driver.Release();
    }

    [Fact]
    public void AFlickCarriesPastTheEdgeAndComesBack()
    {
        var (s, content) = MakeList(1500);
        s.VerticalNormalizedPosition = 0.05f;             // 950: 50 short of the bottom
        // The drag itself reaches only 950 + 40 = 990, so passing 1000.5 has to come from the
        // speed kept after release.
        Host.Driver.Drag("Canvas/View", new Vector2(0, 40), frames: 2);
        float max = 0;
        // The overshoot is brief, so the peak is sampled on each frame instead of being read at
        // the end.
        for (int i = 0; i < 120; i++) { Host.Step(); max = MathF.Max(max, content.AnchoredPosition.Y); }
        Assert.True(max > 1000.5f, $"never overshot, max {max}");
        Assert.Equal(1000, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void ClampedNeverLeavesTheBoundsAndShortContentNeverMoves()
    {
        var (_, content) = MakeList(1500, ScrollMovementType.Clamped);
        HoldDrag(new Vector2(0, -600));
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Host.Driver.Release();
        // HoldDrag finds its target by the path Canvas/View, so the first list goes before a
        // second is built.
        content.Parent!.Destroy();

        // This list is elastic, so it is the lack of anything to scroll, not clamping, that must
        // hold it at 0.
        var (_, shortContent) = MakeList(300);
        HoldDrag(new Vector2(0, -300));
        Assert.Equal(0, shortContent.AnchoredPosition.Y, 1);
        Host.Driver.Release();
    }
}
