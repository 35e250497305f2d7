using System.Data.Common;
using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>Score reports on a seat (one read, one write that holds only if the seat is still as read), and the level record of a player.</summary>
internal sealed class ReportRows(SqlStore db)
{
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
        // Opened when first used: a report waiting for its turn in a batch of reads holds no connection meanwhile.
        await using var conn = new OnDemandConnection(db);
        bool made = false, seated = false;
        int seatedIn = 0;
        SeatedRead? read = null;
        GroupRow? seatedGroup = null;
        for (int attempt = 0; ; attempt++)
        {
            // The nonce and the level are recorded with the first read only (a second try would find them recorded).
            (int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat = null;
            int known = 0;
            if (read != null)
            {
                // The seating read the group whole as it seated the player: nothing to read again.
                seat = (read.GroupId, read.Players, read.Self, read.Credit);
                read = null;
            }
            else if (attempt == 0 && reporting)
                (seat, known) = await ReadReporting(conn, family, times, race, playerId, level, nonce, now);
            else if (seatedIn > 0)
                seat = await ReadSeatsOfGroup(await conn.Get(), family, times, seatedIn, race, playerId) ?? await ReadGroupOf(await conn.Get(), family, times, race, playerId);
            else if (attempt > 0 || !unseated)
                seat = await ReadGroupOf(await conn.Get(), family, times, race, playerId);
            if (seat == null)
            {
                if (place == null || seated) return (null, known);
                var sc = await conn.Get();
                // A new seat starts with the report applied (nothing to change after it).
                long credit0 = place.CreditFrom ?? now;
                var start = new SeatStart(0, -1, credit0);
                if (report != null)
                {
                    var (score0, next0) = SeatRows.NextScore(0, report, credit0, now);
                    start = new SeatStart(score0, report.Value, next0);
                }
                (made, seatedIn, read) = place.Apart is { } apart && await db.Seats.SourceSeated(sc, family, times, playerId, apart) is { } source
                    ? await db.Seats.SeatApart(sc, family, times, race, playerId, place, start, source, apart, now)
                    : await db.Seat(sc, family, times, race, playerId, place, start, now);
                seatedGroup = read?.Group;
                seated = true;
                continue;
            }
            var c = await conn.Get();
            var (gid, players, self, credit) = seat.Value;
            if (report != null && report.Value != self.Reported)
            {
                var (score, nextCredit) = SeatRows.NextScore(self.Score, report, credit, now);
                long updated = score != self.Score ? now : self.Updated;
                int changed = await db.WriteAlone(c,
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
            var group = seatedGroup is { } sg && sg.GroupId == gid ? sg
                : made ? await db.Seats.ReadGroupRow(c, null, family, times, gid) : await db.Seats.ReadGroup(c, null, family, times, gid);
            return (new GroupView(group, players, self), 0);
        }
    }

    // The level record after a report, without reading it first: the first report is taken as it is, a later one
    // raises it by what fits in the time since the last rise (as ReportLevel judges it), else nothing changes (and
    // nothing is written: a record that cannot rise is not even locked). Parameters @p, @lv (the reported level),
    // @lms (ms a level) and @now; {0}: where the row comes from ("FROM fresh": only with a fresh nonce).
    /// <summary>
    /// The statement that records a reported level: <paramref name="player"/>, <paramref name="level"/> and
    /// <paramref name="at"/> name the values (parameters, or columns of <paramref name="rows"/>, the FROM part,
    /// which may be empty). A level is credited only as fast as @lms allows (one level per @lms since the credit
    /// began); one report and a batch of them share it, so both judge a report alike.
    /// </summary>
    internal static string RecordLevel(string rows, string player, string level, string at, string orderBy = "") =>
        $"""
        INSERT INTO player_levels (player_id, level, credit_from) SELECT {player}, {level}, {at} {rows}
        WHERE NOT EXISTS (SELECT 1 FROM player_levels x WHERE x.player_id = {player} AND (x.level >= {level} OR (@lms > 0 AND {at} - x.credit_from < @lms)))
        {orderBy}
        ON CONFLICT (player_id) DO UPDATE SET
          level = player_levels.level + (CASE WHEN @lms <= 0 OR EXCLUDED.level - player_levels.level <= (EXCLUDED.credit_from - player_levels.credit_from) / NULLIF(@lms, 0)
            THEN EXCLUDED.level - player_levels.level ELSE (EXCLUDED.credit_from - player_levels.credit_from) / NULLIF(@lms, 0) END),
          credit_from = player_levels.credit_from + (CASE WHEN @lms <= 0 THEN 0
            WHEN EXCLUDED.level - player_levels.level <= (EXCLUDED.credit_from - player_levels.credit_from) / NULLIF(@lms, 0)
              THEN (EXCLUDED.level - player_levels.level) * @lms
            ELSE (EXCLUDED.credit_from - player_levels.credit_from) / NULLIF(@lms, 0) * @lms END)
        WHERE EXCLUDED.level > player_levels.level AND (@lms <= 0 OR EXCLUDED.credit_from - player_levels.credit_from >= @lms)
        """;

    private const int MaxTries = 100;

    private static string SeatsOfGroupOf(int? race) =>
        "SELECT player_id, race, score, reported, updated, credit_from, group_id FROM seats WHERE family = @f AND times = @t AND group_id = (" +
        (race is int
            ? "SELECT m.group_id FROM seats m WHERE m.family = @f AND m.times = @t AND m.race = @r AND m.player_id = @p"
            : "SELECT m.group_id FROM seats m WHERE m.family = @f AND m.times = @t AND m.player_id = @p ORDER BY m.race DESC LIMIT 1") + ")";

    // The player's seat of the race (null: the latest race) with the players of its group, in one statement.
    internal async Task<(int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)?> ReadGroupOf(
        DbConnection c, string family, int times, int? race, string playerId)
    {
        await using var cmd = Command(c, null, SeatsOfGroupOf(race), ("f", family), ("t", times), ("r", race ?? 0), ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        return (await SeatsOf(r, playerId, race, null)).seat;
    }

    // The players of a group the player was just seated in, the player's seat among them (null: not there).
    private async Task<(int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)?> ReadSeatsOfGroup(
        DbConnection c, string family, int times, int groupId, int race, string playerId)
    {
        await using var cmd = Command(c, null,
            "SELECT player_id, race, score, reported, updated, credit_from, group_id FROM seats WHERE family = @f AND times = @t AND group_id = @g",
            ("f", family), ("t", times), ("g", groupId));
        await using var r = await cmd.ExecuteReaderAsync();
        return (await SeatsOf(r, playerId, race, null)).seat;
    }

    // A report's first read: the nonce, then the level, when given, are recorded, then the seat is read with its
    // group's players, and the level record as it is now (PostgreSQL: all in one statement, the level only with a
    // fresh nonce). A used nonce is a NonceUsedException with nothing changed.
    private async Task<((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, int level)> ReadReporting(
        OnDemandConnection conn, string family, int times, int race, string playerId, LevelReport? level, RequestNonce? nonce, long now)
    {
        var args = new List<(string, object?)> { ("f", family), ("t", times), ("r", race), ("p", playerId) };
        (string, object?)[] levelArgs = level is { } lv ? [("lv", lv.Value), ("lms", lv.LevelMs), ("now", now)] : [];
        if (nonce != null && db.Requests.SweepDue()) await db.Requests.Sweep(await conn.Get(), now);
        if (!db.ChangesInReads)
        {
            var c = await conn.Get();
            if (nonce != null && !await db.UseNonce(c, nonce, now)) throw new NonceUsedException();
            if (level != null) await db.WriteAlone(c, RecordLevel("", "@p", "@lv", "@now"), [("p", playerId), .. levelArgs]);
            (int, IReadOnlyList<SeatRow>, SeatRow, long)? seat;
            await using (var cmd = Command(c, null, SeatsOfGroupOf(race), args.ToArray()))
            await using (var r = await cmd.ExecuteReaderAsync())
                seat = (await SeatsOf(r, playerId, race, null)).seat;
            if (seat != null) return (seat, 0);
            object? known = await Scalar(c, null, "SELECT level FROM player_levels WHERE player_id = @p", ("p", playerId));
            return (null, known is null or DBNull ? 0 : I2(known));
        }
        var (found, fresh, record) = await db.RecordAndRead(conn, family, times, race, playerId, level, nonce, now);
        if (!fresh) throw new NonceUsedException();
        return (found, found == null ? record : 0);
    }

    /// <summary>
    /// A report's first read as one statement (with <see cref="ChangesInReads"/>): records the nonce (when given)
    /// and, with a fresh nonce, the level (when given); reads the seat of the race with its group's players, and
    /// says whether the nonce was fresh and the level record after the report. Changes nothing when the nonce
    /// was used before.
    /// </summary>
    public async Task<((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, bool fresh, int level)> DefaultRecordAndRead(
        DbConnection c, string family, int times, int race, string playerId, LevelReport? level, RequestNonce? nonce, long now)
    {
        var args = new List<(string, object?)> { ("f", family), ("t", times), ("r", race), ("p", playerId) };
        const string RecordNow = "(SELECT level FROM player_levels WHERE player_id = @p)";
        var with = new List<string>();
        if (nonce != null)
        {
            with.Add($"fresh AS ({RequestRows.NewNonce} RETURNING 1)");
            args.AddRange(RequestRows.NonceArgs(nonce));
        }
        if (level != null)
        {
            with.Add($"recorded AS ({RecordLevel(nonce != null ? "FROM fresh" : "", "@p", "@lv", "@now")} RETURNING level)");
            args.AddRange([("lv", level.Value), ("lms", level.LevelMs), ("now", now)]);
        }
        // One row at least: whether the nonce was fresh and the level record after the report, beside the seats
        // (none without a seat). The statement's reads see the record as it was before it: a new one is the
        // recorded one.
        string sql = (with.Count > 0 ? "WITH " + string.Join(", ", with) + " " : "") +
            $"SELECT s.*, f.n, f.lvl FROM (SELECT {(nonce != null ? "(SELECT COUNT(*) FROM fresh)" : "1")} AS n, " +
            $"COALESCE({(level != null ? "(SELECT level FROM recorded)" : "NULL")}, {RecordNow}, 0) AS lvl) f " +
            $"LEFT JOIN ({SeatsOfGroupOf(race)}) s ON TRUE";
        await using var cmd = Command(c, null, sql, args.ToArray());
        await using var r = await cmd.ExecuteReaderAsync();
        return await SeatsOf(r, playerId, race, 7);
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

    // One read, and a write only when the record rises (held only if it is still as read).
    public async Task<int> ReportLevel(string playerId, int? reported, long levelMs, long now)
    {
        await using var c = await db.Open();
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
                    if (await db.WriteAlone(c, "INSERT INTO player_levels (player_id, level, credit_from) VALUES (@p, @l, @now) ON CONFLICT DO NOTHING",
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
            if (await db.WriteAlone(c, "UPDATE player_levels SET level = @l, credit_from = @cr WHERE player_id = @p AND level = @ol AND credit_from = @oc",
                    ("l", next), ("cr", nextCredit), ("p", playerId), ("ol", level), ("oc", credit)) > 0)
                return (int)Math.Min(next, int.MaxValue);
        }
        throw new StoreException($"the level record of {playerId} kept changing during a report");
    }
}

/// <summary>A connection of the store opened when it is first asked for, and closed with this (if it was opened).</summary>
internal sealed class OnDemandConnection(SqlStore db) : IAsyncDisposable
{
    private DbConnection? connection;

    public async ValueTask<DbConnection> Get() => connection ??= await db.Open();

    public ValueTask DisposeAsync() => connection?.DisposeAsync() ?? ValueTask.CompletedTask;
}
