/*
 * Tests the helper calls that game code uses to show interface: time strings, prompts, toasts,
 * coin and star flights and the shop. A call is usually started on the host, the screen it opened
 * is fetched from the manager, and time is then stepped to see what is shown and when the screen
 * closes. The coin and star flights work with two numbers, the count on display, which is static
 * on the overlay, and the saved count in UIServices.Records; tests set these before starting a
 * flight. Closing events and sounds are read from what the test environment recorded.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.UI;
using Microsoft.Xna.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// Each test case gets a new instance from xUnit and with it a game of its own, disposed
/// afterwards.
/// </summary>
public class UIHelpTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: true));
    private UITestEnv _env => _game.Ui;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Saved counts that a test sets freely, so that the save can differ from the count on display.
    /// </summary>
    private sealed class Records : IUIRecords
    {
        public int Cash { get; set; }
        public int Star { get; set; }
    }

    /// <summary>
    /// Below 60 the minutes are printed as they are, negative ones too. From 60 on they are divided
    /// by 60 and written with as many decimals as needed, to seven significant digits: 120 gives
    /// 2h, 90 gives 1.5h and 70 gives 1.166667h.
    /// </summary>
    [Theory]
    [InlineData(0, "0m")]
    [InlineData(59, "59m")]
    [InlineData(60, "1h")]
    [InlineData(90, "1.5h")]
    [InlineData(150, "2.5h")]
    [InlineData(120, "2h")]
    [InlineData(-5, "-5m")]
    [InlineData(70, "1.166667h")]
    [InlineData(100, "1.666667h")]
    public void TimeStrings(int minutes, string expected) => Assert.Equal(expected, UIHelp.GetTimeStr(minutes));

    [Fact]
    public void EveryScreenNameExistsOnceWithItsOwnValue()
    {
        // The count is fixed on purpose in three places, the list, its distinct values and the
        // constants, so a constant added without its entry in All, or a name listed twice, fails
        // here.
        Assert.Equal(116, UIName.All.Count);
        Assert.Equal(116, UIName.All.Distinct().Count());
        // The one constant whose value differs from its own name, by the case of one letter; the
        // last check leaves it out for that reason.
        Assert.Equal("LevelclearUI", UIName.LevelClearUI);
        var fields = typeof(UIName).GetFields().Where(f => f.IsLiteral).ToList();
        Assert.Equal(116, fields.Count);
        Assert.All(fields.Where(f => f.Name != "LevelClearUI"), f => Assert.Equal(f.Name, f.GetValue(null)));
    }

    [Fact]
    public void PromptUsesTranslationsForMissingTitleAndButtonAndOkClosesOnce()
    {
        var loc = new InMemoryLocalization();
        // The translation holds a backslash followed by an n, two characters, as text tables do.
        // The prompt must turn them into a real line break, which the button text below shows.
        loc.AddLanguage("English", "en", new Dictionary<string, string> { ["Code/NOTICE"] = "NOTICE", ["Code/OK"] = "OK\\nthen" });
        var previous = LocalizationUtil.Source;
        // The source is swapped for this test's table and put back in the finally block, so a
        // failed assertion does not leave it in place.
        LocalizationUtil.Source = loc;
        try
        {
            int oks = 0;
            // The null title and null button text are what bring in the two translations; an empty
            // title, used further down, is kept as given.
            _env.Host.Start(() => { UIHelp.Prompt("Hello", null, () => oks++, null); return Task.CompletedTask; });
            var box = (NoticeUI)_env.Manager.GetUIByName(UIName.NoticeUI)!;
            Assert.Equal("NOTICE", UIWidgets.GetText(box.TitleMsg));
            Assert.Equal("Hello", UIWidgets.GetText(box.ShowMsg));
            Assert.Equal("OK\nthen", UIWidgets.GetText(box.OkBtnText));
            _env.Host.Step(30);
            _env.Host.Driver.Click("UIRoot/ShowUIRoot/NoticeUI/Panel/OkBtn");
            _env.Host.Step(30);
            Assert.Equal(1, oks);
            Assert.Null(_env.Manager.GetUIByName(UIName.NoticeUI));

            // reused box: empty title stays empty, one listener per button, close without callback
            _env.Host.Start(() => { UIHelp.Prompt("Again", "", null, "Go"); return Task.CompletedTask; });
            Assert.Equal("", UIWidgets.GetText(box.TitleMsg));
            _env.Host.Step(30);
            _env.Host.Driver.Click("UIRoot/ShowUIRoot/NoticeUI/Panel/OkBtn");
            _env.Host.Step(30);
            // The count is still 1: the first prompt's callback must no longer hang on the button
            // of the reused box.
            Assert.Equal(1, oks);
            Assert.Null(_env.Manager.GetUIByName(UIName.NoticeUI));
            // Two prompts were closed, so two closing events in total, one for each.
            Assert.Equal(1, _env.EventCount(OrvEventName.FinishCloseUI) - 1);
        }
        finally
        {
            LocalizationUtil.Source = previous;
        }
    }

    [Fact]
    public void NoticeWithAWrongRecordKeepsItsTextsAndLogs()
    {
        _env.Host.Start(() => { UIHelp.Prompt("First", "T", null, "OK"); return Task.CompletedTask; });
        // Capture begins after the valid prompt, so the message can only come from the second
        // opening, which passes no record.
        using var cap = Log.Capture();
        var box = (NoticeUI)UIHelp.Open(UIName.NoticeUI)!;
        Assert.Contains("NoticeUI Init Fail", cap.PlainLines);
        Assert.Equal("First", UIWidgets.GetText(box.ShowMsg));
    }

    [Fact]
    public void ASecondToastWhileOneShowsIsDroppedAndTheToastClosesAfterAboutASecondAndAHalf()
    {
        _env.Host.Start(() => { UIHelp.ShowTip("one"); return Task.CompletedTask; });
        var tip = (TipUI)_env.Manager.GetUIByName(UIName.TipUI)!;
        _env.Host.Step(6);
        // The first toast is still up after six frames, so this call must neither replace its text
        // nor queue a second one.
        _env.Host.Start(() => { UIHelp.ShowTip("two"); return Task.CompletedTask; });
        Assert.Equal("one", UIWidgets.GetText(tip.ShowMsgText));
        _env.Host.StepSeconds(0.3);
        Assert.Equal(1f, tip.ShowPanel!.Alpha);
        // With the steps before, a little over 1.3 s have passed and the toast still shows; the
        // next 0.3 s take it past its closing time.
        _env.Host.StepSeconds(1.0);
        Assert.NotNull(_env.Manager.GetUIByName(UIName.TipUI));
        _env.Host.StepSeconds(0.3);
        Assert.Null(_env.Manager.GetUIByName(UIName.TipUI));
        Assert.False(tip.IsShowing);
    }

    [Fact]
    public void TwoOverlappingCoinFlightsCountOnAndCloseTheOverlayOnce()
    {
        FlyCashUI.CurDisplayCash = 100;
        var start = new Node("Start", _env.Manager.ShowUIRoot);
        var first = _env.Host.Start(() => UIHelp.FlyCash(50, false, CashBarType.WithPlusButton, start, 8));
        var overlay = (FlyCashUI)_env.Manager.GetUIByName(UIName.FlyCashUI)!;
        // The displayed count moves to its target as soon as a flight starts, before a coin lands.
        // The second flight therefore builds on 150 and ends at 180.
        Assert.Equal(150, FlyCashUI.CurDisplayCash);
        _env.Host.StepSeconds(0.2);
        Assert.True(overlay.FlyingCoins > 0);
        var second = _env.Host.Start(() => UIHelp.FlyCash(30, false, CashBarType.WithPlusButton, start, 8));
        Assert.Equal(180, FlyCashUI.CurDisplayCash);
        Assert.Equal(2, overlay.SameTimeCount);
        // Long enough for the first flight's own coins and count-up. Its task stays open because
        // the overlay is shared and closes only when the last flight is done.
        _env.Host.StepSeconds(1.7);
        Assert.False(first.IsCompleted);     // its own count-up is over, but the second flight still runs
        Assert.NotNull(_env.Manager.GetUIByName(UIName.FlyCashUI));
        _env.Host.Run(second);
        _env.Host.Run(first);
        Assert.Equal(180, overlay.WithPlusCashBar!.ShownCash);
        // Two flights ran, but the shared overlay reports its closing once.
        Assert.Equal(1, _env.Events.Count(e => e.name == OrvEventName.FinishCloseUI && ((FinishCloseUIEvent)e.p!).CloseUIName == UIName.FlyCashUI));
        Assert.Equal(0, overlay.FlyingCoins);
        Assert.Contains("coin", _env.Sounds);
    }

    /// <summary>A flight started on a window lands on the coin counter of that window, or of the nearest screen
    /// below it that shows one: the overlay's bar lies over it, its coin on the counter's coin, and counts up there
    /// in the format of every coin count.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACoinFlightLandsOnTheCounterOfTheScreenItStartsFrom(bool counterOnTheWindow)
    {
        FlyCashUI.CurDisplayCash = 1290;
        // The save already includes the reward, 1290 + 50 = 1340, while the display still shows
        // the old count.
        UIServices.Records = new Records { Cash = 1340 };
        CoinCounter? counter = null;
        void Counter(ProbeUI ui)
        {
            var pill = new Node("Coins", ui.Node) { SizeDelta = new Vector2(260, 86), AnchoredPosition = new Vector2(-250, 400) };
            counter = pill.AddComponent<CoinCounter>();
            counter.Coin = new Node("Icon", pill) { SizeDelta = new Vector2(90, 90), AnchoredPosition = new Vector2(-120, 0) };
            counter.Number = new Node("Value", pill) { SizeDelta = new Vector2(160, 60), AnchoredPosition = new Vector2(20, 0) };
        }
        // Just one of the two screens gets the counter. Without one on the window, the search has
        // to go down to the home screen, which is opened first and so lies below.
        _env.AddProbe("HomeProbe", setup: counterOnTheWindow ? null : Counter);
        _env.AddProbe("WindowProbe", setup: counterOnTheWindow ? Counter : null);
        _env.Open("HomeProbe");
        var window = _env.Open("WindowProbe");
        _env.Host.Step(2);
        var start = new Node("Reward", window.Node);
        var flight = _env.Host.Start(() => UIHelp.FlyCash(50, true, CashBarType.NoPlusButton, start, 8));
        var overlay = (FlyCashUI)_env.Manager.GetUIByName(UIName.FlyCashUI)!;
        var bar = overlay.NoPlusCashBar!;
        // The bar is compared after one frame, before the flight has ended, so it must be in place
        // from the start.
        _env.Host.Step();
        Assert.Equal(counter!.Node.WorldPosition, bar.Node.WorldPosition);
        Assert.Equal(counter.Coin!.WorldPosition, bar.CoinObj!.WorldPosition);
        Assert.Equal(counter.Number!.WorldPosition, bar.CashTxt!.WorldPosition);
        Assert.Equal("1,290", UIWidgets.GetText(bar.CashTxt));   // until the coins arrive
        _env.Host.Run(flight);
        Assert.Equal("1,340", UIWidgets.GetText(bar.CashTxt));
    }

    [Fact]
    public void ForcedCoinFlightShowsTheLowerSavedCountAtOnceAndNoIconsForZeroCount()
    {
        FlyCashUI.CurDisplayCash = 500;
        UIServices.Records = new Records { Cash = 200 };
        var plain = new Node("Bar", _env.Manager.ShowUIRoot).AddComponent<CashBarWidget>();
        // The display says 500 and the save 200. Forcing makes the saved count win although it is
        // lower, and a count of zero with no icons leaves only the number to change.
        var flight = _env.Host.Start(() => UIHelp.FlyCash(0, true, CashBarType.NoPlusButton, null, 0));
        Assert.Equal(200, plain.ShownCash);
        var overlay = (FlyCashUI)_env.Manager.GetUIByName(UIName.FlyCashUI)!;
        Assert.False(overlay.WithPlusCashBar!.Node.ActiveSelf);
        Assert.Equal(500, overlay.NoPlusCashBar!.ShownCash);   // overlay bars ignore "UpdateCashBar"
        // The overlay's own bar changes later than the plain one, within this time, and without a
        // coin having flown.
        _env.Host.StepSeconds(0.75);
        Assert.Equal(200, overlay.NoPlusCashBar.ShownCash);
        Assert.Equal(0, overlay.FlyingCoins);
        _env.Host.Run(flight);
    }

    /// <summary>
    /// The elapsed time over 0.5 s is the share of the way covered: 0.25 s of a count from 0 to 7
    /// gives 3.5, shown as 4. A half goes to the even neighbour, so 2.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.25f, 5)]
    [InlineData(0, 3, 0.25f, 2)]    // 1.5 rounds to even
    [InlineData(0, 5, 0.25f, 2)]    // 2.5 rounds to even
    [InlineData(0, 7, 0.25f, 4)]    // 3.5 rounds to even
    [InlineData(0, 10, 0.6f, 10)]   // capped at the target
    [InlineData(500, 200, 0.01f, 200)] // a forced lower count is shown from the first frame
    public void CountUpRounding(int from, int to, float elapsed, int expected) =>
        Assert.Equal(expected, CashBarWidget.CountUpValue(from, to, elapsed, 0.5f));

    [Fact]
    public void StarFlightCountsUpTheStarBarAndClosesTheOverlay()
    {
        _env.Registry.Register(UIName.FlyStarUI, Tilevale.Decor.DecorScreens.BuildFlyStar); // the decoration's overlay
        FlyStarUI.CurDisplayStar = 3;
        var start = new Node("StarStart", _env.Manager.ShowUIRoot);
        var flight = _env.Host.Start(() => UIHelp.FlyStar(2, false, start, null, 1));
        // As with coins, the target 3 + 2 = 5 is set at once, and the node the star leaves from is
        // hidden.
        Assert.Equal(5, FlyStarUI.CurDisplayStar);
        Assert.False(start.ActiveSelf);
        var overlay = (FlyStarUI)_env.Manager.GetUIByName(UIName.FlyStarUI)!;
        _env.Host.Run(flight);
        Assert.Equal(5, ((Tilevale.Decor.DecorStarWidget)overlay.starWidget!).ShownStar);
        Assert.Null(_env.Manager.GetUIByName(UIName.FlyStarUI));
        // The whole list is compared, so the order counts and a further sound would fail the test.
        Assert.Equal(["decor_starshow", "decor_stararrive"], _env.Sounds);
    }

    [Fact]
    public void ShopOpensWithTheListTypeAndTheLackingCoins()
    {
        var shown = new List<string>();
        // One delegate listens to both event types and notes them in order. It is kept in a
        // variable because the finally block has to remove the same delegate it added.
        Action<Tilevale.Framework.TrackEvents.TrackEvent> l = e => shown.Add(e.Type);
        var mng = Tilevale.Framework.TrackEvents.TrackEventMng.Instance;
        mng.AddEventListener(Tilevale.Framework.TrackEvents.TrackEventType.OpenShopUI, l);
        mng.AddEventListener(Tilevale.Framework.TrackEvents.TrackEventType.OpenSimpleShopUI, l);
        try
        {
            _env.AddProbe(UIName.ShopUI);
            var shop = (ProbeUI)LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(Tilevale.Framework.TrackEvents.OpenShopUIFrom.MainButton, 1, 40)!;
            Assert.Equal(40, ((UIOpenEventParams)shop.LastData!).Param);
            // List types 1 and -1 both report the full shop, and 0 reports the simple one. The
            // lacking coins, 40 in the first call, reach the screen as the Param of its opening
            // data.
            LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(Tilevale.Framework.TrackEvents.OpenShopUIFrom.MainButton, -1, 0);
            LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(Tilevale.Framework.TrackEvents.OpenShopUIFrom.MainButton, 0, 0);
            Assert.Equal([Tilevale.Framework.TrackEvents.TrackEventType.OpenShopUI, Tilevale.Framework.TrackEvents.TrackEventType.OpenShopUI,
                Tilevale.Framework.TrackEvents.TrackEventType.OpenSimpleShopUI], shown);
        }
        finally
        {
            mng.RemoveEventListener(Tilevale.Framework.TrackEvents.TrackEventType.OpenShopUI, l);
            mng.RemoveEventListener(Tilevale.Framework.TrackEvents.TrackEventType.OpenSimpleShopUI, l);
        }
    }
}
