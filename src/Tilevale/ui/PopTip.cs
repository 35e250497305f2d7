namespace Tilevale.UI;

public enum TipDirection { None = 0, Up = 1, Down = 2, Left = 3, Right = 4, Vertical = 5, Horizontal = 6 }

/// <summary>
/// A tip bubble with an arrow, a text and up to two rows of rewards, placed next to a tapped object and kept
/// inside the screen; it hides on the next tap.
/// </summary>
public class PopTip : Component
{
    public TipDirection direction;
    public bool isThin = true;
    public Node? arrow;
    public Node? content;
    public Node? thinNodes;
    public Node? thickNodes;
    public Node? text;
    public Node? rewardRoot;
    public Node? rewardRoot2;
    public Node? rewardItem;
    public int columnLimit = 4;
    public List<RewardTypeNodeItem> rewardList = new();
    public TipParam? downParam, upParam, rightParam, leftParam;
    public float space = 50;
    private Vector2 tPos = Vector2.One;
    public bool hideInArea = true;
    // The frame the tip was shown in: the release of the tap that showed it does not hide it again.
    private int shownFrame = -1;

    /// <summary>Items in the first and the second reward row for <paramref name="n"/> rewards.</summary>
    public static (int first, int second) SplitRows(int n, int columnLimit)
    {
        if (n <= columnLimit) return (n, 0);
        int first = (n + 1) / 2;
        return (first, n - first);
    }

    /// <summary>Sideways shift that keeps a content of half-size <paramref name="h"/> centred at
    /// <paramref name="pos"/> inside [min, max], never bringing the arrow closer than <paramref name="space"/>
    /// to the content's edge.</summary>
    public static float EdgeShift(float pos, float h, float min, float max, float space)
    {
        if (pos - h < min) return Math.Min(min - pos + h, h - space);
        if (pos + h > max) return Math.Max(max - h - pos, space - h);
        return 0;
    }

    public void updateContent(string? text, List<RewardData>? rewards)
    {
        if (!string.IsNullOrEmpty(text)) UIWidgets.SetText(this.text, text);
        if (rewards == null) return;
        var (first, second) = SplitRows(rewards.Count, columnLimit);
        rewardRoot?.SetActive(rewards.Count > 0);
        rewardRoot2?.SetActive(rewards.Count > columnLimit);
        rewardList = new List<RewardTypeNodeItem>();
        if (rewardRoot != null) rewardList.AddRange(UIUtil.AddChildrenInLayoutGroup<RewardTypeNodeItem>(rewardRoot, rewardItem, first, false));
        if (rewardRoot2 != null && second > 0) rewardList.AddRange(UIUtil.AddChildrenInLayoutGroup<RewardTypeNodeItem>(rewardRoot2, rewardItem, second, false));
        for (int i = 0; i < rewardList.Count && i < rewards.Count; i++)
            rewardList[i].updateReward(rewards[i].type, rewards[i].count, false);
        // The placement reads the content's size, so it must fit the new rows now.
        if (content != null) Tilevale.Engine.UI.Widgets.LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    public void showPopTipAtPos(Vector2 pos, Vector2 pos2, string? text, List<RewardData>? rewards)
    {
        tPos = Node.Scene?.Loop.Input.PointerPosition ?? Vector2.Zero;
        shownFrame = Node.Scene?.Loop.Time.FrameCount ?? -1;
        Node.SetActive(true);
        updateContent(text, rewards);
        thinNodes?.SetActive(isThin);
        thickNodes?.SetActive(!isThin);
        Node.WorldPosition = pos;
        var root = UIManager.Instance?.ShowUIRoot;
        Vector2 rPos = root != null && root.TryWorldToLocal(pos, out var l) ? l : pos;
        // Before the first layout pass the root has no size yet; the screen's own size stands in.
        var size = root?.Size ?? Vector2.Zero;
        if (size.X <= 0 || size.Y <= 0) size = Node.Scene?.Loop.ScreenSize ?? new Vector2(1080, 1920);
        var bounds = new Vector4(-size.X / 2, size.X / 2, -size.Y / 2, size.Y / 2);
        switch (direction)
        {
            case TipDirection.Up: Vertical(upParam, rPos, pos2, bounds); break;
            case TipDirection.Down: Vertical(downParam, rPos, pos2, bounds); break;
            case TipDirection.Left: Horizontal(leftParam, rPos, pos2, bounds); break;
            case TipDirection.Right: Horizontal(rightParam, rPos, pos2, bounds); break;
            case TipDirection.Horizontal: Horizontal(null, rPos, pos2, bounds); break;
            default: Vertical(null, rPos, pos2, bounds); break;
        }
    }

    /// <summary>The placement used by the last show (tests and screens).</summary>
    public TipParam? UsedParam { get; private set; }

    private void Vertical(TipParam? param, Vector2 rPos, Vector2 pos2, Vector4 b)
    {
        if (param == null)
        {
            if (rPos.Y - b.Z < b.W - rPos.Y) param = upParam;
            else
            {
                param = downParam;
                Node.WorldPosition = pos2;
            }
        }
        param ??= new TipParam();
        UsedParam = param;
        if (arrow != null) arrow.LocalRotation = param.arrowEuler;
        if (content == null) return;
        float h = content.Size.X / 2;
        float s = EdgeShift(rPos.X, h, b.X, b.Y, space);
        content.AnchoredPosition = new Vector2(s, param.contentXOffset * (param.contentYOffset + content.Size.Y / 2));
    }

    private void Horizontal(TipParam? param, Vector2 rPos, Vector2 pos2, Vector4 b)
    {
        if (param == null)
        {
            if (rPos.X - b.X > b.Y - rPos.X) param = leftParam;
            else
            {
                param = rightParam;
                Node.WorldPosition = pos2;
            }
        }
        param ??= new TipParam();
        UsedParam = param;
        if (arrow != null) arrow.LocalRotation = param.arrowEuler;
        if (content == null) return;
        float h = content.Size.Y / 2;
        float s = EdgeShift(rPos.Y, h, b.Z, b.W, space);
        content.AnchoredPosition = new Vector2(param.contentYOffset * (param.contentXOffset + content.Size.X / 2), s);
    }

    protected override void Update()
    {
        var loop = Node.Scene!.Loop;
        if (content == null || loop.Time.FrameCount == shownFrame) return;
        var input = loop.Input;
        var p = input.PointerPosition;
        bool inside = content.TryWorldToLocal(p, out var local) && content.LocalRect.Contains(local);
        if (input.IsPointerDown && !input.PointerReleasedThisFrame)
        {
            if (!inside || (hideInArea && p != tPos)) hidePopTip();
        }
        else if (input.PointerReleasedThisFrame)
        {
            if (!inside || hideInArea) hidePopTip();
        }
    }

    public void hidePopTip() => Node.SetActive(false);
}
