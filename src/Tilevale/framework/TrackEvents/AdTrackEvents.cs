namespace Tilevale.Framework.TrackEvents;

// Records of interstitial, rewarded and banner advertisements and of ad revenue.

/// <summary>Where a rewarded video is offered.</summary>
public enum RewardedAdFrom
{
    LevelClear = 0,
    ChapterClear = 1,
    DCClear = 2,
    GameButton = 3,
    CloseIAPShop = 4,
    DailyRewardDouble = 5,
    Life = 6,
    OutOfCellContinue = 7,
    PKStackRevive = 8,
    KeepStage = 9,
}

/// <summary>What triggered an interstitial.</summary>
public enum InterstitialAdFrom
{
    LevelSucc = 0,
    LevelFailOutOfCell = 1,
    LevelQuit = 2,
    InLevel = 3,
    PKLevelFinish = 4,
}

public enum InterstitialNotShowReason
{
    None = 0,
    Level = 1,
    Interval = 2,
    Remove = 3,
    NoFill = 4,
    NoNetWork = 5,
    AdLevel = 6,
}

public enum BannerNotShowReason
{
    None = 0,
    Level = 1,
    Interval = 2,
    Remove = 3,
    NoFill = 4,
    NoNetWork = 5,
    UINoBanner = 6,
    CrossPromotion = 7,
    Activity = 8,
    AdLevel = 9,
}

/// <summary>Why a rewarded video is not available; reported negated in the display record.</summary>
public enum RewardAdNotShowReason
{
    None = 0,
    Level = 1,
    Interval = 2,
    Remove = 3,
    NoFill = 4,
    NoNetWork = 5,
    DayCountLimit = 6,
    CashLimit = 7,
    AdLevel = 8,
}

public class InterstitialAdTrackEvent : TrackEvent
{
    public InterstitialAdTrackEvent() : base(TrackEventType.InterstitialAd)
    {
    }

    public string? NetworkName { get; set; }
    public bool IsShow { get; set; }
    public InterstitialNotShowReason NotShowReason { get; set; }

    /// <summary>UTC milliseconds when the attempt began.</summary>
    public long ShowTime { get; set; }

    public InterstitialAdFrom From { get; set; }

    /// <summary>10 beyond 9999 ms of attempt, 5 beyond 4999 ms, else 0 (see <see cref="AdTimerFor"/>).</summary>
    public int AdTimer { get; set; }

    /// <summary>The <see cref="AdTimer"/> bucket of an attempt that lasted <paramref name="elapsedMs"/>.</summary>
    public static int AdTimerFor(long elapsedMs) => elapsedMs > 9999 ? 10 : elapsedMs > 4999 ? 5 : 0;
}

public class RewardedAdTrackEvent : TrackEvent
{
    public RewardedAdTrackEvent() : base(TrackEventType.RewardedAd)
    {
    }

    public string? NetworkName { get; set; }
    public long ShowTime { get; set; }

    /// <summary>UTC milliseconds when the reward was earned; 0 when no reward was earned.</summary>
    public long earnedRewardTime { get; set; }

    public RewardedAdFrom from { get; set; }
}

public class RewardedAdRewardTrackEvent : TrackEventWithRewardsBase
{
    public RewardedAdRewardTrackEvent() : base(TrackEventType.RewardedAdReward)
    {
    }

    public RewardedAdFrom From { get; set; }
}

/// <summary>A rewarded-video button: where it is offered, whether a video is ready and whether it can be clicked.</summary>
public abstract class RewardedAdButtonTrackEvent : TrackEvent
{
    protected RewardedAdButtonTrackEvent(string type) : base(type)
    {
    }

    public RewardedAdFrom From { get; set; }

    /// <summary>1 when a rewarded video is ready to show, else 0.</summary>
    public int Available { get; set; }

    /// <summary>The text "true".</summary>
    public string? CanClick { get; set; }
}

public class RewardedAdDisplayTrackEvent : RewardedAdButtonTrackEvent
{
    public RewardedAdDisplayTrackEvent() : base(TrackEventType.RvAdDisplay)
    {
    }

    /// <summary>1 when the current reason is None, else the reason negated (see <see cref="ReasonFor"/>).</summary>
    public int Reason { get; set; }

    public static int ReasonFor(RewardAdNotShowReason reason) =>
        reason == RewardAdNotShowReason.None ? 1 : -(int)reason;
}

public class RewardedAdClickTrackEvent : RewardedAdButtonTrackEvent
{
    public RewardedAdClickTrackEvent() : base(TrackEventType.RvAdRewardedClick)
    {
    }
}

public class BannerAdShowTrackEvent : TrackEvent
{
    public BannerAdShowTrackEvent() : base(TrackEventType.BannerAdShow)
    {
    }

    public string? NetworkName { get; set; }
    public string? from { get; set; }
    public long ShowTime { get; set; }

    /// <summary>Whether the banner is shown for the screen on top of the stack.</summary>
    public bool IsShow { get; set; }

    public BannerNotShowReason NotShowReason { get; set; }
}

// Records raised by the ad providers.

/// <summary>Revenue of one ad impression; <see cref="AdTrackType"/> names the reporting service.</summary>
public class AdRevenuePaidTrackEvent : TrackEvent
{
    public AdRevenuePaidTrackEvent() : base(TrackEventType.AdRevenuePaid)
    {
    }

    /// <summary>Revenue details under "ad_max_..." keys.</summary>
    public Dictionary<string, object?>? AdInfo { get; set; }

    /// <summary><see cref="TrackEventType.MaxAdRevenuePaid"/> or <see cref="TrackEventType.ISAdRevenuePaid"/>.</summary>
    public string? AdTrackType { get; set; }
}

public class BannerAdTrackEvent : TrackEvent
{
    public BannerAdTrackEvent() : base(TrackEventType.BannerAd)
    {
    }

    public string? AdUnitId { get; set; }
    public string? LevelName { get; set; }
}

public class BannerAdPaidTrackEvent : TrackEvent
{
    public BannerAdPaidTrackEvent() : base(TrackEventType.BannerAdPaid)
    {
    }

    public Dictionary<string, object?>? properties { get; set; }
}

/// <summary>A screen asks whether the banner belongs on it; the ad logic answers with a banner-show record.</summary>
public class CheckBannerTrackEvent : TrackEvent
{
    public CheckBannerTrackEvent() : base(TrackEventType.CheckBanner)
    {
    }

    public string? UIName { get; set; }
}
