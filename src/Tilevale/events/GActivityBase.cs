namespace Tilevale.Events;

/// <summary>What the events manager and the screens see of a status-checker event.</summary>
public interface IGActivityModule
{
    GActivityType type { get; }
    GActivityDataBase? data { get; }
    GActivityStatus status { get; }
    void addListener(Action callback);
    void delListener(Action callback);
    void initActivity(GActivityType type, GActivityDataBase data);
    void registerAllStatus();
}

/// <summary>
/// The registry of the status-checker events of the run, by event kind; the first module of a kind stays.
/// </summary>
public static class GActivityModules
{
    private sealed class RunState
    {
        public readonly Dictionary<GActivityType, GActivityBase> activitys = new();
        public readonly List<GActivityType> order = new();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static void RegisterModule(GActivityBase? module)
    {
        if (module == null)
        {
            Log.Error("<color=red>GActivityModules-->RegisterModule</color> RegisterModule null");
            return;
        }
        var run = Run;
        if (run.activitys.ContainsKey(module.type)) return;
        run.activitys[module.type] = module;
        run.order.Add(module.type);
        Log.Info($"<color=green>GActivityModules-->RegisterModule registered</color> {module.type} {module.GetType().Name}");
    }

    public static GActivityBase? GetModule(GActivityType type) => Run.activitys.GetValueOrDefault(type);

    public static List<GActivityType> GetAllModulesKeys() => new(Run.order);
}

/// <summary>
/// Base of an event whose status is found by asking one test ("checker") per status in a fixed order: the first
/// that holds wins, then configuration may close the event. It keeps the event's periods in its saved record,
/// turns the server's windows into periods and registers the event by its kind. Main thread only.
/// </summary>
public abstract class GActivityBase : IGActivityModule
{
    public Action? changeStatusAction;
    /// <summary>The checkers in registration order (a replaced checker keeps its place).</summary>
    protected readonly List<KeyValuePair<GActivityStatus, Func<bool>>> statusCheckers = new();
    public GActivityTime? activityTime;
    public GActivityTime? statusTime;
    public GActivityTime? newStatusTime;

    private GActivityType _type;
    private GActivityStatus _status = GActivityStatus.None;
    private GActivityDataBase? _data;

    public virtual GActivityType type => _type;
    public virtual GActivityDataBase? data => _data;
    public virtual GActivityStatus status => _status;

    public abstract void initActivity(GActivityType type, GActivityDataBase data);

    public virtual void initDefaultActivity(GActivityType activityType, GActivityDataBase activityData)
    {
        _data = activityData;
        _type = activityType;
        _status = GActivityStatus.None;
        GActivityModules.RegisterModule(this);
    }

    public virtual void registerAllStatus()
    {
        statusCheckers.Clear();
        registerStatus(GActivityStatus.Result, checkIsResult);
        registerStatus(GActivityStatus.Go, checkIsGo);
        registerStatus(GActivityStatus.Finish, checkIsFinish);
        registerStatus(GActivityStatus.Ready, checkIsReady);
        registerStatus(GActivityStatus.NotReady, checkIsNotReady);
        registerStatus(GActivityStatus.Over, checkIsOver);
    }

    public void registerStatus(GActivityStatus s, Func<bool> checker)
    {
        int at = statusCheckers.FindIndex(p => p.Key == s);
        if (at >= 0) statusCheckers[at] = new(s, checker);
        else statusCheckers.Add(new(s, checker));
    }

    public virtual void addListener(Action callback) => changeStatusAction += callback;

    public virtual void delListener(Action callback) => changeStatusAction -= callback;

    public bool checkIsStatus(GActivityStatus s)
    {
        int at = statusCheckers.FindIndex(p => p.Key == s);
        bool result = at >= 0 && statusCheckers[at].Value();
        Log.Info($"<color=green>{type}-->checkIsStatus</color> {s} {result}");
        return result;
    }

    // ---- information ----

    /// <summary>False while the event does not appear; otherwise its periods are fetched or rebuilt and the
    /// status is evaluated.</summary>
    public virtual async Task<bool> getActivityInfo()
    {
        if (!checkAppear()) return false;
        if (!await requestInfos()) return false;
        getCurrentActivityTime();
        return true;
    }

    public abstract Task<bool> requestInfos();

    /// <summary>Takes the current and next window from the server into the saved periods; false (periods kept)
    /// when the call fails or brings no window.</summary>
    public virtual async Task<bool> defaultC2SRequestInfos(Func<Task<BothActivitiesInfo?>> fetch)
    {
        // The caller (the events manager) has checked that the device is online.
        var call = await ServerCall.Run(type + "-->defaultC2SRequestInfos", _ => fetch(), needsReach: false);
        if (!call.TryGet(out var both)) return false;
        var current = activityInfo2GActivityTime(both.currentActivity);
        var next = activityInfo2GActivityTime(both.nextActivity);
        if (current == null && next == null) return false;
        clearActivityTimes();
        if (current != null) addActivityTime(current);
        if (next != null) addActivityTime(next);
        return true;
    }

    public GActivityTime? activityInfo2GActivityTime(ActivityInfo? info)
    {
        Log.Info($"<color=green>{type}-->activityInfo2GActivityTime</color> {(info == null ? "null" : info.times.ToString())}");
        if (info == null) return null;
        var period = new GActivityTime(DateTimeUtil.GetLocalDateTime(info.beginTime), DateTimeUtil.GetLocalDateTime(info.endTime), info.times);
        Log.Info($"<color=green>{type}-->activityInfo2GActivityTime</color> {period}");
        return period;
    }

    public abstract Task<bool> joinRace();
    public abstract Task<bool> finishRace();
    public abstract Task<bool> readyRace();

    // ---- status ----

    /// <summary>Asks the checkers in order; the first that holds is the status (None when none does), then
    /// configuration may close the event.</summary>
    public virtual void updateStatus()
    {
        Log.Info($"<color=green>{type}-->updateStatus</color>");
        newStatusTime = null;
        var candidate = GActivityStatus.None;
        foreach (var (s, checker) in statusCheckers.ToList())
        {
            if (!checker()) continue;
            candidate = s;
            break;
        }
        if (checkActivityClosed(candidate))
        {
            candidate = GActivityStatus.Over;
            newStatusTime = null;
        }
        setStatus(candidate, newStatusTime);
    }

    public virtual void setStatus(GActivityStatus s, GActivityTime? period)
    {
        Log.Info($"<color=green>{type}-->setStatus</color> {_status} {s} {(period?.ToString() ?? "null")}");
        if (s == _status) return;
        _status = s;
        statusTime = period;
        onChangeStatus(s);
        try
        {
            changeStatusAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + type + "-->setStatus</color> a status listener failed", e);
        }
    }

    public virtual void onChangeStatus(GActivityStatus s)
    {
        try
        {
            if (s == GActivityStatus.Ready) Forget(readyRace(), "readyRace");
            else if (s == GActivityStatus.Over)
            {
                if (checkEnableActivityTime()) getCurrentActivityTime();
                else Forget(getActivityInfo(), "getActivityInfo");
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + type + "-->onChangeStatus</color> " + s + " failed", e);
        }
    }

    /// <summary>Logs the failure of an operation started without waiting for it.</summary>
    protected void Forget(Task task, string what) => _ = Observe(task, what);

    private async Task Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + type + "-->" + what + "</color> failed", e);
        }
    }

    public virtual void clearActivityTimes()
    {
        if (data == null) return;
        data.timeList ??= new List<GActivityTime>();
        data.timeList.Clear();
    }

    public virtual void addActivityTime(GActivityTime period)
    {
        if (data == null) return;
        data.timeList ??= new List<GActivityTime>();
        data.timeList.Add(period);
    }

    public virtual bool checkEnableActivityTime() => data?.timeList != null && data.timeList.Any(t => !t.IsOver());

    public virtual void getCurrentActivityTime() => updateStatus();

    // ---- the default checkers ----

    private string NowText => GActivityTime.GetNow().ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    public virtual bool checkIsResult()
    {
        var race = data?.raceTime;
        Log.Info($"<color=green>{type}-->checkIsResult</color> {NowText} {race}");
        return race != null && !data!.gotReward && race.IsOver();
    }

    public virtual bool checkIsGo()
    {
        var race = data?.raceTime;
        Log.Info($"<color=green>{type}-->checkIsGo</color> {NowText} {race}");
        if (race == null || data!.gotReward || !race.IsIn()) return false;
        newStatusTime = race;
        return true;
    }

    public virtual bool checkIsFinish()
    {
        var race = data?.raceTime;
        Log.Info($"<color=green>{type}-->checkIsFinish</color> {NowText} {race} {activityTime} {data?.gotReward}");
        if (race == null || !data!.gotReward || !race.IsIn()) return false;
        if (activityTime != null && activityTime.times != race.times) return false;
        newStatusTime = race;
        return true;
    }

    public virtual bool checkIsReady()
    {
        Log.Info($"<color=green>{type}-->checkIsReady</color> {NowText} {activityTime}");
        if (activityTime == null || checkIsStatus(GActivityStatus.Finish) || !activityTime.IsIn()) return false;
        newStatusTime = activityTime;
        return true;
    }

    public virtual bool checkIsNotReady()
    {
        Log.Info($"<color=green>{type}-->checkIsNotReady</color> {NowText} {activityTime}");
        if (activityTime == null || !activityTime.IsNotArrived()) return false;
        newStatusTime = activityTime;
        return true;
    }

    public virtual bool checkIsOver()
    {
        Log.Info($"<color=green>{type}-->checkIsOver</color> {NowText} {activityTime}");
        return activityTime != null && activityTime.IsOver();
    }

    // ---- queries ----

    /// <summary>Whole seconds to the end of the status's period (halves to even); −1 without one. Past the end
    /// it first evaluates the status again.</summary>
    public virtual int getLeftTime()
    {
        if (statusTime == null) return -1;
        int n = (int)Math.Round(statusTime.GetLeftTime(), MidpointRounding.ToEven);
        if (n < 0) updateStatus();
        return n;
    }

    public virtual bool isStatusIconEnable() =>
        (checkAppear() || checkUnlock()) && isStatus(GActivityStatus.Go, GActivityStatus.Ready, GActivityStatus.Result);

    public virtual bool isStatusRankListEnable() => checkUnlock() && isStatus(GActivityStatus.Go, GActivityStatus.Result);

    public virtual bool isStatusScoreEnable() => checkUnlock() && isStatus(GActivityStatus.Go, GActivityStatus.Ready);

    public virtual bool isStatus(params GActivityStatus[] statuses) => statuses.Contains(_status);

    public abstract bool checkActivityClosed(GActivityStatus candidate);
    public abstract bool checkAppear();
    public abstract bool checkUnlock();
}
