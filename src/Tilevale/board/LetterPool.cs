namespace Tilevale.Board;

/// <summary>
/// The tile factory. A tile given back is reset and parked, and the next tile asked for reuses it, so
/// building a board allocates no tile objects once the pool is warm. Tiles given back from a tile layer
/// (<see cref="RegisterLayer"/>: a board's background, which holds hundreds of tiles) are parked in place,
/// inactive, instead of being moved out: moving each of n children out of a list of n costs n squared.
/// Parked tiles of a layer are always behind its live ones, so the live tiles keep their creation-order
/// indices among the layer's children. One pool per scene: parked tiles never cross scenes.
/// </summary>
public sealed class LetterPool
{
    [ThreadStatic] private static LetterPool? _shared;

    /// <summary>The pool of the current thread's scene (each engine loop runs on its own thread).</summary>
    public static LetterPool Shared
    {
        get
        {
            if (_shared == null || !_shared.IsUsable) _shared = new LetterPool();
            return _shared;
        }
    }

    // First in, first out: the tile taken is the park node's first child, so unparking finds it at once.
    private readonly Queue<MatchTile> _parked = new();
    private Node? _parkNode;

    private readonly HashSet<Node> _layers = new();
    private Node? _cursorLayer;
    private int _cursor;

    /// <summary>Tiles waiting for reuse outside the layers.</summary>
    public int ParkedCount => _parked.Count;

    /// <summary>Marks a node whose tiles are parked in place (a board's background).</summary>
    public void RegisterLayer(Node layer) => _layers.Add(layer);

    private bool IsUsable => _parkNode == null || Node.IsAlive(_parkNode);

    private Node ParkNode(Node parent)
    {
        if (_parkNode != null && Node.IsAlive(_parkNode) && _parkNode.Scene == parent.Scene) return _parkNode;
        _parked.Clear();
        var root = parent.Root;
        _parkNode = new Node("LetterPool", root);
        _parkNode.SetActive(false);
        return _parkNode;
    }

    /// <summary>A tile under <paramref name="parent"/>, drawn above its earlier siblings, active, scale 1.</summary>
    public MatchTile GetMatchTile(Node parent)
    {
        var park = ParkNode(parent);
        MatchTile tile;
        if (_layers.Contains(parent) && TakeParkedChild(parent) is { } inPlace)
        {
            return Ready(inPlace);
        }
        while (true)
        {
            if (_parked.Count == 0)
            {
                tile = Make(parent);
                break;
            }
            tile = _parked.Dequeue();
            if (!Node.IsAlive(tile.Node)) continue;
            tile.Node.SetParent(parent, false);
            break;
        }
        _ = park;
        // Parenting appends: the tile is drawn above its earlier siblings.
        return Ready(tile);
    }

    /// <summary>Shows a handed-out tile at scale 1, unrotated, owned by this pool.</summary>
    private MatchTile Ready(MatchTile tile)
    {
        tile.Node.SetActive(true);
        tile.Node.LocalScale = Vector2.One;
        tile.Node.LocalRotation = 0;
        tile.pool = this;
        return tile;
    }

    /// <summary>The first parked child of a layer at or after the cursor (live children come first).</summary>
    private MatchTile? TakeParkedChild(Node layer)
    {
        if (_cursorLayer != layer)
        {
            _cursorLayer = layer;
            _cursor = 0;
        }
        while (_cursor < layer.ChildCount)
        {
            var child = layer.GetChild(_cursor++);
            if (!child.ActiveSelf && child.GetComponent<MatchTile>() is { parkedInPlace: true } t)
            {
                t.parkedInPlace = false;
                return t;
            }
        }
        return null;
    }

    /// <summary>Resets the tile and parks it for reuse.</summary>
    public void PushMatchTile(MatchTile tile)
    {
        tile.Clear();
        if (!Node.IsAlive(tile.Node)) return;
        var parent = tile.Node.Parent;
        if (parent != null && _layers.Contains(parent))
        {
            tile.ResetForReuse();
            tile.Node.SetActive(false);
            // Left where it is: a board parks all of its tiles at once when it is cleared, so no live
            // tile stays behind a parked one.
            tile.parkedInPlace = true;
            if (_cursorLayer == parent) _cursor = 0;
            return;
        }
        if (_parkNode == null || !Node.IsAlive(_parkNode))
        {
            tile.Node.Destroy();
            return;
        }
        tile.ResetForReuse();
        tile.Node.SetParent(_parkNode, false);
        _parked.Enqueue(tile);
    }

    /// <summary>A new tile object with the tile's look (<see cref="TileView"/>).</summary>
    private static MatchTile Make(Node parent) => TileView.Make(parent);

    private static Node Child(Node parent, string name, Vector2 size) => new(name, parent) { SizeDelta = size };
}
