using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Scene;

/// <summary>Axis of a rect transform.</summary>
public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// An object of the scene: a name, a place in the tree, a rect transform and components.
/// Coordinates: y grows upwards; the root canvas spans (0,0)..(design width, design height).
/// A node built with <c>new Node(name)</c> and no parent is detached (a template): its components
/// wake only when it is placed in a scene (<see cref="GameScene.AddRoot"/>, or under a node of a scene).
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    private Node? _parent;
    internal GameScene? _scene;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    private bool _destroyed;

    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent, false);
    }

    public string Name { get; set; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public GameScene? Scene => _scene;
    public Node Root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }

    /// <summary>False once destroyed. Use <see cref="IsAlive(Node?)"/> for a null-safe check.</summary>
    public bool Alive => !_destroyed;
    public static bool IsAlive(Node? node) => node != null && !node._destroyed;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActivity();
    }

    private bool ComputeActiveInHierarchy() =>
        !_destroyed && _scene != null && _activeSelf && (_parent == null || _parent._activeInHierarchy);

    /// <summary>Brings the cached active-in-hierarchy flags of this subtree up to date, running the lifecycle.</summary>
    internal void RefreshActivity()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy)
        {
            // Own state unchanged; children may still differ only if they were inconsistent, which cannot happen.
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].OnNodeActivated();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].OnNodeDeactivated();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
    }

    // ---------------------------------------------------------------- tree

    /// <summary>Moves this node under <paramref name="parent"/> (null: a root of its scene), appended last.
    /// keepWorld true keeps the world position, rotation and scale; false keeps the local values.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (_destroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        if (parent == _parent) return;
        if (parent != null)
        {
            if (parent._destroyed) throw new InvalidOperationException($"parent '{parent.Name}' is destroyed");
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        }

        Vector2 worldPos = default, worldScale = default; float worldRot = 0;
        if (keepWorld)
        {
            var w = WorldMatrix;
            worldPos = new Vector2(w.Tx, w.Ty);
            worldRot = w.RotationDegrees;
            worldScale = w.LossyScale;
        }

        var newScene = parent != null ? parent._scene : _scene;
        DetachFromParent();
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else newScene?.AttachRoot(this);
        if (_scene != newScene) SetSceneRecursive(newScene); // a subtree shares one scene: nothing changes below
        MarkTransformDirty();

        if (keepWorld)
        {
            if (parent == null)
            {
                _rotation = worldRot;
                _scale = worldScale;
                MarkTransformDirty();
                LocalPosition = worldPos;
            }
            else
            {
                // This node's own rotation and scale do not move its parent: the parent's world matrix is taken once.
                var pw = parent.WorldMatrix;
                Vector2 parentScale = pw.LossyScale;
                _rotation = worldRot - pw.RotationDegrees;
                _scale = new Vector2(parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                                     parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y);
                MarkTransformDirty();
                if (pw.TryInvert(out var inv)) LocalPosition = inv.Transform(worldPos);
            }
        }
        RefreshActivity();
    }

    private void DetachFromParent()
    {
        if (_parent != null) RemoveFrom(_parent._children);
        else _scene?.DetachRoot(this);
        _parent = null;
    }

    /// <summary>Where this node is in <paramref name="list"/>, by reference: a node equals only itself, and a scan
    /// of references reads no sibling (a board's parent holds hundreds of tiles).</summary>
    internal int IndexIn(List<Node> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], this)) return i;
        return -1;
    }

    internal bool RemoveFrom(List<Node> list)
    {
        int i = IndexIn(list);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }

    internal void SetSceneRecursive(GameScene? scene)
    {
        _scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    private List<Node> SiblingList => _parent?._children ?? _scene?.RootList ?? _children;

    public int GetSiblingIndex()
    {
        if (_parent == null && _scene == null) return 0;
        return IndexIn(SiblingList);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null && _scene == null) return;
        var list = SiblingList;
        RemoveFrom(list);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        MarkTransformDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names separated by '/' ("Top/Panel/Btn").</summary>
    public Node? Find(string path)
    {
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            Node? next = null;
            var children = node._children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Name)) { next = children[i]; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Path of names from the root, "Root/Child/Leaf".</summary>
    public string Path
    {
        get
        {
            if (_parent == null) return Name;
            return _parent.Path + "/" + Name;
        }
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p != null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    // ---------------------------------------------------------------- components

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        if (component._node != null) throw new InvalidOperationException("component already belongs to a node");
        component._node = this;
        _components.Add(component);
        if (_activeInHierarchy) component.OnNodeActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>This node's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This node's component or the first in depth-first order of the subtree.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene != null) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in _children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene != null) return;
        GetComponents(list);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---------------------------------------------------------------- destroy / instantiate

    /// <summary>Destroys this node and its subtree at once: OnDisable, then OnDestroy, then detach.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        bool wasActive = _activeInHierarchy;
        _destroyed = true;
        if (wasActive) RefreshActivity();       // runs OnDisable through the subtree (destroyed counts inactive)
        DestroyComponentsRecursive();
        DetachFromParent();
        _scene = null;
    }

    public static void Destroy(Node? node) => node?.Destroy();

    private void DestroyComponentsRecursive()
    {
        _destroyed = true;
        _activeInHierarchy = false;
        for (int i = 0; i < _children.Count; i++) _children[i].DestroyComponentsRecursive();
        for (int i = 0; i < _components.Count; i++) _components[i].DestroyFromNode();
    }

    /// <summary>Copies <paramref name="template"/> with its subtree and components under <paramref name="parent"/>
    /// (null: a root of the current loop's scene), keeping local placement. The copy keeps the template's
    /// active state; Awake and OnEnable run here when the copy is active in the scene.</summary>
    public static Node Instantiate(Node template, Node? parent = null)
    {
        var copy = Instantiator.CloneTree(template);
        if (parent != null) copy.SetParent(parent, false);
        else
        {
            var scene = EngineLoop.Current?.Scene ?? throw new InvalidOperationException("no current engine loop to instantiate into");
            scene.AddRoot(copy);
        }
        return copy;
    }

    /// <summary>Instantiates and returns the copy's component of type T.</summary>
    public static T Instantiate<T>(T template, Node? parent = null) where T : Component
    {
        int index = template.Node._components.IndexOf(template);
        var copy = Instantiate(template.Node, parent);
        return (T)copy._components[index];
    }

    internal void CopyPlacementFrom(Node t)
    {
        _activeSelf = t._activeSelf;
        _anchorMin = t._anchorMin; _anchorMax = t._anchorMax; _pivot = t._pivot;
        _anchoredPosition = t._anchoredPosition; _sizeDelta = t._sizeDelta;
        _scale = t._scale; _rotation = t._rotation;
        MarkTransformDirty();
    }

    internal void AddChildRaw(Node child)
    {
        child._parent = this;
        _children.Add(child);
        MarkTransformDirty();
    }

    public override string ToString() => $"Node({Name})";
}
