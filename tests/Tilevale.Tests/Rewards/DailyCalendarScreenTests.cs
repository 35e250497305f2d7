/*
 * Plays the daily-challenge calendar page through its own buttons in a headless game, from picking
 * a day to the level it starts and back. The constructor gives the player five lives and 100 coins
 * at level 30 and installs two short levels; the coin sums in the tests build on that 100.
 * OpenCalendar, PickDay and Click lead into a level, WaitForPlay waits until it takes taps, and
 * PlayOut taps it to its end. Dispose puts the loaded level table back before the game ends.
 */
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Rewards;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>
/// The daily-challenge calendar in the running game, headless: days are picked and played through its buttons,
/// a past day is bought for coins, and a won challenge leads back to the calendar on that day.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class DailyCalendarScreenTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public DailyCalendarScreenTests()
    {
        _env.StartAndLeaveFirstLevel();
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Level = 30;
        Player.Life = 5;
        Player.Cash = 100;
        Player.Save();
        LogicMng.Instance.DCLogic.UseTable(Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed",
            $"1\t0\t{Row(1, 1, 1)}\t", $"2\t0\t{Row(2, 2, 2)}\t"));
    }

    public void Dispose()
    {
        LogicMng.Instance.DCLogic.UseLoadedTable();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private PlayerData Player => _env.Data.PlayerData;
    private static GameCtrl Ctrl => GameCtrl.Instance;
    private static string? Top => UIManager.Instance!.GetTopUIName();
    private static DailyPage Page => (DailyPage)UIManager.Instance!.GetUIByName(UIName.DailyPage)!;
    private const string Body = "UIRoot/ShowUIRoot/DailyPage/Panel/Unlock/";

    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * i}^0^{l}"));

    private void OpenCalendar()
    {
        UIHelp.Open(UIName.DailyPage);
        Host.RunUntil(() => Top == UIName.DailyPage && Page.CanClick, 300);
    }

    /// <summary>
    /// Cells count from 0, and the month's first day falls in the column of its weekday, Sunday
    /// being 0. April 2026 starts on a Wednesday (3), so April 10 is cell 10 + 3 - 1 = 12.
    /// </summary>
    private static int CellOf(DateTime day) => day.Day + (int)DateTimeUtil.SetDay(day, 1).DayOfWeek - 1;

    private void Click(string path)
    {
        Host.RunUntil(() => Host.Driver.IsVisible(path), 300);
        Host.Driver.Click(path);
        Host.Step(2);
    }

    /// <summary>
    /// Turns back one month at most, so the day must lie in the shown month or the one before it.
    /// The tests go no further than two days back, which can still cross a month's start.
    /// </summary>
    private void PickDay(DateTime day)
    {
        if (day.Month != Page.date.Month) Click(Body + "PrevMonthBtn");
        Click(Body + "CalendarObj/" + CellOf(day));
        Assert.Equal(day.Date, Page.date.Date);
    }

    private void WaitForPlay() => Host.RunUntil(() => Top == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming, 600);

    /// <summary>
    /// Taps the tile AutoTapper picks, but only while the game takes clicks, and gives each round
    /// six steps to settle. The loop ends with the first result or quietly after 400 rounds, so the
    /// caller must check the outcome itself.
    /// </summary>
    private void PlayOut()
    {
        var game = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        var chooser = new AutoTapper();
        for (int i = 0; i < 400 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && Ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
    }

    [Fact]
    public void TodaysChallengeIsPlayedFromTheCalendar_AndItsWinLeadsBackToTheFinishedDay()
    {
        var today = DateTimeUtil.Now.Date;
        OpenCalendar();
        PickDay(today);
        Assert.Equal(BottomButtonStatus.Play, Page.bottomButtonStatus);
        Click(Body + "PlayBtn");
        WaitForPlay();
        Assert.Equal(LevelKind.DC, GameUtils.PlayType);
        Assert.Equal(today, Ctrl.DCDate.Date);
        // Already written while the level is being played, so it records the start; the win is
        // checked further down through isTodayFinished.
        Assert.Equal(DCLogic.DayKey(today), _env.Data.DCData.LastPlayYMD);

        PlayOut();
        // Being on top does not yet mean that the window's buttons are shown, so isBtnShow is
        // waited for before the click.
        Host.RunUntil(() => Top == UIName.LevelClearUI && ((LevelClearUI)UIManager.Instance!.GetUIByName(UIName.LevelClearUI)!).isBtnShow, 600);
        Host.Driver.Click("UIRoot/ShowUIRoot/" + UIName.LevelClearUI + "/Panel/CloseBtn");
        Host.RunUntil(() => Top == UIName.DailyPage && Page.CanClick, 300);
        Host.Step(5);
        Assert.True(LogicMng.Instance.DCLogic.isTodayFinished());
        Assert.Equal(today, Page.date.Date);
        Assert.Equal(BottomButtonStatus.Solved, Page.bottomButtonStatus);
        Assert.True(Host.Driver.IsVisible(Body + "BackToNormalBtn"));
        Assert.True(Host.Driver.IsVisible(Body + "CalendarObj/" + CellOf(today) + "/FinishIcon"));

        // Closing the calendar after a challenge goes home.
        Host.Driver.Click("UIRoot/ShowUIRoot/DailyPage/Panel/CloseBtn");
        Host.RunUntil(() => Top == UIName.MainUI, 300);
    }

    [Fact]
    public void APastDayIsBoughtForEightyCoinsAndPlayed()
    {
        var day = DateTimeUtil.Now.Date.AddDays(-2);
        OpenCalendar();
        PickDay(day);
        Assert.Equal(BottomButtonStatus.PlayExpire, Page.bottomButtonStatus);
        Assert.Equal("80", Page.ExpireCashTxt!.Text);
        Click(Body + "PlayExpireBtn");
        WaitForPlay();
        Assert.Equal(20, Player.Cash);
        Assert.True(_env.Data.DCData.isBuy(DCLogic.DayKey(day)));
        Assert.Equal(day, Ctrl.DCDate.Date);
        Assert.Equal(LevelKind.DC, GameUtils.PlayType);
    }

    [Fact]
    public void ShortOfCoinsThePastDayStaysUnbought_AndAFutureDayOnlyGivesTheTip()
    {
        Player.Cash = 50;
        var past = DateTimeUtil.Now.Date.AddDays(-2);
        OpenCalendar();
        PickDay(past);
        Click(Body + "PlayExpireBtn");
        Host.Step(10);
        Assert.False(Ctrl.isGaming);
        Assert.Equal(50, Player.Cash);
        Assert.False(_env.Data.DCData.isBuy(DCLogic.DayKey(past)));

        // A day after today (on this month's page when there is one) changes nothing.
        var next = DateTimeUtil.Now.Date.AddDays(1);
        // Ends here when tomorrow is not on the shown page: on the last day of a month, and also
        // on the 1st and 2nd, when picking the day two days back has turned the page to the month
        // before.
        if (next.Month != Page.date.Month) return;
        // A refused purchase may have opened the shop over the calendar, where it would stand in
        // the way of the click on the cell.
        UIManager.Instance!.GetUIByName(UIName.ShopUI)?.Close();
        Host.Step(30);
        Host.Driver.Click(Body + "CalendarObj/" + CellOf(next));
        Host.Step(3);
        Assert.Equal(past, Page.date.Date);
    }

    [Fact]
    public void AReachedChestPaysItsCoinsFromTheCalendar()
    {
        var today = DateTimeUtil.Now.Date;
        // Five won days reach the first chest, whose 100 coins go on top of the constructor's 100.
        // They are simply the month's first five days, even if some are still to come.
        for (int d = 0; d < 5; d++) _env.Data.DCData.SetLevel(DCLogic.DayKey(DateTimeUtil.SetDay(today, 1).AddDays(d)), 1);
        OpenCalendar();
        Assert.Equal(DCRewardStatus.CanClaim, Page.DCRewardWidgets[0].RewardData!.status);
        Click(Body + "Chest0/Box");
        Host.RunUntil(() => Player.Cash == 200, 600);
        // Runs on past the payout, so that a second payment would show in the last check.
        Host.StepSeconds(3);
        Assert.Equal(DCRewardStatus.Claimed, LogicMng.Instance.DCLogic.GetDCRewardStatus(today, 0));
        Assert.Equal(200, Player.Cash);
    }

    [Fact]
    public void TheBarFollowsTheFinishedDays_AndTheMonthsGoSixBackAndNoFurtherThanNow()
    {
        OpenCalendar();
        var page = Page;
        // A 30-day month: chests at 5, 15 and 30 finished days.
        page.date = new DateTime(2026, 4, 10);
        var f = page.stepFillList;
        // The bar is cut into stretches that start at 0, 5, 15 and 30 days, each filled from X to
        // Y. Days 0 to 4 share the first, so 3 days stand at 3 / 4 of it; days 5 to 14 share the
        // second in nine steps, so 6 days stand at 1 / 9. Reaching a chest jumps to the next
        // stretch's X.
        foreach (var (days, fill) in new (int, float)[]
                 {
                     (0, f[0].X), (3, f[0].X + 0.75f * (f[0].Y - f[0].X)), (4, f[0].Y), (5, f[1].X),
                     (6, f[1].X + (f[1].Y - f[1].X) / 9), (14, f[1].Y), (30, f[3].X),
                 })
        {
            page.updateRewardItemsInfo(days);
            Assert.Equal(fill, page.ProgressBar!.FillAmount, 4);
            Assert.Equal(days > 0, page.CompleteDayTxt!.Node.Parent!.ActiveSelf);
        }
        page.updateRewardItemsInfo(5);
        // On a threshold the marker stands between two stretches, halfway from the end of one to
        // the start of the next.
        Assert.Equal((page.stepPosXList[0].Y + page.stepPosXList[1].X) / 2, page.CompleteObj!.LocalPosition.X, 3);

        page.date = DateTimeUtil.Now;
        page.updateInfo();
        Assert.True(page.PrevMonthBtn!.Interactable);
        Assert.False(page.NextMonthBtn!.Interactable);
        for (int i = 0; i < 6; i++) Click(Body + "PrevMonthBtn");
        Assert.Equal(6, DateTimeUtil.CalcDiffMonth(page.date, DateTimeUtil.Now));
        Assert.False(page.PrevMonthBtn.Interactable);
        Assert.True(page.NextMonthBtn.Interactable);
    }
}
