using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI;

/// <summary>A graphic as met by the draw-order walk, with what it inherits from above.</summary>
public struct GraphicEntry
{
    public Graphic Graphic;
    public int SortOrder;
    public int CanvasIndex;
    public int TreeIndex;
    public float GroupAlpha;
    public Rect Clip;
    public bool HasClip;
    /// <summary>No group above lets hits through and the canvas's raycaster (if any) is enabled.</summary>
    public bool BlocksRaycasts;
    public bool Interactable;
    /// <summary>The cached layer the graphic draws into, if any.</summary>
    public CachedLayer? Layer;
    /// <summary>Drawn over the layer's picture (a lifted subtree).</summary>
    public bool Lifted;

    public DrawState DrawState => new(Graphic.Node.WorldMatrix, Graphic.Node.LocalRect, GroupAlpha, Clip, HasClip, SortOrder);
}

/// <summary>
/// Walks the scene and lists the drawn graphics in draw order: by the sort order of their sorting canvas,
/// then by canvas (tree order), then tree order. Inactive nodes and nodes scaled to 0 (and their subtrees)
/// are left out; graphics outside any canvas are not drawn.
/// </summary>
public sealed class GraphicOrder
{
    private readonly List<GraphicEntry> _entries = new();
    private int _tree, _canvases;

    public IReadOnlyList<GraphicEntry> Entries => _entries;
    public int Count => _entries.Count;
    public GraphicEntry this[int i] => _entries[i];

    private struct Inherited
    {
        public bool HasCanvas;
        public int SortOrder, CanvasIndex;
        public float Alpha;
        public bool Blocks, Interactable, RaycasterOn;
        public Rect Clip;
        public bool HasClip;
        public CachedLayer? Layer;
        public bool Lifted;
    }

    /// <summary>Rebuilds the list for the whole scene.</summary>
    public void Build(GameScene scene)
    {
        _entries.Clear();
        _tree = 0; _canvases = 0;
        var start = new Inherited { Alpha = 1f, Blocks = true, Interactable = true, RaycasterOn = true };
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], start);
        if (!IsSorted()) _entries.Sort(s_compare);
    }

    /// <summary>Draw commands of every listed graphic, in order.</summary>
    public void Populate(DrawList list)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.GroupAlpha <= 0f) continue;
            int from = list.Count;
            e.Graphic.PopulateDraw(list, e.DrawState);
            if (e.Layer != null && list.Count > from) list.SetLayer(from, e.Layer, e.Lifted);
        }
        list.ObserveLayers();
    }

    private void Visit(Node node, Inherited inh)
    {
        if (!node.ActiveInHierarchy) return;
        var scale = node.LocalScale;
        if (scale.X == 0f || scale.Y == 0f) return;

        var comps = node._components;
        bool hasGraphic = false;
        IClipper? clipper = null;
        CachedLayer? layer = null;
        bool lifted = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    if (g.IgnoreParentGroups) { inh.Alpha = g.Alpha; inh.Blocks = g.BlocksRaycasts; inh.Interactable = g.Interactable; }
                    else { inh.Alpha *= g.Alpha; inh.Blocks &= g.BlocksRaycasts; inh.Interactable &= g.Interactable; }
                    break;
                case Canvas cv:
                    if (!inh.HasCanvas || cv.OverrideSorting)
                    {
                        inh.HasCanvas = true;
                        inh.SortOrder = cv.SortOrder;
                        inh.CanvasIndex = ++_canvases;
                        var rc = node.GetComponent<GraphicRaycaster>();
                        inh.RaycasterOn = rc == null || rc.Enabled;
                        // A canvas that sorts itself draws apart from any picture above it.
                        inh.Layer = null;
                        inh.Lifted = false;
                    }
                    break;
                case CachedLayer cached:
                    layer = cached;
                    break;
                case LiftedFromLayer:
                    lifted = true;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
            }
            if (c is IClipper cl) clipper = cl;
        }
        if (layer != null) { inh.Layer = layer.Root; inh.Lifted = false; }
        // A part joined to a layer can itself be lifted out of it (drawn over the picture it joined).
        if (lifted) inh.Lifted = true;
        // Graphics are listed once the whole node is read: its group and canvas apply whatever the component order.
        if (hasGraphic && inh.HasCanvas)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
                _entries.Add(new GraphicEntry
                {
                    Graphic = gr,
                    SortOrder = inh.SortOrder,
                    CanvasIndex = inh.CanvasIndex,
                    TreeIndex = _tree++,
                    GroupAlpha = inh.Alpha,
                    Clip = inh.Clip,
                    HasClip = inh.HasClip && gr.Maskable,
                    BlocksRaycasts = inh.Blocks && inh.RaycasterOn,
                    Interactable = inh.Interactable,
                    Layer = inh.Layer,
                    Lifted = inh.Lifted && inh.Layer != null,
                });
            }
        }
        if (clipper != null)
        {
            var r = clipper.WorldClipRect;
            inh.Clip = inh.HasClip ? inh.Clip.Intersect(r) : r;
            inh.HasClip = true;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], inh);
    }

    private bool IsSorted()
    {
        for (int i = 1; i < _entries.Count; i++)
            if (Compare(_entries[i - 1], _entries[i]) > 0) return false;
        return true;
    }

    private static readonly Comparison<GraphicEntry> s_compare = Compare;

    private static int Compare(GraphicEntry a, GraphicEntry b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        if (c != 0) return c;
        c = a.CanvasIndex.CompareTo(b.CanvasIndex);
        return c != 0 ? c : a.TreeIndex.CompareTo(b.TreeIndex);
    }
}
