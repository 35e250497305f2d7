using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Flow;
using Tilevale.App.Loading;

namespace Tilevale.App;

/// <summary>
/// Every subsystem's screens, registered into the one screen registry by the subsystem's own registration.
/// A new subsystem with screens adds one line here: <c>XScreens.Register(registry)</c> from its folder.
/// </summary>
public static class GameScreens
{
    public static void RegisterAll(UIScreenRegistry registry)
    {
        StockScreens.Register(registry);
        LoadingScreens.Register(registry);
        BoardScreens.Register(registry);
        FlowScreens.Register(registry);
        DevToolsScreens.Register(registry);
        Decor.ThemeScreens.Register(registry);
        Decor.DecorScreens.Register(registry);
        Decor.RoomGallery.Register(registry);
        Cards.CardScreens.Register(registry);
        Shop.ShopScreens.Register(registry);
        Events.EventScreens.Register(registry);
        Ads.AdScreens.Register(registry);
        Rewards.RewardScreens.Register(registry);
        Leaderboards.LeaderboardLayouts.Register(registry);
        Races.RaceScreens.Register(registry);
        Online.OnlineScreens.Register(registry);
        Settings.SettingsScreens.Register(registry);
        Pvp.PKScreens.Register(registry);
    }
}
