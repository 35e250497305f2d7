/*
 * Drives a versus match as a state machine from the entry fee to the screens that follow it.
 * StartPKGame checks and charges, resets the per-match fields and enters Preparing; Start2Play
 * enters Go and fixes gameStartTime, from which elapsed time is derived. SomeBodyWin,
 * SomeBodyOutOfSpace and GameTimeOver then fill in the two results, and UpdatePKData books the
 * match, using gameEndTime as its mark that this is done. Handlers can fire late or overlap, so
 * the entry points check state first. ShowPKGameResult ends a decided match, while QuitGame and
 * Quit reset to None and return to the main screen.
 */
using Tilevale.Board;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>How a versus match is played: a normal match, or one of the two development modes.</summary>
public enum PKGameEnterType
{
    Simple = 0,
    EditorRecord = 1,
    EditorPlay = 2,
}

/// <summary>The open parameters of the versus screen: where the two avatars stood on the event screen.</summary>
public class PKGameUIOpenParams : UIOpenEventParams
{
    public Vector2 sPos, oPos;

    public PKGameUIOpenParams() : base(UIName.PKGameUI)
    {
    }
}

/// <summary>
/// Runs one versus match at a time: takes the entry, opens the versus screen, runs the countdown, the opponent's
/// replay and the recording of the player's own play, decides the outcome, sells the revive, books the result with
/// the PK event exactly once and leads on to the result screen and the event's windows. One per run.
/// </summary>
public partial class PKGameCtrl
{
    /// <summary>
    /// ReviveChange and Fail still count as running: the countdown and the opponent's replay go on
    /// while the player's own board is stuck, so either state can be ended by the opponent or the
    /// clock.
    /// </summary>
    public enum GameState
    {
        None = 0,
        Preparing = 1,
        Go = 2,
        ReviveChange = 3,
        Fail = 4,
        Over = 5,
        Pause = 6,
        Resume = 7,
    }

    public bool isDisconnected;
    public bool isBackGround;
    /// <summary>
    /// None means undecided. A paid revive sets it back to None, so an OutOfSpace here is not final
    /// until the match is over.
    /// </summary>
    public PKGameResult selfGameResult;
    public PKGameResult otherGameResult;
    public DateTime disconnectedTime = DateTime.MinValue;
    public DateTime enterBackgroundTime = DateTime.MinValue;
    /// <summary>
    /// MinValue until Start2Play, which HasStarted relies on. It may lie before the actual call,
    /// because a late start is counted as time already played.
    /// </summary>
    public DateTime gameStartTime = DateTime.MinValue;
    /// <summary>
    /// Set only when the match is booked, so it also serves as the booked mark; setting it
    /// elsewhere would make UpdatePKData skip the booking.
    /// </summary>
    public DateTime gameEndTime = DateTime.MinValue;
    public DateTime playReadyAnimStartTime = DateTime.MinValue;
    public PKGameUI? gameUI;
    public MatchLevelData? curLevelData;
    public PKOperateRecorder operateRecorder = new();
    public PKOperatePlayer? operatePlayer;
    public int LevelID;
    public PKGameInfo gameInfo = new();
    public PKOperateQueue? GameRecordInfo;
    /// <summary>
    /// Boxes opened during the match. A box has to be added here to be closed when the result
    /// screen opens or the player quits.
    /// </summary>
    public List<BaseUI> curMessageBoxs = new();
    public OrvTimer? gameTimer;
    public GamePlayer opponent = new();
    public GamePlayer player = new();
    public PKGameEnterType enterType;
    public GameState state;
    /// <summary>
    /// Passed to the score update at booking and again to the ranking screen in Quit, so it has to
    /// be the same object between the two; each match start makes a new one.
    /// </summary>
    public PKRankUIOpenParams PKRankUIOpenParams = new();
    public PKActivityLogic logic = null!;

    /// <summary>Seconds of the versus screen's opening animation.</summary>
    public const float gameUIReadyAnimLength = 7.333f;

    /// <summary>The run's controller, made (and its handlers registered) on first use.</summary>
    public static PKGameCtrl Instance => GameContext.Current.Get(() =>
    {
        var c = new PKGameCtrl();
        c.Init();
        return c;
    });

    /// <summary>The run's controller when one was ever made; null before the first match.</summary>
    public static PKGameCtrl? Existing => GameContext.Current.Find<PKGameCtrl>();

    /// <summary>
    /// Sets logic, which starting, booking and quitting use without a null check, so it has to run
    /// before them; Instance takes care of that.
    /// </summary>
    public void Init()
    {
        logic = Logics.Get<PKActivityLogic>();
        operateRecorder = new PKOperateRecorder();
        opponent = new GamePlayer();
        player = new GamePlayer();
        var bus = OrvEventManager.Instance;
        bus.RegisterEventMessage(OrvEventName.InternetConnected, OnInternetConnected);
        bus.RegisterEventMessage(OrvEventName.InternetDisconnected, OnInternetDisconnected);
        bus.RegisterEventMessage(OrvEventName.EnterBackground, OnEnterBackground);
        bus.RegisterEventMessage(OrvEventName.EnterForeground, OnEnterForeground);
        bus.RegisterEventMessage(OrvEventName.ApplicationQuit, OnApplicationQuit);
    }

    /// <summary>
    /// Guards most entry points: once the state is Over or None, late wins, timeouts and recorded
    /// steps are ignored.
    /// </summary>
    public bool isPKGame => state is not (GameState.None or GameState.Over);
    private bool HasStarted => gameStartTime != DateTime.MinValue;
    private static DateTime Now => DateTimeUtil.Now;

    public PKGameUI? PKGameUI => gameUI;
    public PKOperateRecorder OperateRecorder => operateRecorder;
    public PKOperatePlayer? OperatePlayer => operatePlayer;
    public List<BaseUI> CurMessageBoxs => curMessageBoxs;
    public PKGameResult SelfGameResult { get => selfGameResult; set => selfGameResult = value; }
    public PKGameResult OtherGameResult { get => otherGameResult; set => otherGameResult = value; }
    public GamePlayer Opponent => opponent;
    public GamePlayer Player => player;
    public MatchLevelData? CurLevelData => curLevelData;
    public void SetGameUI(PKGameUI? ui) => gameUI = ui;

    // ---- what the trackers read ----

    public bool GetExpPlayerWin() => gameInfo.expPlayerWin;
    public float GetExpPlayerTimeCost() => gameInfo.expPlayerPlayTime;
    /// <summary>
    /// Gives -1 for a record that ran out of time, as it has no finishing time; with no record at
    /// all the expected time is returned.
    /// </summary>
    public float GetExpRobotTimeCost() => GameRecordInfo?.gameResult == GameRecordResult.Timeout ? -1 : gameInfo.expRobotPlayTime;
    public GameRecordResult GetExpResult() => GameRecordInfo?.gameResult ?? GameRecordResult.Default;
    public string GetGameResult() => selfGameResult switch
    {
        PKGameResult.Win => "win",
        PKGameResult.Fail => "robotFinishFirst",
        PKGameResult.OutOfTime => "outOfTime",
        PKGameResult.OutOfSpace => "outOfSpace",
        _ => "quit",
    };

    /// <summary>
    /// Zero before the start, running during play and frozen once the match is booked. The clamp
    /// hides overshoot: with a 180 s match booked 200 s after its start, the answer is 180.
    /// </summary>
    public float GetDurationConsume()
    {
        if (!HasStarted) return 0;
        var end = gameEndTime != DateTime.MinValue ? gameEndTime : Now;
        return Math.Clamp((float)(end - gameStartTime).TotalSeconds, 0, GetDuration());
    }

    public void LogSomeVal() =>
        Log.Info($"<color=green>PKGameCtrl-->LogSomeVal</color> {LevelID} {state} {(GameRecordInfo == null ? "no record" : OfflinePKRecordReader.ToJson(GameRecordInfo))}");

    /// <summary>
    /// The level's own duration counts only when positive; with no level loaded, or a zero
    /// duration, the general match length applies.
    /// </summary>
    public float GetDuration() => curLevelData is { duration: > 0 } d ? d.duration : PK.GameLength;

    // ---- start ----

    /// <summary>
    /// Starts a match: the entry is taken first (free entry or fee), and a player who cannot pay gets no match,
    /// no fee event and no screen (false). Then the level is read from the opponent record and the versus screen opens.
    /// </summary>
    public bool StartPKGame(PKGameInfo? info, Vector2 sPos, Vector2 oPos, PKGameEnterType type)
    {
        if (info == null)
        {
            Log.Error("pk game info is null!");
            return false;
        }
        // Checked before anything is charged or reset, so a second start cannot cost a fee or wipe
        // the fields of the running match.
        if (isPKGame)
        {
            Log.Warn("<color=red>PKGameCtrl-->StartPKGame</color> a match is already running");
            return false;
        }
        var record = info.operateQueue;
        // The record's own level is preferred, because its steps name tile positions on that
        // board. Reading it before the charge means that a missing level costs the player nothing.
        var level = PKLevelReader.ReadLevel(record?.levelId ?? OfflinePKRecordReader.LevelText(info.LevelID));
        if (level == null)
        {
            Log.Error("<color=red>PKGameCtrl-->StartPKGame</color> no level for PK level " + info.LevelID);
            return false;
        }
        // A negative result means the entry was not paid, while zero is a valid entry without a
        // fee. The development modes skip the charge.
        int fee = type == PKGameEnterType.Simple ? logic.ChargeEntry() : 0;
        if (fee < 0) return false;

        gameInfo = info;
        enterType = type;
        LevelID = info.LevelID;
        // Clears the state, level and times, so it has to come before the lines below that set
        // them for the new match.
        ResetGameParams();
        GameRecordInfo = record;
        // The index 1 has to equal the pIndex of the opponent's board, since doOpertion drops
        // steps whose index differs.
        initOperatePlayer(record, 1);
        updateState(GameState.Preparing);
        selfGameResult = otherGameResult = PKGameResult.None;
        curLevelData = level;
        // The record holds milliseconds and the match info seconds: a timeCost of 95000 becomes
        // 95. In a normal match the time already in the info is kept.
        if (type != PKGameEnterType.Simple && record != null) gameInfo.expRobotPlayTime = record.timeCost / 1000f;
        var avatars = Logics.Get<AvatarLogic>();
        player.Init(avatars.getAvatarIndex(), avatars.getAvatarName());
        GameUtils.SetLevel(LevelKind.PK, LevelID);
        TrackHelper.StartLevel(LevelKind.PK);
        UIHelp.Open(new PKGameUIOpenParams { sPos = sPos, oPos = oPos });
        playReadyAnimStartTime = Now;
        PKRankUIOpenParams = new PKRankUIOpenParams();
        new PKLevelStartTrackEvent { PlayingLev = LevelID, PKCost = fee }.Trigger();
        return true;
    }

    /// <summary>
    /// Without a record there is no replay and operatePlayer stays null, which is why its users
    /// test for null.
    /// </summary>
    public void initOperatePlayer(PKOperateQueue? queue, int pIndex) =>
        operatePlayer = queue == null ? null : new PKOperatePlayer(queue, pIndex);

    /// <summary>
    /// Leaves the two results, the record, the replay and the timer alone; callers reset, stop or
    /// replace those themselves.
    /// </summary>
    public void ResetGameParams()
    {
        state = GameState.None;
        curLevelData = null;
        isDisconnected = isBackGround = false;
        disconnectedTime = enterBackgroundTime = gameStartTime = gameEndTime = playReadyAnimStartTime = DateTime.MinValue;
        // A new list rather than a cleared one, because Quit holds on to the old list to close its
        // boxes after this reset.
        curMessageBoxs = new List<BaseUI>();
    }

    public void updateState(GameState s)
    {
        Log.Info($"<color=green>PKGameCtrl-->updateState</color> {state} -> {s}");
        state = s;
    }

    /// <summary>The opening animation has ended: the countdown, the replay and the recording start.</summary>
    public void Start2Play()
    {
        // Only the first call after the opening animation counts; a repeated one would restart the
        // clock and the replay.
        if (state != GameState.Preparing) return;
        updateState(GameState.Go);
        float passed = 0;
        if (playReadyAnimStartTime != DateTime.MinValue)
            passed = (float)(Now - playReadyAnimStartTime).TotalSeconds - gameUIReadyAnimLength;
        // Moves the start back by the delay. If this runs 9.333 s after the animation began,
        // passed is 2 and the match counts as started 2 s ago; the replay gets the same offset, so
        // both share one timeline.
        gameStartTime = Now.AddSeconds(-passed);
        StartGameCountDown(GetDuration());
        string levelText = GameRecordInfo?.levelId ?? OfflinePKRecordReader.LevelText(LevelID);
        if (enterType is PKGameEnterType.Simple or PKGameEnterType.EditorPlay)
            operatePlayer?.Start(gameInfo, curLevelData, passed, enterType);
        if (enterType is PKGameEnterType.Simple or PKGameEnterType.EditorRecord)
        {
            operateRecorder.Start(levelText);
            Logics.Get<OfflinePKLogic>().recordGameStart(levelText);
        }
        // A delay longer than the whole match ends it at once. This comes after the replay's
        // start, so that the Stop in GameTimeOver takes effect on it.
        if (GetDuration() - (Now - gameStartTime).TotalSeconds < 0) GameTimeOver();
        // Catches a network that is already gone; the handler then suspends the countdown and
        // replay started just above.
        CheckInternet();
    }

    // ---- countdown ----

    public void StartGameCountDown(float duration)
    {
        // A timer left running would call GameTimeOver on its own schedule, so the old one goes
        // first.
        CancelGameCountDown();
        gameTimer = OrvTimer.RegisterIntervalTimer(duration, 0.02f, _ =>
        {
            // Taken from the clock instead of counting ticks, so the bar stays right after a
            // countdown is restarted with only the time left.
            float elapsed = Math.Clamp((float)(Now - gameStartTime).TotalSeconds, 0, GetDuration());
            gameUI?.UpdateTimeProgress(elapsed / GetDuration());
        }, GameTimeOver);
    }

    public void CancelGameCountDown()
    {
        gameTimer?.Cancel();
        gameTimer = null;
    }

    // ---- outcomes ----

    public void SomeBodyWin(bool isSelf)
    {
        if (!isPKGame) return;
        if (isSelf)
        {
            // The first win stands; a win reported by the other side afterwards changes nothing.
            if (otherGameResult == PKGameResult.Win) return;
            SaveRecord(GameRecordResult.Win);
            Logics.Get<OfflinePKLogic>().recordGameWin(GameRecordInfo?.levelId ?? OfflinePKRecordReader.LevelText(LevelID));
            selfGameResult = PKGameResult.Win;
            // An opponent who already ran out of space keeps that result instead of being marked
            // as beaten.
            if (otherGameResult == PKGameResult.None) otherGameResult = PKGameResult.Fail;
            UpdatePKData(true);
        }
        else
        {
            if (selfGameResult == PKGameResult.Win) return;
            // Also replaces an earlier OutOfSpace of the player. If PlayerFailed has booked the
            // loss already, the booking below does nothing.
            selfGameResult = PKGameResult.Fail;
            UpdatePKData(false);
            otherGameResult = PKGameResult.Win;
        }
        // The winning step may come from the replay itself; stopping it here keeps PlayStep from
        // fetching another step when it returns.
        operatePlayer?.Stop();
        updateState(GameState.Over);
        CancelGameCountDown();
        _ = ShowPKGameResult();
    }

    public void SomeBodyOutOfSpace(bool isSelf)
    {
        if (!isPKGame) return;
        if (isSelf)
        {
            selfGameResult = PKGameResult.OutOfSpace;
            // While the revive is offered nothing is booked: the loss follows from PlayerFailed,
            // from the opponent's win or from the end of the time.
            if (PK.IsPkReviveOpen) updateState(GameState.ReviveChange);
            else _ = PlayerFailed();
            _ = gameUI?.updateShowOutOfSpacePanel();
        }
        else
        {
            otherGameResult = PKGameResult.OutOfSpace;
            RobotFailed();
        }
    }

    private void RobotFailed()
    {
        if (operatePlayer != null && operatePlayer.HasNext())
        {
            // The record goes on (its revive follows): the opponent plays on.
            otherGameResult = PKGameResult.None;
            return;
        }
        operatePlayer?.Stop();
        gameUI?.RobotFailed(selfGameResult == PKGameResult.None);
        // An open revive offer keeps the match alive even though the opponent is out. The
        // opponent's result stays set, so PlayerFailed goes straight to the result screen if the
        // offer is not taken.
        if (selfGameResult != PKGameResult.None && state != GameState.ReviveChange)
        {
            updateState(GameState.Over);
            CancelGameCountDown();
            _ = ShowPKGameResult();
        }
    }

    /// <summary>Buys the revive: only while the revive is offered and once the coins are taken; false otherwise.</summary>
    public bool Revive()
    {
        if (state != GameState.ReviveChange) return false;
        if (!Records.Get<PlayerData>().delCash(PK.ReviveCost))
        {
            Log.Warn("<color=red>PKGameCtrl-->Revive</color> the revive is not paid");
            return false;
        }
        gameUI?.revive();
        updateState(GameState.Go);
        // Back to undecided, so that running out of time later counts as OutOfTime and not as the
        // earlier OutOfSpace.
        selfGameResult = PKGameResult.None;
        recordRevive(gameUI?.pIndex ?? 0);
        new PKReviveTrackEvent { ContinueType = InventoryItemType.Hint.ToString(), CostCash = PK.ReviveCost }.Trigger();
        return true;
    }

    public async Task PlayerFailed()
    {
        if (state is not (GameState.Go or GameState.ReviveChange)) return;
        try
        {
            SaveRecord(GameRecordResult.OutOfSpace);
            // Booked before the animation is awaited, so the loss is counted even if the match
            // ends or the application quits meanwhile.
            UpdatePKData(false);
            updateState(GameState.Fail);
            if (gameUI != null) await gameUI.SelfFailed();
            // The opponent may have finished (or the time run out) while the animation played.
            if (state != GameState.Fail) return;
            // With the opponent finished there is nothing left to watch; otherwise the player may
            // watch on or leave.
            if (otherGameResult != PKGameResult.None)
            {
                updateState(GameState.Over);
                CancelGameCountDown();
                await ShowPKGameResult();
            }
            else ShowFailedMessagebox();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameCtrl-->PlayerFailed</color> ", e);
        }
    }

    public void GameTimeOver()
    {
        if (!isPKGame) return;
        gameUI?.UpdateTimeProgress(1);
        // An opponent expected to finish within the limit gets the record's own ending, even if
        // its replay lags behind. With a 180 s match and an expected time of 150 s, a winning
        // record wins; at 200 s it is left undecided here and becomes OutOfTime below.
        if (GetDuration() > gameInfo.expRobotPlayTime && operatePlayer != null) otherGameResult = operatePlayer.GetRecordResult();
        if (otherGameResult == PKGameResult.Win)
        {
            selfGameResult = PKGameResult.Fail;
            UpdatePKData(false);
        }
        else if (otherGameResult == PKGameResult.None) otherGameResult = PKGameResult.OutOfTime;
        // Covers a player with an unanswered revive offer as well as one who already failed and is
        // watching; for the latter the booking has no further effect.
        if (selfGameResult == PKGameResult.OutOfSpace)
        {
            UpdatePKData(false);
            SaveRecord(GameRecordResult.OutOfSpace);
        }
        else if (selfGameResult == PKGameResult.None)
        {
            selfGameResult = PKGameResult.OutOfTime;
            UpdatePKData(false);
            SaveRecord(GameRecordResult.Timeout);
        }
        operatePlayer?.Stop();
        updateState(GameState.Over);
        CancelGameCountDown();
        _ = ShowPKGameResult();
    }

    /// <summary>Books the match with the PK event; only the first call of a match counts.</summary>
    /// <summary>The match's result has been booked (once, by whichever path came first).</summary>
    private bool ResultBooked => gameEndTime != DateTime.MinValue;

    public void UpdatePKData(bool win)
    {
        if (ResultBooked) return;
        gameEndTime = Now;
        // Booked now: a mark left by a trip to the background must not book it a second time at the next start.
        logic.ApplicationResume();
        // The development modes still get their end time, which stops GetDurationConsume, but no
        // score.
        if (enterType != PKGameEnterType.Simple) return;
        logic.UpdateGameScore(win, PKRankUIOpenParams);
    }

    /// <summary>The recorded play of the development mode, rendered when saved; null otherwise.</summary>
    public string? LastSavedRecord { get; private set; }

    public void SaveRecord(GameRecordResult result)
    {
        if (enterType != PKGameEnterType.EditorRecord) return;
        LastSavedRecord = operateRecorder.Save(result);
    }

    public async Task ShowPKGameResult()
    {
        try
        {
            new PKLevelResultTrackEvent { PlayingLev = LevelID }.Trigger();
            CancelGameCountDown();
            gameUI?.CancelKeepPlayingTimer();
            // Closes the newest box first. Each is taken off the list before the await, so
            // CloseDisconnectedMsgBox or Quit cannot pick up the same box while it is closing.
            while (curMessageBoxs.Count > 0)
            {
                var box = curMessageBoxs[^1];
                curMessageBoxs.RemoveAt(curMessageBoxs.Count - 1);
                if (Component.IsAlive(box) && box.Node.ActiveInHierarchy) await box.Close();
            }
            UIHelp.Open(UIName.PKGameResultUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameCtrl-->ShowPKGameResult</color> ", e);
        }
    }

    public void ShowFailedMessagebox()
    {
        if (UIHelp.Open(UIName.PKFailedMsgBoxUI) is not PKFailedMsgBoxUI box)
        {
            Log.Error("PKFailedMsgBoxUI open failed!!");
            return;
        }
        curMessageBoxs.Add(box);
        // Watching on needs no action, since the countdown and the replay were never stopped; the
        // match ends through the opponent or the clock.
        box.keepWatchAction = () => { };
        box.exitAction = () => QuitGame(true);
    }

    public void ShowQuitEnsureMessagebox()
    {
        if (UIHelp.Open(UIName.PKQuitMsgBoxUI) is not { } box)
        {
            Log.Error("PKQuitMsgBoxUI open failed!!");
            return;
        }
        curMessageBoxs.Add(box);
    }

    /// <summary>
    /// Does not book the match, so a caller leaving an undecided one books it first, as the
    /// network-loss box does. Pass track as true only when the result screen is skipped, because
    /// ShowPKGameResult sends the same event.
    /// </summary>
    public void QuitGame(bool track)
    {
        if (state == GameState.None) return;
        if (track) new PKLevelResultTrackEvent { PlayingLev = LevelID }.Trigger();
        updateState(GameState.Over);
        CancelGameCountDown();
        operatePlayer?.Stop();
        _ = Quit();
    }

    public async Task Quit()
    {
        try
        {
            // Kept before the reset, which replaces the list. The reset also sets the state to
            // None, so another QuitGame returns at once.
            var boxes = curMessageBoxs;
            ResetGameParams();
            gameUI?.Clear();
            CancelGameCountDown();
            foreach (var b in boxes) if (Component.IsAlive(b) && b.Node.ActiveInHierarchy) _ = b.Close();
            UIHelp.Open(UIName.MainUI);
            if (gameUI != null && Component.IsAlive(gameUI)) await gameUI.Close();
            // The event's windows should open over the main screen, so this waits until it is on
            // top; with no active event the player simply stays there.
            await Waits.Until(() => UIManager.Instance?.GetTopUIName() == UIName.MainUI);
            if (!logic.isActive(-1)) return;
            Logics.Get<CheckPopupLogic>().IsCanPop = false;
            if (Records.Get<PKActivityData>().HasJoinedRank) logic.ShowRankUI(PKRankUIOpenParams, null);
            else logic.ShowActivityUI(null);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKGameCtrl-->Quit</color> ", e);
        }
    }

    // ---- the player's operations ----

    private bool IsRecorded(int pIndex) => isPKGame && pIndex == (gameUI?.pIndex ?? 0);

    public void recordSelectTile(MatchTile tile, int pIndex)
    {
        if (!IsRecorded(pIndex)) return;
        // Written as x|y|layer, for example 3|5|1, which OperateTileRegion splits back into three
        // whole numbers. The order and separator have to match there.
        operateRecorder.AddOperate(EPKOperate.Simple, string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", tile.X, tile.Y, tile.Layer));
    }

    public void recordHint(int pIndex) { if (IsRecorded(pIndex)) operateRecorder.AddOperate(EPKOperate.Hint, ""); }
    public void recordShufffle(int pIndex) { if (IsRecorded(pIndex)) operateRecorder.AddOperate(EPKOperate.Shuffle, ""); }
    public void recordUndo(int pIndex) { if (IsRecorded(pIndex)) operateRecorder.AddOperate(EPKOperate.Undo, ""); }
    public void recordRevive(int pIndex) { if (IsRecorded(pIndex)) operateRecorder.AddOperate(EPKOperate.Revive, ""); }

    /// <summary>
    /// Other item types leave no step in the record. A revive does not pass through here, as Revive
    /// records it itself.
    /// </summary>
    public void OnUseItem(InventoryItemType type)
    {
        int p = gameUI?.pIndex ?? 0;
        switch (type)
        {
            case InventoryItemType.Hint: recordHint(p); break;
            case InventoryItemType.Shuffle: recordShufffle(p); break;
            case InventoryItemType.Undo: recordUndo(p); break;
        }
    }

    /// <summary>A replayed step reaches the opponent's board.</summary>
    public void doOpertion(PKOperatePlayer p)
    {
        var board = gameUI?.otherTileRegion;
        // The step is dropped when the screen has no opponent board, no step is current or the
        // board belongs to another index.
        if (board == null || p.curOperate == null || p.pIndex != board.pIndex) return;
        board.doOpertion(p.curOperate, p.effectSpeed);
    }
}
