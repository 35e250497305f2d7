using System.Diagnostics;
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Gallery;

namespace Tilevale.Engine.Tests.Widgets;

/// <summary>A window test: skipped when xvfb-run is missing, except under CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.OnPath("xvfb-run") == null && Environment.GetEnvironmentVariable("CI") == null)
            Skip = "xvfb-run is not installed; the window test needs it (apt install xvfb xauth)";
    }
}

/// <summary>Runs the real game executable in a virtual X server and checks the gallery's picture.</summary>
public class WindowTests
{
    private static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx"))) return d.FullName;
        return null;
    }

    internal static string? OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, exe)).FirstOrDefault(File.Exists);

    [WindowFact]
    public async Task GalleryRendersInTheWindow()
    {
        string xvfb = OnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is missing under CI (.ci/run installs it)");
        string root = RepoRoot() ?? throw new InvalidOperationException("repository root not found");
        // The test assembly sits in tests/.../bin/<Configuration>/net10.0/
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string exe = Path.Combine(root, "src", "Tilevale", "bin", config, "net10.0", "Tilevale.dll");
        Assert.True(File.Exists(exe), $"build the game first: {exe}");

        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "gallery.png");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", exe, "--screen", "EngineGallery", "--frames", "20", "--screenshot", shot, "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        string output = await stdout + "\n" + await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");

        var img = PixelImage.Load(shot);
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

    private static void AssertNear(Color want, Color got, int tolerance = 6)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"expected about {want}, got {got}");
    }
}
