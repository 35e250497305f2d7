using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

/// <summary>Puts test-made deployment settings in force and restores the previous ones on dispose.</summary>
public sealed class TestSettings : IDisposable
{
    public const string StorageKey = "TestStorage" + "Key16"; // the tests' own key
    public const string Iv = "10293847" + "56102938"; // the tests' own IV
    public const string AccountTokenKey = "TestSignIn" + "Key-0123456789"; // the tests' own sign-in service key

    private readonly DeploymentSettings _previous = DeploymentSettings.Current;

    public DeploymentSettings Settings { get; }

    public TestSettings(string extraJson = "")
    {
        Settings = DeploymentSettings.FromJson($$"""
        {
          "storageKey": "{{StorageKey}}",
          "networkKey": "TestNetworkKey-0123456789abcdefg",
          "tableKey": "TestTableKey-0123456789abcdefghi",
          "levelKey": "TestLevelKey-0123456789abcdefghi",
          "cipherIv": "{{Iv}}",
          "accountTokenKey": "{{AccountTokenKey}}",
          "serverHostRelease": "release.test",
          "serverHostDebug": "debug.test",
          "serverScheme": "https",
          "bundleRootRelease": "https://cdn.test/Tilevale/",
          "bundleRootDebug": "https://cdn-debug.test/Tilevale/"
          {{(extraJson.Length > 0 ? "," + extraJson : "")}}
        }
        """);
        DeploymentSettings.Use(Settings);
    }

    public void Dispose() => DeploymentSettings.Use(_previous);
}
