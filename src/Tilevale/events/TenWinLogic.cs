using Tilevale.Flow;
using Tilevale.Live.Periods;

namespace Tilevale.Events;

/// <summary>
/// The ten-win streak: consecutive won regular levels from level 80 on, kept across restarts. A level start
/// saves 0 (closing the app mid-level loses the streak); the win saves the streak plus one. At 10 or more the
/// next regular level begins with an extra bar slot. It has no server window: a local switch, following the
/// remote setting while no streak runs, opens or closes it, and its status is settled on the period machine like
/// every live event's (it never counts down). Main thread only.
/// </summary>
public class TenWinLogic : WindowedEvent
{
    /// <summary>The event's live status: Ready while open without a streak, Go with one, Over while closed.</summary>
    public readonly GActivity activity = new(GActivityType.TenWin, GActivityStatus.None);
    /// <summary>The streak the icon last showed; its fill animation runs from here to the saved streak.</summary>
    public int oldStreak;
    public TenWinData activityData = null!;
    public PlayerData playerData = null!;
    /// <summary>The streak the running level carries: the saved streak at its start, −1 when it does not count.</summary>
    public int gameStreak = -1;

    private static int Max => GameConfig.TenWin.Streak;

    public TenWinLogic()
    {
        // Entering Ready saves the streak 0 (it is 0 there already), before the screens hear the change.
        activity.addListener(() =>
        {
            if (activity.status == GActivityStatus.Ready) activityData.ResetRankData();
        });
    }

    public void Init()
    {
        activity.gTimer?.Cancel();
        activity.status = GActivityStatus.None;
        InitData();
    }

    /// <summary>Initialises the event when the start-up has not (a screen opened on its own in the gallery).</summary>
    public void EnsureInit()
    {
        if (activityData == null) Init();
    }

    /// <summary>Set up by <see cref="Init"/>.</summary>
    public bool IsReady => activityData != null;

    public void InitData()
    {
        activityData = Records.Get<TenWinData>();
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

    public bool checkAppear() => playerData.Level > GameConfig.TenWin.AppearLevel - 1 || checkUnlock();

    public bool checkUnlock() => playerData.Level > GameConfig.TenWin.UnlockLevel - 1;

    // ---- status ----

    public GActivityStatus status => activity.status;

    public void addListener(Action callback) => activity.addListener(callback);

    public void delListener(Action callback) => activity.delListener(callback);

    protected override GActivity StatusRecord => activity;

    /// <summary>No window to ask for: the local switch is the event's window, and it runs while switched on.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(TenWinLogic),
        Record = PeriodRecord.None,
        Reckon = () => activityData.cIsOpen,
        Appears = checkAppear,
        IsOpen = () => activityData.cIsOpen,
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.TenWin),
    };

    /// <summary>Asks for the windows as every event does: false (nothing changes) below the appear level or while
    /// switched off; otherwise the status is evaluated.</summary>
    public Task<bool> getActivityInfo() => GetActivityInfo();

    /// <summary>Open with a streak: Go; open without one: Ready; switched off: Over. No countdown runs.</summary>
    public override void initStatus()
    {
        var s = !activityData.cIsOpen ? GActivityStatus.Over
            : activityData.Streak > 0 ? GActivityStatus.Go : GActivityStatus.Ready;
        Periods.Settle(s, -1, handOver: false);
    }

    /// <summary>Every step decides afresh by the same rule.</summary>
    public override void updateStatus() => initStatus();

    public bool isStatusIconEnable() =>
        (checkAppear() || checkUnlock()) && status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool isStatusScoreEnable() => checkUnlock() && status is GActivityStatus.Go or GActivityStatus.Ready;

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
        Log.Info($"<color=green>TenWinLogic-->AddScore</color> {GActivityType.TenWin} {score} {enabled}");
        if (!enabled) return;
        gameStreak += score;
        activityData.Streak = Math.Max(0, gameStreak);
        activityData.Save();
        // The first counted win joins: the status moves on to Go.
        if (status == GActivityStatus.Ready) updateStatus();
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
        Log.Info($"<color=green>TenWinLogic-->IsNeedToShowStart</color> {GActivityType.TenWin} {activityData.IsFirstStart} {unlocked} {status}");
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
