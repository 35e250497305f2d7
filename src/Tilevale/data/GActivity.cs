namespace Tilevale.Data;

/// <summary>The statuses of a live event; the values are fixed (they index lists and are logged).</summary>
public enum GActivityStatus
{
    None = 0,
    NotReady = 1,
    Ready = 2,
    Go = 3,
    Result = 4,
    Finish = 5,
    Over = 6,
    Pause = 7,
}

/// <summary>
/// The status of one live event and the countdown to its next boundary. The owning event works out the status
/// and hands it over with <see cref="updateStatus"/>; the record tells its listeners and calls the owner back
/// (<see cref="timeOverAction"/>) one second after the boundary. The countdown runs on real time since start-up
/// (the frame timers), so a device clock moved while the game runs moves no countdown. Main thread only.
/// </summary>
public class GActivity
{
    public GActivityType type;
    public GActivityStatus status;
    public OrvTimer? gTimer;
    /// <summary>Seconds to the next boundary; −1 when no countdown runs.</summary>
    public float leftTime;
    public Action? changeStatusAction;
    public Action? timeOverAction;

    public GActivity(GActivityType type, GActivityStatus status)
    {
        this.type = type;
        this.status = status;
    }

    /// <summary>
    /// Stores the status (listeners hear only a real change) and restarts the countdown: a negative duration
    /// stops it, 0 calls the owner back at once, a positive one calls it back after duration + 1 seconds while
    /// <see cref="leftTime"/> falls from duration towards 0. A listener or callback that fails stops the update
    /// there; the failure is logged, never thrown.
    /// </summary>
    public void updateStatus(GActivityStatus newStatus, float duration)
    {
        try
        {
            leftTime = duration;
            if (newStatus != status)
            {
                status = newStatus;
                changeStatusAction?.Invoke();
            }
            leftTime = duration;
            gTimer?.Cancel();
            gTimer = null;
            if (duration < 0) return;
            if (duration == 0)
            {
                leftTime = -1;
                timeOverAction?.Invoke();
                return;
            }
            var timer = OrvTimer.RegisterIntervalTimer(duration + 1, 1,
                progress => leftTime = duration * (1 - progress),
                () => OnCountdownEnd());
            gTimer = timer;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GActivity-->updateStatus</color> " + type + " " + newStatus + " failed", e);
        }
    }

    private void OnCountdownEnd()
    {
        try
        {
            leftTime = -1;
            timeOverAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GActivity-->timeOver</color> " + type + " failed", e);
        }
    }

    /// <summary>Adds a status listener; the same callback added twice is called twice.</summary>
    public void addListener(Action action) => changeStatusAction += action;

    /// <summary>Removes the last added occurrence of the callback (an equal delegate: same method, same object).</summary>
    public void delListener(Action action) => changeStatusAction -= action;
}
