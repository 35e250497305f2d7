using Tilevale.Framework;
using BenchmarkDotNet.Attributes;
using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Engine.Testing;
using Tilevale.Levelgen;

namespace Tilevale.Benchmarks;

/// <summary>
/// The board solver and the automatic player on the live board. "Largest shipped" is the shipped level with the
/// most tiles; "large generated" is a 111-tile, four-layer level with three stacks made by the seeded generator
/// (bar 6), the size of a late hand-made level. The node counts of one search are printed at set-up, so nodes
/// per second = nodes / mean time of the Solve benchmarks.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    public const int LargeLevelId = 9001;
    private HeadlessHost? _host;
    private BaseTileRegion? _shippedBoard, _largeBoard;
    private List<AutoPlayLevel> _shipped = new();

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        string root = SourceTables.FindRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/tables");
        SourceTables.Load(root);
        AddLargeLevel();
        AutoPlayRunner.Prepare();
        _shipped = AutoPlayRunner.Levels(AutoPlayKind.Regular, 1, LargeLevelId - 1);

        _host = new HeadlessHost();
        var chapter = App.LogicMng.Instance.ChapterLogic;
        chapter.Init(false);
        int largest = _shipped.OrderByDescending(l => Tiles(chapter.GetMatchLevelData(l.Id)!)).First().Id;
        _shippedBoard = BoardOf(chapter.GetMatchLevelData(largest)!);
        _largeBoard = BoardOf(chapter.GetMatchLevelData(LargeLevelId)!);
        foreach (var (name, board) in new[] { ("largest shipped (level " + largest + ")", _shippedBoard), ("large generated", _largeBoard) })
        {
            var s = new AISolver(board);
            s.Solve(6);
            Console.WriteLine($"// {name}: {board.AllMatchTiles.Count} tiles in play, first search {s.Nodes} nodes");
        }
    }

    private static int Tiles(MatchLevelData d) => d.Step1.totalTileCount + d.Step2.totalTileCount;

    private BaseTileRegion BoardOf(MatchLevelData data)
    {
        var canvas = _host!.CreateCanvas();
        var bar = BottomRegion.Create(canvas.Node, 7);
        var board = BaseTileRegion.Create(canvas.Node, bar);
        board.Begin(data);
        InstantPick.Settle(_host.Loop.Tweens);
        return board;
    }

    // A generated level appended to the loaded level table under LargeLevelId.
    private static void AddLargeLevel()
    {
        var tiles = new List<string>();
        int label = 0;
        for (int l = 0; l < 4; l++)
            for (int x = 0; x < 7 - l; x++)
                for (int y = 0; y < 6 - l; y++)
                    tiles.Add($"{l}^{x * 2 + l}^{y * 2 + l}^{(label++ / 3) % 8}");
        var stacks = Enumerable.Range(0, 3).Select(s => $"{s * 3}^14^{string.Join("%", Enumerable.Range(0, 5).Select(_ => (label++ / 3) % 8))}^1").ToList();
        while (label % 3 != 0) tiles.Add($"0^{20 + label}^0^{(label++ / 3) % 8}");
        var chapter = new ChapterLogic();
        chapter.UseTables(null, null, GameTable.GetTable<TileTable>());
        var step = new LevelStep();
        step.SetValue(string.Join("&", tiles) + "|" + string.Join("&", stacks), 1, chapter);
        var g = new LevelGenerator();
        g.config.BarMaxNum = 6;
        string text = g.GenerateStepWith(step, 1).content;

        var levels = GameTable.GetTable<LevelTable>();
        var rows = levels.tableData.Select(r => string.Join("\t", r)).ToList();
        rows.Add($"{LargeLevelId}\t\t\t0\t{text}\t\t0\t0\t1-3\t0.5\t3\tq\t0");
        var table = new LevelTable("Level");
        table.CreateTableFromPlainText(string.Join("\n", rows) + "\n");
        GameTable.tableDic[typeof(LevelTable)] = table;
    }

    [Benchmark]
    public AIMatchTileWrap? SolveLargestShippedLevel() => new AISolver(_shippedBoard!).Solve(6);

    [Benchmark]
    public AIMatchTileWrap? SolveLargeGeneratedLevel() => new AISolver(_largeBoard!).Solve(6);

    /// <summary>Every shipped regular level played to its end, one after the other; per level = mean / count.</summary>
    [Benchmark]
    public int AutoPlayAllShippedLevels()
    {
        int won = 0;
        foreach (var level in _shipped)
            if (AutoPlayRunner.Play(level, new AutoPlaySettings()).Won) won++;
        return won;
    }

    [Benchmark]
    public bool AutoPlayLargeGeneratedLevel() =>
        AutoPlayRunner.Play(new AutoPlayLevel(AutoPlayKind.Regular, LargeLevelId), new AutoPlaySettings()).Won;
}
