using Tilevale.Framework;
using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.UI;

namespace Tilevale.Benchmarks;

/// <summary>A recycled list of 1,000 rows scrolled for 600 frames: the views are refilled, nothing is allocated.</summary>
[MemoryDiagnoser]
public class UIScrollBenchmarks
{
    private sealed class Row : SVItem
    {
        public int Shown;
        public override void UpdateData(SVData data) => Shown = data.index;
    }

    private HeadlessHost _host = null!;
    private UIScrollView _list = null!;
    private float _offset;
    private float _step = 37f;

    [GlobalSetup]
    public void Setup()
    {
        // A benchmark is its own entry point: it begins the run its game code reads.
        GameContext.Begin();
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var root = _host.Scene.CreateRoot("List");
        root.SizeDelta = new Vector2(600, 1400);
        var content = new Node("Content", root);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var template = new Node("Row") { SizeDelta = new Vector2(600, 120) };
        template.AddComponent<Row>();
        _list = root.AddComponent<UIScrollView>();
        _list.viewport = root;
        _list.content = content;
        _list.Item = template.GetComponent<Row>();
        _list.ExtraItemCount = 1;
        _list.InitData(Enumerable.Range(0, 1000).Select(i => (SVData?)new SVData { index = i }).ToList(), 0);
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>600 frames, scrolling 37 units a frame and bouncing at both ends.</summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void Scroll600Frames()
    {
        var content = _list.content!;
        float max = _list.getMaxOffsetY();
        for (int i = 0; i < 600; i++)
        {
            _offset += _step;
            if (_offset > max || _offset < 0) { _step = -_step; _offset += 2 * _step; }
            content.AnchoredPosition = new Vector2(0, _offset);
            _host.Step();
        }
    }
}
