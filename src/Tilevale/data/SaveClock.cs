namespace Tilevale.Data;

/// <summary>
/// The "now" the saved records reckon with (lives, timed items, periods): the game's trusted clock
/// (<see cref="Framework.DateTimeUtil.Now"/>) unless a test puts a fake clock in force. The device clock
/// alone would let a player refill lives or stretch timed items by moving the clock forward.
/// </summary>
public static class SaveClock
{
    private static readonly Func<DateTime> Trusted = () => Framework.DateTimeUtil.Now;
    private static Func<DateTime> _now = Trusted;

    public static Func<DateTime> Source
    {
        get => _now;
        set => _now = value ?? Trusted;
    }

    public static DateTime Now => _now();
}
