namespace Tilevale.Server.Storage;

/// <summary>A group or race room of one family and window.</summary>
public sealed record GroupRow(string Family, int Times, int GroupId, int League, int Level, long BeginTime, long EndTime, int Size, int Target);

/// <summary>A player's seat: the latest score, the last reported value (a retried report changes nothing) and when the score last changed.</summary>
public sealed record SeatRow(string PlayerId, int Race, int Score, int Reported, long Updated);

/// <summary>A group with its seated players.</summary>
public sealed record GroupView(GroupRow Group, IReadOnlyList<SeatRow> Players, SeatRow Self);

/// <summary>Where a new seat goes when the player has none yet: a group of this league and target with a free
/// seat, else a new group of this size spanning these times. <paramref name="CreditFrom"/>: from when the new
/// seat's won levels are counted (null: the moment it is made). <paramref name="Apart"/>: keep the group from being
/// seated mostly by one source (null: no such check).</summary>
public sealed record SeatPlace(int League, int Level, int Target, int Size, long BeginTime, long EndTime, long? CreditFrom = null,
    SeatsApart? Apart = null);

/// <summary>
/// No group seated mostly from one source: the players registered from one network address, and those registered
/// within <paramref name="BurstMs"/> of one another (a burst), each take at most half of a group's seats. A join
/// whose source has no seat in the window yet is seated as any other.
/// </summary>
public sealed record SeatsApart(long BurstMs);

/// <summary>How a report changes a score.</summary>
public enum ScoreMode
{
    /// <summary>Scores only rise; a lower report leaves the score.</summary>
    Monotonic,
    /// <summary>Scores follow the report up and down, never below 0 (head-to-head).</summary>
    Free,
}

/// <summary>
/// One score report: the reported total, the rule, the cap (a race target; 0 none) and the largest change one
/// report may make. A rise is also bounded by the levels won since the seat's last accepted rise: at most one per
/// <paramref name="LevelMs"/> of the time since then (0: no time bound), each worth at most
/// <paramref name="PerWin"/> (0: no bound per level), and at most one level per report when
/// <paramref name="OneLevelPerReport"/>.
/// </summary>
public sealed record ScoreReport(int Value, ScoreMode Mode, int Cap, int MaxStep, int PerWin = 0, long LevelMs = 0, bool OneLevelPerReport = false);

/// <summary>A level a report carries, and the time one level takes at least (0: no time bound).</summary>
public sealed record LevelReport(int Value, long LevelMs);

/// <summary>What a score report found: the group after it (null: the player has no seat), and without a seat the
/// server's record of the player's level after the report (0 when it never reported one; 0 too when seated).</summary>
public sealed record ScoreReportOutcome(GroupView? View, int Level);

/// <summary>How a new seat starts: its score, the report it holds (-1 none) and from when its won levels count.</summary>
public readonly record struct SeatStart(int Score, int Reported, long Credit);

/// <summary>What a shared rate budget gave: so many tokens, and what is left in it.</summary>
public readonly record struct BudgetTake(int Granted, double Left);

/// <summary>A player's identity: its public key, or (a player of the older secrets) the hash of its secret, and
/// when the identity began.</summary>
public sealed record PlayerRecord(string? PublicKey, string? LegacySecretHash, long Created);

/// <summary>A registration: the id, its public key and look (<see cref="PlayerIds.Look"/>), the caller's address,
/// when, since when the identity counts, whether it replaces the id's key (its evidence checked by the rules), and
/// how many new ids one address may register per minute (0: no bound).</summary>
public sealed record Registration(string PlayerId, string PublicKey, string Look, string Address, long Now, long Created, bool Rekey,
    int AddressPerMinute);

public enum RegisterOutcome
{
    /// <summary>Registered now (or re-keyed).</summary>
    Registered,
    /// <summary>The id holds this key already: a retry, the same identity.</summary>
    Same,
    /// <summary>The id holds another key (and the registration is no re-key).</summary>
    OtherKey,
    /// <summary>Another id of the same look is registered.</summary>
    LookTaken,
    /// <summary>The address registered its most for this minute.</summary>
    AddressBusy,
}

/// <summary>When an invitee is credited to its inviter: its server-bounded level has reached <paramref name="Level"/>
/// and its identity is at least <paramref name="AgeMs"/> old at <paramref name="Now"/>.</summary>
public sealed record InvitationCredit(int Level, long AgeMs, long Now);

/// <summary>A request's nonce, kept until <paramref name="Expires"/> (a later request with it is a replay).</summary>
public sealed record RequestNonce(string PlayerId, string Nonce, long Expires);

/// <summary>The request's nonce was used before: a replay, refused with nothing changed.</summary>
public sealed class NonceUsedException() : Exception("replayed request");

/// <summary>A purchase the game reports as delivered by its store: the store's transaction id, the product, the
/// player and the claim (a token the delivering device keeps with the pending purchase, so its own retry is known).</summary>
public sealed record PurchaseRow(string TransactionId, string PlayerId, string Product, string Claim);

public enum PurchaseOutcome
{
    /// <summary>First seen now, or a retry of the same delivery: the game may grant it.</summary>
    Accepted,
    /// <summary>Granted before to another player, device or delivery: not to be granted again.</summary>
    AlreadyGranted,
}

public sealed record MailRow(int Id, string RewardsJson, string Title, string Body, IReadOnlyList<string> Players);

/// <summary>A cloud save; <see cref="OwnerKey"/> is the hash of the sign-in profile's key that owns it (null: not claimed yet).</summary>
public sealed record CloudSave(string SocialId, int SocialType, string? Data, string? DisplayData, string? OwnerKey = null, string? SavedBy = null);

/// <summary>A cloud-save upload proven by its player for an account whose token was checked: who saved it, the
/// request's time, and whether the player chose to replace a newer stored save.</summary>
public sealed record CloudUpload(string SavedBy, long ClientTime, bool ReplaceNewer);

/// <summary>
/// The server's storage. Every operation is one transaction; every change is keyed so that a retried request
/// changes nothing twice (seats by player, window and race; receipts by player and mail; invitations by
/// invitee; saves by account).
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Engine { get; }

    /// <summary>The schema version the database is at after start.</summary>
    int SchemaVersion { get; }

    /// <summary>The player's latest race of the window (highest race number), or null.</summary>
    Task<GroupView?> FindSeat(string family, int times, string playerId);

    /// <summary>
    /// Seats the player in race <paramref name="race"/> of the window when the player has no seat there yet
    /// (only when <paramref name="place"/> is given), applies the report (when given) and returns the group.
    /// Null when the player has no seat and none may be made.
    /// </summary>
    Task<GroupView?> SeatAndReport(string family, int times, int race, string playerId, SeatPlace? place, ScoreReport? report, long now);

    /// <summary>
    /// A seated player's score report on race <paramref name="race"/> of the window, with the player's level when
    /// the report carries one (recorded as <see cref="ReportLevel"/> records it, seated or not): the group after the
    /// report, or null when the player has no seat there (nothing but the level recorded). With
    /// <paramref name="nonce"/>, the request's nonce is recorded first, as <see cref="UseNonce"/> does; a nonce used
    /// before is a <see cref="NonceUsedException"/>, nothing changed.
    /// </summary>
    Task<ScoreReportOutcome> ReportScore(string family, int times, int race, string playerId, ScoreReport report, LevelReport? level, long now,
        RequestNonce? nonce = null);

    /// <summary>Seats a player that a <see cref="ReportScore"/> just found without a seat (unless it was seated
    /// meanwhile, by a retry) with the report applied, and returns the group; null when the player has no seat and
    /// none may be made.</summary>
    Task<GroupView?> JoinAndReport(string family, int times, int race, string playerId, SeatPlace place, ScoreReport report, long now);

    /// <summary>The players of one group.</summary>
    Task<IReadOnlyList<SeatRow>> GroupPlayers(string family, int times, int groupId);

    Task AddMail(MailRow mail);
    Task<IReadOnlyList<MailRow>> OpenMail(string playerId);
    /// <summary>Records receipts of open mail; returns the ids newly taken (already taken ones are not repeated).</summary>
    Task<IReadOnlyList<int>> ReceiveMail(string playerId, IReadOnlyList<(int id, long time)> taken, long now);

    /// <summary>True when the invitee is now (or already was) counted for this inviter.</summary>
    Task<bool> AcceptInvitation(string inviter, string invitee, long now);
    /// <summary>The inviter's invitees; with <paramref name="credit"/> only those it credits.</summary>
    Task<int> CountInvitations(string inviter, InvitationCredit? credit = null);

    /// <summary>Stores the save; false (nothing changed) when another owner key holds it. A save without an owner
    /// key is taken by the first key that saves it.</summary>
    Task<bool> SaveCloud(CloudSave save, long now);
    /// <summary>Stores the save unless another owner key holds it, or its owner would then hold more saves or bytes
    /// than <paramref name="cap"/> allows (a save replaced counts once, at its new size). Nothing changes unless saved.</summary>
    /// With <paramref name="upload"/> the account was proven: the save is replaced whoever held it, unless it would
    /// go behind the stored one (<see cref="CloudSaveOutcome.Older"/>).
    Task<CloudSaveOutcome> SaveCloud(CloudSave save, long now, CloudSaveCap cap, CloudUpload? upload = null);
    Task<CloudSave?> LoadCloud(string socialId, int socialType);

    /// <summary>Whether the sign-in has a cloud save (its data is not read).</summary>
    Task<bool> HasCloud(string socialId, int socialType);
    /// <summary>Gives a save without an owner to this key; true when the save is missing or now (or already) this key's.</summary>
    Task<bool> ClaimCloud(string socialId, int socialType, string ownerKey);
    /// <summary>Deletes the save when it is <paramref name="ownerKey"/>'s (or unowned; any save when null); true when none is left.</summary>
    Task<bool> DeleteCloud(string socialId, int socialType, string? ownerKey = null);

    /// <summary>Writes a player of the older secrets (the hash of its secret); false (nothing changed) when the id has one.
    /// The server writes none any more: such players move to device keys (<see cref="Register"/>).</summary>
    Task<bool> AddPlayer(string playerId, string secretHash, long now);
    /// <summary>The player's public key (Base64 SubjectPublicKeyInfo), or null for a player without one.</summary>
    Task<string?> PlayerKey(string playerId);
    /// <summary>What the server holds of a player's identity, or null for an id never registered.</summary>
    Task<PlayerRecord?> FindPlayer(string playerId);
    /// <summary>Whether the id has rows it made itself (seats, levels, values, mail receipts, purchases, an invitation it
    /// accepted); rows others made naming it (an invitation naming it as inviter, mail for it) do not count.</summary>
    Task<bool> HasLegacyRows(string playerId);
    /// <summary>Takes up to <paramref name="want"/> tokens of a rate budget shared by every process of the database (a
    /// token bucket of <paramref name="limit"/>, refilled by the wall clock <paramref name="nowMs"/>).</summary>
    Task<BudgetTake> TakeBudget(string budget, int want, RateLimit limit, long nowMs);
    /// <summary>Registers or re-keys a player, on every process of the database one at a time per id and per address.</summary>
    Task<RegisterOutcome> Register(Registration registration);
    /// <summary>Whether this process alone answers for the database's nonces (SQLite: one server per file), so a
    /// request's nonce is judged at once and written in batches rather than with the route's first change.</summary>
    bool KeepsNoncesInProcess { get; }
    /// <summary>Records a request's nonce until <paramref name="expires"/>; false when the player used it already.</summary>
    Task<bool> UseNonce(string playerId, string nonce, long expires, long now);

    /// <summary>
    /// The server's record of the player's highest level after a report of <paramref name="reported"/> (null: no
    /// level reported): the first report is taken as it is, later ones raise it by at most one level per
    /// <paramref name="levelMs"/> since the last rise (0: no time bound). 0 when the player never reported a level.
    /// </summary>
    Task<int> ReportLevel(string playerId, int? reported, long levelMs, long now);

    /// <summary>The latest window before <paramref name="beforeTimes"/> in which the player holds a seat, or null.</summary>
    Task<int?> LastSeatTimes(string family, string playerId, int beforeTimes);

    /// <summary>Records a granted purchase once per transaction id, on every server of the database.</summary>
    Task<PurchaseOutcome> RecordPurchase(PurchaseRow purchase, long now);

    /// <summary>Stores one of the player's values; false (nothing stored) when the player would hold more than the cap.</summary>
    Task<bool> PutValue(string playerId, string name, string valueJson, ValueCap cap);
    Task<string?> GetValue(string playerId, string name);
}

/// <summary>The database cannot be used: locked, full, damaged, of a newer schema, or unreachable. The message says which.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

public enum CloudSaveOutcome
{
    Saved,
    /// <summary>The save belongs to another sign-in profile's key.</summary>
    OtherOwner,
    /// <summary>The owner would hold more saves or bytes than its cap.</summary>
    OverCap,
    /// <summary>The stored save was uploaded by a later request, and the player did not choose to replace it.</summary>
    Older,
}

/// <summary>What one sign-in profile's key may own through the cloud save: so many saves, of so many bytes
/// (UTF-8 of their data and summary) together.</summary>
public sealed record CloudSaveCap(int Saves, long Bytes)
{
    public static readonly CloudSaveCap Default = new(8, 8L * 1024 * 1024);

    /// <summary>No cap (the store's own callers: tests, tools).</summary>
    public static readonly CloudSaveCap None = new(int.MaxValue, long.MaxValue);

    private static readonly System.Text.UTF8Encoding Utf8 = new(false);

    /// <summary>The UTF-8 length of a stored text (a lone surrogate, refused before it gets here, would count as 3).</summary>
    public static long BytesOf(string? text) => text == null ? 0 : Utf8.GetByteCount(text);
}

/// <summary>What one player may keep through the "Save" route: so many values, of so many characters together.</summary>
public sealed record ValueCap(int Values, long Chars)
{
    public static readonly ValueCap Default = new(64, 1024 * 1024);
}
