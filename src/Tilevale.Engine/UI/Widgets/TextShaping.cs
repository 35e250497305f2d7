using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using HarfBuzzSharp;
using Tilevale.Engine.Assets;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>Which way a piece of text runs.</summary>
public enum TextDirection
{
    /// <summary>Spaces and punctuation: they take the direction of the text around them.</summary>
    Neutral,
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// What the text layout needs beyond measuring: the direction of characters, joined Arabic letters and where a line
/// may break inside text written without spaces.
/// <para>Arabic words are shaped by HarfBuzz with the face that draws them; each shaped glyph is written back as the
/// character the face maps to it (the presentation forms of the joined letters, the lam-alef ligatures), in the
/// order the glyphs are drawn from left to right, so the glyph renderer draws the joined word as it stands.</para>
/// <para>Thai marks the places a line may break with zero-width spaces (the content tool puts them between words);
/// Chinese and Japanese may break between any two characters, except before closing punctuation and after opening
/// punctuation.</para>
/// </summary>
public static class TextShaping
{
    public const char ZeroWidthSpace = '\u200B';

    /// <summary>Whether a character belongs to a right-to-left script (Hebrew, Arabic and their presentation forms).</summary>
    public static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>The direction a character has of its own.</summary>
    public static TextDirection DirectionOf(int c)
    {
        if (IsRightToLeft(c))
            // Arabic-Indic digits and the Arabic comma, semicolon and question mark run with the Arabic around them.
            return TextDirection.RightToLeft;
        if (c < 0x80) return char.IsAsciiLetterOrDigit((char)c) ? TextDirection.LeftToRight : TextDirection.Neutral;
        return char.IsLetterOrDigit((char)c) || c is >= 0x0E00 and <= 0x0E7F ? TextDirection.LeftToRight : TextDirection.Neutral;
    }

    /// <summary>Whether a text holds right-to-left letters.</summary>
    public static bool HasRightToLeft(string text)
    {
        foreach (char c in text) if (IsRightToLeft(c)) return true;
        return false;
    }

    /// <summary>A character of a script written without spaces between words, where a line may break beside any
    /// character (kana, ideographs, fullwidth forms).</summary>
    public static bool BreaksAnywhere(int c) =>
        c is >= 0x3040 and <= 0x30FF or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF
            or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Punctuation that may not begin a line (it stays with the character before it).</summary>
    public static bool NoBreakBefore(int c) => "、。，．・：；？！ー）」』】〕〉》”’ゃゅょっャュョッぁぃぅぇぉァィゥェォ々…!?.,:;)]}%".Contains((char)c);

    /// <summary>Punctuation that may not end a line (it stays with the character after it).</summary>
    public static bool NoBreakAfter(int c) => "（「『【〔〈《“‘([{".Contains((char)c);

    /// <summary>
    /// Cuts a run of text without spaces into the pieces a line may break between: at zero-width spaces (dropped),
    /// and beside each character of a script that breaks anywhere. A run with neither comes back whole.
    /// </summary>
    public static List<string> BreakPieces(string word)
    {
        var pieces = new List<string>();
        var sb = new StringBuilder();
        for (int i = 0; i < word.Length; i++)
        {
            char c = word[i];
            if (c == ZeroWidthSpace)
            {
                if (sb.Length > 0) { pieces.Add(sb.ToString()); sb.Clear(); }
                continue;
            }
            // A break before this character: between two characters one of which breaks anywhere.
            if (sb.Length > 0 && (BreaksAnywhere(c) || BreaksAnywhere(sb[^1])) && !NoBreakBefore(c) && !NoBreakAfter(sb[^1])
                && !char.IsLowSurrogate(c))
            {
                pieces.Add(sb.ToString());
                sb.Clear();
            }
            sb.Append(c);
        }
        if (sb.Length > 0) pieces.Add(sb.ToString());
        return pieces;
    }

    /// <summary>
    /// Cuts a word into pieces of one direction each: right-to-left letters, left-to-right letters and digits,
    /// neutral characters taking the direction of their neighbours when both agree and <paramref name="paragraph"/>
    /// otherwise.
    /// </summary>
    public static List<(string Text, TextDirection Direction)> DirectionPieces(string word, TextDirection paragraph)
    {
        var dirs = new TextDirection[word.Length];
        for (int i = 0; i < word.Length; i++) dirs[i] = DirectionOf(word[i]);
        for (int i = 0; i < word.Length; i++)
        {
            if (dirs[i] != TextDirection.Neutral) continue;
            int j = i;
            while (j < word.Length && DirectionOf(word[j]) == TextDirection.Neutral) j++;
            var before = i > 0 ? dirs[i - 1] : TextDirection.Neutral;
            var after = j < word.Length ? dirs[j] : TextDirection.Neutral;
            // At a word's edge the neutral joins the word's side (a full stop after a word stays with it).
            var d = before == after && before != TextDirection.Neutral ? before
                : before == TextDirection.Neutral && after != TextDirection.Neutral && i == 0 && after == paragraph ? after
                : after == TextDirection.Neutral && before != TextDirection.Neutral && j == word.Length && before == paragraph ? before
                : paragraph;
            for (int k = i; k < j; k++) dirs[k] = d;
            i = j - 1;
        }
        var pieces = new List<(string, TextDirection)>();
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
            if (i == word.Length || dirs[i] != dirs[start])
            {
                pieces.Add((word[start..i], dirs[start]));
                start = i;
            }
        return pieces;
    }

    /// <summary>
    /// Orders the pieces of one line for drawing left to right: each piece's embedding level is 0 for left-to-right
    /// and 1 for right-to-left text in a left-to-right paragraph, 1 and 2 in a right-to-left one; then, from the
    /// highest level down to 1, every run of pieces at that level or above is reversed.
    /// </summary>
    public static void OrderVisually<T>(IList<T> line, Func<T, TextDirection> direction, TextDirection paragraph)
    {
        if (line.Count < 2 && paragraph != TextDirection.RightToLeft) return;
        bool rtl = paragraph == TextDirection.RightToLeft;
        var levels = new int[line.Count];
        var resolved = new TextDirection[line.Count];
        for (int i = 0; i < line.Count; i++) resolved[i] = direction(line[i]);
        for (int i = 0; i < line.Count; i++)
        {
            if (resolved[i] != TextDirection.Neutral) continue;
            int j = i;
            while (j < line.Count && resolved[j] == TextDirection.Neutral) j++;
            var before = i > 0 ? resolved[i - 1] : paragraph;
            var after = j < line.Count ? resolved[j] : paragraph;
            var d = before == after ? before : paragraph;
            for (int k = i; k < j; k++) resolved[k] = d;
            i = j - 1;
        }
        int max = 0;
        for (int i = 0; i < line.Count; i++)
        {
            levels[i] = resolved[i] == TextDirection.RightToLeft ? 1 : rtl ? 2 : 0;
            max = Math.Max(max, levels[i]);
        }
        for (int level = max; level >= 1; level--)
        {
            int i = 0;
            while (i < line.Count)
            {
                if (levels[i] < level) { i++; continue; }
                int j = i;
                while (j < line.Count && levels[j] >= level) j++;
                Reverse(line, levels, i, j - 1);
                i = j;
            }
        }
    }

    private static void Reverse<T>(IList<T> line, int[] levels, int a, int b)
    {
        for (; a < b; a++, b--)
        {
            (line[a], line[b]) = (line[b], line[a]);
            (levels[a], levels[b]) = (levels[b], levels[a]);
        }
    }

    private static readonly ConcurrentDictionary<byte[], FaceShaper?> s_shapers = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A right-to-left piece as drawn from left to right: Arabic letters shaped into their joined forms by the first
    /// face of <paramref name="font"/> that draws Arabic; without such a face, the characters reversed.
    /// </summary>
    public static string ShapeRightToLeft(GameFont font, string piece)
    {
        foreach (var face in font.Faces)
        {
            var shaper = s_shapers.GetOrAdd(face, FaceShaper.For);
            if (shaper is { Arabic: true } && shaper.Draws(piece)) return shaper.Shape(piece);
        }
        return Reversed(piece);
    }

    /// <summary>Whether a face (the bytes of a font file) has a glyph for the character.</summary>
    public static bool FaceDraws(byte[] face, int c) =>
        s_shapers.GetOrAdd(face, FaceShaper.For) is { } shaper && shaper.Has(c);

    private static string Reversed(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = s.Length - 1; i >= 0; i--)
        {
            if (char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1])) { sb.Append(s[i - 1]).Append(s[i]); i--; }
            else sb.Append(MirrorOf(s[i]));
        }
        return sb.ToString();
    }

    private static char MirrorOf(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };

    /// <summary>HarfBuzz over one face, with the map back from its glyphs to the characters that name them.</summary>
    private sealed class FaceShaper
    {
        // The face's bytes live in native memory of their own for as long as HarfBuzz holds the blob; the blob,
        // face and font stay referenced here for the life of the process (one per face of a font).
        private readonly Blob _blob;
        private readonly Face _face;
        private readonly HbFont _font;
        private readonly Dictionary<uint, int> _charOfGlyph = new();
        private readonly object _gate = new();

        private FaceShaper(Blob blob, Face face, HbFont font)
        {
            _blob = blob;
            _face = face;
            _font = font;
        }

        private static Blob NativeCopy(byte[] data)
        {
            IntPtr copy = Marshal.AllocHGlobal(data.Length);
            Marshal.Copy(data, 0, copy, data.Length);
            return new Blob(copy, data.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(copy));
        }

        /// <summary>Whether the face draws Arabic (it has the letter beh): only such a face shapes.</summary>
        public bool Arabic { get; private init; }

        public bool Has(int c) => _font.TryGetNominalGlyph(c, out uint g) && g != 0;

        /// <summary>A shaper over a face; null when the bytes are no face HarfBuzz reads.</summary>
        public static FaceShaper? For(byte[] data)
        {
            try
            {
                var blob = NativeCopy(data);
                var face = new Face(blob, 0);
                var font = new HbFont(face);
                var shaper = new FaceShaper(blob, face, font) { Arabic = font.TryGetNominalGlyph(0x0628, out uint beh) && beh != 0 };
                if (!shaper.Arabic) return shaper;
                // The presentation forms first, so a glyph that is also a base letter's isolated form keeps its base letter.
                foreach (var (from, to) in new[] { (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x0600, 0x06FF), (0x0020, 0x007E), (0x00A0, 0x00FF) })
                    for (int c = from; c <= to; c++)
                        if (font.TryGetNominalGlyph(c, out uint g) && g != 0) shaper._charOfGlyph[g] = c;
                return shaper;
            }
            catch (Exception e)
            {
                Log.Error("<color=red>TextShaping-->FaceShaper</color> the face could not be read for shaping", e);
                return null;
            }
        }

        public bool Draws(string piece)
        {
            foreach (char c in piece)
                if (IsRightToLeft(c)) return Has(c);
            return false;
        }

        public string Shape(string piece)
        {
            lock (_gate)
            {
                using var buffer = new HbBuffer();
                buffer.AddUtf16(piece);
                buffer.Direction = Direction.RightToLeft;
                buffer.Script = Script.Arabic;
                buffer.Language = new Language("ar");
                _font.Shape(buffer);
                var glyphs = buffer.GlyphInfos;
                var sb = new StringBuilder(glyphs.Length);
                foreach (var g in glyphs)
                {
                    if (_charOfGlyph.TryGetValue(g.Codepoint, out int c)) sb.Append((char)c);
                    else
                    {
                        // A glyph no character names (a mark placed by the face): the character it came from.
                        int at = (int)g.Cluster;
                        if (at < piece.Length) sb.Append(MirrorOf(piece[at]));
                    }
                }
                return sb.ToString();
            }
        }
    }
}
