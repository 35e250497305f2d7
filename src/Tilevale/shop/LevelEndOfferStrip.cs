using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>The shop's page strip under the fail and out-of-space windows (registered with the level end's parts).</summary>
public static class LevelEndOfferStrip
{
    /// <summary>The page strip under a level-end window: the running offer's card and the season pass's banner,
    /// swiped in a masked pager, with a dot toggle per page along its bottom edge.</summary>
    public static BottomPagesView Build(Node root)
    {
        const float width = 880;
        var strip = UITheme.Box("BottomPages", root, new Vector2(width, 420), new Vector2(0, -738));
        var view = strip.AddComponent<BottomPagesView>();
        var pages = UITheme.Stretch(new Node("Pages", strip));
        view.pageView = PageStrip.Build(pages, width, 0, i => "Page" + i, out var content, out _);
        view.offerBar = OfferWindows.BuildOfferBar(content);
        view.passBanner = PassLayouts.BuildPassBanner(content);
        foreach (var page in new[] { view.offerBar.Node, view.passBanner.Node })
        {
            page.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            page.AnchoredPosition = new Vector2(width / 2, 0);
        }
        view.toggleGroup = PageToggles(strip, new Vector2(0, -186));
        strip.SetActive(false);
        return view;
    }

    /// <summary>A centred row of page dots; the first dot is the template the group copies for more pages.</summary>
    private static UIToggleGroup PageToggles(Node parent, Vector2 pos)
    {
        var row = UITheme.Box("Toggles", parent, new Vector2(300, 44), pos);
        var line = row.AddComponent<HorizontalLayoutGroup>();
        line.ChildAlignment = TextAnchor.MiddleCenter;
        line.ChildControlWidth = false;
        line.ChildControlHeight = false;
        line.Spacing = 24;
        var dot = UITheme.Picture("Toggle", row, new Vector2(44, 44), Vector2.Zero, null, Color.Transparent);
        dot.RaycastTarget = true;
        var toggle = dot.Node.AddComponent<UIToggle>();
        var b = dot.Node.AddComponent<OrvButton>();
        b.oneClick = false;
        toggle.btn = b;
        toggle.unselectedBgNode = UITheme.Picture("Off", dot.Node, new Vector2(26, 26), Vector2.Zero, "ui/white", new Color(255, 255, 255, 120)).Node;
        toggle.selectedBgNode = UITheme.Picture("On", dot.Node, new Vector2(34, 34), Vector2.Zero, "ui/white", Color.White).Node;
        var group = row.AddComponent<UIToggleGroup>();
        group.toggleTemplate = dot.Node;
        group.toggleList.Add(toggle);
        return group;
    }
}
