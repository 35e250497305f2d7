using Tilevale.Board;

namespace Tilevale.Flow;

// The second half of the session: the win, restart, next level, leaving and the loss of an attempt.
public partial class GameCtrl
{
    /// <summary>
    /// The board reports a win. Everything the level earns (star, level, chapter box, event scores) is granted
    /// and saved here, before any screen animates it; the level-clear screen only shows it. A second report of
    /// the same win is ignored.
    /// </summary>
    public async Task finish(float delayTime)
    {
        try
        {
            if (!isGaming)
            {
                Log.Warn("<color=yellow>GameCtrl-->finish</color> no level is running; the win is ignored");
                return;
            }
            // Everything the win earns, and the level it moves on to, is saved as one: a stop at any moment
            // leaves the level either unwon or won with all of it paid. A step that fails discards all of it (the
            // records stay as they were saved) and the win is reported, never saved half.
            try
            {
                SaveBatch.Run(GrantWin);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>GameCtrl-->finish</color> the win could not be granted; nothing of it was saved", e);
                UIHelp.Prompt(WinNotSavedText);
                return;
            }
            int run = levelRun;
            var board = CurrentBoard();
            _ = ClearTiles(board, board?.matchLevelData, run);
            isGaming = false;
            CancelDCAdTimer();
            if (delayTime > 0) await Waits.Seconds(delayTime);
            await Play.Ads.ShowInterstitial(InterstitialAdFrom.LevelSucc);
            if (run != levelRun)
            {
                Log.Warn("<color=yellow>GameCtrl-->finish</color> a new level started before the level-clear screen opened");
                return;
            }
            UISound.PlaySound("level_clear", 0.02f);
            UIHelp.Open(UIName.LevelClearUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->finish</color> failed", e);
        }
    }

    /// <summary>What the player is told when a won level could not be granted (the level is not counted as won).</summary>
    public const string WinNotSavedText = "Your win could not be saved. Please play the level again.";

    /// <summary>The win's grants and the level it moves on to, inside the win's save batch: the flow's own, and
    /// between them what the features listening to the level flow grant.</summary>
    private void GrantWin()
    {
        var player = Player;
        var hooks = LevelFlowHooks.Current;
        var kind = GameUtils.PlayType;
        var succ = new LevelSuccTrackEvent();
        player.Lives.gameClearDelLife();
        succ.FinishEnergy = player.Lives.isUnlimitedLifeTime() ? -1 : player.Lives.getCurrentLife();
        hooks.Tell(l => l.Won(kind));
        if (kind == LevelKind.DC)
        {
            string ymd = Ymd(DCDate);
            succ.YmdDate = ymd;
            succ.Step = DCdayLevel;
            succ.IsToday = DateTimeUtil.CalcDiffDay(DCDate, DateTimeUtil.Now) == 0;
            succ.DCPlayedTimes = FlowServices.DailyChallenge.RecordWin(ymd, DCdayLevel);
            succ.Trigger();
        }
        else
        {
            int won = GameUtils.PlayLevelId;
            succ.Trigger();
            hooks.Tell(l => l.RegularWonReported(won));
            // Only the player's own level moves the player on; a replay of an earlier one does not.
            if (won == player.Level) player.addLevel();
            hooks.Tell(l => l.RegularWon(won));
            GrantChapterBox(won);
            player.Save();
        }
        hooks.Tell(l => l.WinGranted(kind));
    }

    /// <summary>
    /// The chapter box of a chapter's last level: its coins are stored with the win (the level-clear screen opens
    /// the box and flies them later, from what is stored here), so neither closing the game during the animation
    /// nor opening the screen again loses or doubles them.
    /// </summary>
    private void GrantChapterBox(int wonLevel)
    {
        chapterBoxCash = 0;
        var chapters = Logics.Get<ChapterLogic>();
        if (!chapters.IsChapterEndLevel(wonLevel)) return;
        chapterBoxCash = GameConfig.ChapterReward;
        Player.addCash(chapterBoxCash);
        var e = new ChapterRewardTrackEvent { Chapter = chapters.GetChapterIdByLevel(wonLevel) };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, chapterBoxCash));
        e.Trigger();
    }

    /// <summary>
    /// Clears the won level's board a second later, unless another level has started meanwhile: the board is
    /// reused by the next level, which may begin within that second (a quick continue, a replay).
    /// </summary>
    public async Task ClearTiles(TileRegion? board, MatchLevelData? won, int run)
    {
        try
        {
            await Waits.Seconds(1);
            if (board == null || run != levelRun || !ReferenceEquals(board.matchLevelData, won)) return;
            board.Clear();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->ClearTiles</color> failed", e);
        }
    }

    private TileRegion? CurrentBoard() => tileRegion ?? GameUIHelper.GetGameUI()?.tileRegion;

    /// <summary>Plays the current level again; the caller has charged the lost attempt's life.</summary>
    public async Task restartGame()
    {
        try
        {
            int life = Player.Lives.getCurrentLife();
            if (!checkDelPlayLife(1)) return;
            CurrentBoard()?.Clear();
            isGaming = false;
            if (GameUIHelper.GetGameUI() is { } ui) await ui.Close();
            LevelFlowHooks.Current.Tell(l => l.Restarted());
            if (GameUtils.PlayType == LevelKind.Regular) startPentixByLevelId(GameUtils.PlayLevelId, life);
            else if (GameUtils.PlayType == LevelKind.DC) startDCPentixByDate(DCDate, life);
            IsPopupFinish = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->restartGame</color> failed", e);
        }
    }

    /// <summary>After the level-clear screen: the next regular level, or after a daily challenge the calendar.</summary>
    public async Task nextLevel(bool ShowRV)
    {
        try
        {
            int life = Player.Lives.getCurrentLife();
            if (!checkDelPlayLife(1)) return;
            Log.Info($"<color=green>GameCtrl-->nextLevel</color> {GameUtils.PlayType}");
            if (GameUtils.PlayType == LevelKind.Regular)
            {
                // A refused start is back home with its notice: the next level's popups do not follow it.
                if (!startPentixByLevelId(Player.Level, life))
                {
                    IsPopupFinish = true;
                    return;
                }
                await Logics.Get<CheckPopupLogic>().PopUpIfNeeded(CheckPopUpkCondition.NextLevelOrder);
                IsPopupFinish = true;
                return;
            }
            UIHelp.Close(UIName.GameUI);
            TrackHelper.QuitLevel();
            // After a daily challenge, "next" leads back to the calendar on that day; closing it goes home.
            if (!FlowServices.DailyChallenge.OpenCalendarAfterChallenge(() => UIHelp.Open(UIName.MainUI))) UIHelp.Open(UIName.MainUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->nextLevel</color> failed", e);
        }
    }

    /// <summary>Leaves the level. Charges no life: the callers that leave a lost or abandoned level charge it.</summary>
    public void Quit(bool isTrack)
    {
        LevelFlowHooks.Current.Tell(l => l.Leaving());
        CurrentBoard()?.Clear();
        isGaming = false;
        UIHelp.Close(UIName.GameUI);
        CancelDCAdTimer();
        var left = GameUtils.PlayType;
        LevelFlowHooks.Current.Tell(l => l.Left(left));
        if (isTrack) TriggerGameQuit();
        // Whatever way the level was left, what is sent from here on is no longer about it.
        TrackHelper.QuitLevel();
    }

    /// <summary>Reports the quit of a level whose start was reported.</summary>
    public void TriggerGameQuit()
    {
        if (!isTriggerStart) return;
        var e = new LevelQuitTrackEvent { FinishEnergy = Player.Lives.isUnlimitedLifeTime() ? -1 : Player.Lives.getCurrentLife() };
        FillDC(e);
        e.Trigger();
        TrackHelper.QuitLevel();
    }

    private void FillDC(LevelTrackEvent e)
    {
        if (!isInDC()) return;
        e.YmdDate = Ymd(DCDate);
        e.Step = DCdayLevel;
        e.IsToday = DateTimeUtil.CalcDiffDay(DCDate, DateTimeUtil.Now) == 0;
    }

    /// <summary>
    /// An attempt is lost (given up out of space or out of time): the life it owes is charged and the failure
    /// reported. A daily challenge owes nothing, so it costs nothing.
    /// </summary>
    public void failTrack(bool timeout)
    {
        isLost = true;
        var player = Player;
        player.Lives.gameDelLife();
        if (player.Life < player.Lives.getCurrentEnergyMax()) new LifeTrackEvent { From = "fail", Count = -1 }.Trigger();
        LevelTrackEvent e = timeout ? new LevelFailTimeoutTrackEvent() : new LevelFailOutOfCellTrackEvent();
        e.FinishEnergy = isUnlimitedLife || player.Lives.isUnlimitedLifeTime() ? -1 : player.Lives.getCurrentLife();
        FillDC(e);
        e.Trigger();
    }

    /// <summary>Asks the gameplay screen to clear itself (its clear animation; it lets go of its level).</summary>
    public void Clear() => GameUIHelper.GetGameUI()?.clear();

    /// <summary>The bar is full: the out-of-space screen.</summary>
    public void outOfSpace()
    {
        UIHelp.Open(UIName.OutOfSpaceUI);
    }

    /// <summary>The gameplay screen's menu button: the pause window, over a paused level.</summary>
    public void OpenMenu()
    {
        isPause = true;
        if (FlowServices.Features.OpenPauseMenu() == null) isPause = false;
    }

    /// <summary>Restarts when a life is available, else the lives window, whose close restarts when a life is
    /// available then and otherwise leaves the level for the home screen.</summary>
    public void RestartOrLives()
    {
        if (Player.Lives.checkLife(LevelKind.None))
        {
            _ = restartGame();
            return;
        }
        if (UIHelp.Open(UIName.LifeUI) is LifeUI life)
        {
            life.closeAction = () =>
            {
                if (Player.Lives.checkLife(LevelKind.None))
                {
                    _ = restartGame();
                }
                else
                {
                    Quit(false);
                    UIHelp.Open(UIName.MainUI);
                }
            };
        }
    }
}
