namespace Tilevale.Flow;

/// <summary>The game flow's screens: the home screen, the tutorial overlay and the screens of a level's end.</summary>
public static class FlowScreens
{
    /// <summary>The home background of the first theme (the one a new player has).</summary>
    public const string HomeBackground = "GameBg/main_wildflowers";

    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.MainUI, HomeScreens.BuildHome);
        registry.Register(UIName.GuideUI, HomeScreens.BuildGuide);
        ResultScreens.Register(registry);
    }

    /// <summary>The lives line: the count, or the time left of unlimited lives.</summary>
    public static string LifeText(PlayerData player)
    {
        if (!player.Lives.isUnlimitedLifeTime()) return player.Lives.getCurrentLife().ToString(CultureInfo.InvariantCulture);
        var left = TimeSpan.FromSeconds(player.Lives.getUnlimitedLifeLeft());
        return "∞ " + (left.TotalHours >= 1 ? $"{(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}" : $"{left.Minutes}:{left.Seconds:00}");
    }
}
