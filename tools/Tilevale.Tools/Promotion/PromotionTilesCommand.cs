/*
 * Builds one uncompressed zip for each app in Apps and writes it, without a file extension, under
 * the art folder. Run hands Generate to the shared generator runner; Generate loops over the apps,
 * Bundle assembles the archive in memory, Draw paints the picture and Entry stores each part.
 * Nothing is shared between apps, so a bundle depends on its own tuple and the constants here. To
 * add an app, add a tuple, and add a case in Draw if its motif is new.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Tilevale.Tools.Cards;

namespace Tilevale.Tools.Promotion;

/// <summary>
/// `promotion`: draws the sample cross-promotion tiles the embedded game server offers a development build
/// (art/bundles/CrossPromotion/android/&lt;name&gt;): one content bundle per promoted app, a picture and a node
/// document (an image of the picture and a label with the app's name). Every byte repeats run after run.
/// </summary>
public static class PromotionTilesCommand
{
    public const string Folder = "CrossPromotion";

    /// <summary>The made-up promoted apps: bundle name, shown name, two colours and the motif drawn.</summary>
    internal static readonly (string Name, string Title, SKColor Top, SKColor Bottom, string Motif)[] Apps =
    [
        ("seaside", "Seaside Tiles", new SKColor(0x4F, 0xB6, 0xE8), new SKColor(0x1E, 0x5A, 0x9C), "waves"),
        ("orchard", "Orchard Match", new SKColor(0x9B, 0xD8, 0x6A), new SKColor(0x3C, 0x8A, 0x3A), "tree"),
        ("meadow", "Meadow Mahjong", new SKColor(0xF6, 0xC9, 0x6A), new SKColor(0xD0, 0x6A, 0x3C), "sun"),
    ];

    /// <summary>
    /// A new zip entry is otherwise stamped with the current time, which would change the bytes on
    /// each run. The zero offset keeps the local time zone out of it.
    /// </summary>
    private static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The motifs in Draw use literal coordinates laid out for 256 pixels, so changing this resizes
    /// the background but not the waves, tree or sun.
    /// </summary>
    private const int Size = 256;

    public static int Run(string[] args) => ToolOptions.RunGenerator(args, "promotion", o => Generate(o.ArtDir));

    /// <summary>
    /// Returns the written paths in the order of Apps. Existing bundles are overwritten, but a file
    /// left by an app since removed from Apps stays in the folder.
    /// </summary>
    public static IReadOnlyList<string> Generate(string artDir)
    {
        string dir = Path.Combine(artDir, "bundles", Folder, "android");
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var app in Apps)
        {
            string path = Path.Combine(dir, app.Name);
            File.WriteAllBytes(path, Bundle(app));
            written.Add(path);
        }
        return written;
    }

    internal static byte[] Bundle((string Name, string Title, SKColor Top, SKColor Bottom, string Motif) app)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because the zip's central directory is
        // written on dispose; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var bmp = Draw(app))
                Entry(zip, "tile.png", CardArt.EncodePng(bmp));
            // The sprite name "tile" is the picture's entry name without its extension, so rename
            // the two together.
            var doc = new JsonObject
            {
                ["name"] = "Tile_" + app.Name,
                ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 1), ["size"] = new JsonArray(0, 0),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Image", ["sprite"] = "tile", ["raycastTarget"] = false }),
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = "Title",
                    ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 0), ["pivot"] = new JsonArray(ToolJson.Number(0.5), 0),
                    ["size"] = new JsonArray(-16, 70), ["position"] = new JsonArray(0, 10),
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "Label", ["text"] = app.Title, ["fontSize"] = 34, ["color"] = "#ffffff", ["alignment"] = "MiddleCenter",
                    }),
                }),
            };
            Entry(zip, "tile.json", ToolJson.Bytes(doc));
        }
        return ms.ToArray();
    }

    private static void Entry(ZipArchive zip, string name, byte[] data)
    {
        // Stored rather than deflated, so the bytes do not depend on a compressor, and the PNG is
        // compressed already.
        var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
        // Must come before Open: in create mode the time can no longer be set once the entry has
        // been opened for writing.
        e.LastWriteTime = EntryTime;
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>A rounded square in the app's two colours with its motif, room left at the bottom for the name.</summary>
    internal static SKBitmap Draw((string Name, string Title, SKColor Top, SKColor Bottom, string Motif) app)
    {
        // The caller owns the returned bitmap and disposes it, as Bundle does.
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var r = new SKRect(4, 4, Size - 4, Size - 4);
        using (var bg = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Size), [app.Top, app.Bottom], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(r, 36, 36, bg);
        using var white = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235) };
        using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 60) };
        switch (app.Motif)
        {
            case "waves":
                using (var stroke = new SKPaint { IsAntialias = true, Color = white.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round })
                    for (int i = 0; i < 3; i++)
                    {
                        using var path = new SKPath();
                        float y = 70 + i * 38;
                        path.MoveTo(40, y);
                        // Four arcs of 44 pixels run from x 40 to 216, centred on 128; the rows
                        // lie at y 70, 108 and 146.
                        for (int k = 0; k < 4; k++) path.QuadTo(62 + k * 44, y - 22, 84 + k * 44, y);
                        c.DrawPath(path, stroke);
                    }
                break;
            case "tree":
                // The trunk goes first so that the crown, which reaches down to y 154, covers its
                // top.
                c.DrawRect(118, 120, 20, 60, shade);
                c.DrawCircle(128, 96, 58, white);
                using (var apple = new SKPaint { IsAntialias = true, Color = new SKColor(0xE0, 0x3C, 0x3C) })
                    foreach (var (x, y) in new[] { (104, 82), (150, 96), (122, 118), (140, 68) }) c.DrawCircle(x, y, 11, apple);
                break;
            // Any motif without a case of its own, "sun" included, is drawn as the sun.
            default:
                c.DrawCircle(128, 104, 46, white);
                using (var ray = new SKPaint { IsAntialias = true, Color = white.Color, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round })
                    for (int i = 0; i < 8; i++)
                    {
                        // Eight rays 45 degrees apart run from radius 62 to 84, leaving a gap
                        // around the disc of radius 46.
                        double a = i * Math.PI / 4;
                        c.DrawLine(128 + (float)Math.Cos(a) * 62, 104 + (float)Math.Sin(a) * 62, 128 + (float)Math.Cos(a) * 84, 104 + (float)Math.Sin(a) * 84, ray);
                    }
                break;
        }
        return bmp;
    }
}
