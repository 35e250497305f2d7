/*
 * Checks the art atlases on disk against their JSON descriptions and against what the game needs
 * from them. An atlas is either one packed sheet with a size and sprite rectangles, or a folder of
 * single pictures; the first test picks the branch by whether the JSON has a width. The other
 * tests look up sprites by name and, for the tiles, read pixels to judge how golden a face looks
 * and how far two faces differ. Nothing is cached: the helpers parse the JSON again on each call.
 */
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Tests;

public class AtlasTests
{
    public static TheoryData<string> Atlases => new(RepoArt.AtlasNames);

    private static JsonObject Sheet(string atlas) => JsonNode.Parse(File.ReadAllText(Path.Combine(RepoArt.Atlases, atlas + ".json")))!.AsObject();

    private static List<JsonObject> Sprites(string atlas) => Sheet(atlas)["sprites"]!.AsArray().Select(s => s!.AsObject()).ToList();

    private static HashSet<string> Names(string atlas) =>
        Sheet(atlas)["sprites"]!.AsArray().Select(s => (string)s!["name"]!).ToHashSet(StringComparer.Ordinal);

    [Theory, MemberData(nameof(Atlases))]
    public void Sheet_describes_its_png_and_sprites_are_sane(string atlas)
    {
        var json = Sheet(atlas);
        Assert.Equal(atlas, (string?)json["atlas"]);
        // A description without a width has no packed sheet, so the rectangle checks below would
        // have nothing to measure against.
        if (json["width"] == null)
        {
            AssertPictures(atlas, json);
            return;
        }
        int width = (int)json["width"]!, height = (int)json["height"]!;
        using var png = SKBitmap.Decode(Path.Combine(RepoArt.Atlases, atlas + ".png"));
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(width <= 4096 && height <= 4096);

        var rects = new List<(string Name, SKRectI Rect)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in json["sprites"]!.AsArray().Select(s => s!))
        {
            var name = (string)s["name"]!;
            Assert.Matches(new Regex("^[a-z0-9_]+$"), name);
            Assert.True(names.Add(name), $"{atlas}/{name} twice");
            int x = (int)s["x"]!, y = (int)s["y"]!, w = (int)s["w"]!, h = (int)s["h"]!;
            // The right and bottom edges are exclusive, so a sprite may end exactly at the sheet's
            // width or height.
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= width && y + h <= height, $"{atlas}/{name} outside the sheet");
            var border = s["border"]!.AsArray().Select(v => (int)v!).ToArray();
            Assert.Equal(4, border.Length);
            // Borders 0 and 2 share the width, 1 and 3 the height. The strict comparison keeps a
            // centre of at least one pixel: a width of 10 allows 5 and 4 but not 5 and 5.
            Assert.True(border.All(v => v >= 0) && border[0] + border[2] < w && border[1] + border[3] < h, $"{atlas}/{name} border too wide");
            if (s["pivot"] is JsonArray pivot)
                Assert.True(pivot.Count == 2 && pivot.All(v => (double)v! >= 0 && (double)v! <= 1), $"{atlas}/{name} pivot outside the sprite");
            // SKRectI takes the right and bottom edges, not a width and height. Sprites that only
            // touch do not intersect, so they may be packed without a gap.
            rects.Add((name, new SKRectI(x, y, x + w, y + h)));
        }
        // Starting at i + 1 visits each pair once and keeps a sprite from being compared with
        // itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.IntersectsWith(rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name}");
    }

    /// <summary>An atlas of pictures: every row names its own PNG beside the atlas, of the row's size, and no sheet is left.</summary>
    private static void AssertPictures(string atlas, JsonObject json)
    {
        Assert.False(File.Exists(Path.Combine(RepoArt.Atlases, atlas + ".png")), $"{atlas}.png is left over");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in json["sprites"]!.AsArray().Select(s => s!))
        {
            var name = (string)s["name"]!;
            Assert.Matches(new Regex("^[a-z0-9_]+$"), name);
            Assert.True(names.Add(name), $"{atlas}/{name} twice");
            Assert.Equal(name + ".png", (string?)s["image"]);
            // A picture is its own sheet, so its rectangle must start at the origin.
            Assert.Equal((0, 0), ((int)s["x"]!, (int)s["y"]!));
            using var png = SKBitmap.Decode(Path.Combine(RepoArt.Atlases, atlas, name + ".png"));
            // Decode gives null for a file it cannot read, and this check fails clearly before the
            // size is asked for.
            Assert.NotNull(png);
            Assert.Equal(((int)s["w"]!, (int)s["h"]!), (png.Width, png.Height));
        }
        // An empty sprite list would pass the loop without checking anything.
        Assert.NotEmpty(names);
    }

    /// <summary>The share of a sprite's opaque pixels that are gold (warm, bright, saturated yellow).</summary>
    private static double GoldShare(string atlas, string sprite)
    {
        // First throws when the sprite is missing, so a misspelt name fails the test instead of
        // counting as no gold.
        var s = Sheet(atlas)["sprites"]!.AsArray().First(t => (string)t!["name"]! == sprite)!;
        int x0 = (int)s["x"]!, y0 = (int)s["y"]!, w = (int)s["w"]!, h = (int)s["h"]!;
        using var png = SKBitmap.Decode(Path.Combine(RepoArt.Atlases, atlas + ".png"));
        int opaque = 0, gold = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = png.GetPixel(x, y);
                // Faint and half-transparent pixels, such as soft edges, are left out of both
                // counts.
                if (c.Alpha < 200) continue;
                opaque++;
                // The gap between red and blue rejects pale creams: (240, 180, 60) counts as gold,
                // while (230, 220, 140) has a gap of only 90 and does not.
                if (c.Red > 200 && c.Green > 140 && c.Blue < 150 && c.Red - c.Blue > 100) gold++;
            }
        return opaque == 0 ? 0 : (double)gold / opaque;
    }

    [Theory]
    [InlineData("collect_cake")]
    [InlineData("collect_coffee")]
    public void The_golden_events_collect_faces_look_golden_beside_the_ordinary_faces(string face)
    {
        // The event's tutorial says "Tap a golden tile": its tile must read as golden on the cream plate.
        double share = GoldShare("tiles", face);
        // Sorted shares of tile_00 to tile_44, so that index 45 / 2 = 22 is the median, which a
        // few yellowish faces cannot shift much.
        var ordinary = Enumerable.Range(0, 45).Select(i => GoldShare("tiles", $"tile_{i:00}")).Order().ToList();
        Assert.True(share > 0.12, $"{face}: {share:P0} of its pixels are gold");
        // The relative limit matters once the median passes 0.04: at a median of 0.05 the face
        // needs more than 0.15, not just 0.12.
        Assert.True(share > 3 * ordinary[ordinary.Count / 2], $"{face}: {share:P0} gold, a usual face {ordinary[ordinary.Count / 2]:P0}");
    }

    [Fact]
    public void Every_sprite_the_game_names_is_present()
    {
        var tiles = Names("tiles");
        Assert.True(tiles.Count(n => Regex.IsMatch(n, "^tile_[0-9]{2}$")) >= 40);
        // Assert.Subset takes the superset first: the atlas may hold more names than the list, but
        // must not lack one of them.
        Assert.Subset(tiles, new HashSet<string> { "plate_normal", "plate_golden", "tile_shadow", "golden_flag", "golden_mask", "golden_face", "collect_coffee", "collect_cake", "tile_select", "tile_hint" });

        var common = Names("common");
        Assert.Subset(common, Icons.Items.Select(i => i.Name).ToHashSet());
        Assert.Subset(common, Enumerable.Range(1, 12).Select(i => $"box{i}").ToHashSet());
        Assert.Subset(common, new HashSet<string> { "coin", "star", "heart", "lock", "red_dot", "arrow", "hand", "clock_badge", "medal_1", "medal_2", "medal_3" });
        Assert.True(common.Count(n => n.StartsWith("league_", StringComparison.Ordinal)) >= 5);

        var rank = Names("rank");
        Assert.Subset(rank, Enumerable.Range(1, 28).Select(i => $"avatar{i}").Append("golden_frame").ToHashSet());

        var ui = Sprites("ui");
        // One border above zero is enough to make a sprite count as a nine-slice here, so a panel
        // or button with four zero borders does not help reach the minimum.
        var nineSlices = ui.Where(s => s["border"]!.AsArray().Any(v => (int)v! > 0)).Select(s => (string)s["name"]!).ToList();
        Assert.True(nineSlices.Count(n => n.StartsWith("panel_", StringComparison.Ordinal)) >= 4);
        Assert.True(nineSlices.Count(n => n.StartsWith("button_", StringComparison.Ordinal)) >= 4);
        Assert.Contains("btn_close", ui.Select(s => (string)s["name"]!));
    }

    [Fact]
    public void Tile_faces_differ_in_silhouette_or_colour()
    {
        using var png = SKBitmap.Decode(Path.Combine(RepoArt.Atlases, "tiles.png"));
        var faces = Sprites("tiles").Where(s => Regex.IsMatch((string)s["name"]!, "^tile_[0-9]{2}$"))
            .Select(s => (Name: (string)s["name"]!, Mask: Sample(png, (int)s["x"]!, (int)s["y"]!, (int)s["w"]!, (int)s["h"]!))).ToList();
        foreach (var a in faces)
        {
            Assert.True(a.Mask.Coverage > 0.2, $"{a.Name} covers too little of its tile");
            // Ordinal order of the names gives each pair once and leaves out the face itself.
            foreach (var b in faces.Where(f => string.CompareOrdinal(f.Name, a.Name) > 0))
            {
                double iou = a.Mask.Iou(b.Mask);
                double colour = a.Mask.ColourDistance(b.Mask);
                // Two faces may share an outline only when their colours are far apart, and vice versa.
                Assert.True(iou < 0.9 || colour > 60, $"{a.Name} and {b.Name} look alike (overlap {iou:0.00}, colour distance {colour:0})");
                // Colour cannot make up for a nearly identical outline: an overlap of 0.98 with a
                // colour distance of 200 passes the check above and fails here.
                Assert.True(iou < 0.97, $"{a.Name} and {b.Name} have the same silhouette");
            }
        }
    }

    /// <summary>
    /// One face reduced to a row-by-row mask of its solid pixels and their mean colour.
    /// </summary>
    private sealed record FaceSample(bool[] Mask, double R, double G, double B)
    {
        public double Coverage => Mask.Count(m => m) / (double)Mask.Length;
        /// <summary>
        /// Shared pixels divided by pixels set in either mask. Positions are compared index by
        /// index, so both faces must have the same width and height.
        /// </summary>
        public double Iou(FaceSample o)
        {
            int inter = 0, union = 0;
            for (int i = 0; i < Mask.Length; i++) { if (Mask[i] && o.Mask[i]) inter++; if (Mask[i] || o.Mask[i]) union++; }
            // Two empty masks count as identical, which also avoids dividing by zero.
            return union == 0 ? 1 : inter / (double)union;
        }
        /// <summary>
        /// Straight-line distance between mean colours: (200, 100, 50) and (200, 140, 80) are 50
        /// apart, too close to excuse a shared outline.
        /// </summary>
        public double ColourDistance(FaceSample o) => Math.Sqrt((R - o.R) * (R - o.R) + (G - o.G) * (G - o.G) + (B - o.B) * (B - o.B));
    }

    private static FaceSample Sample(SKBitmap png, int x, int y, int w, int h)
    {
        var mask = new bool[w * h];
        double r = 0, g = 0, b = 0; int n = 0;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                var c = png.GetPixel(x + i, y + j);
                if (c.Alpha < 128) continue;
                mask[j * w + i] = true;
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        // With no solid pixel the divisor becomes 1, so the mean is black instead of not-a-number.
        return new FaceSample(mask, r / Math.Max(n, 1), g / Math.Max(n, 1), b / Math.Max(n, 1));
    }
}
