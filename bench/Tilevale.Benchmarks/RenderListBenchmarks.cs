/*
 * Times rebuilding the draw list of a scene that set-up has built and stepped twice. The scene is
 * not stepped between calls, so each call of a benchmark walks the same scene.
 */
using BenchmarkDotNet.Attributes;
using Tilevale.Engine.Gallery;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;

namespace Tilevale.Benchmarks;

/// <summary>Building the frame's render list: the draw-order walk plus every graphic's commands.</summary>
[MemoryDiagnoser]
public class RenderListBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();

    /// <summary>
    /// Target ties this set-up to one benchmark; a benchmark without a set-up would find _host
    /// null.
    /// </summary>
    [GlobalSetup(Target = nameof(Sprites1000Texts50))]
    public void SetupSprites()
    {
        Tilevale.Engine.Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        SpriteStress.Build(_host.Loop, 1000, 50);
        _host.Step(2);
    }

    [GlobalSetup(Target = nameof(Gallery))]
    public void SetupGallery()
    {
        Tilevale.Engine.Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        EngineGallery.Build(_host.Loop);
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Sprites1000Texts50() => BuildList();

    [Benchmark]
    public int Gallery() => BuildList();

    private int BuildList()
    {
        _order.Build(_host.Scene);
        // The list is reused between calls, so it is emptied to make Count cover this build alone.
        _list.Clear();
        _order.Populate(_list);
        return _list.Count;
    }
}
