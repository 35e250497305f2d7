/*
 * Shows a long left-to-right list with few row views, and passes crosswise drags in a nested list
 * to the outer one. `InitData` must run first, since it sizes the content and creates the views
 * that scrolling then reuses. After that `Update` polls the content's x, and `OnScroll` turns a
 * change into a head row for the inherited `ScrollTo`, which recycles views through `Fill`.
 * `SVNest` works separately, on scroll rects alone.
 */
namespace Tilevale.UI;

/// <summary>
/// A horizontal list of equal-width rows over a small fixed set of row views. The content's anchored x is
/// minus the scroll offset (0 = left end); the component follows it every frame.
/// </summary>
public class UIScrollViewH : RecycledList
{
    /// <summary>
    /// NaN equals nothing, so the first `Update` calls `OnScroll` unless `InitData` or a jump has
    /// set this.
    /// </summary>
    private float lastX = float.NaN;

    public void InitData(List<SVData?>? dataList, int currentIndex)
    {
        if (dataList != null) DataList = dataList;
        InitItems();
        // Must follow `InitItems`: the clamp uses the new view count, so 20 rows with 7 views
        // allow heads 0 to 13.
        this.currentIndex = checkCurrentIndex(currentIndex);
        RefreshItemsView();
        lastX = content?.AnchoredPosition.X ?? 0;
    }

    public void InitItems()
    {
        if (Item == null || content == null || viewport == null) return;
        itemSize = Item.Node.Size;
        // A 500-wide viewport with 120-wide rows and 1 extra gives 5 + 1 + 1 = 7 views, or fewer
        // when there are fewer rows.
        int views = UIScrollView.ViewCountFor(viewport.Size.X, itemSize.X, ExtraItemCount, DataList.Count);
        if (views != ItemsList.Count) ItemsList = UIUtil.AddChildrenInLayoutGroup<SVItem>(content, Item.Node, views, false);
        content.SetSizeWithCurrentAnchors(Axis.Horizontal, itemSize.X * DataList.Count);
    }

    public override void RefreshItemByIndex(int i)
    {
        if (ItemsList.Count == 0) return;
        i = Math.Clamp(i, 0, ItemsList.Count - 1);
        Fill(ItemsList[i], currentIndex + i);
    }

    protected override Vector2 RowPosition(int r) => new(itemSize.X * (r + 0.5f), 0);

    protected override void Place(Node view, Vector2 at) => view.AnchoredPosition = at;

    protected override void Fill(SVItem view, int row)
    {
        // A null row leaves the view with its previous content and place.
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
        // With rows 100 wide, x = -250 gives head 2; an overscroll to x = 30 gives -1, which the
        // check raises to 0.
        ScrollTo(checkCurrentIndex((int)MathF.Floor(-x / itemSize.X)));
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
        JumpTo(itemSize.X > 0 ? checkCurrentIndex((int)MathF.Floor(a / itemSize.X)) : 0);
        if (content != null) content.AnchoredPosition = new Vector2(-a, content.AnchoredPosition.Y);
        // Recording the new x keeps the next `Update` from treating the jump as a scroll.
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
        // A scroll rect with both axes on counts as horizontal, a missing one as vertical.
        m_Direction = sv != null && sv.Horizontal ? Direction.Horizontal : Direction.Vertical;
        ownHorizontal = sv?.Horizontal ?? false;
        ownVertical = sv?.Vertical ?? false;
    }

    /// <summary>Horizontal when the horizontal movement is larger in size; ties count as vertical.</summary>
    public static Direction DragDirection(Vector2 delta) => MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? Direction.Horizontal : Direction.Vertical;

    /// <summary>
    /// The direction is set only at drag start, so a drag that curves midway stays with the same
    /// list.
    /// </summary>
    private bool Passing => parentSv != null && m_BeginDragDirection != m_Direction;

    public void OnBeginDrag(PointerEventData e)
    {
        if (parentSv == null) return;
        m_BeginDragDirection = DragDirection(e.Delta);
        if (!Passing) return;
        parentSv.OnBeginDrag(e);
        if (sv != null)
        {
            // Switching off the inner list's own axis keeps it still while the outer one moves.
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
            // Restores the values read in `Awake`, so axis changes made since then are lost when a
            // drag ends.
            sv.Horizontal = ownHorizontal;
            sv.Vertical = ownVertical;
        }
        if (Passing) parentSv!.OnEndDrag(e);
    }
}
