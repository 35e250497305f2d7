using System.Data.Common;
using System.Runtime.ExceptionServices;
using Npgsql;

namespace Tilevale.Server.Storage;

// Reports' first reads on this process run together: the reads (nonce, level, seat) asked for while one statement
// runs are made by the next one, one statement and one commit for all of them, so a busy window's reports and
// joins commit a few times per batch instead of once each.
public sealed partial class PostgresStore
{
    private sealed class ReadWait(string playerId, RequestNonce? nonce, LevelReport? level, long now) : TurnQueue<ReadWait>.Waiter
    {
        public string PlayerId { get; } = playerId;
        public RequestNonce? Nonce { get; } = nonce;
        public LevelReport? Level { get; } = level;
        public long Now { get; } = now;

        public ((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, bool fresh, int level) Found;

        // Null until the batch that took it has run: true, it was read (see Found); false, it is read alone.
        public bool? Read;
    }

    private const int MaxReadBatch = 64;
    // Statements of report reads of one window that run at once on this process: one at a time, a report that came
    // while the last one ran waited for it and then for its own, and the process's reports went no faster than
    // one round trip to the database after the other, whatever its cores.
    internal const int ReadSlots = 4;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int, bool, long?), TurnQueue<ReadWait>> readBatches = new();

    internal override async Task<((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, bool fresh, int level)> RecordAndRead(
        OnDemandConnection c, string family, int times, int race, string playerId, LevelReport? level, RequestNonce? nonce, long now)
    {
        var key = (family, times, race, nonce != null, level?.LevelMs);
        if (!readBatches.TryGetValue(key, out var q))
        {
            if (readBatches.Count >= MaxCountedBuckets) readBatches.Clear();
            q = readBatches.GetOrAdd(key, _ => new TurnQueue<ReadWait>(ReadSlots));
        }
        var me = new ReadWait(playerId, nonce, level, now);
        if (await q.WaitTurn(me))
            await ReadTogether(await c.Get(), q, me, family, times, race, level?.LevelMs);
        if (me.Read == true) return me.Found;
        return await base.RecordAndRead(c, family, times, race, playerId, level, nonce, now);
    }

    // This read's turn: it takes the waiting reads (each player once: a player's second report waits for the next
    // batch, as one statement records a player's level once), runs their statement and hands the turn on.
    private async Task ReadTogether(DbConnection c, TurnQueue<ReadWait> q, ReadWait me, string family, int times, int race, long? levelMs)
    {
        var batch = q.Take(me, MaxReadBatch, oncePer: w => w.PlayerId);
        ExceptionDispatchInfo? failed = null;
        try
        {
            await ReadBatchOf(c, family, times, race, levelMs, batch);
        }
        // The statement failed whole (nothing of it applied): each read goes on alone.
        catch (PostgresException)
        {
            foreach (var w in batch) w.Read = false;
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            q.Pass(batch, me, failed?.SourceException);
        }
        failed?.Throw();
    }

    // One statement for the batch: the nonces go in (in player order), the levels of those with a fresh nonce are
    // recorded as one report's would be, and each player's seat of the race is read with its group's players. One
    // row at least per read (no seat: a row of nulls), with whether its nonce was fresh and its level record after
    // the report (the statement's reads see the records as they were before it: a new one is the recorded one).
    private static async Task ReadBatchOf(DbConnection c, string family, int times, int race, long? levelMs, List<ReadWait> batch)
    {
        bool nonces = batch[0].Nonce != null, levels = levelMs != null;
        var with = new List<string>
        {
            "u AS (SELECT * FROM unnest(@ps, @ns, @es, @bs, @lvs, @ats) WITH ORDINALITY AS u(player_id, nonce, expires, bucket, lv, at, k))",
        };
        if (nonces)
            with.Add(
                """
                fresh AS (
                  INSERT INTO request_nonces (player_id, nonce, expires, bucket)
                  SELECT u.player_id, u.nonce, u.expires, u.bucket FROM u ORDER BY u.player_id
                  ON CONFLICT DO NOTHING RETURNING player_id)
                """);
        if (levels)
            with.Add("recorded AS (" + ReportRows.RecordLevel("FROM u" + (nonces ? " JOIN fresh ON fresh.player_id = u.player_id" : ""),
                "u.player_id", "u.lv", "u.at", "ORDER BY u.player_id") + " RETURNING player_id, level)");
        string sql = OnePlan(
            $"""
            WITH {string.Join(", ", with)}
            SELECT u.k, {(nonces ? "fresh.player_id IS NOT NULL" : "TRUE")} AS n,
              COALESCE({(levels ? "recorded.level" : "NULL")}, pl.level, 0) AS lvl,
              s.player_id, s.race, s.score, s.reported, s.updated, s.credit_from, s.group_id
            FROM u
            {(nonces ? "LEFT JOIN fresh ON fresh.player_id = u.player_id" : "")}
            {(levels ? "LEFT JOIN recorded ON recorded.player_id = u.player_id" : "")}
            LEFT JOIN player_levels pl ON pl.player_id = u.player_id
            LEFT JOIN LATERAL (
              SELECT player_id, race, score, reported, updated, credit_from, group_id FROM seats
              WHERE family = @f AND times = @t AND group_id = (
                SELECT m.group_id FROM seats m WHERE m.family = @f AND m.times = @t AND m.race = @r AND m.player_id = u.player_id)) s ON TRUE
            """);
        await using var cmd = Command(c, null, sql,
            ("f", family), ("t", times), ("r", race), ("lms", levelMs ?? 0),
            ("ps", batch.Select(w => w.PlayerId).ToArray()),
            ("ns", batch.Select(w => w.Nonce?.Nonce ?? "").ToArray()),
            ("es", batch.Select(w => w.Nonce?.Expires ?? 0).ToArray()),
            ("bs", batch.Select(w => (long)NonceBucket(w.PlayerId)).ToArray()),
            ("lvs", batch.Select(w => (long)(w.Level?.Value ?? 0)).ToArray()),
            ("ats", batch.Select(w => w.Now).ToArray()));
        var rows = batch.Select(_ => (players: new List<SeatRow>(), self: (SeatRow?)null, credit: 0L, groupId: 0, fresh: false, level: 0, seen: false)).ToArray();
        try
        {
            await using var r = await ReadOnePlan(cmd);
            while (await r.ReadAsync())
            {
                int i = (int)(L(r, 0) - 1);
                var w = batch[i];
                ref var row = ref rows[i];
                row.seen = true;
                row.fresh = r.GetBoolean(1);
                row.level = I(r, 2);
                if (r.IsDBNull(3)) continue;
                var seat = new SeatRow(r.GetString(3), I(r, 4), I(r, 5), I(r, 6), L(r, 7));
                row.players.Add(seat);
                row.groupId = I(r, 9);
                if (seat.PlayerId == w.PlayerId && seat.Race == race)
                {
                    row.self = seat;
                    row.credit = L(r, 8);
                }
            }
        }
        catch (PostgresException)
        {
            await Undo(c);
            throw;
        }
        // An unseated report is answered with the level record after it. When its own level did not go in, the
        // statement saw the record as it was when the statement began: a report of the same player in another
        // statement (of this process or another) may have raised it, or put in its first record, meanwhile, which
        // this statement waited for but cannot see. Those records are read again, now that both are committed.
        var stale = new List<int>();
        for (int i = 0; i < batch.Count; i++)
        {
            var (_, self, _, _, fresh, level, seen) = rows[i];
            if (!seen) throw new StoreException("a batch of report reads left a read without its row");
            if (self == null && fresh && batch[i].Level is { } reported && level < reported.Value) stale.Add(i);
        }
        if (stale.Count > 0)
        {
            var now = new Dictionary<string, int>(StringComparer.Ordinal);
            await using (var again = Command(c, null, "SELECT player_id, level FROM player_levels WHERE player_id = ANY(@ps)",
                ("ps", stale.Select(i => batch[i].PlayerId).Distinct(StringComparer.Ordinal).ToArray())))
            await using (var r = await again.ExecuteReaderAsync())
                while (await r.ReadAsync()) now[r.GetString(0)] = I(r, 1);
            foreach (int i in stale)
                if (now.TryGetValue(batch[i].PlayerId, out int record)) rows[i].level = Math.Max(rows[i].level, record);
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var (players, self, credit, groupId, fresh, level, _) = rows[i];
            batch[i].Found = (self == null ? null : (groupId, players, self, credit), fresh, level);
            batch[i].Read = true;
        }
    }
}
