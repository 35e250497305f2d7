using System.Data.Common;
using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>Registered players: their device keys (kept a minute in the process), the older secrets, and the evidence of old rows.</summary>
internal sealed class PlayerRows(SqlStore db)
{
    // A player's public key, once read (or written by this process), is kept here for a minute, so a request's
    // proof is checked without a statement; a key changed by another process (a re-key through the account) is
    // seen within that minute. A player not found is looked up again next time.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string key, long at)> playerKeys = new(StringComparer.Ordinal);
    private const int MaxCachedKeys = 200_000;
    private const long KeyCacheMs = 60_000;

    /// <summary>Writes a player of the older secrets (the form the server kept before device keys).</summary>
    public async Task<bool> AddPlayer(string playerId, string secretHash, long now)
    {
        return await db.Write(async (c, tx) =>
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
        var key = await db.ReadPlayerKey(playerId);
        if (key != null) KeepKey(playerId, key);
        return key;
    }

    /// <summary>The player's public key, read from the database (null: not registered with a device key).</summary>
    public async Task<string?> DefaultReadPlayerKey(string playerId)
    {
        await using var c = await db.Open();
        return await Scalar(c, null, "SELECT public_key FROM player_keys WHERE player_id = @p", ("p", playerId)) as string;
    }

    private void KeepKey(string playerId, string key)
    {
        if (playerKeys.Count >= MaxCachedKeys) playerKeys.Clear();
        playerKeys[playerId] = (key, Environment.TickCount64);
    }

    public async Task<PlayerRecord?> FindPlayer(string playerId)
    {
        await using var c = await db.Open();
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
        await using var c = await db.Open();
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
        var outcome = await db.Write(async (c, tx) =>
        {
            // One id's registrations, and one address's, are judged one after the other on every process.
            await db.LockOwner(c, tx, "player:" + reg.PlayerId);
            object? held = await Scalar(c, tx, "SELECT public_key FROM player_keys WHERE player_id = @p" + db.ForUpdate, ("p", reg.PlayerId));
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
                await db.LockOwner(c, tx, "address:" + reg.Address);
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

    /// <summary>Moves the start of a player's identity back to <paramref name="created"/>, as if it had registered
    /// then and its first level report were believed as it comes (for tests whose players are of long standing).</summary>
    public async Task Backdate(string playerId, long created)
    {
        await db.Write(async (c, tx) =>
        {
            await Exec(c, tx, "UPDATE player_keys SET created = @c WHERE player_id = @p", ("c", created), ("p", playerId));
            await Exec(c, tx, "DELETE FROM player_levels WHERE player_id = @p AND level = 1", ("p", playerId));
            await tx.CommitAsync();
        });
    }
}
