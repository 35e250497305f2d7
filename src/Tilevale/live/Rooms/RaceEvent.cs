using Tilevale.Live.Periods;

namespace Tilevale.Live.Rooms;

/// <summary>
/// What every race event is made of (the car race, the sky race, the sun rush): its activity and status, the
/// player it runs for, its start and the countdown it shows, its windows on the period machine. The event loads
/// its record, and it re-evaluates its status when the countdown runs out. Main thread only.
/// </summary>
public abstract class RaceEvent : WindowedEvent
{
    private readonly GActivityType type;

    /// <param name="name">The event's class name, as its log lines begin ("SkyRaceLogic-->...").</param>
    protected RaceEvent(string name, GActivityType type)
    {
        Name = name;
        this.type = type;
        activity = new GActivity(type, GActivityStatus.None);
    }

    public GActivity activity;
    public PlayerData playerData = null!;

    public GActivityStatus status => activity.status;

    protected override GActivity StatusRecord => activity;

    /// <summary>A race asked for its windows loads itself first when the start-up has not.</summary>
    protected override void BeforeInfo() => EnsureInit();

    protected string Name { get; }

    /// <summary>Loads the event and starts it afresh (status None).</summary>
    public void Init()
    {
        Load();
        activity = new GActivity(type, GActivityStatus.None) { timeOverAction = TimeOver };
    }

    /// <summary>Initialises the event when the start-up has not (a screen opened on its own in the gallery).</summary>
    public void EnsureInit()
    {
        if (!Loaded) Init();
    }

    public void RegisterEvents()
    {
    }

    /// <summary>Whether the race shows on the level-clear screen of the level just played.</summary>
    public abstract bool checkLevelClearActive();

    /// <summary>The event runs for the events manager: Ready or Go.</summary>
    public bool IsRunningNow() => activity.status is GActivityStatus.Ready or GActivityStatus.Go;

    public int getDurationLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.ToEven);

    public int getActivityLeftTime() => getDurationLeftTime();

    /// <summary>True when the finished race waits to be collected: in Result and not <paramref name="collected"/>
    /// yet; else logs why not. A claim saves its collection before it grants anything, so it pays once.</summary>
    protected bool ClaimDue(bool collected)
    {
        if (activity.status == GActivityStatus.Result && !collected) return true;
        Log.Warn("<color=yellow>" + Name + "-->AddMyRankRewardData</color> nothing to collect in " + activity.status + " collected " + collected);
        return false;
    }

    /// <summary>The event's record and <see cref="playerData"/> are loaded.</summary>
    protected virtual bool Loaded => playerData != null;

    /// <summary>Takes the event's record and <see cref="playerData"/> from the saved records (and registers
    /// <see cref="IsRunningNow"/> with the events manager).</summary>
    protected abstract void Load();

    /// <summary>The activity's countdown ran out: re-evaluate the status.</summary>
    protected abstract void TimeOver();
}
