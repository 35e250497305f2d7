using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Tests.UI;

/// <summary>
/// What a frame really draws of a subtree, in canvas space: the quads of its graphics that are not faded out,
/// each cut to the opaque pixels of its sprite (a ribbon's transparent corners do not count, its drawn tails do),
/// and to the clips above it.
/// </summary>
public sealed class DrawnExtent
{
    /// <summary>The rects drawn by graphics at or under <paramref name="root"/> (none when nothing shows).</summary>
    public List<Rect> Of(GameScene scene, Node root)
    {
        var order = new GraphicOrder();
        order.Build(scene);
        var list = new DrawList();
        order.Populate(list);
        var rects = new List<Rect>();
        foreach (var c in list.Commands)
        {
            if (c.Color.A == 0 || !Under(c.Source.Node, root)) continue;
            var r = Bounds(c);
            if (c.Kind == DrawCommandKind.Quad && c.Resource is PixelImage tex && !c.SourceRect.IsEmpty)
            {
                var opaque = Opaque(tex, c.SourceRect);
                if (opaque == null) continue;
                var (u0, v0, u1, v1) = opaque.Value;
                r = new Rect(r.X + u0 * r.Width, r.Y + v0 * r.Height, (u1 - u0) * r.Width, (v1 - v0) * r.Height);
            }
            if (c.HasClip) r = r.Intersect(c.Clip);
            if (r.Width > 0.5f && r.Height > 0.5f) rects.Add(r);
        }
        return rects;
    }

    /// <summary>The area two sets of drawn rects have in common (0 when they do not overlap).</summary>
    public static float Overlap(IEnumerable<Rect> a, IEnumerable<Rect> b)
    {
        float area = 0;
        foreach (var x in a)
        foreach (var y in b)
        {
            var i = x.Intersect(y);
            if (i.Width > 0 && i.Height > 0) area += i.Width * i.Height;
        }
        return area;
    }

    /// <summary>One rect around all of them (empty at the origin when there are none).</summary>
    public static Rect Union(IReadOnlyList<Rect> rects)
    {
        if (rects.Count == 0) return new Rect(0, 0, 0, 0);
        var min = new Vector2(rects.Min(r => r.X), rects.Min(r => r.Y));
        var max = new Vector2(rects.Max(r => r.XMax), rects.Max(r => r.YMax));
        return Rect.FromMinMax(min, max);
    }

    private static bool Under(Node? n, Node root)
    {
        for (; n != null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }

    private static Rect Bounds(in DrawCommand c)
    {
        var min = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
        var max = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The part of a texture region with any alpha, as fractions of the region (u from the left, v from
    /// the bottom); null when the region is wholly transparent.</summary>
    private (float u0, float v0, float u1, float v1)? Opaque(PixelImage tex, Rectangle src)
    {
        var key = (tex, src, tex.Version);
        if (Cache.TryGetValue(key, out var known)) return known;
        return Cache[key] = Scan(tex, src);
    }

    // Opaque bounds of the texture regions seen so far (sprites do not change between frames).
    private readonly Dictionary<(PixelImage, Rectangle, int), (float, float, float, float)?> Cache = new();

    private static (float u0, float v0, float u1, float v1)? Scan(PixelImage tex, Rectangle src)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var px = tex.Rgba;
        for (int y = Math.Max(0, src.Top); y < Math.Min(tex.Height, src.Bottom); y++)
        for (int x = Math.Max(0, src.Left); x < Math.Min(tex.Width, src.Right); x++)
        {
            if (px[(y * tex.Width + x) * 4 + 3] == 0) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        if (x1 < 0) return null;
        float w = src.Width, h = src.Height;
        // Texture rows run top down; the quad's v runs bottom up.
        return ((x0 - src.X) / w, (src.Bottom - 1 - y1) / h, (x1 + 1 - src.X) / w, (src.Bottom - y0) / h);
    }
}
