using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Online;

/// <summary>
/// The tracking icon on the home page in the real game, headless: where the operating system asks, a player who
/// has seen the explanation once can reopen it from the icon; OK with the permission granted leads to the reward,
/// after which the icon goes.
/// </summary>
public sealed class TrackingIconTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    /// <summary>The system prompt: each request answers with <see cref="Answer"/> (0: not answered yet).</summary>
    private sealed class Prompt : ITrackingPermission
    {
        public bool IsRequestNeeded => true;
        public int Status { get; set; }
        public int Answer;
        public void Request() => Status = Answer;
    }

    private readonly Prompt _prompt = new();

    public TrackingIconTests()
    {
        _env.StartAndLeaveFirstLevel();
        IOS14ATT.Prompt = _prompt;
        // Shown by the popup today: the icon is there, the popup not due again.
        Player.Level = 20;
        Player.HasPopTracking = true;
        Player.PopAllowTrackingTime = Tilevale.Framework.DateTimeUtil.Now;
        Player.Save();
    }

    public void Dispose() => _env.Dispose();

    private HeadlessHost Host => _env.Host!;
    private PlayerData Player => _env.Data.PlayerData;
    private static T? Screen<T>(string name) where T : BaseUI => UIManager.Instance!.GetUIByName(name) as T;
    private static bool IsOpen(string name) => Screen<BaseUI>(name) is { } ui && ui.Node.ActiveInHierarchy && !ui.IsClosing;

    private MainPage OpenHome()
    {
        var home = (MainUI)UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.HomeIndex + 1, "", "", null, null))!;
        Host.RunUntil(() => home.CanClick && home.mainPage!.canClick, 600);
        Host.StepSeconds(0.5);
        // The home screen's own popups (the daily reward and the like) are put away first.
        for (int i = 0; i < 10 && UIManager.Instance!.GetTopUIName() is { } top && top != UIName.MainUI; i++)
        {
            _ = UIManager.Instance.GetUIByName(top)!.Close();
            Host.StepSeconds(0.6);
        }
        Assert.Equal(UIName.MainUI, UIManager.Instance!.GetTopUIName());
        return home.mainPage!;
    }

    private static string PathOf(Tilevale.Engine.Scene.Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    /// <summary>Taps a node after checking nothing covers it.</summary>
    private void Tap(Tilevale.Engine.Scene.Node node)
    {
        Host.Driver.Click(PathOf(node));
        Host.StepSeconds(0.6);
    }

    [Fact]
    public void OkWithThePermissionGrantedLeadsToTheRewardAndTheIconGoes()
    {
        _prompt.Answer = IOS14ATT.Authorized;
        var page = OpenHome();
        Assert.Equal(Vector2.One, page.Part<TrackingWidget>()!.Node.LocalScale);
        int cash = Player.Cash;

        Tap(page.Part<TrackingWidget>()!.homeButton!.Node);
        var window = Screen<AllowTrackingUI>(UIName.AllowTrackingUI)!;
        Assert.True(IsOpen(UIName.AllowTrackingUI));
        Tap(window.okBtn!.Node);
        Assert.False(IsOpen(UIName.AllowTrackingUI));
        Assert.True(IsOpen(UIName.TrackRewardUI));

        Tap(Screen<TrackRewardUI>(UIName.TrackRewardUI)!.okBtn!.Node);
        Host.RunUntil(() => !IsOpen(UIName.TrackRewardUI) && page.Part<TrackingWidget>()!.Node.LocalScale == Vector2.Zero, 600);
        Assert.True(Player.HasGotTrackingReward);
        Assert.Equal(cash + 150, Player.Cash);
    }

    [Fact]
    public void OkThenCloseBeforeThePromptAnswersLeavesNoRewardDueAndTheIconStays()
    {
        var page = OpenHome();
        Tap(page.Part<TrackingWidget>()!.homeButton!.Node);
        var window = Screen<AllowTrackingUI>(UIName.AllowTrackingUI)!;
        Tap(window.okBtn!.Node);
        // The system prompt has not answered: the window waits.
        Assert.True(IsOpen(UIName.AllowTrackingUI));
        Assert.True(Player.HasSetTracking);
        Tap(window.closeBtn!.Node);
        Assert.False(IsOpen(UIName.AllowTrackingUI));
        Assert.False(Player.HasSetTracking);

        _prompt.Status = IOS14ATT.Authorized;
        Assert.False(LogicMng.Instance.AllowTrackingLogic.checkPopAllowTrackingReward());
        Assert.False(IsOpen(UIName.TrackRewardUI));
        Assert.Equal(Vector2.One, page.Part<TrackingWidget>()!.Node.LocalScale);
    }

    [Fact]
    public void ARewardDueWhenTheHomePageOpensIsOfferedBeforeThePageGoesOn()
    {
        Player.HasSetTracking = true;
        _prompt.Status = IOS14ATT.Authorized;
        var home = (MainUI)UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.HomeIndex + 1, "", "", null, null))!;
        Host.RunUntil(() => IsOpen(UIName.TrackRewardUI), 600);
        Host.StepSeconds(0.5);
        Assert.False(home.mainPage!.isReadyToStart);
        Tap(Screen<TrackRewardUI>(UIName.TrackRewardUI)!.okBtn!.Node);
        Host.RunUntil(() => home.mainPage.canClick, 600);
        Assert.True(Player.HasGotTrackingReward);
        Assert.Equal(Vector2.Zero, home.mainPage.Part<TrackingWidget>()!.Node.LocalScale);
    }
}
