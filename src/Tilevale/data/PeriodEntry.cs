namespace Tilevale.Data;

/// <summary>
/// The entry into a new window that the saved records of the balloon climb, the sky race and the car race share: a
/// window number not entered before becomes the record's, stamped with the save clock's now, with the start popup
/// due and no turn taken yet. Each record then clears its own progress.
/// </summary>
public static class PeriodEntry
{
    /// <summary>Enters window <paramref name="nextTimes"/>; false (nothing changes) when it is the one entered already.</summary>
    public static bool Begin(ref int times, int nextTimes, ref DateTime activeTime, ref bool needPopStart, ref int turns)
    {
        if (times == nextTimes) return false;
        times = nextTimes;
        activeTime = SaveClock.Now;
        needPopStart = true;
        turns = 0;
        return true;
    }
}
