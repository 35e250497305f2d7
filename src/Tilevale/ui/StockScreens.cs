namespace Tilevale.UI;

/// <summary>Registers the builders of the screens this framework owns under "UI/" + name.</summary>
public static partial class StockScreens
{
    public static void RegisterAll(UIScreenRegistry registry)
    {
        RegisterFramework(registry);
    }

    static partial void RegisterFramework(UIScreenRegistry registry);
}
