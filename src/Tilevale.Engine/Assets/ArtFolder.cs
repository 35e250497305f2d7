namespace Tilevale.Engine.Assets;

/// <summary>Where the game's generated art (atlases, sounds, music, fonts) is found at run time.</summary>
public static class ArtFolder
{
    /// <summary>The art folder beside the executable, else the repository's art folder (runs from the build tree).</summary>
    public static string Find()
    {
        string local = BesideExecutable;
        if (Directory.Exists(local)) return local;
        return InRepository() ?? local;
    }

    /// <summary>Whether the folder holds the generated art the game needs to draw anything (its atlases and fonts).</summary>
    public static bool HasArt(string art) =>
        Directory.Exists(Path.Combine(art, "atlases")) && Directory.Exists(Path.Combine(art, "fonts"))
        && Directory.EnumerateFileSystemEntries(Path.Combine(art, "atlases")).Any();

    /// <summary>The art folder beside the executable (it may not exist).</summary>
    internal static string BesideExecutable => Path.Combine(AppContext.BaseDirectory, "art");

    /// <summary>The art folder of the repository above the executable, or null outside a build tree.</summary>
    internal static string? InRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx"))) return Path.Combine(d.FullName, "art");
        return null;
    }

    /// <summary>Points the default asset store (unless a root is set already) and the fonts at the art folder.</summary>
    public static string Install(string? art = null)
    {
        art ??= Find();
        if (AssetStore.Default.Root == null) AssetStore.Default.Root = art;
        Fonts.AddArtRoot(art);
        return art;
    }
}
