using BenchmarkDotNet.Attributes;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Benchmarks;

/// <summary>Loading every configuration table from its enciphered text, as start-up does.</summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    private const string Key = "bench-table-key-0123456789abcdef";
    private static readonly string Iv = string.Concat(Enumerable.Repeat("5647", 4)); // the benchmark's own IV
    private Dictionary<string, string> _packed = new();
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        DeploymentSettings.Use(new DeploymentSettings
        {
            StorageKey = new string('s', 16), NetworkKey = new string('n', 32), TableKey = Key,
            LevelKey = new string('l', 32), CipherIv = Iv,
        });
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tilevale.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        _dir = Path.Combine(Path.GetTempPath(), "tilevale-bench-tables-" + Environment.ProcessId);
        var result = TablePacker.Pack(Path.Combine(root, "content", "tables"), Path.Combine(_dir, "Table"), Key, Iv);
        if (!result.Ok) throw new InvalidOperationException(string.Join("\n", result.Problems));
        foreach (var f in Directory.GetFiles(Path.Combine(_dir, "Table", "0")))
            _packed["Table/0/" + Path.GetFileNameWithoutExtension(f)] = File.ReadAllText(f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    /// <summary>Decipher, split and parse only (texts already in memory).</summary>
    [Benchmark]
    public int LoadAllTablesFromMemory()
    {
        TableSources.ReadText = p => _packed.GetValueOrDefault(p);
        GameTable.ForceInit("Table").GetAwaiter().GetResult();
        return GameTable.tableDic.Count;
    }

    /// <summary>The whole start-up load, reading the packed files from disk.</summary>
    [Benchmark]
    public int LoadAllTablesFromFiles()
    {
        TableSources.ReadText = p => TableSources.ReadUnder(_dir, p);
        GameTable.ForceInit("Table").GetAwaiter().GetResult();
        return GameTable.tableDic.Count;
    }
}
