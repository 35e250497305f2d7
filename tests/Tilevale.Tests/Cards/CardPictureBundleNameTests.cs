/*
 * Builds a packaged bundle folder in the temp directory, points the card bundle manager at it and
 * loads card sprites through the album logic. The set's row supplies both names: Garden becomes
 * the bundle "garden", while pictures/garden_cards leads to the entries inside it, so the tables
 * are put in place before any sprite is loaded.
 */
using System.IO.Compression;
using Microsoft.Xna.Framework;
using Tilevale.Bundles;
using Tilevale.Cards;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>
/// A set's bundle is named by its lower-cased <c>PicName</c> for fetching, storing and loading alike; its
/// <c>CardAssetPath</c> is only the picture folder inside the bundle, so a table where the two differ still
/// shows its pictures.
/// </summary>
public sealed class CardPictureBundleNameTests : IDisposable
{
    private readonly TestGame _f = TestGame.Start(t => t.Logs(LogLines.Errors).Album());
    private readonly string _packaged = Path.Combine(Path.GetTempPath(), "tv-cardpics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _f.Dispose();
        // DirectoryNotFoundException is an IOException, so a test that stopped before creating the
        // folder still disposes quietly.
        try { Directory.Delete(_packaged, true); } catch (IOException) { }
    }

    private static byte[] Bundle(params string[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory of entries when disposed, so this block must end before
        // ToArray; otherwise the bytes are no complete zip.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var entry in entries)
            {
                var img = new PixelImage(2, 2);
                img.SetPixel(0, 0, Color.Red);
                // Create mode allows one open entry at a time, so the stream closes at the end of
                // each pass.
                using var s = zip.CreateEntry(entry).Open();
                s.Write(img.EncodePng());
            }
        return ms.ToArray();
    }

    [Fact]
    public async Task PicturesLoadFromTheBundleNamedByTheSetEvenWhenItsPictureFolderIsNamedOtherwise()
    {
        _f.CardTables(
            ["1\t1\tcard_1\t1\t10\tg_one", "2\t2\tcard_2\t1\t20\tg_two"],
            ["1\tcardset_garden\t1\tGarden\tCash\t100\tbox1\tgreen\tpictures/garden_cards"],
            ["1\t1\t1\t100"]);
        string folder = Path.Combine(_packaged, CardBundleManager.localPath);
        Directory.CreateDirectory(folder);
        // The list entry and the file beside it carry the same lower-case name.
        File.WriteAllText(Path.Combine(folder, BundleManager.ListFileName), "garden\n");
        File.WriteAllBytes(Path.Combine(folder, "garden"), Bundle("pictures/garden_cards/g_one.png", "pictures/garden_cards/g_two.png"));

        using var host = new HeadlessHost();
        var manager = CardBundleManager.GetOrCreate();
        await manager.Init(new BundleDownloadConfig(false) { PackagedRoot = _packaged });

        Assert.True(manager.IsLocalHasCardBundle("garden"));
        Assert.Empty(_f.AlbumLogic.GetNeedDownloadCardSets());
        Assert.NotNull(_f.AlbumLogic.LoadCardSprite(new CardItemData { cardId = 1 }));
        Assert.NotNull(_f.AlbumLogic.LoadCardSprite(new CardItemData { cardId = 2 }));
        Assert.DoesNotContain(_f.Errors, e => e.Contains("pictures/garden_cards", StringComparison.Ordinal) && e.Contains("bundle"));
    }
}
