using BenchmarkDotNet.Attributes;
using Tilevale.Analytics;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Time;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;

namespace Tilevale.Benchmarks;

/// <summary>
/// The main-thread cost of a won regular level's analytics: every tracker and both statistics collectors as start-up
/// registers them, the level's start, <see cref="Steps"/> moves, a booster, the win, and the end-of-frame snapshot of
/// the statistics records they saved, measured apart (the writing itself and the analytics files are off the main
/// thread). Without an end-of-frame snapshot the marked saves stay marked, as within one frame. The player
/// has statistics of <see cref="LevelsPlayed"/> levels, which the level statistics record carries.
/// </summary>
[MemoryDiagnoser]
public class WonLevelAnalyticsBenchmarks
{
    public const int Steps = 30;

    [Params(1, 1000)]
    public int LevelsPlayed;

    /// <summary>
    /// True: the analytics files of the game, whose writer thread's work the allocation column then includes.
    /// False: sinks that take each line as the file sink does on the main thread and drop it, so the column shows
    /// the main thread alone.
    /// </summary>
    [Params(true, false)]
    public bool Files;

    private string _dir = "";
    private GameContext _run = null!;
    private EngineLoop _loop = null!;
    private RecordWriter _writer = null!;
    private GameTrackContext _track = null!;
    private int _level;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "tilevale-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _run = GameContext.Begin();
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = DeploymentSettings.Current.StorageKey;
        _loop = new EngineLoop(new FakeWallClock(new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc)));
        _loop.MakeCurrent();
        SynchronizationContext.SetSynchronizationContext(_loop.Context);
        _writer = new RecordWriter();
        RecordWriter.Current = _writer;
        _track = GameTrackContext.Install();
        _track.LevelElementOf = _ => null;

        if (!Files)
            foreach (var service in new[] { AnalyticsOutputs.EventAnalytics, AnalyticsOutputs.Attribution, AnalyticsOutputs.ProductAnalytics })
                AnalyticsOutputs.Current.Use(service, new DroppingSink());

        var data = DataMng.Instance;
        _level = LevelsPlayed + 1;
        data.PlayerData.Level = _level;
        data.PlayerData.Cash = 2000;
        for (int l = 1; l <= LevelsPlayed; l++)
            data.LevelStatData.Level2StatInfo[l] = new LevelStatInfo { StartTimes = 2, Duration = 90, StepNum = 40 };

        TrackMng.Instance.Init();
        for (int i = 0; i < 600 && !TrackMng.Instance.IsInit; i++) _loop.Tick(1f / 60f);
        if (!TrackMng.Instance.IsInit) throw new InvalidOperationException("the analytics hub did not finish its start-up");
        TrackMng.Instance.StartSDK();
        LogicMng.Instance.LevelStatLogic.Init();
        LogicMng.Instance.PlayerStatLogic.Init();
        new AppOpenTrackEvent().Trigger();
        _writer.Flush();
    }

    /// <summary>The listeners of the level's events: every tracker and both collectors.</summary>
    [Benchmark(Baseline = true)]
    public void WonLevel() => PlayLevel();

    /// <summary>As <see cref="WonLevel"/>, with the end-of-frame snapshot of the statistics records the collectors saved.</summary>
    [Benchmark]
    public void WonLevelWithSaves()
    {
        PlayLevel();
        _writer.EndOfFrame();
    }

    private void PlayLevel()
    {
        _track.PlayType = LevelKind.Regular;
        _track.PlayLevelId = _level;
        TrackHelper.StartLevel(LevelKind.Regular);
        var stats = LogicMng.Instance.PlayerStatLogic;
        stats.initGameParams();
        new LevelStartTrackEvent { Stage = 1, DarkDiff = 0.2f, StartEnergy = 5, TenWinStreak = 3 }.Trigger();
        for (int i = 0; i < Steps; i++) new LevelStepTrackEvent().Trigger();
        new InventoryTrackEvent { Kind = ItemKind.Hint, IsUseCash = true, CostCash = 60 }.Trigger();
        stats.finishGameParams();
        new LevelSuccTrackEvent { FinishEnergy = 5 }.Trigger();
    }

    /// <summary>Copies each line as the file sink does before it queues it, then lets it go.</summary>
    private sealed class DroppingSink : IAnalyticsSink
    {
        public AnalyticsLine? Last;

        public void Write(AnalyticsLine line) => Last = line with { Properties = line.Properties.ToArray() };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Flush();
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
