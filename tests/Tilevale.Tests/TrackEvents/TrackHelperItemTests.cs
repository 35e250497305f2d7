/*
 * Covers the TrackHelper functions that translate between item kinds and inventory types and put a
 * cash worth on items for the analytics records. The pair table is checked in both directions, and
 * a sweep over the inventory types then makes sure that those outside the table give None. The
 * worth tests start from the duration rule and move on to whole items, whose prices come from the
 * remote configuration.
 */
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.TrackEvents;

public class TrackHelperItemTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// An inventory type that gains a kind needs a row here, otherwise the sweep in the next test
    /// fails. Spelling differs between the two enumerations, as in AddStorage and Addstorage, so a
    /// translation by name would miss some pairs.
    /// </summary>
    public static readonly TheoryData<ItemKind, InventoryItemType> Pairs = new()
    {
        { ItemKind.Cash, InventoryItemType.Cash },
        { ItemKind.Life, InventoryItemType.Life },
        { ItemKind.Hint, InventoryItemType.Hint },
        { ItemKind.Grid, InventoryItemType.Grid },
        { ItemKind.Shuffle, InventoryItemType.Shuffle },
        { ItemKind.Undo, InventoryItemType.Undo },
        { ItemKind.AddStorage, InventoryItemType.Addstorage },
        { ItemKind.UnlimitedLife, InventoryItemType.UnlimitedLife },
        { ItemKind.DoubleScore, InventoryItemType.DoubleScore },
        { ItemKind.UnlimitedHint, InventoryItemType.UnlimitedHint },
        { ItemKind.UnlimitedGrid, InventoryItemType.UnlimitedGrid },
        { ItemKind.UnlimitedShuffle, InventoryItemType.UnlimitedShuffle },
        { ItemKind.UnlimitedUndo, InventoryItemType.UnlimitedUndo },
        { ItemKind.UnlimitedAddStorage, InventoryItemType.UnlimitedAddstorage },
        { ItemKind.CardPack1, InventoryItemType.CardPack1 },
        { ItemKind.CardPack2, InventoryItemType.CardPack2 },
        { ItemKind.CardPack3, InventoryItemType.CardPack3 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void KindsAndInventoryTypesTranslateBothWays(ItemKind kind, InventoryItemType type)
    {
        Assert.Equal(type, TrackHelper.ItemKind2ItemType(kind));
        Assert.Equal(kind, TrackHelper.ItemType2ItemKind(type));
    }

    [Fact]
    public void TypesWithoutAKindAndOutOfRangeValuesGiveNone()
    {
        // Undefined numbers, cast in on purpose, must give None like the real types without a
        // kind, and must not throw.
        foreach (var type in new[]
                 {
                     InventoryItemType.None, InventoryItemType.CardUniversal, InventoryItemType.CardFragment,
                     InventoryItemType.PassPrivilege, InventoryItemType.RemoveAd, (InventoryItemType)20, (InventoryItemType)(-1),
                 })
            Assert.Equal(ItemKind.None, TrackHelper.ItemType2ItemKind(type));

        foreach (var kind in new[] { ItemKind.None, (ItemKind)18, (ItemKind)(-1) })
            Assert.Equal(InventoryItemType.None, TrackHelper.ItemKind2ItemType(kind));

        // Every inventory type with a kind is covered by the table above.
        var paired = Pairs.Select(p => (InventoryItemType)p[1]).ToHashSet();
        foreach (var type in Enum.GetValues<InventoryItemType>().Where(t => !paired.Contains(t)))
            Assert.Equal(ItemKind.None, TrackHelper.ItemType2ItemKind(type));
    }

    /// <summary>
    /// Up to 30 minutes counts as half the price, from 31 to 360 minutes as the full price, and
    /// beyond that the worth grows in proportion: 540 / 360 * 150 = 225. Zero minutes are worth
    /// nothing. Halves go to the even neighbour, so 12.5 gives 12 while 37.5 gives 38.
    /// </summary>
    [Theory]
    [InlineData(150, 30, 75)]
    [InlineData(150, 31, 150)]
    [InlineData(150, 360, 150)]
    [InlineData(150, 720, 300)]
    [InlineData(150, 540, 225)]
    [InlineData(25, 10, 12)]
    [InlineData(75, 1, 38)]
    [InlineData(150, 0, 0)]
    public void UnlimitedItemWorthByDuration(int cash, int minutes, int expected) =>
        Assert.Equal(expected, TrackHelper.GetLogUnlimitedItemCash(cash, minutes));

    /// <summary>
    /// For a plain booster the count is ignored: five hints and one hint both give 150, the price
    /// of one. For an unlimited booster the count is minutes and follows the duration rule, so
    /// UnlimitedGrid at 720 gives 200 * 2 = 400. Other kinds are worth 0.
    /// </summary>
    [Theory]
    [InlineData(ItemKind.Hint, 5, 150)]
    [InlineData(ItemKind.Grid, 1, 200)]
    [InlineData(ItemKind.Shuffle, 0, 100)]
    [InlineData(ItemKind.Undo, 9, 75)]
    [InlineData(ItemKind.AddStorage, 1, 300)]
    [InlineData(ItemKind.UnlimitedHint, 30, 75)]
    [InlineData(ItemKind.UnlimitedGrid, 720, 400)]
    [InlineData(ItemKind.UnlimitedUndo, 10, 38)]
    [InlineData(ItemKind.UnlimitedAddStorage, 60, 300)]
    [InlineData(ItemKind.UnlimitedLife, 60, 0)]
    [InlineData(ItemKind.Cash, 100, 0)]
    [InlineData(ItemKind.CardPack1, 1, 0)]
    public void UnitWorthUsesTheBoosterPrices(ItemKind kind, int count, int expected)
    {
        Assert.Equal(expected, TrackHelper.GetLogItemUnitCash(kind, count));
        Assert.Equal(expected, TrackHelper.GetItemUnitPrice(kind, count));
    }

    [Fact]
    public void WorthFollowsTheRemoteBoosterPrice()
    {
        try
        {
            CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"HintCash2\":90}"));
            Assert.Equal(90, TrackHelper.GetLogItemUnitCash(ItemKind.Hint, 1));
            // Fifteen minutes cost half the booster price, so the changed price of 90 gives 45
            // here too.
            Assert.Equal(45, TrackHelper.GetLogItemUnitCash(ItemKind.UnlimitedHint, 15));
        }
        finally
        {
            // The configuration is static, so without this reset the price of 90 would leak into
            // other tests, even after a failed assertion. The check below confirms that 150 is
            // back.
            CloudRemoteConfig.Reset();
        }
        Assert.Equal(150, TrackHelper.GetLogItemUnitCash(ItemKind.Hint, 1));
    }

    [Fact]
    public void DailyStatInventoryIsTheFiveBoosters()
    {
        var expected = new[]
        {
            InventoryItemType.Hint, InventoryItemType.Grid, InventoryItemType.Shuffle,
            InventoryItemType.Undo, InventoryItemType.Addstorage,
        };
        // Enum.GetValues returns values in numeric order, so the expected array has to follow the
        // order of the enumeration's numbers.
        Assert.Equal(expected, Enum.GetValues<InventoryItemType>().Where(TrackHelper.isDailyStatInventory));
    }
}
