using System.IO.Compression;
using Microsoft.Xna.Framework;
using System.Text.Json.Nodes;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Assets;

/// <summary>
/// Downloaded content as data only: a zip of PNG images and JSON node documents. A document is a node
/// tree ({"name", "active", "anchorMin", "anchorMax", "pivot", "position", "size", "scale", "rotation",
/// "components": [{"type": ...}], "children": [...]}) whose component types must be on the whitelist
/// (<see cref="ComponentFactories"/>); a document naming any other type is refused as a whole. Entry names
/// must be plain relative paths. Limits are checked from the zip's directory before anything is unpacked:
/// at most <see cref="MaxEntries"/> entries and <see cref="MaxTotalBytes"/> unpacked in all (else the whole
/// bundle is refused), each image at most <see cref="MaxEntryBytes"/> and each document at most
/// <see cref="MaxDocumentBytes"/> (a larger one is refused, with a logged error, and the rest is read). An entry
/// whose data does not read, or does not match its declared size or CRC, is damage: it is left out and named in
/// <see cref="DamagedEntries"/>, and a bundle with any damage is not <see cref="IsIntact"/> (its owner treats the
/// file as corrupt). Values in documents that do not fit (numbers too large, NaN or infinite transforms, wrong
/// kinds) refuse that document; nothing in a bundle throws to the caller. <see cref="MemoryBytes"/> is what the
/// bundle holds in memory, its decoded pictures included.
/// </summary>
public sealed class ContentBundle
{
    public const long MaxEntryBytes = 8L * 1024 * 1024;
    public const long MaxDocumentBytes = 4L * 1024 * 1024;
    public const int MaxEntries = 4096;
    public const long MaxTotalBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<string> _damaged = new();
    private long _heldBytes;
    private long _decodedBytes;

    public string Name { get; }
    private ContentBundle(string name) { Name = name; }

    /// <summary>Makes a whitelisted component from its JSON object.</summary>
    public delegate Component? ComponentFactory(Node node, JsonObject data, ContentBundle bundle);

    /// <summary>The component types documents may use, by their "type" value.</summary>
    public static readonly Dictionary<string, ComponentFactory> ComponentFactories = new(StringComparer.Ordinal)
    {
        ["Image"] = (n, d, b) =>
        {
            var i = n.AddComponent<Image>();
            if (JsonRead.Text(d["sprite"]) is { } sp) i.Sprite = b.GetSprite(sp);
            if (JsonRead.Text(d["color"]) is { } c && TextMarkup.TryParseColor(c, out var col)) i.Color = col;
            if (JsonRead.Text(d["imageType"]) is { } t && Enum.TryParse<ImageType>(t, true, out var it)) i.Type = it;
            if (JsonRead.Value(d, "preserveAspect", out var pa)) i.PreserveAspect = B(pa);
            if (JsonRead.Value(d, "raycastTarget", out var rt)) i.RaycastTarget = B(rt);
            return i;
        },
        ["Label"] = (n, d, b) =>
        {
            var l = n.AddComponent<Label>();
            l.Text = JsonRead.Text(d["text"]) ?? "";
            if (JsonRead.Value(d, "fontSize", out var fs)) l.FontSize = F(fs);
            if (JsonRead.Text(d["color"]) is { } c && TextMarkup.TryParseColor(c, out var col)) l.Color = col;
            if (JsonRead.Text(d["alignment"]) is { } a && Enum.TryParse<TextAnchor>(a, true, out var ta)) l.Alignment = ta;
            return l;
        },
        ["CanvasGroup"] = (n, d, b) =>
        {
            var g = n.AddComponent<CanvasGroup>();
            if (JsonRead.Value(d, "alpha", out var a)) g.Alpha = F(a);
            return g;
        },
        ["RectMask"] = (n, d, b) => n.AddComponent<RectMask>(),
        ["LayoutElement"] = (n, d, b) =>
        {
            var e = n.AddComponent<LayoutElement>();
            if (JsonRead.Value(d, "preferredWidth", out var pw)) e.PreferredWidth = F(pw);
            if (JsonRead.Value(d, "preferredHeight", out var ph)) e.PreferredHeight = F(ph);
            if (JsonRead.Value(d, "ignoreLayout", out var il)) e.IgnoreLayout = B(il);
            return e;
        },
    };

    public IEnumerable<string> ImageNames => _images.Keys;
    public IEnumerable<string> DocumentNames => _documents.Keys;

    /// <summary>Entries whose data did not read or failed its size or CRC check, by their names in the zip.</summary>
    public IReadOnlyList<string> DamagedEntries => _damaged;

    /// <summary>Every entry that was read held its data: no entry is damaged.</summary>
    public bool IsIntact => _damaged.Count == 0;

    /// <summary>Bytes the bundle holds: its pictures as packed and as decoded so far, its documents as text.</summary>
    public long MemoryBytes => _heldBytes + Interlocked.Read(ref _decodedBytes);

    /// <summary>Opens a bundle file; null (logged) when it is missing or not a readable zip.</summary>
    public static ContentBundle? Open(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return Read(fs, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ContentBundle-->Open</color> bundle unreadable: {Path.GetFileName(path)}", e);
            return null;
        }
    }

    /// <summary>Reads a bundle from a zip; throws <see cref="InvalidDataException"/> when the zip as a whole is refused.</summary>
    public static ContentBundle Read(Stream zip, string name)
    {
        var b = new ContentBundle(name);
        using var archive = new ZipArchive(zip, ZipArchiveMode.Read, leaveOpen: true);
        var entries = archive.Entries;
        if (entries.Count > MaxEntries)
            throw new InvalidDataException($"bundle {name} has {entries.Count} entries (at most {MaxEntries})");
        long total = 0;
        foreach (var entry in entries) total += Math.Max(0, entry.Length);
        if (total > MaxTotalBytes)
            throw new InvalidDataException($"bundle {name} unpacks to {total} bytes (at most {MaxTotalBytes})");
        foreach (var entry in entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            if (!AssetPaths.IsPlainRelative(entry.FullName))
            {
                Log.Error($"<color=red>ContentBundle-->Read</color> {name}: entry '{entry.FullName}' refused");
                continue;
            }
            string key = entry.FullName;
            bool isDocument = key.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
            if (isDocument && entry.Length > MaxDocumentBytes)
            {
                Log.Error($"<color=red>ContentBundle-->Read</color> {name}: document '{entry.FullName}' refused, it is {entry.Length} bytes (at most {MaxDocumentBytes})");
                continue;
            }
            if (entry.Length > MaxEntryBytes)
            {
                Log.Error($"<color=red>ContentBundle-->Read</color> {name}: entry '{entry.FullName}' refused, it is {entry.Length} bytes (at most {MaxEntryBytes})");
                continue;
            }
            byte[]? data = ReadEntry(entry, name);
            if (data == null)
            {
                b._damaged.Add(entry.FullName);
                continue;
            }
            if (key.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                b._images[key[..^4]] = data;
                b._heldBytes += data.Length;
            }
            else if (isDocument)
            {
                string text = System.Text.Encoding.UTF8.GetString(data);
                b._documents[key[..^5]] = text;
                b._heldBytes += (long)text.Length * sizeof(char);
            }
        }
        return b;
    }

    /// <summary>One entry's bytes, checked against its declared size and CRC-32; null (logged) when damaged.</summary>
    private static byte[]? ReadEntry(ZipArchiveEntry entry, string name)
    {
        try
        {
            var data = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(data);
            if (s.ReadByte() != -1) throw new InvalidDataException("more data than declared");
            uint crc = PixelImage.Crc32(data);
            if (crc != entry.Crc32) throw new InvalidDataException($"CRC {crc:x8} where the zip says {entry.Crc32:x8}");
            return data;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or NotSupportedException)
        {
            Log.Error($"<color=red>ContentBundle-->Read</color> {name}: entry '{entry.FullName}' damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>The image of that name (without ".png") as a sprite; null when absent or unreadable.</summary>
    public Sprite? GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (!_images.TryGetValue(name, out var bytes)) return null;
        try
        {
            s = Sprite.FromImage(PixelImage.FromKeptBytes(bytes, name), name);
            _sprites[name] = s;
            Interlocked.Add(ref _decodedBytes, (long)s.Texture.Width * s.Texture.Height * 4);
            return s;
        }
        catch (Exception e)
        {
            Log.Error($"<color=red>ContentBundle-->GetSprite</color> {Name}: image '{name}' unreadable", e);
            return null;
        }
    }

    /// <summary>A new detached tree from a document, placed under <paramref name="parent"/> when given;
    /// null (logged) when the document is missing, malformed or uses a component off the whitelist.</summary>
    public Node? Instantiate(string document, Node? parent = null)
    {
        if (!_documents.TryGetValue(document, out var json))
        {
            Log.Error($"<color=red>ContentBundle-->Instantiate</color> {Name}: no document '{document}'");
            return null;
        }
        JsonObject root;
        try { root = JsonRead.Object(json); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"<color=red>ContentBundle-->Instantiate</color> {Name}: document '{document}' is not JSON: {e.Message}");
            return null;
        }
        if (FindUnknownType(root) is { } bad)
        {
            Log.Error($"<color=red>ContentBundle-->Instantiate</color> {Name}: document '{document}' refused, component '{bad}' is not allowed");
            return null;
        }
        try
        {
            var node = Build(root, 0);
            if (parent != null) node.SetParent(parent, keepWorld: false);
            return node;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or InvalidOperationException
                                       or OverflowException or System.Text.Json.JsonException or NullReferenceException)
        {
            Log.Error($"<color=red>ContentBundle-->Instantiate</color> {Name}: document '{document}' malformed: {e.Message}");
            return null;
        }
    }

    private static string? FindUnknownType(JsonObject n, int depth = 0)
    {
        if (depth > 64) return "(nesting too deep)";
        if (n["components"] is JsonArray comps)
            foreach (var c in comps)
            {
                string? t = (c as JsonObject)?["type"] is { } type ? (type is JsonValue ? JsonRead.Text(type) : type.ToJsonString()) : null;
                if (t == null || !ComponentFactories.ContainsKey(t)) return t ?? "(no type)";
            }
        if (n["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>())
                if (FindUnknownType(k, depth + 1) is { } bad) return bad;
        return null;
    }

    private Node Build(JsonObject d, int depth)
    {
        var n = new Node(JsonRead.Text(d["name"]) ?? "Node");
        if (V(d["anchorMin"]) is { } amin) n.AnchorMin = amin;
        if (V(d["anchorMax"]) is { } amax) n.AnchorMax = amax;
        if (V(d["pivot"]) is { } pv) n.Pivot = pv;
        if (V(d["size"]) is { } sz) n.SizeDelta = sz;
        if (V(d["position"]) is { } pos) n.AnchoredPosition = pos;
        if (V(d["scale"]) is { } sc) n.LocalScale = sc;
        if (JsonRead.Value(d, "rotation", out var r)) n.LocalRotation = F(r);
        if (d["components"] is JsonArray comps)
            foreach (var c in comps.OfType<JsonObject>()) ComponentFactories[JsonRead.Text(c["type"])!](n, c, this);
        if (d["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>()) Build(k, depth + 1).SetParent(n, keepWorld: false);
        if (JsonRead.Value(d, "active", out var a) && !B(a)) n.SetActive(false);
        return n;
    }

    private static Vector2? V(JsonNode? t) => t is JsonArray a && a.Count == 2 ? new Vector2(F(a[0]), F(a[1])) : null;

    /// <summary>A document's number as a float; refuses values that are not finite floats (NaN, infinities, too large).</summary>
    internal static float F(JsonNode? t)
    {
        if (JsonRead.Kind(t) != System.Text.Json.JsonValueKind.Number)
            throw new FormatException($"'{JsonRead.Path(t)}' is not a number");
        double d = t!.GetValue<double>();
        float f = (float)d;
        if (!float.IsFinite(f)) throw new FormatException($"'{JsonRead.Path(t)}' is not a finite number");
        return f;
    }

    /// <summary>A document's boolean; refuses any other kind of value.</summary>
    internal static bool B(JsonNode? t) => JsonRead.Kind(t) switch
    {
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        _ => throw new FormatException($"'{JsonRead.Path(t)}' is not true or false"),
    };
}
