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

    public DrawState DrawState
    {
        get
        {
            var node = Graphic.Node;
            return new(node.WorldMatrix, node.LocalRect, GroupAlpha, Clip, HasClip, SortOrder);
        }
    }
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

    private GameScene? _leaveOut;

    /// <summary>Rebuilds the list for the whole scene; with <paramref name="leaveOutUnseen"/>, without the subtrees
    /// that stand unseen under a picture covering them (see <see cref="GameScene.StandUnseen"/>): for drawing.</summary>
    public void Build(GameScene scene, bool leaveOutUnseen = false)
    {
        _entries.Clear();
        _tree = 0; _canvases = 0;
        _leaveOut = leaveOutUnseen && scene.AnyUnseen ? scene : null;
        var start = new Inherited { Alpha = 1f, Blocks = true, Interactable = true, RaycasterOn = true };
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], start);
        if (!IsSorted()) _entries.Sort(s_compare);
    }

    /// <summary>Whether a command covers the whole target with opaque pixels (nothing drawn before it shows).</summary>
    public delegate bool CoversTarget(in DrawCommand command);

    /// <summary>The graphic that covered the whole target in the last list made with a cover test.</summary>
    private Graphic? _cover;

    /// <summary>
    /// Draw commands of every listed graphic, in order, into an empty list. With <paramref name="covers"/>, the
    /// graphics drawn before one that covers the whole target with opaque pixels (a window's still picture of the
    /// screens under it) are left out: nothing of them would show. The graphic that covered last time is tried
    /// first, and everything is listed when it no longer covers.
    /// </summary>
    public void Populate(DrawList list, CoversTarget? covers = null)
    {
        int first = covers == null ? 0 : FirstUncovered(list, covers);
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = first; i < entries.Length; i++) Add(list, entries[i]);
        if (covers != null) _cover = LastCover(list, covers);
        list.ObserveLayers();
    }

    private static void Add(DrawList list, in GraphicEntry e)
    {
        if (e.GroupAlpha <= 0f) return;
        if (e.HasClip && e.Graphic.DrawsInsideRect && OutsideClip(e.Graphic.Node.WorldBounds, e.Clip)) return;
        int from = list.Count;
        e.Graphic.PopulateDraw(list, e.DrawState);
        if (e.Layer != null && list.Count > from) list.SetLayer(from, e.Layer, e.Lifted);
    }

    /// <summary>No pixel of <paramref name="bounds"/> lies inside <paramref name="clip"/> (touching edges included).</summary>
    private static bool OutsideClip(Rect bounds, Rect clip) =>
        bounds.XMax < clip.X || bounds.X > clip.XMax || bounds.YMax < clip.Y || bounds.Y > clip.YMax;

    /// <summary>The first entry to list: the last cover's, when it still covers the whole target (the entries of
    /// its own picture before it included, since the picture is shown whole), else the first.</summary>
    private int FirstUncovered(DrawList list, CoversTarget covers)
    {
        if (_cover == null) return 0;
        int k = _entries.Count - 1;
        while (k > 0 && !ReferenceEquals(_entries[k].Graphic, _cover)) k--;
        if (k <= 0) return 0;
        Add(list, _entries[k]);
        bool covered = LastCover(list, covers) != null;
        list.Clear();
        if (!covered) return 0;
        var layer = _entries[k].Layer;
        while (k > 0 && layer != null && ReferenceEquals(_entries[k - 1].Layer, layer)) k--;
        return k;
    }

    private static Graphic? LastCover(DrawList list, CoversTarget covers)
    {
        var cmds = list.AsSpan();
        for (int i = cmds.Length - 1; i >= 0; i--)
            if (covers(cmds[i])) return cmds[i].Source;
        return null;
    }

    private void Visit(Node node, Inherited inh)
    {
        if (!node.ActiveInHierarchy) return;
        if (_leaveOut != null && _leaveOut.HeadsUnseen(node)) return;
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
        var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 1; i < entries.Length; i++)
        {
            ref readonly var a = ref entries[i - 1];
            ref readonly var b = ref entries[i];
            // Tree indices only grow along the walk: out of order only where the sort order or canvas falls.
            if (a.SortOrder > b.SortOrder || a.SortOrder == b.SortOrder && a.CanvasIndex > b.CanvasIndex) return false;
        }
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
