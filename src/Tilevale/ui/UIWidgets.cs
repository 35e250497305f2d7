using Tilevale.Engine.Scene;

namespace Tilevale.UI;

/// <summary>A label the framework can write: implemented by the text widgets it binds.</summary>
public interface IUILabel
{
    string Text { get; set; }
}

/// <summary>One place where the framework reads and writes the widgets its screens bind by node.</summary>
public static class UIWidgets
{
    public static void SetText(Node? node, string text)
    {
        if (node == null) return;
        var label = node.GetComponent<IUILabel>();
        if (label != null) label.Text = text;
    }

    public static string GetText(Node? node) => node?.GetComponent<IUILabel>()?.Text ?? "";

    public static void SetActive(Node? node, bool active) => node?.SetActive(active);
}
