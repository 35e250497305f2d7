namespace Tilevale.Flow;

/// <summary>
/// Lays out the side-icon columns of the home page. The columns are fitted whenever the set of shown icons or the
/// room for them changes (an icon appears or goes, the screen is resized, the Decor button comes or goes): every
/// column shrinks to the same scale, never above 1 and never below <see cref="MinReadableScale"/>, so that the
/// fullest column ends above whatever lies below it (<see cref="guards"/>, the page's bottom). A column that does
/// not fit even at that scale shows its icons a page at a time, with a button under them that turns to the next
/// page. Mirrored columns stay mirrored.
/// </summary>
public class IconWidgetContainer : Component
{
    /// <summary>The height one icon takes in a column at scale 1 (its own height and the spacing).</summary>
    public float unitHeight = 225;
    /// <summary>The smallest scale at which an icon's countdown stays readable.</summary>
    public const float MinReadableScale = 0.75f;

    public Node? layout;
    public List<Node> lists = new();
    /// <summary>Controls the columns must end above where they lie under a column (the Decor button, the tab bar).</summary>
    public List<Node> guards = new();
    public Dictionary<int, Node> listDic = new();
    /// <summary>The icons each column has been told are shown, in the order they appeared.</summary>
    public Dictionary<int, List<Node>> activeWidgetsDic = new();
    public float minScale = 1;

    private readonly Dictionary<int, int> _page = new();
    private readonly Dictionary<int, OrvButton> _pageButtons = new();
    private readonly HashSet<Node> _pagedOut = new();
    private string _fitted = "";

    protected override void OnInstantiated(Component original)
    {
        lists = new List<Node>(lists);
        guards = new List<Node>(guards);
        listDic = new Dictionary<int, Node>();
        activeWidgetsDic = new Dictionary<int, List<Node>>();
    }

    protected override void OnEnable() => init();

    public void init()
    {
        listDic.Clear();
        for (int k = 0; k < lists.Count; k++)
        {
            listDic[k] = lists[k];
            initIconWidgetsInList(lists[k], k);
        }
        _fitted = "";
    }

    public void initIconWidgetsInList(Node column, int k)
    {
        foreach (var w in column.GetComponentsInChildren<IconWidget>())
        {
            w.listIndex = k;
            w.iconDisplayWithIndex = widgetChange;
        }
        if (activeWidgetsDic.TryGetValue(k, out var shown)) shown.Clear();
        else activeWidgetsDic[k] = new List<Node>();
    }

    /// <summary>An icon of column <paramref name="index"/> appeared or went: the columns are fitted at once.</summary>
    public void widgetChange(int index, Node? transform)
    {
        if (transform == null || !listDic.ContainsKey(index) || !activeWidgetsDic.TryGetValue(index, out var shown)) return;
        bool hidden = transform.LocalScale == Vector2.Zero || (!transform.ActiveSelf && !_pagedOut.Contains(transform));
        if (hidden) shown.Remove(transform);
        else if (!shown.Contains(transform)) shown.Add(transform);
        Fit();
    }

    /// <summary>Checks once per frame whether what the fit depends on changed; fits again only then.</summary>
    protected override void Update()
    {
        if (Signature() != _fitted) Fit();
    }

    // The columns are fitted to what they hold now, whenever that is looked at.
    protected override bool UpdateOnlyRefreshesLook => true;

    /// <summary>The icons a column shows (or would show but for paging), top to bottom: every child that is on,
    /// not scaled away and takes its place in the column's layout (features show their icons in their own ways).</summary>
    private List<Node> ShownIn(int k)
    {
        var column = listDic[k];
        var result = new List<Node>();
        foreach (var child in column.Children)
        {
            if (_pageButtons.TryGetValue(k, out var button) && child == button.Node) continue;
            bool on = child.ActiveSelf || _pagedOut.Contains(child);
            if (!on || child.LocalScale == Vector2.Zero) continue;
            if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            result.Add(child);
        }
        return result;
    }

    /// <summary>The height a column may fill below its top, in its parent's units.</summary>
    private float RoomIn(Node column)
    {
        float height = (layout ?? column).Size.Y;
        var parent = column.Parent;
        if (parent == null || column.Scene == null) return height;
        var b = column.WorldBounds;
        float worldPerUnit = parent.Size.Y > 0 ? parent.WorldBounds.Height / parent.Size.Y : 1;
        if (worldPerUnit <= 0) return height;
        // The column hangs from its top (its pivot); it may reach down to the highest control below it (the Decor
        // button, the tab bar), or without one to its own bottom.
        float top = b.YMax;
        float? floor = null;
        foreach (var g in guards)
        {
            if (!Node.IsAlive(g) || !g.ActiveInHierarchy || g.IsScaledToZero) continue;
            var gb = g.WorldBounds;
            bool under = gb.XMax > b.X && gb.X < b.XMax && gb.YMax < top;
            if (under && (floor == null || gb.YMax > floor)) floor = gb.YMax;
        }
        const float gap = 12;
        return Math.Max(0, floor is { } f ? (top - f) / worldPerUnit - gap : height);
    }

    private string Signature()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (k, column) in listDic)
        {
            sb.Append(k).Append(':').Append(ShownIn(k).Count).Append('/').Append(MathF.Round(RoomIn(column) / 10)).Append(';');
        }
        return sb.ToString();
    }

    /// <summary>Scales every column alike so the fullest fits; pages a column that does not fit even then.</summary>
    public void Fit()
    {
        float scale = 1;
        foreach (var (k, column) in listDic)
        {
            int count = ShownIn(k).Count;
            if (count == 0) continue;
            float room = RoomIn(column);
            scale = Math.Min(scale, room / (unitHeight * count));
        }
        minScale = Math.Clamp(scale, MinReadableScale, 1);
        foreach (var (k, column) in listDic)
        {
            float s = column.LocalScale.X < 0 ? -1 : 1;
            column.LocalScale = new Vector2(s * minScale, minScale);
            Page(k, column);
        }
        _fitted = Signature();
    }

    /// <summary>Shows the column's icons a page at a time when they do not fit at the scale chosen.</summary>
    private void Page(int k, Node column)
    {
        var shown = ShownIn(k);
        // An icon hidden by its own feature while paged out is handed back active (still hidden by its scale).
        foreach (var child in column.Children)
            if (!shown.Contains(child) && _pagedOut.Remove(child)) child.SetActive(true);
        int fit = Math.Max(1, (int)MathF.Floor(RoomIn(column) / (unitHeight * minScale) + 0.001f));
        bool paged = shown.Count > fit;
        int perPage = paged ? Math.Max(1, fit - 1) : shown.Count;
        int pages = perPage == 0 ? 1 : (shown.Count + perPage - 1) / perPage;
        int page = paged ? _page.GetValueOrDefault(k) % Math.Max(1, pages) : 0;
        _page[k] = page;
        for (int i = 0; i < shown.Count; i++)
        {
            bool on = !paged || i / perPage == page;
            var icon = shown[i];
            if (on && _pagedOut.Remove(icon)) icon.SetActive(true);
            else if (!on && _pagedOut.Add(icon)) icon.SetActive(false);
        }
        var button = PageButton(k, column, paged);
        if (button != null)
        {
            button.Node.SetActive(paged);
            button.Node.SetSiblingIndex(column.Children.Count - 1);
            // The arrow points where the tap goes: down to the next icons, up from the last page back to the first.
            if (button.buttonTxt?.GetComponent<Engine.UI.Widgets.Label>() is { } label) label.Text = PageArrow(page, pages);
        }
    }

    public const string ArrowDown = "\u25BC", ArrowUp = "\u25B2";

    /// <summary>The page button's arrow on page <paramref name="page"/> of <paramref name="pages"/>.</summary>
    public static string PageArrow(int page, int pages) => page < pages - 1 ? ArrowDown : ArrowUp;

    /// <summary>The column's button that turns to its next page of icons (built when first needed).</summary>
    private OrvButton? PageButton(int k, Node column, bool needed)
    {
        if (_pageButtons.TryGetValue(k, out var b) && Component.IsAlive(b)) return b;
        if (!needed) return null;
        var button = UITheme.Button("IconPageBtn", column, new Vector2(120, 90), Vector2.Zero, captionName: "Text", sprite: "ui/button_blue");
        button.oneClick = false;
        if (button.buttonTxt?.GetComponent<Engine.UI.Widgets.Label>() is { } label) label.Text = ArrowDown;
        // A mirrored column mirrors its button back.
        if (column.LocalScale.X < 0) button.Node.LocalScale = new Vector2(-1, 1);
        button.AddListener(() =>
        {
            _page[k] = _page.GetValueOrDefault(k) + 1;
            Fit();
        });
        _pageButtons[k] = button;
        return button;
    }
}
