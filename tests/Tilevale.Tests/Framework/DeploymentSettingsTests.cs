/*
 * Checks which deployment settings DeploymentSettings.FromJson accepts and which it refuses with
 * an InvalidDataException naming the bad setting. The tests start from one well-formed document
 * built by Json, then spoil a single key, IV or address, so a refusal can only come from that
 * change.
 */
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

public sealed class DeploymentSettingsTests
{
    private static string Json(string storageKey, string iv) => $$"""
        {
          "storageKey": "{{storageKey}}",
          "networkKey": "{{new string('n', 32)}}",
          "tableKey": "{{new string('t', 32)}}",
          "levelKey": "{{new string('l', 32)}}",
          "cipherIv": "{{iv}}"
        }
        """;

    /// <summary>
    /// 16 characters is an accepted storage key length; the rejection test uses 15.
    /// </summary>
    private static readonly string GoodKey = new('s', 16);
    /// <summary>
    /// "1234" four times gives 16 digits, so both the length and the characters are acceptable.
    /// </summary>
    private static readonly string GoodIv = string.Concat(Enumerable.Repeat("1234", 4));

    [Fact]
    public void WellFormedKeysAndIvAreAccepted()
    {
        var s = DeploymentSettings.FromJson(Json(GoodKey, GoodIv));
        Assert.Equal(GoodIv, s.CipherIv);
    }

    [Theory]
    [InlineData("storageKey", 15)]
    [InlineData("cipherIv", 16)]
    [InlineData("cipherIv", 15)]
    public void BadKeyOrIvIsRejectedWithoutShowingItsValue(string which, int length)
    {
        // A storage key of the wrong length, an IV of letters, an IV of the wrong length.
        string key = which == "storageKey" ? new string('q', length) : GoodKey;
        // With length 16 the IV is all "x", right in length but not digits; with 15 it is all "7",
        // digits but one short. Each row breaks one rule alone.
        string iv = which == "cipherIv" ? new string(length == 16 ? 'x' : '7', length) : GoodIv;
        var e = Assert.Throws<InvalidDataException>(() => DeploymentSettings.FromJson(Json(key, iv)));
        Assert.Contains(which == "storageKey" ? "StorageKey" : "CipherIv", e.Message);
        Assert.DoesNotContain(which == "storageKey" ? key : iv, e.Message);
    }

    [Theory]
    [InlineData("\"serverScheme\": \"ftp\"", "ServerScheme")]
    [InlineData("\"serverScheme\": \"file\"", "ServerScheme")]
    [InlineData("\"serverScheme\": \"HTTPS \"", "ServerScheme")]
    [InlineData("\"bundleRootRelease\": \"file:///etc/\"", "BundleRootRelease")]
    [InlineData("\"bundleRootDebug\": \"javascript:alert(1)\"", "BundleRootDebug")]
    [InlineData("\"bundleRootDebug\": \"not an address\"", "BundleRootDebug")]
    public void OnlyHttpAndHttpsAddressesAreAccepted(string member, string named)
    {
        // Cuts the closing brace off the good document, then appends the extra member and a new
        // brace.
        string json = Json(GoodKey, GoodIv).TrimEnd().TrimEnd('}') + "," + member + "}";
        var e = Assert.Throws<InvalidDataException>(() => DeploymentSettings.FromJson(json));
        Assert.Contains(named, e.Message);

        foreach (var ok in new[] { "\"serverScheme\": \"http\"", "\"bundleRootDebug\": \"https://cdn.test/x/\"", "\"bundleRootRelease\": \"\"" })
            DeploymentSettings.FromJson(Json(GoodKey, GoodIv).TrimEnd().TrimEnd('}') + "," + ok + "}");
    }
}
