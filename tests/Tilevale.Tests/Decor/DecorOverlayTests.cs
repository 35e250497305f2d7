/*
 * Checks the guide overlay and the star counter in a headless scene, using real taps, events and
 * frame steps. The overlay tests share OpenGuide, which places a target and a mirrored second
 * button, opens the overlay and cuts a round hole over the target; they then look at clicks, arrow
 * placement or mask coverage. The counter tests send the update event, drive a count-up frame by
 * frame and open the shortage screen. The environment is built on the running game's state, so it
 * is created after the game and disposed before it.
 */
using Microsoft.Xna.Framework;
using Tilevale.Decor;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>The guide overlay (its hole, arrow and the one tap it lets through) and the star counter.</summary>
public sealed class DecorOverlayTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    /// <summary>
    /// Field initialisers run in textual order, so this must stay below _game: with ownState false
    /// the environment relies on state the game has already set up.
    /// </summary>
    private readonly UITestEnv _env = new(registerStock: true, ownState: false);

    /// <summary>
    /// The constructor body runs after the field initialisers, so the registry exists; without this
    /// the decoration screens could not be opened by name.
    /// </summary>
    public DecorOverlayTests() => DecorScreens.Register(_env.Registry);

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// The second button sits at the negated position, so targetPos needs an x or y of at least 80
    /// from zero, or the two 160-wide buttons overlap. The returned function packs both counters
    /// into one number: 1000 is one click on the target and none on the other, 1 would be a single
    /// stray click.
    /// </summary>
    private (DecorGuideUI guide, OrvButton target, Func<int> clicks) OpenGuide(Vector2 targetPos)
    {
        var target = UITheme.Button("Target", _env.Manager.ShowUIRoot!, new Vector2(160, 160), targetPos, captionName: null);
        var other = UITheme.Button("Other", _env.Manager.ShowUIRoot!, new Vector2(160, 160), -targetPos, captionName: null);
        int clicks = 0, otherClicks = 0;
        target.AddListener(() => clicks++);
        other.AddListener(() => otherClicks++);
        _env.Host.Step();
        var guide = (DecorGuideUI)UIHelp.Open(UIName.DecorGuideUI)!;
        _env.Host.Step();
        // 90 is the hole's radius. The mask test probes at 89 and just past 90, so those numbers
        // must change with it.
        guide.ShowCircle(target.Node, "tap it", Vector2.Zero, 90);
        _env.Host.Step();
        return (guide, target, () => clicks * 1000 + otherClicks);
    }

    [Fact]
    public void OnlyATapOnTheTargetPassesThrough_ClosingTheOverlayFirst()
    {
        var (guide, target, clicks) = OpenGuide(new Vector2(-200, -400));
        Assert.Equal("tap it", guide.text!.Text);

        // The darkened area, and another button under it, take nothing.
        _env.Host.Driver.Tap(new Vector2(540 + 200, 960 + 400));
        _env.Host.Driver.Tap(new Vector2(540 + 300, 960 - 300));
        _env.Host.Step(5);
        // Zero proves both counters untouched, since a click on either button would make the sum
        // positive.
        Assert.Equal(0, clicks());
        Assert.Equal(UIName.DecorGuideUI, UIManager.Instance!.GetTopUIName());

        _env.Host.Driver.Tap(target.Node.WorldCenter);
        _env.Host.Step(5);
        Assert.Equal(1000, clicks());
        Assert.Null(UIManager.Instance.GetUIByName(UIName.DecorGuideUI));

        // The overlay has let its one tap go: a second tap reaches the button the ordinary way, once.
        _env.Host.Driver.Tap(target.Node.WorldCenter);
        _env.Host.Step(2);
        Assert.Equal(2000, clicks());
    }

    public static TheoryData<float, float, float> ArrowSides() => new()
    {
        { 500, 180, -1 },   // a target in the upper half: arrow and text below it, arrow turned to point up
        { -500, 0, 1 },     // in the lower half: above it, pointing down
    };

    [Theory]
    [MemberData(nameof(ArrowSides))]
    public void TheArrowAndTextStandOnTheSideTowardsTheMiddle(float y, float rotation, float side)
    {
        var (guide, _, _) = OpenGuide(new Vector2(100, y));
        // Positions are expected relative to the hole the overlay reports, not to y, so the
        // offsets may be retuned without breaking the test. Y grows upwards: side -1 gives hole.Y
        // minus the offset, which is below the hole.
        var hole = guide.HoleCenter;
        Assert.Equal(rotation, guide.Arrow!.LocalRotation);
        Assert.Equal(hole.Y + side * guide.arrowOffset, guide.Arrow.AnchoredPosition.Y, 1f);
        Assert.Equal(hole.X, guide.Arrow.AnchoredPosition.X, 1f);
        Assert.Equal(hole.Y + side * guide.textOffset, guide.textBG!.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void TheMaskIsClearInsideTheHoleSoftAtItsEdgeAndDarkElsewhere_OneShapeAtATime()
    {
        var (guide, target, _) = OpenGuide(new Vector2(-200, -400));
        var mask = guide.material!;
        var c = guide.HoleCenter;
        Assert.Equal(GuideHoleMode.Round, mask.Mode);
        Assert.Equal(0, mask.Coverage(c));
        Assert.Equal(0, mask.Coverage(c + new Vector2(89, 0)));
        // The transition range is counted in the mask's reduced pixels, so it is multiplied by
        // Downscale to get panel units. Half of it past the radius lands in the middle of the soft
        // edge, where coverage must be neither 0 nor 1.
        float edge = mask.Coverage(c + new Vector2(90 + mask.TransitionRange * GuideMask.Downscale / 2, 0));
        Assert.InRange(edge, 0.1f, 0.9f);
        Assert.Equal(1, mask.Coverage(c + new Vector2(300, 0)));

        // The drawn picture matches: dark far away, clear at the hole's centre.
        var sprite = guide.Panel!.Sprite!;
        var img = sprite.Texture;
        var size = guide.Panel.Node.Size;
        // Converts the hole from centred, upward coordinates to picture pixels counted from the
        // top left. On a 1080 by 1920 panel a hole at (-200, -400) would lie at 340/1080 of the
        // width and 1360/1920 of the height.
        int px = (int)((c.X + size.X / 2) / size.X * img.Width), py = (int)((size.Y / 2 - c.Y) / size.Y * img.Height);
        Assert.Equal(0, img.GetPixel(px, py).A);
        Assert.Equal(GuideMask.Shade.A, img.GetPixel(0, 0).A);

        // An elliptic hole replaces the round one.
        guide.ShowRect(target.Node, "tab", Vector2.Zero, -100, -40);
        Assert.Equal(GuideHoleMode.Ellipse, mask.Mode);
        // The same distance is tried along both axes: clear sideways but dark upwards means the
        // hole is wider than tall. 130 is also outside the earlier radius of 90, so a leftover
        // round hole would not satisfy the first check.
        Assert.Equal(0, mask.Coverage(guide.HoleCenter + new Vector2(130, 0)));
        Assert.Equal(1, mask.Coverage(guide.HoleCenter + new Vector2(0, 130)));
    }

    [Fact]
    public void TheStarCounterFollowsTheDisplayedCount_AndCountsUpWhenDriven()
    {
        var bar = new Tilevale.Engine.Scene.Node("Bar", _env.Manager.ShowUIRoot!);
        var widget = bar.AddComponent<DecorStarWidget>();
        widget.starTxt = UITheme.Label("StarTxt", bar, new Vector2(100, 60), Vector2.Zero);
        FlyStarUI.CurDisplayStar = 3;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UpdateStarBar);
        Assert.Equal(3, widget.ShownStar);

        var flying = new Tilevale.Engine.Scene.Node("FlyBar", _env.Manager.ShowUIRoot!);
        var inFlight = flying.AddComponent<DecorStarWidget>();
        inFlight.IsInFlyStarUI = true;
        inFlight.ShowStar(3);
        FlyStarUI.CurDisplayStar = 8;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UpdateStarBar);
        // Both widgets are alive when the event is sent, but the one marked IsInFlyStarUI keeps
        // its 3, because its number is moved by AddStar instead.
        Assert.Equal((8, 3), (widget.ShownStar, inFlight.ShownStar));

        var seen = new List<int>();
        var count = _env.Host.Start(() => inFlight.AddStar(3, 8));
        // Records the shown number once per frame; the limit of 120 turns a count-up that never
        // ends into a failure instead of a hang.
        while (!count.IsCompleted)
        {
            _env.Host.Step();
            seen.Add(inFlight.ShownStar);
            Assert.True(seen.Count < 120, "the count-up never ended");
        }
        Assert.Equal(8, seen[^1]);
        // Equal to its own sorted copy means the number never went down. From 3 to 8 there are six
        // possible values, and seeing at least four rules out a jump straight to the end.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen.Distinct().Count() >= 4, string.Join(",", seen));
        Assert.InRange(seen.Count, 25, 40); // about half a second of frames
    }

    [Fact]
    public void TheStarCounterOpensTheShortageScreen_WhoseCloseRunsTheLastOpenersAction()
    {
        var bar = new Tilevale.Engine.Scene.Node("Bar", _env.Manager.ShowUIRoot!);
        var widget = bar.AddComponent<DecorStarWidget>();
        int closed = 0;
        widget.OnClick();
        _env.Host.Step(30);
        var ui = (DecorInsufficientUI)UIManager.Instance!.GetUIByName(UIName.DecorInsufficientUI)!;
        // Assigned after the screen has opened, so this is the action in place when it closes; the
        // count of 1 shows that it runs once.
        ui.OnCloseAction = () => closed++;
        _env.Host.Driver.Tap(ui.closeBtn!.Node.WorldCenter);
        _env.Host.Step(30);
        Assert.Equal(1, closed);
        Assert.Null(UIManager.Instance.GetUIByName(UIName.DecorInsufficientUI));
    }
}
