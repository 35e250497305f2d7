using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;
using Newtonsoft.Json.Linq;

namespace Tilevale.Engine.Assets;

/// <summary>
/// A sheet of sprites in one image, read from the atlas JSON ("atlas", "width", "height", "sprites" with
/// name, x, y, w, h, optional "border" [left, top, right, bottom] and "pivot" [x, y]). Rows that name a
/// bad sprite or fall outside the image are logged and left out.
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

    public Sprite Add(string name, Rectangle rect, SpriteBorder border = default, Vector2? pivot = null)
    {
        var s = new Sprite(name, Texture, rect, border, pivot, this);
        _sprites[name] = s;
        return s;
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex SpriteName();

    public static SpriteAtlas Parse(string name, string json, PixelImage texture)
    {
        var root = JObject.Parse(json);
        var atlas = new SpriteAtlas(name, texture);
        if (root["sprites"] is not JArray rows) throw new FormatException($"atlas {name}: no sprites list");
        foreach (var row in rows.OfType<JObject>())
        {
            string? n = (string?)row["name"];
            try
            {
                if (n == null || !SpriteName().IsMatch(n)) throw new FormatException("bad sprite name");
                int x = (int)row["x"]!, y = (int)row["y"]!, w = (int)row["w"]!, h = (int)row["h"]!;
                if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
                    throw new FormatException("rect outside the image");
                var border = default(SpriteBorder);
                if (row["border"] is JArray b && b.Count == 4)
                    border = new SpriteBorder(Math.Max(0, (int)b[0]), Math.Max(0, (int)b[1]), Math.Max(0, (int)b[2]), Math.Max(0, (int)b[3]));
                Vector2? pivot = row["pivot"] is JArray p && p.Count == 2 ? new Vector2((float)p[0], (float)p[1]) : null;
                atlas.Add(n, new Rectangle(x, y, w, h), border, pivot);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or NullReferenceException)
            {
                Log.Error($"<color=red>SpriteAtlas-->Parse</color> atlas {name}: sprite row '{n}' skipped: {e.Message}");
            }
        }
        return atlas;
    }
}
