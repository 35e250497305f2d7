/*
 * Measures the engine's own per-frame cost on a synthetic scene, with no game code involved. The
 * set-up builds one canvas tree, loads it with endless tweens and routines, and runs it until it
 * is warm. One benchmark then advances the fake clock and the loop together by a frame, while the
 * other only walks the tree for its draw order. Both work on the scene and loop that the set-up
 * leaves in the fields.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Time;
using Tilevale.Engine.UI;

namespace Tilevale.Benchmarks;

/// <summary>One engine frame over 2,000 nodes with 500 running tweens and 200 routines.</summary>
[MemoryDiagnoser]
public class EngineTickBenchmark
{
    private const int Nodes = 2000, TweenCount = 500, RoutineCount = 200;
    private EngineLoop _loop = null!;
    private FakeWallClock _clock = null!;
    private readonly List<Graphic> _graphics = new();
    private GraphicOrder _order = null!;

    private sealed class BenchBox : Graphic { }

    /// <summary>Owns the routines and has a per-frame Update like a typical game component.</summary>
    private sealed class Ticker : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    /// <summary>
    /// Shared by the routines so that a wait allocates nothing in the measured frames.
    /// </summary>
    private static readonly WaitForSeconds ShortWait = new(0.05f);

    private static IEnumerator Loop(Node node, bool waitSeconds)
    {
        int n = 0;
        while (true)
        {
            n++;
            // Every fourth resume waits 0.05 s, about three frames at 60 per second, so timed
            // waits mix with next-frame ones.
            if (waitSeconds && (n & 3) == 0) yield return ShortWait;
            else yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new FakeWallClock();
        _loop = new EngineLoop(_clock, 1);
        var root = _loop.Scene.CreateRoot("Canvas");
        root.AddComponent<Canvas>();
        var all = new List<Node>();
        int groups = 40;
        for (int g = 0; g < groups && all.Count < Nodes; g++)
        {
            var group = new Node("Group" + g, root) { SizeDelta = new Vector2(1000, 40), AnchoredPosition = new Vector2(0, g * 45 - 900) };
            all.Add(group);
            // Each group counts as a node itself, so it gets 2000 / 40 - 1 = 49 items, and 40 × 50
            // makes 2,000.
            for (int i = 0; all.Count < Nodes && i < Nodes / groups - 1; i++)
            {
                var n = new Node("Item" + i, group) { SizeDelta = new Vector2(20, 20), AnchoredPosition = new Vector2(i * 21 - 500, 0) };
                _graphics.Add(n.AddComponent<BenchBox>());
                all.Add(n);
            }
        }
        while (all.Count < Nodes) all.Add(new Node("Extra" + all.Count, root));

        for (int i = 0; i < TweenCount; i++)
        {
            // Indices 1, 5, … 1997 never repeat, so each tween has its own node.
            var n = all[(i * 4 + 1) % all.Count];
            if (i % 2 == 0) n.TweenLocalMoveY(30, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            else n.TweenScale(1.3f, 0.4f + i % 5 * 0.1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
        }
        for (int i = 0; i < RoutineCount; i++)
        {
            var n = all[(i * 9 + 3) % all.Count];
            var t = n.GetComponent<Ticker>() ?? n.AddComponent<Ticker>();
            t.StartRoutine(Loop(n, i % 2 == 0));
        }
        _order = new GraphicOrder();
        // 120 frames are 2 s, longer than the slowest tween's 1.1 s pass, so each has looped
        // already.
        for (int i = 0; i < 120; i++) Tick();      // warm up lists and caches: steady state
    }

    [Benchmark]
    public void Tick()
    {
        _clock.Advance(1.0 / 60);
        _loop.Tick(1f / 60);
    }

    /// <summary>Draw-order walk over the same tree (what a render or a raycast costs on top of Tick).</summary>
    [Benchmark]
    public int BuildDrawOrder()
    {
        _order.Build(_loop.Scene);
        return _order.Count;
    }
}
