using System.Collections.Concurrent;
using System.Text;
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>One styled piece of a laid-out line. Position: its top-left in the text's local space (y up).</summary>
public struct TextRun
{
    public string Text;
    public Vector2 Position;
    public float Size, Width, Height;
    public Color? Color;
    public bool Bold;
    public string? Link;
    public int Line;
}

/// <summary>Text laid out in lines: runs placed relative to the block's top-left, block size, line count.</summary>
public sealed class TextLayout
{
    public readonly List<TextRun> Runs = new();
    public int LineCount { get; internal set; }
    public Vector2 Size { get; internal set; }
    public float FontSize { get; internal set; }

    private struct Token
    {
        public string Text; public float Width, Size; public int Span; public bool Space, Break;
        /// <summary>The token goes on the word before it (a piece of another direction): no line break between them.</summary>
        public bool Glue;
        public TextDirection Direction;
    }

    /// <summary>True when the text's first letter is of a right-to-left script: lines run and align from the right.</summary>
    public bool RightToLeft { get; private set; }

    /// <summary>The direction of the first letter that has one (the paragraph's direction); left to right when none.</summary>
    public static TextDirection ParagraphDirection(List<MarkupSpan> spans)
    {
        foreach (var sp in spans)
            foreach (char c in sp.Text)
            {
                var d = TextShaping.DirectionOf(c);
                if (d != TextDirection.Neutral) return d;
            }
        return TextDirection.LeftToRight;
    }

    /// <summary>Lays out <paramref name="spans"/> at <paramref name="size"/> (span sizes scale with
    /// size / <paramref name="baseSize"/>), wrapping at <paramref name="wrapWidth"/> when given.</summary>
    public static TextLayout Build(List<MarkupSpan> spans, GameFont font, float size, float baseSize, float? wrapWidth, float lineSpacing = 1f)
    {
        var layout = new TextLayout { FontSize = size };
        float k = baseSize > 0 ? size / baseSize : 1f;
        var tokens = new List<Token>();
        bool bidi = spans.Exists(sp => TextShaping.HasRightToLeft(sp.Text));
        var paragraph = bidi ? ParagraphDirection(spans) : TextDirection.LeftToRight;
        layout.RightToLeft = paragraph == TextDirection.RightToLeft;
        for (int s = 0; s < spans.Count; s++)
        {
            var sp = spans[s];
            float sz = sp.Size is float fs ? fs * k : size;
            var t = sp.Text;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '\n') { tokens.Add(new Token { Break = true, Span = s, Size = sz, Text = "" }); i++; continue; }
                if (c == '\r') { i++; continue; }
                bool space = c == ' ' || c == '\t';
                int j = i + 1;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && (t[j] == ' ' || t[j] == '\t') == space) j++;
                string piece = t.Substring(i, j - i).Replace('\t', ' ');
                i = j;
                if (space)
                {
                    tokens.Add(new Token { Text = piece, Span = s, Size = sz, Space = true, Width = Measure(font, piece, sz, sp.Bold, true) });
                    continue;
                }
                // Pieces a line may break between (words of Thai, characters of Chinese and Japanese), each cut
                // into pieces of one direction that stay together.
                foreach (var word in TextShaping.BreakPieces(piece))
                {
                    if (!bidi)
                    {
                        tokens.Add(new Token { Text = word, Span = s, Size = sz, Direction = TextDirection.LeftToRight, Width = Measure(font, word, sz, sp.Bold) });
                        continue;
                    }
                    bool glue = false;
                    foreach (var (text, dir) in TextShaping.DirectionPieces(word, paragraph))
                    {
                        string shown = dir == TextDirection.RightToLeft ? TextShaping.ShapeRightToLeft(font, text) : text;
                        tokens.Add(new Token { Text = shown, Span = s, Size = sz, Direction = dir, Glue = glue, Width = Measure(font, shown, sz, sp.Bold) });
                        glue = true;
                    }
                }
            }
        }

        var lines = new List<List<Token>>();
        var line = new List<Token>();
        float x = 0;
        foreach (var whole in tokens)
        {
            if (wrapWidth is float limit && !whole.Space && !whole.Break && !whole.Glue && whole.Width > limit + 0.01f)
            {
                // a word wider than the line itself is broken by characters, each piece on its own line
                layout.BrokeWords = true;
                foreach (var piece in SplitWord(font, whole, spans[whole.Span].Bold, limit)) Place(piece);
            }
            else Place(whole);
        }
        lines.Add(line);

        void Place(Token tok)
        {
            if (tok.Break) { line.Add(tok); lines.Add(line); line = new(); x = 0; return; }
            if (wrapWidth is float ww && !tok.Space && tok.Glue && x + tok.Width > ww + 0.01f)
            {
                // The word this piece belongs to moves to the next line whole, when something stays before it.
                int head = line.Count;
                while (head > 0 && line[head - 1].Glue) head--;
                head--;
                if (head > 0 && line.Take(head).Any(t => !t.Space))
                {
                    var moved = line.GetRange(head, line.Count - head);
                    line.RemoveRange(head, line.Count - head);
                    while (line.Count > 0 && line[^1].Space) line.RemoveAt(line.Count - 1);
                    lines.Add(line); line = moved; x = moved.Sum(t => t.Width);
                }
            }
            else if (wrapWidth is float ww2 && !tok.Space && x + tok.Width > ww2 + 0.01f && line.Exists(t => !t.Space))
            {
                while (line.Count > 0 && line[^1].Space) line.RemoveAt(line.Count - 1);
                lines.Add(line); line = new(); x = 0;
            }
            if (tok.Space && line.Count == 0 && lines.Count > 0 && wrapWidth != null && !(lines[^1].Count > 0 && lines[^1][^1].Break)) return;
            line.Add(tok);
            x += tok.Width;
        }

        float y = 0, maxW = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var ln = lines[li];
            if (bidi)
            {
                // Drawn from left to right: the pieces of the line in their visual order, the break kept last.
                ln = ln.Where(t => !t.Break).ToList();
                TextShaping.OrderVisually(ln, t => t.Direction, paragraph);
                if (lines[li].Count > 0 && lines[li][^1].Break) ln.Add(lines[li][^1]);
            }
            float lh = 0, lx = 0, trimmed = 0;
            foreach (var t in ln) lh = MathF.Max(lh, LineHeight(font, t.Size));
            if (lh == 0) lh = LineHeight(font, size);
            lh *= lineSpacing;
            float acc = 0;
            foreach (var t in ln) { if (t.Break) continue; acc += t.Width; if (!t.Space) trimmed = acc; }
            // A right-to-left line's trailing spaces stand at its left end: they are left out of its width there.
            float lead = 0;
            if (layout.RightToLeft) foreach (var t in ln) { if (t.Break) continue; if (!t.Space) break; lead += t.Width; }
            if (lead > 0) { lx = -lead; trimmed -= lead; }
            int a = 0;
            while (a < ln.Count)
            {
                if (ln[a].Break) { a++; continue; }
                int b = a;
                var sb = new StringBuilder();
                float w = 0;
                while (b < ln.Count && !ln[b].Break && ln[b].Span == ln[a].Span) { sb.Append(ln[b].Text); w += ln[b].Width; b++; }
                var sp = spans[ln[a].Span];
                float th = LineHeight(font, ln[a].Size);
                string text = sb.ToString();
                layout.Runs.Add(new TextRun
                {
                    Text = text, Position = new Vector2(lx, -y - (lh - th * lineSpacing)), Size = ln[a].Size, Width = w, Height = th,
                    Color = sp.Color, Bold = sp.Bold, Link = sp.Link, Line = li,
                });
                lx += w;
                a = b;
            }
            layout._lineWidths.Add(trimmed);
            maxW = MathF.Max(maxW, trimmed);
            y += lh;
        }
        layout.LineCount = lines.Count;
        layout.Size = new Vector2(maxW, y);
        return layout;
    }

    /// <summary>Cuts a word into the longest character runs that fit <paramref name="width"/> (at least one
    /// character each, never inside a surrogate pair).</summary>
    private static IEnumerable<Token> SplitWord(GameFont font, Token word, bool bold, float width)
    {
        var t = word.Text;
        int start = 0;
        while (start < t.Length)
        {
            int end = Step(t, start);
            float w = Measure(font, t[start..end], word.Size, bold);
            while (end < t.Length)
            {
                int next = Step(t, end);
                float nw = Measure(font, t[start..next], word.Size, bold);
                if (nw > width + 0.01f) break;
                end = next; w = nw;
            }
            yield return new Token { Text = t[start..end], Width = w, Size = word.Size, Span = word.Span };
            start = end;
        }

        static int Step(string s, int i) => i + (char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1);
    }

    /// <summary>True when a word had to be broken inside because it was wider than the line.</summary>
    public bool BrokeWords { get; private set; }

    private readonly List<float> _lineWidths = new();
    public IReadOnlyList<float> LineWidths => _lineWidths;

    /// <summary>Rectangles (local space) covered by each link id, one per run.</summary>
    public IEnumerable<(string Id, Rect Rect)> LinkRects()
    {
        foreach (var r in Runs)
            if (r.Link != null) yield return (r.Link, new Rect(r.Position.X, r.Position.Y - r.Height, r.Width, r.Height));
    }

    /// <summary>Moves the runs into <paramref name="rect"/> by the alignment (local coordinates).</summary>
    public void Align(Rect rect, TextAnchor anchor)
    {
        int a = (int)anchor;
        float hx = (a % 3) * 0.5f, vy = (a / 3) * 0.5f;
        float top = rect.YMax - (rect.Height - Size.Y) * vy;
        for (int i = 0; i < Runs.Count; i++)
        {
            var r = Runs[i];
            float lw = r.Line < _lineWidths.Count ? _lineWidths[r.Line] : Size.X;
            r.Position = new Vector2(rect.X + (rect.Width - lw) * hx + r.Position.X, top + r.Position.Y);
            Runs[i] = r;
        }
    }

    private static readonly ConcurrentDictionary<(GameFont, int, bool), float> s_spaces = new();

    public static float Measure(GameFont font, string text, float size, bool bold, bool space = false)
    {
        // Font systems cache glyphs as they measure; tests and tools may measure from several threads.
        lock (font.Gate)
        {
            var f = font.Get(size, bold);
            float extra = bold && font.BoldSystem == null ? 1f : 0f;
            if (space)
            {
                var key = (font, (int)MathF.Round(size), bold);
                if (!s_spaces.TryGetValue(key, out float sw))
                {
                    sw = f.MeasureString("x x").X - f.MeasureString("xx").X;
                    s_spaces[key] = sw;
                }
                return sw * text.Length;
            }
            return f.MeasureString(text).X + extra;
        }
    }

    public static float LineHeight(GameFont font, float size)
    {
        lock (font.Gate) return font.Get(size).LineHeight;
    }
}
