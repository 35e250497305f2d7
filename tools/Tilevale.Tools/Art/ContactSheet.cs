/*
 * Renders finished atlases into one tall bitmap in two passes. The first pass walks a running y
 * down the page and queues drawing actions in ops; the second creates a bitmap of the height this
 * gave and runs the actions in order. Tile faces come first, at full and half size on their plate,
 * then each atlas follows as a grid of cells drawn by DrawCell. Whatever an action needs must be
 * held in variables of its own, since y has moved on by the time it runs.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>One picture with every sprite of every atlas, labelled, for reviewing the set at a glance.</summary>
internal static class ContactSheet
{
    private const int Width = 1800, Cell = 124, LabelH = 18, Pad = 10;

    /// <summary>
    /// Needs an atlas named "tiles" that holds plate_normal and tile_shadow, plus plate_golden if
    /// golden_face is present; First throws when one is missing. The returned bitmap is not
    /// disposed here, so that falls to the caller.
    /// </summary>
    public static SKBitmap Render(IReadOnlyList<AtlasBuilder> atlases, SKTypeface font, SKTypeface display)
    {
        var tiles = atlases.First(a => a.Name == "tiles");
        var plate = tiles.Placed.First(p => p.Def.Name == "plate_normal").Bitmap;
        // The prefix is five characters long, so index 5 is the first one after it: a digit there
        // marks a face, while tile_shadow fails the test.
        var faces = tiles.Placed.Where(p => p.Def.Name.StartsWith("tile_", StringComparison.Ordinal) && char.IsDigit(p.Def.Name[5])).ToList();
        var extraFaces = tiles.Placed.Where(p => p.Def.Name is "golden_face" or "collect_coffee" or "collect_cake").ToList();

        // Lay out first to know the height, then draw.
        var ops = new List<Action<SKCanvas>>();
        float y = Pad;
        void Title(string text)
        {
            // Copied because the action runs after y has advanced; capturing y itself would put
            // the titles at the bottom.
            float ty = y;
            ops.Add(c => DrawText(c, display, text, Pad, ty + 30, 28, Hex("#FFFFFF")));
            y += 42;
        }

        Title($"Tile faces on the plate ({faces.Count} kinds + golden and collect)");
        int perRow = (Width - Pad * 2) / 140;
        var onPlate = faces.Concat(extraFaces).ToList();
        for (int i = 0; i < onPlate.Count; i++)
        {
            var f = onPlate[i];
            // Remainder gives the column and integer division the row. With 1780 / 140 = 12 per
            // row, item 14 goes to column 2 of row 1.
            float x = Pad + (i % perRow) * 140, cy = y + (i / perRow) * (150 + LabelH);
            var platebmp = f.Def.Name == "golden_face" ? tiles.Placed.First(p => p.Def.Name == "plate_golden").Bitmap : plate;
            ops.Add(c =>
            {
                c.DrawBitmap(platebmp, x, cy);
                // Centres a 104 by 104 face on a 132 by 118 plate, an offset of (14, 7).
                c.DrawBitmap(f.Bitmap, x + (132 - 104) / 2f, cy + (118 - 104) / 2f);
                DrawText(c, font, f.Def.Name, x + 66, cy + 146, 13, Hex("#E8E0F8"), center: true);
            });
        }
        // Adding perRow - 1 rounds the row count up: 30 items give 41 / 12 = 3 rows. The integer
        // division must come before the multiplication.
        y += (onPlate.Count + perRow - 1) / perRow * (150 + LabelH) + 8;

        Title("Half size, as small boards show them (last row: covered)");
        int halfRow = (Width - Pad * 2) / 70;
        var shadow = tiles.Placed.First(p => p.Def.Name == "tile_shadow").Bitmap;
        // Runs halfRow (1780 / 70 = 25) entries past the list; these wrap round to the first faces
        // and get the shadow on top.
        for (int i = 0; i < onPlate.Count + halfRow; i++)
        {
            var f = onPlate[i % onPlate.Count];
            bool covered = i >= onPlate.Count;
            float x = Pad + (i % halfRow) * 70, cy = y + (i / halfRow) * 70;
            ops.Add(c =>
            {
                // Offsets after this scale are in full-size units, so the face keeps the same (14,
                // 7) as above.
                c.Save(); c.Translate(x, cy); c.Scale(0.5f);
                using var paint = new SKPaint { IsAntialias = true };
                var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
                c.DrawImage(SKImage.FromBitmap(plate), 0, 0, sampling, paint);
                c.DrawImage(SKImage.FromBitmap(f.Bitmap), 14, 7, sampling, paint);
                if (covered) c.DrawImage(SKImage.FromBitmap(shadow), 0, 0, sampling, paint);
                c.Restore();
            });
        }
        y += (onPlate.Count + halfRow + halfRow - 1) / halfRow * 70 + 12;

        foreach (var atlas in atlases)
        {
            // Faces already shown on the plate are left out of the grid, though the title still
            // counts them.
            var items = atlas.Name == "tiles" ? atlas.Placed.Where(p => !faces.Contains(p) && !extraFaces.Contains(p)).ToList() : atlas.Placed;
            int cell = atlas.Name is "GameBg" or "theme_show" ? 250 : Cell;
            Title(atlas.Pictures ? $"{atlas.Name} ({atlas.Placed.Count} pictures of their own)" : $"{atlas.Name} ({atlas.Placed.Count} sprites, {atlas.Width}x{atlas.Height})");
            int cols = (Width - Pad * 2) / (cell + 8);
            for (int i = 0; i < items.Count; i++)
            {
                var p = items[i];
                float x = Pad + (i % cols) * (cell + 8), cy = y + (i / cols) * (cell + LabelH + 8);
                ops.Add(c => DrawCell(c, p, x, cy, cell, font));
            }
            y += (items.Count + cols - 1) / cols * (cell + LabelH + 8) + 8;
        }

        int height = (int)Math.Ceiling(y + Pad);
        var bmp = new SKBitmap(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        using (var bg = Vertical(new SKRect(0, 0, Width, height), Hex("#3B3160"), Hex("#241E3C"))) canvas.DrawRect(0, 0, Width, height, bg);
        // Queue order is paint order, and the background has to be down before any of it.
        foreach (var op in ops) op(canvas);
        return bmp;
    }

    private static void DrawCell(SKCanvas c, PlacedSprite p, float x, float y, int cell, SKTypeface font)
    {
        using (var back = Fill(new SKColor(255, 255, 255, 24))) c.DrawRoundRect(new SKRect(x, y, x + cell, y + cell), 8, 8, back);
        var def = p.Def;
        bool nine = def.Border.Any(b => b > 0);
        float w = def.W, h = def.H;
        // Sprites with borders are enlarged to show their stretching. In a 124 cell, a 60 by 40
        // sprite becomes 112 by 56; height is capped at 112, but a wider sprite keeps its width
        // and is shrunk by scale.
        if (nine) { w = Math.Max(w, cell - 12); h = Math.Min(Math.Max(h, h * 1.4f), cell - 12); }
        float scale = Math.Min(1f, Math.Min((cell - 8) / w, (cell - 8) / h));
        float dw = w * scale, dh = h * scale;
        var dst = SKRect.Create(x + (cell - dw) / 2, y + (cell - dh) / 2, dw, dh);
        using var img = SKImage.FromBitmap(p.Bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        if (nine)
        {
            // Stretch through the 9-slice centre, as the game does.
            var centre = new SKRectI(def.Border[0], def.Border[1], def.W - def.Border[2], def.H - def.Border[3]);
            // The nine-patch is drawn at its unscaled size under a canvas scale, so the borders
            // shrink in step with the rest. Border is read as left, top, right, bottom.
            c.Save(); c.Translate(dst.Left, dst.Top); c.Scale(scale);
            c.DrawImageNinePatch(img, centre, SKRect.Create(0, 0, w, h), SKFilterMode.Linear, paint);
            c.Restore();
        }
        else
        {
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            c.DrawImage(img, dst, sampling, paint);
        }
        DrawText(c, font, def.Name, x + cell / 2f, y + cell + 14, 12, Hex("#E8E0F8"), center: true);
    }

    private static void DrawText(SKCanvas c, SKTypeface tf, string text, float x, float y, float size, SKColor color, bool center = false)
    {
        using var font = new SKFont(tf, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = false };
        using var paint = Fill(color);
        c.DrawText(text, x, y, center ? SKTextAlign.Center : SKTextAlign.Left, font, paint);
    }
}
