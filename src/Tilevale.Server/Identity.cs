using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Tilevale.Server;

/// <summary>What a route's rules get: the deciphered request, the server time, and who sent it.</summary>
public sealed class RequestContext
{
    public required string Route { get; init; }

    public required JsonObject Request { get; init; }

    /// <summary>Server time, ms since 1970 UTC (never the client's).</summary>
    public required long Now { get; init; }

    /// <summary>The caller, as its proof showed; "" on the routes that need none (<see cref="WireRoutes.Open"/>).</summary>
    public required string PlayerId { get; init; }

    /// <summary>The caller's network address.</summary>
    public string Address { get; init; } = "";

    /// <summary>The request's headers (the registration and the cloud save read their proofs and tokens there).</summary>
    public IHeaderDictionary? Headers { get; init; }

    /// <summary>The deciphered message's UTF-8 text, as signed (it lies in the body's buffer while the request runs).</summary>
    public ReadOnlyMemory<byte> Message { get; init; }

    /// <summary>The clock proofs are judged by, ms since 1970 UTC.</summary>
    public long ProofNow { get; init; }

    /// <summary>The time the proof gave the request (its own, checked against <see cref="ProofNow"/>).</summary>
    public long ProofTime { get; init; }

    /// <summary>The proof's nonce when the route's rules record it themselves (with their first change, in one
    /// round trip); null when it was recorded before the rules ran, or there is none.</summary>
    public PendingNonce? Nonce { get; init; }
}

/// <summary>A proof's nonce not recorded yet: the route's rules record it before anything changes, and a nonce
/// used before refuses the request (<see cref="NonceUsedException"/>).</summary>
public sealed class PendingNonce(RequestNonce value)
{
    public RequestNonce Value => value;

    /// <summary>Recorded now (fresh): nothing more to do with it.</summary>
    public bool Recorded { get; set; }

    /// <summary>Records the nonce unless it is recorded already; false: it was used before (a replay).</summary>
    public async Task<bool> Record(IServerStore store, long now)
    {
        if (Recorded) return true;
        if (!await store.UseNonce(value.PlayerId, value.Nonce, value.Expires, now)) return false;
        Recorded = true;
        return true;
    }
}

/// <summary>A request that reaches for rows not its caller's: refused with 403, nothing changed. The message is the logged reason.</summary>
public sealed class RefusedException(string message, string? reply = null) : Exception(message)
{
    /// <summary>The plain reply (null: <see cref="WireAuth.Refused"/>).</summary>
    public string? Reply => reply;
}

/// <summary>A request whose own proof does not hold (the registration): 401, nothing changed.</summary>
public sealed class UnprovenException(string message) : Exception(message);

/// <summary>A request that would go behind what is stored: 409 with the plain reply, nothing changed.</summary>
public sealed class ConflictException(string message, string reply) : Exception(message)
{
    public string Reply => reply;
}

/// <summary>A request past a limit of the rules: 429 with the seconds until it may come again.</summary>
public sealed class TooManyException(string by, double wait) : Exception(by)
{
    public double Wait => wait;
}

/// <summary>Why a proof was refused: the status, the plain reply and the logged reason (never a header's value).</summary>
public sealed record ProofRefusal(int Status, string Reply, string Reason);

/// <summary>
/// Checks the proof of a request: the player is registered, the time is within the allowed skew of the server's
/// clock, the signature is the player's device key's, and the nonce was not used before (recorded in the database,
/// so every server on it refuses a replay). Public keys are read through the store's short-lived cache; each one
/// is imported once per process.
/// </summary>
public sealed class PlayerProofs(IServerStore store)
{
    private const int MaxCachedKeys = 200_000;
    private readonly ConcurrentDictionary<string, ECDsa> keys = new(StringComparer.Ordinal);

    /// <summary>The verified caller, or the refusal. With <paramref name="deferNonce"/> the nonce is not recorded
    /// but given back, for the route's rules to record with their first change.</summary>
    public async Task<(string? playerId, ProofRefusal? refusal, PendingNonce? nonce)> Check(IHeaderDictionary headers, string route, ReadOnlyMemory<byte> message, long now,
        bool deferNonce = false)
    {
        string player = headers[WireAuth.PlayerHeader].ToString(), time = headers[WireAuth.TimeHeader].ToString();
        string nonce = headers[WireAuth.NonceHeader].ToString(), proof = headers[WireAuth.ProofHeader].ToString();
        if (player.Length == 0 || proof.Length == 0) return (null, Bad("no proof"), null);
        if (player.Length > RequestReader.MaxIdLength) return (null, Bad("player id too long"), null);
        if (!long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long stamp)) return (null, Bad("no time"), null);
        if (!WireAuth.IsValidNonce(nonce)) return (null, Bad("no nonce"), null);
        if (Math.Abs(now - stamp) > (long)WireAuth.AllowedSkew.TotalMilliseconds) return (null, Bad("stale request"), null);
        var key = await KeyOf(player);
        if (key == null) return (null, new ProofRefusal(401, WireAuth.UnknownPlayer, "unknown player"), null);
        bool good;
        lock (key) good = WireAuth.VerifyDevice(key, route, stamp, nonce, message.Span, proof);
        if (!good) return (null, Bad("wrong authenticator"), null);
        var used = new RequestNonce(player, nonce, Math.Max(now, stamp) + (long)WireAuth.AllowedSkew.TotalMilliseconds);
        if (deferNonce) return (player, null, new PendingNonce(used));
        if (!await store.UseNonce(used.PlayerId, used.Nonce, used.Expires, now)) return (null, Replayed, null);
        return (player, null, null);
    }

    /// <summary>Records a deferred nonce the route's rules left unrecorded (they changed nothing); false: a replay.</summary>
    public async Task<bool> Record(PendingNonce? pending, long now) => pending == null || await pending.Record(store, now);

    public static readonly ProofRefusal Replayed = Bad("replayed request");

    private static ProofRefusal Bad(string reason) => new(401, WireAuth.BadProof, reason);

    private async Task<ECDsa?> KeyOf(string playerId)
    {
        string? stored = await store.PlayerKey(playerId);
        if (stored == null) return null;
        if (keys.TryGetValue(stored, out var known)) return known;
        var key = WireAuth.ReadPublicKey(stored);
        if (key == null) return null;
        if (keys.Count >= MaxCachedKeys) keys.Clear();
        return keys.GetOrAdd(stored, key);
    }
}
