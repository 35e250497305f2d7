namespace Tilevale.Live.Periods;

/// <summary>
/// An event whose windows live on a <see cref="PeriodMachine"/>: it names its status record, its first decision,
/// its status machine and the setup of its windows; the fetch, the saved windows and the hand-over are the
/// machine's. Main thread only.
/// </summary>
public abstract class WindowedEvent
{
    private PeriodMachine? periods;

    /// <summary>The event's live status record (the event may build a new one at its start-up).</summary>
    protected abstract GActivity StatusRecord { get; }

    /// <summary>Whether this is the event of that kind (its status record's).</summary>
    public bool Serves(GActivityType kind) => StatusRecord.type == kind;

    /// <summary>The setup of the event's windows; read once, at the machine's first use.</summary>
    protected abstract PeriodSetup Windows();

    /// <summary>The first decision, from <see cref="GActivityStatus.None"/>.</summary>
    public abstract void initStatus();

    /// <summary>The status machine: one step from the current status.</summary>
    public abstract void updateStatus();

    public PeriodMachine Periods => periods ??= new PeriodMachine(() => StatusRecord, initStatus, updateStatus, Windows());

    /// <summary>Lets the next Over step once to the next window.</summary>
    public bool toNext
    {
        get => Periods.ToNext;
        set => Periods.ToNext = value;
    }

    /// <summary>False while the windows are being fetched.</summary>
    public bool hasCurrentInfo
    {
        get => Periods.HasCurrentInfo;
        set => Periods.HasCurrentInfo = value;
    }

    /// <summary>False while the event does not appear; else its windows are reused or fetched and the status is
    /// evaluated.</summary>
    public Task<bool> GetActivityInfo()
    {
        BeforeInfo();
        return Periods.GetInfo();
    }

    /// <summary>Whether the event appears for the player now; one that does not asks for no windows.</summary>
    public bool Appears => Periods.Appears;

    /// <summary>Runs before the windows are asked for (an event may load itself first).</summary>
    protected virtual void BeforeInfo()
    {
    }

    /// <summary>Stores both windows when both are given (a reply without one changes nothing), then evaluates.</summary>
    public void initActivityInfo(ActivityInfo? currentActivity, ActivityInfo? nextActivity) => Periods.Take([currentActivity, nextActivity]);
}
