using Tilevale.Ads;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// The offer window of a rewarded video and the gameplay screen's video button, against the local ad service
/// (every video plays to its end by itself).
/// </summary>
public sealed class RewardedVideoOfferTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens().DebugClock(keepZone: true).Online()
        .Ads(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 1 }).Logs(LogLines.Stripped));

    public RewardedVideoOfferTests()
    {
        AdScreens.Register(_env.Ui.Registry);
        _env.Ui.Registry.InstallInto(_env.Ui.Store);
        _env.Player.Level = 50;
        _env.Player.Cash = 100;
        _env.Player.Save();
        _env.StartAds();
        _env.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable(), 60);
    }

    public void Dispose() => _env.Dispose();

    private AdLogic Ad => _env.Ad;
    private static RewardedVideoUI? Window => UIManager.Instance!.GetUIByName(UIName.RewardedVideoUI) as RewardedVideoUI;

    private RewardedVideoUI Open(RewardedAdFrom from)
    {
        var ui = (RewardedVideoUI)UIHelp.Open(UIName.RewardedVideoUI)!;
        ui.SetFrom(from);
        _env.Host.RunUntil(() => ui.CanClick, 120);
        return ui;
    }

    /// <summary>Watch is pressed and the video, the coin flight and the window's close run their course.</summary>
    private void Watch(RewardedVideoUI ui)
    {
        _ = _env.Host.Start(() => ui.OnWatch());
        _env.Host.RunUntil(() => Window == null || (Window != ui || !Window.IsClosing) && Window.CanClick && _env.AdService.Showing == null && Window.Node.ActiveSelf, 900);
        _env.Host.StepSeconds(1);
    }

    [Fact]
    public void FromTheShop_TheWindowShowsTheGameButtonsCoins_HidesTheTickBox_AndStillTicksIt()
    {
        var ui = Open(RewardedAdFrom.CloseIAPShop);
        Assert.Equal("+40", ui.CashTxt!.Text);
        Assert.False(ui.NotShowAgain!.ActiveSelf);
        int cash = _env.Player.Cash;
        Watch(ui);
        Assert.Equal(cash + 40, _env.Player.Cash);
        Assert.False(_env.Other.IsRVShowMeAgain);
    }

    [Fact]
    public void AWatchedVideo_ReopensTheWindow_UntilThePayersDailyLimit()
    {
        Ad.adLevel = AdLevel.R1;
        var ui = Open(RewardedAdFrom.GameButton);
        Assert.True(ui.NotShowAgain!.ActiveSelf);
        for (int watched = 1; watched <= 3; watched++)
        {
            var current = Window!;
            _env.Host.RunUntil(() => current.CanClick, 120);
            Watch(current);
            Assert.Equal(watched, _env.Other.VideoRewardCount);
            // Open again while the limit of 3 allows, closed for good after the last one.
            Assert.Equal(watched < 3, Window is { IsClosing: false });
        }
        Assert.Equal(100 + 3 * 40, _env.Player.Cash);
    }

    [Fact]
    public void WithNoVideoReady_WatchTellsOfTheNetwork_AndTheWindowStays()
    {
        var ui = Open(RewardedAdFrom.GameButton);
        _env.AdService.Settings.FillRate = 0;
        _env.Run(() => Ad.ShowRewarded(RewardedAdFrom.LevelClear));
        _env.Host.Step(5);
        Assert.False(Ad.IsRVAvailable());
        int watched = _env.Other.VideoRewardCount;
        _ = _env.Host.Start(() => ui.OnWatch());
        _env.Host.Step(5);
        Assert.NotNull(UIManager.Instance!.GetUIByName(UIName.NoticeUI));
        Assert.Same(ui, Window);
        Assert.True(ui.CanClick);
        Assert.Equal(watched, _env.Other.VideoRewardCount);
        Assert.True(_env.Other.IsRVShowMeAgain);
    }

    [Fact]
    public void TheGameButton_ShowsAtLevelStartBelow300Coins_AndOnceHiddenWaitsForTheNextStart()
    {
        ((NullTrackContext)TrackHelper.Context).PlayerLevelInGame = 50;
        var parent = new Node("Game", _env.Ui.Manager.ShowUIRoot);
        var widget = RewardedVideoWidget.Build(parent);
        _env.Player.Cash = 299;
        widget.begin();
        Assert.True(widget.Node.ActiveSelf);

        // The one-second check hides it once the coins reach 300 ...
        _env.Player.Cash = 300;
        _env.Host.StepSeconds(1.1);
        Assert.False(widget.Node.ActiveSelf);
        // ... and nothing but the next level start shows it again.
        _env.Player.Cash = 100;
        _env.Host.StepSeconds(2);
        Assert.False(widget.Node.ActiveSelf);
        widget.begin();
        Assert.True(widget.Node.ActiveSelf);

        // A payer at R2 never sees it.
        Ad.adLevel = AdLevel.R2;
        widget.begin();
        Assert.False(widget.Node.ActiveSelf);
    }

    [Fact]
    public void TheGameButton_IgnoresASecondTapWhileItsVideoPlays_AndPaysOnce()
    {
        ((NullTrackContext)TrackHelper.Context).PlayerLevelInGame = 50;
        GameCtrl.Instance.isGaming = true;
        _env.Other.IsRVShowMeAgain = false; // ticked: the button plays the video at once
        var widget = RewardedVideoWidget.Build(new Node("Game", _env.Ui.Manager.ShowUIRoot));
        widget.begin();
        Assert.True(widget.Node.ActiveSelf);
        int cash = _env.Player.Cash;

        _env.Host.Driver.Tap(widget.Node.WorldCenter);
        _env.Host.Step(3);
        var video = _env.AdService.Showing;
        Assert.NotNull(video);
        _ = widget.OnRewardedVideo(); // a second tap while it plays (the button sits under the video)
        _env.Host.Step(3);
        Assert.Same(video, _env.AdService.Showing);

        _env.Host.RunUntil(() => _env.AdService.Showing == null, 600);
        _env.Host.RunUntil(() => Window is { CanClick: true }, 600);
        _env.Host.StepSeconds(3);
        Assert.Equal(cash + 40, _env.Player.Cash);
        Assert.Single(_env.EventsOf<RewardedAdTrackEvent>()); // one show
        Assert.True(widget.isCanClick); // and the next video may be asked for
    }
}
