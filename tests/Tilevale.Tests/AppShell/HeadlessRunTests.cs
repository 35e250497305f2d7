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
        var psi = WindowRun.GameStart(["--headless", "--frames", "100000000", "--data-dir", Path.Combine(dir.Path, "data")]);
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var opened = new TaskCompletionSource();
        void Line(string? l)
        {
            if (l == null) return;
            lock (output) output.AppendLine(l);
            if (l.Contains("Program-->AppOpen", StringComparison.Ordinal)) opened.TrySetResult();
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            await opened.Task.WaitAsync(TimeSpan.FromSeconds(90));
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await p.WaitForExitAsync(cts.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string text;
        lock (output) text = output.ToString();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {text}");
        Assert.Contains("GameStart-->OnApplicationQuit", text);
    }
}
