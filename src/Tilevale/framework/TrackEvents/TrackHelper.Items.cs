/*
 * Translates between analytics item kinds and inventory types, puts a coin worth on items, and
 * copies rewards into track-event records. A reward goes through the type-to-kind translation and
 * is then summed into the record's own map, so nothing about rewards is kept here. A worth is
 * looked up from the booster prices held in the run state, with timed items scaled by their
 * duration. The total worth of the player's boosters is built on the same translation, price
 * lookup and booster filter.
 */
namespace Tilevale.Framework.TrackEvents;

/// <summary>Item kinds, their translation to inventory types and the coin worth analytics give items.</summary>
public static partial class TrackHelper
{
    /// <summary>Booster prices in force: the tunable settings unless a test puts its own.</summary>
    public static IBoosterPrices Prices
    {
        get => Run.Prices;
        // Assigning null puts the default prices back, so the getter does not return null after a
        // reset.
        set => Run.Prices = value ?? new GameConfigBoosterPrices();
    }

    /// <summary>
    /// Mirror of ItemType2ItemKind: a new kind needs an arm in both switches, or it turns into None
    /// in one direction.
    /// </summary>
    public static InventoryItemType ItemKind2ItemType(ItemKind kind) => kind switch
    {
        ItemKind.Cash => InventoryItemType.Cash,
        ItemKind.Life => InventoryItemType.Life,
        ItemKind.Hint => InventoryItemType.Hint,
        ItemKind.Grid => InventoryItemType.Grid,
        ItemKind.Shuffle => InventoryItemType.Shuffle,
        ItemKind.Undo => InventoryItemType.Undo,
        ItemKind.AddStorage => InventoryItemType.Addstorage,
        ItemKind.UnlimitedLife => InventoryItemType.UnlimitedLife,
        ItemKind.DoubleScore => InventoryItemType.DoubleScore,
        ItemKind.UnlimitedHint => InventoryItemType.UnlimitedHint,
        ItemKind.UnlimitedGrid => InventoryItemType.UnlimitedGrid,
        ItemKind.UnlimitedShuffle => InventoryItemType.UnlimitedShuffle,
        ItemKind.UnlimitedUndo => InventoryItemType.UnlimitedUndo,
        ItemKind.UnlimitedAddStorage => InventoryItemType.UnlimitedAddstorage,
        ItemKind.CardPack1 => InventoryItemType.CardPack1,
        ItemKind.CardPack2 => InventoryItemType.CardPack2,
        ItemKind.CardPack3 => InventoryItemType.CardPack3,
        _ => InventoryItemType.None,
    };

    /// <summary>
    /// A type without an arm becomes None, and its reward counts are then summed together under
    /// that one kind.
    /// </summary>
    public static ItemKind ItemType2ItemKind(InventoryItemType type) => type switch
    {
        InventoryItemType.Cash => ItemKind.Cash,
        InventoryItemType.Life => ItemKind.Life,
        InventoryItemType.Hint => ItemKind.Hint,
        InventoryItemType.Grid => ItemKind.Grid,
        InventoryItemType.Shuffle => ItemKind.Shuffle,
        InventoryItemType.Undo => ItemKind.Undo,
        InventoryItemType.Addstorage => ItemKind.AddStorage,
        InventoryItemType.UnlimitedLife => ItemKind.UnlimitedLife,
        InventoryItemType.DoubleScore => ItemKind.DoubleScore,
        InventoryItemType.UnlimitedHint => ItemKind.UnlimitedHint,
        InventoryItemType.UnlimitedGrid => ItemKind.UnlimitedGrid,
        InventoryItemType.UnlimitedShuffle => ItemKind.UnlimitedShuffle,
        InventoryItemType.UnlimitedUndo => ItemKind.UnlimitedUndo,
        InventoryItemType.UnlimitedAddstorage => ItemKind.UnlimitedAddStorage,
        InventoryItemType.CardPack1 => ItemKind.CardPack1,
        InventoryItemType.CardPack2 => ItemKind.CardPack2,
        InventoryItemType.CardPack3 => ItemKind.CardPack3,
        _ => ItemKind.None,
    };

    public static int GetItemUnitPrice(ItemKind kind, int count) => GetLogItemUnitCash(kind, count);

    /// <summary>Coin worth of one item; for unlimited items <paramref name="count"/> is the duration in minutes.</summary>
    public static int GetLogItemUnitCash(ItemKind kind, int count)
    {
        var prices = Prices;
        // For the five plain boosters count is ignored: the result is the price of one, and the
        // caller multiplies by the number held. Cash, lives, double score and card packs are worth
        // 0.
        return kind switch
        {
            ItemKind.Hint => prices.HintCash,
            ItemKind.Grid => prices.GridCash,
            ItemKind.Shuffle => prices.ShuffleCash,
            ItemKind.Undo => prices.UndoCash,
            ItemKind.AddStorage => prices.AddStorageCash,
            ItemKind.UnlimitedHint => GetLogUnlimitedItemCash(prices.HintCash, count),
            ItemKind.UnlimitedGrid => GetLogUnlimitedItemCash(prices.GridCash, count),
            ItemKind.UnlimitedShuffle => GetLogUnlimitedItemCash(prices.ShuffleCash, count),
            ItemKind.UnlimitedUndo => GetLogUnlimitedItemCash(prices.UndoCash, count),
            ItemKind.UnlimitedAddStorage => GetLogUnlimitedItemCash(prices.AddStorageCash, count),
            _ => 0,
        };
    }

    /// <summary>
    /// Worth of an unlimited item lasting <paramref name="count"/> minutes: half the booster price up to 30
    /// minutes, the price up to six hours, beyond that the price per six hours (halves to the even neighbour).
    /// </summary>
    public static int GetLogUnlimitedItemCash(int cash, int count)
    {
        // Must come before the next test, which would give zero minutes half the price.
        if (count == 0)
            return 0;
        // A price of 25 gives 12.5, rounded to 12; a price of 35 gives 17.5, rounded to 18.
        if (count <= 30)
            return (int)MathF.Round(cash * 0.5f, MidpointRounding.ToEven);
        if (count <= 360)
            return cash;
        // The float divisor keeps the fraction that integer division would drop: 540 minutes at a
        // price of 25 is 1.5 * 25 = 37.5, rounded to 38.
        return (int)MathF.Round(count / 360f * cash, MidpointRounding.ToEven);
    }

    /// <summary>Whether items of this type count in the daily coin-worth statistics (the five boosters).</summary>
    public static bool isDailyStatInventory(InventoryItemType type) => type is
        InventoryItemType.Hint or InventoryItemType.Grid or InventoryItemType.Shuffle
        or InventoryItemType.Undo or InventoryItemType.Addstorage;

    public static void AddRewardData2TrackEvent(TrackEventWithRewardsBase trackEvent, RewardData? reward)
    {
        // Checked ahead of the reward because the warning below reads the record's type.
        ArgumentNullException.ThrowIfNull(trackEvent);
        if (reward == null)
        {
            Log.Warn("<color=red>TrackHelper-->AddRewardData2TrackEvent</color> empty reward in " + trackEvent.Type);
            return;
        }
        // Counts add up per kind: Hint rewards of 2 and 3 leave a single Hint entry of 5.
        trackEvent.AddReward(ItemType2ItemKind(reward.type), reward.count);
    }

    public static void AddRewardDataList2TrackEvent(TrackEventWithRewardsBase trackEvent, IEnumerable<RewardData?>? rewardList)
    {
        // Checked here too, since a null or empty list never reaches the check in the
        // single-reward method.
        ArgumentNullException.ThrowIfNull(trackEvent);
        // A missing list counts as no rewards and is not logged, unlike a null entry inside a
        // list.
        if (rewardList == null)
            return;
        // A null entry is logged and skipped, and the entries after it are still added.
        foreach (var reward in rewardList)
            AddRewardData2TrackEvent(trackEvent, reward);
    }
}
