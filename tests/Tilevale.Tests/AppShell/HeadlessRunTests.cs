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
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowRun.GameDll(), "--headless", "--data-dir", Path.Combine(dir.Path, "data") }) psi.ArgumentList.Add(a);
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
}
