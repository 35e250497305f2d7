using Tilevale.Flow;

namespace Tilevale.Settings;

/// <summary>The window host's pages: the settings window over the home screen and the pause window over a
/// running level, on the real game.</summary>
public static class SettingsSamples
{
    public const string HomeMenu = "SettingsHome", LevelMenu = "PauseInLevel";

    public static void RegisterWindowScreens(Func<EngineLoop, Node> buildGame)
    {
        Engine.Host.ScreenRegistry.Register(HomeMenu, loop => With(buildGame(loop), inLevel: false));
        Engine.Host.ScreenRegistry.Register(LevelMenu, loop => With(buildGame(loop), inLevel: true));
    }

    private static Node With(Node root, bool inLevel)
    {
        root.AddComponent(new SettingsSampleLauncher { inLevel = inLevel });
        return root;
    }
}

/// <summary>
/// Gallery only: once the game has started, opens the settings window from home (a player at level 25, so
/// save and load show) or the pause window from the first level.
/// </summary>
public sealed class SettingsSampleLauncher : Component
{
    public bool inLevel;
    private bool _done;

    protected override void Update()
    {
        if (_done || !SampleStart.Loaded(out var ui)) return;
        var ctrl = GameCtrl.Instance;
        if (inLevel)
        {
            UIHelp.Close(UIName.GuideUI);
            if (ui.GetTopUIName() != UIName.GameUI || !ctrl.isGaming || ctrl.tileRegion == null) return;
            _done = true;
            ctrl.OpenMenu();
            return;
        }
        if (!SampleStart.OutOfLevel())
        {
            // The first start's level, once left, gives way to the home screen.
            if (!ctrl.isGaming) UIHelp.Open(UIName.MainUI);
            return;
        }
        if (ui.GetTopUIName() != UIName.MainUI) return;
        _done = true;
        var player = Records.Get<PlayerData>();
        if (player.Level < 25) player.Level = 25;
        Log.Info("<color=green>SettingsSampleLauncher</color> settings from home");
        UIHelp.Open(new MenuUIOpenEventParams(UIName.MenuUI, MenuOpenFrom.Home));
    }
}
