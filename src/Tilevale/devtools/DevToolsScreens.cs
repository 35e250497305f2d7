namespace Tilevale.DevTools;

/// <summary>The developer pages: the art gallery ("ArtGallery") and one page per gallery tab ("ArtGallery.Tiles" ...).</summary>
public static class DevToolsScreens
{
    public static void Register(UIScreenRegistry registry)
    {
#if DEBUG
        registry.Register(UIName.CheckLevelDataUI, LevelCheck.CheckLevelDataUI.Build);
#endif
        registry.RegisterPage(ArtGallery.ScreenName, loop => ArtGallery.Build(loop));
        for (int i = 0; i < ArtGallery.PageNames.Length; i++)
        {
            int index = i;
            registry.RegisterPage(ArtGallery.ScreenName + "." + ArtGallery.PageNames[i], loop => ArtGallery.Build(loop, page: index));
        }
    }
}
