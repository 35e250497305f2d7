/*
 * Defines this atlas as named drawing callbacks, with the shapes built from paths and strokes in
 * code. Sprites gathers them from fixed entries and from the Items, ChestColours and Leagues
 * tables, binding each table row's colours, stars or style into its callback. The drawings are
 * laid out on a grid of about 100 units centred on (50, 50), whatever sprite size is given, which
 * lets one drawing be reused inside another, as Clock and Coin are. Within a drawing later shapes
 * cover earlier ones, so the order of calls is part of the picture. Code that moves or turns the
 * canvas restores it before returning.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>The "common" atlas: coin, star, heart, lock, medals, badges, item icons and chests.</summary>
internal static class Icons
{
    public const int IconSize = 112;

    /// <summary>Item icon names by item kind; the timed kinds get the clock badge.</summary>
    public static readonly (string Name, bool Timed, Action<SKCanvas> Draw)[] Items =
    [
        ("item_life", false, HeartIcon),
        ("item_cash", false, CoinStack),
        ("item_hint", false, Bulb),
        ("item_grid", false, Magnet),
        ("item_shuffle", false, Shuffle),
        ("item_unlimited_life", true, HeartIcon),
        ("item_double_score", true, DoubleScore),
        ("item_unlimited_hint", true, Bulb),
        ("item_unlimited_grid", true, Magnet),
        ("item_unlimited_shuffle", true, Shuffle),
        ("item_undo", false, Undo),
        ("item_addstorage", false, AddStorage),
        ("item_unlimited_undo", true, Undo),
        ("item_unlimited_addstorage", true, AddStorage),
        ("item_card_universal", false, WildCard),
        ("item_card_fragment", false, Token),
        ("item_card_pack1", false, c => Pack(c, Hex("#4CBF5A"), 1)),
        ("item_card_pack2", false, c => Pack(c, Hex("#3C8DEB"), 2)),
        ("item_card_pack3", false, c => Pack(c, Hex("#A04CE0"), 3)),
        ("item_pass_privilege", false, Ticket),
        ("item_remove_ad", false, NoAds),
    ];

    /// <summary>
    /// Looked up by box number minus one, so it needs at least as many rows as the chest loop in
    /// Sprites has boxes.
    /// </summary>
    private static readonly (string Body, string Trim)[] ChestColours =
    [
        ("#A8683A", "#C9CED6"), ("#4CA84A", "#F3C545"), ("#3A86D8", "#F3C545"), ("#8A4CD0", "#F3C545"),
        ("#D8443E", "#F3C545"), ("#F0B828", "#FFF3C0"), ("#9AA6B6", "#F7F9FC"), ("#EE6FA8", "#FFF0A0"),
        ("#1FA89A", "#FFD45A"), ("#F0832A", "#FFF0B0"), ("#3A3148", "#F3C545"), ("#5ED0F0", "#FFFFFF"),
    ];

    /// <summary>
    /// Order matters: a league's position sets its star count, so a row inserted in the middle
    /// gives those after it one more star.
    /// </summary>
    private static readonly (string Name, string Color)[] Leagues =
    [
        ("bronze", "#C7834A"), ("silver", "#B8C4D2"), ("gold", "#F5C02E"),
        ("platinum", "#5CD6C4"), ("diamond", "#4E9CF5"), ("master", "#C04CE8"),
    ];

    /// <summary>
    /// The medal callbacks hold on to display, so the typeface must stay alive until they have run.
    /// </summary>
    public static List<SpriteDef> Sprites(SKTypeface display)
    {
        var s = new List<SpriteDef>
        {
            SpriteDef.Design("coin", 96, 96, Coin),
            SpriteDef.Design("star", 96, 96, StarIcon),
            SpriteDef.Design("heart", 96, 96, HeartIcon),
            SpriteDef.Design("lock", 80, 96, Lock),
            SpriteDef.Design("red_dot", 32, 32, c => { using var p = Circle(50, 50, 40); using (var o = Fill(SKColors.White)) c.DrawCircle(50, 50, 48, o); Blob(c, p, Hex("#F0302E"), 0); }),
            SpriteDef.Design("arrow", 80, 80, Arrow),
            SpriteDef.Design("hand", 96, 112, Hand),
            SpriteDef.Design("clock_badge", 48, 48, Clock),
        };
        for (int m = 1; m <= 3; m++)
        {
            // A for variable is shared by all its iterations, so callbacks that captured m would
            // see 4 once the loop had ended. The copy keeps 1, 2 and 3 apart.
            int n = m;
            s.Add(SpriteDef.Design($"medal_{n}", 96, 112, c => Medal(c, n, display)));
        }
        // Foreach variables are new on each pass, so the callback can capture them without a copy.
        foreach (var (name, timed, draw) in Items)
            s.Add(SpriteDef.Design(name, IconSize, IconSize, c =>
            {
                draw(c);
                // Scaling 100 units by 0.42 gives 42, and 58 + 42 = 100, so the badge fills the
                // bottom right corner. It comes after the icon in order to lie over it.
                if (timed) { c.Save(); c.Translate(58, 58); c.Scale(0.42f); Clock(c); c.Restore(); }
            }));
        for (int b = 1; b <= 12; b++)
        {
            var (body, trim) = ChestColours[b - 1];
            // Cycles through three styles: boxes 1, 2 and 3 get 0, 1 and 2, then box 4 starts
            // again at 0.
            int style = (b - 1) % 3;
            s.Add(SpriteDef.Design($"box{b}", 160, 140, c => Chest(c, Hex(body), Hex(trim), style)));
        }
        for (int l = 0; l < Leagues.Length; l++)
        {
            var (name, color) = Leagues[l];
            // Runs from 1 for bronze to 6 for master; LeagueBadge draws no more than five of them.
            int stars = l + 1;
            s.Add(SpriteDef.Design($"league_{name}", 112, 128, c => LeagueBadge(c, Hex(color), stars)));
        }
        return s;
    }

    public static void Coin(SKCanvas c)
    {
        using var rim = Circle(50, 50, 44); Blob(c, rim, Hex("#F2A91A"), 4, false);
        using var face = Circle(50, 50, 34); Blob(c, face, Hex("#FFD94A"), 0);
        // The ring has the same radius as the face, so it covers the edge where face and rim meet.
        using var ring = Stroke(Hex("#E08E10"), 3); c.DrawCircle(50, 50, 34, ring);
        using var star = Star(50, 52, 5, 20, 9);
        // A darker star shifted by (1.5, 2) goes down first and shows as a shadow beside the light
        // one.
        using (var sh = Fill(Hex("#E39A14"))) { c.Save(); c.Translate(1.5f, 2); c.DrawPath(star, sh); c.Restore(); }
        using (var st = Fill(Hex("#FFF2A8"))) c.DrawPath(star, st);
    }

    public static void StarIcon(SKCanvas c)
    {
        using var p = Star(50, 54, 5, 46, 21);
        // A stroke is centred on its path, so half its width falls outside. The 12 wide stroke
        // reaches 6 out and the 6 wide one covers the inner 3, which leaves a dark rim of 3 round
        // a golden one.
        using (var o = Stroke(Hex("#B86A08"), 12)) c.DrawPath(p, o);
        using (var r = Stroke(Hex("#FFC21A"), 6)) c.DrawPath(p, r);
        Blob(c, p, Hex("#FFC928"), 0);
    }

    public static void HeartIcon(SKCanvas c) { using var p = Heart(50, 52, 88); Blob(c, p, Hex("#F03A52")); }

    private static void Lock(SKCanvas c)
    {
        // The arc's oval has its middle at y 34, so the legs start there. They end at 48, below
        // the body's top at 42, and the body drawn next hides their ends.
        using var sh = new SKPath(); sh.AddArc(new SKRect(26, 8, 74, 60), 180, 180); sh.MoveTo(26, 34); sh.LineTo(26, 48); sh.MoveTo(74, 34); sh.LineTo(74, 48);
        OutlinedStroke(c, sh, Hex("#B8C0CC"), 10);
        using var body = RRect(12, 42, 88, 94, 12); Blob(c, body, Hex("#F5B52E"));
        using var hole = Fill(Hex("#6B4410")); c.DrawCircle(50, 62, 7, hole); c.DrawRect(47, 64, 6, 16, hole);
    }

    private static void Arrow(SKCanvas c)
    {
        using var p = Poly(8, 36, 52, 36, 52, 12, 94, 50, 52, 88, 52, 64, 8, 64);
        Blob(c, p, Hex("#5CD23C"));
    }

    private static void Hand(SKCanvas c)
    {
        var skin = Hex("#FFE0C2");
        using var finger = RRect(34, 4, 52, 56, 9);
        using var palm = RRect(22, 40, 82, 94, 18);
        using var f2 = RRect(50, 34, 66, 60, 8); using var f3 = RRect(62, 38, 78, 62, 8);
        using var thumb = new SKPath(); thumb.AddRoundRect(new SKRect(8, 48, 34, 66), 9, 9);
        // The parts overlap and are merged so that the hand is painted as one shape, without lines
        // between fingers and palm.
        using var p = Union(finger, palm, f2, f3, thumb);
        Blob(c, p, skin);
        using var cuff = RRect(26, 88, 78, 100, 4); Blob(c, cuff, Hex("#3C8DEB"), 3, false);
    }

    public static void Clock(SKCanvas c)
    {
        using var p = Circle(50, 50, 42); Blob(c, p, Hex("#3C8DEB"), 6, false);
        using var face = Fill(SKColors.White); c.DrawCircle(50, 50, 30, face);
        // The long hand points straight up and the short one to the lower right, so the clock
        // reads four.
        Line(c, Hex("#2A2440"), 8, 50, 50, 50, 30); Line(c, Hex("#2A2440"), 8, 50, 50, 64, 58);
    }

    private static void Medal(SKCanvas c, int place, SKTypeface display)
    {
        // Third place has no case of its own: any value other than 1 or 2 takes the last colour.
        var color = place switch { 1 => Hex("#FFC928"), 2 => Hex("#C8D2DE"), _ => Hex("#D98A4E") };
        // The ribbons cross and end at y 50, while the disc starts at 34. Drawing the disc after
        // them hides the crossing.
        using var r1 = Poly(24, 0, 44, 0, 60, 50, 40, 50); Blob(c, r1, Hex("#E84A5A"), 3, false);
        using var r2 = Poly(56, 0, 76, 0, 60, 50, 40, 50); Blob(c, r2, Hex("#3C8DEB"), 3, false);
        using var disc = Circle(50, 66, 32); Blob(c, disc, color);
        using var inner = Stroke(Darker(color, 0.25f), 3); c.DrawCircle(50, 66, 24, inner);
        DrawLabel(c, display, place.ToString(), 50, 78, 32, SKColors.White, Darker(color, 0.55f));
    }

    /// <summary>
    /// Draws text centred on x and standing on baseline. The outline is stroked first and the fill
    /// laid over its inner half, so about 0.08 of size stays visible: at size 32 the stroke is 5.12
    /// wide and some 2.56 shows.
    /// </summary>
    public static void DrawLabel(SKCanvas c, SKTypeface tf, string text, float x, float baseline, float size, SKColor fill, SKColor outline)
    {
        using var font = new SKFont(tf, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = false };
        using (var o = Stroke(outline, size * 0.16f)) c.DrawText(text, x, baseline, SKTextAlign.Center, font, o);
        using (var f = Fill(fill)) c.DrawText(text, x, baseline, SKTextAlign.Center, font, f);
    }

    private static void CoinStack(SKCanvas c)
    {
        // Each pair is where a coin's centre lands. At scale 0.6 the centre (50, 50) moves to (30,
        // 30), hence the 30 subtracted below. The upper coin is last so that it overlaps the two
        // lower ones.
        foreach (var (x, y) in new[] { (30f, 64f), (70f, 64f), (50f, 42f) })
        {
            c.Save(); c.Translate(x - 30, y - 30); c.Scale(0.6f); Coin(c); c.Restore();
        }
    }

    private static void Bulb(SKCanvas c)
    {
        using var glow = Radial(new SKPoint(50, 40), 46, new SKColor(255, 240, 150, 150), new SKColor(255, 240, 150, 0)); c.DrawCircle(50, 40, 46, glow);
        // The base goes in before the glass, whose path closes along the base's top edge at y 66,
        // so the glass covers the joint.
        using var baseP = RRect(36, 66, 64, 88, 6); Blob(c, baseP, Hex("#9AA6B6"), 3.5f, false);
        Line(c, Hex("#6A7686"), 2.5f, 38, 74, 62, 74); Line(c, Hex("#6A7686"), 2.5f, 38, 81, 62, 81);
        using var p = new SKPath();
        p.MoveTo(36, 66); p.CubicTo(36, 54, 20, 48, 20, 34); p.CubicTo(20, 16, 34, 6, 50, 6);
        p.CubicTo(66, 6, 80, 16, 80, 34); p.CubicTo(80, 48, 64, 54, 64, 66); p.Close();
        Blob(c, p, Hex("#FFE03C"));
    }

    private static void Magnet(SKCanvas c)
    {
        // The sweep of -180 runs from the left end through the bottom to the right end, giving a
        // U; a positive sweep would arch over the top. The arc starts at (26, 54), just where the
        // first leg stops.
        using var u = new SKPath(); u.MoveTo(26, 14); u.LineTo(26, 54); u.ArcTo(new SKRect(26, 30, 74, 78), 180, -180, false); u.LineTo(74, 14);
        // Same path stroked twice: 30 under 22 leaves a dark edge of 4 on each side. The tips
        // below are 22 wide to match the red.
        using (var o = Stroke(Hex("#6A1010"), 30)) c.DrawPath(u, o);
        using (var f = Stroke(Hex("#E8323C"), 22)) c.DrawPath(u, f);
        using var t1 = RRect(15, 8, 37, 26, 3); Blob(c, t1, Hex("#DDE3EA"), 3, false);
        using var t2 = RRect(63, 8, 85, 26, 3); Blob(c, t2, Hex("#DDE3EA"), 3, false);
    }

    private static void Shuffle(SKCanvas c)
    {
        using var a = new SKPath(); a.MoveTo(12, 70); a.CubicTo(40, 70, 50, 30, 76, 30);
        using var b = new SKPath(); b.MoveTo(12, 30); b.CubicTo(40, 30, 50, 70, 76, 70);
        // The blue arrow is finished, head included, before the orange one starts, so orange
        // passes over blue where they cross. Each curve ends at x 76, inside its head, which
        // starts at 70.
        OutlinedStroke(c, b, Hex("#3C8DEB"), 10);
        using var hb = Poly(70, 56, 92, 70, 70, 84); Blob(c, hb, Hex("#3C8DEB"), 3.5f, false);
        OutlinedStroke(c, a, Hex("#FF9F1C"), 10);
        using var ha = Poly(70, 16, 92, 30, 70, 44); Blob(c, ha, Hex("#FF9F1C"), 3.5f, false);
    }

    private static void Undo(SKCanvas c)
    {
        using var a = new SKPath(); a.MoveTo(30, 36); a.LineTo(60, 36); a.CubicTo(90, 36, 90, 84, 60, 84); a.LineTo(36, 84);
        OutlinedStroke(c, a, Hex("#8A4CD0"), 14);
        // The head's back edge is at x 36 and the curve begins at 30, so the head covers the start
        // of the stroke and no gap shows.
        using var h = Poly(8, 36, 36, 12, 36, 60); Blob(c, h, Hex("#8A4CD0"), 3.5f, false);
    }

    private static void AddStorage(SKCanvas c)
    {
        using var slot = RRect(14, 20, 86, 88, 14); Blob(c, slot, Hex("#F7EAD0"));
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Hex("#B89A70"), PathEffect = SKPathEffect.CreateDash([8, 6], 0) };
        c.DrawRoundRect(new SKRect(24, 30, 76, 78), 8, 8, dash);
        using var plus = new SKPath(); plus.MoveTo(50, 38); plus.LineTo(50, 70); plus.MoveTo(34, 54); plus.LineTo(66, 54);
        OutlinedStroke(c, plus, Hex("#4CC84A"), 10, 3);
    }

    private static void DoubleScore(SKCanvas c)
    {
        using var burst = Star(50, 50, 10, 46, 36); Blob(c, burst, Hex("#FF5A8A"));
        using var x2 = new SKPath();
        // "x2" drawn as strokes so the icon needs no font.
        x2.MoveTo(22, 38); x2.LineTo(42, 62); x2.MoveTo(42, 38); x2.LineTo(22, 62);
        // The digit joins the same path as the cross, so OutlinedStroke treats both as one figure.
        x2.MoveTo(52, 40); x2.QuadTo(64, 28, 74, 38); x2.QuadTo(80, 48, 52, 64); x2.LineTo(78, 64);
        OutlinedStroke(c, x2, SKColors.White, 7, 3);
    }

    /// <summary>
    /// Tilts about the grid's centre by deg, negative being anticlockwise. The turn is undone at
    /// the end, so what the caller draws next stands upright unless it turns the canvas itself.
    /// </summary>
    private static void Card(SKCanvas c, SKColor color, float deg)
    {
        c.Save(); c.RotateDegrees(deg, 50, 50);
        using var card = RRect(24, 10, 76, 90, 8); Blob(c, card, color);
        using var inner = Stroke(new SKColor(255, 255, 255, 170), 3); c.DrawRoundRect(new SKRect(30, 16, 70, 84), 5, 5, inner);
        c.Restore();
    }

    private static void WildCard(SKCanvas c)
    {
        Card(c, Hex("#FF9F1C"), -12);
        c.Save(); c.RotateDegrees(8, 50, 50);
        using var card = RRect(26, 10, 78, 90, 8);
        // The first colour is repeated at the end so that the sweep closes on itself; otherwise a
        // hard line would show where the last colour meets the first.
        using (var rainbow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateSweepGradient(new SKPoint(52, 50), [Hex("#FF5A5A"), Hex("#FFD23C"), Hex("#5CD23C"), Hex("#3C8DEB"), Hex("#B45CD6"), Hex("#FF5A5A")]) })
        {
            // Stroked before the fill, which hides the inner half and leaves 3.5 of the 7 as a
            // border.
            using (var o = Stroke(Hex("#3A2850"), 7)) c.DrawPath(card, o);
            c.DrawPath(card, rainbow);
        }
        using var st = Star(52, 50, 5, 18, 8); Blob(c, st, SKColors.White, 2.5f, false);
        c.Restore();
    }

    private static void Token(SKCanvas c)
    {
        using var p = Poly(50, 6, 88, 28, 88, 72, 50, 94, 12, 72, 12, 28); Blob(c, p, Hex("#7A5CE0"));
        using var inner = Poly(50, 20, 76, 35, 76, 65, 50, 80, 24, 65, 24, 35);
        using (var f = Fill(Hex("#9F86F0"))) c.DrawPath(inner, f);
        c.Save(); c.RotateDegrees(-10, 50, 50);
        using var card = RRect(38, 32, 62, 68, 4); Blob(c, card, SKColors.White, 2.5f, false);
        c.Restore();
    }

    private static void Pack(SKCanvas c, SKColor color, int stars)
    {
        // A lighter card tilted behind the pack; its corners show past the upright front drawn
        // over it.
        Card(c, Lighter(color, 0.4f), -14);
        using var p = RRect(22, 14, 80, 92, 8); Blob(c, p, color);
        using var flap = Poly(22, 30, 80, 30, 51, 50); using (var f = Fill(Darker(color, 0.2f))) c.DrawPath(flap, f);
        for (int i = 0; i < stars; i++)
        {
            // Spreads the stars 16 apart round x 51, the middle of the pack: one sits at 51, two
            // at 43 and 59, three at 35, 51 and 67. Dividing by 2f keeps the half step that an
            // even count needs.
            float x = 51 + (i - (stars - 1) / 2f) * 16;
            using var st = Star(x, 70, 5, 8, 3.5f); Blob(c, st, Hex("#FFD23C"), 2, false);
        }
    }

    private static void Ticket(SKCanvas c)
    {
        using var body = RRect(8, 26, 92, 78, 8);
        using var n1 = Circle(8, 52, 9); using var n2 = Circle(92, 52, 9);
        // The circles are centred on the left and right edges, so each subtraction bites out a
        // half-round notch. This happens before Blob, so the painted shape already has the
        // notches.
        using var t1 = Minus(body, n1); using var p = Minus(t1, n2);
        Blob(c, p, Hex("#FFC928"));
        using var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Hex("#C47A08"), PathEffect = SKPathEffect.CreateDash([5, 5], 0) };
        c.DrawLine(30, 30, 30, 74, dash);
        using var crown = Poly(42, 62, 42, 40, 52, 50, 60, 36, 68, 50, 78, 40, 78, 62); Blob(c, crown, Hex("#FF6A3C"), 2.5f, false);
    }

    private static void NoAds(SKCanvas c)
    {
        using var tv = RRect(16, 26, 84, 76, 10); Blob(c, tv, Hex("#3C8DEB"));
        using var txt = new SKPath();
        // The letters are strokes, so no typeface is needed: two slopes and a bar for the A, then
        // a stem and two curves for the D.
        txt.MoveTo(28, 64); txt.LineTo(36, 38); txt.LineTo(44, 64); txt.MoveTo(31, 56); txt.LineTo(41, 56);
        txt.MoveTo(54, 38); txt.LineTo(54, 64); txt.QuadTo(74, 64, 74, 51); txt.QuadTo(74, 38, 54, 38);
        using (var s = Stroke(SKColors.White, 5)) c.DrawPath(txt, s);
        using var ring = Stroke(Hex("#E8323C"), 9); c.DrawCircle(50, 51, 40, ring);
        // The slash ends lie 28 across and 28 down or up from the centre (50, 51), about 39.6
        // away, so they meet the ring of radius 40. Ring and slash come last to cross out the
        // screen.
        c.DrawLine(22, 79, 78, 23, ring);
    }

    /// <summary>
    /// Style changes only details: 1 sets the bands further apart, 2 adds a gem to the lid, and 0
    /// has neither. Bands are painted over box and lid, then the rim and lock plate over the bands.
    /// </summary>
    private static void Chest(SKCanvas c, SKColor body, SKColor trim, int style)
    {
        using (var sh = Fill(new SKColor(40, 25, 30, 60))) c.DrawOval(50, 92, 44, 6, sh);
        using var box = RRect(10, 46, 90, 92, 8); Blob(c, box, body);
        using var lid = new SKPath();
        lid.MoveTo(8, 50); lid.LineTo(8, 34); lid.CubicTo(8, 10, 92, 10, 92, 34); lid.LineTo(92, 50); lid.Close();
        Blob(c, lid, Lighter(body, 0.12f));
        using var band = Fill(trim); using var bandO = Stroke(Darker(trim, 0.5f), 2);
        // Each pair mirrors about x 50 once the band width of 8 is counted: 24 to 32 faces 68 to
        // 76, and 20 to 28 faces 72 to 80.
        foreach (var x in style == 1 ? new[] { 20f, 72f } : new[] { 24f, 68f })
        {
            var r = new SKRect(x, 16, x + 8, 92); c.DrawRect(r, band); c.DrawRect(r, bandO);
        }
        var rim = new SKRect(8, 46, 92, 54); c.DrawRect(rim, band); c.DrawRect(rim, bandO);
        using var plate = RRect(40, 40, 60, 66, 4); Blob(c, plate, trim, 2.5f, false);
        using var hole = Fill(Darker(body, 0.5f)); c.DrawCircle(50, 52, 3.5f, hole); c.DrawRect(48.5f, 53, 3, 7, hole);
        if (style == 2)
        {
            using var gem = Poly(50, 22, 58, 30, 50, 38, 42, 30); Blob(c, gem, Hex("#FF5A8A"), 2, false);
        }
    }

    private static void LeagueBadge(SKCanvas c, SKColor color, int stars)
    {
        using var shield = new SKPath();
        shield.MoveTo(50, 4); shield.LineTo(90, 16); shield.LineTo(88, 52); shield.CubicTo(86, 76, 68, 90, 50, 98);
        shield.CubicTo(32, 90, 14, 76, 12, 52); shield.LineTo(10, 16); shield.Close();
        Blob(c, shield, color);
        using var inner = Stroke(Lighter(color, 0.45f), 3);
        // Shrinks a copy of the shield about (50, 50), so the inner line follows the edge: the
        // corner at x 10 moves to 18.
        using var sc = new SKPath(shield); sc.Transform(SKMatrix.CreateScale(0.8f, 0.8f, 50, 50)); c.DrawPath(sc, inner);
        using var big = Star(50, 44, 5, 20, 9); Blob(c, big, SKColors.White, 2.5f, false);
        for (int i = 0; i < Math.Min(stars, 5); i++)
        {
            // The row is centred with the capped count, so five stars stand at 28, 39, 50, 61 and
            // 72, and a sixth changes nothing.
            float x = 50 + (i - (Math.Min(stars, 5) - 1) / 2f) * 11;
            using var st = Star(x, 74, 5, 5.5f, 2.4f); Blob(c, st, Hex("#FFE24A"), 1.5f, false);
        }
    }
}
