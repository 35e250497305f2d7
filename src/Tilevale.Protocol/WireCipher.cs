using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Protocol;

/// <summary>
/// The enciphered envelope both sides speak: a request body is {"content": Base64 of the AES-CBC cipher text of
/// the message}; a reply body is the bare Base64 cipher text of the reply message. The key is 32 ASCII
/// characters (AES-256), the IV 16 ASCII digits; both are deployment settings.
/// </summary>
public static class WireCipher
{
    public const string ContentMember = "content";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string Encrypt(string content, string key, string iv)
    {
        using var aes = CreateAes(key, iv);
        byte[] cipher = aes.EncryptCbc(Utf8NoBom.GetBytes(content), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Fails with <see cref="FormatException"/> for text that is not Base64 and <see cref="CryptographicException"/>
    /// for cipher text of another key.</summary>
    public static string Decrypt(string crypted, string key, string iv)
    {
        using var aes = CreateAes(key, iv);
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(crypted), aes.IV, PaddingMode.PKCS7);
        return DecodeUtf8(plain, Utf8NoBom);
    }

    /// <summary>The request body of a message.</summary>
    public static string Wrap(string message, string key, string iv) =>
        WireJson.Write(new JsonObject { [ContentMember] = Encrypt(message, key, iv) });

    /// <summary>The cipher text of a request body, or null (with the reason) when the body is not {"content": text}.</summary>
    public static string? Unwrap(string body, out string why)
    {
        why = "";
        JsonNode? token;
        try
        {
            var reader = new Utf8JsonReader(Utf8NoBom.GetBytes(body), WireJson.LenientReader(8));
            using (var doc = JsonDocument.ParseValue(ref reader)) token = WireJson.FromElement(doc.RootElement);
            if (reader.Read()) { why = "content after the body object"; return null; }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = "the body is not JSON";
            return null;
        }
        if (token is not JsonObject o || WireJson.StringOf(o, ContentMember) is not { } content)
        {
            why = "the body has no \"content\" text";
            return null;
        }
        return content;
    }

    public static bool IsValidKey(string key) => key.Length == 32 && key.All(c => c > 0x20 && c < 0x7f);

    public static bool IsValidIv(string iv) => iv.Length == 16 && iv.All(char.IsAsciiDigit);

    private static Aes CreateAes(string key, string iv)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        aes.IV = Encoding.ASCII.GetBytes(iv);
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    private static string DecodeUtf8(byte[] bytes, UTF8Encoding utf8)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return utf8.GetString(bytes, start, bytes.Length - start);
    }
}
