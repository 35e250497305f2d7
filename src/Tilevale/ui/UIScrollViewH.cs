using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.UI;

/// <summary>
/// A horizontal list of equal-width rows over a small fixed set of row views. The content's anchored x is
/// minus the scroll offset (0 = left end); the component follows it every frame.
/// </summary>
public class UIScrollViewH : Component
{
    public Node? viewport;
    public Node? content;
    public SVItem? Item;
    public List<SVItem> ItemsList = new();
    public int ExtraItemCount;
    public List<SVData?> DataList = new();
    public int currentIndex;
    public Vector2 itemSize;

    private float lastX = float.NaN;

    // The refill steps as delegates, made once per list (not once per scrolled row); a copy makes its own.
    private Action<SVItem, int>? _fill;
    private Action? _refreshAll;

    protected override void OnInstantiated(Component original)
    {
        _fill = null;
        _refreshAll = null;
        ItemsList = new List<SVItem>(ItemsList);
        DataList = new List<SVData?>(DataList);
    }

    public void InitData(List<SVData?>? dataList, int currentIndex)
    {
        if (dataList != null) DataList = dataList;
        InitItems();
        this.currentIndex = checkCurrentIndex(currentIndex);
        RefreshItemsView();
        lastX = content?.AnchoredPosition.X ?? 0;
    }

    public void InitItems()
    {
        if (Item == null || content == null || viewport == null) return;
        itemSize = Item.Node.Size;
        int views = UIScrollView.ViewCountFor(viewport.Size.X, itemSize.X, ExtraItemCount, DataList.Count);
        if (views != ItemsList.Count) ItemsList = UIUtil.AddChildrenInLayoutGroup<SVItem>(content, Item.Node, views, false);
        content.SetSizeWithCurrentAnchors(Axis.Horizontal, itemSize.X * DataList.Count);
    }

    public void setCurrent(int currentIndex) => this.currentIndex = checkCurrentIndex(currentIndex);

    public int checkCurrentIndex(int i) => Math.Max(0, Math.Min(i, DataList.Count - ItemsList.Count));

    public void RefreshItemsView()
    {
        for (int i = 0; i < ItemsList.Count; i++) RefreshItemByIndex(i);
    }

    public void RefreshItemByIndex(int i)
    {
        if (ItemsList.Count == 0) return;
        i = Math.Clamp(i, 0, ItemsList.Count - 1);
        Fill(ItemsList[i], currentIndex + i);
    }

    public void RefreshItemPosByIndex(int i) => UpdateItemPos(i, currentIndex + i);

    public void UpdateItemData(int index, int dIndex) => RecycledRows.UpdateData(ItemsList, DataList, index, dIndex);

    public void UpdateItemPos(int index, int pIndex)
    {
        if (ItemsList.Count == 0 || DataList.Count == 0) return;
        index = Math.Clamp(index, 0, ItemsList.Count - 1);
        pIndex = Math.Clamp(pIndex, 0, DataList.Count - 1);
        ItemsList[index].Node.AnchoredPosition = RowPosition(pIndex);
    }

    private Vector2 RowPosition(int r) => new(itemSize.X * (r + 0.5f), 0);

    private void Fill(SVItem view, int row)
    {
        if (row < 0 || row >= DataList.Count || DataList[row] is not { } data) return;
        view.UpdateData(data);
        view.Node.AnchoredPosition = RowPosition(row);
    }

    protected override void Update()
    {
        float x = content?.AnchoredPosition.X ?? 0;
        if (x == lastX) return;
        lastX = x;
        OnScroll(new Vector2(x, 0));
    }

    public void OnScroll(Vector2 offset)
    {
        if (ItemsList.Count == 0 || itemSize.X <= 0) return;
        float x = content?.AnchoredPosition.X ?? 0;
        int newHead = checkCurrentIndex((int)MathF.Floor(-x / itemSize.X));
        int oldHead = currentIndex;
        if (newHead == oldHead) return;
        currentIndex = newHead;
        RecycledRows.Shift(ItemsList, oldHead, newHead, _fill ??= Fill, _refreshAll ??= RefreshItemsView);
    }

    public float checkoffsetX(float offsetX)
    {
        float max = (content?.Size.X ?? 0) - (viewport?.Size.X ?? 0);
        return max <= 0 ? 0 : Math.Clamp(offsetX, 0, max);
    }

    public float GetIndexOffset(int currentIndex, float offsetX) => checkoffsetX(offsetX + itemSize.X * currentIndex);

    /// <summary>Jumps to a scroll offset (the content moves left by it).</summary>
    public void SetContentoffsetX(float offsetX)
    {
        float a = checkoffsetX(offsetX);
        int head = itemSize.X > 0 ? checkCurrentIndex((int)MathF.Floor(a / itemSize.X)) : 0;
        if (head != currentIndex)
        {
            currentIndex = head;
            RefreshItemsView();
        }
        if (content != null) content.AnchoredPosition = new Vector2(-a, content.AnchoredPosition.Y);
        lastX = -a;
    }
}

public enum Direction { Horizontal = 0, Vertical = 1 }

/// <summary>A list inside a list that scrolls the other way: drags across its own axis go to the outer list.</summary>
public class SVNest : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? sv;
    public ScrollRect? parentSv;
    public Direction m_Direction;
    public Direction m_BeginDragDirection;
    private bool ownHorizontal, ownVertical;

    protected override void Awake()
    {
        sv ??= Node.GetComponent<ScrollRect>();
        m_Direction = sv != null && sv.Horizontal ? Direction.Horizontal : Direction.Vertical;
        ownHorizontal = sv?.Horizontal ?? false;
        ownVertical = sv?.Vertical ?? false;
    }

    /// <summary>Horizontal when the horizontal movement is larger in size; ties count as vertical.</summary>
    public static Direction DragDirection(Vector2 delta) => MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? Direction.Horizontal : Direction.Vertical;

    private bool Passing => parentSv != null && m_BeginDragDirection != m_Direction;

    public void OnBeginDrag(PointerEventData e)
    {
        if (parentSv == null) return;
        m_BeginDragDirection = DragDirection(e.Delta);
        if (!Passing) return;
        parentSv.OnBeginDrag(e);
        if (sv != null)
        {
            if (m_Direction == Direction.Horizontal) sv.Horizontal = false;
            else sv.Vertical = false;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (Passing) parentSv!.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (sv != null)
        {
            sv.Horizontal = ownHorizontal;
            sv.Vertical = ownVertical;
        }
        if (Passing) parentSv!.OnEndDrag(e);
    }
}
