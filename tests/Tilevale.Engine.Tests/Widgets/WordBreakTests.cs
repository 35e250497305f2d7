using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

using Label = Tilevale.Engine.UI.Widgets.Label;

public class WordBreakTests : HostTest
{
    private Label Make(string text, float width, float fontSize = 30)
    {
        var n = new Node("T", Root) { SizeDelta = new Vector2(width, 2000) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = fontSize; l.Text = text;
        return l;
    }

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
        float oneLetter = TextLayout.Measure(TestFonts.Font, "M", 30, true);
        Assert.All(layout.LineWidths, w => Assert.True(w <= MathF.Max(width, oneLetter) + 0.5f, $"line width {w}"));
    }

    [Fact]
    public void WordsThatFitAreNeverBrokenAndUnwrappedTextIsNeverBroken()
    {
        var l = Make("one two three four", 150);
        Assert.False(l.Layout!.BrokeWords);
        Assert.All(l.Layout.Runs, r => Assert.DoesNotContain(r.Text.Trim(), new[] { "on", "tw", "thr", "fo" }));
        l.Wrap = false;
        l.Text = "Supercalifragilisticexpialidocious";
        Assert.Equal(1, l.LineCount);
        Assert.False(l.Layout!.BrokeWords);
    }

    [Fact]
    public void BestFitShrinksRatherThanBreakAWord()
    {
        var n = new Node("Fit", Root) { SizeDelta = new Vector2(200, 400) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = 80; l.MinSize = 8; l.MaxSize = 80; l.BestFit = true;
        l.Text = "Extraordinary";
        Assert.False(l.Layout!.BrokeWords);
        Assert.True(l.ResolvedFontSize < 80);
        Assert.Equal(1, l.LineCount);
    }
}
