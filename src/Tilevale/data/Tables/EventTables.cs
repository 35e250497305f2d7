/*
 * Holds the rows and tables behind the competitive and collecting events: car race, league,
 * tournament, balloon climb and golden tiles, plus the names for simulated players. Each table
 * gives IdTable a delegate that builds a row from its cells, and the constructors map columns to
 * fields by index. Rows only carry values; choosing a reward by rank, stage or level is left to
 * the code that reads them. Of these tables only the nickname one takes part in the translation
 * check that GameTable runs after loading.
 */
namespace Tilevale.Data.Tables;

/// <summary>A weighted expected final rank of a car-race stage.</summary>
public class CarRaceRankExpElement : ElementBase
{
    public int Id;
    public int Stage;
    public int ExpRank;
    /// <summary>
    /// An empty cell gives weight 0 and a leading minus sign is accepted, as the parser checks the
    /// format and the int range but not the sign.
    /// </summary>
    public int Weight;

    public CarRaceRankExpElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Stage = ReadInt(elementData, 1);
        ExpRank = ReadInt(elementData, 2);
        Weight = ReadInt(elementData, 3);
    }
}

public class CarRaceRankExpTable : IdTable<CarRaceRankExpElement>
{
    public CarRaceRankExpTable(string tablePath) : base(tablePath, d => new CarRaceRankExpElement(d)) { }
}

/// <summary>The reward of a final rank in a car-race stage, first win or repeat.</summary>
public class CarRaceRewardElement : ElementBase
{
    public int Id;
    public int Stage;
    public int Rank;
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;
    /// <summary>
    /// Last of seven columns and stored as a plain number. A row cut short after BoxType throws for
    /// column 6 rather than defaulting to 0; only a cell that is present but empty gives 0.
    /// </summary>
    public int FirstReward;

    public CarRaceRewardElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Stage = ReadInt(elementData, 1);
        Rank = ReadInt(elementData, 2);
        RewardType = ReadStringArray(elementData, 3);
        RewardNum = ReadIntArray(elementData, 4);
        BoxType = ReadString(elementData, 5);
        FirstReward = ReadInt(elementData, 6);
    }
}

public class CarRaceRewardTable : IdTable<CarRaceRewardElement>
{
    public CarRaceRewardTable(string tablePath) : base(tablePath, d => new CarRaceRewardElement(d)) { }
}

/// <summary>Rank thresholds of one league grade.</summary>
public class LeagueRankElement : ElementBase
{
    public int Id;
    public int Grade;
    public int UpRank;
    public int ConsRank;
    public int DownRank;

    /// <summary>
    /// The three thresholds are stored as read, without comparing them with each other, so their
    /// order within a grade rests on the data.
    /// </summary>
    public LeagueRankElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Grade = ReadInt(elementData, 1);
        UpRank = ReadInt(elementData, 2);
        ConsRank = ReadInt(elementData, 3);
        DownRank = ReadInt(elementData, 4);
    }
}

public class LeagueRankTable : IdTable<LeagueRankElement>
{
    public LeagueRankTable(string tablePath) : base(tablePath, d => new LeagueRankElement(d)) { }
}

/// <summary>The league reward of a rank range in one grade.</summary>
public class LeagueRewardElement : ElementBase
{
    public int Id;
    public int Grade;
    /// <summary>
    /// MinRank and MaxRank are two separate cells and are not checked against each other or against
    /// other rows; gaps or overlaps between the ranges of a grade would load without an error.
    /// </summary>
    public int MinRank;
    public int MaxRank;
    public string[] RewardType;
    /// <summary>
    /// "100|2" gives { 100, 2 }. The numbers come from a different cell than RewardType, and no
    /// step here compares the two lengths, so an edit to one list needs the same edit to the other.
    /// </summary>
    public int[] RewardNum;
    public string BoxType;

    public LeagueRewardElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        Grade = ReadInt(elementData, 1);
        MinRank = ReadInt(elementData, 2);
        MaxRank = ReadInt(elementData, 3);
        RewardType = ReadStringArray(elementData, 4);
        RewardNum = ReadIntArray(elementData, 5);
        BoxType = ReadString(elementData, 6);
    }
}

public class LeagueRewardTable : IdTable<LeagueRewardElement>
{
    public LeagueRewardTable(string tablePath) : base(tablePath, d => new LeagueRewardElement(d)) { }
}

/// <summary>Reward of a final-rank range; shared shape of the tournament and head-to-head rankings.</summary>
public abstract class RankRangeRewardElement : ElementBase
{
    public int Id;
    public int MinRank;
    public int MaxRank;
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;

    /// <summary>
    /// Sets the six columns for every derived ranking row. A column that only one ranking needs
    /// belongs in that derived class, after index 5, or the data of the others would have to change
    /// too.
    /// </summary>
    protected RankRangeRewardElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        MinRank = ReadInt(elementData, 1);
        MaxRank = ReadInt(elementData, 2);
        RewardType = ReadStringArray(elementData, 3);
        RewardNum = ReadIntArray(elementData, 4);
        BoxType = ReadString(elementData, 5);
    }
}

/// <summary>The tournament reward of a rank range.</summary>
public class RankRewardElement : RankRangeRewardElement
{
    public RankRewardElement(string[] elementData) : base(elementData) { }
}

/// <summary>
/// GameTable.GetTable finds a table by its exact class, so this ranking has its own table type even
/// though the row adds nothing to its base.
/// </summary>
public class RankRewardTable : IdTable<RankRewardElement>
{
    public RankRewardTable(string tablePath) : base(tablePath, d => new RankRewardElement(d)) { }
}

/// <summary>A reward node of the balloon climb.</summary>
public class BalloonRewardElement : ElementBase
{
    public int Id;
    public int WinLevel;
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;

    /// <summary>
    /// BoxType is read as plain text, so an empty cell stays an empty string; only a missing cell
    /// throws.
    /// </summary>
    public BalloonRewardElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        WinLevel = ReadInt(elementData, 1);
        RewardType = ReadStringArray(elementData, 2);
        RewardNum = ReadIntArray(elementData, 3);
        BoxType = ReadString(elementData, 4);
    }
}

public class BalloonRewardTable : IdTable<BalloonRewardElement>
{
    public BalloonRewardTable(string tablePath) : base(tablePath, d => new BalloonRewardElement(d)) { }
}

/// <summary>A step of the golden-tile collect event.</summary>
public class GoldenTileElement : ElementBase
{
    public int Id;
    public int TargetNum;
    public int EventId;
    public string[] RewardType;
    public int[] RewardNum;
    public string BoxType;
    public int IsTimeItemOpen;
    public int RewardGroup;

    /// <summary>
    /// Needs at least eight cells. With seven, the last read throws "row has 7 cell(s), column 7 is
    /// missing"; cells beyond the eighth are ignored here.
    /// </summary>
    public GoldenTileElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        TargetNum = ReadInt(elementData, 1);
        EventId = ReadInt(elementData, 2);
        RewardType = ReadStringArray(elementData, 3);
        RewardNum = ReadIntArray(elementData, 4);
        BoxType = ReadString(elementData, 5);
        IsTimeItemOpen = ReadInt(elementData, 6);
        RewardGroup = ReadInt(elementData, 7);
    }
}

public class GoldenTileTable : IdTable<GoldenTileElement>
{
    public GoldenTileTable(string tablePath) : base(tablePath, d => new GoldenTileElement(d)) { }
}

/// <summary>A name for a simulated player.</summary>
public class NickNameElement : ElementBase
{
    public int Id;
    /// <summary>
    /// The raw localisation term, needed unchanged by both the translated property and the check;
    /// it differs from NickName only in the case of its first letter, so take care which one is
    /// used for display.
    /// </summary>
    public string nickName;

    public NickNameElement(string[] elementData)
    {
        Id = ReadInt(elementData, 0);
        nickName = ReadString(elementData, 1);
    }

    public string NickName => TableSources.TranslateTable(nickName);

    /// <summary>
    /// Logs an error with this text followed by the term when the lookup does not know it; the row
    /// itself stays usable.
    /// </summary>
    public override void CheckTranslateString() => CheckTerm(nickName, "Not Translate NickName NickName ");
}

public class NickNameTable : IdTable<NickNameElement>
{
    public NickNameTable(string tablePath) : base(tablePath, d => new NickNameElement(d)) { }

    /// <summary>
    /// Without this override the check GameTable runs on each table would not reach the name rows
    /// from here.
    /// </summary>
    public override void CheckTranslateString() => CheckRowsTranslateString();
}
