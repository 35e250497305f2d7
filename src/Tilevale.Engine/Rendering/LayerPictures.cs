using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// Pictures of cached layers: a resting layer is drawn once into a render target as big as the part of the window it
/// draws on, and shown as that one picture until it changes; a layer that changes frame after frame is drawn directly
/// until it rests. Resting layers inside an earlier layer's opaque picture (a screen's background) are folded into
/// that picture. Pictures of layers not drawn for a while give their memory back.
/// </summary>
internal sealed class LayerPictures(Renderer owner, GraphicsDevice gd, TargetMapping map, FillMeter meter, SpriteStates states, TextAtlas texts) : IDisposable
{
    /// <summary>A cached layer's picture: a render target as big as the part of the window the layer draws on,
    /// held by its layer, which gives it back when it closes.</summary>
    internal sealed class Picture(LayerPictures owner, CachedLayer layer) : IDisposable
    {
        public required RenderTarget2D Target;
        /// <summary>The window target the picture was made for (a resize makes a new one).</summary>
        public Rectangle Bounds;
        public float Scale;
        public Vector2 Offset;
        public float DesignHeight;
        public int LastUsed;
        public int SeenChanges = -1;
        /// <summary>The part of the target the layer draws on (the rest of the picture is empty).</summary>
        public Rectangle Area;
        /// <summary>The layer's first command covers the picture's area with opaque pixels: so does the picture.</summary>
        public bool Opaque;
        public bool ChangedBefore;
        /// <summary>The later layers drawn into this picture (see <see cref="FoldRuns"/>), in list order.</summary>
        public readonly List<CachedLayer> Members = new();

        public void Dispose() => owner.Release(layer, this);
    }

    private readonly Dictionary<CachedLayer, Picture> _layers = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>Pictures made (layers drawn into their render targets) in the last <see cref="Prepare"/>.</summary>
    public int PicturesMade { get; private set; }

    private bool IsCurrent(CachedLayer layer, Picture pic) =>
        !layer.IsDirty && !layer.Split && pic.Scale == map.Scale && pic.Offset == map.Offset && pic.DesignHeight == map.DesignHeight
        && pic.Bounds == map.Bounds;

    /// <summary>A run of commands of one layer (or of none) in list order.</summary>
    private struct Run
    {
        public CachedLayer? Layer;
        public int Start, End;
        /// <summary>The layer changed in this frame and the one before: it is drawn directly until it rests.</summary>
        public bool Animating;
    }

    private readonly List<Run> _runs = new();
    // This frame's folded layers and the opaque picture each is drawn into.
    private readonly Dictionary<CachedLayer, CachedLayer> _hostOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rectangle> _between = new();

    /// <summary>Splits the list into runs of one layer each, making the pictures of layers seen for the first time.</summary>
    private void ListRuns(ReadOnlySpan<DrawCommand> cmds)
    {
        _runs.Clear();
        int i = 0;
        while (i < cmds.Length)
        {
            var layer = cmds[i].Layer;
            int start = i++;
            while (i < cmds.Length && ReferenceEquals(cmds[i].Layer, layer)) i++;
            if (layer != null && layer.Split) layer = null;
            var run = new Run { Layer = layer, Start = start, End = i };
            if (layer != null)
            {
                if (!_layers.TryGetValue(layer, out var pic))
                {
                    pic = new Picture(this, layer) { Target = NewPictureTarget(map.AreaOf(cmds[start..i]).Size) };
                    _layers[layer] = pic;
                    layer.HoldPicture(pic);
                    layer.MarkDirty();
                }
                pic.LastUsed = _frame;
                // A layer that changes frame after frame (a shuffle, a fade of the whole board) is drawn directly
                // until it rests: a picture made each frame would only add its own quad.
                bool changed = layer.Changes != pic.SeenChanges;
                run.Animating = changed && pic.ChangedBefore;
                pic.SeenChanges = layer.Changes;
                pic.ChangedBefore = changed;
            }
            _runs.Add(run);
        }
    }

    /// <summary>
    /// Folds resting layers into the opaque picture of an earlier layer (a screen's background): a later layer
    /// inside that picture's area, whose pixels nothing drawn between the two touches, looks the same drawn into
    /// the background's picture, so the frame shows one opaque picture where it showed several blended ones.
    /// Its lifted parts are still drawn at its place in the list.
    /// </summary>
    private void FoldRuns(ReadOnlySpan<DrawCommand> cmds)
    {
        _hostOf.Clear();
        _between.Clear();
        CachedLayer? host = null;
        Rectangle hostArea = default;
        foreach (var run in _runs)
        {
            var span = cmds[run.Start..run.End];
            if (run.Layer is { } layer && !run.Animating)
            {
                var exact = map.AreaOf(span, room: false);
                // A later opaque picture over all of the host's (a window's still backdrop over the screen under
                // it) takes the folding over.
                if ((host == null || exact.Contains(hostArea)) && !span[0].Lifted && meter.Covers(span[0], exact))
                {
                    // What came before lies under the opaque picture: only what follows it matters.
                    host = layer;
                    hostArea = exact;
                    _between.Clear();
                    AddBetween(span, liftedOnly: true);
                    continue;
                }
                if (host != null)
                {
                    var area = map.AreaOf(span);
                    if (hostArea.Contains(area) && !TouchesBetween(area))
                    {
                        _hostOf[layer] = host;
                        AddBetween(span, liftedOnly: true);
                        continue;
                    }
                }
            }
            AddBetween(span, liftedOnly: false);
        }
    }

    /// <summary>Notes the target pixels the commands may touch (what a later folded layer must stay clear of).</summary>
    private void AddBetween(ReadOnlySpan<DrawCommand> cmds, bool liftedOnly)
    {
        foreach (ref readonly var c in cmds)
        {
            if (liftedOnly && !c.Lifted) continue;
            if (c.Color.A == 0 && c.Kind != DrawCommandKind.Text) continue;
            if (map.OffTarget(c)) continue;
            var box = map.BoxOf(c);
            if (box.Width > 0 && box.Height > 0) _between.Add(box);
        }
    }

    private bool TouchesBetween(Rectangle area)
    {
        foreach (var box in _between)
            if (box.Intersects(area)) return true;
        return false;
    }

    /// <summary>The layers folded into <paramref name="host"/>'s picture this frame are the ones it was made with.</summary>
    private bool SameMembers(Picture pic, CachedLayer host)
    {
        int n = 0;
        foreach (var run in _runs)
        {
            if (run.Layer == null || !_hostOf.TryGetValue(run.Layer, out var h) || h != host) continue;
            if (n >= pic.Members.Count || !ReferenceEquals(pic.Members[n], run.Layer)) return false;
            n++;
        }
        return n == pic.Members.Count;
    }

    private bool MembersDirty(CachedLayer host)
    {
        foreach (var (member, h) in _hostOf)
            if (h == host && member.IsDirty) return true;
        return false;
    }

    /// <summary>Pictures of layers not drawn for a while (a closed screen) give their memory back.</summary>
    public void DropUnused()
    {
        if (_frame % 120 != 0) return;
        List<CachedLayer>? gone = null;
        foreach (var (layer, pic) in _layers)
            if (_frame - pic.LastUsed > 120) (gone ??= new()).Add(layer);
        if (gone == null) return;
        foreach (var layer in gone)
        {
            var pic = _layers[layer];
            layer.ReleasePicture();
            pic.Dispose();
        }
    }

    private RenderTarget2D NewPictureTarget(Point size)
    {
        LivePictureTargets++;
        return new RenderTarget2D(gd, Math.Max(1, size.X), Math.Max(1, size.Y), false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
    }

    /// <summary>A layer gave its picture back (it closed, or went undrawn for a while): the render target goes.</summary>
    private void Release(CachedLayer layer, Picture pic)
    {
        if (_layers.TryGetValue(layer, out var held) && held == pic) _layers.Remove(layer);
        DisposeTarget(pic);
    }

    private void DisposeTarget(Picture pic)
    {
        if (pic.Target.IsDisposed) return;
        pic.Target.Dispose();
        LivePictureTargets--;
    }

    /// <summary>Render targets of cached layers' pictures not yet disposed.</summary>
    public int LivePictureTargets { get; private set; }

    /// <summary>
    /// Draws every cached layer of <paramref name="cmds"/> that changed into its render target, for the mapping
    /// taken (the renderer's <see cref="Renderer.Prepare"/>); the targets switched are noted in <paramref name="previous"/>.
    /// </summary>
    public void Prepare(ReadOnlySpan<DrawCommand> cmds, int frame, ref RenderTargetBinding[]? previous)
    {
        _frame = frame;
        PicturesMade = 0;
        float scale = map.Scale, designHeight = map.DesignHeight;
        var offset = map.Offset;
        var targetBounds = map.Bounds;
        ListRuns(cmds);
        FoldRuns(cmds);
        foreach (var run in _runs)
        {
            var layer = run.Layer;
            if (layer == null || run.Animating || _hostOf.ContainsKey(layer)) continue;
            var pic = _layers[layer];
            bool membersChanged = !SameMembers(pic, layer);
            if (IsCurrent(layer, pic) && !membersChanged && !MembersDirty(layer)) continue;
            // The picture holds only the part of the window the layer draws on: it is drawn shifted by that
            // part's corner (whole pixels, so every pixel comes out as it would in the window).
            // A layer on an opaque backdrop of its own is an opaque picture over just what the backdrop covers.
            var span = cmds[run.Start..run.End];
            var exact = map.AreaOf(span, room: false);
            bool opaque = !span[0].Lifted && meter.Covers(span[0], exact);
            var area = opaque ? exact : map.AreaOf(span);
            var size = new Point(Math.Max(1, area.Width), Math.Max(1, area.Height));
            if (pic.Target.Width != size.X || pic.Target.Height != size.Y)
            {
                DisposeTarget(pic);
                pic.Target = NewPictureTarget(size);
            }
            previous ??= gd.GetRenderTargets();
            gd.SetRenderTarget(pic.Target);
            gd.Clear(Color.Transparent);
            texts.UsePictures = true;
            map.Corner = area.Location.ToVector2();
            map.Bounds = new Rectangle(Point.Zero, size);
            owner.DrawRange(span, Renderer.NotLifted);
            pic.Members.Clear();
            foreach (var member in _runs)
            {
                if (member.Layer == null || !_hostOf.TryGetValue(member.Layer, out var host) || host != layer) continue;
                owner.DrawRange(cmds[member.Start..member.End], Renderer.NotLifted);
                pic.Members.Add(member.Layer);
                member.Layer.MarkClean();
            }
            states.End();
            map.Corner = Vector2.Zero;
            map.Bounds = targetBounds;
            pic.Scale = scale; pic.Offset = offset; pic.DesignHeight = designHeight; pic.Bounds = targetBounds;
            pic.Area = area;
            pic.Opaque = opaque;
            layer.MarkClean();
            PicturesMade++;
        }
    }

    /// <summary>The layer is drawn into an earlier layer's picture this frame (see <see cref="FoldRuns"/>).</summary>
    public bool FoldedInto(CachedLayer layer, out CachedLayer host) => _hostOf.TryGetValue(layer, out host!);

    /// <summary>The layer's own picture, when one made for this mapping can be shown in its place.</summary>
    public Picture? ShownPicture(CachedLayer layer) =>
        _layers.TryGetValue(layer, out var pic) && IsCurrent(layer, pic) && !_hostOf.ContainsKey(layer) ? pic : null;

    public void Dispose()
    {
        foreach (var (layer, pic) in _layers.ToList())
        {
            layer.ReleasePicture();
            pic.Dispose();
        }
    }
}
