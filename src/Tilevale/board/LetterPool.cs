using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Board;

/// <summary>
/// The tile factory. A tile given back is reset and parked under the pool's hidden node, and the next
/// tile asked for reuses it, so building a board allocates no tile objects once the pool is warm.
/// One pool per scene: parked tiles never cross scenes.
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

    private readonly Stack<MatchTile> _parked = new();
    private Node? _parkNode;

    /// <summary>Tiles waiting for reuse.</summary>
    public int ParkedCount => _parked.Count;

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
        while (true)
        {
            if (_parked.Count == 0)
            {
                tile = Make(parent);
                break;
            }
            tile = _parked.Pop();
            if (!Node.IsAlive(tile.Node)) continue;
            tile.Node.SetParent(parent, false);
            break;
        }
        _ = park;
        tile.Node.SetAsLastSibling();
        tile.Node.SetActive(true);
        tile.Node.LocalScale = Vector2.One;
        tile.Node.LocalRotation = 0;
        tile.pool = this;
        return tile;
    }

    /// <summary>Resets the tile and parks it for reuse.</summary>
    public void PushMatchTile(MatchTile tile)
    {
        tile.Clear();
        if (!Node.IsAlive(tile.Node)) return;
        if (_parkNode == null || !Node.IsAlive(_parkNode))
        {
            tile.Node.Destroy();
            return;
        }
        tile.ResetForReuse();
        tile.Node.SetParent(_parkNode, false);
        _parked.Push(tile);
    }

    /// <summary>A new tile object with the tile's look (<see cref="TileView"/>).</summary>
    private static MatchTile Make(Node parent) => TileView.Make(parent);

    private static Node Child(Node parent, string name, Vector2 size) => new(name, parent) { SizeDelta = size };
}
