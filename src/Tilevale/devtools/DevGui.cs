#if DEBUG
using RectangleF = System.Drawing.RectangleF;

namespace Tilevale.DevTools;

/// <summary>The developer tools' look: grey boxes and white text placed by rectangles from the top-left corner, y down.</summary>
public static class DevGui
{
    // ---- immediate-mode look: grey boxes, white text, rectangles from the top-left corner

    public static readonly Color WindowColor = new(40, 40, 44, 235);
    public static readonly Color ButtonColor = new(90, 90, 96, 255);
    public static readonly Color FieldColor = new(20, 20, 22, 255);

    /// <summary>The developer tools' font: the game's face with a Han fallback, so the labels never draw as boxes.</summary>
    public static GameFont? Font => GameContext.Current.Get(() => new DevToolsFont()).Font;

    private sealed class DevToolsFont
    {
        public readonly GameFont? Font = Load();

        private static GameFont? Load()
        {
            var faces = new List<string>();
            foreach (string root in Fonts.ArtRoots.Append(ArtFolder.Find()))
            {
                string game = Path.Combine(root, "fonts", "game.ttf"), cjk = Path.Combine(root, "fonts", "devtools", "cjk.ttf");
                if (!File.Exists(cjk)) continue;
                faces.Add(game);
                faces.Add(cjk);
                break;
            }
            if (faces.Count == 0)
            {
                Log.Error("<color=red>GMTools-->Font</color> fonts/devtools/cjk.ttf not found: the cheat window's labels lack their glyphs");
                return Fonts.Default;
            }
            return GameFont.FromFiles("devtools", faces) ?? Fonts.Default;
        }
    }

    /// <summary>Makes <paramref name="node"/> a canvas over the whole screen, drawn at <paramref name="sortOrder"/>
    /// above the game; returns the screen's size.</summary>
    public static Vector2 ScreenLayer(Node node, int sortOrder)
    {
        var canvas = node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = sortOrder;
        var size = node.Scene?.Loop.ScreenSize ?? new Vector2(1080, 1920);
        node.SetAnchors(Vector2.Zero, Vector2.Zero);
        node.SizeDelta = size;
        node.AnchoredPosition = size * 0.5f;
        return size;
    }

    public static Node Place(Node n, RectangleF r)
    {
        n.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        n.Pivot = new Vector2(0, 1);
        n.SizeDelta = new Vector2(r.Width, r.Height);
        n.AnchoredPosition = new Vector2(r.X, -r.Y);
        return n;
    }

    public static Node GuiBox(Node parent, string name, RectangleF r, Color color)
    {
        var n = Place(new Node(name, parent), r);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return n;
    }

    public static Label GuiLabel(Node parent, string name, string text, RectangleF r, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var n = Place(new Node(name, parent), r);
        var l = n.AddComponent<Label>();
        l.Font = Font;
        l.Text = text;
        l.FontSize = GMTools.FontSize;
        l.MaxSize = GMTools.FontSize;
        l.MinSize = 16;
        l.Color = Color.White;
        l.Alignment = align;
        l.RaycastTarget = false;
        return l;
    }

    public static Button GuiButton(Node parent, string name, string text, RectangleF r, Action onClick)
    {
        var n = GuiBox(parent, name, r, ButtonColor);
        n.GetComponent<Image>()!.RaycastTarget = true;
        GuiLabel(n, "Text", text, new RectangleF(4, 0, r.Width - 8, r.Height), TextAnchor.MiddleCenter);
        var b = n.AddComponent<Button>();
        b.Transition = ButtonTransition.ColorTint;
        b.OnClick.AddListener(onClick);
        return b;
    }

}
#endif
