using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>The tutorial in the real game, headless: the first level's track and the booster steps on the overlay.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class GuideFlowTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public GuideFlowTests()
    {
        _env.LaunchAndStart();
        // The first start goes into level 1, where the first track begins.
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GuideUI && GameCtrl.Instance.canClick, 600);
    }

    public void Dispose() => _env.Dispose();

    private HeadlessHost Host => _env.Host!;

    private static GuideLogic Guide => LogicMng.Instance.GuideLogic;

    private static GameUI Game => GameUIHelper.GetGameUI()!;

    private static int Steps(GuideType t) => DataMng.Instance.OtherData.GuideSteps[(int)t];

    private GameUI? Open(int level) => Host.Start(() => Task.FromResult(GameUIHelper.OpenLevel(level))).Result;

    private static bool OverlayOpen => UIManager.Instance!.GetUIByName(UIName.GuideUI) != null;

    /// <summary>Closes the first level's tutorial overlay and lets the screens settle, no track running.</summary>
    private void CloseTheTutorial()
    {
        UIHelp.Close(UIName.GuideUI);
        Guide.curType = GuideType.Invalid;
        Host.StepSeconds(1);
    }

    /// <summary>Opens the level and runs until its tutorial step is on the overlay and taps are taken.</summary>
    private void OpenAtItsStep(int level)
    {
        Assert.NotNull(Open(level));
        Host.RunUntil(() => OverlayOpen && GameCtrl.Instance.canClick, 600);
    }

    /// <summary>Taps a free tile the automatic player would take (it makes triples as soon as it can).</summary>
    private void TapATile()
    {
        var chooser = new AutoTapper();
        for (int i = 0; i < 60; i++)
        {
            Microsoft.Xna.Framework.Vector2 at = default;
            var tile = chooser.Choose(Game.tileRegion!, t => AutoTapper.VisiblePoint(Host.Loop, t) is { } p && (at = p) == p);
            if (tile != null)
            {
                Host.Driver.Tap(at);
                Host.StepSeconds(0.1f);
                return;
            }
            Host.Step();
        }
        Assert.Fail("no tile to tap");
    }

    [Fact]
    public void TheFirstTrack_EndsOnlyWithTheTapThatCompletesAMatch()
    {
        Assert.True(Guide.isGuidingByGuideType(GuideType.Freshman));
        Assert.Equal(1, Steps(GuideType.Freshman));
        // Every booster waits for its own guide level: none shows on the first level.
        foreach (var b in new[] { Game.HintItem!, Game.Magnet!, Game.Shuffle!, Game.Undo!, Game.AddStorage! })
            Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, b.Node.LocalScale);
        var overlay = (GuideUI)UIManager.Instance!.GetUIByName(UIName.GuideUI)!;
        // Step 1 points at a tile with the mask away: the tap reaches the board.
        Assert.False(overlay.MaskNode!.Node.ActiveSelf);
        Assert.True(overlay.HandObj!.ActiveSelf);
        TapATile();
        Assert.Equal(2, Steps(GuideType.Freshman));

        // Step 2 masks the board: a tap anywhere ends it.
        Assert.True(overlay.MaskNode.Node.ActiveSelf);
        Host.Driver.Tap(overlay.Node.WorldCenter);
        Host.Step(2);
        Assert.Equal(3, Steps(GuideType.Freshman));

        // The last step is shown again after every tap until a triple forms.
        var bar = Game.tileRegion!.bottomRegion!;
        int taps = 0;
        while (bar.matchedTileList.Count < 3 && taps++ < 20)
        {
            TapATile();
            if (bar.matchedTileList.Count < 3)
            {
                Assert.Equal(3, Steps(GuideType.Freshman));
                Assert.True(Guide.isGuidingByGuideType(GuideType.Freshman));
            }
        }
        Assert.True(taps >= 2, "a match needs three tiles");
        Host.StepSeconds(1);
        Assert.Equal(4, Steps(GuideType.Freshman));
        Assert.True(Guide.IsGuideFinished(GuideType.Freshman));
        Assert.False(Guide.isGuidingByGuideType(GuideType.Freshman));
        Assert.False(OverlayOpen);
    }

    [Fact]
    public void TheFirstRun_FlowsFromTheTutorialLevelThroughHomeIntoTheNextLevel()
    {
        // Learn and win the first level by tapping, as a player would.
        TapATile();
        Host.Driver.Tap(UIManager.Instance!.GetUIByName(UIName.GuideUI)!.Node.WorldCenter);
        Host.Step(2);
        var board = Game.tileRegion!;
        for (int taps = 0; board.AllMatchTiles.Count > 0 && taps < 200; taps++) TapATile();
        Assert.Empty(board.AllMatchTiles);
        Assert.True(Guide.IsGuideFinished(GuideType.Freshman));
        Host.StepSeconds(1.5f);

        // The level-clear screen; its close leads home, to the Home page with the next level on Play.
        Host.RunUntil(() => UIManager.Instance.GetUIByName(UIName.LevelClearUI) is LevelClearUI { CanClick: true } c && c.CloseBtn!.Node.ActiveInHierarchy, 900);
        var clear = (LevelClearUI)UIManager.Instance.GetUIByName(UIName.LevelClearUI)!;
        Host.StepSeconds(0.5f);
        Host.Driver.Tap(clear.CloseBtn!.Node.WorldCenter);
        Host.RunUntil(() => UIManager.Instance.GetTopUIName() == UIName.MainUI, 300);
        var home = (MainUI)UIManager.Instance.GetUIByName(UIName.MainUI)!;
        Host.RunUntil(() => home.CanClick && home.mainPage!.canClick, 300);
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);
        // The session records the win and moves the player's level on; Play offers that level.
        int next = DataMng.Instance.PlayerData.Level;
        Assert.Equal("Level " + next, home.mainPage!.levelText!.Text);

        Host.Driver.Tap(home.mainPage.PlayBtn!.Node.WorldCenter);
        Host.RunUntil(() => UIManager.Instance.GetUIByName(UIName.GameUI) != null && GameCtrl.Instance.canClick, 600);
        Assert.Equal(next, GameUtils.PlayLevelId);
        Assert.Null(UIManager.Instance.GetUIByName(UIName.MainUI));
        // Only the first level's track plays again when its level is played again.
        Assert.Equal(next == 1, OverlayOpen);
    }

    /// <summary>"--level N --autoplay" on a player below level N: the launched level shows the booster its tutorial
    /// points at, and the automatic player taps each step's target, then plays the level out (the magnet's shelf
    /// included) to a win.</summary>
    [Theory]
    [InlineData(3, InventoryItemType.Hint)]
    [InlineData(4, InventoryItemType.Shuffle)]
    [InlineData(5, InventoryItemType.Grid)]
    [InlineData(6, InventoryItemType.Undo)]
    [InlineData(7, InventoryItemType.Addstorage)]
    public void TheAutomaticPlayer_PlaysThroughEachBoosterTutorialOfALevelLaunchedAhead(int level, InventoryItemType kind)
    {
        CloseTheTutorial();
        Assert.Equal(1, DataMng.Instance.PlayerData.Level);
        Assert.Equal(kind, LevelLauncher.GuidedBoosterAt(Guide, level));
        LevelLauncher.ShowGuidedBooster(level);
        var game = Open(level)!;
        var tapper = game.Node.AddComponent<AutoTapper>();
        var track = GuideLogic.GetGuideTypeByItemType(kind);
        Host.RunUntil(() => Guide.IsGuideFinished(track), 60 * 60);
        Assert.True(Guide.IsGuideFinished(track), $"the {kind} tutorial is still on after {tapper.GuideTaps} tutorial taps");
        Assert.True(tapper.GuideTaps >= 1);
        // Level 6 teaches the undo on a bar the player fills on purpose: it may end either way; the others are won.
        Host.RunUntil(() => tapper.Wins + tapper.Losses > 0, 60 * 120);
        Assert.True(tapper.Wins + tapper.Losses > 0, "the level never ended: " + tapper.Summary());
        if (level != 6) Assert.True(tapper.Wins > 0, tapper.Summary());
        Guide.GuideLevelItem = null;
    }

    [Theory]
    [InlineData(3, InventoryItemType.Hint)]
    [InlineData(7, InventoryItemType.Addstorage)]
    public void ABoosterStep_LiftsItsOwnButton_AndLeavesNoCanvasOnItAfterwards(int level, InventoryItemType kind)
    {
        CloseTheTutorial();
        DataMng.Instance.PlayerData.Level = level;
        OpenAtItsStep(level);
        Host.Step(10);

        var booster = kind == InventoryItemType.Hint ? Game.HintItem! : Game.AddStorage!;
        Assert.Equal(GuideLogic.GetGuideTypeByItemType(kind), Guide.curType);
        var lifted = Assert.Single(((GuideUI)UIManager.Instance!.GetUIByName(UIName.GuideUI)!).chooseObjs);
        Assert.Same(booster.Node, lifted);
        Assert.NotSame(Game.Magnet!.Node, lifted);
        Assert.True(booster.Node.GetComponent<Canvas>()!.OverrideSorting);

        // The booster is free on its guide level: pressing it ends the step and the track.
        int stock = DataMng.Instance.PlayerData.getItemNum(kind);
        // The lifted button is the topmost target at its place, above the mask, and a real tap (pointer moved
        // over it, pressed, held, released) uses it.
        var at = booster.Node.WorldCenter;
        Assert.Equal(booster.Node, Host.Loop.Events.RaycastAll(at)[0].Node);
        Host.Driver.PressAt(at);
        Host.Step(6);
        Host.Driver.Release(at);
        Host.StepSeconds(1);
        Assert.True(Guide.IsGuideFinished(GuideLogic.GetGuideTypeByItemType(kind)));
        Assert.True(Guide.IsGuideFinished(GuideLogic.GetGuideTypeByItemType(kind)));
        Assert.False(OverlayOpen);
        Assert.Equal(stock, DataMng.Instance.PlayerData.getItemNum(kind));
        Assert.Null(booster.Node.GetComponent<Canvas>());
        Assert.Null(booster.Node.GetComponent<GraphicRaycaster>());
    }

    [Theory]
    [InlineData(3, InventoryItemType.Hint)]
    [InlineData(4, InventoryItemType.Shuffle)]
    [InlineData(7, InventoryItemType.Addstorage)]
    public void AStepThatComesWithItsLevel_PointsAtTheBoosterOnceTheRowRests_WithItsTextOnScreen(int level, InventoryItemType kind)
    {
        CloseTheTutorial();
        DataMng.Instance.PlayerData.Level = level;
        OpenAtItsStep(level);
        Host.StepSeconds(0.5f);

        var overlay = (GuideUI)UIManager.Instance!.GetUIByName(UIName.GuideUI)!;
        var booster = kind switch
        {
            InventoryItemType.Hint => Game.HintItem!,
            InventoryItemType.Shuffle => Game.Shuffle!,
            _ => Game.AddStorage!,
        };
        var screen = new Tilevale.Engine.Scene.Rect(0, 0, Host.Loop.ScreenSize.X, Host.Loop.ScreenSize.Y);
        var button = booster.Node.WorldBounds;
        Assert.True(Inside(screen, button), $"booster {button} off the screen");

        // The hand shows on the booster itself.
        Assert.True(overlay.HandObj!.ActiveInHierarchy);
        Assert.True(button.Contains(overlay.HandObj.WorldPosition), $"hand at {overlay.HandObj.WorldPosition}, booster {button}");
        Assert.True(Host.Driver.IsVisible(PathOf(overlay.HandImg!.Node)));
        // It is drawn over the lifted button, not hidden under it.
        var order = new Tilevale.Engine.UI.GraphicOrder();
        order.Build(Host.Scene);
        var drawn = order.Entries.Select(e => e.Graphic.Node).ToList();
        Assert.True(drawn.IndexOf(overlay.HandImg.Node) > drawn.IndexOf(booster.Node), "the hand is drawn under the booster");

        // The step's text is drawn, its panel wholly on the screen and clear of the booster it explains.
        string text = overlay.NoButtonTxt!.Text;
        Assert.False(string.IsNullOrEmpty(text));
        Assert.Contains(text, Host.Driver.VisibleTexts());
        var panel = overlay.NoButtonPanel!.WorldBounds;
        Assert.True(Inside(screen, panel), $"panel {panel} leaves the screen");
        var overlap = panel.Intersect(button);
        Assert.True(overlap.Width * overlap.Height == 0f, $"panel {panel} covers the booster {button}");
        // The first hint step sits just above the booster row.
        if (kind == InventoryItemType.Hint)
        {
            var row = Game.ButtonContainer!.WorldBounds;
            Assert.InRange(panel.Y - row.YMax, 0f, 60f);
        }
    }

    /// <summary>The golden tiles' track on its level during a cake or a coffee period: its texts name the running
    /// event, its second step points at one of the event's tiles and ends with the tap on a tile, and the next
    /// level with the event's tiles starts without it.</summary>
    [Theory]
    [InlineData(9, "cake")]
    [InlineData(8, "coffee")]
    public void TheGoldenTrack_NamesItsEvent_PointsAtAnEventTile_AndEndsWithATap(int times, string word)
    {
        CloseTheTutorial();
        int level = Guide.GetGuideLevel(GuideType.GoldenLevel);
        DataMng.Instance.PlayerData.Level = level;
        var golden = LogicMng.Instance.GoldenLogic;
        var now = DateTimeUtil.Now;
        golden.initActivityInfo(TestGame.Window(times, now.AddHours(-1), now.AddDays(2)),
            TestGame.Window(times + 1, now.AddDays(3), now.AddDays(4)));
        Assert.True(golden.isGoldenBlockActive());
        OpenAtItsStep(level);
        Host.StepSeconds(0.5f);
        Assert.Equal(GuideType.GoldenLevel, Guide.curType);
        var overlay = (GuideUI)UIManager.Instance!.GetUIByName(UIName.GuideUI)!;

        // Step 1: a tap anywhere on the mask.
        string first = overlay.NoButtonTxt!.Text;
        Assert.Contains(word, first);
        Assert.DoesNotContain("sun", first, StringComparison.OrdinalIgnoreCase);
        Host.Driver.Tap(overlay.Node.WorldCenter);
        Host.Step(3);
        Assert.Equal(2, Steps(GuideType.GoldenLevel));

        // Step 2: the hand rests on a free tile of the event, the text names the event.
        string second = overlay.NoButtonTxt.Text;
        Assert.Contains(word, second);
        Assert.DoesNotContain("sun", second, StringComparison.OrdinalIgnoreCase);
        Assert.True(overlay.HandObj!.ActiveInHierarchy);
        var hand = overlay.HandObj.WorldPosition;
        var pointed = Game.tileRegion!.AllMatchTiles.FirstOrDefault(t => t.Node.WorldBounds.Contains(hand) && t.isCollectType());
        Assert.NotNull(pointed);

        // A tap on a tile ends the track and closes the overlay.
        TapATile();
        Host.StepSeconds(1);
        Assert.True(Guide.IsGuideFinished(GuideType.GoldenLevel));
        Assert.Equal(GuideType.Invalid, Guide.curType);
        Assert.False(OverlayOpen);

        // The next level with the event's tiles begins without the track.
        UIHelp.Close(UIName.GameUI);
        Host.StepSeconds(1);
        DataMng.Instance.PlayerData.Level = level + 1;
        Assert.NotNull(Open(level + 1));
        Host.RunUntil(() => GameCtrl.Instance.canClick, 600);
        Host.StepSeconds(0.5f);
        Assert.True(GameCtrl.Instance.matchLevelData!.collectTotalCount > 0);
        Assert.False(OverlayOpen);
    }

    private static bool Inside(Tilevale.Engine.Scene.Rect outer, Tilevale.Engine.Scene.Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static string PathOf(Tilevale.Engine.Scene.Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

/// <summary>The guide's rules on the shipped "Guide" table: when booster buttons show and when a booster is free.</summary>
public sealed class GuideRuleTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private readonly GuideLogic _guide = new() { rows = () => ShippedRows };

    private static readonly List<GuideElement> ShippedRows = File.ReadAllLines(Path.Combine(RepoPaths.TableSources, "0", "Guide.tsv"))
        .Skip(1).Where(l => l.Length > 0).Select(l => new GuideElement(l.Split('\t'))).ToList();

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _game.Dispose();
    }

    public static TheoryData<LevelKind, int, InventoryItemType, bool, bool> Cases() => new()
    {
        // kind, level played (also the player's level), booster, button shown, free
        { LevelKind.Regular, 2, InventoryItemType.Hint, false, false },
        { LevelKind.Regular, 3, InventoryItemType.Hint, true, true },
        { LevelKind.Regular, 4, InventoryItemType.Hint, true, false },
        { LevelKind.Regular, 4, InventoryItemType.Shuffle, true, true },
        { LevelKind.Regular, 5, InventoryItemType.Grid, true, true },
        { LevelKind.Regular, 5, InventoryItemType.Undo, false, false },
        { LevelKind.Regular, 6, InventoryItemType.Undo, true, true },
        { LevelKind.Regular, 7, InventoryItemType.Addstorage, true, true },
        { LevelKind.Regular, 1, InventoryItemType.Life, true, false },
        // a daily challenge with a guide level's id frees nothing; the player's level alone shows the button
        { LevelKind.DC, 3, InventoryItemType.Hint, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BoostersAreHiddenBeforeTheirGuideLevel_AndFreeOnIt(LevelKind kind, int level, InventoryItemType booster, bool shown, bool free)
    {
        _save.Data.PlayerData.Level = level;
        GameUtils.SetLevel(kind, level);
        Assert.Equal(shown, _guide.CanShowItemButton(booster));
        Assert.Equal(free, _guide.isGuideLevelByItemType(booster));
    }

    [Fact]
    public void WithTheGuideOff_EveryButtonShows_AndNothingIsFree()
    {
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": false}"));
        _save.Data.PlayerData.Level = 3;
        GameUtils.SetLevel(LevelKind.Regular, 3);
        Assert.True(_guide.CanShowItemButton(InventoryItemType.Addstorage));
        Assert.False(_guide.isGuideLevelByItemType(InventoryItemType.Hint));
        _guide.Check();
        Assert.Equal(GuideType.Invalid, _guide.curType);
    }

    [Fact]
    public void OlderRecordsArePadded_AndAFinishedHintTrackDoesNotStartAgain()
    {
        var other = _save.Data.OtherData;
        other.GuideSteps = [4, 2];
        _guide.Init();
        Assert.Equal([4, 2, 0, 0, 0, 0, 0, 0], other.GuideSteps);
        Assert.True(_guide.IsGuideFinished(GuideType.Freshman));
        Assert.True(_guide.IsGuideFinished(GuideType.Hint));
        Assert.False(_guide.checkGuide(GuideType.Hint));
        Assert.Equal(GuideType.Invalid, _guide.curType);
        // The first level's track restarts every time, finished or not (no overlay here: nothing is drawn).
        Assert.True(_guide.checkGuide(GuideType.Freshman));
        Assert.Equal(1, other.GuideSteps[0]);
    }
}
