using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Events;

/// <summary>
/// The golden-tile bar on the level-clear screen in the real game, headless: a won level's collect tiles fill the
/// bar from the score before the level, a reached step is shown by the reward panel and waits for a tap, several
/// steps show their merged rewards; and the progress window's ladder.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class GoldenBarTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public GoldenBarTests()
    {
        _env.StartAndLeaveFirstLevel();
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 5;
        Player.Save();
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private PlayerData Player => _env.Data.PlayerData;
    private static GoldenLogic Golden => LogicMng.Instance.GoldenLogic;
    private static string? Top => UIManager.Instance!.GetTopUIName();
    private static T? Screen<T>(string name) where T : BaseUI => UIManager.Instance!.GetUIByName(name) as T;

    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    /// <summary>A running coffee period on the given ladder, with the score and step the player has.</summary>
    private static void Period(List<GoldenTileElement> ladder, int score, int step)
    {
        Golden.rowSource = () => ladder;
        Golden.initRewardGroupData();
        var now = DateTimeUtil.Now;
        Golden.initActivityInfo(TestGame.Window(8, now.AddHours(-1), now.AddDays(2)), TestGame.Window(9, now.AddDays(3), now.AddDays(4)));
        Assert.Equal(GActivityStatus.Go, Golden.activity.status);
        Golden.data.score = score;
        Golden.data.rewardStep = step;
        Golden.data.popStart = false;
        Golden.data.Save();
    }

    /// <summary>Wins level 62 (a triple of collect tiles in its second step while the event runs: 3 points) into the
    /// level-clear screen.</summary>
    private LevelClearUI WinCollectLevel(bool running = true)
    {
        LogicMng.Instance.ChapterLogic.UseTables(Levels(Enumerable.Range(1, 70).Select(i => (i, "", Row(1, 1, 1))).ToArray()), null, OpenTiles(30));
        // Not a chapter's last level: its box would add coins of its own.
        Player.Level = 62;
        Player.Save();
        _ = Host.Start(() => GameCtrl.Instance.startPentix(true));
        Host.RunUntil(() => Top == UIName.GameUI && GameCtrl.Instance.canClick && GameCtrl.Instance.isGaming, 600);
        Assert.Equal(running ? 3 : 0, GameCtrl.Instance.matchLevelData!.collectTotalCount);
        var game = Screen<GameUI>(UIName.GameUI)!;
        var chooser = new AutoTapper();
        for (int i = 0; i < 100 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && GameCtrl.Instance.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, game.lastResult);
        Host.RunUntil(() => Screen<LevelClearUI>(UIName.LevelClearUI) != null, 600);
        return Screen<LevelClearUI>(UIName.LevelClearUI)!;
    }

    [Fact]
    public void TheBarShowsTheScoreBeforeTheLevel_ThenFillsWithTheLevelsPoints()
    {
        Period([TestGame.GoldenRow(1, 40, 1, "Cash", "30"), TestGame.GoldenRow(2, 50, 1, "Cash", "60")], score: 10, step: 0);
        var clear = WinCollectLevel();
        var bar = clear.Part<GoldenBarClearPart>()!.activityBar!;
        Assert.Equal("10/40", bar.progressTxt!.Text);
        Assert.Equal(0, clear.LevelClearObj!.Alpha);
        Assert.Equal(13, Golden.data.score);
        Host.RunUntil(() => bar.isAnimFinished && clear.isAnimFinished, 1200);
        Assert.Equal("13/40", bar.progressTxt.Text);
        Assert.True(bar.rootNode!.ActiveSelf);
        Assert.False(bar.goldenReward!.Node.ActiveSelf);
    }

    /// <summary>The title (its ribbon and text) and the golden-tile bar as a frame draws them, through the whole
    /// level-clear sequence: with the event running the bar takes the title's place and nothing of the title is
    /// left around it; without it the title shows and the bar draws nothing; a period that starts or ends while
    /// the screen is open hands the place over, never drawing one over the other.</summary>
    [Theory]
    [InlineData(true, 10, false, false)]  // running, no step reached: the bar fills 10 -> 13 of 40
    [InlineData(true, 8, false, false)]   // running, a step reached: the bar fills, the reward panel waits for its tap
    [InlineData(false, 0, false, false)]  // no event: the regular title
    [InlineData(false, 10, true, false)]  // a period starts while the screen shows the title: the bar replaces it
    [InlineData(true, 10, false, true)]   // the period ends while the bar shows: the title comes back
    public void TheTitleAndTheGoldenBarNeverOverlap_OnTheLevelClearScreen(bool running, int score, bool startsOnScreen, bool endsOnScreen)
    {
        List<GoldenTileElement> Ladder() => score == 8 ? TestGame.SmallLadder() : [TestGame.GoldenRow(1, 40, 1, "Cash", "30"), TestGame.GoldenRow(2, 50, 1, "Cash", "60")];
        if (running) Period(Ladder(), score, 0);
        var clear = WinCollectLevel(running);
        var bar = clear.Part<GoldenBarClearPart>()!.activityBar!;
        var title = clear.LevelClearObj!.Node.Parent!;
        var extent = new Tilevale.Tests.UI.DrawnExtent();
        bool barSeen = false, titleSeen = false, barLast = false, titleLast = false;
        float worst = 0;
        int frame = 0;
        for (; frame < 900 && !(bar.isAnimFinished && clear.isAnimFinished && frame > 120); frame++)
        {
            if (frame == 60 && startsOnScreen) Period(Ladder(), score, 0);
            if (frame == 60 && endsOnScreen)
            {
                var now = DateTimeUtil.Now;
                Golden.isInGame = false;
                Golden.initActivityInfo(TestGame.Window(8, now.AddHours(-1), now.AddSeconds(-1)), TestGame.Window(9, now.AddDays(3), now.AddDays(4)));
                Assert.NotEqual(GActivityStatus.Go, Golden.activity.status);
            }
            Host.Step();
            if (bar.goldenReward is { } panel && panel.canClick && panel.closeBtn!.Node.ActiveInHierarchy) Host.Driver.Click(PathOf(panel.closeBtn!.Node));
            var barRects = extent.Of(Host.Scene, bar.Node);
            var titleRects = extent.Of(Host.Scene, title);
            barSeen |= barLast = barRects.Count > 0;
            titleSeen |= titleLast = titleRects.Count > 0;
            float overlap = Tilevale.Tests.UI.DrawnExtent.Overlap(barRects, titleRects);
            if (overlap > worst)
            {
                worst = overlap;
                Assert.Fail($"frame {frame}: the title drawn at {Tilevale.Tests.UI.DrawnExtent.Union(titleRects)} overlaps the bar at " +
                            $"{Tilevale.Tests.UI.DrawnExtent.Union(barRects)} by {overlap:0} square units");
            }
        }
        Assert.True(bar.isAnimFinished && clear.isAnimFinished, "the sequence did not end");
        Assert.Equal(running || startsOnScreen, barSeen);
        Assert.Equal(!running || endsOnScreen, titleSeen);
        // What the screen shows at the end: the bar while the event runs, else the title.
        bool runsAtEnd = (running && !endsOnScreen) || startsOnScreen;
        Assert.Equal((runsAtEnd, !runsAtEnd), (barLast, titleLast));
    }

    [Fact]
    public void AReachedStepWaitsForTheTap_IsPaidOnce_ThenTheRestFillsTowardsTheNextStep()
    {
        Period(TestGame.SmallLadder(), score: 8, step: 0);
        int cash = Player.Cash;
        var clear = WinCollectLevel();
        var bar = clear.Part<GoldenBarClearPart>()!.activityBar!;
        var panel = bar.goldenReward!;
        Assert.Equal("8/10", bar.progressTxt!.Text);
        Host.RunUntil(() => panel.Node.ActiveSelf && panel.canClick, 900);
        // The step's single reward (30 coins) stands in the middle; the bar waits.
        Assert.True(panel.rewardNode!.ActiveSelf);
        Assert.Equal(30, panel.reward!.count);
        Host.Step(120);
        Assert.False(bar.isAnimFinished);
        Assert.Equal(cash + 30, Player.Cash);
        Host.Driver.Click(PathOf(panel.closeBtn!.Node));
        Host.RunUntil(() => bar.isAnimFinished, 900);
        Assert.Equal("1/20", bar.progressTxt.Text);
        Assert.Equal((1, 1), (Golden.data.score, Golden.data.rewardStep));
        Assert.Equal(cash + 30, Player.Cash);
        Assert.False(Golden.checkStepReward());
    }

    [Fact]
    public void TwoStepsAtOnce_ShowTheirRewardsMerged()
    {
        Period(TestGame.SmallLadder(), score: 28, step: 0);
        var clear = WinCollectLevel();
        var panel = clear.Part<GoldenBarClearPart>()!.activityBar!.goldenReward!;
        Host.RunUntil(() => panel.Node.ActiveSelf && panel.canClick, 1200);
        Assert.True(panel.rewardsNode!.ActiveSelf);
        var shown = panel.rewardArray.Where(r => r.Node.ActiveSelf).Select(r => (r.type, r.count)).ToList();
        Assert.Equal([(InventoryItemType.Cash, 70), (InventoryItemType.Hint, 1)], shown);
        Host.Driver.Click(PathOf(panel.closeBtn!.Node));
        Host.RunUntil(() => clear.Part<GoldenBarClearPart>()!.activityBar!.isAnimFinished, 900);
        Assert.Equal("1/30", clear.Part<GoldenBarClearPart>()!.activityBar!.progressTxt!.Text);
    }

    [Fact]
    public void TheProgressWindowListsTheLadderTopDown_WithTheActiveStepThirdFromTheTop()
    {
        var ladder = Enumerable.Range(0, 10).Select(i => TestGame.GoldenRow(100 + i, 10 + 5 * i, 1, i % 3 == 2 ? "Cash|Hint" : "Cash", i % 3 == 2 ? "50|1" : "40", i % 3 == 2 ? "box3" : "")).ToList();
        Period(ladder, score: 4, step: 3);
        var progress = (CoffeeProgressUI)UIHelp.Open(UIName.CoffeeProgressUI)!;
        Host.Step(30);
        Assert.Equal(Enumerable.Range(1, 10).Reverse(), progress.Rows.Select(r => r.order));
        Assert.Equal([RewardStatus.Got, RewardStatus.Got, RewardStatus.Got, RewardStatus.Active], progress.Rows.OrderBy(r => r.order).Take(4).Select(r => r.state));
        Assert.All(progress.Rows.Where(r => r.order > 4), r => Assert.Equal(RewardStatus.Lock, r.state));
        Assert.True(progress.Rows[0].isLast);
        // Row 4 is the seventh from the top (index 6): the view starts at index 4.
        var list = progress.ScrollView!;
        Assert.Equal(list.GetIndexOffset(4, 0), list.ContentOffset, 1);
        Assert.Equal("4/25", progress.activityBar!.progressTxt!.Text);
    }

    private static string PathOf(Tilevale.Engine.Scene.Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;
    [Fact]
    public void AStepPayingDoubleScoreTimeExplainsItWithTheEventsScoringDouble()
    {
        Player.Level = 62;
        Player.Save();
        Period([TestGame.GoldenRow(1, 10, 1, "DoubleScore", "15"), TestGame.GoldenRow(2, 20, 1, "Cash", "50")], 0, 0);
        LogicMng.Instance.GActivityManagerLogic.activeChecks[GActivityType.CarRace] = () => true;
        var bar = GoldenScreens.BuildBar(Host.Loop.Scene.CreateRoot("BarHost"), Microsoft.Xna.Framework.Vector2.Zero, null);
        Host.Step();
        bar.showRewardTip();
        var tip = bar.doubleTip!;
        Assert.True(tip.Node.ActiveSelf);
        Assert.True(tip.activityItemArray[(int)GActivityType.CarRace]!.ActiveSelf);
        Assert.False(tip.activityItemArray[(int)GActivityType.SkyRace]?.ActiveSelf ?? false);
        Assert.Null(tip.activityItemArray.ElementAtOrDefault((int)GActivityType.Balloon));
        bar.hideRewardTip();
        Assert.False(tip.Node.ActiveSelf);
    }
}
