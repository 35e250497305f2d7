namespace Tilevale.UI;

/// <summary>
/// A row of equally wide pages swiped one at a time: the masked view, the content strip that holds the pages
/// side by side, its horizontal scroll (no inertia) and the <see cref="PageView"/> that snaps it.
/// </summary>
public static class PageStrip
{
    /// <summary>Turns <paramref name="view"/> into the strip's masked view and adds the <paramref name="count"/>
    /// pages, named by <paramref name="pageName"/>, to its content.</summary>
    public static PageView Build(Node view, float pageWidth, int count, Func<int, string> pageName, out Node content, out List<Node> pages)
    {
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().Color = Color.Transparent;
        content = new Node("Content", view);
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(pageWidth * count, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = false;
        var pageView = view.AddComponent<PageView>();
        pageView.scrollRect = scroll;
        pages = new List<Node>(count);
        for (int i = 0; i < count; i++)
        {
            var page = new Node(pageName(i), content);
            page.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            page.Pivot = new Vector2(0, 0.5f);
            page.SizeDelta = new Vector2(pageWidth, 0);
            page.AnchoredPosition = new Vector2(pageWidth * i, 0);
            pages.Add(page);
        }
        return pageView;
    }
}
