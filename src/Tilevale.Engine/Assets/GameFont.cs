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
    /// <summary>The regular faces in the order glyphs are looked up (the shaper reads them).</summary>
    public IReadOnlyList<byte[]> Faces => _faces;
    /// <summary>The bold faces in lookup order (the regular ones when the font has no bold).</summary>
    public IReadOnlyList<byte[]> BoldFaces => _boldFaces ?? _faces;

    /// <summary>Whether some face of the font (of its bold faces for bold text) has a glyph for the character.</summary>
    public bool Draws(int c, bool bold = false) => (bold ? BoldFaces : Faces).Any(f => UI.Widgets.TextShaping.FaceDraws(f, c));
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
        var main = faces.Where(File.Exists).Select(FontFaces.Read).ToList();
        if (main.Count == 0)
        {
            Log.Error($"<color=red>GameFont-->FromFiles</color> no font file found for {name}");
            return null;
        }
        var bold = boldFaces?.Where(File.Exists).Select(FontFaces.Read).ToList();
        return new GameFont(name, main, bold);
    }
}

/// <summary>
/// The bytes of the font files, read once each and shared: the game and display fonts, their bold faces and their
/// fallbacks name the same files (the bold face is the display font's second face, the script faces come after
/// every font, the system's DejaVu faces can be the very files the game ships), and each copy would be kept for the
/// whole run, by the font systems and by the shaper of each face. A file whose bytes equal one read before (under
/// another name) gets that one's array too. Safe from any thread.
/// </summary>
public static class FontFaces
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, byte[]> s_byPath = new(StringComparer.Ordinal);
    private static readonly List<byte[]> s_read = new();

    /// <summary>The bytes of the font file at <paramref name="path"/> (thrown as <see cref="File.ReadAllBytes"/> throws).</summary>
    public static byte[] Read(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_gate)
            if (s_byPath.TryGetValue(full, out var known)) return known;
        var bytes = File.ReadAllBytes(full);
        lock (s_gate)
        {
            if (s_byPath.TryGetValue(full, out var known)) return known;
            var same = s_read.Find(b => b.AsSpan().SequenceEqual(bytes));
            if (same == null) s_read.Add(same = bytes);
            s_byPath[full] = same;
            return same;
        }
    }
}

/// <summary>
/// The fonts text widgets use when none is set: "game" (clear sans) and "display" (rounder). Each is its own face
/// followed by the faces of the scripts it lacks (Thai, then Japanese, Simplified Chinese and Korean), all shipped
/// in the art folder, so every shipped language draws on a machine with no fonts of its own; the system's DejaVu
/// faces come last, for a run from a tree without the art folder.
/// </summary>
public static class Fonts
{
    private static GameFont? s_default, s_display;
    private static readonly object s_gate = new();

    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    /// <summary>The script faces every font falls back on, in the order they are searched: (regular, bold).</summary>
    public static readonly IReadOnlyList<(string Regular, string Bold)> ScriptFaces =
    [
        ("thai.ttf", "thai_bold.ttf"),
        ("cjk_jp.otf", "cjk_jp.otf"),
        ("cjk_sc.otf", "cjk_sc.otf"),
        ("cjk_kr.otf", "cjk_kr.otf"),
    ];

    /// <summary>Folders searched for "fonts/game.ttf": set by the host to its art folder; the repository's
    /// art folder and the system DejaVu faces are the fallbacks. Add through <see cref="AddArtRoot"/>, which
    /// is safe from any thread.</summary>
    public static List<string> ArtRoots { get; } = new();

    /// <summary>Adds a folder to <see cref="ArtRoots"/> once.</summary>
    public static void AddArtRoot(string folder)
    {
        lock (s_gate) if (!ArtRoots.Contains(folder)) ArtRoots.Add(folder);
    }

    private static readonly string[] s_gameFiles = ["game.ttf"], s_gameBoldFiles = ["game_bold.ttf"];
    private static readonly string[] s_displayFiles = ["display.ttf", "game_bold.ttf"];

    public static GameFont? Default
    {
        get
        {
            lock (s_gate)
                return s_default ??= LoadNamed("game", s_gameFiles, s_gameBoldFiles, "DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
        }
        set { lock (s_gate) s_default = value; }
    }

    public static GameFont? Display
    {
        get
        {
            lock (s_gate)
                return s_display ??= LoadNamed("display", s_displayFiles, s_displayFiles, "DejaVuSans-Bold.ttf", "DejaVuSans-Bold.ttf") ?? Default;
        }
        set { lock (s_gate) s_display = value; }
    }

    private static IEnumerable<string> Roots()
    {
        foreach (var r in ArtRoots) yield return r;
        yield return ArtFolder.BesideExecutable;
        if (ArtFolder.InRepository() is { } repository) yield return repository;
    }

    /// <summary>The first art folder that holds the game's font, or null.</summary>
    public static string? FontFolder()
    {
        foreach (var root in Roots())
        {
            string folder = Path.Combine(root, "fonts");
            if (File.Exists(Path.Combine(folder, "game.ttf"))) return folder;
        }
        return null;
    }

    /// <summary>The faces of a font in search order: its own files, the script faces, the system fallback.</summary>
    public static (List<string> Regular, List<string> Bold) FaceFiles(string[] files, string[] boldFiles, string fallback, string boldFallback)
    {
        var faces = new List<string>();
        var bold = new List<string>();
        if (FontFolder() is { } folder)
        {
            faces.AddRange(files.Select(f => Path.Combine(folder, f)));
            bold.AddRange(boldFiles.Select(f => Path.Combine(folder, f)));
            foreach (var (regular, b) in ScriptFaces)
            {
                faces.Add(Path.Combine(folder, regular));
                bold.Add(Path.Combine(folder, b));
            }
        }
        faces.Add(Path.Combine(DejaVuFolder, fallback));
        bold.Add(Path.Combine(DejaVuFolder, boldFallback));
        return (faces, bold);
    }

    /// <summary>The game font (or the display font) made of the shipped faces alone, as a player's machine without
    /// fonts of its own draws it; null when the art folder has none.</summary>
    public static GameFont? ShippedOnly(bool display)
    {
        var (faces, bold) = display
            ? FaceFiles(s_displayFiles, s_displayFiles, "", "")
            : FaceFiles(s_gameFiles, s_gameBoldFiles, "", "");
        bool Shipped(string f) => !f.StartsWith(DejaVuFolder, StringComparison.Ordinal) && File.Exists(f);
        var regular = faces.Where(Shipped).Select(FontFaces.Read).ToList();
        if (regular.Count == 0) return null;
        return new GameFont(display ? "display" : "game", regular, bold.Where(Shipped).Select(FontFaces.Read).ToList());
    }

    private static GameFont? LoadNamed(string name, string[] files, string[] boldFiles, string fallback, string boldFallback)
    {
        var (faces, bold) = FaceFiles(files, boldFiles, fallback, boldFallback);
        return GameFont.FromFiles(name, faces, bold);
    }
}
