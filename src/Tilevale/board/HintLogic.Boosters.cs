using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Board;

/// <summary>Booster prices, whether a booster may be used now, and the charge of one use.</summary>
public partial class HintLogic
{
    private static PlayerData Player => DataMng.Instance.PlayerData;

    /// <summary>Coins per booster; unlimited kinds by their minutes; every other type costs nothing.</summary>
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

    /// <summary>Price of <paramref name="count"/> minutes of an unlimited kind whose base kind costs <paramref name="cash"/>.</summary>
    public int GetUnlimitedItemPrice(int cash, int count)
    {
        if (count == 0) return 0;
        if (count <= 30) return (int)Math.Round(cash * 0.5, MidpointRounding.ToEven);
        if (count <= 360) return cash;
        return (int)MathF.Round(count / 360f * cash, MidpointRounding.ToEven);
    }

    /// <summary>The unlimited period of the booster runs and its free use in this level is still open.</summary>
    public bool canUnlimitedItemUsedInGame(InventoryItemType type)
    {
        var kind = PlayerData.getUnlimitedType(type);
        return getUnlimitedItemSeconds(type) >= 1 && !IsUnlimitedItemUsedInGame(kind);
    }

    public bool isUnlimitedItemUsedInGame(InventoryItemType type) =>
        PlayerData.isUnlimitedTimeType(type) && IsUnlimitedItemUsedInGame(type);

    public void unlimitedItemUsed(InventoryItemType type)
    {
        var kind = PlayerData.getUnlimitedType(type);
        if (PlayerData.isUnlimitedTimeType(kind)) unlimitedUsedInGame.Add(kind);
    }

    public int getUnlimitedItemSeconds(InventoryItemType type) => Player.getUnlimitedItemLeftSeconds(type);

    /// <summary>May the booster be used now: a free unlimited use, stock, or enough coins.</summary>
    public bool CanUseItem(InventoryItemType type)
    {
        if (canUnlimitedItemUsedInGame(type) || Player.getItemNum(type) > 0) return true;
        if (Player.Cash >= GetOriginalPrice(type, 0)) return true;
        new CashNotEnoughTrackEvent().Trigger();
        return false;
    }

    /// <summary>Takes one use: free in an unlimited period or on the booster's guide level, else from stock, else coins.</summary>
    public void UseItem(InventoryItemType type)
    {
        int price = GetOriginalPrice(type, 0);
        if (canUnlimitedItemUsedInGame(type) || LogicMng.Instance.GuideLogic.isGuideLevelByItemType(type))
        {
            unlimitedItemUsed(type);
            return;
        }
        bool paid = Player.getItemNum(type) < 1;
        if (paid) Player.delCash(price);
        else Player.delItemNum(type, 1);
        if (type is InventoryItemType.Hint or InventoryItemType.Grid)
        {
            var other = DataMng.Instance.OtherData;
            other.itemUseNum[type] = other.itemUseNum.GetValueOrDefault(type) + 1;
            other.Save();
        }
        new InventoryTrackEvent { Kind = TrackHelper.ItemType2ItemKind(type), CostCash = paid ? price : 0, IsUseCash = paid }.Trigger();
    }

    /// <summary>Coins missing for one use (0 with a free use or stock; negative when the player has enough).</summary>
    public int GetHintNotEnoughCash(InventoryItemType type, int count)
    {
        if (canUnlimitedItemUsedInGame(type) || Player.getItemNum(type) > 0) return 0;
        return GetOriginalPrice(type, count) - Player.Cash;
    }

    /// <summary>A level starts: every unlimited booster has its free use again.</summary>
    public void initGameParams() => ResetGameUse();
}
