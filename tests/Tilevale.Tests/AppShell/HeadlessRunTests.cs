using System.Diagnostics;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.AppShell;

/// <summary>The game's own headless mode: the real executable starts, finds its art and reports "started".</summary>
public class HeadlessRunTests
{
    [Fact]
    public async Task HeadlessRunStartsTheGameWithItsArt()
    {
        using var dir = new TempDir();
        var psi = WindowRun.GameStart(["--headless", "--data-dir", Path.Combine(dir.Path, "data")]);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
        string output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        Assert.Contains("started", output);
        Assert.DoesNotContain("not found", output);
        Assert.DoesNotContain("no clip", output);
    }

    /// <summary>"kill PID" (SIGTERM) ends a running game as closing its window does: it saves on the way out and the
    /// process, embedded server and all, is gone well before the 30 s a stuck one took.</summary>
    [Fact]
    public async Task ATerminationSignalSavesAndEndsTheGame()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var dir = new TempDir();
        using var game = new RunningGame(Path.Combine(dir.Path, "data"));
        await game.Opened();
        using (var kill = Process.Start("kill", ["-TERM", game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        await game.Exited();
        string text = game.Output;
        Assert.True(game.Process.ExitCode == 0, $"exit {game.Process.ExitCode}: {text}");
        Assert.Contains("GameStart-->OnApplicationQuit", text);
    }
}
