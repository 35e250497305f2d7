using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

using Label = Tilevale.Engine.UI.Widgets.Label;

/// <summary>Arabic joined and drawn right to left, numbers and Latin words kept in their order inside it, and lines of
/// Thai, Japanese and Chinese broken where their readers expect.</summary>
public class ScriptTextTests : HostTest
{
    private Label Make(string text, float width, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = true)
    {
        var n = new Node("T", Root) { SizeDelta = new Vector2(width, 2000) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = 30; l.Alignment = alignment; l.Wrap = wrap; l.Text = text;
        return l;
    }

    /// <summary>The text of each line as drawn from left to right.</summary>
    private static List<string> Lines(TextLayout layout) =>
        layout.Runs.GroupBy(r => r.Line).OrderBy(g => g.Key)
            .Select(g => string.Concat(g.OrderBy(r => r.Position.X).Select(r => r.Text)).Trim()).ToList();

    /// <summary>Words shaped on their own: what each piece of the expected line looks like when drawn.</summary>
    private static string Shaped(string arabic) => TextShaping.ShapeRightToLeft(TestFonts.Font, arabic);

    public static TheoryData<string, string, string[]> Shaping() => new()
    {
        // beh, yeh, teh: initial, medial and final forms, drawn from the last letter on the left
        { "a word joins its letters", "بيت", ["\uFE96\uFEF4\uFE91"] },
        // lam and alef become one ligature
        { "lam-alef is one glyph", "لا", ["\uFEFB"] },
        // alef does not join to the letter after it: beh starts a new joined group (initial form), alef stands alone
        { "a non-joining letter ends the join", "ابن", ["\uFEE6\uFE91\u0627"] },
    };

    [Theory]
    [MemberData(nameof(Shaping))]
    public void ArabicLettersTakeTheirJoinedForms(string because, string text, string[] expected)
    {
        var l = Make(text, 1000);
        Assert.True(l.Layout!.RightToLeft, because);
        Assert.Equal(expected, Lines(l.Layout));
    }

    public static TheoryData<string, string, string> Orders() => new()
    {
        { "a number inside Arabic", "لديك 25 قطعة", Shaped("قطعة") + " 25 " + Shaped("لديك") },
        { "a Latin name inside Arabic", "مرحبا Tilevale الآن", Shaped("الآن") + " Tilevale " + Shaped("مرحبا") },
        { "two Latin words keep their order", "العب Tile Match اليوم", Shaped("اليوم") + " Tile Match " + Shaped("العب") },
        { "a full stop ends the Arabic sentence on its left", "مرحبا.", "." + Shaped("مرحبا") },
        { "an Arabic name in an English text", "Hi مرحبا you", "Hi " + Shaped("مرحبا") + " you" },
        { "brackets face the way the text runs", "(مرحبا)", "(" + Shaped("مرحبا") + ")" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void MixedTextIsDrawnInReadingOrder(string because, string text, string expected)
    {
        var l = Make(text, 2000);
        Assert.True(Lines(l.Layout!).SequenceEqual([expected]), because + ": " + string.Join(" | ", Lines(l.Layout!)));
    }

    [Fact]
    public void ArabicWrapsFromTheRight_FirstWordsOnTheFirstLine_AndALeftAlignedLabelStartsAtTheRight()
    {
        string text = "كلمة أولى ثم كلمة ثانية ثم كلمة ثالثة";
        var l = Make(text, 260, TextAnchor.UpperLeft);
        var layout = l.Layout!;
        Assert.True(layout.LineCount >= 2);
        // The first line holds the first words, the first of them at its right end.
        var first = layout.Runs.Where(r => r.Line == 0).OrderBy(r => r.Position.X).ToList();
        Assert.EndsWith(Shaped("كلمة"), string.Concat(first.Select(r => r.Text)));
        // Every line ends at the label's right edge.
        var rect = l.Node.LocalRect;
        foreach (var line in layout.Runs.GroupBy(r => r.Line))
        {
            float right = line.Max(r => r.Position.X + r.Width);
            Assert.True(MathF.Abs(right - rect.XMax) < 1f, $"line {line.Key} ends at {right}, the box at {rect.XMax}");
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleRight, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.LowerCenter, TextAnchor.LowerCenter)]
    public void ARightToLeftTextTakesTheOtherSide(TextAnchor written, TextAnchor drawn) => Assert.Equal(drawn, Label.Mirrored(written));

    public static TheoryData<string, string, float> Breaks() => new()
    {
        // Thai marks its word breaks with zero-width spaces; they are never drawn.
        { "Thai breaks between words", "แตะ\u200Bไทล์\u200Bที่\u200Bไม่\u200Bมี\u200Bอะไร\u200Bทับ", 120 },
        { "Japanese breaks between characters", "上に何も乗っていないタイルをタップすると、ボードの下のトレイに移動します。", 200 },
        { "Chinese breaks between characters", "点击没有被覆盖的方块，它会移到棋盘下方的槽位中。", 200 },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void TextWithoutSpacesWrapsAtItsBreaksWithoutCuttingAWord(string because, string text, float width)
    {
        var l = Make(text, width);
        var layout = l.Layout!;
        Assert.True(layout.LineCount >= 2, because);
        Assert.False(layout.BrokeWords, because + ": a word was cut");
        Assert.All(layout.LineWidths, w => Assert.True(w <= width + 0.5f, $"{because}: a line {w} wide"));
        var printed = string.Concat(layout.Runs.Select(r => r.Text));
        Assert.DoesNotContain(TextShaping.ZeroWidthSpace, printed);
        Assert.Equal(text.Replace("\u200B", ""), printed);
        // Closing punctuation never begins a line.
        Assert.All(Lines(layout).Skip(1), line => Assert.False(TextShaping.NoBreakBefore(line[0]), $"{because}: a line begins with {line[0]}"));
        // Thai lines end at the marks: every line is whole words.
        if (text.Contains('\u200B'))
        {
            var words = text.Split('\u200B');
            foreach (var line in Lines(layout))
                Assert.True(words.Any(w => line.StartsWith(w, StringComparison.Ordinal)), $"{because}: line \"{line}\" starts inside a word");
        }
    }

    [Fact]
    public void AThaiTextWithoutMarksStaysOneWordAndShrinksRatherThanBreakInside()
    {
        var n = new Node("Fit", Root) { SizeDelta = new Vector2(150, 400) };
        var l = n.AddComponent<Label>();
        l.Font = TestFonts.Font; l.FontSize = 40; l.MinSize = 8; l.MaxSize = 40; l.BestFit = true;
        l.Text = "แตะไทล์ที่ไม่มีอะไรทับ";
        Assert.False(l.Layout!.BrokeWords);
        Assert.Equal(1, l.LineCount);
    }
}
