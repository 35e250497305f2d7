namespace Tilevale.Flow;

/// <summary>
/// The home screen's resting pictures (its background, the Home page's layout, title bar and tab bar), kept while the Home page is the
/// one shown. The Card page, whose album rests as pictures of its own inside the shaded background, keeps the
/// background, title bar and tab bar pictures too (<see cref="shared"/>): the album folds into them. The other
/// pages (the room, the decor and theme lists) draw everything of the home as listed.
/// </summary>
public sealed class HomePictures : Component
{
    public MainUI? ui;
    public readonly List<CachedLayer> layers = new();
    /// <summary>The layers kept on the Card page as well (the background with its shade, the title bar, the tab bar).</summary>
    public readonly HashSet<CachedLayer> shared = new();

    /// <summary>Puts <paramref name="nodes"/> into one picture each (a node with a part joins the picture before it).</summary>
    public static HomePictures Add(Node root, MainUI ui, params (Node Node, Node? Joined, bool Shared)[] nodes)
    {
        var pictures = root.AddComponent<HomePictures>();
        pictures.ui = ui;
        foreach (var (node, joined, isShared) in nodes)
        {
            var layer = node.AddComponent<CachedLayer>();
            pictures.layers.Add(layer);
            if (isShared) pictures.shared.Add(layer);
            // The joined part's marker goes off and on with its layer.
            if (joined == null) continue;
            var part = layer.Join(joined);
            pictures.layers.Add(part);
            if (isShared) pictures.shared.Add(part);
        }
        foreach (var layer in pictures.layers) layer.Enabled = false;
        return pictures;
    }

    // The pictures are on exactly while the home page is the one shown (the shared ones on the Card page too).
    protected override bool UpdateOnlyRefreshesLook => true;

    protected override void Update()
    {
        int page = ui?.currentIndex ?? -1;
        bool home = page == MainUI.HomeIndex, card = page == MainUI.CardIndex;
        foreach (var layer in layers)
        {
            bool on = home || card && shared.Contains(layer);
            if (layer.Enabled != on) layer.Enabled = on;
        }
    }
}
