/*
 * Turns a markup string into a flat list of spans, each carrying the colour, size, boldness and
 * link in force where its text stood. Parse scans once from left to right, gathering plain
 * characters in a buffer and handing what lies between angle brackets to TryTag. A recognised tag
 * comes back as an action on the style state, run only after the buffered text has been flushed
 * under the old style. Colour, size and link each have their own stack and bold has a counter, so
 * end tags need not close in nesting order. Strip goes through the same parser, so its text
 * matches what the spans hold.
 */
using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>A piece of text with one style.</summary>
public sealed record MarkupSpan(string Text, Color? Color, float? Size, bool Bold, string? Link);

/// <summary>
/// Our text markup: &lt;color=#rrggbb&gt; (also #rrggbbaa or a colour name), &lt;size=n&gt;, &lt;b&gt;,
/// &lt;link=id&gt;, each closed by its end tag; the two characters "\n" become a line break. Anything that is
/// not one of these tags prints as written ("2/5", "a &lt; b"). Unclosed tags run to the end.
/// </summary>
public static class TextMarkup
{
    /// <summary>
    /// Keys ignore case because tag values arrive here as typed, so "Red" and "red" both match.
    /// </summary>
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = new Color(255, 0, 0), ["green"] = new Color(0, 128, 0),
        ["blue"] = new Color(0, 0, 255), ["yellow"] = new Color(255, 235, 4), ["orange"] = new Color(255, 165, 0),
        ["grey"] = new Color(128, 128, 128), ["gray"] = new Color(128, 128, 128), ["purple"] = new Color(128, 0, 128),
        ["cyan"] = new Color(0, 255, 255), ["magenta"] = new Color(255, 0, 255), ["brown"] = new Color(165, 42, 42),
        ["lime"] = new Color(0, 255, 0), ["pink"] = new Color(255, 192, 203), ["gold"] = new Color(255, 215, 0),
    };

    /// <summary>
    /// Use the colour only when this returns true: a malformed hex value leaves white, while an
    /// unknown name leaves the default Color that TryGetValue writes.
    /// </summary>
    public static bool TryParseColor(string s, out Color c)
    {
        c = Color.White;
        s = s.Trim().Trim('"');
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            // The length test rejects short forms such as "#fff", which would otherwise parse as a
            // number. With six digits, "#ff8000" splits into 255, 128 and 0; with eight, the
            // lowest byte is the alpha.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                if (hex.Length == 6) c = new Color((int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
                else c = new Color((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
                return true;
            }
            return false;
        }
        return s_named.TryGetValue(s, out c);
    }

    public static List<MarkupSpan> Parse(string? markup)
    {
        var spans = new List<MarkupSpan>();
        if (string.IsNullOrEmpty(markup)) return spans;
        var colors = new Stack<Color>(); var sizes = new Stack<float>(); var links = new Stack<string>();
        int bold = 0;
        var sb = new StringBuilder();
        void Flush()
        {
            // Nothing buffered means no span, so adjacent tags such as "<b><size=20>" add no empty
            // ones.
            if (sb.Length == 0) return;
            spans.Add(new MarkupSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null,
                bold > 0, links.Count > 0 ? links.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (ch == '\\' && i + 1 < markup.Length && markup[i + 1] == 'n') { sb.Append('\n'); i += 2; continue; }
            if (ch == '<')
            {
                int end = markup.IndexOf('>', i + 1);
                if (end > i)
                {
                    string tag = markup.Substring(i + 1, end - i - 1);
                    if (TryTag(tag, out var apply))
                    {
                        Flush();
                        apply(colors, sizes, links, ref bold);
                        i = end + 1;
                        continue;
                    }
                }
            }
            // A rejected tag gives up only its "<" here and scanning resumes at the next
            // character, so in "<<b>x" the first bracket prints and the "<b>" after it still
            // works.
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>
    /// A delegate of its own because bold is passed by ref, which Action cannot do.
    /// </summary>
    private delegate void TagAction(Stack<Color> colors, Stack<float> sizes, Stack<string> links, ref int bold);

    private static bool TryTag(string tag, out TagAction apply)
    {
        apply = null!;
        string t = tag;
        if (t.Length == 0 || char.IsWhiteSpace(t[0]) || char.IsWhiteSpace(t[^1])) return false;
        string lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => b++; return true;
            // Stopping at zero keeps a stray "</b>" from cancelling a later "<b>". The other end
            // tags likewise do nothing on an empty stack, yet are still consumed rather than
            // printed.
            case "/b": apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => b = Math.Max(0, b - 1); return true;
            case "/color": apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => { if (c.Count > 0) c.Pop(); }; return true;
            case "/size": apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => { if (s.Count > 0) s.Pop(); }; return true;
            case "/link": apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => { if (l.Count > 0) l.Pop(); }; return true;
        }
        int eq = t.IndexOf('=');
        if (eq <= 0) return false;
        // The name comes from the lowered copy, the value from the tag as typed, so link ids keep
        // their case.
        string name = lower[..eq].Trim(), value = t[(eq + 1)..].Trim().Trim('"');
        switch (name)
        {
            case "color" when TryParseColor(value, out var col):
                apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => c.Push(col); return true;
            // Trimming lets "24px" read as 24. A failed guard in any of these cases falls through
            // to false, so "<size=0>" prints as written.
            case "size" when float.TryParse(value.TrimEnd('x', 'p'), NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz > 0:
                apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => s.Push(sz); return true;
            case "link" when value.Length > 0:
                apply = (Stack<Color> c, Stack<float> s, Stack<string> l, ref int b) => l.Push(value); return true;
        }
        return false;
    }

    /// <summary>The text without our tags, escapes turned into line breaks.</summary>
    public static string Strip(string? markup)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(markup)) sb.Append(s.Text);
        return sb.ToString();
    }
}
