using System.Diagnostics;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// The real executable at the edges of its start: a data folder it cannot write, no art beside it, and (in the
/// classes below, each a collection of its own so its publish starts with the run) a published build started
/// from its publish folder, with the development settings or a deployment's own.
/// </summary>
public class PublishAndStartTests
{
    internal static async Task<(int exit, string output)> Run(string file, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("TILEVALE_SETTINGS");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(240));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
        return (p.ExitCode, await stdout + await stderr);
    }

    internal static Task<(int exit, string output)> Headless(string dll, string dataDir) =>
        Run("dotnet", [dll, "--headless", "--frames", "300", "--data-dir", dataDir]);

    [Theory]
    [InlineData("file")]
    [InlineData("read-only")]
    public async Task AStartThatCannotWriteItsDataFolderSaysSoAndFails(string how)
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        if (how == "file")
        {
            File.WriteAllText(data, "in the way");
        }
        else
        {
            if (Environment.UserName == "root" || !OperatingSystem.IsLinux())
            {
                // Root writes through file modes: a folder on a read-only file system instead.
                data = "/proc/tilevale-data-" + Guid.NewGuid().ToString("N");
            }
            else
            {
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
        }
        try
        {
            var (exit, output) = await Headless(WindowRun.GameDll(), data);
            Assert.True(exit == 4, $"exit {exit}: {output}");
            Assert.Contains("the data folder " + data + " cannot be written", output);
            Assert.Contains("progress will not be kept", output);
        }
        finally
        {
            if (OperatingSystem.IsLinux() && Directory.Exists(data) && data.StartsWith(dir.Path, StringComparison.Ordinal)) File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public async Task AGameWithoutItsArtFolderStopsWithANamedError()
    {
        using var dir = new TempDir();
        string bin = Path.GetDirectoryName(WindowRun.GameDll())!;
        string copy = Path.Combine(dir.Path, "game");
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(bin)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        foreach (var sub in new[] { "settings", "Table" }) CopyTree(Path.Combine(bin, sub), Path.Combine(copy, sub));

        var (exit, output) = await Headless(Path.Combine(copy, "Tilevale.dll"), Path.Combine(dir.Path, "data"));
        Assert.True(exit == 3, $"exit {exit}: {output}");
        Assert.Contains("the art folder " + Path.Combine(copy, "art") + " is missing", output);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>A release publish with no settings named, started from its folder. The two publishes, one after the
/// other, are the longest path of the run: they are handed out before every other long collection.</summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Chain)]
public class DevelopmentPublishTests
{
    /// <summary>The tables of the built game the tests run: packed with the development keys.</summary>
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
        (exit, output) = await PublishAndStartTests.Headless(Path.Combine(dev, "Tilevale.dll"), Path.Combine(dir.Path, "data1"));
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
    private static string BuiltLevelTable => DevelopmentPublishTests.BuiltLevelTable;

    [Fact]
    public async Task APublishedBuildStartsWithTheDeploymentsOwnSettings_AndItsTablesPackedWithItsKeys()
    {
        using var dir = new TempDir();
        string repo = WindowRun.RepoRoot();

        // A deployment's own file (other keys): it ships instead, and the tables are packed with its keys.
        string settings = Path.Combine(dir.Path, "release.json");
        string json = File.ReadAllText(Path.Combine(repo, "content", "settings", "development.json"));
        var doc = Newtonsoft.Json.Linq.JObject.Parse(json);
        doc["tableKey"] = "ReleaseTableKey-0123456789abcdef";
        doc["storageKey"] = "ReleaseStorage16";
        File.WriteAllText(settings, doc.ToString());
        var (exit, output, rel) = await ReleasePublish.With("rel", "-p:DeploymentSettings=" + settings);
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Publishing with the development settings", output);
        Assert.False(File.Exists(Path.Combine(rel, "settings", "development.json")));
        Assert.Equal(doc.ToString(), File.ReadAllText(Path.Combine(rel, "settings", "deployment.json")));
        Assert.NotEqual(File.ReadAllBytes(BuiltLevelTable), File.ReadAllBytes(Path.Combine(rel, "Table", "0", "Level.txt")));
        (exit, output) = await PublishAndStartTests.Headless(Path.Combine(rel, "Tilevale.dll"), Path.Combine(dir.Path, "data2"));
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("started", output);
        Assert.Contains("LoadFile deployment.json", output);
    }
}
