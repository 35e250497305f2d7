namespace Tilevale.UI;

/// <summary>
/// Turns a horizontal scroll area into pages: a drag snaps to a page (a page turns once the drag passes
/// <see cref="thresholdRate"/> of a page spacing), and <see cref="pageTo"/> moves there smoothly.
/// </summary>
public class PageView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? scrollRect;
    public float targethorizontal;
    public bool isDrag;
    public List<float> posList = new();
    public int currentPageIndex = -1;
    public Action<int>? OnPageChanged;
    public bool stopMove = true;
    public float smooting = 4;
    public float thresholdRate = 0.24f;
    public float startTime;
    public float startDragHorizontal;
    public Action? OnBeginDragAction, OnStopMoveAction, OnDragAction;

    protected override void OnInstantiated(Component original) => posList = new List<float>(posList);

    private ScrollRect? Scroll => scrollRect ??= Node.GetComponent<ScrollRect>();

    private float ScrollPos
    {
        get => Scroll?.HorizontalNormalizedPosition ?? 0;
        set { if (Scroll != null) Scroll.HorizontalNormalizedPosition = value; }
    }

    /// <summary>The normalized position of every page of a content <paramref name="c"/> wide in a viewport <paramref name="v"/> wide.</summary>
    public static List<float> PagePositions(float v, float c)
    {
        var list = new List<float> { 0 };
        if (c > v && v > 0)
            for (int b = 1; b < c / v - 1; b++) list.Add(v * b / (c - v));
        list.Add(1);
        return list;
    }

    public void Init()
    {
        var s = Scroll;
        float v = s?.ViewNode.Size.X ?? 0, c = s?.Content?.Size.X ?? 0;
        posList = PagePositions(v, c);
        currentPageIndex = 0;
    }

    public void setContent(float size)
    {
        var s = Scroll;
        if (s?.Content == null) return;
        s.Content.SetSizeWithCurrentAnchors(Axis.Horizontal, size);
        s.Horizontal = s.ViewNode.Size.X < size;
    }

    private bool CheckIndex(int index)
    {
        if (index >= 0 && index < posList.Count) return true;
        Log.Error("error page index");
        return false;
    }

    public void setPage(int index)
    {
        if (!CheckIndex(index)) return;
        targethorizontal = posList[index];
        ScrollPos = posList[index];
        setPageIndex(index);
    }

    public void pageTo(int index)
    {
        if (!CheckIndex(index)) return;
        StartMove(posList[index]);
        setPageIndex(index);
    }

    private void StartMove(float target)
    {
        targethorizontal = target;
        isDrag = false;
        startTime = 0;
        stopMove = false;
    }

    public void setPageIndex(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }

    public bool IsMoving() => !stopMove;

    protected override void Update()
    {
        if (isDrag || stopMove) return;
        startTime += Node.Scene!.Loop.Time.DeltaTime;
        float t = MathF.Min(1, startTime * smooting);
        ScrollPos = MathHelper.Lerp(ScrollPos, targethorizontal, t);
        OnDragAction?.Invoke();
        if (startTime * smooting >= 1)
        {
            stopMove = true;
            OnStopMoveAction?.Invoke();
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        isDrag = true;
        startDragHorizontal = ScrollPos;
        OnBeginDragAction?.Invoke();
    }

    private float Spacing => posList.Count > 1 ? posList[1] - posList[0] : 1;

    /// <summary>The page under the finger: the last index whose position minus half a spacing the scroll position passed.</summary>
    public static int PageUnder(IReadOnlyList<float> posList, float pos)
    {
        float spacing = posList.Count > 1 ? posList[1] - posList[0] : 1;
        int page = 0;
        for (int i = 0; i < posList.Count; i++)
            if (pos > posList[i] - spacing * 0.5f) page = i;
        return page;
    }

    public void OnDrag(PointerEventData e)
    {
        if (OnPageChanged == null) return;
        OnPageChanged(PageUnder(posList, ScrollPos));
        OnDragAction?.Invoke();
    }

    /// <summary>The page a drag of <paramref name="d"/> (normalized) from page <paramref name="current"/> ends on.</summary>
    public static int PageAfterDrag(int current, float d, float spacing, float thresholdRate, int lastIndex)
    {
        if (spacing == 0) return Math.Clamp(current, 0, Math.Max(0, lastIndex));
        int whole = (int)(d / spacing);
        float rest = d - spacing * whole;
        int turn = MathF.Abs(rest) > spacing * thresholdRate ? (rest > 0 ? 1 : -1) : 0;
        return Math.Clamp(current + whole + turn, 0, Math.Max(0, lastIndex));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (posList.Count == 0) { isDrag = false; return; }
        float d = ScrollPos - startDragHorizontal;
        int index = PageAfterDrag(currentPageIndex, d, Spacing, thresholdRate, posList.Count - 1);
        setPageIndex(index);
        StartMove(posList[index]);
    }
}

/// <summary>Lays page rects side by side over a <see cref="PageView"/>, one panel width each.</summary>
public class PagesPanelView : Component
{
    public List<Node> pageList = new();
    public int currentIndex;
    public PageView? pageView;
    public Action<int>? OnPageChanged;

    public void initView() => initPages();

    public void initPages()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(Node);
        float w = Node.Size.X;
        for (int i = 0; i < pageList.Count; i++)
        {
            pageList[i].AnchoredPosition = new Vector2(w * i, 0);
            pageList[i].SetSizeWithCurrentAnchors(Axis.Horizontal, w);
        }
        if (pageView == null) return;
        pageView.scrollRect?.Content?.SetSizeWithCurrentAnchors(Axis.Horizontal, w * pageList.Count);
        pageView.Init();
        pageView.OnPageChanged = index =>
        {
            currentIndex = index;
            OnPageChanged?.Invoke(index);
        };
    }

    public void setPageByIndex(int index) => pageView?.setPage(index);

    public void movePageByIndex(int index)
    {
        currentIndex = index;
        pageView?.pageTo(index);
    }
}

/// <summary>One tab of a <see cref="UIToggleGroup"/>: selected and unselected looks, select and unselect actions.</summary>
public class UIToggle : Component
{
    public Button? btn;
    public Node? unselectedBgNode, selectedBgNode, unselectedNode, selectedNode;
    public Action? selectAction, unselectAction;
    public bool isSelected;

    protected override void Awake()
    {
        btn ??= Node.GetComponent<Button>();
        if (btn == null) return;
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (isSelected) unselectAction?.Invoke();
        else selectAction?.Invoke();
    }

    public void setSelect(bool isSelected)
    {
        this.isSelected = isSelected;
        updateSelected();
    }

    public void updateSelected()
    {
        selectedNode?.SetActive(isSelected);
        selectedBgNode?.SetActive(isSelected);
        unselectedNode?.SetActive(!isSelected);
        unselectedBgNode?.SetActive(!isSelected);
    }
}

/// <summary>A row of tabs of which exactly one is selected.</summary>
public class UIToggleGroup : Component
{
    /// <summary>The tab marked last in any group of the run: the page the next bottom page strip starts on.</summary>
    public static int StartIndex { get => Run.StartIndex; set => Run.StartIndex = value; }

    /// <summary>What the tab groups keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public int StartIndex;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public Node? group;
    public Node? toggleTemplate;
    public List<UIToggle> toggleList = new();
    public Action<int>? selectAction;
    public bool isEnabled = true;

    protected override void Awake() => initToggles();

    protected override void OnInstantiated(Component original) => toggleList = new List<UIToggle>(toggleList);

    public void initToggles()
    {
        for (int i = 0; i < toggleList.Count; i++) Bind(toggleList[i], i);
    }

    private void Bind(UIToggle toggle, int index) => toggle.selectAction = () => setSelectToggle(index, true);

    public void setToggles(int count, int minCount)
    {
        var parent = group ?? Node;
        toggleList = UIUtil.AddChildrenInLayoutGroup<UIToggle>(parent, toggleTemplate, count, false);
        for (int i = 0; i < toggleList.Count; i++) Bind(toggleList[i], i);
        Node.SetActive(toggleList.Count >= minCount);
    }

    public void setSelectToggle(int index, bool action)
    {
        if (!isEnabled) return;
        updateTogglesGroup(index);
        if (action) selectAction?.Invoke(index);
    }

    public void updateTogglesGroup(int index)
    {
        for (int i = 0; i < toggleList.Count; i++) toggleList[i].setSelect(i == index);
        // Every marked tab is the starting page of the next bottom page strip, whichever group it is in.
        StartIndex = index;
    }
}

/// <summary>One dot of a page indicator.</summary>
public class DotSign : Component
{
    public Node? selectNode;

    public void SetSelect(bool isSelect) => selectNode?.SetActive(isSelect);
}
