using System.Security.Cryptography;
using System.Text;

namespace Tilevale.Framework;

/// <summary>
/// Enciphered text (AES-CBC, PKCS#7, Base64) and MD5 digests. Every caller passes its own key; the IV is
/// the deployment's fixed IV, shared with the game server and the packed content files.
/// </summary>
public static class SecurityUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The fixed IV (16 ASCII digits), taken from the deployment settings.</summary>
    public static string ivString => DeploymentSettings.Current.CipherIv;

    public static string Encrypt(string content, string keyString) => Encrypt(content, keyString, ivString);

    public static string Decrypt(string crypted, string keyString) => Decrypt(crypted, keyString, ivString);

    public static string Encrypt(string content, string keyString, string iv) => Protocol.WireCipher.Encrypt(content, keyString, iv);

    public static string Decrypt(string crypted, string keyString, string iv) => Protocol.WireCipher.Decrypt(crypted, keyString, iv);

    /// <summary>Deciphers an OpenSSL-style salted text (8 header bytes, 8 salt bytes, AES-256-CBC ciphertext).</summary>
    public static string SyncTSDecrypt(string encrypted, string passphrase)
    {
        byte[] all = Convert.FromBase64String(encrypted);
        byte[] cipherText = new byte[all.Length - 16];
        byte[] salt = new byte[8];
        Buffer.BlockCopy(all, 8, salt, 0, 8);
        Buffer.BlockCopy(all, 16, cipherText, 0, cipherText.Length);
        DeriveKeyAndIV(passphrase, salt, out var key, out var iv);
        return DecryptStringFromBytesAes(cipherText, key, iv);
    }

    /// <summary>OpenSSL's EVP_BytesToKey with MD5 and one iteration: 32 key bytes, 16 IV bytes.</summary>
    public static void DeriveKeyAndIV(string passphrase, byte[] salt, out byte[] key, out byte[] iv)
    {
        byte[] p = Encoding.UTF8.GetBytes(passphrase);
        var list = new List<byte>(48);
        byte[] d = Array.Empty<byte>();
        while (list.Count < 48)
        {
            byte[] input = new byte[d.Length + p.Length + salt.Length];
            Buffer.BlockCopy(d, 0, input, 0, d.Length);
            Buffer.BlockCopy(p, 0, input, d.Length, p.Length);
            Buffer.BlockCopy(salt, 0, input, d.Length + p.Length, salt.Length);
            d = MD5.HashData(input);
            list.AddRange(d);
        }
        key = list.GetRange(0, 32).ToArray();
        iv = list.GetRange(32, 16).ToArray();
    }

    public static string DecryptStringFromBytesAes(byte[] cipherText, byte[] key, byte[] iv)
    {
        if (cipherText == null || cipherText.Length <= 0) throw new ArgumentNullException(nameof(cipherText));
        if (key == null || key.Length <= 0) throw new ArgumentNullException(nameof(key));
        if (iv == null || iv.Length <= 0) throw new ArgumentNullException(nameof(iv));
        using var aes = Aes.Create();
        aes.Key = key;
        return DecodeUtf8(aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7));
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hex characters.</summary>
    public static string CalcMD5(string str) =>
        Convert.ToHexStringLower(MD5.HashData(Utf8NoBom.GetBytes(str)));

    private static string DecodeUtf8(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8NoBom.GetString(bytes, start, bytes.Length - start);
    }
}
