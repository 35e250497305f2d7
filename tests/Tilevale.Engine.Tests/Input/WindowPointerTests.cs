using Microsoft.Xna.Framework;
using Tilevale.Engine.Host;
using Tilevale.Engine.Input;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Tests.Input;

/// <summary>
/// The window's mouse as the host hands it to the engine: presses and releases between two frames become
/// pointer events in order, each at its own place, also when several come in one frame.
/// </summary>
public sealed class WindowPointerTests : HostTest
{
    // A window of the design's size with no letterbox: a window pixel maps straight to the canvas (y flipped).
    private static Vector2 ToCanvas(int x, int y) => new(x, DesktopGame.DesignHeight - y);

    private readonly List<string> _log = new();
    private readonly WindowPointerFeed _feed = new() { EventsLive = true };
    private PolledPointer _poll = new(0, 0, false, 0);

    public WindowPointerTests()
    {
        // Two buttons side by side: the left one around window pixel (340, 960), the right one around (740, 960).
        Build.BoxNode(Root, "Left", new Vector2(200, 200), new Vector2(-200, 0)).AddComponent<PointerRecorder>().Log = _log;
        Build.BoxNode(Root, "Right", new Vector2(200, 200), new Vector2(200, 0)).AddComponent<PointerRecorder>().Log = _log;
    }

    /// <summary>One frame of the host: this frame's mouse goes in, then the loop steps.</summary>
    private void Frame()
    {
        _feed.Feed(Host.Loop.Input, _poll, ToCanvas);
        Host.Step();
    }

    private static WindowPointerEvent Down(int x, int y) => new(WindowPointerKind.Down, x, y);
    private static WindowPointerEvent Up(int x, int y) => new(WindowPointerKind.Up, x, y);

    public static TheoryData<string, WindowPointerEvent[], string[]> Frames => new()
    {
        { "a click inside one frame", [Down(340, 960), Up(340, 960)], ["Left:Down", "Left:Up", "Left:Click"] },
        {
            "two clicks on two buttons inside one frame, in order",
            [Down(740, 960), Up(740, 960), Down(340, 960), Up(340, 960)],
            ["Right:Down", "Right:Up", "Right:Click", "Left:Down", "Left:Up", "Left:Click"]
        },
        {
            "a press on one button released over the other: no click, as with a slow press",
            [Down(340, 960), new(WindowPointerKind.Move, 740, 960), Up(740, 960)],
            ["Left:Down", "Left:BeginDrag", "Left:Drag", "Left:Up", "Left:EndDrag"]
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EveryPressAndReleaseOfAFrameReachesTheEngineInOrder(string why, WindowPointerEvent[] events, string[] expected)
    {
        Frame();
        // The poll sees the button up at both frames: only the window's events tell of the clicks.
        foreach (var e in events) _feed.Push(e);
        Frame();
        Assert.True(expected.SequenceEqual(_log), why + ": " + string.Join(", ", _log));
        Assert.Equal(0, _feed.Pending);
        Assert.False(Host.Loop.Input.IsPointerDown);
    }

    [Fact]
    public void APressHeldAcrossFramesIsOneClickAndThePollOnlyPathStillWorks()
    {
        _feed.Push(Down(340, 960));
        Frame();
        Frame();
        _feed.Push(Up(340, 960));
        Frame();
        Assert.Equal(["Left:Down", "Left:Up", "Left:Click"], _log);

        // Without an event hook the poll's changes are the events (a click must then span a frame).
        _log.Clear();
        _feed.EventsLive = false;
        _poll = new PolledPointer(740, 960, true, 0);
        Frame();
        _poll = _poll with { LeftDown = false, Wheel = 240 };
        Frame();
        Assert.Equal(["Right:Down", "Right:Up", "Right:Click"], _log);
    }

    [Fact]
    public void TheWindowsOwnEventsArriveThroughThePlatformsWatch()
    {
        // SDL as the window runs on it, with its event queue only (no window needed).
        using var hook = SdlPointerHook.TryInstall(_feed, initEvents: true);
        if (hook == null) throw Xunit.Sdk.SkipException.ForSkip("the SDL library of the window package is not loadable here");
        Assert.True(_feed.EventsLive);
        Frame();

        Assert.True(hook.Push(Down(740, 960)));
        Assert.True(hook.Push(Up(740, 960)));
        Assert.True(hook.Push(Down(340, 960)));
        Assert.True(hook.Push(Up(340, 960)));
        Frame();

        Assert.Equal(["Right:Down", "Right:Up", "Right:Click", "Left:Down", "Left:Up", "Left:Click"], _log);
        hook.Dispose();
        Assert.False(_feed.EventsLive);
    }
}
