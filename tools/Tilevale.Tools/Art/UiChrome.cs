/*
 * Builds the list of interface sprites, most of them 9-slice images whose Border marks the parts
 * that must not stretch. Sprites pairs each name with a delegate, and the painting methods stack
 * filled rounded rectangles from back to front: shadow, dark edge, body gradient, then a
 * translucent highlight. Sizes are given twice, once to SpriteDef and once to the painting method,
 * and the two must agree. A new corner radius or lip height has to stay inside the matching
 * border, or corners will be distorted when the sprite is stretched.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "ui" atlas: 9-slice panels and buttons in several colours, tabs, progress bars, close button, ribbons.</summary>
internal static class UiChrome
{
    /// <summary>
    /// The name becomes the end of the sprite name, as in panel_blue, so renaming an entry renames
    /// the sprite.
    /// </summary>
    public static readonly (string Name, string Color)[] PanelColours =
        [("blue", "#4E9CF5"), ("green", "#5CC46A"), ("orange", "#FFA43C"), ("purple", "#9C6CE8"), ("red", "#F0605A"), ("cream", "#FFF1D6"), ("dark", "#3A3452")];

    public static readonly (string Name, string Color)[] ButtonColours =
        [("green", "#4CC84A"), ("blue", "#3C8DEB"), ("orange", "#FF9F1C"), ("red", "#E8453C"), ("purple", "#9A55E0"), ("yellow", "#FFCF2E"), ("grey", "#A3AAB6")];

    public static List<SpriteDef> Sprites()
    {
        var s = new List<SpriteDef>();
        foreach (var (name, color) in PanelColours)
            s.Add(new SpriteDef($"panel_{name}", 96, 96, c => Panel(c, Hex(color), 96, 96)) { Border = [36, 36, 36, 36] });
        foreach (var (name, color) in ButtonColours)
            s.Add(new SpriteDef($"button_{name}", 128, 80, c => Button(c, Hex(color), 128, 80)) { Border = [32, 30, 32, 38] });
        // CloseButton draws in 100 units, and 0.72 brings that to the 72 pixel canvas. No border
        // is set, as a round button cannot be sliced.
        s.Add(new SpriteDef("btn_close", 72, 72, c => { c.Scale(0.72f); CloseButton(c); }));
        // The 28s hold the rounded upper corners; the square lower edge needs just 12. The colour
        // is that of the cream panel.
        s.Add(new SpriteDef("tab_on", 96, 72, c => Tab(c, Hex("#FFF1D6"), 96, 72)) { Border = [28, 28, 28, 12] });
        s.Add(new SpriteDef("tab_off", 96, 72, c => Tab(c, Hex("#B7A3D6"), 96, 72)) { Border = [28, 28, 28, 12] });
        // The last argument is half the height, here 36 / 2 = 18 and for the fills 28 / 2 = 14.
        // Bar relies on this to get fully round ends.
        s.Add(new SpriteDef("progress_bg", 64, 36, c => Bar(c, Hex("#3A3452"), 64, 36, 18)) { Border = [17, 17, 17, 17] });
        foreach (var (name, color) in new[] { ("green", "#5CE05A"), ("blue", "#4EB4FF"), ("orange", "#FFAE3C"), ("gold", "#FFD83A"), ("pink", "#FF6FA8") })
            s.Add(new SpriteDef($"progress_fill_{name}", 48, 28, c => Bar(c, Hex(color), 48, 28, 14)) { Border = [13, 13, 13, 13] });
        foreach (var (name, color) in new[] { ("red", "#E8453C"), ("blue", "#3C8DEB"), ("purple", "#9A55E0") })
            s.Add(new SpriteDef($"ribbon_{name}", 192, 80, c => Ribbon(c, Hex(color))) { Border = [64, 20, 64, 28] });
        s.Add(new SpriteDef("frame_inner", 64, 64, c => Inner(c, 64, 64)) { Border = [20, 20, 20, 20] });
        s.Add(new SpriteDef("white", 8, 8, c => c.Clear(SKColors.White)) { Border = [2, 2, 2, 2] });
        return s;
    }

    private static void Panel(SKCanvas c, SKColor color, float w, float h)
    {
        var edge = Darker(color, 0.45f);
        using (var sh = Fill(new SKColor(30, 20, 40, 70))) c.DrawRoundRect(new SKRect(2, 6, w - 2, h - 1), 26, 26, sh);
        // Each layer stops higher than the one behind it: shadow at h - 1, edge at h - 4, body at
        // h - 10. The strips left over at the bottom give the panel its depth.
        using (var e = Fill(edge)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 4), 26, 26, e);
        var body = new SKRect(7, 7, w - 7, h - 10);
        using (var f = Vertical(body, Lighter(color, 0.25f), color)) c.DrawRoundRect(body, 21, 21, f);
        using var hl = Stroke(new SKColor(255, 255, 255, 110), 3); c.DrawRoundRect(new SKRect(11, 10, w - 11, h - 14), 17, 17, hl);
    }

    private static void Button(SKCanvas c, SKColor color, float w, float h)
    {
        var edge = Darker(color, 0.5f);
        using (var sh = Fill(new SKColor(30, 20, 40, 70))) c.DrawRoundRect(new SKRect(2, 8, w - 2, h - 1), 24, 24, sh);
        using (var e = Fill(edge)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 3), 24, 24, e);
        // The lip and the face share their top and sides, but the face ends 8 pixels higher, so
        // the lip shows only below it.
        using (var lip = Fill(Darker(color, 0.22f))) c.DrawRoundRect(new SKRect(5, 5, w - 5, h - 6), 21, 21, lip);
        var top = new SKRect(5, 5, w - 5, h - 14);
        using (var f = Vertical(top, Lighter(color, 0.3f), color)) c.DrawRoundRect(top, 21, 21, f);
        using var gloss = Fill(new SKColor(255, 255, 255, 70)); c.DrawRoundRect(new SKRect(14, 9, w - 14, 26), 8, 8, gloss);
    }

    public static void CloseButton(SKCanvas c)
    {
        using var p = Circle(50, 50, 44); Blob(c, p, Hex("#F0504A"));
        using var x = new SKPath(); x.MoveTo(34, 34); x.LineTo(66, 66); x.MoveTo(66, 34); x.LineTo(34, 66);
        OutlinedStroke(c, x, SKColors.White, 11, 3);
    }

    private static void Tab(SKCanvas c, SKColor color, float w, float h)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRoundRect(new SKRect(3, 3, w - 3, h), 0, 0));
        var rr = new SKRoundRect();
        // Skia takes the radii in the order upper left, upper right, lower right, lower left, so
        // only the upper corners are round.
        rr.SetRectRadii(new SKRect(3, 3, w - 3, h), [new SKPoint(22, 22), new SKPoint(22, 22), new SKPoint(0, 0), new SKPoint(0, 0)]);
        using (var e = Fill(Darker(color, 0.45f))) c.DrawRoundRect(rr, e);
        // Reuses the same object, which works because the edge has already been drawn. Both shapes
        // run down to h, so the 4 pixel edge shows on the left, top and right, and the tab is open
        // at the bottom.
        rr.SetRectRadii(new SKRect(7, 7, w - 7, h), [new SKPoint(18, 18), new SKPoint(18, 18), new SKPoint(0, 0), new SKPoint(0, 0)]);
        using (var f = Vertical(rr.Rect, Lighter(color, 0.3f), color)) c.DrawRoundRect(rr, f);
    }

    private static void Bar(SKCanvas c, SKColor color, float w, float h, float r)
    {
        // Insetting by 1 and lowering the radius by 1 keeps the ends half circles: a bar of height
        // 36 gives 34 high with radius 17. The body does the same with 4.
        using (var e = Fill(Darker(color, 0.45f))) c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), r - 1, r - 1, e);
        var body = new SKRect(4, 4, w - 4, h - 4);
        using (var f = Vertical(body, Lighter(color, 0.3f), color, Darker(color, 0.1f))) c.DrawRoundRect(body, r - 4, r - 4, f);
        // Runs from y = 6 to 0.42 of the height, about 15 for 36 and 11.8 for 28. A bar under some
        // 14 pixels high would leave no room for it.
        using var gloss = Fill(new SKColor(255, 255, 255, 80)); c.DrawRoundRect(new SKRect(r * 0.6f, 6, w - r * 0.6f, h * 0.42f), 4, 4, gloss);
    }

    /// <summary>
    /// All coordinates are fixed for a 192 by 80 canvas. The notched tails are drawn first, and the
    /// body from x = 22 to 170 covers their inner ends, so they seem to come from behind.
    /// </summary>
    private static void Ribbon(SKCanvas c, SKColor color)
    {
        var dark = Darker(color, 0.3f);
        using var l = Poly(0, 24, 40, 24, 40, 72, 0, 72, 14, 48); Blob(c, l, dark, 2.5f, false);
        using var r = Poly(192, 24, 152, 24, 152, 72, 192, 72, 178, 48); Blob(c, r, dark, 2.5f, false);
        using var body = RRect(22, 8, 170, 62, 6); Blob(c, body, color, 2.5f, false);
        using var hl = Fill(new SKColor(255, 255, 255, 60)); c.DrawRect(26, 12, 140, 12, hl);
    }

    private static void Inner(SKCanvas c, float w, float h)
    {
        using (var e = Fill(new SKColor(90, 60, 40, 60))) c.DrawRoundRect(new SKRect(0, 0, w, h), 18, 18, e);
        // The lighter layer starts 4 pixels down but ends 2 from the bottom, so the darker one
        // shows more at the top and the frame looks sunken. Both are translucent and let the
        // panel's colour through.
        using (var f = Fill(new SKColor(255, 255, 255, 150))) c.DrawRoundRect(new SKRect(2, 4, w - 2, h - 2), 16, 16, f);
    }
}
