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
    public ArtWindowFactAttribute() => Skip = WindowRun.SkipReason;
}

/// <summary>Runs the game executable on "--screen ArtGallery" in a virtual X server and checks the picture.</summary>
public class ArtGalleryWindowTests
{
    private const int WindowW = 540, WindowH = 960; // the host's default window: the canvas at half size

    [ArtWindowFact]
    public async Task The_gallery_window_shows_the_tile_plates_where_the_layout_puts_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tv-artwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "art_gallery.png");
            var run = await WindowRun.RunGameAsync(new[] { "--screen", ArtGallery.ScreenName, "--frames", "20", "--data-dir", dir }, shot);
            Assert.True(run.Succeeded, run.Describe());
            Assert.DoesNotContain("atlas not found", run.Output);

            var img = run.LoadScreenshot();
            Assert.Equal((WindowW, WindowH), (img.Width, img.Height));
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 3) for (int x = 0; x < img.Width; x += 3) colours.Add(img.GetPixel(x, y).PackedValue);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture looks blank");

            // Where the same layout puts things, headless: the first plate (cream) and the golden plate.
            var store = new AssetStore(ArtFolder.Find());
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
