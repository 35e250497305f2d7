/*
 * Regenerates the promotion tile bundles in a temporary folder, compares each with the committed
 * art byte for byte, then opens it to check that it is intact and holds one usable document named
 * "tile".
 */
using Tilevale.Engine.Assets;
using Tilevale.Tools.Promotion;

namespace Tilevale.Tools.Tests;

public class PromotionTilesTests
{
    [Fact]
    public void A_fresh_run_writes_the_committed_tiles_and_each_opens_as_one_tile()
    {
        using var tmp = new TempDir();
        var written = PromotionTilesCommand.Generate(tmp.Path);

        // One file per app; without this count, a run that wrote nothing would pass the loop.
        Assert.Equal(PromotionTilesCommand.Apps.Length, written.Count);
        foreach (var file in written)
        {
            string committed = Path.Combine(RepoArt.Art, Path.GetRelativePath(tmp.Path, file));
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(committed)), committed + " differs from a fresh run");
            var bundle = ContentBundle.Open(file)!;
            Assert.True(bundle.IsIntact);
            Assert.Equal(["tile"], bundle.DocumentNames);
            Assert.NotNull(bundle.GetSprite("tile"));
            Assert.NotNull(bundle.Instantiate("tile"));
        }
    }
}
