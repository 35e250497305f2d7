using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

/// <summary>When a --frames N window run has taken its steps, with and without the screen's frame figures.</summary>
public class RunEndTests
{
    private const int N = 400;

    // Each case: steps so far, the step the figures last started at, --frame-stats, a restart asked for in this
    // frame's step and not yet applied, a restart still to come; whether the run is over.
    public static TheoryData<string, int, int, bool, bool, bool, bool> Cases => new()
    {
        { "a plain run ends at its Nth step", N, 0, false, false, false, true },
        { "and not before", N - 1, 0, false, false, false, false },
        { "figures count from their last start", N + 30, 30, true, false, false, true },
        { "one step short of that", N + 29, 30, true, false, false, false },
        { "a screen still to come holds the run, however many steps went by", N * 3, 0, true, false, true, false },
        // The screen came up after more steps than the run has: the restart is applied by the next update, so
        // the frame drawn now is not the run's last (it would print the figures of the start and the join).
        { "a restart asked for in this step holds the run until it is applied", N + 31, 0, true, true, false, false },
        { "applied, the run counts from it", N + 31 + N, N + 31, true, false, false, true },
        { "a plain run pays no heed to the figures", N, 0, false, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRunEndsOnlyOnceItsStepsCountFromTheFiguresStart(string why, int steps, int stepsBeforeStats, bool frameStats,
        bool restartPending, bool restartDue, bool ends) =>
        Assert.True(ends == DesktopGame.RunEnds(N, steps, stepsBeforeStats, frameStats, restartPending, restartDue), why);
}
