/*
 * Regenerates the art and the sounds in temporary folders and compares them with the committed
 * files. Sounds must match byte for byte; a PNG whose bytes differ gets a second chance in
 * AssertPixelsClose, which compares decoded pixels.
 */
using SkiaSharp;
using Tilevale.Tools.Art;
using Tilevale.Tools.Sounds;

namespace Tilevale.Tools.Tests;

public class RegenerationTests
{
    [Fact]
    public void Art_regenerates_the_committed_files()
    {
        using var tmp = new TempDir();
        var written = ArtCommand.Generate(tmp.Path, RepoArt.Fonts);
        Assert.NotEmpty(written);
        foreach (var file in written)
        {
            var rel = Path.GetRelativePath(tmp.Path, file);
            var committed = Path.Combine(RepoArt.Art, rel);
            Assert.True(File.Exists(committed), $"{rel} is generated but not committed");
            var a = File.ReadAllBytes(file);
            var b = File.ReadAllBytes(committed);
            if (a.AsSpan().SequenceEqual(b)) continue;
            Assert.True(file.EndsWith(".png", StringComparison.Ordinal), $"{rel} differs from the committed file; run `Tilevale.Tools art`");
            // Skia may pick other vector routines on another CPU; allow only tiny rounding differences.
            AssertPixelsClose(a, b, rel);
        }
    }

    [Fact]
    public void Sounds_regenerate_the_committed_files()
    {
        using var tmp = new TempDir();
        var written = SoundsCommand.Generate(tmp.Path);
        foreach (var file in written)
        {
            var rel = Path.GetRelativePath(tmp.Path, file);
            var committed = Path.Combine(RepoArt.Art, rel);
            Assert.True(File.Exists(committed), $"{rel} is generated but not committed");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{rel} differs; run `Tilevale.Tools sounds`");
        }
        // The loop only finds generated files that are missing or different. Comparing the sorted
        // names also finds a committed sound that the tool no longer writes.
        var committedNames = Directory.GetFiles(RepoArt.Sounds, "*.wav").Select(Path.GetFileName).Order().ToArray();
        var generatedNames = written.Where(f => f.Contains("sounds")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(generatedNames, committedNames);
    }

    private static void AssertPixelsClose(byte[] a, byte[] b, string rel)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.True(x.Width == y.Width && x.Height == y.Height, $"{rel}: size changed");
        // The size check above must come first, because the loop indexes both arrays by the length
        // of the first.
        var px = x.Bytes; var py = y.Bytes;
        int bad = 0;
        // A channel may be off by 3 without counting; 4 counts as bad. The limit is one bad value
        // in 10,000, rounded down: 40,000 bytes allow 4, and fewer than 10,000 allow none.
        for (int i = 0; i < px.Length; i++) if (Math.Abs(px[i] - py[i]) > 3) bad++;
        Assert.True(bad <= px.Length / 10000, $"{rel}: {bad} channel values differ; run `Tilevale.Tools art`");
    }
}
