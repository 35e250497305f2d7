namespace Tilevale.Engine.Assets;

/// <summary>
/// Checks paths that come from data before they touch the disk: relative, "/"-separated plain names
/// (letters, digits, '_', '-', '.', ' '), no "." or ".." parts, resolved under a root.
/// </summary>
public static class AssetPaths
{
    public static bool IsPlainRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':')) return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')) return false;
        }
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>; null (logged) when
    /// the path is not a plain relative path or would leave the root.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsPlainRelative(relative))
        {
            Log.Error($"<color=red>AssetPaths-->Resolve</color> refused path '{relative}'");
            return null;
        }
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Error($"<color=red>AssetPaths-->Resolve</color> refused path '{relative}' outside its root");
            return null;
        }
        return full;
    }
}
