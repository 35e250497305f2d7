/*
 * Defines the rows and tables for versus matches: levels, ranking rewards and revive costs. A load
 * passes each data row to the element constructor given to IdTable, and the result is stored under
 * the integer in cell 0. After that, GetElement finds a row by that key, or logs a warning and
 * returns null.
 */
namespace Tilevale.Data.Tables;

/// <summary>A versus level: its layout, duration and the typical play times of all players.</summary>
public class PKLevelDiffElement : ElementBase
{
    public int Id;
    public string Content;
    /// <summary>
    /// The three times are stored exactly as read, with no unit conversion or comparison between
    /// them.
    /// </summary>
    public int LevelTime;
    public int FirstPlayTime;
    public int FurtherPlayTime;

    public PKLevelDiffElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Content = ReadString(elementData, 1);
        LevelTime = ReadInt(elementData, 2);
        FirstPlayTime = ReadInt(elementData, 3);
        FurtherPlayTime = ReadInt(elementData, 4);
    }
}

public class PKLevelDiffTable : IdTable<PKLevelDiffElement>
{
    public PKLevelDiffTable(string tablePath) : base(tablePath, d => new PKLevelDiffElement(d)) { }
}

/// <summary>The head-to-head group-ranking reward of a rank range.</summary>
public class PKRankRewardElement : RankRangeRewardElement
{
    /// <summary>
    /// Adds no columns: the base class reads the whole row. The separate type still matters,
    /// because the table's ElementType is passed on when a faulty column is named.
    /// </summary>
    public PKRankRewardElement(string[] elementData) : base(elementData) { }
}

public class PKRankRewardTable : IdTable<PKRankRewardElement>
{
    public PKRankRewardTable(string tablePath) : base(tablePath, d => new PKRankRewardElement(d)) { }
}

/// <summary>The price of keeping a winning-streak level after a lost match.</summary>
public class PKReviveCostElement : ElementBase
{
    public int Id;
    /// <summary>
    /// Not the key: GetElement searches by Id, so finding the cost for a stack level means
    /// searching the rows.
    /// </summary>
    public int StackLevel;
    public int ReviveTime;
    public int Coin;
    public int IsRVOpen;

    public PKReviveCostElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        StackLevel = ReadInt(elementData, 1);
        ReviveTime = ReadInt(elementData, 2);
        Coin = ReadInt(elementData, 3);
        IsRVOpen = ReadInt(elementData, 4);
    }
}

public class PKReviveCostTable : IdTable<PKReviveCostElement>
{
    public PKReviveCostTable(string tablePath) : base(tablePath, d => new PKReviveCostElement(d)) { }
}
