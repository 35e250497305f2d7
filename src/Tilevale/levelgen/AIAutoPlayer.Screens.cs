using System.Text;
using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The automatic player on the real game: it reads the top screen, taps the gameplay screen's board, presses the
/// level-clear screen's continue and starts levels through the session controller, waiting in game time between
/// its steps so the game runs normally in between.
/// </summary>
public sealed partial class AIAutoPlayer
{
    /// <summary>The batch's pause after each play: the developer mode's 2 seconds, none otherwise.</summary>
    public static float PausePerPlay => AppConfig.IsDebug ? 2f : 0f;

    private static string? TopScreen => UIManager.Instance?.GetTopUIName();

    private static BaseTileRegion? OpenBoard => GameUIHelper.GetGameUI()?.tileRegion;

    /// <summary>Starts the paced loop (not awaited): one tap a second until <see cref="Cancel"/>.</summary>
    public void Play()
    {
        isCancel = false;
        _ = RunPaced();
    }

    private async Task RunPaced()
    {
        try
        {
            while (!isCancel)
            {
                string? top = TopScreen;
                if (top == UIName.GameUI && OpenBoard is { } board)
                {
                    var solver = new AISolver(board);
                    if (solver.IsFinish())
                    {
                        await AsyncHelp.Delay(1f);
                        continue;
                    }
                    var answer = solver.Solve(AIConfig.Instance.ExpectedBarTileNum);
                    if (answer != null)
                    {
                        answer.MatchTile.OnSelectCard();
                        await AsyncHelp.Delay(1f);
                    }
                    else
                    {
                        Log.Info("!!!Could not find solution");
                        await AsyncHelp.Delay(3f);
                    }
                }
                else if (top == UIName.LevelClearUI)
                {
                    await AsyncHelp.Delay(5f);
                    AutoPlayScreens.Current.PressLevelClearContinue();
                    await AsyncHelp.Delay(3f);
                }
                else
                {
                    await AsyncHelp.Delay(1f);
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AIAutoPlayer-->Play</color> the paced loop failed", e);
        }
    }

    /// <summary>Plays the open level to its end without animation, all within one frame once the board is up.</summary>
    public static async Task<(bool solved, float finishRate)> FinishLevel()
    {
        int taps = 0;
        AnalysisResult? r1 = null, r2 = null;
        bool analysed = false;
        while (true)
        {
            string? top = TopScreen;
            if (top == UIName.GameUI && OpenBoard is { } board)
            {
                var solver = new AISolver(board);
                if (solver.IsFinish()) return (true, 0f);
                if (!analysed)
                {
                    (r1, r2) = LevelAnalysis.Analyse(board);
                    analysed = true;
                }
                var answer = solver.Solve(AIConfig.Instance.ExpectedBarTileNum);
                if (answer == null)
                {
                    Log.Info("!!!Could not find solution");
                    return (false, FinishRateOf(taps, r1, r2));
                }
                taps++;
                answer.MatchTile.AI_OnSelectCard();
                continue;
            }
            if (top == UIName.LevelClearUI) return (true, 0f);
            await AsyncHelp.Delay(1f);
        }
    }

    /// <summary>Closes whatever is open and starts regular level <paramref name="levelId"/> afresh.</summary>
    public static async Task TestRestartLevel(int levelId)
    {
        await CloseAllForRestart();
        StartRegular(levelId);
        await AsyncHelp.Delay(2f);
        // The screen begins the level once its opening is done; the run starts on the built board.
        var ctrl = Board.Play.Session;
        await AsyncHelp.WaitUntil(() => !ctrl.isGaming || (ctrl.canClick && ctrl.tileRegion?.AllMatchTiles.Count > 0));
    }

    // Ends the running level and closes every screen down to none.
    private static async Task CloseAllForRestart()
    {
        AIConfig.Instance.IsCloseAllPopUp = true;
        var ctrl = Board.Play.Session;
        if (ctrl.isGaming) ctrl.tileRegion?.Clear();
        ctrl.isGaming = false;
        var ui = UIManager.Instance;
        while (ui != null && ui.GetTopUIName() is { } top && top != UIName.GameUI)
        {
            var screen = ui.GetUIByName(top);
            if (screen == null) break;
            await screen.Close();
            // A screen that stays on top after its close would hold the restart for ever.
            if (ui.GetTopUIName() == top && ui.GetUIByName(top) == screen)
            {
                Log.Error("<color=red>AIAutoPlayer-->TestRestartLevel</color> " + top + " did not close");
                break;
            }
        }
        if (ui?.GetUIByName(UIName.GameUI) is { } game) await game.Close();
    }

    /// <summary>
    /// Closes whatever is open and starts daily level <paramref name="levelId"/> afresh, as its row stands (the
    /// daily-challenge generator's plays, which choose the level by id, not by date).
    /// </summary>
    public static async Task TestRestartDCLevel(int levelId)
    {
        await CloseAllForRestart();
        var ctrl = Board.Play.Session;
        TrackHelper.Context.PlayType = LevelKind.DC;
        TrackHelper.Context.PlayLevelId = levelId;
        ctrl.initGameParams();
        ctrl.matchLevelData = Board.Play.DailyLevels.GetMatchLevelData(levelId);
        if (ctrl.matchLevelData == null)
        {
            ctrl.isGaming = false;
            return;
        }
        UIHelp.Open(UIName.GameUI);
        ctrl.IsPopupFinish = true;
        await AsyncHelp.Delay(2f);
        await AsyncHelp.WaitUntil(() => !ctrl.isGaming || (ctrl.canClick && ctrl.tileRegion?.AllMatchTiles.Count > 0));
    }

    private static void StartRegular(int levelId)
    {
        var ctrl = Board.Play.Session;
        ctrl.startPentixByLevelId(levelId, -2);
        ctrl.IsPopupFinish = true;
    }

    /// <summary>Restarts the level and plays it to its end at once.</summary>
    public static async Task<(bool solved, float finishRate)> TestLevel(int levelId)
    {
        await TestRestartLevel(levelId);
        return await FinishLevel();
    }

    /// <summary>Plays the open level to its end and logs its result line.</summary>
    public static async Task FinishLevelWithPrint()
    {
        var (solved, rate) = await FinishLevel();
        int bar = AIConfig.Instance.ExpectedBarTileNum;
        Log.Info(PrintLine(TrackHelper.Context.PlayLevelId, bar, solved, rate, Game.Current.LevelStat.BurdenRatio));
    }

    /// <summary>Moves the player on one level and starts it (not awaited).</summary>
    public static void TestNextLevel() => _ = RunNextLevel();

    private static async Task RunNextLevel()
    {
        try
        {
            var player = Records.Get<PlayerData>();
            player.Level += 1;
            Log.Info($"<color=green>TestNextLevel--></color> {player.Level}");
            if (player.Level < 1)
            {
                UIHelp.Prompt(UIServices.Translate("Code/You have completed all the current levels, and the new ones will be back soon.").Replace("\\n", "\n"),
                    UIServices.Translate("Code/NOTICE").Replace("\\n", "\n"));
                return;
            }
            var ctrl = Board.Play.Session;
            ctrl.tileRegion?.Clear();
            ctrl.isGaming = false;
            if (UIManager.Instance?.GetUIByName(UIName.GameUI) is { } game) await game.Close();
            StartRegular(player.Level);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AIAutoPlayer-->TestNextLevel</color> failed", e);
        }
    }

    /// <summary>Starts the batch test over levels 501 to 631 with bar-fill settings 5 and 6 (not awaited).</summary>
    public static void Test() => _ = RunBatch(501, 631, PausePerPlay);

    /// <summary>The batch test over [<paramref name="from"/>, <paramref name="to"/>], one log line per level.</summary>
    public static async Task RunBatch(int from, int to, float pausePerPlay)
    {
        try
        {
            var holder = AIConfig.Instance;
            Log.Info(BatchHeader(holder));
            var player = Records.Get<PlayerData>();
            for (int level = from; level <= to; level++)
            {
                player.Level = level;
                var line = new StringBuilder();
                line.Append(CultureInfo.InvariantCulture, $"AIAutoPlay level:{level}\t");
                foreach (int setting in new[] { 5, 6 })
                {
                    holder.ExpectedBarTileNum = setting;
                    var (solved, rate) = await TestLevel(level);
                    if (setting == 5) line.Append(CultureInfo.InvariantCulture, $"Difficulty:{holder.Difficulty}\t");
                    line.Append(ResultPart(setting, solved, rate, Game.Current.LevelStat.BurdenRatio, true)).Append('\t');
                    if (pausePerPlay > 0) await AsyncHelp.Delay(pausePerPlay);
                }
                Log.Info($"{line}");
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AIAutoPlayer-->Test</color> the batch test failed", e);
        }
    }
}

/// <summary>What the paced automatic player presses on the game's own screens.</summary>
public interface IAutoPlayScreens
{
    /// <summary>The level-clear screen's continue button, when that screen is open.</summary>
    void PressLevelClearContinue();
}

/// <summary>The run's <see cref="IAutoPlayScreens"/>, as the start-up wiring provides it.</summary>
public static class AutoPlayScreens
{
    public static IAutoPlayScreens Current => GameContext.Current.Require<IAutoPlayScreens>();
}
