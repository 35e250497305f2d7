using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.Assets;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with one sprite batch: quads (rotated and scaled from their corners),
/// texts (FontStashSharp, outline and fake bold by repeated draws), radial meshes, additive particles,
/// wrapped UV scrolls and rect-mask clips as scissor rectangles. Design space (y up) maps to the target
/// through a scale and an offset (the letterbox). Its parts by job: the mapping (<see cref="TargetMapping"/>),
/// the batch's states (<see cref="SpriteStates"/>), the images' textures (<see cref="TextureCache"/>), the
/// texts' pictures (<see cref="TextAtlas"/>), the order that binds fewer textures (<see cref="BatchPlanner"/>)
/// and the cached layers' pictures (<see cref="LayerPictures"/>).
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly GraphicsDevice _gd;
    private readonly BasicEffect _effect;
    private readonly TargetMapping _map = new();
    private readonly SpriteStates _states;
    private readonly TextureCache _textures;
    private readonly TextAtlas _texts;
    private readonly BatchPlanner _planner;
    private readonly LayerPictures _pictures;
    private VertexPositionColorTexture[] _verts = new VertexPositionColorTexture[96];
    private int _frame;

    public Renderer(GraphicsDevice gd)
    {
        _gd = gd;
        _states = new SpriteStates(gd);
        _effect = new BasicEffect(gd) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _textures = new TextureCache(gd);
        _texts = new TextAtlas(gd, _states, _map);
        _planner = new BatchPlanner(_map, _meter, _texts, _states);
        _pictures = new LayerPictures(this, gd, _map, _meter, _states, _texts);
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
    public int TextDraws => _texts.TextDraws;

    /// <summary>Texts (text commands) drawn in the last <see cref="Draw"/>.</summary>
    public int TextCommands { get; private set; }

    /// <summary>Text pictures shown in the last <see cref="Draw"/>.</summary>
    public int TextPictures => _texts.Shown;

    /// <summary>Pictures of cached layers drawn in the last <see cref="Draw"/>.</summary>
    public int PictureQuads { get; private set; }

    /// <summary>Pictures made (layers drawn into their render targets) in the last <see cref="Prepare"/>.</summary>
    public int PicturesMade => _pictures.PicturesMade;

    /// <summary>Render targets of cached layers' pictures not yet disposed.</summary>
    public int LivePictureTargets => _pictures.LivePictureTargets;

    /// <summary>Groups commands by texture where the order allows (off: strictly in list order).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Design point (y up) to target pixels.</summary>
    public Vector2 ToTarget(Vector2 p) => _map.ToTarget(p);

    /// <summary>
    /// Draws the list into the current target. With <paramref name="usePictures"/> a cached layer whose picture
    /// <see cref="Prepare"/> made for this mapping is drawn as that one picture; otherwise everything is drawn
    /// command by command (captures of a subtree, a layer split by other drawing).
    /// </summary>
    public void Draw(DrawList list, float scale, Vector2 offset, float designHeight, Rectangle targetBounds, bool usePictures = true)
    {
        SetMapping(scale, offset, designHeight, targetBounds);
        _texts.UsePictures = usePictures;
        if (!_prepared) _fill = default;
        _prepared = false;
        DrawnCommands = 0;
        PictureQuads = 0;
        _texts.TextDraws = 0;
        _textures.NoteDraw();
        _texts.Shown = 0;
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
            if (layer != null && usePictures && shownHost != null && _pictures.FoldedInto(layer, out var host) && host == shownHost && !layer.Split)
            {
                // Drawn into the background's picture already: only its lifted parts are left.
                int first = i;
                while (i < cmds.Length && ReferenceEquals(cmds[i].Layer, layer)) i++;
                DrawRange(cmds[first..i], LiftedOnly);
                continue;
            }
            if (layer != null && usePictures && _pictures.ShownPicture(layer) is { } pic)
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
        _states.End();
    }

    private void SetMapping(float scale, Vector2 offset, float designHeight, Rectangle targetBounds)
    {
        _map.Scale = scale; _map.Offset = offset; _map.DesignHeight = designHeight;
        _map.Bounds = targetBounds;
        _meter.SetMapping(scale, offset, designHeight, targetBounds);
    }

    internal const int All = 0, LiftedOnly = 1, NotLifted = 2;

    internal void DrawRange(ReadOnlySpan<DrawCommand> cmds, int which = All)
    {
        // A resting layer shown as its picture usually has nothing lifted over it: no order to work out.
        if (which == LiftedOnly && !AnyLifted(cmds)) return;
        var order = Batching ? _planner.Order(cmds, which) : null;
        int n = order?.Count ?? cmds.Length;
        for (int k = 0; k < n; k++)
        {
            int i = order?[k] ?? k;
            ref readonly var c = ref cmds[i];
            if (which == LiftedOnly && !c.Lifted || which == NotLifted && c.Lifted) continue;
            if (c.Color.A == 0 && c.Kind != DrawCommandKind.Text) continue;
            if (order == null && _map.OffTarget(c)) continue;
            Rectangle? clip = c.HasClip ? _map.ClipToTarget(c.Clip) : null;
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

    /// <summary>Takes the window's mapping for the list about to be made (see <see cref="CoversWholeTarget"/>).</summary>
    public void BeginList(float scale, Vector2 offset, float designHeight, Rectangle targetBounds) =>
        SetMapping(scale, offset, designHeight, targetBounds);

    /// <summary>The command covers the whole target of the current mapping with opaque pixels: nothing drawn before
    /// it can be seen.</summary>
    public bool CoversWholeTarget(in DrawCommand c) => Covers(c, _meter.Target);

    /// <summary>A command of the list covers the whole target of the current mapping with opaque pixels (drawn
    /// itself, or as the opaque picture of its layer): every pixel of the target is written over, so a clear
    /// before the list would not show.</summary>
    public bool CoversWholeTarget(DrawList list)
    {
        var cmds = list.AsSpan();
        return cmds.Length > 0 && Covers(cmds[FirstShown(cmds)], _meter.Target);
    }

    /// <summary>The index of the last command that covers the whole target with opaque pixels (0 when none):
    /// nothing drawn before it can be seen.</summary>
    private int FirstShown(ReadOnlySpan<DrawCommand> cmds) => _meter.FirstShown(cmds);

    /// <summary>An unturned quad drawn normally with no see-through pixel over all of <paramref name="area"/> (target pixels).</summary>
    private bool Covers(in DrawCommand c, Rectangle area) => _meter.Covers(c, area);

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
        var cmds = list.AsSpan();
        RenderTargetBinding[]? previous = null;
        _texts.Prepare(cmds, _frame, ref previous);
        _pictures.Prepare(cmds, _frame, ref previous);
        if (previous != null) _gd.SetRenderTargets(previous);
        _pictures.DropUnused();
    }

    private void DrawPicture(Texture2D picture, Rectangle source, Rectangle area, bool opaque)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        // 1:1 on whole pixels, so the nearest texel is the texel (and cheaper to read than a filtered one for a
        // software rasteriser); an opaque picture is copied, not blended.
        _states.Use(opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, null);
        _states.Batch.Draw(picture, new Vector2(area.X, area.Y), source, Color.White);
        Count((double)area.Width * area.Height, opaque);
        PictureQuads++;
        DrawnCommands++;
    }

    /// <summary>Textures uploaded and not yet released (their images are still alive, or not yet swept).</summary>
    public int TextureCount => _textures.Count;

    private void DrawQuad(in DrawCommand c, Rectangle? clip)
    {
        Texture2D tex; Rectangle src;
        if (c.Resource is PixelImage img && c.SourceRect.Width > 0 && c.SourceRect.Height > 0) { tex = _textures.TextureOf(img); src = c.SourceRect; }
        else { tex = _states.White; src = new Rectangle(0, 0, 1, 1); }
        var mode = _meter.ModeOf(c);
        var (blend, sampler) = StatesOf(mode);
        _states.Use(blend, sampler, clip);
        Count(_meter.PixelsOf(c), mode is QuadMode.Opaque or QuadMode.OpaqueCopy);
        var tl = _map.ToTarget(c.P1);
        var tr = _map.ToTarget(c.P2);
        var bl = _map.ToTarget(c.P0);
        var u = tr - tl; var v = bl - tl;
        float w = u.Length(), h = v.Length();
        if (w < 0.01f || h < 0.01f) return;
        float rot = MathF.Atan2(u.Y, u.X);
        // A mirrored quad (negative scale on one axis) flips the texture.
        float cross = u.X * v.Y - u.Y * v.X;
        var fx = cross < 0 ? SpriteEffects.FlipVertically : SpriteEffects.None;
        _states.Batch.Draw(tex, tl, src, SpriteStates.Premul(c.Color), rot, Vector2.Zero, new Vector2(w / src.Width, h / src.Height), fx, 0);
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
        int draws = _texts.TextDraws;
        if (_texts.UsePictures && _texts.TryDraw(c, t, clip)) { Count(_meter.PixelsOf(c), false); return; }
        _states.Use(BlendState.AlphaBlend, SamplerState.LinearClamp, clip);
        _texts.DrawPasses(t, Vector2.Zero, null);
        // Each pass (outline, fake bold) writes the text's box again.
        Count(_meter.PixelsOf(c) * (_texts.TextDraws - draws) / Math.Max(1, t.Layout.Runs.Count), false);
    }

    private void DrawMesh(in DrawCommand c, TriangleMesh m, Rectangle? clip)
    {
        _states.End();
        var tex = c.Resource is PixelImage img ? _textures.TextureOf(img) : _states.White;
        int count = m.Positions.Count;
        if (_verts.Length < count) _verts = new VertexPositionColorTexture[Math.Max(count, _verts.Length * 2)];
        var verts = _verts;
        var col = SpriteStates.Premul(c.Color);
        Count(_meter.PixelsOf(c), false);
        for (int i = 0; i < count; i++)
        {
            var p = _map.ToTarget(m.Positions[i]);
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
        _gd.RasterizerState = clip != null ? SpriteStates.Scissor : SpriteStates.Plain;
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
        var tex = _textures.TextureOf(image);
        _states.Use(BlendState.AlphaBlend, SamplerState.LinearClamp, null);
        _states.Batch.Draw(tex, area, source, Color.White);
        Count((double)area.Width * area.Height, false);
        _states.End();
    }

    /// <summary>A filled rectangle in target pixels (the canvas background).</summary>
    public void FillTarget(Rectangle r, Color c)
    {
        _states.Use(BlendState.AlphaBlend, SamplerState.LinearClamp, null);
        _states.Batch.Draw(_states.White, r, SpriteStates.Premul(c));
        Count((double)r.Width * r.Height, false);
        _states.End();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _pictures.Dispose();
        _texts.Dispose();
        _states.Dispose();
        _effect.Dispose();
    }
}
