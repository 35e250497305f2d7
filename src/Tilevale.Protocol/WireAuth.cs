using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tilevale.Protocol;

/// <summary>
/// How a request proves its player. Each device makes its own ECDSA P-256 key pair for the player it plays and
/// registers the public key ("Player/register"); the private key never leaves the device. Every request carries
/// four headers: the player id, the time it was made (ms since 1970 UTC), a nonce used once, and the
/// authenticator: Base64 of the ECDSA signature (IEEE P1363, 64 bytes) of SHA-256 over the route, the time, the
/// nonce and the deciphered message text. The server keeps only public keys: a copy of its database signs as no
/// one. A player of the older secrets (the server gave one and kept its SHA-256) shows that secret once, when it
/// registers its key.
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

    /// <summary>The header of a registration made by a player of the older secrets: that secret itself, the
    /// evidence that the id is the caller's (the server kept only its hash, so a copy of the database has none).</summary>
    public const string LegacyProofHeader = "X-Tilevale-Legacy-Proof";

    /// <summary>The header carrying the sign-in service's account token (the cloud-save routes, and a registration
    /// that re-keys an id through the account's cloud save).</summary>
    public const string AccountHeader = "X-Tilevale-Account";

    /// <summary>The member of a registration holding the device's public key (Base64 SubjectPublicKeyInfo).</summary>
    public const string PublicKeyMember = "publicKey";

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

    /// <summary>The older authenticator of one request (HMAC keyed with <see cref="KeyOf"/> of the secret).</summary>
    public static string Sign(byte[] key, string route, long time, string nonce, string message)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        return Convert.ToBase64String(Feed(hmac, route, time, nonce, message));
    }

    // Route, time, nonce and message, one per line, in UTF-8: the message is fed in pieces, so a large one is
    // never copied whole.
    private static byte[] Feed(IncrementalHash hash, string route, long time, string nonce, string message)
    {
        hash.AppendData(Utf8.GetBytes(route + "\n" + time.ToString(CultureInfo.InvariantCulture) + "\n" + nonce + "\n"));
        var encoder = Utf8.GetEncoder();
        byte[] piece = new byte[Utf8.GetMaxByteCount(SignPieceChars)];
        for (int at = 0; at < message.Length; at += SignPieceChars)
        {
            var chars = message.AsSpan(at, Math.Min(SignPieceChars, message.Length - at));
            int n = encoder.GetBytes(chars, piece, flush: at + chars.Length == message.Length);
            hash.AppendData(piece, 0, n);
        }
        return hash.GetHashAndReset();
    }

    /// <summary>SHA-256 of what a device signs for one request.</summary>
    public static byte[] Digest(string route, long time, string nonce, string message)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        return Feed(sha, route, time, nonce, message);
    }

    /// <summary>As <see cref="Digest(string, long, string, string)"/>, of the message's UTF-8 text as it came.</summary>
    public static byte[] Digest(string route, long time, string nonce, ReadOnlySpan<byte> message)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Utf8.GetBytes(route + "\n" + time.ToString(CultureInfo.InvariantCulture) + "\n" + nonce + "\n"));
        sha.AppendData(message);
        return sha.GetHashAndReset();
    }

    /// <summary>A new device key: Base64 of the PKCS #8 form of a fresh P-256 private key.</summary>
    public static string NewDeviceKey()
    {
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(ec.ExportPkcs8PrivateKey());
    }

    /// <summary>The public key of a device key (Base64 SubjectPublicKeyInfo), the only form the server keeps.</summary>
    public static string PublicKeyOf(string deviceKey)
    {
        using var ec = ImportDeviceKey(deviceKey);
        return Convert.ToBase64String(ec.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The device's authenticator of one request.</summary>
    public static string SignWithDevice(string deviceKey, string route, long time, string nonce, string message)
    {
        using var ec = ImportDeviceKey(deviceKey);
        return Convert.ToBase64String(ec.SignHash(Digest(route, time, nonce, message), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>As <see cref="SignWithDevice(string, string, long, string, string)"/> with the key imported already.</summary>
    public static string SignWithDevice(ECDsa deviceKey, string route, long time, string nonce, string message) =>
        Convert.ToBase64String(deviceKey.SignHash(Digest(route, time, nonce, message), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    private static ECDsa ImportDeviceKey(string deviceKey)
    {
        var ec = ECDsa.Create();
        ec.ImportPkcs8PrivateKey(Convert.FromBase64String(deviceKey), out _);
        return ec;
    }

    /// <summary>A public key as registered: Base64 of a P-256 SubjectPublicKeyInfo; null when it is not one.</summary>
    public static ECDsa? ReadPublicKey(string publicKey)
    {
        if (publicKey.Length is 0 or > 256) return null;
        byte[] spki;
        try
        {
            spki = Convert.FromBase64String(publicKey);
        }
        catch (FormatException)
        {
            return null;
        }
        var ec = ECDsa.Create();
        try
        {
            ec.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read != spki.Length || ec.KeySize != 256) throw new CryptographicException("not a P-256 key");
            return ec;
        }
        catch (CryptographicException)
        {
            ec.Dispose();
            return null;
        }
    }

    /// <summary>True when <paramref name="proof"/> is the device signature of the request under <paramref name="key"/>.</summary>
    public static bool VerifyDevice(ECDsa key, string route, long time, string nonce, string message, string proof)
    {
        Span<byte> given = stackalloc byte[64];
        if (!Convert.TryFromBase64String(proof, given, out int n) || n != 64) return false;
        return key.VerifyHash(Digest(route, time, nonce, message), given, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>As <see cref="VerifyDevice(ECDsa, string, long, string, string, string)"/>, for the message's UTF-8 text as it came.</summary>
    public static bool VerifyDevice(ECDsa key, string route, long time, string nonce, ReadOnlySpan<byte> message, string proof)
    {
        Span<byte> given = stackalloc byte[64];
        if (!Convert.TryFromBase64String(proof, given, out int n) || n != 64) return false;
        return key.VerifyHash(Digest(route, time, nonce, message), given, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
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
