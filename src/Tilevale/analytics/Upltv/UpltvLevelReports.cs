
/*
 * Reports a level from start to end. The start sends "T08" and keeps a copy of its parameters in
 * levelParams; each kind of ending goes through LogLevelFinish, which builds "T09" on that copy
 * and adds the level's statistics. The start must therefore be handled before the end. A win may
 * also send a funnel step and a daily-challenge line.
 */
using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>
/// The further analytics service's reports of levels: start ("T08") and end ("T09"), the level-progress funnel
/// ("T0Q1" to "T0Q39") and daily-challenge wins ("T0_MISSION").
/// </summary>
public sealed class UpltvLevelReports : ILevelReports
{
    /// <summary>The parameters of the last level start, held for the level's end.</summary>
    public Dictionary<string, string>? levelParams;

    /// <summary>
    /// Their use is added up for "M_ITEM"; a kind missing from this list would not count as booster
    /// use.
    /// </summary>
    private static readonly ItemKind[] Boosters = [ItemKind.Hint, ItemKind.Grid, ItemKind.Shuffle, ItemKind.Undo, ItemKind.AddStorage];

    public void OnLevelStart(TrackEvent e)
    {
        if (!Is(e, "OnLevelStart Error Type:", out LevelStartTrackEvent r)) return;
        LogLevelStart(r);
    }

    public void LogLevelStart(LevelStartTrackEvent record)
    {
        int level = TrackHelper.GetRunningPuzzleLevel();
        var p = WithPlayer();
        // A negative running level marks a daily challenge, identified by its date: level 37 gives
        // "Regular" and "37", level -1 gives "DC" and the record's date text.
        p["M"] = level < 0 ? "DC" : "Regular";
        p["G"] = level < 0 ? record.YmdDate ?? "" : Dec(level);
        // "0" on the first start and "1" from the second on.
        p["F"] = TrackHelper.getLevelStartTimes() > 1 ? "1" : "0";
        p["A1"] = Dec(Records.Get<PlayerData>().Cash);
        Send("T08", p);
        levelParams = Copy(p);
    }

    public void OnLevelSucc(TrackEvent e)
    {
        if (!Is(e, "OnLevelSucc Error Type:", out LevelSuccTrackEvent r)) return;
        // The -1 means no quit value, so "O" is left out of the report; only OnLevelQuit passes 1.
        LogLevelFinish(1, -1);
        LogDailyPuzzle(r);
    }

    public void OnLevelFailTimeout(TrackEvent e)
    {
        if (Is(e, "OnLevelFailTimeout Error Type:", out LevelFailTimeoutTrackEvent _)) LogLevelFinish(0, -1);
    }

    public void OnLevelFailOutOfCell(TrackEvent e)
    {
        if (Is(e, "OnLevelFailOutOfCell Error Type:", out LevelFailOutOfCellTrackEvent _)) LogLevelFinish(0, -1);
    }

    public void OnLevelQuit(TrackEvent e)
    {
        if (Is(e, "OnLevelQuit Error Type:", out LevelQuitTrackEvent _)) LogLevelFinish(0, 1);
    }

    /// <summary>"T09" on the start's parameters (without its coins), then, for a first win, the funnel step.</summary>
    public void LogLevelFinish(int success, int quit)
    {
        var stat = Logics.Get<LevelStatLogic>().curLevelStatInfo;
        // The coins at the start are dropped because "AFTER_MONEY" gives the balance at the end.
        // With no start held the copy is empty, and "T09" then lacks the player and level keys.
        var p = Copy(levelParams, except: "A1");
        p["T"] = Dec(stat.Duration);
        p["M_REVENUE"] = "0";
        p["M_COST"] = Dec(stat.CashConsume);
        p["S"] = Dec(success);
        if (quit >= 0) p["O"] = Dec(quit);
        int boosters = Boosters.Sum(TrackHelper.getLevelStatInventoryNum);
        p["M_ITEM"] = boosters > 0 ? "1" : "0";
        p["AFTER_MONEY"] = Dec(Records.Get<PlayerData>().Cash);
        Send("T09", p);

        // A step needs a win, a level listed in the funnel table and no replay, so winning a level
        // again does not repeat it.
        if (success == 1 && TrackMilestones.LevelFunnel.TryGetValue(TrackHelper.GetRunningPuzzleLevel(), out var step) && !TrackHelper.IsRegularReplay())
            Send(step);
    }

    public void LogDailyPuzzle(LevelSuccTrackEvent record)
    {
        // A win without a date is not a daily challenge and sends nothing.
        if (record.YmdDate == null) return;
        var p = WithPlayer();
        p["PUZZLE_TIMES"] = Dec(record.DCPlayedTimes);
        Send("T0_MISSION", p);
    }
}
