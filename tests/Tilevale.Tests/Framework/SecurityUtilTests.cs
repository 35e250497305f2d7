/*
 * Pins the text cipher and hash helpers of SecurityUtil: round trips, output size, repeatable
 * output, failure under a wrong key, and the salted form that SyncTSDecrypt reads. The first class
 * passes key and IV explicitly, so it needs no settings. The second runs inside a GameRunFixture
 * and puts TestSettings in force, because the two-argument overloads take their IV from there.
 */
using System.Security.Cryptography;
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

public class SecurityUtilTests
{
    private static readonly string Iv = "0123456789" + "012345"; // the tests' own IV
    private const string Key16 = "abcdefghijklmnop";
    private const string Key32 = "abcdefghijklmnopqrstuvwxyz012345";

    [Theory]
    [InlineData("")]
    [InlineData("hello tiles")]
    [InlineData("Grüße, 世界 ✓")]
    public void RoundTripsAnyText(string text)
    {
        foreach (var key in new[] { Key16, Key32 })
            Assert.Equal(text, SecurityUtil.Decrypt(SecurityUtil.Encrypt(text, key, Iv), key, Iv));
    }

    [Fact]
    public void EmptyTextIsOneBlock()
    {
        // Padding makes one 16-byte block even of no text, and 16 bytes are 24 Base64 characters
        // ending in "==".
        string c = SecurityUtil.Encrypt("", Key16, Iv);
        Assert.Equal(24, c.Length);
        Assert.EndsWith("==", c);
    }

    [Fact]
    public void SameInputSameOutputAndKeysDiffer()
    {
        Assert.Equal(SecurityUtil.Encrypt("x", Key16, Iv), SecurityUtil.Encrypt("x", Key16, Iv));
        // The block size is the same for a 16- and a 32-character key, so only the content
        // differs, not the length.
        string a = SecurityUtil.Encrypt("some text", Key16, Iv), b = SecurityUtil.Encrypt("some text", Key32, Iv);
        Assert.NotEqual(a, b);
        Assert.Equal(a.Length, b.Length);
    }

    [Fact]
    public void WrongKeyFails()
    {
        // The wrong key differs from Key32 in its first letter only. All inputs are fixed, so the
        // decryption fails the same way on each run.
        string c = SecurityUtil.Encrypt("{\"coins\":100}", Key32, Iv);
        Assert.ThrowsAny<CryptographicException>(() => SecurityUtil.Decrypt(c, "zbcdefghijklmnopqrstuvwxyz012345", Iv));
    }

    [Fact]
    public void Md5IsLowercaseHex() =>
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", SecurityUtil.CalcMD5(""));
}

public sealed class SecurityUtilSettingsTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void TwoArgumentFormUsesTheDeploymentIv()
    {
        using var s = new TestSettings();
        const string key = "abcdefghijklmnop";
        string c = SecurityUtil.Encrypt("Grüße ✓", key);
        Assert.Equal(SecurityUtil.Encrypt("Grüße ✓", key, TestSettings.Iv), c);
        Assert.Equal("Grüße ✓", SecurityUtil.Decrypt(c, key));
        // Long enough that a Base64 writer which wraps its lines would show a line break.
        Assert.DoesNotContain("\n", SecurityUtil.Encrypt(new string('x', 500), key));
    }

    [Fact]
    public void SaltedTextIgnoresItsHeaderBytes()
    {
        byte[] salt = [1, 2, 3, 4, 5, 6, 7, 8];
        SecurityUtil.DeriveKeyAndIV("pass phrase", salt, out var key, out var iv);
        Assert.Equal((32, 16), (key.Length, iv.Length));
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        byte[] cipher = aes.EncryptCbc(System.Text.Encoding.UTF8.GetBytes("salted ✓"), iv, System.Security.Cryptography.PaddingMode.PKCS7);
        foreach (byte fill in new byte[] { 0, 0xAB })
        {
            // The layout is 8 header bytes, 8 salt bytes, then the cipher text. Two different
            // fills give the same text, so the header is not compared.
            byte[] all = [.. Enumerable.Repeat(fill, 8), .. salt, .. cipher];
            Assert.Equal("salted ✓", SecurityUtil.SyncTSDecrypt(Convert.ToBase64String(all), "pass phrase"));
        }
        // Ten bytes cannot hold the 16 bytes of header and salt.
        Assert.ThrowsAny<Exception>(() => SecurityUtil.SyncTSDecrypt(Convert.ToBase64String(new byte[10]), "p"));
    }
}
