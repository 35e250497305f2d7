using BenchmarkDotNet.Attributes;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Platform;

namespace Tilevale.Benchmarks;

/// <summary>
/// The main-thread cost of saving a won level with its rewards: the records such a win saves (the player's level,
/// coins and chapter box, the room star, both statistics records of a player with <see cref="LevelsPlayed"/>
/// levels played, the car race's score), each changed and saved as the win saves it. Unbatched, the saves are
/// marked and the end of the frame hands their snapshots to the writer thread, which writes each file on its own;
/// batched, the batch's close takes their snapshots and hands them to the writer thread, which writes them together
/// (journal, record files, journal removed). What is measured is the main thread's part: one invocation per
/// iteration, the writer's writes waited for between iterations.
/// </summary>
[MemoryDiagnoser]
public class GrantBatchBenchmarks
{
    [Params(10, 1000)]
    public int LevelsPlayed;

    private string _dir = "";
    private GameContext _run = null!;
    private RecordWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "tilevale-bench-grant-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _run = GameContext.Begin();
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = DeploymentSettings.Current.StorageKey;
        var data = DataMng.Instance;
        data.PlayerData.Level = LevelsPlayed + 1;
        data.PlayerData.Cash = 2000;
        var stats = FrameworkBenchmarks.MakeLevelStats(LevelsPlayed);
        foreach (var (id, info) in stats.Level2StatInfo) data.LevelStatData.Level2StatInfo[id] = info;
        foreach (var record in WonLevelRecords()) StorageHelp.Save(record);
        _writer = new RecordWriter();
        RecordWriter.Current = _writer;
    }

    private static IEnumerable<Storage> WonLevelRecords()
    {
        var data = DataMng.Instance;
        return [data.PlayerData, data.DecorData, data.StatData, data.LevelStatData, data.CarRaceData];
    }

    /// <summary>The win's changes and saves, as the level's finish makes them.</summary>
    private static void Win()
    {
        var data = DataMng.Instance;
        var player = data.PlayerData;
        // The same level won again and again: the records stay the size of a player with LevelsPlayed levels
        // (a level more each time would grow the player record with every operation measured).
        player.Level = LevelsPlayedOf(data) + 1;
        player.LevelStatus[player.Level - 1] = true;
        player.Save();
        player.addCash(GameConfig.ChapterReward);
        data.DecorData.Star++;
        data.DecorData.Save();
        data.StatData.Save();
        data.LevelStatData.Save();
        data.CarRaceData.score++;
        data.CarRaceData.Save();
    }

    private static int LevelsPlayedOf(DataMng data) => data.LevelStatData.Level2StatInfo.Count;

    /// <summary>What the writer thread was handed is written between iterations, outside the time measured: a
    /// player wins a level a minute, never faster than the disk.</summary>
    [IterationCleanup]
    public void WaitForTheWriter() => _writer.Flush();

    /// <summary>Each record saved on its own: marked, then the end of the frame's snapshots handed to the writer thread.</summary>
    [Benchmark(Baseline = true)]
    public void Unbatched()
    {
        Win();
        _writer.EndOfFrame();
    }

    /// <summary>The win's records saved together by one batch.</summary>
    [Benchmark]
    public void Batched()
    {
        using (SaveBatch.Begin()) Win();
        _writer.EndOfFrame();
    }

    /// <summary>The batch written on the main thread at its close, as batches were before the writer thread took them:
    /// the figure the writer thread's batches are measured against.</summary>
    [Benchmark]
    public void BatchedOnTheMainThread()
    {
        var batch = SaveBatch.Begin();
        Win();
        _writer.Flush();
        RecordWriter.Current = null;
        try { batch.Dispose(); }
        finally { RecordWriter.Current = _writer; }
        _writer.EndOfFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Flush();
        _writer.Dispose();
        _run.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
