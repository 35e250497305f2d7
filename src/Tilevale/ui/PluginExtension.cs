namespace Tilevale.UI;

/// <summary>Small one-liners: repeating an action, showing or hiding through a canvas group.</summary>
public static class PluginExtension
{
    public static void Times(this int n, Action action)
    {
        for (int i = 0; i < n; i++) action();
    }

    /// <summary>Shows or hides the object through its canvas group's alpha; it stays active and keeps its layout.</summary>
    public static void SetVisible(this Node obj, bool isVisible) => obj.GetOrAddComponent<CanvasGroup>().Alpha = isVisible ? 1 : 0;
}
