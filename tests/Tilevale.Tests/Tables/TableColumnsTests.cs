/*
 * Pins the column layout of the game's tables against a list written out by hand, so that a
 * reordered, renamed or retyped column is noticed. The theory runs once per entry of Columns: it
 * splits the entry into names and kinds, compares them with what TableSchema reports for the row
 * class, then has the table build a row from the cells made by Sample and reads the values back.
 * SamplePlainText draws on the same list to make one-row texts, and TableLoaderTests loads those,
 * so an edit to Columns reaches both classes. A column added to a row class needs an entry here at
 * the same position.
 */
using System.Globalization;
using Tilevale.Data.Tables;

namespace Tilevale.Tests.Tables;

/// <summary>Every table's columns in file order with their kinds, and that each row class reads cell k into column k.</summary>
public class TableColumnsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so this is set up before and
    /// disposed after each one.
    /// </summary>
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    // i integer, f decimal, s text, and [] for the '|'-separated lists
    public static TheoryData<string, string> Columns => new()
    {
        { "IapShop", "Id:i Name:s Kind:s Type:i CashNum:i HintNum:i ShuffleNum:i GridNum:i UndoNum:i UnlimitedLife:i More:i ShowPrice:s Price:f Tag:s NoAd:i Pic:s OldPrice:f OfferCashLimit:i title:s Desc:s ProductIdAppleStore:s ProductIdGooglePlay:s ProductIdAmazon:s ItemPriceGroup:i" },
        { "Item", "Id:i Name:s Icon:s" },
        { "DailyBonus", "Id:i Weight:i RewardType:s[] RewardNum:i[] HintRatioConditionFrom:f HintRatioConditionTo:f IsTimeItemOpen:i" },
        { "DCLevel", "Id:i Time:i Content:s Seed:s" },
        { "EndlessTreasure", "Id:i LoopId:i IapShopId:s IapLevelId:i NextLoopId:i DataGroup:i RewardType:s[] RewardNum:i[] BoxType:s" },
        { "InviteGift", "Id:i InviteNum:i Coin:i" },
        { "Level", "Id:i Step1Content:s Step1Seed:s Step1ShapeId:i Step2Content:s Step2Seed:s Step2ShapeId:i Step2AdInterval:i Step2FailureNum:s DownTileDiff:f FailNumInLevel:i QuietfitId:s PaidDownTileDiff:f" },
        { "InfinityLevel", "Id:i Step1Idx:i Step2Idx:i Step2FailureNum:s DownTileDiff:f FailNumInLevel:i" },
        { "CashRewardAdjust", "Id:i HintRatio:i RewardRatio:f" },
        { "PopupOrder", "Name:s MainOrder:i LevelStartOrder:i NextLevelOrder:i LevelClearOrder:i ForegroundOrder:i Eat:i" },
        { "UserType", "Id:i DailyBonusRatio:f[] ChapterBonusRatio:f[]" },
        { "Guide", "Id:i Type:i Step:i TriggerType:i LevelId:i ItemUnlock:s GuideUIType:i desc:s" },
        { "Theme", "Id:i Bg_name:s Main_bg:s Theme_show:s theme_title:s Theme_icon:s Unlock_level:i" },
        { "RankReward", "Id:i MinRank:i MaxRank:i RewardType:s[] RewardNum:i[] BoxType:s" },
        { "GoldenTile", "Id:i TargetNum:i EventId:i RewardType:s[] RewardNum:i[] BoxType:s IsTimeItemOpen:i RewardGroup:i" },
        { "PKReviveCost", "Id:i StackLevel:i ReviveTime:i Coin:i IsRVOpen:i" },
        { "PKLevelDiff", "Id:i Content:s LevelTime:i FirstPlayTime:i FurtherPlayTime:i" },
        { "PKRankReward", "Id:i MinRank:i MaxRank:i RewardType:s[] RewardNum:i[] BoxType:s" },
        { "NickName", "Id:i nickName:s" },
        { "GoldenPass", "Id:i PassLevel:i KeyNum:i UserLevel:i RewardGroup:i IsTimeItemOpen:i RewardType:s[] RewardNum:i[] BoxType:s" },
        { "GoldenPassBank", "Id:i PassGroup:i BonusMax:i BonusExchangeCount:i" },
        { "RoomGroup", "Id:i title:s BgColor:i UnlockOrder:i" },
        { "Room", "Id:i Priority:i Mutex:i[] title:s Remote:i RoomName:s RoomAssetPath:s LightAssetPath:s UnlockOrder:i RewardType:s[] RewardNum:i[]" },
        { "Furniture", "Id:i Belongs:i Order:i TransName:s Group:i UnlockNum:i" },
        { "Daily7Rewards", "Id:i Days:i IsTimeItemOpen:i RewardType:s[] RewardNum:i[]" },
        { "Tile", "Id:i UnlockLevel:i ColorId:i" },
        { "LeagueReward", "Id:i Grade:i MinRank:i MaxRank:i RewardType:s[] RewardNum:i[] BoxType:s" },
        { "ComeBackReward", "Id:i Days:i IsTimeItemOpen:i RewardType:s[] RewardNum:i[]" },
        { "LeagueRank", "Id:i Grade:i UpRank:i ConsRank:i DownRank:i" },
        { "CarRaceReward", "Id:i Stage:i Rank:i RewardType:s[] RewardNum:i[] BoxType:s FirstReward:i" },
        { "CarRaceRankExp", "Id:i Stage:i ExpRank:i Weight:i" },
        { "BalloonReward", "Id:i WinLevel:i RewardType:s[] RewardNum:i[] BoxType:s" },
        { "Card", "Id:i CardGrade:i cardName:s GroupId:i FragmentNum:i PicName:s" },
        { "CardSet", "Id:i cardSetName:s UnlockLevel:i PicName:s RewardType:s[] RewardNum:i[] BoxType:s ColorType:s CardAssetPath:s" },
        { "CardProbability", "Id:i PackType:i ExpStarNum:i Weight:i" },
    };

    /// <summary>
    /// Maps the kind marks used in Columns to the field types expected on the row classes. A mark
    /// missing here throws KeyNotFoundException in the theory instead of being passed over.
    /// </summary>
    private static readonly Dictionary<string, Type> Kinds = new()
    {
        ["i"] = typeof(int), ["f"] = typeof(float), ["s"] = typeof(string),
        ["i[]"] = typeof(int[]), ["f[]"] = typeof(float[]), ["s[]"] = typeof(string[]),
    };

    // A cell for column k that no other column shares, and the value it must read as.
    private static (string Cell, object Value) Sample(string kind, int k) => kind switch
    {
        "i" => ((k + 1).ToString(CultureInfo.InvariantCulture), k + 1),
        "f" => ((k + 1) + ".5", k + 1.5f),
        "s" => ("c" + k, "c" + k),
        "i[]" => ($"{k}|-{k + 1}", new[] { k, -(k + 1) }),
        "f[]" => ($"{k}.25|{k}", new[] { k + 0.25f, (float)k }),
        _ => ($"a{k}|b{k}", new[] { "a" + k, "b" + k }),
    };

    /// <summary>A sound plain text of one table: its header and one data row of distinct sample cells.</summary>
    internal static string SamplePlainText(string table, string? column = null, string cell = "")
    {
        // Single throws when the table is not listed in Columns, so a misspelt name fails at once
        // rather than giving an empty text.
        string columns = Columns.Single(r => (string)r[0] == table)[1].ToString()!;
        var cols = columns.Split(' ').Select(c => c.Split(':')).ToList();
        // With column left null no name matches and each cell is a sample. Otherwise only the
        // named cell is replaced: for Tile with column "ColorId" and cell "7" the row is "1", "2",
        // "7".
        var cells = cols.Select((c, k) => c[0] == column ? cell : Sample(c[1], k).Cell);
        return string.Join('\t', cols.Select(c => c[0])) + "\n" + string.Join('\t', cells) + "\n";
    }

    [Theory]
    [MemberData(nameof(Columns))]
    public void RowClassReadsEveryColumnInOrderWithItsKind(string table, string columns)
    {
        // "RewardNum:i[]" becomes the name RewardNum and the kind i[].
        var expected = columns.Split(' ').Select(c => c.Split(':')).Select(p => (Name: p[0], Kind: p[1])).ToList();
        var t = GameTable.Registrations.Single(r => r.Name == table).Create(table);

        var actual = TableSchema.Columns(t.ElementType);
        // Compares the pairs as sequences, so a missing, extra or moved column fails as well as
        // one with the wrong type.
        Assert.Equal(expected.Select(c => (c.Name, Kinds[c.Kind])), actual.Select(f => (f.Name, f.FieldType)));

        // The fractions used are .5 and .25, which a float holds exactly, so the read values can
        // be compared without a tolerance.
        var samples = expected.Select((c, k) => Sample(c.Kind, k)).ToList();
        var row = t.CreateRowObject(samples.Select(s => s.Cell).ToArray());
        for (int k = 0; k < expected.Count; k++)
            Assert.Equal(samples[k].Value, actual[k].GetValue(row));
        // The key comes from the first cell and has that column's own type: the int 1 for Tile,
        // but the string "c0" for PopupOrder, whose first column is Name.
        Assert.Equal(samples[0].Value, t.ReadRowKey(samples.Select(s => s.Cell).ToArray()));

        // one cell short names the last column; cells beyond the last column are ignored
        var shortRow = samples.Take(expected.Count - 1).Select(s => s.Cell).ToArray();
        // The reported column counts from zero, so Tile with two of its three cells must name
        // column 2.
        Assert.Equal(expected.Count - 1, Assert.Throws<TableCellException>(() => t.CreateRowObject(shortRow)).Column);
        t.CreateRowObject(samples.Select(s => s.Cell).Append("extra").ToArray());
    }
}
