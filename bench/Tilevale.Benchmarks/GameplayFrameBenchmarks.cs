using BenchmarkDotNet.Attributes;
using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.DevTools;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Benchmarks;

/// <summary>
/// One frame of the gameplay screen in the real game, headless, on the shipped level with the most tiles:
/// the engine's tick and the building of the render list, while tiles fly to the bar. The game starts once
/// (a temp data folder, the shipped tables packed with this build's keys); every iteration opens the level
/// afresh and plays <see cref="Frames"/> frames, a free tile tapped through the input queue every
/// <see cref="TapEvery"/> frames (the kind the bar holds most of, so triples clear and the bar never fills).
/// BenchmarkDotNet reports one frame's tick and render list: about 5 % of what a window frame takes, whose
/// drawing (the fill) is the rest; the set-up prints that fill per frame (<see cref="FillMeter"/>, in screens
/// of the 540 × 960 window), with the board's picture at rest and drawn directly. Window frame times are
/// measured by bench/frame-times.sh.
/// </summary>
[MemoryDiagnoser]
public class GameplayFrameBenchmarks
{
    public const int Frames = 360, TapEvery = 6;

    /// <summary>The remote configuration that turns the tutorial off.</summary>
    private const string NoTutorial = "{\"IsGuide\": false}";

    private HeadlessHost _host = null!;
    private string _dir = "";
    private int _level;
    private GameUI _ui = null!;
    private readonly BarKeepingTapper _tapper = new();
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "tilevale-bench-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(_dir, "data"), packed = Path.Combine(_dir, "packed");
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
        // The benchmark plays the board itself: the remote setting that keeps the tutorial out of level 1 (a
        // first start opens it over the level), as the board's own tests start.
        File.WriteAllText(CloudRemoteConfig.ResolvedFilePath, NoTutorial);
        string sources = Levelgen.SourceTables.FindRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/tables");
        var pack = TablePacker.Pack(sources, Path.Combine(packed, GameStart.TableFolder), DeploymentSettings.Current.TableKey, SecurityUtil.ivString);
        if (!pack.Ok) throw new InvalidOperationException("the shipped tables do not pack");
        TableSources.ReadText = path => TableSources.ReadUnder(packed, path);
        ArtFolder.Install();
        Util.SetInvariantCulture();
        UIFramework.Install();

        _host = new HeadlessHost();
        _host.Start(() => Task.FromResult(GameStart.BuildFirstScene(_host.Scene))).Wait();
        // The first start goes on into level 1 once the loading screen has filled its bar.
        _host.RunUntil(() => GameStart.IsStarted && UIManager.Instance!.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.canClick, 1200);

        var chapter = LogicMng.Instance.ChapterLogic;
        int most = -1;
        for (int l = 1; l <= chapter.GetNormalTableLastLevel(); l++)
        {
            var d = chapter.GetMatchLevelData(l)!;
            int tiles = d.Step1.totalTileCount + d.Step2.totalTileCount;
            if (tiles > most) (most, _level) = (tiles, l);
        }
        OpenLevel();
        Console.WriteLine($"// level {_level}: {most} tiles, {_ui.tileRegion!.AllMatchTiles.Count} on the board at the start");
        // Optimised code before the measured iterations, as in a played level.
        for (int i = 0; i < 4; i++)
        {
            OpenLevel();
            PlayFrames();
        }
        Console.WriteLine($"// after {Frames} frames: {_ui.tileRegion!.AllMatchTiles.Count} tiles left on the board, {_ui.tileRegion.bottomRegion!.MatchTileList.Count} in the bar, result {_ui.lastResult}, top {UIManager.Instance!.GetTopUIName()}, {_list.Count} draw commands");
        Console.WriteLine("// fill per frame: " + FillReport());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Scene.Clear();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void OpenLevel()
    {
        foreach (var name in UIManager.Instance!.GetStackUINames())
            if (name != UIName.GameUI) UIHelp.Close(name);
        _ui = _host.Start(() => Task.FromResult(GameUIHelper.OpenLevel(_level)!)).Result
              ?? throw new InvalidOperationException("level " + _level + " does not open");
        _host.RunUntil(() => GameCtrl.Instance.canClick && UIManager.Instance.GetTopUIName() == UIName.GameUI, 600);
        Tilevale.Engine.Animation.Tweens.KillAll();
        _host.Step();
    }

    /// <summary><see cref="Frames"/> frames of play (reported per frame).</summary>
    [Benchmark(OperationsPerInvoke = Frames, Description = "Gameplay tick + render list (no drawing; ~5 % of a window frame)")]
    public int GameplayTickAndRenderList() => PlayFrames();

    private readonly FillMeter _meter = new();

    /// <summary>The fill of the last listed frame in the window's mapping, with pictures and without.</summary>
    private string FillReport()
    {
        _meter.SetMapping(0.5f, Microsoft.Xna.Framework.Vector2.Zero, 1920, new Microsoft.Xna.Framework.Rectangle(0, 0, 540, 960));
        return $"pictures {_meter.Measure(_list.AsSpan(), pictures: true)}; drawn directly {_meter.Measure(_list.AsSpan(), pictures: false)}";
    }

    private int PlayFrames()
    {
        int commands = 0;
        for (int f = 0; f < Frames; f++)
        {
            if (f % TapEvery == 0) _tapper.Tap(_host, _ui);
            _host.Step();
            _order.Build(_host.Scene);
            _list.Clear();
            _order.Populate(_list);
            commands += _list.Count;
        }
        return commands;
    }
}
