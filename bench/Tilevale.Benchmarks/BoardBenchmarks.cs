using Tilevale.Framework;
using BenchmarkDotNet.Attributes;
using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Engine.Testing;

namespace Tilevale.Benchmarks;

/// <summary>Shared set-up of the board benchmarks: a headless board and bar, levels from the shipped tables or made up.</summary>
public abstract class BoardBenchBase
{
    protected HeadlessHost Host = null!;
    protected BaseTileRegion Board = null!;
    protected BottomRegion Bar = null!;
    protected ChapterLogic Pools = null!;

    protected void SetUpBoard()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Host.Step();
        var canvas = Host.CreateCanvas();
        Bar = BottomRegion.Create(canvas.Node);
        Board = BaseTileRegion.Create(canvas.Node, Bar);
        Pools = ShippedProvider();
        var open = new TileTable("Tile");
        open.CreateTableFromPlainText("Id\tUnlockLevel\tColorId\n" + string.Join("\n", Enumerable.Range(1, 40).Select(i => $"{i}\t1\t{i % 4}")) + "\n");
        SyntheticPools = new ChapterLogic();
        SyntheticPools.UseTables(null, null, open);
    }

    protected ChapterLogic SyntheticPools = null!;

    /// <summary>Clears the board and begins the level again. Flights of the last round end, as they would in
    /// play, so the engine runs only the next round's tweens.</summary>
    protected void RestartBoard(MatchLevelData data)
    {
        Board.Clear();
        Tilevale.Engine.Animation.Tweens.KillAll();
        Host.Step();
        Board.Begin(data);
    }

    private static ChapterLogic ShippedProvider()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tilevale.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("repository root");
        T Load<T>(T t, string name) where T : TableBase
        {
            t.CreateTableFromPlainText(File.ReadAllText(Path.Combine(root, "content", "tables", "0", name + ".tsv")).Replace("\r\n", "\n").TrimEnd('\n') + "\n");
            return t;
        }
        var c = new ChapterLogic();
        c.UseTables(Load(new LevelTable("Level"), "Level"), Load(new InfinityLevelTable("InfinityLevel"), "InfinityLevel"), Load(new TileTable("Tile"), "Tile"));
        return c;
    }

    /// <summary>The shipped level with the most tiles in the step that is played.</summary>
    protected MatchLevelData LargestShipped()
    {
        MatchLevelData? best = null;
        for (int l = 1; l <= Pools.GetNormalTableLastLevel(); l++)
        {
            var d = Pools.GetMatchLevelData(l)!;
            if (best == null || Played(d) > Played(best)) best = d;
        }
        return best!;
    }

    private static int Played(MatchLevelData d) => d.Step2.HasContent ? d.Step2.totalTileCount : d.Step1.totalTileCount;

    /// <summary>A one-step level of n tiles (n a multiple of 3): four overlapping layers on a square grid, and two stacks.</summary>
    protected MatchLevelData Synthetic(int n)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(n / 4.0));
        var items = new List<string>();
        for (int i = 0; i < n - 12; i++)
        {
            int layer = i % 4, cell = i / 4;
            items.Add($"{layer}^{2 * (cell % side) + layer % 2}^{2 * (cell / side) + layer / 2}^{i / 3 % 30}");
        }
        string text = string.Join("&", items) + $"|0^{2 * side + 2}^{string.Join("%", Enumerable.Range(n - 12, 6).Select(i => i / 3 % 30))}^0" +
                      $"&4^{2 * side + 2}^{string.Join("%", Enumerable.Range(n - 6, 6).Select(i => i / 3 % 30))}^1";
        var d = new MatchLevelData { ID = 5, Level = 5 };
        d.Step1.SetValue(text, 5, SyntheticPools);
        return d;
    }
}

/// <summary>Building and linking a board (Begin), then clearing it for the next round.</summary>
[MemoryDiagnoser]
public class BoardBeginBenchmarks : BoardBenchBase
{
    [Params("shipped", "100", "400", "1600")]
    public string Level = "";

    private MatchLevelData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        SetUpBoard();
        _data = Level == "shipped" ? LargestShipped() : Synthetic(int.Parse(Level) / 3 * 3);
        for (int i = 0; i < 3; i++) BeginAndClear(); // warms the tile factory
    }

    [GlobalCleanup]
    public void Cleanup() => Host.Dispose();

    [Benchmark]
    public int BeginAndClear()
    {
        Board.Begin(_data);
        int n = Board.AllMatchTiles.Count;
        Board.Clear();
        return n;
    }
}

/// <summary>
/// One player pick on a 400-tile board: the bar takes it, its flight starts, the covers below update. With
/// one pick per round the bar is empty; with six picked at one instant every pick also restarts the flights
/// of the tiles before it (the bar slides them to their new slots). A pick changes its board, so each iteration
/// lays out <see cref="Boards"/> fresh boards beforehand and every invocation of the round plays on the next
/// of them: the iteration times <see cref="Boards"/> rounds, not one (a single invocation is mostly the timer
/// and the collection the harness runs before an iteration), and the rounds run in optimised code.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[InvocationCount(Boards)]
[WarmupCount(8)]
public class BoardPickBenchmarks : BoardBenchBase
{
    /// <summary>Rounds in one iteration, each on a board of its own.</summary>
    public const int Boards = 32;

    [Params(1, 6)]
    public int Picks;

    private MatchLevelData _data = null!;
    private readonly List<(BaseTileRegion Board, List<MatchTile> Free)> _boards = new();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        SetUpBoard();
        _data = Synthetic(399);
        Board.Node.SetActive(false);
        Bar.Node.SetActive(false);
        for (int i = 0; i < Boards; i++)
        {
            var canvas = Host.CreateCanvas("Board" + i);
            var bar = BottomRegion.Create(canvas.Node);
            _boards.Add((BaseTileRegion.Create(canvas.Node, bar), new List<MatchTile>()));
        }
        // The pick path runs often before the first measured iteration, as in a played level, so the runtime
        // has optimised it by then.
        for (int i = 0; i < 4; i++)
        {
            NewBoards();
            for (int b = 0; b < Boards; b++) PickRound();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Host.Dispose();

    /// <summary>Every board begins the level again; the flights of the last iteration end first.</summary>
    [IterationSetup]
    public void NewBoards()
    {
        foreach (var (board, _) in _boards) board.Clear();
        Tilevale.Engine.Animation.Tweens.KillAll();
        Host.Step();
        foreach (var (board, free) in _boards)
        {
            board.Begin(_data);
            free.Clear();
            foreach (var t in board.AllMatchTiles)
                if (t.touchable && free.Count < Picks) free.Add(t);
        }
        _next = 0;
    }

    /// <summary>One round's picks on the next fresh board (BenchmarkDotNet reports the round; divide by
    /// <see cref="Picks"/> for one pick).</summary>
    [Benchmark]
    public void PickRound()
    {
        foreach (var t in _boards[_next].Free) t.OnSelectCard();
        _next = (_next + 1) % Boards;
    }
}

/// <summary>The hint booster on an empty bar: peel the board's snapshot for the most shown kind and bring three.</summary>
[MemoryDiagnoser]
public class BoardHintBenchmarks : BoardBenchBase
{
    [Params("shipped", "400")]
    public string Level = "";

    private MatchLevelData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        SetUpBoard();
        _data = Level == "shipped" ? LargestShipped() : Synthetic(399);
        for (int i = 0; i < 40; i++) // optimised code before the single-invocation iterations
        {
            NewBoard();
            HintOnEmptyBar();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Host.Dispose();

    [IterationSetup]
    public void NewBoard()
    {
        RestartBoard(_data);
    }

    [Benchmark]
    public bool HintOnEmptyBar() => Bar.Hint();
}

/// <summary>The shuffle booster on the largest shipped level, with the relink after its (zero-length) move.</summary>
[MemoryDiagnoser]
public class BoardShuffleBenchmarks : BoardBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        SetUpBoard();
        Board.Begin(LargestShipped());
        Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Host.Dispose();

    /// <summary>One shuffle and the frame in which its relink runs.</summary>
    [Benchmark]
    public int ShuffleAndRelink()
    {
        Board.Shuffle(0);
        Host.Step();
        return Board.AllMatchTiles.Count;
    }
}
