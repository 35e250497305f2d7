using System.Data;
using System.Data.Common;
using Newtonsoft.Json;

namespace Tilevale.Server.Storage;

/// <summary>
/// The SQL both engines share: parameterised statements only, one transaction per operation, schema created
/// and migrated at start under a version table. The engines differ in how they open connections, how they
/// serialise the filling of a lane of groups (the process's write turn for SQLite, an advisory lock per lane for
/// PostgreSQL) and in row locking.
/// </summary>
public abstract partial class SqlStore : IServerStore
{
    /// <summary>Schema steps; the database's version is the number of steps applied.</summary>
    internal static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE event_groups (
              family TEXT NOT NULL, times BIGINT NOT NULL, group_id BIGINT NOT NULL,
              league BIGINT NOT NULL, grp_level BIGINT NOT NULL, begin_time BIGINT NOT NULL, end_time BIGINT NOT NULL,
              size BIGINT NOT NULL, target BIGINT NOT NULL, members BIGINT NOT NULL,
              PRIMARY KEY (family, times, group_id))
            """,
            """
            CREATE TABLE seats (
              family TEXT NOT NULL, times BIGINT NOT NULL, race BIGINT NOT NULL, player_id TEXT NOT NULL,
              group_id BIGINT NOT NULL, score BIGINT NOT NULL, reported BIGINT NOT NULL, updated BIGINT NOT NULL,
              PRIMARY KEY (family, times, race, player_id))
            """,
            "CREATE UNIQUE INDEX one_seat_per_group ON seats (family, times, group_id, player_id)",
            "CREATE INDEX groups_with_room ON event_groups (family, times, league, target, members)",
            """
            CREATE TABLE mail (
              id BIGINT PRIMARY KEY, rewards TEXT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL, for_all BIGINT NOT NULL)
            """,
            "CREATE TABLE mail_players (mail_id BIGINT NOT NULL, player_id TEXT NOT NULL, PRIMARY KEY (mail_id, player_id))",
            """
            CREATE TABLE mail_receipts (
              player_id TEXT NOT NULL, mail_id BIGINT NOT NULL, taken_time BIGINT NOT NULL, recorded BIGINT NOT NULL,
              PRIMARY KEY (player_id, mail_id))
            """,
            "CREATE TABLE invitations (invitee TEXT PRIMARY KEY, inviter TEXT NOT NULL, accepted BIGINT NOT NULL)",
            "CREATE INDEX invitations_by_inviter ON invitations (inviter)",
            """
            CREATE TABLE cloud_saves (
              social_type BIGINT NOT NULL, social_id TEXT NOT NULL, data TEXT, display_data TEXT, saved BIGINT NOT NULL,
              PRIMARY KEY (social_type, social_id))
            """,
            "CREATE TABLE player_values (player_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (player_id, name))",
        ],
        [
            // Players with their key (SHA-256 of the secret), the nonces of recent requests, and the key of the
            // sign-in profile that owns each cloud save (the first to save it).
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, created BIGINT NOT NULL)",
            """
            CREATE TABLE request_nonces (
              player_id TEXT NOT NULL, nonce TEXT NOT NULL, expires BIGINT NOT NULL, PRIMARY KEY (player_id, nonce))
            """,
            "CREATE INDEX request_nonces_by_expiry ON request_nonces (expires)",
            "ALTER TABLE cloud_saves ADD COLUMN owner_key TEXT",
        ],
        [
            // From when a seat's won levels count toward its next rise; seats made before this start from 0.
            "ALTER TABLE seats ADD COLUMN credit_from BIGINT NOT NULL DEFAULT 0",
            "CREATE TABLE player_levels (player_id TEXT PRIMARY KEY, level BIGINT NOT NULL, credit_from BIGINT NOT NULL)",
            "CREATE INDEX seats_by_player ON seats (family, player_id, times)",
            """
            CREATE TABLE purchases (
              transaction_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, product TEXT NOT NULL, claim TEXT NOT NULL, recorded BIGINT NOT NULL)
            """,
        ],
        [
            // Joins stay cheap as a window fills: member counts live in a table of their own (changed in place,
            // no index on them), open groups are flagged and indexed apart (a group is closed once, when full),
            // a group belongs to one of a few lanes of its league and target that fill side by side, group ids
            // come from a counter per window, and a player's seats of a window are found by an index.
            """
            CREATE TABLE group_counts (
              family TEXT NOT NULL, times BIGINT NOT NULL, group_id BIGINT NOT NULL, members BIGINT NOT NULL,
              PRIMARY KEY (family, times, group_id))
            """,
            "INSERT INTO group_counts (family, times, group_id, members) SELECT family, times, group_id, members FROM event_groups",
            "ALTER TABLE event_groups ADD COLUMN is_open BIGINT NOT NULL DEFAULT 1",
            "ALTER TABLE event_groups ADD COLUMN lane BIGINT NOT NULL DEFAULT 0",
            "UPDATE event_groups SET is_open = CASE WHEN members < size THEN 1 ELSE 0 END",
            "DROP INDEX groups_with_room",
            "ALTER TABLE event_groups DROP COLUMN members",
            "CREATE INDEX open_groups ON event_groups (family, times, league, target, lane, group_id) WHERE is_open = 1",
            "CREATE TABLE window_group_ids (family TEXT NOT NULL, times BIGINT NOT NULL, last_id BIGINT NOT NULL, PRIMARY KEY (family, times))",
            "INSERT INTO window_group_ids (family, times, last_id) SELECT family, times, MAX(group_id) FROM event_groups GROUP BY family, times",
            "CREATE INDEX seats_by_window_player ON seats (family, times, player_id, race)",
        ],
        [
            // Each cloud save's size (UTF-8 bytes of its data and summary), so an owner's saves are capped in rows
            // and bytes without reading them; the saves by owner key, and the purchases by player.
            "ALTER TABLE cloud_saves ADD COLUMN bytes BIGINT NOT NULL DEFAULT 0",
            "UPDATE cloud_saves SET bytes = COALESCE(octet_length(data), 0) + COALESCE(octet_length(display_data), 0)",
            "CREATE INDEX cloud_saves_by_owner ON cloud_saves (owner_key)",
            "CREATE INDEX purchases_by_player ON purchases (player_id, recorded)",
        ],
    ];

    public static int LatestVersion => Migrations.Length;

    // A group's row never changes once made (only its member count, which is not part of it): read it once.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, int), GroupRow> groupRows = new();
    private const int MaxCachedGroups = 100_000;

    public abstract string Engine { get; }

    public int SchemaVersion { get; private set; }

    protected abstract Task<DbConnection> Open();

    /// <summary>Begins the transaction of one change (SQLite: after taking the process's write turn).</summary>
    protected abstract Task<DbTransaction> BeginWrite(DbConnection c);

    /// <summary>Ends the write turn taken by <see cref="BeginWrite"/>.</summary>
    protected virtual void EndWrite() { }

    /// <summary>Appended to a SELECT that reads a row about to be changed.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Serialises the changes of one cloud-save owner's saves across every server on the database (inside the transaction).</summary>
    protected virtual Task LockOwner(DbConnection c, DbTransaction tx, string ownerKey) => Task.CompletedTask;

    /// <summary>Storage settings of the engine, set at each start after the schema steps (each may run again).</summary>
    protected virtual IEnumerable<string> Tuning => [];

    /// <summary>Held while the schema is checked and migrated, so two servers starting together migrate once.</summary>
    protected abstract Task LockSchema(DbConnection c, DbTransaction tx);

    // ---- start ----

    protected async Task Migrate()
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            await LockSchema(c, tx);
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            object? v = await Scalar(c, tx, "SELECT MAX(version) FROM schema_version");
            int version = v is null or DBNull ? 0 : Convert.ToInt32(v);
            if (version > LatestVersion)
                throw new StoreException($"the database is at schema version {version}, newer than this server's {LatestVersion}");
            for (int step = version; step < LatestVersion; step++)
            {
                foreach (string sql in Migrations[step]) await Exec(c, tx, sql);
                await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", step + 1));
            }
            foreach (string sql in Tuning) await Exec(c, tx, sql);
            await tx.CommitAsync();
            SchemaVersion = LatestVersion;
        }
        finally
        {
            EndWrite();
        }
    }

    // ---- seats and groups ----

    public async Task<GroupView?> FindSeat(string family, int times, string playerId)
    {
        await using var c = await Open();
        var seat = await ReadGroupOf(c, family, times, null, playerId);
        if (seat == null) return null;
        var group = await ReadGroup(c, null, family, times, seat.Value.groupId);
        return new GroupView(group, seat.Value.players, seat.Value.self);
    }

    public async Task<IReadOnlyList<SeatRow>> GroupPlayers(string family, int times, int groupId)
    {
        await using var c = await Open();
        return await ReadPlayers(c, null, family, times, groupId);
    }

    // A report is one read (the seat with its group's players) and one write that holds only if the seat is still
    // as read; a seat changed meanwhile (the same player's report on another process) is read and judged again.
    public async Task<GroupView?> SeatAndReport(string family, int times, int race, string playerId, SeatPlace? place, ScoreReport? report, long now) =>
        (await SeatAndReport(family, times, race, playerId, place, report, null, null, false, false, now)).view;

    public async Task<GroupView?> JoinAndReport(string family, int times, int race, string playerId, SeatPlace place, ScoreReport report, long now) =>
        (await SeatAndReport(family, times, race, playerId, place, report, null, null, false, true, now)).view;

    public async Task<ScoreReportOutcome> ReportScore(string family, int times, int race, string playerId, ScoreReport report, LevelReport? level, long now,
        RequestNonce? nonce = null)
    {
        var (view, known) = await SeatAndReport(family, times, race, playerId, null, report, level, nonce, true, false, now);
        return new ScoreReportOutcome(view, known);
    }

    // reporting: the first read records the nonce and the level and says the level record (when there is no seat);
    // unseated: the caller found no seat just before (the first read is left out).
    private async Task<(GroupView? view, int level)> SeatAndReport(string family, int times, int race, string playerId, SeatPlace? place, ScoreReport? report,
        LevelReport? level, RequestNonce? nonce, bool reporting, bool unseated, long now)
    {
        await using var c = await Open();
        bool made = false, seated = false;
        for (int attempt = 0; ; attempt++)
        {
            // The nonce and the level are recorded with the first read only (a second try would find them recorded).
            (int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat = null;
            int known = 0;
            if (attempt == 0 && reporting)
                (seat, known) = await ReadReporting(c, family, times, race, playerId, level, nonce, now);
            else if (attempt > 0 || !unseated)
                seat = await ReadGroupOf(c, family, times, race, playerId);
            if (seat == null)
            {
                if (place == null || seated) return (null, known);
                // A new seat starts with the report applied (nothing to change after it).
                long credit0 = place.CreditFrom ?? now;
                var start = new SeatStart(0, -1, credit0);
                if (report != null)
                {
                    var (score0, next0) = NextScore(0, report, credit0, now);
                    start = new SeatStart(score0, report.Value, next0);
                }
                made = await Seat(c, family, times, race, playerId, place, start, now);
                seated = true;
                continue;
            }
            var (gid, players, self, credit) = seat.Value;
            if (report != null && report.Value != self.Reported)
            {
                var (score, nextCredit) = NextScore(self.Score, report, credit, now);
                long updated = score != self.Score ? now : self.Updated;
                int changed = await WriteAlone(c,
                    """
                    UPDATE seats SET score = @s, reported = @rep, updated = @u, credit_from = @cr
                    WHERE family = @f AND times = @t AND race = @r AND player_id = @p AND score = @os AND reported = @orep AND credit_from = @ocr
                    """,
                    ("s", score), ("rep", report.Value), ("u", updated), ("cr", nextCredit),
                    ("f", family), ("t", times), ("r", race), ("p", playerId), ("os", self.Score), ("orep", self.Reported), ("ocr", credit));
                if (changed == 0)
                {
                    if (attempt < MaxTries) continue;
                    throw new StoreException($"the seat of {playerId} kept changing during a report");
                }
                var changedSelf = self with { Score = score, Reported = report.Value, Updated = updated };
                players = players.Select(p => ReferenceEquals(p, self) ? changedSelf : p).ToList();
                self = changedSelf;
            }
            var group = made ? await ReadGroupRow(c, null, family, times, gid) : await ReadGroup(c, null, family, times, gid);
            return (new GroupView(group, players, self), 0);
        }
    }

    // The level record after a report, without reading it first: the first report is taken as it is, a later one
    // raises it by what fits in the time since the last rise (as ReportLevel judges it), else nothing changes (and
    // nothing is written: a record that cannot rise is not even locked). Parameters @p, @lv (the reported level),
    // @lms (ms a level) and @now; {0}: where the row comes from ("FROM fresh": only with a fresh nonce).
    private const string RecordLevelOf =
        """
        INSERT INTO player_levels (player_id, level, credit_from) SELECT @p, @lv, @now {0}
        WHERE NOT EXISTS (SELECT 1 FROM player_levels x WHERE x.player_id = @p AND (x.level >= @lv OR (@lms > 0 AND @now - x.credit_from < @lms)))
        ON CONFLICT (player_id) DO UPDATE SET
          level = player_levels.level + (CASE WHEN @lms <= 0 OR @lv - player_levels.level <= (@now - player_levels.credit_from) / NULLIF(@lms, 0)
            THEN @lv - player_levels.level ELSE (@now - player_levels.credit_from) / NULLIF(@lms, 0) END),
          credit_from = player_levels.credit_from + (CASE WHEN @lms <= 0 THEN 0
            WHEN @lv - player_levels.level <= (@now - player_levels.credit_from) / NULLIF(@lms, 0) THEN (@lv - player_levels.level) * @lms
            ELSE (@now - player_levels.credit_from) / NULLIF(@lms, 0) * @lms END)
        WHERE @lv > player_levels.level AND (@lms <= 0 OR @now - player_levels.credit_from >= @lms)
        """;

    /// <summary>True when a read may carry a change in the same statement (a data-changing WITH clause).</summary>
    protected virtual bool ChangesInReads => false;

    private const int MaxTries = 100;

    /// <summary>Runs one change on its own (PostgreSQL: one statement, committed as it runs).</summary>
    protected virtual async Task<int> WriteAlone(DbConnection c, string sql, params (string, object?)[] args)
    {
        await using var tx = await BeginWrite(c);
        try
        {
            int n = await Exec(c, tx, sql, args);
            await tx.CommitAsync();
            return n;
        }
        finally
        {
            EndWrite();
        }
    }

    private static string SeatsOfGroupOf(int? race) =>
        "SELECT player_id, race, score, reported, updated, credit_from, group_id FROM seats WHERE family = @f AND times = @t AND group_id = (" +
        (race is int
            ? "SELECT m.group_id FROM seats m WHERE m.family = @f AND m.times = @t AND m.race = @r AND m.player_id = @p"
            : "SELECT m.group_id FROM seats m WHERE m.family = @f AND m.times = @t AND m.player_id = @p ORDER BY m.race DESC LIMIT 1") + ")";

    // The player's seat of the race (null: the latest race) with the players of its group, in one statement.
    private async Task<(int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)?> ReadGroupOf(
        DbConnection c, string family, int times, int? race, string playerId)
    {
        await using var cmd = Command(c, null, SeatsOfGroupOf(race), ("f", family), ("t", times), ("r", race ?? 0), ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        return (await SeatsOf(r, playerId, race, null)).seat;
    }

    // A report's first read: the nonce, then the level, when given, are recorded, then the seat is read with its
    // group's players, and the level record as it is now (PostgreSQL: all in one statement, the level only with a
    // fresh nonce). A used nonce is a NonceUsedException with nothing changed.
    private async Task<((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, int level)> ReadReporting(
        DbConnection c, string family, int times, int race, string playerId, LevelReport? level, RequestNonce? nonce, long now)
    {
        var args = new List<(string, object?)> { ("f", family), ("t", times), ("r", race), ("p", playerId) };
        (string, object?)[] levelArgs = level is { } lv ? [("lv", lv.Value), ("lms", lv.LevelMs), ("now", now)] : [];
        if (nonce != null) await SweepNonces(c, now);
        const string RecordNow = "(SELECT level FROM player_levels WHERE player_id = @p)";
        if (!ChangesInReads)
        {
            if (nonce != null && !await UseNonce(c, nonce, now)) throw new NonceUsedException();
            if (level != null) await WriteAlone(c, string.Format(RecordLevelOf, ""), [("p", playerId), .. levelArgs]);
            (int, IReadOnlyList<SeatRow>, SeatRow, long)? seat;
            await using (var cmd = Command(c, null, SeatsOfGroupOf(race), args.ToArray()))
            await using (var r = await cmd.ExecuteReaderAsync())
                seat = (await SeatsOf(r, playerId, race, null)).seat;
            if (seat != null) return (seat, 0);
            object? known = await Scalar(c, null, "SELECT level FROM player_levels WHERE player_id = @p", ("p", playerId));
            return (null, known is null or DBNull ? 0 : I2(known));
        }
        var with = new List<string>();
        if (nonce != null)
        {
            with.Add($"fresh AS ({NewNonce} RETURNING 1)");
            args.AddRange(NonceArgs(nonce));
        }
        if (level != null)
        {
            with.Add($"recorded AS ({string.Format(RecordLevelOf, nonce != null ? "FROM fresh" : "")} RETURNING level)");
            args.AddRange(levelArgs);
        }
        // One row at least: whether the nonce was fresh and the level record after the report, beside the seats
        // (none without a seat). The statement's reads see the record as it was before it: a new one is the
        // recorded one.
        string sql = (with.Count > 0 ? "WITH " + string.Join(", ", with) + " " : "") +
            $"SELECT s.*, f.n, f.lvl FROM (SELECT {(nonce != null ? "(SELECT COUNT(*) FROM fresh)" : "1")} AS n, " +
            $"COALESCE({(level != null ? "(SELECT level FROM recorded)" : "NULL")}, {RecordNow}, 0) AS lvl) f " +
            $"LEFT JOIN ({SeatsOfGroupOf(race)}) s ON TRUE";
        await using (var cmd = Command(c, null, sql, args.ToArray()))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            var (seat, fresh, known) = await SeatsOf(r, playerId, race, 7);
            if (!fresh) throw new NonceUsedException();
            return (seat, seat == null ? known : 0);
        }
    }

    private static int I2(object v) => (int)Math.Clamp(Convert.ToInt64(v), int.MinValue, int.MaxValue);

    // The rows of a seats read; with extra columns from <paramref name="extra"/>: the nonce's freshness and the level record.
    private static async Task<((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, bool fresh, int level)> SeatsOf(
        DbDataReader r, string playerId, int? race, int? extra)
    {
        var list = new List<SeatRow>();
        SeatRow? self = null;
        long credit = 0;
        int groupId = 0, level = 0;
        bool fresh = true;
        while (await r.ReadAsync())
        {
            if (extra is int x)
            {
                if (L(r, x) == 0) fresh = false;
                level = I(r, x + 1);
            }
            if (r.IsDBNull(0)) continue;
            var row = new SeatRow(r.GetString(0), I(r, 1), I(r, 2), I(r, 3), L(r, 4));
            list.Add(row);
            groupId = I(r, 6);
            if (row.PlayerId == playerId && (race == null || row.Race == race))
            {
                self = row;
                credit = L(r, 5);
            }
        }
        return (self == null ? null : (groupId, list, self, credit), fresh, level);
    }

    // Seating in a transaction of its own, as short as it can be. The lane of the league and target is held
    // while it runs: within a lane one join at a time picks, fills, closes and makes groups, so a lane never has
    // two groups with room but for a player who sits in the open one already (an earlier race). True when it
    // made a new group. A player seated meanwhile (a retry on another process) is left as is.
    protected virtual async Task<bool> Seat(DbConnection c, string family, int times, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        await using var tx = await BeginWrite(c);
        try
        {
            int lane = await TakeLane(c, tx, family, times, place.League, place.Target);
            return await SeatInLane(c, tx, lane, family, times, race, playerId, place, start, now);
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>With <paramref name="lane"/> held by <paramref name="tx"/>: seats the player in the lane's open group,
    /// else makes the lane's next group, and commits (rolls back when the player was seated meanwhile). True when it
    /// made a new group.</summary>
    protected async Task<bool> SeatInLane(DbConnection c, DbTransaction tx, int lane, string family, int times, int race, string playerId,
        SeatPlace place, SeatStart start, long now)
    {
        int groupId, size;
        long members;
        bool made = false;
        if (await SeatInOpenGroup(c, tx, family, times, lane, race, playerId, place, start, now) is var (open, openSize, counted))
        {
            if (counted is not long n)
            {
                await tx.RollbackAsync();
                return false;
            }
            (groupId, size, members) = (open, openSize, n);
        }
        else
        {
            (groupId, size) = await MakeGroup(c, tx, family, times, lane, place);
            made = true;
            if (await SeatIn(c, tx, family, times, groupId, race, playerId, start, now) is not long n)
            {
                await tx.RollbackAsync();
                return false;
            }
            members = n;
        }
        if (members >= size)
            await Exec(c, tx, "UPDATE event_groups SET is_open = 0 WHERE family = @f AND times = @t AND group_id = @g",
                ("f", family), ("t", times), ("g", groupId));
        await tx.CommitAsync();
        if (made) GroupMade(family, times, groupId);
        return made;
    }

    /// <summary>
    /// The score after a report and the seat's new credit mark: a rise is bounded by the step and by what the
    /// levels that fit in the time since the mark can earn (the mark moves on by the levels it used); kept
    /// monotonic or floored at 0, capped at the target.
    /// </summary>
    public static (int score, long creditFrom) NextScore(int current, ScoreReport r, long creditFrom, long now)
    {
        long step = Math.Max(0, r.MaxStep);
        long rise = step;
        long levels = r.LevelMs > 0 ? Math.Max(0, (now - creditFrom) / r.LevelMs) : long.MaxValue;
        if (r.OneLevelPerReport) levels = Math.Min(levels, 1);
        if (r.PerWin > 0 && levels != long.MaxValue) rise = Math.Min(rise, levels * r.PerWin);
        long value = r.Value;
        long next = r.Mode == ScoreMode.Monotonic
            ? Math.Max(current, Math.Min(value, current + rise))
            : Math.Max(0, Math.Clamp(value, current - step, current + rise));
        if (r.Cap > 0) next = Math.Min(next, Math.Max(current, r.Cap));
        int score = (int)Math.Clamp(next, 0, int.MaxValue);
        long used = score > current && r.PerWin > 0 ? (score - current + r.PerWin - 1L) / r.PerWin : 0;
        long mark = r.LevelMs > 0 ? creditFrom + used * r.LevelMs : creditFrom;
        return (score, mark);
    }

    /// <summary>Called after a join made a new group (committed), with the group's id in its window.</summary>
    protected virtual void GroupMade(string family, int times, int groupId) { }

    /// <summary>Lanes of one league and target that fill groups side by side (each has at most one group with
    /// room, so a league ends a window with at most this many part-filled groups).</summary>
    public virtual int Lanes => 1;

    /// <summary>
    /// Takes (inside the transaction) one lane of the league and target, held to the end of the transaction,
    /// and returns it: the lowest that is free, else waits for one. Never returns a lane another join holds.
    /// </summary>
    protected abstract Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target);

    // The lane's oldest group with room that the player (an earlier race) is not in.
    protected const string OpenGroupOfLane =
        """
        SELECT g.group_id, g.size FROM event_groups g
        WHERE g.family = @f AND g.times = @t AND g.league = @l AND g.target = @g AND g.lane = @lane AND g.is_open = 1
          AND NOT EXISTS (SELECT 1 FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id AND s.player_id = @p)
        ORDER BY g.group_id LIMIT 1
        """;

    protected const string NewSeat =
        """
        INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated, credit_from)
        VALUES (@f, @t, @r, @p, @gid, @s0, @rep0, @now, @cr) ON CONFLICT DO NOTHING
        """;

    /// <summary>
    /// Seats the player in the lane's open group (run after the lane is taken, in statements of their own, so they
    /// see what the lane's last holder committed). Null: the lane has no group with room for the player; else the
    /// group, its size and its member count after the seat (null: the player was seated meanwhile, nothing done).
    /// </summary>
    protected virtual async Task<(int groupId, int size, long? members)?> SeatInOpenGroup(DbConnection c, DbTransaction tx,
        string family, int times, int lane, int race, string playerId, SeatPlace place, SeatStart start, long now)
    {
        int groupId, size;
        await using (var cmd = Command(c, tx, OpenGroupOfLane,
            ("f", family), ("t", times), ("l", place.League), ("g", place.Target), ("lane", lane), ("p", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return null;
            (groupId, size) = (I(r, 0), I(r, 1));
        }
        return (groupId, size, await SeatIn(c, tx, family, times, groupId, race, playerId, start, now));
    }

    // The member count after the seat, or null when the player was seated meanwhile.
    private async Task<long?> SeatIn(DbConnection c, DbTransaction tx, string family, int times, int groupId, int race, string playerId, SeatStart start, long now)
    {
        if (await Exec(c, tx, NewSeat, ("f", family), ("t", times), ("r", race), ("p", playerId), ("gid", groupId), ("now", now),
                ("cr", start.Credit), ("s0", start.Score), ("rep0", start.Reported)) == 0)
            return null;
        return Convert.ToInt64(await Scalar(c, tx,
            "UPDATE group_counts SET members = members + 1 WHERE family = @f AND times = @t AND group_id = @g RETURNING members",
            ("f", family), ("t", times), ("g", groupId)));
    }

    private async Task<(int id, int size)> MakeGroup(DbConnection c, DbTransaction tx, string family, int times, int lane, SeatPlace place)
    {
        object? next = await Scalar(c, tx,
            """
            INSERT INTO window_group_ids (family, times, last_id) VALUES (@f, @t, 1)
            ON CONFLICT (family, times) DO UPDATE SET last_id = window_group_ids.last_id + 1 RETURNING last_id
            """,
            ("f", family), ("t", times));
        int id = Convert.ToInt32(next);
        int size = Math.Max(1, place.Size);
        await Exec(c, tx,
            """
            INSERT INTO event_groups (family, times, group_id, league, grp_level, begin_time, end_time, size, target, is_open, lane)
            VALUES (@f, @t, @id, @l, @lv, @b, @e, @s, @g, 1, @lane)
            """,
            ("f", family), ("t", times), ("id", id), ("l", place.League), ("lv", place.Level), ("b", place.BeginTime), ("e", place.EndTime),
            ("s", size), ("g", place.Target), ("lane", lane));
        await Exec(c, tx, "INSERT INTO group_counts (family, times, group_id, members) VALUES (@f, @t, @id, 0)",
            ("f", family), ("t", times), ("id", id));
        return (id, size);
    }

    public async Task<int?> LastSeatTimes(string family, string playerId, int beforeTimes)
    {
        await using var c = await Open();
        object? v = await Scalar(c, null, "SELECT MAX(times) FROM seats WHERE family = @f AND player_id = @p AND times < @t",
            ("f", family), ("p", playerId), ("t", beforeTimes));
        return v is null or DBNull ? null : Convert.ToInt32(v);
    }

    // ---- the player's level ----

    // One read, and a write only when the record rises (held only if it is still as read).
    public async Task<int> ReportLevel(string playerId, int? reported, long levelMs, long now)
    {
        await using var c = await Open();
        for (int attempt = 0; attempt < MaxTries; attempt++)
        {
            long level, credit;
            await using (var cmd = Command(c, null, "SELECT level, credit_from FROM player_levels WHERE player_id = @p", ("p", playerId)))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                if (!await r.ReadAsync())
                {
                    if (reported is not int first) return 0;
                    await r.DisposeAsync();
                    if (await WriteAlone(c, "INSERT INTO player_levels (player_id, level, credit_from) VALUES (@p, @l, @now) ON CONFLICT DO NOTHING",
                            ("p", playerId), ("l", first), ("now", now)) > 0)
                        return first;
                    continue;
                }
                level = L(r, 0);
                credit = L(r, 1);
            }
            if (reported is not int value || value <= level) return (int)Math.Min(level, int.MaxValue);
            long rise = value - level;
            if (levelMs > 0) rise = Math.Min(rise, Math.Max(0, (now - credit) / levelMs));
            if (rise <= 0) return (int)Math.Min(level, int.MaxValue);
            long next = level + rise, nextCredit = levelMs > 0 ? credit + rise * levelMs : credit;
            if (await WriteAlone(c, "UPDATE player_levels SET level = @l, credit_from = @cr WHERE player_id = @p AND level = @ol AND credit_from = @oc",
                    ("l", next), ("cr", nextCredit), ("p", playerId), ("ol", level), ("oc", credit)) > 0)
                return (int)Math.Min(next, int.MaxValue);
        }
        throw new StoreException($"the level record of {playerId} kept changing during a report");
    }

    // ---- purchases ----

    public async Task<PurchaseOutcome> RecordPurchase(PurchaseRow p, long now)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            int made = await Exec(c, tx,
                "INSERT INTO purchases (transaction_id, player_id, product, claim, recorded) VALUES (@id, @p, @pr, @cl, @now) ON CONFLICT DO NOTHING",
                ("id", p.TransactionId), ("p", p.PlayerId), ("pr", p.Product), ("cl", p.Claim), ("now", now));
            var outcome = PurchaseOutcome.Accepted;
            if (made == 0)
            {
                // Known already: only the same delivery asking again (its answer was lost) is accepted again.
                await using var cmd = Command(c, tx, "SELECT player_id, product, claim FROM purchases WHERE transaction_id = @id", ("id", p.TransactionId));
                await using var r = await cmd.ExecuteReaderAsync();
                bool same = await r.ReadAsync() && r.GetString(0) == p.PlayerId && r.GetString(1) == p.Product && r.GetString(2) == p.Claim;
                outcome = same ? PurchaseOutcome.Accepted : PurchaseOutcome.AlreadyGranted;
            }
            await tx.CommitAsync();
            return outcome;
        }
        finally
        {
            EndWrite();
        }
    }

    private async Task<GroupRow> ReadGroup(DbConnection c, DbTransaction? tx, string family, int times, int groupId)
    {
        if (groupRows.TryGetValue((family, times, groupId), out var known)) return known;
        var row = await ReadGroupRow(c, tx, family, times, groupId);
        if (groupRows.Count >= MaxCachedGroups) groupRows.Clear();
        groupRows[(family, times, groupId)] = row;
        return row;
    }

    private async Task<GroupRow> ReadGroupRow(DbConnection c, DbTransaction? tx, string family, int times, int groupId)
    {
        await using var cmd = Command(c, tx,
            "SELECT league, grp_level, begin_time, end_time, size, target FROM event_groups WHERE family = @f AND times = @t AND group_id = @g",
            ("f", family), ("t", times), ("g", groupId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) throw new StoreException($"seat of group {groupId} without its group");
        return new GroupRow(family, times, groupId, I(r, 0), I(r, 1), L(r, 2), L(r, 3), I(r, 4), I(r, 5));
    }

    private async Task<IReadOnlyList<SeatRow>> ReadPlayers(DbConnection c, DbTransaction? tx, string family, int times, int groupId)
    {
        await using var cmd = Command(c, tx,
            "SELECT player_id, race, score, reported, updated FROM seats WHERE family = @f AND times = @t AND group_id = @g",
            ("f", family), ("t", times), ("g", groupId));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<SeatRow>();
        while (await r.ReadAsync()) list.Add(new SeatRow(r.GetString(0), I(r, 1), I(r, 2), I(r, 3), L(r, 4)));
        return list;
    }

    // ---- mail ----

    public async Task AddMail(MailRow mail)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            await Exec(c, tx, "DELETE FROM mail_players WHERE mail_id = @id", ("id", mail.Id));
            await Exec(c, tx, "DELETE FROM mail WHERE id = @id", ("id", mail.Id));
            await Exec(c, tx, "INSERT INTO mail (id, rewards, title, body, for_all) VALUES (@id, @rw, @t, @b, @all)",
                ("id", mail.Id), ("rw", mail.RewardsJson), ("t", mail.Title), ("b", mail.Body), ("all", mail.Players.Count == 0 ? 1 : 0));
            foreach (string p in mail.Players.Distinct(StringComparer.Ordinal))
                await Exec(c, tx, "INSERT INTO mail_players (mail_id, player_id) VALUES (@id, @p)", ("id", mail.Id), ("p", p));
            await tx.CommitAsync();
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<IReadOnlyList<MailRow>> OpenMail(string playerId)
    {
        await using var c = await Open();
        return await ReadOpenMail(c, null, playerId);
    }

    private async Task<IReadOnlyList<MailRow>> ReadOpenMail(DbConnection c, DbTransaction? tx, string playerId)
    {
        await using var cmd = Command(c, tx,
            """
            SELECT m.id, m.rewards, m.title, m.body FROM mail m
            WHERE (m.for_all = 1 OR EXISTS (SELECT 1 FROM mail_players mp WHERE mp.mail_id = m.id AND mp.player_id = @p))
              AND NOT EXISTS (SELECT 1 FROM mail_receipts r WHERE r.mail_id = m.id AND r.player_id = @p)
            ORDER BY m.id
            """, ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<MailRow>();
        while (await r.ReadAsync()) list.Add(new MailRow(I(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Array.Empty<string>()));
        return list;
    }

    public async Task<IReadOnlyList<int>> ReceiveMail(string playerId, IReadOnlyList<(int id, long time)> taken, long now)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            var open = (await ReadOpenMail(c, tx, playerId)).Select(m => m.Id).ToHashSet();
            var accepted = new List<int>();
            foreach (var (id, time) in taken)
            {
                if (accepted.Contains(id)) continue;
                if (!open.Remove(id))
                {
                    // A report sent again because its answer was lost: it is acknowledged again, so the game can
                    // forget it; ids never recorded for this player stay unacknowledged.
                    var held = await Scalar(c, tx, "SELECT COUNT(*) FROM mail_receipts WHERE player_id = @p AND mail_id = @id", ("p", playerId), ("id", id));
                    if (Convert.ToInt64(held) > 0) accepted.Add(id);
                    continue;
                }
                int n = await Exec(c, tx,
                    "INSERT INTO mail_receipts (player_id, mail_id, taken_time, recorded) VALUES (@p, @id, @t, @now) ON CONFLICT DO NOTHING",
                    ("p", playerId), ("id", id), ("t", time), ("now", now));
                if (n > 0) accepted.Add(id);
            }
            await tx.CommitAsync();
            return accepted;
        }
        finally
        {
            EndWrite();
        }
    }

    // ---- invitations ----

    public async Task<bool> AcceptInvitation(string inviter, string invitee, long now)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            await Exec(c, tx, "INSERT INTO invitations (invitee, inviter, accepted) VALUES (@e, @r, @now) ON CONFLICT DO NOTHING",
                ("e", invitee), ("r", inviter), ("now", now));
            object? holder = await Scalar(c, tx, "SELECT inviter FROM invitations WHERE invitee = @e", ("e", invitee));
            await tx.CommitAsync();
            return holder is string h && h == inviter;
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<int> CountInvitations(string inviter)
    {
        await using var c = await Open();
        return Convert.ToInt32(await Scalar(c, null, "SELECT COUNT(*) FROM invitations WHERE inviter = @r", ("r", inviter)));
    }

    // ---- cloud save and keyed values ----

    public async Task<bool> SaveCloud(CloudSave save, long now) => await SaveCloud(save, now, CloudSaveCap.None) == CloudSaveOutcome.Saved;

    public async Task<CloudSaveOutcome> SaveCloud(CloudSave save, long now, CloudSaveCap cap)
    {
        long bytes = CloudSaveCap.BytesOf(save.Data) + CloudSaveCap.BytesOf(save.DisplayData);
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            if (save.OwnerKey != null)
            {
                // One owner's saves are judged one after the other, on every process of the database.
                await LockOwner(c, tx, save.OwnerKey);
                object? holder = await Scalar(c, tx, "SELECT owner_key FROM cloud_saves WHERE social_type = @t AND social_id = @id" + ForUpdate,
                    ("t", save.SocialType), ("id", save.SocialId));
                if (holder is string h && h != save.OwnerKey) return CloudSaveOutcome.OtherOwner;
                // The owner's other saves and this one: a save replaced counts once, with its new size.
                await using var cmd = Command(c, tx,
                    """
                    SELECT COUNT(*), COALESCE(SUM(bytes), 0) FROM cloud_saves
                    WHERE owner_key = @k AND NOT (social_type = @t AND social_id = @id)
                    """, ("k", save.OwnerKey), ("t", save.SocialType), ("id", save.SocialId));
                await using var r = await cmd.ExecuteReaderAsync();
                await r.ReadAsync();
                if (L(r, 0) >= cap.Saves || bytes > cap.Bytes - L(r, 1)) return CloudSaveOutcome.OverCap;
            }
            // A save owned by another profile key is left as it is.
            int n = await Exec(c, tx,
                """
                INSERT INTO cloud_saves (social_type, social_id, data, display_data, saved, owner_key, bytes) VALUES (@t, @id, @d, @dd, @now, @k, @b)
                ON CONFLICT (social_type, social_id) DO UPDATE SET data = excluded.data, display_data = excluded.display_data,
                  saved = excluded.saved, owner_key = COALESCE(cloud_saves.owner_key, excluded.owner_key), bytes = excluded.bytes
                WHERE cloud_saves.owner_key IS NULL OR excluded.owner_key IS NULL OR cloud_saves.owner_key = excluded.owner_key
                """,
                ("t", save.SocialType), ("id", save.SocialId), ("d", save.Data), ("dd", save.DisplayData), ("now", now), ("k", save.OwnerKey),
                ("b", bytes));
            await tx.CommitAsync();
            return n > 0 ? CloudSaveOutcome.Saved : CloudSaveOutcome.OtherOwner;
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<bool> HasCloud(string socialId, int socialType)
    {
        await using var c = await Open();
        return await Scalar(c, null, "SELECT 1 FROM cloud_saves WHERE social_type = @t AND social_id = @s", ("t", socialType), ("s", socialId)) is not (null or DBNull);
    }

    public async Task<CloudSave?> LoadCloud(string socialId, int socialType)
    {
        await using var c = await Open();
        await using var cmd = Command(c, null, "SELECT data, display_data, owner_key FROM cloud_saves WHERE social_type = @t AND social_id = @id",
            ("t", socialType), ("id", socialId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new CloudSave(socialId, socialType, r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1),
            r.IsDBNull(2) ? null : r.GetString(2));
    }

    public async Task<bool> ClaimCloud(string socialId, int socialType, string ownerKey)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            await Exec(c, tx, "UPDATE cloud_saves SET owner_key = @k WHERE social_type = @t AND social_id = @id AND owner_key IS NULL",
                ("k", ownerKey), ("t", socialType), ("id", socialId));
            object? owner = await Scalar(c, tx, "SELECT owner_key FROM cloud_saves WHERE social_type = @t AND social_id = @id",
                ("t", socialType), ("id", socialId));
            await tx.CommitAsync();
            return owner is null or DBNull || owner as string == ownerKey;
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<bool> DeleteCloud(string socialId, int socialType, string? ownerKey = null)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            string owned = ownerKey == null ? "" : " AND (owner_key IS NULL OR owner_key = @k)";
            await Exec(c, tx, "DELETE FROM cloud_saves WHERE social_type = @t AND social_id = @id" + owned,
                ("t", socialType), ("id", socialId), ("k", ownerKey));
            object? left = await Scalar(c, tx, "SELECT COUNT(*) FROM cloud_saves WHERE social_type = @t AND social_id = @id",
                ("t", socialType), ("id", socialId));
            await tx.CommitAsync();
            return Convert.ToInt64(left) == 0;
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<bool> PutValue(string playerId, string name, string valueJson, ValueCap cap)
    {
        await using var c = await Open();
        await using var tx = await BeginWrite(c);
        try
        {
            // The player's row is taken first, so two writes of one player's values are judged one after the other.
            await Scalar(c, tx, "SELECT player_id FROM players WHERE player_id = @p" + ForUpdate, ("p", playerId));
            await using (var cmd = Command(c, tx,
                "SELECT COUNT(*), COALESCE(SUM(LENGTH(value)), 0) FROM player_values WHERE player_id = @p AND name <> @n",
                ("p", playerId), ("n", name)))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                await r.ReadAsync();
                if (L(r, 0) + 1 > cap.Values || L(r, 1) + valueJson.Length > cap.Chars) return false;
            }
            await Exec(c, tx,
                """
                INSERT INTO player_values (player_id, name, value) VALUES (@p, @n, @v)
                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
                """, ("p", playerId), ("n", name), ("v", valueJson));
            await tx.CommitAsync();
            return true;
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<string?> GetValue(string playerId, string name)
    {
        await using var c = await Open();
        return await Scalar(c, null, "SELECT value FROM player_values WHERE player_id = @p AND name = @n", ("p", playerId), ("n", name)) as string;
    }

    public abstract ValueTask DisposeAsync();

    // ---- plumbing ----

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value switch
            {
                null => DBNull.Value,
                int i => (long)i,
                _ => value,
            };
            if (value is null) p.DbType = DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync();
    }

    protected static int I(DbDataReader r, int i) => (int)Math.Clamp(Convert.ToInt64(r.GetValue(i)), int.MinValue, int.MaxValue);

    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    /// <summary>Rewards of a mail as stored: a JSON array of {"type", "count"}.</summary>
    public static string RewardsJson(IEnumerable<(int type, int count)> rewards) =>
        JsonConvert.SerializeObject(rewards.Select(r => new { r.type, r.count }));
}
