using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// Pictures of texts that take more than one draw (an outline is the text drawn eight times around, fake
/// bold twice, markup one run each): the text is drawn once into a shared atlas render target and then shown
/// as one quad a frame, until its layout, font, colours, outline or pixel scale change. Moving it keeps its
/// picture (positions are kept to a quarter pixel); a fade tints the picture; while its scale animates (a
/// pulsing button) the picture is shown scaled and drawn afresh once the scale rests. A text whose content
/// changes frame after frame (a counter rolling) is drawn directly until it rests. The atlas starts small
/// (<see cref="FirstTextAtlasSize"/>) and doubles, one side at a time, when a text finds no room, up to
/// <see cref="TextAtlasSize"/>; the pictures in it keep their places.
/// </summary>
internal sealed class TextAtlas(GraphicsDevice gd, SpriteStates states, TargetMapping map) : IDisposable
{
    /// <summary>The largest the text atlas grows to (a side, in pixels); once full at this size it starts afresh.</summary>
    public const int TextAtlasSize = 2048;

    /// <summary>The text atlas's side when it is made.</summary>
    public const int FirstTextAtlasSize = 512;

    private RenderTarget2D? _textAtlas;
    private readonly Dictionary<Graphic, TextPicture> _texts = new(ReferenceEqualityComparer.Instance);
    private int _shelfX, _shelfY, _shelfH;
    /// <summary>Texts may be shown as their pictures (not in a capture of a subtree).</summary>
    public bool UsePictures = true;

    /// <summary>Text draw calls (FontStashSharp draws, one per run and pass, and pictures shown) since the count was reset.</summary>
    public int TextDraws;

    private int _frame;

    /// <summary>What a text picture was drawn from; equal keys draw the same pixels.</summary>
    private readonly record struct TextKey(
        TextLayout Layout, object Font, Color Fill, Color Outline, float OutlineWidth, Vector2 Scale, Vector2 Fraction, Rectangle Box);

    private sealed class TextPicture
    {
        public TextKey Key;
        /// <summary>The key the text had in the frame before (a key that keeps changing is animating).</summary>
        public TextKey LastSeen;
        public Rectangle Area;
        /// <summary>Picture origin relative to the whole pixel under the text's anchor.</summary>
        public Point Origin;
        public int Atlas = -1;
        public int LastUsed, LastChange = -10;
        public bool Ready;
    }

    private int _atlasGeneration;

    /// <summary>Text pictures shown since the count was reset.</summary>
    public int Shown;

    private static bool NeedsPicture(TextDrawData t)
    {
        int draws = 0;
        bool outline = t.OutlineWidth > 0 && t.OutlineColor.A > 0;
        foreach (var r in t.Layout.Runs)
        {
            if (string.IsNullOrWhiteSpace(r.Text)) continue;
            int one = outline ? 9 : 1;
            if (r.Bold && t.Font.BoldSystem == null) one *= 2;
            draws += one;
            if (draws > 1) return true;
        }
        return false;
    }

    /// <summary>The key of a text as drawn now and where its anchor falls, or false when it cannot have a
    /// picture (turned, mirrored, nothing to draw).</summary>
    private bool KeyOf(TextDrawData t, out TextKey key, out Point anchor)
    {
        key = default; anchor = default;
        var w = t.World;
        if (MathF.Abs(w.M12) > 1e-4f || MathF.Abs(w.M21) > 1e-4f || w.M11 <= 0 || w.M22 <= 0) return false;
        var ls = w.LossyScale;
        var scale = new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y)) * map.Scale;
        if (scale.X < 0.001f || scale.Y < 0.001f) return false;
        var runs = t.Layout.Runs;
        if (runs.Count == 0) return false;
        // The box of the runs in target pixels relative to the first run's corner.
        var first = map.ToTarget(w.Transform(runs[0].Position));
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        foreach (var r in runs)
        {
            var p = map.ToTarget(w.Transform(r.Position)) - first;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X + r.Width * scale.X); y1 = MathF.Max(y1, p.Y + r.Height * scale.Y);
        }
        var whole = new Vector2(MathF.Floor(first.X), MathF.Floor(first.Y));
        var frac = first - whole;
        frac = new Vector2(MathF.Round(frac.X * 4) / 4, MathF.Round(frac.Y * 4) / 4);
        anchor = new Point((int)whole.X, (int)whole.Y);
        var fill = t.Color; fill.A = 255;
        int bx = (int)MathF.Floor(x0), by = (int)MathF.Floor(y0);
        key = new TextKey(t.Layout, t.Font, fill, t.OutlineColor, t.OutlineWidth, scale, frac,
            new Rectangle(bx, by, (int)MathF.Ceiling(x1) - bx, (int)MathF.Ceiling(y1) - by));
        return true;
    }

    /// <summary>Draws the texts of this frame that need a new picture into the atlas.</summary>
    public void Prepare(ReadOnlySpan<DrawCommand> cmds, int frame, ref RenderTargetBinding[]? previous)
    {
        _frame = frame;
        bool begun = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind != DrawCommandKind.Text || c.Payload is not TextDrawData t || c.Source == null) continue;
            if (!NeedsPicture(t) || !KeyOf(t, out var key, out _)) continue;
            if (!_texts.TryGetValue(c.Source, out var pic)) _texts[c.Source] = pic = new TextPicture { Key = key, LastSeen = key };
            pic.LastUsed = _frame;
            var seen = pic.LastSeen;
            pic.LastSeen = key;
            bool held = pic.Ready && pic.Atlas == _atlasGeneration;
            if (held && pic.Key == key) continue;
            // Growing or shrinking: the picture is shown scaled until the scale rests.
            if (held && OnlyScaleDiffers(pic.Key, key) && seen != key) continue;
            bool changedBefore = pic.LastChange == _frame - 1;
            pic.LastChange = _frame;
            pic.Key = key;
            pic.Ready = false;
            // Its content changing frame after frame: drawn directly until it rests.
            if (changedBefore && !OnlyScaleDiffers(seen, key)) continue;
            if (!Place(t, pic, ref previous)) continue;
            if (!begun)
            {
                previous ??= gd.GetRenderTargets();
                states.End();
                gd.SetRenderTarget(_textAtlas);
                begun = true;
            }
            DrawIntoAtlas(t, pic);
            pic.Ready = true;
        }
        if (begun) states.End();
        DropUnusedTexts();
    }

    /// <summary>Finds room in the atlas for the text's picture: on the current shelf, on a new one, in the atlas
    /// grown, or (full at its largest) in the atlas started afresh.</summary>
    private bool Place(TextDrawData t, TextPicture pic, ref RenderTargetBinding[]? previous)
    {
        var box = pic.Key.Box;
        // Room for the outline, fake bold and glyphs reaching out of their run's box.
        int margin = (int)MathF.Ceiling(t.OutlineWidth * pic.Key.Scale.X) + 3 + (int)MathF.Ceiling(pic.Key.Scale.X);
        int w = box.Width + 2 * margin + 1, h = box.Height + 2 * margin + 1;
        if (w > TextAtlasSize || h > TextAtlasSize) return false;
        if (_textAtlas == null)
        {
            _textAtlas = NewTextAtlas(FirstTextAtlasSize, FirstTextAtlasSize);
            ResetShelves();
        }
        Point at;
        while (!TryShelf(w, h, out at))
        {
            if (GrowTextAtlas(ref previous)) continue;
            // Full: start afresh; the texts still shown are drawn again as they come.
            ResetShelves();
            _atlasGeneration++;
        }
        pic.Area = new Rectangle(at.X, at.Y, w, h);
        pic.Origin = new Point(box.X - margin, box.Y - margin);
        pic.Atlas = _atlasGeneration;
        return true;
    }

    /// <summary>Takes a w×h place on the current shelf or on a new one below it; false when the atlas has no room.</summary>
    private bool TryShelf(int w, int h, out Point at)
    {
        int x = _shelfX, y = _shelfY, shelfH = _shelfH;
        if (x + w > _textAtlas!.Width) { y += shelfH; x = 0; shelfH = 0; }
        at = new Point(x, y);
        if (x + w > _textAtlas.Width || y + h > _textAtlas.Height) return false;
        _shelfX = x + w;
        _shelfY = y;
        _shelfH = Math.Max(shelfH, h);
        return true;
    }

    private RenderTarget2D NewTextAtlas(int width, int height) =>
        new(gd, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    /// <summary>
    /// Doubles the atlas's shorter side (its width when square), up to <see cref="TextAtlasSize"/>: the pictures
    /// drawn so far are copied to the same places of the larger atlas, and the shelves go on where they were.
    /// Leaves the larger atlas as the render target when the old one was.
    /// </summary>
    private bool GrowTextAtlas(ref RenderTargetBinding[]? previous)
    {
        var old = _textAtlas!;
        int w = old.Width, h = old.Height;
        if (w <= h && w < TextAtlasSize) w *= 2;
        else if (h < TextAtlasSize) h *= 2;
        else return false;
        states.End();
        previous ??= gd.GetRenderTargets();
        var grown = NewTextAtlas(w, h);
        gd.SetRenderTarget(grown);
        gd.Clear(Color.Transparent);
        states.Use(BlendState.Opaque, SamplerState.PointClamp, null);
        states.Batch.Draw(old, Vector2.Zero, Color.White);
        states.End();
        old.Dispose();
        _textAtlas = grown;
        return true;
    }

    private void ResetShelves()
    {
        _shelfX = _shelfY = _shelfH = 0;
        foreach (var p in _texts.Values) p.Ready = false;
    }

    private void DrawIntoAtlas(TextDrawData t, TextPicture pic)
    {
        var area = pic.Area;
        // Clear the area (an opaque draw of transparent), then the text at full strength.
        states.Use(BlendState.Opaque, SamplerState.LinearClamp, area);
        states.Batch.Draw(states.White, area, Color.Transparent);
        states.Use(BlendState.AlphaBlend, SamplerState.LinearClamp, area);
        // The anchor's whole pixel lands at the area's corner minus the origin, plus the kept fraction.
        var first = map.ToTarget(t.World.Transform(t.Layout.Runs[0].Position));
        var anchorWhole = new Vector2(MathF.Floor(first.X), MathF.Floor(first.Y));
        var shift = new Vector2(area.X - pic.Origin.X, area.Y - pic.Origin.Y) - anchorWhole + pic.Key.Fraction - (first - anchorWhole);
        DrawPasses(t, shift, 1f);
        states.End();
    }

    /// <summary>Shows the text's picture when it has a current one (or one that differs only in scale).</summary>
    public bool TryDraw(in DrawCommand c, TextDrawData t, Rectangle? clip)
    {
        if (c.Source == null || !_texts.TryGetValue(c.Source, out var pic) || !pic.Ready || pic.Atlas != _atlasGeneration || _textAtlas == null)
            return false;
        if (!KeyOf(t, out var key, out var anchor)) return false;
        bool exact = key == pic.Key;
        if (!exact && !OnlyScaleDiffers(pic.Key, key)) return false;
        float a = Math.Clamp(t.Color.A / 255f * t.Alpha, 0f, 1f);
        byte ab = (byte)MathF.Round(a * 255);
        if (ab == 0) return true;
        states.Use(BlendState.AlphaBlend, SamplerState.LinearClamp, clip);
        var tint = new Color(ab, ab, ab, ab);
        if (exact) states.Batch.Draw(_textAtlas, new Vector2(anchor.X + pic.Origin.X, anchor.Y + pic.Origin.Y), pic.Area, tint);
        else
        {
            // The picture scaled about the text's anchor: the anchor sits at the origin's offset, less the kept fraction.
            var first = map.ToTarget(t.World.Transform(t.Layout.Runs[0].Position));
            var ratio = key.Scale / pic.Key.Scale;
            var corner = first + (new Vector2(pic.Origin.X, pic.Origin.Y) - pic.Key.Fraction) * ratio;
            states.Batch.Draw(_textAtlas, corner, pic.Area, tint, 0, Vector2.Zero, ratio, SpriteEffects.None, 0);
        }
        TextDraws++;
        Shown++;
        return true;
    }

    private static bool OnlyScaleDiffers(in TextKey a, in TextKey b) =>
        ReferenceEquals(a.Layout, b.Layout) && ReferenceEquals(a.Font, b.Font) && a.Fill == b.Fill && a.Outline == b.Outline
        && a.OutlineWidth == b.OutlineWidth;

    private void DropUnusedTexts()
    {
        if (_frame % 60 != 0) return;
        List<Graphic>? gone = null;
        foreach (var (g, p) in _texts)
            if (_frame - p.LastUsed > 300) (gone ??= new()).Add(g);
        if (gone != null) foreach (var g in gone) _texts.Remove(g);
    }

    /// <summary>The text's outline passes and its fill, each run drawn by FontStashSharp; <paramref name="shift"/>
    /// moves it in target pixels, <paramref name="alpha"/> replaces the text's own alpha.</summary>
    public void DrawPasses(TextDrawData t, Vector2 shift, float? alpha)
    {
        var w = t.World;
        var ls = w.LossyScale;
        float rot = -MathF.Atan2(w.M12, w.M11);
        var scale = new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y)) * map.Scale;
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
                var pos = map.ToTarget(w.Transform(r.Position)) + shift;
                bool fakeBold = r.Bold && t.Font.BoldSystem == null;
                if (pass == 0)
                {
                    var oc = t.OutlineColor;
                    oc.A = (byte)(oc.A * baseAlpha);
                    var pc = SpriteStates.Premul(oc);
                    float o = t.OutlineWidth * scale.X;
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * o;
                        font.DrawText(states.Batch, r.Text, pos + off, pc, rot, Vector2.Zero, scale); TextDraws++;
                        if (fakeBold) { font.DrawText(states.Batch, r.Text, pos + off + new Vector2(scale.X, 0), pc, rot, Vector2.Zero, scale); TextDraws++; }
                    }
                    continue;
                }
                var col = r.Color ?? t.Color;
                col.A = (byte)Math.Clamp((int)((r.Color?.A ?? 255) * baseAlpha), 0, 255);
                var pcol = SpriteStates.Premul(col);
                font.DrawText(states.Batch, r.Text, pos, pcol, rot, Vector2.Zero, scale);
                TextDraws++;
                if (fakeBold) { font.DrawText(states.Batch, r.Text, pos + new Vector2(MathF.Max(1, scale.X), 0), pcol, rot, Vector2.Zero, scale); TextDraws++; }
            }
        }
    }

    /// <summary>What a text command is drawn from: the atlas when its picture is shown, else its font.</summary>
    public object BatchTexture(in DrawCommand c, TextDrawData t)
    {
        if (UsePictures && _textAtlas != null && c.Source != null && _texts.TryGetValue(c.Source, out var pic) && pic.Ready
            && pic.Atlas == _atlasGeneration)
            return _textAtlas;
        return t.Font;
    }

    public void Dispose()
    {
        _textAtlas?.Dispose();
        _textAtlas = null;
    }
}
