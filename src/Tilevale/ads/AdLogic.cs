using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Live.Rooms;
using Tilevale.Platform;

namespace Tilevale.Ads;

/// <summary>
/// The game's ad policy, the only game code that talks to the ad facade: whether the banner belongs on the screen
/// stack, whether an interstitial may play now, whether a rewarded video may be offered from a place, what a
/// watched video pays, and the daily counts of watched videos. All three depend on the player's ad level: the
/// more a player has spent, the fewer ads.
/// </summary>
public class AdLogic : ILevelClearVideo
{
    public AdLevel adLevel;
    public BannerNotShowReason bannerNotShowReason;

    /// <summary>When the interstitial gate last let an attempt through (ms since 1970 UTC); 0 after start-up.</summary>
    public long lastShowInterstitialTime;

    /// <summary>Whether the last <see cref="ShowInterstitial"/> showed one (the remove-ads offer reads it).</summary>
    public bool IsInterstitialShowed;

    public InterstitialNotShowReason interstitialNotShowReason;

    /// <summary>Why the last <see cref="checkRVAdLevel"/> refused; the offering screens clear it before they ask.</summary>
    public RewardAdNotShowReason rewardAdNotShowReason;

    RewardAdNotShowReason ILevelClearVideo.NotShowReason
    {
        get => rewardAdNotShowReason;
        set => rewardAdNotShowReason = value;
    }

    private static PlayerData Player => Records.Get<PlayerData>();
    private static OtherData Other => Records.Get<OtherData>();
    private static DateTime Now => DateTimeUtil.Now;
    private static long NowMs => DateTimeUtil.GetCurrentMillisecondsInUTC();

    public AdLogic()
    {
    }

    public void Init()
    {
        RegisterEvents();
        setAdLevel();
    }

    public void RegisterEvents()
    {
        TrackEventMng.Instance.AddEventListener(TrackEventType.CheckBanner, OnCheckBanner, TrackEventMng.Priority.High);
        TrackEventMng.Instance.AddEventListener(TrackEventType.LevelStart, OnLevelStart);
    }

    /// <summary>A level starts on the gameplay screen: its video button decides whether to show.</summary>
    private void OnLevelStart(TrackEvent e) => RewardedVideoWidget.On(GameUIHelper.GetGameUI())?.begin();

    // ---- ad level ----------------------------------------------------------------------------------------

    /// <summary>The R threshold in dollars after <paramref name="days"/> calendar days since the first start.</summary>
    public static double Threshold(int r, int days)
    {
        float perDay = r * 0.005f * days;
        return perDay + r * 0.1;
    }

    /// <summary>The ad level a spend earns on a day: nothing spent R0, any other spend at least R1.</summary>
    public static AdLevel LevelFor(float spend, int days, int r2, int r3)
    {
        if (spend == 0) return AdLevel.R0;
        if (spend < Threshold(r2, days)) return AdLevel.R1;
        if (spend < Threshold(r3, days)) return AdLevel.R2;
        return AdLevel.R3;
    }

    /// <summary>Recomputes the ad level from the spend (at start-up and after every purchase); it only rises unless
    /// paid users may be degraded.</summary>
    public void setAdLevel()
    {
        var stat = Records.Get<StatData>();
        var player = Player;
        float spend = stat.Dollar - stat.RemoveAdDollar;
        int days = DateTimeUtil.CalcDiffDay(player.FirstAccessTime, Now);
        int r2 = GameConfig.Ad.R2, r3 = GameConfig.Ad.R3;
        var level = LevelFor(spend, days, r2, r3);
        var kept = player.adLevel;
        if (level > player.adLevel || GameConfig.Ad.IsPaidUserDegrade)
        {
            player.adLevel = level;
            player.Save();
        }
        adLevel = player.adLevel;
        Log.Debug($"AdLogic-->setAdLevel R2 {r2} {Threshold(r2, days).ToString(CultureInfo.InvariantCulture)} R3 {r3} {Threshold(r3, days).ToString(CultureInfo.InvariantCulture)}");
        Log.Debug($"AdLogic-->setAdLevel Dollar {stat.Dollar.ToString(CultureInfo.InvariantCulture)} RemoveAdDollar {stat.RemoveAdDollar.ToString(CultureInfo.InvariantCulture)} days {days} spend {spend.ToString(CultureInfo.InvariantCulture)} kept {kept} computed {level}");
    }

    // ---- ads removed -------------------------------------------------------------------------------------

    /// <summary>A bought ad-free period runs (the permanent grade ends at the maximum date).</summary>
    public static bool InRemovedPeriod() => Now <= Player.RemoveRvEndTime;

    // ---- banner ------------------------------------------------------------------------------------------

    public void OnCheckBanner(TrackEvent e)
    {
        if (e is not CheckBannerTrackEvent)
        {
            Log.Error("OnCheckBanner Error Type:" + e.Type);
            return;
        }
        var manager = UIManager.Instance;
        var top = manager == null ? null : manager.GetUIByName(manager.GetTopUIName() ?? "");
        if (top == null || !StartupState.Current.IsStarted) return;
        bannerNotShowReason = BannerNotShowReason.None;
        bool isShow;
        if (!top.IsShowBanner || !IsShowBannerAtUIStack())
        {
            bannerNotShowReason = BannerNotShowReason.UINoBanner;
            hideBanner();
            isShow = false;
        }
        else if (!canShowBanner(top))
        {
            hideBanner();
            isShow = false;
        }
        else if (ProcessBlockAdUIBanner(top))
        {
            bannerNotShowReason = BannerNotShowReason.CrossPromotion;
            isShow = false;
        }
        else
        {
            showBanner();
            isShow = true;
        }
        new BannerAdShowTrackEvent { IsShow = isShow, NotShowReason = bannerNotShowReason }.Trigger();
    }

    public bool IsShowBannerAtUIStack()
    {
        var manager = UIManager.Instance;
        if (manager == null) return false;
        foreach (var name in manager.GetStackUINames())
        {
            var ui = manager.GetUIByName(name);
            if (ui == null) continue;
            if (!ui.IsShowBanner || !canShowBanner(ui) || IsBlockAdUIBannerAtUIStack(ui)) return false;
        }
        return true;
    }

    private static bool IsLevelClear(BaseUI ui) => ui.uiName == UIName.LevelClearUI;

    public bool canShowBanner(BaseUI ui)
    {
        if (IsLevelClear(ui))
        {
            bannerNotShowReason = BannerNotShowReason.Activity;
            if (IsRaceShownOnLevelClear()) return false;
        }
        return checkBannerAdLevel();
    }

    /// <summary>A sun rush, sky race or car race that runs (Ready, Go or Result) and shows on the level-clear
    /// screen keeps the banner off it.</summary>
    public virtual bool IsRaceShownOnLevelClear()
    {
        return Logics.Every<RaceEvent>().Any(race => RaceShows(race.checkLevelClearActive(), race.activity));

        static bool RaceShows(bool onLevelClear, GActivity activity) =>
            onLevelClear && activity.status is GActivityStatus.Ready or GActivityStatus.Go or GActivityStatus.Result;
    }

    public bool checkBannerAdLevel()
    {
        var player = Player;
        if (!Util.IsInternetReachable()) { bannerNotShowReason = BannerNotShowReason.NoNetWork; return false; }
        if (player.Level < GameConfig.Ad.Banner.Level) { bannerNotShowReason = BannerNotShowReason.Level; return false; }
        if (player.IsRemoveAd) { bannerNotShowReason = BannerNotShowReason.Remove; return false; }
        if (InRemovedPeriod()) return false;
        if (adLevel >= AdLevel.R2) { bannerNotShowReason = BannerNotShowReason.AdLevel; return false; }
        return true;
    }

    public bool ProcessBlockAdUIBanner(BaseUI ui)
    {
        if (!GameConfig.CrossPromotion.ClearIsOpen || ui is not LevelClearUI clear) return false;
        hideBanner();
        return clear.Part<Online.CrossPromotionClearPart>()?.ShowBlockAd() ?? false;
    }

    public bool IsBlockAdUIBannerAtUIStack(BaseUI ui) =>
        GameConfig.CrossPromotion.ClearIsOpen && ui is LevelClearUI clear
        && clear.Part<Online.CrossPromotionClearPart>() is { BlockAdBarObj.ActiveSelf: true };

    public void showBanner()
    {
        AdMng.Instance.ShowBanner();
        Log.Info("AdLogic Banner Show");
    }

    public void hideBanner()
    {
        AdMng.Instance.HideBanner();
        Log.Info("AdLogic Banner Hide");
    }

    // ---- interstitial ------------------------------------------------------------------------------------

    public bool checkInterstitialAdLevel()
    {
        var player = Player;
        if (!Util.IsInternetReachable()) { interstitialNotShowReason = InterstitialNotShowReason.NoNetWork; return false; }
        if (player.Level < GameConfig.Ad.Interstitial.Level) { interstitialNotShowReason = InterstitialNotShowReason.Level; return false; }
        if (player.IsRemoveAd || InRemovedPeriod()) { interstitialNotShowReason = InterstitialNotShowReason.Remove; return false; }
        long now = NowMs;
        // A clock moved back gives a negative gap, which is inside the interval: no extra interstitial and no free pass.
        if (now - lastShowInterstitialTime < GameConfig.Ad.Interstitial.Interval) { interstitialNotShowReason = InterstitialNotShowReason.Interval; return false; }
        if (adLevel >= AdLevel.R2) { interstitialNotShowReason = InterstitialNotShowReason.AdLevel; return false; }
        lastShowInterstitialTime = now;
        return true;
    }

    public async Task<bool> InnerShowInterstitial()
    {
        interstitialNotShowReason = InterstitialNotShowReason.None;
        if (!checkInterstitialAdLevel()) return false;
        if (!await AdMng.Instance.ShowInterstitial())
        {
            interstitialNotShowReason = InterstitialNotShowReason.NoFill;
            return false;
        }
        return true;
    }

    /// <summary>Plays an interstitial when the gate allows, reports the attempt, then lets the remove-ads offer
    /// pop up and waits for it to close; true when an interstitial was shown.</summary>
    public async Task<bool> ShowInterstitial(InterstitialAdFrom from)
    {
        long start = NowMs;
        bool shown = await InnerShowInterstitial();
        IsInterstitialShowed = shown;
        if (shown)
        {
            Other.canShowAdWidget = true;
            Other.Save();
        }
        Log.Info($"ShowInterstitial: {shown}");
        new InterstitialAdTrackEvent
        {
            IsShow = shown,
            NotShowReason = interstitialNotShowReason,
            ShowTime = start,
            From = from,
            AdTimer = AdTimerFor(NowMs - start),
        }.Trigger();
        bool offerOpen = true;
        if (!Logics.The<IRemoveAdsOffer>().ActionShow(() => offerOpen = false)) offerOpen = false;
        if (offerOpen) await Waits.Until(() => !offerOpen);
        return IsInterstitialShowed;
    }

    /// <summary>10 for an attempt of 10 s or more, 5 for 5 s or more, else 0.</summary>
    public static int AdTimerFor(long elapsedMs) => elapsedMs >= 10000 ? 10 : elapsedMs >= 5000 ? 5 : 0;

    // ---- rewarded video ----------------------------------------------------------------------------------

    public bool IsRVAvailable() => AdMng.Instance.IsRewardedAvailable();

    /// <summary>May a rewarded video be offered from this place now.</summary>
    public bool checkRVAdLevel(RewardedAdFrom from)
    {
        if (!IsRVAvailable()) { rewardAdNotShowReason = RewardAdNotShowReason.NoFill; return false; }
        var player = Player;
        var map = GameConfig.Ad.RewardedVideo.LevelCountMap;
        // A remote map without entries offers no video at all.
        if (map.Count == 0 || player.Level < map.Keys.First()) { rewardAdNotShowReason = RewardAdNotShowReason.Level; return false; }
        int limit = GetShowCountByLevel(player.Level);
        switch (from)
        {
            case RewardedAdFrom.LevelClear or RewardedAdFrom.ChapterClear or RewardedAdFrom.DCClear
                or RewardedAdFrom.PKStackRevive or RewardedAdFrom.KeepStage:
                if (!ByAdLevel(ref limit)) return false;
                break;
            case RewardedAdFrom.GameButton or RewardedAdFrom.CloseIAPShop:
                if (player.Cash >= GameConfig.Ad.RewardedVideo.GameAppearCashLimit) { rewardAdNotShowReason = RewardAdNotShowReason.CashLimit; return false; }
                if (!ByAdLevel(ref limit)) return false;
                break;
            case RewardedAdFrom.DailyRewardDouble:
                if (adLevel >= AdLevel.R1 || !IsShowRVDouble()) return false;
                break;
            case RewardedAdFrom.OutOfCellContinue:
                if (adLevel >= AdLevel.R1) return false;
                int continues = Logics.The<ILevelContinues>().OutOfCellNum;
                Log.Info($"<color=green>AdLogic-->checkRVAdLevel RVReviveLimitPlan</color>{GameConfig.Ad.RewardedVideo.RVReviveDailyLimit} {continues}");
                if (continues > 0) return false;
                limit = Math.Min(limit, GameConfig.Ad.RewardedVideo.RVReviveDailyLimit);
                break;
            case RewardedAdFrom.Life:
                if (adLevel >= AdLevel.R3) return false;
                break;
        }
        if (GetTodayWatchedCount(from) < limit) return true;
        rewardAdNotShowReason = RewardAdNotShowReason.DayCountLimit;
        return false;
    }

    /// <summary>R0: the level's limit; R1: at most 3; R2 and up: none.</summary>
    private bool ByAdLevel(ref int limit)
    {
        if (adLevel >= AdLevel.R2) return false;
        if (adLevel == AdLevel.R1) limit = Math.Min(limit, GameConfig.Ad.RewardedVideo.PaidUserCount);
        return true;
    }

    /// <summary>Whether the daily reward offers its video double (the daily reward's own rule).</summary>
    public virtual bool IsShowRVDouble() => Logics.The<IRewardedDoubleRule>().IsShowRVDouble();

    /// <summary>Daily video limit for a player level: the value of the last map entry (in map order) whose key is not above it.</summary>
    public int GetShowCountByLevel(int level) => GameConfig.Ad.RewardedVideo.ShowCountForLevel(level);

    /// <summary>
    /// Plays a rewarded video; when it is watched to its reward counts it and pays its coins. No gate of its own.
    /// <paramref name="payWith"/> grants what the video earns elsewhere (the daily reward's double ...): it runs
    /// with the count, and both are saved in one batch.
    /// </summary>
    public async Task<bool> ShowRewarded(RewardedAdFrom from, Action? payWith = null)
    {
        long start = NowMs;
        bool earned = await AdMng.Instance.ShowRewarded();
        new RewardedAdTrackEvent { from = from, ShowTime = start, earnedRewardTime = earned ? NowMs : 0 }.Trigger();
        if (!earned) return false;
        int paid = 0;
        // The watched video's count and its coins land together.
        SaveBatch.Run(() =>
        {
            AddTodayWatchedCount(from);
            if (from != RewardedAdFrom.DailyRewardDouble)
            {
                paid = CalcRVCash(from);
                Player.addCash(paid);
            }
            payWith?.Invoke();
        });
        if (from != RewardedAdFrom.DailyRewardDouble)
        {
            var e = new RewardedAdRewardTrackEvent { From = from };
            e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, paid));
            e.Trigger();
        }
        return true;
    }

    /// <summary>Coins a completed rewarded video pays from this source.</summary>
    public int CalcRVCash(RewardedAdFrom from) => from switch
    {
        RewardedAdFrom.LevelClear => GameConfig.Ad.RewardedVideo.LevelClearCash,
        RewardedAdFrom.ChapterClear => GameConfig.Ad.RewardedVideo.ChapterCash,
        RewardedAdFrom.DCClear => GameConfig.Ad.RewardedVideo.DCCash,
        RewardedAdFrom.GameButton or RewardedAdFrom.CloseIAPShop => GameConfig.Ad.RewardedVideo.GameCash,
        _ => 0,
    };

    // ---- daily counters ----------------------------------------------------------------------------------

    /// <summary>A new calendar day, or a clock moved back to an earlier day, starts the counts afresh.</summary>
    public void UpdateTodayWatchedData()
    {
        var other = Other;
        var now = Now;
        if (DateTimeUtil.CalcDiffDay(other.VideoRewardTime, now) == 0) return;
        other.VideoRewardTime = now;
        other.VideoRewardCount = 0;
        other.RVReviveDailyCount = 0;
        other.Save();
    }

    public int GetTodayWatchedCount(RewardedAdFrom from)
    {
        UpdateTodayWatchedData();
        return from == RewardedAdFrom.OutOfCellContinue ? Other.RVReviveDailyCount : Other.VideoRewardCount;
    }

    public void AddTodayWatchedCount(RewardedAdFrom from)
    {
        UpdateTodayWatchedData();
        var other = Other;
        if (from == RewardedAdFrom.OutOfCellContinue) other.RVReviveDailyCount++;
        other.VideoRewardCount++;
        string key = Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var row = other.RVDateCounts.FirstOrDefault(r => r.Date == key);
        if (row != null) row.Count++;
        else other.RVDateCounts.Add(new RVDateCount { Date = key, Count = 1 });
        other.Save();
    }

    /// <summary>Average of earned videos over the days of the last seven that have a count (integer division).</summary>
    public int CalcLast7DayWatchRVAverage()
    {
        var now = Now;
        int sum = 0, found = 0;
        for (int i = 0; i < 7; i++)
        {
            string key = now.AddDays(-i).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            var row = Other.RVDateCounts.FirstOrDefault(r => r.Date == key);
            if (row == null) continue;
            sum += row.Count;
            found++;
        }
        return found == 0 ? 0 : sum / found;
    }
}
