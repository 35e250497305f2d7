using Tilevale.Flow;
using Tilevale.UI;

namespace Tilevale.App;

/// <summary>For the window pages that play a moment on the whole game: when the game stands on its home screen.</summary>
public static class SampleStart
{
    /// <summary>
    /// True once the game has started, its loading screen is gone and no level runs. A first start goes straight
    /// into the first level: that level is left here (its guide closed) for the home screen, and false returned.
    /// </summary>
    public static bool HomeReady()
    {
        if (!GameStart.IsStarted) return false;
        var ui = UIManager.Instance;
        if (ui == null || ui.GetTopUIName() == UIName.LoadingUI) return false;
        var ctrl = GameCtrl.Instance;
        if (!ctrl.isGaming) return true;
        if (ctrl.tileRegion == null) return false;
        ctrl.Quit(false);
        UIHelp.Close(UIName.GuideUI);
        return false;
    }
}
