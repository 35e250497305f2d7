using Microsoft.Xna.Framework;
using Tilevale.Engine.Gallery;
using Tilevale.Engine.Testing;

namespace Tilevale.Engine.Tests.Widgets;

/// <summary>A window test: skipped when xvfb-run is missing, except under CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowRun.SkipReason;
}

/// <summary>Runs the real game executable in a virtual X server and checks the gallery's picture.</summary>
public class WindowTests
{
    [WindowFact]
    public async Task GalleryRendersInTheWindow()
    {
        using var dir = new TempDir();
        var run = await RunGallery(dir.Path);
        Assert.True(run.Succeeded, run.Describe());
        AssertGallery(run.LoadScreenshot());
    }

    [WindowFact]
    public async Task RunsAtTheSameTimeEachHaveADisplayOfTheirOwn()
    {
        using var dir = new TempDir();
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => RunGallery(Directory.CreateDirectory(Path.Combine(dir.Path, "run" + i)).FullName)));
        foreach (var run in runs)
        {
            Assert.True(run.Succeeded, run.Describe());
            AssertGallery(run.LoadScreenshot());
        }
        Assert.Equal(3, runs.Select(r => r.Display).Distinct().Count());
    }

    /// <summary>On a laptop's 1280×800 screen the window opens in the design's shape within it, not 960 lines tall.</summary>
    [WindowFact]
    public async Task TheWindowOpensToFitTheScreenItOpensOn()
    {
        using var dir = new TempDir();
        var run = await WindowRun.RunGameAsync(new[] { "--screen", "EngineGallery", "--frames", "5", "--data-dir", dir.Path },
            Path.Combine(dir.Path, "fit.png"), screen: (1280, 800));
        Assert.True(run.Succeeded, run.Describe());
        var img = run.LoadScreenshot();
        Assert.Equal((405, 720), (img.Width, img.Height));
        // The whole canvas is in it: the header bar at the top.
        AssertNear(EngineGallery.HeaderColor, img.GetPixel(15, 7));
    }

    private static Task<WindowRunResult> RunGallery(string dir) =>
        WindowRun.RunGameAsync(new[] { "--screen", "EngineGallery", "--frames", "20", "--data-dir", dir }, Path.Combine(dir, "gallery.png"));

    private static void AssertGallery(Assets.PixelImage img)
    {
        Assert.Equal((540, 960), (img.Width, img.Height));
        // the header bar across the top and a section panel's left border
        AssertNear(EngineGallery.HeaderColor, img.GetPixel(20, 10));
        AssertNear(EngineGallery.PanelColor, img.GetPixel(26, 160));
        // the green Play button in the controls section
        AssertNear(new Color(76, 187, 90), img.GetPixel(80, 455));
        var colours = new HashSet<uint>();
        for (int y = 0; y < img.Height; y += 3) for (int x = 0; x < img.Width; x += 3) colours.Add(img.GetPixel(x, y).PackedValue);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
    }

    [WindowFact]
    public async Task ARunPastItsTimeOutIsStoppedWithItsWholeProcessTree()
    {
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "never.png");
        var run = await WindowRun.RunGameAsync(new[] { "--screen", "EngineGallery", "--frames", "1000000", "--data-dir", dir.Path }, shot, TimeSpan.FromSeconds(3));
        Assert.True(run.TimedOut, run.Describe());
        Assert.False(run.Succeeded);
        Assert.Equal(-1, run.ExitCode);
        // nothing started for this run (xvfb-run, Xvfb, the game) is left: the game's command line names the shot
        var left = Directory.GetDirectories("/proc").Where(d => int.TryParse(Path.GetFileName(d), out _))
            .Where(d => { try { return File.ReadAllText(Path.Combine(d, "cmdline")).Contains(shot); } catch (IOException) { return false; } catch (UnauthorizedAccessException) { return false; } })
            .ToList();
        Assert.Empty(left);
        // nor the killed server's lock file and socket, which would keep its display number from later runs
        Assert.InRange(run.Display, WindowRun.FirstDisplay, WindowRun.FirstDisplay + WindowRun.DisplayCount - 1);
        Assert.False(File.Exists($"/tmp/.X{run.Display}-lock"), "the killed server's lock file is left");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{run.Display}"), "the killed server's socket is left");
    }

    [Fact]
    public void ADisplayHeldByAnotherProcessIsPassedOver()
    {
        if (WindowRun.OnPath("flock") is not { } flock) throw Xunit.Sdk.SkipException.ForSkip("flock (util-linux) is not installed");
        int probe = WindowRun.FirstDisplay + 150;
        int held;
        using (var free = WindowRun.ClaimDisplay(ref probe)) held = free.Number;
        // Another process takes the number's lock the way the kernel knows it (flock), and keeps it.
        var psi = new System.Diagnostics.ProcessStartInfo(flock) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-x", $"/tmp/tilevale-xvfb-{held}.lock", "-c", "echo held; sleep 60" }) psi.ArgumentList.Add(a);
        using var other = System.Diagnostics.Process.Start(psi)!;
        try
        {
            Assert.Equal("held", other.StandardOutput.ReadLine());
            int from = held;
            using var claim = WindowRun.ClaimDisplay(ref from);
            Assert.NotEqual(held, claim.Number);
        }
        finally
        {
            other.Kill(entireProcessTree: true);
            other.WaitForExit();
        }
    }

    [Fact]
    public void DisplaysClaimedAtTheSameTimeAreDifferent()
    {
        int next = WindowRun.FirstDisplay;
        var claims = Enumerable.Range(0, 3).Select(_ => WindowRun.ClaimDisplay(ref next)).ToList();
        try
        {
            Assert.Equal(3, claims.Select(c => c.Number).Distinct().Count());
            // another claim starting at a held number moves past it
            int again = claims[0].Number;
            using var other = WindowRun.ClaimDisplay(ref again);
            Assert.DoesNotContain(other.Number, claims.Select(c => c.Number));
        }
        finally
        {
            foreach (var c in claims) c.Dispose();
        }
    }

    private static void AssertNear(Color want, Color got, int tolerance = 6)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"expected about {want}, got {got}");
    }
}
