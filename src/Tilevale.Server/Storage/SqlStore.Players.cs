using System.Data.Common;

namespace Tilevale.Server.Storage;

// Registered players and the nonces of their recent requests.
public abstract partial class SqlStore
{
    // Expired nonces are swept once in so many recorded ones (a stale request is refused by its time anyway).
    private const int SweepEvery = 512;
    private int noncesSinceSweep;

    // A player's row is written once and never changed: its key, once read (or written by this process), is kept
    // here, so a request's proof is checked without a statement. A player not found is looked up again next time.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> playerKeys = new(StringComparer.Ordinal);
    private const int MaxCachedKeys = 200_000;

    public async Task<bool> AddPlayer(string playerId, string secretHash, long now)
    {
        bool added = await Write(async (c, tx) =>
        {
            int n = await Exec(c, tx, "INSERT INTO players (player_id, secret_hash, created) VALUES (@p, @h, @now) ON CONFLICT DO NOTHING",
                ("p", playerId), ("h", secretHash), ("now", now));
            await tx.CommitAsync();
            return n > 0;
        });
        if (added) KeepKey(playerId, secretHash);
        return added;
    }

    public async Task<string?> PlayerKey(string playerId)
    {
        if (playerKeys.TryGetValue(playerId, out var known)) return known;
        var key = await ReadPlayerKey(playerId);
        if (key != null) KeepKey(playerId, key);
        return key;
    }

    /// <summary>The player's stored key, read from the database (null: not registered).</summary>
    protected virtual async Task<string?> ReadPlayerKey(string playerId)
    {
        await using var c = await Open();
        return await Scalar(c, null, "SELECT secret_hash FROM players WHERE player_id = @p", ("p", playerId)) as string;
    }

    private void KeepKey(string playerId, string key)
    {
        if (playerKeys.Count >= MaxCachedKeys) playerKeys.Clear();
        playerKeys[playerId] = key;
    }

    // On its own: one statement on PostgreSQL (the sweep, now and then, another).
    public async Task<bool> UseNonce(string playerId, string nonce, long expires, long now)
    {
        await using var c = await Open();
        return await UseNonce(c, new RequestNonce(playerId, nonce, expires), now);
    }

    private const string NewNonce = "INSERT INTO request_nonces (player_id, nonce, expires, bucket) VALUES (@np, @nn, @ne, @nb) ON CONFLICT DO NOTHING";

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

    private static (string, object?)[] NonceArgs(RequestNonce n) =>
        [("np", n.PlayerId), ("nn", n.Nonce), ("ne", n.Expires), ("nb", (long)NonceBucket(n.PlayerId))];

    private async Task<bool> UseNonce(DbConnection c, RequestNonce n, long now)
    {
        await SweepNonces(c, now);
        return await WriteAlone(c, NewNonce, NonceArgs(n)) > 0;
    }

    private async Task SweepNonces(DbConnection c, long now)
    {
        if (Interlocked.Increment(ref noncesSinceSweep) < SweepEvery) return;
        Interlocked.Exchange(ref noncesSinceSweep, 0);
        await WriteAlone(c, SweepStale, ("now", now));
    }
}
