namespace Tilevale.Data;

/// <summary>
/// The "now" the saved records reckon with (lives, timed items, periods): the game's trusted clock
/// (<see cref="Framework.DateTimeUtil.Now"/>) unless a test puts a fake clock in force. The device clock
/// alone would let a player refill lives or stretch timed items by moving the clock forward.
/// </summary>
public static class SaveClock
{
    private static readonly Func<DateTime> Trusted = () => Framework.DateTimeUtil.Now;

    /// <summary>The clock in force for a run (see <see cref="Framework.GameContext"/>).</summary>
    private sealed class RunState
    {
        public Func<DateTime> now = Trusted;
    }

    private static RunState Run => Framework.GameContext.Current.Get<RunState>();

    public static Func<DateTime> Source
    {
        get => Run.now;
        set => Run.now = value ?? Trusted;
    }

    public static DateTime Now => Run.now();

    /// <summary>Whether the trusted clock is in force (no test clock).</summary>
    internal static bool IsTrusted => Run.now == Trusted;
}
