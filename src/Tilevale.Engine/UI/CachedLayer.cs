using System.Runtime.InteropServices;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI;

/// <summary>
/// Marks a subtree whose drawing is kept in a picture of its own: a window host draws the subtree into a
/// render target when it changes and otherwise shows that picture as one quad. Other nodes drawn right after
/// the subtree (or right before it) can take part through <see cref="Join"/>, so a background and the board on
/// it make one picture. Nothing about hits or the draw order changes: the graphics are listed as before, and
/// the layer only compares what they emit with the last frame (<see cref="Observe"/>). A nested canvas that
/// sorts itself draws on its own, outside the picture. A part that animates for a moment (a tile being
/// pressed or revealed) can be lifted out with <see cref="Lift"/>: it is drawn over the picture, so its frames
/// do not remake it; lift only what nothing later in the layer overlaps.
/// </summary>
public sealed class CachedLayer : Component
{
    private readonly List<DrawCommand> _last = new();
    // Texture versions of the last commands: a picture redrawn in place changes what the same quad shows.
    private readonly List<int> _versions = new();
    private bool _dirty = true;

    /// <summary>The layer this node's drawing joins (null: this one).</summary>
    public CachedLayer? Owner { get; private set; }

    /// <summary>The layer whose picture this node's subtree is drawn into.</summary>
    public CachedLayer Root => Owner ?? this;

    /// <summary>The drawing changed since the picture was last made (or no picture was made yet).</summary>
    public bool IsDirty => Root._dirty;

    /// <summary>How often the drawing changed (each change asks for a new picture).</summary>
    public int Changes { get; private set; }

    /// <summary>How often the picture was made.</summary>
    public int Redraws { get; private set; }

    /// <summary>The layer's commands were not one run in the last frame: it was drawn directly.</summary>
    public bool Split { get; internal set; }

    /// <summary>Asks for a new picture (a window resize, a device reset, a change the commands do not show).</summary>
    public void MarkDirty()
    {
        var root = Root;
        if (!root._dirty) root.Changes++;
        root._dirty = true;
    }

    /// <summary>The picture was made from the last observed drawing.</summary>
    public void MarkClean()
    {
        var root = Root;
        root._dirty = false;
        root.Redraws++;
    }

    /// <summary>Adds <paramref name="node"/>'s drawing to this layer's picture; returns its marker.</summary>
    public CachedLayer Join(Node node)
    {
        var part = node.GetComponent<CachedLayer>() ?? node.AddComponent<CachedLayer>();
        if (part != this) part.Owner = Root;
        MarkDirty();
        return part;
    }

    /// <summary>Draws <paramref name="node"/>'s subtree over the picture instead of in it (or back in it).</summary>
    public static void Lift(Node node, bool lifted)
    {
        var mark = node.GetComponent<LiftedFromLayer>();
        if (mark == null)
        {
            if (!lifted) return;
            mark = node.AddComponent<LiftedFromLayer>();
        }
        mark.Enabled = lifted;
    }

    /// <summary>
    /// Compares the layer's commands of this frame with the last frame's; any difference (a quad moved,
    /// recoloured, another sprite, a text changed, a graphic more or less) makes the layer dirty.
    /// </summary>
    public void Observe(ReadOnlySpan<DrawCommand> commands)
    {
        var root = Root;
        var last = CollectionsMarshal.AsSpan(root._last);
        var versions = CollectionsMarshal.AsSpan(root._versions);
        int n = 0;
        bool same = true;
        foreach (ref readonly var c in commands)
        {
            if (c.Lifted) continue;
            same = n < last.Length && SameDrawing(last[n], c) && versions[n] == VersionOf(c);
            if (!same) break;
            n++;
        }
        if (same && n == last.Length) return;
        root._last.Clear();
        root._versions.Clear();
        foreach (ref readonly var c in commands)
        {
            if (c.Lifted) continue;
            root._last.Add(c);
            root._versions.Add(VersionOf(c));
        }
        root._dirty = true;
        root.Changes++;
    }

    /// <summary>Two commands draw the same thing from the same texture.</summary>
    public static bool SameDrawing(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Resource, b.Resource) && a.SourceRect == b.SourceRect
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Color == b.Color
        && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip) && ReferenceEquals(a.Payload, b.Payload);

    private static int VersionOf(in DrawCommand c) => c.Resource is Assets.PixelImage img ? img.Version : 0;

    private IDisposable? _picture;

    /// <summary>A window host made a picture of this layer (a render target).</summary>
    public bool HoldsPicture => _picture != null;

    /// <summary>
    /// Hands the layer the picture a window host made of it; the layer gives it back (disposes it) when it stops
    /// being drawn: disabled, its node deactivated (a screen closed and parked) or destroyed. A host makes a new
    /// one when the layer is drawn again. Handing another picture releases the one held.
    /// </summary>
    public void HoldPicture(IDisposable? picture)
    {
        var held = _picture;
        _picture = picture;
        if (held != null && !ReferenceEquals(held, picture)) held.Dispose();
    }

    /// <summary>Gives back the picture held, if any (see <see cref="HoldPicture"/>).</summary>
    public void ReleasePicture() => HoldPicture(null);

    protected override void OnDisable()
    {
        MarkDirty();
        ReleasePicture();
    }

    protected override void OnDestroy() => ReleasePicture();
}

/// <summary>While enabled, the node's subtree is drawn over its cached layer's picture (see <see cref="CachedLayer.Lift"/>).</summary>
public sealed class LiftedFromLayer : Component
{
}
