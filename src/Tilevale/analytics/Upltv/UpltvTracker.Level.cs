using Tilevale.App;
using Tilevale.Framework.TrackEvents;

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

    /// <summary>The first win of these regular levels is a step of the progress funnel (the numbering is not in level order).</summary>
    public static readonly IReadOnlyDictionary<int, string> LevelFunnel = new Dictionary<int, string>
    {
        [10] = "T0Q1", [20] = "T0Q2", [30] = "T0Q3", [40] = "T0Q4", [50] = "T0Q5", [60] = "T0Q6", [70] = "T0Q7",
        [80] = "T0Q8", [90] = "T0Q9", [100] = "T0Q10", [200] = "T0Q15", [300] = "T0Q16", [400] = "T0Q17",
        [500] = "T0Q11", [600] = "T0Q19", [700] = "T0Q20", [800] = "T0Q21", [900] = "T0Q22", [1000] = "T0Q12",
        [1100] = "T0Q23", [1200] = "T0Q18", [1500] = "T0Q13", [2000] = "T0Q14", [2500] = "T0Q24", [3000] = "T0Q25",
        [3500] = "T0Q26", [4000] = "T0Q27", [4500] = "T0Q28", [5000] = "T0Q29", [5500] = "T0Q30", [6000] = "T0Q31",
        [6500] = "T0Q32", [7000] = "T0Q33", [7500] = "T0Q34", [8000] = "T0Q35", [8500] = "T0Q36", [9000] = "T0Q37",
        [9500] = "T0Q38", [10000] = "T0Q39",
    };

    /// <summary>The advertisement count that is a milestone: the first and the eighth of the install.</summary>
    public static string? AdMilestone(int total) => total switch
    {
        1 => "T_AdsA",
        8 => "T_AdsB",
        _ => null,
    };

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
        p["G"] = level < 0 ? record.YmdDate ?? "" : Dec(level);
        p["F"] = TrackHelper.getLevelStartTimes() > 1 ? "1" : "0";
        p["A1"] = Dec(D.PlayerData.Cash);
        Send("T08", p);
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
        if (Is(e, "OnLevelQuit Error Type:", out LevelQuitTrackEvent _)) LogLevelFinish(0, 1);
    }

    /// <summary>"T09" on the start's parameters (without its coins), then, for a first win, the funnel step.</summary>
    public void LogLevelFinish(int success, int quit)
    {
        var stat = LogicMng.Instance.LevelStatLogic.curLevelStatInfo;
        var p = Copy(levelParams, except: "A1");
        p["T"] = Dec(stat.Duration);
        p["M_REVENUE"] = "0";
        p["M_COST"] = Dec(stat.CashConsume);
        p["S"] = Dec(success);
        if (quit >= 0) p["O"] = Dec(quit);
        int boosters = Boosters.Sum(TrackHelper.getLevelStatInventoryNum);
        p["M_ITEM"] = boosters > 0 ? "1" : "0";
        p["AFTER_MONEY"] = Dec(D.PlayerData.Cash);
        Send("T09", p);

        if (success == 1 && LevelFunnel.TryGetValue(TrackHelper.GetRunningPuzzleLevel(), out var step) && !TrackHelper.IsRegularReplay())
            Send(step);
    }

    /// <summary>No weekend activity is reported.</summary>
    public void LogWeekendActivity()
    {
    }

    public void LogDailyPuzzle(LevelSuccTrackEvent record)
    {
        if (record.YmdDate == null) return;
        var p = WithPlayer();
        p["PUZZLE_TIMES"] = Dec(record.DCPlayedTimes);
        Send("T0_MISSION", p);
    }

    private void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent r)) return;
        LogInterstitialAd(r);
        if (!r.IsShow) return;
        LogTotalAdNum();
        LogInterstitialTimer(r);
    }

    public void LogInterstitialAd(InterstitialAdTrackEvent record)
    {
        var p = WithPlayer();
        p["AD_ENTRANCE"] = "nextLevel";
        p["AD_CACHE"] = "1";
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
        rewardAdParams = Copy(p);
    }

    private void OnRvAdRewardedClick(TrackEvent e)
    {
        if (Is(e, "OnRvAdRewardedClick Error Type:", out RewardedAdClickTrackEvent _)) LogRewardedAdClick();
    }

    public void LogRewardedAdClick() => Send("T0O", Copy(rewardAdParams, except: "AD_REASON"));

    private void OnRvAdDisplayReward(TrackEvent e)
    {
        if (!Is(e, "OnRvAdDisplayReward Error Type:", out RewardedAdTrackEvent r)) return;
        var p = WithPlayer();
        p["AD_ENTRANCE"] = r.from.ToString();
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
        var stat = D.StatData;
        if (AdMilestone(stat.FinishRewardedAdNum + stat.ShowInterstitialAdNum) is { } name) Send(name);
    }
}
