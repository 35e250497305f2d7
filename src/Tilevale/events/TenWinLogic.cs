using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// The ten-win streak: consecutive won regular levels from level 80 on, kept across restarts. A level start
/// saves 0 (closing the app mid-level loses the streak); the win saves the streak plus one. At 10 or more the
/// next regular level begins with an extra bar slot. It has no server window: a local switch, following the
/// remote setting while no streak runs, opens or closes it. Main thread only.
/// </summary>
public class TenWinLogic : GActivityBase
{
    /// <summary>The streak the icon last showed; its fill animation runs from here to the saved streak.</summary>
    public int oldStreak;
    public TenWinData activityData = null!;
    public PlayerData playerData = null!;
    /// <summary>The streak the running level carries: the saved streak at its start, −1 when it does not count.</summary>
    public int gameStreak = -1;

    private static int Max => GameConfig.TenWin.Streak;

    public void Init()
    {
        initActivity(GActivityType.TenWin, Records.Get<TenWinData>());
        registerAllStatus();
        InitData();
    }

    public void RegisterEvents()
    {
    }

    /// <summary>Initialises the event when the start-up has not (a screen opened on its own in the gallery).</summary>
    public void EnsureInit()
    {
        if (activityData == null) Init();
    }

    public override void initActivity(GActivityType activityType, GActivityDataBase activityData) =>
        initDefaultActivity(activityType, activityData);

    public override void registerAllStatus()
    {
        statusCheckers.Clear();
        registerStatus(GActivityStatus.Go, checkIsGo);
        registerStatus(GActivityStatus.Ready, checkIsReady);
        registerStatus(GActivityStatus.Over, checkIsOver);
    }

    public void InitData()
    {
        activityData = (TenWinData)data!;
        playerData = Records.Get<PlayerData>();
        gameStreak = 0;
        oldStreak = activityData.Streak;
        setCurrentIsOpen();
    }

    /// <summary>With no running streak the switch follows the remote setting; a running streak keeps it open.</summary>
    public void setCurrentIsOpen()
    {
        activityData.cIsOpen = activityData.Streak < 1 ? GameConfig.TenWin.IsOpen : true;
        activityData.Save();
    }

    public override bool checkAppear() => playerData.Level > GameConfig.TenWin.AppearLevel - 1 || checkUnlock();

    public override bool checkUnlock() => playerData.Level > GameConfig.TenWin.UnlockLevel - 1;

    public override bool checkIsGo() => activityData.cIsOpen && activityData.Streak > 0;

    public override bool checkIsReady() => activityData.cIsOpen && activityData.Streak < 1;

    public override bool checkIsOver() => !activityData.cIsOpen;

    public override bool checkActivityClosed(GActivityStatus candidate)
    {
        Log.Info($"<color=green>TenWinLogic-->checkActivityClosed</color> {candidate} {activityData.cIsOpen}");
        return !activityData.cIsOpen;
    }

    public override Task<bool> requestInfos() => Task.FromResult(activityData.cIsOpen);

    public override void getCurrentActivityTime()
    {
        updateStatus();
        Log.Info($"<color=green>TenWinLogic-->getCurrentActivityTime</color> {type} {status}");
    }

    public override Task<bool> joinRace()
    {
        if (status != GActivityStatus.Ready) return Task.FromResult(false);
        updateStatus();
        return Task.FromResult(true);
    }

    public override Task<bool> readyRace()
    {
        try
        {
            activityData.ResetRankData();
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
    }

    public override Task<bool> finishRace() => Task.FromResult(true);

    // ---- level hooks ----

    /// <summary>Every level start: a counted regular level carries the saved streak and saves 0 until it is won.</summary>
    public void initGame()
    {
        if (GameUtils.PlayType == LevelKind.Regular && isStatusScoreEnable())
        {
            gameStreak = oldStreak = activityData.Streak;
            clearStreak();
        }
        else
        {
            gameStreak = -1;
        }
    }

    private void clearStreak()
    {
        activityData.Streak = 0;
        activityData.Save();
    }

    /// <summary>A won regular level.</summary>
    public void AddScore(int score)
    {
        bool enabled = isStatusScoreEnable();
        Log.Info($"<color=green>TenWinLogic-->AddScore</color> {type} {score} {enabled}");
        if (!enabled) return;
        gameStreak += score;
        activityData.Streak = Math.Max(0, gameStreak);
        activityData.Save();
        if (status == GActivityStatus.Ready) Forget(joinRace(), "joinRace");
        activityProgressTrack();
    }

    public void RestartGame() => AfterLeaving();

    public void GameQuit() => AfterLeaving();

    private void AfterLeaving()
    {
        setCurrentIsOpen();
        updateStatus();
        if (activityData.Streak < 1) activityProgressTrack();
    }

    private void activityProgressTrack() => new ActivityProgressTrackEvent
    {
        ActType = 1,
        ActName = GActivityType.TenWin.ToString(),
        ProgressPercent = activityData.Streak / (float)Max,
    }.Trigger();

    // ---- queries and screens ----

    public bool isMaxStreak() => activityData.Streak >= Max;

    public bool isMaxGameStreak() => gameStreak >= Max;

    public bool IsNeedToShowStart()
    {
        bool unlocked = checkUnlock();
        Log.Info($"<color=green>TenWinLogic-->IsNeedToShowStart</color> {type} {activityData.IsFirstStart} {unlocked} {status}");
        return unlocked && status == GActivityStatus.Ready && activityData.IsFirstStart;
    }

    public void ShowStart()
    {
        if (checkUnlock())
        {
            activityData.IsFirstStart = false;
            activityData.Save();
        }
        UIHelp.Open(UIName.TenWinStartUI);
    }

    public bool IsNeedToShowMax() => activityData.Streak == Max;

    public void ShowMax() => UIHelp.Open(UIName.TenWinMaxUI);

    public void openHelpUI() => UIHelp.Open(UIName.TenWinHelpUI);
}
