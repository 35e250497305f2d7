using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// Design space (y up) to the pixels of the target drawn into: the window's scale and letterbox offset, the target's
/// bounds, and while a cached layer's picture is drawn the window pixel at the picture's corner (its part of the
/// window). Whole pixels, taken off after the mapping, so every point lands exactly as far from the corner as in the
/// window.
/// </summary>
internal sealed class TargetMapping
{
    public float Scale = 1, DesignHeight = 1920;
    public Vector2 Offset;
    public Vector2 Corner;
    public Rectangle Bounds;

    /// <summary>Target pixels of room around a command's box before it counts as off the target (filtered edges).</summary>
    private const float OffTargetRoom = 4;

    /// <summary>Design point (y up) to target pixels.</summary>
    public Vector2 ToTarget(Vector2 p) => Offset + new Vector2(p.X, DesignHeight - p.Y) * Scale - Corner;

    public Rectangle ClipToTarget(Rect r)
    {
        var a = ToTarget(new Vector2(r.X, r.YMax));
        var b = ToTarget(new Vector2(r.XMax, r.Y));
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y), x1 = (int)MathF.Ceiling(b.X), y1 = (int)MathF.Ceiling(b.Y);
        return Rectangle.Intersect(new Rectangle(x0, y0, x1 - x0, y1 - y0), Bounds);
    }

    /// <summary>
    /// The command's box (within its clip) lies wholly outside the target: it would write no pixel, so it is not
    /// drawn at all (the pages of a strip beside the one shown, a list's rows scrolled away).
    /// </summary>
    public bool OffTarget(in DrawCommand c)
    {
        var (min, max) = CommandBounds(c);
        if (c.HasClip) { min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y)); max = Vector2.Min(max, new Vector2(c.Clip.XMax, c.Clip.YMax)); }
        if (min.X > max.X || min.Y > max.Y) return true;
        // Design space is y up: the box's top is its larger y.
        var a = ToTarget(new Vector2(min.X, max.Y));
        var b = ToTarget(new Vector2(max.X, min.Y));
        var t = Bounds;
        return b.X < t.Left - OffTargetRoom || a.X > t.Right + OffTargetRoom || b.Y < t.Top - OffTargetRoom || a.Y > t.Bottom + OffTargetRoom;
    }

    /// <summary>A command's target pixels with a pixel of room (within its clip, not cut to the target).</summary>
    public Rectangle BoxOf(in DrawCommand c)
    {
        var (min, max) = CommandBounds(c);
        if (c.HasClip) { min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y)); max = Vector2.Min(max, new Vector2(c.Clip.XMax, c.Clip.YMax)); }
        if (min.X > max.X || min.Y > max.Y) return Rectangle.Empty;
        var a = ToTarget(new Vector2(min.X, max.Y));
        var b = ToTarget(new Vector2(max.X, min.Y));
        int left = (int)MathF.Floor(a.X) - 1, top = (int)MathF.Floor(a.Y) - 1;
        return new Rectangle(left, top, (int)MathF.Ceiling(b.X) + 1 - left, (int)MathF.Ceiling(b.Y) + 1 - top);
    }

    /// <summary>The target pixels the commands may touch (not lifted ones), within the target.</summary>
    public Rectangle AreaOf(ReadOnlySpan<DrawCommand> cmds, bool room = true)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var c in cmds)
        {
            if (c.Lifted) continue;
            var (min, max) = CommandBounds(c);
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
        return Rectangle.Intersect(r, Bounds);
    }

    /// <summary>Where a command may draw, in design space: its quad, or a text's runs with room for the outline.</summary>
    internal static (Vector2 Min, Vector2 Max) CommandBounds(in DrawCommand c)
    {
        if (c.Kind == DrawCommandKind.Text && c.Payload is TextDrawData t)
        {
            var w = t.World;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            float pad = t.OutlineWidth + 4;
            foreach (var r in t.Layout.Runs)
            {
                // A run's position is its top-left corner (y up): it reaches right and down.
                var a = w.Transform(r.Position + new Vector2(-pad, pad));
                var b = w.Transform(r.Position + new Vector2(r.Width + pad, -r.Height - pad));
                var d = w.Transform(r.Position + new Vector2(-pad, -r.Height - pad));
                var e = w.Transform(r.Position + new Vector2(r.Width + pad, pad));
                min = Vector2.Min(min, Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e)));
                max = Vector2.Max(max, Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e)));
            }
            if (min.X > max.X) return (c.P0, c.P0);
            return (min, max);
        }
        if (c.Kind == DrawCommandKind.Custom && c.Payload is TriangleMesh m && m.Positions.Count > 0)
        {
            var mn = m.Positions[0];
            var mx = mn;
            foreach (var p in m.Positions) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
            return (mn, mx);
        }
        var lo = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
        var hi = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
        return (lo, hi);
    }
}
