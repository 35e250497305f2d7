using System.Diagnostics;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.AppShell;

/// <summary>One game per data folder: a second one on the same folder says it is in use and stops before it writes.</summary>
public class DataFolderLockTests
{
    [Fact]
    public void AFolderIsTakenOnceUntilItIsLetGo()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "data");
        var first = DataFolderLock.TryTake(folder, out bool inUse, out _);
        Assert.NotNull(first);
        Assert.False(inUse);
        Assert.Null(DataFolderLock.TryTake(folder, out inUse, out string? why));
        Assert.True(inUse);
        Assert.Contains("is in use by another Tilevale", why);
        first!.Release();
        var again = DataFolderLock.TryTake(folder, out inUse, out _);
        Assert.NotNull(again);
        again!.Release();
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsNotInUse()
    {
        using var dir = new TempDir();
        string notAFolder = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(notAFolder, "x");
        Assert.Null(DataFolderLock.TryTake(notAFolder, out bool inUse, out string? why));
        Assert.False(inUse);
        Assert.Contains("cannot be used", why);
    }

    [Fact]
    public async Task ASecondGameOnTheFolderStopsBeforeItWrites()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "data");
        // The folder is held as a running game holds it.
        var held = DataFolderLock.TryTake(folder, out _, out _)!;
        try
        {
            var psi = WindowRun.GameStart(["--headless", "--data-dir", folder]);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try { await p.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
            string output = await stdout + await stderr;
            Assert.True(p.ExitCode == Program.DataFolderInUseExit, $"exit {p.ExitCode}: {output}");
            Assert.Contains("is in use by another Tilevale", output);
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
        finally
        {
            held.Release();
        }
    }

    /// <summary>
    /// The lock is the operating system's, held by the running game: a second game started on the folder while the
    /// first runs says so and exits with its code; the first killed with SIGKILL (no clean-up of its own) lets the
    /// folder go, and the next start on it runs.
    /// </summary>
    [Fact]
    public async Task ARunningGameHoldsTheFolder_AndAGameKilledWithSigkillLetsItGo()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "data");
        using var first = Process.Start(WindowRun.GameStart(["--headless", "--frames", "100000000", "--data-dir", folder]))!;
        var output = new System.Text.StringBuilder();
        var opened = new TaskCompletionSource();
        void Line(string? l)
        {
            if (l == null) return;
            lock (output) output.AppendLine(l);
            if (l.Contains("Program-->AppOpen", StringComparison.Ordinal)) opened.TrySetResult();
        }
        first.OutputDataReceived += (_, e) => Line(e.Data);
        first.ErrorDataReceived += (_, e) => Line(e.Data);
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            await opened.Task.WaitAsync(TimeSpan.FromSeconds(90));

            var (code, text) = await RunToEnd(["--headless", "--data-dir", folder]);
            Assert.True(code == Program.DataFolderInUseExit, $"exit {code}: {text}");
            Assert.Contains("Tilevale cannot start: the data folder " + folder + " is in use by another Tilevale", text);
            Assert.False(first.HasExited);

            first.Kill(); // SIGKILL: the game gets no chance to let anything go itself
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20))) await first.WaitForExitAsync(cts.Token);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }

        var (after, afterText) = await RunToEnd(["--headless", "--data-dir", folder]);
        Assert.True(after == 0, $"exit {after}: {afterText}");
        Assert.Contains("started", afterText);
        Assert.DoesNotContain("is in use by another Tilevale", afterText);
    }

    /// <summary>Runs the game with <paramref name="args"/> to its end (at most 90 s): its exit code and output.</summary>
    private static async Task<(int Code, string Output)> RunToEnd(string[] args)
    {
        using var p = Process.Start(WindowRun.GameStart(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
        return (p.ExitCode, await stdout + await stderr);
    }
}
