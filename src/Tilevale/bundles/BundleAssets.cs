using static Tilevale.Bundles.BundleLog;

namespace Tilevale.Bundles;

/// <summary>Looks up an asset in a bundle by the names the game asks for: pictures with or without ".png", documents
/// with or without ".json" or ".prefab", exactly or else ignoring case.</summary>
internal static class BundleAssets
{
    /// <summary>A <see cref="Sprite"/> or a new detached <see cref="Node"/> tree of the bundle; null when it has none of that name.</summary>
    public static T? Get<T>(ContentBundle bundle, string assetName) where T : class
    {
        if (typeof(T) == typeof(Sprite))
        {
            string? key = FindEntry(bundle.ImageNames, StripExtension(assetName, ".png"));
            return key == null ? null : bundle.GetSprite(key) as T;
        }
        if (typeof(T) == typeof(Node))
        {
            // A document is stored as "<asset name>.json"; a name ending in ".prefab" may be stored with or without it.
            string name = StripExtension(assetName, ".json");
            string? key = FindEntry(bundle.DocumentNames, name) ?? FindEntry(bundle.DocumentNames, StripExtension(name, ".prefab"));
            return key == null ? null : bundle.Instantiate(key) as T;
        }
        Note("<color=red>BundleManager-->LoadAsset</color> a bundle holds no assets of type " + typeof(T).Name, LogLevel.Error);
        return null;
    }

    private static string StripExtension(string name, string extension) =>
        name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name[..^extension.Length] : name;

    /// <summary>The entry of that name: exactly, else ignoring case (bundle asset names are not case-sensitive).</summary>
    private static string? FindEntry(IEnumerable<string> names, string name)
    {
        string? loose = null;
        foreach (var n in names)
        {
            if (n == name) return n;
            if (loose == null && string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) loose = n;
        }
        return loose;
    }
}
