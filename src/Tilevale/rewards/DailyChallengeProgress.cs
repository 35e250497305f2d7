/*
 * Keeps the level flow's daily challenge progress in the saved DCData. BeginDay numbers a day,
 * LevelIdOf turns that number into a level, CountPlay and RecordWin track its tries and wins, and
 * the calendar may follow.
 */
using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>The daily challenge's saved progress as the level flow keeps it (the saved <see cref="DCData"/>).</summary>
public sealed class DailyChallengeProgress : IDailyChallenge
{
    private static DCData Data => Records.Get<DCData>();

    public int WonStep(string ymd) => Data.GetLevel(ymd);

    public int BeginDay(DateTime date)
    {
        var dc = Data;
        string ymd = DCLogic.DayKey(date);
        if (DCLogic.DayKey(DateTimeUtil.Now) == ymd)
        {
            dc.LastPlayYMD = ymd;
            dc.Save();
        }
        int level = dc.GetLevel(ymd);
        if (level == 0 && !dc.Date2Day.ContainsKey(ymd))
        {
            // The number is the count of days already in the table, so the first day gets 0; later
            // starts keep it.
            dc.Date2Day[ymd] = dc.Date2Day.Count;
            dc.Save();
        }
        return level;
    }

    public int LevelIdOf(string ymd)
    {
        var dc = Data;
        // Number 9 with 2 won levels and 10 rows gives 11 % 10 + 1 = level 2.
        int x = dc.Date2Day.GetValueOrDefault(ymd) + dc.GetLevel(ymd);
        int n = Logics.Get<DCLogic>().RowCount;
        if (n <= 0) return 1;
        while (x < 0) x += n;
        return x % n + 1;
    }

    public void CountPlay(string ymd)
    {
        var dc = Data;
        if (dc.GetLevel(ymd) < 1) dc.AddLevelPlayed(ymd);
    }

    public int RecordWin(string ymd, int step)
    {
        var dc = Data;
        dc.SetLevel(ymd, step);
        dc.Save();
        // Read before RemoveLevelPlayed drops the count.
        int played = dc.GetLevelPlayed(ymd);
        dc.RemoveLevelPlayed(ymd);
        return played;
    }

    public bool OpenCalendarAfterChallenge(Action onClosed)
    {
        if (UIHelp.Open(UIName.DailyPage) is not DailyPage page) return false;
        page.initView(false);
        page.onClosed = () =>
        {
            // Cleared first, so onClosed runs only once.
            page.onClosed = null;
            onClosed();
        };
        return true;
    }
}
