using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// The decoration's share of the home screen: its background, its three pages (Room, Decor, Theme), the room
/// behind them and the home screen's step of the decoration guide.
/// </summary>
public static class DecorHome
{
    /// <summary>Adds the decoration's parts to the home screen's.</summary>
    public static void AddTo(HomeParts home)
    {
        home.Background = root => ThemeBgImageWidget.Add(root, isMainBg: true).Node;
        home.Pages.Add(new HomePage(MainUI.ThemeIndex, (page, _) => ThemeScreens.BuildPage(page))
        {
            Shown = (ui, first) =>
            {
                if (first) ui.pagesPanel?.pageList[MainUI.ThemeIndex].GetComponent<ThemePage>()?.initView();
            },
        });
        home.Pages.Add(new HomePage(MainUI.RoomIndex, (page, _) => RoomPageBuilder.Build(page))
        {
            Shown = (ui, first) =>
            {
                if (first) ui.pagesPanel?.pageList[MainUI.RoomIndex].GetComponent<RoomPage>()?.initView();
            },
        });
        home.Pages.Add(new HomePage(MainUI.DecorIndex, (page, ui) => DecorPageBuilder.Build(page, ui))
        {
            AnyShown = DecorPageBuilder.PageShown,
            DragEnded = ui => ui.pagesPanel?.pageList[MainUI.DecorIndex].GetComponent<DecorPage>()?.OnEndDragCheck(),
        });
        home.Room = () => RoomManager.Instance;
        home.Guide = MainPageGuide;
    }

    /// <summary>
    /// The home screen's step of the decoration guide: a new player with a star to spend is pointed at the Decor
    /// tab until a first piece is bought; a player who has had stars for a while is only reminded by the Home
    /// page's decorate button.
    /// </summary>
    public static async Task MainPageGuide(MainUI home)
    {
        var decor = Logics.Get<DecorLogic>();
        if (!decor.IsNeedShowMainPageGuide()) return;
        if (decor.IsOldPlayer())
        {
            home.mainPage?.PlayDecorOldPlayerGuide();
            return;
        }
        var tab = home.toggleGroup?.toggleList.ElementAtOrDefault(MainUI.DecorIndex)?.Node;
        if (tab == null || UIHelp.Open(UIName.DecorGuideUI) is not DecorGuideUI guide) return;
        var corner = tab.LocalRect;
        guide.ShowRect(tab, MainUI.MainPageGuideText, Vector2.Zero, corner.X, corner.Y);
        home.SetTitleGroupBlocksRaycasts(false);
        await Waits.Until(() => !decor.IsNeedShowMainPageGuide() || !home.Alive);
        home.SetTitleGroupBlocksRaycasts(true);
    }
}
