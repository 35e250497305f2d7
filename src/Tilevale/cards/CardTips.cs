namespace Tilevale.Cards;

/// <summary>How the album places its tip bubbles: clear of the screen's edges, with only what they say.</summary>
public static class CardTips
{
    /// <summary>The least room between a tip bubble and the edge of the screen (design units).</summary>
    public const float EdgeMargin = 24f;

    /// <summary>
    /// Shows a tip that only says something: its reward rows go (an empty list hides them and fits the bubble
    /// to the text before it is placed), then the bubble is kept off the screen's edges.
    /// </summary>
    public static void ShowText(PopTip tip, Vector2 at, string text)
    {
        tip.showPopTipAtPos(at, at, text, new List<RewardData>());
        KeepOffEdges(tip.content, tip.arrow, tip.space);
    }

    /// <summary>
    /// Moves a placed bubble sideways until it is <see cref="EdgeMargin"/> inside the screen, never so far that
    /// its arrow comes closer than <paramref name="space"/> to the bubble's side.
    /// </summary>
    public static void KeepOffEdges(Node? content, Node? arrow, float space)
    {
        if (content == null) return;
        var screen = ScreenRect(content);
        var box = content.WorldBounds;
        float x = Math.Clamp(box.X, screen.X + EdgeMargin, Math.Max(screen.X + EdgeMargin, screen.XMax - EdgeMargin - box.Width));
        if (arrow != null)
        {
            float ax = arrow.WorldPosition.X;
            float lo = ax - (box.Width - space), hi = ax - space;
            if (lo <= hi) x = Math.Clamp(x, lo, hi);
        }
        float dx = x - box.X;
        if (dx != 0) content.WorldPosition += new Vector2(dx, 0);
    }

    private static Rect ScreenRect(Node n)
    {
        var root = UIManager.Instance?.ShowUIRoot;
        if (root != null && root.Size.X > 0 && root.Size.Y > 0) return root.WorldBounds;
        var size = n.Scene?.Loop.ScreenSize ?? new Vector2(1080, 1920);
        return new Rect(0, 0, size.X, size.Y);
    }
}
