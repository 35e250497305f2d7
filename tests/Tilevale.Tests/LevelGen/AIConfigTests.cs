/*
 * Checks how the shared holder of the level generator's settings is found or made: from the scene
 * of the calling thread's loop, or without a scene where the thread has none. The holder is static
 * state that outlives a test, so each test forgets it at the start and again in a finally block,
 * even when an assertion fails.
 */
using Tilevale.Engine;
using Tilevale.Levelgen;

namespace Tilevale.Tests.LevelGen;

public class AIConfigTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_first_use_makes_the_scene_object_and_later_uses_return_it()
    {
        AIConfig.ForgetInstance();
        var loop = new EngineLoop();
        try
        {
            var first = AIConfig.Instance;
            Assert.Equal(AIConfig.ObjectName, first.Node.Name);
            Assert.Contains(loop.Scene.Roots, r => ReferenceEquals(r, first.Node));
            Assert.Same(first, AIConfig.Instance);
            // These are the defaults that other code sees until something adjusts them, so
            // changing one changes the behaviour of an untouched game.
            Assert.Equal((false, 0.6f, 6, false, false, 7, 100, 5, "0%", false),
                (first.IsAdjust, first.Difficulty, first.ExpectedBarTileNum, first.IsAdjustHalf, first.IsOnlySeeBrightTile,
                 first.BarMaxNum, first.SequenceMaxInterval, first.LayerMaxInterval, first.Progress, first.IsCloseAllPopUp));
        }
        finally
        {
            AIConfig.ForgetInstance();
        }
    }

    [Fact]
    public void A_holder_already_in_the_scene_is_found()
    {
        AIConfig.ForgetInstance();
        var loop = new EngineLoop();
        try
        {
            // The object has another name than ObjectName, so the search must go by component.
            // BarMaxNum 9 differs from the default 7.
            var placed = loop.Scene.CreateRoot("Tools").AddComponent<AIConfig>();
            placed.BarMaxNum = 9;
            Assert.Same(placed, AIConfig.Instance);
        }
        finally
        {
            AIConfig.ForgetInstance();
        }
    }

    [Fact]
    public void Another_threads_loop_never_receives_the_holder()
    {
        AIConfig.ForgetInstance();
        var loop = new EngineLoop();
        try
        {
            AIConfig? fromWorker = null;
            // The worker has no loop of its own. It still gets a holder, but one outside any
            // scene, and the test thread's scene must stay untouched.
            var worker = new Thread(() => fromWorker = AIConfig.Instance);
            worker.Start();
            worker.Join();
            Assert.NotNull(fromWorker);
            Assert.Null(fromWorker!.Node.Scene);
            Assert.DoesNotContain(loop.Scene.Roots, r => r.Name == AIConfig.ObjectName);
        }
        finally
        {
            AIConfig.ForgetInstance();
        }
    }
}

public class AIConfigSharingTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_holder_made_on_one_thread_serves_every_thread()
    {
        AIConfig.ForgetInstance();
        try
        {
            var first = AIConfig.Instance;
            first.ExpectedBarTileNum = 5;
            AIConfig? seen = null;
            var worker = new Thread(() =>
            {
                // Even with its own host, the worker gets the existing holder and makes none: the
                // instance belongs to the process, not to a thread.
                using var host = new Tilevale.Engine.Testing.HeadlessHost();
                seen = AIConfig.Instance;
            });
            worker.Start();
            worker.Join();
            Assert.Same(first, seen);
            Assert.Equal(5, AIConfig.Instance.ExpectedBarTileNum);
        }
        finally
        {
            AIConfig.ForgetInstance();
        }
    }
}
