using BenchmarkDotNet.Attributes;
using Tilevale.Framework;
using SeededRandom = Tilevale.Framework.Random;

namespace Tilevale.Benchmarks;

/// <summary>A record the size of the player's largest saved record: counters, flags, per-level lists and maps.</summary>
public sealed class LargeRecord : Storage
{
    public int Version = 5;
    public string uid = "abcdefghijklmnopqrstuvwx";
    public int level = 1500, cash = 123456, star = 9999, life = 8;
    public long unlimitedLifeEnd = 1_700_000_000_000, lastLifeTime = 1_700_000_000_000;
    public bool isRated, isPaid = true, isNoAd, hasPopTracking = true;
    public List<int> levelStars = Enumerable.Range(0, 1500).Select(i => i % 4).ToList();
    public List<int> levelFailCounts = Enumerable.Range(0, 1500).Select(i => i % 7).ToList();
    public Dictionary<string, int> items = Enumerable.Range(0, 40).ToDictionary(i => "item" + i, i => i * 3);
    public Dictionary<int, long> timedItems = Enumerable.Range(0, 20).ToDictionary(i => i, i => 1_700_000_000_000L + i);
    public List<string> purchases = Enumerable.Range(0, 50).Select(i => "order-" + i.ToString("D8")).ToList();
    public DateTime firstOpen = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    public override string GetName() => nameof(LargeRecord);
}

[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private readonly LargeRecord _record = new();
    private string _dir = "";
    private DeploymentSettings? _previous;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tv-bench-" + Guid.NewGuid().ToString("N"));
        _previous = DeploymentSettings.Current;
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = new string('b', 16); // the benchmark's own key
        Tilevale.Engine.Log.ConsoleEnabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Override(null);
        if (_previous != null) DeploymentSettings.Use(_previous);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Serialise, encipher, write to a temp file, flush to disk, rename over the old file.</summary>
    [Benchmark]
    public void SaveLargestRecord() => StorageHelp.Save(_record);

    [Benchmark]
    public int Range1000Draws()
    {
        var r = new SeededRandom(12345);
        int sum = 0;
        for (int i = 0; i < 1000; i++) sum += r.Range(0, 99);
        return sum;
    }
}
