using System.Diagnostics;

namespace Tilevale.Engine.Time;

/// <summary>Source of real time: a monotonic seconds counter and the device's calendar time.</summary>
public interface IWallClock
{
    /// <summary>Monotonic seconds from an arbitrary origin.</summary>
    double MonotonicSeconds { get; }
    DateTime UtcNow { get; }
}

/// <summary>The machine's clocks.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public double MonotonicSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to; tests and the headless host use it.</summary>
public sealed class FakeWallClock : IWallClock
{
    public FakeWallClock(DateTime? utcStart = null)
    {
        UtcNow = utcStart ?? new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public double MonotonicSeconds { get; private set; }
    public DateTime UtcNow { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        MonotonicSeconds += seconds;
        UtcNow = UtcNow.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }
}
