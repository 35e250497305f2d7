using Tilevale.Engine.Testing;

namespace Tilevale.Publish.Tests;

/// <summary>A folder of the temporary folder for one test, taken away after it.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tilevale-publish-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A release publish with no settings named, started from its folder. The two publishes, one after the
/// other, are the longest path of the run: they are handed out before every other collection.</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Chain)]
public class DevelopmentPublishTests
{
    /// <summary>The tables of the built game the other tests run: packed with the development keys.</summary>
    internal static string BuiltLevelTable => Path.Combine(Path.GetDirectoryName(WindowRun.GameDll())!, "Table", "0", "Level.txt");

    [Fact]
    public async Task APublishedBuildStartsFromItsFolderWithTheSettingsNamedAtPublish()
    {
        using var dir = new TempDir();

        // With no settings named: the development file, and a warning saying so.
        var (exit, output, dev) = await ReleasePublish.WithDevelopmentSettings();
        Assert.True(exit == 0, output);
        Assert.Contains("Publishing with the development settings", output);
        Assert.True(File.Exists(Path.Combine(dev, "settings", "development.json")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dev, "Table"), "*.txt", SearchOption.AllDirectories));
        // Packed with the development keys, as the built game's tables are.
        Assert.Equal(File.ReadAllBytes(BuiltLevelTable), File.ReadAllBytes(Path.Combine(dev, "Table", "0", "Level.txt")));
        (exit, output) = await ProcessRun.HeadlessGameAsync(Path.Combine(dev, "Tilevale.dll"), Path.Combine(dir.Path, "data1"));
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("started", output);
        // A release build writes no debug lines: the bundle and decoration logs of the start-up included.
        Assert.DoesNotContain("[debug]", output);
    }
}

/// <summary>A release publish with a deployment's own settings, started from its folder. The publishes write the
/// game project's release build folders: they are made one at a time (see ReleasePublish), this one after the one
/// with the development settings, while that one's build is being started.</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Chain)]
public class DeploymentPublishTests
{
    [Fact]
    public async Task APublishedBuildStartsWithTheDeploymentsOwnSettings_AndItsTablesPackedWithItsKeys()
    {
        using var dir = new TempDir();
        string repo = WindowRun.RepoRoot();

        // A deployment's own file (other keys): it ships instead, and the tables are packed with its keys.
        string settings = Path.Combine(dir.Path, "release.json");
        string json = File.ReadAllText(Path.Combine(repo, "content", "settings", "development.json"));
        var doc = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        doc["tableKey"] = "ReleaseTableKey-0123456789abcdef";
        doc["storageKey"] = "ReleaseStorage16";
        string written = doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(settings, written);
        var (exit, output, rel) = await ReleasePublish.With("rel", "-p:DeploymentSettings=" + settings);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Publishing with the development settings", output);
        Assert.False(File.Exists(Path.Combine(rel, "settings", "development.json")));
        Assert.Equal(written, File.ReadAllText(Path.Combine(rel, "settings", "deployment.json")));
        Assert.NotEqual(File.ReadAllBytes(DevelopmentPublishTests.BuiltLevelTable), File.ReadAllBytes(Path.Combine(rel, "Table", "0", "Level.txt")));
        (exit, output) = await ProcessRun.HeadlessGameAsync(Path.Combine(rel, "Tilevale.dll"), Path.Combine(dir.Path, "data2"));
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("started", output);
        Assert.Contains("LoadFile deployment.json", output);
    }
}
