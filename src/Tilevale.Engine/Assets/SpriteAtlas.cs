using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;
using System.Text.Json.Nodes;

namespace Tilevale.Engine.Assets;

/// <summary>
/// A sheet of sprites in one image, read from the atlas JSON ("atlas", "width", "height", "sprites" with
/// name, x, y, w, h, optional "border" [left, top, right, bottom] and "pivot" [x, y]). Rows that name a
/// bad sprite or fall outside the image are logged and left out. A row with "image" (a plain file name such
/// as "bg_meadow.png") is a picture of its own, w × h, found beside the atlas in a folder of the atlas's name
/// and read only when first drawn: large pictures of which a screen shows one (the backgrounds) are not
/// all decoded to show that one.
/// </summary>
public sealed partial class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, PixelImage texture)
    {
        Name = name; Texture = texture;
    }

    public string Name { get; }
    public PixelImage Texture { get; }
    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;
    public int Count => _sprites.Count;

    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    public Sprite Add(string name, Rectangle rect, SpriteBorder border = default, Vector2? pivot = null, PixelImage? picture = null)
    {
        var s = new Sprite(name, picture ?? Texture, rect, border, pivot, this);
        _sprites[name] = s;
        return s;
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex SpriteName();

    [GeneratedRegex("^[a-z0-9_]+\\.png$")]
    private static partial Regex PictureName();

    /// <summary>
    /// Reads the atlas JSON. <paramref name="texture"/> is the sheet (an empty image when the atlas has only
    /// pictures of their own); <paramref name="picture"/> gives the image of a row's "image" file, w × h
    /// (without it such rows are left out).
    /// </summary>
    public static SpriteAtlas Parse(string name, string json, PixelImage texture, Func<string, int, int, PixelImage>? picture = null)
    {
        var root = JsonRead.Object(json);
        var atlas = new SpriteAtlas(name, texture);
        if (root["sprites"] is not JsonArray rows) throw new FormatException($"atlas {name}: no sprites list");
        foreach (var row in rows.OfType<JsonObject>())
        {
            string? n = null;
            try
            {
                n = JsonRead.Text(row["name"]);
                if (n == null || !SpriteName().IsMatch(n)) throw new FormatException("bad sprite name");
                int x = JsonRead.Int(row["x"]), y = JsonRead.Int(row["y"]), w = JsonRead.Int(row["w"]), h = JsonRead.Int(row["h"]);
                PixelImage? own = null;
                if (row.TryGetPropertyValue("image", out var file))
                {
                    string? image = JsonRead.Text(file);
                    if (image == null || !PictureName().IsMatch(image)) throw new FormatException("bad picture file name");
                    if (picture == null) throw new FormatException("pictures of their own are not read here");
                    if (w <= 0 || h <= 0 || x != 0 || y != 0) throw new FormatException("a picture of its own starts at 0,0");
                    own = picture(image, w, h);
                }
                else if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
                    throw new FormatException("rect outside the image");
                var border = default(SpriteBorder);
                if (row["border"] is JsonArray b && b.Count == 4)
                    border = new SpriteBorder(Math.Max(0, JsonRead.Int(b[0])), Math.Max(0, JsonRead.Int(b[1])), Math.Max(0, JsonRead.Int(b[2])), Math.Max(0, JsonRead.Int(b[3])));
                Vector2? pivot = row["pivot"] is JsonArray p && p.Count == 2 ? new Vector2((float)JsonRead.Number(p[0]), (float)JsonRead.Number(p[1])) : null;
                atlas.Add(n, new Rectangle(x, y, w, h), border, pivot, own);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or NullReferenceException or OverflowException)
            {
                Log.Error($"<color=red>SpriteAtlas-->Parse</color> atlas {name}: sprite row '{n}' skipped: {e.Message}");
            }
        }
        return atlas;
    }
}
