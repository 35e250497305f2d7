using static Tilevale.Live.Periods.PeriodClock;

namespace Tilevale.Live.Periods;

/// <summary>
/// What one windowed event hands the <see cref="PeriodMachine"/>: how it asks the server for its windows, how its
/// saved record keeps them, when it appears and is open, and its own status rules. Everything that differs between
/// the events is here; the machine itself is the same for all.
/// </summary>
public sealed class PeriodSetup
{
    /// <summary>The event's name in the log ("BalloonLogic").</summary>
    public required string Name { get; init; }

    /// <summary>The event's route: its windows, current first (see <see cref="PeriodMachine.Both"/>); none for an
    /// event that works its windows out itself (<see cref="Reckon"/>).</summary>
    public Func<GameNetwork, Task<ActivityInfo?[]?>>? Route { get; init; }

    /// <summary>For an event whose windows need no server (a local switch, a weekly or a fixed calendar window):
    /// works them out and keeps them in the record; false when there is none to run on now. Such an event asks
    /// no route, and its windows are evaluated at once.</summary>
    public Func<bool>? Reckon { get; init; }

    /// <summary>How many windows a whole reply holds (the current one and those after it).</summary>
    public int Windows { get; init; } = 2;

    /// <summary>How the event's saved record keeps as many windows as <see cref="Windows"/>.</summary>
    public required IPeriodRecord Record { get; init; }

    /// <summary>The player's level shows the event: without it no window is asked for.</summary>
    public required Func<bool> Appears { get; init; }

    /// <summary>The remote configuration has the event on; off, it closes and the saved windows serve.</summary>
    public required Func<bool> IsOpen { get; init; }

    /// <summary>The event's own rules read the switch (a period entered runs to its end, a closed one may rest where
    /// it is): the machine closes nothing when it settles a status.</summary>
    public bool ClosesItself { get; init; }

    /// <summary>Runs when a reply (or the saved windows) leads to the first decision, before it.</summary>
    public Action? BeforeFirstStatus { get; init; }

    /// <summary>Asks for the windows again through the events manager (one request per kind in flight).</summary>
    public required Func<Task<bool>> FetchAgain { get; init; }

    /// <summary>Something else of the event's state lets the saved windows serve without a request.</summary>
    public Func<bool>? AlsoServes { get; init; }

    /// <summary>Tests against now are made on UTC instants (a daylight-saving change moves no boundary); else on
    /// the local date-times as saved.</summary>
    public bool UtcInstants { get; init; }

    /// <summary>The slot the event shares with others, when it does.</summary>
    public EventSlot? Slot { get; init; }

    /// <summary>The rules of a race the player joins in a window, for an event whose status machine is the race
    /// one (<see cref="PeriodMachine.FirstRaceStatus"/>).</summary>
    public RaceRules? Race { get; init; }

    /// <summary>The rules of a race the player joins once a window, for an event whose status machine is the
    /// joined-race one (<see cref="PeriodMachine.FirstJoinStatus"/>).</summary>
    public JoinRules? Join { get; init; }
}

/// <summary>
/// What the joined-race status machine asks of an event whose race has a time span of its own inside the window
/// (the sun rush, the group rankings): the player joins in the window (Ready to Go), the race's end brings the
/// result to collect, and after collecting the event waits in Finish until the window ends. Where the events
/// differ, they say so here.
/// </summary>
public sealed class JoinRules
{
    /// <summary>The reward of the joined race has been collected (or there was none to collect).</summary>
    public required Func<bool> GotReward { get; init; }

    /// <summary>The joined race's first and last instant.</summary>
    public required Func<DateTime> RaceStart { get; init; }

    public required Func<DateTime> RaceEnd { get; init; }

    /// <summary>The player enters the window: a new window number starts fresh.</summary>
    public required Action EnterWindow { get; init; }

    /// <summary>At start-up in the window: the joined race belongs to it, so the event waits in Finish.</summary>
    public required Func<Period, bool> JoinedIn { get; init; }

    /// <summary>After collecting in the window, with no race of the window joined: the player may join again.</summary>
    public required Func<Period, bool> JoinsAgain { get; init; }

    /// <summary>From Over into a running window: the player may enter it (always, when not given).</summary>
    public Func<Period, bool>? EntersFromOver { get; init; }

    /// <summary>At start-up the race runs until and with its last instant (else until just before it).</summary>
    public bool GoesToRaceEnd { get; init; }

    /// <summary>Runs when the window ends with no race joined (NotReady or Ready to Over).</summary>
    public Action? LeftWindow { get; init; }

    /// <summary>Runs when the result has been collected, before the next status is picked.</summary>
    public Action? Collected { get; init; }
}

/// <summary>
/// What the race status machine asks of a race event: the player joins a race in the current window (Ready to Go),
/// the race ends with a result to collect, and after collecting the player may join again while the window lasts.
/// </summary>
public sealed class RaceRules
{
    /// <summary>The reward of the joined race has been collected (or there was none to collect).</summary>
    public required Func<bool> GotReward { get; init; }

    /// <summary>When the player joined the race.</summary>
    public required Func<DateTime> RaceTime { get; init; }

    /// <summary>The player enters the window: a new window number starts fresh.</summary>
    public required Action EnterWindow { get; init; }

    /// <summary>A result reached while racing counts down to the window's end (else it has no countdown).</summary>
    public bool ResultCountsDown { get; init; }
}

/// <summary>
/// A slot several events share of which one runs at a time (the room races, the group boards): while another holds
/// it, an event waits in <see cref="GActivityStatus.Pause"/>, and decides afresh when the slot is free again.
/// </summary>
public sealed class EventSlot
{
    /// <summary>Another event than the one this slot was built for holds it now.</summary>
    public required Func<bool> HeldByOther { get; init; }

    /// <summary>The statuses that stay while the slot is held.</summary>
    public GActivityStatus[] Spares { get; init; } = [];

    /// <summary>The pause is decided before the configuration may close the event (else after).</summary>
    public bool PauseBeforeClosing { get; init; }

    /// <summary>Chooses the slot's holder afresh: before a first decision is settled, and after a hand-over has the
    /// next windows, before the status is evaluated again.</summary>
    public Func<Task>? Choose { get; init; }

    /// <summary>Runs after the status evaluation that ends a hand-over (a paused member may run now).</summary>
    public Action? AfterHandoverStatus { get; init; }
}

/// <summary>
/// The period machine every live event shares: it fetches the event's windows (the current one and the next) from
/// the game server, or takes those an event reckons itself, stores them in the event's saved record, lets the saved
/// windows serve while the current one runs, settles a status the event's machine picked (the configuration may
/// close the event, a held slot pauses it), and hands over to the next window when one ends. A reply with every
/// window replaces the saved ones; a reply with some of them keeps the saved ones and still evaluates the status; an
/// empty or failed reply changes nothing and is logged. Main thread only.
/// </summary>
public sealed class PeriodMachine
{
    private readonly Func<GActivity> activity;
    private readonly Action initStatus;
    private readonly Action updateStatus;
    private readonly PeriodSetup setup;

    /// <param name="activity">The event's live status record (the event may build a new one at its start-up).</param>
    /// <param name="initStatus">The event's first decision (from <see cref="GActivityStatus.None"/>).</param>
    /// <param name="updateStatus">The event's status machine.</param>
    /// <param name="setup">The event's windows.</param>
    public PeriodMachine(Func<GActivity> activity, Action initStatus, Action updateStatus, PeriodSetup setup)
    {
        this.activity = activity;
        this.initStatus = initStatus;
        this.updateStatus = updateStatus;
        this.setup = setup;
    }

    /// <summary>Lets <see cref="Handover"/> move on once; set again when a new window is reached.</summary>
    public bool ToNext { get; set; } = true;

    /// <summary>False while the windows are being fetched (others wait for it before choosing the slot's event).</summary>
    public bool HasCurrentInfo { get; set; } = true;

    public string Name => setup.Name;

    /// <summary>A both-windows route as the machine takes it.</summary>
    public static Func<GameNetwork, Task<ActivityInfo?[]?>> Both(Func<GameNetwork, Task<BothActivitiesInfo?>> route) =>
        async net => await route(net) is { } both ? [both.currentActivity, both.nextActivity] : null;

    // ---- the clock ----

    private bool Before(DateTime t) => setup.UtcInstants ? DateTimeUtil.UtcNow < Utc(t) : DateTimeUtil.Now < t;

    private bool After(DateTime t) => setup.UtcInstants ? DateTimeUtil.UtcNow > Utc(t) : DateTimeUtil.Now > t;

    /// <summary>Seconds from now to <paramref name="t"/>; negative after it.</summary>
    public float SecondsTo(DateTime t) => setup.UtcInstants ? Seconds(t) : (float)(t - DateTimeUtil.Now).TotalSeconds;

    /// <summary>Now lies in the window (both ends belong to it).</summary>
    public bool Within(Period p)
    {
        if (setup.UtcInstants) return PeriodClock.Within(p.Start, DateTimeUtil.UtcNow, p.End);
        var now = DateTimeUtil.Now;
        return p.Start <= now && now <= p.End;
    }

    /// <summary>The event's saved record as the machine reads and writes it.</summary>
    public IPeriodRecord Record => setup.Record;

    public Period Current => setup.Record.Saved()[0];

    // ---- the windows ----

    /// <summary>False while the event does not appear; otherwise the saved windows serve or are fetched, and the
    /// status is evaluated. True when the event has windows.</summary>
    /// <summary>Whether the event appears for the player now (unlocked); one that does not asks for no windows.</summary>
    public bool Appears => setup.Appears();

    public async Task<bool> GetInfo()
    {
        if (!setup.Appears()) return false;
        if (setup.Reckon is { } reckon)
        {
            if (!reckon()) return false;
            Take(null);
            return true;
        }
        HasCurrentInfo = false;
        if (setup.AlsoServes?.Invoke() == true || StoredServe())
        {
            Take(null);
            HasCurrentInfo = true;
            return true;
        }
        if (!await Fetch()) return false;
        HasCurrentInfo = true;
        return true;
    }

    /// <summary>The saved windows serve without a request: the event is switched off, or the current window runs
    /// and a later one is known.</summary>
    public bool StoredServe()
    {
        if (!setup.IsOpen()) return true;
        var saved = setup.Record.Saved();
        string now = DateTimeUtil.Now.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        Log.Info($"<color=green>{Name}-->checkBothInfo</color> {now} {string.Join(" | ", saved)}");
        return Within(saved[0]) && saved.Skip(1).All(p => p.Start != saved[0].Start);
    }

    /// <summary>Asks the server for the windows; false (and logged) when the call fails or the reply holds none.</summary>
    public async Task<bool> Fetch()
    {
        // The events manager checks that the device is online before it asks an event for its windows.
        var route = setup.Route ?? throw new InvalidOperationException(Name + " reckons its windows itself and has no route");
        var call = await ServerCall.Run(Name + "-->C2SGetActivityInfo", route, needsReach: false);
        if (!call.TryGet(out var windows)) return false;
        if (windows.All(w => w == null))
        {
            Log.Warn("<color=yellow>" + Name + "-->C2SGetActivityInfo</color> the reply holds no window; nothing changes");
            return false;
        }
        Take(windows);
        return true;
    }

    /// <summary>Stores the windows when all are given (some of them change nothing), then evaluates the status.</summary>
    public void Take(IReadOnlyList<ActivityInfo?>? windows)
    {
        if (windows != null && windows.Count >= setup.Windows && windows.Take(setup.Windows).All(w => w != null))
        {
            setup.Record.Store(windows.Take(setup.Windows).Select(w => w!).ToArray());
            Log.Info($"<color=green>{Name}-->initActivityInfo network</color>");
        }
        else if (windows != null && windows.Any(w => w != null))
        {
            Log.Warn("<color=yellow>" + Name + "-->initActivityInfo</color> a reply without every window; the saved windows stay");
        }
        Log.Info($"<color=green>{Name}-->initActivityInfo</color> {string.Join(" | ", setup.Record.Saved())}");
        Evaluate();
    }

    /// <summary>The first decision when the event has none yet, else a step of its status machine.</summary>
    public void Evaluate()
    {
        if (activity().status != GActivityStatus.None)
        {
            updateStatus();
            return;
        }
        setup.BeforeFirstStatus?.Invoke();
        initStatus();
    }

    // ---- the status ----

    /// <summary>The configuration has the event off and <paramref name="candidate"/> is no running race or result (never
    /// for an event that closes itself).</summary>
    public bool Closes(GActivityStatus candidate) =>
        !setup.ClosesItself && !setup.IsOpen() && candidate is not (GActivityStatus.Go or GActivityStatus.Result);

    private bool Pauses(GActivityStatus candidate) => setup.Slot is { } slot && slot.HeldByOther() && !slot.Spares.Contains(candidate);

    /// <summary>
    /// Hands the status the event's machine picked to its status record: a closed event is over (and moves on to
    /// no later window), a held slot pauses it. With <paramref name="handOver"/> an Over status steps to the next
    /// window.
    /// </summary>
    public void Settle(GActivityStatus candidate, float seconds, bool handOver)
    {
        var s = candidate;
        bool pauseFirst = setup.Slot?.PauseBeforeClosing == true;
        if (pauseFirst && Pauses(s)) (s, seconds) = (GActivityStatus.Pause, -1);
        if (Closes(s))
        {
            (s, seconds) = (GActivityStatus.Over, -1);
            ToNext = false;
        }
        else if (!pauseFirst && Pauses(s)) (s, seconds) = (GActivityStatus.Pause, -1);
        var record = activity();
        Log.Info($"<color=green>{Name}-->updateStatus cStatus</color> {record.status} {candidate} -> {s} {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        record.updateStatus(s, seconds);
        if (handOver && s == GActivityStatus.Over) _ = Handover();
    }

    /// <summary>Settles the first decision once the slot's holder has been chosen afresh (at once for an event
    /// that shares no slot).</summary>
    public async Task SettleFirst(GActivityStatus candidate, float seconds)
    {
        if (setup.Slot?.Choose is { } choose) await choose();
        Settle(candidate, seconds, handOver: false);
    }

    /// <summary>A paused event whose slot is free again decides afresh (and moves on when that finds it over);
    /// false while the slot is still held.</summary>
    public bool Resume()
    {
        if (setup.Slot?.HeldByOther() == true) return false;
        Log.Info($"<color=green>{Name}-->updateStatus</color> the slot is free again, deciding afresh");
        var record = activity();
        record.status = GActivityStatus.None;
        initStatus();
        if (record.status == GActivityStatus.Over) _ = Handover();
        return true;
    }

    /// <summary>From Over: the saved current window is still to come, so the event waits NotReady until its start
    /// (into <paramref name="s"/> and <paramref name="seconds"/>) and the next Over may move on again; false (and
    /// nothing set) once it has begun.</summary>
    public bool StillToCome(ref GActivityStatus s, ref float seconds)
    {
        var start = Current.Start;
        if (!Before(start)) return false;
        (s, seconds) = (GActivityStatus.NotReady, SecondsTo(start));
        ToNext = true;
        return true;
    }

    // ---- the race status machine ----

    private RaceRules Race => setup.Race ?? throw new InvalidOperationException(Name + " has no race rules");

    /// <summary>The first decision of a race event: a result to collect, the joined race running, the window open
    /// to join (entered), the window still to come, or over (and free to move on).</summary>
    public (GActivityStatus Status, float Seconds) FirstRaceStatus(bool resultWaits)
    {
        var race = Race;
        var current = Current;
        if (resultWaits) return (GActivityStatus.Result, -1);
        if (!race.GotReward() && !Before(race.RaceTime()) && !After(current.End)) return (GActivityStatus.Go, SecondsTo(current.End));
        if (Within(current))
        {
            race.EnterWindow();
            return (GActivityStatus.Ready, SecondsTo(current.End));
        }
        if (Before(current.Start)) return (GActivityStatus.NotReady, SecondsTo(current.Start));
        ToNext = true;
        return (GActivityStatus.Over, -1);
    }

    /// <summary>
    /// One step of the race status machine from <paramref name="status"/> (with <paramref name="left"/> seconds on its
    /// countdown): the status it moves to, or the one it keeps; null when an Over race has nowhere to go.
    /// </summary>
    public (GActivityStatus Status, float Seconds)? StepRace(GActivityStatus status, float left, bool resultWaits)
    {
        var race = Race;
        var current = Current;
        bool inWindow = Within(current);
        (GActivityStatus, float) Enter()
        {
            race.EnterWindow();
            return (GActivityStatus.Ready, SecondsTo(current.End));
        }
        switch (status)
        {
            case GActivityStatus.NotReady:
                if (inWindow) return Enter();
                if (After(current.End)) return (GActivityStatus.Over, -1);
                break;
            case GActivityStatus.Ready:
                if (race.RaceTime() >= current.Start && inWindow && !race.GotReward()) return (GActivityStatus.Go, SecondsTo(current.End));
                if (After(current.End)) return (GActivityStatus.Over, -1);
                break;
            case GActivityStatus.Go:
                if (resultWaits) return (GActivityStatus.Result, race.ResultCountsDown ? SecondsTo(current.End) : -1);
                if (After(current.End)) return (GActivityStatus.Over, -1);
                break;
            case GActivityStatus.Result:
                if (!race.GotReward()) break;
                return inWindow ? Enter() : (GActivityStatus.Over, -1);
            case GActivityStatus.Finish:
                return (GActivityStatus.Over, -1);
            case GActivityStatus.Over:
                if (resultWaits) return (GActivityStatus.Result, -1);
                if (race.GotReward() && inWindow)
                {
                    var entered = Enter();
                    ToNext = true;
                    return entered;
                }
                var next = (status, left);
                return StillToCome(ref next.status, ref next.left) ? next : null;
        }
        return (status, left);
    }

    // ---- the joined-race status machine ----

    private JoinRules Join => setup.Join ?? throw new InvalidOperationException(Name + " has no join rules");

    /// <summary>The first decision of a joined-race event: a result to collect, the joined race running, the
    /// window open (Finish when its race was joined, else entered and Ready), the window still to come, or over
    /// (and free to move on).</summary>
    public (GActivityStatus Status, float Seconds) FirstJoinStatus()
    {
        var join = Join;
        var current = Current;
        var raceEnd = join.RaceEnd();
        if (!join.GotReward() && After(raceEnd)) return (GActivityStatus.Result, -1);
        bool running = !Before(join.RaceStart()) && (join.GoesToRaceEnd ? !After(raceEnd) : Before(raceEnd));
        if (!join.GotReward() && running) return (GActivityStatus.Go, SecondsTo(raceEnd));
        if (Within(current))
        {
            if (join.JoinedIn(current)) return (GActivityStatus.Finish, SecondsTo(current.End));
            join.EnterWindow();
            return (GActivityStatus.Ready, SecondsTo(current.End));
        }
        if (Before(current.Start)) return (GActivityStatus.NotReady, SecondsTo(current.Start));
        ToNext = true;
        return (GActivityStatus.Over, -1);
    }

    /// <summary>
    /// One step of the joined-race status machine from <paramref name="status"/> (with <paramref name="left"/>
    /// seconds on its countdown): the status it moves to, or the one it keeps; null when the step is done already
    /// (None decided afresh, a pause resumed, an Over race with nowhere to go).
    /// </summary>
    public (GActivityStatus Status, float Seconds)? StepJoin(GActivityStatus status, float left)
    {
        var join = Join;
        var current = Current;
        (GActivityStatus, float) Enter()
        {
            join.EnterWindow();
            return (GActivityStatus.Ready, SecondsTo(current.End));
        }
        (GActivityStatus, float) Leave()
        {
            join.LeftWindow?.Invoke();
            return (GActivityStatus.Over, -1);
        }
        switch (status)
        {
            case GActivityStatus.None:
                initStatus();
                return null;
            case GActivityStatus.NotReady:
                if (Within(current)) return Enter();
                if (After(current.End)) return Leave();
                break;
            case GActivityStatus.Ready:
                if (!Before(join.RaceStart()) && !After(join.RaceEnd())) return (GActivityStatus.Go, SecondsTo(join.RaceEnd()));
                if (After(current.End)) return Leave();
                break;
            case GActivityStatus.Go:
                if (After(join.RaceEnd())) return (GActivityStatus.Result, -1);
                break;
            case GActivityStatus.Result:
                if (!join.GotReward()) break;
                join.Collected?.Invoke();
                if (join.RaceStart() >= current.Start && Before(current.End)) return (GActivityStatus.Finish, SecondsTo(current.End));
                if (Before(current.End) && join.JoinsAgain(current)) return (GActivityStatus.Ready, SecondsTo(current.End));
                return (GActivityStatus.Over, -1);
            case GActivityStatus.Finish:
                if (!Before(current.End)) return (GActivityStatus.Over, -1);
                break;
            case GActivityStatus.Over:
                if (!join.GotReward()) return (GActivityStatus.Result, -1);
                if (Within(current) && join.EntersFromOver?.Invoke(current) != false)
                {
                    var entered = Enter();
                    ToNext = true;
                    return entered;
                }
                var next = (status, left);
                return StillToCome(ref next.status, ref next.left) ? next : null;
            case GActivityStatus.Pause:
                // Still held, the pause stays (the slot keeps it without a countdown).
                return Resume() ? null : (GActivityStatus.Pause, -1);
        }
        return (status, left);
    }

    // ---- the hand-over ----

    /// <summary>Steps once to the next window: the saved one while it lasts, else a new fetch; then evaluates the
    /// status. A failure ends it with a log line.</summary>
    public async Task Handover()
    {
        try
        {
            if (!ToNext) return;
            ToNext = false;
            HasCurrentInfo = false;
            var last = setup.Record.Saved()[^1];
            if (Before(last.End) && last.Times >= 1) setup.Record.StepToNext();
            else await setup.FetchAgain();
            HasCurrentInfo = true;
            if (setup.Slot?.Choose is { } choose) await choose();
            updateStatus();
            setup.Slot?.AfterHandoverStatus?.Invoke();
        }
        catch (Exception e)
        {
            HasCurrentInfo = true;
            Log.Error("<color=red>" + Name + "-->nextActivityTime</color> failed", e);
        }
    }
}
