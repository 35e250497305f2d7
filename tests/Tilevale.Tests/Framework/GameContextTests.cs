using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

/// <summary>
/// Which run the game finds: the one a fixture began follows its flow onto worker threads and past awaits, and
/// code that reaches for the game where nothing began a run fails instead of playing on a blank one.
/// </summary>
public sealed class GameContextTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    // A thread of its own with the flow cut: no run, no engine loop, as code no entry point started.
    private static T OutsideAnyRun<T>(Func<T> body)
    {
        T result = default!;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failed = e; }
        });
        thread.UnsafeStart(); // without the caller's flow
        thread.Join();
        if (failed != null) throw failed;
        return result;
    }

    [Fact]
    public void Without_a_run_the_game_fails_naming_what_begins_one()
    {
        var (running, error) = OutsideAnyRun(() =>
        {
            var running = GameContext.Running;
            var error = Record.Exception(() => GameContext.Current);
            return (running, error);
        });
        Assert.Null(running);
        var thrown = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("no game run is current", thrown.Message);
        Assert.Contains("GameContext.Begin()", thrown.Message);
        // A service of the game fails the same way rather than making itself in a blank run.
        Assert.IsType<InvalidOperationException>(OutsideAnyRun(() => Record.Exception(() => DateTimeUtil.IsDebug)));
    }

    public static TheoryData<string> Ways => new() { "worker thread", "after an await", "thread of its own", "timer" };

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task The_fixtures_run_is_found_wherever_its_flow_goes(string way)
    {
        GameContext? seen = null;
        switch (way)
        {
            case "worker thread":
                seen = await Task.Run(() => GameContext.Current);
                break;
            case "after an await":
                await Task.Yield();
                await Task.Delay(1);
                seen = GameContext.Current;
                break;
            case "thread of its own":
                var thread = new Thread(() => seen = GameContext.Current);
                thread.Start();
                thread.Join();
                break;
            case "timer":
                var fired = new TaskCompletionSource<GameContext>(TaskCreationOptions.RunContinuationsAsynchronously);
                using (new System.Threading.Timer(_ => fired.TrySetResult(GameContext.Current), null, 0, Timeout.Infinite))
                    seen = await fired.Task;
                break;
        }
        Assert.Same(_run.Context, seen);
    }

    [Fact]
    public void A_clean_up_within_the_run_sees_it_and_the_flow_gets_its_own_back()
    {
        var other = OutsideAnyRun(() =>
        {
            GameContext? inside = null;
            _run.Context.Within(() => inside = GameContext.Current);
            return (inside, after: GameContext.Running);
        });
        Assert.Same(_run.Context, other.inside);
        Assert.Null(other.after);
    }
}
