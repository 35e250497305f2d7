#if DEBUG
using RectangleF = System.Drawing.RectangleF;
using static Tilevale.DevTools.DevGui;

namespace Tilevale.DevTools;

/// <summary>
/// The options tab of the debug console: one group per category of <see cref="DebugOptions"/>, a toggle for a
/// bool row, minus / value / plus for a number, previous / value / next for a choice, a button for a method.
/// The values shown are read from the options every frame.
/// </summary>
public sealed class DebugPanel : Component
{
    public const string ObjectName = "DebugPanel";
    public const int SortOrder = 30010;
    private const float RowHeight = 70;

    private readonly List<(DebugOptionRow Row, Label Value)> shown = new();

    /// <summary>Shows or hides the run's panel, creating it on first show.</summary>
    public static DebugPanel? Show(bool visible)
    {
        var scene = GameContext.Current.Loop?.Scene;
        if (scene == null) return null;
        var node = scene.Roots.FirstOrDefault(r => r.Name == ObjectName);
        if (node == null)
        {
            if (!visible) return null;
            node = scene.CreateRoot(ObjectName);
            scene.KeepAcrossLoads(node);
            node.AddComponent<DebugPanel>();
        }
        node.SetActive(visible);
        return node.GetComponent<DebugPanel>();
    }

    protected override void Awake()
    {
        var size = ScreenLayer(Node, SortOrder);
        var back = GuiBox(Node, "Back", new RectangleF(40, 120, size.X - 80, size.Y - 240), WindowColor);
        back.GetComponent<Image>()!.RaycastTarget = true;
        GuiLabel(back, "Title", "Options", new RectangleF(20, 10, 600, 60)).FontSize = 48;
        GuiButton(back, "CloseBtn", "X", new RectangleF(size.X - 80 - 90, 10, 70, 60), DebugConsole.TogglePanel);
        var viewport = Place(new Node("Viewport", back), new RectangleF(20, 90, size.X - 120, size.Y - 240 - 110));
        viewport.AddComponent<Image>().Color = new Color(0, 0, 0, 50);
        viewport.AddComponent<RectMask>();
        var content = new Node("Content", viewport);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;

        float w = size.X - 140, y = 0;
        string? category = null;
        foreach (var row in DebugOptions.Rows)
        {
            if (row.Option.Category != category)
            {
                category = row.Option.Category;
                GuiLabel(content, "Cat_" + category, category, new RectangleF(0, y, w, RowHeight)).Color = new Color(255, 214, 120);
                y += RowHeight;
            }
            BuildRow(content, row, y, w);
            y += RowHeight + 6;
        }
        content.SizeDelta = new Vector2(0, y);
    }

    private static DebugOptions Options => DebugOptions.Current ?? DebugOptions.Register();

    private void BuildRow(Node content, DebugOptionRow row, float y, float w)
    {
        if (row.IsButton)
        {
            GuiButton(content, row.Name, row.Option.Label, new RectangleF(0, y, w, RowHeight), () => Press(row, ""));
            return;
        }
        GuiLabel(content, "L_" + row.Name, row.Option.Label, new RectangleF(0, y, w * 0.5f, RowHeight));
        float x = w * 0.5f, cell = w * 0.5f;
        var type = row.ValueType!;
        if (type == typeof(bool))
        {
            var b = GuiButton(content, row.Name, "", new RectangleF(x, y, cell, RowHeight), () => Press(row, Options.Read(row) == "True" ? "false" : "true"));
            shown.Add((row, b.Node.GetComponentInChildren<Label>()!));
            return;
        }
        int step = row.Option.Step > 0 ? row.Option.Step : 1;
        GuiButton(content, row.Name + "_Minus", type.IsEnum ? "<" : "-", new RectangleF(x, y, 90, RowHeight), () => Step(row, -step));
        var value = GuiLabel(content, row.Name, "", new RectangleF(x + 100, y, cell - 200, RowHeight), TextAnchor.MiddleCenter);
        GuiButton(content, row.Name + "_Plus", type.IsEnum ? ">" : "+", new RectangleF(x + cell - 90, y, 90, RowHeight), () => Step(row, step));
        shown.Add((row, value));
    }

    private static void Step(DebugOptionRow row, int by)
    {
        var type = row.ValueType!;
        if (type == typeof(int))
        {
            int now = Convert.ToInt32(row.Property!.GetValue(Options));
            Press(row, (now + by).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        var values = Enum.GetValues(type).Cast<object>().ToList();
        int at = values.IndexOf(row.Property!.GetValue(Options)!);
        Press(row, values[((at + Math.Sign(by)) % values.Count + values.Count) % values.Count].ToString()!);
    }

    private static void Press(DebugOptionRow row, string value)
    {
        try
        {
            if (!Options.Apply(row, value, out string? why)) DebugOptions.LogError(why ?? row.Name);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DebugPanel-->" + row.Name + "</color> failed", e.InnerException ?? e);
        }
    }

    protected override void Update()
    {
        foreach (var (row, label) in shown)
        {
            string text;
            try { text = Options.Read(row) ?? ""; }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or NullReferenceException) { text = "-"; }
            if (label.Text != text) label.Text = text;
        }
    }
}
#endif
