/*
 * Drives a scroll rect, buttons, a slider, an input field and a rect mask through a test host and
 * checks what they report back. Each test builds its nodes under the inherited Root, steps Host
 * where frames matter, then sends drags, clicks or characters through Host.Driver and
 * Host.Loop.Input, or sets properties directly. State is read from the widget, its node and the
 * listeners the test added. The scroll tests share one fixture with a view 500 high, so the
 * content height alone decides how far a list can move.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

public class ScrollRectTests : HostTest
{
    private (ScrollRect Scroll, Node Content) MakeList(float contentHeight) => ScrollFixture.MakeList(Root, contentHeight);

    [Fact]
    public void NormalizedPositionMapsTopToOneAndBottomToZero()
    {
        // 1500 of content in a 500 high view leaves 1000 to scroll. The content's Y is (1 -
        // position) × 1000, so 0.25 gives 750.
        var (s, content) = MakeList(1500);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
        Assert.Equal(new Vector2(0, 1000), s.ScrollRange);
        s.VerticalNormalizedPosition = 0f;
        Assert.Equal(1000, content.AnchoredPosition.Y, 2);
        s.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(750, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ShortContentDoesNotScroll()
    {
        // Content shorter than the view has no range to divide by, so the position stays pinned at
        // 1 whatever is written to it.
        var (s, content) = MakeList(300);
        s.VerticalNormalizedPosition = 0f;
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(1f, s.VerticalNormalizedPosition);
    }

    [Fact]
    public void DraggingIsClampedAndReportsChanges()
    {
        var (s, content) = MakeList(1500);
        // With inertia on, the content could glide on after the release, and the exact positions
        // below would not hold.
        s.Inertia = false;
        var changes = new List<Vector2>();
        s.OnValueChanged.AddListener(changes.Add);
        Host.Step();
        Host.Driver.Drag("Canvas/View", new Vector2(0, 300), frames: 6);
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(changes);
        // Both long drags overshoot the 0 to 1000 range on purpose, one past each end, and must
        // stop exactly at the limit.
        Host.Driver.Drag("Canvas/View", new Vector2(0, 5000), frames: 6);
        Assert.Equal(1000, content.AnchoredPosition.Y, 1);
        Host.Driver.Drag("Canvas/View", new Vector2(0, -5000), frames: 6);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void InertiaCarriesOnAfterAFlickAndSlowsDown()
    {
        // A tall list leaves 4500 to scroll, far more than the 200 dragged, so the glide has room
        // to show before an end could stop it.
        var (s, content) = MakeList(5000);
        Host.Step();
        Host.Driver.Drag("Canvas/View", new Vector2(0, 200), frames: 4);
        float after = content.AnchoredPosition.Y;
        Assert.True(s.Velocity.Y > 0, $"velocity {s.Velocity}");
        Host.Step(10);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > after);
        // The slowdown must reach exactly zero, not just a small value, within these 600 frames.
        Host.Step(600);
        Assert.Equal(Vector2.Zero, s.Velocity);
        s.Inertia = false;
    }
}

public class ControlTests : HostTest
{
    [Fact]
    public void ButtonClicksOnlyWhileInteractable_AndListenersCanBeRemoved()
    {
        var n = Build.BoxNode(Root, "Btn", new Vector2(200, 100));
        var b = n.AddComponent<Button>();
        int clicks = 0;
        // A local function rather than a lambda written in place: delegates made from it compare
        // equal, so RemoveListener can be given the same listener that AddListener got.
        void Count() => clicks++;
        b.OnClick.AddListener(Count);
        Host.Step();
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(1, clicks);
        b.Interactable = false;
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(1, clicks);
        b.Interactable = true;
        // A CanvasGroup blocks the click as well, even though the button's own Interactable is
        // true again.
        var group = n.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(1, clicks);
        // The group is enabled again first, so the unchanged count below can only come from the
        // removed listener.
        group.Interactable = true;
        b.OnClick.RemoveListener(Count);
        Host.Driver.Click("Canvas/Btn");
        Assert.Equal(1, clicks);
        b.OnClick.AddListener(Count); b.OnClick.AddListener(Count);
        b.OnClick.RemoveAllListeners();
        // Click is called directly, without the pointer, so a listener left over from the double
        // add would raise the count.
        b.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void APressShrinksFromTheScaleItStartsAt_AndAScaleTheOwnerSetMeanwhileStays()
    {
        // Built hidden (scale 0), shown later: hovering and pressing work from the scale it has then.
        var n = Build.BoxNode(Root, "Btn", new Vector2(200, 100));
        // The button is added while the scale is zero. Had it remembered that scale as its resting
        // one, the release below would hide it again.
        n.LocalScale = Vector2.Zero;
        var b = n.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Host.Step();
        n.LocalScale = Vector2.One;
        Host.Step();
        var at = n.WorldCenter;
        Host.Driver.PressAt(at);
        Assert.Equal(new Vector2(b.PressedScale), n.LocalScale);
        Host.Driver.Release(at);
        // The release both restores the scale of one and counts as a click, since the pointer is
        // still over the button.
        Assert.Equal((Vector2.One, 1), (n.LocalScale, clicks));

        // Hidden by its owner while held: it stays hidden after the release.
        Host.Driver.PressAt(at);
        // The scale now differs from the one the press set, so the release must not write the
        // starting scale back over it.
        n.LocalScale = Vector2.Zero;
        Host.Driver.Release(at);
        Assert.Equal(Vector2.Zero, n.LocalScale);
    }

    [Fact]
    public void ButtonCopiesGetTheirOwnListeners()
    {
        var n = Build.BoxNode(Root, "Btn", new Vector2(200, 100));
        var b = n.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The listener is added before the copy is made, so a count of zero shows that the copy
        // did not take it along.
        var copy = Node.Instantiate(n, Root).GetComponent<Button>()!;
        copy.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SliderClampsRoundsAndMovesItsFill()
    {
        var n = Build.BoxNode(Root, "Slider", new Vector2(400, 40));
        var fill = new Node("Fill", n);
        var s = n.AddComponent<Slider>();
        s.FillRect = fill; s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // 3.6 rounds to 4, and 4 of the range 0 to 10 puts the fill's right anchor at 0.4.
        s.Value = 3.6f;
        Assert.Equal(4, s.Value);
        Assert.Equal(0.4f, fill.AnchorMax.X, 3);
        s.Value = 99;
        Assert.Equal(10, s.Value);
        // Sets the value silently, so seen holds only the rounded 4 and the clamped 10, not the
        // raw 3.6 and 99.
        s.SetValueWithoutNotify(2);
        Assert.Equal([4f, 10f], seen);
        Host.Step();
        // Local x is measured from the middle of the 400 wide slider, so 100 lies 300 from its
        // left end: 0.75 of the range is 7.5, which rounds to 8.
        Host.Driver.Tap(n.LocalToWorld(new Vector2(100, 0)));
        Assert.Equal(8, s.Value);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocused()
    {
        var n = Build.BoxNode(Root, "Field", new Vector2(400, 60));
        var f = n.AddComponent<InputField>();
        f.CharacterLimit = 5; f.ContentType = InputContentType.IntegerNumber;
        string? ended = null;
        f.OnEndEdit.AddListener(v => ended = v);
        Host.Step();
        // Typed before the field has focus, so these characters must be dropped, not kept for when
        // it is clicked.
        foreach (var c in "12") Host.Loop.Input.Text(c);
        Host.Step();
        Assert.Equal("", f.Text);
        Host.Driver.Click("Canvas/Field");
        Assert.True(f.IsFocused);
        // The letter is refused by the integer content type and does not use up the limit of 5, so
        // 1 to 5 are kept and 6 to 8 are cut off.
        foreach (var c in "1a2345678") Host.Loop.Input.Text(c);
        Host.Step();
        Assert.Equal("12345", f.Text);
        Host.Loop.Input.Text('\b');
        Host.Step();
        Assert.Equal("1234", f.Text);
        // A carriage return ends the edit: focus is lost and the listener receives the final text.
        Host.Loop.Input.Text('\r');
        Host.Step();
        Assert.False(f.IsFocused);
        Assert.Equal("1234", ended);
    }

    [Fact]
    public void RectMaskClipsHitsUnlessTheGraphicOptsOut()
    {
        var mask = new Node("Mask", Root) { SizeDelta = new Vector2(100, 100) };
        mask.AddComponent<RectMask>();
        var inside = Build.BoxNode(mask, "Wide", new Vector2(400, 50));
        Host.Step();
        // The mask is centred on (540, 960) and reaches 50 to each side, the box inside it 200. A
        // point 150 to the right is therefore on the box but outside the mask.
        var outside = new Vector2(540 + 150, 960);
        Assert.Null(Host.Loop.Events.Raycast(outside));
        Assert.Equal(inside, Host.Loop.Events.Raycast(new Vector2(540, 960))?.Node);
        // Takes effect on the next raycast without a frame in between.
        inside.GetComponent<Box>()!.Maskable = false;
        Assert.Equal(inside, Host.Loop.Events.Raycast(outside)?.Node);
    }
}
