/*
 * Opens real screens in a headless game and checks where their parts end up, by node bounds and by
 * the rectangles that are actually drawn. Each screen test creates an Opened, which starts the
 * game, opens one screen by name and lets it settle, then finds nodes by name, changes some state,
 * steps the host and measures. The step has to come between the change and the measurement,
 * because layout is read from the scene as it then stands. The last test opens no screen and
 * checks how amounts are grouped for a language.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Host;
using Tilevale.Flow;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Pvp;
using Tilevale.Framework;
using Tilevale.Settings;
using Tilevale.Tests.Shared;
using Tilevale.UI;

namespace Tilevale.Tests.UI;

/// <summary>
/// The screen stack's safe area above the banner, and parts of screens that used to lie over each other or off
/// their place: each screen opened as `--screen` opens it, headless.
/// </summary>
public sealed class ScreenPartsLayoutTests
{
    /// <summary>
    /// Owns one running game for the length of a test, so it is held in a using. The game field is
    /// initialised before the constructor body runs, which is why Host can be used there at once.
    /// </summary>
    private sealed class Opened : IDisposable
    {
        private readonly TestGame _game = TestGame.Start(t => t.Headless().Tables());

        public Opened(string screen)
        {
            UIFramework.Install();
            Assert.NotNull(Host.Run(Host.Start(() => Task.FromResult(ScreenRegistry.Open(screen, Host.Loop)))));
            // One second of game time lets the screen finish opening before anything is looked up
            // or measured.
            Host.StepSeconds(1);
        }

        public Engine.Testing.HeadlessHost Host => _game.Host;
        public UIManager Stack => UIManager.Instance!;

        /// <summary>
        /// Never returns null: a screen that is not open and a name that is not in it each throw
        /// with their own message, so a renamed node fails here and not in a later assertion.
        /// </summary>
        public Node Find(string screen, string name) =>
            Deep(Stack.GetUIByName(screen)?.Node ?? throw new InvalidOperationException(screen + " is not open"), name)
            ?? throw new InvalidOperationException("no " + name + " in " + screen);

        /// <summary>
        /// Depth first, the node itself before its children, so when several nodes share a name the
        /// first in child order wins.
        /// </summary>
        private static Node? Deep(Node n, string name)
        {
            if (n.Name == name) return n;
            foreach (var c in n.Children)
                if (Deep(c, name) is { } found) return found;
            return null;
        }

        public List<Rect> Drawn(Node n) => new DrawnExtent().Of(Host.Scene, n);

        public void Dispose() => _game.Dispose();
    }

    [Fact]
    public void WithTheBannerUp_TheScreensAreScaledWhole_IntoTheAreaAboveIt_AndBackWhenItGoes()
    {
        using var run = new Opened(UIName.NoticeUI);
        var show = run.Stack.ShowUIRoot!;
        var panel = run.Find(UIName.NoticeUI, "Panel");
        var before = panel.WorldBounds;

        run.Stack.SetBottomInset(150);
        run.Host.Step();
        var area = show.WorldBounds;
        Assert.Equal(0, area.X, 1);
        Assert.Equal(150, area.Y, 1);
        Assert.Equal(1080, area.XMax, 1);
        Assert.Equal(1920, area.YMax, 1);
        // The window keeps its shape and its place in the screen, only smaller.
        float s = 1770f / 1920f;
        var after = panel.WorldBounds;
        Assert.Equal(before.Width * s, after.Width, 1);
        Assert.Equal(before.Height * s, after.Height, 1);
        Assert.Equal(150 + before.Center.Y * s, after.Center.Y, 1);
        Assert.Equal(before.Center.X, after.Center.X, 1);

        run.Stack.SetBottomInset(0);
        run.Host.Step();
        // Compared without rounding: taking the inset away must restore the bounds exactly,
        // leaving no remainder of the scaling.
        Assert.Equal(before, panel.WorldBounds);
    }

    [Fact]
    public void TheMagnetsEmptyStacksDrawNothingAboveTheTray()
    {
        using var run = new Opened(UIName.GameUI);
        var stacks = Enumerable.Range(0, 3).Select(i => run.Find(UIName.GameUI, "Magnet" + i)).ToList();
        // The stacks must be active first, otherwise the empty result below could come merely from
        // their being switched off.
        Assert.All(stacks, s => Assert.True(s.ActiveInHierarchy));
        Assert.All(stacks, s => Assert.Empty(run.Drawn(s)));
    }

    [Fact]
    public void TheStarCounterTheStarsFlyTo_StandsClearOfTheLevelsCoinCounter()
    {
        using var run = new Opened(UIName.GameUI);
        // Only started, not run to its end as in the constructor; the half second stepped next
        // brings the star bar up over the level.
        run.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.FlyStarUI)));
        run.Host.StepSeconds(0.5);
        var stars = run.Drawn(run.Find(UIName.FlyStarUI, "StarBar"));
        var coins = run.Drawn(run.Find(UIName.GameUI, "Coins"));
        // Both lists must hold something, since an empty one would overlap nothing and let the
        // last check pass without testing it.
        Assert.NotEmpty(stars);
        Assert.NotEmpty(coins);
        Assert.Equal(0, DrawnExtent.Overlap(stars, coins));
    }

    [Fact]
    public void TheHeadToHeadRankingTip_LeavesTheLockTextClear()
    {
        using var run = new Opened(UIName.PKActivityUI);
        var ui = (PKActivityUI)run.Stack.GetUIByName(UIName.PKActivityUI)!;
        // The locked state and the tip are set up by hand, with a two-line text, so that the tip
        // is measured against the taller label.
        ui.lockGroup!.SetActive(true);
        ui.lockingText!.Text = "Reach Level 61\nto unlock";
        ui.rankTip!.Node.SetActive(true);
        ui.rankTip.Node.WorldPosition = ui.rankTipAnchor!.WorldPosition;
        run.Host.Step(2);
        var tip = run.Drawn(ui.rankTip.Node);
        Assert.NotEmpty(tip);
        Assert.Equal(0, DrawnExtent.Overlap(tip, run.Drawn(ui.lockingText.Node)));
        Assert.Equal(0, DrawnExtent.Overlap(tip, run.Drawn(ui.playBtn!.Node)));
    }

    /// <summary>The out-of-space screen's strip with the offer and the season pass: one card in view, the other a
    /// swipe away inside the strip's mask, not a second card cut off at the screen's right edge.</summary>
    [Fact]
    public void TheOutOfSpaceStripShowsOneCard_TheOtherMaskedAway()
    {
        using var run = new Opened(UIName.OutOfSpaceUI);
        var strip = ((OutOfSpaceUI)run.Stack.GetUIByName(UIName.OutOfSpaceUI)!).bottomPages!;
        strip.Node.SetActive(true);
        strip.offerBar!.Node.LocalScale = Vector2.One;
        strip.passBanner!.Node.LocalScale = Vector2.One;
        ((Tilevale.Shop.GoldenPassBottomWidget)strip.passBanner).layoutAction = null;
        // The index is static, so it is set here and does not depend on what ran before. The list
        // is emptied so that the count of 2 below covers only the pages initPages adds.
        BottomPagesView.initIndex = 0;
        strip.pageList.Clear();
        // The pages as the strip builds them when both show.
        strip.initPages();
        run.Host.Step(2);
        Assert.Equal(2, strip.pageList.Count);
        var view = strip.Node.WorldBounds;
        var first = DrawnExtent.Union(run.Drawn(strip.offerBar.Node));
        // The card must fill over four fifths of the strip: in a view 1000 wide, more than 800.
        Assert.True(first.Width > view.Width * 0.8f, $"the first card {first} is not in view {view}");
        Assert.Empty(run.Drawn(strip.passBanner.Node));
    }

    [Fact]
    public void TheVersionStandsInTheMiddleOfItsRow_WhenNoPolicyButtonStandsBesideIt()
    {
        using var run = new Opened(UIName.MenuUI);
        // Precondition of the case: without a policy address there is no button to share the row
        // with the text.
        Assert.Null(VersionPrivacy.PrivacyPolicyAddress());
        var version = run.Find(UIName.MenuUI, "VersionText");
        var row = version.Parent!;
        var text = version.GetComponent<Label>()!;
        Assert.StartsWith("v", text.PlainText);
        // Measures the drawn glyphs, not the node's box, so text set off-centre inside a centred
        // box would still fail.
        Assert.Equal(row.WorldCenter.X, DrawnExtent.Union(run.Drawn(version)).Center.X, 2);
    }

    /// <summary>
    /// French expects a narrow no-break space, Russian a no-break space and Arabic its own
    /// thousands mark; an unknown code falls back to the comma.
    /// </summary>
    [Theory]
    [InlineData("en", 4810, "4,810")]
    [InlineData("en", 0, "0")]
    [InlineData("en", 999, "999")]
    [InlineData("en", 1234567, "1,234,567")]
    [InlineData("en", -1200, "-1,200")]
    [InlineData("de", 4810, "4.810")]
    [InlineData("pt-BR", 1234567, "1.234.567")]
    [InlineData("fr", 4810, "4\u202F810")]
    [InlineData("ru", 1234567, "1\u00A0234\u00A0567")]
    [InlineData("ja", 4810, "4,810")]
    [InlineData("ar", 4810, "4\u066C810")]
    [InlineData("xx-unknown", 4810, "4,810")]
    public void AnAmountIsWrittenWithTheThousandsSeparatorOfTheLanguage(string code, long value, string written)
    {
        using var run = new GameRunFixture();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            var loc = new InMemoryLocalization();
            loc.AddLanguage("Shown", code, new Dictionary<string, string>());
            // Number takes no language argument; the language it writes for comes from this shared
            // source.
            LocalizationUtil.Source = loc;
            // The thread's culture (the invariant one the start-up sets, or any other) has no say.
            foreach (var thread in new[] { System.Globalization.CultureInfo.InvariantCulture, new System.Globalization.CultureInfo("tr-TR") })
            {
                System.Globalization.CultureInfo.CurrentCulture = thread;
                Assert.Equal(written, UIUtil.Number(value));
            }
        }
        finally
        {
            // Restored even when an assertion throws, so the changed culture does not reach other
            // code on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
