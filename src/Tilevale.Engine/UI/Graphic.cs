using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic takes hits over its rect while <see cref="RaycastTarget"/>
/// is on, whatever its colour's alpha (a fully transparent graphic still blocks). Widgets override
/// <see cref="IsRaycastLocationValid"/> (an alpha threshold, say) and <see cref="PopulateDraw"/>.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set { _color = value; SetVerticesDirty(); } }

    /// <summary>Shortcut for the colour's alpha, 0..1.</summary>
    public float Alpha
    {
        get => _color.A / 255f;
        set { var c = _color; c.A = (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255); Color = c; }
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>False: rect masks above do not clip this graphic (its drawing and its hits).</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The nearest canvas at or above this node.</summary>
    public Canvas? Canvas => _node?.GetComponentInParent<Canvas>();

    /// <summary>Hit test in world space; the default is the node's rect. Called only for graphics that are
    /// drawn, raycast targets, inside their clips and not under a group that lets hits through.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 worldPoint)
    {
        if (!Node.TryWorldToLocal(worldPoint, out var local)) return false;
        return Node.LocalRect.Contains(local);
    }

    /// <summary>Everything this graphic draws lies inside its rect: when the rect lies wholly outside the clip of a
    /// mask above it (a list's row scrolled out of view), the graphic draws nothing and is not listed.</summary>
    protected internal virtual bool DrawsInsideRect => false;

    /// <summary>Emits this graphic's draw commands. <paramref name="state"/> carries the world transform,
    /// the inherited group alpha and the clip.</summary>
    protected internal virtual void PopulateDraw(DrawList list, in DrawState state) { }

    /// <summary>Called when something that changes the drawing changed (colour and the like).</summary>
    protected virtual void SetVerticesDirty() { }

    /// <summary>Colour with the inherited group alpha applied.</summary>
    public static Color Premultiply(Color c, float groupAlpha)
    {
        if (groupAlpha >= 1f) return c;
        c.A = (byte)Math.Clamp((int)MathF.Round(c.A * groupAlpha), 0, 255);
        return c;
    }
}

/// <summary>What a graphic needs to emit its drawing.</summary>
public readonly struct DrawState
{
    public DrawState(Affine2 world, Rect localRect, float groupAlpha, Rect clip, bool hasClip, int sortOrder)
    {
        World = world; LocalRect = localRect; GroupAlpha = groupAlpha; Clip = clip; HasClip = hasClip; SortOrder = sortOrder;
    }

    public Affine2 World { get; }
    public Rect LocalRect { get; }
    /// <summary>Product of the canvas groups above (0..1).</summary>
    public float GroupAlpha { get; }
    /// <summary>World clip rectangle (rect masks above); meaningful when <see cref="HasClip"/>.</summary>
    public Rect Clip { get; }
    public bool HasClip { get; }
    public int SortOrder { get; }
}

public enum DrawCommandKind { Quad, Text, Custom }

/// <summary>A headless draw command; the renderer turns these into sprite-batch calls.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Graphic Source;
    /// <summary>Texture or sprite handle for quads; font for text; anything for custom commands.</summary>
    public object? Resource;
    /// <summary>Texture region in pixels (for quads).</summary>
    public Rectangle SourceRect;
    /// <summary>Lower-left, upper-left, upper-right, lower-right in world (canvas) space.</summary>
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public Rect Clip;
    public bool HasClip;
    /// <summary>Extra data (text layout, custom payloads).</summary>
    public object? Payload;
    /// <summary>The cached layer whose picture this command is drawn into (null: drawn directly).</summary>
    public CachedLayer? Layer;
    /// <summary>Part of <see cref="Layer"/>'s run but drawn over its picture (a lifted subtree).</summary>
    public bool Lifted;
}

/// <summary>The commands of one frame in draw order; reused from frame to frame.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;
    public void Clear() => _commands.Clear();
    public void Add(in DrawCommand c) => _commands.Add(c);

    /// <summary>The commands as a span (valid until the list changes).</summary>
    public ReadOnlySpan<DrawCommand> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);

    /// <summary>Puts the commands from <paramref name="from"/> on into <paramref name="layer"/>'s picture.</summary>
    public void SetLayer(int from, CachedLayer layer, bool lifted = false)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        for (int i = from; i < span.Length; i++) { span[i].Layer = layer; span[i].Lifted = lifted; }
    }

    /// <summary>Multiplies the colour of the commands from <paramref name="from"/> on by <paramref name="tint"/>
    /// (a graphic drawn darker or lighter as a whole: one tint instead of an overlay).</summary>
    public void Tint(int from, Color tint)
    {
        if (tint == Color.White) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
        for (int i = from; i < span.Length; i++)
        {
            var c = span[i].Color;
            span[i].Color = new Color(c.R * tint.R / 255, c.G * tint.G / 255, c.B * tint.B / 255, c.A * tint.A / 255);
        }
    }

    /// <summary>
    /// Tells each cached layer what it draws this frame. A layer whose commands are not one run (something
    /// else drawn between its parts) is marked <see cref="CachedLayer.Split"/> and drawn directly.
    /// </summary>
    public void ObserveLayers()
    {
        var span = AsSpan();
        _seen.Clear();
        int i = 0;
        while (i < span.Length)
        {
            var layer = span[i].Layer;
            int start = i;
            while (i < span.Length && ReferenceEquals(span[i].Layer, layer)) i++;
            if (layer == null) continue;
            if (!_seen.Add(layer)) { layer.Split = true; layer.MarkDirty(); continue; }
            layer.Split = false;
            layer.Observe(span[start..i]);
        }
    }

    private readonly HashSet<CachedLayer> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds a quad covering <paramref name="localRect"/> transformed by the state's world matrix.</summary>
    public void AddQuad(Graphic source, in DrawState state, Rect localRect, object? texture, Rectangle sourceRect, Color color)
    {
        var w = state.World;
        _commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Quad,
            Source = source,
            Resource = texture,
            SourceRect = sourceRect,
            P0 = w.Transform(new Vector2(localRect.X, localRect.Y)),
            P1 = w.Transform(new Vector2(localRect.X, localRect.YMax)),
            P2 = w.Transform(new Vector2(localRect.XMax, localRect.YMax)),
            P3 = w.Transform(new Vector2(localRect.XMax, localRect.Y)),
            Color = Graphic.Premultiply(color, state.GroupAlpha),
            Clip = state.Clip,
            HasClip = state.HasClip,
        });
    }
}

/// <summary>A graphic showing text (the text widget implements it); test drivers read visible texts through it.</summary>
public interface ITextSource
{
    string Text { get; }
}
