/*
 * Draws the game's sprites in code, packs them into named atlases and writes those as PNG and JSON
 * files with one review picture. Generate loads two fonts, lets BuildAtlases render the sprites in
 * memory, writes each atlas, then draws the contact sheet from the same atlases. The rendered
 * bitmaps are freed last, so any step that needs pixels must come before that loop.
 */
using SkiaSharp;

namespace Tilevale.Tools.Art;

/// <summary>`art`: redraws every atlas under art/atlases and the review picture art/contact_sheet.png.</summary>
public static class ArtCommand
{
    public static int Run(string[] args) =>
        ToolOptions.RunGenerator(args, "art", o => Generate(o.ArtDir, Path.Combine(o.Root, "art", "fonts")));

    /// <summary>Writes the atlases and the contact sheet into artDir; returns the files written.</summary>
    public static IReadOnlyList<string> Generate(string artDir, string fontDir)
    {
        using var font = LoadFont(Path.Combine(fontDir, "game.ttf"));
        using var display = LoadFont(Path.Combine(fontDir, "display.ttf"));
        var atlases = BuildAtlases(display);
        var dir = Path.Combine(artDir, "atlases");
        var written = new List<string>();
        foreach (var a in atlases) written.AddRange(a.Write(dir));
        using (var sheet = ContactSheet.Render(atlases, font, display))
        {
            var path = Path.Combine(artDir, "contact_sheet.png");
            Png.Write(sheet, path);
            written.Add(path);
        }
        foreach (var a in atlases) foreach (var p in a.Placed) p.Bitmap.Dispose();
        return written;
    }

    /// <summary>
    /// Build throws when a name repeats within a row or a sprite with 2 px of padding on both sides
    /// is wider than the row's width. For the picture atlas the builder uses the width just for
    /// that check, as its sprites stay at 0, 0. The caller must dispose the bitmaps in the returned
    /// builders.
    /// </summary>
    internal static List<AtlasBuilder> BuildAtlases(SKTypeface display)
    {
        // A screen shows one background: each is a picture of its own, decoded when first drawn.
        var sets = new (string Name, int Width, List<SpriteDef> Sprites, bool Pictures)[]
        {
            ("tiles", 1024, TileSheet.Sprites(), false),
            ("common", 1024, Icons.Sprites(display), false),
            ("ui", 1024, UiChrome.Sprites(), false),
            ("rank", 1024, Avatars.Sprites(), false),
            ("league", 1024, LeagueArt.Sprites(display), false),
            ("GameBg", 1100, Backgrounds.Sprites(), true),
            ("theme_show", 1024, Backgrounds.Previews(), false),
            ("theme_icon", 1024, Backgrounds.ThemeIcons(), false),
            ("shop", 512, ShopArt.Sprites(), false),
            ("rewards", 512, RewardIcons.Sprites(), false),
            ("race", 512, RaceArt.Sprites(), false),
            ("cloud", 256, CloudArt.Sprites(), false),
            ("streak", 1024, StreakEvents.Sprites(), false),
            ("pass", 512, PassArt.Sprites(), false),
            ("pvp", 1024, PvpArt.Sprites(), false),
        };
        var result = new List<AtlasBuilder>();
        foreach (var (name, width, sprites, pictures) in sets)
        {
            var a = new AtlasBuilder(name, width, pictures: pictures);
            a.Build(sprites);
            result.Add(a);
        }
        return result;
    }

    /// <summary>
    /// FromFile gives null for a file it cannot read as a font; the exception stops Generate before
    /// it writes anything.
    /// </summary>
    private static SKTypeface LoadFont(string path) =>
        SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"cannot load font {path}");
}
