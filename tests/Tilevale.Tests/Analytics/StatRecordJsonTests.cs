/*
 * Compares the JSON that the statistics records write themselves with what JsonUtil writes for the
 * same data. Player statistics are tried with many values, and level statistics are written,
 * changed and written again, so that text kept from an earlier write is put to the test. The last
 * test takes both records through encrypted files, saved at once and then through the record
 * writer. Folder, storage key and current writer are static, so the constructor sets them for each
 * test and Dispose puts them back.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text;
using System.Text.Json;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>
/// The statistics records write their own JSON for saving: the documents the JSON configuration writes for them, so
/// files stay what every earlier build wrote and read. The level statistics keep their last JSON and format only the
/// entries that changed; whatever changed, the document stays the configuration's.
/// </summary>
public sealed class StatRecordJsonTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    private readonly TestSettings _settings = new();
    /// <summary>
    /// A new GUID in the folder name keeps runs from meeting each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-statjson-" + Guid.NewGuid().ToString("N"));
    private readonly RecordWriter _writer = new();

    public StatRecordJsonTests()
    {
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        RecordWriter.Current = _writer;
    }

    public void Dispose()
    {
        // The writer is shut down first, while the key and the folder it works with are still set.
        // The temporary folder is deleted after nothing points to it any more.
        _writer.Dispose();
        RecordWriter.Current = null;
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    private static string Own(IWritesOwnJson record, JsonWriterOptions options = default)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The JSON writer holds bytes back until it is flushed. Leaving this using block flushes
        // it, so the buffer must not be read any earlier.
        using (var w = new Utf8JsonWriter(buffer, options)) record.WriteJson(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // ---- Player statistics ----

    /// <summary>Every saved member of the record set to a value of its own (so a member left out or swapped shows).</summary>
    private static StatData EveryMemberSet(Func<int, float> floatOf, Func<int, DateTime> dateOf)
    {
        // The map covers a positive, a negative and a zero count, and a key cast from a plain
        // number.
        var stat = new StatData { ItemDict = new() { [InventoryItemType.Hint] = 3, [(InventoryItemType)99] = -2, [InventoryItemType.Cash] = 0 } };
        int i = 1;
        // Reflection finds the public fields, so a field added to StatData later is checked
        // without touching this test. Whole numbers differ from field to field, 101 for the first
        // and 102 for the second, which shows two swapped members.
        foreach (var f in typeof(StatData).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            object? value = f.FieldType == typeof(int) ? 100 + i
                : f.FieldType == typeof(float) ? floatOf(i)
                : f.FieldType == typeof(bool) ? i % 2 == 0
                : f.FieldType == typeof(DateTime) ? dateOf(i)
                : null;
            // Null means a type not handled above, such as the item map, which keeps the value it
            // was given. The counter still moves on, so a field's value follows from its position.
            if (value != null) f.SetValue(stat, value);
            i++;
        }
        return stat;
    }

    /// <summary>
    /// The third case shifts the lists by five and two places, so fields meet other values than in
    /// the second. The first field gets 1 there and 123456.78 here.
    /// </summary>
    public static TheoryData<string, StatData> Statistics()
    {
        // These are values whose text is easy to get wrong: negative zero, very small and very
        // large numbers that may need an exponent, both ends of the float's range, and 2 to the
        // power of 24, above which a float cannot hold every whole number.
        float[] floats = [0f, 1f, -0f, 2.5f, 0.1f, 1e-7f, 123456.78f, 1e20f, -3.75f, float.MaxValue, float.Epsilon, 16777216f];
        var local = new DateTime(2024, 3, 10, 12, 30, 5, DateTimeKind.Local).AddTicks(1234567);
        // The list has the three kinds of DateTime, both ends of its range, and fractions of a
        // second with seven digits and with one, where trailing zeros matter.
        DateTime[] dates = [DateTime.MinValue, new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc), local,
            new DateTime(2023, 12, 31, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(5000000), DateTime.MaxValue];
        return new()
        {
            { "fresh", new StatData() },
            { "every member", EveryMemberSet(i => floats[i % floats.Length], i => dates[i % dates.Length]) },
            { "other floats and dates", EveryMemberSet(i => floats[(i + 5) % floats.Length], i => dates[(i + 2) % dates.Length]) },
            { "not numbers", EveryMemberSet(i => (i % 3) switch { 0 => float.NaN, 1 => float.PositiveInfinity, _ => float.NegativeInfinity }, _ => DateTime.MinValue) },
            { "no item map", new StatData { ItemDict = null!, Dollar = 4.99f } },
        };
    }

    [Theory]
    [MemberData(nameof(Statistics))]
    public void ThePlayerStatisticsWriteTheJsonConfigurationsDocument(string what, StatData stat)
    {
        // The texts must match character for character, so member order and number format count
        // too. Both documents go into the message, as a difference is hard to find without them.
        Assert.True(JsonUtil.ToJson(stat) == Own(stat), what + ":\n" + JsonUtil.ToJson(stat) + "\n" + Own(stat));
    }

    // ---- Level statistics ----

    private static LevelStatInfo Entry(int level) => new()
    {
        StartTimes = level % 5 + 1, Duration = 30 + level % 200, StepNum = 20 + level % 60, OutOfCellNum = level % 3,
        TimeoutNum = level % 2, CashConsume = level % 7 * 60,
        InventoryNumDic = level % 4 == 0 ? new() : new() { [InventoryItemType.Hint] = level % 3, [InventoryItemType.Undo] = 1 },
    };

    /// <summary>
    /// The contents follow from the level number, and the changes below count on it: level 5 has
    /// two hints and one undo, while level 8, divisible by four, has an empty booster map.
    /// </summary>
    private static LevelStatData Levels(int count)
    {
        var data = new LevelStatData();
        for (int level = 1; level <= count; level++) data.Level2StatInfo[level] = Entry(level);
        return data;
    }

    /// <summary>Changes made between two saves of the level statistics, as the game or a repair may make them.</summary>
    private static readonly Dictionary<string, Action<LevelStatData>> Changes = new()
    {
        ["nothing"] = _ => { },
        ["a count of an entry, in place"] = d => d.Level2StatInfo[7].StepNum++,
        ["each number of an entry, in place"] = d =>
        {
            // The entry stays the same object while its numbers change, so comparing references
            // would not reveal that its kept JSON is out of date.
            var e = d.Level2StatInfo[3];
            e.Version++; e.StartTimes++; e.OutOfCellNum++; e.TimeoutNum++; e.Duration++; e.StepNum--; e.CashConsume += 60;
        },
        ["an entry replaced by a copy with a new play"] = d =>
        {
            // The opposite case: a new object under the same key, with the counts reset and one
            // start added.
            var e = d.Level2StatInfo[12].Clone();
            e.Reset();
            e.StartTimes++;
            d.Level2StatInfo[12] = e;
        },
        ["a booster counted in an entry"] = d => d.Level2StatInfo[5].InventoryNumDic[InventoryItemType.Hint]++,
        ["a booster added to an empty map"] = d => d.Level2StatInfo[8].InventoryNumDic[InventoryItemType.Shuffle] = 1,
        ["the boosters of an entry in another order"] = d =>
        {
            // The hint count is the same afterwards, so nothing but its place in the map could
            // differ.
            var items = d.Level2StatInfo[5].InventoryNumDic;
            int hint = items[InventoryItemType.Hint];
            items.Remove(InventoryItemType.Hint);
            items[InventoryItemType.Hint] = hint;
        },
        ["a booster map gone"] = d => d.Level2StatInfo[9].InventoryNumDic = null!,
        ["a new level at the end"] = d => d.Level2StatInfo[31] = Entry(31),
        ["a level removed"] = d => d.Level2StatInfo.Remove(15),
        ["a level removed and another taking its place"] = d =>
        {
            // The map has 30 entries before and after, so the count alone does not show that level
            // 15 gave way to -4.
            d.Level2StatInfo.Remove(15);
            d.Level2StatInfo[-4] = Entry(4);
        },
        ["the first and the last levels changed"] = d =>
        {
            // Changes at both ends leave the unchanged entries between them, which must still join
            // up correctly with their new neighbours.
            d.Level2StatInfo[1].Duration = 999;
            d.Level2StatInfo[30].Duration = 999;
        },
        ["an entry null"] = d => d.Level2StatInfo[20] = null!,
        ["every entry replaced"] = d =>
        {
            // The keys are copied first, so the loop does not walk the map it is writing to. Each
            // level gets the contents of the next, so level 1 now has what level 2 had.
            foreach (var level in d.Level2StatInfo.Keys.ToList()) d.Level2StatInfo[level] = Entry(level + 1);
        },
        ["the map emptied"] = d => d.Level2StatInfo.Clear(),
        ["another map"] = d => d.Level2StatInfo = Levels(10).Level2StatInfo,
        ["no map"] = d => d.Level2StatInfo = null!,
        ["a new version"] = d => d.Version = 2,
    };

    /// <summary>
    /// The theory receives the names, and the test looks up the action to run in Changes.
    /// </summary>
    public static TheoryData<string> ChangeCases => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void TheLevelStatisticsWrittenAgainAfterAChangeAreTheJsonConfigurationsDocument(string change)
    {
        var data = Levels(30);
        data.Level2StatInfo[20] = null!;
        data.Level2StatInfo[20] = Entry(20);
        // This first write must come before the change: it gives the record its last JSON, which
        // the next write then has to bring up to date.
        Assert.Equal(JsonUtil.ToJson(data), Own(data));
        Changes[change](data);
        Assert.Equal(JsonUtil.ToJson(data), Own(data));
        // The next change, from the document just written.
        data.Level2StatInfo?.TryAdd(40, Entry(40));
        // Some changes leave no map or no level 2, so both steps here allow for that; without a
        // map the document is simply written once more.
        if (data.Level2StatInfo?.GetValueOrDefault(2) is { } second) second.StepNum += 3;
        Assert.Equal(JsonUtil.ToJson(data), Own(data));
        // Indented output differs in its white space, so this comparison is of structure and not
        // of text. It follows compact writes of the same data, whose kept text must fit here as
        // well.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(JsonUtil.ToJson(data)), JsonNode.Parse(Own(data, new JsonWriterOptions { Indented = true }))));
    }

    // ---- Saved files ----

    /// <summary>The JSON inside a record's saved file.</summary>
    private static string SavedJson(Storage record) =>
        StorageHelp.Unwrap(SecurityUtil.Decrypt(File.ReadAllText(StorageHelp.GetDataFilePath(record), Encoding.UTF8).Trim(), StorageHelp.StorageKey));

    [Fact]
    public void StatisticsOfAThousandLevelsSavedPlayByPlayLoadBackAsTheyWere()
    {
        var levels = Levels(1000);
        // Quarters are exact in a float, and each date differs by a day and a tick, so a loss of
        // precision on the way through the file would show.
        var stat = EveryMemberSet(i => i * 0.25f, i => new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(i).AddTicks(i));
        stat.Version = 3;
        // As an older build wrote them: the whole document through the JSON configuration.
        Assert.True(StorageHelp.SaveNow(levels));
        Assert.True(StorageHelp.SaveNow(stat));
        // These texts from the files are the yardstick for the load and for the later save of
        // unchanged records.
        string olderLevels = SavedJson(levels), olderStat = SavedJson(stat);

        var loadedLevels = new LevelStatData();
        StorageHelp.Load(ref loadedLevels);
        var loadedStat = new StatData();
        StorageHelp.Load(ref loadedStat);
        Assert.Equal(olderLevels, JsonUtil.ToJson(loadedLevels));
        Assert.Equal(olderStat, JsonUtil.ToJson(loadedStat));

        // Saved as the game saves them now, a frame at a time, while levels are played.
        loadedLevels.Save();
        loadedStat.Save();
        // Save leaves the writing to the record writer, so the files may be read back only after
        // Flush.
        _writer.Flush();
        Assert.Equal(olderLevels, SavedJson(loadedLevels));
        Assert.Equal(olderStat, SavedJson(loadedStat));
        for (int level = 1001; level <= 1003; level++)
        {
            var play = new LevelStatInfo { StartTimes = 1 };
            // The map gets a copy, so the steps and the duration set below do not reach the stored
            // entry until the second copy replaces it.
            loadedLevels.Level2StatInfo[level] = play.Clone();
            loadedLevels.Save();
            _writer.EndOfFrame();
            play.StepNum = 40;
            play.Duration = 95;
            play.InventoryNumDic[InventoryItemType.Grid] = 1;
            loadedLevels.Level2StatInfo[level] = play.Clone();
            // Levels 501 to 503 are old entries in the middle of the document, changed in place in
            // the same save as a new one at the end.
            loadedLevels.Level2StatInfo[level - 500].StartTimes++;
            loadedLevels.Save();
            loadedStat.DSDPlayNum++;
            loadedStat.Dollar += 0.99f;
            loadedStat.Save();
            _writer.EndOfFrame();
        }
        _writer.Flush();

        var again = new LevelStatData();
        StorageHelp.Load(ref again);
        var statAgain = new StatData();
        StorageHelp.Load(ref statAgain);
        // The thousand first levels and the three played here.
        Assert.Equal(1003, again.Level2StatInfo.Count);
        Assert.Equal(JsonUtil.ToJson(loadedLevels), JsonUtil.ToJson(again));
        Assert.Equal(JsonUtil.ToJson(loadedStat), JsonUtil.ToJson(statAgain));
        // The record passed in serves to find the file; the text comes from disk.
        Assert.Equal(JsonUtil.ToJson(loadedLevels), SavedJson(again));
    }
}
