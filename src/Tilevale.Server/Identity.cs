using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;
using Tilevale.Server.Storage;

namespace Tilevale.Server;

/// <summary>What a route's rules get: the deciphered request, the server time, and who sent it.</summary>
public sealed class RequestContext
{
    public required string Route { get; init; }

    public required JObject Request { get; init; }

    /// <summary>Server time, ms since 1970 UTC (never the client's).</summary>
    public required long Now { get; init; }

    /// <summary>The caller, as its proof showed; "" on the routes that need none (<see cref="WireRoutes.Open"/>).</summary>
    public required string PlayerId { get; init; }

    /// <summary>The caller's network address.</summary>
    public string Address { get; init; } = "";
}

/// <summary>A request that reaches for rows not its caller's: refused with 403, nothing changed. The message is the logged reason.</summary>
public sealed class RefusedException(string message, string? reply = null) : Exception(message)
{
    /// <summary>The plain reply (null: <see cref="WireAuth.Refused"/>).</summary>
    public string? Reply => reply;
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
/// clock, the authenticator is the player's, and the nonce was not used before (recorded in the database, so
/// every server on it refuses a replay). Players' keys are read once per process.
/// </summary>
public sealed class PlayerProofs(IServerStore store)
{
    private const int MaxCachedKeys = 200_000;
    private readonly ConcurrentDictionary<string, byte[]> keys = new(StringComparer.Ordinal);

    /// <summary>The verified caller, or the refusal.</summary>
    public async Task<(string? playerId, ProofRefusal? refusal)> Check(IHeaderDictionary headers, string route, string message, long now)
    {
        string player = headers[WireAuth.PlayerHeader].ToString(), time = headers[WireAuth.TimeHeader].ToString();
        string nonce = headers[WireAuth.NonceHeader].ToString(), proof = headers[WireAuth.ProofHeader].ToString();
        if (player.Length == 0 || proof.Length == 0) return (null, Bad("no proof"));
        if (player.Length > RequestReader.MaxIdLength) return (null, Bad("player id too long"));
        if (!long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long stamp)) return (null, Bad("no time"));
        if (!WireAuth.IsValidNonce(nonce)) return (null, Bad("no nonce"));
        if (Math.Abs(now - stamp) > (long)WireAuth.AllowedSkew.TotalMilliseconds) return (null, Bad("stale request"));
        var key = await KeyOf(player);
        if (key == null) return (null, new ProofRefusal(401, WireAuth.UnknownPlayer, "unknown player"));
        if (!WireAuth.Verify(key, route, stamp, nonce, message, proof)) return (null, Bad("wrong authenticator"));
        if (!await store.UseNonce(player, nonce, Math.Max(now, stamp) + (long)WireAuth.AllowedSkew.TotalMilliseconds, now))
            return (null, Bad("replayed request"));
        return (player, null);
    }

    private static ProofRefusal Bad(string reason) => new(401, WireAuth.BadProof, reason);

    private async Task<byte[]?> KeyOf(string playerId)
    {
        if (keys.TryGetValue(playerId, out var known)) return known;
        string? stored = await store.PlayerKey(playerId);
        if (stored == null) return null;
        byte[] key = Convert.FromBase64String(stored);
        if (keys.Count >= MaxCachedKeys) keys.Clear();
        keys[playerId] = key;
        return key;
    }
}
