
namespace Tilevale.Decor;

/// <summary>
/// The home screen's theme page: every theme, three to a row, with its preview, its unlock level, its lock
/// state and the mark of the current theme. Tapping an owned theme makes it current.
/// </summary>
public class ThemePage : Component
{
    public UIScrollView? scrollView;

    private static ThemeLogic Themes => Logics.Get<ThemeLogic>();

    private Action? _languageHandler;

    /// <summary>A theme's preview in the "theme_show" atlas.</summary>
    public static Sprite? Preview(ThemeElement row) => OrvResManager.Instance.LoadSprite("theme_show/" + row.Theme_show);

    public void initView()
    {
        InitData();
        InitAddListener();
    }

    private void InitData()
    {
        if (scrollView == null) return;
        var rows = Themes.GetAllThemeElementList();
        var data = new List<SVData?>();
        for (int r = 0; r * 3 < rows.Count; r++)
        {
            var ids = new List<int>();
            for (int k = 3 * r; k < Math.Min(3 * r + 3, rows.Count); k++) ids.Add(rows[k].Id);
            data.Add(new ThemeRowSVData { index = r + 1, themeIdList = ids });
        }
        scrollView.ItemsFilled ??= () =>
        {
            foreach (var item in Items()) item.OnItemSelect = OnThemeSelectBtnClick;
        };
        scrollView.InitData(data, 0);
    }

    private void InitAddListener()
    {
        if (_languageHandler != null) LocalizationUtil.LanguageChanged -= _languageHandler;
        _languageHandler = onL2Change;
        LocalizationUtil.LanguageChanged += _languageHandler;
    }

    protected override void OnDestroy()
    {
        if (_languageHandler != null) LocalizationUtil.LanguageChanged -= _languageHandler;
        _languageHandler = null;
    }

    public void onL2Change() => scrollView?.RefreshItemsView();

    public void OnThemeSelectBtnClick(int themeId)
    {
        Themes.ChangeCurrentTheme(themeId);
        foreach (var item in Items()) item.refreshSelect();
    }

    /// <summary>Every theme item of every row view.</summary>
    public IEnumerable<ThemeItem> Items() =>
        scrollView == null ? [] : scrollView.ItemsList.OfType<ThemeRowSVItem>().SelectMany(v => v.themeItemList);
}

/// <summary>One row of the theme page: its number (from 1) and up to three theme ids.</summary>
public class ThemeRowSVData : SVData
{
    public List<int> themeIdList = new();
}

/// <summary>A row view of the theme page.</summary>
public class ThemeRowSVItem : SVItem
{
    public List<ThemeItem> themeItemList = new();
    public ThemeRowSVData? Data;

    public override void UpdateData(SVData data)
    {
        Data = data as ThemeRowSVData;
        bool show = Data != null && Data.index > 0;
        foreach (var item in themeItemList) item.Node.SetActive(show);
        if (!show) return;
        for (int k = 0; k < themeItemList.Count; k++)
        {
            if (k < Data!.themeIdList.Count) themeItemList[k].updateData(Data.themeIdList[k]);
            else themeItemList[k].Node.SetActive(false);
        }
    }
}

/// <summary>One theme cell: preview, title, unlock level, lock state and the current-theme mark.</summary>
public class ThemeItem : Component
{
    public OrvButton? selectBtn;
    public Label? unlockLevelText;
    public Label? nameText;
    public Image? image;
    public Node? selected;
    /// <summary>Shown when the theme is the player's own.</summary>
    public Node? unlockNode;
    /// <summary>The lock shown over a theme that is not the player's own yet.</summary>
    public Node? lockNode;
    public Action<int>? OnItemSelect;
    public int themeId;

    private static ThemeLogic Themes => Logics.Get<ThemeLogic>();

    public void updateData(int themeId)
    {
        this.themeId = themeId;
        string format = LocalizationUtil.TranslateCode(UITheme.Term("Code/Level {0}", "Level {0}"));
        var row = Themes.GetElementData(themeId);
        if (row != null)
        {
            if (nameText != null) nameText.Text = LocalizationUtil.TranslateTable(row.theme_title);
            if (image != null) image.Sprite = ThemePage.Preview(row);
            if (unlockLevelText != null) unlockLevelText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, row.Unlock_level);
        }
        bool owned = Themes.IsHaveTheme(themeId);
        unlockNode?.SetActive(owned);
        lockNode?.SetActive(!owned);
        refreshSelect();
        InitAddListener();
    }

    public void refreshSelect() => selected?.SetActive(Themes.GetCurrentThemeId() == themeId);

    public void OnSelectBtnClick()
    {
        if (unlockNode == null || !unlockNode.ActiveSelf || OnItemSelect == null) return;
        UISound.PlaySound("click", 0.02f);
        OnItemSelect(themeId);
    }

    public void InitAddListener()
    {
        if (selectBtn == null) return;
        selectBtn.OnClick.RemoveAllListeners();
        selectBtn.OnClick.AddListener(OnSelectBtnClick);
    }
}

/// <summary>
/// On a vertical list inside the home screen's swiped pages: a drag that starts sideways turns the page instead
/// of scrolling the list.
/// </summary>
public class PageSwipePass : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? list;
    private Node? _pages;
    private bool _passing;

    /// <summary>A home page's title ribbon over a vertical list that fills the rest of the page and passes
    /// sideways drags to the page view.</summary>
    public static UIScrollView TitledPageList(Node page, string term, string english)
    {
        UITheme.PageTitle(page, term, english);
        var view = UITheme.Stretch(new Node("ScrollView", page));
        view.OffsetMax = new Vector2(0, -180);
        view.OffsetMin = new Vector2(0, 10);
        var list = UITheme.VerticalList<UIScrollView>(view);
        view.AddComponent<PageSwipePass>().list = view.GetComponent<ScrollRect>();
        return list;
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        _pages = EventSystem.GetEventHandler<IDragHandler>(Node.Parent);
        if (_pages != null) EventSystem.Execute<IInitializePotentialDragHandler>(_pages, e, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var moved = e.Position - e.PressPosition;
        _passing = _pages != null && MathF.Abs(moved.X) > MathF.Abs(moved.Y);
        if (!_passing) return;
        if (list != null) list.Vertical = false;
        EventSystem.Execute<IBeginDragHandler>(_pages, e, static (h, d) => h.OnBeginDrag(d));
    }

    public void OnDrag(PointerEventData e)
    {
        if (_passing) EventSystem.Execute<IDragHandler>(_pages, e, static (h, d) => h.OnDrag(d));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (list != null) list.Vertical = true;
        if (_passing) EventSystem.Execute<IEndDragHandler>(_pages, e, static (h, d) => h.OnEndDrag(d));
        _passing = false;
    }
}
