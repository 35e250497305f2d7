using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with one sprite batch: quads (rotated and scaled from their corners),
/// texts (FontStashSharp, outline and fake bold by repeated draws), radial meshes, additive particles,
/// wrapped UV scrolls and rect-mask clips as scissor rectangles. Design space (y up) maps to the target
/// through a scale and an offset (the letterbox).
/// </summary>
public sealed partial class Renderer : IDisposable
{
    private readonly GraphicsDevice _gd;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly BasicEffect _effect;
    // A texture lives as long as its image: images of unloaded content go, and their textures with them
    // (released by the sweep in Draw, on the device's thread).
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<PixelImage, TextureEntry> _textures = new();
    private readonly List<(WeakReference<PixelImage> Image, TextureEntry Entry)> _uploaded = new();
    private int _drawsSinceSweep;

    private sealed class TextureEntry(Texture2D tex, int version)
    {
        public Texture2D Tex = tex;
        public int Version = version;
    }
    private static readonly RasterizerState s_scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private static readonly RasterizerState s_plain = new() { CullMode = CullMode.None };

    private float _scale = 1, _designHeight = 1920;
    private Vector2 _offset;
    private bool _begun;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Rectangle? _clip;
    private VertexPositionColorTexture[] _verts = new VertexPositionColorTexture[96];

    public Renderer(GraphicsDevice gd)
    {
        _gd = gd;
        _batch = new SpriteBatch(gd);
        _white = new Texture2D(gd, 1, 1);
        _white.SetData([Color.White]);
        _effect = new BasicEffect(gd) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public int DrawnCommands { get; private set; }

    private readonly FillMeter _meter = new();
    private FrameFill _fill;
    private bool _prepared;

    /// <summary>
    /// Pixels written in the last frame (its <see cref="Prepare"/> and <see cref="Draw"/>), in screen areas of the
    /// target, blended and opaque apart: pictures made and shown, quads, texts (their boxes) and meshes.
    /// </summary>
    public FrameFill Fill => _fill;

    private void Count(double pixels, bool opaque) => _fill += _meter.Areas(pixels, opaque);

    /// <summary>Text draw calls (FontStashSharp draws, one per run and pass) of the last <see cref="Draw"/>.</summary>
    public int TextDraws { get; private set; }

    /// <summary>Texts (text commands) drawn in the last <see cref="Draw"/>.</summary>
    public int TextCommands { get; private set; }

    /// <summary>Design point (y up) to target pixels.</summary>
    public Vector2 ToTarget(Vector2 p) => _offset + new Vector2(p.X, _designHeight - p.Y) * _scale - _corner;

    // While a picture is drawn: the window pixel at the picture's corner (its part of the window). Whole pixels,
    // taken off after the mapping, so every point lands exactly as far from the corner as in the window.
    private Vector2 _corner;

    /// <summary>
    /// Draws the list into the current target. With <paramref name="usePictures"/> a cached layer whose picture
    /// <see cref="Prepare"/> made for this mapping is drawn as that one picture; otherwise everything is drawn
    /// command by command (captures of a subtree, a layer split by other drawing).
    /// </summary>
    public void Draw(DrawList list, float scale, Vector2 offset, float designHeight, Rectangle targetBounds, bool usePictures = true)
    {
        SetMapping(scale, offset, designHeight, targetBounds);
        _useTextPictures = usePictures;
        if (!_prepared) _fill = default;
        _prepared = false;
        DrawnCommands = 0;
        PictureQuads = 0;
        TextDraws = 0;
        if (++_drawsSinceSweep >= 300) SweepTextures();
        TextPictures = 0;
        TextCommands = 0;
        var cmds = list.AsSpan();
        int i = FirstShown(cmds);
        // A picture whose run starts before the first shown command is shown whole (it covers what it hides).
        if (usePictures && i > 0 && i < cmds.Length && cmds[i].Layer is { } coverLayer)
            while (i > 0 && ReferenceEquals(cmds[i - 1].Layer, coverLayer)) i--;
        CachedLayer? shownHost = null;
        while (i < cmds.Length)
        {
            var layer = cmds[i].Layer;
            if (layer != null && usePictures && shownHost != null && _hostOf.TryGetValue(layer, out var host) && host == shownHost && !layer.Split)
            {
                // Drawn into the background's picture already: only its lifted parts are left.
                int first = i;
                while (i < cmds.Length && ReferenceEquals(cmds[i].Layer, layer)) i++;
                DrawRange(cmds[first..i], LiftedOnly);
                continue;
            }
            if (layer != null && usePictures && _layers.TryGetValue(layer, out var pic) && IsCurrent(layer, pic) && !_hostOf.ContainsKey(layer))
            {
                int first = i;
                while (i < cmds.Length && ReferenceEquals(cmds[i].Layer, layer)) i++;
                DrawPicture(pic.Target, new Rectangle(Point.Zero, pic.Area.Size), pic.Area, pic.Opaque);
                if (pic.Members.Count > 0) shownHost = layer;
                DrawRange(cmds[first..i], LiftedOnly);
                continue;
            }
            int start = i++;
            while (i < cmds.Length && ReferenceEquals(cmds[i].Layer, layer)) i++;
            DrawRange(cmds[start..i]);
        }
        End();
    }

    private void SetMapping(float scale, Vector2 offset, float designHeight, Rectangle targetBounds)
    {
        _scale = scale; _offset = offset; _designHeight = designHeight;
        _targetBounds = targetBounds;
        _meter.SetMapping(scale, offset, designHeight, targetBounds);
    }

    private const int All = 0, LiftedOnly = 1, NotLifted = 2;

    private void DrawRange(ReadOnlySpan<DrawCommand> cmds, int which = All)
    {
        // A resting layer shown as its picture usually has nothing lifted over it: no order to work out.
        if (which == LiftedOnly && !AnyLifted(cmds)) return;
        var order = Batching ? BatchOrder(cmds, which) : null;
        int n = order?.Count ?? cmds.Length;
        for (int k = 0; k < n; k++)
        {
            int i = order?[k] ?? k;
            ref readonly var c = ref cmds[i];
            if (which == LiftedOnly && !c.Lifted || which == NotLifted && c.Lifted) continue;
            if (c.Color.A == 0 && c.Kind != DrawCommandKind.Text) continue;
            if (order == null && OffTarget(c)) continue;
            Rectangle? clip = c.HasClip ? ClipToTarget(c.Clip) : null;
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue;
            switch (c.Kind)
            {
                case DrawCommandKind.Quad: DrawQuad(c, clip); break;
                case DrawCommandKind.Text when c.Payload is TextDrawData t: DrawText(c, t, clip); break;
                case DrawCommandKind.Custom when c.Payload is TriangleMesh m: DrawMesh(c, m, clip); break;
            }
            DrawnCommands++;
        }
    }

    private static bool AnyLifted(ReadOnlySpan<DrawCommand> cmds)
    {
        foreach (ref readonly var c in cmds)
            if (c.Lifted) return true;
        return false;
    }

    // ---- What is hidden ----

    /// <summary>Target pixels of room around a command's box before it counts as off the target (filtered edges).</summary>
    private const float OffTargetRoom = 4;

    /// <summary>
    /// The command's box (within its clip) lies wholly outside the target: it would write no pixel, so it is not
    /// drawn at all (the pages of a strip beside the one shown, a list's rows scrolled away).
    /// </summary>
    private bool OffTarget(in DrawCommand c)
    {
        var (min, max) = Bounds(c);
        if (c.HasClip) { min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y)); max = Vector2.Min(max, new Vector2(c.Clip.XMax, c.Clip.YMax)); }
        if (min.X > max.X || min.Y > max.Y) return true;
        // Design space is y up: the box's top is its larger y.
        var a = ToTarget(new Vector2(min.X, max.Y));
        var b = ToTarget(new Vector2(max.X, min.Y));
        var t = _targetBounds;
        return b.X < t.Left - OffTargetRoom || a.X > t.Right + OffTargetRoom || b.Y < t.Top - OffTargetRoom || a.Y > t.Bottom + OffTargetRoom;
    }

    /// <summary>Takes the window's mapping for the list about to be made (see <see cref="CoversWholeTarget"/>).</summary>
    public void BeginList(float scale, Vector2 offset, float designHeight, Rectangle targetBounds) =>
        SetMapping(scale, offset, designHeight, targetBounds);

    /// <summary>The command covers the whole target of the current mapping with opaque pixels: nothing drawn before
    /// it can be seen.</summary>
    public bool CoversWholeTarget(in DrawCommand c) => Covers(c, _meter.Target);

    /// <summary>The index of the last command that covers the whole target with opaque pixels (0 when none):
    /// nothing drawn before it can be seen.</summary>
    private int FirstShown(ReadOnlySpan<DrawCommand> cmds) => _meter.FirstShown(cmds);

    /// <summary>An unturned quad drawn normally with no see-through pixel over all of <paramref name="area"/> (target pixels).</summary>
    private bool Covers(in DrawCommand c, Rectangle area) => _meter.Covers(c, area);

    // ---- Pictures of cached layers ----

    /// <summary>A cached layer's picture: a render target as big as the part of the window the layer draws on,
    /// held by its layer, which gives it back when it closes.</summary>
    private sealed class Picture(Renderer owner, CachedLayer layer) : IDisposable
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

    /// <summary>Pictures of cached layers drawn in the last <see cref="Draw"/>.</summary>
    public int PictureQuads { get; private set; }

    /// <summary>Pictures made (layers drawn into their render targets) in the last <see cref="Prepare"/>.</summary>
    public int PicturesMade { get; private set; }

    private bool IsCurrent(CachedLayer layer, Picture pic) =>
        !layer.IsDirty && !layer.Split && pic.Scale == _scale && pic.Offset == _offset && pic.DesignHeight == _designHeight
        && pic.Bounds == _targetBounds;

    /// <summary>
    /// Makes the pictures the next <see cref="Draw"/> of <paramref name="list"/> uses: every cached layer that
    /// changed is drawn into its render target. Call it before anything is drawn into the frame's target (a
    /// render target switch may clear the target left).
    /// </summary>
    public void Prepare(DrawList list, float scale, Vector2 offset, float designHeight, Rectangle targetBounds)
    {
        SetMapping(scale, offset, designHeight, targetBounds);
        _frame++;
        _fill = default;
        _prepared = true;
        PicturesMade = 0;
        var cmds = list.AsSpan();
        RenderTargetBinding[]? previous = null;
        PrepareTexts(cmds, ref previous);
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
            var exact = AreaOf(span, room: false);
            bool opaque = !span[0].Lifted && Covers(span[0], exact);
            var area = opaque ? exact : AreaOf(span);
            var size = new Point(Math.Max(1, area.Width), Math.Max(1, area.Height));
            if (pic.Target.Width != size.X || pic.Target.Height != size.Y)
            {
                DisposeTarget(pic);
                pic.Target = NewPictureTarget(size);
            }
            previous ??= _gd.GetRenderTargets();
            _gd.SetRenderTarget(pic.Target);
            _gd.Clear(Color.Transparent);
            _useTextPictures = true;
            _corner = area.Location.ToVector2();
            _targetBounds = new Rectangle(Point.Zero, size);
            DrawRange(span, NotLifted);
            pic.Members.Clear();
            foreach (var member in _runs)
            {
                if (member.Layer == null || !_hostOf.TryGetValue(member.Layer, out var host) || host != layer) continue;
                DrawRange(cmds[member.Start..member.End], NotLifted);
                pic.Members.Add(member.Layer);
                member.Layer.MarkClean();
            }
            End();
            _corner = Vector2.Zero;
            _targetBounds = targetBounds;
            pic.Scale = scale; pic.Offset = offset; pic.DesignHeight = designHeight; pic.Bounds = targetBounds;
            pic.Area = area;
            pic.Opaque = opaque;
            layer.MarkClean();
            PicturesMade++;
        }
        if (previous != null) _gd.SetRenderTargets(previous);
        DropUnused();
    }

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
                    pic = new Picture(this, layer) { Target = NewPictureTarget(AreaOf(cmds[start..i]).Size) };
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
                var exact = AreaOf(span, room: false);
                // A later opaque picture over all of the host's (a window's still backdrop over the screen under
                // it) takes the folding over.
                if ((host == null || exact.Contains(hostArea)) && !span[0].Lifted && Covers(span[0], exact))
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
                    var area = AreaOf(span);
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
            if (OffTarget(c)) continue;
            var box = BoxOf(c);
            if (box.Width > 0 && box.Height > 0) _between.Add(box);
        }
    }

    private bool TouchesBetween(Rectangle area)
    {
        foreach (var box in _between)
            if (box.Intersects(area)) return true;
        return false;
    }

    /// <summary>A command's target pixels with a pixel of room (within its clip, not cut to the target).</summary>
    private Rectangle BoxOf(in DrawCommand c)
    {
        var (min, max) = Bounds(c);
        if (c.HasClip) { min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y)); max = Vector2.Min(max, new Vector2(c.Clip.XMax, c.Clip.YMax)); }
        if (min.X > max.X || min.Y > max.Y) return Rectangle.Empty;
        var a = ToTarget(new Vector2(min.X, max.Y));
        var b = ToTarget(new Vector2(max.X, min.Y));
        int left = (int)MathF.Floor(a.X) - 1, top = (int)MathF.Floor(a.Y) - 1;
        return new Rectangle(left, top, (int)MathF.Ceiling(b.X) + 1 - left, (int)MathF.Ceiling(b.Y) + 1 - top);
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
    private void DropUnused()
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
        return new RenderTarget2D(_gd, Math.Max(1, size.X), Math.Max(1, size.Y), false, SurfaceFormat.Color, DepthFormat.None, 0,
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

    /// <summary>The target pixels the commands may touch (not lifted ones), within the target.</summary>
    private Rectangle AreaOf(ReadOnlySpan<DrawCommand> cmds, bool room = true)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var c in cmds)
        {
            if (c.Lifted) continue;
            var (min, max) = Bounds(c);
            if (c.HasClip) { min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y)); max = Vector2.Min(max, new Vector2(c.Clip.XMax, c.Clip.YMax)); }
            if (min.X > max.X || min.Y > max.Y) continue;
            // Design space is y up: the box's top is its larger y.
            var a = ToTarget(new Vector2(min.X, max.Y));
            var b = ToTarget(new Vector2(max.X, min.Y));
            x0 = MathF.Min(x0, a.X); y0 = MathF.Min(y0, a.Y); x1 = MathF.Max(x1, b.X); y1 = MathF.Max(y1, b.Y);
        }
        if (x0 > x1) return Rectangle.Empty;
        // A pixel of room for filtered edges (none: the whole pixels the commands' boxes touch).
        int m = room ? 1 : 0;
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        var r = new Rectangle(left - m, top - m, (int)MathF.Ceiling(x1) - left + 2 * m, (int)MathF.Ceiling(y1) - top + 2 * m);
        return Rectangle.Intersect(r, _targetBounds);
    }

    private void DrawPicture(Texture2D picture, Rectangle source, Rectangle area, bool opaque)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        // 1:1 on whole pixels, so the nearest texel is the texel (and cheaper to read than a filtered one for a
        // software rasteriser); an opaque picture is copied, not blended.
        Use(opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, null);
        _batch.Draw(picture, new Vector2(area.X, area.Y), source, Color.White);
        Count((double)area.Width * area.Height, opaque);
        PictureQuads++;
        DrawnCommands++;
    }

    private Rectangle _targetBounds;

    private Rectangle ClipToTarget(Rect r)
    {
        var a = ToTarget(new Vector2(r.X, r.YMax));
        var b = ToTarget(new Vector2(r.XMax, r.Y));
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y), x1 = (int)MathF.Ceiling(b.X), y1 = (int)MathF.Ceiling(b.Y);
        return Rectangle.Intersect(new Rectangle(x0, y0, x1 - x0, y1 - y0), _targetBounds);
    }

    private void Use(BlendState blend, SamplerState sampler, Rectangle? clip)
    {
        if (_begun && blend == _blend && sampler == _sampler && clip == _clip) return;
        End();
        _blend = blend; _sampler = sampler; _clip = clip;
        if (clip is Rectangle r) _gd.ScissorRectangle = r;
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, clip != null ? s_scissor : s_plain);
        _begun = true;
    }

    private void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    /// <summary>Textures uploaded and not yet released (their images are still alive, or not yet swept).</summary>
    public int TextureCount => _uploaded.Count;

    /// <summary>Releases the textures of images that nothing holds any more.</summary>
    public void SweepTextures()
    {
        _drawsSinceSweep = 0;
        _uploaded.RemoveAll(u =>
        {
            if (u.Image.TryGetTarget(out _)) return false;
            u.Entry.Tex.Dispose();
            return true;
        });
    }

    public Texture2D TextureOf(PixelImage img)
    {
        _textures.TryGetValue(img, out var e);
        if (e != null && e.Version == img.Version && !e.Tex.IsDisposed) return e.Tex;
        var tex = e != null && !e.Tex.IsDisposed && e.Tex.Width == img.Width && e.Tex.Height == img.Height ? e.Tex : new Texture2D(_gd, Math.Max(1, img.Width), Math.Max(1, img.Height));
        if (img.Width > 0 && img.Height > 0)
        {
            Upload(tex, img);
            // The card has the colours now; an image that can read them again keeps only its alpha.
            img.ReleaseColours();
        }
        if (e == null)
        {
            e = new TextureEntry(tex, img.Version);
            _textures.Add(img, e);
            _uploaded.Add((new WeakReference<PixelImage>(img), e));
        }
        else
        {
            if (e.Tex != tex) e.Tex.Dispose();
            e.Tex = tex;
            e.Version = img.Version;
        }
        return tex;
    }

    /// <summary>Pixels premultiplied and uploaded per band of rows at most (a quarter megabyte).</summary>
    internal const int UploadBand = 64 * 1024;

    /// <summary>
    /// Uploads the image premultiplied, a band of whole rows at a time: the buffer stays small, where one of the
    /// whole image would keep an atlas-sized array alive in the shared pool long after the upload.
    /// </summary>
    private static void Upload(Texture2D tex, PixelImage img)
    {
        int w = img.Width, h = img.Height;
        int rows = Math.Clamp(UploadBand / w, 1, h);
        var rgba = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(img.Rgba.AsSpan(0, w * h * 4));
        var px = System.Buffers.ArrayPool<uint>.Shared.Rent(rows * w);
        for (int y = 0; y < h; y += rows)
        {
            int n = Math.Min(rows, h - y);
            Premultiply(rgba.Slice(y * w, n * w), px);
            tex.SetData(0, new Rectangle(0, y, w, n), px, 0, n * w);
        }
        System.Buffers.ArrayPool<uint>.Shared.Return(px);
    }

    /// <summary>
    /// Straight RGBA (as little-endian words, the layout of <see cref="Color"/>) to premultiplied alpha. Opaque
    /// and empty pixels, most of any picture, are copied or cleared without arithmetic.
    /// </summary>
    internal static void Premultiply(ReadOnlySpan<uint> rgba, Span<uint> output)
    {
        for (int i = 0; i < rgba.Length; i++)
        {
            uint p = rgba[i];
            uint a = p >> 24;
            if (a == 255) { output[i] = p; continue; }
            if (a == 0) { output[i] = 0; continue; }
            uint r = (p & 0xFF) * a / 255, g = ((p >> 8) & 0xFF) * a / 255, b = ((p >> 16) & 0xFF) * a / 255;
            output[i] = r | g << 8 | b << 16 | a << 24;
        }
    }

    private static Color Premul(Color c) => new(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, (int)c.A);

    private void DrawQuad(in DrawCommand c, Rectangle? clip)
    {
        Texture2D tex; Rectangle src;
        if (c.Resource is PixelImage img && c.SourceRect.Width > 0 && c.SourceRect.Height > 0) { tex = TextureOf(img); src = c.SourceRect; }
        else { tex = _white; src = new Rectangle(0, 0, 1, 1); }
        var mode = _meter.ModeOf(c);
        var (blend, sampler) = StatesOf(mode);
        Use(blend, sampler, clip);
        Count(_meter.PixelsOf(c), mode is QuadMode.Opaque or QuadMode.OpaqueCopy);
        var tl = ToTarget(c.P1);
        var tr = ToTarget(c.P2);
        var bl = ToTarget(c.P0);
        var u = tr - tl; var v = bl - tl;
        float w = u.Length(), h = v.Length();
        if (w < 0.01f || h < 0.01f) return;
        float rot = MathF.Atan2(u.Y, u.X);
        // A mirrored quad (negative scale on one axis) flips the texture.
        float cross = u.X * v.Y - u.Y * v.X;
        var fx = cross < 0 ? SpriteEffects.FlipVertically : SpriteEffects.None;
        _batch.Draw(tex, tl, src, Premul(c.Color), rot, Vector2.Zero, new Vector2(w / src.Width, h / src.Height), fx, 0);
    }

    /// <summary>The blend and sampler a quad of <paramref name="mode"/> is drawn with.</summary>
    private static (BlendState Blend, SamplerState Sampler) StatesOf(QuadMode mode) => mode switch
    {
        QuadMode.Additive => (BlendState.Additive, SamplerState.LinearClamp),
        QuadMode.Wrap => (BlendState.AlphaBlend, SamplerState.LinearWrap),
        QuadMode.Opaque => (BlendState.Opaque, SamplerState.LinearClamp),
        QuadMode.OpaqueCopy => (BlendState.Opaque, SamplerState.PointClamp),
        _ => (BlendState.AlphaBlend, SamplerState.LinearClamp),
    };

    private void DrawText(in DrawCommand c, TextDrawData t, Rectangle? clip)
    {
        TextCommands++;
        int draws = TextDraws;
        if (_useTextPictures && TryDrawTextPicture(c, t, clip)) { Count(_meter.PixelsOf(c), false); return; }
        Use(BlendState.AlphaBlend, SamplerState.LinearClamp, clip);
        DrawTextPasses(t, Vector2.Zero, null);
        // Each pass (outline, fake bold) writes the text's box again.
        Count(_meter.PixelsOf(c) * (TextDraws - draws) / Math.Max(1, t.Layout.Runs.Count), false);
    }

    /// <summary>The text's outline passes and its fill, each run drawn by FontStashSharp; <paramref name="shift"/>
    /// moves it in target pixels, <paramref name="alpha"/> replaces the text's own alpha.</summary>
    private void DrawTextPasses(TextDrawData t, Vector2 shift, float? alpha)
    {
        var w = t.World;
        var ls = w.LossyScale;
        float rot = -MathF.Atan2(w.M12, w.M11);
        var scale = new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y)) * _scale;
        if (scale.X < 0.001f || scale.Y < 0.001f) return;
        float baseAlpha = alpha ?? t.Color.A / 255f * t.Alpha;
        var runs = t.Layout.Runs;
        bool outline = t.OutlineWidth > 0 && t.OutlineColor.A > 0;
        for (int pass = outline ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < runs.Count; i++)
            {
                var r = runs[i];
                if (string.IsNullOrWhiteSpace(r.Text)) continue;
                var font = t.Font.Get(r.Size, r.Bold);
                var pos = ToTarget(w.Transform(r.Position)) + shift;
                bool fakeBold = r.Bold && t.Font.BoldSystem == null;
                if (pass == 0)
                {
                    var oc = t.OutlineColor;
                    oc.A = (byte)(oc.A * baseAlpha);
                    var pc = Premul(oc);
                    float o = t.OutlineWidth * scale.X;
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * o;
                        font.DrawText(_batch, r.Text, pos + off, pc, rot, Vector2.Zero, scale); TextDraws++;
                        if (fakeBold) { font.DrawText(_batch, r.Text, pos + off + new Vector2(scale.X, 0), pc, rot, Vector2.Zero, scale); TextDraws++; }
                    }
                    continue;
                }
                var col = r.Color ?? t.Color;
                col.A = (byte)Math.Clamp((int)((r.Color?.A ?? 255) * baseAlpha), 0, 255);
                var pcol = Premul(col);
                font.DrawText(_batch, r.Text, pos, pcol, rot, Vector2.Zero, scale);
                TextDraws++;
                if (fakeBold) { font.DrawText(_batch, r.Text, pos + new Vector2(MathF.Max(1, scale.X), 0), pcol, rot, Vector2.Zero, scale); TextDraws++; }
            }
        }
    }

    private void DrawMesh(in DrawCommand c, TriangleMesh m, Rectangle? clip)
    {
        End();
        var tex = c.Resource is PixelImage img ? TextureOf(img) : _white;
        int count = m.Positions.Count;
        if (_verts.Length < count) _verts = new VertexPositionColorTexture[Math.Max(count, _verts.Length * 2)];
        var verts = _verts;
        var col = Premul(c.Color);
        Count(_meter.PixelsOf(c), false);
        for (int i = 0; i < count; i++)
        {
            var p = ToTarget(m.Positions[i]);
            var uv = c.Resource is PixelImage ? m.TexCoords[i] / new Vector2(tex.Width, tex.Height) : new Vector2(0.5f);
            verts[i] = new VertexPositionColorTexture(new Vector3(p, 0), col, uv);
        }
        var vp = _gd.Viewport;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _effect.View = Matrix.Identity; _effect.World = Matrix.Identity;
        _effect.Texture = tex;
        _gd.BlendState = BlendState.AlphaBlend;
        _gd.DepthStencilState = DepthStencilState.None;
        _gd.SamplerStates[0] = SamplerState.LinearClamp;
        _gd.RasterizerState = clip != null ? s_scissor : s_plain;
        if (clip is Rectangle r) _gd.ScissorRectangle = r;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            if (count >= 3) _gd.DrawUserPrimitives(PrimitiveType.TriangleList, verts, 0, count / 3);
        }
    }

    /// <summary>Draws <paramref name="source"/> of <paramref name="image"/> over <paramref name="area"/> of the current
    /// target (target pixels), filtered, at once: a picture shown before any list is drawn (the window's splash).</summary>
    public void DrawImage(PixelImage image, Rectangle source, Rectangle area)
    {
        if (area.Width <= 0 || area.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        var tex = TextureOf(image);
        Use(BlendState.AlphaBlend, SamplerState.LinearClamp, null);
        _batch.Draw(tex, area, source, Color.White);
        Count((double)area.Width * area.Height, false);
        End();
    }

    /// <summary>A filled rectangle in target pixels (the canvas background).</summary>
    public void FillTarget(Rectangle r, Color c)
    {
        Use(BlendState.AlphaBlend, SamplerState.LinearClamp, null);
        _batch.Draw(_white, r, Premul(c));
        Count((double)r.Width * r.Height, false);
        End();
    }

    public void Dispose()
    {
        foreach (var u in _uploaded) u.Entry.Tex.Dispose();
        _uploaded.Clear();
        _textures.Clear();
        foreach (var (layer, pic) in _layers.ToList())
        {
            layer.ReleasePicture();
            pic.Dispose();
        }
        _textAtlas?.Dispose();
        _textAtlas = null;
        _white.Dispose(); _batch.Dispose(); _effect.Dispose();
    }
}

/// <summary>Captures through a render target on the window's device.</summary>
public sealed class GpuCapture(GraphicsDevice gd, Renderer renderer) : ICaptureService
{
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();
    private readonly DrawList _filtered = new();

    public PixelImage Capture(EngineLoop loop, Node? node, int width, int height)
    {
        List(loop);
        Rect area;
        if (node == null) { area = new Rect(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y); foreach (var c in _list.Commands) _filtered.Add(c); }
        else
        {
            area = node.WorldBounds;
            foreach (var c in _list.Commands)
                if (In(c, node)) _filtered.Add(c);
        }
        return Render(area, width, height, node?.Name ?? "screen");
    }

    public PixelImage CaptureBelow(EngineLoop loop, Node node, int width, int height)
    {
        List(loop);
        foreach (var c in _list.Commands)
        {
            if (In(c, node)) break;
            _filtered.Add(c);
        }
        return Render(new Rect(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y), width, height, "below " + node.Name);
    }

    private void List(EngineLoop loop)
    {
        _order.Build(loop.Scene);
        _list.Clear();
        _order.Populate(_list);
        _filtered.Clear();
    }

    private static bool In(in DrawCommand c, Node node) => c.Source != null && (c.Source.Node == node || c.Source.Node.IsChildOf(node));

    private PixelImage Render(Rect area, int width, int height, string name)
    {
        float scale = MathF.Min(width / MathF.Max(1, area.Width), height / MathF.Max(1, area.Height));
        var offset = new Vector2((width - area.Width * scale) * 0.5f - area.X * scale, (height - area.Height * scale) * 0.5f - (0) * scale);
        // ToTarget maps y as (designHeight - y); choose designHeight so the area's top lands at the offset.
        float designHeight = area.YMax;
        var previous = gd.GetRenderTargets();
        using var target = new RenderTarget2D(gd, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        gd.SetRenderTarget(target);
        gd.Clear(Color.Transparent);
        renderer.Draw(_filtered, scale, offset, designHeight, new Rectangle(0, 0, width, height), usePictures: false);
        gd.SetRenderTargets(previous);
        var px = new Color[width * height];
        target.GetData(px);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            int a = c.A;
            rgba[i * 4] = (byte)(a == 0 ? 0 : Math.Min(255, c.R * 255 / a));
            rgba[i * 4 + 1] = (byte)(a == 0 ? 0 : Math.Min(255, c.G * 255 / a));
            rgba[i * 4 + 2] = (byte)(a == 0 ? 0 : Math.Min(255, c.B * 255 / a));
            rgba[i * 4 + 3] = (byte)a;
        }
        return new PixelImage(width, height, rgba, name);
    }
}
