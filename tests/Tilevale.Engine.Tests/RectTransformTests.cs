/*
 * Pins down the layout arithmetic of Node: how anchors, pivot, anchored position and size delta
 * give a size and a world position, and how the setters work back from those. Each test builds
 * small trees under the 1080x1920 canvas and compares them with numbers worked out by hand. Later
 * tests cover what a change of parent keeps or alters: placement, scene membership, sibling order
 * and paths. Results that pass through rotation or scale are compared with AssertNear, since
 * floats need not come out exact.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Tests;

public class RectTransformTests : HostTest
{
    // Parent is the 1080x1920 root canvas (pivot at its centre, world origin at the lower-left corner).
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta  ->  size, world pivot, offsetMin, offsetMax
        { new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { -20f, -40f },
          new[] { 1060f, 1880f }, new[] { 540f, 960f }, new[] { 10f, 20f }, new[] { -10f, -20f } },
        { new[] { 0f, 1f }, new[] { 0f, 1f }, new[] { 0f, 1f }, new[] { 50f, -30f }, new[] { 200f, 100f },
          new[] { 200f, 100f }, new[] { 50f, 1890f }, new[] { 50f, -130f }, new[] { 250f, -30f } },
        { new[] { 0f, .5f }, new[] { 1f, .5f }, new[] { .5f, .5f }, new[] { 0f, 200f }, new[] { -100f, 80f },
          new[] { 980f, 80f }, new[] { 540f, 1160f }, new[] { 50f, 160f }, new[] { -50f, 240f } },
        { new[] { .25f, .25f }, new[] { .75f, .75f }, new[] { 1f, 0f }, new[] { 10f, 10f }, new[] { 0f, 0f },
          new[] { 540f, 960f }, new[] { 820f, 490f }, new[] { 10f, 10f }, new[] { 10f, 10f } },
    };

    /// <summary>
    /// Reads the first two elements as X and Y; a shorter array throws.
    /// </summary>
    private static Vector2 V(float[] a) => new(a[0], a[1]);

    [Theory]
    [MemberData(nameof(Cases))]
    public void RectMathsMatchHandComputedCases(float[] amin, float[] amax, float[] pivot, float[] pos, float[] sd,
        float[] size, float[] world, float[] offMin, float[] offMax)
    {
        var n = new Node("n", Root) { AnchorMin = V(amin), AnchorMax = V(amax), Pivot = V(pivot), AnchoredPosition = V(pos), SizeDelta = V(sd) };
        // Size is the anchor span times the parent's size, plus the size delta: anchors 0 to 1
        // with a delta of -20 give 1080 - 20 = 1060, and equal anchors leave the delta alone.
        Assert.Equal(V(size), n.Size);
        // The anchored position counts from the point that the pivot picks between the anchors. In
        // the last case the anchors span 270 to 810 across and 480 to 1440 up, pivot (1, 0) picks
        // (810, 480), and adding (10, 10) gives (820, 490).
        AssertNear(V(world), n.WorldPosition);
        // OffsetMin is position - delta * pivot and OffsetMax is position + delta * (1 - pivot).
        // In the second case the Y values are -30 - 100 * 1 = -130 and -30 + 100 * 0 = -30.
        Assert.Equal(V(offMin), n.OffsetMin);
        Assert.Equal(V(offMax), n.OffsetMax);
    }

    [Fact]
    public void OffsetsAndSizeSettersKeepTheOtherEdges()
    {
        var n = new Node("n", Root) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        n.OffsetMin = new Vector2(10, 20);
        // The delta becomes OffsetMax - OffsetMin, so 0 - 10 = -10 across. The position has to
        // shift by half of the inset, to 5, or the upper right edge would move too.
        Assert.Equal(new Vector2(-10, -20), n.SizeDelta);
        Assert.Equal(new Vector2(5, 10), n.AnchoredPosition);
        Assert.Equal(Vector2.Zero, n.OffsetMax);
        n.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), n.OffsetMin);
        Assert.Equal(new Vector2(1040, 1860), n.Size);
        AssertNear(new Vector2(10 + 520, 20 + 930), n.WorldPosition);

        n.SetSizeWithCurrentAnchors(Axis.Horizontal, 500);
        Assert.Equal(500, n.Size.X);
        // Stretched anchors already supply 1080, so a width of 500 needs a delta of 500 - 1080 =
        // -580. The height is left as it was.
        Assert.Equal(-580, n.SizeDelta.X);
        Assert.Equal(1860, n.Size.Y);
    }

    [Fact]
    public void ChildrenFollowParentRotationScaleAndSize()
    {
        var parent = new Node("p", Root) { LocalRotation = 90, LocalScale = new Vector2(2, 2) };
        var child = new Node("c", parent) { AnchoredPosition = new Vector2(100, 0) };
        // The parent's scale doubles the 100 to 200 and its quarter turn points that upwards,
        // hence 960 + 200.
        AssertNear(new Vector2(540, 960 + 200), child.WorldPosition);
        Assert.Equal(90, child.WorldRotation, 3);
        AssertNear(new Vector2(2, 2), child.LossyScale);

        // an anchored child moves with its parent's size
        var edge = new Node("e", parent) { AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f) };
        // Neither node was given a size, so the parent has the default width of 100 and its right
        // edge lies 50 from the pivot. At a width of 300 that edge lies at 150, with nothing set
        // on the child.
        Assert.Equal(new Vector2(50, 0), edge.LocalPosition);
        parent.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector2(150, 0), edge.LocalPosition);
    }

    [Fact]
    public void LocalAndWorldPositionSettersAgree()
    {
        var parent = new Node("p", Root) { AnchoredPosition = new Vector2(100, 50), LocalScale = new Vector2(0.5f, 0.5f) };
        var child = new Node("c", parent) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero };
        child.WorldPosition = new Vector2(700, 1000);
        AssertNear(new Vector2(700, 1000), child.WorldPosition);
        // The parent's pivot is at (640, 1010), and its scale of 0.5 means that a world distance
        // is doubled to become a local one.
        AssertNear(new Vector2((700 - 640) * 2, (1000 - 1010) * 2), child.LocalPosition);
        child.LocalPosition = new Vector2(10, 10);
        // The local position counts from the parent's pivot and the anchored one from its lower
        // left corner, which is 50 away on both axes at the default size of 100.
        Assert.Equal(new Vector2(10 + 50, 10 + 50), child.AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool keepWorld)
    {
        var a = new Node("a", Root) { AnchoredPosition = new Vector2(-200, 300), LocalRotation = 90, LocalScale = new Vector2(2, 2) };
        var b = new Node("b", Root) { AnchoredPosition = new Vector2(100, -100) };
        var n = new Node("n", a) { AnchoredPosition = new Vector2(10, 20), LocalScale = new Vector2(1.5f, 1.5f), LocalRotation = 10 };
        // Taken before the move, because the same properties read the new parent afterwards. Here
        // the two outcomes differ clearly: n has a world scale of 2 * 1.5 = 3 under a, but only
        // 1.5 under b if its local values are kept.
        var world = n.WorldPosition; float rot = n.WorldRotation; var scale = n.LossyScale;
        var local = n.LocalPosition;

        n.SetParent(b, keepWorld);

        Assert.Same(b, n.Parent);
        if (keepWorld)
        {
            AssertNear(world, n.WorldPosition);
            Assert.Equal(rot, n.WorldRotation, 2);
            AssertNear(scale, n.LossyScale);
        }
        else
        {
            AssertNear(local, n.LocalPosition);
            Assert.Equal(new Vector2(1.5f, 1.5f), n.LocalScale);
            Assert.Equal(10, n.LocalRotation);
        }
    }

    [Fact]
    public void MovedSubtreesTakeTheSceneOfTheirNewPlace()
    {
        var n = new Node("n", Root);
        var child = new Node("child", n);
        var grandchild = new Node("grandchild", child);
        var template = new Node("template");
        var other = new Node("other", Root);

        // The template was made without a parent and belongs to no scene, so moving a node under
        // it takes the scene away from the whole subtree, not just from the node moved.
        n.SetParent(template);
        Assert.All(new[] { n, child, grandchild }, x => Assert.Null(x.Scene));
        n.SetParent(other);
        Assert.All(new[] { n, child, grandchild }, x => Assert.Same(Host.Scene, x.Scene));
        child.SetParent(Root, keepWorld: false);
        Assert.Same(Host.Scene, grandchild.Scene);
        child.SetParent(template);
        Assert.Null(grandchild.Scene);
        Assert.Same(Host.Scene, n.Scene);
    }

    [Fact]
    public void ReparentingToTheSceneRootKeepsWorldPlacement()
    {
        var a = new Node("a", Root) { AnchoredPosition = new Vector2(-200, 300), LocalRotation = 30, LocalScale = new Vector2(2, 3) };
        var n = new Node("n", a) { AnchoredPosition = new Vector2(10, 20), LocalRotation = 10 };
        var world = n.WorldPosition; float rot = n.WorldRotation; var scale = n.LossyScale;

        // A null parent makes the node a root of the scene it is in; it does not take it out of
        // that scene, as the template above does.
        n.SetParent(null);

        Assert.Null(n.Parent);
        Assert.Contains(n, Host.Scene.Roots);
        AssertNear(world, n.WorldPosition);
        Assert.Equal(rot, n.WorldRotation, 2);
        AssertNear(scale, n.LossyScale);
    }

    [Fact]
    public void SiblingOrderFindAndPaths()
    {
        var a = new Node("A", Root);
        var b = new Node("B", Root);
        var c = new Node("C", Root);
        var leaf = new Node("Leaf", b);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "C", "A", "B" }, Root.Children.Select(x => x.Name));
        b.SetSiblingIndex(1);
        Assert.Equal(new[] { "C", "B", "A" }, Root.Children.Select(x => x.Name));
        Assert.Equal(0, c.GetSiblingIndex());
        Assert.Same(leaf, Root.Find("B/Leaf"));
        // A search from the scene starts with the root's own name, while one from a node starts
        // with its children. Both give null when a step is missing.
        Assert.Same(leaf, Host.Scene.Find("Canvas/B/Leaf"));
        Assert.Null(Root.Find("B/Nope"));
        Assert.Equal("Canvas/B/Leaf", leaf.Path);
        // Leaf is a child of B, so this move would close a loop in the tree, and it is refused.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(leaf));
        Assert.Same(a, Root.Find("A"));
    }

    [Fact]
    public void ZeroScaleStillLaysOutButCannotInvert()
    {
        var n = new Node("n", Root) { LocalScale = Vector2.Zero, SizeDelta = new Vector2(40, 60) };
        var child = new Node("c", n) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        // Layout uses the parent's unscaled size, so the stretched child still measures 40 by 60.
        // Going from world to local would have to divide by the zero scale, so that call reports
        // failure through its result.
        Assert.Equal(new Vector2(40, 60), child.Size);
        Assert.True(child.IsScaledToZero);
        Assert.False(child.TryWorldToLocal(new Vector2(540, 960), out _));
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis. A NaN in either vector fails the check,
    /// because NaN &lt;= tol is false.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}
