namespace Tilevale.Live.Windows;

/// <summary>
/// The pieces the live events' windows are built of (1080×1920 design, origin at the centre, y up): the window
/// with its ribbon title, the texts and outlined titles in the event's colours, the captioned button and the
/// loading and offline notes of a row list. Each event keeps one kit with its own palette.
/// </summary>
public sealed class WindowKit
{
    private readonly Color? _text;
    private readonly Color _outline;
    private readonly Func<float, float> _outlineWidth;

    /// <param name="text">The colour of plain texts (null: the label's own default).</param>
    /// <param name="outline">The outline of bold texts.</param>
    /// <param name="outlineWidth">The outline's width for a font size.</param>
    public WindowKit(Color? text, Color outline, Func<float, float> outlineWidth)
    {
        _text = text;
        _outline = outline;
        _outlineWidth = outlineWidth;
    }

    /// <summary>A dimmed screen with a panel of <paramref name="size"/>, a ribbon across its top (in the
    /// <paramref name="ribbon"/> sprite where one is named) and the open and close animation; returns the panel.</summary>
    public static Node Window<T>(string name, Vector2 size, out T ui, out Label title, string? ribbon = null, float panelY = 20) where T : BaseUI, new()
    {
        var (root, screen) = UITheme.Screen<T>(name);
        ui = screen;
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, size, new Vector2(0, panelY));
        title = UITheme.Ribbon(panel, new Vector2(Math.Min(size.X - 60, 820), 170), new Vector2(0, size.Y / 2 - 10)).GetComponent<Label>()!;
        if (ribbon != null) title.Node.Parent!.GetComponent<Image>()!.Sprite = UITheme.Sprite(ribbon);
        UITheme.OpenClose(root, "Panel");
        return panel;
    }

    /// <summary><see cref="Window{T}(string, Vector2, out T, out Label, string?, float)"/> with its title set.</summary>
    public static Node Window<T>(string name, Vector2 size, string title, out T ui, string? ribbon = null, float panelY = 20) where T : BaseUI, new()
    {
        var panel = Window(name, size, out ui, out var label, ribbon, panelY);
        label.Text = title;
        return panel;
    }

    /// <summary>A message box: the window, its close button in the top right corner and its message under the title.</summary>
    public Node MessageBox<T>(string name, Vector2 size, string title, Vector2 messageSize, float messageY, string message, out T ui, out OrvButton close)
        where T : BaseUI, new()
    {
        var panel = Window(name, size, title, out ui);
        close = UITheme.CloseButton(panel, new Vector2(size.X / 2 - 60, size.Y / 2 - 60));
        Text(panel, "Text", messageSize, new Vector2(0, messageY), 40, message);
        return panel;
    }

    /// <summary>A wrapping text in the kit's colour (or <paramref name="color"/>).</summary>
    public Label Text(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color? color = null)
    {
        var l = UITheme.Label(name, parent, size, pos, fontSize, color ?? _text).GetComponent<Label>()!;
        l.Wrap = true;
        l.Text = text;
        return l;
    }

    /// <summary>An outlined display text, white unless <paramref name="color"/> says otherwise.</summary>
    public Label Bold(Node parent, string name, Vector2 size, Vector2 pos, float fontSize, string text, Color? color = null, Color? outline = null)
    {
        var l = UITheme.Outlined(UITheme.Label(name, parent, size, pos, fontSize, color ?? Color.White, display: true), outline ?? _outline, _outlineWidth(fontSize));
        l.Text = text;
        return l;
    }

    /// <summary>A button with its caption.</summary>
    public static OrvButton Button(string name, Node parent, Vector2 size, Vector2 pos, string caption, string sprite = "ui/button_green")
    {
        var b = UITheme.Button(name, parent, size, pos, sprite: sprite);
        b.buttonTxt!.GetComponent<Label>()!.Text = caption;
        return b;
    }

    /// <summary>A reward strip: a row that lays its icons out side by side, <paramref name="spacing"/> apart, at their
    /// own sizes.</summary>
    public static Node Strip(string name, Node parent, Vector2 size, Vector2 pos, float spacing, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var strip = UITheme.Box(name, parent, size, pos);
        var h = strip.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = alignment;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        return strip;
    }

    /// <summary>Makes <paramref name="picture"/> a button that may be pressed again and again.</summary>
    public static OrvButton Tappable(Image picture)
    {
        picture.RaycastTarget = true;
        var b = picture.Node.AddComponent<OrvButton>();
        b.oneClick = false;
        return b;
    }

    /// <summary>The sprites of the named pictures, in order.</summary>
    public static Sprite?[] Sprites(params string[] names) => names.Select(UITheme.Sprite).ToArray();

    /// <summary>The notes over a row list while it loads and when it could not: "Loading..." and the offline
    /// note, both hidden until the list's window shows them.</summary>
    public void LoadingNotes(Node parent, out Node waitNode, out Node networkErrorNode)
    {
        waitNode = UITheme.Box("WaitNode", parent, new Vector2(600, 100), new Vector2(0, -100));
        Text(waitNode, "Text", new Vector2(600, 100), Vector2.Zero, 44, UITheme.Term("Code/Loading...", "Loading..."));
        networkErrorNode = UITheme.Box("NetworkErrorNode", parent, new Vector2(700, 160), new Vector2(0, -100));
        Text(networkErrorNode, "Text", new Vector2(700, 160), Vector2.Zero, 44,
            UITheme.Term("Code/Please connect to the internet and try again.", "Please connect to the internet and try again."));
        waitNode.SetActive(false);
        networkErrorNode.SetActive(false);
    }
}
