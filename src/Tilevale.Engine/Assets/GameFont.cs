using FontStashSharp;

namespace Tilevale.Engine.Assets;

/// <summary>
/// A font family for text widgets: one FontStashSharp font system holding the main face and its fallbacks
/// (glyphs missing from the first face come from the next), plus an optional bold system.
/// Measuring works headless; the renderer draws with the same fonts. Glyphs are kept in atlas pages of
/// <see cref="GlyphPageSize"/> (a screen's texts fill a part of one; more pages come as they fill); sizes above
/// <see cref="LargeSize"/>, whose glyphs may not fit such a page, come from systems of larger pages made when
/// first asked for.
/// </summary>
public sealed class GameFont
{
    private readonly Dictionary<int, DynamicSpriteFont> _sizes = new();
    private readonly Dictionary<int, DynamicSpriteFont> _boldSizes = new();
    private readonly IReadOnlyList<byte[]> _faces;
    private readonly IReadOnlyList<byte[]>? _boldFaces;
    private FontSystem? _large, _boldLarge;

    /// <summary>The side of a glyph atlas page, in pixels.</summary>
    public const int GlyphPageSize = 512;

    /// <summary>The largest size drawn from the small pages; a glyph of a larger one can be taller than a page.</summary>
    public const int LargeSize = 400;

    /// <summary>The page side of the systems for sizes above <see cref="LargeSize"/> (room for a glyph of the largest size).</summary>
    public const int LargeGlyphPageSize = 1024;

    public GameFont(string name, IReadOnlyList<byte[]> faces, IReadOnlyList<byte[]>? boldFaces = null)
    {
        if (faces.Count == 0) throw new ArgumentException("a font needs at least one face");
        Name = name;
        _faces = faces;
        System = Make(faces, GlyphPageSize);
        if (boldFaces is { Count: > 0 })
        {
            _boldFaces = boldFaces;
            BoldSystem = Make(boldFaces, GlyphPageSize);
        }
    }

    private static FontSystem Make(IReadOnlyList<byte[]> faces, int page)
    {
        var fs = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, TextureWidth = page, TextureHeight = page,
        });
        foreach (var f in faces) fs.AddFont(f);
        return fs;
    }

    public string Name { get; }
    /// <summary>Held while measuring or drawing with this font: its glyph caches are not thread-safe.</summary>
    public object Gate { get; } = new();
    public FontSystem System { get; }
    /// <summary>A real bold face; when null bold text is drawn twice, one pixel apart.</summary>
    public FontSystem? BoldSystem { get; }

    /// <summary>The font at a whole pixel size (1..500).</summary>
    public DynamicSpriteFont Get(float size, bool bold = false)
    {
        lock (Gate) return GetLocked(size, bold);
    }

    private DynamicSpriteFont GetLocked(float size, bool bold)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 500);
        var map = bold && BoldSystem != null ? _boldSizes : _sizes;
        if (!map.TryGetValue(px, out var f))
        {
            bool useBold = bold && BoldSystem != null;
            var system = px <= LargeSize ? (useBold ? BoldSystem! : System)
                : useBold ? _boldLarge ??= Make(_boldFaces!, LargeGlyphPageSize) : _large ??= Make(_faces, LargeGlyphPageSize);
            f = system.GetFont(px);
            map[px] = f;
        }
        return f;
    }

    /// <summary>Loads a font from files (missing files are skipped; none found → null, logged).</summary>
    public static GameFont? FromFiles(string name, IEnumerable<string> faces, IEnumerable<string>? boldFaces = null)
    {
        var main = faces.Where(File.Exists).Select(File.ReadAllBytes).ToList();
        if (main.Count == 0)
        {
            Log.Error($"<color=red>GameFont-->FromFiles</color> no font file found for {name}");
            return null;
        }
        var bold = boldFaces?.Where(File.Exists).Select(File.ReadAllBytes).ToList();
        return new GameFont(name, main, bold);
    }
}

/// <summary>The fonts text widgets use when none is set: "game" (clear sans) and "display" (rounder).</summary>
public static class Fonts
{
    private static GameFont? s_default, s_display;
    private static readonly object s_gate = new();

    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>Folders searched for "fonts/game.ttf": set by the host to its art folder; the repository's
    /// art folder and the system DejaVu faces are the fallbacks. Add through <see cref="AddArtRoot"/>, which
    /// is safe from any thread.</summary>
    public static List<string> ArtRoots { get; } = new();

    /// <summary>Adds a folder to <see cref="ArtRoots"/> once.</summary>
    public static void AddArtRoot(string folder)
    {
        lock (s_gate) if (!ArtRoots.Contains(folder)) ArtRoots.Add(folder);
    }

    public static GameFont? Default
    {
        get { lock (s_gate) return s_default ??= LoadNamed("game", "game.ttf", "game_bold.ttf", "DejaVuSans.ttf", "DejaVuSans-Bold.ttf"); }
        set { lock (s_gate) s_default = value; }
    }

    public static GameFont? Display
    {
        get { lock (s_gate) return s_display ??= LoadNamed("display", "display.ttf", null, "DejaVuSans-Bold.ttf", "DejaVuSans-Bold.ttf") ?? Default; }
        set { lock (s_gate) s_display = value; }
    }

    private static IEnumerable<string> Roots()
    {
        foreach (var r in ArtRoots) yield return r;
        yield return ArtFolder.BesideExecutable;
        if (ArtFolder.InRepository() is { } repository) yield return repository;
    }

    private static GameFont? LoadNamed(string name, string file, string? boldFile, string fallback, string boldFallback)
    {
        var faces = new List<string>();
        var bold = new List<string>();
        foreach (var root in Roots())
        {
            string p = Path.Combine(root, "fonts", file);
            if (File.Exists(p)) { faces.Add(p); if (boldFile != null) bold.Add(Path.Combine(root, "fonts", boldFile)); break; }
        }
        faces.Add(Path.Combine(DejaVuFolder, fallback));
        bold.Add(Path.Combine(DejaVuFolder, boldFallback));
        return GameFont.FromFiles(name, faces, bold);
    }
}
