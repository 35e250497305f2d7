using BenchmarkDotNet.Attributes;
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Pvp;
using Tilevale.UI;

namespace Tilevale.Benchmarks;

/// <summary>
/// One frame of the versus screen (two boards, the player's and the opponent's, both at the size of level 200)
/// against one frame of the gameplay screen's single board on the same level, headless: the engine's tick and
/// the building of the render list while tiles fly to the bars. Both screens are the real layouts; every
/// <see cref="TapEvery"/> frames each board takes a tap on a free tile that makes a triple where it can, so tiles
/// keep flying and matching. BenchmarkDotNet reports one frame's tick and render list (no drawing); the set-up
/// prints the frame's fill (<see cref="FillMeter"/>, in screens of the 540 × 960 window).
/// </summary>
[MemoryDiagnoser]
public class VersusFrameBenchmarks
{
    public const int Frames = 240, TapEvery = 6, Level = 200;

    private HeadlessHost _host = null!;
    private MatchLevelData _level = null!;
    private Node? _root;
    private readonly List<BaseTileRegion> _boards = new();
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();

    [Params(1, 2)]
    public int Boards;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        string data = Path.Combine(Path.GetTempPath(), "tilevale-bench-versus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        string sources = SourceTables.FindRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/tables");
        SourceTables.Load(sources);
        ArtFolder.Install();
        UIFramework.Install();
        _host = new HeadlessHost();
        _host.Step();
        var t = AutoPlayTables.Loaded();
        LogicMng.Instance.ChapterLogic.UseTables(t.Levels, t.Endless, t.Tiles);
        _level = LogicMng.Instance.ChapterLogic.GetMatchLevelData(Level) ?? throw new InvalidOperationException("no level " + Level);
        Console.WriteLine($"// level {Level}: {_level.Step1.totalTileCount + _level.Step2.totalTileCount} tiles, {Boards} board(s)");
        int commands = 0;
        for (int i = 0; i < 3; i++)
        {
            Open();
            commands = Play();
        }
        Console.WriteLine($"// after {Frames} frames: {commands / Frames} draw commands a frame, tiles left " + string.Join(" and ", _boards.Select(b => b.AllMatchTiles.Count)));
        var meter = new FillMeter();
        meter.SetMapping(0.5f, Microsoft.Xna.Framework.Vector2.Zero, 1920, new Microsoft.Xna.Framework.Rectangle(0, 0, 540, 960));
        Console.WriteLine($"// fill per frame: pictures {meter.Measure(_list.AsSpan(), pictures: true)}; drawn directly {meter.Measure(_list.AsSpan(), pictures: false)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Scene.Clear();
        _host.Dispose();
    }

    [IterationSetup]
    public void Open()
    {
        _root?.Destroy();
        _boards.Clear();
        var canvas = _host.CreateCanvas();
        if (Boards == 1)
        {
            _root = BoardScreens.BuildGameUI();
            _root.SetParent(canvas.Node, false);
            var ui = _root.GetComponent<GameUI>()!;
            var board = ui.tileRegion!;
            board.bottomRegion = ui.bottomRegionSmall;
            ui.bottomRegionBig!.Node.SetActive(false);
            _boards.Add(board);
        }
        else
        {
            _root = PKScreens.BuildGame();
            _root.SetParent(canvas.Node, false);
            var ui = _root.GetComponent<PKGameUI>()!;
            _boards.Add(ui.selfTileRegion!);
            _boards.Add(ui.otherTileRegion!);
            ui.selfOutOfSpacePanel!.SetActive(false);
            ui.keepPlayingAnim!.Node.SetActive(false);
            ui.selfFailedAnim!.Node.SetActive(false);
            ui.otherFailedAnim!.Node.SetActive(false);
        }
        foreach (var b in _boards)
        {
            b.Init();
            b.Begin(_level);
        }
        Tilevale.Engine.Animation.Tweens.KillAll();
        _host.Step();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "Tick + render list (no drawing)")]
    public int Frame() => Play();

    private int Play()
    {
        int commands = 0;
        for (int f = 0; f < Frames; f++)
        {
            if (f % TapEvery == 0)
                foreach (var b in _boards) Tap(b);
            _host.Step();
            _order.Build(_host.Scene);
            _list.Clear();
            _order.Populate(_list);
            commands += _list.Count;
        }
        return commands;
    }

    private readonly Dictionary<int, int> _held = new(), _free = new();

    /// <summary>A free tile of the kind the bar holds most of that the free tiles can complete; else a hint, else any free tile.</summary>
    private void Tap(BaseTileRegion board)
    {
        var bar = board.bottomRegion!;
        _held.Clear();
        _free.Clear();
        int unmatched = 0;
        foreach (var t in bar.MatchTileList)
            if (!bar.matchedTileList.Contains(t))
            {
                _held[t.Type] = _held.GetValueOrDefault(t.Type) + 1;
                unmatched++;
            }
        MatchTile? any = null, best = null;
        int bestHeld = -1;
        foreach (var t in board.AllMatchTiles)
        {
            if (t.IsCovered() || !t.OnTileRegion || t.Moving) continue;
            _free[t.Type] = _free.GetValueOrDefault(t.Type) + 1;
            any ??= t;
        }
        foreach (var t in board.AllMatchTiles)
        {
            if (t.IsCovered() || !t.OnTileRegion || t.Moving) continue;
            int held = _held.GetValueOrDefault(t.Type);
            if (held + _free[t.Type] >= 3 && held > bestHeld) (best, bestHeld) = (t, held);
        }
        if (best == null && unmatched > 0 && bar.Hint()) return;
        (best ?? any)?.OnSelectCard();
    }
}
