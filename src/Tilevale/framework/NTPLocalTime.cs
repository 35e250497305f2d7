using Tilevale.Framework.Orvane.NativeSDK;

namespace Tilevale.Framework;

/// <summary>The trusted clock's saved anchors (file NTPLocalTimeData.dat).</summary>
public sealed class NTPLocalTimeData : Storage
{
    /// <summary>Device time at the anchor, seconds since 1970; 0 = not set.</summary>
    public long LastTimestamp;

    /// <summary>Device uptime at the anchor, seconds; 0 = not set.</summary>
    public long LastUptime;

    /// <summary>Device minus trusted time at the anchor, seconds.</summary>
    public long LastOffset;

    public override string GetName() => "NTPLocalTimeData";
}

/// <summary>
/// The trusted clock: a "now" that moving the device clock does not move. It keeps the offset (device minus
/// trusted time, whole seconds), measures it against network time once per launch and carries it across
/// launches, pauses and clock changes with the device uptime. While the game runs, every reading compares the
/// device clock's movement with the monotonic clocks (the engine's and the device uptime): a device clock that
/// jumped by more than <see cref="JumpToleranceSeconds"/> either way re-anchors the offset, so moving the clock
/// with the game open moves nothing. Anchors are saved whenever they are measured. Main thread only.
/// </summary>
public sealed class NTPLocalTime : Component, IApplicationEvents
{
    public const string ObjectName = "NTPLocalTimeSingleton";

    /// <summary>Device clock minus trusted time, seconds; positive when the device clock is ahead.</summary>
    public long timeOffset;

    public NTPLocalTimeData data = new();

    private bool _sessionStarted;

    /// <summary>How far the device clock may drift from the monotonic clocks between two readings before it counts as moved.</summary>
    public const double JumpToleranceSeconds = 5;

    // The device clock and the engine's monotonic clock at the last reading (for jumps while running).
    private DateTime _lastWall;
    private double _lastMonotonic;
    private bool _hasReading;

    /// <summary>The run's trusted clock; created on first use (a destroyed one, or one of an earlier loop, counts as none).</summary>
    public static NTPLocalTime Instance
    {
        get
        {
            var context = GameContext.Current;
            var instance = context.Find<NTPLocalTime>();
            if (SceneSingletons.IsLiveInCurrentScene(instance)) return instance!;
            instance = SceneSingletons.Create<NTPLocalTime>(ObjectName, keepAcrossLoads: true);
            context.Set(instance);
            // Without a running loop the object is detached and its Awake does not run.
            if (!instance._sessionStarted) instance.StartOnce();
            return instance;
        }
    }

    protected override void Awake() => StartOnce();

    private void StartOnce()
    {
        if (_sessionStarted) return;
        _sessionStarted = true;
        SessionStart();
    }

    protected override void OnDestroy()
    {
        if (GameContext.Running is { } context && context.Find<NTPLocalTime>() == this) context.Set<NTPLocalTime>(null);
    }

    /// <summary>The device's local now minus the offset.</summary>
    public DateTime Now()
    {
        CheckClockJump();
        return DateTimeUtil.ToLocal(DeviceUtcNow()).AddSeconds(-timeOffset);
    }

    /// <summary>The device's UTC now minus the offset.</summary>
    public DateTime UtcNow()
    {
        CheckClockJump();
        return DeviceUtcNow().AddSeconds(-timeOffset);
    }

    protected override void Update() => CheckClockJump();

    /// <summary>
    /// Looks for a device clock that moved since the last reading. The device clock moving with either
    /// monotonic clock is time passing (the engine's for a running game, the uptime also across a suspend);
    /// moving apart from both, it was set by hand: the offset is measured again from the uptime anchors (or,
    /// without an uptime, shifted by the jump) and the new anchors are saved. A jump is logged.
    /// </summary>
    public void CheckClockJump()
    {
        var clock = DateTimeUtil.DeviceClock;
        DateTime wall = clock.UtcNow;
        double mono = clock.MonotonicSeconds;
        if (!_hasReading)
        {
            RememberReading(wall, mono);
            return;
        }
        double wallStep = (wall - _lastWall).TotalSeconds;
        double jump = wallStep - (mono - _lastMonotonic);
        if (Math.Abs(jump) <= JumpToleranceSeconds)
        {
            RememberReading(wall, mono);
            return;
        }
        RememberReading(wall, mono);
        try
        {
            long before = timeOffset;
            if (getUptime() == -1)
            {
                timeOffset += (long)Math.Round(jump);
            }
            else
            {
                long measured = getOffset();
                if (Math.Abs(measured - timeOffset) <= JumpToleranceSeconds) return; // the uptime saw the time pass (a suspend)
                timeOffset = measured;
                data.LastTimestamp = getTimestamp();
                data.LastUptime = getUptime();
                data.LastOffset = measured;
                data.Save();
            }
            Log.Warn("<color=yellow>NTPLocalTime-->CheckClockJump</color> the device clock moved by "
                     + Math.Round(jump).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; offset "
                     + before + " -> " + timeOffset);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>NTPLocalTime-->CheckClockJump</color> failed", e);
        }
    }

    private void RememberReading(DateTime wall, double mono)
    {
        _lastWall = wall;
        _lastMonotonic = mono;
        _hasReading = true;
    }

    private void ForgetReading() => _hasReading = false;

    private static DateTime DeviceUtcNow() => DateTimeUtil.DeviceClock.UtcNow;

    /// <summary>Measures the offset against network time; a failed query changes nothing.</summary>
    public async Task UpdateTimeOffsetFromNTP()
    {
        try
        {
            long ntp = await AsyncHelp.GetTimestamp();
            if (ntp == 0) return;
            UpdateOffset(ntp);
            timeOffset = getOffset();
            ForgetReading();
            // Saved at once: a crash must not leave the next start with the older anchors.
            if (getUptime() != -1) data.Save();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>NTPLocalTime-->UpdateTimeOffsetFromNTP</color> failed", e);
        }
    }

    /// <summary>Begins a foreground period: loads the anchors and sets the offset.</summary>
    public void SessionStart()
    {
        try
        {
            ForgetReading();
            if (getUptime() == -1)
            {
                timeOffset = 0;
                return;
            }
            // The anchors come from the file once per process; after that the ones in memory are the newest
            // (every measurement is saved), so a resume never goes back to an older copy of the file.
            if (data.LastTimestamp == 0 && data.LastUptime == 0) StorageHelp.Load(ref data);
            bool anchored = false;
            if (data.LastTimestamp == 0) { data.LastTimestamp = getTimestamp(); anchored = true; }
            if (data.LastUptime == 0) { data.LastUptime = getUptime(); anchored = true; }
            if (getUptime() - data.LastUptime < 0) { UpdateOffset(getTimestamp()); anchored = true; }
            timeOffset = getOffset();
            // New anchors are saved when they are measured, not only at a clean quit: after a crash the next
            // start must not reckon from anchors older than a reboot.
            if (anchored) data.Save();
        }
        catch (Exception e)
        {
            // An uptime query that fails stops here; the offset keeps its value.
            Log.Error("<color=red>NTPLocalTime-->SessionStart</color> failed", e);
        }
    }

    /// <summary>Ends a foreground period: stores fresh anchors and saves them.</summary>
    public void SessionEnd()
    {
        try
        {
            if (getUptime() == -1) return;
            long ts = getTimestamp();
            long up = getUptime();
            long off = getOffset();
            data.LastTimestamp = ts;
            data.LastUptime = up;
            data.LastOffset = off;
            data.Save();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>NTPLocalTime-->SessionEnd</color> failed", e);
        }
    }

    /// <summary>Platform callback: pause ends the foreground period, resume begins one.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) SessionEnd();
        else SessionStart();
    }

    /// <summary>Platform callback at quit.</summary>
    public void OnApplicationQuit() => SessionEnd();

    public long getUptime() => SystemUptime.GetSysUptime();

    /// <summary>The device's UTC now in whole seconds since 1970.</summary>
    public long getTimestamp() => GetTimeStamp(DeviceUtcNow()) / 1000;

    /// <summary>Milliseconds since 1970 of dateTime taken as UTC.</summary>
    public long GetTimeStamp(DateTime dateTime) => DateTimeUtil.GetTimeStamp(dateTime);

    /// <summary>A new anchor against a trusted time (not saved here).</summary>
    public void UpdateOffset(long ntpTimestamp)
    {
        data.LastTimestamp = getTimestamp();
        data.LastUptime = getUptime();
        data.LastOffset = data.LastTimestamp - ntpTimestamp;
    }

    /// <summary>The offset now, from the anchor and the current readings.</summary>
    public long getOffset()
    {
        long ts = getTimestamp();
        long up = getUptime();
        return calculateOffset(data.LastTimestamp, ts, data.LastUptime, up, data.LastOffset);
    }

    /// <summary>
    /// The offset rule: a wall clock that moved more (or less) than the uptime since the anchor was set by
    /// hand, and that difference joins the offset; an uptime that went back means a reboot, offset 0.
    /// </summary>
    public static long calculateOffset(long ts1, long ts2, long up1, long up2, long off1)
    {
        if (up2 - up1 < 0) return 0;
        return (ts2 - ts1) - (up2 - up1) + off1;
    }
}
