/*
 * Tests the UI widgets one at a time, from paging, tabs and fill bars to switches, popups and
 * small helpers. Pure calculations are called directly with tables of numbers. Widgets that
 * animate are built by hand from nodes, with their parts assigned in code, and then driven by
 * stepping the headless host far enough to pass the animation. Each test gets its own game from
 * the field initialiser, and Dispose ends it.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Flow;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

public class UIWidgetTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));
    private UITestEnv _env => _game.Ui;

    public void Dispose() => _game.Dispose();

    private Node Child(string name) => new(name, _env.Manager.ShowUIRoot);

    /// <summary>
    /// Content of n viewports has n stops spaced 1 / (n - 1) apart: 4320 / 1080 = 4 pages, so 1/3.
    /// With one page that spacing has no value, and the two stops 0 and 1 are expected instead.
    /// </summary>
    [Theory]
    [InlineData(1080, 4320, new[] { 0f, 1 / 3f, 2 / 3f, 1f })]
    [InlineData(1080, 2160, new[] { 0f, 1f })]
    [InlineData(1080, 1080, new[] { 0f, 1f })]
    public void PagePositionsSpreadOverTheContent(float viewport, float content, float[] expected)
    {
        var got = PageView.PagePositions(viewport, content);
        Assert.Equal(expected.Length, got.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 4);
    }

    // Four pages: spacing 1/3, threshold 0.24 of a spacing.
    [Theory]
    [InlineData(1, 0.3, 2)]    // past the threshold: one page on
    [InlineData(1, -0.3, 0)]   // and back
    [InlineData(1, 0.2, 1)]    // below it: snaps back
    [InlineData(1, -0.2, 1)]
    [InlineData(0, 1.3, 2)]    // 1.3 spacings: two pages
    [InlineData(2, 1.0, 3)]    // one whole spacing, no rest
    [InlineData(3, 0.9, 3)]    // never past the last page
    [InlineData(0, -1.5, 0)]   // nor before the first
    public void DragEndTurnsPagesByTheThreshold(int current, float spacings, int expected)
    {
        // The drag is split into whole spacings, which turn a page each, and a rest, which turns
        // one more if it passes 0.24: 1.3 from page 0 gives 1 + 1 = 2. The result is clamped
        // between 0 and the last argument, the highest index and not the page count.
        const float spacing = 1 / 3f;
        Assert.Equal(expected, PageView.PageAfterDrag(current, spacings * spacing, spacing, 0.24f, 3));
    }

    private PageView BuildPager(int pages)
    {
        var view = Child("Pager");
        view.SizeDelta = new Vector2(1080, 600);
        var content = new Node("Content", view);
        // Both anchors lie on the left edge and span its height, so SizeDelta.X is the full width
        // and a Y of 0 means as tall as the pager.
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1080 * pages, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var pager = view.AddComponent<PageView>();
        pager.scrollRect = scroll;
        _env.Host.Step(1);
        pager.Init();
        return pager;
    }

    [Fact]
    public void PagerJumpsMovesAndRejectsBadIndexes()
    {
        var pager = BuildPager(4);
        var changes = new List<int>();
        pager.OnPageChanged = changes.Add;
        using (var cap = Log.Capture())
        {
            // Four pages accept indexes 0 to 3, so -1 and 4 sit just outside. Each logs an error
            // and leaves the page and the callback untouched.
            pager.setPage(-1);
            pager.setPage(4);
            Assert.Equal(2, cap.Lines.Count(l => l.Contains("error page index")));
        }
        Assert.Equal(0, pager.currentPageIndex);
        Assert.Empty(changes);

        // setPage jumps within the call, so no frame is stepped before the check, while pageTo
        // glides and is done within 0.3 s. The callback reports both kinds of move.
        pager.setPage(3);
        Assert.Equal(1f, pager.scrollRect!.HorizontalNormalizedPosition, 3);
        pager.pageTo(1);
        Assert.True(pager.IsMoving());
        _env.Host.StepSeconds(0.3);
        Assert.False(pager.IsMoving());
        Assert.Equal(1 / 3f, pager.scrollRect.HorizontalNormalizedPosition, 3);
        Assert.Equal([3, 1], changes);
    }

    [Fact]
    public void ToggleGroupSelectsOneAndRespectsItsSwitches()
    {
        var groupNode = Child("Tabs");
        var template = new Node("Tab");
        var tbtn = template.AddComponent<Button>();
        var sel = new Node("Sel", template);
        var toggle = template.AddComponent<UIToggle>();
        toggle.btn = tbtn;
        toggle.selectedNode = sel;
        var group = groupNode.AddComponent<UIToggleGroup>();
        group.group = groupNode;
        group.toggleTemplate = template;
        var selected = new List<int>();
        group.selectAction = selected.Add;
        // The group writes the chosen tab to this static field, so its value is saved, set to -1
        // to make a write visible, and restored in finally.
        int before = BottomPagesView.initIndex;
        BottomPagesView.initIndex = -1;
        try
        {
            group.setToggles(1, 2);
            Assert.False(groupNode.ActiveSelf);
            group.setToggles(3, 2);
            Assert.True(groupNode.ActiveSelf);
            Assert.Equal(3, group.toggleList.Count);

            group.toggleList[2].OnClick();
            Assert.Equal([2], selected);
            Assert.Equal([false, false, true], group.toggleList.Select(t => t.isSelected));
            Assert.Equal(2, BottomPagesView.initIndex);

            group.toggleList[2].OnClick(); // the selected tab: no unselect action is set
            Assert.Equal([2], selected);

            // Passing false selects the tab without calling the action, but the index is still
            // stored: the 0 checked at the end comes from here.
            group.setSelectToggle(0, false);
            Assert.Equal([2], selected);
            Assert.True(group.toggleList[0].isSelected);

            // A disabled group ignores the request even with true: tab 0 stays selected and the
            // stored index does not become 1.
            group.isEnabled = false;
            group.setSelectToggle(1, true);
            Assert.True(group.toggleList[0].isSelected);
            Assert.Equal(0, BottomPagesView.initIndex);
        }
        finally
        {
            BottomPagesView.initIndex = before;
        }
    }

    private (FillBar bar, Node mask, Label text) BuildFillBar()
    {
        var n = Child("Bar");
        var mask = new Node("Mask", n);
        var text = new Node("Text", n).AddComponent<Label>();
        var bar = n.AddComponent<FillBar>();
        bar.fillMask = mask;
        bar.fillText = text.Node;
        bar.fillFrame = 4;
        return (bar, mask, text);
    }

    [Fact]
    public void FillBarShowsTruncatedCountsAndWidth()
    {
        var (bar, mask, text) = BuildFillBar();
        // The label drops the fraction of the count, but the width keeps it: 2.9 / 5 = 0.58 of the
        // full 338, not 2 / 5.
        bar.setProgressFill(2.9f, 5);
        Assert.Equal("2/5", text.Text);
        Assert.Equal(0.58f * 338, mask.Size.X, 2);
    }

    [Fact]
    public void FillBarRunsThroughEveryMaximumInSteps()
    {
        var (bar, mask, text) = BuildFillBar();
        var shown = new List<string>();
        int maxed = 0;
        bar.fillMaxAction = () => { maxed++; shown.Add("MAX"); };
        // The arguments are the start value, the maxima in turn and the end value within the last
        // one. With fillFrame at 4 the steps are (50 - 30) / 4 = 5, 80 / 4 = 20 and 10 / 4 = 2.5,
        // the last shown cut to 2, 5, 7 and 10. The first value is already written when
        // StartRoutine returns, so it is read before any frame.
        bar.StartRoutine(bar.doFillAnim(30, [50, 80, 120], 10));
        shown.Add(text.Text);
        for (int f = 0; f < 30; f++)
        {
            _env.Host.Step(1);
            shown.Add(text.Text);
        }
        Assert.Equal(2, maxed);
        var distinct = shown.Where((s, i) => i == 0 || s != shown[i - 1]).ToList();
        // One value a frame: 30→50 of 50 in 4 frames, then 0→80 of 80, then 0→10 of 120 (ending below its maximum).
        Assert.Equal(["35/50", "40/50", "45/50", "50/50", "MAX", "20/80", "40/80", "60/80", "80/80", "MAX",
            "2/120", "5/120", "7/120", "10/120"], distinct);
        Assert.Equal(10f / 120 * 338, mask.Size.X, 2);
    }

    /// <summary>
    /// The fill is 0.07 + 0.86 times the argument, limited to 0 to 1, and the stored progress is
    /// limited separately. So 1 fills only 0.93, while 1.3 gives 1.188 and ends as a full 1; -0.2
    /// gives -0.102 and ends as 0.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f, 1f)]
    [InlineData(1f, 1f, 0.93f)]
    [InlineData(0f, 0f, 0.07f)]
    [InlineData(-0.2f, 0f, 0f)]
    public void FillProgressNodeMapsProgressBetweenItsLimits(float arg, float progress, float fill)
    {
        var node = Child("Progress");
        var p = node.AddComponent<FillProgressNode>();
        p.progressBar = node.AddComponent<Image>();
        p.SetFillAmount(arg);
        Assert.Equal(progress, p.progress, 4);
        Assert.Equal(fill, p.progressBar.FillAmount, 4);
    }

    [Fact]
    public void FillProgressAnimRunsItsFramesWithTheProgressKeptInsideItsLimits()
    {
        var node = Child("Progress");
        var p = node.AddComponent<FillProgressNode>();
        p.progressBar = node.AddComponent<Image>();
        var fills = new List<float>();
        // Driven by hand, so no host frame is needed. Each of the 15 steps adds 0.6 / 15 = 0.04 to
        // the stored progress, which stops at 1.
        var routine = p.FillProgressAnim(0.8f, 1.4f);
        while (routine.MoveNext()) fills.Add(p.progressBar.FillAmount);
        // Every one of the 15 frames runs: the stored progress is clamped, so it never passes 1 early.
        Assert.Equal(15, fills.Count);
        // The last step asks for 1 + 0.04 = 1.04, a fill of 0.9644. After the last yield the
        // target 1.4 is applied, which gives the full 1.
        Assert.Equal(0.07f + 0.86f * 1.04f, fills[^1], 4);
        Assert.Equal(1f, p.progressBar.FillAmount, 4);
        Assert.Equal(1f, p.progress, 4);
    }

    [Fact]
    public void NumberListShowsLastDigitsAndDimsLeadingZeros()
    {
        var n = Child("Digits");
        var list = n.AddComponent<NumberListText>();
        for (int i = 0; i < 3; i++) list.scoreTextList.Add(new Node("D" + i, n).AddComponent<Label>());
        // Each label takes one digit, counted from the right: 7 is padded with zeros, and 1234
        // loses its 1.
        list.SetNumber(7);
        Assert.Equal(["0", "0", "7"], list.scoreTextList.Select(l => l.Text));
        list.SetInvalidColorAlpha();
        Assert.Equal([97, 97, 255], list.scoreTextList.Select(l => (int)l.Color.A));
        list.SetNumber(1234);
        Assert.Equal(["2", "3", "4"], list.scoreTextList.Select(l => l.Text));
        // Dimming covers the zeros before the first other digit. A plain 0 has no such digit, so
        // the last label is dimmed too.
        list.SetNumber(0);
        list.SetInvalidColorAlpha();
        Assert.All(list.scoreTextList, l => Assert.Equal(97, l.Color.A));
    }

    /// <summary>
    /// The scale is the smaller of rw / w and rh / h, and the result is kept between min and max.
    /// The first row gives min(0.5, 2) x 40 = 20; the last gives min(0.1, 2) x 40 = 4, raised to 8.
    /// </summary>
    [Theory]
    [InlineData(200, 50, 100, 100, 40, 1, 100, 20)]  // width decides: half of 40
    [InlineData(100, 100, 100, 400, 40, 1, 100, 40)] // height decides
    [InlineData(50, 50, 100, 100, 40, 1, 60, 60)]    // the fit would be 80: capped at the maximum
    [InlineData(1000, 50, 100, 100, 40, 8, 60, 8)]   // never below the minimum
    public void BestFitScalesTheFontToTheRect(float w, float h, float rw, float rh, float size, int min, int max, int expected) =>
        Assert.Equal(expected, BMFontBestFit.FitSize(new Vector2(w, h), new Vector2(rw, rh), size, min, max));

    [Fact]
    public void SwitchStatusIsSilentAndAClickReportsAfterTheKnobMoves()
    {
        var n = Child("Switch");
        var knob = new Node("Knob", n);
        var openPos = new Node("Open", n) { AnchoredPosition = new Vector2(50, 0) };
        var closePos = new Node("Close", n) { AnchoredPosition = new Vector2(-50, 0) };
        var sw = new Switch { IconObj = knob, OpenPos = openPos, ClosePos = closePos, CloseBG = new Node("CloseBG", n), OpenBG = new Node("OpenBG", n) };
        n.AddComponent(sw);
        var changes = new List<bool>();
        sw.onChange.AddListener(changes.Add);
        sw.Status = true;
        Assert.Equal(50, knob.LocalPosition.X);
        Assert.True(sw.OpenBG!.ActiveSelf);
        Assert.False(sw.CloseBG!.ActiveSelf);
        Assert.Empty(changes);
        // A click swaps the backgrounds at once, but the event waits until the knob has slid over,
        // which 0.25 s covers.
        sw.Click();
        Assert.False(sw.OpenBG.ActiveSelf);
        Assert.Empty(changes);
        _env.Host.StepSeconds(0.25);
        Assert.Equal([false], changes);
        Assert.Equal(-50, knob.LocalPosition.X, 2);
    }

    [Fact]
    public void SwitchChangeIsABindableEventAndCopiesGetTheirOwn()
    {
        var n = new Node("Switch");
        var knob = new Node("Knob", n);
        var sw = new Switch { IconObj = knob, OpenPos = new Node("Open", n), ClosePos = new Node("Close", n), CloseBG = new Node("CloseBG", n), OpenBG = new Node("OpenBG", n) };
        n.AddComponent(sw);
        Assert.IsAssignableFrom<BindableEvent<bool>>(sw.onChange);
        int originals = 0;
        sw.onChange.AddListener(_ => originals++);
        // Listeners stay with the original: the copy has its own event object with none attached,
        // so clicking the copy must leave the count at 0.
        var copy = Node.Instantiate(n, _env.Manager.ShowUIRoot).GetComponent<Switch>()!;
        Assert.NotSame(sw.onChange, copy.onChange);
        Assert.Equal(0, copy.onChange.ListenerCount);
        copy.Click();
        _env.Host.StepSeconds(0.25);
        Assert.Equal(0, originals);
        Assert.True(copy.Status);
    }

    [Fact]
    public void BindableEventsCarryTheirArgumentsInOrder()
    {
        var none = new BindableEvent();
        var two = new BindableEvent<int, string>();
        var three = new BindableEvent<int, string, bool>();
        var got = new List<string>();
        none.AddListener(() => got.Add("none"));
        two.AddListener(p => got.Add($"{p.Item1}:{p.Item2}"));
        three.AddListener(p => got.Add($"{p.Item1}:{p.Item2}:{p.Item3}"));
        none.Invoke();
        two.Invoke((1, "a"));
        three.Invoke((2, "b", true));
        Assert.Equal(["none", "1:a", "2:b:True"], got);
    }

    [Fact]
    public void ButtonExtensionGreysOnceAndRestores()
    {
        var n = Child("Booster");
        var img = n.AddComponent<Image>();
        var btn = n.AddComponent<Button>();
        var ext = n.AddComponent<ButtonExtension>();
        ext.SetEnable(false);
        _env.Host.StepSeconds(0.6);
        Assert.Equal(ButtonExtension.Grey, img.Color);
        Assert.False(btn.Interactable);
        // Red marks the image so that a second greying would show. The repeated disable leaves it
        // alone, and enabling then gives white, not the red.
        img.Color = Color.Red;
        ext.SetEnable(false);
        _env.Host.StepSeconds(0.6);
        Assert.Equal(Color.Red, img.Color);
        ext.SetEnable(true);
        _env.Host.StepSeconds(0.6);
        Assert.Equal(Color.White, img.Color);
        Assert.True(btn.Interactable);
    }

    [Fact]
    public void CollectPopupShowsCountOrTimeAndRecyclesAtTheEnd()
    {
        var template = new Node("Collect");
        var c = template.AddComponent<CollectAnimation>();
        c.num = new Node("Num", template).AddComponent<Label>();
        c.time = new Node("Time", template).AddComponent<Label>();
        c.plus = new Node("Plus", template);
        var anim = template.AddComponent<Tilevale.Engine.Animation.Animator>();
        anim.AddState(CollectAnimation.DisappearState, new Tilevale.Engine.Animation.AnimationClip(CollectAnimation.DisappearState)
            .AddEvent(0.5f, "OnAnimationCompleted"));
        c.CollectAnimator = anim;
        template.AddComponent<CollectAnimationEvents>().Master = c;

        // A time text takes the place of the count: "2h" shows the time label and hides the
        // number, while the popup without one shows 5 and its plus.
        var timed = CollectAnimation.Create(template, _env.Manager.ShowUIRoot!, Vector2.Zero, null, 0, "2h")!;
        Assert.False(timed.num!.Node.ActiveSelf);
        Assert.True(timed.time!.Node.ActiveSelf);
        Assert.Equal("2h", timed.time.Text);
        var counted = CollectAnimation.Create(template, _env.Manager.ShowUIRoot!, Vector2.Zero, null, 5, "")!;
        Assert.Equal("5", counted.num!.Text);
        Assert.True(counted.plus!.ActiveSelf);
        Assert.Contains(counted, CollectAnimation.collects);
        // The clip's event at 0.5 s ends the popup, so 0.6 s passes it: the node is destroyed and
        // leaves the static list.
        _env.Host.StepSeconds(0.6);
        Assert.False(counted.Node.Alive);
        Assert.DoesNotContain(counted, CollectAnimation.collects);
    }

    /// <summary>
    /// Horizontal needs the larger sideways move; a tie such as 5 and 5 counts as Vertical.
    /// </summary>
    [Theory]
    [InlineData(10, 5, Direction.Horizontal)]
    [InlineData(5, 5, Direction.Vertical)]
    [InlineData(-3, 7, Direction.Vertical)]
    public void NestedListDragDirection(float dx, float dy, Direction expected) =>
        Assert.Equal(expected, SVNest.DragDirection(new Vector2(dx, dy)));

    [Fact]
    public void SmallHelpersDoWhatTheySay()
    {
        int calls = 0;
        0.Times(() => calls++);
        3.Times(() => calls++);
        Assert.Equal(3, calls);
        var n = Child("Vis");
        // Hiding works through the alpha of a canvas group the test never adds itself, so the node
        // stays active.
        n.SetVisible(false);
        Assert.True(n.ActiveSelf);
        Assert.Equal(0, n.GetComponent<Tilevale.Engine.UI.CanvasGroup>()!.Alpha);
        var a = n.AddComponent<Tilevale.Engine.Animation.Animator>()
            .AddState("Idle", new Tilevale.Engine.Animation.AnimationClip("Idle") { Length = 2 })
            .AddState("Other", new Tilevale.Engine.Animation.AnimationClip("Other") { Length = 3 });
        a.Play("Idle");
        // getAnimStateLength answers only for the state now playing and gives 0 for another;
        // getRuntimeAnimStateLength finds the 3 s of Other without it being played.
        Assert.Equal(2, UIUtil2.getAnimStateLength(a, "Idle"));
        Assert.Equal(0, UIUtil2.getAnimStateLength(a, "Other"));
        Assert.Equal(3, UIUtil2.getRuntimeAnimStateLength(a, "Other"));
    }
}
