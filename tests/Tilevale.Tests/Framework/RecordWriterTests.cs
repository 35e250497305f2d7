using System.Text.Json.Nodes;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Framework;

/// <summary>Saves written off the main thread: coalesced per frame, flushed at quit, and never leaving a torn file.</summary>
public sealed class RecordWriterTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly TestSettings _settings = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-writer-" + Guid.NewGuid().ToString("N"));
    private readonly RecordWriter _writer = new();
    private List<string> _errors => _logs.Lines;
    private readonly LogLines _logs;

    public RecordWriterTests()
    {
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        SampleRecord.Hooks.Clear();
        RecordWriter.Current = _writer;
        _logs = LogLines.Errors();
    }

    public void Dispose()
    {
        StorageHelp.BeforeReplace = null;
        _writer.Dispose();
        RecordWriter.Current = null;
        _logs.Dispose();
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    private string FilePath => Path.Combine(_dir, "SampleRecord.dat");

    private static SampleRecord Loaded()
    {
        var r = new SampleRecord();
        StorageHelp.Load(ref r);
        return r;
    }

    /// <summary>The record as a new process would read it from the files as they are now: without this run's writer,
    /// whose writes in flight a read of this run waits for.</summary>
    private SampleRecord LoadedByTheNextStart()
    {
        RecordWriter.Current = null;
        try { return Loaded(); }
        finally { RecordWriter.Current = _writer; }
    }

    [Fact]
    public void SavesOfOneRecordInOneFrameAreWrittenOnceWithTheLastValues()
    {
        var record = new SampleRecord();
        for (int coins = 1; coins <= 3; coins++)
        {
            record.coins = coins;
            record.Save();
        }
        Assert.False(File.Exists(FilePath)); // nothing is written inside the frame
        Assert.True(_writer.IsPending(record.GetName()));

        _writer.EndOfFrame();
        _writer.Flush();

        Assert.Equal(1, _writer.WriteCount);
        Assert.Equal(3, Loaded().coins);
        Assert.Equal(["saved"], SampleRecord.Hooks.Where(h => h == "saved"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void QuitWithAPendingSaveLeavesTheNewFile()
    {
        var record = new SampleRecord { coins = 10 };
        StorageHelp.Save(record); // the previous good file
        record.coins = 77;
        record.Save();            // marked in the last frame; the frame never ends

        _writer.Dispose();        // the quit path

        Assert.Equal(77, Loaded().coins);
        Assert.Contains("saved", SampleRecord.Hooks);
        Assert.False(File.Exists(FilePath + StorageHelp.TempSuffix));
        // After quit a save is written at once.
        record.coins = 78;
        record.Save();
        Assert.Equal(78, Loaded().coins);
    }

    [Fact]
    public void AKillBetweenTempFileAndRenameLeavesThePreviousGoodFile()
    {
        var record = new SampleRecord { coins = 10 };
        StorageHelp.Save(record);
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        StorageHelp.BeforeReplace = _ =>
        {
            reached.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };

        record.coins = 20;
        record.Save();
        _writer.EndOfFrame();
        Assert.True(reached.Wait(TimeSpan.FromSeconds(30)), "the writer never reached the rename");

        // The writer is stopped with the new content in its temp file: a kill now leaves these files, and the
        // next start reads the previous good record from them.
        Assert.True(File.Exists(FilePath + StorageHelp.TempSuffix));
        Assert.Equal(10, LoadedByTheNextStart().coins);

        release.Set();
        _writer.Flush();
        Assert.Equal(20, Loaded().coins);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AWriteMadeAtOnceIsNotOverwrittenByAnOlderSnapshot()
    {
        var other = new OtherRecord();
        var record = new SampleRecord { coins = 1 };
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        string otherTemp = Path.Combine(_dir, "OtherRecord.dat" + StorageHelp.TempSuffix);
        StorageHelp.BeforeReplace = tmp =>
        {
            if (tmp != otherTemp) return;
            holding.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        other.Save();
        _writer.EndOfFrame();
        Assert.True(holding.Wait(TimeSpan.FromSeconds(30)));

        record.coins = 2;
        record.Save();
        _writer.EndOfFrame();               // snapshot with 2 waits behind the held write
        record.coins = 3;
        Assert.True(StorageHelp.Save(record)); // written at once; the waiting snapshot is dropped

        release.Set();
        _writer.Flush();
        Assert.Equal(3, Loaded().coins);
    }

    public static TheoryData<string, LevelStatData> LevelStats()
    {
        var empty = new LevelStatData();
        var many = new LevelStatData { Version = 4 };
        for (int id = -2; id <= 40; id++)
        {
            var info = new LevelStatInfo { StartTimes = id, OutOfCellNum = id % 3, TimeoutNum = int.MaxValue, Duration = int.MinValue, StepNum = 40 + id, CashConsume = id * 100 };
            foreach (var item in Enum.GetValues<InventoryItemType>()) if (((int)item + id) % 4 == 0) info.InventoryNumDic[item] = id;
            if (id == 7) info.InventoryNumDic[(InventoryItemType)99] = 5; // a value without a name
            if (id == 8) info.InventoryNumDic = null!;
            many.Level2StatInfo[id] = info;
        }
        many.Level2StatInfo[41] = null!;
        return new() { { "empty", empty }, { "many", many }, { "no map", new LevelStatData { Level2StatInfo = null! } } };
    }

    [Theory]
    [MemberData(nameof(LevelStats))]
    public void TheLevelStatisticsWriteTheSameJsonAsTheJsonConfiguration(string what, LevelStatData data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) data.WriteJson(w);
        string own = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        string library = JsonUtil.ToJson(data);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(library), JsonNode.Parse(own)), what + ":\n" + library + "\n" + own);
        Assert.Equal(library, own);
    }

    [Fact]
    public void TheLevelStatisticsSavedThroughTheWriterLoadBack()
    {
        var data = LevelStats().Select(r => (LevelStatData)r[1]).Single(d => d.Version == 4);
        data.Save();
        _writer.Flush();
        var loaded = new LevelStatData();
        StorageHelp.Load(ref loaded);
        // Every value comes back; the two nulls are repaired on load (play 8's map empty, the null play 41 gone).
        var expected = JsonUtil.ParseObject(JsonUtil.ToJson(data));
        var plays = expected["Level2StatInfo"]!.AsObject();
        plays["8"]!["InventoryNumDic"] = new JsonObject();
        plays.Remove("41");
        Assert.Equal(JsonUtil.Text(expected), JsonUtil.ToJson(loaded));
    }
}
