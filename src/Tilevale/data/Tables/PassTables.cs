/*
 * Holds the rows and tables of the season pass, its bonus bank and the endless-treasure offers.
 * The constructors only convert cells to fields; choosing a track, following the chain or granting
 * a reward is left to callers. The tables are keyed by cell 0, and a reload replaces both the
 * dictionary and the element objects, so a reference kept from before it still shows the old
 * values.
 */
namespace Tilevale.Data.Tables;

/// <summary>A step of the season pass on the free or the pass track of one level group.</summary>
public class GoldenPassElement : ElementBase
{
    public int Id;
    public int PassLevel;
    public int KeyNum;
    public int UserLevel;
    public int RewardGroup;
    public int IsTimeItemOpen;
    /// <summary>
    /// RewardType and RewardNum come from separate cells, and the constructor does not compare
    /// their lengths. Code that pairs them by index depends on the data keeping them aligned.
    /// </summary>
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;

    public GoldenPassElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        PassLevel = ReadInt(elementData, 1);
        KeyNum = ReadInt(elementData, 2);
        UserLevel = ReadInt(elementData, 3);
        RewardGroup = ReadInt(elementData, 4);
        IsTimeItemOpen = ReadInt(elementData, 5);
        RewardType = ReadStringArray(elementData, 6);
        RewardNum = ReadIntArray(elementData, 7);
        BoxType = ReadString(elementData, 8);
    }
}

public class GoldenPassTable : IdTable<GoldenPassElement>
{
    public GoldenPassTable(string tablePath) : base(tablePath, d => new GoldenPassElement(d)) { }
}

/// <summary>The season pass's bonus bank of one pass group (the key).</summary>
public class GoldenPassBankElement : ElementBase
{
    public int Id;
    /// <summary>
    /// Read from cell 1 and not used as the key; GetElement looks for Id, from cell 0. Passing a
    /// pass group to it finds the right row only where the two numbers agree.
    /// </summary>
    public int PassGroup;
    public int BonusMax;
    public int BonusExchangeCount;

    public GoldenPassBankElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        PassGroup = ReadInt(elementData, 1);
        BonusMax = ReadInt(elementData, 2);
        BonusExchangeCount = ReadInt(elementData, 3);
    }
}

public class GoldenPassBankTable : IdTable<GoldenPassBankElement>
{
    public GoldenPassBankTable(string tablePath) : base(tablePath, d => new GoldenPassBankElement(d)) { }
}

/// <summary>An offer of the endless-treasure chain.</summary>
public class EndlessTreasureElement : ElementBase
{
    public int Id;
    public int LoopId;
    /// <summary>
    /// Text, whereas IapShopTable is keyed by an integer, so this value cannot go into its
    /// GetElement unchanged.
    /// </summary>
    public string IapShopId;
    public int IapLevelId;
    /// <summary>
    /// Neither this nor LoopId is the table key, so a lookup through GetElement matches it against
    /// Id, not against LoopId.
    /// </summary>
    public int NextLoopId;
    public int DataGroup;
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;

    public EndlessTreasureElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        LoopId = ReadInt(elementData, 1);
        IapShopId = ReadString(elementData, 2);
        IapLevelId = ReadInt(elementData, 3);
        NextLoopId = ReadInt(elementData, 4);
        DataGroup = ReadInt(elementData, 5);
        RewardType = ReadStringArray(elementData, 6);
        RewardNum = ReadIntArray(elementData, 7);
        BoxType = ReadString(elementData, 8);
    }
}

public class EndlessTreasureTable : IdTable<EndlessTreasureElement>
{
    public EndlessTreasureTable(string tablePath) : base(tablePath, d => new EndlessTreasureElement(d)) { }
}
