using Tilevale.Engine.Audio;

namespace Tilevale.Framework;

/// <summary>
/// The framework's access to packed assets by path ("UI/MainUI", "Audio/Sound/click", "common/coin"): templates,
/// audio clips, sprites out of atlases and assets of any type, on the engine's asset store. Sprites, atlases and
/// typed assets are cached for the whole run. Main thread only.
/// </summary>
public sealed class OrvResManager
{
    /// <summary>The run's resource access (see <see cref="GameContext"/>), with the run's caches: a run may read
    /// from a store of its own, so what one run found under a path is never what another finds.</summary>
    public static OrvResManager Instance => GameContext.Current.Get<OrvResManager>();

    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas?> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    /// <summary>The run's path → asset of any type.</summary>
    public static Dictionary<string, object> ResList => Instance._assets;

    /// <summary>The run's atlas name → atlas (null when it was not found).</summary>
    public static Dictionary<string, SpriteAtlas?> atlasDic => Instance._atlases;

    /// <summary>The run's "Atlas/Sprite" → sprite (null when it was not found).</summary>
    public static Dictionary<string, Sprite?> SpriteList => Instance._sprites;

    private AssetStore? _store;

    /// <summary>The asset store read from; the engine's default store unless set.</summary>
    public AssetStore Store
    {
        get => _store ?? AssetStore.Default;
        set => _store = value;
    }

    /// <summary>A fresh template tree; null when none is registered. Not cached.</summary>
    public Node? LoadTemplate(string path) => Store.LoadTemplate(path);

    /// <summary>A clip; null when missing. Not cached here (the audio manager keeps its own cache).</summary>
    public AudioClip? LoadAudioClip(string path) => Store.LoadAudioClip(path);

    /// <summary>
    /// Sprite "Sprite" of atlas "Atlas" for the path "Atlas/Sprite"; the atlas and the sprite are cached, a
    /// missing one as null. A path without "/" or a missing atlas is logged and gives null.
    /// </summary>
    public Sprite? LoadSprite(string path)
    {
        // the game reads sprites on its main thread only; tests build boards on several threads at once, and
        // an unlocked dictionary written from two threads is broken for the rest of the run
        lock (SpriteLock) return LoadSpriteLocked(path);
    }

    private readonly object SpriteLock = new();

    private Sprite? LoadSpriteLocked(string path)
    {
        if (_sprites.TryGetValue(path, out var cached)) return cached;
        var parts = path.Split('/');
        if (parts.Length < 2)
        {
            Log.Error("<color=red>OrvResManager-->LoadSprite</color> not an atlas/sprite path: " + path);
            return null;
        }
        string atlasName = parts[0];
        if (!_atlases.TryGetValue(atlasName, out var atlas))
        {
            atlas = Store.LoadAtlas(atlasName);
            _atlases[atlasName] = atlas;
        }
        if (atlas == null)
        {
            Log.Error("<color=red>OrvResManager-->LoadSprite</color> no atlas for " + path);
            _sprites[path] = null;
            return null;
        }
        var sprite = atlas.GetSprite(parts[1]);
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>Asset of type T, cached; an entry of another type is replaced. A missing asset is logged and throws.</summary>
    public T LoadAsset<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var o) && o is T hit) return hit;
        _assets.Remove(path);
        var loaded = Store.LoadAsset<T>(path); // logs "LoadAsset error:" + path and throws when missing
        _assets[path] = loaded;
        return loaded;
    }

    /// <summary>As <see cref="LoadAsset{T}"/>, loaded asynchronously; a cached asset completes at once.</summary>
    public Task<T> LoadAssetAsync<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var o) && o is T hit) return Task.FromResult(hit);
        return LoadAndCache<T>(path);
    }

    private async Task<T> LoadAndCache<T>(string path) where T : class
    {
        var loaded = await Store.LoadAssetAsync<T>(path); // logs "LoadAssetAsync error:" + path and throws when missing
        _assets[path] = loaded;
        return loaded;
    }

    /// <summary>Drops the cache entry of path and the store's copy, so the next load reads it again.</summary>
    public void UnLoadAssetByPath(string path)
    {
        if (!_assets.Remove(path, out var asset)) return;
        Store.Unload(path);
        Store.Unload(asset);
    }

    /// <summary>Drops the first cache entry holding <paramref name="asset"/> and the store's copy.</summary>
    public void UnLoadAsset(object? asset)
    {
        if (asset == null) return;
        foreach (var pair in _assets)
        {
            if (!ReferenceEquals(pair.Value, asset)) continue;
            _assets.Remove(pair.Key);
            Store.Unload(pair.Key);
            break;
        }
        Store.Unload(asset);
    }

    /// <summary>Empties the run's caches (tests; a new store).</summary>
    public static void ClearCaches()
    {
        var res = Instance;
        res._assets.Clear();
        lock (res.SpriteLock)
        {
            res._atlases.Clear();
            res._sprites.Clear();
        }
    }
}
