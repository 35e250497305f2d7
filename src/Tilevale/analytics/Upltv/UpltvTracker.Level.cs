
/*
 * Reports levels and advertising, each handler checking the record class before a Log method
 * builds and sends the line. Two maps link events that arrive separately: LogLevelStart fills
 * levelParams for LogLevelFinish, and LogRewardedAdDisplay fills rewardAdParams for
 * LogRewardedAdClick. The start or display must therefore be handled before the event that
 * completes it. Each new start or display replaces the earlier map, and neither is cleared after
 * use.
 */
namespace Tilevale.Analytics.Upltv;

// Level start ("T08") and end ("T09"), the level-progress funnel ("T0Q1" to "T0Q39"), daily-challenge wins
// ("T0_MISSION"), interstitial and banner advertising ("T0S", "T0S1", "T0T"), the rewarded-video funnel
// ("T0R", "T0O", "T0O1") and the first and eighth advertisement seen ("T_AdsA", "T_AdsB").
public partial class UpltvTracker
{
    /// <summary>The parameters of the last level start, held for the level's end.</summary>
    public Dictionary<string, string>? levelParams;

    /// <summary>The parameters of the last rewarded-button display, held for the click.</summary>
    public Dictionary<string, string>? rewardAdParams;

    /// <summary>
    /// The kinds whose use in a level sets M_ITEM in the end report; a kind left out here does not
    /// count as a booster.
    /// </summary>
    private static readonly ItemKind[] Boosters = [ItemKind.Hint, ItemKind.Grid, ItemKind.Shuffle, ItemKind.Undo, ItemKind.AddStorage];

    private void OnLevelStart(TrackEvent e)
    {
        if (!Is(e, "OnLevelStart Error Type:", out LevelStartTrackEvent r)) return;
        LogLevelStart(r);
    }

    public void LogLevelStart(LevelStartTrackEvent record)
    {
        int level = TrackHelper.GetRunningPuzzleLevel();
        var p = WithPlayer();
        p["M"] = level < 0 ? "DC" : "Regular";
        // A negative level means a daily challenge, which is identified by its date instead of a
        // number.
        p["G"] = level < 0 ? record.YmdDate ?? "" : Dec(level);
        // The first start gives "0", the second and later ones "1".
        p["F"] = TrackHelper.getLevelStartTimes() > 1 ? "1" : "0";
        p["A1"] = Dec(Records.Get<PlayerData>().Cash);
        Send("T08", p);
        // Kept as a copy, so the end report repeats the mode, level and repeat flag as they were
        // at the start, even if the running level has changed since.
        levelParams = Copy(p);
    }

    private void OnLevelSucc(TrackEvent e)
    {
        if (!Is(e, "OnLevelSucc Error Type:", out LevelSuccTrackEvent r)) return;
        LogLevelFinish(1, -1);
        LogWeekendActivity();
        LogDailyPuzzle(r);
    }

    private void OnLevelFailTimeout(TrackEvent e)
    {
        if (Is(e, "OnLevelFailTimeout Error Type:", out LevelFailTimeoutTrackEvent _)) LogLevelFinish(0, -1);
    }

    private void OnLevelFailOutOfCell(TrackEvent e)
    {
        if (Is(e, "OnLevelFailOutOfCell Error Type:", out LevelFailOutOfCellTrackEvent _)) LogLevelFinish(0, -1);
    }

    private void OnLevelQuit(TrackEvent e)
    {
        // The only caller that passes a quit value of zero or more, so only quits carry "O".
        if (Is(e, "OnLevelQuit Error Type:", out LevelQuitTrackEvent _)) LogLevelFinish(0, 1);
    }

    /// <summary>"T09" on the start's parameters (without its coins), then, for a first win, the funnel step.</summary>
    public void LogLevelFinish(int success, int quit)
    {
        var stat = Logics.Get<LevelStatLogic>().curLevelStatInfo;
        // The coins at the start are left out because AFTER_MONEY below gives the current balance.
        var p = Copy(levelParams, except: "A1");
        p["T"] = Dec(stat.Duration);
        p["M_REVENUE"] = "0";
        p["M_COST"] = Dec(stat.CashConsume);
        p["S"] = Dec(success);
        // A negative quit means not applicable, and the key is then absent rather than empty.
        if (quit >= 0) p["O"] = Dec(quit);
        // Adds the uses of all listed kinds; the report says only whether there were any, so one
        // hint and five hints both give "1".
        int boosters = Boosters.Sum(TrackHelper.getLevelStatInventoryNum);
        p["M_ITEM"] = boosters > 0 ? "1" : "0";
        p["AFTER_MONEY"] = Dec(Records.Get<PlayerData>().Cash);
        Send("T09", p);

        // All three conditions must hold: a win, a level listed in the funnel, and no replay.
        // Replaying a listed level thus does not send its step again.
        if (success == 1 && TrackMilestones.LevelFunnel.TryGetValue(TrackHelper.GetRunningPuzzleLevel(), out var step) && !TrackHelper.IsRegularReplay())
            Send(step);
    }

    /// <summary>No weekend activity is reported.</summary>
    public void LogWeekendActivity()
    {
    }

    public void LogDailyPuzzle(LevelSuccTrackEvent record)
    {
        // A win without a date is not a daily challenge and sends nothing.
        if (record.YmdDate == null) return;
        var p = WithPlayer();
        p["PUZZLE_TIMES"] = Dec(record.DCPlayedTimes);
        Send("T0_MISSION", p);
    }

    private void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent r)) return;
        LogInterstitialAd(r);
        // "T0S" goes out for shown and withheld advertisements alike; the milestone and the timer
        // line only for shown ones.
        if (!r.IsShow) return;
        LogTotalAdNum();
        LogInterstitialTimer(r);
    }

    public void LogInterstitialAd(InterstitialAdTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = "nextLevel";
        p["AD_CACHE"] = "1";
        // Shown is "1"; otherwise the reason's number is sent negated, so a reason of value 3
        // gives "-3".
        p["AD_REASON"] = record.NotShowReason == InterstitialNotShowReason.None ? "1" : Dec(-(int)record.NotShowReason);
        Send("T0S", p);
    }

    public void LogInterstitialTimer(InterstitialAdTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = record.From.ToString();
        p["IS_TIME"] = Dec(record.AdTimer);
        Send("T0S1", p);
    }

    private void OnBannerAd(TrackEvent e)
    {
        if (Is(e, "OnBannerAd Error Type:", out BannerAdTrackEvent _)) LogBannerAdShow();
    }

    public void LogBannerAdShow()
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = "ui";
        p["AD_CACHE"] = "1";
        p["AD_REASON"] = "1";
        Send("T0T", p);
    }

    /// <summary>
    /// Checks the record class only; no line is sent for this event.
    /// </summary>
    private void OnBannerAdShow(TrackEvent e) => Is(e, "OnBannerAdShow Error Type:", out BannerAdShowTrackEvent _);

    private void OnRvAdDisplay(TrackEvent e)
    {
        if (Is(e, "OnRvAdDisplay Error Type:", out RewardedAdDisplayTrackEvent r)) LogRewardedAdDisplay(r);
    }

    public void LogRewardedAdDisplay(RewardedAdDisplayTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = record.From.ToString();
        p["AD_CACHE"] = Dec(record.Available);
        p["AD_BUTTON"] = record.CanClick ?? "";
        p["AD_REASON"] = Dec(record.Reason);
        Send("T0R", p);
        // Saved for the click, which carries no data of its own into its report.
        rewardAdParams = Copy(p);
    }

    private void OnRvAdRewardedClick(TrackEvent e)
    {
        if (Is(e, "OnRvAdRewardedClick Error Type:", out RewardedAdClickTrackEvent _)) LogRewardedAdClick();
    }

    /// <summary>
    /// Repeats the entrance, cache and button values of the latest display, without its reason.
    /// </summary>
    public void LogRewardedAdClick() => Send("T0O", Copy(rewardAdParams, except: "AD_REASON"));

    private void OnRvAdDisplayReward(TrackEvent e)
    {
        if (!Is(e, "OnRvAdDisplayReward Error Type:", out RewardedAdTrackEvent r)) return;
        var p = WithPlayer();
        p["AD_ENTRANCE"] = r.from.ToString();
        // Finished means that a reward time above zero was recorded; zero gives "0".
        p["RV_FINISH"] = r.earnedRewardTime > 0 ? "1" : "0";
        Send("T0O1", p);
    }

    /// <summary>Nothing in the game calls it.</summary>
    public void LogRewardedAd(string from)
    {
        var p = WithPlayer();
        p["I"] = from;
        Send("T0O", p);
    }

    public void LogTotalAdNum()
    {
        var stat = Records.Get<StatData>();
        // The lookup needs an exact hit: 5 rewarded videos and 3 interstitials look up 8, and a
        // total between milestones sends nothing. The counters must already include the current
        // advertisement, or its milestone is missed at this call.
        if (TrackMilestones.AdMilestones.TryGetValue(stat.FinishRewardedAdNum + stat.ShowInterstitialAdNum, out var name)) Send(name);
    }
}
