/*
 * Times the seeded level generator on a synthetic step held as text. Setup writes that text once,
 * with '&' between items, '^' between fields and '|' between board and stacks. Each benchmark
 * parses it with Read and generates from a fixed seed, so parsing is part of the measured time.
 */
using Tilevale.Framework;
using BenchmarkDotNet.Attributes;
using Tilevale.Board;
using Tilevale.Engine;
using Tilevale.Levelgen;

namespace Tilevale.Benchmarks;

/// <summary>
/// The seeded step generator on a large step: 150 board tiles on five layers and four stacks of six (174 tiles,
/// 58 triples). One generation makes 174 picks; picks per second = 174 / the mean time.
/// </summary>
[MemoryDiagnoser]
public class LevelGeneratorBenchmarks
{
    public const int Picks = 174;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        var tiles = new List<string>();
        for (int layer = 0; layer < 5; layer++)
        for (int i = 0; i < 30; i++)
            tiles.Add($"{layer}^{(i % 6) * 2 + layer % 2}^{(i / 6) * 2 + layer % 2}^{(layer * 30 + i) % 15}");
        // Stack s = 1 becomes "3^14^6%7%0%1%2%3^1": position, six types, direction.
        var stacks = Enumerable.Range(0, 4).Select(s => $"{s * 3}^14^{string.Join("%", Enumerable.Range(0, 6).Select(k => (s * 6 + k) % 8))}^1");
        _text = string.Join("&", tiles) + "|" + string.Join("&", stacks);
    }

    internal static LevelStep Read(string content)
    {
        var step = new LevelStep();
        var sections = content.Split('|');
        foreach (var item in sections[0].Split('&'))
        {
            var f = item.Split('^');
            var t = new TileCardData { Layer = int.Parse(f[0]), X = int.Parse(f[1]), Y = int.Parse(f[2]), Type = int.Parse(f[3]) };
            while (step.UpList.Count <= t.Layer) step.UpList.Add(new UpLayerData { ID = step.UpList.Count });
            // The loop above has grown UpList until this index exists, so tiles may come in any
            // layer order.
            step.UpList[t.Layer].AllTiles.Add(t);
        }
        // Text without '|' splits into one section, and no stacks are added.
        if (sections.Length > 1)
            foreach (var item in sections[1].Split('&'))
            {
                var f = item.Split('^');
                var s = new DownListData { X = int.Parse(f[0]), Y = int.Parse(f[1]), Direction = (Direction)int.Parse(f[3]) };
                foreach (var label in f[2].Split('%'))
                    s.AllTiles.Add(new TileCardData { Layer = s.AllTiles.Count, X = s.X, Y = s.Y, Type = int.Parse(label), Direction = s.Direction });
                step.DownList.Add(s);
            }
        return step;
    }

    [Benchmark]
    public string GenerateMixedStep()
    {
        var g = new LevelGenerator();
        g.config.BarMaxNum = 6;
        return g.GenerateStepWith(Read(_text), 1523).content;
    }

    [Benchmark]
    public string GenerateBoardOnlyStep()
    {
        var g = new LevelGenerator();
        g.config.BarMaxNum = 6;
        // Only the 150 board tiles are kept, so Picks does not describe this run.
        return g.GenerateStepWith(Read(_text.Split('|')[0]), 1523).content;
    }
}
