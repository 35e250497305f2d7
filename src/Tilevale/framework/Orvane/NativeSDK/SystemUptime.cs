using System.Runtime.InteropServices;

namespace Tilevale.Framework.Orvane.NativeSDK;

/// <summary>
/// The device's uptime: whole seconds since boot, advancing while the machine sleeps and untouched by changes of
/// the wall clock; -1 when the platform cannot tell. On Linux this is the boot-time clock (CLOCK_BOOTTIME),
/// read through libc, else from /proc/uptime.
/// </summary>
public static class SystemUptime
{
    private const int ClockBoottime = 7;

    /// <summary>The run's replacement of the platform query (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public Func<long>? Source;
    }

    /// <summary>Replaces the platform query for the run (tests fake reboots and unknown uptimes with it); null = the platform.</summary>
    public static Func<long>? Source
    {
        get => GameContext.Current.Get<RunState>().Source;
        set => GameContext.Current.Get<RunState>().Source = value;
    }

    public static long GetSysUptime() => Source is { } source ? source() : NativeUptime();

    /// <summary>The platform's own reading, ignoring <see cref="Source"/>.</summary>
    public static long NativeUptime()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            if (clock_gettime(ClockBoottime, out var ts) == 0 && ts.Seconds >= 0) return ts.Seconds;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* fall back below */ }
        return ProcUptime();
    }

    private static long ProcUptime()
    {
        try
        {
            string text = File.ReadAllText("/proc/uptime");
            int blank = text.IndexOf(' ');
            string first = blank < 0 ? text.Trim() : text[..blank];
            return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0
                ? (long)s
                : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clockId, out TimeSpec ts);
}
