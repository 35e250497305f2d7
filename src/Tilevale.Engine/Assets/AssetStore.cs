using Tilevale.Engine.Audio;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Assets;

/// <summary>A missing asset asked for with <see cref="AssetStore.LoadAsset{T}"/>.</summary>
public sealed class AssetMissingException(string path) : Exception("asset not found: " + path)
{
    public string AssetPath { get; } = path;
}

/// <summary>A text resource (JSON, TSV, plain text).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Text;
}

/// <summary>
/// Path-keyed assets under one art root: atlases "atlases/&lt;name&gt;.png+json", sprites "Atlas/Sprite",
/// audio "Audio/Sound/x" (sounds/x.wav) and "Audio/Music/x" (music/x.wav or .ogg), text resources
/// "text/&lt;path&gt;" with .json/.txt/.tsv, and templates: builders registered in code under a path
/// ("UI/" + screen name). Every path from data is checked and resolved under the root.
/// Caches live until unloaded. Meant for the main thread (async loads read files on a worker and finish on
/// the main thread), but the caches are locked: the default store is shared by code that may run in parallel.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Func<Node>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas?> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    // Atlases being read: one read per atlas, done outside the gate (see LoadAtlas).
    private readonly Dictionary<string, Lazy<SpriteAtlas?>> _reading = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public AssetStore(string? root = null) { Root = root; }

    private static AssetStore? s_default;
    /// <summary>The game's store (the host sets it; an empty store until then).</summary>
    public static AssetStore Default
    {
        get => Volatile.Read(ref s_default) ?? Interlocked.CompareExchange(ref s_default, new AssetStore(), null) ?? s_default;
        set => Volatile.Write(ref s_default, value);
    }

    /// <summary>The art folder (null: only registered assets).</summary>
    public string? Root { get; set; }

    /// <summary>How many times an atlas was read from disk (for checks of the cache).</summary>
    public int AtlasLoads => Volatile.Read(ref _atlasLoads);
    private int _atlasLoads;

    // templates ------------------------------------------------------------------------------------------

    public void RegisterTemplate(string path, Func<Node> build) { lock (_gate) _templates[path] = build; }
    public bool HasTemplate(string path) { lock (_gate) return _templates.ContainsKey(path); }
    /// <summary>The registered template paths (a snapshot).</summary>
    public IEnumerable<string> TemplatePaths { get { lock (_gate) return [.. _templates.Keys]; } }

    /// <summary>A fresh detached tree from the template's builder; null when none is registered.</summary>
    public Node? LoadTemplate(string path)
    {
        Func<Node>? build;
        lock (_gate) _templates.TryGetValue(path, out build);
        return build?.Invoke();
    }

    // sprites --------------------------------------------------------------------------------------------

    /// <summary>Adds an atlas made in code (or from a bundle) under its name.</summary>
    public void RegisterAtlas(SpriteAtlas atlas)
    {
        string prefix = atlas.Name + "/";
        lock (_gate)
        {
            _atlases[atlas.Name] = atlas;
            _reading.Remove(atlas.Name);
            foreach (var key in _sprites.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) _sprites.Remove(key);
        }
    }

    /// <summary>
    /// The atlas of that name, read once; a missing atlas is logged and cached as absent. The sheet is read and
    /// decoded outside the store's lock: a caller that needs that atlas waits for the one read of it, and every
    /// other call (other sprites, templates, texts) goes on meanwhile. The start-up's warm-up decodes sheets on
    /// workers while the main thread registers the screens' templates here.
    /// </summary>
    public SpriteAtlas? LoadAtlas(string name)
    {
        Lazy<SpriteAtlas?> reading;
        lock (_gate)
        {
            if (_atlases.TryGetValue(name, out var a)) return a;
            if (!_reading.TryGetValue(name, out reading!))
                _reading[name] = reading = new Lazy<SpriteAtlas?>(() => ReadAtlas(name), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        var read = reading.Value;
        lock (_gate)
        {
            // Cached unless the name was registered or unloaded while it was read (that call came last and stands).
            if (_reading.TryGetValue(name, out var current) && current == reading)
            {
                _reading.Remove(name);
                _atlases.TryAdd(name, read);
            }
            return _atlases.TryGetValue(name, out var now) ? now : read;
        }
    }

    private SpriteAtlas? ReadAtlas(string name)
    {
        string? png = ResolveFile("atlases/" + name + ".png"), json = ResolveFile("atlases/" + name + ".json");
        bool hasSheet = png != null && File.Exists(png);
        // An atlas of pictures of their own has no sheet: its JSON names a picture in every row.
        if (json == null || !File.Exists(json) || (!hasSheet && !PicturesOnly(json)))
        {
            Log.Error($"<color=red>AssetStore-->LoadAtlas</color> atlas not found: {name}");
            return null;
        }
        try
        {
            Interlocked.Increment(ref _atlasLoads);
            // The sheet's pixels are read when a sprite of it is first drawn (or hit-tested), not with the atlas.
            var sheet = hasSheet ? PixelImage.FromFileWhenNeeded(png!) : new PixelImage(0, 0, null, name);
            return SpriteAtlas.Parse(name, File.ReadAllText(json), sheet,
                (image, w, h) => PixelImage.Deferred(w, h, name + "/" + image, () => ReadPicture(name, image)));
        }
        catch (Exception e)
        {
            Log.Error($"<color=red>AssetStore-->LoadAtlas</color> atlas unreadable: {name}", e);
            return null;
        }
    }

    private static bool PicturesOnly(string json)
    {
        try
        {
            return JsonRead.Object(File.ReadAllText(json))["sprites"] is System.Text.Json.Nodes.JsonArray rows
                   && rows.Count > 0 && rows.All(r => r is System.Text.Json.Nodes.JsonObject o && o.ContainsKey("image"));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            return false;
        }
    }

    /// <summary>A picture of its own of an atlas (atlases/&lt;atlas&gt;/&lt;file&gt;), or null when it is missing.</summary>
    private PixelImage? ReadPicture(string atlas, string file)
    {
        string? path = ResolveFile("atlases/" + atlas + "/" + file);
        return path != null && File.Exists(path) ? PixelImage.FromFile(path) : null;
    }

    /// <summary>Sprite "Atlas/Sprite"; null (cached) when the atlas or the sprite is missing.</summary>
    public Sprite? LoadSprite(string path)
    {
        lock (_gate)
            if (_sprites.TryGetValue(path, out var cached)) return cached;
        var parts = path.Split('/');
        if (parts.Length < 2 || parts[0].Length == 0)
        {
            Log.Error($"<color=red>AssetStore-->LoadSprite</color> not an atlas/sprite path: {path}");
            return null;
        }
        var atlas = LoadAtlas(parts[0]);
        var s = atlas?.GetSprite(parts[1]);
        lock (_gate)
        {
            if (_sprites.TryGetValue(path, out var first)) return first;
            // An atlas registered in its place meanwhile is not this one's to cache a sprite for.
            if (_atlases.TryGetValue(parts[0], out var current) && !ReferenceEquals(current, atlas)) return s;
            if (atlas != null && s == null) Log.Error($"<color=red>AssetStore-->LoadSprite</color> sprite not found: {path}");
            _sprites[path] = s;
            return s;
        }
    }

    // audio and text -------------------------------------------------------------------------------------

    /// <summary>"Audio/Sound/x" or "Audio/Music/x"; null when missing (logged).</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        string? file = FindAudioFile(path);
        if (file == null)
        {
            Log.Error($"<color=red>AssetStore-->LoadAudioClip</color> clip not found: {path}");
            return null;
        }
        try { return AudioClip.Load(file); }
        catch (Exception e)
        {
            Log.Error($"<color=red>AssetStore-->LoadAudioClip</color> clip unreadable: {path}", e);
            return null;
        }
    }

    private string? FindAudioFile(string path)
    {
        string? rel = path.StartsWith("Audio/Sound/", StringComparison.Ordinal) ? "sounds/" + path["Audio/Sound/".Length..]
            : path.StartsWith("Audio/Music/", StringComparison.Ordinal) ? "music/" + path["Audio/Music/".Length..]
            : null;
        if (rel == null) return null;
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var f = ResolveFile(rel + ext);
            if (f != null && File.Exists(f)) return f;
        }
        return null;
    }

    public void RegisterText(string path, string text) { lock (_gate) _texts[path] = text; }

    /// <summary>A text resource: registered, else "text/&lt;path&gt;" + .json, .txt or .tsv under the root.</summary>
    public TextAsset? LoadText(string path)
    {
        string? t;
        lock (_gate) _texts.TryGetValue(path, out t);
        if (t != null) return new TextAsset(path, t);
        foreach (var ext in new[] { "", ".json", ".txt", ".tsv" })
        {
            var f = ResolveFile("text/" + path + ext);
            if (f != null && File.Exists(f)) return new TextAsset(path, File.ReadAllText(f));
        }
        return null;
    }

    // typed cache ----------------------------------------------------------------------------------------

    /// <summary>Asset of type T at path, cached (an entry of another type is replaced). A missing asset is
    /// logged ("LoadAsset error:" + path) and throws <see cref="AssetMissingException"/>.</summary>
    public T LoadAsset<T>(string path) where T : class
    {
        if (Cached<T>(path) is { } hit) return hit;
        var loaded = LoadUncached(typeof(T), path) as T;
        if (loaded == null)
        {
            lock (_gate) _assets.Remove(path);
            Log.Error("LoadAsset error:" + path);
            throw new AssetMissingException(path);
        }
        lock (_gate) _assets[path] = loaded;
        return loaded;
    }

    private T? Cached<T>(string path) where T : class
    {
        lock (_gate) return _assets.TryGetValue(path, out var o) ? o as T : null;
    }

    /// <summary>As <see cref="LoadAsset{T}"/>; files are read on a worker thread, the asset is built and cached
    /// back on the caller's (main) thread. A cached asset completes at once.</summary>
    public async Task<T> LoadAssetAsync<T>(string path) where T : class
    {
        if (Cached<T>(path) is { } hit) return hit;
        // Warm the OS cache off the main thread; decoding happens where the caches live.
        string? file = typeof(T) == typeof(AudioClip) ? FindAudioFile(path) : null;
        if (file != null) await Task.Run(() => File.ReadAllBytes(file));
        else await Task.Yield();
        if (Cached<T>(path) is { } again) return again;
        var loaded = LoadUncached(typeof(T), path) as T;
        if (loaded == null)
        {
            Log.Error("LoadAssetAsync error:" + path);
            throw new AssetMissingException(path);
        }
        lock (_gate) _assets[path] = loaded;
        return loaded;
    }

    private object? LoadUncached(Type t, string path)
    {
        if (t == typeof(Sprite)) return LoadSprite(path);
        if (t == typeof(SpriteAtlas)) return LoadAtlas(path);
        if (t == typeof(AudioClip)) return LoadAudioClip(path);
        if (t == typeof(TextAsset)) return LoadText(path);
        if (t == typeof(Node)) return LoadTemplate(path);
        if (t == typeof(PixelImage))
        {
            var f = ResolveFile(path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png");
            if (f == null || !File.Exists(f)) return null;
            try { return PixelImage.FromFile(f); }
            catch (Exception e) { Log.Error($"<color=red>AssetStore-->LoadAsset</color> image unreadable: {path}", e); return null; }
        }
        return null;
    }

    public bool IsCached(string path) { lock (_gate) return _assets.ContainsKey(path); }

    /// <summary>Drops the cache entry of path (sprites and atlases of that name too).</summary>
    public void Unload(string path)
    {
        lock (_gate)
        {
            _assets.Remove(path);
            _sprites.Remove(path);
            _atlases.Remove(path);
            _reading.Remove(path);
        }
    }

    /// <summary>Drops the first cache entry holding <paramref name="asset"/>.</summary>
    public void Unload(object? asset)
    {
        if (asset == null) return;
        lock (_gate)
            foreach (var pair in _assets)
                if (ReferenceEquals(pair.Value, asset)) { _assets.Remove(pair.Key); return; }
    }

    private string? ResolveFile(string relative) => Root == null ? null : AssetPaths.Resolve(Root, relative);
}
