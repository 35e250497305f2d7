using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.UI;

/// <summary>A label the framework can write: implemented by the text widgets it binds.</summary>
public interface IUILabel
{
    string Text { get; set; }
}

/// <summary>An image the framework can give a picture.</summary>
public interface IUISpriteTarget
{
    object? Sprite { get; set; }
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

    public static void SetColor(Node? node, Color color)
    {
        var g = node?.GetComponent<Graphic>();
        if (g != null) g.Color = color;
    }

    /// <summary>Shows a picture on the node's image widget.</summary>
    public static void SetSprite(Node? node, object? sprite)
    {
        var target = node?.GetComponent<IUISpriteTarget>();
        if (target != null) target.Sprite = sprite;
    }
}
