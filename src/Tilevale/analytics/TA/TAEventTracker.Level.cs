/*
 * Reports levels to the analytics service in two halves. OnLevelStart replaces
 * levelStartProperties with a snapshot of the level and the stock held at that moment. The four
 * end listeners go through OnLevelEnd to LogLevel, which joins that snapshot with the finish
 * figures and sends one event. A start must therefore be handled before its end. A start tracks no
 * event itself, except on the first try of a DC level's first step.
 */
using Tilevale.App;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics.TA;

// The level and gameplay events: a level's start half is kept at its start, the end event carries both halves.
public partial class TAEventTracker
{
    /// <summary>
    /// The start_ counts are read from the live stock, so they are true only when this runs as the
    /// level begins. With 3 hints at the start and one used, start_hint_num is 3 and
    /// finish_hint_num 2.
    /// </summary>
    public Dictionary<string, object?> getBaseLevelStartProperties() => new()
    {
        ["level_id"] = TrackHelper.GetPlayerLevel(),
        ["playing_level_id"] = TrackHelper.GetRunningPuzzleLevel(),
        ["level_kind"] = TrackHelper.GetPlayingLevelKind().ToString(),
        ["level_md5"] = TrackHelper.GetRunningPuzzleMd5(),
        ["start_cash"] = TrackHelper.GetItemNumByKind(ItemKind.Cash),
        ["start_shuffle_num"] = TrackHelper.GetItemNumByKind(ItemKind.Shuffle),
        ["start_hint_num"] = TrackHelper.GetItemNumByKind(ItemKind.Hint),
        ["start_grid_num"] = TrackHelper.GetItemNumByKind(ItemKind.Grid),
        ["start_undo_num"] = TrackHelper.GetItemNumByKind(ItemKind.Undo),
        ["start_addstorage_num"] = TrackHelper.GetItemNumByKind(ItemKind.AddStorage),
    };

    /// <summary>
    /// Draws on two sources: the level's own counters for what was used, and the live stock for the
    /// finish_ figures. It must run while curLevelStatInfo still describes the level that ended.
    /// </summary>
    public Dictionary<string, object?> getBaseLevelEndProperties()
    {
        var kind = TrackHelper.GetPlayLevelKind();
        if (Log.VerboseEnabled) Log.Verbose("<color=green>TAEventTracker-->getBaseLevelEndProperties</color> " + kind);
        var stat = LogicMng.Instance.LevelStatLogic.curLevelStatInfo;
        var p = new Dictionary<string, object?>
        {
            ["duration"] = stat.Duration,
            ["hint_num"] = TrackHelper.getLevelStatInventoryNum(ItemKind.Hint),
            ["grid_num"] = TrackHelper.getLevelStatInventoryNum(ItemKind.Grid),
            ["shuffle_num"] = TrackHelper.getLevelStatInventoryNum(ItemKind.Shuffle),
            ["undo_num"] = TrackHelper.getLevelStatInventoryNum(ItemKind.Undo),
            ["addstorage_num"] = TrackHelper.getLevelStatInventoryNum(ItemKind.AddStorage),
            ["out_of_cell_num"] = stat.OutOfCellNum,
            ["timeout_num"] = stat.TimeoutNum,
            ["unlimited_hint_num"] = TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedHint),
            ["unlimited_grid_num"] = TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedGrid),
            ["unlimited_shuffle_num"] = TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedShuffle),
            ["cash_consume_amount"] = stat.CashConsume,
            ["step_num"] = stat.StepNum,
            ["finish_cash"] = TrackHelper.GetItemNumByKind(ItemKind.Cash),
            ["finish_shuffle_num"] = TrackHelper.GetItemNumByKind(ItemKind.Shuffle),
            ["finish_hint_num"] = TrackHelper.GetItemNumByKind(ItemKind.Hint),
            ["finish_grid_num"] = TrackHelper.GetItemNumByKind(ItemKind.Grid),
            ["finish_undo_num"] = TrackHelper.GetItemNumByKind(ItemKind.Undo),
            ["finish_addstorage_num"] = TrackHelper.GetItemNumByKind(ItemKind.AddStorage),
        };
        // A PK level's start half, built in TALevelReports, brings its own play_num from the PK
        // logic, so the end half leaves that key out.
        if (kind != LevelKind.PK) p["play_num"] = stat.StartTimes;
        return p;
    }

    private void OnLevelStart(TrackEvent e)
    {
        // Runs before the type check and before any tracking, because the common properties are a
        // snapshot and the player's level may have changed since the last one.
        UpdateSuperProp();
        if (e is not LevelStartTrackEvent start)
        {
            Log.Error("OnLevelStart Error Type:" + e.Type);
            return;
        }
        var kind = TrackHelper.GetPlayLevelKind();
        var s = new Dictionary<string, object?>
        {
            ["level_stage"] = start.Stage,
            ["dark_diff"] = start.DarkDiff,
            ["start_energy"] = start.StartEnergy,
        };
        // A negative streak leaves the key out, while 0 is a real value and is sent.
        if (start.TenWinStreak >= 0) s["start_tenwin_point"] = start.TenWinStreak;
        // Assigns a newly built set, so dc_ keys of an earlier level cannot leak into this one.
        levelStartProperties = Merge(s, getBaseLevelStartProperties());
        if (kind != LevelKind.DC) return;
        levelStartProperties = Merge(levelStartProperties, new Dictionary<string, object?>
        {
            ["dc_ymd"] = start.YmdDate,
            ["dc_step"] = start.Step,
            ["dc_is_today"] = start.IsToday,
        });
        // StartTimes must already include this start, which holds because the statistics
        // collectors listen before this tracker. The first try of step 1 has StartTimes 1 and
        // sends; a retry with 2, or any later step, does not.
        if (start.Step == 1 && LogicMng.Instance.LevelStatLogic.curLevelStatInfo.StartTimes == 1)
            TAHelp.Track("level_begin", levelStartProperties);
    }

    private void OnLevelSucc(TrackEvent e) => OnLevelEnd<LevelSuccTrackEvent>(e, "OnLevelSucc Error Type:", "level_succ");

    private void OnLevelFailTimeout(TrackEvent e) => OnLevelEnd<LevelFailTimeoutTrackEvent>(e, "OnLevelFailTimeout Error Type:", "level_fail_timeout");

    private void OnLevelFailOutOfCell(TrackEvent e) => OnLevelEnd<LevelFailOutOfCellTrackEvent>(e, "OnLevelFailOutOfCell Error Type:", "level_fail_out_of_cell");

    private void OnLevelQuit(TrackEvent e) => OnLevelEnd<LevelQuitTrackEvent>(e, "OnLevelQuit Error Type:", "level_quit");

    /// <summary>
    /// T is the record class the event name promises. Another class is logged and dropped, so
    /// LogLevel only gets a record that fits its event.
    /// </summary>
    private void OnLevelEnd<T>(TrackEvent e, string error, string eventName) where T : LevelTrackEvent
    {
        if (e is not T record)
        {
            Log.Error(error + e.Type);
            return;
        }
        LogLevel(eventName, record);
    }

    /// <summary>Builds and sends one level-end event; a replay of a passed regular level sends nothing.</summary>
    public void LogLevel(string eventName, LevelTrackEvent record)
    {
        // Both conditions must hold: a level of any other kind is reported each time it ends.
        if (TrackHelper.GetPlayLevelKind() == LevelKind.Regular && TrackHelper.IsRegularReplay()) return;
        var end = new Dictionary<string, object?>
        {
            ["finish_energy"] = record.FinishEnergy,
            ["finish_star_num"] = DataMng.Instance.DecorData.Star,
            ["is_internet_reachable"] = Util.IsInternetReachable(),
        };
        end = Merge(end, getBaseLevelEndProperties());
        var p = Merge(levelStartProperties, end);
        p = Merge(p, BannerSummary());
        TAHelp.Track(eventName, p);
    }

    // stand-in: banner impressions per level end (the ad facade keeps no impression list yet)
    private static Dictionary<string, object?> BannerSummary() => new();
}
