/*
 * Checks how recorded opponents are named, packed, read and recorded. The first class puts made-up
 * bundles into the static LevelReader.levelBundle, then has OfflinePKRecordReader load its key
 * index with initLevelConfig and look records up with ReadRecord; the bundle has to be set before
 * the index is loaded. It also drives PKOperateRecorder on a hand-moved clock and reads levels
 * through PKLevelReader. The second class runs PKRecordPack over record files and reads the
 * resulting bundle back by the same route.
 */
using Tilevale.Board;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Pvp;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pvp;

/// <summary>The recorded opponents: keys and paths, the decoding chain and its fallbacks, the recorder, the PK level set.</summary>
public sealed class PKRecordFileTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Turns plain JSON into the packed form the reader undoes, so a test can write its index and
    /// records as readable text.
    /// </summary>
    private static string Encode(string json) => OfflinePKRecordReader.encodeContent(json);

    /// <summary>
    /// The key's last number is the value of the result kind, 5, 1 or 3 here. Padding is only a
    /// minimum width: 7 becomes 0007, while 12345 keeps its five digits.
    /// </summary>
    [Theory]
    [InlineData(7, GameRecordResult.OutOfSpace, "PKRecord_0007_5")]
    [InlineData(12345, GameRecordResult.Win, "PKRecord_12345_1")]
    [InlineData(1, GameRecordResult.WinWithItemNoRevive, "PKRecord_0001_3")]
    public void A_record_key_pads_the_level_to_four_digits_and_cuts_nothing(int level, GameRecordResult kind, string key)
    {
        Assert.Equal(key, OfflinePKRecordReader.RecordKey(OfflinePKRecordReader.LevelText(level), kind));
    }

    [Fact]
    public void The_index_maps_a_key_to_its_file_and_an_unmapped_key_is_its_own_file_name()
    {
        string record = Encode("""{"levelId":"0007","gameResult":5,"operateQueues":[{"id":1,"timeTicks":900,"operate":0,"param":"0|2|0"}]}""");
        // Two ways to a file: the index sends PKRecord_0007_5 to abc.txt, while PKRecord_0008_1
        // has no entry and is looked up under its own name. Both files hold the same text.
        LevelReader.levelBundle = TestGame.LevelBundle(new Dictionary<string, string>
        {
            [OfflinePKRecordReader.AssetPath("levelConfig.json")] = Encode("""{"PKRecord_0007_5":"abc"}"""),
            ["Assets/AssetsEncryptLevels/PKRecords/abc.txt"] = record,
            ["Assets/AssetsEncryptLevels/PKRecords/PKRecord_0008_1.txt"] = record,
        });
        OfflinePKRecordReader.initLevelConfig();

        var mapped = OfflinePKRecordReader.ReadRecord("0007", GameRecordResult.OutOfSpace);
        Assert.Equal(GameRecordResult.OutOfSpace, mapped.gameResult);
        Assert.Equal("0|2|0", Assert.Single(mapped.operateQueues).param);
        Assert.Single(OfflinePKRecordReader.ReadRecord("0008", GameRecordResult.Win).operateQueues);
    }

    [Theory]
    [InlineData("no index")]
    [InlineData("bad cipher")]
    [InlineData("bad gzip")]
    [InlineData("invalid JSON")]
    [InlineData("wrong field type")]
    public void A_record_that_does_not_read_is_an_empty_record_with_a_logged_error(string what)
    {
        // Each text gets through the steps before the one it breaks: the encrypted plain bytes
        // decrypt and leave Base64 but do not unzip, the cut JSON unzips but does not parse, and
        // "soon" parses but is no result kind. The null case leaves the bundle without even an
        // index.
        string? file = what switch
        {
            "bad cipher" => "this is not cipher text at all",
            "bad gzip" => SecurityUtil.Encrypt(Convert.ToBase64String("plain, not gzip"u8.ToArray()), AppConfig.Keys.Level),
            "invalid JSON" => Encode("{\"levelId\": \"0003\", \"operateQueues\": ["),
            "wrong field type" => Encode("{\"gameResult\": \"soon\"}"),
            _ => null,
        };
        var entries = new Dictionary<string, string>();
        if (file != null)
        {
            entries[OfflinePKRecordReader.AssetPath("levelConfig.json")] = Encode("{}");
            entries["Assets/AssetsEncryptLevels/PKRecords/PKRecord_0003_1.txt"] = file;
        }
        LevelReader.levelBundle = TestGame.LevelBundle(entries);
        // The index is static, so one loaded earlier is dropped before this bundle is read.
        OfflinePKRecordReader.levelsMap = null;
        OfflinePKRecordReader.initLevelConfig();
        // Capturing starts after the index is loaded, so an error about a missing index cannot
        // pass for the one ReadRecord has to log.
        using var log = Log.Capture();

        var record = OfflinePKRecordReader.ReadRecord("0003", GameRecordResult.Win);

        // The caller gets a usable object and not null: it carries the level asked for, the
        // default result and no steps.
        Assert.Equal("0003", record.levelId);
        Assert.Equal(GameRecordResult.Default, record.gameResult);
        Assert.Empty(record.operateQueues);
        Assert.True(log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("ReadRecord", StringComparison.Ordinal)), what);
    }

    [Fact]
    public void A_broken_index_is_logged_and_leaves_no_index()
    {
        LevelReader.levelBundle = TestGame.LevelBundle(new Dictionary<string, string> { [OfflinePKRecordReader.AssetPath("levelConfig.json")] = "garbage" });
        // Cleared first, so a map from an earlier load has no part in the result.
        OfflinePKRecordReader.levelsMap = null;
        using var log = Log.Capture();
        OfflinePKRecordReader.initLevelConfig();
        Assert.Null(OfflinePKRecordReader.levelsMap);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_index_naming_a_path_is_refused()
    {
        // The index value would lead out of the records folder. Loading the index does not have to
        // reject it; the read does, with an empty record and a logged message.
        LevelReader.levelBundle = TestGame.LevelBundle(new Dictionary<string, string>
        {
            [OfflinePKRecordReader.AssetPath("levelConfig.json")] = Encode("""{"PKRecord_0001_1":"../../Table/secret"}"""),
        });
        OfflinePKRecordReader.initLevelConfig();
        using var log = Log.Capture();
        Assert.Empty(OfflinePKRecordReader.ReadRecord("0001", GameRecordResult.Win).operateQueues);
        Assert.True(log.Contains("names a path"));
    }

    [Fact]
    public void TryDequeue_on_an_empty_record_gives_false_and_no_operation()
    {
        var q = new PKOperateQueue();
        Assert.False(q.TryDequeue(out var op));
        Assert.Null(op);
    }

    [Fact]
    public void The_recorder_counts_coins_and_the_revive_and_keeps_milliseconds_truncated()
    {
        // The recorder reads this local through NowTicks, so time passes only where the test adds
        // to it.
        long now = 0;
        var rec = new PKOperateRecorder { NowTicks = () => now };
        rec.Start("0004");
        // A tick is 100 ns, 10 000 to the millisecond, so 12 349 000 ticks are 1234.9 ms; the
        // recorder keeps 1234 and does not round up to 1235.
        now += 12349 * 1000; // 1234.9 ms
        rec.AddOperate(EPKOperate.Simple, "1|2|0");
        rec.AddOperate(EPKOperate.Hint, "");
        rec.AddOperate(EPKOperate.Revive, "");
        Assert.Equal(1234, rec.OperateQueue.operateQueues[0].timeTicks);
        // The tap adds nothing to the cost; the hint and the revive each add their configured
        // price.
        Assert.Equal(GameConfig.HintCash + GameConfig.PK.ReviveCost, rec.OperateQueue.cashCost);
        Assert.True(rec.OperateQueue.revive);
        Assert.Equal([1, 2, 3], rec.OperateQueue.operateQueues.Select(o => o.id));

        // A timeout is not saved and gives null, but it leaves the recorder able to save the same
        // steps as a win afterwards.
        Assert.Null(rec.Save(GameRecordResult.Timeout));
        Assert.NotNull(rec.Save(GameRecordResult.Win));
        // A plain win was passed in; the recorder changes the kind because a hint and a revive
        // were used. With a booster but no revive the kind is WinWithItemNoRevive, as the next
        // test shows.
        Assert.Equal(GameRecordResult.WinWithItem, rec.OperateQueue.gameResult);
        Assert.Equal(1234, rec.OperateQueue.timeCost);
    }

    [Fact]
    public void A_win_with_a_booster_and_no_revive_is_saved_as_that_kind()
    {
        long now = 0;
        var rec = new PKOperateRecorder { NowTicks = () => now };
        rec.Start("0004");
        rec.AddOperate(EPKOperate.Shuffle, "");
        rec.Save(GameRecordResult.Win);
        Assert.Equal(GameRecordResult.WinWithItemNoRevive, rec.OperateQueue.gameResult);
    }

    /// <summary>
    /// A number without a row of its own takes row 1 and is not wrapped round: 21 and 31 both give
    /// row 1, and so does 0. The level data still carries the number asked for, so row and level
    /// differ in those cases.
    /// </summary>
    [Theory]
    [InlineData("31", 1, 31)]
    [InlineData("0", 1, 0)]
    [InlineData("0007", 7, 7)]
    [InlineData("20", 20, 20)]
    [InlineData("21", 1, 21)]
    public void PK_level_numbers_past_the_table_start_again_at_its_first_row(string name, int row, int level)
    {
        var data = PKLevelReader.ReadLevel(name)!;
        var expected = PKLevelReader.levelTable.Single(r => r.Id == row);
        Assert.Equal(level, data.Level);
        Assert.Equal(expected.LevelTime, data.duration);
        Assert.Equal(data.Step1.totalTileCount, data.Step2.totalTileCount);
        Assert.True(data.Step1.totalTileCount > 0);
    }

    [Fact]
    public void A_level_name_that_is_no_number_gives_no_level()
    {
        // The name is not parsed for digits inside it: "level-7" gives null, not level 7.
        Assert.Null(PKLevelReader.ReadLevel("level-7"));
    }
}

/// <summary>The build's packing of the shipped records into the level bundle, in the keys of the settings in force.</summary>
public sealed class PKRecordPackTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk(bundle: false));
    private readonly Tilevale.Tests.Tables.TempDir _dir = new();

    public void Dispose()
    {
        _dir.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// The packer takes its keys from these settings, so reading back works only while they match
    /// the keys the running game decodes with.
    /// </summary>
    private static string DevelopmentSettings => Path.Combine(Tilevale.Tests.Tables.RepoPaths.Root, "content", "settings", "development.json");

    [Fact]
    public void The_shipped_records_are_packed_in_the_keys_in_force_and_read_back()
    {
        string bundle = Path.Combine(_dir.Path, "levels");
        // The arguments are the record folder, the settings file and the bundle to write; 0 is the
        // result of a successful pack.
        Assert.Equal(0, PKRecordPack.Run([TestGame.PkRecordsDir, DevelopmentSettings, bundle], TextWriter.Null, TextWriter.Null));
        LevelReader.levelBundle = System.IO.Compression.ZipFile.OpenRead(bundle);
        OfflinePKRecordReader.initLevelConfig();
        // One index entry for each shipped record: a lost record or two records under one key
        // would make the counts differ.
        Assert.Equal(TestGame.PkShippedKeys().Count(), OfflinePKRecordReader.levelsMap!.Count);
        var record = OfflinePKRecordReader.ReadRecord("0009", GameRecordResult.WinWithItem);
        Assert.Equal(GameRecordResult.WinWithItem, record.gameResult);
        Assert.True(record.revive);
    }

    [Fact]
    public void A_broken_record_fails_the_pack_and_writes_nothing()
    {
        string src = Path.Combine(_dir.Path, "src");
        Directory.CreateDirectory(src);
        // Three good records go in beside the broken one, so the test shows that a single bad file
        // stops the whole pack and leaves no partial bundle.
        foreach (var f in Directory.GetFiles(TestGame.PkRecordsDir, "*.txt").Take(3)) File.Copy(f, Path.Combine(src, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(src, "opponent_0001_9.txt"), "not a record");
        string bundle = Path.Combine(_dir.Path, "levels");
        var errors = new StringWriter();
        Assert.Equal(1, PKRecordPack.Run([src, DevelopmentSettings, bundle], TextWriter.Null, errors));
        Assert.False(File.Exists(bundle));
        Assert.Contains("opponent_0001_9.txt", errors.ToString());
    }
}
