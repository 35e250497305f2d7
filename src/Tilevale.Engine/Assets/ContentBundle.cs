using System.IO.Compression;
using Microsoft.Xna.Framework;
using Newtonsoft.Json.Linq;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Assets;

/// <summary>
/// Downloaded content as data only: a zip of PNG images and JSON node documents. A document is a node
/// tree ({"name", "active", "anchorMin", "anchorMax", "pivot", "position", "size", "scale", "rotation",
/// "components": [{"type": ...}], "children": [...]}) whose component types must be on the whitelist
/// (<see cref="ComponentFactories"/>); a document naming any other type is refused as a whole. Entry names
/// must be plain relative paths; oversized entries are refused.
/// </summary>
public sealed class ContentBundle
{
    public const long MaxEntryBytes = 32L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public string Name { get; }
    private ContentBundle(string name) { Name = name; }

    /// <summary>Makes a whitelisted component from its JSON object.</summary>
    public delegate Component? ComponentFactory(Node node, JObject data, ContentBundle bundle);

    /// <summary>The component types documents may use, by their "type" value.</summary>
    public static readonly Dictionary<string, ComponentFactory> ComponentFactories = new(StringComparer.Ordinal)
    {
        ["Image"] = (n, d, b) =>
        {
            var i = n.AddComponent<Image>();
            if ((string?)d["sprite"] is { } sp) i.Sprite = b.GetSprite(sp);
            if ((string?)d["color"] is { } c && TextMarkup.TryParseColor(c, out var col)) i.Color = col;
            if ((string?)d["imageType"] is { } t && Enum.TryParse<ImageType>(t, true, out var it)) i.Type = it;
            if (d["preserveAspect"] is JValue pa) i.PreserveAspect = (bool)pa;
            if (d["raycastTarget"] is JValue rt) i.RaycastTarget = (bool)rt;
            return i;
        },
        ["Label"] = (n, d, b) =>
        {
            var l = n.AddComponent<Label>();
            l.Text = (string?)d["text"] ?? "";
            if (d["fontSize"] is JValue fs) l.FontSize = (float)fs;
            if ((string?)d["color"] is { } c && TextMarkup.TryParseColor(c, out var col)) l.Color = col;
            if ((string?)d["alignment"] is { } a && Enum.TryParse<TextAnchor>(a, true, out var ta)) l.Alignment = ta;
            return l;
        },
        ["CanvasGroup"] = (n, d, b) =>
        {
            var g = n.AddComponent<CanvasGroup>();
            if (d["alpha"] is JValue a) g.Alpha = (float)a;
            return g;
        },
        ["RectMask"] = (n, d, b) => n.AddComponent<RectMask>(),
        ["LayoutElement"] = (n, d, b) =>
        {
            var e = n.AddComponent<LayoutElement>();
            if (d["preferredWidth"] is JValue pw) e.PreferredWidth = (float)pw;
            if (d["preferredHeight"] is JValue ph) e.PreferredHeight = (float)ph;
            if (d["ignoreLayout"] is JValue il) e.IgnoreLayout = (bool)il;
            return e;
        },
    };

    public IEnumerable<string> ImageNames => _images.Keys;
    public IEnumerable<string> DocumentNames => _documents.Keys;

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

    public static ContentBundle Read(Stream zip, string name)
    {
        var b = new ContentBundle(name);
        using var archive = new ZipArchive(zip, ZipArchiveMode.Read, leaveOpen: true);
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            if (!AssetPaths.IsPlainRelative(entry.FullName))
            {
                Log.Error($"<color=red>ContentBundle-->Read</color> {name}: entry '{entry.FullName}' refused");
                continue;
            }
            if (entry.Length > MaxEntryBytes)
            {
                Log.Error($"<color=red>ContentBundle-->Read</color> {name}: entry '{entry.FullName}' too large");
                continue;
            }
            using var s = entry.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            string key = entry.FullName;
            if (key.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) b._images[key[..^4]] = ms.ToArray();
            else if (key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) b._documents[key[..^5]] = System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }
        return b;
    }

    /// <summary>The image of that name (without ".png") as a sprite; null when absent or unreadable.</summary>
    public Sprite? GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (!_images.TryGetValue(name, out var bytes)) return null;
        try
        {
            s = Sprite.FromImage(PixelImage.Decode(bytes, name), name);
            _sprites[name] = s;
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
        JObject root;
        try { root = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException e)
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
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"<color=red>ContentBundle-->Instantiate</color> {Name}: document '{document}' malformed: {e.Message}");
            return null;
        }
    }

    private static string? FindUnknownType(JObject n, int depth = 0)
    {
        if (depth > 64) return "(nesting too deep)";
        if (n["components"] is JArray comps)
            foreach (var c in comps)
            {
                string? t = (c as JObject)?["type"]?.ToString();
                if (t == null || !ComponentFactories.ContainsKey(t)) return t ?? "(no type)";
            }
        if (n["children"] is JArray kids)
            foreach (var k in kids.OfType<JObject>())
                if (FindUnknownType(k, depth + 1) is { } bad) return bad;
        return null;
    }

    private Node Build(JObject d, int depth)
    {
        var n = new Node((string?)d["name"] ?? "Node");
        if (V(d["anchorMin"]) is { } amin) n.AnchorMin = amin;
        if (V(d["anchorMax"]) is { } amax) n.AnchorMax = amax;
        if (V(d["pivot"]) is { } pv) n.Pivot = pv;
        if (V(d["size"]) is { } sz) n.SizeDelta = sz;
        if (V(d["position"]) is { } pos) n.AnchoredPosition = pos;
        if (V(d["scale"]) is { } sc) n.LocalScale = sc;
        if (d["rotation"] is JValue r) n.LocalRotation = (float)r;
        if (d["components"] is JArray comps)
            foreach (var c in comps.OfType<JObject>()) ComponentFactories[(string)c["type"]!](n, c, this);
        if (d["children"] is JArray kids)
            foreach (var k in kids.OfType<JObject>()) Build(k, depth + 1).SetParent(n, keepWorld: false);
        if (d["active"] is JValue a && !(bool)a) n.SetActive(false);
        return n;
    }

    private static Vector2? V(JToken? t) => t is JArray a && a.Count == 2 ? new Vector2((float)a[0], (float)a[1]) : null;
}
