/*
 * Puts the repository's own card, set and weight rows into the game tables, then asks the album
 * logic for each card picture and set icon. The fixture starts on the small hand-made album
 * tables, so the test must replace them before the bundle manager starts and anything is looked
 * up. Recorded error lines are checked last, after all the loading.
 */
using Tilevale.Cards;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

/// <summary>The shipped tables, bundles and icons as the game reads them.</summary>
public sealed class ShippedCardsTests : IDisposable
{
    private readonly TestGame _f = TestGame.Start(t => t.Logs(LogLines.Errors).Album());

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops the first line because CardTables adds its own header, and removes empty entries so
    /// the file's closing line break does not become a row.
    /// </summary>
    private static string[] Rows(string table) =>
        File.ReadAllText(Path.Combine(Tables.RepoPaths.TableSources, "0", table + ".tsv")).Split('\n', StringSplitOptions.RemoveEmptyEntries)[1..];

    [Fact]
    public async Task Every_shipped_card_picture_and_set_icon_loads_from_the_packaged_bundles()
    {
        _f.CardTables(Rows("Card"), Rows("CardSet"), Rows("CardProbability"));
        using var host = new Tilevale.Engine.Testing.HeadlessHost();
        var manager = CardBundleManager.GetOrCreate();
        await manager.Init(new Tilevale.Bundles.BundleDownloadConfig(false) { PackagedRoot = Path.Combine(Tables.RepoPaths.Root, "art", "bundles") });
        _f.Player.Level = 500;

        Assert.Same(manager, CardBundleManager.Instance);
        Assert.Equal(15, manager.localBundles.Count);
        Assert.Empty(_f.AlbumLogic.GetNeedDownloadCardSets());
        var cards = Tilevale.Data.Tables.GameTable.GetTable<Tilevale.Data.Tables.CardTable>().GetAllElement();
        Assert.True(cards.Count >= 15 * 5);
        Assert.All(cards, c => Assert.NotNull(_f.AlbumLogic.LoadCardSprite(new CardItemData { cardId = c.Id })));
        // Switched only after the card pictures have loaded, so those cannot have come from this
        // store; the set icons below can.
        Tilevale.Framework.OrvResManager.Instance.Store = new Tilevale.Engine.Assets.AssetStore(Path.Combine(Tables.RepoPaths.Root, "art"));
        foreach (var set in Tilevale.Data.Tables.GameTable.GetTable<Tilevale.Data.Tables.CardSetTable>().GetAllElement())
            Assert.NotNull(_f.AlbumLogic.LoadCardSetSprite(set));
        Assert.DoesNotContain(_f.Errors, e => e.Contains("bundle"));
    }
}
