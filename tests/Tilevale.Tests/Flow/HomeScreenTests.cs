using Microsoft.Xna.Framework;
using Tilevale.Data.Tables;
using Tilevale.Engine.Scene;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>The home screen headless: its pages, tabs, bars and the main page's Play button.</summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private readonly UITestEnv _env = new(ownState: false);
    private readonly CheckPopupLogic _popups = LogicMng.Instance.CheckPopupLogic;

    public HomeScreenTests()
    {
        FlowScreens.Register(_env.Registry);
        // No popup is due: the main popups end at once.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
    }

    public void Dispose()
    {
        LogicMng.Instance.CheckPopupLogic = _popups;
        _env.Dispose();
        _game.Dispose();
    }

    private MainUI OpenHome(int param = 0)
    {
        var ui = (MainUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(new UIOpenEventParams(UIName.MainUI, param, "", "", null, null))!)).Result;
        _env.Host.Step(5);
        return ui;
    }

    [Fact]
    public void FirstOpening_ShowsTheHomePage_WithLevelCoinsAndLives()
    {
        var player = _save.Data.PlayerData;
        player.Cash = 12345;
        player.Level = 7;
        player.Life = 3;
        player.LostLifeTime = _save.Now; // no life has come back yet

        var home = OpenHome();
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);
        Assert.Equal(MainUI.HomeIndex, home.pagesPanel!.pageView!.currentPageIndex);
        Assert.True(home.toggleGroup!.toggleList[MainUI.HomeIndex].isSelected);
        Assert.Single(home.toggleGroup.toggleList, t => t.isSelected);
        Assert.Equal("Level 7", home.mainPage!.levelText!.Text);
        Assert.Equal("7", home.mainPage.smallLevelText!.Text);
        Assert.Equal("12,345", home.cashText!.Text);
        Assert.Equal("3", home.lives!.countText!.Text);
        Assert.Equal("30:00", home.lives.countDownText!.Text);
        Assert.True(home.CanClick);
        Assert.True(home.mainPage.canClick);

        player.Lives.addUnlimitedLifeTime(90);
        home.RefreshBars();
        Assert.Equal("01:30:00", home.lives.countDownText.Text);
        Assert.False(home.lives.countText.Node.ActiveSelf);
    }

    [Fact]
    public void ParamSelectsThePage_AndATabMovesToItsPage()
    {
        var home = OpenHome(5);
        Assert.Equal(MainUI.CardIndex, home.currentIndex);
        Assert.True(home.toggleGroup!.toggleList[MainUI.CardIndex].isSelected);

        // A tap on the Home tab swipes there; the page change marks its tab.
        _env.Host.Driver.Tap(home.toggleGroup.toggleList[MainUI.HomeIndex].Node.WorldCenter);
        _env.Host.StepSeconds(1);
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);
        Assert.True(home.toggleGroup.toggleList[MainUI.HomeIndex].isSelected);
        Assert.False(home.isDragging);
    }

    /// <summary>A tab tap away from Home and a tab tap back leave the Play button as it was: full size, with its
    /// level badge and caption, however long the player stays on the other page.</summary>
    [Theory]
    [InlineData(MainUI.ThemeIndex)]
    [InlineData(MainUI.CardIndex)]
    [InlineData(MainUI.RoomIndex)]
    public void ATabTripAwayAndBack_LeavesThePlayButtonWhole(int page)
    {
        var home = OpenHome();
        var main = home.mainPage!;
        var root = main.PlayBtn!.Node.Parent!;
        var box = root.Parent!.Parent!;
        float Alpha(string name) => box.Find(name)!.GetComponent<Tilevale.Engine.UI.CanvasGroup>()!.Alpha;
        Assert.Equal(Vector2.One, root.LocalScale);

        var tabs = home.toggleGroup!.toggleList;
        _env.Host.Driver.Tap(tabs[page].Node.WorldCenter);
        _env.Host.StepSeconds(2);
        Assert.Equal(page, home.currentIndex);
        _env.Host.Driver.Tap(tabs[MainUI.HomeIndex].Node.WorldCenter);
        _env.Host.StepSeconds(2);
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);

        Assert.Equal(Vector2.One, root.LocalScale);
        Assert.Equal(1f, Alpha("PlayCaption"));
        Assert.Equal(1f, Alpha("LevelBadge"));
        Assert.Equal(0f, root.AnchoredPosition.X);
    }

    [Fact]
    public void Swiping_TurnsThePage_OnceTheDragPassesAQuarterPage()
    {
        var home = OpenHome();
        var pages = home.pagesPanel!.Node;
        var from = pages.WorldCenter;
        // Drag to the left by half a page: the Theme page comes in.
        _env.Host.Driver.Drag(from, from - new Vector2(pages.Size.X * 0.5f, 0), 10);
        _env.Host.StepSeconds(1);
        Assert.Equal(MainUI.ThemeIndex, home.currentIndex);
        Assert.True(home.toggleGroup!.toggleList[MainUI.ThemeIndex].isSelected);
    }

    [Fact]
    public void PlayWithoutALife_OpensTheLivesWindow_AndStaysHome()
    {
        var player = _save.Data.PlayerData;
        player.Life = 0;
        player.LostLifeTime = _save.Now;

        var home = OpenHome();
        _env.Host.Driver.Tap(home.mainPage!.PlayBtn!.Node.WorldCenter);
        _env.Host.Step(30);
        Assert.Equal(UIName.LifeUI, _env.Manager.GetTopUIName());
        Assert.NotNull(_env.Manager.GetUIByName(UIName.MainUI));
        Assert.Null(_env.Manager.GetUIByName(UIName.GameUI));
        Assert.False(GameCtrl.Instance.isGaming);

        // The window's countdown runs with the home's lives counter.
        var window = (LifeUI)_env.Manager.GetUIByName(UIName.LifeUI)!;
        string before = window.countDownText!.Text;
        _save.Now = _save.Now.AddSeconds(65);
        _env.Host.StepSeconds(1.5);
        Assert.NotEqual(before, window.countDownText.Text);
        Assert.Equal(home.lives!.countDownText!.Text, window.countDownText.Text);
    }

    /// <summary>In a scene the columns end above the controls under them, never shrink below the readable size,
    /// and a column that still does not fit shows its icons a page at a time behind a button; a control that
    /// appears under a column refits it without any icon reporting.</summary>
    [Fact]
    public void IconColumns_StopAboveWhatLiesUnderThem_AndPageWhatDoesNotFit()
    {
        var canvas = _env.Host.CreateCanvas("Icons");
        var box = new Node("Layout", canvas.Node) { SizeDelta = new Vector2(1080, 1570) };
        var container = box.AddComponent<IconWidgetContainer>();
        var column = new Node("LeftIcons", box) { SizeDelta = new Vector2(200, 900), Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(-430, 490) };
        var v = column.AddComponent<Tilevale.Engine.UI.Widgets.VerticalLayoutGroup>();
        v.ChildControlHeight = false;
        v.ChildControlWidth = false;
        var guard = new Node("DecorBtn", box) { SizeDelta = new Vector2(180, 180), AnchoredPosition = new Vector2(-410, -330) };
        container.guards.Add(guard);
        container.lists.Add(column);
        var icons = Enumerable.Range(0, 6).Select(i => new Node("Icon" + i, column) { SizeDelta = new Vector2(180, 200) }.AddComponent<IconWidget>()).ToList();
        foreach (var w in icons) w.SetShown(false);
        container.init();
        _env.Host.Step();

        // Three icons fit above the guard (its top at -240: 730 of room); four shrink to fit.
        for (int i = 0; i < 4; i++) icons[i].SetShown(true);
        Assert.Equal(718f / (225 * 4), container.minScale, 3);
        _env.Host.Step(2);
        Assert.True(icons[3].Node.WorldBounds.Y >= guard.WorldBounds.YMax, "the fourth icon reaches the guard");

        // Six do not fit at the readable size: a page of them and the page button.
        foreach (var w in icons) w.SetShown(true);
        _env.Host.Step(2);
        Assert.Equal(IconWidgetContainer.MinReadableScale, container.minScale);
        var button = column.Find("IconPageBtn")!;
        Assert.True(button.ActiveSelf);
        var first = icons.Where(w => w.Node.ActiveSelf).ToList();
        Assert.True(first.Count is > 0 and < 6);
        Assert.True(first.Concat(new[] { button.GetComponent<Tilevale.UI.OrvButton>()! as Component }).All(c => c.Node.WorldBounds.Y >= guard.WorldBounds.YMax - 0.5f));
        string Arrow() => button.GetComponentInChildren<Tilevale.Engine.UI.Widgets.Label>()!.Text;
        Assert.Equal(IconWidgetContainer.ArrowDown, Arrow()); // more icons below
        _env.Host.Driver.Tap(button.WorldCenter);
        _env.Host.Step(2);
        var second = icons.Where(w => w.Node.ActiveSelf).ToList();
        Assert.Empty(second.Intersect(first));
        Assert.Equal(IconWidgetContainer.ArrowUp, Arrow()); // the last page: the tap goes back up to the first

        // With two events over and the guard gone (the Decor button hidden: no icon reports it) the four left fit
        // the whole column at full size, all on one page.
        icons[4].SetShown(false);
        icons[5].SetShown(false);
        guard.SetActive(false);
        _env.Host.Step(2);
        Assert.All(icons.Take(4), w => Assert.True(w.Node.ActiveSelf));
        Assert.False(button.ActiveSelf);
        Assert.Equal(1f, container.minScale, 3);
    }

    [Fact]
    public void IconColumns_ShrinkTogether_AndOnlyTheFullestColumnGrowsThemBack()
    {
        var root = new Node("Icons");
        var container = root.AddComponent<IconWidgetContainer>();
        var columns = new[] { new Node("Left", root) { SizeDelta = new Vector2(200, 900) }, new Node("Right", root) { SizeDelta = new Vector2(200, 900) } };
        columns[1].LocalScale = new Vector2(-1, 1); // a mirrored column stays mirrored
        var icons = new List<IconWidget>[2];
        for (int c = 0; c < 2; c++)
        {
            icons[c] = new();
            for (int i = 0; i < (c == 0 ? 3 : 5); i++) icons[c].Add(new Node("Icon" + i, columns[c]).AddComponent<IconWidget>());
            foreach (var w in icons[c]) w.SetShown(false); // an event's icon is hidden until its event shows
            container.lists.Add(columns[c]);
        }
        container.init();

        foreach (var w in icons[0]) w.SetShown(true);
        Assert.Equal(1f, container.minScale);
        foreach (var w in icons[1]) w.SetShown(true);
        Assert.Equal(0.8f, container.minScale, 3);
        Assert.Equal(new Vector2(0.8f, 0.8f), columns[0].LocalScale);
        Assert.Equal(new Vector2(-0.8f, 0.8f), columns[1].LocalScale);

        // A report from the column with fewer icons keeps the scale the fuller column needs.
        icons[0][0].SetShown(false);
        Assert.Equal(0.8f, columns[0].LocalScale.Y, 3);

        // When the fullest column fits again, its own report brings the scale back to 1.
        icons[1][0].SetShown(false);
        Assert.Equal(1f, container.minScale);
        Assert.Equal(new Vector2(1f, 1f), columns[0].LocalScale);
        Assert.Equal(new Vector2(-1f, 1f), columns[1].LocalScale);
        root.Destroy();
    }
}
