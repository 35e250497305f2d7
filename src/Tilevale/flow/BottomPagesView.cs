namespace Tilevale.Flow;

/// <summary>A page of the bottom strip, built by its feature.</summary>
public interface IBottomPage
{
    Node Node { get; }

    /// <summary>Whether it shows as a page now.</summary>
    bool IsPage { get; }

    /// <summary>Sets the page up: <paramref name="onBuy"/> runs after a purchase on it, <paramref name="relayout"/>
    /// whenever it showed or hid itself.</summary>
    void InitPage(Action onBuy, Action relayout);
}

/// <summary>
/// The page strip at the bottom of the out-of-space and fail screens: the running offer's card and the season
/// pass's banner, each a page while it shows, swiped one at a time with a toggle per page under them. A purchase on
/// a page runs <see cref="buyAction"/>, the owner's free continue. The strip is hidden while it has no page.
/// </summary>
public class BottomPagesView : Component
{
    /// <summary>The page to select when a strip is built; shared by all strips (the tab groups keep it).</summary>
    public static int initIndex { get => UIToggleGroup.StartIndex; set => UIToggleGroup.StartIndex = value; }

    public List<Node> pageList = new();
    /// <summary>The horizontal pager the pages sit in; without one the pages stand side by side in the strip.</summary>
    public PageView? pageView;
    /// <summary>One toggle per page.</summary>
    public UIToggleGroup? toggleGroup;
    /// <summary>The offer's card and the season pass's banner, in page order.</summary>
    public IBottomPage? offerBar;
    public IBottomPage? passBanner;
    /// <summary>Run after a purchase on a page.</summary>
    public Action? buyAction;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        pageList = new List<Node>();
    }

    public void initView()
    {
        Log.Info("<color=green>BottomPagesView-->initView</color>");
        passBanner?.InitPage(() => buyAction?.Invoke(), initPages);
        offerBar?.InitPage(() => buyAction?.Invoke(), initPages);
        initPages();
    }

    internal void initPages()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(Node);
        float w = Node.Size.X;
        pageList.Clear();
        if (offerBar is { IsPage: true }) pageList.Add(offerBar.Node);
        if (passBanner is { IsPage: true }) pageList.Add(passBanner.Node);
        int count = pageList.Count;
        if (pageView != null)
        {
            pageView.setContent(w * count);
            pageView.Init();
            pageView.OnPageChanged = pageChanged;
        }
        Log.Info($"<color=green>BottomPagesView-->initPages</color> {Node.Name} {Node.WorldBounds}");
        Log.Info($"<color=green>BottomPagesView-->initPages</color> {w}");
        // In the pager the pages hang from the content's left edge; a strip without one centres its first page.
        float origin = pageView != null ? 0 : -w / 2;
        for (int i = 0; i < count; i++)
        {
            pageList[i].AnchoredPosition = new Vector2(origin + w * (i + 0.5f), 0);
            pageList[i].SetSizeWithCurrentAnchors(Axis.Horizontal, w);
        }
        Node.SetActive(count > 0);
        if (toggleGroup != null)
        {
            toggleGroup.setToggles(count, 2);
            toggleGroup.selectAction = selectPage;
        }
        int index = Math.Clamp(initIndex, 0, Math.Max(0, count - 1));
        if (count > 0) pageView?.setPage(index);
        if (toggleGroup != null) toggleGroup.updateTogglesGroup(index);
        else initIndex = index;
    }

    /// <summary>The pager moved (a drag, or the snap after it): its toggle is marked.</summary>
    public void pageChanged(int index) => toggleGroup?.updateTogglesGroup(index);

    /// <summary>A toggle was tapped: the pager slides to its page.</summary>
    public void selectPage(int index)
    {
        pageView?.pageTo(index);
        UISound.PlaySound("tab_btn", 0.02f);
    }
}
