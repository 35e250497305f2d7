/*
 * Plays the daily reward screens and the mail window by clicking their buttons in a started
 * headless game. The constructor leaves the first level, connects to the embedded server and saves
 * a player for whom the daily reward is due. Click and WaitFor drive the frames: Click waits in
 * frames for a button to show, while WaitFor also lets real time pass for answers from the server.
 * The checks compare what the screens show with the player data and with the state of the reward,
 * popup and mail logic behind them.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Rewards;
using Tilevale.Server.Storage;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Network;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>The daily reward's gift boxes and the mail window in the running game, headless.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class RewardWindowTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private readonly LocalServerFixture _fx;
    private readonly string _player = "win-" + Guid.NewGuid().ToString("N");
    private static int _nextMail = 8000;

    public RewardWindowTests(LocalServerFixture fx)
    {
        _fx = fx;
        _env.StartAndLeaveFirstLevel();
        fx.Connect();
        // Describes a player past the beginning, with a first visit three days back, so the daily
        // reward is on offer; the empty purse makes the granted cash equal to the balance.
        Player.Level = 20;
        Player.Cash = 0;
        Player.FirstAccessTime = DateTimeUtil.Now.AddDays(-3);
        Player.Id = _player;
        Player.Save();
    }

    public void Dispose() => _env.Dispose();

    private HeadlessHost Host => _env.Host!;
    private PlayerData Player => _env.Data.PlayerData;
    private static string? Top => UIManager.Instance!.GetTopUIName();

    private void Click(string path)
    {
        // Buttons can appear late, after an opening animation, so this waits up to 600 frames; the
        // two frames afterwards let the click take effect.
        Host.RunUntil(() => Host.Driver.IsVisible(path), 600);
        Host.Driver.Click(path);
        Host.Step(2);
    }

    [Fact]
    public void AChosenGiftGrantsTodaysRewardAtOnce_AndCollectCloses()
    {
        var daily = LogicMng.Instance.DailyRewardLogic;
        Assert.True(daily.IsNeedToShow());
        UIHelp.Open(UIName.DailyRewardUI);
        // Being open is not enough: a click counts only once the screen reports that it accepts
        // them.
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.DailyRewardUI) is { CanClick: true }, 300);
        Click("UIRoot/ShowUIRoot/DailyRewardUI/ChoosePanel/Gifts/Gift1");
        // Granted and stamped at the choice, before the box has even opened.
        Assert.False(daily.IsNeedToShow());
        Assert.NotEmpty(daily.todayRewards);
        // The gift may hold several kinds of item or no cash at all, so the expected sum is worked
        // out from today's rewards instead of being fixed.
        int cash = daily.todayRewards.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        Assert.Equal(cash, Player.Cash);

        Click("UIRoot/ShowUIRoot/DailyRewardUI/RewardPanel/CollectBtn");
        // Either ending is accepted, because another window may come on top as the reward closes.
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.DailyRewardUI) == null || Top != UIName.DailyRewardUI, 900);
        // Collecting only closes the screen; a second payment would raise the balance above the
        // sum granted at the choice.
        Assert.Equal(cash, Player.Cash);
    }

    /// <summary>Once a gift is chosen, the reward panel's buttons (collect, double it with a video) lie within it.</summary>
    [Theory]
    [InlineData(UIName.DailyRewardUI, "ChoosePanel/Gifts/Gift1")]
    [InlineData(UIName.Daily7DaysRewardUI, "Panel/CollectBtn")]
    public void TheRewardPanelsButtonsStayWithinIt(string screen, string open)
    {
        UIHelp.Open(screen);
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(screen) is { CanClick: true }, 300);
        string root = "UIRoot/ShowUIRoot/" + screen + "/";
        Click(root + open);
        // Gives the reward panel a second to reach its final place and size, since bounds read in
        // mid-motion would mean little.
        Host.StepSeconds(1);
        var panel = Host.Driver.Find(root + "RewardPanel").WorldBounds;
        foreach (var name in new[] { "CollectBtn", "WatchVideoBtn" })
        {
            var b = Host.Driver.Find(root + "RewardPanel/" + name).WorldBounds;
            // A button may touch the panel's edge, but none of its four sides may cross it.
            Assert.True(b.X >= panel.X && b.Y >= panel.Y && b.XMax <= panel.XMax && b.YMax <= panel.YMax, $"{name} {b} leaves the panel {panel}");
        }
    }

    [Theory]
    [InlineData(UIName.DailyRewardUI, "ChoosePanel/Gifts/Gift1", false)]
    [InlineData(UIName.DailyRewardUI, "ChoosePanel/Gifts/Gift1", true)]
    [InlineData(UIName.Daily7DaysRewardUI, "Panel/CollectBtn", false)]
    [InlineData(UIName.Daily7DaysRewardUI, "Panel/CollectBtn", true)]
    public void ClosingTheDailyRewardInvitesAPlayerWithNotificationsOffToTurnThemOn(string screen, string open, bool notificationsOn)
    {
        var other = _env.Data.OtherData;
        _env.Data.SettingData.Notification = notificationsOn;
        other.IsRegisterNotification = true;
        // The minimum time stands for a tip not yet given; the game stamps it when the invitation
        // appears, which the checks below use as a sign.
        other.TurnNotificationTipTime = DateTime.MinValue;
        // Shown by a popup run, as at home: the run must wait for the invitation too.
        var popups = LogicMng.Instance.CheckPopupLogic;
        // Imitates a popup run in progress with this screen queued, so that closing the screen has
        // to decide whether the run goes on or ends.
        popups.isFinished = false;
        popups.WillPopUI(screen);
        UIHelp.Open(screen);
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(screen) is { CanClick: true }, 300);
        string root = "UIRoot/ShowUIRoot/" + screen + "/";
        Click(root + open);
        Click(root + "RewardPanel/CollectBtn");
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(screen) == null, 900);
        Host.Step(2);

        // One flag settles four results. With notifications off, the invitation opens, its time is
        // stamped, it joins the queue and the run stays unfinished; with them on, none of that
        // happens and the run ends.
        Assert.Equal(!notificationsOn, UIManager.Instance!.GetUIByName(UIName.NotificationTurnOnUI) != null);
        Assert.Equal(!notificationsOn, other.TurnNotificationTipTime != DateTime.MinValue);
        Assert.Equal(notificationsOn, popups.isFinished);
        Assert.Equal(!notificationsOn, popups.willPopUpList.Contains(UIName.NotificationTurnOnUI));
        // When the invitation is showing the run is still open, so the shared popup logic is put
        // back to idle here.
        popups.willPopUpList.Clear();
        popups.isFinished = true;
    }

    /// <summary>Steps frames while the server's answers come in on other threads (real time passes between frames).</summary>
    private void WaitFor(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is in real time rather than frames, because frames pass quickly while the
            // server answers at its own pace; a condition that never comes true ends in an
            // exception instead of a hang.
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("condition still false after 20 s");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    private int AddMail(string rewards, string title)
    {
        int id = Interlocked.Increment(ref _nextMail);
        _fx.Server.Store.AddMail(new MailRow(id, rewards, title, "Thanks for playing", [_player])).Wait();
        return id;
    }

    [Fact]
    public void MailIsClaimedOneAtATime_WithClaimAndNextBeforeTheLast()
    {
        int first = AddMail("""[{"type":0,"count":150}]""", "First");
        int second = AddMail("""[{"type":1,"count":2}]""", "Second");
        var mail = LogicMng.Instance.CompensationLogic;
        // Started on the game's host and not awaited: this thread must go on stepping frames for
        // the window to open, and the wait below notices when it does.
        _ = Host.Start(() => mail.GetCompensations());
        WaitFor(() => UIManager.Instance!.GetUIByName(UIName.CompensateUI) is CompensateUI { CanClick: true });
        var ui = (CompensateUI)UIManager.Instance!.GetUIByName(UIName.CompensateUI)!;
        Assert.Equal(first, ui.data!.id);
        Assert.Equal("First", ui.titleText!.Text);
        // With another mail waiting, the button offers to claim and go on; the last mail shows the
        // plain claim object instead.
        Assert.True(ui.claimAndNextObj!.ActiveSelf);

        Click("UIRoot/ShowUIRoot/CompensateUI/Panel/OkBtn");
        // The same window moves on to the next mail, so its id is what tells the two apart. The
        // pattern also fails while there is no data, and the wait simply continues.
        WaitFor(() => UIManager.Instance!.GetUIByName(UIName.CompensateUI) is CompensateUI { CanClick: true, data.id: var id } && id == second);
        Assert.Equal(150, Player.Cash);
        Assert.True(ui.claimObj!.ActiveSelf);
        Click("UIRoot/ShowUIRoot/CompensateUI/Panel/OkBtn");
        // Hints arriving and the window leaving the top can fall in different frames, so both are
        // awaited together.
        WaitFor(() => Player.getItemNum(InventoryItemType.Hint) >= 2 && Top != UIName.CompensateUI);
        // Both reports reach the server: nothing is left to send again.
        WaitFor(() => _env.Data.CompensationLocalData.completedDic!.Count == 0);
    }
}
