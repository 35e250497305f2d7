using BenchmarkDotNet.Attributes;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using SeededRandom = Tilevale.Framework.Random;

namespace Tilevale.Benchmarks;

[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    /// <summary>The largest saved record of a long-time player: level statistics of 1,500 levels played.</summary>
    private readonly LevelStatData _record = MakeLevelStats(1500);

    internal static LevelStatData MakeLevelStats(int levels)
    {
        var data = new LevelStatData();
        for (int id = 1; id <= levels; id++)
        {
            var info = new LevelStatInfo { StartTimes = 1 + id % 5, OutOfCellNum = id % 3, TimeoutNum = id % 2, Duration = 60 + id % 240, StepNum = 40 + id % 90, CashConsume = id % 4 * 100 };
            info.InventoryNumDic[InventoryItemType.Hint] = id % 3;
            info.InventoryNumDic[InventoryItemType.Undo] = id % 2;
            info.InventoryNumDic[InventoryItemType.Shuffle] = id % 4;
            data.Level2StatInfo[id] = info;
        }
        return data;
    }
    private string _dir = "";
    private DeploymentSettings? _previous;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        _dir = Path.Combine(Path.GetTempPath(), "tv-bench-" + Guid.NewGuid().ToString("N"));
        _previous = DeploymentSettings.Current;
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = new string('b', 16); // the benchmark's own key
        Tilevale.Engine.Log.ConsoleEnabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer?.Dispose();
        RecordWriter.Current = null;
        DataFolder.Override(null);
        if (_previous != null) DeploymentSettings.Use(_previous);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Serialise, encipher, write to a temp file, flush to disk, keep the backup, rename over the old file.</summary>
    [Benchmark]
    public void SaveLargestRecord() => StorageHelp.Save(_record);

    /// <summary>
    /// What a save of the largest record costs the main thread while the game runs: the save marks it, the end
    /// of the frame snapshots it and hands it to the writer thread (which writes it meanwhile).
    /// </summary>
    [Benchmark]
    public void SaveLargestRecordMainThread()
    {
        var writer = _writer ??= RecordWriter.Current = new RecordWriter();
        _record.Save();
        writer.EndOfFrame();
    }

    private RecordWriter? _writer;

    [Benchmark]
    public int Range1000Draws()
    {
        var r = new SeededRandom(12345);
        int sum = 0;
        for (int i = 0; i < 1000; i++) sum += r.Range(0, 99);
        return sum;
    }
}
