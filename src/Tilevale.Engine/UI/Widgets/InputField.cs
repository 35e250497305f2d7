/*
 * Edits a single string with a caret and mirrors it into a label, a placeholder and a caret bar. A
 * click calls Activate, which registers the field as the input's TextFocus; from then on Update
 * reads each frame's characters and keys, edits local copies and commits them through SetText.
 * Refresh pushes the current state to the visuals, and Deactivate gives up the focus and reports
 * the final text. Caret placement and click lookup both work on the label's laid-out runs, which
 * RunStart maps back to text indices by walking them in order.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>
/// An editable text fed by the window's text input: a press focuses it and puts the caret at the character
/// nearest the press, typed characters go in at the caret, Backspace removes before it and Delete after it,
/// Left/Right/Home/End move it, Enter or a press elsewhere ends the edit. A blinking caret is drawn as a child
/// graphic ("Caret") of <see cref="TextComponent"/>. Shows <see cref="Placeholder"/> while empty.
/// </summary>
public class InputField : Component, IPointerClickHandler
{
    /// <summary>
    /// Never null: the Text setter turns null into an empty string.
    /// </summary>
    private string _text = "";
    /// <summary>
    /// An insertion index, kept within 0..length by each place that writes it.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Seconds into the blink cycle; setting it to 0 shows the caret at once. With a half period of
    /// 0.5, a value of 0.7 falls in phase 1 (off) and 1.2 in phase 2 (on).
    /// </summary>
    private float _blink;
    /// <summary>
    /// Made by PlaceCaret on first focus, so a field that is never focused has no caret node.
    /// </summary>
    private Node? _caretNode;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Zero or less means no limit. It is applied when text is assigned or typed, so lowering it
    /// does not shorten text already held.
    /// </summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    /// <summary>Width of the caret bar in design pixels.</summary>
    public float CaretWidth { get; set; } = 4;
    /// <summary>Caret colour; unset: the text's colour.</summary>
    public Color? CaretColor { get; set; }
    /// <summary>Seconds the caret stays on, then off.</summary>
    public float CaretBlinkHalfPeriod { get; set; } = 0.5f;
    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public string Text
    {
        get => _text;
        // A null caret keeps the current index, clamped to the new text: caret 5 with new text of
        // length 3 becomes 3.
        set => SetText(Filter(value ?? ""), null);
    }

    /// <summary>Index in <see cref="Text"/> the caret stands before (0..length).</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _blink = 0; Refresh(); }
    }

    /// <summary>True while focused in the caret's on phase.</summary>
    public bool CaretVisible => IsFocused && CaretBlinkHalfPeriod > 0 && (int)(_blink / CaretBlinkHalfPeriod) % 2 == 0;

    protected internal override void OnInstantiated(Component original)
    {
        // New event objects, so listeners registered on the earlier ones are not called by this
        // instance.
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
    }

    protected override void OnEnable() => Refresh();
    /// <summary>
    /// Ends the edit, so a disabled field does not stay registered as the text focus; OnEndEdit
    /// fires here too.
    /// </summary>
    protected override void OnDisable() { if (IsFocused) Deactivate(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !CanvasGroup.IsInteractable(Node)) return;
        // Activate puts the caret at the end, so it has to run before the caret moves to the
        // click. On a focused field a click only moves the caret.
        if (!IsFocused) Activate();
        CaretPosition = CaretIndexAt(e.Position);
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void Activate()
    {
        IsFocused = true;
        if (Node.Scene?.Loop.Input is { } input) input.TextFocus = this;
        _caret = _text.Length;
        _blink = 0;
        Refresh();
    }

    public void Deactivate()
    {
        // Keeps OnEndEdit to one call per edit, even when several causes end it.
        if (!IsFocused) return;
        IsFocused = false;
        // Cleared only while it still points here; another field may have taken the focus already
        // and must keep it.
        if (Node.Scene?.Loop.Input is { } input && input.TextFocus == this) input.TextFocus = null;
        Refresh();
        // Invoked last, when the field is already unfocused, so a listener may call Activate
        // again.
        OnEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        var loop = Node.Scene?.Loop;
        if (loop == null) return;
        var input = loop.Input;
        if (input.PointerPressedThisFrame)
        {
            var hit = loop.Events.Raycast(input.PointerPosition);
            // The field's own node and its descendants count as inside; hitting nothing counts as
            // outside. Leaving here skips this frame's typing.
            if (hit == null || !(hit.Value.Node == Node || hit.Value.Node.IsChildOf(Node))) { Deactivate(); return; }
        }
        string typed = input.TextThisFrame;
        // Edits go to copies, so several characters in one frame lead to a single OnValueChanged.
        var t = _text;
        int c = _caret;
        bool moved = false;
        foreach (char ch in typed)
        {
            // Backspace, Delete and Enter can arrive as characters. With "abc" and the caret at 2,
            // Backspace gives "ac" and caret 1, while Delete gives "ab" and leaves the caret. A
            // line break commits what came before it, ends the edit and drops the rest of the
            // frame's characters.
            if (ch == '\b') { if (c > 0) { t = t.Remove(c - 1, 1); c--; } }
            else if (ch == '\x7f') { if (c < t.Length) t = t.Remove(c, 1); }
            else if (ch == '\r' || ch == '\n') { SetText(t, c); Deactivate(); return; }
            else if (Accepts(ch) && (CharacterLimit <= 0 || t.Length < CharacterLimit)) { t = t.Insert(c, ch.ToString()); c++; }
        }
        // The key state is a fallback for when the character did not arrive; without the Contains
        // test one press would delete twice.
        if (input.WasKeyPressed(Keys.Back) && !typed.Contains('\b') && c > 0) { t = t.Remove(c - 1, 1); c--; }
        if (input.WasKeyPressed(Keys.Delete) && !typed.Contains('\x7f') && c < t.Length) t = t.Remove(c, 1);
        if (input.WasKeyPressed(Keys.Left) && c > 0) { c--; moved = true; }
        if (input.WasKeyPressed(Keys.Right) && c < t.Length) { c++; moved = true; }
        // Home with the caret already at the start is not a move, so the blink is not restarted.
        if (input.WasKeyPressed(Keys.Home)) { moved |= c != 0; c = 0; }
        if (input.WasKeyPressed(Keys.End)) { moved |= c != t.Length; c = t.Length; }
        // A caret move alone also goes through SetText, which then raises no event because the
        // text is equal.
        if (t != _text || moved) { _blink = 0; SetText(t, c); }
        // Comes after the commit, so OnEndEdit carries what was typed in this same frame.
        if (input.WasKeyPressed(Keys.Enter) && !typed.Contains('\r')) { Deactivate(); return; }
        // Unscaled time keeps the blink independent of the game's time scale.
        _blink += loop.Time.UnscaledDeltaTime;
        Refresh();
    }

    private void SetText(string v, int? caret)
    {
        bool changed = v != _text;
        _text = v;
        _caret = Math.Clamp(caret ?? _caret, 0, _text.Length);
        Refresh();
        // Raised after text, caret and visuals are up to date, so a listener reads the new state
        // and may set Text again.
        if (changed) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// No content type lets control characters through, so a newline in assigned text is dropped.
    /// </summary>
    private bool Accepts(char c) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-',
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c is '-' or '.',
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    private string Filter(string s)
    {
        // Filtering comes before cutting, so refused characters do not use up the limit:
        // "a1b2c3d4" as an integer with limit 3 becomes "123".
        var r = new string(s.Where(Accepts).ToArray());
        if (CharacterLimit > 0 && r.Length > CharacterLimit) r = r[..CharacterLimit];
        return r;
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            // Markup off shows typed tags as written and keeps run positions in step with indices
            // in the text.
            TextComponent.RichText = false;
            TextComponent.Text = _text;
            // Must follow the text assignment, because the caret is measured on the label's layout
            // of the new text.
            PlaceCaret(TextComponent);
        }
        // Focus hides the placeholder even while the text is still empty.
        if (Placeholder != null) Placeholder.Node.SetActive(_text.Length == 0 && !IsFocused);
    }

    private void PlaceCaret(Label label)
    {
        // Once a caret node exists, the method carries on while unfocused too, so that the last
        // line can hide it.
        if (!IsFocused && !Node.IsAlive(_caretNode)) return;
        // Also builds a new caret when TextComponent has been switched to another label.
        if (!Node.IsAlive(_caretNode) || _caretNode!.Parent != label.Node)
        {
            _caretNode = new Node("Caret", label.Node);
            _caretNode.AddComponent<InputCaret>().RaycastTarget = false;
        }
        var g = _caretNode.GetComponent<InputCaret>();
        if (g != null) g.Color = CaretColor ?? label.Color;
        var (centre, height) = CaretLocal(label, _caret);
        _caretNode.SizeDelta = new Vector2(CaretWidth, height);
        _caretNode.LocalPosition = centre;
        if (_caretNode.ActiveSelf != CaretVisible) _caretNode.SetActive(CaretVisible);
    }

    /// <summary>Where in the label's local space the caret before <paramref name="index"/> stands: the centre
    /// of its bar and its height.</summary>
    public static (Vector2 Centre, float Height) CaretLocal(Label label, int index)
    {
        var layout = label.Layout;
        var font = label.Font;
        if (layout == null || font == null) return (Vector2.Zero, 0);
        var runs = layout.Runs;
        // Picks the last run starting at or before the index. For "hello world" wrapped after
        // "hello", the runs start at 0 and 6: index 5 is the end of line one, index 6 the start of
        // line two.
        int best = -1, bestStart = 0, cursor = 0;
        for (int r = 0; r < runs.Count; r++)
        {
            int start = RunStart(label.Text, runs[r].Text, ref cursor);
            if (start <= index) { best = r; bestStart = start; }
        }
        if (best < 0)
        {
            // empty text: where an aligned first line would begin
            var rect = label.Node.LocalRect;
            // The anchor value packs column (a % 3) and row (a / 3), each mapped to 0, 0.5 or 1.
            // Value 5 gives the right edge and the middle row: a 10-high layout in a 40-high rect
            // starts 15 below the top.
            int a = (int)label.Alignment;
            float h = layout.LineCount > 0 ? layout.Size.Y / layout.LineCount : TextLayout.LineHeight(font, layout.FontSize);
            float top = rect.YMax - (rect.Height - layout.Size.Y) * ((a / 3) * 0.5f);
            return (new Vector2(rect.X + rect.Width * ((a % 3) * 0.5f), top - h / 2), h);
        }
        var run = runs[best];
        // An index among spaces dropped at a wrap lies past the run's text and clamps to its end.
        int k = Math.Clamp(index - bestStart, 0, run.Text.Length);
        // A run's position is its top left corner, so the bar's centre is half a height lower.
        return (new Vector2(run.Position.X + PrefixWidth(font, run, k), run.Position.Y - run.Height / 2), run.Height);
    }

    /// <summary>The caret index nearest a world point: the closest line, then the closest character edge.</summary>
    public int CaretIndexAt(Vector2 worldPoint)
    {
        var label = TextComponent;
        var layout = label?.Layout;
        var font = label?.Font;
        // Without a usable layout, a press puts the caret at the end.
        if (label == null || layout == null || font == null || layout.Runs.Count == 0) return _text.Length;
        if (!label.Node.TryWorldToLocal(worldPoint, out var p)) return _text.Length;
        var runs = layout.Runs;
        float bestLineDist = float.MaxValue;
        int line = 0;
        foreach (var r in runs)
        {
            // Zero inside the run's height, otherwise the gap to its nearer edge. For a run from
            // 20 down to 10, a point at 23 is 3 away and one at 4 is 6 away.
            float d = p.Y > r.Position.Y ? p.Y - r.Position.Y : p.Y < r.Position.Y - r.Height ? r.Position.Y - r.Height - p.Y : 0;
            if (d < bestLineDist) { bestLineDist = d; line = r.Line; }
        }
        int index = _text.Length, cursor = 0;
        float bestX = float.MaxValue;
        foreach (var r in runs)
        {
            // Called for runs on other lines as well, before they are skipped, because the cursor
            // has to pass over their text.
            int start = RunStart(label.Text, r.Text, ref cursor);
            if (r.Line != line) continue;
            // Includes the edge after the last character. With edges at 0, 10 and 20, a press at
            // 14 picks 10, so k = 1.
            for (int k = 0; k <= r.Text.Length; k++)
            {
                float d = MathF.Abs(r.Position.X + PrefixWidth(font, r, k) - p.X);
                if (d < bestX) { bestX = d; index = start + k; }
            }
        }
        return Math.Clamp(index, 0, _text.Length);
    }

    // runs hold the text in order, less the spaces dropped where lines wrapped
    private static int RunStart(string text, string runText, ref int cursor)
    {
        // Searching from the cursor tells repeated words apart: in "to to" the second run is found
        // at 3, not 0. The Min keeps the start index within the text, as IndexOf would throw
        // beyond it.
        int at = runText.Length == 0 ? cursor : text.IndexOf(runText, Math.Min(cursor, text.Length), StringComparison.Ordinal);
        // Text that cannot be found is taken to begin right at the cursor.
        if (at < 0) at = cursor;
        cursor = at + runText.Length;
        return at;
    }

    private static float PrefixWidth(Assets.GameFont font, TextRun run, int k)
    {
        if (k <= 0) return 0;
        if (k >= run.Text.Length) return run.Width;
        var part = run.Text[..k];
        // The word and its trailing spaces are measured separately, the spaces with Measure's
        // space flag. For "ab cd" and k = 3 that is "ab" plus one space.
        var word = part.TrimEnd(' ');
        float w = word.Length > 0 ? TextLayout.Measure(font, word, run.Size, run.Bold) : 0;
        int spaces = part.Length - word.Length;
        return spaces > 0 ? w + TextLayout.Measure(font, new string(' ', spaces), run.Size, run.Bold, space: true) : w;
    }
}

/// <summary>The input field's caret bar: a plain quad over its rect, never a hit target.</summary>
public sealed class InputCaret : Graphic
{
    /// <summary>
    /// No texture and an empty source: the bar is just the colour PlaceCaret gave it.
    /// </summary>
    protected internal override void PopulateDraw(DrawList list, in DrawState state) =>
        list.AddQuad(this, state, state.LocalRect, null, Rectangle.Empty, Color);
}
