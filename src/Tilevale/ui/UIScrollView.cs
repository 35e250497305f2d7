namespace Tilevale.UI;

/// <summary>Base of a row's data in a recycled list.</summary>
public class SVData
{
    public int index;
}

/// <summary>A row view: fills itself from a row record.</summary>
public interface SVItemInterface
{
    void UpdateData(SVData data);
}

/// <summary>Base of a row view of a recycled list.</summary>
public class SVItem : Component, SVItemInterface
{
    public Action<SVData>? OnPageChanged;

    public virtual void UpdateData(SVData data) { }
}

/// <summary>
/// A vertical list of equal-height rows shown with a small fixed set of row views that are moved and refilled
/// as the content scrolls. The content's anchored y is the scroll offset (0 = top); the component follows it
/// every frame, so any scroller can drive it.
/// </summary>
public class UIScrollView : RecycledList
{
    public float headSpace;
    public float tailSpace;

    /// <summary>Runs after the row views were filled anew by <see cref="InitData"/>, also when the list lays
    /// itself out again for a new size: the owner wires the handlers of new views here.</summary>
    public Action? ItemsFilled;

    private float lastOffset = float.NaN;
    // The viewport and row heights of the last layout; rows laid out before the list had its real size (a page
    // built before the screen's layout ran) are laid out again once it has.
    private float _laidOutViewport = float.NaN, _laidOutRow = float.NaN;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        ItemsFilled = null;
    }

    /// <summary>Rows; a null list keeps the current one.</summary>
    public void InitData(List<SVData?>? dataList, int currentIndex)
    {
        if (dataList != null) DataList = dataList;
        InitItems();
        this.currentIndex = checkCurrentIndex(currentIndex);
        RefreshItemsView();
        lastOffset = ContentOffset;
        ItemsFilled?.Invoke();
    }

    protected virtual float RowHeight => itemSize.Y;

    public virtual void InitItems()
    {
        if (Item == null || content == null || viewport == null) return;
        itemSize = Item.Node.Size;
        _laidOutViewport = viewport.Size.Y;
        _laidOutRow = itemSize.Y;
        int views = ViewCountFor(viewport.Size.Y, RowHeight, ExtraItemCount, DataList.Count);
        if (views != ItemsList.Count)
            ItemsList = UIUtil.AddTItemInLayoutGroup<SVItem>(content, Item.Node, views, false);
        content.SetSizeWithCurrentAnchors(Axis.Vertical, ContentLength());
    }

    /// <summary>ceil(viewport / row) + extra + 1, at most the number of rows.</summary>
    public static int ViewCountFor(float viewportLength, float rowLength, int extra, int rows)
    {
        if (rowLength <= 0) return Math.Min(rows, extra + 1);
        int n = (int)MathF.Ceiling(viewportLength / rowLength) + extra + 1;
        return Math.Min(n, rows);
    }

    protected virtual float ContentLength() => headSpace + RowHeight * DataList.Count + tailSpace;

    /// <summary>Distance from the content's top to row r's place.</summary>
    protected override Vector2 RowPosition(int r) => new(0, -(headSpace + RowHeight * (r + 0.5f)));

    /// <summary>The first row shown for a clamped offset inside the rows (head space already taken off).</summary>
    protected virtual int HeadAt(float offsetInRows) => RowHeight <= 0 ? 0 : (int)MathF.Floor(offsetInRows / RowHeight);

    public override void RefreshItemByIndex(int i)
    {
        if (ItemsList.Count == 0) return;
        i = Math.Clamp(i, 0, ItemsList.Count - 1);
        int row = currentIndex + i;
        if (row < 0 || row >= DataList.Count || DataList[row] is not { } data) return;
        ItemsList[i].UpdateData(data);
        RefreshItemPosByIndex(i);
    }

    protected override void Place(Node view, Vector2 at) => view.LocalPosition = at;

    /// <summary>The content's scroll offset (0 at the top, growing as the list scrolls down).</summary>
    public float ContentOffset => content?.AnchoredPosition.Y ?? 0;

    protected override void Update()
    {
        if (!float.IsNaN(_laidOutViewport) && viewport != null && Item != null && DataList.Count > 0
            && (viewport.Size.Y != _laidOutViewport || Item.Node.Size.Y != _laidOutRow))
            InitData(null, currentIndex);
        float y = ContentOffset;
        if (y == lastOffset) return;
        lastOffset = y;
        OnScroll(new Vector2(0, y));
    }

    public void OnScroll(Vector2 offset)
    {
        if (ItemsList.Count == 0) return;
        float y = ContentOffset;
        ScrollTo(checkCurrentIndex(HeadAt(checkOffsetY(y - headSpace))));
    }

    protected override void Fill(SVItem view, int row)
    {
        if (row < 0 || row >= DataList.Count) return;
        if (DataList[row] is { } data) view.UpdateData(data);
        view.Node.LocalPosition = RowPosition(row);
    }

    public float getMaxOffsetY() => (content?.Size.Y ?? 0) - (viewport?.Size.Y ?? 0);

    public float checkOffsetY(float offsetY)
    {
        float max = getMaxOffsetY();
        if (max <= 0) return 0;
        return Math.Clamp(offsetY, 0, max);
    }

    public virtual float GetIndexOffset(int currentIndex, float offsetY) =>
        checkOffsetY(headSpace + offsetY + RowHeight * currentIndex);

    public void SetContentOffsetY(float offsetY)
    {
        float a = checkOffsetY(offsetY);
        JumpTo(checkCurrentIndex(HeadAt(a - headSpace)));
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, a);
        lastOffset = a;
    }
}

/// <summary>
/// The part both recycled lists (vertical and horizontal) share: the rows, the fixed set of row views, and the
/// moves of the views as the head row changes. A list places its views along its own axis.
/// </summary>
public abstract class RecycledList : Component
{
    public Node? viewport;
    public Node? content;
    public SVItem? Item;
    public List<SVItem> ItemsList = new();
    public int ExtraItemCount;
    public List<SVData?> DataList = new();
    public int currentIndex;
    public Vector2 itemSize;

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

    /// <summary>Where row r's view stands in the content.</summary>
    protected abstract Vector2 RowPosition(int r);

    /// <summary>Moves a row view to its place.</summary>
    protected abstract void Place(Node view, Vector2 at);

    /// <summary>Fills a view with a row and moves it to the row's place.</summary>
    protected abstract void Fill(SVItem view, int row);

    /// <summary>Refills view i (clamped) with its row under the current head.</summary>
    public abstract void RefreshItemByIndex(int i);

    public void setCurrent(int currentIndex) => this.currentIndex = checkCurrentIndex(currentIndex);

    public int checkCurrentIndex(int i)
    {
        if (DataList == null) return 0;
        int max = DataList.Count - ItemsList.Count;
        return Math.Max(0, Math.Min(i, max));
    }

    public void RefreshItemsView()
    {
        for (int i = 0; i < ItemsList.Count; i++) RefreshItemByIndex(i);
    }

    public void RefreshItemPosByIndex(int i) => UpdateItemPos(i, currentIndex + i);

    /// <summary>Refills one view (index clamped) with one row (clamped); a null row leaves the view.</summary>
    public void UpdateItemData(int index, int dIndex)
    {
        if (ItemsList.Count == 0 || DataList.Count == 0) return;
        index = Math.Clamp(index, 0, ItemsList.Count - 1);
        dIndex = Math.Clamp(dIndex, 0, DataList.Count - 1);
        if (DataList[dIndex] is { } data) ItemsList[index].UpdateData(data);
    }

    public void UpdateItemPos(int index, int pIndex)
    {
        if (ItemsList.Count == 0 || DataList.Count == 0) return;
        index = Math.Clamp(index, 0, ItemsList.Count - 1);
        pIndex = Math.Clamp(pIndex, 0, DataList.Count - 1);
        Place(ItemsList[index].Node, RowPosition(pIndex));
    }

    /// <summary>After a scroll: makes <paramref name="newHead"/> (checked) the head row; the views that scrolled out
    /// at one end move to the other and are refilled with their new rows, and a move past all views refills every
    /// view instead.</summary>
    protected void ScrollTo(int newHead)
    {
        int oldHead = currentIndex;
        if (newHead == oldHead) return;
        currentIndex = newHead;
        int n = Math.Abs(oldHead - newHead), count = ItemsList.Count;
        if (n >= count)
        {
            (_refreshAll ??= RefreshItemsView)();
            return;
        }
        var fill = _fill ??= Fill;
        for (int k = 0; k < n; k++)
        {
            if (newHead > oldHead)
            {
                var view = ItemsList[0];
                ItemsList.RemoveAt(0);
                ItemsList.Add(view);
                fill(view, newHead + count - n + k);
            }
            else
            {
                var view = ItemsList[^1];
                ItemsList.RemoveAt(ItemsList.Count - 1);
                ItemsList.Insert(k, view);
                fill(view, newHead + k);
            }
        }
    }

    /// <summary>A jump: makes <paramref name="head"/> (checked) the head row, refilling every view when it changed.</summary>
    protected void JumpTo(int head)
    {
        if (head == currentIndex) return;
        currentIndex = head;
        RefreshItemsView();
    }
}

/// <summary>A vertical recycled list with a height per row.</summary>
public class UIFlexibleHeightScrollView : UIScrollView
{
    public List<float> itemHeightList = new();

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        itemHeightList = new List<float>(itemHeightList);
    }

    public void InitData(List<SVData?>? dataList, List<float>? itemHeightList, int currentIndex)
    {
        if (itemHeightList != null) this.itemHeightList = itemHeightList;
        InitData(dataList, currentIndex);
    }

    protected override float ContentLength()
    {
        float sum = 0;
        for (int i = 0; i < itemHeightList.Count; i++) sum += itemHeightList[i];
        return sum + headSpace + tailSpace;
    }

    /// <summary>Sum of the heights of rows 0 .. index − 1 (rows beyond the list count 0).</summary>
    public float GetIndexPosY(int index)
    {
        float sum = 0;
        for (int i = 0; i < index && i < itemHeightList.Count; i++) sum += itemHeightList[i];
        return sum;
    }

    /// <summary>The first row after whose height the offset is used up; the row count when it never is.</summary>
    public int GetCurrentHead(float yOffset)
    {
        for (int i = 0; i < itemHeightList.Count; i++)
        {
            yOffset -= itemHeightList[i];
            if (yOffset < 0) return i;
        }
        return itemHeightList.Count;
    }

    protected override Vector2 RowPosition(int r) => new(0, -(headSpace + GetIndexPosY(r)));

    protected override int HeadAt(float offsetInRows) => GetCurrentHead(offsetInRows);

    public override float GetIndexOffset(int currentIndex, float offsetY) =>
        checkOffsetY(headSpace + offsetY + GetIndexPosY(currentIndex));
}
