using Tilevale.Board;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>
/// The play statistics and the stack-tile rule in the real game, headless: levels started from the session
/// controller and tapped on the gameplay screen; the automatic player's screen-driven loops on the same session.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LivePlayRulesTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public LivePlayRulesTests()
    {
        _env.StartAndLeaveFirstLevel();
        var player = _env.Data.PlayerData;
        player.UnlimitedLifeTime = DateTime.MinValue;
        player.Life = 5;
        player.LostLifeTime = _env.Save.Now;
        player.Save();
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        AIConfig.ForgetInstance();
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private static GameCtrl Ctrl => GameCtrl.Instance;
    private static string? Top => UIManager.Instance!.GetTopUIName();
    private static GameUI Screen => (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
    private static BaseTileRegion Board => Screen.tileRegion!;

    /// <summary>One layer of uncovered tiles two steps apart, labelled as given.</summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * i}^0^{l}"));

    private static void UseLevels(params (string Step1, string Step2)[] levels) =>
        LogicMng.Instance.ChapterLogic.UseTables(
            Levels(levels.Select((l, i) => (i + 1, l.Step1, l.Step2)).ToArray()), null, OpenTiles(30));

    private void StartLevel(int id)
    {
        _env.Data.PlayerData.Level = id;
        _ = Host.Start(() => Ctrl.startPentix(true));
        Host.RunUntil(() => Top == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming && Board.AllMatchTiles.Count > 0, 600);
    }

    private void Tap(MatchTile tile)
    {
        Host.RunUntil(() => Ctrl.canClick, 300);
        Host.Driver.Tap(tile.Node.WorldCenter);
        Host.Step(40);
    }

    private static MatchTile At(int x, int y, int layer = 0) =>
        Board.AllMatchTiles.Single(t => t.X == x && t.Y == y && t.Layer == layer);

    [Fact]
    public void A_level_played_on_the_gameplay_screen_records_its_statistics_per_step()
    {
        // Step 1: A B A B A B tapped in order leaves 1, 2, 3, 4, 2 and 0 unmatched tiles in the bar; step 2: C C C.
        // Both steps are played (the built-in setting plays a two-step level's second step alone).
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsOnlyLevel2\":false, \"IsGuide\": false}"));
        UseLevels((Row(1, 2, 1, 2, 1, 2), Row(3, 3, 3)));
        StartLevel(1);
        var stat = Ctrl.Game.LevelStat;
        Assert.Equal((6, 3, 0), (stat.r1!.totalNum, stat.r2!.totalNum, stat.stepNum));
        Assert.True(float.IsNaN(stat.BurdenRatio));

        foreach (var tile in Board.AllMatchTiles.OrderBy(t => t.X).ToList()) Tap(tile);
        Assert.Equal((6, 12, 0), (stat.stepNum, stat.burdenNum1, stat.burdenNum2));
        Assert.Equal(2f, stat.BurdenRatio);
        Assert.Equal(1f, stat.FinishRate);

        Host.RunUntil(() => Ctrl.canClick && Board.AllMatchTiles.Count == 3 && Board.UpTiles2.Count == 0, 600);
        var step2 = Board.AllMatchTiles.OrderBy(t => t.X).ToList();
        Tap(step2[0]);
        Assert.Equal((7, 12, 1), (stat.stepNum, stat.burdenNum1, stat.burdenNum2));
        Tap(step2[1]);
        Tap(step2[2]);
        Assert.Equal((9, 12, 3), (stat.stepNum, stat.burdenNum1, stat.burdenNum2));
        Assert.Equal(1f, stat.BurdenRatio);
        Host.RunUntil(() => Top == UIName.LevelClearUI, 900);

        // The next level starts the statistics afresh.
        Ctrl.Quit(false);
        Host.Step(30);
        StartLevel(1);
        Assert.Equal((0, 0, 0), (stat.stepNum, stat.burdenNum1, stat.burdenNum2));
    }

    // Two B in the bar (from the first row), then the top of the left stack is taken and uncovers its hidden A:
    // A costs 3 taps, B (two in the bar) costs 1.
    private const string Stacks = "0^0^0^2&0^2^0^2&0^4^0^1&0^6^0^1&0^8^0^3|0^6^1%3^1&4^6^2%3^1";

    [Theory]
    [InlineData(0f, true)]   // the cheapest type: the bar's pair type is revealed
    [InlineData(1f, false)]  // the dearest: the tile keeps its own type
    public void The_uncovered_stack_tile_shows_the_type_the_live_difficulty_picks(float difficulty, bool swapped)
    {
        UseLevels((Stacks, ""));
        StartLevel(1);
        // The level start has set the live difficulty; the developer's setting replaces it for this play.
        var holder = AIConfig.Instance;
        holder.IsAdjust = true;
        holder.IsAdjustHalf = false;
        holder.Difficulty = difficulty;
        var down = Board.DownTiles;
        var leftBottom = down.Single(t => t.X == 0 && t.Layer == 0);
        var rightBottom = down.Single(t => t.X == 4 && t.Layer == 0);
        var leftTop = down.Single(t => t.X == 0 && t.Layer == 1);
        int a = leftBottom.Type, b = rightBottom.Type;
        Assert.NotEqual(a, b);

        Tap(At(0, 0));
        Tap(At(2, 0));
        Tap(leftTop);
        Assert.Equal(swapped ? (b, a) : (a, b), (leftBottom.Type, rightBottom.Type));
        Assert.Equal(3, Ctrl.Game.LevelStat.stepNum);
    }

    // ---- the automatic player on the session's screens ----

    private static string Triple(int label) => Row(label, label, label);

    [Fact]
    public void The_paced_loop_plays_two_levels_in_a_row_through_the_level_clear_screen_and_stops_on_cancel()
    {
        UseLevels((Row(1, 2, 1, 2, 1, 2), ""), (Triple(1), ""), (Row(1, 1, 2, 2, 1, 2), ""));
        StartLevel(1);
        var player = new AIAutoPlayer();
        player.Play();
        Host.RunUntil(() => _env.Data.PlayerData.Level == 3 && Top == UIName.GameUI && GameUtils.PlayLevelId == 3 && Ctrl.canClick, 60 * 90);
        Assert.Equal(3, _env.Data.PlayerData.Level);

        player.Cancel();
        Host.Step(60 * 2);
        int left = Board.AllMatchTiles.Count;
        Host.Step(60 * 5);
        Assert.Equal(left, Board.AllMatchTiles.Count);
        Assert.Equal(UIName.GameUI, Top);
    }

    [Fact]
    public async Task The_test_runs_restart_a_level_play_it_at_once_and_step_on_to_the_next()
    {
        UseLevels((Row(1, 2, 1, 2, 1, 2), ""), (Triple(1), ""));
        StartLevel(1);
        Board.AllMatchTiles.OrderBy(t => t.X).First().OnSelectCard();
        Host.Step(30);

        var run = Host.Start(() => AIAutoPlayer.TestLevel(1));
        Host.RunUntil(() => run.IsCompleted, 60 * 30);
        Assert.Equal((true, 0f), await run);
        // The restart started the statistics afresh: the tap before it is not counted.
        Assert.Equal(6, Ctrl.Game.LevelStat.stepNum);
        Host.RunUntil(() => Top == UIName.LevelClearUI, 900);

        _env.Data.PlayerData.Level = 1;
        AIAutoPlayer.TestNextLevel();
        Host.RunUntil(() => Top == UIName.GameUI && GameUtils.PlayLevelId == 2 && Ctrl.canClick && Board.AllMatchTiles.Count == 3, 60 * 30);
        var print = Host.Start(AIAutoPlayer.FinishLevelWithPrint);
        Host.RunUntil(() => print.IsCompleted, 60 * 30);
        Assert.True(print.IsCompletedSuccessfully);
        lock (_env.Lines) Assert.Contains("AIAutoPlay level:2\t6:1 burdenRatio: 1", _env.Lines);
    }

    [Fact]
    public async Task A_test_restart_over_the_level_clear_screen_closes_it_and_plays_the_level_asked_for()
    {
        UseLevels((Triple(1), ""), (Row(1, 2, 1, 2, 1, 2), ""));
        StartLevel(1);
        var first = Host.Start(AIAutoPlayer.FinishLevel);
        Host.RunUntil(() => first.IsCompleted, 60 * 10);
        Host.RunUntil(() => Top == UIName.LevelClearUI, 900);

        var run = Host.Start(() => AIAutoPlayer.TestLevel(2));
        Host.RunUntil(() => run.IsCompleted, 60 * 30);
        Assert.Equal((true, 0f), await run);
        Assert.Equal(2, GameUtils.PlayLevelId);
        Assert.Equal(6, Ctrl.Game.LevelStat.stepNum);
        Assert.True(AIConfig.Instance.IsCloseAllPopUp);
    }
}
