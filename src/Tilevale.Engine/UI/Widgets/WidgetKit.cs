using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>Small builders for screens put together in code (the galleries, tools): a label on a new node and
/// a rect placed by anchors, pivot, position and size in one call.</summary>
public static class WidgetKit
{
    /// <summary>A new child node holding a label that takes no hits; <paramref name="display"/> picks the display font.</summary>
    public static Label AddLabel(Node parent, string name, string text, float size, Color color, TextAnchor align, bool display = false)
    {
        var n = new Node(name, parent);
        var l = n.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Color = color; l.Alignment = align; l.RaycastTarget = false;
        if (display) l.Font = Fonts.Display;
        return l;
    }

    /// <summary>Sets the node's anchors, pivot, size and anchored position; returns the node.</summary>
    public static Node Place(Node n, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        n.SetAnchors(amin, amax);
        n.Pivot = pivot;
        n.SizeDelta = size;
        n.AnchoredPosition = pos;
        return n;
    }

    /// <summary>A new child node placed as <see cref="Place(Node, Vector2, Vector2, Vector2, Vector2, Vector2)"/> does.</summary>
    public static Node Place(Node parent, string name, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        Place(new Node(name, parent), amin, amax, pivot, pos, size);
}
