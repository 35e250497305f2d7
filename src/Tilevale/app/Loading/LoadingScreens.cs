using Tilevale.App;

namespace Tilevale.App.Loading;

/// <summary>The start-up's screens: the loading screen.</summary>
public static class LoadingScreens
{
    public static void Register(UIScreenRegistry registry) => registry.Register(UIName.LoadingUI, LoadingUI.Build);
}
