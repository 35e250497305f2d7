using Microsoft.Xna.Framework;
using Tilevale.Decor;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>
/// The home screen on the shipped content, headless: the Home page's Play and decorate buttons beside the
/// room, the swipe's Play-button slide and background fade, and the life flight into the lives counter.
/// </summary>
public sealed class HomePageTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private readonly List<TrackEvent> _leaves = new();

    public HomePageTests()
    {
        _env.StartAndLeaveFirstLevel();
        TrackEventMng.Instance.AddEventListener(TrackEventType.DecorFurnitureLeave, _leaves.Add);
    }

    public void Dispose() => _env.Dispose();

    private HeadlessHost Host => _env.Host!;
    private static RoomManager Rooms => RoomManager.Instance!;

    private MainUI OpenHome(int stars)
    {
        _env.Data.DecorData.Star = stars;
        UIHelp.UpdateLogicStarToDisplay();
        var home = (MainUI)UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.HomeIndex + 1, "", "", null, null))!;
        Host.RunUntil(() => home.CanClick && home.mainPage!.canClick && Rooms.curRoom != null, 600);
        Host.StepSeconds(0.5);
        return home;
    }

    private void TapTab(MainUI home, int index)
    {
        Host.Driver.Tap(home.toggleGroup!.toggleList[index].Node.WorldCenter);
        Host.StepSeconds(1);
    }

    private static string PathOf(Tilevale.Engine.Scene.Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    private static float Fade(MainUI home) => home.bgFadeAnimator!.Node.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void TheDecorateButton_ShowsWhileStarsCanBuy_AndTurnsToTheDecorPage()
    {
        var home = OpenHome(stars: 0);
        var decorate = home.mainPage!.decorateBtn!;
        Assert.False(decorate.Node.ActiveInHierarchy);

        _env.Data.DecorData.Star = 5;
        UIHelp.UpdateLogicStarToDisplay();
        Host.Step();
        Assert.True(decorate.Node.ActiveInHierarchy);
        Host.Driver.Tap(decorate.Node.WorldCenter);
        Host.StepSeconds(1);
        Assert.Equal(MainUI.DecorIndex, home.currentIndex);
    }

    [Fact]
    public void AnOldPlayerWithStarsToSpend_IsRemindedByTheDecorateButtonsHint()
    {
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": true, \"IsDecorGuideOpen\": true}"));
        try
        {
            var decor = _env.Data.DecorData;
            decor.FirstGetStar = _env.Save.Now;
            decor.TotalUsedStar = 0;
            decor.MainPageGuide = false;
            _env.Data.PlayerData.Level = 8;
            var home = OpenHome(stars: 3);
            var hint = home.mainPage!.decorateBtnAnimator!;
            Assert.True(hint.Enabled);
            Assert.True(hint.IsPlaying(MainPage.DecorateState));
            Assert.Null(UIManager.Instance!.GetUIByName(UIName.DecorGuideUI));
        }
        finally
        {
            CloudRemoteConfig.Reset();
        }
    }

    [Fact]
    public void Play_WaitsForTheRoomsEffects_DropsAnOpenStyleChoice_AndReportsLeavingTheRoom()
    {
        var home = OpenHome(stars: 5);
        var play = home.mainPage!;
        // While the room plays an effect, Play does nothing.
        Rooms.isTweenPlaying = true;
        play.OnPlay();
        Host.Step(30);
        Assert.NotNull(UIManager.Instance!.GetUIByName(UIName.MainUI));
        Assert.False(GameCtrl.Instance.isGaming);
        Rooms.isTweenPlaying = false;

        // A style choice left open on the Decor page is dropped when Play starts the level.
        Rooms.Decor(Rooms.curRoom!.GetFurnitureGroup(1)!);
        Assert.True(Rooms.isDecorating);
        play.OnPlay();
        Host.RunUntil(() => GameCtrl.Instance.isGaming, 600);
        Assert.False(Rooms.isDecorating);
        Assert.False(Rooms.colorSelector!.Node.ActiveSelf);
        Assert.Equal(0, Assert.IsType<DecorFurnitureLeaveTrackEvent>(Assert.Single(_leaves)).Finish);
    }

    /// <summary>On the Decor page the Play button stands over the room; styling a group takes it out of the way
    /// (off the furniture buttons and the style bar), untappable while it moves, and closing the bar brings it back.</summary>
    [Fact]
    public void StylingAGroup_MovesThePlayButtonOutOfTheWay_AndClosingTheBarBringsItBack()
    {
        var home = OpenHome(stars: 5);
        var page = home.mainPage!;
        TapTab(home, MainUI.DecorIndex);
        var mover = page.playBtnRoot!.Parent!;
        var rest = mover.AnchoredPosition;
        string playPath = PathOf(page.PlayBtn!.Node);
        Host.Driver.HitPoint(playPath);

        Rooms.Decor(Rooms.curRoom!.GetFurnitureGroup(1)!);
        Host.Step();
        Assert.False(page.PlayBtn.Interactable);
        Host.StepSeconds(1);
        Assert.True(page.PlayBtn.Interactable);
        Assert.True(mover.AnchoredPosition.Y < rest.Y - 400, "the Play button stays in place");
        Assert.False(Host.Driver.IsVisible(playPath));

        Rooms.colorSelector!.Cancel(true);
        Host.StepSeconds(1);
        Assert.Equal(rest, mover.AnchoredPosition);
        Host.Driver.HitPoint(playPath);

        // Without the animation (a level started from an open bar) it is back at once.
        Rooms.Decor(Rooms.curRoom!.GetFurnitureGroup(1)!);
        Host.StepSeconds(1);
        Rooms.Back2Decor(false);
        Host.Step();
        Assert.Equal(rest, mover.AnchoredPosition);
    }

    [Fact]
    public void TheDoubleScoreBadge_CountsTheTimeDownOnTheTick_AndItsTipListsTheEventsScoringDouble()
    {
        var home = OpenHome(stars: 0);
        var page = home.mainPage!;
        Assert.False(page.doubleNode!.ActiveSelf);
        _env.Data.OtherData.addDoubleScore(15);
        // The badge waits for the one-second tick.
        Host.Step();
        Assert.False(page.doubleNode.ActiveSelf);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UITimerCountdown);
        Assert.True(page.doubleNode.ActiveInHierarchy);
        Assert.Matches("^1[45]:[0-5][0-9]$", page.doubleTimeText!.Text);

        Host.Driver.Click(PathOf(page.doubleBtn!.Node));
        Host.Step();
        var tip = page.doubleTip!;
        Assert.True(tip.Node.ActiveInHierarchy);
        Assert.Equal(page.doubleTipPos!.WorldPosition, tip.Node.WorldPosition);
        // The next press anywhere closes it.
        Host.Driver.PressAt(new Vector2(20, 20));
        Host.Step();
        Assert.False(tip.Node.ActiveSelf);
        Host.Driver.Release();

        _env.Data.OtherData.DoubleScoreTime = DateTime.MinValue;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UITimerCountdown);
        Assert.False(page.doubleNode.ActiveSelf);
    }

    /// <summary>Opened on the Card page, the home screen still shows the update gift right after its opening (not
    /// only once the player reaches Home); the popups may run only once it is closed. Each opening also resets the
    /// shop's list.</summary>
    [Fact]
    public void OnTheCardPage_TheUpdateGiftOpensAtOnce_AndThePopupsWaitForIt()
    {
        LogicMng.Instance.UpdateAppRewardLogic = new Tilevale.Rewards.UpdateAppRewardLogic();
        _env.Data.OtherData.UpdateRewardAppVersion = 0;
        LogicMng.Instance.ShopLogic.NowShowListType = 1;
        var home = (MainUI)UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.CardIndex + 1, "", "", null, null))!;
        Assert.Equal(0, LogicMng.Instance.ShopLogic.NowShowListType);
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.UpdateAppRewardUI, 600);
        Assert.Equal(MainUI.CardIndex, home.currentIndex);
        Assert.False(home.readyToPop);
        var gift = (Tilevale.Rewards.UpdateAppRewardUI)UIManager.Instance!.GetUIByName(UIName.UpdateAppRewardUI)!;
        Host.StepSeconds(1);
        Host.Driver.Click(PathOf(gift.CollectBtn!.Node));
        Host.RunUntil(() => home.readyToPop, 600);
        Assert.Equal(UIName.MainUI, UIManager.Instance.GetTopUIName());
    }

    [Fact]
    public void TheShopButton_OpensTheShopWithoutItsLivesLine()
    {
        var home = OpenHome(stars: 0);
        Host.Driver.Click(PathOf(home.ShopBtn!.Node));
        Host.StepSeconds(1);
        var shop = Assert.IsType<Tilevale.Shop.ShopUI>(UIManager.Instance!.GetUIByName(UIName.ShopUI));
        Assert.False(shop.lifeNode!.ActiveSelf);
    }

    [Fact]
    public void Swiping_SlidesThePlayButtonTowardsDecor_AndFadesTheBackgroundByPage()
    {
        var home = OpenHome(stars: 5);
        var page = home.mainPage!;
        float slide = 150 + 0.5f * page.Node.Size.X;
        Assert.Equal(0f, page.playBtnRoot!.AnchoredPosition.X);

        TapTab(home, MainUI.DecorIndex);
        Assert.Equal(1f, page.curProgress, 3);
        Assert.Equal(-slide, page.playBtnRoot.AnchoredPosition.X, 1);
        Assert.Equal(0f, Fade(home), 3);
        // Half its size at the lower right of the Decor page, over the room.
        Assert.Equal(0.5f, page.playBtnRoot.LossyScale.X, 2);
        Host.Driver.HitPoint(PathOf(page.PlayBtn!.Node));

        // Room lies half way into the fade; Home has neither fade nor slide; Theme half way again.
        TapTab(home, MainUI.RoomIndex);
        Assert.Equal(0.5f * 0.55f, Fade(home), 2);
        TapTab(home, MainUI.HomeIndex);
        Assert.Equal(0f, page.curProgress, 3);
        Assert.Equal(0f, page.playBtnRoot.AnchoredPosition.X, 1);
        TapTab(home, MainUI.ThemeIndex);
        Assert.Equal(0.5f * 0.55f, Fade(home), 2);

        // A half swipe back from Theme towards Home scrubs the fade down with the finger.
        var from = home.pagesPanel!.Node.WorldCenter;
        Host.Driver.PressAt(from);
        for (int i = 1; i <= 5; i++) Host.Driver.MoveTo(from + new Vector2(home.pagesPanel.Node.Size.X * 0.1f * i, 0));
        Assert.InRange(Fade(home), 0.02f, 0.5f * 0.55f - 0.02f);
        Host.Driver.Release();
        Host.StepSeconds(1);
        Assert.Equal(MainUI.HomeIndex, home.currentIndex);
        Assert.Equal(0f, Fade(home), 2);
    }

    [Fact]
    public void ALifeReward_FliesIntoTheLivesCounter_ThenTheCounterShowsIt()
    {
        var home = OpenHome(stars: 0);
        var icon = home.reward!.Node;
        Assert.False(icon.ActiveSelf);
        var start = new Vector2(200, 300);
        var target = home.lives!.icon!.Node.WorldPosition;
        _env.Data.PlayerData.Lives.addUnlimitedLifeTime(30);
        var flight = Host.Start(() => home.animUpdateLifeFromPos(start, 2f, 30));
        Host.Step(1);
        Assert.True(icon.ActiveSelf);
        Assert.Equal(InventoryItemTypeUnlimitedLife, home.reward.type);
        Assert.True(Vector2.Distance(icon.WorldPosition, start) < Vector2.Distance(icon.WorldPosition, target));
        Host.Step(12);
        // On its way: nearer the counter, shrinking towards its own size.
        Assert.InRange(icon.LocalScale.X, 1f, 2f);
        Host.Run(flight);
        Assert.False(icon.ActiveSelf);
        Assert.True(home.lives.needUpdate);
        Assert.False(home.lives.countText!.Node.ActiveSelf); // unlimited lives show their time instead
    }

    private const Tilevale.Data.InventoryItemType InventoryItemTypeUnlimitedLife = Tilevale.Data.InventoryItemType.UnlimitedLife;
}
