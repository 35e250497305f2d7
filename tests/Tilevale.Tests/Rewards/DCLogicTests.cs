/*
 * Checks the daily challenge's rules on the logic object, without opening a window: which days
 * count, when a month's three chests open and pay, what a past day costs, and how this follows the
 * clock. The tests write won levels into the calendar under day keys, move the clock or the
 * player's coins, ask the logic, and then read the coins and the recorded track events. The
 * constructor installs a two-row level table first, because a table without rows switches the
 * challenge off.
 */
using Tilevale.Data.Tables;
using Tilevale.Framework.TrackEvents;
using Tilevale.Rewards;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>The daily challenge's day, month and chest rules on the saved calendar, with a moved trusted clock.</summary>
public sealed class DCLogicTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.RewardsStart).Frames(awaitInFrames: false, firstFrame: true)
        .TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards());

    public DCLogicTests()
    {
        Dc.UseTable(Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", $"1\t0\t{Row(1, 1, 1)}\t", $"2\t0\t{Row(2, 2, 2)}\t"));
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Builds a level's content from its labels, with the second field growing by two: Row(1, 1, 1)
    /// gives 0^0^0^1&amp;0^2^0^1&amp;0^4^0^1.
    /// </summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * i}^0^{l}"));

    /// <summary>
    /// Looked up on each use rather than kept, so that after NewSession the tests read what the
    /// game holds then.
    /// </summary>
    private DCLogic Dc => _env.Logic.DCLogic;
    private DCData Cal => _env.Data.DCData;

    /// <summary>
    /// Marks the month's first days as won once. The count must not pass the month's length, or the
    /// DateTime constructor throws; a second call with a higher count just writes the earlier days
    /// again.
    /// </summary>
    private void Finish(DateTime month, int days)
    {
        for (int d = 1; d <= days; d++) Cal.SetLevel(DCLogic.DayKey(new DateTime(month.Year, month.Month, d)), 1);
    }

    [Theory]
    [InlineData(2026, 2, 28)]
    [InlineData(2024, 2, 29)]
    [InlineData(2026, 4, 30)]
    [InlineData(2026, 1, 31)]
    public void TheLastChestNeedsTheWholeMonth(int year, int month, int length)
    {
        var chests = Dc.getMonthRewardsRequire(new DateTime(year, month, 10));
        Assert.Equal(new[] { 5, 15, length }, chests.Select(c => c.Key));
        Assert.Equal(new[] { 100, 300, 500 }, chests.Select(c => c.Value));
    }

    /// <summary>
    /// The rows sit on both sides of the thresholds: 4 and 5 at the first, 27 and 28 at the last,
    /// which in February 2026 is the whole month. Reaching a threshold exactly is enough.
    /// </summary>
    [Theory]
    [InlineData(4, DCRewardStatus.CannotClaim, DCRewardStatus.CannotClaim, DCRewardStatus.CannotClaim)]
    [InlineData(5, DCRewardStatus.CanClaim, DCRewardStatus.CannotClaim, DCRewardStatus.CannotClaim)]
    [InlineData(15, DCRewardStatus.CanClaim, DCRewardStatus.CanClaim, DCRewardStatus.CannotClaim)]
    [InlineData(27, DCRewardStatus.CanClaim, DCRewardStatus.CanClaim, DCRewardStatus.CannotClaim)]
    [InlineData(28, DCRewardStatus.CanClaim, DCRewardStatus.CanClaim, DCRewardStatus.CanClaim)]
    public void ChestsOpenAtFiveFifteenAndTheMonthsLength(int finished, DCRewardStatus c0, DCRewardStatus c1, DCRewardStatus c2)
    {
        var feb = new DateTime(2026, 2, 14);
        Finish(feb, finished);
        // A day started but never won (0) is not finished, and the next month's days do not count here.
        Cal.SetLevel("20260228", finished == 28 ? 1 : 0);
        Cal.SetLevel("20260301", 1);
        Assert.Equal(finished, Dc.getMonthStarNum(feb));
        Assert.Equal(new[] { c0, c1, c2 }, Enumerable.Range(0, 3).Select(i => Dc.GetDCRewardStatus(feb, i)));
    }

    [Fact]
    public void EachChestPaysOnce_InAnyOrder_AndALeapFebruaryNeedsTwentyNineDays()
    {
        var feb = new DateTime(2024, 2, 3);
        // 28 won days would fill a common February, but 2024 has 29, so the last chest is refused:
        // the claim returns 0 until day 29 is won.
        Finish(feb, 28);
        Assert.Equal(DCRewardStatus.CannotClaim, Dc.GetDCRewardStatus(feb, 2));
        Assert.Equal(0, Dc.ClaimMonthReward(feb, 2));
        Finish(feb, 29);

        Assert.Equal(300, Dc.ClaimMonthReward(feb, 1));
        Assert.Equal(DCRewardStatus.Claimed, Dc.GetDCRewardStatus(feb, 1));
        Assert.Equal(DCRewardStatus.CanClaim, Dc.GetDCRewardStatus(feb, 0));
        Assert.Equal(0, Dc.ClaimMonthReward(feb, 1));
        Assert.Equal(100, Dc.ClaimMonthReward(feb, 0));
        Assert.Equal(500, Dc.ClaimMonthReward(feb, 2));
        Assert.Equal(0, Dc.ClaimMonthReward(feb, 2));
        Assert.Equal(900, _env.Player.Cash);
        // Month2Rewards keeps the chest numbers in the order they were claimed, under a
        // year-and-month key. The refused and repeated claims left no entry here and no event.
        Assert.Equal(new[] { 1, 0, 2 }, Cal.Month2Rewards["202402"]);
        Assert.Equal(new[] { "202402_1", "202402_0", "202402_2" }, _env.EventsOf<DCRewardTrackEvent>().Select(e => e.MonthIdx));

        // Saved: a new start of the game finds the chests claimed.
        _env.Save.NewSession();
        Assert.Equal(DCRewardStatus.Claimed, Dc.GetDCRewardStatus(feb, 2));
        Assert.Equal(900, _env.Player.Cash);
    }

    /// <summary>
    /// Having exactly the price is enough: 80 leaves 0 and 200 leaves 120. With 79 the call returns
    /// false, takes nothing and sends one CashNotEnough event.
    /// </summary>
    [Theory]
    [InlineData(79, false, 79)]
    [InlineData(80, true, 0)]
    [InlineData(200, true, 120)]
    public void APastDayCostsEightyCoinsOnce(int cash, bool bought, int left)
    {
        _env.Player.Cash = cash;
        var day = _env.Now.Date.AddDays(-3);
        Assert.Equal(bought, Dc.playExpire(day));
        Assert.Equal(left, _env.Player.Cash);
        Assert.Equal(bought, Dc.isBuyExpire(day));
        Assert.Equal(bought ? 0 : 1, _env.EventsOf<CashNotEnoughTrackEvent>().Count());
        if (!bought) return;
        var e = Assert.Single(_env.EventsOf<DCPlayExpireTrackEvent>());
        Assert.Equal((DCLogic.DayKey(day), 80), (e.YmdDate, e.CostCash));

        // Bought once is bought for good: no second charge.
        Assert.True(Dc.playExpire(day));
        Assert.Equal(left, _env.Player.Cash);
        Assert.Single(_env.EventsOf<DCPlayExpireTrackEvent>());
    }

    [Fact]
    public void AClockMovedForwardMakesANewToday_MovedBackReopensAndRepaysNothing()
    {
        _env.Player.Cash = 200;
        _env.Now = new DateTime(2026, 3, 31, 23, 58, 0);
        var march31 = _env.Now;
        // A day's start and its win are separate records: LastPlayYMD bears on isTodayNotStarted,
        // the stored level on isTodayFinished. Both go by date, so moving the clock changes which
        // day is asked about, not what was saved.
        Cal.LastPlayYMD = DCLogic.DayKey(march31);
        Cal.SetLevel(DCLogic.DayKey(march31), 1);
        Assert.False(Dc.isTodayNotStarted());
        Assert.True(Dc.isTodayFinished());
        Assert.True(Dc.playExpire(new DateTime(2026, 3, 20)));

        // Three minutes on: a new day and a new month, with nothing of it played yet.
        _env.Now = new DateTime(2026, 4, 1, 0, 1, 0);
        Assert.True(Dc.isTodayNotStarted());
        Assert.False(Dc.isTodayFinished());
        Assert.Equal(0, Dc.getMonthStarNum(_env.Now));
        Assert.Equal(1, Dc.getMonthStarNum(march31));

        // Set back two days: the finished day stays finished, the bought day stays bought and costs nothing again.
        _env.Now = new DateTime(2026, 3, 30, 12, 0, 0);
        Assert.True(Dc.isDayFinished(march31));
        Assert.True(Dc.playExpire(new DateTime(2026, 3, 20)));
        Assert.Equal(120, _env.Player.Cash);
        Assert.Single(_env.EventsOf<DCPlayExpireTrackEvent>());
    }

    /// <summary>
    /// Without rows the challenge is locked whatever the player's level. isTodayNotStarted is false
    /// too, though nothing was played, so a caller can't take it to mean that today was started.
    /// </summary>
    [Fact]
    public void AnEmptyDailyTableOffersNoChallenge_AndSaysSo()
    {
        Dc.UseTable(Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed"));
        Assert.Equal(0, Dc.RowCount);
        Assert.False(Dc.isUnlocked());
        Assert.False(Dc.isTodayNotStarted());
        Assert.Null(Dc.GetMatchLevelData(1));
        Assert.True(_env.Logged("Error", "DCLevel table has no rows"));
        // With its rows the challenge is offered from the unlock level on.
        Dc.UseTable(Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", $"1\t0\t{Row(1, 1, 1)}\t"));
        Assert.True(Dc.isUnlocked());
        _env.Player.Level = 22;
        Assert.False(Dc.isUnlocked());
    }
}
