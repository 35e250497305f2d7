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

/// <summary>
/// A rate limit every process of one database keeps together (PostgreSQL): each key's bucket lives in the
/// database, and a process takes its tokens from it a few at a time (a tenth of the burst, at least one) and
/// spends them here, so a client that spreads its requests over the processes gets one burst, not one per process
/// (at most a lease more per process). The buckets are named by the limit too, so servers set apart (other limits)
/// keep apart.
/// </summary>
public sealed class SharedRateLimiter(Storage.IServerStore store, RateLimit limit, string space, Func<long> clockMs)
{
    private const int MaxLeases = 100_000;

    private sealed class Lease
    {
        public int Tokens;
    }

    private readonly ConcurrentDictionary<string, Lease> leases = new(StringComparer.Ordinal);
    private readonly int chunk = (int)Math.Clamp(Math.Floor(limit.Burst / 10), 1, 1000);
    private readonly string prefix = space + ":" + limit.Burst.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
        + limit.PerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";

    /// <summary>Null when the request may go; else the seconds to wait before the next one.</summary>
    public async Task<double?> Take(string key)
    {
        if (leases.Count >= MaxLeases) leases.Clear();
        var lease = leases.GetOrAdd(key, _ => new Lease());
        lock (lease)
        {
            if (lease.Tokens > 0)
            {
                lease.Tokens--;
                return null;
            }
        }
        var took = await store.TakeBudget(prefix + key, chunk, limit, clockMs());
        if (took.Granted <= 0) return limit.PerSecond > 0 ? Math.Max(0.001, (1 - took.Left) / limit.PerSecond) : 3600;
        lock (lease) lease.Tokens += took.Granted - 1;
        return null;
    }
}
