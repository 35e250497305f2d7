using System.Text;
using SkiaSharp;

namespace Tilevale.Tools.Art;

internal sealed record PlacedSprite(SpriteDef Def, SKBitmap Bitmap, int X, int Y);

/// <summary>
/// Packs rendered sprites into one sheet (rows, tallest first) and writes the PNG and JSON. An atlas of
/// pictures (<paramref name="pictures"/>) instead writes each sprite as a PNG of its own in a folder of the
/// atlas's name, its JSON row naming the file ("image"): the game decodes such a picture only when it is
/// first drawn.
/// </summary>
internal sealed class AtlasBuilder(string name, int width = 2048, int padding = 2, bool pictures = false)
{
    public const int MaxSize = 4096;
    public string Name { get; } = name;
    public bool Pictures { get; } = pictures;
    public List<PlacedSprite> Placed { get; } = [];
    public int Width { get; } = width;
    public int Height { get; private set; }

    public void Build(IReadOnlyList<SpriteDef> sprites)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (!names.Add(s.Name)) throw new InvalidOperationException($"sprite {Name}/{s.Name} defined twice");
            if (s.W + padding * 2 > Width) throw new InvalidOperationException($"sprite {Name}/{s.Name} is wider than the sheet");
        }
        // Stable order: tallest first, then by definition order.
        var order = sprites.Select((s, i) => (s, i)).OrderByDescending(t => t.s.H).ThenBy(t => t.i).Select(t => t.s);
        int x = padding, y = padding, rowH = 0;
        foreach (var s in order)
        {
            if (Pictures)
            {
                Placed.Add(new PlacedSprite(s, s.Render(), 0, 0));
                continue;
            }
            if (x + s.W + padding > Width) { x = padding; y += rowH + padding; rowH = 0; }
            Placed.Add(new PlacedSprite(s, s.Render(), x, y));
            x += s.W + padding;
            rowH = Math.Max(rowH, s.H);
        }
        Height = y + rowH + padding;
        if (Height > MaxSize) throw new InvalidOperationException($"atlas {Name} is {Height} px tall, more than {MaxSize}");
        // Keep the definition order in the sheet file so that it reads like the source.
        var rank = sprites.Select((s, i) => (s.Name, i)).ToDictionary(t => t.Name, t => t.i);
        Placed.Sort((a, b) => rank[a.Def.Name].CompareTo(rank[b.Def.Name]));
    }

    /// <summary>Writes the atlas into dir; returns the files written.</summary>
    public IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        string json = Path.Combine(dir, Name + ".json");
        if (Pictures)
        {
            string folder = Path.Combine(dir, Name);
            Directory.CreateDirectory(folder);
            var files = new List<string>();
            foreach (var p in Placed)
            {
                string file = Path.Combine(folder, PictureFile(p));
                Png.Write(p.Bitmap, file);
                files.Add(file);
            }
            File.WriteAllText(json, ToJson());
            files.Add(json);
            return files;
        }
        using var sheet = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var p in Placed) canvas.DrawBitmap(p.Bitmap, p.X, p.Y);
        }
        Png.Write(sheet, Path.Combine(dir, Name + ".png"));
        File.WriteAllText(json, ToJson());
        return [Path.Combine(dir, Name + ".png"), json];
    }

    private static string PictureFile(PlacedSprite p) => p.Def.Name + ".png";

    public string ToJson()
    {
        // Indented by two, one line per sprite.
        var b = new StringBuilder();
        b.Append("{\n  \"atlas\": ").Append(ToolJson.Quote(Name));
        if (!Pictures) b.Append(",\n  \"width\": ").Append(I(Width)).Append(",\n  \"height\": ").Append(I(Height));
        b.Append(",\n  \"sprites\": [");
        bool first = true;
        foreach (var p in Placed)
        {
            b.Append(first ? "\n    " : ",\n    ");
            first = false;
            b.Append("{\"name\":").Append(ToolJson.Quote(p.Def.Name));
            if (Pictures) b.Append(",\"image\":").Append(ToolJson.Quote(PictureFile(p)));
            b.Append(",\"x\":").Append(I(p.X)).Append(",\"y\":").Append(I(p.Y)).Append(",\"w\":").Append(I(p.Def.W)).Append(",\"h\":").Append(I(p.Def.H));
            b.Append(",\"border\":[").AppendJoin(',', p.Def.Border.Select(I)).Append(']');
            if (p.Def.Pivot is { } pivot) b.Append(",\"pivot\":[").AppendJoin(',', pivot.Select(v => ToolJson.Fraction(Math.Round(v, 4)))).Append(']');
            b.Append('}');
        }
        b.Append(first ? "]" : "\n  ]").Append("\n}\n");
        return b.ToString();
    }

    private static string I(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

internal static class Png
{
    /// <summary>PNG with fixed filter and compression settings, so the bytes repeat run after run.</summary>
    public static void Write(SKBitmap bitmap, string path)
    {
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("bitmap has no pixels");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}
