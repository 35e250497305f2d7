using BenchmarkDotNet.Attributes;
using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.DevTools;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Benchmarks;

/// <summary>
/// What the log costs a tap in a release build: the real game, headless, on the shipped level with the most
/// tiles, a free tile tapped every <see cref="FramesPerTap"/> frames (one that makes a triple, so the level runs
/// on), with the info log off (a release build's default) or on ("--log-info"). The lines go to a sink that only
/// counts them, as a log file would take them; the console is off. BenchmarkDotNet reports one tap (its time and
/// bytes allocated); the lines and characters written per tap are printed at the end ("// lines per tap").
/// Run: dotnet run -c Release --project bench/Tilevale.Benchmarks -- --filter "*LogPerTap*" --job short
/// </summary>
[MemoryDiagnoser]
public class LogPerTapBenchmarks
{
    public const int Taps = 40, FramesPerTap = 6;

    private const string NoTutorial = "{\"IsGuide\": false}";

    [Params(false, true)]
    public bool InfoLog { get; set; }

    private HeadlessHost _host = null!;
    private string _dir = "";
    private int _level;
    private GameUI _ui = null!;
    private readonly BarKeepingTapper _tapper = new();
    private readonly CountingSink _sink = new();
    private long _taps;

    /// <summary>Counts the lines of each level and their characters; keeps nothing.</summary>
    private sealed class CountingSink : ILogSink
    {
        public long Lines, Chars, Warnings;
        public bool Counting;

        public void Write(LogLevel level, string message)
        {
            if (!Counting) return;
            if (level is LogLevel.Info or LogLevel.Debug) { Lines++; Chars += message.Length; }
            else Warnings++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        Log.InfoEnabled = InfoLog;
        Log.AddSink(_sink);
        _dir = Path.Combine(Path.GetTempPath(), "tilevale-bench-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(_dir, "data"), packed = Path.Combine(_dir, "packed");
        Directory.CreateDirectory(data);
        DataFolder.Override(data);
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
        _host.RunUntil(() => GameStart.IsStarted && UIManager.Instance!.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.canClick, 1200);
        Log.InfoEnabled = InfoLog;

        var chapter = LogicMng.Instance.ChapterLogic;
        int most = -1;
        for (int l = 1; l <= chapter.GetNormalTableLastLevel(); l++)
        {
            var d = chapter.GetMatchLevelData(l)!;
            int tiles = d.Step1.totalTileCount + d.Step2.totalTileCount;
            if (tiles > most) (most, _level) = (tiles, l);
        }
        for (int i = 0; i < 3; i++)
        {
            OpenLevel();
            PlayTaps();
        }
        _sink.Counting = true;
        _taps = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double taps = Math.Max(1, _taps);
        Console.WriteLine($"// lines per tap (info log {(InfoLog ? "on" : "off")}): {_sink.Lines / taps:F2} lines, {_sink.Chars / taps:F0} chars " +
                          $"({_sink.Lines} info/debug lines and {_sink.Warnings} warnings/errors over {_taps} taps)");
        Log.RemoveSink(_sink);
        _host.Scene.Clear();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void OpenLevel()
    {
        bool counting = _sink.Counting;
        _sink.Counting = false; // opening the level is not a tap
        foreach (var name in UIManager.Instance!.GetStackUINames())
            if (name != UIName.GameUI) UIHelp.Close(name);
        _ui = _host.Start(() => Task.FromResult(GameUIHelper.OpenLevel(_level)!)).Result
              ?? throw new InvalidOperationException("level " + _level + " does not open");
        _host.RunUntil(() => GameCtrl.Instance.canClick && UIManager.Instance.GetTopUIName() == UIName.GameUI, 600);
        Tilevale.Engine.Animation.Tweens.KillAll();
        _host.Step();
        _sink.Counting = counting;
    }

    /// <summary><see cref="Taps"/> taps and the frames after each (reported per tap).</summary>
    [Benchmark(OperationsPerInvoke = Taps)]
    public int Tap() => PlayTaps();

    private int PlayTaps()
    {
        int tapped = 0;
        for (int t = 0; t < Taps; t++)
        {
            if (_tapper.Tap(_host, _ui)) tapped++;
            for (int f = 0; f < FramesPerTap; f++) _host.Step();
        }
        _taps += tapped;
        return tapped;
    }
}
