using System.Diagnostics;
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Flow;
using Tilevale.Tests.Tables;
using Xunit;

namespace Tilevale.Tests.AppShell;

/// <summary>Starts the real game in a virtual X server: a first start, then a later start in the same folder.
/// Displays are searched from :140 so that a window test of another project running at the same time does
/// not race for the same display.</summary>
public class WindowStartTests
{
    private static string? OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, exe)).FirstOrDefault(File.Exists);

    private static async Task<(int Exit, string Output)> RunGame(string xvfb, string exe, string dataDir, string shot)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-n", "140", "-s", "-screen 0 1280x1024x24", "dotnet", exe, "--frames", "150", "--screenshot", shot, "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await stdout + "\n" + await stderr);
    }

    [Fact]
    public async Task TheGameStartsInTheWindow_IntoTheFirstLevelThenTheHomeScreen()
    {
        string? xvfb = OnPath("xvfb-run");
        if (xvfb == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") == null, "xvfb-run is missing under CI (.ci/run installs it)");
            throw Xunit.Sdk.SkipException.ForSkip("xvfb-run is not installed; the window test needs it (apt install xvfb)");
        }
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string exe = Path.Combine(RepoPaths.Root, "src", "Tilevale", "bin", config, "net10.0", "Tilevale.dll");
        Assert.True(File.Exists(exe), $"build the game first: {exe}");

        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        string first = Path.Combine(dir.Path, "first.png"), later = Path.Combine(dir.Path, "later.png");

        var (exit, output) = await RunGame(xvfb, exe, data, first);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("app open", output);
        Assert.Contains("no level can start yet", output);
        AssertNear(StandInScreens.LevelBackground, PixelImage.Load(first).GetPixel(20, 20));

        (exit, output) = await RunGame(xvfb, exe, data, later);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("MainUI Open", output);
        AssertNear(StandInScreens.HomeBackground, PixelImage.Load(later).GetPixel(20, 20));
    }

    private static void AssertNear(Color want, Color got, int tolerance = 6)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"expected about {want}, got {got}");
    }
}
