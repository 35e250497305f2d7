using Tilevale.Flow;

namespace Tilevale.App;

/// <summary>
/// What each feature puts on the home screen and which popups it asks at the moments the game checks them. The
/// home screen and the popup scheduler name no feature: a new live event adds its home icon with one line in
/// <see cref="HomeParts"/> and its popup with one line in <see cref="PopUps"/>, here.
/// </summary>
internal static class HomeWiring
{
    internal static HomeParts Home()
    {
        var home = new HomeParts();
        Decor.DecorHome.AddTo(home);
        home.Pages.Add(new HomePage(MainUI.CardIndex, (page, ui) => Cards.CardPageBuilder.Build(page, ui))
        {
            Shown = Cards.CardPageBuilder.Shown,
            SortOrderChanged = Cards.CardPageBuilder.SortOrderChanged,
        });

        // The Home page's side icons stack in their columns in this order; the bar and the tile sit among them.
        home.HomePageParts.AddRange(
        [
            b => Events.EventScreens.FillHomeColumns(b.Columns),
            b => Shop.OfferWindows.FillHomeColumns(b.Columns),
            b => Shop.PassLayouts.FillHomeColumns(b.Columns),
            b => Shop.RemoveAdIcons.FillHomeColumn(b.Right),
            b => Rewards.RewardScreens.AddHomeIcon(b.Left),
            b => Rewards.RewardScreens.AddMailIcon(b.Left),
            b => Rewards.RewardScreens.AddInviteIcon(b.Right),
            Online.TrackingWidget.BuildHome,
            b => Leaderboards.LeaderboardLayouts.FillHomeColumns(b.Columns),
            b => Races.RaceScreens.FillHomeColumns(b.Columns),
            Events.GoldenScreens.BuildHomeBar,
            b => Pvp.PKActivityWidget.FillHomeColumns(b.Columns),
            Online.Promotion.HomeBlockAd.Build,
        ]);
        home.DoubleTip = layout => Events.DoubleScoreScreens.BuildTip(layout, "DoubleTip", Vector2.Zero);

        home.Opening.AddRange(
        [
            () => Logics.Get<Shop.ShopLogic>().NowShowListType = 0,
            () => Logics.Get<Events.GActivityManagerLogic>().InitActivityInfo(),
            () => _ = ReportInvitation(),
        ]);
        // One-time gifts of a game start (a gallery page has none).
        home.OpeningGifts.AddRange(
        [
            () => Logics.Get<Rewards.UpdateAppRewardLogic>().ShowIfNeeded(),
            () => Logics.Get<Rewards.ComeBackRewardLogic>().ShowIfNeeded(),
        ]);
        home.OpenShop = () =>
        {
            if (Logics.Get<Shop.ShopLogic>().OpenShopUIFromWithListType(OpenShopUIFrom.MainButton, -1, 0) is Shop.ShopUI shop) shop.setLifeShow(false);
        };
        home.OpenSettings = () => UIHelp.Open(new Settings.MenuUIOpenEventParams(UIName.MenuUI, Settings.MenuOpenFrom.Home));
        home.EnsureLinks = Settings.HomeDeepLinks.EnsureRegistered;
        home.RunLinks = (ui, enable) => Settings.HomeDeepLinks.Execute(ui, enable);
        return home;
    }

    private static async Task ReportInvitation()
    {
        try
        {
            await Logics.Get<Rewards.InviteGiftLogic>().C2SUpdateInvitationScore();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MainUI-->Init</color> the invitation report failed", e);
        }
    }

    /// <summary>Each popup type's entry; the "PopupOrder" table says when and in which order they are asked.</summary>
    internal static PopUpEntries PopUps()
    {
        var popups = new PopUpEntries()
            .Add(PopUpUIType.CardUI, () => new Cards.CardPopUpUI())
            .Add(PopUpUIType.TenWinStartUI, () => new Events.PopTenWinStartUI())
            .Add(PopUpUIType.TenWinMaxUI, () => new Events.PopTenWinMaxUI())
            .Add(PopUpUIType.OfferUI, () => new Shop.OfferPopUpUI())
            .Add(PopUpUIType.DailyRewardUI, () => new Rewards.DailyRewardPopUpUI())
            .Add(PopUpUIType.DCUnlockUI, () => new Rewards.DCUnlockPopUpUI())
            .Add(PopUpUIType.DCRecommendUI, () => new Rewards.DCRecommendPopUpUI())
            .Add(PopUpUIType.RateUI, () => new Rewards.RatePopUpUI())
            .Add(PopUpUIType.InvitedRewardUI, () => new Rewards.InvitedRewardPopUpUI())
            .Add(PopUpUIType.RankUI, () => new Leaderboards.RankPopUpUI())
            .Add(PopUpUIType.RankWindowUI, () => new Leaderboards.RankWindowPopUpUI())
            .Add(PopUpUIType.PKActivityStartUI, () => new Pvp.PKActivityStartPopUpUI())
            .Add(PopUpUIType.PKActivityFinishUI, () => new Pvp.PKActivityResultPopUpUI())
            .Add(PopUpUIType.AllowTrackingUI, () => new Online.AllowTrackingPopUpUI())
            .Add(PopUpUIType.CoffeeTimeUI, () => new Events.CoffeeTimePopUpUI())
            .Add(PopUpUIType.BalloonUI, () => new Events.BalloonPopUpUI());
        foreach (var type in new[] { PopUpUIType.CarRaceStartUI, PopUpUIType.CarRaceUI, PopUpUIType.SkyRaceStartUI, PopUpUIType.SkyRaceUI, PopUpUIType.SunRushStartUI, PopUpUIType.SunRushUI })
            popups.Add(type, () => Races.RacePopUps.Create(type));
        foreach (var type in new[] { PopUpUIType.GoldenPassStartUI, PopUpUIType.GoldenPassFinishUI, PopUpUIType.EndlessTreasureUI })
            popups.Add(type, () => Shop.PassPopUps.Create(type));
        return popups;
    }
}
