/*
 * Checks how markup becomes styled spans and how a label lays those spans out. The markup tests
 * call TextMarkup directly and need no host, while the label tests put a Label on a node under
 * Root and read its layout, size and link areas. A label's properties are changed between reads,
 * and each read must reflect the latest values without a frame being stepped. Sizes depend on the
 * font found, so most checks use bounds rather than exact widths.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

using Label = Tilevale.Engine.UI.Widgets.Label;

public class MarkupTests
{
    [Fact]
    public void ParsesNestedTagsIntoStyledSpans()
    {
        // The bold tag sits inside the colour tag, so its span must carry both styles. Text
        // outside a colour tag has a null colour, not a default one.
        var spans = TextMarkup.Parse("a<color=#ff0000>r<b>rb</b></color><size=20>s</size><link=shop>L</link><color=green>g</color>");
        Assert.Equal(["a", "r", "rb", "s", "L", "g"], spans.Select(s => s.Text));
        Assert.Null(spans[0].Color);
        Assert.Equal(new Color(255, 0, 0), spans[1].Color);
        Assert.True(spans[2].Bold);
        Assert.Equal(new Color(255, 0, 0), spans[2].Color);
        Assert.Equal(20f, spans[3].Size);
        Assert.Equal("shop", spans[4].Link);
        Assert.Equal(new Color(0, 128, 0), spans[5].Color);
    }

    /// <summary>
    /// A tag counts only if its name and value are understood: an unknown name or a bad hex colour
    /// is printed as written, while eight hex digits or a missing closing tag are accepted. The
    /// doubled backslash in C# is a backslash and an n in the text, which becomes a line break.
    /// </summary>
    [Theory]
    [InlineData("2/5", "2/5")]
    [InlineData("a // b /c[red]x", "a // b /c[red]x")]
    [InlineData("line\\nnext", "line\nnext")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<color=#zzzzzz>x", "<color=#zzzzzz>x")]
    [InlineData("<color=#11223344>x</color>", "x")]
    [InlineData("<b>unclosed", "unclosed")]
    public void PrintsEverythingThatIsNotOurTagAsWritten(string markup, string plain) =>
        Assert.Equal(plain, TextMarkup.Strip(markup));
}

public class LabelTests : HostTest
{
    private Label Make(string text, Vector2 size, float fontSize = 40)
    {
        var n = new Node("T", Root) { SizeDelta = size };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = fontSize; l.Text = text;
        return l;
    }

    [Fact]
    public void WrapsAtTheRectWidthAndCountsLines()
    {
        var l = Make("one two three four five six seven", new Vector2(200, 400), 30);
        Assert.True(l.LineCount >= 3, $"lines {l.LineCount}");
        // The half unit above 200 allows for rounding in the measured widths.
        Assert.All(l.Layout!.LineWidths, w => Assert.True(w <= 200.5f, $"line width {w}"));
        l.Wrap = false;
        Assert.Equal(1, l.LineCount);
        Assert.Equal(2, Make("a\\nb", new Vector2(500, 400)).LineCount);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var l = Make("A rather long line of text for a small box", new Vector2(300, 50));
        // Wrapping is off, so the text must fit on one line and cannot gain size by using more
        // lines.
        l.Wrap = false; l.BestFit = true; l.MinSize = 8; l.MaxSize = 60;
        float size = l.ResolvedFontSize;
        Assert.InRange(size, 8, 59);
        // Lays the same text out independently, unwrapped, at the chosen size and one above it.
        // The first must fit the 300 × 50 box and the second must overflow it in width or height.
        var fits = Tilevale.Engine.UI.Widgets.TextLayout.Build(TextMarkup.Parse(l.Text), TestFonts.Font, size, 40, null);
        var tooBig = Tilevale.Engine.UI.Widgets.TextLayout.Build(TextMarkup.Parse(l.Text), TestFonts.Font, size + 1, 40, null);
        Assert.True(fits.Size.X <= 300.5f);
        Assert.True(tooBig.Size.X > 300.5f || tooBig.Size.Y > 50.5f);
        // a short text stops at the maximum
        l.Text = "Hi";
        Assert.True(l.ResolvedFontSize > size && l.ResolvedFontSize <= 60, $"{l.ResolvedFontSize} after {size}");
    }

    [Fact]
    public void SlashesMeasureLikeOtherCharacters()
    {
        var l = Make("2/5", new Vector2(500, 100));
        // Single also fails if the slash splits the text into several runs.
        Assert.Equal("2/5", l.Layout!.Runs.Single().Text);
        Assert.True(l.Measure().X > Make("25", new Vector2(500, 100)).Measure().X);
    }

    [Fact]
    public void LinksGetHitRectanglesOverTheirWords()
    {
        var l = Make("Tap <link=help>here</link> now", new Vector2(600, 100));
        // Left alignment puts "Tap " at the label's left edge, so the link must start some way in
        // from it.
        l.Alignment = TextAnchor.MiddleLeft;
        var (id, r) = Assert.Single(l.LinkRects);
        Assert.Equal("help", id);
        Assert.True(r.Width > 20 && r.X > l.Node.LocalRect.X + 20, r.ToString());
        // Link rectangles are in the node's local space but LinkAt takes a world point, so both
        // probes are converted. The second lies 2 units from the left edge, on "Tap", and finds no
        // link.
        var center = l.Node.LocalToWorld(r.Center);
        Assert.Equal("help", l.LinkAt(center));
        Assert.Null(l.LinkAt(l.Node.LocalToWorld(new Vector2(l.Node.LocalRect.X + 2, 0))));
    }

    [Fact]
    public void AlignmentMovesLinesInsideTheRect()
    {
        var l = Make("Hi", new Vector2(400, 200));
        l.Alignment = TextAnchor.UpperLeft;
        var left = l.Layout!.Runs[0].Position;
        l.Alignment = TextAnchor.LowerRight;
        var right = l.Layout!.Runs[0].Position;
        // The rect is centred on the node with Y pointing up, so a 400 × 200 label has its upper
        // left corner at (-200, 100).
        Assert.Equal(-200, left.X, 1);
        Assert.Equal(100, left.Y, 1);
        Assert.True(right.X > 100 && right.Y < 0);
    }
}
