using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>
/// A level session in the real game, headless: levels are started from the session controller, played by
/// tapping tiles through the UI driver, and left through the result screens' buttons. Each test starts a game of
/// its own, so the tests are spread over a few classes that run side by side.
/// </summary>
public abstract class LevelSession : IDisposable
{
    private protected readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    protected readonly List<TrackEvent> _events = new();

    protected LevelSession()
    {
        // The session's own flow, without the tutorial over the first level.
        _env.StartAndLeaveFirstLevel();
        foreach (var t in new[] { TrackEventType.LevelStart, TrackEventType.LevelSucc, TrackEventType.LevelFailOutOfCell,
                     TrackEventType.LevelFailTimeout, TrackEventType.ChapterReward, TrackEventType.OutOfCellContinue, TrackEventType.Life })
            TrackEventMng.Instance.AddEventListener(t, _events.Add);
        // The first start's unlimited lives are over: lives count from here.
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 5;
        Player.LostLifeTime = _env.Save.Now;
        Player.Cash = 500;
        Player.Save();
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        LogicMng.Instance.DCLogic.UseLoadedTable();
        GameConfig.DCTimeMode = false;
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    protected HeadlessHost Host => _env.Host!;
    protected static GameCtrl Ctrl => GameCtrl.Instance;
    protected PlayerData Player => _env.Data.PlayerData;
    protected static string? Top => UIManager.Instance!.GetTopUIName();
    protected static T Screen<T>(string name) where T : BaseUI => (T)UIManager.Instance!.GetUIByName(name)!;
    protected static GameUI Game => Screen<GameUI>(UIName.GameUI);
    protected static string Path(string screen, string child) => "UIRoot/ShowUIRoot/" + screen + "/Panel/" + child;

    /// <summary>The full path of a node, from its root.</summary>
    protected static string PathOf(Tilevale.Engine.Scene.Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    /// <summary>One layer of uncovered tiles two steps apart, labelled as given.</summary>
    protected static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    /// <summary>Levels 1 to n: a triple (won in three taps), except where <paramref name="layouts"/> gives one.</summary>
    protected static void UseLevels(int n, Dictionary<int, string>? layouts = null) =>
        LogicMng.Instance.ChapterLogic.UseTables(
            Levels(Enumerable.Range(1, n).Select(i => (i, "", layouts?.GetValueOrDefault(i) ?? Row(1, 1, 1))).ToArray()), null, OpenTiles(30));

    /// <summary>Starts the player's level from the controller (as the home screen's play button does) and waits
    /// until the board takes taps.</summary>
    protected void StartLevel()
    {
        Run(() => Ctrl.startPentix(true));
        WaitForPlay();
    }

    /// <summary>Starts a flow on the loop and steps one frame (the flows catch and log their own failures).</summary>
    protected void Run<T>(Func<Task<T>> flow)
    {
        _ = Host.Start(flow);
        Host.Step();
    }

    protected void Run(Func<Task> flow)
    {
        _ = Host.Start(flow);
        Host.Step();
    }

    protected void WaitForPlay() => Host.RunUntil(() => Top == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming, 600);

    /// <summary>Taps free tiles, the bar's kind first, until the level ends.</summary>
    protected void PlayOut()
    {
        var chooser = new AutoTapper();
        for (int i = 0; i < 400 && Game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(Game.tileRegion!);
            if (tile != null && Ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
    }

    /// <summary>Taps the free tiles in board order: on a row of different kinds this fills the bar.</summary>
    protected void TapInOrder(int count)
    {
        var tiles = Game.tileRegion!.AllMatchTiles.ToList();
        for (int i = 0; i < count; i++)
        {
            Host.Driver.Tap(tiles[i].Node.WorldCenter);
            Host.Step(3);
        }
    }

    protected void Click(string screen, string child) => ClickPath(screen, Path(screen, child));

    /// <summary>The level's menu button, then the pause window's leave button: the quit confirmation on top.</summary>
    protected void OpenQuitFromMenu()
    {
        Game.SettingBtn!.Click();
        WaitForTop(UIName.PauseUI);
        Click(UIName.PauseUI, "HomeObj/HomeBtn");
        WaitForTop(UIName.LevelQuitUI);
    }

    protected void ClickPath(string screen, string path)
    {
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(screen) is { CanClick: true } && Host.Driver.IsVisible(path), 300);
        Host.Driver.Click(path);
        Host.Step(2);
    }

    protected void WaitForTop(string screen) => Host.RunUntil(() => Top == screen, 600);

    protected LevelClearUI WaitForLevelClearButtons()
    {
        WaitForTop(UIName.LevelClearUI);
        var clear = Screen<LevelClearUI>(UIName.LevelClearUI);
        Host.RunUntil(() => clear.isBtnShow, 600);
        return clear;
    }

    protected DCLevelTable DCTable(int time) =>
        Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", $"1\t{time}\t{Row(1, 1, 1)}\t", $"2\t{time}\t{Row(2, 2, 2)}\t");
}

/// <summary>A win, a loss, giving up and their lives.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LevelSessionWinAndLossTests : LevelSession
{
    [Fact]
    public void AWin_RaisesTheLevel_GivesAStar_ThenTheLevelClearScreenLeadsToTheNextLevel()
    {
        UseLevels(3);
        int stars = _env.Data.DecorData.Star;
        StartLevel();
        Assert.Equal(1, GameUtils.PlayLevelId);
        PlayOut();
        Assert.Equal(PKGameResult.Win, Game.lastResult);
        // The win is stored at once: level, star, no life charged.
        Host.Step(2);
        Assert.Equal(2, Player.Level);
        Assert.Equal(stars + 1, _env.Data.DecorData.Star);
        Assert.Equal(5, Player.Lives.getCurrentLife());
        Assert.Equal(DateTime.MaxValue, Player.GameLoseLifeTime);
        Assert.Single(_events.OfType<LevelSuccTrackEvent>());
        // A second report of the same win grants nothing more.
        Run(() => Ctrl.finish(0));
        Assert.Equal(2, Player.Level);
        Assert.Equal(stars + 1, _env.Data.DecorData.Star);
        // The level-clear screen opens after the finish's delay, not before.
        Assert.NotEqual(UIName.LevelClearUI, Top);
        var clear = WaitForLevelClearButtons();
        // Nothing holds the buttons back (no popup, piggy bank, new theme or chapter end): they come first,
        // the rows fill behind them.
        Assert.True(clear.isSkip);
        Host.RunUntil(() => clear.isAnimFinished, 600);
        Assert.Equal("1/10", clear.LevelProgressTxt!.Text);
        Assert.True(clear.NormalPart!.ActiveSelf);
        Assert.False(clear.DCPart!.ActiveSelf);

        // Continue goes straight into level 2, whose board the won level's delayed clear leaves alone.
        Click(UIName.LevelClearUI, "Buttons/Down/ContinueBtn");
        WaitForPlay();
        Assert.Equal(2, GameUtils.PlayLevelId);
        Assert.Equal("Level 2", Game.LevelText!.Text);
        Host.StepSeconds(2);
        Assert.Equal(3, Game.tileRegion!.AllMatchTiles.Count);
        Assert.True(Ctrl.isGaming);
        // The new attempt owes its life again.
        Assert.NotEqual(DateTime.MaxValue, Player.GameLoseLifeTime);
    }

    [Fact]
    public void ADelayedBoardClear_NeverClearsALevelStartedWithinItsSecond()
    {
        UseLevels(3);
        StartLevel();
        PlayOut();
        // The win's board clear waits a second; the next level starts at once, on the same board.
        Host.Step(1);
        Run(() => Ctrl.nextLevel(false));
        WaitForPlay();
        Host.StepSeconds(1.5);
        Assert.Equal(2, GameUtils.PlayLevelId);
        Assert.Equal(3, Game.tileRegion!.AllMatchTiles.Count);
        Assert.NotNull(Game.tileRegion.gameFinish);
    }

    [Fact]
    public void GivingUpOutOfSpace_AndRetrying_CostsExactlyOneLife()
    {
        UseLevels(2, new() { [1] = Row(1, 2, 3, 4, 5, 6, 7, 8) });
        StartLevel();
        Assert.Equal(5, Player.Lives.getCurrentLife());
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        Assert.Equal("200", Screen<OutOfSpaceUI>(UIName.OutOfSpaceUI).TextCostCoin!.Text);
        Assert.Equal(5, Player.Lives.getCurrentLife());

        Click(UIName.OutOfSpaceUI, "GiveUpBtnBottom");
        WaitForTop(UIName.LevelFailUI);
        // One warning (what is lost): the first give-up tap hands over to the retry screen.
        Click(UIName.LevelFailUI, "GiveUpBtn");
        WaitForTop(UIName.LevelRetryUI);
        var retry = Screen<LevelRetryUI>(UIName.LevelRetryUI);
        Assert.Equal("Level 1", retry.levelText!.Text);
        Assert.True(retry.tLifeNode!.ActiveSelf);
        Click(UIName.LevelRetryUI, "TryBtn");
        WaitForPlay();
        Assert.Equal(4, Player.Lives.getCurrentLife());
        Assert.Equal(8, Game.tileRegion!.AllMatchTiles.Count);
        Assert.Empty(Game.tileRegion.bottomRegion!.MatchTileList);
        Assert.Single(_events.OfType<LevelFailOutOfCellTrackEvent>());
        Assert.NotEqual(DateTime.MaxValue, Player.GameLoseLifeTime);
        // Leaving the retried attempt by a win costs nothing more.
        Assert.Equal(4, Player.Lives.getCurrentLife());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFailScreensLosses_AreCentredUnderTheirHeading_HoweverManyThereAre(int others)
    {
        UseLevels(2, new() { [1] = Row(1, 2, 3, 4, 5, 6, 7, 8) });
        StartLevel();
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        // Suns and a win streak are lost with the life when the player has them.
        if (others >= 1) LogicMng.Instance.SunRushLogic.gameScore = 3;
        if (others >= 2) LogicMng.Instance.TenWinLogic.gameStreak = 2;
        Click(UIName.OutOfSpaceUI, "GiveUpBtnBottom");
        WaitForTop(UIName.LevelFailUI);
        Host.StepSeconds(0.6f);

        var items = Host.Driver.Find(Path(UIName.LevelFailUI, "Ensure/LastChance/Items"));
        var shown = items.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(others + 1, shown.Count);
        Assert.Equal("LifeNode", shown[^1].Name);
        float centre = Host.Driver.Find(Path(UIName.LevelFailUI, "Ensure/LastChance/Desc")).WorldCenter.X;
        var xs = shown.Select(n => n.WorldCenter.X).ToList();
        Assert.InRange(xs.Average() - centre, -1f, 1f);
        // Side by side, left to right, none on another.
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i].WorldBounds.X >= shown[i - 1].WorldBounds.XMax - 41f, $"item {i} overlaps its neighbour");
    }

    [Fact]
    public void GivingUpWithTheLastLife_OpensTheLivesWindow_AndClosingItWithoutALifeGoesHome()
    {
        UseLevels(2, new() { [1] = Row(1, 2, 3, 4, 5, 6, 7, 8) });
        Player.Life = 1;
        Player.Save();
        StartLevel();
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        Click(UIName.OutOfSpaceUI, "GiveUpBtnBottom");
        Click(UIName.LevelFailUI, "GiveUpBtn");
        Click(UIName.LevelRetryUI, "TryBtn");
        WaitForTop(UIName.LifeUI);
        Assert.Equal(0, Player.Lives.getCurrentLife());
        Assert.Equal("No More Lives", Screen<LifeUI>(UIName.LifeUI).titleText!.Text);
        Click(UIName.LifeUI, "CloseBtn");
        // The full bar started the beginner offer for this young player; at home it pops up once.
        WaitForTop(UIName.OfferUI);
        Click(UIName.OfferUI, "CloseBtn");
        WaitForTop(UIName.MainUI);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(0, Player.Lives.getCurrentLife());
    }

    [Fact]
    public void ClosingTheGameDuringALevel_ChargesItsLifeAtTheNextStart()
    {
        UseLevels(2);
        StartLevel();
        Assert.Equal(5, Player.Lives.getCurrentLife());
        _env.Save.Now = _env.Save.Now.AddSeconds(30);
        _env.LaunchAndStart();
        Assert.Equal(4, _env.Data.PlayerData.Lives.getCurrentLife());
        Assert.Equal(DateTime.MaxValue, _env.Data.PlayerData.GameLoseLifeTime);
    }

    [Fact]
    public void ALevelLostAfterTheClockWasSetBack_StillCostsItsLife()
    {
        UseLevels(2, new() { [1] = Row(1, 2, 3, 4, 5, 6, 7, 8) });
        StartLevel();
        _env.Save.Now = _env.Save.Now.AddHours(-3);
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        Click(UIName.OutOfSpaceUI, "GiveUpBtnBottom");
        Click(UIName.LevelFailUI, "GiveUpBtn");
        Click(UIName.LevelRetryUI, "TryBtn");
        WaitForPlay();
        Assert.Equal(4, Player.Lives.getCurrentLife());
    }
}

/// <summary>What the continues, hints and rewards of a level cost and pay.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LevelSessionPaymentTests : LevelSession
{
    [Theory]
    [InlineData(null, new[] { 200, 200, 200 })]
    [InlineData("[100, 200, 400]", new[] { 100, 200, 400, 400 })]
    public void ContinuesArePricedFromTheSetting_ByTheContinuesOfTheAttempt(string? steps, int[] prices)
    {
        if (steps != null) CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": false, \"PlayOnCostSteps\": " + steps + "}"));
        UseLevels(2);
        StartLevel();
        Ctrl.triggerStartTrackEvent();
        foreach (int price in prices)
        {
            Assert.Equal(price, Ctrl.getPlayOnPrice());
            new OutOfCellContinueTrackEvent { ContinueType = "Hint" }.Trigger();
        }
        // A new attempt starts again at the first price.
        new LevelStartTrackEvent().Trigger();
        Assert.Equal(prices[0], Ctrl.getPlayOnPrice());
    }

    /// <summary>A hint with none in stock and too few coins: the shop opens, and closing it, with or without the
    /// hint's price bought there, uses nothing: the player presses the hint again.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHintShortOfCoins_OpensTheShop_AndClosingItUsesNoHint(bool enoughBought)
    {
        UseLevels(2, new() { [1] = Row(1, 1, 1, 2, 2, 2) });
        Player.Cash = 0;
        Player.SetItemNum(InventoryItemType.Hint, 0);
        Player.Save();
        StartLevel();
        int price = GameConfig.HintCash;
        Host.Driver.Tap(Game.HintBtn!.Node.WorldCenter);
        Host.Step(30);
        var shop = Assert.IsType<Tilevale.Shop.ShopUI>(UIManager.Instance!.GetUIByName(UIName.ShopUI));
        Assert.Equal(price, shop.minCash);
        Assert.Equal(6, Game.tileRegion!.AllMatchTiles.Count);

        if (enoughBought) Player.Cash = price + 10;
        Host.RunUntil(() => shop.CanClick, 300);
        shop.OnBack();
        WaitForPlay();
        Host.StepSeconds(2);
        Assert.Equal(enoughBought ? price + 10 : 0, Player.Cash);
        Assert.Equal(6, Game.tileRegion!.AllMatchTiles.Count);
        if (!enoughBought) return;
        Host.Driver.Tap(Game.HintBtn!.Node.WorldCenter);
        Host.StepSeconds(2);
        Assert.Equal(10, Player.Cash);
        Assert.Equal(3, Game.tileRegion!.AllMatchTiles.Count);
    }

    [Fact]
    public void AContinueForCoins_PaysThePrice_AndTheBarIsRelieved()
    {
        UseLevels(2, new() { [1] = Row(1, 2, 3, 4, 5, 6, 7, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7) });
        Player.Cash = 199;
        Player.Save();
        StartLevel();
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        // Too few coins: nothing is taken, the shop opens over the screen, and the screen stays under it.
        Click(UIName.OutOfSpaceUI, "PlayOnBtn");
        Host.Step(30);
        Assert.Equal(199, Player.Cash);
        Assert.Equal(UIName.ShopUI, Top);
        UIHelp.Close(UIName.ShopUI);
        Host.StepSeconds(1);
        Assert.Equal(UIName.OutOfSpaceUI, Top);

        Player.Cash = 200;
        Player.Save();
        Click(UIName.OutOfSpaceUI, "PlayOnBtn");
        WaitForPlay();
        Assert.Equal(0, Player.Cash);
        Host.StepSeconds(2);
        // Seven kinds in the bar: two hints, each completing a triple.
        Assert.Equal(5, Game.tileRegion!.bottomRegion!.MatchTileList.Count);
        Assert.True(Ctrl.canClick);
        Assert.Equal(200, _events.OfType<OutOfCellContinueTrackEvent>().Single().CostCash);
    }

    [Fact]
    public void AChaptersLastLevel_StoresTheBoxCoinsWithTheWin_AndAReopenedScreenNeverPaysThemAgain()
    {
        UseLevels(11);
        Player.Level = 10;
        Player.Save();
        StartLevel();
        PlayOut();
        Host.Step(2);
        // Stored and saved with the win, before any animation.
        Assert.Equal(550, Player.Cash);
        Assert.Equal(1, Assert.Single(_events.OfType<ChapterRewardTrackEvent>()).Chapter);
        _env.Data.PlayerData.Save();

        // Level 10 also unlocks the second theme: its window comes up over the screen, and taking it switches.
        Host.RunUntil(() => Top == UIName.NewThemeUI, 600);
        var theme = Screen<Tilevale.Decor.NewThemeUI>(UIName.NewThemeUI);
        Assert.Equal(2, theme.themeId);
        Host.RunUntil(() => theme.CanClick, 600);
        Host.Driver.Tap(theme.OkBtn!.Node.WorldCenter);
        var clear = WaitForLevelClearButtons();
        Assert.Equal(2, LogicMng.Instance.ThemeLogic.GetCurrentThemeId());
        Assert.False(LogicMng.Instance.ThemeLogic.CheckGotNew());
        Host.RunUntil(() => clear.isAnimFinished, 600);
        Assert.Equal("10/10", clear.LevelProgressTxt!.Text);
        Assert.True(clear.GiftReward!.ActiveSelf);
        Assert.Equal("+90", clear.ShowRVCash!.Text);

        // No life for the next level: the lives window opens, and closing it opens this screen again.
        Player.Life = 0;
        Player.LostLifeTime = _env.Save.Now;
        Player.Save();
        Click(UIName.LevelClearUI, "Buttons/Down/ContinueBtn");
        WaitForTop(UIName.LifeUI);
        Click(UIName.LifeUI, "CloseBtn");
        WaitForLevelClearButtons();
        Host.StepSeconds(3);
        Assert.Equal(550, Player.Cash);
        Assert.Single(_events.OfType<ChapterRewardTrackEvent>());
        Assert.Equal(11, Player.Level);
    }

    [Fact]
    public void AWinLeftDuringTheAnimation_KeepsItsRewards_AtTheNextStart()
    {
        UseLevels(11);
        Player.Level = 10;
        Player.Save();
        StartLevel();
        PlayOut();
        Host.Step(2);
        _env.LaunchAndStart();
        Assert.Equal(550, _env.Data.PlayerData.Cash);
        Assert.Equal(11, _env.Data.PlayerData.Level);
        Assert.Equal(5, _env.Data.PlayerData.Lives.getCurrentLife());
    }
}

/// <summary>Daily challenges, timed levels, lives over time and leaving from the menu.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LevelSessionLivesAndTimeTests : LevelSession
{
    [Fact]
    public void ADailyChallenge_CostsNoLife_AndDoesNotRaiseTheLevel()
    {
        UseLevels(2);
        LogicMng.Instance.DCLogic.UseTable(DCTable(0));
        Player.Life = 0;
        Player.LostLifeTime = _env.Save.Now;
        Player.Save();
        int stars = _env.Data.DecorData.Star;
        var day = DateTimeUtil.Now.Date.AddDays(-1);
        Run(() => Ctrl.startDCPentix(day));
        WaitForPlay();
        Assert.Equal(LevelKind.DC, GameUtils.PlayType);
        Assert.Equal(1, GameUtils.PlayLevelId);
        Assert.Equal(DateTime.MaxValue, Player.GameLoseLifeTime);
        PlayOut();
        var clear = WaitForLevelClearButtons();
        Assert.True(clear.DCPart!.ActiveSelf);
        Assert.Equal(day.Day.ToString(), clear.DCDayText!.Text);
        Assert.Equal(1, Player.Level);
        Assert.Equal(0, Player.Lives.getCurrentLife());
        Assert.Equal(stars + 1, _env.Data.DecorData.Star);
        string ymd = GameCtrl.Ymd(day);
        Assert.Equal(1, _env.Data.DCData.GetLevel(ymd));
        Assert.Equal(1, _events.OfType<LevelSuccTrackEvent>().Single().DCPlayedTimes);
        // The day is done: the calendar's start opens the home screen instead.
        Click(UIName.LevelClearUI, "CloseBtn");
        Host.StepSeconds(1);
        Run(() => Ctrl.startDCPentix(day));
        Host.Step(5);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(UIName.MainUI, Top);
        // A daily challenge played before does not let a regular level start without a life.
        Run(() => Ctrl.startPentix(true));
        Host.Step(5);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(DateTime.MaxValue, Player.GameLoseLifeTime);
    }

    [Fact]
    public void LivesComeBackOverTime_AndAreBoughtInFullForCoins()
    {
        Player.Life = 0;
        Player.LostLifeTime = _env.Save.Now;
        Player.Save();
        _env.Save.Now = _env.Save.Now.AddSeconds(1799);
        Assert.Equal(0, Player.Lives.getCurrentLife());
        _env.Save.Now = _env.Save.Now.AddSeconds(1);
        Assert.Equal(1, Player.Lives.getCurrentLife());
        Assert.Equal("30:00", LogicMng.Instance.TimerLogic.formatCountdown(LogicMng.Instance.TimerLogic.getRecoverLifeTime()));

        Player.Cash = 210;
        Player.Save();
        Run(() => Task.FromResult(LifeUI.Show(null)));
        WaitForTop(UIName.LifeUI);
        var life = Screen<LifeUI>(UIName.LifeUI);
        Assert.Equal("200", life.exchangePriceText!.Text);
        Assert.Equal("+8", life.exchangeLifeText!.Text);
        Assert.Equal("1", life.countText!.Text);
        Click(UIName.LifeUI, "OkBtn");
        Assert.Equal(8, Player.Lives.getCurrentLife());
        Assert.Equal(10, Player.Cash);
        Host.StepSeconds(1);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.LifeUI));
    }

    [Fact]
    public void TheLivesWindow_RunsOnlyItsOwnOpenersClosingAction_AndClosesItselfAtTheCap()
    {
        Player.Life = 3;
        Player.Save();
        int first = 0, second = 0;
        Run(() => Task.FromResult(LifeUI.Show(() => first++)));
        Click(UIName.LifeUI, "CloseBtn");
        Host.StepSeconds(1);
        Assert.Equal(1, first);
        // Opened again by someone who sets no action: the earlier one does not run again.
        Run(() => Task.FromResult(LifeUI.Show(null)));
        Click(UIName.LifeUI, "CloseBtn");
        Host.StepSeconds(1);
        Assert.Equal(1, first);
        // At the cap it closes itself, running the action its opener set just after opening.
        Player.Life = 8;
        Player.Save();
        Run(() => Task.FromResult(LifeUI.Show(() => second++)));
        Host.StepSeconds(1);
        Assert.Equal(1, second);
        Assert.Equal(1, first);
    }

    [Fact]
    public void TheFailScreenOpenedAfterATimeOut_KeepsNoContinueOfAnEarlierOpening_AndItsGiveUpCostsALife()
    {
        UseLevels(2, new() { [1] = Row(1, 2, 3, 4, 5, 6, 7, 8) });
        StartLevel();
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        Click(UIName.OutOfSpaceUI, "GiveUpBtnBottom");
        WaitForTop(UIName.LevelFailUI);
        var fail = Screen<LevelFailUI>(UIName.LevelFailUI);
        Assert.NotNull(fail.playOnGame);
        // Back to the level (a paid continue), then its time runs out.
        Player.Cash = 500;
        Player.Save();
        Click(UIName.LevelFailUI, "OkBtn");
        WaitForPlay();
        Assert.Equal(300, Player.Cash);
        Run(() => Task.FromResult(UIHelp.Open(UIName.OutOfTimeUI)!));
        Click(UIName.OutOfTimeUI, "GiveUpBtn");
        WaitForTop(UIName.LevelFailUI);
        Assert.Null(fail.playOnGame);
        Assert.False(fail.okBtn!.Node.ActiveSelf);
        Click(UIName.LevelFailUI, "GiveUpBtn");
        Click(UIName.LevelRetryUI, "TryBtn");
        WaitForPlay();
        Assert.Equal(300, Player.Cash);
        // Running out of time is neither charged nor reported as a failure.
        Assert.Equal(5, Player.Lives.getCurrentLife());
        Assert.Empty(_events.OfType<LevelFailTimeoutTrackEvent>());
        Assert.Empty(_events.OfType<LifeTrackEvent>());
    }

    [Fact]
    public void LeavingATimedOutLevel_GoesHome_WithoutChargingItsLife_NowOrAtTheNextStart()
    {
        UseLevels(2);
        StartLevel();
        Run(() => Task.FromResult(UIHelp.Open(UIName.OutOfTimeUI)!));
        Click(UIName.OutOfTimeUI, "GiveUpBtn");
        WaitForTop(UIName.LevelFailUI);
        Click(UIName.LevelFailUI, "GiveUpBtn");
        Click(UIName.LevelRetryUI, "CloseBtn");
        WaitForTop(UIName.MainUI);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(5, Player.Lives.getCurrentLife());
        Assert.Empty(_events.OfType<LevelFailTimeoutTrackEvent>());
        _env.LaunchAndStart();
        Assert.Equal(5, _env.Data.PlayerData.Lives.getCurrentLife());
    }

    [Fact]
    public void ATimedLevel_CountsIn_RunsOutOfTime_AndSellsTenSeconds()
    {
        UseLevels(2);
        LogicMng.Instance.DCLogic.UseTable(DCTable(20));
        Run(() => Ctrl.startDCPentix(DateTimeUtil.Now.Date));
        WaitForPlay();
        Assert.Equal(20f, Ctrl.AllDCTime);
        var bar = Game.Node.Find(TimedLevel.BarName)!.GetComponent<RemainingTime>()!;
        var countdown = Game.Node.Find(TimedLevel.CountdownName)!.GetComponent<PrepareTime>()!;
        Assert.True(bar.Node.ActiveSelf);
        Host.Step(2);
        Assert.True(countdown.Node.ActiveSelf);
        Assert.Equal("3", countdown.Time!.Text);
        Assert.Equal("00:20", bar.TextTime!.Text);
        // 3, 2, 1 and the start word: the clock starts after four seconds.
        Host.StepSeconds(3.5);
        Assert.False(bar.bCount);
        Host.StepSeconds(1);
        Assert.False(countdown.Node.ActiveSelf);
        Assert.True(bar.bCount);
        Host.StepSeconds(11);
        Assert.True(bar.RedFill!.Node.ActiveSelf);
        WaitForTop(UIName.OutOfTimeUI);
        Assert.False(bar.bCount);
        Assert.Equal("00:00", bar.TextTime.Text);

        Click(UIName.OutOfTimeUI, "AddTimeBtn");
        Assert.Equal(401, Player.Cash);
        Assert.Equal(10f, bar.LeftTime);
        Assert.Equal(0.5f, bar.BlueFill!.FillAmount);
        Host.StepSeconds(0.5);
        Assert.True(bar.bCount);
        Assert.InRange(bar.LeftTime, 9f, 10f);
    }

    [Fact]
    public void LeavingFromTheMenu_ChargesTheLifeOnce_ReportsTheQuit_AndGoesHome()
    {
        UseLevels(2);
        var quits = new List<TrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.LevelQuit, quits.Add);
        StartLevel();
        OpenQuitFromMenu();
        Assert.True(Ctrl.isPause);
        // Staying returns to the level and costs nothing.
        Click(UIName.LevelQuitUI, "StayBtn");
        WaitForTop(UIName.GameUI);
        Assert.False(Ctrl.isPause);
        Assert.Equal(5, Player.Lives.getCurrentLife());

        OpenQuitFromMenu();
        Click(UIName.LevelQuitUI, "OkBtn");
        WaitForTop(UIName.LevelRetryUI);
        Assert.Equal(4, Player.Lives.getCurrentLife());
        Assert.Single(quits);
        var spent = Assert.Single(_events.OfType<LifeTrackEvent>());
        Assert.Equal(("quit", -1), (spent.From, spent.Count));
        Click(UIName.LevelRetryUI, "CloseBtn");
        WaitForTop(UIName.MainUI);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(4, Player.Lives.getCurrentLife());
    }
}

/// <summary>A level that ends under the menu, leaving with the last life and the start report.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LevelSessionMenuTests : LevelSession
{
    /// <summary>
    /// The level ends (the board's last match lands, or the attempt is given up) while the pause window, or the
    /// quit window opened from it, is still up: its leave and retry then only close it. Neither a life nor a
    /// replay of the ended level follows, and a won level's rewards are not paid again.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void ALevelThatEndsUnderTheMenu_LeavesNothingToQuitOrRetry(bool won, bool quitWindowOpen)
    {
        UseLevels(3);
        var quits = new List<TrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.LevelQuit, quits.Add);
        StartLevel();
        Game.SettingBtn!.Click();
        WaitForTop(UIName.PauseUI);
        if (quitWindowOpen)
        {
            Click(UIName.PauseUI, "HomeObj/HomeBtn");
            WaitForTop(UIName.LevelQuitUI);
        }
        // The level ends beneath the window; a win's screen waits a few seconds before it opens.
        if (won) Run(() => Ctrl.finish(4));
        else Ctrl.failTrack(timeout: false);
        int lives = Player.Lives.getCurrentLife();
        Assert.Equal(won ? 5 : 4, lives);

        if (quitWindowOpen) Click(UIName.LevelQuitUI, "OkBtn");
        else Click(UIName.PauseUI, "HomeObj/HomeBtn");
        Host.StepSeconds(1);
        Assert.False(UIManager.Instance!.GetUIByName(UIName.PauseUI)?.Node.ActiveInHierarchy ?? false);
        Assert.NotEqual(UIName.LevelQuitUI, Top);
        Assert.NotEqual(UIName.LevelRetryUI, Top);
        Assert.Equal(lives, Player.Lives.getCurrentLife());
        Assert.Empty(quits);
        Assert.False(Ctrl.isPause);
        if (!won) return;

        // The won level's own screen leads on to the next level, paid once.
        var clear = WaitForLevelClearButtons();
        Host.RunUntil(() => clear.isAnimFinished, 600);
        Click(UIName.LevelClearUI, "Buttons/Down/ContinueBtn");
        WaitForPlay();
        Assert.Equal(2, GameUtils.PlayLevelId);
        Assert.Equal(2, Player.Level);
        Assert.Single(_events.OfType<LevelSuccTrackEvent>());
    }

    [Fact]
    public void LeavingFromTheMenuWithTheLastLife_ARetryOpensTheLivesWindow_WhoseCloseBringsBackTheQuitWindow()
    {
        UseLevels(2);
        var quits = new List<TrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.LevelQuit, quits.Add);
        Player.Life = 1;
        Player.Save();
        StartLevel();
        OpenQuitFromMenu();
        Click(UIName.LevelQuitUI, "OkBtn");
        WaitForTop(UIName.LevelRetryUI);
        Assert.Equal(0, Player.Lives.getCurrentLife());
        Click(UIName.LevelRetryUI, "TryBtn");
        WaitForTop(UIName.LifeUI);
        Click(UIName.LifeUI, "CloseBtn");
        // The quit window again; leaving there neither charges nor reports the quit a second time.
        WaitForTop(UIName.LevelQuitUI);
        Host.StepSeconds(1);
        Click(UIName.LevelQuitUI, "OkBtn");
        WaitForTop(UIName.LevelRetryUI);
        Assert.Single(quits);
        Assert.NotNull(Screen<LevelRetryUI>(UIName.LevelRetryUI).notTryToQuit);
        Click(UIName.LevelRetryUI, "CloseBtn");
        WaitForTop(UIName.MainUI);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(0, Player.Lives.getCurrentLife());
    }

    [Fact]
    public void TheStartReport_CarriesLivesAndStage_AndUnlimitedLivesStakeNothing()
    {
        UseLevels(2, new() { [1] = Row(1, 1, 1) });
        StartLevel();
        var start = Assert.Single(_events.OfType<LevelStartTrackEvent>());
        Assert.Equal(5, start.StartEnergy);
        Assert.Equal(2, start.Stage); // the level's tiles are in its second step, played alone
        Ctrl.Quit(false);
        Player.Lives.gameDelLife();
        Host.Step(30);

        Player.Lives.addUnlimitedLifeTime(30);
        StartLevel();
        Assert.Equal(-1, _events.OfType<LevelStartTrackEvent>().Last().StartEnergy);
        Assert.Equal(DateTime.MaxValue, Player.GameLoseLifeTime);
        // A start while a level runs changes nothing.
        int id = GameUtils.PlayLevelId;
        Ctrl.startPentixByLevelId(2, 99);
        Assert.Equal(id, GameUtils.PlayLevelId);
        Assert.NotEqual(99, Ctrl.startLife);
    }
}

/// <summary>The daily challenge's advertisement timer and the home screen's lives counter.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LevelSessionHomeTests : LevelSession
{
    [Fact]
    public void TheDailyChallengesAdvertisementTimer_RunsInItsLevel_AndStopsAtTheFirstOutOfSpace()
    {
        UseLevels(2);
        LogicMng.Instance.DCLogic.UseTable(Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", $"1\t0\t{Row(1, 2, 3, 4, 5, 6, 7, 8)}\t"));
        Run(() => Ctrl.startDCPentix(DateTimeUtil.Now.Date));
        WaitForPlay();
        Assert.NotNull(Ctrl.DCShowAdTimer);
        TapInOrder(7);
        WaitForTop(UIName.OutOfSpaceUI);
        Assert.Null(Ctrl.DCShowAdTimer);
        // The lives row is hidden in a daily challenge, and giving up costs no life.
        Assert.False(Screen<OutOfSpaceUI>(UIName.OutOfSpaceUI).lifeNode!.ActiveSelf);
        Click(UIName.OutOfSpaceUI, "GiveUpBtnBottom");
        Click(UIName.LevelFailUI, "GiveUpBtn");
        var retry = Screen<LevelRetryUI>(UIName.LevelRetryUI);
        Assert.True(retry.tDCNode!.ActiveSelf);
        Click(UIName.LevelRetryUI, "TryBtn");
        WaitForPlay();
        Assert.Equal(5, Player.Lives.getCurrentLife());
        Assert.Equal(LevelKind.DC, GameUtils.PlayType);
    }

    [Fact]
    public void TheHomeLivesCounter_CountsDown_AndThePlayButtonNeedsALife()
    {
        UseLevels(2);
        Run(() => Task.FromResult(UIHelp.Open(UIName.MainUI)!));
        WaitForTop(UIName.MainUI);
        var widget = Screen<MainUI>(UIName.MainUI).lives!;
        Player.UnlimitedLifeTime = _env.Save.Now.AddSeconds(90);
        Host.Step();
        Assert.Equal("01:30", widget.countDownText!.Text);
        Assert.False(widget.countText!.Node.ActiveSelf);
        Player.UnlimitedLifeTime = _env.Save.Now.AddDays(2).AddHours(3);
        Host.Step();
        Assert.Equal("2d3h", widget.countDownText.Text);
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 8;
        Host.Step();
        Assert.Equal("FULL", widget.countDownText.Text);
        Assert.False(widget.addNode!.ActiveSelf);

        // No life: the play button opens the lives window instead of a level.
        Player.Life = 0;
        Player.LostLifeTime = _env.Save.Now;
        Host.Step();
        Assert.Equal("0", widget.countText.Text);
        Assert.Equal("30:00", widget.countDownText.Text);
        ClickPath(UIName.MainUI, PathOf(Screen<MainUI>(UIName.MainUI).mainPage!.PlayBtn!.Node));
        WaitForTop(UIName.LifeUI);
        Assert.False(Ctrl.isGaming);
        Click(UIName.LifeUI, "CloseBtn");
        Player.Life = 1;
        WaitForTop(UIName.MainUI);
        ClickPath(UIName.MainUI, PathOf(Screen<MainUI>(UIName.MainUI).mainPage!.PlayBtn!.Node));
        WaitForPlay();
        Assert.Equal(1, Player.Lives.getCurrentLife());
    }
}

/// <summary>The time bar's text of the time left.</summary>
public sealed class RemainingTimeTextTests
{
    [Theory]
    [InlineData(9.5f, "00:10")]
    [InlineData(70.2f, "01:11")]
    [InlineData(0.005f, "00:00")]
    public void TheTimeBarShowsMinutesAndSecondsRoundedUp(float left, string text) =>
        Assert.Equal(text, RemainingTime.FormatTime(left));
}
