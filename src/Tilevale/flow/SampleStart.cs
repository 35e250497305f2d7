using System.Diagnostics.CodeAnalysis;
using Tilevale.App;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>
/// Gallery only: what the sample launchers wait for each frame before they shape the game in memory. A first
/// start goes straight into the first level; the samples want the home screen, so they leave it.
/// </summary>
public static class SampleStart
{
    /// <summary>The game has started and its loading screen has gone.</summary>
    public static bool Loaded([NotNullWhen(true)] out UIManager? ui)
    {
        ui = null;
        if (!GameStart.IsStarted) return false;
        ui = UIManager.Instance;
        return ui != null && ui.GetTopUIName() != UIName.LoadingUI;
    }

    /// <summary>No level is playing; a playing one is left once its board is built (false until then, and on the
    /// frame it is left).</summary>
    public static bool OutOfLevel()
    {
        var ctrl = GameCtrl.Instance;
        if (!ctrl.isGaming) return true;
        if (ctrl.tileRegion == null) return false;
        ctrl.Quit(false);
        UIHelp.Close(UIName.GuideUI);
        return false;
    }

    /// <summary>The home screen is there to work on: <see cref="Loaded"/> and <see cref="OutOfLevel"/>.</summary>
    public static bool HomeReady([NotNullWhen(true)] out UIManager? ui) => Loaded(out ui) && OutOfLevel();
}
