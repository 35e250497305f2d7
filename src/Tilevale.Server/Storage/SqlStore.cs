using System.Data;
using System.Data.Common;

namespace Tilevale.Server.Storage;

/// <summary>
/// The SQL both engines share: parameterised statements only, one transaction per operation, schema created
/// and migrated at start under a version table. The engines differ in how they open connections, how they
/// serialise the filling of a lane of groups (the process's write turn for SQLite, an advisory lock per lane for
/// PostgreSQL) and in row locking.
/// </summary>
public abstract class SqlStore : IServerStore
{
    // The store's jobs, each a class of its own over this engine's connections and SQL.
    private readonly MailRows mail;
    private readonly SaveRows saves;

    internal PlayerRows Players { get; }
    internal RequestRows Requests { get; }
    internal SeatRows Seats { get; }
    internal ReportRows Reports { get; }

    protected SqlStore()
    {
        mail = new MailRows(this);
        saves = new SaveRows(this);
        Players = new PlayerRows(this);
        Requests = new RequestRows(this);
        Seats = new SeatRows(this);
        Reports = new ReportRows(this);
    }

    public abstract string Engine { get; }

    public int SchemaVersion { get; private set; }

    /// <summary>Schema steps; the database's version is the number of steps applied.</summary>
    internal static string[][] Migrations => Schema.Migrations;

    public static int LatestVersion => Schema.LatestVersion;

    /// <summary>Brings the database's schema to the latest version (at each start).</summary>
    protected async Task Migrate() => SchemaVersion = await Schema.Migrate(this);

    protected internal abstract Task<DbConnection> Open();

    /// <summary>Begins the transaction of one change (SQLite: after taking the process's write turn).</summary>
    protected abstract Task<DbTransaction> BeginWrite(DbConnection c);

    /// <summary>Ends the write turn taken by <see cref="BeginWrite"/>.</summary>
    protected virtual void EndWrite() { }

    /// <summary>Appended to a SELECT that reads a row about to be changed.</summary>
    protected internal abstract string ForUpdate { get; }

    /// <summary>Serialises the changes of one cloud-save owner's saves across every server on the database (inside the transaction).</summary>
    protected internal virtual Task LockOwner(DbConnection c, DbTransaction tx, string ownerKey) => Task.CompletedTask;

    /// <summary>Storage settings of the engine, set at each start after the schema steps (each may run again).</summary>
    protected internal virtual IEnumerable<string> Tuning => [];

    /// <summary>Held while the schema is checked and migrated, so two servers starting together migrate once.</summary>
    protected internal abstract Task LockSchema(DbConnection c, DbTransaction tx);

    /// <summary>Runs one change on its own (PostgreSQL: one statement, committed as it runs).</summary>
    protected internal virtual Task<int> WriteAlone(DbConnection c, string sql, params (string, object?)[] args) =>
        Write(c, async tx =>
        {
            int n = await Exec(c, tx, sql, args);
            await tx.CommitAsync();
            return n;
        });

    public abstract ValueTask DisposeAsync();

    // ---- plumbing ----

    /// <summary>Runs <paramref name="change"/> in a write transaction on a connection of its own; the change commits
    /// what it keeps (a transaction left open is rolled back), and the write turn is ended after it either way.</summary>
    protected internal async Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> change)
    {
        await using var c = await Open();
        return await Write(c, tx => change(c, tx));
    }

    protected internal async Task Write(Func<DbConnection, DbTransaction, Task> change) =>
        await Write(async (c, tx) =>
        {
            await change(c, tx);
            return true;
        });

    /// <summary>As <see cref="Write{T}(Func{DbConnection, DbTransaction, Task{T}})"/>, on the connection given.</summary>
    protected internal async Task<T> Write<T>(DbConnection c, Func<DbTransaction, Task<T>> change)
    {
        await using var tx = await BeginWrite(c);
        try
        {
            return await change(tx);
        }
        finally
        {
            EndWrite();
        }
    }

    protected internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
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

    protected internal static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected internal static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync();
    }

    protected internal static int I(DbDataReader r, int i) => (int)Math.Clamp(Convert.ToInt64(r.GetValue(i)), int.MinValue, int.MaxValue);

    protected internal static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    // ---- what each engine does its own way ----

    /// <summary>The smaller of two values in the engine's SQL.</summary>
    protected internal virtual string Least => "MIN";

    /// <summary>The whole part of a non-negative number in the engine's SQL.</summary>
    protected internal virtual string Whole(string x) => $"CAST({x} AS BIGINT)";

    /// <summary>True when a read may carry a change in the same statement (a data-changing WITH clause).</summary>
    protected internal virtual bool ChangesInReads => false;

    /// <summary>The player's public key, read from the database (null: not registered with a device key).</summary>
    protected internal virtual Task<string?> ReadPlayerKey(string playerId) => Players.DefaultReadPlayerKey(playerId);

    public virtual bool KeepsNoncesInProcess => false;

    // On its own: one statement on PostgreSQL (the sweep, now and then, another).
    public virtual Task<bool> UseNonce(string playerId, string nonce, long expires, long now) => Requests.DefaultUseNonce(playerId, nonce, expires, now);

    /// <summary>Records the nonce on the connection given (inside a report's transaction); false: used before.</summary>
    protected internal virtual Task<bool> UseNonce(DbConnection c, RequestNonce n, long now) => Requests.DefaultUseNonce(c, n, now);

    /// <summary>Records the nonces in one transaction (a batch kept in the process until written).</summary>
    protected Task WriteNonces(IReadOnlyList<RequestNonce> nonces, long now, bool sweep = false) => Requests.WriteNonces(nonces, now, sweep);

    /// <summary>Buckets the nonces are spread over (by player), so new ones go into as many places of the sweep's index.</summary>
    internal const int NonceBuckets = RequestRows.NonceBuckets;

    /// <summary>The bucket of a player's nonces: the same on every process and every run.</summary>
    internal static int NonceBucket(string playerId) => RequestRows.NonceBucket(playerId);

    /// <summary>The group a join seated the player in as the seating saw it: its seats (the player's among them),
    /// the player's credit mark, and the group's row when known.</summary>
    protected internal sealed record SeatedRead(int GroupId, IReadOnlyList<SeatRow> Players, SeatRow Self, long Credit, GroupRow? Group);

    // Seating in a transaction of its own, as short as it can be. The lane of the league and target is held
    // while it runs: within a lane one join at a time picks, fills, closes and makes groups, so a lane never has
    // two groups with room but for a player who sits in the open one already (an earlier race). Whether it made a
    // new group, and the group the player was seated in (0: seated meanwhile, by a retry on another process, and
    // left as is), with the group as the seating read it whole (null: to be read after).
    protected internal virtual Task<(bool made, int groupId, SeatedRead? read)> Seat(DbConnection c, string family, int times, int race, string playerId,
        SeatPlace place, SeatStart start, long now) => Seats.DefaultSeat(c, family, times, race, playerId, place, start, now);

    /// <summary>
    /// Seats the player in the lane's open group (run after the lane is taken, in statements of their own, so they
    /// see what the lane's last holder committed). Null: the lane has no group with room for the player; else the
    /// group, its size and its member count after the seat (null: the player was seated meanwhile, nothing done).
    /// </summary>
    protected internal virtual Task<(int groupId, int size, long? members)?> SeatInOpenGroup(DbConnection c, DbTransaction tx,
        string family, int times, int lane, int race, string playerId, SeatPlace place, SeatStart start, long now) =>
        Seats.DefaultSeatInOpenGroup(c, tx, family, times, lane, race, playerId, place, start, now);

    /// <summary>Called after a join made a new group (committed), with the group's id in its window.</summary>
    protected internal virtual void GroupMade(string family, int times, int groupId) { }

    /// <summary>Lanes of one league and target that fill groups side by side (each has at most one group with
    /// room, so a league ends a window with at most this many part-filled groups).</summary>
    public virtual int Lanes => 1;

    /// <summary>
    /// Takes (inside the transaction) one lane of the league and target, held to the end of the transaction,
    /// and returns it: the lowest that is free, else waits for one. Never returns a lane another join holds.
    /// </summary>
    protected internal abstract Task<int> TakeLane(DbConnection c, DbTransaction tx, string family, int times, int league, int target);

    /// <summary>A reporting read: records the nonce and the level (as one report does) and reads the seat with its group.</summary>
    internal virtual async Task<((int groupId, IReadOnlyList<SeatRow> players, SeatRow self, long credit)? seat, bool fresh, int level)> RecordAndRead(
        OnDemandConnection c, string family, int times, int race, string playerId, LevelReport? level, RequestNonce? nonce, long now) =>
        await Reports.DefaultRecordAndRead(await c.Get(), family, times, race, playerId, level, nonce, now);

    // ---- players and request guards ----

    /// <summary>Writes a player of the older secrets (the form the server kept before device keys).</summary>
    public Task<bool> AddPlayer(string playerId, string secretHash, long now) => Players.AddPlayer(playerId, secretHash, now);

    public Task<string?> PlayerKey(string playerId) => Players.PlayerKey(playerId);

    public Task<PlayerRecord?> FindPlayer(string playerId) => Players.FindPlayer(playerId);

    public Task<bool> HasLegacyRows(string playerId) => Players.HasLegacyRows(playerId);

    public Task<RegisterOutcome> Register(Registration reg) => Players.Register(reg);

    /// <summary>Moves the start of a player's identity back to <paramref name="created"/>, as if it had registered
    /// then and its first level report were believed as it comes (for tests whose players are of long standing).</summary>
    internal Task Backdate(string playerId, long created) => Players.Backdate(playerId, created);

    public Task<BudgetTake> TakeBudget(string budget, int want, RateLimit limit, long nowMs) => Requests.TakeBudget(budget, want, limit, nowMs);

    // ---- seats and score reports ----

    public Task<GroupView?> FindSeat(string family, int times, string playerId) => Seats.FindSeat(family, times, playerId);

    public Task<IReadOnlyList<SeatRow>> GroupPlayers(string family, int times, int groupId) => Seats.GroupPlayers(family, times, groupId);

    public Task<int?> LastSeatTimes(string family, string playerId, int beforeTimes) => Seats.LastSeatTimes(family, playerId, beforeTimes);

    public Task<GroupView?> SeatAndReport(string family, int times, int race, string playerId, SeatPlace? place, ScoreReport? report, long now) =>
        Reports.SeatAndReport(family, times, race, playerId, place, report, now);

    public Task<GroupView?> JoinAndReport(string family, int times, int race, string playerId, SeatPlace place, ScoreReport report, long now) =>
        Reports.JoinAndReport(family, times, race, playerId, place, report, now);

    public Task<ScoreReportOutcome> ReportScore(string family, int times, int race, string playerId, ScoreReport report, LevelReport? level, long now,
        RequestNonce? nonce = null) => Reports.ReportScore(family, times, race, playerId, report, level, now, nonce);

    public Task<int> ReportLevel(string playerId, int? reported, long levelMs, long now) => Reports.ReportLevel(playerId, reported, levelMs, now);

    // ---- mail and invitations ----

    public Task AddMail(MailRow row) => mail.AddMail(row);

    public Task<IReadOnlyList<MailRow>> OpenMail(string playerId) => mail.OpenMail(playerId);

    public Task<IReadOnlyList<int>> ReceiveMail(string playerId, IReadOnlyList<(int id, long time)> taken, long now) => mail.ReceiveMail(playerId, taken, now);

    public Task<bool> AcceptInvitation(string inviter, string invitee, long now) => mail.AcceptInvitation(inviter, invitee, now);

    public Task<int> CountInvitations(string inviter, InvitationCredit? credit = null) => mail.CountInvitations(inviter, credit);

    // ---- cloud saves, keyed values and purchases ----

    public Task<bool> SaveCloud(CloudSave save, long now) => saves.SaveCloud(save, now);

    public Task<CloudSaveOutcome> SaveCloud(CloudSave save, long now, CloudSaveCap cap, CloudUpload? upload = null) => saves.SaveCloud(save, now, cap, upload);

    public Task<bool> HasCloud(string socialId, int socialType) => saves.HasCloud(socialId, socialType);

    public Task<CloudSave?> LoadCloud(string socialId, int socialType) => saves.LoadCloud(socialId, socialType);

    public Task<bool> ClaimCloud(string socialId, int socialType, string ownerKey) => saves.ClaimCloud(socialId, socialType, ownerKey);

    public Task<bool> DeleteCloud(string socialId, int socialType, string? ownerKey = null) => saves.DeleteCloud(socialId, socialType, ownerKey);

    public Task<bool> PutValue(string playerId, string name, string valueJson, ValueCap cap) => saves.PutValue(playerId, name, valueJson, cap);

    public Task<string?> GetValue(string playerId, string name) => saves.GetValue(playerId, name);

    public Task<PurchaseOutcome> RecordPurchase(PurchaseRow p, long now) => saves.RecordPurchase(p, now);

    /// <summary>Rewards of a mail as stored: a JSON array of {"type", "count"}.</summary>
    public static string RewardsJson(IEnumerable<(int type, int count)> rewards) =>
        WireJson.Write(rewards.Select(r => new WireReward { type = r.type, count = r.count }).ToArray());
}
