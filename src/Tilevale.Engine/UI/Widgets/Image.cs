/*
 * Turns one node's rect into draw commands for a picture, and answers hit tests and layout sizes
 * for the same picture. PopulateDraw narrows the rect with DrawnRect, then hands it to EmitSliced
 * or EmitFilled, or adds a single quad itself. IsRaycastLocationValid goes through DrawnRect too,
 * so its alpha test lines up with what is drawn. A partial radial fill goes out as a world-space
 * triangle mesh, which is kept between frames along with the values it was built from. Local Y
 * runs upwards while texture rows run downwards, so the code that picks source pixels flips the
 * vertical axis.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour when it has none): simple, 9-sliced by the sprite's borders, or filled
/// (horizontal from left/right, vertical from bottom/top, radial from the top going clockwise or not).
/// </summary>
public class Image : Graphic, IFillable, ILayoutElement
{
    /// <summary>
    /// Held within 0..1 by the FillAmount setter, so the emit methods use it as a fraction without
    /// checking again.
    /// </summary>
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>0..1 (clamped; NaN counts as 0).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>
    /// Applies to each image type, because PopulateDraw runs DrawnRect before it looks at Type.
    /// </summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Hits need at least this alpha (0..1) in the sprite's pixels; 0 turns the check off.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }
    /// <summary>Texture offset in sprite sizes; the renderer wraps the texture (use sprites that fill their image).</summary>
    public Vector2 UvOffset { get; set; }
    /// <summary>Scale of the 9-slice borders (2 draws borders twice as wide).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>
    /// One sprite pixel becomes one unit of node size; without a sprite the node keeps its size.
    /// </summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Node.SetSizeWithCurrentAnchors(Axis.Horizontal, Sprite.Rect.Width);
        Node.SetSizeWithCurrentAnchors(Axis.Vertical, Sprite.Rect.Height);
    }

    /// <summary>The rect actually covered (smaller than the node's with preserve aspect).</summary>
    public Rect DrawnRect(Rect r)
    {
        // The height checks also protect the two divisions below.
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Height == 0 || r.Height == 0) return r;
        float aspect = Sprite.Rect.Width / (float)Sprite.Rect.Height;
        // Rect wider than the sprite: full height, centred sideways. A 100x50 sprite (aspect 2) in
        // a 300x100 rect gets width 200 and starts 50 in.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        // Rect too narrow: full width, centred vertically. The same sprite in a 100x100 rect gets
        // height 50 with 25 left below and above.
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    public override bool IsRaycastLocationValid(Vector2 worldPoint)
    {
        if (!base.IsRaycastLocationValid(worldPoint)) return false;
        // With the threshold off, the margins left by PreserveAspect still count as hits; the
        // drawn rect matters only from here on.
        if (AlphaHitTestMinimumThreshold <= 0f || Sprite == null) return true;
        if (!Node.TryWorldToLocal(worldPoint, out var local)) return false;
        var r = DrawnRect(Node.LocalRect);
        // The size checks come before the divisions by width and height.
        if (!r.Contains(local) || r.Width <= 0 || r.Height <= 0) return false;
        float u = (local.X - r.X) / r.Width, v = (local.Y - r.Y) / r.Height;
        return Sprite.AlphaAt(u, v) >= AlphaHitTestMinimumThreshold;
    }

    // A plain image's quads (simple, sliced, filled, tiled or kept to its aspect) lie inside its rect; a kind of
    // image of its own may draw around it.
    protected internal override bool DrawsInsideRect => GetType() == typeof(Image);

    protected internal override void PopulateDraw(DrawList list, in DrawState state)
    {
        var rect = DrawnRect(state.LocalRect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tex = Sprite?.Texture;
        var src = Sprite?.Rect ?? Rectangle.Empty;
        switch (Type)
        {
            // A sliced image with no sprite, or with a sprite whose border is zero, fails this
            // guard and is drawn as one quad by the default case.
            case ImageType.Sliced when Sprite != null && !Sprite.Border.IsZero:
                EmitSliced(list, state, rect);
                break;
            case ImageType.Filled:
                EmitFilled(list, state, rect, tex, src);
                break;
            default:
                if (UvOffset != Vector2.Zero && Sprite != null)
                {
                    // Whole pixels only. With a 64-pixel-wide source, an X offset of 0.25 moves
                    // the window 16 pixels right. Y is subtracted because a positive offset means
                    // up, towards smaller row numbers. The window may leave the texture, hence the
                    // Wrap payload.
                    var shifted = new Rectangle(src.X + (int)MathF.Round(UvOffset.X * src.Width), src.Y - (int)MathF.Round(UvOffset.Y * src.Height), src.Width, src.Height);
                    list.Add(DrawPayloads.Quad(this, state, rect, tex, shifted, Color, DrawPayloads.Wrap));
                }
                else list.AddQuad(this, state, rect, tex, src, Color);
                break;
        }
    }

    private void EmitSliced(DrawList list, in DrawState state, Rect r)
    {
        // Not null here: the case guard in PopulateDraw has checked it.
        var s = Sprite!;
        var b = s.Border;
        var src = s.Rect;
        // Zero or negative scales count as 1.
        float scale = BorderScale <= 0 ? 1f : BorderScale;
        float l = b.Left * scale, rt = b.Right * scale, t = b.Top * scale, bo = b.Bottom * scale;
        // Shrink borders that do not fit.
        if (l + rt > r.Width && l + rt > 0) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        // Both borders shrink by the same factor, keeping their proportion. Top 30 and bottom 10
        // in a height of 20 give k = 0.5, so 15 and 5, and the middle row vanishes.
        if (t + bo > r.Height && t + bo > 0) { float k = r.Height / (t + bo); t *= k; bo *= k; }
        Span<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];        // local, bottom to top
        // Source cuts use the unscaled borders; BorderScale changes only how large those pixels
        // are drawn.
        Span<int> sx = [src.X, src.X + b.Left, src.Right - b.Right, src.Right];
        // These values fall while ys rises, so a cell's source height is sy[j] - sy[j + 1] and its
        // top row is sy[j + 1].
        Span<int> sy = [src.Bottom, src.Bottom - b.Bottom, src.Y + b.Top, src.Y]; // texture rows, bottom to top
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
            int sw = sx[i + 1] - sx[i], sh = sy[j] - sy[j + 1];
            // Drops cells with no area on screen or in the texture. A sprite with left and right
            // borders only ends up as three quads.
            if (w <= 0.01f || h <= 0.01f || sw <= 0 || sh <= 0) continue;
            list.AddQuad(this, state, new Rect(xs[i], ys[j], w, h), s.Texture, new Rectangle(sx[i], sy[j + 1], sw, sh), Color);
        }
    }

    private void EmitFilled(DrawList list, in DrawState state, Rect r, PixelImage? tex, Rectangle src)
    {
        float f = _fill;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rect and source are cut by the same fraction, so the sprite is uncovered rather
                // than squeezed: at 0.5, a 200-wide rect shows 100 units and a 50-pixel source
                // gives 25. The source is rounded to whole pixels, the rect is not.
                float w = r.Width * f;
                int sw = (int)MathF.Round(src.Width * f);
                bool fromRight = FillOrigin == 1;
                var lr = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var sr = fromRight ? new Rectangle(src.Right - sw, src.Y, sw, src.Height) : new Rectangle(src.X, src.Y, sw, src.Height);
                list.AddQuad(this, state, lr, tex, tex == null ? Rectangle.Empty : sr, Color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                int sh = (int)MathF.Round(src.Height * f);
                bool fromTop = FillOrigin == 1;
                var lr = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                // Filling from the bottom takes the last sh rows, since the sprite's bottom edge
                // has the highest row number.
                var sr = fromTop ? new Rectangle(src.X, src.Y, src.Width, sh) : new Rectangle(src.X, src.Bottom - sh, src.Width, sh);
                list.AddQuad(this, state, lr, tex, tex == null ? Rectangle.Empty : sr, Color);
                break;
            }
            default:
                // A full circle covers the whole rect, so a plain quad replaces the mesh.
                if (f >= 1f) { list.AddQuad(this, state, r, tex, src, Color); break; }
                EmitRadial(list, state, r, tex, src, f);
                break;
        }
    }

    private TriangleMesh? _radial;
    /// <summary>
    /// Everything the mesh depends on. Colour and alpha are left out because they travel in the
    /// draw command, so tinting or fading reuses the mesh. A new input to RadialMesh must be added
    /// here, or a stale fan would be drawn.
    /// </summary>
    private (Affine2 World, Rect Rect, Rectangle Src, float Fill, int Origin, bool Clockwise) _radialFor;

    private void EmitRadial(DrawList list, in DrawState state, Rect r, PixelImage? tex, Rectangle src, float f)
    {
        var mesh = RadialMesh(state.World, r, src, f);
        list.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Custom, Source = this, Resource = tex, SourceRect = src,
            Color = Premultiply(Color, state.GroupAlpha), Clip = state.Clip, HasClip = state.HasClip, Payload = mesh,
        });
    }

    /// <summary>The fan of a radial fill; the last one is reused while the fill and placement stay the same.</summary>
    private TriangleMesh RadialMesh(Affine2 w, Rect r, Rectangle src, float f)
    {
        // The vertices are already transformed to world space, so moving the node also forces a
        // rebuild.
        var key = (w, r, src, f, FillOrigin, FillClockwise);
        if (_radial != null && _radialFor == key) return _radial;
        // A new mesh rather than a cleared one, so a command that still holds the previous mesh
        // keeps its points.
        var mesh = new TriangleMesh();
        var c = r.Center;
        // Degrees counted anticlockwise from the right, with Y up: 90 is the top and -90 the
        // bottom. Origins other than 1, 2 and 3 start at the top.
        float start = FillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        float dir = FillClockwise ? -1f : 1f;
        // At most 7.5 degrees per triangle: a fill of 0.25 gives 12 steps, and very small fills
        // still get 2.
        int steps = Math.Max(2, (int)MathF.Ceiling(f * 48));
        Vector2 Uv(Vector2 p)
        {
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            return new Vector2(src.X + u * src.Width, src.Bottom - v * src.Height);
        }
        Vector2 Edge(float deg)
        {
            float a = MathHelper.ToRadians(deg);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Ray from the centre to the rect's edge.
            float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
            // A ray almost parallel to an axis never reaches that pair of sides, so the other pair
            // decides. In a 100x40 rect at 45 degrees, tx is about 70.7 and ty 28.3; the smaller
            // wins and the point lies 20 right of and 20 above the centre.
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
            return c + d * MathF.Min(tx, ty);
        }
        var prev = Edge(start);
        // Each triangle is centre, previous edge point, next edge point. Half a fill clockwise
        // from the top takes 24 steps and ends at 90 - 180 = -90, the bottom.
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + dir * 360f * f * i / steps);
            mesh.Add(w.Transform(c), Uv(c));
            mesh.Add(w.Transform(prev), Uv(prev));
            mesh.Add(w.Transform(next), Uv(next));
            prev = next;
        }
        _radialFor = key;
        return _radial = mesh;
    }

    // layout: an image prefers its sprite's size
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    /// <summary>
    /// Sprite pixels count one to one as layout units, as in SetNativeSize; without a sprite the
    /// preference is 0.
    /// </summary>
    public virtual float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public virtual float PreferredHeight => Sprite?.Rect.Height ?? 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    /// <summary>
    /// Nothing to prepare: the sizes above are read straight from the sprite.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}
