/*
 * Runs the invite window inside a started headless game, with real invitation counts from the
 * embedded server and a recording share sheet in place of the platform's. The constructor leaves
 * the first level, connects, gives the player a fresh id and no cash, and loads three reward
 * steps. The tests then open the window or the home icon, step frames until the screen settles,
 * and compare saved data, logic state and widgets. The logic, the UI manager, the share sheet and
 * the remote config are reached through statics, so the setup must run before a window opens.
 */
using Tilevale.App;
using Tilevale.Data.Tables;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Rewards;
using Tilevale.Settings;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Network;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Rewards;

/// <summary>The inviter's window and its home icon in the running game, headless, against the embedded server.</summary>
public sealed class InviteGiftWindowTests : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>
    /// Keeps the requests in the order they were made, so a test can read back subject, message and
    /// link without a platform dialog.
    /// </summary>
    private sealed class Sheet : IShareSheet
    {
        public readonly List<ShareRequest> Shared = new();
        public void Share(ShareRequest request) => Shared.Add(request);
    }

    private const string Window = "UIRoot/ShowUIRoot/InviteGiftUI/Panel/";
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private readonly LocalServerFixture _fx;
    /// <summary>
    /// xUnit builds a new instance for each test while the server fixture is shared by the class,
    /// so a fresh id keeps one test's friends out of another's count.
    /// </summary>
    private readonly string _player = "inv-" + Guid.NewGuid().ToString("N");
    private readonly Sheet _sheet = new();

    public InviteGiftWindowTests(LocalServerFixture fx)
    {
        _fx = fx;
        _env.StartAndLeaveFirstLevel();
        fx.Connect();
        SettingsPlatform.ShareSheet = _sheet;
        var player = _env.Data.PlayerData;
        player.UserId = _player;
        player.Cash = 0;
        player.Save();
        // Step n needs n further friends, so the steps complete at totals of 1, 3 and 6 and pay
        // 100, 150 and 200.
        Invite.initTableData([new InviteGiftElement(["1", "1", "100"]), new InviteGiftElement(["2", "2", "150"]), new InviteGiftElement(["3", "3", "200"])]);
        // The bar runs from this score up to the server's count, so zero makes it start empty.
        Invite.uiScore = 0;
    }

    public void Dispose()
    {
        // The home icon test applies a config that would otherwise stay in force for later tests.
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private static InviteGiftLogic Invite => LogicMng.Instance.InviteGiftLogic;
    private static string? Top => UIManager.Instance!.GetTopUIName();

    /// <summary>Opens the window and waits for its count from the server (an answer from another thread, however
    /// busy the machine) and the bar's run up to it.</summary>
    private InviteGiftUI Open()
    {
        UIHelp.Open(UIName.InviteGiftUI);
        // Evaluated afresh on each pass; a window that is missing, not yet clickable or still
        // moving its bar counts as not ready.
        bool Ready() => UIManager.Instance!.GetUIByName(UIName.InviteGiftUI) is InviteGiftUI { CanClick: true, stepRoutine.IsDone: true };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Ready() && DateTime.UtcNow < until)
        {
            Host.Step(1);
            Thread.Sleep(1);
        }
        Assert.True(Ready(), "the invite window did not settle");
        return (InviteGiftUI)UIManager.Instance!.GetUIByName(UIName.InviteGiftUI)!;
    }

    private void Accepted(int friends)
    {
        // Waiting on each result makes sure the server has counted the friend before the window
        // asks; the index keeps the friend ids distinct.
        for (int i = 0; i < friends; i++) Assert.True(_fx.FriendWhoPlayed(_player, _player + "-friend" + i).Result);
    }

    [Fact]
    public void TheServersCountPaysItsNewStepsOnce_TheBarRunsUpToIt_AndTheCoinsFlyOnClose()
    {
        Accepted(4);
        var w = Open();
        // Steps of 1 and 2 completed (100 + 150); the bar stands at 1 of the third step's 3, which pays 200.
        Assert.Equal(250, _env.Data.PlayerData.Cash);
        Assert.Equal((4, 4), (_env.Data.InviteGiftData.InviteNum, Invite.uiScore));
        // Here step is the number of completed steps, which as a zero-based index also points at
        // the third one.
        Assert.Equal(2, w.step);
        Assert.Equal("200", w.text!.Text);
        Assert.Equal("1/3", w.fillBar!.fillText!.GetComponent<Tilevale.Engine.UI.Widgets.Label>()!.Text);

        Host.Driver.Click(Window + "CloseBtn");
        // Closing takes frames because the coins fly first; once the window is gone, the amount
        // kept for display must be used up.
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.InviteGiftUI) == null, 600);
        Assert.Equal(0, Invite.showRewardCash);

        // Reopened: nothing more is granted, and the bar starts where it stood.
        var again = Open();
        Assert.Equal(250, _env.Data.PlayerData.Cash);
        Assert.Equal(2, again.step);
    }

    [Fact]
    public void TheShareSendsThisPlayersLinkWithTheGamesName_AndAFailedLinkBringsTheNoNetworkPrompt()
    {
        var w = Open();
        Assert.Contains("deep_link_value=" + _player, Invite.inviteLink);
        Host.Driver.Click(Window + "ShareBtn");
        var shared = Assert.Single(_sheet.Shared);
        Assert.Equal((InviteGiftUI.ProductTitle, "Play " + InviteGiftUI.ProductTitle + " with me!", Invite.inviteLink),
            (shared.Subject, shared.Message, shared.Url));
        Assert.Equal(UIName.InviteGiftUI, Top);
        _ = w.Close();
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.InviteGiftUI) == null, 600);

        string link = Invite.inviteLink;
        // Set only after a good link has been stored, so the last check can show that a failure
        // leaves the earlier link in place.
        AttributionService.Current.Settings.FailInviteLinks = true;
        Invite.prepareInviteLink();
        Host.Step(40);
        Assert.Contains(Host.Driver.VisibleTexts(), t => t.Contains("Please connect to the internet and try again.", StringComparison.Ordinal));
        Assert.Equal(link, Invite.inviteLink);
    }

    [Fact]
    public void TheHomeIconShowsOnlyWhileTheInviterSideIsOpen_AndATapOpensTheWindow()
    {
        UIHelp.Open(UIName.MainUI);
        Host.RunUntil(() => Top == UIName.MainUI, 300);
        var icon = UIManager.Instance!.GetUIByName(UIName.MainUI)!.Node.GetComponentsInChildren<InviteGiftWidget>().Single();
        // The closed icon is scaled to zero, so its node is still there to be found.
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, icon.Node.LocalScale);

        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"InviteUnlockLevel\": 1}"));
        // Switching the node off and on makes the widget take up the new config; its scale is
        // checked without a frame in between.
        icon.Node.SetActive(false);
        icon.Node.SetActive(true);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, icon.Node.LocalScale);
        Host.Step(2);
        Host.Driver.Tap(icon.Node.WorldCenter);
        Host.RunUntil(() => Top == UIName.InviteGiftUI, 300);
    }
}
