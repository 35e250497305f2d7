using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Leaderboards;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

/// <summary>
/// Every saved record is repaired when it loads, from its file or from a cloud payload: nulls in a valid file become
/// the record's defaults, and each value out of its range becomes the value the table below states. One table over
/// every record type; a record type left out of it fails the walk.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class RecordRepairTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    /// <summary>Every saved record of the game: the registry's and those kept elsewhere.</summary>
    internal static IEnumerable<Type> RecordTypes() => typeof(DataMng).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Storage)) && !t.IsAbstract && t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) != null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal);

    private static Storage Make(string typeName) => (Storage)Activator.CreateInstance(RecordTypes().Single(t => t.Name == typeName), nonPublic: true)!;

    /// <summary>One value out of range: the member's path in the record's JSON, the value saved, the value after the load,
    /// and the members the case needs set first (a season pass of a known group and tier ...).</summary>
    public sealed record Bad(string Path, object Saved, object Expected, params (string Path, object Value)[] With);

    private static readonly DateTime Year9999 = new(9999, 12, 31, 23, 59, 59);

    /// <summary>
    /// Every record type and its values out of range. A record whose members hold nothing to bound (texts, flags, ids,
    /// periods the server hands out) is listed with no case: its nulls are still checked.
    /// </summary>
    internal static readonly Dictionary<string, Bad[]> Table = new()
    {
        ["PlayerData"] =
        [
            new("Level", 2147483648L, PlayerData.MaxLevel), new("Level", -4, 1), new("Cash", -50, 0), new("Life", -3, 0),
            new("BankCash", -1, 0), new("ItemDict.Hint", -4, 0), new("UnlimitedLifeTime", Year9999, DateTime.MinValue),
            new("UnlimitedItems.UnlimitedHint", Year9999, DateTime.MinValue),
            // Ads removed for good and no life owed are the largest date on purpose.
            new("RemoveRvEndTime", DateTime.MaxValue, DateTime.MaxValue), new("GameLoseLifeTime", DateTime.MaxValue, DateTime.MaxValue),
            new("GameLoseLifeTime", Year9999.AddDays(-1), DateTime.MaxValue), new("adLevel", 17, (int)AdLevel.R0),
        ],
        ["OtherData"] =
        [
            new("DailyBonus7DaysCount", -2, 0), new("RVDateCounts.0.Count", -6, 0, ("RVDateCounts", new[] { new { Date = "20240310", Count = 2 } })), new("goldenData.score", -5, 0), new("sunRushData.turns", -1, 0),
            new("skyRaceData.score", -9, 0), new("noAdGrade", 99, 3), new("noAdGrade", -1, 1), new("OfferEndTimestamp", -5L, 0L),
            new("socialSignInType", 42, (int)SocialType.None), new("DoubleScoreTime", Year9999, DateTime.MinValue),
            new("itemUseNum.Hint", -3, 0),
        ],
        ["DCData"] = [new("Date2Played.20240310", -2, 0), new("Date2Day.20240310", -1, 0)],
        ["IAPData"] = [new("SubscriptionNum", -7, -1)],
        ["SettingData"] = [],
        ["StatData"] = [new("PayNum", -3, 0), new("Dollar", -1.5, 0.0), new("DSTCashGet", -40, 0)],
        ["LevelStatData"] = [],
        ["LevelDiffData"] = [new("RegularDiff", -1, 0), new("RegularDiffChangeInLevel", 3, 0)],
        ["ThemeData"] = [new("SelectedThemeId", -1, 1)],
        ["DecorData"] = [new("Star", -5, 0), new("TotalUsedStar", -1, 0)],
        ["RankData"] = [new("Score", -8, 0), new("Rank", -2, 0), new("PLayerAvatarIndex", 999, 1)],
        ["AvatarData"] = [new("AvatarIndex", 999, 1), new("AvatarIndex", 0, 1), new("AvatarIndex", 28, 28)],
        ["PassData"] =
        [
            new("Step", 999, 30, ("CPassGroup", 1), ("LevelGroup", 1)), new("Step", -1, 0),
            new("BonusCash", 99999, 3000, ("CPassGroup", 1)), new("CDayOfWeek", 9, 6),
            new("EndTime", Year9999, DateTime.MinValue),
        ],
        ["HolidaySaleData"] = [new("Times", -5, -1)],
        ["CompensationLocalData"] = [],
        ["EndlessTreasureData"] =
        [
            new("IapLevelID", int.MaxValue, 4, ("EndlessTreasureDataGroup", 2)),
            // A group the table does not hold is bounded by the whole table's tiers.
            new("IapLevelID", int.MaxValue, 4), new("IapLevelID", -3, 0), new("LoopTimes", -1, 0),
        ],
        ["InviteGiftData"] = [new("InviteNum", -1, 0)],
        ["LeagueRankData"] =
        [
            new("League", 99, (int)LeagueRankType.Master), new("League", -4, (int)LeagueRankType.Beginner),
            new("streak", -1, 0), new("PLayerAvatarIndex", 999, 1), new("Type", 7, (int)RankType.None),
        ],
        ["CarRaceData"] = [new("currentStage", 99, 5), new("score", -10, 0), new("rank", -1, 0)],
        ["PKActivityData"] =
        [
            new("Score", -7, 0), new("LastRank", -1, 0), new("FreeChanceRecoveryTime", Year9999, DateTime.MinValue),
            // The winning-streak level indexes the victory-score table.
            new("WinningStreakLevel", -1, 1), new("WinningStreakLevel", 99, Tilevale.Pvp.PKActivityData.MaxWinningStreakLevel),
        ],
        ["OfflinePKData"] = [],
        ["BalloonData"] =
        [
            new("currentHp", -1, 0), new("levelCount", 0, 1), new("highestLevel", -3, 0),
            // A saved reward with a negative count would take goods away when paid.
            new("balloonRewardDataList.0.rewardList.1.count", -4, 0,
                ("balloonRewardDataList", new[] { new { level = 3, rewardList = new[] { new { type = 2, count = 50 }, new { type = 3, count = 1 } }, boxType = 0 } })),
        ],
        ["TenWinData"] = [new("Streak", -2, 0)],
        ["CardData"] = [new("TokenNum", -10, 0), new("WildCardNum", -2, 0)],
        ["FirebaseLocalData"] = [],
        ["LocalStoreData"] = [],
        ["LocalStoreSubscriptionData"] = [],
        ["WarmUpRecord"] = [],
        ["NTPLocalTimeData"] = [],
        ["CloudRemoteConfigLocalData"] = [],
        ["CrossPromotionData"] = [],
        ["GeographyData"] = [],
        ["TAPropertyLocalData"] = [],
        ["TAData"] = [],
        ["UpltvTrackerLocalData"] = [],
        ["AppsFlyerLocalData"] = [],
    };

    /// <summary>The record types the table leaves out.</summary>
    internal static List<string> MissingFrom(IEnumerable<string> listed) =>
        RecordTypes().Select(t => t.Name).Except(listed).ToList();

    [Fact]
    public void EveryRecordTypeIsInTheTable()
    {
        var missing = MissingFrom(Table.Keys);
        Assert.True(missing.Count == 0, "record types with no row in the repair table: " + string.Join(", ", missing));
        Assert.Empty(Table.Keys.Except(RecordTypes().Select(t => t.Name)));
    }

    [Fact]
    public void TheWalkReportsARecordTypeLeftOutOfTheTable()
    {
        Assert.Equal(["PassData"], MissingFrom(Table.Keys.Where(k => k != "PassData")));
        Assert.True(RecordTypes().Count() >= 35, "the walk found only " + RecordTypes().Count() + " record types");
    }

    public static TheoryData<string> Records() => new(RecordTypes().Select(t => t.Name));

    private static JsonTypeInfo Contract(Type type) => JsonUtil.Contract(type);

    /// <summary>The saved members of a type that hold a list, a map, a text or an object.</summary>
    private static IEnumerable<JsonPropertyInfo> ReferenceMembers(Type type) => Contract(type).Kind != JsonTypeInfoKind.Object ? []
        : Contract(type).Properties.Where(p => p.Get != null && p.Set != null && !p.PropertyType.IsValueType);

    /// <summary>The record's file with null in every reference member; the objects inside it (an event's state) with null
    /// in theirs, and a null row in each list of objects.</summary>
    internal static JsonObject WithNulls(Storage record, bool inside)
    {
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        foreach (var member in ReferenceMembers(record.GetType()))
        {
            var value = json[member.Name];
            if (!inside || value is not JsonObject and not JsonArray)
            {
                json[member.Name] = null;
                continue;
            }
            Type type = member.PropertyType;
            if (value is JsonObject obj && !typeof(IDictionary).IsAssignableFrom(type))
                foreach (var innerMember in ReferenceMembers(type)) obj[innerMember.Name] = null;
            if (value is JsonArray rows && RowType(type) is { IsValueType: false } rowType && rowType != typeof(string))
            {
                rows.Add(null);
                if (rowType.GetConstructor(Type.EmptyTypes) != null && Activator.CreateInstance(rowType) is { } row)
                {
                    var rowJson = JsonUtil.ToNode(row);
                    foreach (var innerMember in ReferenceMembers(rowType)) rowJson[innerMember.Name] = null;
                    rows.Add(rowJson);
                }
            }
        }
        return json;
    }

    private static Type? RowType(Type list) => list.IsArray ? list.GetElementType() : list.GetGenericArguments().FirstOrDefault();

    /// <summary>Writes <paramref name="json"/> as the record's file, whole and with its checksum.</summary>
    internal static void WriteFile(Storage record, JsonObject json) =>
        StorageHelp.WriteReplacing(StorageHelp.GetDataFilePath(record),
            System.Text.Encoding.UTF8.GetBytes(StorageHelp.Wrap(JsonUtil.Text(json))));

    /// <summary>The members of <paramref name="value"/> (and of the objects and rows inside it) that are null where a fresh
    /// object of their type holds a value.</summary>
    internal static List<string> NullsLeft(object value, string path = "", int depth = 0)
    {
        var left = new List<string>();
        if (depth > 4) return left;
        object? fresh = value.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(value.GetType(), nonPublic: true) : null;
        foreach (var member in ReferenceMembers(value.GetType()))
        {
            object? v = member.Get!(value);
            string where = path + member.Name;
            if (v == null)
            {
                if (fresh != null && member.Get(fresh) != null) left.Add(where);
                continue;
            }
            switch (v)
            {
                case string:
                    break;
                case IDictionary dict:
                    foreach (DictionaryEntry e in dict)
                        if (e.Value == null) left.Add(where + "[" + e.Key + "]");
                    break;
                case IList list:
                    for (int k = 0; k < list.Count; k++)
                        if (list[k] == null) left.Add(where + "[" + k + "]");
                        else if (list[k] is not (string or ValueType)) left.AddRange(NullsLeft(list[k]!, where + "[" + k + "].", depth + 1));
                    break;
                default:
                    left.AddRange(NullsLeft(v, where + ".", depth + 1));
                    break;
            }
        }
        return left;
    }

    private List<string> Warnings(Action load)
    {
        var capture = new LogLines((level, line) => level >= LogLevel.Warn ? Log.StripTags(line) : null);
        var lines = capture.Lines;
        using (capture)
        {
            load();
        }
        return lines;
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void AValidFileWithNullsLoadsWithTheRecordsDefaultsAndIsSavedSound(string typeName)
    {
        foreach (bool inside in new[] { false, true })
        {
            foreach (var file in Directory.GetFiles(_f.Dir)) File.Delete(file);
            var record = Make(typeName);
            WriteFile(record, WithNulls(record, inside));

            var loaded = Make(typeName);
            var warnings = Warnings(() => StorageHelp.Load(ref loaded));
            RecordWriter.Current?.Flush();

            string path = StorageHelp.GetDataFilePath(loaded);
            Assert.False(File.Exists(path + StorageHelp.BadSuffix), typeName + " with nulls was taken for damage: " + string.Join(" | ", warnings));
            Assert.DoesNotContain(warnings, w => w.Contains("Load Fail") || w.Contains("starts from its defaults"));
            Assert.Empty(NullsLeft(loaded));
            // The repaired record is what the file holds now: the next load has nothing to repair.
            var again = Make(typeName);
            Assert.DoesNotContain(Warnings(() => StorageHelp.Load(ref again)), w => w.Contains("repaired on load"));
        }
    }

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var (name, cases) in Table)
            for (int k = 0; k < cases.Length; k++) data.Add(name, k);
        return data;
    }

    /// <summary>A member of a path: a row number inside a list, else a member name.</summary>
    private static JsonNode? Step(JsonNode? at, string part) =>
        at is JsonArray rows && int.TryParse(part, out int k) ? (k < rows.Count ? rows[k] : null) : at is JsonObject o ? o[part] : null;

    /// <summary>A value as the game's JSON writes it.</summary>
    internal static JsonNode? Node(object value) => JsonUtil.Parse(JsonUtil.ToJson(value));

    internal static void Set(JsonObject json, string path, object value)
    {
        string[] parts = path.Split('.');
        JsonNode at = json;
        foreach (string part in parts[..^1])
        {
            var inner = Step(at, part);
            if (inner is not (JsonObject or JsonArray)) at[part] = inner = new JsonObject();
            at = inner;
        }
        var token = Node(value);
        if (at is JsonArray list) list[int.Parse(parts[^1])] = token;
        else at[parts[^1]] = token;
    }

    private static JsonNode? Get(Storage record, string path)
    {
        JsonNode? at = JsonUtil.ToNode(record);
        foreach (string part in path.Split('.')) at = Step(at, part);
        return at;
    }

    private static string Text(JsonNode? token) => token == null ? "(none)" : JsonUtil.Text(token);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AValueOutOfRangeIsPutBackToItsStatedValueOnLoad(string typeName, int index)
    {
        using var tables = new ShippedTables();
        var bad = Table[typeName][index];
        var record = Make(typeName);
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        foreach (var (path, value) in bad.With) Set(json, path, value);
        Set(json, bad.Path, bad.Saved);
        WriteFile(record, json);

        var loaded = Make(typeName);
        var warnings = Warnings(() => StorageHelp.Load(ref loaded));
        RecordWriter.Current?.Flush();

        Assert.False(File.Exists(StorageHelp.GetDataFilePath(loaded) + StorageHelp.BadSuffix), typeName + " was taken for damage");
        string expected = Text(Node(bad.Expected));
        Assert.Equal(expected, Text(Get(loaded, bad.Path)));
        string member = bad.Path.Split('.')[^1];
        var report = warnings.Where(w => w.Contains(typeName + " repaired on load")).ToList();
        if (Text(Node(bad.Saved)) == expected)
        {
            Assert.Empty(report);
            return;
        }
        // One line for the record, naming the member.
        Assert.Single(report);
        Assert.Contains(member, report[0]);
        var again = Make(typeName);
        StorageHelp.Load(ref again);
        Assert.Equal(expected, Text(Get(again, bad.Path)));
    }

    [Fact]
    public void TheEndlessTreasureTierAtItsLargestIsPutBackAtOnceAndTheChainStartsFromIt()
    {
        using var tables = new ShippedTables();
        var record = new Tilevale.Shop.EndlessTreasureData();
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        json["IapLevelID"] = int.MaxValue;
        json["EndlessTreasureDataGroup"] = 2;
        WriteFile(record, json);

        var capture = LogLines.Stripped();
        var lines = capture.Lines;
        using (capture)
        {
            DataMng.Instance.EndlessTreasureData = new Tilevale.Shop.EndlessTreasureData();
            DataMng.Load(ref DataMng.Instance.EndlessTreasureData);
            Assert.Equal(4, DataMng.Instance.EndlessTreasureData.IapLevelID);
            new Tilevale.Shop.EndlessTreasureLogic().GetStartIDWithOutFreeReward();
        }
        // No walk down the tiers one at a time: the tier the table holds is found at once.
        Assert.True(lines.Count(l => l.Contains("IapLevelID")) <= 5, lines.Count + " lines logged");
        Assert.Equal(4, DataMng.Instance.EndlessTreasureData.IapLevelID);
    }

    /// <summary>A record whose own rule finds a value beyond repair.</summary>
    private sealed class Fragile : Storage
    {
        public int Count;

        public override string GetName() => nameof(Fragile);

        public override void Repair(RecordRepair repair)
        {
            if (Count < 0) throw new InvalidDataException("a negative count cannot be mended");
        }
    }

    [Fact]
    public void ARecordBeyondRepairIsKeptAsideAndItsBackupRestored()
    {
        var good = new Fragile { Count = 7 };
        Assert.True(StorageHelp.SaveNow(good));
        WriteFile(good, new JsonObject { ["Count"] = -1 });

        var loaded = new Fragile();
        var warnings = Warnings(() => StorageHelp.Load(ref loaded));

        Assert.Equal(7, loaded.Count);
        string path = StorageHelp.GetDataFilePath(loaded);
        Assert.True(File.Exists(path + StorageHelp.BadSuffix));
        Assert.Contains(warnings, w => w.Contains("a negative count cannot be mended") && w.Contains("Fragile"));
        Assert.Contains(warnings, w => w.Contains("restored its last good copy"));
    }

    [Fact]
    public void IndicesIntoTablesReadAfterTheRecordsAreCheckedOnceTheTablesAreIn()
    {
        var pass = new Tilevale.Shop.PassData();
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(pass));
        json["Step"] = 999;
        json["CPassGroup"] = 1;
        json["LevelGroup"] = 1;
        WriteFile(pass, json);
        var endless = new Tilevale.Shop.EndlessTreasureData();
        WriteFile(endless, new JsonObject { ["IapLevelID"] = int.MaxValue, ["CurrentID"] = 3 });

        // The start-up reads the records before the tables: nothing to check them against yet.
        var data = DataMng.Instance;
        Assert.Equal(999, data.PassData.Step);
        Assert.Equal(int.MaxValue, data.EndlessTreasureData.IapLevelID);

        using var tables = new ShippedTables();
        data.RepairWithTables();
        RecordWriter.Current?.Flush();
        Assert.Equal(30, data.PassData.Step);
        Assert.Equal(4, data.EndlessTreasureData.IapLevelID);

        _f.NewSession();
        Assert.Equal(30, DataMng.Instance.PassData.Step);
        Assert.Equal(4, DataMng.Instance.EndlessTreasureData.IapLevelID);
    }

    /// <summary>The shipped tables the records' index checks read.</summary>
    internal sealed class ShippedTables : IDisposable
    {
        private readonly Dictionary<Type, TableBase> _previous = GameTable.tableDic;

        public ShippedTables()
        {
            GameTable.tableDic = new Dictionary<Type, TableBase>(_previous);
            Add(new GoldenPassTable("GoldenPass"), "GoldenPass");
            Add(new GoldenPassBankTable("GoldenPassBank"), "GoldenPassBank");
            Add(new EndlessTreasureTable("EndlessTreasure"), "EndlessTreasure");
        }

        private static void Add(TableBase table, string name)
        {
            table.CreateTableFromPlainText(File.ReadAllText(Path.Combine(RepoPaths.TableSources, "0", name + ".tsv")));
            GameTable.tableDic[table.GetType()] = table;
        }

        public void Dispose() => GameTable.tableDic = _previous;
    }
}
