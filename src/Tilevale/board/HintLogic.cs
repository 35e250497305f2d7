

namespace Tilevale.Board;

/// <summary>
/// Booster rules: coin prices, unlimited periods (one free use per level while a period runs), whether a
/// booster may be used and what a use costs, and purchases for coins. Held by the logic registry and used as
/// constructed.
/// </summary>
public class HintLogic
{
    /// <summary>Unlimited kinds whose free use has been taken in the running level; emptied at each level start.</summary>
    public readonly Dictionary<InventoryItemType, bool> unlimitedItemsUsedInGame = new();

    public HintLogic()
    {
    }

    private static PlayerData Player => Records.Get<PlayerData>();
    private static bool IsGuideLevel(InventoryItemType type) => Play.Guide.isGuideLevelByItemType(type);

    // ---- Prices ----

    /// <summary>Coins for one booster (count ignored), or for count minutes of an unlimited kind.</summary>
    public int GetOriginalPrice(InventoryItemType type, int count) => type switch
    {
        InventoryItemType.Hint => GameConfig.HintCash,
        InventoryItemType.Grid => GameConfig.GridCash,
        InventoryItemType.Shuffle => GameConfig.ShuffleCash,
        InventoryItemType.Undo => GameConfig.UndoCash,
        InventoryItemType.Addstorage => GameConfig.AddStorageCash,
        InventoryItemType.UnlimitedHint => GetUnlimitedItemPrice(GameConfig.HintCash, count),
        InventoryItemType.UnlimitedGrid => GetUnlimitedItemPrice(GameConfig.GridCash, count),
        InventoryItemType.UnlimitedShuffle => GetUnlimitedItemPrice(GameConfig.ShuffleCash, count),
        InventoryItemType.UnlimitedUndo => GetUnlimitedItemPrice(GameConfig.UndoCash, count),
        InventoryItemType.UnlimitedAddstorage => GetUnlimitedItemPrice(GameConfig.AddStorageCash, count),
        _ => 0,
    };

    public int GetHintPrice(InventoryItemType type, int count) => GetOriginalPrice(type, count);

    /// <summary>Price of count minutes of an unlimited kind whose base kind costs cash (halves go to the even neighbour).</summary>
    public int GetUnlimitedItemPrice(int cash, int count)
    {
        if (count == 0) return 0;
        if (count <= 30) return (int)Math.Round(cash * 0.5, MidpointRounding.ToEven);
        if (count <= 360) return cash;
        return (int)MathF.Round(count / 360f * cash, MidpointRounding.ToEven);
    }

    // ---- Unlimited periods ----

    public int getUnlimitedItemSeconds(InventoryItemType type) => Player.getUnlimitedItemLeftSeconds(type);

    /// <summary>The booster's unlimited period runs and its free use in this level is still open.</summary>
    public bool canUnlimitedItemUsedInGame(InventoryItemType type)
    {
        var unlimited = PlayerData.getUnlimitedType(type);
        return getUnlimitedItemSeconds(unlimited) >= 1 && !isUnlimitedItemUsedInGame(unlimited);
    }

    public bool isUnlimitedItemUsedInGame(InventoryItemType type) =>
        PlayerData.isUnlimitedTimeType(type) && unlimitedItemsUsedInGame.TryGetValue(type, out bool used) && used;

    public void unlimitedItemUsed(InventoryItemType type)
    {
        var unlimited = PlayerData.getUnlimitedType(type);
        if (PlayerData.isUnlimitedTimeType(unlimited)) unlimitedItemsUsedInGame[unlimited] = true;
    }

    /// <summary>Level start: every unlimited period gives a new free use.</summary>
    public void initGameParams() => unlimitedItemsUsedInGame.Clear();

    // ---- Use ----

    /// <summary>
    /// May the booster be used now: its free unlimited use, stock, enough coins, or its guide level (the
    /// tutorial promises that use free, so it never depends on stock or coins).
    /// </summary>
    public bool CanUseItem(InventoryItemType type)
    {
        if (canUnlimitedItemUsedInGame(type) || Player.getItemNum(type) > 0) return true;
        if (IsGuideLevel(type)) return true;
        if (Player.Cash >= GetOriginalPrice(type, 0)) return true;
        new CashNotEnoughTrackEvent().Trigger();
        return false;
    }

    /// <summary>Takes one use: free (unlimited period or guide level), else from stock, else for coins.</summary>
    public void UseItem(InventoryItemType type)
    {
        int price = GetOriginalPrice(type, 0);
        if (canUnlimitedItemUsedInGame(type) || IsGuideLevel(type))
        {
            unlimitedItemUsed(type);
            return;
        }
        bool withCash = Player.getItemNum(type) < 1;
        // What is spent and the use it counts are saved as one.
        SaveBatch.Run(() =>
        {
            if (withCash) Player.delCash(price);
            else Player.delItemNum(type, 1);
            if (type is InventoryItemType.Hint or InventoryItemType.Grid)
            {
                var other = Records.Get<OtherData>();
                other.itemUseNum[type] = other.itemUseNum.GetValueOrDefault(type) + 1;
                other.Save();
            }
        });
        new InventoryTrackEvent { Kind = TrackHelper.ItemType2ItemKind(type), CostCash = withCash ? price : 0, IsUseCash = withCash }.Trigger();
    }

    /// <summary>
    /// One booster press on the board: refused (false, nothing charged) when the rules forbid it or the board
    /// operation changes nothing; otherwise the operation runs and one use is charged.
    /// </summary>
    public bool UseBooster(InventoryItemType type, Func<bool> operation)
    {
        if (!CanUseItem(type)) return false;
        if (!operation()) return false;
        UseItem(type);
        return true;
    }

    /// <summary>Coins missing for count of the booster; 0 when it is free or in stock, negative when there are enough.</summary>
    public int GetHintNotEnoughCash(InventoryItemType type, int count)
    {
        if (canUnlimitedItemUsedInGame(type) || Player.getItemNum(type) > 0) return 0;
        return GetOriginalPrice(type, count) - Player.Cash;
    }

    /// <summary>Buys num boosters for coins; false, changing nothing, when the coins are short.</summary>
    public bool OnPropBuy(InventoryItemType itemType, int num)
    {
        long total = (long)num * GetOriginalPrice(itemType, 0);
        if (num < 1 || total > int.MaxValue) return false;
        int cost = (int)total;
        // The coins and the boosters they buy are saved as one.
        bool bought = SaveBatch.Run(() =>
        {
            if (!Player.delCash(cost)) return false;
            Player.addItemNum(itemType, num);
            return true;
        });
        if (!bought) return false;
        new PropBuyTrackEvent { CostCash = cost, ItemType = itemType, Num = num }.Trigger();
        return true;
    }

    // ---- Item rows and icons ----

    /// <summary>The first "Item" row whose name is the type; a row whose name is no item type is an error.</summary>
    public ItemElement? GetTableElementByItemType(InventoryItemType type)
    {
        if (!GameTable.tableDic.TryGetValue(typeof(ItemTable), out var table)) return null;
        foreach (var row in ((ItemTable)table).GetAllElement())
        {
            if (!Enum.TryParse<InventoryItemType>(row.Name, out var t) || !Enum.IsDefined(t))
                throw new InvalidDataException("Item row " + row.Id + " names no item type: " + row.Name);
            if (t == type) return row;
        }
        return null;
    }

    public Sprite? GetElementIconSpriteByItemType(InventoryItemType type)
    {
        var row = GetTableElementByItemType(type);
        return row == null ? null : OrvResManager.Instance.LoadSprite("common/" + row.Icon);
    }

    /// <summary>The count label of a reward icon: minutes or hours for timed kinds, else "+count"
    /// (the reward icon's own formatter).</summary>
    public string GetElementIconCountStr(int count, InventoryItemType type) => RewardIconItem.CountLabel(count, type);

    /// <summary>The reward-table group of timed boosters: 1 while "IsTimeItemOpen" holds, else 0.</summary>
    public int getTimeItemTableGroup() => GameConfig.IsTimeItemOpen ? 1 : 0;
}
