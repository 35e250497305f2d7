namespace Tilevale.Server.Storage;

/// <summary>A group or race room of one family and window.</summary>
public sealed record GroupRow(string Family, int Times, int GroupId, int League, int Level, long BeginTime, long EndTime, int Size, int Target);

/// <summary>A player's seat: the latest score, the last reported value (a retried report changes nothing) and when the score last changed.</summary>
public sealed record SeatRow(string PlayerId, int Race, int Score, int Reported, long Updated);

/// <summary>A group with its seated players.</summary>
public sealed record GroupView(GroupRow Group, IReadOnlyList<SeatRow> Players, SeatRow Self);

/// <summary>Where a new seat goes when the player has none yet: a group of this league and target with a free
/// seat, else a new group of this size spanning these times.</summary>
public sealed record SeatPlace(int League, int Level, int Target, int Size, long BeginTime, long EndTime);

/// <summary>How a report changes a score.</summary>
public enum ScoreMode
{
    /// <summary>Scores only rise; a lower report leaves the score.</summary>
    Monotonic,
    /// <summary>Scores follow the report up and down, never below 0 (head-to-head).</summary>
    Free,
}

/// <summary>One score report: the reported total, the rule, the cap (a race target; 0 none) and the largest change one report may make.</summary>
public sealed record ScoreReport(int Value, ScoreMode Mode, int Cap, int MaxStep);

public sealed record MailRow(int Id, string RewardsJson, string Title, string Body, IReadOnlyList<string> Players);

/// <summary>A cloud save; <see cref="OwnerKey"/> is the hash of the sign-in profile's key that owns it (null: not claimed yet).</summary>
public sealed record CloudSave(string SocialId, int SocialType, string? Data, string? DisplayData, string? OwnerKey = null);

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

    /// <summary>The players of one group.</summary>
    Task<IReadOnlyList<SeatRow>> GroupPlayers(string family, int times, int groupId);

    Task AddMail(MailRow mail);
    Task<IReadOnlyList<MailRow>> OpenMail(string playerId);
    /// <summary>Records receipts of open mail; returns the ids newly taken (already taken ones are not repeated).</summary>
    Task<IReadOnlyList<int>> ReceiveMail(string playerId, IReadOnlyList<(int id, long time)> taken, long now);

    /// <summary>True when the invitee is now (or already was) counted for this inviter.</summary>
    Task<bool> AcceptInvitation(string inviter, string invitee, long now);
    Task<int> CountInvitations(string inviter);

    /// <summary>Stores the save; false (nothing changed) when another owner key holds it. A save without an owner
    /// key is taken by the first key that saves it.</summary>
    Task<bool> SaveCloud(CloudSave save, long now);
    Task<CloudSave?> LoadCloud(string socialId, int socialType);
    /// <summary>Gives a save without an owner to this key; true when the save is missing or now (or already) this key's.</summary>
    Task<bool> ClaimCloud(string socialId, int socialType, string ownerKey);
    /// <summary>Deletes the save when it is <paramref name="ownerKey"/>'s (or unowned; any save when null); true when none is left.</summary>
    Task<bool> DeleteCloud(string socialId, int socialType, string? ownerKey = null);

    /// <summary>Registers a player with its key; false (nothing changed) when the id already has one.</summary>
    Task<bool> AddPlayer(string playerId, string secretHash, long now);
    /// <summary>The player's key (Base64 of SHA-256 of the secret), or null for a player never registered.</summary>
    Task<string?> PlayerKey(string playerId);
    /// <summary>Records a request's nonce until <paramref name="expires"/>; false when the player used it already.</summary>
    Task<bool> UseNonce(string playerId, string nonce, long expires, long now);

    Task PutValue(string playerId, string name, string valueJson);
    Task<string?> GetValue(string playerId, string name);
}

/// <summary>The database cannot be used: locked, full, damaged, of a newer schema, or unreachable. The message says which.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
