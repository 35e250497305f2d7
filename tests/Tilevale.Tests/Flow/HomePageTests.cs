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
        _env.Data.PlayerData.addUnlimitedLifeTime(30);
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
