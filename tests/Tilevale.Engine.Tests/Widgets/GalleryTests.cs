/*
 * Runs the engine's built-in screens and app-level events without a window. The screen tests each
 * own a HeadlessHost, open a screen by name on its loop, and act on it through the driver by node
 * path. The focus test needs no host, as it raises events straight on AppLifecycle.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Gallery;
using Tilevale.Engine.Host;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

public class GalleryTests
{
    public GalleryTests() { Log.ConsoleEnabled = false; }

    [Fact]
    public void GalleryRunsHeadlessAndItsControlsRespond()
    {
        using var host = new HeadlessHost();
        Assert.NotNull(ScreenRegistry.Open(EngineGallery.ScreenName, host.Loop));
        host.Step(30);
        host.Driver.Click("EngineGallery/Controls/Buttons/PlayBtn");
        // Markup is stripped first so that styling tags in a label cannot break up the text being
        // looked for.
        Assert.Contains("Play 1", host.Driver.VisibleTexts().Select(TextMarkup.Strip));
        host.Driver.Click("EngineGallery/Controls/Buttons/LockedBtn");
        Assert.DoesNotContain("Locked 1", host.Driver.VisibleTexts().Select(TextMarkup.Strip));
        host.Driver.Click("EngineGallery/Controls/Input");
        host.Driver.Type("Ada");
        host.Step();
        Assert.StartsWith("Ada", host.Scene.Find("EngineGallery/Controls/Input")!.GetComponent<InputField>()!.Text);
        var scroll = host.Scene.Find("EngineGallery/Lists/Scroll")!.GetComponent<ScrollRect>()!;
        // 1 is the top of the list. Dragging up by 200 must lower the value, and the later check
        // asks only for that, not for a set distance.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        host.Driver.Drag("EngineGallery/Lists/Scroll", new Vector2(0, 200), frames: 8);
        host.Step(120);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
    }

    [Fact]
    public void UnknownScreensAreNotOpened()
    {
        using var host = new HeadlessHost();
        // The failed open must return null and also name the screen in the log, so the log is
        // captured before the call.
        using var log = Log.Capture();
        Assert.Null(ScreenRegistry.Open("NoSuchScreen", host.Loop));
        Assert.True(log.Contains("NoSuchScreen"));
        Assert.Contains(SpriteStress.ScreenName, ScreenRegistry.Names);
    }

    [Fact]
    public void FocusEventsReachListenersOnlyOnChange()
    {
        // The focus state and its listeners are static and so outlive a test, hence the reset
        // before and after.
        AppLifecycle.Reset();
        var seen = new List<bool>();
        AppLifecycle.FocusChanged += seen.Add;
        AppLifecycle.RaiseFocus(true);
        AppLifecycle.RaiseFocus(false);
        AppLifecycle.RaiseFocus(false);
        AppLifecycle.RaiseFocus(true);
        // Focus counts as held after a reset, so the first true is no change. Of true, false,
        // false, true only the second and fourth calls get through.
        Assert.Equal([false, true], seen);
        AppLifecycle.Reset();
    }
}
