using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tilevale.Server;

/// <summary>One token bucket: up to <see cref="Burst"/> requests at once, refilled at <see cref="PerSecond"/>.</summary>
public sealed record RateLimit(double Burst, double PerSecond);

/// <summary>
/// Token buckets per key (a player id or an address). A request takes one token; without one it is refused
/// with the seconds until the next token. Buckets left full are dropped when there are too many.
/// </summary>
public sealed class RateLimiter(RateLimit limit, Func<double>? seconds = null)
{
    private const int MaxBuckets = 100_000;

    private sealed class Bucket
    {
        public double Tokens;
        public double Stamp;
    }

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly Func<double> clock = seconds ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    /// <summary>Null when the request may go; else the seconds to wait before the next one.</summary>
    public double? Take(string key)
    {
        double now = clock();
        if (buckets.Count >= MaxBuckets) Sweep(now);
        var b = buckets.GetOrAdd(key, _ => new Bucket { Tokens = limit.Burst, Stamp = now });
        lock (b)
        {
            b.Tokens = Math.Min(limit.Burst, b.Tokens + (now - b.Stamp) * limit.PerSecond);
            b.Stamp = now;
            if (b.Tokens >= 1)
            {
                b.Tokens -= 1;
                return null;
            }
            return limit.PerSecond > 0 ? (1 - b.Tokens) / limit.PerSecond : 3600;
        }
    }

    private void Sweep(double now)
    {
        foreach (var (key, b) in buckets)
        {
            bool full;
            lock (b) full = b.Tokens + (now - b.Stamp) * limit.PerSecond >= limit.Burst;
            if (full) buckets.TryRemove(key, out _);
        }
    }
}
