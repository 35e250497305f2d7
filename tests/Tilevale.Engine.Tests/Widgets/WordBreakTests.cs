/*
 * Checks where a label may cut a word and whether its measured size stays current. A word is split
 * by characters only when wrapping is on and the word alone is wider than the line, and best fit
 * lowers the font size before it comes to that. Layouts report such a cut through BrokeWords. The
 * measuring test changes one property at a time and compares the label's answer with a layout
 * built from scratch.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

using Label = Tilevale.Engine.UI.Widgets.Label;

public class WordBreakTests : HostTest
{
    private Label Make(string text, float width, float fontSize = 30)
    {
        // The node is 2000 high, so only the width limits the text.
        var n = new Node("T", Root) { SizeDelta = new Vector2(width, 2000) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = fontSize; l.Text = text;
        return l;
    }

    /// <summary>
    /// Joins the runs with nothing between lines, so spaces at line ends may be missing. Callers
    /// that compare whole texts strip the spaces from both sides.
    /// </summary>
    private static string Printed(TextLayout layout) => string.Concat(layout.Runs.Select(r => r.Text));

    [Theory]
    [InlineData("Supercalifragilisticexpialidocious", 120)]
    [InlineData("ok Supercalifragilisticexpialidocious end", 120)]
    [InlineData("<b>WWWWWWWWWWWWWWWW</b>", 90)]
    [InlineData("MMMMMMMMMMMMMMMMMMMMMMMM", 20)]   // narrower than one letter: a letter a line
    public void WordWiderThanTheLineIsBrokenByCharactersAndKeepsEveryLetter(string text, float width)
    {
        var l = Make(text, width);
        var layout = l.Layout!;
        Assert.True(layout.BrokeWords);
        Assert.True(l.LineCount >= 3, $"lines {l.LineCount}");
        Assert.Equal(TextMarkup.Strip(text).Replace(" ", ""), Printed(layout).Replace(" ", ""));
        // A line holds at least one letter even when that is wider than the label, as in the 20
        // wide case, so the limit is the larger of the two widths.
        float oneLetter = TextLayout.Measure(TestFonts.Font, "M", 30, true);
        Assert.All(layout.LineWidths, w => Assert.True(w <= MathF.Max(width, oneLetter) + 0.5f, $"line width {w}"));
    }

    [Fact]
    public void WordsThatFitAreNeverBrokenAndUnwrappedTextIsNeverBroken()
    {
        var l = Make("one two three four", 150);
        Assert.False(l.Layout!.BrokeWords);
        // Compares each whole run with these cut-off beginnings of the words, so a run "one"
        // passes although it contains "on".
        Assert.All(l.Layout.Runs, r => Assert.DoesNotContain(r.Text.Trim(), new[] { "on", "tw", "thr", "fo" }));
        // Without wrapping the long word runs past the 150 wide label on one line rather than
        // being split.
        l.Wrap = false;
        l.Text = "Supercalifragilisticexpialidocious";
        Assert.Equal(1, l.LineCount);
        Assert.False(l.Layout!.BrokeWords);
    }

    [Fact]
    public void BestFitShrinksRatherThanBreakAWord()
    {
        // At 80 the word is too wide for 200, yet the 400 height has room for several lines. Only
        // the rule against cutting words makes the size go down.
        var n = new Node("Fit", Root) { SizeDelta = new Vector2(200, 400) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = 80; l.MinSize = 8; l.MaxSize = 80; l.BestFit = true;
        l.Text = "Extraordinary";
        Assert.False(l.Layout!.BrokeWords);
        Assert.True(l.ResolvedFontSize < 80);
        Assert.Equal(1, l.LineCount);
    }
}

public class LabelMeasureTests : HostTest
{
    [Fact]
    public void CachedMeasuresFollowEveryChangeThatMovesText()
    {
        var n = new Node("T", Root) { SizeDelta = new Vector2(300, 100) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = 30; l.Text = "short";
        var first = l.Measure();
        Assert.Equal(first, l.Measure());
        // The order matters, as each step must change the size left by the one before. Turning
        // RichText off has an effect only because the text then holds tags, which are printed as
        // letters and make it wider.
        var steps = new List<Action>
        {
            () => l.Text = "a much longer line of text",
            () => l.FontSize = 40,
            () => l.Text = "<b>bold</b> words",
            () => l.RichText = false,
            () => l.RichText = true,
            () => l.LineSpacing = 2,
        };
        var before = l.Measure();
        foreach (var step in steps)
        {
            step();
            var now = l.Measure();
            // Built anew with no width limit, as Measure without an argument ignores the node's
            // 300 width. With RichText off the whole text is one plain span, tags included.
            var fresh = TextLayout.Build(l.RichText ? TextMarkup.Parse(l.Text) : [new MarkupSpan(l.Text, null, null, false, null)],
                l.Font!, l.FontSize, l.FontSize, null, l.LineSpacing).Size;
            Assert.Equal(fresh, now);
            // Guards against a step that changes nothing, which a stale measure would pass
            // unnoticed.
            Assert.NotEqual(before, now);
            before = now;
        }
        Assert.Equal(l.Measure(120), l.Measure(120));
        // The width asked for must count in any cached result: the text wraps at 120 but not at
        // 2000.
        Assert.NotEqual(l.Measure(120), l.Measure(2000));
    }
}
