using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>Stand-in for the home screen until it is built: a plain, clearly labelled page.</summary>
public sealed class MainUI : BaseUI
{
    public const string Caption = "Home screen\n(not built yet)";
}

/// <summary>Placeholder opened under the gameplay screen's name while no level can start.</summary>
public sealed class LevelPlaceholderUI : BaseUI
{
    public const string Caption = "Level placeholder\nno level can start yet";
}

/// <summary>Registers the stand-in screens under names that have no builder yet.</summary>
public static class StandInScreens
{
    public static readonly Color HomeBackground = new(0x3C, 0x6E, 0x47);
    public static readonly Color LevelBackground = new(0x5A, 0x3C, 0x6E);

    public static void Register(UIScreenRegistry registry)
    {
        if (!registry.IsRegistered(UIName.MainUI))
            registry.Register(UIName.MainUI, () => Build<MainUI>(UIName.MainUI, MainUI.Caption, HomeBackground));
        if (!registry.IsRegistered(UIName.GameUI))
            registry.Register(UIName.GameUI, () => Build<LevelPlaceholderUI>(UIName.GameUI, LevelPlaceholderUI.Caption, LevelBackground));
    }

    private static Node Build<T>(string name, string caption, Color background) where T : BaseUI, new()
    {
        var (root, _) = UITheme.Screen<T>(name);
        UITheme.Stretch(new Node("Background", root)).AddComponent<Image>().Color = background;
        var label = UITheme.Box("Caption", root, new Vector2(960, 400), Vector2.Zero).AddComponent<Label>();
        label.Text = caption;
        label.FontSize = 72;
        label.Wrap = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return root;
    }
}
