/*
 * Locates the checkout's art folders for the tests and gives them throw-away folders to write in.
 * RepoArt searches upward from the test binaries once and derives its paths from that root.
 */
using Tilevale.Tools;

namespace Tilevale.Tools.Tests;

/// <summary>Paths of the committed art in this checkout.</summary>
internal static class RepoArt
{
    public static readonly string Root = ToolOptions.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("repository root not found");
    public static string Art => Path.Combine(Root, "art");
    public static string Atlases => Path.Combine(Art, "atlases");
    public static string Sounds => Path.Combine(Art, "sounds");
    public static string Fonts => Path.Combine(Art, "fonts");

    public static string[] AtlasNames => ["tiles", "common", "ui", "rank", "GameBg", "theme_show", "theme_icon", "CardIcon", "race", "cloud", "shop", "rewards", "league", "streak", "pass", "pvp"];
}

/// <summary>A temporary folder removed at dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tilevale-tools-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only an IOException is swallowed, so a file still held open leaves the folder behind instead
    /// of failing the test; other exceptions still reach the caller.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
