/*
 * Tests the UIManager screen stack: sort orders, pausing, parking of closed screens, and the
 * sounds and events raised along the way. xUnit builds a new instance per test, so the constructor
 * registers fresh probe screens in a new game and Dispose ends it. A test opens screens through
 * UITestEnv, then checks the manager's stack against the calls each ProbeUI recorded. Closing is a
 * task: Host.Start begins it and Host.Run drives it to its end, so a test that needs a
 * half-finished close keeps the task and steps frames in between.
 */
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

public class UIManagerTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));
    private UITestEnv _env => _game.Ui;

    public UIManagerTests()
    {
        foreach (var n in new[] { "A", "B", "C" }) _env.AddProbe(n);
        _env.AddProbe("Anim", animated: true);
        _env.AddProbe("NoPause", setup: ui => ui.PausesLower = false);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void SortOrdersFollowTheStackFrom200()
    {
        var a = _env.Open("A");
        Assert.Equal(200, _env.OrderOf("A"));
        _env.Open("B");
        _env.Open("C");
        Assert.Equal([200, 300, 400], new[] { "A", "B", "C" }.Select(_env.OrderOf));
        Assert.Equal(["A", "B", "C"], _env.Manager.GetStackUINames());
        Assert.Equal("C", _env.Manager.GetTopUIName());
        Assert.True(_env.EventCount(OrvEventName.UISortOrderUpdate) >= 3);
        // the mask sits 98 above its own screen
        Assert.Equal(298, a.GetMuskObject().GetComponent<Tilevale.Engine.UI.Canvas>()!.SortOrder);
    }

    /// <summary>Only the topmost window (a screen with a dimming backdrop) is drawn: the window under it is hidden,
    /// a screen without a backdrop under them stays, and closing the top window brings the one below back.</summary>
    [Fact]
    public void OnlyTheTopWindowIsDrawnOverTheDim()
    {
        foreach (var n in new[] { "Home", "Window1", "Window2" })
            _env.AddProbe(n, setup: n == "Home" ? null : ui => UITheme.Dim(ui.Node));
        var home = _env.Open("Home");
        var first = _env.Open("Window1");
        float Drawn(BaseUI ui) => Tilevale.Engine.UI.CanvasGroup.EffectiveAlpha(ui.Node);
        Assert.Equal(1f, Drawn(first));
        var second = _env.Open("Window2");
        Assert.Equal(0f, Drawn(first));
        Assert.Equal(1f, Drawn(second));
        Assert.Equal(1f, Drawn(home));
        UIHelp.Close("Window2");
        _env.Host.Step(3);
        Assert.Equal(1f, Drawn(first));
        Assert.Equal(1f, Drawn(home));
    }

    /// <summary>
    /// The two 300s have different sources: the empty stack gives a fixed 300, while A at 200 gives
    /// 200 + 100. A first screen still opens at 200, not at 300.
    /// </summary>
    [Fact]
    public void NextOrderIs300OnAnEmptyStackAndTopPlus100Otherwise()
    {
        Assert.Equal(300, _env.Manager.CalcNextCanvasOrder());
        var a = _env.Open("A");
        Assert.Equal(300, _env.Manager.CalcNextCanvasOrder());
        _env.Open("B");
        Assert.Equal(300, _env.OrderOf("B"));
        _env.Host.Run(_env.Host.Start(_env.Manager.GetUIByName("B")!.Close));
        _env.Host.Run(_env.Host.Start(a.Close));
        Assert.Empty(_env.Manager.GetStackUINames());
        Assert.Equal(300, _env.Manager.CalcNextCanvasOrder());
    }

    [Fact]
    public void OpeningPausesTheScreenBelowAndClosingResumesIt()
    {
        var a = _env.Open("A");
        var b = _env.Open("B");
        Assert.Equal(1, a.Count("Pause"));
        Assert.True(a.IsUiPause);
        _env.Host.Run(_env.Host.Start(b.Close));
        Assert.Equal(1, a.Count("Resume"));
        Assert.False(a.IsUiPause);
        Assert.Equal(["A"], _env.Manager.GetStackUINames());
    }

    [Fact]
    public void ReopeningTheTopScreenPausesBelowAgainAndRerunsInit()
    {
        var a = _env.Open("A");
        var b = _env.Open("B");
        // Opening the screen already on top runs the whole open again: A is paused a second time
        // with no close in between, while B keeps its single stack entry.
        _env.Open("B");
        Assert.Equal(2, a.Count("Pause"));
        Assert.Equal(2, b.Count("Init"));
        Assert.Equal(2, b.Count("AfterOpen"));
        Assert.Equal(["A", "B"], _env.Manager.GetStackUINames());
    }

    [Fact]
    public void ReopeningALowerScreenMovesItUpAndRenumbers()
    {
        var a = _env.Open("A");
        var b = _env.Open("B");
        _env.Open("C");
        // Moving A up closes the gap it left: B drops from 300 to 200 and C from 400 to 300, then
        // A takes 400.
        var again = _env.Open("A");
        Assert.Same(a, again);
        Assert.Equal(["B", "C", "A"], _env.Manager.GetStackUINames());
        Assert.Equal([200, 300, 400], new[] { "B", "C", "A" }.Select(_env.OrderOf));
        Assert.Equal("Pause", _env.Manager.GetUIByName("C") is ProbeUI c ? c.Calls.Last() : "");
    }

    [Fact]
    public void ClosingANonTopScreenResumesNothingAndLowersTheOrdersAbove()
    {
        var a = _env.Open("A");
        var b = _env.Open("B");
        var c = _env.Open("C");
        // B was already paused under C, and A stays covered by C, so neither is resumed. C drops
        // from 400 to 300.
        _env.Host.Run(_env.Host.Start(b.Close));
        Assert.Equal(0, a.Count("Resume"));
        Assert.Equal(0, b.Count("Resume"));
        Assert.Equal(["A", "C"], _env.Manager.GetStackUINames());
        Assert.Equal(300, _env.OrderOf("C"));
    }

    [Fact]
    public void ClosingBWhileCIsClosingResumesA()
    {
        _env.AddProbe("CA", animated: true);
        var a = _env.Open("A");
        var b = _env.Open("B");
        var c = _env.Open("CA");
        _env.Host.Step(40);
        var closingC = _env.Host.Start(c.Close);   // animates for 0.5 s
        // B resumes as soon as C starts to close, not when the animation ends. A closing screen no
        // longer counts as a cover, so closing B next hands the resume on to A.
        Assert.Equal(1, b.Count("Resume"));
        _env.Host.Run(_env.Host.Start(b.Close));
        Assert.Equal(1, a.Count("Resume"));
        _env.Host.Run(closingC);
        Assert.Equal(["A"], _env.Manager.GetStackUINames());
    }

    [Fact]
    public void AScreenThatDoesNotPauseLowerNeitherPausesNorResumes()
    {
        var a = _env.Open("A");
        // PausesLower is what IsCallLowerPauseOrResume returns, and it governs both directions: A
        // was not paused by the open, so the close must not send it a stray Resume.
        var n = _env.Open("NoPause");
        Assert.Equal(0, a.Count("Pause"));
        _env.Host.Run(_env.Host.Start(n.Close));
        Assert.Equal(0, a.Count("Resume"));
    }

    [Fact]
    public void ParkedScreensAreNotFoundAndAreReusedOnTheNextOpen()
    {
        var a = _env.Open("A");
        _env.Host.Run(_env.Host.Start(a.Close));
        // A closed screen is parked, not destroyed: it sits inactive in HiddenScreens, yet a
        // lookup gives null just as for a name never opened.
        Assert.Null(_env.Manager.GetUIByName("A"));
        Assert.Null(_env.Manager.GetUIByName("Never"));
        Assert.Null(_env.Manager.GetTopUIName());
        Assert.False(a.Node.ActiveSelf);
        Assert.Same(a, Assert.Single(_env.Manager.HiddenScreens));
        Assert.Contains(a.Calls, c => c == "UnRegister");
        var again = _env.Open("A");
        Assert.Same(a, again);
        Assert.Empty(_env.Manager.HiddenScreens);
        // Events are registered on each open and unregistered on close, so the reused screen has
        // two Register calls.
        Assert.Equal(2, a.Count("Register"));
        Assert.Equal(200, _env.OrderOf("A"));
        var finish = Assert.Single(_env.Events, e => e.name == OrvEventName.FinishCloseUI);
        Assert.Equal("A", ((FinishCloseUIEvent)finish.p!).CloseUIName);
    }

    [Fact]
    public void ReopeningDuringTheCloseAnimationKeepsTheScreenOpen()
    {
        var s = _env.Open("Anim");
        _env.Host.Step(40);
        var closing = _env.Host.Start(s.Close);
        // Five frames put the reopen inside the 0.5 s close animation. The old close task still
        // runs to its end, but must then leave the screen stacked and raise no FinishCloseUI.
        _env.Host.Step(5);
        _env.Open("Anim");
        _env.Host.Run(closing);
        _env.Host.Step(40);
        Assert.Equal(["Anim"], _env.Manager.GetStackUINames());
        Assert.True(s.Node.ActiveInHierarchy);
        Assert.False(s.IsClosing);
        Assert.Equal(0, _env.EventCount(OrvEventName.FinishCloseUI));
    }

    [Fact]
    public void AnimatedScreenBlocksClicksUntilItsOpenAnimationEnds()
    {
        var s = _env.Open("Anim");
        Assert.False(s.CanClick);
        // The mask object is active while CanClick is false. Both flip, and AfterOpen runs, only
        // once the 0.5 s Open state is over, which 0.6 s covers.
        Assert.True(s.GetMuskObject().ActiveSelf);
        Assert.Equal(0, s.Count("AfterOpen"));
        _env.Host.StepSeconds(0.6);
        Assert.True(s.CanClick);
        Assert.False(s.GetMuskObject().ActiveSelf);
        Assert.Equal(1, s.Count("AfterOpen"));
        Assert.Equal("Open", s.Node.GetComponent<Tilevale.Engine.Animation.Animator>()!.CurrentState());
    }

    [Fact]
    public void ScreenWithoutAnimatorOpensAndClosesWithinTheCall()
    {
        var a = _env.Open("A");
        Assert.True(a.CanClick);
        Assert.Equal(1, a.Count("AfterOpen"));
        var t = _env.Host.Start(a.Close);
        Assert.True(t.IsCompleted);
        Assert.Null(_env.Manager.GetUIByName("A"));
    }

    [Fact]
    public void OpenSoundIsThrottledAndTrackEventsAreRaised()
    {
        var screens = new List<string?>();
        var banners = new List<string?>();
        Action<TrackEvent> onScreen = e => screens.Add(((ScreenTrackEvent)e).Name);
        Action<TrackEvent> onBanner = e => banners.Add(((CheckBannerTrackEvent)e).UIName);
        TrackEventMng.Instance.AddEventListener(TrackEventType.Screen, onScreen);
        TrackEventMng.Instance.AddEventListener(TrackEventType.CheckBanner, onBanner);
        try
        {
            var a = _env.Open("A");
            _env.Open("B");
            // A and B open with no frame between them, so one sound serves both; two frames later
            // C gets its own.
            Assert.Equal(["ui_open"], _env.Sounds);
            _env.Host.Step(2);
            _env.Open("C");
            Assert.Equal(["ui_open", "ui_open"], _env.Sounds);
            // Frames are stepped again first, so it is this flag and not the throttle that keeps
            // the reopen silent. The screen event is still raised.
            a.IsPlaySound = false;
            _env.Host.Step(2);
            _env.Open("A");
            Assert.Equal(2, _env.Sounds.Count);
            Assert.Equal(["A", "B", "C", "A"], screens);
            _env.Host.Run(_env.Host.Start(_env.Manager.GetUIByName("C")!.Close));
            // A banner check carries the opened name on an open and the closed name on a close,
            // hence the last C.
            Assert.Equal(["A", "B", "C", "A", "C"], banners);
        }
        finally
        {
            // The event manager is a shared instance, so the listeners come off even when an
            // assertion fails; otherwise they would outlive the test.
            TrackEventMng.Instance.RemoveEventListener(TrackEventType.Screen, onScreen);
            TrackEventMng.Instance.RemoveEventListener(TrackEventType.CheckBanner, onBanner);
        }
    }

    [Fact]
    public void BadRequestsAndUnbuiltScreensChangeNothing()
    {
        _env.Open("A");
        using var cap = Log.Capture();
        // Refused opens return null: no parameters, close parameters passed to an open, and
        // CardUI, which is not registered because the game starts without the stock screens.
        Assert.Null(_env.Manager.OpenUI(null));
        Assert.Null(_env.Manager.OpenUI(new UICloseEventParams("A")));
        Assert.Null(UIHelp.Open(UIName.CardUI));
        _env.Manager.CloseUI(new UIOpenEventParams("A"));
        Assert.Contains("UIManager OpenUI Fail", cap.PlainLines);
        Assert.Contains("UIManager CloseUI Fail", cap.PlainLines);
        Assert.Contains(cap.PlainLines, l => l.Contains("CardUI is not built"));
        Assert.Equal(["A"], _env.Manager.GetStackUINames());
        Assert.Empty(_env.Manager.HiddenScreens);
        UIHelp.Close("NotStacked");
        Assert.Equal(["A"], _env.Manager.GetStackUINames());
    }

    [Fact]
    public void LevelClearScreenIsFoundByItsLowerCaseName()
    {
        // Lookup is case-sensitive. The constant opens the probe registered with a lower-case c,
        // and only that spelling finds it.
        _env.AddProbe("LevelclearUI");
        _env.Open(UIName.LevelClearUI);
        Assert.NotNull(_env.Manager.GetUIByName("LevelclearUI"));
        Assert.Null(_env.Manager.GetUIByName("LevelClearUI"));
    }

    [Fact]
    public void CountdownTicksOncePerSecond()
    {
        // The extra 0.05 s carries the run past the third tick without reaching a fourth; three
        // events also show that none is raised at the start.
        _env.Host.StepSeconds(3.05);
        Assert.Equal(3, _env.EventCount(OrvEventName.UITimerCountdown));
    }
}
