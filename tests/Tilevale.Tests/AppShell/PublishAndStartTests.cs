/*
 * Runs the game headless in a process of its own and judges it by exit code and printed output.
 * One test gives it a data path that cannot be written and expects code 4; the other runs a copy
 * of the build without its art folder and expects code 3. Both work in a temporary folder that
 * goes when the test ends.
 */
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// The real executable at the edges of its start: a data folder it cannot write, no art beside it. (The published
/// builds are started by the publish tests, an assembly of their own.)
/// </summary>
public class PublishAndStartTests
{
    [Theory]
    [InlineData("file")]
    [InlineData("read-only")]
    public async Task AStartThatCannotWriteItsDataFolderSaysSoAndFails(string how)
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        if (how == "file")
        {
            // A plain file already holding the path keeps a folder from being created there.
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
                // Without the write bit the folder can still be listed and entered, but no file
                // can be created in it.
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
        }
        try
        {
            var (exit, output) = await ProcessRun.HeadlessGameAsync(WindowRun.GameDll(), data);
            Assert.True(exit == 4, $"exit {exit}: {output}");
            Assert.Contains("the data folder " + data + " cannot be written", output);
            Assert.Contains("progress will not be kept", output);
        }
        finally
        {
            // Gives the write bit back so the temporary folder can be cleaned up. The prefix test
            // skips the path under /proc, and Directory.Exists skips the case where the path is a
            // file.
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
        // GetFiles does not descend into subfolders, so art stays behind; the next line brings
        // over just the two folders named there.
        foreach (var f in Directory.GetFiles(bin)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        foreach (var sub in new[] { "settings", "Table" }) CopyTree(Path.Combine(bin, sub), Path.Combine(copy, sub));

        var (exit, output) = await ProcessRun.HeadlessGameAsync(Path.Combine(copy, "Tilevale.dll"), Path.Combine(dir.Path, "data"));
        Assert.True(exit == 3, $"exit {exit}: {output}");
        Assert.Contains("the art folder " + Path.Combine(copy, "art") + " is missing", output);
    }

    /// <summary>
    /// Creates the target before copying into it, then calls itself for each subfolder. File.Copy
    /// throws if a file is already there, so the target should start empty.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
