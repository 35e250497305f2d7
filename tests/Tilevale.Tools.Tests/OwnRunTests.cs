using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Levelgen;

namespace Tilevale.Tools.Tests;

public class OwnRunTests : IDisposable
{
    private readonly ToolRun _run = new();

    public void Dispose() => _run.Dispose();

    // Two players side by side, each on its own board (its own loop and scene), asking for the run's clock and
    // audio object in lock step: in a run of their own each keeps the one it got first for the whole play.
    // Sharing one run, each would find the other's object outside its scene and replace it every time.
    [Fact]
    public void Parallel_players_each_keep_one_clock_and_one_audio_object()
    {
        const int Rounds = 20;
        using var turns = new Barrier(2);
        var outer = GameContext.Current;
        var kept = new bool[2];
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, p => kept[p] = AutoPlayRunner.InOwnRun(() =>
        {
            using var host = new HeadlessHost(seed: p);
            var clock = NTPLocalTime.Instance;
            var audio = AudioMng.Instance;
            bool same = true;
            for (int round = 0; round < Rounds; round++)
            {
                turns.SignalAndWait();
                host.Step();
                same &= ReferenceEquals(clock, NTPLocalTime.Instance) && ReferenceEquals(audio, AudioMng.Instance);
            }
            return same;
        }));
        Assert.Equal(new[] { true, true }, kept);
        Assert.Same(outer, GameContext.Current);
    }

    [Fact]
    public void An_own_run_is_fresh_ended_afterwards_and_leaves_the_callers_run_current()
    {
        var outer = GameContext.Current;
        outer.Set(new Marker());
        GameContext? inner = null;
        bool sawMarker = AutoPlayRunner.InOwnRun(() =>
        {
            inner = GameContext.Current;
            return inner.Find<Marker>() != null;
        });
        Assert.False(sawMarker);
        Assert.NotSame(outer, inner);
        Assert.Same(outer, GameContext.Current);
        Assert.NotNull(outer.Find<Marker>());
        // a failing body still gives the caller its run back
        Assert.Throws<InvalidOperationException>(() => AutoPlayRunner.InOwnRun(() => throw new InvalidOperationException("boom")));
        Assert.Same(outer, GameContext.Current);
    }

    private sealed class Marker;
}
