/*
 * Mirrors the saved player records into user properties of the analytics service. Init loads the
 * once-only flags and registers the listeners; PlayerInit and AppOpen then identify the player and
 * send the snapshot from GetPlayerInitProperties. Attribution events can arrive before that, so
 * their handlers save a flag, then wait in a background task until isSetTAId is true. Purchase and
 * invite events resend just the totals they touch, read from StatData and not from the event.
 * GetPlayerDailyProperties stands apart: it is static, returns its report to the caller and
 * changes the saved daily counters.
 */
using System.Text.Json;
using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.Platform;
using Tilevale.Pvp;

namespace Tilevale.Analytics.TA;

/// <summary>
/// Keeps the player's profile in the event-analytics service: ties its identity to the player id, sets the user
/// properties (install, totals, inventory, purchases, attribution) and builds the daily report sent at a launch
/// in a new day. Listens with Low priority, after the player statistics have counted the same event.
/// </summary>
public class TAPropertyTracker : EventTracker
{
    /// <summary>What this install has already reported once.</summary>
    public class TAPropertyLocalData : Storage
    {
        /// <summary>
        /// Each flag is saved before its report is sent, so it records that an attempt began, not
        /// that the service received the data.
        /// </summary>
        public bool IsLogConversionData;
        public bool IsLogAdjustConversionData;
        public bool IsLogUpltvUserTag;

        public override string GetName() => nameof(TAPropertyLocalData);
    }

    public TAPropertyLocalData localData = new();
    /// <summary>
    /// Opens the way for the waiting attribution tasks. It is not saved, so it starts false at each
    /// launch, and nothing in this class sets it back.
    /// </summary>
    public bool isSetTAId;

    public void Init()
    {
        // With analytics logging off, neither the flags are loaded nor the listeners registered.
        if (!AppConfig.TAIsLog) return;
        // The flags must be loaded before the listeners exist; otherwise an early attribution
        // event would see them as false and be reported again.
        StorageHelp.Load(ref localData);
        RegisterEvents();
    }

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.PlayerInit, OnPlayerInit),
            (TrackEventType.ConversionData, OnConversionData),
            (TrackEventType.AdjustConversionData, OnAdjustConversionData),
            (TrackEventType.UpltvUserTag, OnUpltvUserTag),
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            (TrackEventType.SetTotalInviteNum, SetTotalInviteNum),
        ];

    public void SetTAId()
    {
        var service = EventAnalyticsService.Current;
        string id = Records.Get<PlayerData>().Id ?? "";
        if (Log.VerboseEnabled) Log.Verbose("TATracker distinctId:" + service.DistinctId + " PlayerData.Id:" + id);
        // Identify comes before the flag, so that waiting tasks set their properties on the
        // player's identity and not on the one in use before.
        service.Identify(id);
        isSetTAId = true;
    }

    private void OnPlayerInit(TrackEvent e)
    {
        // The identity is set first so that the properties below belong to this player.
        SetTAId();
        var p = new Dictionary<string, object?> { ["install_version"] = AppConfig.Version };
        // TryAdd keeps the entries written above should the snapshot ever hold the same key.
        foreach (var (k, v) in GetPlayerInitProperties()) p.TryAdd(k, v);
        TAHelp.UserSet(p);
    }

    private void OnAppOpen(TrackEvent e)
    {
        // Repeated at each app open, since PlayerInit need not occur in the same run; this also
        // releases the attribution tasks.
        SetTAId();
        var p = new Dictionary<string, object?> { ["version"] = AppConfig.Version, ["last_game_start_time"] = DateTimeUtil.Now };
        foreach (var (k, v) in GetPlayerInitProperties()) p.TryAdd(k, v);
        TAHelp.UserSet(p);
    }

    private void OnIAPBuySucc(TrackEvent e)
    {
        // The totals are right only after the statistics have counted this purchase. The same five
        // keys appear in GetPlayerInitProperties, so a change to one belongs in the other.
        var s = Records.Get<StatData>();
        TAHelp.UserSet(new Dictionary<string, object?>
        {
            ["first_pay_time"] = s.FirstPayTime,
            ["total_pay_amount"] = s.Dollar,
            ["last_buy_time"] = s.LastBoughtTime,
            ["total_pay_num"] = s.PayNum,
            ["single_highest_buy"] = s.SingleHighestDollar,
        });
    }

    private void SetTotalInviteNum(TrackEvent e) =>
        TAHelp.UserSet(new Dictionary<string, object?> { ["total_invite_num"] = Records.Get<StatData>().TotalInviteNum });

    /// <summary>The name the analytics give the running platform.</summary>
    public static string PlatformName() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOS" : OperatingSystem.IsLinux() ? "Linux" : "Other";

    /// <summary>The profile snapshot: install, totals, inventory and build.</summary>
    public Dictionary<string, object?> GetPlayerInitProperties()
    {
        var player = Records.Get<PlayerData>();
        var s = Records.Get<StatData>();
        var card = Records.Get<CardData>();
        // One room is left out of the count, with 0 as the floor: three unlocked rooms give 2,
        // while one room, an empty list or a null list gives 0.
        int rooms = Records.Get<DecorData>().UnlockedRooms is { } list ? Math.Max(0, list.Count - 1) : 0;
        var p = new Dictionary<string, object?>
        {
            ["user_id"] = player.UserId,
            ["first_game_start_time"] = player.FirstAccessTime,
            ["first_pay_time"] = s.FirstPayTime,
            ["total_pay_amount"] = s.Dollar,
            ["last_buy_time"] = s.LastBoughtTime,
            ["total_pay_num"] = s.PayNum,
            ["single_highest_buy"] = s.SingleHighestDollar,
            ["is_remove_ad"] = player.IsRemoveAd,
            ["is_rated"] = player.IsRated,
            ["is_notification"] = Records.Get<SettingData>().Notification,
            ["total_interstitial_ad_num"] = s.ShowInterstitialAdNum,
            ["total_rewarded_ad_num"] = s.FinishRewardedAdNum,
        };
        // Lifetime amounts from the statistics, under a "total_" prefix; the later AddBoosters
        // call reads what the player holds now.
        TAHelp.AddBoosters(p, "total_", k => s.getItemNum(TrackHelper.ItemKind2ItemType(k)));
        p["total_out_of_cell_fail_num"] = s.OutOfCellFailNum;
        p["total_timeout_fail_num"] = s.TimeoutFailNum;
        p["total_out_of_cell_continue_num"] = s.OutOfCellContinueNum;
        p["total_timeout_continue_num"] = s.TimeoutContinueNum;
        p["total_refill_energy_num"] = s.RefillEnergyNum;
        p["total_invite_num"] = s.TotalInviteNum;
        p["total_pk_times"] = Records.Get<PKActivityData>().TotalPlayCount;
        p["level_id"] = player.Level;
        p["cash"] = player.Cash;
        TAHelp.AddBoosters(p, "", k => player.getItemNum(TrackHelper.ItemKind2ItemType(k)));
        p["room_num"] = rooms;
        p["card_shard"] = card.TokenNum + card.TokenCollectCacheNum + card.TokenNewCacheNum;
        p["country_code"] = TAHelp.Data.CountryCode;
        p["channel"] = Util.GetIapProvider().ToString();
        p["platform"] = PlatformName();
        p["is_debug"] = AppConfig.debugMode;
        p["app"] = "Tilevale";
        string advertiserId = AdMng.Instance.getAdvertiserId();
        // Despite its name the property carries the identifier itself, not a yes or no. Without an
        // identifier the key is left out.
        if (!string.IsNullOrEmpty(advertiserId)) p["is_advertiser_id"] = advertiserId;
        return p;
    }

    /// <summary>
    /// The daily report when this launch is the first of a new day counted from the install (not the install's
    /// first launch); the daily counters are reset once it is built. Null when there is none.
    /// </summary>
    public static Dictionary<string, object?>? GetPlayerDailyProperties()
    {
        var s = Records.Get<StatData>();
        var player = Records.Get<PlayerData>();
        // Read before the day is overwritten below, because all later decisions compare the old
        // day with the new one.
        int prev = s.dailyStatTrackDays;
        // Days are 24-hour spans from the first access, not calendar days: installed at 18:00, a
        // launch at 10:00 the next morning is still day 0.
        double days = (DateTimeUtil.Now - player.FirstAccessTime).TotalDays;
        // Whole days with the fraction cut off: a clock a few hours behind the install moment gives day 0, not -1
        // (the mark of a record that never reported).
        s.dailyStatTrackDays = (int)Math.Clamp(Math.Truncate(days), int.MinValue, int.MaxValue);
        int leaveDays = Logics.Get<PlayerStatLogic>().leaveDays;
        if (Log.VerboseEnabled)
            Log.Verbose(string.Format(CultureInfo.InvariantCulture, "<color=green>TAPropertyTracker-->GetPlayerDailyProperties</color>{0} {1} {2}", prev, s.dailyStatTrackDays, leaveDays));
        Dictionary<string, object?>? report = null;
        // A negative prev means no day was recorded yet, so the first launch gives no report. With
        // prev 2 and today 5 one report covers the whole gap; with prev 5 and today 5 or 3 there
        // is none.
        if (prev >= 0 && prev < s.dailyStatTrackDays)
        {
            report = DailyReport(s, player, leaveDays);
            // Must follow DailyReport, which reads the counters cleared here.
            s.resetDSD();
        }
        // Unlike the report, this has no test for a negative prev, so the first launch counts as
        // an active day too.
        if (prev < s.dailyStatTrackDays) s.DSActivityDays++;
        if (Log.VerboseEnabled)
            Log.Verbose(string.Format(CultureInfo.InvariantCulture, "<color=green>TAPropertyTracker-->GetPlayerDailyProperties</color>{0} {1} {2} {3}", prev, s.dailyStatTrackDays, s.DSActivityDays, s.isOldUser));
        // Saved even without a report, so that the new day and the active-day count survive a
        // restart.
        s.Save();
        return report;
    }

    /// <summary>
    /// Expects dailyStatTrackDays to hold today already, while the daily counters still hold the
    /// play since their last reset. It also runs before today is added to DSActivityDays: a stored
    /// count of 3 is sent as active_days 2.
    /// </summary>
    private static Dictionary<string, object?> DailyReport(StatData s, PlayerData player, int leaveDays)
    {
        var card = Records.Get<CardData>();
        // The property figures include cash: 100 cash and 50 of other property consumed give
        // daily_property_consume 150. The separate cash figure is therefore already part of it,
        // and adding the two would count cash twice.
        var report = new Dictionary<string, object?>
        {
            ["level_id"] = player.Level,
            ["lifetime_days"] = s.dailyStatTrackDays,
            ["active_days"] = s.DSActivityDays - 1,
            ["leave_days"] = leaveDays,
            ["current_streak"] = s.DSStreak,
            ["current_cash"] = player.Cash,
            ["current_property"] = player.Cash + TrackHelper.GetPlayerTotalItemPropertyWorth(),
            ["daily_play_num"] = s.DSDPlayNum,
            ["daily_succ_num"] = s.DSDSuccessNum,
            ["daily_fail_num"] = s.DSDFailNum,
            ["daily_max_streak"] = s.DSDMaxStreak,
            ["daily_pk_num"] = s.DSDPKNum,
            ["daily_cash_consume"] = s.DSDCashConsume,
            ["daily_cash_get"] = s.DSDCashGet,
            ["daily_property_consume"] = s.DSDCashConsume + s.DSDPropertyConsume,
            ["daily_property_get"] = s.DSDCashGet + s.DSDPropertyGet,
            ["daily_pay_amount"] = s.DSDPayDollar,
            ["daily_interstitial_ad_num"] = s.DSDAdInterstitialNum,
            ["daily_rewarded_ad_num"] = s.DSDAdRewardedNum,
            ["total_pk_times"] = Records.Get<PKActivityData>().TotalPlayCount,
            ["total_pay_amount"] = s.Dollar,
            ["total_rewarded_ad_num"] = s.FinishRewardedAdNum,
            ["total_interstitial_ad_num"] = s.ShowInterstitialAdNum,
            ["total_card_get"] = card.totalCardNum,
            ["total_shard_get"] = card.totalTokenNum,
            ["total_wildcard_consume"] = card.totalWildCardNum,
            ["card_num"] = card.holdCardItemDict?.Count ?? 0,
            ["card_set_full_num"] = FinishedCardSets(),
        };
        // For players marked as old users these lifetime keys are absent, not sent as 0.
        if (!s.isOldUser)
        {
            report["total_cash_consume"] = s.DSTCashConsume;
            report["total_property_consume"] = s.DSTCashConsume + s.DSTPropertyConsume;
            report["total_cash_get"] = s.DSTCashGet;
            report["total_property_get"] = s.DSTCashGet + s.DSTPropertyGet;
        }
        return report;
    }

    /// <summary>Complete card sets; 0 (logged) when the card tables cannot answer, so the report still goes out.</summary>
    private static int FinishedCardSets()
    {
        // Only InvalidOperationException becomes 0; another exception would leave
        // GetPlayerDailyProperties before the counters are reset and saved.
        try
        {
            return Logics.Get<CardLogic>().GetFinishSetCount();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("<color=red>TAPropertyTracker-->GetPlayerDailyProperties</color> card sets not countable, 0 sent", e);
            return 0;
        }
    }

    private void OnConversionData(TrackEvent e)
    {
        if (localData.IsLogConversionData) return;
        // Set before the task starts, so a second event arriving during the wait is ignored. The
        // task is not awaited, so the handler returns at once.
        localData.IsLogConversionData = true;
        localData.Save();
        _ = SetConversionDataOnce(e);
    }

    private async Task SetConversionDataOnce(TrackEvent e)
    {
        try
        {
            await AsyncHelp.WaitUntil(() => isSetTAId);
            if (!Is(e, "OnConversionData Error Type:", out ConversionDataTrackEvent conv)) return;
            // The elements read below are valid only until the document is disposed, so the
            // helpers turn them into plain values first.
            using var doc = JsonDocument.Parse(conv.Data ?? "");
            var root = doc.RootElement;
            // An array or a bare number is valid JSON, but TryGetProperty would throw
            // InvalidOperationException on it, which the catch below does not cover. This
            // exception leads it to the same log line.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // Only the exact status "Non-organic" makes af_is_organic false; a missing or
            // different status counts as organic. The full text is sent as well, so fields not
            // picked out here are not lost.
            TAHelp.UserSetOnce(new Dictionary<string, object?>
            {
                ["channel"] = Util.GetIapProvider().ToString(),
                ["platform"] = PlatformName(),
                ["af_conversion_data"] = conv.Data,
                ["af_is_organic"] = Text(root, "af_status") != "Non-organic",
                ["af_media_source"] = Text(root, "media_source"),
                ["af_campaign"] = Text(root, "campaign"),
                ["af_cost_cents_USD"] = Number(root, "cost_cents_USD"),
                ["af_is_first_launch"] = Bool(root, "is_first_launch"),
                ["af_is_fb"] = Bool(root, "is_fb"),
                ["is_debug"] = AppConfig.debugMode,
            });
        }
        catch (JsonException)
        {
            Log.Error("<color=red>TAPropertyTracker-->OnConversionData</color> conversion data is not a JSON object, not reported");
        }
    }

    private void OnAdjustConversionData(TrackEvent e)
    {
        // Has its own flag, so this report and the one from OnConversionData do not block each
        // other.
        if (localData.IsLogAdjustConversionData) return;
        localData.IsLogAdjustConversionData = true;
        localData.Save();
        Log.Info("Attribution OnAdjustConversionData");
        _ = SetAdjustOnce(e);
    }

    private async Task SetAdjustOnce(TrackEvent e)
    {
        await AsyncHelp.WaitUntil(() => isSetTAId);
        if (!Is(e, "OnAdjustConversionData Error Type:", out AdjustConversionDataTrackEvent adjust)) return;
        if (Log.VerboseEnabled) Log.Verbose("Attribution OnAdjustConversionData conversionData " + adjust.Data);
        // Sent exactly as received, without parsing, so malformed data is passed on too.
        TAHelp.UserSetOnce(new Dictionary<string, object?> { ["adjust_conversion_data"] = adjust.Data });
    }

    private void OnUpltvUserTag(TrackEvent e)
    {
        if (localData.IsLogUpltvUserTag) return;
        localData.IsLogUpltvUserTag = true;
        localData.Save();
        // The event is not handed over: the task reads the tag from OtherData after the wait, so
        // it sends the value stored at that moment.
        _ = SetUserTagOnce();
    }

    private async Task SetUserTagOnce()
    {
        await AsyncHelp.WaitUntil(() => isSetTAId);
        // Uses UserSet, unlike the two attribution reports, so here only the saved flag limits it
        // to one sending.
        TAHelp.UserSet(new Dictionary<string, object?> { ["upltv_user_tag"] = Records.Get<OtherData>().UpltvUserTag });
    }

    /// <summary>
    /// Strings come back without quotes, other values as their JSON text, so 12 gives "12" and true
    /// gives "true". A missing key and a JSON null both give null.
    /// </summary>
    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : v.GetRawText() : null;

    /// <summary>
    /// Accepts a number or a number in quotes: 12.5 and "12.5" give the same result whatever the
    /// device's language, because the culture is fixed. "1,200" gives null, as thousands separators
    /// are not allowed; null means absent or unreadable, distinct from 0.
    /// </summary>
    private static float? Number(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return null;
    }

    /// <summary>
    /// Takes true, false and their quoted forms in any letter case, such as "True". The number 1,
    /// the text "1" and a missing key give null, so an unknown answer is not reported as false.
    /// </summary>
    private static bool? Bool(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out bool b) => b,
            _ => null,
        };
    }
}
