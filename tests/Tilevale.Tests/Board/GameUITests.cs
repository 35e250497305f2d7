using Microsoft.Xna.Framework;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.DevTools;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.App;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

/// <summary>
/// The gameplay screen in the real game, headless: the game starts, a level opens on the screen and is played
/// by tapping tiles through the UI driver, as a mouse would.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class GameUITests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private readonly List<string> _sounds = new();
    private readonly IUISoundOutput _previousSound = UISound.Output;
    private readonly ChapterLogic _chapter = LogicMng.Instance.ChapterLogic;

    private sealed class SoundRecorder(List<string> sounds) : IUISoundOutput
    {
        public void Play(string soundName) => sounds.Add(soundName);
    }

    public GameUITests()
    {
        // These cases play the board itself; the tutorial's own cases are in the flow tests.
        _env.RemoteConfigJson = NoTutorial;
        _env.LaunchAndStart();
        UISound.Output = new SoundRecorder(_sounds);
        // The first start goes on into level 1 once the loading screen has filled its bar.
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.canClick, 600);
    }

    /// <summary>The remote setting that keeps the tutorial out of a level.</summary>
    public const string NoTutorial = "{\"IsGuide\": false}";

    public void Dispose()
    {
        UISound.Output = _previousSound;
        LogicMng.Instance.ChapterLogic = _chapter;
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;

    /// <summary>Levels of one step whose layouts are given, on 30 open tile kinds; then level 1 opens.</summary>
    private GameUI Play(params string[] layouts)
    {
        LogicMng.Instance.ChapterLogic = Provider(OpenTiles(30), Levels(layouts.Select((l, i) => (i + 1, "", l)).ToArray()));
        return Open(1);
    }

    /// <summary>Opens a level and waits until the player may tap.</summary>
    private GameUI Open(int level)
    {
        var ui = Host.Start(() => Task.FromResult(GameUIHelper.OpenLevel(level)!)).Result;
        Assert.NotNull(ui);
        Host.RunUntil(() => GameCtrl.Instance.canClick && UIManager.Instance!.GetTopUIName() == UIName.GameUI, 300);
        return ui;
    }

    /// <summary>Opens a level and returns at once, before its board begins.</summary>
    private GameUI OpenNow(int level) => Host.Start(() => Task.FromResult(GameUIHelper.OpenLevel(level)!)).Result;

    private static TileRegion Board(GameUI ui) => ui.tileRegion!;

    private static BottomRegion Bar(GameUI ui) => ui.tileRegion!.bottomRegion!;

    [Fact]
    public void TheVideoButtonTakesNoTapUntilTheLevelHasBegun()
    {
        var ui = OpenNow(1);
        var video = Tilevale.Ads.RewardedVideoWidget.On(ui)!;
        // The opening animation runs: tiles may already be pressed, the video button may not.
        Host.RunUntil(() => GameCtrl.Instance.touchIgnoreAnim, 300);
        Assert.False(video.isCanClick);
        Host.RunUntil(() => GameCtrl.Instance.canClick, 300);
        Assert.True(video.isCanClick);
    }

    private void Tap(MatchTile tile) => Host.Driver.Tap(tile.Node.WorldCenter);

    private void Settle() => Host.StepSeconds(1.5f);

    /// <summary>One layer of uncovered tiles two steps apart, labelled as given.</summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    private static IEnumerable<string> Texts(BaseUI ui) =>
        ui.Node.GetComponentsInChildren<Tilevale.Engine.UI.Widgets.Label>().Where(l => l.Node.ActiveInHierarchy).Select(l => l.Text);

    [Fact]
    public void TheFirstLevelIsPlayedToAWinByTappingFreeTiles()
    {
        // The first start has opened level 1 on the gameplay screen.
        var ui = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        Assert.Equal("Level 1", ui.LevelText!.Text);
        Assert.False(ui.sunNode!.ActiveSelf);
        var chooser = new AutoTapper();
        int total = Board(ui).AllMatchTiles.Count, taps = 0;
        Assert.True(total > 0);
        while (ui.lastResult == PKGameResult.None && taps < 200)
        {
            Vector2 at = default;
            var tile = chooser.Choose(Board(ui), t => AutoTapper.VisiblePoint(Host.Loop, t) is { } p && (at = p) == p);
            if (tile == null)
            {
                Host.Step();
                continue;
            }
            Host.Driver.Tap(at);
            taps++;
            // The tile left the board for the bar, flying.
            Assert.False(tile.OnTileRegion);
            Host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, ui.lastResult);
        Assert.Equal(total, taps);
        Assert.Empty(Board(ui).AllMatchTiles);
        Assert.Contains("level_start", _sounds);

        // Half a second after the last triple vanished the win opens the level-clear screen.
        Host.StepSeconds(1);
        Assert.False(GameCtrl.Instance.isGaming);
        Assert.NotNull(UIManager.Instance.GetUIByName(UIName.LevelClearUI));
        Host.StepSeconds(1);
        Assert.Contains("LEVEL CLEAR!", Host.Driver.VisibleTexts());
    }

    [Fact]
    public void SevenDifferentTilesFillTheBar_AndTheLevelEndsOutOfSpace()
    {
        var ui = Play(Row(1, 2, 3, 4, 5, 6, 7, 8));
        Assert.Same(ui.bottomRegionBig, Bar(ui));
        var tiles = Board(ui).AllMatchTiles.ToList();
        for (int i = 0; i < 7; i++)
        {
            Tap(tiles[i]);
            Host.Step(3);
        }
        Settle();
        Assert.Equal(PKGameResult.OutOfSpace, ui.lastResult);
        Assert.Equal(7, Bar(ui).MatchTileList.Count);
        // Input is off: the eighth tile stays on the board.
        Tap(tiles[7]);
        Host.Step(30);
        Assert.True(tiles[7].OnTileRegion);
        Assert.Equal(UIName.OutOfSpaceUI, UIManager.Instance!.GetTopUIName());
        Host.StepSeconds(0.5f);
        Assert.Contains("OUT OF SPACE", Host.Driver.VisibleTexts());

        // Giving up and retrying starts the level afresh.
        Host.Driver.Click("UIRoot/ShowUIRoot/OutOfSpaceUI/Panel/GiveUpBtnBottom");
        Host.StepSeconds(0.5f);
        Host.Driver.Click("UIRoot/ShowUIRoot/LevelFailUI/Panel/GiveUpBtn");
        Host.StepSeconds(0.5f);
        Host.Driver.Click("UIRoot/ShowUIRoot/LevelRetryUI/Panel/TryBtn");
        Host.RunUntil(() => GameCtrl.Instance.canClick && UIManager.Instance.GetTopUIName() == UIName.GameUI, 300);
        Assert.Equal(8, Board(ui).AllMatchTiles.Count);
        Assert.Empty(Bar(ui).MatchTileList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStepIndicatorShowsTheFirstStepAndRunsOnAtTheSwitch_UnlessOnlyTheSecondStepIsPlayed(bool onlyStep2)
    {
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": false, \"IsOnlyLevel2\": " + (onlyStep2 ? "true" : "false") + "}"));
        LogicMng.Instance.ChapterLogic = Provider(OpenTiles(30), Levels((1, Row(1, 1, 1), Row(2, 2, 2))));
        var ui = Open(1);
        var point = Board(ui).stepPointAnim!;
        const string path = "UIRoot/ShowUIRoot/GameUI/Field/StepPoint";
        Assert.Same(point.Node, Host.Driver.Find(path));
        Host.StepSeconds(0.5f);
        if (onlyStep2)
        {
            // The second step is the whole level: nothing waits, so no indicator.
            Assert.True(Board(ui).IsStep2());
            Assert.False(Host.Driver.IsVisible(path));
            return;
        }
        Assert.False(Board(ui).IsStep2());
        Assert.True(Host.Driver.IsVisible(path));
        Assert.Equal(BaseTileRegion.StepPointLevel1, point.CurrentState());
        var line = point.Node.Find("Line/Fill")!.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!;
        Assert.Equal(0f, line.FillAmount);
        var second = point.Node.Find("Dot2")!.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!;
        var dim = second.Color;

        // Clearing the first step switches to the second: the indicator runs on and lights the second dot.
        foreach (var tile in Board(ui).AllMatchTiles.ToList())
        {
            Tap(tile);
            Host.Step(3);
        }
        Host.RunUntil(() => point.CurrentState() == BaseTileRegion.StepPointProgress, 300);
        Host.StepSeconds(1);
        Assert.True(Host.Driver.IsVisible(path));
        Assert.Equal(1f, line.FillAmount);
        Assert.NotEqual(dim, second.Color);
        Assert.Equal(point.Node.Find("Dot1")!.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!.Color, second.Color);
        Assert.Equal(3, Board(ui).AllMatchTiles.Count);
    }

    [Fact]
    public void TheOutOfSpaceWindowPicturesThePlayersBar_TileByTile_WithTheUnopenedSlotLocked()
    {
        var ui = Play(Row(4, 9, 2, 7, 1, 5, 3, 8));
        var bar = Bar(ui);
        Assert.Same(ui.bottomRegionBig, bar);
        var tiles = Board(ui).AllMatchTiles.ToList();
        for (int i = 0; i < 7; i++)
        {
            Tap(tiles[i]);
            Host.Step(3);
        }
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.OutOfSpaceUI, 300);
        Host.StepSeconds(0.5f);
        var window = (OutOfSpaceUI)UIManager.Instance!.GetUIByName(UIName.OutOfSpaceUI)!;

        // One picture slot per bar slot: the seven tiles in the bar's order, then the locked eighth.
        var faces = bar.MatchTileList.Select(t => t.ImgType!.Sprite).ToList();
        Assert.Equal(7, faces.Count);
        Assert.Equal(8, window.barSlots.Count(s => s.ActiveSelf));
        Assert.Equal(faces, window.barFaces.Take(7).Select(f => f.Sprite));
        Assert.All(window.barFaces.Take(7), f => Assert.True(f.Node.ActiveInHierarchy));
        Assert.All(window.barLocks.Take(7), l => Assert.False(l.ActiveSelf));
        Assert.True(window.barLocks[7].ActiveInHierarchy);
        Assert.False(window.barFaces[7].Node.ActiveSelf);
        // The slots sit inside the strip, left to right.
        var strip = window.barView!.WorldBounds;
        var xs = window.barSlots.Take(8).Select(s => s.WorldBounds).ToList();
        Assert.All(xs, b => Assert.True(b.X >= strip.X && b.XMax <= strip.XMax, $"slot {b} outside {strip}"));
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First.XMax <= p.Second.X));
    }

    [Fact]
    public void APickedTileFliesAtTheBarsSpeed_AndRestsInItsSlot()
    {
        var ui = Play(Row(1, 1, 2, 3));
        var tile = Board(ui).AllMatchTiles[3];
        var slot = Bar(ui).CardList[0];
        float distance = Vector2.Distance(tile.Node.WorldPosition, slot.WorldPosition);
        Tap(tile);
        Assert.True(tile.Moving);
        Assert.Same(Board(ui).MoveArea, tile.Node.Parent);
        // Local distance over 1500 units a second; the board's scale is near 1 on this small level.
        Host.StepSeconds(distance / 1500f * 1.25f + 0.05f);
        Assert.False(tile.Moving);
        Assert.Same(slot, tile.Node.Parent);
        Assert.True(Vector2.Distance(slot.WorldPosition, tile.Node.WorldPosition) < 1f);
    }

    /// <summary>A free tile of the running level made golden with all four steps.</summary>
    private static MatchTile MakeGolden(GameUI ui, int index)
    {
        var tile = Board(ui).AllMatchTiles[index];
        tile.SetImgType(MonoUtils.goldenType, MonoUtils.goldenStepMax);
        tile.SetImgTypeShow(true);
        ui.levelData!.goldenTotalCount = 1;
        ui.updateGoldenCount();
        return tile;
    }

    /// <summary>The golden counter of one level is gone when the next begins, and a level without golden tiles
    /// never shows it, in any frame before its board takes taps.</summary>
    [Fact]
    public void TheGoldenCounterWaitsForItsOwnLevel()
    {
        var ui = Play(Row(1, 1, 1, 2, 2, 2), Row(3, 3, 3, 4, 4, 4));
        MakeGolden(ui, 0);
        Assert.True(ui.sunNode!.ActiveSelf);
        var next = OpenNow(2);
        for (int frame = 0; frame < 300 && !(GameCtrl.Instance.canClick && GameUtils.PlayLevelId == 2); frame++)
        {
            Assert.False(next.sunNode!.ActiveInHierarchy, "the counter shows in frame " + frame);
            Host.Step();
        }
        Assert.False(next.sunNode!.ActiveInHierarchy);
    }

    [Fact]
    public void AGoldenTileScoresAndSendsASunToTheCounter()
    {
        var ui = Play(Row(1, 1, 1, 2, 2, 2));
        var tile = MakeGolden(ui, 0);
        Assert.True(ui.sunNode!.ActiveSelf);
        Assert.Equal("0/1", ui.sunText!.Text);

        Tap(tile);
        Assert.Equal(1, LogicMng.Instance.SunRushLogic.gameScore);
        Assert.False(tile.isGoldenActive());
        var fly = Board(ui).flySunRoot!;
        var sun = fly.Children.Single(c => c.ActiveSelf);
        Host.StepSeconds(0.25f);
        Assert.True(Node.IsAlive(sun));
        Assert.True(sun.LocalScale.X > 1f);
        Host.StepSeconds(0.35f);
        Assert.False(Node.IsAlive(sun));
        Assert.Equal("1/1", ui.sunText.Text);
        Assert.Contains("coin", _sounds);
    }

    [Fact]
    public void ASunLandingAfterTheLevelWasLetGo_ChangesNothingAndFailsNothing()
    {
        var ui = Play(Row(1, 1, 1, 2, 2, 2));
        Tap(MakeGolden(ui, 0));
        var sun = Board(ui).flySunRoot!.Children.Single(c => c.ActiveSelf);
        ui.clear();
        Board(ui).Clear();
        Host.StepSeconds(1); // the host fails the step on any error the loop caught
        Assert.False(Node.IsAlive(sun));
        Assert.Equal("0/1", ui.sunText!.Text);
    }

    [Fact]
    public void TheAutomaticPlayersGoldenPickScoresWithoutAFlight_AndItsCollectPickEarnsNothing()
    {
        var ui = Play(Row(1, 1, 1, 2, 2, 2));
        var golden = MakeGolden(ui, 0);
        golden.AI_OnSelectCard();
        Assert.Equal(1, LogicMng.Instance.SunRushLogic.gameScore);
        Assert.Equal("1/1", ui.sunText!.Text);
        Assert.DoesNotContain(Board(ui).flySunRoot!.Children, c => c.ActiveSelf);
        Assert.False(golden.OnTileRegion);

        var collect = Board(ui).AllMatchTiles[0];
        collect.SetImgType(MonoUtils.collectType, 0);
        collect.AI_OnSelectCard();
        Assert.Equal(0, LogicMng.Instance.GoldenLogic.gameScore);
        Assert.DoesNotContain(Board(ui).flySunRoot!.Children, c => c.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void ACollectTilePaysTheEventAndFloatsItsLabelUp(int multiplier, int score)
    {
        var ui = Play(Row(1, 1, 1, 2, 2, 2));
        GameCtrl.Instance.activityScoreMulti = multiplier;
        var tile = Board(ui).AllMatchTiles[0];
        tile.SetImgType(MonoUtils.collectType, 0);
        Tap(tile);
        Assert.Equal(score, LogicMng.Instance.GoldenLogic.gameScore);
        var icon = Board(ui).flySunRoot!.Children.Single(c => c.ActiveSelf && c.Name.StartsWith("CollectIcon", StringComparison.Ordinal));
        Assert.Equal("+1", icon.GetComponent<IconItem>()!.CountText!.Text);
        float y0 = icon.LocalPosition.Y;
        Host.StepSeconds(0.3f);
        Assert.InRange(icon.LocalPosition.Y - y0, 20f, 100f);
        Host.StepSeconds(0.3f);
        Assert.False(Node.IsAlive(icon));
    }
}

/// <summary>The booster buttons on the gameplay screen: their states by the booster rules, and what a press takes.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class BoosterButtonTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public BoosterButtonTests()
    {
        _env.StartIntoFirstLevel();
    }

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private static GameUI Screen => (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;

    private static PlayerData Player => DataMng.Instance.PlayerData;

    public static TheoryData<int, int, bool, PROP_STATUS, string> States() => new()
    {
        // stock, unlimited minutes, buy in the purchase window, state, what the button says
        { 2, 0, false, PROP_STATUS.NORMAL, "2" },
        { 0, 0, false, PROP_STATUS.NOT_ENOUGH, "150" },
        { 0, 0, true, PROP_STATUS.NOT_ENOUGH_POP_BUY, "+" },
        { 3, 30, false, PROP_STATUS.UNLIMITED_FREE, "30:00" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheHintButtonShowsItsStock_PriceOrFreeUse(int stock, int minutes, bool popBuy, PROP_STATUS status, string shown)
    {
        if (popBuy) CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsPopWhenBuyHint\": true, \"IsGuide\": false}"));
        Player.SetItemNum(InventoryItemType.Hint, stock);
        if (minutes > 0) Player.addUnlimitedItem(InventoryItemType.UnlimitedHint, minutes);
        var item = Screen.HintItem!;
        item.Refresh();
        _env.Host!.Step();
        Assert.Equal(status, item.status);
        Assert.True(item.Node.ActiveInHierarchy);
        var texts = item.Node.GetComponentsInChildren<Tilevale.Engine.UI.Widgets.Label>().Where(l => l.Node.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.Contains(shown, texts);
        Assert.Equal(status == PROP_STATUS.NOT_ENOUGH || status == PROP_STATUS.UNLIMITED_FREE, item.BottomObj!.ActiveInHierarchy);
        Assert.Equal(status == PROP_STATUS.NORMAL || status == PROP_STATUS.NOT_ENOUGH_POP_BUY, item.NumObj!.ActiveInHierarchy);
        Assert.False(item.FreeObj!.ActiveInHierarchy);
    }

    [Fact]
    public void TheExtraSlotIsTakenOnce_FromStockThenTheButtonGoes()
    {
        Player.SetItemNum(InventoryItemType.Addstorage, 2);
        var ui = Screen;
        var bar = ui.tileRegion!.bottomRegion!;
        Assert.Same(ui.bottomRegionBig, bar);
        ui.AddStorageBtn!.Click();
        Assert.True(ui.isAddStorageUsed);
        Assert.Equal(8, bar.maxSlot);
        Assert.Equal(1, Player.getItemNum(InventoryItemType.Addstorage));
        // The button shrinks away, and stays hidden when the buttons redraw.
        _env.Host!.StepSeconds(0.5f);
        Assert.True(ui.AddStorage!.Node.IsScaledToZero);
        ui.refreshItems();
        Assert.True(ui.AddStorage.Node.IsScaledToZero);
        Assert.False(ui.AddStorage.IsShown);
        // A second press in the same level does nothing.
        ui.OnAddStorage();
        Assert.Equal((8, 1), (bar.maxSlot, Player.getItemNum(InventoryItemType.Addstorage)));
    }

    [Fact]
    public void TheEighthSlotIsDrawnLockedUntilTheExtraSlotOpensIt_AndShutsAgainForTheNextLevel()
    {
        Player.SetItemNum(InventoryItemType.Addstorage, 2);
        var ui = Screen;
        var bar = ui.tileRegion!.bottomRegion!;
        Assert.Same(ui.bottomRegionBig, bar);
        var driver = _env.Host!.Driver;
        const string bigBar = "UIRoot/ShowUIRoot/GameUI/Field/BottomRegionBig/";
        Assert.True(driver.IsVisible(bigBar + "SlotLock7"));
        Assert.True(driver.IsVisible(bigBar + "SlotLock7/Lock"));
        // The seven usable slots carry no lock.
        Assert.Equal(7, bar.slotLocks.Take(7).Count(l => l == null));

        ui.AddStorageBtn!.Click();
        _env.Host.Step();
        Assert.Equal(8, bar.maxSlot);
        Assert.False(driver.IsVisible(bigBar + "SlotLock7"));

        // The bar's clean-up at the end of the level takes the extra slot back.
        ui.tileRegion.Clear();
        Assert.Equal(7, bar.maxSlot);
        Assert.True(driver.IsVisible(bigBar + "SlotLock7"));
    }

    [Fact]
    public void WithoutStock_TheExtraSlotIsPaidInCoins_AndWithTooFewCoinsNothingIsTaken()
    {
        Player.SetItemNum(InventoryItemType.Addstorage, 0);
        Player.Cash = 299;
        var ui = Screen;
        ui.OnAddStorage();
        Assert.False(ui.isAddStorageUsed);
        Assert.Equal(299, Player.Cash);
        Player.Cash = 400;
        ui.OnAddStorage();
        Assert.True(ui.isAddStorageUsed);
        Assert.Equal(100, Player.Cash);
    }

    [Theory]
    [InlineData(InventoryItemType.Hint)]
    [InlineData(InventoryItemType.Addstorage)]
    public void ShortOfCoins_ABoosterOpensTheShop_AndIsNotUsedWhenTheShopClosesWithEnoughCoins(InventoryItemType type)
    {
        Player.SetItemNum(type, 0);
        Player.Cash = 10;
        var ui = Screen;
        var bar = ui.tileRegion!.bottomRegion!;
        if (type == InventoryItemType.Hint) ui.OnHint(); else ui.OnAddStorage();
        _env.Host!.StepSeconds(1);
        var shop = UIManager.Instance!.GetUIByName(UIName.ShopUI);
        Assert.NotNull(shop);
        // Coins bought in the shop; the player leaves it without pressing the booster again.
        Player.Cash = 5000;
        _env.Host.Start(() => shop!.Close());
        _env.Host.StepSeconds(2);
        Assert.Equal(UIName.GameUI, UIManager.Instance.GetTopUIName());
        Assert.Equal(5000, Player.Cash);
        Assert.False(ui.isAddStorageUsed);
        Assert.Equal(7, bar.maxSlot);
        Assert.Empty(bar.MatchTileList);
    }

    [Fact]
    public void ABoosterTheBoardRefusesChargesNothing()
    {
        // An empty bar: nothing to pull out with the magnet, nothing to undo.
        Player.SetItemNum(InventoryItemType.Grid, 2);
        Player.SetItemNum(InventoryItemType.Undo, 2);
        int cash = Player.Cash;
        var pressed = new List<string>();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.PressGrid, _ => pressed.Add(OrvEventName.PressGrid));
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.PressUndo, _ => pressed.Add(OrvEventName.PressUndo));
        Screen.OnMagnet();
        Screen.OnUndo();
        Assert.Equal((2, 2, cash), (Player.getItemNum(InventoryItemType.Grid), Player.getItemNum(InventoryItemType.Undo), Player.Cash));
        // The tutorial hears of a booster only when it acted.
        Assert.Empty(pressed);
        Assert.True(GameCtrl.Instance.canClick);
    }

    [Fact]
    public void TheHintButtonBringsATripleIntoTheBar_AndTakesOneFromStock()
    {
        Player.SetItemNum(InventoryItemType.Hint, 2);
        var ui = Screen;
        ui.HintBtn!.Click();
        Assert.Equal(1, Player.getItemNum(InventoryItemType.Hint));
        Assert.Equal("1", ui.HintItem!.ShowNum!.GetComponent<Tilevale.Engine.UI.Widgets.Label>()!.Text);
        _env.Host!.StepSeconds(2);
        // The three hinted tiles landed and vanished as a triple.
        Assert.Empty(ui.tileRegion!.bottomRegion!.MatchTileList);
    }

    [Fact]
    public void TheShuffleButtonBlocksTapsUntilTheTilesHaveMoved()
    {
        Player.SetItemNum(InventoryItemType.Shuffle, 2);
        var ui = Screen;
        Assert.True(ui.tileRegion!.AllMatchTiles.Count > 1);
        ui.ShuffleBtn!.Click();
        Assert.False(GameCtrl.Instance.canClick);
        Assert.Equal(1, Player.getItemNum(InventoryItemType.Shuffle));
        _env.Host!.RunUntil(() => GameCtrl.Instance.canClick, 120);
    }
}

/// <summary>The developer auto-player taps through the input queue, as the window's mouse does.</summary>
public sealed class AutoTapperTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ItWinsTheShippedLevelsOneAfterAnother_EveryTappedTileReachingTheBar()
    {
        _env.StartIntoFirstLevel();
        var host = _env.Host!;
        var ui = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        var auto = ui.Node.AddComponent<AutoTapper>();
        host.RunUntil(() => auto.Wins >= 3, 4500);
        Assert.Equal(0, auto.Losses);
        host.Step(2);
        Assert.Equal(auto.Taps, auto.LeftBoard);
        Assert.Equal(auto.LeftBoard, auto.ReachedBar);
        Assert.Contains("wins 3", auto.Summary());

        // Each replay starts as a level from the Play button does: it counts as a play that is then won, and
        // only the first win (of the player's own level) moves the player on.
        var stat = _env.Data.StatData;
        int running = GameCtrl.Instance.isGaming ? 1 : 0;
        Assert.Equal((3 + running, 3, running), (stat.DSDPlayNum, stat.DSDSuccessNum, stat.DSDFailNum));
        Assert.Equal(2, _env.Data.PlayerData.Level);
    }
}

/// <summary>The gameplay screen's parts that need no running game.</summary>
public sealed class GameUIScreenTests : IDisposable
{
    private readonly UITestEnv _env = new();

    public GameUIScreenTests() => BoardScreens.Register(_env.Registry);

    public void Dispose() => _env.Dispose();

    private GameUI OpenScreen() => (GameUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(UIName.GameUI)!)).Result;

    [Theory]
    [InlineData("en", "March 5")]
    [InlineData("fr", "5 mars")]
    [InlineData("th", "5 March")]
    [InlineData("th-TH", "5 March")]
    public void ADailyChallengeIsTitledWithItsDay_AThaiLanguageInBritishEnglish(string language, string title)
    {
        var level = new MatchLevelData { Level = 37 };
        Assert.Equal(title, GameUI.TitleText(global::Tilevale.Framework.TrackEvents.LevelKind.DC, level, new DateTime(2026, 3, 5, 23, 10, 0), language));
        Assert.Equal("Level 37", GameUI.TitleText(global::Tilevale.Framework.TrackEvents.LevelKind.Regular, level, new DateTime(2026, 3, 5), language));
    }

    [Fact]
    public void OpenedWithoutALevel_TheScreenWaitsAndNothingFails()
    {
        GameCtrl.Instance.matchLevelData = null;
        GameCtrl.Instance.IsPopupFinish = false;
        var ui = OpenScreen();
        _env.Host.StepSeconds(2);
        Assert.Empty(ui.tileRegion!.AllMatchTiles);
        Assert.False(GameCtrl.Instance.canClick);
        // A late golden callback finds no level.
        ui.updateGoldenCount();
    }
}
