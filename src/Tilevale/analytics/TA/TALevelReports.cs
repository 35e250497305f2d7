using Tilevale.Decor;
using Tilevale.Pvp;
using static Tilevale.Analytics.TA.TAReport;

namespace Tilevale.Analytics.TA;

/// <summary>
/// The event-analytics service's level and gameplay events: a level's start half is kept at its start, the end event
/// carries both halves; the head-to-head level's start and result, and the furniture styled.
/// </summary>
public sealed class TALevelReports : ILevelReports
{
    public Dictionary<string, object?> onPKLevelStartProperties = new();
    public Dictionary<string, object?> levelStartProperties = new();

    public Dictionary<string, object?> getBaseLevelStartProperties()
    {
        var p = new Dictionary<string, object?>(10);
        AddBaseLevelStartProperties(p);
        return p;
    }

    /// <summary>The start half's own properties, after those <paramref name="p"/> holds (a key it holds stays).</summary>
    private static void AddBaseLevelStartProperties(Dictionary<string, object?> p)
    {
        p.TryAdd("level_id", TrackHelper.GetPlayerLevel());
        p.TryAdd("playing_level_id", TrackHelper.GetRunningPuzzleLevel());
        p.TryAdd("level_kind", TrackHelper.GetPlayingLevelKind().ToString());
        p.TryAdd("level_md5", TrackHelper.GetRunningPuzzleMd5());
        p.TryAdd("start_cash", TrackHelper.GetItemNumByKind(ItemKind.Cash));
        TAHelp.TryAddBoosters(p, "start_", TrackHelper.GetItemNumByKind);
    }

    public Dictionary<string, object?> getBaseLevelEndProperties()
    {
        var p = new Dictionary<string, object?>(20);
        AddBaseLevelEndProperties(p);
        return p;
    }

    /// <summary>The end half's properties, after those <paramref name="p"/> holds (a key it holds stays).</summary>
    private static void AddBaseLevelEndProperties(Dictionary<string, object?> p)
    {
        var kind = TrackHelper.GetPlayLevelKind();
        if (Log.VerboseEnabled) Log.Verbose("<color=green>TAEventTracker-->getBaseLevelEndProperties</color> " + kind);
        var stat = Logics.Get<LevelStatLogic>().curLevelStatInfo;
        p.TryAdd("duration", stat.Duration);
        p.TryAdd("hint_num", TrackHelper.getLevelStatInventoryNum(ItemKind.Hint));
        p.TryAdd("grid_num", TrackHelper.getLevelStatInventoryNum(ItemKind.Grid));
        p.TryAdd("shuffle_num", TrackHelper.getLevelStatInventoryNum(ItemKind.Shuffle));
        p.TryAdd("undo_num", TrackHelper.getLevelStatInventoryNum(ItemKind.Undo));
        p.TryAdd("addstorage_num", TrackHelper.getLevelStatInventoryNum(ItemKind.AddStorage));
        p.TryAdd("out_of_cell_num", stat.OutOfCellNum);
        p.TryAdd("timeout_num", stat.TimeoutNum);
        p.TryAdd("unlimited_hint_num", TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedHint));
        p.TryAdd("unlimited_grid_num", TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedGrid));
        p.TryAdd("unlimited_shuffle_num", TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedShuffle));
        p.TryAdd("cash_consume_amount", stat.CashConsume);
        p.TryAdd("step_num", stat.StepNum);
        p.TryAdd("finish_cash", TrackHelper.GetItemNumByKind(ItemKind.Cash));
        TAHelp.TryAddBoosters(p, "finish_", TrackHelper.GetItemNumByKind);
        if (kind != LevelKind.PK) p.TryAdd("play_num", stat.StartTimes);
    }

    public void OnLevelStart(TrackEvent e)
    {
        TAEventTracker.UpdateSuperProp();
        if (!Is(e, "OnLevelStart Error Type:", out LevelStartTrackEvent start)) return;
        var kind = TrackHelper.GetPlayLevelKind();
        var s = new Dictionary<string, object?>(16)
        {
            ["level_stage"] = start.Stage,
            ["dark_diff"] = start.DarkDiff,
            ["start_energy"] = start.StartEnergy,
        };
        if (start.TenWinStreak >= 0) s["start_tenwin_point"] = start.TenWinStreak;
        AddBaseLevelStartProperties(s);
        levelStartProperties = s;
        if (kind != LevelKind.DC) return;
        levelStartProperties = Merge(levelStartProperties, new Dictionary<string, object?>
        {
            ["dc_ymd"] = start.YmdDate,
            ["dc_step"] = start.Step,
            ["dc_is_today"] = start.IsToday,
        });
        if (start.Step == 1 && Logics.Get<LevelStatLogic>().curLevelStatInfo.StartTimes == 1)
            TAHelp.Track("level_begin", levelStartProperties);
    }

    public void OnLevelSucc(TrackEvent e) => OnLevelEnd<LevelSuccTrackEvent>(e, "OnLevelSucc Error Type:", "level_succ");

    public void OnLevelFailTimeout(TrackEvent e) => OnLevelEnd<LevelFailTimeoutTrackEvent>(e, "OnLevelFailTimeout Error Type:", "level_fail_timeout");

    public void OnLevelFailOutOfCell(TrackEvent e) => OnLevelEnd<LevelFailOutOfCellTrackEvent>(e, "OnLevelFailOutOfCell Error Type:", "level_fail_out_of_cell");

    public void OnLevelQuit(TrackEvent e) => OnLevelEnd<LevelQuitTrackEvent>(e, "OnLevelQuit Error Type:", "level_quit");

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
        if (TrackHelper.GetPlayLevelKind() == LevelKind.Regular && TrackHelper.IsRegularReplay()) return;
        // The start half, then the end half; the two share no key, so one set is filled in order.
        var p = new Dictionary<string, object?>(levelStartProperties.Count + 32, StringComparer.Ordinal);
        foreach (var (k, v) in levelStartProperties) p[k] = v;
        p.TryAdd("finish_energy", record.FinishEnergy);
        p.TryAdd("finish_star_num", Records.Get<DecorData>().Star);
        p.TryAdd("is_internet_reachable", Util.IsInternetReachable());
        AddBaseLevelEndProperties(p);
        foreach (var (k, v) in BannerSummary()) p.TryAdd(k, v);
        TAHelp.Track(eventName, p);
    }

    /// <summary>
    /// Per banner slot seen since the previous summary, in the order of its first impression: its count ("_num") and
    /// the ad unit of its last impression ("_ad_unit_id"). Empty when no impression was collected.
    /// </summary>
    public static Dictionary<string, object?> BannerSummary(IReadOnlyList<BannerImpression>? records)
    {
        var b = new Dictionary<string, object?>();
        if (Log.VerboseEnabled) Log.Verbose("========bannerRecords:" + JsonUtil.ToJson(records));
        if (records is not { Count: > 0 }) return b;
        var counts = new Dictionary<string, (int Count, string? Unit)>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var r in records)
        {
            string name = r.LevelName ?? "";
            if (!counts.TryGetValue(name, out var held)) order.Add(name);
            counts[name] = (held.Count + 1, r.AdUnitId);
        }
        foreach (var name in order)
        {
            b[name + "_num"] = counts[name].Count;
            b[name + "_ad_unit_id"] = counts[name].Unit;
        }
        return b;
    }

    private static Dictionary<string, object?> BannerSummary()
    {
        // A run may put its own source in place (tests do); otherwise the ad facade keeps the impressions.
        var source = GameContext.Current.Find<IBannerImpressionSource>();
        if (source != null) return BannerSummary(source.FetchAndResetRecords());
        var held = Tilevale.Platform.AdMng.Instance.FetchAndResetRecords();
        return BannerSummary(held?.Select(r => new BannerImpression(r.LevelName, r.AdUnitId)).ToList());
    }

    internal void OnPKLevelStart(TrackEvent e)
    {
        if (!Is(e, "OnPKLevelStart Error Type:", out PKLevelStartTrackEvent start)) return;
        var p = new Dictionary<string, object?> { ["pk_cost"] = start.PKCost };
        p = Merge(p, getBaseLevelStartProperties());
        onPKLevelStartProperties = Merge(p, getPKStartExtraProperties());
    }

    /// <summary>The head-to-head part of the start half; empty when no match is running.</summary>
    public Dictionary<string, object?> getPKStartExtraProperties()
    {
        var ctrl = PKGameCtrl.Existing;
        if (ctrl == null) return new();
        var data = Logics.Get<PKActivityLogic>().GetActivityData();
        return new()
        {
            ["level_file_id"] = (ctrl.curLevelData?.Level ?? ctrl.LevelID).ToString(CultureInfo.InvariantCulture),
            ["pk_streak_level"] = data.WinningStreakLevel,
            ["play_num"] = Logics.Get<PKActivityLogic>().GetLevelPlayedCount(-TrackHelper.GetRunningPuzzleLevel()),
            ["continuous_fail_num"] = data.LosingStreakLevel,
            ["exp_result"] = ctrl.GetExpPlayerWin() ? "win" : "lose",
            ["exp_play_time"] = ctrl.GetExpPlayerTimeCost(),
            ["robot_type"] = ctrl.GetExpResult().ToString(),
            ["robot_play_time"] = ctrl.GetExpRobotTimeCost(),
            ["duration_require"] = ctrl.GetDuration(),
        };
    }

    internal void OnPKLevelEnd(TrackEvent e)
    {
        if (!Is(e, "PKLevelResultTrackEvent Error Type:", out PKLevelResultTrackEvent _)) return;
        var ctrl = PKGameCtrl.Existing;
        var r = new Dictionary<string, object?>
        {
            ["pk_result"] = ctrl?.GetGameResult(),
            ["duration_consume"] = ctrl?.GetDurationConsume(),
            ["total_pk_times"] = Logics.Get<PKActivityLogic>().GetActivityData().TotalPlayCount,
        };
        r = Merge(r, getBaseLevelEndProperties());
        TAHelp.Track("pk_level_result", Merge(onPKLevelStartProperties, r));
    }

    internal void OnFurnitureColor(TrackEvent e)
    {
        if (e is not DecorFurnitureColorTrackEvent color) return;
        var decor = Records.Get<DecorData>();
        var room = Logics.Get<DecorLogic>().GetRoomElement(decor.CurRoomID);
        if (room == null) return;
        TAHelp.Track("furniture_color", new Dictionary<string, object?>
        {
            ["level_id"] = TrackHelper.GetPlayerLevel(),
            ["room_id"] = room.Id,
            ["room_order"] = room.UnlockOrder,
            ["furniture_name"] = color.FurnitureName,
            ["selected_color"] = color.SelectColor,
            ["star_consume_amount"] = color.CostStar,
            ["star_change_after"] = decor.Star,
        });
    }
}

/// <summary>One banner impression as the ad facade keeps it between level ends.</summary>
public sealed record BannerImpression(string? LevelName, string? AdUnitId);

/// <summary>Where the level-end events take the banner impressions collected since the previous level end.</summary>
public interface IBannerImpressionSource
{
    /// <summary>The impressions since the previous call, emptying the list; null when the facade keeps none.</summary>
    IReadOnlyList<BannerImpression>? FetchAndResetRecords();
}
