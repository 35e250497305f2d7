using System.Diagnostics;
using Microsoft.Xna.Framework;
using Tilevale.DevTools;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;

namespace Tilevale.Tests.Art;

/// <summary>A window test: skipped when xvfb-run is missing, except under CI, where it must run.</summary>
public sealed class ArtWindowFactAttribute : FactAttribute
{
    public ArtWindowFactAttribute()
    {
        if (ArtGalleryWindowTests.OnPath("xvfb-run") == null && Environment.GetEnvironmentVariable("CI") == null)
            Skip = "xvfb-run is not installed; the window test needs it (apt install xvfb xauth)";
    }
}

/// <summary>Runs the game executable on "--screen ArtGallery" in a virtual X server and checks the picture.</summary>
public class ArtGalleryWindowTests
{
    private const int WindowW = 540, WindowH = 960; // the host's default window: the canvas at half size

    internal static string? OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, exe)).FirstOrDefault(File.Exists);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [ArtWindowFact]
    public async Task The_gallery_window_shows_the_tile_plates_where_the_layout_puts_them()
    {
        string xvfb = OnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is missing under CI");
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // tests/.../bin/<Configuration>/net10.0/
        string exe = Path.Combine(RepoRoot(), "src", "Tilevale", "bin", config, "net10.0", "Tilevale.dll");
        Assert.True(File.Exists(exe), $"build the game first: {exe}");

        string dir = Path.Combine(Path.GetTempPath(), "tv-artwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "art_gallery.png");
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", exe, "--screen", ArtGallery.ScreenName, "--frames", "20", "--screenshot", shot, "--data-dir", dir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            await p.WaitForExitAsync(timeout.Token);
            string output = await stdout + "\n" + await stderr;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
            Assert.DoesNotContain("atlas not found", output);

            var img = PixelImage.Load(shot);
            Assert.Equal((WindowW, WindowH), (img.Width, img.Height));
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 3) for (int x = 0; x < img.Width; x += 3) colours.Add(img.GetPixel(x, y).PackedValue);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture looks blank");

            // Where the same layout puts things, headless: the first plate (cream) and the golden plate.
            var store = new AssetStore(DesktopGame.FindArtRoot());
            using var host = new HeadlessHost();
            var root = ArtGallery.Build(host.Loop, store);
            host.Step(2);
            foreach (var cell in new[] { "tile_00", "golden_face" })
            {
                var tile = root.Find("Pages/Tiles/Content/Faces/Area/" + cell)!;
                var (at, want) = PlatePoint(tile);
                AssertNear(want, img.GetPixel((int)(at.X / 2), (int)((1920 - at.Y) / 2)), $"{cell} plate at design {at}");
            }
            // the page's backdrop below the last section
            AssertNear(ArtGallery.BackColor, img.GetPixel(WindowW / 2, WindowH - 8), "backdrop");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A design-space point on the cell's plate where the plate is opaque and even and the face is
    /// clear of it, and the plate's colour there (read from the atlas).</summary>
    private static (Vector2 At, Color Colour) PlatePoint(Node tile)
    {
        var plate = tile.Find("Plate")!.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!.Sprite!;
        var face = tile.Find("Face")!.GetComponent<Tilevale.Engine.UI.Widgets.Image>()!.Sprite!;
        Color P(int x, int y) => plate.Texture.GetPixel(plate.Rect.X + x, plate.Rect.Y + y);
        bool FaceClear(int x, int y)
        {
            int fx = x - (int)ArtGallery.FaceX, fy = y - (int)ArtGallery.FaceY;
            return fx < 0 || fy < 0 || fx >= face.Rect.Width || fy >= face.Rect.Height || face.Texture.GetPixel(face.Rect.X + fx, face.Rect.Y + fy).A == 0;
        }
        const int r = 4;
        for (int y = r; y < plate.Rect.Height - r; y++)
            for (int x = r; x < plate.Rect.Width - r; x++)
            {
                var c = P(x, y);
                bool ok = true;
                for (int dy = -r; dy <= r && ok; dy++)
                    for (int dx = -r; dx <= r && ok; dx++)
                    {
                        var n = P(x + dx, y + dy);
                        ok = n.A == 255 && FaceClear(x + dx, y + dy) && Math.Abs(n.R - c.R) + Math.Abs(n.G - c.G) + Math.Abs(n.B - c.B) <= 6;
                    }
                if (!ok) continue;
                var b = tile.WorldBounds; // the plate fills its cell's top-left at full size
                return (new Vector2(b.X + x + 0.5f, b.YMax - y - 0.5f), c);
            }
        throw new InvalidOperationException("no even patch of plate clear of the face");
    }

    private static void AssertNear(Color want, Color got, string what, int tolerance = 8)
    {
        bool ok = Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {want}, got {got}");
    }
}
