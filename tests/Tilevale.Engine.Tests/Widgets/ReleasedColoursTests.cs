using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;

namespace Tilevale.Engine.Tests.Widgets;

/// <summary>
/// Images of the shipped art (and of content bundles) drop their colours once uploaded and keep their alpha: every hit test, particle
/// shape and opacity check reads the same alpha as before, and the colours come back as they were.
/// </summary>
public sealed class ReleasedColoursTests
{
    private static readonly string Art = ArtFolder.Find();

    public static TheoryData<string> Atlases()
    {
        var names = new TheoryData<string>();
        foreach (var json in Directory.GetFiles(Path.Combine(Art, "atlases"), "*.json").Order(StringComparer.Ordinal))
            names.Add(Path.GetFileNameWithoutExtension(json));
        return names;
    }

    [Theory]
    [MemberData(nameof(Atlases))]
    public void Every_pixel_of_every_atlas_answers_as_before_once_the_colours_are_dropped(string name)
    {
        var atlas = new AssetStore(Art).LoadAtlas(name);
        Assert.NotNull(atlas);
        var images = atlas.Sprites.Select(s => s.Texture).Where(t => t.Width > 0).Distinct().ToList();
        Assert.NotEmpty(images);
        var colours = images.ToDictionary(i => i, i => (byte[])i.Rgba.Clone());
        var before = atlas.Sprites.ToDictionary(s => s, SpriteAnswers);

        foreach (var image in images)
        {
            Assert.True(image.ReleaseColours(), image.Name);
            Assert.True(image.ColoursReleased && image.IsDecoded, image.Name);
            var rgba = colours[image];
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.AlphaAt(x, y) != rgba[(y * image.Width + x) * 4 + 3])
                    Assert.Fail($"{image.Name} ({x}, {y}): alpha {image.AlphaAt(x, y)}, was {rgba[(y * image.Width + x) * 4 + 3]}");
            Assert.Equal(0, image.AlphaAt(-1, 0) + image.AlphaAt(image.Width, 0) + image.AlphaAt(0, image.Height));
        }
        foreach (var sprite in atlas.Sprites) Assert.True(before[sprite].SequenceEqual(SpriteAnswers(sprite)), sprite.ToString());
        // Kept in blocks: clear and opaque areas cost next to nothing, so an atlas keeps well under the byte per
        // pixel a plain copy of its alpha would.
        long kept = images.Sum(i => i.PixelBytes), pixels = images.Sum(i => (long)i.Width * i.Height);
        Assert.True(kept * 2 < pixels, $"{name}: {kept} bytes of alpha kept for {pixels} pixels");
        Assert.True(images.All(i => i.ColoursReleased)); // reading the alpha reads no colours

        foreach (var image in images)
        {
            Assert.Equal(colours[image], image.Rgba);
            Assert.False(image.ColoursReleased);
            // Colours read again may be changed by whoever asked for them: they stay from now on.
            Assert.False(image.ReleaseColours(), image.Name);
        }
    }

    /// <summary>The hit test's alpha at the centre of every texel of the sprite.</summary>
    private static float[] SpriteAnswers(Sprite s)
    {
        var answers = new float[s.Rect.Width * s.Rect.Height];
        for (int y = 0; y < s.Rect.Height; y++)
        for (int x = 0; x < s.Rect.Width; x++)
            answers[y * s.Rect.Width + x] = s.AlphaAt((x + 0.5f) / s.Rect.Width, (y + 0.5f) / s.Rect.Height);
        return answers;
    }

    [Fact]
    public void Only_an_image_as_read_from_its_file_drops_its_colours()
    {
        using var dir = new TempDir();
        var picture = new PixelImage(4, 3);
        picture.Fill(new Color(10, 20, 30, 128));
        string path = dir.File("p.png", picture.EncodePng());

        var made = new PixelImage(4, 3);
        made.Fill(Color.Red);
        var loaded = PixelImage.Load(path);
        var changed = PixelImage.FromFile(path);
        changed.SetPixel(1, 1, Color.Blue);
        var marked = PixelImage.FromFile(path);
        marked.MarkChanged();
        var notYetRead = PixelImage.Deferred(4, 3, "p", () => PixelImage.Load(path));
        var missing = PixelImage.Deferred(4, 3, "gone", () => null);
        _ = missing.Rgba;
        foreach (var (image, why) in new[] { (made, "made in memory"), (loaded, "loaded without its file"), (changed, "changed"),
                     (marked, "marked changed"), (notYetRead, "not read yet"), (missing, "its picture is missing") })
        {
            Assert.False(image.ReleaseColours(), why);
            Assert.False(image.ColoursReleased, why);
        }
        Assert.Equal(Color.Blue, changed.GetPixel(1, 1));

        foreach (var image in new[] { PixelImage.FromFile(path), PixelImage.Deferred(4, 3, "p", () => PixelImage.Load(path)),
                     PixelImage.FromKeptBytes(File.ReadAllBytes(path), "p") })
        {
            Assert.Equal(128, image.AlphaAt(2, 2));
            Assert.True(image.ReleaseColours());
            Assert.Equal(128, image.AlphaAt(2, 2));
            Assert.Equal(new Color(10, 20, 30, 128), image.GetPixel(3, 2));
        }
    }

    [Theory]
    [InlineData(13, 11)] // blocks cut short on both sides
    [InlineData(8, 16)]
    [InlineData(1, 1)]
    public void Kept_alpha_is_exact_in_mixed_blocks_in_even_ones_and_at_the_edges(int w, int h)
    {
        using var dir = new TempDir();
        var picture = new PixelImage(w, h);
        var random = new Random(w * 31 + h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            // Clear at the top left, opaque at the bottom right, a half-alpha block, and noise in the rest.
            picture.SetPixel(x, y, new Color(x * 9, y * 7, 50, x < 8 && y < 8 ? 0 : x >= 8 && y >= 8 ? 255 : y < 8 ? 128 : random.Next(256)));
        var image = PixelImage.FromFile(dir.File("p.png", picture.EncodePng()));
        Assert.True(image.ReleaseColours());
        for (int y = -1; y <= h; y++)
        for (int x = -1; x <= w; x++)
            Assert.Equal(picture.AlphaAt(x, y), image.AlphaAt(x, y));
        Assert.Equal(picture.Rgba, image.Rgba);
    }

    [Fact]
    public void Colours_whose_file_is_gone_come_back_as_their_alpha_over_black()
    {
        using var dir = new TempDir();
        var picture = new PixelImage(2, 2);
        picture.Fill(new Color(200, 100, 50, 77));
        string path = dir.File("p.png", picture.EncodePng());
        var image = PixelImage.FromFile(path);
        Assert.True(image.ReleaseColours());
        File.Delete(path);

        using var log = Log.Capture();
        Assert.Equal(new Color(0, 0, 0, 77), image.GetPixel(1, 0));
        Assert.True(log.Contains("could not be read again"));
        Assert.Equal(77, image.AlphaAt(0, 1));
    }
}
