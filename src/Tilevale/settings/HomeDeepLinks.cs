using Tilevale.Flow;
using Tilevale.Races;

namespace Tilevale.Settings;

/// <summary>
/// The home screen's side of the links: each race's home icon answers its target ("CarRace", "SkyRace",
/// "SunRush") with its own tap, which opens the race's window or start screen. An icon that does not show
/// answers nothing, so its link is dropped as one without a handler.
/// </summary>
public static class HomeDeepLinks
{
    public const string CarRace = "CarRace", SkyRace = "SkyRace", SunRush = "SunRush";

    /// <summary>The race windows and the link target each answers: opened by any path, they drop that pending link.</summary>
    public static readonly IReadOnlyDictionary<string, string> WindowTargets = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [UIName.CarRaceUI] = CarRace, [UIName.CarRaceStartUI] = CarRace,
        [UIName.SkyRaceUI] = SkyRace, [UIName.SkyRaceStartUI] = SkyRace,
        [UIName.SunRushUI] = SunRush, [UIName.SunRushStartUI] = SunRush,
    };

    private sealed class Registered
    {
        public ProcessDeepLinkMngr? For;
    }

    /// <summary>Registers the icons' handlers with the run's receiver once, and watches the race windows open.</summary>
    public static void EnsureRegistered()
    {
        var mgr = ProcessDeepLinkMngr.Instance;
        // One registration per listener: asking again keeps the one there.
        TrackEventMng.Instance.AddEventListener(TrackEventType.Screen, OnScreen);
        var state = Framework.GameContext.Current.Get<Registered>();
        if (state.For == mgr) return;
        state.For = mgr;
        mgr.addDeepLinkAction(CarRace, TapIcon<CarRaceIconWidget>);
        mgr.addDeepLinkAction(SkyRace, TapIcon<SkyRaceIconWidget>);
        mgr.addDeepLinkAction(SunRush, TapIcon<SunRushIconWidget>);
    }

    /// <summary>The home screen's step: on the Home page, handling is switched on and the pending link runs.</summary>
    public static void Execute(MainUI home, bool enable)
    {
        if (home.currentIndex != MainUI.HomeIndex) return;
        EnsureRegistered();
        var mgr = ProcessDeepLinkMngr.Instance;
        if (enable) mgr.handleEnable = true;
        mgr.executeDeepLink();
    }

    private static void OnScreen(TrackEvent e)
    {
        if (e is ScreenTrackEvent { Name: { } name } && WindowTargets.TryGetValue(name, out var target))
            ProcessDeepLinkMngr.Instance.cancelDeepLink(target);
    }

    private static void TapIcon<T>() where T : RaceIconWidget
    {
        if (UIManager.Instance?.GetUIByName(UIName.MainUI) is not MainUI home) return;
        foreach (var icon in home.Node.GetComponentsInChildren<T>())
        {
            if (!icon.isMain || icon.Node.LocalScale == Microsoft.Xna.Framework.Vector2.Zero) continue;
            Log.Info($"<color=green>HomeDeepLinks-->TapIcon</color> {typeof(T).Name}");
            icon.onBtnClick();
            return;
        }
    }
}
