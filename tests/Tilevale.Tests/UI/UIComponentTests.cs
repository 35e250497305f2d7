/*
 * Exercises the interface's building blocks on a running game: recycling scroll lists, the reward
 * box, the tip bubble, the one-click button, the layout group fill and the field binding of
 * screens. Nodes are built by hand or screens opened by name, then the host is stepped frame by
 * frame, because lists react to a moved content node and screens animate only as frames pass.
 * RowView records what the lists put in their views, so the tests can tell a recycled view from a
 * refilled one. Pure calculations, such as row splitting and edge shifts, are called directly
 * without a frame.
 */
using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

public class RowView : SVItem
{
    /// <summary>
    /// The whole history is kept, not just the latest index: its length shows whether a view was
    /// filled again even when the row stayed the same.
    /// </summary>
    public readonly List<int> Filled = new();
    public override void UpdateData(SVData data) => Filled.Add(data.index);
    /// <summary>
    /// Gives -1 before the first fill, so an unfilled view cannot pass for one showing row 0.
    /// </summary>
    public int Last => Filled.Count == 0 ? -1 : Filled[^1];
}

/// <summary>
/// xUnit makes a new instance for each test case, so each has its own game: the field starts it,
/// the constructor adds the star overlay and Dispose ends it.
/// </summary>
public class UIComponentTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: true));
    private UITestEnv _env => _game.Ui;

    // The star overlay the interface's star flights open is built by the decoration, over its star bar.
    public UIComponentTests() => _env.Registry.Register(UIName.FlyStarUI, Tilevale.Decor.DecorScreens.BuildFlyStar);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds a vertical list of rows 100 high whose root is also its viewport. The content is
    /// anchored and pivoted at the top, so a positive Y offset scrolls towards later rows. InitData
    /// comes last because it lays out the views from the viewport, content, template and extra
    /// count set before it.
    /// </summary>
    private UIScrollView BuildList(int rows, float viewport = 550, int extra = 1)
    {
        var root = new Node("List", _env.Manager.ShowUIRoot) { SizeDelta = new Vector2(600, viewport) };
        var content = new Node("Content", root);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var template = new Node("Row") { SizeDelta = new Vector2(600, 100) };
        template.AddComponent<RowView>();
        var list = root.AddComponent<UIScrollView>();
        list.viewport = root;
        list.content = content;
        list.Item = template.GetComponent<RowView>();
        list.ExtraItemCount = extra;
        list.InitData(Enumerable.Range(0, rows).Select(i => (SVData?)new SVData { index = i }).ToList(), 0);
        return list;
    }

    /// <summary>
    /// A viewport of 550 spans six rows of 100, and the list holds two views more, 8 in total. With
    /// only 3 rows there is one view per row. The content is still as high as all the rows
    /// together: 10000 for 100 rows.
    /// </summary>
    [Theory]
    [InlineData(100, 8)]
    [InlineData(3, 3)]
    public void ViewsNeededForTheViewport(int rows, int views)
    {
        var list = BuildList(rows);
        Assert.Equal(views, list.ItemsList.Count);
        Assert.Equal(100f * rows, list.content!.Size.Y);
    }

    [Fact]
    public void AListFilledBeforeItsViewportHadItsSizeLaysItselfOutAgainAndTellsItsOwner()
    {
        // With no height to fill, the list starts with just the two views beyond the visible rows.
        var list = BuildList(100, viewport: 0);
        Assert.Equal(2, list.ItemsList.Count);
        int filled = 0;
        // Attached after InitData, so the first fill is not counted and the counter shows only
        // later layouts.
        list.ItemsFilled = () => filled++;
        _env.Host.Step();
        Assert.Equal(0, filled); // nothing changed: no new layout

        list.Node.SizeDelta = new Vector2(600, 550);
        _env.Host.Step();
        Assert.Equal(8, list.ItemsList.Count);
        Assert.Equal(Enumerable.Range(0, 8), list.ItemsList.Select(v => ((RowView)v).Last));
        Assert.Equal(1, filled);
        // A further frame at the same size must not lay out or report again.
        _env.Host.Step();
        Assert.Equal(1, filled);
    }

    [Fact]
    public void ScrollingRecyclesTheFirstViewsToTheEndAndJumpsRefillAll()
    {
        var list = BuildList(100);
        var first = list.ItemsList.Take(2).ToList();
        // An offset of 210 puts two whole rows above the viewport, so the head becomes row 2. The
        // eight views then cover rows 2 to 9, and the two that showed rows 0 and 1 are moved
        // behind the others.
        list.content!.AnchoredPosition = new Vector2(0, 210);
        _env.Host.Step();
        Assert.Equal(2, list.currentIndex);
        Assert.Equal(first, list.ItemsList.Skip(6).Cast<SVItem>());
        Assert.Equal([8, 9], first.Select(v => ((RowView)v).Last));
        // Row 9 has its centre nine and a half rows below the top of the content, at -950.
        Assert.Equal(-(100 * 9.5f), first[1].Node.LocalPosition.Y, 3);
        // back by one row: the last view moves to the front with row 1
        var last = list.ItemsList[^1];
        list.content.AnchoredPosition = new Vector2(0, 110);
        _env.Host.Step();
        Assert.Same(last, list.ItemsList[0]);
        Assert.Equal(1, ((RowView)last).Last);
        // a jump past all views refills every view
        list.SetContentOffsetY(50000);
        // The requested offset is cut to the largest allowed one. The head stops at 92, which is
        // 100 rows less 8 views, so the last view shows row 99 and none runs past the data.
        Assert.Equal(list.getMaxOffsetY(), list.content.AnchoredPosition.Y);
        Assert.Equal(92, list.currentIndex);
        Assert.Equal(Enumerable.Range(92, 8), list.ItemsList.Select(v => ((RowView)v).Last));
    }

    [Fact]
    public void ACopyOfAScrolledListRefillsItsOwnViews()
    {
        var list = BuildList(100);
        list.content!.AnchoredPosition = new Vector2(0, 210);
        _env.Host.Step(); // the original has scrolled (and made its refill steps)
        // Copied after scrolling, so the copy starts from a list whose views have already been
        // reordered. Its references and refill steps must point to its own views, not to those of
        // the original.
        var copy = Node.Instantiate(list, _env.Manager.ShowUIRoot);
        _env.Host.Step();
        // The fill counts of the original are taken before the copy moves; any change in them
        // later would mean that the copy had filled the wrong views.
        var before = list.ItemsList.Select(v => ((RowView)v).Filled.Count).ToList();
        copy.content!.AnchoredPosition = new Vector2(0, 420); // two rows on: two views recycled
        _env.Host.Step();
        Assert.Equal(4, copy.currentIndex);
        Assert.Equal([10, 11], copy.ItemsList.Skip(6).Select(v => ((RowView)v).Last));
        copy.content.AnchoredPosition = new Vector2(0, 5000); // past all views: every view refilled
        _env.Host.Step();
        Assert.Equal(Enumerable.Range(50, 8), copy.ItemsList.Select(v => ((RowView)v).Last));
        Assert.Equal(before, list.ItemsList.Select(v => ((RowView)v).Filled.Count)); // the original is untouched
        Assert.Equal(2, list.currentIndex);
    }

    [Fact]
    public void HorizontalListRecyclesViewsAcrossAndJumpsRefillAll()
    {
        // The same list turned on its side: cells 100 wide in a viewport 600 wide give six visible
        // and two further views. The content is pivoted at its left edge, so scrolling on means a
        // negative X.
        var root = new Node("HList", _env.Manager.ShowUIRoot) { SizeDelta = new Vector2(600, 200) };
        var content = new Node("Content", root);
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var template = new Node("Cell") { SizeDelta = new Vector2(100, 200) };
        template.AddComponent<RowView>();
        var list = root.AddComponent<UIScrollViewH>();
        list.viewport = root;
        list.content = content;
        list.Item = template.GetComponent<RowView>();
        list.ExtraItemCount = 1;
        list.InitData(Enumerable.Range(0, 50).Select(i => (SVData?)new SVData { index = i }).ToList(), 0);
        Assert.Equal(8, list.ItemsList.Count);
        Assert.Equal(5000f, content.Size.X);

        var first = list.ItemsList.Take(2).ToList();
        content.AnchoredPosition = new Vector2(-210, 0);
        _env.Host.Step();
        Assert.Equal(2, list.currentIndex);
        Assert.Equal(first, list.ItemsList.Skip(6));
        Assert.Equal([8, 9], first.Select(v => ((RowView)v).Last));
        Assert.Equal(100 * 9.5f, first[1].Node.AnchoredPosition.X, 3);
        // back by one cell: the last view moves to the front with cell 1
        var last = list.ItemsList[^1];
        content.AnchoredPosition = new Vector2(-110, 0);
        _env.Host.Step();
        Assert.Same(last, list.ItemsList[0]);
        Assert.Equal(1, ((RowView)last).Last);
        // a jump past all views refills every view
        list.SetContentoffsetX(50000);
        // The content is 5000 wide and the viewport 600, which leaves 4400 to scroll. The head is
        // held at 42, 50 cells less 8 views, although 4400 alone would point to cell 44.
        Assert.Equal(-4400, content.AnchoredPosition.X);
        Assert.Equal(42, list.currentIndex);
        Assert.Equal(Enumerable.Range(42, 8), list.ItemsList.Select(v => ((RowView)v).Last));
    }

    [Fact]
    public void ShortContentKeepsEveryOffsetAtZeroAndNullRowsLeaveTheirView()
    {
        var list = BuildList(3);
        // Three rows are 300 high in a viewport of 550, so there is nothing to scroll and an
        // offset of 400 is brought back to 0.
        Assert.Equal(0, list.checkOffsetY(400));
        // A null entry is passed over on refresh: its view keeps what it showed and UpdateData is
        // not called.
        list.DataList[1] = null;
        var view = (RowView)list.ItemsList[1];
        int before = view.Filled.Count;
        list.RefreshItemsView();
        Assert.Equal(before, view.Filled.Count);
        // Null data leaves the three existing views in place instead of clearing the list.
        list.InitData(null, 0);
        Assert.Equal(3, list.ItemsList.Count);
    }

    [Fact]
    public void FlexibleListHeadIsTheRowHoldingTheOffset()
    {
        var flex = new Node("Flex").AddComponent<UIFlexibleHeightScrollView>();
        // The rows start at 0, 100, 150 and 350 and end at 430. An offset exactly on a border
        // belongs to the row that starts there, so 99 gives row 0 and 100 gives row 1. Past the
        // end the head is the row count, 4, and the position of an index too large is the full
        // height, 430.
        flex.itemHeightList = [100, 50, 200, 80];
        Assert.Equal(0, flex.GetCurrentHead(99));
        Assert.Equal(1, flex.GetCurrentHead(100));
        Assert.Equal(2, flex.GetCurrentHead(150));
        Assert.Equal(4, flex.GetCurrentHead(1000));
        Assert.Equal(350, flex.GetIndexPosY(3));
        Assert.Equal(430, flex.GetIndexPosY(9));
    }

    /// <summary>
    /// Up to the limit everything stays in the first row. Beyond it the rewards are halved and the
    /// first row takes the odd one: 5 gives 3 and 2, 9 gives 5 and 4. The limit therefore decides
    /// when to split and does not cap a row.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 3, 2)]
    [InlineData(4, 4, 4, 0)]
    [InlineData(0, 4, 0, 0)]
    [InlineData(9, 4, 5, 4)]
    public void RewardTipRows(int n, int limit, int first, int second) =>
        Assert.Equal((first, second), PopTip.SplitRows(n, limit));

    /// <summary>
    /// The tip reaches h to each side of x. In the second case -450 - 200 = -650 lies 110 past the
    /// edge at -540; that is below the cap of 200 - 50 = 150, so the shift is the full 110.
    /// </summary>
    [Theory]
    [InlineData(-500, 200, 150)]   // crosses the left edge by 160: shifted right, capped at h - space
    [InlineData(-450, 200, 110)]
    [InlineData(0, 200, 0)]
    [InlineData(500, 200, -150)]   // right edge, capped at space - h
    public void TipEdgeShift(float x, float h, float expected)
    {
        float s = PopTip.EdgeShift(x, h, -540, 540, 50);
        Assert.Equal(expected, s, 3);
    }

    /// <summary>
    /// Six or more rewards share one state and five have their own; four or fewer, including none,
    /// use the state ending in 4.
    /// </summary>
    [Theory]
    [InlineData(6, "openBoxRewardShow6")]
    [InlineData(7, "openBoxRewardShow6")]
    [InlineData(5, "openBoxRewardShow")]
    [InlineData(4, "openBoxRewardShow4")]
    [InlineData(0, "openBoxRewardShow4")]
    public void RewardShowState(int count, string state) => Assert.Equal(state, BoxRewardUI.ShowStateFor(count));

    [Fact]
    public void RewardBoxClaimIsRefusedDuringTheJumpAndAcceptedOnce()
    {
        var box = (BoxRewardUI)UIHelp.Open(UIName.BoxRewardUI)!;
        box.initView(1, [new RewardData(InventoryItemType.Cash, 20), new RewardData(InventoryItemType.Hint, 2)], true);
        Assert.Equal("+2", UIWidgets.GetText(box.rewardList[1].ShownIcon!.countText));
        // Two rewards fill the first two slots, and the slot after them is hidden.
        Assert.False(box.rewardList[2].Node.ActiveSelf);
        // Five frames in, the jump is still running, so the click below must not start a claim.
        _env.Host.Step(5);
        box.closeBtn!.Click();
        Assert.Null(box.ClaimTask);
        // The jump (0.5 s), then the reward-show state for two rewards.
        _env.Host.StepSeconds(0.6 + box.anim!.StateLength(BoxRewardUI.ShowStateFor(2)));
        Assert.True(box.isAnimFinished);
        int closed = 0;
        box.closeAction = () => closed++;
        box.closeBtn.Click();
        // The claim's task exists as soon as the click is accepted. A second click must leave this
        // same task in place, otherwise the rewards would be claimed twice.
        var claim = box.ClaimTask!;
        box.closeBtn.Click();
        Assert.Same(claim, box.ClaimTask);
        Assert.NotNull(_env.Manager.GetUIByName(UIName.FlyCashUI));
        _env.Host.Run(claim);
        Assert.Equal(1, closed);
        Assert.Equal(20, FlyCashUI.CurDisplayCash);
        Assert.Null(_env.Manager.GetUIByName(UIName.BoxRewardUI));
    }

    [Fact]
    public void RewardBoxRankChestTakesItsPictureSizeAndTheClaimRestartsTheShowState()
    {
        var box = (BoxRewardUI)UIHelp.Open(UIName.BoxRewardUI)!;
        var second = Tilevale.Engine.Assets.Sprite.FromImage(new Tilevale.Engine.Assets.PixelImage(120, 90), "box2");
        // The rank counts from 1 and the array from 0, so rank 2 takes the second picture and the
        // second description text. The box also takes the picture's own size, 120 by 90.
        box.iconArray = [null, second];
        box.initView(2, [new RewardData(InventoryItemType.Hint, 2)], true);
        var chest = box.rewardBox!.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!;
        Assert.Same(second, chest.Sprite);
        Assert.Equal(new Vector2(120, 90), box.rewardBox.Size);
        Assert.True(box.desTextArray[1].ActiveSelf);
        Assert.False(box.desTextArray[0].ActiveSelf);
        // Long enough for the show state to bring the first reward to full size, so that the zero
        // scale after the click can only come from the restart.
        _env.Host.StepSeconds(2);
        Assert.Equal(Vector2.One, box.rewardList[0].Node.LocalScale);
        box.closeBtn!.Click();
        // The current reward-show state starts again from its first frame while the screen closes.
        Assert.Equal(Vector2.Zero, box.rewardList[0].Node.LocalScale);
        _env.Host.Run(box.ClaimTask!);
        Assert.Null(_env.Manager.GetUIByName(UIName.BoxRewardUI));
    }

    [Fact]
    public void PopTipShownByATapStaysUntilTheNextTapAndIsSizedForItsPlacement()
    {
        var tip = StockScreens.BuildPopTip(_env.Manager.ShowUIRoot!);
        var target = new Node("Chest", _env.Manager.ShowUIRoot) { SizeDelta = new Vector2(200, 200), AnchoredPosition = new Vector2(0, -300) };
        target.AddComponent<Tilevale.Engine.UI.Widgets.Image>();
        var btn = target.AddComponent<Tilevale.Engine.UI.Widgets.Button>();
        // The tip is shown from within the tap's own click, so the tap that opens it must not also
        // count as the one that closes it.
        btn.OnClick.AddListener(() => tip.showPopTipAtPos(target.WorldPosition, target.WorldPosition, "Prizes", UIFramework.SampleRewards(5)));
        _env.Host.Step(1);
        _env.Host.Driver.Click(target.Path);
        _env.Host.Step(3);
        Assert.True(tip.Node.ActiveSelf);
        // Built at once: three slots over two, the bubble tall enough for the text and both rows.
        Assert.Equal(3, tip.rewardRoot!.Children.Count(c => c.ActiveSelf));
        Assert.Equal(2, tip.rewardRoot2!.Children.Count(c => c.ActiveSelf));
        Assert.True(tip.content!.Size.Y > 2 * 144);
        Assert.Same(tip.upParam, tip.UsedParam);
        // The offset contains half of the bubble's height, so the tip has to be sized for its
        // rewards before it is placed.
        Assert.Equal(44 + tip.content.Size.Y / 2, tip.content.AnchoredPosition.Y, 2);
        var elsewhere = new Node("Elsewhere", _env.Manager.ShowUIRoot) { SizeDelta = new Vector2(100, 100), AnchoredPosition = new Vector2(400, -800) };
        // This node can be hit but has no button, so the tip must close because of the tap itself
        // and not through a listener here.
        elsewhere.AddComponent<Tilevale.Engine.UI.Widgets.Image>();
        _env.Host.Step(1);
        _env.Host.Driver.Click(elsewhere.Path);
        _env.Host.Step(1);
        Assert.False(tip.Node.ActiveSelf);
    }

    [Fact]
    public void OneClickButtonFiresOnceUntilReset()
    {
        var node = new Node("B", _env.Manager.ShowUIRoot) { SizeDelta = new Vector2(200, 100) };
        node.AddComponent<Tilevale.Engine.UI.Widgets.Image>();
        var b = node.AddComponent<OrvButton>();
        int clicks = 0, grey = 0;
        b.AddListener(() => clicks++);
        b.AddGrayListener(() => grey++);
        _env.Host.Step(1);
        // Real taps through the event system take the same guard as calls.
        _env.Host.Driver.Click(node.Path);
        // The second tap without a reset goes to the grey listener instead of the normal one,
        // giving one of each.
        _env.Host.Driver.Click(node.Path);
        Assert.Equal((1, 1), (clicks, grey));
        b.ResetButton();
        b.Click();
        Assert.Equal(2, clicks);
        // With the guard off, both clicks count although the button was not reset after the last
        // one: 2 + 2 = 4, and the grey count stays at 1.
        b.oneClick = false;
        b.Click();
        b.Click();
        Assert.Equal((4, 1), (clicks, grey));
    }

    [Fact]
    public void LayoutGroupFillReusesHidesAndCreates()
    {
        var parent = new Node("P", _env.Manager.ShowUIRoot);
        for (int i = 0; i < 5; i++) new Node("C" + i, parent).AddComponent<RowView>();
        // Three of the five existing children are used and the other two only switched off. Asking
        // for seven then switches those two on again and adds two, so the parent ends with 7
        // children.
        var three = UIUtil.AddChildrenInLayoutGroup<RowView>(parent, 3);
        Assert.Equal(3, three.Count);
        Assert.Equal([true, true, true, false, false], parent.Children.Select(c => c.ActiveSelf));
        var seven = UIUtil.AddChildrenInLayoutGroup<RowView>(parent, 7);
        Assert.Equal(7, seven.Count);
        Assert.Equal(7, parent.ChildCount);
        Assert.All(parent.Children, c => Assert.True(c.ActiveSelf));
    }

    /// <summary>The interface framework's own screens and the star overlay of its flights (the stack here registers
    /// those; the other folders' screens are opened by the screen registry's tests).</summary>
    public static TheoryData<string> Registered()
    {
        // The cases are listed without a game running, so a registry of their own supplies the
        // names; nothing is opened here.
        var registry = new UIScreenRegistry();
        StockScreens.Register(registry);
        registry.Register(UIName.FlyStarUI, Tilevale.Decor.DecorScreens.BuildFlyStar);
        return new(registry.RegisteredNames);
    }

    [Theory]
    [MemberData(nameof(Registered))]
    public void EveryRegisteredScreenBuildsOpensAndBindsItsFields(string name)
    {
        var ui = UIHelp.Open(name);
        Assert.NotNull(ui);
        Assert.Equal(name, ui!.uiName);
        Assert.NotNull(ui.Node.GetComponent<Tilevale.Engine.UI.Canvas>());
        // Reflection picks up fields added to a screen later without a change here: a public Node
        // or Component field that its builder leaves null fails the test by name. Fields declared
        // by BaseUI itself are passed over.
        foreach (var f in ui.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (f.DeclaringType == typeof(BaseUI)) continue;
            if (typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
            {
                // These two names may stay null on a screen, so they are exempt.
                if (f.Name is "closeAction" or "anim") continue;
                Assert.True(f.GetValue(ui) != null, $"{name}.{f.Name} is not bound");
            }
        }
        _env.Host.StepSeconds(3);
    }
}
