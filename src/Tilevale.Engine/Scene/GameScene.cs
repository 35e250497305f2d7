namespace Tilevale.Engine.Scene;

/// <summary>The live tree of one engine loop: its root nodes and the components it updates.</summary>
public sealed class GameScene
{
    internal readonly List<Node> RootList = new();
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _fixedUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private int _updaterHoles, _fixedHoles;

    internal GameScene(EngineLoop loop) { Loop = loop; }

    public EngineLoop Loop { get; }
    public IReadOnlyList<Node> Roots => RootList;

    /// <summary>Places a detached node (or a node of this scene) as the last root.</summary>
    public Node AddRoot(Node node)
    {
        if (!node.Alive) throw new InvalidOperationException($"node '{node.Name}' is destroyed");
        if (node.Scene == this)
        {
            if (node.Parent != null) node.SetParent(null, false);
            node.SetAsLastSibling();
            return node;
        }
        if (node.Scene != null) throw new InvalidOperationException($"node '{node.Name}' belongs to another scene");
        if (node.Parent != null) node.SetParent(null, false);     // out of a detached tree
        RootList.Add(node);
        node.SetSceneRecursive(this);
        Node.MarkTransformDirty();
        node.RefreshActivity();
        return node;
    }

    public Node CreateRoot(string name) => AddRoot(new Node(name));

    internal void AttachRoot(Node node) => RootList.Add(node);
    internal void DetachRoot(Node node) => node.RemoveFrom(RootList);

    /// <summary>Finds a node by a full path whose first name is a root ("MainUI/MainPage/PlayBtn").</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var hit = r.Find(path[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Destroys every root.</summary>
    public void Clear()
    {
        for (int i = RootList.Count - 1; i >= 0; i--)
            if (i < RootList.Count) RootList[i].Destroy();
        _persistent.Clear();
    }

    private readonly HashSet<Node> _persistent = new(ReferenceEqualityComparer.Instance);

    /// <summary>Keeps the root of <paramref name="node"/> alive across <see cref="Load"/>.</summary>
    public void KeepAcrossLoads(Node node)
    {
        var root = node.Root;
        if (root.Scene != this) throw new InvalidOperationException($"'{node.Name}' is not in this scene");
        _persistent.Add(root);
    }

    public bool IsKeptAcrossLoads(Node node) => _persistent.Contains(node.Root);

    /// <summary>Loads a scene: destroys every root not kept across loads, then runs <paramref name="build"/>
    /// to make the new one. Kept roots stay, in their order, before the new ones.</summary>
    public void Load(Action<GameScene> build)
    {
        _persistent.RemoveWhere(n => !n.Alive || n.Scene != this || n.Parent != null);
        for (int i = RootList.Count - 1; i >= 0; i--)
        {
            if (i >= RootList.Count) continue;
            var r = RootList[i];
            if (!_persistent.Contains(r)) r.Destroy();
        }
        build(this);
    }

    /// <summary>Calls <paramref name="action"/> for every active and enabled component, tree order.</summary>
    public void Broadcast<T>(Action<T> action) where T : class
    {
        var list = new List<T>();
        foreach (var r in RootList.ToArray()) Collect(r, list);
        foreach (var c in list)
        {
            if (c is Component comp && !comp.IsActiveAndEnabled) continue;
            try { action(c); }
            catch (Exception e) { EngineLoop.ReportException(e, c as Component, typeof(T).Name); }
        }
    }

    private static void Collect<T>(Node n, List<T> list) where T : class
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n._components)
            if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        foreach (var ch in n.Children) Collect(ch, list);
    }

    // ---------------------------------------------------------------- component registry

    internal void Register(Component c)
    {
        var (u, f) = Component.Overrides(c.GetType());
        if (u && c._updateSlot < 0) { c._updateSlot = _updaters.Count; _updaters.Add(c); }
        if (f && c._fixedSlot < 0) { c._fixedSlot = _fixedUpdaters.Count; _fixedUpdaters.Add(c); }
        if (!c._started && !c._startQueued) { c._startQueued = true; _pendingStart.Add(c); }
    }

    internal void Unregister(Component c)
    {
        c._skippedUnseen = false;
        if (c._updateSlot >= 0) { _updaters[c._updateSlot] = null; c._updateSlot = -1; _updaterHoles++; }
        if (c._fixedSlot >= 0) { _fixedUpdaters[c._fixedSlot] = null; c._fixedSlot = -1; _fixedHoles++; }
    }

    internal void RunStarts()
    {
        // Components enabled by a Start also start in this pass.
        for (int i = 0; i < _pendingStart.Count; i++) _pendingStart[i].RunStart();
        _pendingStart.Clear();
    }

    internal void RunUpdates()
    {
        int n = _updaters.Count;
        if (_unseen.Count > 0) CheckUnseen();
        bool unseen = _unseen.Count > 0;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c == null || !c._started || !c._enabledState) continue;
            if (unseen && c.UpdateOnlyRefreshesLook && IsUnseen(c._node)) { c._skippedUnseen = true; continue; }
            c._skippedUnseen = false;
            c.RunUpdate();
        }
        if (_updaterHoles > 0) { Compact(_updaters, true); _updaterHoles = 0; }
    }

    // ---------------------------------------------------------------- subtrees nobody sees

    private readonly List<Unseen> _unseen = new();
    private bool _seenAgain;

    private sealed class Unseen(GameScene scene, Node node, Func<bool>? still) : IDisposable
    {
        public readonly Node Node = node;
        public readonly Func<bool>? Still = still;

        public void Dispose()
        {
            if (scene._unseen.Remove(this)) scene._seenAgain = true;
        }
    }

    /// <summary>
    /// <paramref name="node"/>'s subtree cannot be seen (an opaque picture covers all of it) until the handle is
    /// disposed, or until
    /// <paramref name="stillUnseen"/> (asked before the updates and wherever a catch-up may run) says otherwise:
    /// its components whose Update only refreshes their look (<see cref="Component.UpdateOnlyRefreshesLook"/>) are
    /// not updated meanwhile, the frame's layout leaves it as it was, and a window does not list its graphics for
    /// drawing. Everything else of it runs as ever:
    /// other updates, routines, waits, tweens, timers and hits.
    /// Once it can be seen again, the components skipped run once in that frame (see <see cref="CatchUpSeenAgain"/>).
    /// </summary>
    public IDisposable StandUnseen(Node node, Func<bool>? stillUnseen = null)
    {
        var unseen = new Unseen(this, node, stillUnseen);
        _unseen.Add(unseen);
        return unseen;
    }

    /// <summary>Whether <paramref name="node"/> lies in a subtree that stands unseen.</summary>
    public bool IsUnseen(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
            for (int i = 0; i < _unseen.Count; i++)
                if (ReferenceEquals(_unseen[i].Node, n)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="node"/> itself heads a subtree that stands unseen (its ancestors not asked).</summary>
    internal bool HeadsUnseen(Node node)
    {
        for (int i = 0; i < _unseen.Count; i++)
            if (ReferenceEquals(_unseen[i].Node, node)) return true;
        return false;
    }

    internal bool AnyUnseen => _unseen.Count > 0;

    /// <summary>Drops the subtrees that can be seen again (their test says so, or they left this scene).</summary>
    private void CheckUnseen()
    {
        for (int i = _unseen.Count - 1; i >= 0; i--)
        {
            var u = _unseen[i];
            bool still;
            try { still = u.Node.Alive && u.Node.Scene == this && (u.Still == null || u.Still()); }
            catch (Exception e) { EngineLoop.ReportException(e, null, nameof(StandUnseen)); still = false; }
            if (still) continue;
            _unseen.RemoveAt(i);
            _seenAgain = true;
        }
    }

    /// <summary>Runs the updates skipped while their subtree stood unseen, of the subtrees seen again since: the
    /// loop calls it after the tweens and again after the end-of-frame waits, so what they show is up to date
    /// before it is laid out and drawn. True when a subtree was seen again (it is to be laid out).</summary>
    internal bool CatchUpSeenAgain()
    {
        if (_unseen.Count > 0) CheckUnseen();
        if (!_seenAgain) return false;
        _seenAgain = false;
        for (int i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (c == null || !c._skippedUnseen || IsUnseen(c._node)) continue;
            c._skippedUnseen = false;
            if (c._started && c._enabledState) c.RunUpdate();
        }
        return true;
    }

    internal void RunFixedUpdates()
    {
        int n = _fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _fixedUpdaters[i];
            if (c != null && c._started && c._enabledState) c.RunFixedUpdate();
        }
        if (_fixedHoles > 0) { Compact(_fixedUpdaters, false); _fixedHoles = 0; }
    }

    private static void Compact(List<Component?> list, bool update)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (update) c._updateSlot = w; else c._fixedSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
