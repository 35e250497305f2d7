using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Rendering;

/// <summary>Pixels a frame wrote, in screen areas (1.0: every pixel of the target once), blended and opaque apart.</summary>
public readonly record struct FrameFill(double Opaque, double Blended)
{
    public double Total => Opaque + Blended;

    public static FrameFill operator +(FrameFill a, FrameFill b) => new(a.Opaque + b.Opaque, a.Blended + b.Blended);

    public override string ToString() =>
        FormattableString.Invariant($"fill={Total:0.00} (opaque {Opaque:0.00}, blended {Blended:0.00}) screens");
}

/// <summary>How a quad is written into the target.</summary>
public enum QuadMode
{
    /// <summary>Alpha-blended, filtered.</summary>
    Blended,
    /// <summary>Added to what is under it (particles).</summary>
    Additive,
    /// <summary>Blended, its texture repeated (a UV scroll).</summary>
    Wrap,
    /// <summary>Written over what is under it, filtered: no see-through pixel, scaled.</summary>
    Opaque,
    /// <summary>Copied texel for pixel: no see-through pixel, drawn 1:1 on whole pixels.</summary>
    OpaqueCopy,
}

/// <summary>
/// What the renderer decides about single commands for one mapping of design space (y up) to the target: how a
/// quad is written (<see cref="ModeOf"/>), which quads hide everything drawn before them (<see cref="Covers"/>)
/// and how many target pixels a command fills (<see cref="PixelsOf"/>). No device is needed, so the same
/// decisions can be weighed headless (<see cref="Measure"/>).
/// </summary>
public sealed class FillMeter
{
    private readonly Dictionary<(PixelImage, Rectangle), (int Version, bool Opaque)> _opaque = new();

    // The window's mapping (no picture's corner: the meter decides for the window).
    private readonly TargetMapping _map = new();

    public float Scale => _map.Scale;
    public Vector2 Offset => _map.Offset;
    public float DesignHeight => _map.DesignHeight;
    public Rectangle Target => _map.Bounds;

    public void SetMapping(float scale, Vector2 offset, float designHeight, Rectangle target)
    {
        _map.Scale = scale; _map.Offset = offset; _map.DesignHeight = designHeight; _map.Bounds = target;
    }

    /// <summary>Design point (y up) to target pixels.</summary>
    public Vector2 ToTarget(Vector2 p) => _map.ToTarget(p);

    private double TargetArea => Math.Max(1.0, (double)Target.Width * Target.Height);

    /// <summary>
    /// How the quad is written. A quad of full alpha whose pixels are all opaque (a plain colour, or a picture
    /// region with no see-through texel) replaces what is under it, so it is written without blending; filtered
    /// only when it is scaled or turned, and then only when filtering cannot reach past its region (the whole
    /// texture, clamped at its edges). Anything else, a fading backdrop among them, is blended as before, and so
    /// are small quads.
    /// </summary>
    /// <summary>The least part of the target a quad fills to be written opaque (a backdrop, a panel).</summary>
    public const double OpaqueShare = 1.0 / 16;

    public QuadMode ModeOf(in DrawCommand c)
    {
        if (ReferenceEquals(c.Payload, DrawPayloads.Additive)) return QuadMode.Additive;
        if (ReferenceEquals(c.Payload, DrawPayloads.Wrap)) return QuadMode.Wrap;
        if (c.Payload != null || c.Color.A != 255) return QuadMode.Blended;
        // A small quad saves little by it and would only start a batch of its own.
        if (PixelsOf(c) < TargetArea * OpaqueShare) return QuadMode.Blended;
        if (c.Resource is not PixelImage img || c.SourceRect.Width <= 0 || c.SourceRect.Height <= 0) return QuadMode.Opaque;
        if (!RegionOpaque(img, c.SourceRect)) return QuadMode.Blended;
        if (IsOneToOne(c)) return QuadMode.OpaqueCopy;
        return c.SourceRect == new Rectangle(0, 0, img.Width, img.Height) ? QuadMode.Opaque : QuadMode.Blended;
    }

    /// <summary>Unturned, unmirrored, one texel a pixel, its corner on a whole pixel.</summary>
    private bool IsOneToOne(in DrawCommand c)
    {
        if (c.P0.X != c.P1.X || c.P2.X != c.P3.X || c.P1.Y != c.P2.Y || c.P0.Y != c.P3.Y) return false;
        var tl = ToTarget(c.P1);
        var br = ToTarget(c.P3);
        const float e = 0.01f;
        return MathF.Abs(br.X - tl.X - c.SourceRect.Width) < e && MathF.Abs(br.Y - tl.Y - c.SourceRect.Height) < e
               && MathF.Abs(tl.X - MathF.Round(tl.X)) < e && MathF.Abs(tl.Y - MathF.Round(tl.Y)) < e;
    }

    /// <summary>An unturned quad drawn normally with no see-through pixel over all of <paramref name="area"/> (target pixels).</summary>
    public bool Covers(in DrawCommand c, Rectangle area)
    {
        if (area.Width <= 0 || area.Height <= 0) return false;
        if (c.Kind != DrawCommandKind.Quad || c.Color.A != 255 || c.Payload != null || c.Lifted && c.Layer != null) return false;
        if (c.P0.X != c.P1.X || c.P2.X != c.P3.X || c.P1.Y != c.P2.Y || c.P0.Y != c.P3.Y) return false;
        var a = ToTarget(new Vector2(MathF.Min(c.P0.X, c.P2.X), MathF.Max(c.P0.Y, c.P2.Y)));
        var b = ToTarget(new Vector2(MathF.Max(c.P0.X, c.P2.X), MathF.Min(c.P0.Y, c.P2.Y)));
        if (a.X > area.X || a.Y > area.Y || b.X < area.Right || b.Y < area.Bottom) return false;
        if (c.HasClip && !ClipToTarget(c.Clip).Contains(area)) return false;
        if (c.Resource is not PixelImage img || c.SourceRect.Width <= 0 || c.SourceRect.Height <= 0) return true;
        return RegionOpaque(img, c.SourceRect);
    }

    /// <summary>The index of the last command that covers the whole target with opaque pixels (0 when none):
    /// nothing drawn before it can be seen.</summary>
    public int FirstShown(ReadOnlySpan<DrawCommand> cmds)
    {
        for (int i = cmds.Length - 1; i > 0; i--)
            if (Covers(cmds[i], Target)) return i;
        return 0;
    }

    /// <summary>Every texel of the region has full alpha (kept per image version).</summary>
    public bool RegionOpaque(PixelImage img, Rectangle r)
    {
        var key = (img, r);
        if (_opaque.TryGetValue(key, out var known) && known.Version == img.Version) return known.Opaque;
        bool opaque = IsOpaque(img, r);
        _opaque[key] = (img.Version, opaque);
        return opaque;
    }

    private static bool IsOpaque(PixelImage img, Rectangle r)
    {
        int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y), x1 = Math.Min(img.Width, r.Right), y1 = Math.Min(img.Height, r.Bottom);
        if (x1 - x0 < r.Width || y1 - y0 < r.Height) return false;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (img.AlphaAt(x, y) != 255) return false;
        return true;
    }

    public Rectangle ClipToTarget(Rect r) => _map.ClipToTarget(r);

    /// <summary>
    /// Target pixels the command writes, once: an unturned quad's rectangle within its clip and the target, a
    /// turned one's area; a text's box (its glyphs and outline lie within it); a mesh's triangles.
    /// </summary>
    public double PixelsOf(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
            {
                if (c.P0.X == c.P1.X && c.P2.X == c.P3.X && c.P1.Y == c.P2.Y && c.P0.Y == c.P3.Y)
                    return BoxPixels(Vector2.Min(c.P0, c.P2), Vector2.Max(c.P0, c.P2), c);
                var u = ToTarget(c.P2) - ToTarget(c.P1);
                var v = ToTarget(c.P0) - ToTarget(c.P1);
                return Math.Abs((double)u.X * v.Y - (double)u.Y * v.X);
            }
            case DrawCommandKind.Text when c.Payload is TextDrawData t:
            {
                var w = t.World;
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var r in t.Layout.Runs)
                {
                    if (string.IsNullOrWhiteSpace(r.Text)) continue;
                    var a = w.Transform(r.Position);
                    var b = w.Transform(r.Position + new Vector2(r.Width, -r.Height));
                    min = Vector2.Min(min, Vector2.Min(a, b));
                    max = Vector2.Max(max, Vector2.Max(a, b));
                }
                return min.X > max.X ? 0 : BoxPixels(min, max, c);
            }
            case DrawCommandKind.Custom when c.Payload is TriangleMesh m:
            {
                double sum = 0;
                for (int i = 0; i + 2 < m.Positions.Count; i += 3)
                {
                    var a = ToTarget(m.Positions[i]);
                    var ab = ToTarget(m.Positions[i + 1]) - a;
                    var ac = ToTarget(m.Positions[i + 2]) - a;
                    sum += Math.Abs((double)ab.X * ac.Y - (double)ab.Y * ac.X) / 2;
                }
                return sum;
            }
            default:
                return 0;
        }
    }

    /// <summary>A design-space box (min and max corners) within the command's clip and the target, in pixels.</summary>
    private double BoxPixels(Vector2 min, Vector2 max, in DrawCommand c)
    {
        var a = ToTarget(new Vector2(min.X, max.Y));
        var b = ToTarget(new Vector2(max.X, min.Y));
        float x0 = MathF.Max(a.X, Target.X), y0 = MathF.Max(a.Y, Target.Y), x1 = MathF.Min(b.X, Target.Right), y1 = MathF.Min(b.Y, Target.Bottom);
        if (c.HasClip)
        {
            var k = ClipToTarget(c.Clip);
            x0 = MathF.Max(x0, k.X); y0 = MathF.Max(y0, k.Y); x1 = MathF.Min(x1, k.Right); y1 = MathF.Min(y1, k.Bottom);
        }
        return x1 <= x0 || y1 <= y0 ? 0 : (double)(x1 - x0) * (y1 - y0);
    }

    /// <summary>The pixels as screen areas of the target, opaque or blended.</summary>
    public FrameFill Areas(double pixels, bool opaque) =>
        opaque ? new FrameFill(pixels / TargetArea, 0) : new FrameFill(0, pixels / TargetArea);

    /// <summary>
    /// The fill of drawing <paramref name="cmds"/> as the renderer draws them: from the last command that hides
    /// everything before it; with <paramref name="pictures"/> each cached layer's run (one that is not split) as
    /// its one picture over the area it draws on, as when it rests, and its lifted commands over it. Texts count
    /// their box once, as a text picture draws them.
    /// </summary>
    public FrameFill Measure(ReadOnlySpan<DrawCommand> cmds, bool pictures)
    {
        var fill = new FrameFill();
        int i = FirstShown(cmds);
        if (pictures && i > 0 && i < cmds.Length && cmds[i].Layer is { } cover)
            while (i > 0 && ReferenceEquals(cmds[i - 1].Layer, cover)) i--;
        while (i < cmds.Length)
        {
            var layer = cmds[i].Layer;
            int start = i++;
            while (i < cmds.Length && ReferenceEquals(cmds[i].Layer, layer)) i++;
            if (pictures && layer is { Split: false })
            {
                fill += PictureFill(cmds[start..i]);
                continue;
            }
            for (int k = start; k < i; k++) fill += FillOf(cmds[k]);
        }
        return fill;
    }

    private FrameFill FillOf(in DrawCommand c)
    {
        if (c.Color.A == 0 && c.Kind != DrawCommandKind.Text) return default;
        bool opaque = c.Kind == DrawCommandKind.Quad && ModeOf(c) is QuadMode.Opaque or QuadMode.OpaqueCopy;
        return Areas(PixelsOf(c), opaque);
    }

    private FrameFill PictureFill(ReadOnlySpan<DrawCommand> run)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var fill = new FrameFill();
        foreach (ref readonly var c in run)
        {
            if (c.Lifted) { fill += FillOf(c); continue; }
            var p = PixelBox(c);
            if (p.Width <= 0) continue;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.Right); y1 = MathF.Max(y1, p.Bottom);
        }
        if (x0 >= x1) return fill;
        var area = Rectangle.Intersect(new Rectangle((int)x0, (int)y0, (int)(x1 - x0), (int)(y1 - y0)), Target);
        bool opaque = !run[0].Lifted && Covers(run[0], area);
        return fill + Areas((double)area.Width * area.Height, opaque);
    }

    private Rectangle PixelBox(in DrawCommand c)
    {
        var (lo, hi) = TargetMapping.CommandBounds(c);
        if (c.HasClip) { lo = Vector2.Max(lo, new Vector2(c.Clip.X, c.Clip.Y)); hi = Vector2.Min(hi, new Vector2(c.Clip.XMax, c.Clip.YMax)); }
        if (lo.X > hi.X || lo.Y > hi.Y) return Rectangle.Empty;
        var a = ToTarget(new Vector2(lo.X, hi.Y));
        var b = ToTarget(new Vector2(hi.X, lo.Y));
        return new Rectangle((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Ceiling(b.X - a.X), (int)MathF.Ceiling(b.Y - a.Y));
    }
}
