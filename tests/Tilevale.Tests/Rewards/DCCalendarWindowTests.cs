/*
 * Drives the daily-challenge calendar window inside a headless game and checks what it shows and
 * where its buttons lead. The constructor brings the game past its first level, sets up a player
 * who can play the challenge and installs a one-row level table. Tests then write day records
 * straight into the saved calendar, open the window through Open, press buttons through Click and
 * read widget state. Both helpers step the host's frames, since windows and animations only move
 * on while frames run. Dispose puts the loaded table back before the game ends.
 */
using Tilevale.App;
using Tilevale.Data.Tables;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Rewards;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>
/// The daily challenge's calendar window in the running game, headless: its open request, the selected day's panel,
/// the bar and chests laid out by the month's days, its own play, back, close and shop buttons, and the star strip.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class DCCalendarWindowTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private const string Body = "UIRoot/ShowUIRoot/DCCalendarUI/Panel/Unlock/";
    private const string Panel = "UIRoot/ShowUIRoot/DCCalendarUI/Panel/";

    /// <summary>
    /// Level 30 is past the challenge's unlock level, and an UnlimitedLifeTime in the far past
    /// makes the five lives count, which the no-life test relies on when it sets them to 0.
    /// </summary>
    public DCCalendarWindowTests()
    {
        _env.StartAndLeaveFirstLevel();
        var player = _env.Data.PlayerData;
        player.UnlimitedLifeTime = DateTime.MinValue;
        player.Level = 30;
        player.Life = 5;
        player.Save();
        LogicMng.Instance.DCLogic.UseTable(Table(new DCLevelTable("DCLevel"), "Id\tTime\tContent\tSeed", "1\t0\t0^0^0^1&0^2^0^1&0^4^0^1\t"));
    }

    public void Dispose()
    {
        LogicMng.Instance.DCLogic.UseLoadedTable();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private static string? Top => UIManager.Instance!.GetTopUIName();
    private static DCCalendarUI Window => (DCCalendarUI)UIManager.Instance!.GetUIByName(UIName.DCCalendarUI)!;
    private static DateTime Today => DateTimeUtil.Now.Date;

    /// <summary>
    /// The window becomes usable only after some frames, so this waits until it is on top and
    /// CanClick is true. The date picks the selected day; solvedAnim asks for the stamp animation
    /// of a finished day.
    /// </summary>
    private DCCalendarUI Open(DateTime day, bool solvedAnim = false)
    {
        UIHelp.Open(new DCCalendarUIOpenEventParams { Date = day, IsPlaySolvedAnim = solvedAnim });
        Host.RunUntil(() => Top == UIName.DCCalendarUI && Window.CanClick, 300);
        return Window;
    }

    private void Click(string path)
    {
        Host.RunUntil(() => Host.Driver.IsVisible(path), 300);
        Host.Driver.Click(path);
        Host.Step(2);
    }

    /// <summary>
    /// The selected day's panel shows (won + 1) / 2 stars in whole numbers: 2 wins give 3 / 2 = 1
    /// star, 5 wins give 3. The day's cell counts differently, one star per win up to
    /// DCCalendarUI.Stars.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    public void TheSelectedDayShowsAMarkPerWonLevelAndItsStars(int won, int stars)
    {
        _env.Data.DCData.SetLevel(DCLogic.DayKey(Today), won);
        var w = Open(Today);
        Assert.Equal(Today.Day.ToString(System.Globalization.CultureInfo.InvariantCulture), w.TextCurDay!.Text);
        Assert.Equal(won, w.CurDayLevel.Count(n => n.ActiveSelf));
        Assert.Equal(stars, w.CurDayStar.Count(n => n.ActiveSelf));
        // A cell shows its day's stars, and the day star on every day that has come.
        var cell = w.CalendarObj!.Find((Today.Day + (int)DateTimeUtil.SetDay(Today, 1).DayOfWeek - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))!
            .GetComponent<DCCalendarDayWidget>()!;
        Assert.Equal(Math.Min(won, DCCalendarUI.Stars), cell.StarList.Count(n => n.ActiveSelf));
        Assert.True(cell.Star!.ActiveSelf);
        Assert.False(cell.FinishIcon!.ActiveSelf);
    }

    /// <summary>
    /// Places are measured from the bar's middle as threshold / days * width - width / 2. On a bar
    /// 280 wide in a 28-day month the chests stand at -90, 10 and 140, and 14 finished days fill
    /// 0.5 and put the marker at 0.
    /// </summary>
    [Fact]
    public void TheBarAndChestsAreLaidOutByTheMonthsDays()
    {
        // February 2026 has 28 days: chests at 5, 15 and 28 finished days.
        var w = Open(Today);
        w.date = new DateTime(2026, 2, 10);
        w.updateRewardItemsInfo(14);
        Assert.Equal(0.5f, w.ProgressBar!.FillAmount, 4);
        var thresholds = LogicMng.Instance.DCLogic.getMonthRewardsRequire(w.date);
        for (int i = 0; i < 3; i++)
        {
            var chest = w.DCRewardWidgets[i].Node;
            float width = chest.Parent!.Size.X;
            Assert.Equal(thresholds[i].Key / 28f * width - width / 2, chest.LocalPosition.X, 3);
        }
        Assert.Equal(0f, w.CompleteObj!.LocalPosition.X, 3);

        // A claimed chest hides its threshold.
        for (int d = 0; d < 5; d++) _env.Data.DCData.SetLevel(DCLogic.DayKey(DateTimeUtil.SetDay(Today, 1).AddDays(d)), 1);
        LogicMng.Instance.DCLogic.ClaimMonthReward(Today, 0);
        // The window still stands on February 2026, but the claim was made for today's month, so
        // the date has to go back before updateInfo reads the chests.
        w.date = Today;
        w.updateInfo();
        Assert.False(w.DCRewardWidgets[0].StarNumTxt!.Node.ActiveSelf);
        Assert.True(w.DCRewardWidgets[1].StarNumTxt!.Node.ActiveSelf);
        Assert.Same(w, ((DCRewardWidget)w.DCRewardWidgets[0]).uiRoot);
    }

    [Fact]
    public void PlayStartsTheDayOverTheHomeScreen_AndCloseLeadsHome()
    {
        var w = Open(Today);
        Assert.Equal(BottomButtonStatus.Play, w.bottomButtonStatus);
        Click(Body + "PlayBtn");
        Host.RunUntil(() => Top == UIName.GameUI && GameCtrl.Instance.isGaming, 600);
        Assert.Equal(LevelKind.DC, GameUtils.PlayType);
        Assert.Equal(Today, GameCtrl.Instance.DCDate.Date);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.DCCalendarUI));
        GameCtrl.Instance.Quit(false);
        Host.Step(30);

        Open(Today);
        Click(Panel + "CloseBtn");
        Host.RunUntil(() => Top == UIName.MainUI, 300);
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.DCCalendarUI));
    }

    [Fact]
    public void WithoutALifeThePlayOpensTheLivesWindow_AndTheShopOpensFromTheCalendarButton()
    {
        var player = _env.Data.PlayerData;
        player.Life = 0;
        player.LostLifeTime = _env.Save.Now;
        player.Save();
        Open(Today);
        Click(Body + "PlayBtn");
        Host.RunUntil(() => Top == UIName.LifeUI, 300);
        Assert.False(GameCtrl.Instance.isGaming);
        // The calendar stayed open beneath the lives window and comes back on top once that one
        // closes.
        UIManager.Instance!.GetUIByName(UIName.LifeUI)!.Close();
        Host.RunUntil(() => Top == UIName.DCCalendarUI, 300);

        // The shop button may report either the full or the simple shop, so both event types feed
        // one list. Single then demands that just one was sent, and its From must name the
        // calendar button.
        var opened = new List<TrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.OpenShopUI, opened.Add);
        TrackEventMng.Instance.AddEventListener(TrackEventType.OpenSimpleShopUI, opened.Add);
        Click(Panel + "ShopBtn");
        Host.RunUntil(() => Top == UIName.ShopUI, 300);
        var open = Assert.Single(opened);
        Assert.Equal(OpenShopUIFrom.CalButton, open is OpenShopUITrackEvent full ? full.From : Assert.IsType<OpenSimpleShopUITrackEvent>(open).From);
    }

    /// <summary>
    /// One won level already counts as finished, so the window opens as Solved. The stamp is hidden
    /// at first and shows within a second; the back button follows later, by the fourth second. By
    /// then isPlaySolvedAnim is cleared, so a later refresh skips the wait.
    /// </summary>
    [Fact]
    public void AFinishedDayOpenedForItsStampPlaysItOnce_ThenTheRegularLevelIsOffered()
    {
        _env.Data.DCData.SetLevel(DCLogic.DayKey(Today), 1);
        var w = Open(Today, solvedAnim: true);
        Assert.Equal(BottomButtonStatus.Solved, w.bottomButtonStatus);
        Assert.False(w.SolvedObj!.ActiveSelf);
        Host.StepSeconds(1);
        Assert.True(w.SolvedObj.ActiveSelf);
        Assert.False(w.BackToNormalBtn!.Node.ActiveSelf);
        Host.StepSeconds(3);
        Assert.True(w.BackToNormalBtn.Node.ActiveSelf);
        Assert.False(w.isPlaySolvedAnim);
        // A later refresh shows the back button at once.
        w.updateInfo();
        Host.Step(2);
        Assert.True(w.BackToNormalBtn.Node.ActiveSelf);

        Click(Body + "BackToNormalBtn");
        Host.RunUntil(() => Top == UIName.GameUI && GameCtrl.Instance.isGaming, 600);
        Assert.Equal(LevelKind.Regular, GameUtils.PlayType);
    }

    /// <summary>
    /// Opening by name alone carries no DCCalendarUIOpenEventParams and so no day to show: the
    /// window logs an error and keeps its button status at None.
    /// </summary>
    [Fact]
    public void AWrongOpenRequestIsLogged_AndLeavesTheWindowEmpty()
    {
        using var log = Tilevale.Engine.Log.Capture();
        UIHelp.Open(UIName.DCCalendarUI);
        Host.Step(5);
        Assert.Contains(log.Entries, e => e.Level == Tilevale.Engine.LogLevel.Error && e.Message.Contains("DCCalendarUI Init Fail"));
        Assert.Equal(BottomButtonStatus.None, Window.bottomButtonStatus);
    }

    /// <summary>
    /// Only stars beyond those already lit are animated. Going from 1 to 1 ends at once with a
    /// total time of 0; going to 3 adds two and takes 0.5 * 2 + 0.5 + 0.3 = 1.8 seconds. After 0.6
    /// seconds the second star is lit, and at 2.1 the run is over and the background has changed.
    /// </summary>
    [Fact]
    public void TheStarStripLightsItsNewStarsOneByOne_AndTurnsFinishedWithTheLast()
    {
        var w = Open(Today);
        var strip = RewardScreens.BuildLevelStarStrip(w.Node, Microsoft.Xna.Framework.Vector2.Zero);
        strip.InitStars(1, 7, CalendarDayType.TodayUnfinished);
        Assert.Equal("7", strip.dayTextList[0]!.Text);
        Assert.Equal([false, false, false, true, false], strip.bgList.Select(b => b!.ActiveSelf));
        Assert.Equal(1, strip.starList.Count(s => s!.ActiveSelf));

        strip.PlayAnimUpToCount(1);
        Assert.True(strip.isAnimFinished);
        Assert.Equal(0f, strip.totalTime);

        strip.PlayAnimUpToCount(3);
        Assert.False(strip.isAnimFinished);
        Assert.Equal(0.5f * 2 + 0.5f + 0.3f, strip.totalTime, 4);
        Host.StepSeconds(0.6);
        Assert.Equal(2, strip.starList.Count(s => s!.ActiveSelf));
        Host.StepSeconds(1.5);
        Assert.True(strip.isAnimFinished);
        Assert.Equal(3, strip.starList.Count(s => s!.ActiveSelf));
        Assert.Equal(CalendarDayType.Finished, strip.type);
        Assert.True(strip.bgList[(int)CalendarDayType.Finished]!.ActiveSelf);
    }
}
