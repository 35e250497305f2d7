using System.Text;
using BenchmarkDotNet.Attributes;
using Tilevale.Framework;

namespace Tilevale.Benchmarks;

/// <summary>
/// One write of a large record file (level statistics of 1,500 levels, about 130 KB of JSON) from its JSON bytes, as
/// the record writer's thread does it: checksum, cipher, Base64, temp file, backup, rename. <see cref="FromText"/>
/// goes through the record's text (a string of the JSON, the enciphered text, its bytes, the old file read whole
/// for the backup), the way the files were written before; <see cref="FromBytes"/> is the write path of today.
/// Both write the same bytes.
/// </summary>
[MemoryDiagnoser]
public class RecordFileBenchmarks
{
    private byte[] _json = [];
    private string _dir = "";
    private string _path = "";
    private GameContext _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        Tilevale.Engine.Log.ConsoleEnabled = false;
        _run = GameContext.Begin();
        _dir = Path.Combine(Path.GetTempPath(), "tv-bench-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = new string('b', 16); // the benchmark's own key
        _json = Encoding.UTF8.GetBytes(JsonUtil.ToJson(FrameworkBenchmarks.MakeLevelStats(1500)));
        _path = Path.Combine(_dir, "LevelStatData" + StorageHelp.Extension);
        StorageHelp.WriteRecord(_path, _json);
    }

    [Benchmark(Baseline = true)]
    public void FromText()
    {
        string json = Encoding.UTF8.GetString(_json);
        byte[] content = Encoding.UTF8.GetBytes(StorageHelp.Wrap(json));
        _ = File.ReadAllBytes(_path); // the backup, read whole
        StorageHelp.WriteReplacing(_path, content);
    }

    [Benchmark]
    public void FromBytes() => StorageHelp.WriteRecord(_path, _json);

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Override(null);
        _run.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
