namespace Tilevale.UI;

/// <summary>One place where the framework reads and writes the text and image widgets its screens bind by node.</summary>
public static class UIWidgets
{
    public static void SetText(Node? node, string text)
    {
        var label = node?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    public static string GetText(Node? node) => node?.GetComponent<Label>()?.Text ?? "";

    public static void SetActive(Node? node, bool active) => node?.SetActive(active);

    public static void SetColor(Node? node, Color color)
    {
        var g = node?.GetComponent<Graphic>();
        if (g != null) g.Color = color;
    }

    /// <summary>Shows a picture on the node's image.</summary>
    public static void SetSprite(Node? node, Sprite? sprite)
    {
        var image = node?.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
    }

    public static Sprite? GetSprite(Node? node) => node?.GetComponent<Image>()?.Sprite;
}
