namespace Tilevale.Flow;

/// <summary>The daily challenge's saved progress as the level flow keeps it, by day key "yyyyMMdd".</summary>
public interface IDailyChallenge
{
    /// <summary>The steps of the day won so far (0: not won).</summary>
    int WonStep(string ymd);

    /// <summary>The day's challenge is started: the day is remembered as the last played when it is today, and a day
    /// played for the first time gets the next place in the cycle of levels. The steps of the day won so far.</summary>
    int BeginDay(DateTime date);

    /// <summary>The daily-challenge level a day plays: the days cycle through the levels in the order first played.</summary>
    int LevelIdOf(string ymd);

    /// <summary>A start of the day's challenge is counted while the day is not won.</summary>
    void CountPlay(string ymd);

    /// <summary>The day is won up to <paramref name="step"/> and saved; the starts counted for it, which are let go.</summary>
    int RecordWin(string ymd, int step);

    /// <summary>Opens the calendar after a challenge, <paramref name="onClosed"/> running when it closes; false when it
    /// could not open.</summary>
    bool OpenCalendarAfterChallenge(Action onClosed);
}

/// <summary>What the level flow asks of the features beside the level.</summary>
public interface ILevelFeatures
{
    /// <summary>Times the bar of the running attempt filled up (the continues' price steps by it).</summary>
    int OutOfSpaceCount { get; }

    /// <summary>The league's win streak is at stake in a loss of this level.</summary>
    bool LeagueStreakAtStake { get; }

    /// <summary>Opens the pause menu over the running level; null when it did not open.</summary>
    BaseUI? OpenPauseMenu();
}

/// <summary>The services the level flow declares and the features answer (the start-up wiring says which).</summary>
public static class FlowServices
{
    public static IDailyChallenge DailyChallenge => GameContext.Current.Require<IDailyChallenge>();
    public static ILevelFeatures Features => GameContext.Current.Require<ILevelFeatures>();
}
