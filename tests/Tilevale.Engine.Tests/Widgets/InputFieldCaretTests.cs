/*
 * Checks where an InputField's caret sits, how edits and clicks use it, and when it is visible.
 * Make builds a field with a label stretched over it, and the tests drive it with keys, typed
 * characters or taps. They then compare the field's text and CaretPosition with what the label
 * shows. The drawn caret is a separate node under the label, which the tests look up by name.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

using Label = Tilevale.Engine.UI.Widgets.Label;

public class InputFieldCaretTests : HostTest
{
    /// <summary>
    /// The label's anchors span the field with no size of its own, so both are 600 wide and the
    /// text area runs from -300 to 300.
    /// </summary>
    private (InputField Field, Label Label) Make(string text = "", TextAnchor align = TextAnchor.MiddleLeft)
    {
        var n = Build.BoxNode(Root, "Field", new Vector2(600, 80));
        var textNode = new Node("Text", n) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var label = textNode.AddComponent<Label>();
        label.Font = TestFonts.Font; label.FontSize = 40; label.Alignment = align;
        var f = n.AddComponent<InputField>();
        f.TextComponent = label;
        f.Text = text;
        Host.Step();
        return (f, label);
    }

    /// <summary>
    /// Gives null until the field has created its caret node.
    /// </summary>
    private Node? Caret(Label l) => l.Node.Find("Caret");

    /// <summary>
    /// Columns are the steps, the field's text, the label's text and the final caret. In "LLx" the
    /// caret goes from 4 to 2, x lands between b and c, and the caret ends after it at 3. Backspace
    /// moves the caret back by one, while Delete leaves it in place.
    /// </summary>
    public static TheoryData<string, string, string, int> Edits => new()
    {
        // start "abcd" with the caret at the end; steps: L R H E = arrows/Home/End, B = Backspace, D = Delete, other = typed
        { "LLx", "abxcd", "abxcd", 3 },
        { "HB", "abcd", "abcd", 0 },          // nothing before the caret to remove
        { "HD", "bcd", "bcd", 0 },
        { "LLB", "acd", "acd", 1 },
        { "LLD", "abd", "abd", 2 },
        { "E", "abcd", "abcd", 4 },
        { "D", "abcd", "abcd", 4 },           // nothing after the caret to remove
        { "RRR", "abcd", "abcd", 4 },         // the caret stops at the end
        { "HLLz", "zabcd", "zabcd", 1 },      // ...and at the start
        { "LLLE!", "abcd!", "abcd!", 5 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EditsHappenAtTheCaret(string steps, string text, string shown, int caret)
    {
        var (f, label) = Make("abcd");
        f.Activate();
        foreach (char s in steps)
        {
            switch (s)
            {
                case 'L': Host.Driver.Key(Keys.Left); break;
                case 'R': Host.Driver.Key(Keys.Right); break;
                case 'H': Host.Driver.Key(Keys.Home); break;
                case 'E': Host.Driver.Key(Keys.End); break;
                case 'B': Host.Driver.Key(Keys.Back); break;
                case 'D': Host.Driver.Key(Keys.Delete); break;
                // The step letters are capitals, so a row cannot type L, R, H, E, B or D as text.
                default: Host.Driver.Type(s.ToString()); break;
            }
        }
        Assert.Equal(text, f.Text);
        Assert.Equal(shown, label.Text);
        Assert.Equal(caret, f.CaretPosition);
    }

    [Fact]
    public void TypedBackspaceAndInsertionsFollowTheCaretAndRespectTheLimit()
    {
        var (f, _) = Make("1289");
        f.CharacterLimit = 6; f.ContentType = InputContentType.IntegerNumber;
        f.Activate();
        f.CaretPosition = 2;
        // From "12|89", 3 goes in, a is refused as not a digit, and 4 brings the length to the
        // limit of 6. The rest is dropped, leaving the caret at 4.
        Host.Driver.Type("3a4567");
        Assert.Equal("123489", f.Text);
        Assert.Equal(4, f.CaretPosition);
        // Backspace arrives here as a typed character, not as Keys.Back as in the table above, and
        // must remove the 4 and then the 3.
        Host.Driver.Type("\b\b");
        Assert.Equal("1289", f.Text);
        Assert.Equal(2, f.CaretPosition);
    }

    [Fact]
    public void ClickPutsTheCaretAtTheNearestCharacterEdge()
    {
        var (f, label) = Make("hello world");
        var world = label.Node.WorldMatrix;
        foreach (int index in new[] { 0, 3, 6, 11 })
        {
            // Taps one unit right of the caret's place for each index, which is still nearer to
            // that edge than to the next. Index 11 is the end of the 11 character text.
            var (centre, _) = InputField.CaretLocal(label, index);
            Host.Driver.Tap(world.Transform(centre + new Vector2(1, 0)));
            Assert.True(f.IsFocused);
            Assert.Equal(index, f.CaretPosition);
        }
        // far right of the text but inside the field: the end
        Host.Driver.Tap(label.Node.LocalToWorld(new Vector2(290, 0)));
        Assert.Equal(11, f.CaretPosition);
    }

    [Fact]
    public void CaretBlinksMovesWithTheTextAndHidesWhenTheEditEnds()
    {
        var (f, label) = Make("");
        Assert.Null(Caret(label));               // nothing drawn before the first focus
        Host.Driver.Click("Canvas/Field");
        var caret = Caret(label)!;
        Assert.True(caret.ActiveSelf);
        Assert.False(caret.GetComponent<InputCaret>()!.RaycastTarget);
        float emptyX = caret.LocalPosition.X;
        Assert.InRange(emptyX, -301, -295);      // left aligned: at the left edge of the rect

        // The caret is off at 0.55 seconds and on again at 1.05, which fits half a second for each
        // phase.
        Host.StepSeconds(0.55);
        Assert.False(caret.ActiveSelf);
        Host.StepSeconds(0.5);
        Assert.True(caret.ActiveSelf);

        Host.StepSeconds(0.3);
        Host.Driver.Type("WW");
        Assert.True(caret.ActiveSelf);           // typing restarts the blink on
        // The new position is compared with that of the empty field, so the check does not depend
        // on exact glyph widths.
        Assert.True(caret.LocalPosition.X > emptyX + 20, $"caret at {caret.LocalPosition.X}");
        Assert.Equal("WW", label.Text);          // the caret is not part of the text
        Assert.Contains("WW", Host.Driver.VisibleTexts());
        Host.Driver.Click("Canvas/Field");       // the caret never takes the click from the field
        Assert.True(f.IsFocused);

        // A typed carriage return ends the edit, which must drop the focus and hide the caret
        // together.
        Host.Driver.Type("\r");
        Assert.False(f.IsFocused);
        Assert.False(caret.ActiveSelf);
    }

    [Fact]
    public void CentredTextPutsTheCaretAtTheCentreWhenEmpty()
    {
        var (f, label) = Make("", TextAnchor.MiddleCenter);
        f.Activate();
        // Positions are measured from the label's centre, so centred empty text puts the caret at
        // about 0.
        Assert.InRange(Caret(label)!.LocalPosition.X, -1, 1);
    }
}
