namespace Tilevale.Framework.TrackEvents;

/// <summary>
/// Item kinds as analytics report them. Numbered differently from <see cref="Tilevale.Data.InventoryItemType"/>
/// and without the card-album currencies, the pass privilege and ad removal.
/// </summary>
public enum ItemKind
{
    None = 0,
    Cash = 1,
    Life = 2,
    Hint = 3,
    Grid = 4,
    Shuffle = 5,
    Undo = 6,
    AddStorage = 7,
    UnlimitedLife = 8,
    DoubleScore = 9,
    UnlimitedHint = 10,
    UnlimitedGrid = 11,
    UnlimitedShuffle = 12,
    UnlimitedUndo = 13,
    UnlimitedAddStorage = 14,
    CardPack1 = 15,
    CardPack2 = 16,
    CardPack3 = 17,
}
