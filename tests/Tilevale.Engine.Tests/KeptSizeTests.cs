/*
 * Checks that a node's computed size is never stale after something it depends on has changed.
 * Under Root stand grand, parent and a child stretched over its parent; the child's size is read
 * once, one named change is made, and the size is read again. The change may be on the node, on an
 * ancestor, in its place in the tree, or a copy.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Tests;

/// <summary>A stretched node's size, once read, follows every change it depends on, however far above.</summary>
public class KeptSizeTests : HostTest
{
    [Theory]
    // What changes after the size was read, and the stretched grandchild's size then.
    [InlineData("parent size", 300f, 200f)]
    [InlineData("grandparent anchors", 500f, 960f)]
    [InlineData("own offsets", 380f, 380f)]
    [InlineData("own anchors", 200f, 200f)]
    [InlineData("moved under another parent", 80f, 60f)]
    [InlineData("copy of the parent", 400f, 400f)]
    public void ASizeReadBeforeAChangeFollowsIt(string change, float width, float height)
    {
        var grand = new Node("grand", Root) { SizeDelta = new Vector2(600, 600) };
        var parent = new Node("parent", grand) { SizeDelta = new Vector2(400, 400) };
        var child = new Node("child", parent);
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.SizeDelta = Vector2.Zero;
        var other = new Node("other", Root) { SizeDelta = new Vector2(80, 60) };
        // This read has to come before the change: without it no earlier size could be left over,
        // and the case would prove nothing.
        Assert.Equal(new Vector2(400, 400), child.Size);
        var read = child;
        switch (change)
        {
            case "parent size": parent.SizeDelta = new Vector2(300, 200); break;
            // Size is the anchored share of the parent plus SizeDelta. The height is Root's 1920 -
            // 960 = 960, the width 600 - 100 = 500, and the child fills that.
            case "grandparent anchors":
                grand.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
                grand.SizeDelta = new Vector2(600, -960);
                parent.SetAnchors(Vector2.Zero, Vector2.One);
                parent.SizeDelta = new Vector2(-100, 0);
                break;
            case "own offsets": child.OffsetMin = new Vector2(10, 10); child.OffsetMax = new Vector2(-10, -10); break;
            case "own anchors": child.SetAnchors(new Vector2(0.25f), new Vector2(0.75f)); break;
            case "moved under another parent": child.SetParent(other, false); break;
            case "copy of the parent":
                _ = parent.Size;
                read = Node.Instantiate(parent, grand).GetChild(0);
                break;
        }
        Assert.Equal(new Vector2(width, height), read.Size);
        Assert.Equal(new Vector2(-width / 2, -height / 2), read.LocalRect.Min);
    }
}
