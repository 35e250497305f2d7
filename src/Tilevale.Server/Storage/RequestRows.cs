using System.Data.Common;
using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>What guards requests: the nonces of recent requests (each used once) and the rate budgets shared by every process.</summary>
internal sealed class RequestRows(SqlStore db)
{
    // Expired nonces are swept once in so many recorded ones (a stale request is refused by its time anyway).
    private const int SweepEvery = 512;
    private int noncesSinceSweep;

    public async Task<BudgetTake> TakeBudget(string budget, int want, RateLimit limit, long nowMs)
    {
        // One statement: the bucket refilled to now, at most its burst, gives what it can of what is asked.
        string avail = $"{db.Least}(@burst, rate_budgets.tokens + (CASE WHEN @now > rate_budgets.stamp THEN @now - rate_budgets.stamp ELSE 0 END) * @rate / 1000.0)";
        string grant = $"{db.Least}(@want, {db.Whole(avail)})";
        await using var c = await db.Open();
        return await db.Write(c, async tx =>
        {
            await using var cmd = Command(c, tx,
                $"""
                INSERT INTO rate_budgets (budget, tokens, stamp, granted) VALUES (@b, @burst - {db.Least}(@want, {db.Whole("@burst")}), @now, {db.Least}(@want, {db.Whole("@burst")}))
                ON CONFLICT (budget) DO UPDATE SET tokens = {avail} - {grant}, granted = {grant}, stamp = @now
                RETURNING granted, tokens
                """, ("b", budget), ("want", (long)want), ("burst", limit.Burst), ("rate", limit.PerSecond), ("now", nowMs));
            long granted;
            double tokens;
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                await r.ReadAsync();
                granted = L(r, 0);
                tokens = Convert.ToDouble(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
            }
            await tx.CommitAsync();
            return new BudgetTake((int)granted, tokens);
        });
    }

    // On its own: one statement on PostgreSQL (the sweep, now and then, another).
    public async Task<bool> DefaultUseNonce(string playerId, string nonce, long expires, long now)
    {
        await using var c = await db.Open();
        return await db.UseNonce(c, new RequestNonce(playerId, nonce, expires), now);
    }

    /// <summary>Records the nonces in one transaction (a batch kept in the process until written).</summary>
    public async Task WriteNonces(IReadOnlyList<RequestNonce> nonces, long now, bool sweep = false)
    {
        await db.Write(async (c, tx) =>
        {
            foreach (var n in nonces) await Exec(c, tx, NewNonce, NonceArgs(n));
            if (Interlocked.Add(ref noncesSinceSweep, nonces.Count) >= SweepEvery || sweep)
            {
                Interlocked.Exchange(ref noncesSinceSweep, 0);
                await Exec(c, tx, SweepStale, ("now", now));
            }
            await tx.CommitAsync();
        });
    }

    internal const string NewNonce = "INSERT INTO request_nonces (player_id, nonce, expires, bucket) VALUES (@np, @nn, @ne, @nb) ON CONFLICT DO NOTHING";

    /// <summary>Buckets the nonces are spread over (by player), so new ones go into as many places of the sweep's index.</summary>
    internal const int NonceBuckets = 16;

    // Every bucket's stale nonces, in one statement (a range of the index in each bucket).
    private static readonly string SweepStale =
        $"DELETE FROM request_nonces WHERE bucket IN ({string.Join(", ", Enumerable.Range(0, NonceBuckets))}) AND expires < @now";

    /// <summary>The bucket of a player's nonces: the same on every process and every run.</summary>
    internal static int NonceBucket(string playerId)
    {
        uint h = 2166136261;
        foreach (char ch in playerId) h = (h ^ ch) * 16777619;
        return (int)(h % NonceBuckets);
    }

    internal static (string, object?)[] NonceArgs(RequestNonce n) =>
        [("np", n.PlayerId), ("nn", n.Nonce), ("ne", n.Expires), ("nb", (long)NonceBucket(n.PlayerId))];

    /// <summary>Records the nonce on the connection given (inside a report's transaction); false: used before.</summary>
    public async Task<bool> DefaultUseNonce(DbConnection c, RequestNonce n, long now)
    {
        await SweepNonces(c, now);
        return await db.WriteAlone(c, NewNonce, NonceArgs(n)) > 0;
    }

    /// <summary>Counts a recorded nonce; true (once in <see cref="SweepEvery"/>) when the caller is to sweep.</summary>
    internal bool SweepDue()
    {
        if (Interlocked.Increment(ref noncesSinceSweep) < SweepEvery) return false;
        Interlocked.Exchange(ref noncesSinceSweep, 0);
        return true;
    }

    internal async Task SweepNonces(DbConnection c, long now)
    {
        if (SweepDue()) await Sweep(c, now);
    }

    internal Task Sweep(DbConnection c, long now) => db.WriteAlone(c, SweepStale, ("now", now));
}
