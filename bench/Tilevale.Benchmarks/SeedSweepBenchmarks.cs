using Tilevale.Framework;
using BenchmarkDotNet.Attributes;
using Tilevale.Engine;
using Tilevale.Levelgen;

namespace Tilevale.Benchmarks;

/// <summary>
/// The all-seeds sweep of one shipped level on one core, headless: generator bar sizes 15 down to 8, two
/// candidates each, every candidate probed at expected bar sizes 5 and 6 (16 candidates, 32 plays). A full
/// sweep of the shipped levels on all cores is timed by `Tilevale.Tools levelgen sweep`, which prints plays
/// per second.
/// </summary>
public class SeedSweepBenchmarks
{
    private LGTableSource _tables = null!;

    [Params(20, 100, 200)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        string tables = SourceTables.FindRoot(AppContext.BaseDirectory) ?? SourceTables.FindRoot(Directory.GetCurrentDirectory())
            ?? throw new InvalidOperationException("content/tables not found");
        SourceTables.Load(tables);
        AutoPlayRunner.Prepare();
        _tables = LGTableSource.FromFolder(tables);
    }

    [Benchmark]
    public int SweepOneLevel()
    {
        var ctx = new LGHeadlessContext(_tables, Level);
        new LGRegular2AllSeed(ctx) { Step = 2 }.GeneratorAllSeeds(Level).GetAwaiter().GetResult();
        return ctx.Plays;
    }
}
