/*
 * Tests the gifts and prompts offered to a player, asking each logic object through IsNeedToShow
 * and then claiming or showing. Table rows are built in the tests, remote settings are applied as
 * JSON, and time passes by setting _env.Now. The daily reward needs its table first, then a
 * Generate call, then Claim. Some IsNeedToShow calls change state themselves, using up come-back
 * days or counting the day's checks, so the order and number of calls matter. The second class
 * covers the ways into the daily challenge.
 */
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Rewards;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>The daily reward (both modes), the come-back gift, the update gift and the rate-us timing.</summary>
public sealed class DailyGiftTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.RewardsStart).Frames(awaitInFrames: false, firstFrame: true)
        .TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards());

    public void Dispose()
    {
        // Remote settings are static, so without this the JSON applied by one test would still
        // hold for the next.
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private DailyRewardLogic Daily => _env.Logic.DailyRewardLogic;
    private OtherData Other => _env.Data.OtherData;

    /// <summary>
    /// Types and counts are lists split by | that pair up by place: Cash|Hint with 50|1 is 50 coins
    /// and 1 hint. The band from and to is in units of 100 coins, and invariant formatting keeps
    /// the decimal point whatever the machine's language.
    /// </summary>
    private static DailyBonusElement Bonus(int id, int weight, string types, string nums, float from, float to) =>
        new([id.ToString(), weight.ToString(), types, nums, from.ToString(System.Globalization.CultureInfo.InvariantCulture),
            to.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"]);

    private static Daily7RewardsElement Day(int days, int cash) => new([days.ToString(), days.ToString(), "1", "Cash", cash.ToString()]);

    private static void Remote(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    /// <summary>
    /// There are two level gates: 11 on later days, 14 on the day of the first start. Level 13 on
    /// day 0 therefore waits though it is past 11, and level 10 waits even on day 5.
    /// </summary>
    [Theory]
    [InlineData(11, 1, true)]
    [InlineData(10, 5, false)]
    [InlineData(13, 0, false)]
    [InlineData(14, 0, true)]
    public void ANewPlayerGetsTheRewardFromLevelElevenOrOnTheFirstDayFromFourteen(int level, int daysSinceFirstStart, bool due)
    {
        _env.Player.Level = level;
        _env.Player.FirstAccessTime = _env.Now.AddDays(-daysSinceFirstStart);
        Assert.Equal(due, Daily.IsNeedToShow());
    }

    [Fact]
    public void DueAgainAfterLocalMidnight_NotAfterTheClockWentBack()
    {
        Daily.initTableData([Bonus(1, 10, "Cash", "50", -1, 100)], [Day(1, 10)]);
        // Claimed one minute before midnight, the reward is due again two minutes later, so the
        // calendar day decides and not the hours passed. A clock set back to May 5 lies before the
        // claimed day and gives nothing.
        _env.Now = new DateTime(2026, 5, 6, 23, 59, 0);
        Daily.GenerateTodayReward();
        Daily.Claim(false);
        Assert.False(Daily.IsNeedToShow());
        _env.Now = new DateTime(2026, 5, 7, 0, 1, 0);
        Assert.True(Daily.IsNeedToShow());
        _env.Now = new DateTime(2026, 5, 5, 12, 0, 0);
        Assert.False(Daily.IsNeedToShow());
    }

    /// <summary>
    /// Row 1's band of 1 to 2 covers 101 to 200 coins. 900 fits neither row, so both become
    /// candidates, and row 2's weight of 0 leaves the choice to row 1.
    /// </summary>
    [Theory]
    [InlineData(100, 2)]   // exactly the lower edge of row 1's band: row 2
    [InlineData(200, 1)]   // exactly the upper edge of row 1's band: row 1
    [InlineData(900, 1)]   // no band: every row, the zero weight last
    public void TheCoinBandChoosesTheRow(int cash, int expected)
    {
        _env.Player.Cash = cash;
        Daily.initTableData([Bonus(1, 5, "Cash", "50", 1, 2), Bonus(2, 0, "Hint", "1", -1, 1)], []);
        Daily.GenerateTodayReward();
        Assert.Equal(expected, Daily.todayRewardId);
    }

    /// <summary>
    /// Claim(true) grants the generated list a second time, making 50 + 50 coins and 1 + 1 hints,
    /// and reports a rewarded ad. It leaves the day's stamp as it was and sends no second daily
    /// event.
    /// </summary>
    [Fact]
    public void TheDoublingVideoGrantsTheSameListOnce_WithoutStampingTheDay()
    {
        _env.Player.Cash = 0;
        Daily.initTableData([Bonus(1, 10, "Cash|Hint", "50|1", -1, 100)], []);
        Daily.GenerateTodayReward();
        Daily.Claim(false);
        var stamped = Other.LastDailyBonusTime;
        Daily.Claim(true);
        Assert.Equal(100, _env.Player.Cash);
        Assert.Equal(2, _env.Player.getItemNum(InventoryItemType.Hint));
        Assert.Equal(stamped, Other.LastDailyBonusTime);
        Assert.Single(_env.EventsOf<DailyRewardTrackEvent>());
        Assert.Equal(RewardedAdFrom.DailyRewardDouble, Assert.Single(_env.EventsOf<RewardedAdRewardTrackEvent>()).From);
        Assert.Equal(DCLogic.DayKey(_env.Now), _env.EventsOf<DailyRewardTrackEvent>().Single().YmdDate);
    }

    [Fact]
    public void TheSevenDayStreakCountsDaysAndRestartsOnASkippedDay()
    {
        Remote("{\"Is7DayDailyReward\": true}");
        Daily.initTableData([], Enumerable.Range(1, 7).Select(d => Day(d, d * 10)));
        Assert.Equal(7, Daily.maxStep);
        var start = new DateTime(2026, 6, 1, 20, 0, 0);
        // The count runs on past a week while the reward wraps: i = 7 is the eighth claim, gives
        // day 1's 10 coins again (7 % 7 = 0) and brings the count to 8.
        for (int i = 0; i < 8; i++)
        {
            _env.Now = start.AddDays(i);
            Daily.Generate7DaysTodayReward();
            Assert.Equal(i % 7, Daily.todayRewardId);
            Assert.Equal((i % 7 + 1) * 10, Daily.todayRewards.Single().count);
            Daily.Claim(false);
        }
        Assert.Equal(8, Other.DailyBonus7DaysCount);
        Assert.EndsWith("_8", _env.EventsOf<DailyRewardTrackEvent>().Last().YmdDate);

        // A whole day without a claim: back to day 1.
        _env.Now = start.AddDays(9);
        // The last claim was on June 8 and this is June 10, so June 9 was missed. Generating the
        // reward already resets the count, before any claim.
        Daily.Generate7DaysTodayReward();
        Assert.Equal(0, Other.DailyBonus7DaysCount);
        Assert.Equal(0, Daily.todayRewardId);
        Assert.Equal(10, Daily.todayRewards.Single().count);
    }

    /// <summary>
    /// The row with the most days not above the absence wins, and of two with equal days the first:
    /// 10 days away gives row 2 with 250 coins, not row 3 with 999. Two days reach no row.
    /// </summary>
    [Theory]
    [InlineData(10, 7)]
    [InlineData(2, 0)]
    [InlineData(15, 15)]
    public void TheComeBackGiftIsTheLargestStepReached_AndTheDaysAreConsumed(int away, int expectedDays)
    {
        var logic = _env.Logic.ComeBackRewardLogic;
        logic.initTableData([new ComeBackRewardElement(["1", "3", "1", "Cash", "100"]), new ComeBackRewardElement(["2", "7", "1", "Cash|Hint", "250|1"]),
            new ComeBackRewardElement(["3", "7", "1", "Cash", "999"]), new ComeBackRewardElement(["4", "15", "1", "Cash", "500"])]);
        _env.Logic.PlayerStatLogic.comeBackDays = away;
        Assert.Equal(expectedDays > 0, logic.IsNeedToShow());
        // Days without a gift are used up at once; days with one stay owed (saved) until the gift is granted.
        Assert.Equal(expectedDays == 0 ? 0 : away, _env.Logic.PlayerStatLogic.comeBackDays);
        if (expectedDays == 0) return;
        Assert.Equal(expectedDays == 7 ? 2 : 4, logic.step);
        logic.claimReward();
        Assert.Equal(0, _env.Logic.PlayerStatLogic.comeBackDays);
        Assert.Equal(expectedDays == 7 ? 250 : 500, _env.Player.Cash);
        Assert.Empty(logic.rewards);
        // Looked at once per start: the next check finds no days.
        Assert.False(logic.IsNeedToShow());
    }

    /// <summary>
    /// The check sets the days to 0 even with the switch off, so switching it on later brings no
    /// gift for this absence.
    /// </summary>
    [Fact]
    public void TheComeBackSwitchOffShowsNothingButStillConsumesTheDays()
    {
        Remote("{\"IsComeBackRewardOpen\": false}");
        var logic = _env.Logic.ComeBackRewardLogic;
        logic.initTableData([new ComeBackRewardElement(["1", "3", "1", "Cash", "100"])]);
        _env.Logic.PlayerStatLogic.comeBackDays = 30;
        Assert.False(logic.IsNeedToShow());
        Assert.Equal(0, _env.Logic.PlayerStatLogic.comeBackDays);
    }

    /// <summary>
    /// The rows are tied to an app version of 85: a recorded 84 or 0 makes the gift due, 85 does
    /// not. They have to move along with AppConfig.Version.
    /// </summary>
    [Theory]
    [InlineData(84, true)]
    [InlineData(0, true)]
    [InlineData(85, false)]
    public void TheUpdateGiftComesOncePerVersion(int recorded, bool due)
    {
        var logic = _env.Logic.UpdateAppRewardLogic;
        Other.UpdateRewardAppVersion = recorded;
        Assert.Equal(due, logic.IsNeedToShow());
        if (!due) return;
        Other.UpdateRewardAppVersion = AppConfig.Version;
        Assert.False(logic.IsNeedToShow());
        // Collect pays although the current version is already recorded; the once-per-version rule
        // sits in IsNeedToShow, so that has to be asked first.
        Assert.Equal(100, logic.Collect());
        Assert.Equal(100, _env.Player.Cash);
        Assert.True(_env.Player.Lives.isUnlimitedLifeTime());
        Assert.Single(_env.EventsOf<UpdateVersionRewardTrackEvent>());
    }

    /// <summary>
    /// Level 51 is listed, 52 is not. The interstitial level must also lie far enough below: 30 is
    /// 21 levels away and passes, 40 is only 11 away and holds the prompt back.
    /// </summary>
    [Theory]
    [InlineData(51, 20, true)]
    [InlineData(52, 20, false)]
    [InlineData(51, 40, false)]
    [InlineData(51, 30, true)]
    public void RateUsPopsAtTheListedLevelsUnlessTheInterstitialLevelIsClose(int level, int interstitial, bool due)
    {
        Remote("{\"AdInterstitialLevel2\": " + interstitial + "}");
        Tilevale.Flow.GameUtils.SetLevel(LevelKind.Regular, level);
        _env.Player.Level = level;
        Assert.Equal(due, _env.Logic.RateLogic.IsNeedToShow());
        _env.Logic.RateLogic.Rate(false);
        Assert.False(_env.Logic.RateLogic.IsNeedToShow());
        Assert.True(_env.Player.IsRated);
    }
}

/// <summary>The ways into the daily challenge: the unlock announcement, the daily invitation and the home icon.</summary>
public sealed class DCInvitationTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.RewardsStart).Frames(awaitInFrames: false, firstFrame: true)
        .TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards());

    /// <summary>
    /// The challenge counts as locked while its table has no rows, so one row is installed before
    /// the tests ask for it.
    /// </summary>
    public DCInvitationTests()
    {
        _env.Logic.DCLogic.UseTable(Tilevale.Tests.Board.BoardFixtures.Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", "1\t0\t0^0^0^1&0^2^0^1&0^4^0^1\t"));
    }

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private static void Plan(int plan) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"DCPopUpPlan\": " + plan + "}"));

    /// <summary>
    /// The announcement needs a player level of exactly 23, a regular level as the last one played
    /// and a plan other than 2. Show sets IsNewFeatureShowed, which keeps it from coming again at
    /// the same level.
    /// </summary>
    [Theory]
    [InlineData(2, 23, LevelKind.Regular, false)]
    [InlineData(1, 23, LevelKind.Regular, true)]
    [InlineData(0, 23, LevelKind.Regular, true)]
    [InlineData(1, 24, LevelKind.Regular, false)]
    [InlineData(1, 23, LevelKind.DC, false)]
    [InlineData(1, 23, LevelKind.None, false)]
    public void TheUnlockAnnouncementIsDueOnceAtTheUnlockLevel(int plan, int level, LevelKind last, bool due)
    {
        Plan(plan);
        _env.Player.Level = level;
        Tilevale.Flow.GameUtils.SetLevel(last, 1);
        var unlock = _env.Logic.DCUnlockLogic;
        Assert.Equal(due, unlock.IsNeedToShow());
        if (!due) return;
        unlock.Show();
        Assert.True(_env.Data.DCData.IsNewFeatureShowed);
        Assert.False(unlock.IsNeedToShow());
    }

    /// <summary>
    /// IsNeedToShow counts its own calls: the first of a day returns false, the second true.
    /// Setting isTodayPopDCStart or starting today's challenge stops it for that day. Under plan 2
    /// it is asked twice, because the first answer of a day would be false anyway.
    /// </summary>
    [Fact]
    public void TheInvitationComesFromTheSecondCheckOfADay_OncePerDay_AndNotOnceTodayIsStarted()
    {
        Plan(0);
        Tilevale.Flow.GameUtils.SetLevel(LevelKind.Regular, 30);
        var rec = _env.Logic.DCRecommendLogic;
        _env.Now = new DateTime(2026, 7, 1, 9, 0, 0);
        Assert.False(rec.IsNeedToShow());
        Assert.True(rec.IsNeedToShow());
        rec.isTodayPopDCStart = true;
        Assert.False(rec.IsNeedToShow());

        // The next day counts afresh; starting today's challenge ends it for the day.
        _env.Now = new DateTime(2026, 7, 2, 9, 0, 0);
        Assert.False(rec.IsNeedToShow());
        Assert.True(rec.IsNeedToShow());
        _env.Data.DCData.LastPlayYMD = DCLogic.DayKey(_env.Now);
        Assert.False(rec.IsNeedToShow());
        Plan(2);
        _env.Now = new DateTime(2026, 7, 3, 9, 0, 0);
        Assert.False(rec.IsNeedToShow());
        Assert.False(rec.IsNeedToShow());
    }

    [Theory]
    [InlineData(9, false, false)]
    [InlineData(15, true, false)]
    [InlineData(23, true, true)]
    public void TheHomeIconShowsFromLevelTenWithADotFromTheUnlockLevelUntilTapped(int level, bool shown, bool dot)
    {
        _env.Player.Level = level;
        var node = new Tilevale.Engine.Scene.Node("DailyIcon");
        var icon = node.AddComponent<DailyIconWidget>();
        icon.redPoint = new Tilevale.Engine.Scene.Node("RedPoint", node);
        icon.redPoint.SetActive(false);
        icon.InitView();
        Assert.Equal(shown ? Microsoft.Xna.Framework.Vector2.One : Microsoft.Xna.Framework.Vector2.Zero, node.LocalScale);
        Assert.Equal(dot, icon.redPoint.ActiveSelf);
        string before = _env.Data.DCData.LastClickYMD;
        icon.OnClicked();
        Assert.False(icon.redPoint.ActiveSelf);
        // A tap stores the day only from the unlock level on. The dot stays off while LastClickYMD
        // is today's key and returns once the date moves on.
        Assert.Equal(level >= 23, _env.Data.DCData.LastClickYMD != before);
        icon.InitView();
        Assert.False(icon.redPoint.ActiveSelf);
        // The next day the dot is back.
        _env.Now = _env.Now.AddDays(1);
        icon.InitView();
        Assert.Equal(dot, icon.redPoint.ActiveSelf);
    }
}
