namespace Tilevale.Flow;

/// <summary>
/// The home screen's resting pictures (its background, the Home page's layout, title bar and tab bar), kept while the Home page is the
/// one shown: the other pages bring pictures of their own (the room, the album) and shade the background, so
/// there everything of the home is drawn as listed.
/// </summary>
public sealed class HomePictures : Component
{
    public MainUI? ui;
    public readonly List<CachedLayer> layers = new();

    /// <summary>Puts <paramref name="nodes"/> into one picture each (a node with a part joins the picture before it).</summary>
    public static HomePictures Add(Node root, MainUI ui, params (Node Node, Node? Joined)[] nodes)
    {
        var pictures = root.AddComponent<HomePictures>();
        pictures.ui = ui;
        foreach (var (node, joined) in nodes)
        {
            var layer = node.AddComponent<CachedLayer>();
            pictures.layers.Add(layer);
            // The joined part's marker goes off and on with its layer.
            if (joined != null) pictures.layers.Add(layer.Join(joined));
        }
        foreach (var layer in pictures.layers) layer.Enabled = false;
        return pictures;
    }

    // The pictures are on exactly while the home page is the one shown.
    protected override bool UpdateOnlyRefreshesLook => true;

    protected override void Update()
    {
        bool home = ui != null && ui.currentIndex == MainUI.HomeIndex;
        foreach (var layer in layers)
            if (layer.Enabled != home) layer.Enabled = home;
    }
}
