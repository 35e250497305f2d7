namespace Tilevale.Server;

/// <summary>
/// The robots of a group or room. Each robot gets its strength and its pace from the group's seed, so the
/// same group shows the same robots on every server process; its score is a function of server time only:
/// it climbs through the window on a seeded, uneven path to strength × the family's robot score, capped at
/// the room's target when it has one. Deterministic for a given seed and time.
/// </summary>
public static class Robots
{
    private const int Checkpoints = 8;

    /// <summary>The start of every robot's id; no player may register one.</summary>
    public const string IdPrefix = "robot-";

    public sealed record Robot(string PlayerId, int Score, long UpdateTimestamp);

    /// <summary>The seed of one group: mixed from the server's robot seed, the family, the window and the group.</summary>
    public static ulong GroupSeed(ulong serverSeed, string family, int times, int groupId)
    {
        ulong h = serverSeed ^ 0x9E3779B97F4A7C15UL;
        foreach (char c in family) h = Mix(h ^ c);
        h = Mix(h ^ (uint)times);
        return Mix(h ^ (uint)groupId);
    }

    public static IEnumerable<Robot> For(ulong seed, int groupId, int count, long begin, long end, int maxScore, int target, long now)
    {
        for (int k = 1; k <= count; k++)
        {
            ulong r = Mix(seed + (ulong)k * 0xBF58476D1CE4E5B9UL);
            double strength = 0.45 + 0.8 * Unit(ref r);
            var path = Path(ref r);
            int final = (int)Math.Round(maxScore * strength);
            if (target > 0) final = Math.Min(final, target);
            int score = ScoreAt(path, final, begin, end, now);
            long stamp = score == 0 ? Math.Clamp(now, begin, end) : FirstTimeOf(path, final, begin, end, score, now);
            yield return new Robot($"{IdPrefix}{groupId}-{k}", score, stamp);
        }
    }

    // A monotonic path from 0 to 1 through seeded checkpoints: some robots start fast, others late.
    private static double[] Path(ref ulong r)
    {
        var steps = new double[Checkpoints];
        double sum = 0;
        for (int i = 0; i < Checkpoints; i++) sum += steps[i] = 0.2 + Unit(ref r);
        var path = new double[Checkpoints + 1];
        for (int i = 0; i < Checkpoints; i++) path[i + 1] = path[i] + steps[i] / sum;
        path[Checkpoints] = 1;
        return path;
    }

    private static int ScoreAt(double[] path, int final, long begin, long end, long t)
    {
        double span = Math.Max(1, end - begin);
        double x = Math.Clamp((t - begin) / span, 0, 1) * Checkpoints;
        int i = Math.Min((int)x, Checkpoints - 1);
        double f = path[i] + (path[i + 1] - path[i]) * (x - i);
        return (int)Math.Floor(final * f + 1e-9);
    }

    // The earliest moment the path reached the score: a robot that reached it first ranks ahead on equal scores.
    private static long FirstTimeOf(double[] path, int final, long begin, long end, int score, long now)
    {
        long lo = begin, hi = Math.Clamp(now, begin, end);
        while (lo < hi)
        {
            long mid = lo + (hi - lo) / 2;
            if (ScoreAt(path, final, begin, end, mid) >= score) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private static double Unit(ref ulong r)
    {
        r = Mix(r + 0x9E3779B97F4A7C15UL);
        return (r >> 11) * (1.0 / (1UL << 53));
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
