using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tilevale.Protocol;

/// <summary>
/// What the sign-in service says of a signed-in account: its provider and id and when it said so, with an HMAC
/// under the service's key, which the game server holds too (deployment settings, never code). Only a holder of
/// the account gets one, so only a holder binds a cloud save to it. Text form:
/// "type.id.issued.mac", the id in Base64url, the mac in Base64url of HMAC-SHA256 over "type.id.issued".
/// </summary>
public static class AccountTokens
{
    /// <summary>How long a token is believed after it was issued.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    /// <summary>The least length of the service's key.</summary>
    public const int MinKeyLength = 16;

    private static readonly UTF8Encoding Utf8 = new(false);

    public static string Issue(string serviceKey, int socialType, string socialId, long issuedMs)
    {
        string body = socialType.ToString(CultureInfo.InvariantCulture) + "." + Base64Url(Utf8.GetBytes(socialId)) + "."
            + issuedMs.ToString(CultureInfo.InvariantCulture);
        return body + "." + Base64Url(Mac(serviceKey, body));
    }

    /// <summary>True when the token is the service's, for this account, issued no later than a skew after
    /// <paramref name="nowMs"/> and no more than <see cref="Lifetime"/> before it.</summary>
    public static bool Verify(string serviceKey, string token, int socialType, string socialId, long nowMs)
    {
        if (token.Length is 0 or > 1024 || serviceKey.Length < MinKeyLength) return false;
        int last = token.LastIndexOf('.');
        if (last <= 0) return false;
        string body = token[..last];
        byte[] given;
        try
        {
            given = FromBase64Url(token[(last + 1)..]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (!CryptographicOperations.FixedTimeEquals(Mac(serviceKey, body), given)) return false;
        var parts = body.Split('.');
        if (parts.Length != 3) return false;
        if (parts[0] != socialType.ToString(CultureInfo.InvariantCulture)) return false;
        if (parts[1] != Base64Url(Utf8.GetBytes(socialId))) return false;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long issued)) return false;
        return issued <= nowMs + (long)WireAuth.AllowedSkew.TotalMilliseconds && nowMs - issued <= (long)Lifetime.TotalMilliseconds;
    }

    private static byte[] Mac(string key, string body) => HMACSHA256.HashData(Utf8.GetBytes(key), Utf8.GetBytes(body));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        string b = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(b + new string('=', (4 - b.Length % 4) % 4));
    }
}
