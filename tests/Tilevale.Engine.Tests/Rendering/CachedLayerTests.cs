/*
 * Follows a CachedLayer from the draw commands it claims to the picture it holds. Frame produces
 * one frame's commands, and Scene builds the tree that the tests change between frames. The usual
 * pattern is to run a frame, call MarkClean as a renderer would after painting, change something,
 * run another frame and read IsDirty; the layer takes note of changes only when a frame is built.
 * The last tests deal with ownership: a layer disposes of the picture it was handed, and Pictures
 * and Counting keep count of that.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Rendering;

/// <summary>
/// The cached layer as the render list sees it, headless: which commands go into a layer's picture, when the
/// picture is out of date, and that hits do not change.
/// </summary>
public class CachedLayerTests : HostTest
{
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();

    /// <summary>
    /// Steps the host first, so that changes made by the test are in place before the order is
    /// built. The list is reused, so it is cleared here and the result is a copy, which a test can
    /// keep across later frames.
    /// </summary>
    private List<DrawCommand> Frame()
    {
        Host.Step();
        _order.Build(Host.Scene);
        _list.Clear();
        _order.Populate(_list);
        return _list.Commands.ToList();
    }

    private static Image Box(string name, Node parent, Vector2 pos)
    {
        var n = new Node(name, parent) { SizeDelta = new Vector2(100, 100), LocalPosition = pos };
        return n.AddComponent<Image>();
    }

    /// <summary>A background, a board with two tiles (one with a child), and a bar drawn after the board.</summary>
    private (CachedLayer Layer, Image Back, Image A, Image B, Image Child, Image Bar) Scene()
    {
        // Creation order is drawing order: Back, then the board's A, B and Face, then Bar. Back is
        // a sibling of the board and belongs to the layer only through Join, so the layer's parts
        // are four commands in a row.
        var back = Box("Back", Root, Vector2.Zero);
        var board = new Node("Board", Root);
        var a = Box("A", board, new Vector2(-60, 0));
        var b = Box("B", board, new Vector2(60, 0));
        var child = Box("Face", b.Node, Vector2.Zero);
        var bar = Box("Bar", Root, new Vector2(0, -300));
        var layer = board.AddComponent<CachedLayer>();
        layer.Join(back.Node);
        return (layer, back, a, b, child, bar);
    }

    [Fact]
    public void TheLayerAndWhatJoinsItAreOneRun_TheRestIsDrawnDirectly()
    {
        var (layer, back, a, b, child, bar) = Scene();
        var cmds = Frame();
        Assert.Equal([back, a, b, child, bar], cmds.Select(c => (Image)c.Source));
        Assert.All(cmds.Take(4), c => Assert.Same(layer, c.Layer));
        Assert.Null(cmds[4].Layer);
        Assert.False(layer.Split);

        // Something drawn between the parts: the layer cannot be one picture and says so.
        back.Node.SetSiblingIndex(Root.ChildCount - 1);
        Frame();
        // Back is now the last sibling, which puts Bar between the board's tiles and Back. One
        // picture could not keep Bar both above the tiles and below Back.
        Assert.True(layer.Split);
        Assert.True(layer.IsDirty);
    }

    /// <summary>
    /// Each name needs a case in the switch below. A name without one would change nothing, and the
    /// test would then fail with that name as its message.
    /// </summary>
    public static TheoryData<string> Changes => ["move", "colour", "sprite", "pixels", "hide", "grow", "add"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeOfTheDrawingMakesThePictureOutOfDate_AStillFrameDoesNot(string change)
    {
        var (layer, _, a, b, child, bar) = Scene();
        var img = new PixelImage(2, 2);
        child.Sprite = Sprite.FromImage(img, "face");
        Frame();
        Assert.True(layer.IsDirty);
        // A new layer starts out of date, so it has to be marked clean before the still frame can
        // show anything.
        layer.MarkClean();
        Frame();
        Assert.False(layer.IsDirty);

        // Outside the layer nothing counts.
        bar.Color = Color.Red;
        bar.Node.LocalPosition += new Vector2(5, 0);
        Frame();
        Assert.False(layer.IsDirty);

        switch (change)
        {
            case "move": a.Node.LocalPosition += new Vector2(0.5f, 0); break;
            case "colour": child.Color = new Color(200, 200, 200); break;
            case "sprite": child.Sprite = Sprite.FromImage(new PixelImage(2, 2), "other"); break;
            // The sprite object stays the same and only a pixel of its image changes, so comparing
            // sprite references would miss this one.
            case "pixels": img.SetPixel(0, 0, Color.Blue); break;
            case "hide": b.Node.SetActive(false); break;
            case "grow": b.Node.LocalScale = new Vector2(1.1f); break;
            case "add": Box("C", a.Node.Parent!, new Vector2(0, 200)); break;
        }
        Frame();
        Assert.True(layer.IsDirty, change);
        // The counter goes up with changes, not with frames: the still frame after MarkClean has
        // to leave it where it was.
        int changes = layer.Changes;
        layer.MarkClean();
        Frame();
        Assert.False(layer.IsDirty);
        Assert.Equal(changes, layer.Changes);
    }

    [Fact]
    public void ALiftedPartIsDrawnOverThePicture_ItsAnimationLeavesThePictureAlone()
    {
        var (layer, _, a, b, child, _) = Scene();
        Frame();
        layer.MarkClean();

        // Lifting B takes its child Face along, hence the two true values in the middle. Both
        // commands keep their Layer, so the run stays whole and Split stays false.
        CachedLayer.Lift(b.Node, true);
        var cmds = Frame();
        // Lifting takes the part out of the picture once.
        Assert.True(layer.IsDirty);
        Assert.False(layer.Split);
        Assert.Equal([false, false, true, true, false], cmds.Select(c => c.Lifted));
        Assert.All(cmds.Take(4), c => Assert.Same(layer, c.Layer));
        layer.MarkClean();

        for (int i = 1; i <= 5; i++)
        {
            // B and Face are no longer in the picture, so neither the scale, up to 1.25, nor the
            // alpha, down to 0.5, may make it out of date.
            b.Node.LocalScale = new Vector2(1 + i * 0.05f);
            child.Alpha = 1 - i * 0.1f;
            Frame();
            Assert.False(layer.IsDirty);
        }
        CachedLayer.Lift(b.Node, false);
        cmds = Frame();
        // Putting B and Face back alters what the picture contains, so it must be painted once
        // more.
        Assert.True(layer.IsDirty);
        Assert.All(cmds, c => Assert.False(c.Lifted));
    }

    [Fact]
    public void ASelfSortingCanvasInsideTheLayerIsNotInItsPicture_HitsAreTheSameWithOrWithoutTheLayer()
    {
        var (layer, _, a, b, _, _) = Scene();
        var popup = Box("Popup", a.Node, new Vector2(0, 0));
        popup.Node.AddComponent<Canvas>().OverrideSorting = true;
        var point = a.Node.WorldPosition;
        var cmds = Frame();
        // Popup is a child of A but sorts itself, so it is left out of the layer and, unlike Bar
        // in the first test, does not split it.
        Assert.Null(cmds.Single(c => c.Source == popup).Layer);
        Assert.False(layer.Split);
        // Copied into a list while the layer is still on, because a bare Select would not be read
        // until the comparison.
        var withLayer = Host.Loop.Events.RaycastAll(point).Select(h => h.Graphic).ToList();

        layer.Enabled = false;
        Frame();
        Assert.True(layer.IsDirty);
        Assert.Equal(withLayer, Host.Loop.Events.RaycastAll(point).Select(h => h.Graphic).ToList());
        Assert.Equal(popup, withLayer[0]);
    }

    /// <summary>Stands in for a window host's render targets: counts the pictures made and not given back.</summary>
    private sealed class Pictures
    {
        public int Live { get; private set; }

        /// <summary>A frame as a window host draws it: every layer in the list without a picture gets one.</summary>
        public void Draw(List<DrawCommand> cmds)
        {
            // A layer appears on each of its commands, so Distinct keeps it to one entry, and
            // OfType drops the commands without a layer. The target is made only when the layer
            // holds nothing, as making one already raises Live.
            foreach (var layer in cmds.Select(c => c.Layer).OfType<CachedLayer>().Distinct())
                if (!layer.HoldsPicture) layer.HoldPicture(new Target(this));
        }

        private sealed class Target : IDisposable
        {
            private readonly Pictures _owner;
            private bool _gone;

            public Target(Pictures owner)
            {
                _owner = owner;
                owner.Live++;
            }

            public void Dispose()
            {
                // A second release would lower Live twice and could cancel out a leak elsewhere,
                // so it fails right here.
                Assert.False(_gone, "a picture was given back twice");
                _gone = true;
                _owner.Live--;
            }
        }
    }

    /// <summary>
    /// Parked reuses one screen for all the rounds, while Destroyed builds a new one each time.
    /// </summary>
    public enum Close { Parked, Destroyed }

    [Theory]
    [InlineData(Close.Parked)]
    [InlineData(Close.Destroyed)]
    public void AScreenOpenedAndClosedTwentyTimesGivesBackEveryPicture(Close how)
    {
        // The screens are parked under a hidden root when they close, as the game's screen stack does.
        var parked = new Node("Parked", Root);
        parked.SetActive(false);
        var pictures = new Pictures();
        var (_, back, _, _, _, _) = Scene();
        pictures.Draw(Frame());
        // One picture, for the layer made by Scene, stays alive throughout and is the base that
        // each round must return to.
        int start = pictures.Live;
        Assert.Equal(1, start);

        Node? screen = null;
        CachedLayer? layer = null;
        for (int i = 0; i < 20; i++)
        {
            if (screen == null || how == Close.Destroyed)
            {
                // A backdrop and a panel on it: one picture.
                screen = new Node("Screen" + i, Root);
                var backdrop = Box("Backdrop", screen, Vector2.Zero);
                var panel = new Node("Panel", screen);
                Box("Button", panel, new Vector2(0, 200));
                layer = panel.AddComponent<CachedLayer>();
                layer.Join(backdrop.Node);
            }
            // Brings a parked screen back under the canvas; a newly built one is there already.
            screen.SetParent(Root, false);
            screen.SetActive(true);
            pictures.Draw(Frame());
            Assert.Equal(start + 1, pictures.Live);
            Assert.True(layer!.HoldsPicture);

            switch (how)
            {
                case Close.Parked:
                    screen.SetActive(false);
                    screen.SetParent(parked, false);
                    break;
                case Close.Destroyed:
                    screen.Destroy();
                    break;
            }
            // A closed screen has no commands in this frame, so Draw hands it nothing new. If its
            // layer still held its picture, Live would stay at start + 1.
            pictures.Draw(Frame());
            Assert.Equal(start, pictures.Live);
        }
        // Hiding a part that joins a layer leaves the layer's picture alone.
        back.Node.SetActive(false);
        // Draw is left out on purpose: it would give a new picture to a layer that had lost its
        // own, and the count would look right again.
        Frame();
        Assert.Equal(start, pictures.Live);
    }

    [Fact]
    public void AnotherPictureHandedToALayerReleasesTheOneItHeld()
    {
        var (layer, _, _, _, _, _) = Scene();
        var first = new Counting();
        var second = new Counting();
        layer.HoldPicture(first);
        // Handing over the picture already held must not dispose of it, or the layer would be left
        // with a dead one.
        layer.HoldPicture(first);
        Assert.Equal(0, first.Disposed);
        layer.HoldPicture(second);
        Assert.Equal((1, 0), (first.Disposed, second.Disposed));
        // Releases only what is held now: second goes from 0 to 1, and first stays at 1.
        layer.ReleasePicture();
        Assert.Equal((1, 1), (first.Disposed, second.Disposed));
        Assert.False(layer.HoldsPicture);
    }

    /// <summary>
    /// Counts calls instead of failing on the second, so a test can state exactly how many
    /// disposals it expects.
    /// </summary>
    private sealed class Counting : IDisposable
    {
        public int Disposed { get; private set; }
        public void Dispose() => Disposed++;
    }
}
