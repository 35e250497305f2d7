using Tilevale.Shop;

namespace Tilevale.Flow;

/// <summary>
/// The page strip at the bottom of the out-of-space and fail screens: the running offer's card (and, with the
/// season pass, its banner), each a page while it shows. A purchase on a page runs <see cref="buyAction"/>, the
/// owner's free continue. The strip is hidden while it has no page.
/// </summary>
public class BottomPagesView : Component
{
    /// <summary>The page to select when a strip is built; shared by all strips (the tab groups keep it).</summary>
    public static int initIndex { get => UIToggleGroup.StartIndex; set => UIToggleGroup.StartIndex = value; }

    public List<Node> pageList = new();
    public OfferBar? offerBar;
    public GoldenPassBottomWidget? passBanner;
    /// <summary>Run after a purchase on a page.</summary>
    public Action? buyAction;
    /// <summary>The strip's pager: its masked view shows one page, a swipe brings the next (the pages are in its content).</summary>
    public PageView? pager;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        pageList = new List<Node>();
    }

    public void initView()
    {
        Log.Info("<color=green>BottomPagesView-->initView</color>");
        if (passBanner != null)
        {
            passBanner.okAction = () => buyAction?.Invoke();
            passBanner.layoutAction = initPages;
            passBanner.initView();
        }
        if (offerBar != null)
        {
            offerBar.initView();
            offerBar.onBuyClicked = () => buyAction?.Invoke();
        }
        initPages();
    }

    internal void initPages()
    {
        pageList.Clear();
        if (offerBar != null && offerBar.Node.ActiveSelf && offerBar.Node.LocalScale != Vector2.Zero) pageList.Add(offerBar.Node);
        if (passBanner != null && passBanner.Node.ActiveSelf && passBanner.isShown) pageList.Add(passBanner.Node);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Node);
        float w = Node.Size.X;
        Log.Info($"<color=green>BottomPagesView-->initPages</color> {w}");
        if (pager != null)
        {
            // Side by side in the pager's content, page i at w × (i + 0.5) from its left edge.
            pager.setContent(w * pageList.Count);
            for (int i = 0; i < pageList.Count; i++)
            {
                pageList[i].SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
                pageList[i].AnchoredPosition = new Vector2(w * (i + 0.5f), 0);
            }
        }
        else
        {
            for (int i = 0; i < pageList.Count; i++) pageList[i].AnchoredPosition = new Vector2(w * (i + 0.5f) - w / 2 * Math.Min(1, pageList.Count), 0);
        }
        Node.SetActive(pageList.Count > 0);
        initIndex = Math.Clamp(initIndex, 0, Math.Max(0, pageList.Count - 1));
        if (pager != null && pageList.Count > 0)
        {
            pager.Init();
            pager.setPage(initIndex);
        }
    }
}
