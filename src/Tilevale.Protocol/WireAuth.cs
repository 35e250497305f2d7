using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tilevale.Protocol;

/// <summary>
/// How a request proves its player. The server gives each new player an id and a secret ("Player/register");
/// every later request carries four headers: the player id, the time it was made (ms since 1970 UTC), a nonce
/// used once, and the authenticator: Base64 of HMAC-SHA256 over the route, the time, the nonce and the
/// deciphered message text, keyed with the player's key (SHA-256 of the secret, the only form the server keeps).
/// </summary>
public static class WireAuth
{
    public const string PlayerHeader = "X-Tilevale-Player";
    public const string TimeHeader = "X-Tilevale-Time";
    public const string NonceHeader = "X-Tilevale-Nonce";
    public const string ProofHeader = "X-Tilevale-Proof";

    /// <summary>The plain reply of a refused proof whose player the server has never registered (a fresh database).</summary>
    public const string UnknownPlayer = "unknown player";

    /// <summary>The plain reply of any other refused proof: wrong, stale or replayed.</summary>
    public const string BadProof = "bad proof";

    /// <summary>The plain reply of a request that names another player's rows.</summary>
    public const string Refused = "refused";

    /// <summary>The plain reply of a request over the rate limit (with a Retry-After header).</summary>
    public const string TooManyRequests = "too many requests";

    /// <summary>Allowed difference between the request's time and the server's clock.</summary>
    public static readonly TimeSpan AllowedSkew = TimeSpan.FromMinutes(10);

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>A new random secret (32 bytes, Base64).</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>A new random nonce (16 bytes, hex).</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The key a secret signs with: SHA-256 of its text.</summary>
    public static byte[] KeyOf(string secret) => SHA256.HashData(Utf8.GetBytes(secret));

    private const int SignPieceChars = 8 * 1024;

    /// <summary>The authenticator of one request.</summary>
    public static string Sign(byte[] key, string route, long time, string nonce, string message)
    {
        // The HMAC of route, time, nonce and message, one per line, in UTF-8: the message is fed in pieces, so a
        // large one is never copied whole.
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        hmac.AppendData(Utf8.GetBytes(route + "\n" + time.ToString(CultureInfo.InvariantCulture) + "\n" + nonce + "\n"));
        var encoder = Utf8.GetEncoder();
        byte[] piece = new byte[Utf8.GetMaxByteCount(SignPieceChars)];
        for (int at = 0; at < message.Length; at += SignPieceChars)
        {
            var chars = message.AsSpan(at, Math.Min(SignPieceChars, message.Length - at));
            int n = encoder.GetBytes(chars, piece, flush: at + chars.Length == message.Length);
            hmac.AppendData(piece, 0, n);
        }
        return Convert.ToBase64String(hmac.GetHashAndReset());
    }

    /// <summary>True when <paramref name="proof"/> is the authenticator of the request (compared in constant time).</summary>
    public static bool Verify(byte[] key, string route, long time, string nonce, string message, string proof)
    {
        byte[] expected = Convert.FromBase64String(Sign(key, route, time, nonce, message));
        byte[] given;
        try
        {
            given = Convert.FromBase64String(proof);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>A nonce as sent: 8 to 64 characters of letters, digits, '-' and '_'.</summary>
    public static bool IsValidNonce(string nonce) =>
        nonce.Length is >= 8 and <= 64 && nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
