/*
 * Checks the ad rules by putting the player, clock, network or remote config in one state, asking
 * AdLogic's gates for an answer, and reading the reason the gate left behind. xUnit builds a new
 * instance for each case, so the constructor sets up a player whom the gates let through, and a
 * test then changes only what it is about. Some tests call the gates directly, while others run
 * whole ad shows on the headless loop and read the track events they send. Gates that refuse
 * without giving a reason leave the reason field as it was, so tests that expect None clear it
 * first.
 */
using Tilevale.Ads;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// The ad policy against the local ad service: ad levels from the spend, the interstitial and banner gates, the
/// rewarded-video offers by place, ad level and daily count, and what a watched video pays.
/// </summary>
public sealed class AdPolicyTests : IDisposable
{
    /// <summary>
    /// Videos load without delay, last one second and are watched to the end unless a test changes
    /// the service's settings. Those settings stay live after start-up, so tests assign FillRate or
    /// Answer on them later.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.Screens().DebugClock(keepZone: true).Online()
        .Ads(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 1 }).Logs(LogLines.Stripped));

    /// <summary>
    /// The starting state has to pass the gates: level 50 is above the refused levels 5 and 19, 100
    /// coins are below the 300 at which some places refuse, and a first start of now makes zero
    /// days. The ad logic is initialised after the player is saved, and the ads start last.
    /// </summary>
    public AdPolicyTests()
    {
        Player.Level = 50;
        Player.FirstAccessTime = _env.Now;
        Player.Cash = 100;
        Player.Save();
        Ad.Init();
        _env.StartAds(TestGame.Mediation(), "banner-1");
        // Both kinds of ad must be loaded before a test begins, or a rewarded check could be
        // refused with NoFill instead of the reason under test.
        _env.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable() && AdMng.Instance.IsInterstitialAvailable(), 60);
    }

    public void Dispose()
    {
        // The remote config is static, so values applied by one test would carry over into later
        // ones without this reset.
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private PlayerData Player => _env.Player;
    private AdLogic Ad => _env.Ad;

    /// <summary>
    /// Any spend other than zero, even a negative one, gives at least R1. The step to R2 rises with
    /// the days since the first start: it lies at 20 on day 0 and at 30 on day 10, so 29.99 is
    /// still R1 on day 10 though it would be R2 on day 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, AdLevel.R0)]
    [InlineData(0.01f, 0, AdLevel.R1)]
    [InlineData(-1f, 0, AdLevel.R1)]
    [InlineData(19.99f, 0, AdLevel.R1)]
    [InlineData(20f, 0, AdLevel.R2)]
    [InlineData(29.99f, 10, AdLevel.R1)]
    [InlineData(30f, 10, AdLevel.R2)]
    [InlineData(1000000f, 0, AdLevel.R2)]
    public void TheAdLevel_FollowsTheSpendAndTheDaysSinceTheFirstStart(float spend, int days, AdLevel expected)
    {
        var stat = DataMng.Instance.StatData;
        // Money spent on ad removal does not count towards the level. For a spend of 0 the total
        // is 3.99, all of it for the removal, and the level must stay R0.
        stat.Dollar = spend + 3.99f;
        stat.RemoveAdDollar = 3.99f;
        Player.FirstAccessTime = _env.Now.AddDays(-days);
        // A stored level is not lowered by default, so it starts at R0 to keep an older, higher
        // one from hiding the computed result.
        Player.adLevel = AdLevel.R0;
        Ad.setAdLevel();
        Assert.Equal(expected, Ad.adLevel);
        Assert.Equal(expected, Player.adLevel);
        // The same rule is asked directly with the plain spend and days, to show that setAdLevel
        // feeds it the right values.
        Assert.Equal(expected, AdLogic.LevelFor(spend, days, 200, 99999999));
    }

    [Theory]
    [InlineData(false, AdLevel.R2)]
    [InlineData(true, AdLevel.R1)]
    public void AStoredLevel_FallsOnlyWhenPaidUsersMayBeDegraded(bool degrade, AdLevel expected)
    {
        // The value is spelled out in lower case because a C# bool would be written as True or
        // False, which is not valid JSON.
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsPaidUserDegrade\": " + (degrade ? "true" : "false") + "}"));
        Player.adLevel = AdLevel.R2;
        // A spend of 5 on day 0 is R1 by itself, below the stored R2. The result therefore shows
        // whether the stored level was kept or allowed to fall.
        DataMng.Instance.StatData.Dollar = 5;
        Ad.setAdLevel();
        Assert.Equal(expected, Ad.adLevel);
    }

    [Fact]
    public void Interstitials_KeepTheirInterval_AndAClockMovedBackGrantsNone()
    {
        // The first after start-up passes; the gap counts from the passed gate, filled or not.
        Assert.True(Ad.checkInterstitialAdLevel());
        // No frame runs between the passed gate and this read, so start is the moment from which
        // the interval counts.
        var start = _env.Now;
        _env.Now = start.AddMilliseconds(29999);
        Assert.False(Ad.checkInterstitialAdLevel());
        Assert.Equal(InterstitialNotShowReason.Interval, Ad.interstitialNotShowReason);
        // The refused check one millisecond earlier must not have restarted the interval, or this
        // one would be refused too.
        _env.Now = start.AddMilliseconds(30000);
        Assert.True(Ad.checkInterstitialAdLevel());
        // Now lies five hours before the last passed gate. That counts as being inside the
        // interval, so turning the clock back wins no extra ad.
        _env.Now = start.AddHours(-5);
        Assert.False(Ad.checkInterstitialAdLevel());
        Assert.Equal(InterstitialNotShowReason.Interval, Ad.interstitialNotShowReason);
    }

    /// <summary>
    /// Each row names a state, then the reasons expected from the interstitial and the banner gate.
    /// The 24-hour removal differs: both gates refuse, but the banner gate gives no reason.
    /// </summary>
    public static TheoryData<string, InterstitialNotShowReason, BannerNotShowReason> Refusals => new()
    {
        { "offline", InterstitialNotShowReason.NoNetWork, BannerNotShowReason.NoNetWork },
        { "level 19", InterstitialNotShowReason.Level, BannerNotShowReason.Level },
        { "removed", InterstitialNotShowReason.Remove, BannerNotShowReason.Remove },
        { "24 h removal", InterstitialNotShowReason.Remove, BannerNotShowReason.None },
        { "R2", InterstitialNotShowReason.AdLevel, BannerNotShowReason.AdLevel },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void TheGates_RefuseWithTheirReason(string state, InterstitialNotShowReason interstitial, BannerNotShowReason banner)
    {
        // Each case breaks a single condition of the constructor's state, so the reason read
        // afterwards can only come from that condition.
        switch (state)
        {
            case "offline": _env.Net.Up = false; break;
            case "level 19": Player.Level = 19; break;
            case "removed": Player.IsRemoveAd = true; break;
            case "24 h removal": Player.RemoveRvEndTime = _env.Now.AddHours(24); break;
            case "R2": Ad.adLevel = AdLevel.R2; break;
        }
        Assert.False(Ad.checkInterstitialAdLevel());
        Assert.Equal(interstitial, Ad.interstitialNotShowReason);
        // Cleared so that the None expected for the 24-hour removal shows that the gate wrote
        // nothing.
        Ad.bannerNotShowReason = BannerNotShowReason.None;
        Assert.False(Ad.checkBannerAdLevel());
        Assert.Equal(banner, Ad.bannerNotShowReason);
        // The gate let nothing through, so the interval did not start.
        Assert.Equal(0, Ad.lastShowInterstitialTime);
    }

    [Theory]
    // the race, its status, whether the level-clear screen keeps the banner off
    [InlineData("car", GActivityStatus.Go, true)]
    [InlineData("car", GActivityStatus.Result, true)]
    [InlineData("car", GActivityStatus.Finish, false)]
    [InlineData("sky", GActivityStatus.Ready, true)]
    [InlineData("sky", GActivityStatus.NotReady, false)]
    [InlineData("none", GActivityStatus.None, false)]
    public void ARunningRaceOnTheLevelClearScreen_KeepsTheBannerOff(string race, GActivityStatus status, bool hidden)
    {
        Tilevale.Flow.GameUtils.SetLevel(LevelKind.Regular, 51);
        var logics = LogicMng.Instance;
        if (race == "car") logics.CarRaceLogic.activity.status = status;
        // With "none" neither branch applies: both races keep their initial status and the row's
        // status is not used.
        if (race == "sky") logics.SkyRaceLogic.activity.status = status;
        Assert.Equal(hidden, Ad.IsRaceShownOnLevelClear());
    }

    /// <summary>
    /// Milliseconds are rounded down to 0, 5 or 10 seconds, and 10 is also the cap: ten minutes
    /// still give 10.
    /// </summary>
    [Theory]
    [InlineData(4999, 0)]
    [InlineData(5000, 5)]
    [InlineData(9999, 5)]
    [InlineData(10000, 10)]
    [InlineData(600000, 10)]
    public void TheAttemptsLength_IsReportedInBuckets(long ms, int bucket) => Assert.Equal(bucket, AdLogic.AdTimerFor(ms));

    /// <summary>
    /// Only the coin limit leaves a reason here; a refusal by ad level keeps None. The limit is
    /// exclusive, so 299 coins pass and 300 do not. Places differ in the levels they accept: Life
    /// is still offered at R2, while the out-of-cell continue is already refused at R1.
    /// </summary>
    [Theory]
    // place, coins, ad level, offered, reason when refused
    [InlineData(RewardedAdFrom.GameButton, 299, AdLevel.R0, true, RewardAdNotShowReason.None)]
    [InlineData(RewardedAdFrom.GameButton, 300, AdLevel.R0, false, RewardAdNotShowReason.CashLimit)]
    [InlineData(RewardedAdFrom.CloseIAPShop, 299, AdLevel.R1, true, RewardAdNotShowReason.None)]
    [InlineData(RewardedAdFrom.CloseIAPShop, 300, AdLevel.R1, false, RewardAdNotShowReason.CashLimit)]
    [InlineData(RewardedAdFrom.LevelClear, 100, AdLevel.R2, false, RewardAdNotShowReason.None)]
    [InlineData(RewardedAdFrom.Life, 100, AdLevel.R2, true, RewardAdNotShowReason.None)]
    [InlineData(RewardedAdFrom.Life, 100, AdLevel.R3, false, RewardAdNotShowReason.None)]
    [InlineData(RewardedAdFrom.OutOfCellContinue, 100, AdLevel.R1, false, RewardAdNotShowReason.None)]
    [InlineData(RewardedAdFrom.OutOfCellContinue, 100, AdLevel.R0, true, RewardAdNotShowReason.None)]
    public void ARewardedOffer_FollowsItsPlacesRules(RewardedAdFrom from, int cash, AdLevel level, bool offered, RewardAdNotShowReason reason)
    {
        Player.Cash = cash;
        Ad.adLevel = level;
        Ad.rewardAdNotShowReason = RewardAdNotShowReason.None;
        Assert.Equal(offered, Ad.checkRVAdLevel(from));
        Assert.Equal(reason, Ad.rewardAdNotShowReason);
    }

    [Fact]
    public void ARewardedOffer_NeedsAVideoAndTheFirstLevelOfTheMap()
    {
        Player.Level = 5;
        Assert.False(Ad.checkRVAdLevel(RewardedAdFrom.LevelClear));
        Assert.Equal(RewardAdNotShowReason.Level, Ad.rewardAdNotShowReason);
        Player.Level = 6;
        Assert.True(Ad.checkRVAdLevel(RewardedAdFrom.LevelClear));
        _env.AdService.Settings.FillRate = 0;
        // The video loaded by the constructor is still there, so this show succeeds in spite of
        // the zero fill rate. Only the load after it goes unfilled, and the frames stepped next
        // give it time to answer.
        Assert.True(_env.Run(() => Ad.ShowRewarded(RewardedAdFrom.LevelClear)));
        _env.Host.Step(5);
        Assert.False(Ad.checkRVAdLevel(RewardedAdFrom.LevelClear));
        Assert.Equal(RewardAdNotShowReason.NoFill, Ad.rewardAdNotShowReason);
    }

    [Theory]
    [InlineData(AdLevel.R0, 20)]
    [InlineData(AdLevel.R1, 3)]
    public void TheDailyLimit_IsSharedByEveryPlace_AndLowForPayers(AdLevel level, int limit)
    {
        Ad.adLevel = level;
        for (int i = 0; i < limit; i++)
        {
            // The places alternate to prove that they share one count. At R1 the limit of 3 is
            // used up by LevelClear, Life, LevelClear; with separate counts LevelClear would stand
            // at 2 and still pass.
            Assert.True(Ad.checkRVAdLevel(i % 2 == 0 ? RewardedAdFrom.LevelClear : RewardedAdFrom.Life));
            Ad.AddTodayWatchedCount(i % 2 == 0 ? RewardedAdFrom.LevelClear : RewardedAdFrom.Life);
        }
        Assert.False(Ad.checkRVAdLevel(RewardedAdFrom.LevelClear));
        Assert.Equal(RewardAdNotShowReason.DayCountLimit, Ad.rewardAdNotShowReason);
        // The next calendar day starts the count again.
        _env.Now = _env.Now.Date.AddDays(1).AddMinutes(1);
        Assert.True(Ad.checkRVAdLevel(RewardedAdFrom.LevelClear));
    }

    [Fact]
    public void TheVideoRevive_IsOfferedOnlyBeforeTheLevelsFirstContinue()
    {
        Assert.True(Ad.checkRVAdLevel(RewardedAdFrom.OutOfCellContinue));
        // One continue already used in this level is enough to withdraw the offer. The check
        // before it passes because a player without spend is at R0, the level this place needs.
        LogicMng.Instance.LevelStatLogic.curLevelStatInfo.OutOfCellNum = 1;
        Assert.False(Ad.checkRVAdLevel(RewardedAdFrom.OutOfCellContinue));
    }

    [Fact]
    public void TheSevenDayAverage_CountsOnlyDaysWithVideos()
    {
        var today = _env.Now;
        // The invariant culture keeps the keys in Gregorian digits on any machine, so that they
        // match the dates the average looks up.
        string Key(int back) => today.AddDays(-back).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        _env.Other.RVDateCounts.Add(new RVDateCount { Date = Key(0), Count = 3 });
        _env.Other.RVDateCounts.Add(new RVDateCount { Date = Key(2), Count = 5 });
        // Seven days back is just outside the window, which holds today and the six days before
        // it. The average is (3 + 5) / 2 = 4; counting this day would give 108 / 3 = 36, and
        // dividing by all seven days would give 1.
        _env.Other.RVDateCounts.Add(new RVDateCount { Date = Key(7), Count = 100 });
        Assert.Equal(4, Ad.CalcLast7DayWatchRVAverage());
    }

    /// <summary>The daily reward's double video is offered while the videos watched on the days of the last seven
    /// that had any average below four (counts per day, oldest first, today last).</summary>
    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 3 }, true)]
    [InlineData(new[] { 4 }, false)]
    [InlineData(new[] { 5, 0, 3 }, false)]   // (5 + 3) / 2 = 4
    [InlineData(new[] { 5, 0, 2 }, true)]    // 7 / 2 = 3
    [InlineData(new[] { 9, 0, 0, 0, 0, 0, 0, 1 }, true)] // the day of nine is seven days back, outside the seven
    public void TheDailyRewardsDoubleVideo_FollowsTheSevenDayAverageOfWatchedVideos(int[] perDay, bool offered)
    {
        var today = _env.Now;
        // The array runs from the oldest day to today, so back counts down to 0 while i counts up.
        // An empty array skips the loop and leaves no watched videos at all.
        for (int back = perDay.Length - 1, i = 0; back >= 0; back--, i++)
        {
            // A watched video is booked on the current day, so the clock has to stand on each day
            // while its videos are added. A day with a count of 0 gets no entry and stays out of
            // the average.
            _env.Now = today.AddDays(-back);
            for (int n = 0; n < perDay[i]; n++) Ad.AddTodayWatchedCount(RewardedAdFrom.LevelClear);
        }
        _env.Now = today;
        Assert.Equal(offered, LogicMng.Instance.DailyRewardLogic.IsShowRVDouble());
        // The rewarded gate must agree with the daily reward's own answer, so that the two cannot
        // drift apart.
        Assert.Equal(offered, Ad.checkRVAdLevel(RewardedAdFrom.DailyRewardDouble));
    }

    [Theory]
    [InlineData(RewardedAdFrom.LevelClear, 40)]
    [InlineData(RewardedAdFrom.DCClear, 50)]
    [InlineData(RewardedAdFrom.GameButton, 40)]
    [InlineData(RewardedAdFrom.Life, 0)]
    [InlineData(RewardedAdFrom.DailyRewardDouble, 0)]
    public void AWatchedVideo_IsCountedAndPaysItsCoinsOnce(RewardedAdFrom from, int coins)
    {
        int before = Player.Cash;
        Assert.True(_env.Run(() => Ad.ShowRewarded(from)));
        Assert.Equal(before + coins, Player.Cash);
        Assert.Equal(1, _env.Other.VideoRewardCount);
        Assert.Single(_env.Other.RVDateCounts);
        var shown = Assert.Single(_env.EventsOf<RewardedAdTrackEvent>());
        // A set reward time marks a video watched to its end; one closed early is reported with 0.
        Assert.NotEqual(0, shown.earnedRewardTime);
        // The daily reward's double sends no reward event of its own, though its video is counted
        // and reported like the others.
        Assert.Equal(from == RewardedAdFrom.DailyRewardDouble ? 0 : 1, _env.EventsOf<RewardedAdRewardTrackEvent>().Count());
    }

    [Fact]
    public void AVideoClosedEarly_PaysAndCountsNothing()
    {
        _env.AdService.Settings.Answer = LocalAdAnswer.CloseEarly;
        int before = Player.Cash;
        Assert.False(_env.Run(() => Ad.ShowRewarded(RewardedAdFrom.LevelClear)));
        Assert.Equal(before, Player.Cash);
        Assert.Equal(0, _env.Other.VideoRewardCount);
        // The show itself is still reported, and only the missing reward time tells it from a
        // watched video.
        Assert.Equal(0, Assert.Single(_env.EventsOf<RewardedAdTrackEvent>()).earnedRewardTime);
        Assert.Empty(_env.EventsOf<RewardedAdRewardTrackEvent>());
    }

    [Fact]
    public void AShownInterstitial_IsReported_AndOpensTheHomeIconsWay()
    {
        Assert.True(_env.Run(() => Ad.ShowInterstitial(InterstitialAdFrom.LevelSucc)));
        var e = Assert.Single(_env.EventsOf<InterstitialAdTrackEvent>());
        Assert.True(e.IsShow);
        Assert.Equal(InterstitialAdFrom.LevelSucc, e.From);
        Assert.True(_env.Other.canShowAdWidget);
        Assert.True(Ad.IsInterstitialShowed);

        // Refused by the interval: still reported, with its reason.
        Assert.False(_env.Run(() => Ad.ShowInterstitial(InterstitialAdFrom.LevelQuit)));
        Assert.Equal(InterstitialNotShowReason.Interval, _env.EventsOf<InterstitialAdTrackEvent>().Last().NotShowReason);
        // The flag tells of the latest attempt, so the refused one clears what the shown one had
        // set.
        Assert.False(Ad.IsInterstitialShowed);
    }

    [Fact]
    public void AnUnfilledInterstitial_IsReportedAsNoFill()
    {
        _env.AdService.Settings.FillRate = 0;
        Assert.True(_env.Run(() => Ad.ShowInterstitial(InterstitialAdFrom.LevelSucc)));
        // A minute takes the clock past the 30-second interval. Otherwise the second attempt would
        // be refused with Interval and the missing fill would never be reached.
        _env.Now = _env.Now.AddMinutes(1);
        _env.Host.Step(5);
        Assert.False(_env.Run(() => Ad.ShowInterstitial(InterstitialAdFrom.LevelSucc)));
        Assert.Equal(InterstitialNotShowReason.NoFill, _env.EventsOf<InterstitialAdTrackEvent>().Last().NotShowReason);
    }

    [Fact]
    public void TheBanner_FollowsTheScreenStack_AndAnAdRemovalTakesItDownAtOnce()
    {
        GameStart.IsStarted = true;
        _env.Ui.AddProbe("Home");
        _env.Ui.AddProbe("NoBannerWindow", setup: p => p.IsShowBanner = false);
        _env.Ui.Open("Home");
        _env.Host.Step(3);
        Assert.True(_env.Host.Driver.IsVisible("LocalAds/Banner"));
        Assert.True(_env.EventsOf<BannerAdShowTrackEvent>().Last().IsShow);

        // A screen without a banner on the stack takes it down; closing it brings it back.
        _env.Ui.Open("NoBannerWindow");
        // The banner reacts to a change of the stack within the next frames, so the loop is
        // stepped before looking.
        _env.Host.Step(2);
        Assert.False(_env.Host.Driver.IsVisible("LocalAds/Banner"));
        Assert.Equal(BannerNotShowReason.UINoBanner, _env.EventsOf<BannerAdShowTrackEvent>().Last().NotShowReason);
        UIManager.Instance!.CloseUI(new UICloseEventParams("NoBannerWindow"));
        _env.Host.Step(2);
        Assert.True(_env.Host.Driver.IsVisible("LocalAds/Banner"));

        // A 24-hour removal bought now: the banner goes at once and interstitials are refused.
        LogicMng.Instance.RemoveAdLogic.FinishBuyRemoveAd();
        // No frame is stepped after the purchase, which proves that the removal itself takes the
        // banner down and does not wait for the loop.
        Assert.False(_env.Host.Driver.IsVisible("LocalAds/Banner"));
        Assert.Equal(BannerNotShowReason.UINoBanner, _env.EventsOf<BannerAdShowTrackEvent>().Last().NotShowReason);
        // No interstitial has passed the gate in this test, so the refusal cannot come from the
        // interval.
        Assert.False(Ad.checkInterstitialAdLevel());
        Assert.Equal(InterstitialNotShowReason.Remove, Ad.interstitialNotShowReason);
        // Rewarded videos stay.
        Assert.True(Ad.checkRVAdLevel(RewardedAdFrom.LevelClear));
    }
}
