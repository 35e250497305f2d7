using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>What the renderer needs to draw a text: font, laid-out runs, transform, colours.</summary>
public sealed class TextDrawData
{
    public required GameFont Font { get; init; }
    public required TextLayout Layout { get; init; }
    public required Affine2 World { get; init; }
    public required Color Color { get; init; }
    public Color OutlineColor { get; init; }
    public float OutlineWidth { get; init; }
    public float Alpha { get; init; } = 1f;
}

/// <summary>
/// A text label on FontStashSharp with our markup (see <see cref="TextMarkup"/>): alignment, wrapping, best fit
/// between <see cref="MinSize"/> and <see cref="MaxSize"/>, outline, line spacing, link rectangles.
/// Layout and measuring work headless; the layout is redone when text, style or size change.
/// </summary>
public class Label : Graphic, ITextSource, ILayoutElement
{
    private string _text = "";
    private GameFont? _font;
    private float _fontSize = 40;
    private bool _wrap = true, _bestFit, _rich = true;
    private float _minSize = 10, _maxSize = 40, _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private List<MarkupSpan>? _spans;
    private TextLayout? _layout;
    private Vector2 _layoutFor;

    public string Text { get => _text; set { if (_text != value) { _text = value ?? ""; _spans = null; Dirty(); } } }
    /// <summary>The font; <see cref="Fonts.Default"/> when unset.</summary>
    public GameFont? Font { get => _font ?? Fonts.Default; set { _font = value; Dirty(); } }
    public float FontSize { get => _fontSize; set { _fontSize = MathF.Max(1, value); Dirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Dirty(); } }
    /// <summary>Wraps at the rect's width; off: lines run on.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; Dirty(); } }
    /// <summary>Uses the largest size in [MinSize, MaxSize] at which the text fits the rect.</summary>
    public bool BestFit { get => _bestFit; set { _bestFit = value; Dirty(); } }
    public float MinSize { get => _minSize; set { _minSize = MathF.Max(1, value); Dirty(); } }
    public float MaxSize { get => _maxSize; set { _maxSize = MathF.Max(1, value); Dirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = MathF.Max(0.1f, value); Dirty(); } }
    /// <summary>Off: tags print as written.</summary>
    public bool RichText { get => _rich; set { _rich = value; _spans = null; Dirty(); } }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in pixels; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The text without markup.</summary>
    public string PlainText => RichText ? TextMarkup.Strip(_text) : _text;

    private void Dirty() { _layout = null; _measuredFree = _measuredWrapped = null; }

    // the layout phase asks for preferred sizes every frame; they only change when Dirty() runs
    private Vector2? _measuredFree, _measuredWrapped;
    private float _measuredWidth;

    private List<MarkupSpan> Spans => _spans ??= RichText ? TextMarkup.Parse(_text) : [new MarkupSpan(_text, null, null, false, null)];

    /// <summary>The layout for the current rect (aligned in local space).</summary>
    public TextLayout? Layout
    {
        get
        {
            var font = Font;
            if (font == null) return null;
            var size = Node.Size;
            if (_layout != null && _layoutFor == size) return _layout;
            _layoutFor = size;
            float fontSize = _bestFit ? FitSize(font, size) : _fontSize;
            _layout = TextLayout.Build(Spans, font, fontSize, _fontSize, _wrap ? size.X : null, _lineSpacing);
            _layout.Align(Node.LocalRect, _layout.RightToLeft ? Mirrored(_alignment) : _alignment);
            return _layout;
        }
    }

    /// <summary>A text that runs from the right takes the other side of its box: a left-aligned one starts at the right.</summary>
    public static TextAnchor Mirrored(TextAnchor a) => ((int)a % 3) switch
    {
        0 => a + 2,
        2 => a - 2,
        _ => a,
    };

    /// <summary>The size best fit picked (or the font size).</summary>
    public float ResolvedFontSize => Layout?.FontSize ?? _fontSize;
    public int LineCount => Layout?.LineCount ?? 0;

    private float FitSize(GameFont font, Vector2 rect)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(_minSize, _maxSize)), hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = TextLayout.Build(Spans, font, mid, _fontSize, _wrap ? rect.X : null, _lineSpacing);
            // a size that has to break a word inside is too big while a smaller one keeps it whole
            if (l.Size.X <= rect.X + 0.5f && l.Size.Y <= rect.Y + 0.5f && !l.BrokeWords) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>Measures the text at the font size: unwrapped, or wrapped at <paramref name="width"/>.</summary>
    public Vector2 Measure(float? width = null)
    {
        var font = Font;
        if (font == null) return Vector2.Zero;
        if (width == null && _measuredFree is Vector2 free) return free;
        if (width is float w && _measuredWrapped is Vector2 wrapped && _measuredWidth == w) return wrapped;
        var size = TextLayout.Build(Spans, font, _fontSize, _fontSize, width, _lineSpacing).Size;
        if (width is float at) { _measuredWrapped = size; _measuredWidth = at; } else _measuredFree = size;
        return size;
    }

    /// <summary>The link id under a world point, or null.</summary>
    public string? LinkAt(Vector2 worldPoint)
    {
        var l = Layout;
        if (l == null || !Node.TryWorldToLocal(worldPoint, out var p)) return null;
        foreach (var (id, r) in l.LinkRects()) if (r.Contains(p)) return id;
        return null;
    }

    public IEnumerable<(string Id, Rect Rect)> LinkRects => Layout?.LinkRects() ?? [];

    protected internal override void PopulateDraw(DrawList list, in DrawState state)
    {
        var l = Layout;
        var font = Font;
        if (l == null || font == null || l.Runs.Count == 0) return;
        var w = state.World;
        var r = state.LocalRect;
        list.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Text, Source = this, Resource = font,
            P0 = w.Transform(new Vector2(r.X, r.Y)), P1 = w.Transform(new Vector2(r.X, r.YMax)),
            P2 = w.Transform(new Vector2(r.XMax, r.YMax)), P3 = w.Transform(new Vector2(r.XMax, r.Y)),
            Color = Premultiply(Color, state.GroupAlpha), Clip = state.Clip, HasClip = state.HasClip,
            Payload = DrawData(font, l, w, state.GroupAlpha),
        });
    }

    private TextDrawData? _drawData;

    /// <summary>The payload of the last frame while nothing in it changed (a still label draws without allocating).</summary>
    private TextDrawData DrawData(GameFont font, TextLayout layout, Affine2 world, float alpha)
    {
        var d = _drawData;
        if (d != null && ReferenceEquals(d.Font, font) && ReferenceEquals(d.Layout, layout) && d.World == world
            && d.Color == Color && d.OutlineColor == OutlineColor && d.OutlineWidth == OutlineWidth && d.Alpha == alpha)
            return d;
        return _drawData = new TextDrawData
        {
            Font = font, Layout = layout, World = world, Color = Color, OutlineColor = OutlineColor, OutlineWidth = OutlineWidth,
            Alpha = alpha,
        };
    }

    // layout sizes: preferred width unwrapped, preferred height wrapped at the current width
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => Measure(null).X;
    public float PreferredHeight => Measure(_wrap ? Node.Size.X : null).Y;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
