using System.Data.Common;

namespace Tilevale.Server.Storage;

// Registered players and the nonces of their recent requests.
public abstract partial class SqlStore
{
    // Expired nonces are swept once in so many recorded ones (a stale request is refused by its time anyway).
    private const int SweepEvery = 512;
    private int noncesSinceSweep;

    // A player's public key, once read (or written by this process), is kept here for a minute, so a request's
    // proof is checked without a statement; a key changed by another process (a re-key through the account) is
    // seen within that minute. A player not found is looked up again next time.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string key, long at)> playerKeys = new(StringComparer.Ordinal);
    private const int MaxCachedKeys = 200_000;
    private const long KeyCacheMs = 60_000;

    /// <summary>Writes a player of the older secrets (the form the server kept before device keys).</summary>
    public async Task<bool> AddPlayer(string playerId, string secretHash, long now)
    {
        return await Write(async (c, tx) =>
        {
            int n = await Exec(c, tx, "INSERT INTO players (player_id, secret_hash, created) VALUES (@p, @h, @now) ON CONFLICT DO NOTHING",
                ("p", playerId), ("h", secretHash), ("now", now));
            await tx.CommitAsync();
            return n > 0;
        });
    }

    public async Task<string?> PlayerKey(string playerId)
    {
        long at = Environment.TickCount64;
        if (playerKeys.TryGetValue(playerId, out var known) && at - known.at < KeyCacheMs) return known.key;
        var key = await ReadPlayerKey(playerId);
        if (key != null) KeepKey(playerId, key);
        return key;
    }

    /// <summary>The player's public key, read from the database (null: not registered with a device key).</summary>
    protected virtual async Task<string?> ReadPlayerKey(string playerId)
    {
        await using var c = await Open();
        return await Scalar(c, null, "SELECT public_key FROM player_keys WHERE player_id = @p", ("p", playerId)) as string;
    }

    private void KeepKey(string playerId, string key)
    {
        if (playerKeys.Count >= MaxCachedKeys) playerKeys.Clear();
        playerKeys[playerId] = (key, Environment.TickCount64);
    }

    public async Task<PlayerRecord?> FindPlayer(string playerId)
    {
        await using var c = await Open();
        await using (var cmd = Command(c, null, "SELECT public_key, created FROM player_keys WHERE player_id = @p", ("p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync())
            if (await r.ReadAsync()) return new PlayerRecord(r.GetString(0), null, L(r, 1));
        await using (var cmd = Command(c, null, "SELECT secret_hash, created FROM players WHERE player_id = @p", ("p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync())
            if (await r.ReadAsync()) return new PlayerRecord(null, r.GetString(0), L(r, 1));
        return null;
    }

    public async Task<bool> HasLegacyRows(string playerId)
    {
        await using var c = await Open();
        string families = string.Join(", ", Tilevale.Protocol.EventFamilies.All.Select((_, i) => "@f" + i));
        var args = new List<(string, object?)> { ("p", playerId) };
        args.AddRange(Tilevale.Protocol.EventFamilies.All.Select((f, i) => ("f" + i, (object?)f)));
        string sql = $"""
            SELECT CASE WHEN EXISTS (SELECT 1 FROM seats WHERE family IN ({families}) AND player_id = @p)
              OR EXISTS (SELECT 1 FROM player_levels WHERE player_id = @p)
              OR EXISTS (SELECT 1 FROM player_values WHERE player_id = @p)
              OR EXISTS (SELECT 1 FROM mail_receipts WHERE player_id = @p)
              OR EXISTS (SELECT 1 FROM purchases WHERE player_id = @p)
              OR EXISTS (SELECT 1 FROM invitations WHERE invitee = @p)
              THEN 1 ELSE 0 END
            """;
        return Convert.ToInt64(await Scalar(c, null, sql, args.ToArray())) == 1;
    }

    public async Task<RegisterOutcome> Register(Registration reg)
    {
        var outcome = await Write(async (c, tx) =>
        {
            // One id's registrations, and one address's, are judged one after the other on every process.
            await LockOwner(c, tx, "player:" + reg.PlayerId);
            object? held = await Scalar(c, tx, "SELECT public_key FROM player_keys WHERE player_id = @p" + ForUpdate, ("p", reg.PlayerId));
            if (held is string key)
            {
                if (key == reg.PublicKey) return RegisterOutcome.Same;
                if (!reg.Rekey) return RegisterOutcome.OtherKey;
                await Exec(c, tx, "UPDATE player_keys SET public_key = @k, registered = @now WHERE player_id = @p",
                    ("k", reg.PublicKey), ("now", reg.Now), ("p", reg.PlayerId));
                await tx.CommitAsync();
                return RegisterOutcome.Registered;
            }
            if (reg.AddressPerMinute > 0)
            {
                await LockOwner(c, tx, "address:" + reg.Address);
                long recent = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM player_keys WHERE address = @a AND registered > @since",
                    ("a", reg.Address), ("since", reg.Now - 60_000)));
                if (recent >= reg.AddressPerMinute) return RegisterOutcome.AddressBusy;
            }
            int n = await Exec(c, tx,
                """
                INSERT INTO player_keys (player_id, public_key, look, address, created, registered) VALUES (@p, @k, @l, @a, @c, @now)
                ON CONFLICT DO NOTHING
                """, ("p", reg.PlayerId), ("k", reg.PublicKey), ("l", reg.Look), ("a", reg.Address), ("c", reg.Created), ("now", reg.Now));
            if (n == 0) return RegisterOutcome.LookTaken;
            // The level record starts with the identity: every report, the first too, rises from it at the pace.
            await Exec(c, tx, "INSERT INTO player_levels (player_id, level, credit_from) VALUES (@p, 1, @c) ON CONFLICT DO NOTHING",
                ("p", reg.PlayerId), ("c", reg.Created));
            // A player of the older secrets has moved to its key: the secret's hash is no longer kept.
            await Exec(c, tx, "DELETE FROM players WHERE player_id = @p", ("p", reg.PlayerId));
            await tx.CommitAsync();
            return RegisterOutcome.Registered;
        });
        if (outcome is RegisterOutcome.Registered or RegisterOutcome.Same) KeepKey(reg.PlayerId, reg.PublicKey);
        return outcome;
    }

    /// <summary>The smaller of two values in the engine's SQL.</summary>
    protected virtual string Least => "MIN";

    /// <summary>The whole part of a non-negative number in the engine's SQL.</summary>
    protected virtual string Whole(string x) => $"CAST({x} AS BIGINT)";

    public async Task<BudgetTake> TakeBudget(string budget, int want, RateLimit limit, long nowMs)
    {
        // One statement: the bucket refilled to now, at most its burst, gives what it can of what is asked.
        string avail = $"{Least}(@burst, rate_budgets.tokens + (CASE WHEN @now > rate_budgets.stamp THEN @now - rate_budgets.stamp ELSE 0 END) * @rate / 1000.0)";
        string grant = $"{Least}(@want, {Whole(avail)})";
        await using var c = await Open();
        return await Write(c, async tx =>
        {
            await using var cmd = Command(c, tx,
                $"""
                INSERT INTO rate_budgets (budget, tokens, stamp, granted) VALUES (@b, @burst - {Least}(@want, {Whole("@burst")}), @now, {Least}(@want, {Whole("@burst")}))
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

    /// <summary>Moves the start of a player's identity back to <paramref name="created"/>, as if it had registered
    /// then and its first level report were believed as it comes (for tests whose players are of long standing).</summary>
    internal async Task Backdate(string playerId, long created)
    {
        await Write(async (c, tx) =>
        {
            await Exec(c, tx, "UPDATE player_keys SET created = @c WHERE player_id = @p", ("c", created), ("p", playerId));
            await Exec(c, tx, "DELETE FROM player_levels WHERE player_id = @p AND level = 1", ("p", playerId));
            await tx.CommitAsync();
        });
    }

    public virtual bool KeepsNoncesInProcess => false;

    // On its own: one statement on PostgreSQL (the sweep, now and then, another).
    public virtual async Task<bool> UseNonce(string playerId, string nonce, long expires, long now)
    {
        await using var c = await Open();
        return await UseNonce(c, new RequestNonce(playerId, nonce, expires), now);
    }

    /// <summary>Records the nonces in one transaction (a batch kept in the process until written).</summary>
    protected async Task WriteNonces(IReadOnlyList<RequestNonce> nonces, long now, bool sweep = false)
    {
        await Write(async (c, tx) =>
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

    /// <summary>Records the nonce on the connection given (inside a report's transaction); false: used before.</summary>
    protected virtual async Task<bool> UseNonce(DbConnection c, RequestNonce n, long now)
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
