/*
 * Holds the rows and tables for items, player segments, coin brackets and several kinds of reward.
 * Each table passes IdTable a delegate that builds a row, and the row constructor fills its fields
 * from the cells by position. The day-based rewards share one abstract row that fixes their five
 * columns, with a thin row class and table class for each use. No class here overrides
 * CheckTranslateString, so texts such as an item's name are kept as read and not checked for a
 * translation.
 */
namespace Tilevale.Data.Tables;

/// <summary>An inventory item kind and its icon ("common/" + Icon).</summary>
public class ItemElement : ElementBase
{
    public int Id;
    public string Name;
    public string Icon;

    public ItemElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Name = ReadString(elementData, 1);
        Icon = ReadString(elementData, 2);
    }
}

public class ItemTable : IdTable<ItemElement>
{
    public ItemTable(string tablePath) : base(tablePath, d => new ItemElement(d)) { }
}

/// <summary>A player segment with its reward factor ranges.</summary>
public class UserTypeElement : ElementBase
{
    public int Id;
    /// <summary>
    /// "0.8|1.2" becomes { 0.8, 1.2 } and an empty cell an empty array, so check the length before
    /// indexing. An empty piece, as in "0.8||1.2", throws instead of reading as 0.
    /// </summary>
    public float[] DailyBonusRatio;
    public float[] ChapterBonusRatio;

    public UserTypeElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        DailyBonusRatio = ReadFloatArray(elementData, 1);
        ChapterBonusRatio = ReadFloatArray(elementData, 2);
    }
}

public class UserTypeTable : IdTable<UserTypeElement>
{
    public UserTypeTable(string tablePath) : base(tablePath, d => new UserTypeElement(d)) { }
}

/// <summary>A coin bracket (in coin units) and the reward factor it gives.</summary>
public class CashRewardAdjustElement : ElementBase
{
    public int Id;
    public int HintRatio;
    /// <summary>
    /// Parsed with the invariant culture, so "1.5" means the same on every device. An empty cell
    /// gives 0, which as a factor differs from 1; "NaN" and "Infinity" are refused.
    /// </summary>
    public float RewardRatio;

    public CashRewardAdjustElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        HintRatio = ReadInt(elementData, 1);
        RewardRatio = ReadFloat(elementData, 2);
    }
}

public class CashRewardAdjustTable : IdTable<CashRewardAdjustElement>
{
    public CashRewardAdjustTable(string tablePath) : base(tablePath, d => new CashRewardAdjustElement(d)) { }
}

/// <summary>A candidate of the daily bonus draw.</summary>
public class DailyBonusElement : ElementBase
{
    public int Id;
    public int Weight;
    public string[] RewardType;
    public int[] RewardNum;
    public float HintRatioConditionFrom;
    public float HintRatioConditionTo;
    /// <summary>
    /// Kept as the number in the cell, not turned into a bool; an empty cell gives 0.
    /// </summary>
    public int IsTimeItemOpen;

    public DailyBonusElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Weight = ReadInt(elementData, 1);
        RewardType = ReadStringArray(elementData, 2);
        RewardNum = ReadIntArray(elementData, 3);
        HintRatioConditionFrom = ReadFloat(elementData, 4);
        HintRatioConditionTo = ReadFloat(elementData, 5);
        IsTimeItemOpen = ReadInt(elementData, 6);
    }
}

public class DailyBonusTable : IdTable<DailyBonusElement>
{
    public DailyBonusTable(string tablePath) : base(tablePath, d => new DailyBonusElement(d)) { }
}

/// <summary>A reward by a day count, in one time-item row set; shared shape of the daily-cycle and come-back rewards.</summary>
public abstract class DaysRewardElement : ElementBase
{
    public int Id;
    public int Days;
    public int IsTimeItemOpen;
    public string[] RewardType;
    public int[] RewardNum;

    /// <summary>
    /// Sets the column order for both derived rows: moving an index here changes how the
    /// Daily7Rewards and the ComeBackReward data are read.
    /// </summary>
    protected DaysRewardElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Days = ReadInt(elementData, 1);
        IsTimeItemOpen = ReadInt(elementData, 2);
        RewardType = ReadStringArray(elementData, 3);
        RewardNum = ReadIntArray(elementData, 4);
    }
}

/// <summary>One day of the seven-day reward cycle.</summary>
public class Daily7RewardsElement : DaysRewardElement
{
    public Daily7RewardsElement(string[] elementData) : base(elementData) { }
}

public class Daily7RewardsTable : IdTable<Daily7RewardsElement>
{
    public Daily7RewardsTable(string tablePath) : base(tablePath, d => new Daily7RewardsElement(d)) { }
}

/// <summary>A come-back reward step by days away.</summary>
public class ComeBackRewardElement : DaysRewardElement
{
    public ComeBackRewardElement(string[] elementData) : base(elementData) { }
}

/// <summary>
/// Needs a class of its own although its rows have the same layout as Daily7RewardsTable: GameTable
/// keys loaded tables by their runtime type, so with one shared class the table loaded later would
/// replace the earlier one in the lookup.
/// </summary>
public class ComeBackRewardTable : IdTable<ComeBackRewardElement>
{
    public ComeBackRewardTable(string tablePath) : base(tablePath, d => new ComeBackRewardElement(d)) { }
}

/// <summary>An invite-a-friend step.</summary>
public class InviteGiftElement : ElementBase
{
    public int Id;
    public int InviteNum;
    public int Coin;

    /// <summary>
    /// Cells are read from left to right and the first bad one throws, so a row with several faults
    /// reports only its leftmost faulty column.
    /// </summary>
    public InviteGiftElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        InviteNum = ReadInt(elementData, 1);
        Coin = ReadInt(elementData, 2);
    }
}

public class InviteGiftTable : IdTable<InviteGiftElement>
{
    public InviteGiftTable(string tablePath) : base(tablePath, d => new InviteGiftElement(d)) { }
}
