namespace Tilevale.App;

/// <summary>The debug frame-rate label in the top-left corner of the screen, shown while <see cref="ShowFPS"/>.</summary>
public sealed partial class GameStart
{
    public const string FpsLabelName = "FPS";

    /// <summary>Drawn above every screen.</summary>
    public const int FpsSortOrder = short.MaxValue;

    private Label? fpsLabel;
    private int fpsShown = -1;

    /// <summary>The label, once it has been shown (debug builds only).</summary>
    public Label? FpsLabel => fpsLabel;

    public static string FpsText(float fps) => string.Format(CultureInfo.InvariantCulture, "FPS: {0}", (int)fps);

    private void UpdateFpsLabel()
    {
        if (!ShowFPS)
        {
            if (fpsLabel != null && fpsLabel.Node.ActiveSelf) fpsLabel.Node.SetActive(false);
            return;
        }
        fpsLabel ??= BuildFpsLabel();
        if (!fpsLabel.Node.ActiveSelf) fpsLabel.Node.SetActive(true);
        // The rate changes a few times a second at most: the text is built only when the shown number changes.
        if ((int)m_FPS == fpsShown) return;
        fpsShown = (int)m_FPS;
        fpsLabel.Text = FpsText(m_FPS);
    }

    /// <summary>Red text of size 40, no background, in the 100 by 100 square at the screen's top-left corner.</summary>
    private Label BuildFpsLabel()
    {
        var canvas = Node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = FpsSortOrder;
        var node = new Node(FpsLabelName, Node);
        node.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = Vector2.Zero;
        node.SizeDelta = new Vector2(100, 100);
        var label = node.AddComponent<Label>();
        label.FontSize = 40;
        label.Color = Color.Red;
        label.Wrap = false;
        label.RichText = false;
        label.Alignment = TextAnchor.UpperLeft;
        label.RaycastTarget = false;
        return label;
    }
}
