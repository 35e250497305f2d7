/*
 * Sizes and places trees of UI nodes. When a layout group or size fitter wakes in a scene, it
 * hooks one rebuild onto the loop's layout phase, which then walks the scene's roots every frame.
 * Each walk gathers sizes from the children up, then applies them from the parent down, for the
 * width first and the height second. Groups store their totals while gathering; their parents and
 * fitters read these through the layout utility, and linear groups read them again to share out
 * space. So applying an axis relies on that same axis having been gathered just before.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>Something with layout sizes (images, texts, layout elements, groups). -1 flexible: none.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Called after the children's own calculation, so an implementation may read the sizes its
    /// children have just worked out.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>A component that sets sizes and positions along an axis (groups set children, fitters themselves).</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called once the parent's controllers have run and before the children are visited, so the
    /// node's own width is settled here and the children's can be derived from it.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the layout sizes of its node; <see cref="IgnoreLayout"/> takes it out of groups.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// -1 fails the `&gt;= 0` test in `LayoutUtility.Get` and so overrides nothing, while 0 is a
    /// real override: a preferred width of 0 hides the 80 a text on the same node reports.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>
/// The order carries meaning: `AlignmentOnAxis` takes the column from the value modulo 3 and the
/// row from the value divided by 3, so reordering or inserting members breaks alignment.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner spacing of a group.</summary>
public struct Padding(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Reads the combined layout sizes of a node: the largest value among its layout elements, with a
/// <see cref="LayoutElement"/>'s set values (≥ 0) taking precedence.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(Node n, int axis) => Get(n, axis, 0);
    /// <summary>
    /// Preferred is raised to the minimum, so callers can rely on pref &gt;= min: a minimum of 50
    /// with a preferred of 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(Node n, int axis) => MathF.Max(Get(n, axis, 0), Get(n, axis, 1));
    /// <summary>
    /// An unset flexible size comes back from `Get` as -1 and is turned into 0, so it adds nothing
    /// to a group's total.
    /// </summary>
    public static float GetFlexibleSize(Node n, int axis) => MathF.Max(0, Get(n, axis, 2));

    /// <summary>
    /// Axis 0 is the width and any other value the height; kind 0 is the minimum, 1 the preferred
    /// and anything else the flexible size.
    /// </summary>
    private static float Get(Node n, int axis, int kind)
    {
        float best = kind == 2 ? -1 : 0;
        bool overridden = false;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth, (0, 1) => e.PreferredWidth, (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight, (_, 1) => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            if (e is LayoutElement)
            {
                // Replaces whatever was found so far and shuts out later ordinary elements, so the
                // position of the override among the components does not matter. With several
                // overrides on a node, the last one set wins.
                if (v >= 0) { best = v; overridden = true; }
                continue;
            }
            if (!overridden && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// A disabled `LayoutElement` does not take its node out, even with `IgnoreLayout` set.
    /// </summary>
    public static bool Ignores(Node n)
    {
        var le = n.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout;
    }

    /// <summary>Places a child with its top-left corner at (x, y) below the parent's top-left, sized (w, h) along one axis.</summary>
    public static void SetChildAlongAxis(Node child, int axis, float pos, float? size)
    {
        var amin = child.AnchorMin; var amax = child.AnchorMax;
        // Both anchors of the axis collapse onto the parent's left or top edge, so `SizeDelta` on
        // that axis can be used as the size below. The other axis keeps its anchors until its own
        // pass.
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        // Here and below, values are written only when they differ, so a tree that is already laid
        // out causes no writes in the frame's rebuild.
        if (amin != child.AnchorMin || amax != child.AnchorMax) child.SetAnchors(amin, amax);
        var sd = child.SizeDelta;
        // A null size means the group does not control this axis: the child keeps its own size and
        // is only moved.
        if (size is float s) { if (axis == 0) sd.X = s; else sd.Y = s; if (sd != child.SizeDelta) child.SizeDelta = sd; }
        float sz = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        var ap = child.AnchoredPosition;
        var scale = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
        // The anchored position refers to the pivot, so the scaled distance from edge to pivot is
        // added: pos 10, size 100, pivot 0.5 and scale 1 give X = 60. Y points up, hence the
        // negated form: pos 10, size 40 and pivot 0.5 give -30.
        if (axis == 0) ap.X = pos + sz * child.Pivot.X * scale;
        else ap.Y = -pos - sz * (1f - child.Pivot.Y) * scale;
        if (ap != child.AnchoredPosition) child.AnchoredPosition = ap;
    }
}

/// <summary>
/// Rebuilds layout: every frame in the layout phase for the scene, or at once for one subtree
/// (<see cref="ForceRebuildLayoutImmediate"/>). Sizes are calculated bottom-up and set top-down, the
/// horizontal axis first, then the vertical one (heights of wrapped text depend on the widths).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks a loop whose frames rebuild layouts (kept on the loop itself).</summary>
    private sealed class RebuildHook(IDisposable handle)
    {
        public IDisposable Handle { get; } = handle;
    }

    /// <summary>Makes the loop rebuild the layout of its scene every frame (done when a layout component wakes).</summary>
    public static void Attach(EngineLoop loop)
    {
        // The marker in the loop's services keeps this to one hook per loop, however many layout
        // components wake.
        if (loop.Services.Find<RebuildHook>() != null) return;
        // The scene is read from the loop on each run instead of being captured, so the hook
        // follows whatever scene the loop holds at that time.
        loop.Services.Set(new RebuildHook(loop.AddHook(FramePhase.Layout, l => RebuildScene(l.Scene))));
    }

    /// <summary>The frame's rebuild of the whole scene. A subtree standing unseen under a still picture
    /// (<see cref="GameScene.StandUnseen"/>) is left as it was laid out: it is laid out again in the frame it can be
    /// seen again, after the updates skipped meanwhile.</summary>
    public static void RebuildScene(GameScene scene)
    {
        var roots = scene.RootList;
        // Null when nothing stands unseen, which spares the walk a lookup for each node.
        var unseen = scene.AnyUnseen ? scene : null;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy && (unseen == null || !unseen.HeadsUnseen(roots[i]))) Rebuild(roots[i], unseen);
    }

    /// <summary>
    /// Passing null lays out unseen subtrees too. Only the subtree is handled: a size that a group
    /// above gives to the root is not refreshed.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(Node root) => Rebuild(root, null);

    private static void Rebuild(Node root, GameScene? unseen)
    {
        // Without an enabled controller somewhere below, nothing would be sized or placed, so the
        // four walks are skipped.
        if (!HasLayout(root, unseen)) return;
        Calc(root, 0, unseen);
        Set(root, 0, unseen);
        // Must follow the horizontal `Set`: a flexible grid, for one, counts its rows from the
        // width its node has just received.
        Calc(root, 1, unseen);
        Set(root, 1, unseen);
    }

    /// <summary>A child the walk takes: active, and not heading a subtree that stands unseen.</summary>
    private static bool Walked(Node child, GameScene? unseen) =>
        child.ActiveInHierarchy && (unseen == null || !unseen.HeadsUnseen(child));

    private static bool HasLayout(Node n, GameScene? unseen)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutController && comps[i].IsActiveAndEnabled) return true;
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) if (Walked(ch[i], unseen) && HasLayout(ch[i], unseen)) return true;
        return false;
    }

    private static void Calc(Node n, int axis, GameScene? unseen)
    {
        var ch = n.Children;
        // Children go first because a group's totals are sums or maxima of what its children
        // report.
        for (int i = 0; i < ch.Count; i++) if (Walked(ch[i], unseen)) Calc(ch[i], axis, unseen);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i].IsActiveAndEnabled)
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
    }

    private static void Set(Node n, int axis, GameScene? unseen)
    {
        var comps = n.Components;
        // Fitters first (they size this node), then groups (they size the children).
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !comps[i].IsActiveAndEnabled) continue;
                // Pass 0 lets only fitters through and pass 1 only the rest. A group on the same
                // node reads `Node.Size`, so running it first would share out the size from before
                // the fit.
                if ((pass == 0) != (c is ContentSizeFitter)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) if (Walked(ch[i], unseen)) Set(ch[i], axis, unseen);
    }
}

/// <summary>Base of the layout groups: collects the active children that take part and the group's sizes.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Refilled by `CollectChildren` at the start of each calculate and set step, and possibly
    /// reversed in place afterwards, so its content and order hold only until the next collection.
    /// </summary>
    protected readonly List<Node> RectChildren = new();
    /// <summary>
    /// X holds widths and Y heights. Each axis is filled by its own calculate step through
    /// `SetTotal`, which leaves the other axis as it was.
    /// </summary>
    private Vector2 _min, _pref, _flex;

    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected override void Awake() { if (Node.Scene != null) LayoutRebuilder.Attach(Node.Scene.Loop); }

    protected void CollectChildren()
    {
        RectChildren.Clear();
        var ch = Node.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveInHierarchy && !LayoutUtility.Ignores(ch[i])) RectChildren.Add(ch[i]);
    }

    protected void SetTotal(int axis, float min, float pref, float flex)
    {
        if (axis == 0) { _min.X = min; _pref.X = pref; _flex.X = flex; }
        else { _min.Y = min; _pref.Y = pref; _flex.Y = flex; }
    }

    public float MinWidth => _min.X;
    public float PreferredWidth => _pref.X;
    public float FlexibleWidth => _flex.X;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _pref.Y;
    public float FlexibleHeight => _flex.Y;

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>0, 0.5 or 1 along the axis for the child alignment (vertical: 0 top).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // LowerCenter is 7: 7 % 3 = 1 gives 0.5 across, and the integer division 7 / 3 = 2 gives
        // 1, the bottom.
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Can go negative when the padding exceeds the node; the caller raises the result to the
    /// child's minimum.
    /// </summary>
    protected float InnerSize(int axis) => (axis == 0 ? Node.Size.X : Node.Size.Y) - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    protected float StartPadding(int axis) => axis == 0 ? Padding.Left : Padding.Top;

    /// <summary>Start offset of content of <paramref name="required"/> size placed by the alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        // `required` must already include the padding of both sides. Size 300, required 200, left
        // padding 10 and centred give 10 + 100 * 0.5 = 60. When the content is too big the surplus
        // is negative, so centred content spills over both ends equally.
        float available = axis == 0 ? Node.Size.X : Node.Size.Y;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }
}

/// <summary>Lines its children up along one axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>
    /// When off, the child's own `SizeDelta` serves as its minimum and preferred size, and the
    /// group only positions it on that axis.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// Raises each child's flexible size to at least 1, so spare width is shared out even if no
    /// child asks for it.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private void Sizes(Node child, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            pref = min; flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    protected void CalcAlong(int axis)
    {
        CollectChildren();
        // True on the axis the children are lined up on: axis 1 for a vertical group, axis 0 for a
        // horizontal one.
        bool along = (axis == 1) == IsVertical;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float tMin = pad, tPref = pad, tFlex = 0;
        for (int i = 0; i < RectChildren.Count; i++)
        {
            Sizes(RectChildren[i], axis, out float min, out float pref, out float flex);
            float sc = axis == 0 ? RectChildren[i].LocalScale.X : RectChildren[i].LocalScale.Y;
            // Totals are in the parent's units, so a child at half scale counts for half its size.
            min *= sc; pref *= sc; flex *= sc;
            if (along)
            {
                // Spacing goes only between neighbours: three children of 50 with spacing 10 and
                // padding 20 total 20 + 150 + 20 = 190.
                float sp = i > 0 ? Spacing : 0;
                tMin += min + sp; tPref += pref + sp; tFlex += flex;
            }
            else
            {
                // Across the line the children don't add up; the largest one plus the padding
                // decides.
                tMin = MathF.Max(tMin, min + pad); tPref = MathF.Max(tPref, pref + pad); tFlex = MathF.Max(tFlex, flex);
            }
        }
        SetTotal(axis, tMin, MathF.Max(tMin, tPref), tFlex);
    }

    protected void SetAlong(int axis)
    {
        CollectChildren();
        if (ReverseArrangement) RectChildren.Reverse();
        bool along = (axis == 1) == IsVertical;
        float size = axis == 0 ? Node.Size.X : Node.Size.Y;
        float inner = InnerSize(axis);
        if (!along)
        {
            for (int i = 0; i < RectChildren.Count; i++)
            {
                var c = RectChildren[i];
                Sizes(c, axis, out float min, out float pref, out float flex);
                // With inner 200, min 50 and pref 120, a child gets 120, or 200 if flexible. With
                // inner 40 it gets its minimum of 50 and overflows.
                float s = !Controls(axis) ? (axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y)
                    : flex > 0 ? MathF.Max(min, inner) : MathF.Max(min, MathF.Min(inner, pref));
                float sc = axis == 0 ? c.LocalScale.X : c.LocalScale.Y;
                // Each child is aligned by itself across the line, so children of different sizes
                // can start at different offsets.
                float pos = StartOffset(axis, s * sc + (axis == 0 ? Padding.Horizontal : Padding.Vertical));
                LayoutUtility.SetChildAlongAxis(c, axis, pos, Controls(axis) ? s : null);
            }
            return;
        }
        // These are the totals stored by `CalcAlong` for this axis; stale ones would skew the
        // shares computed below.
        float totalMin = axis == 0 ? MinWidth : MinHeight;
        float totalPref = axis == 0 ? PreferredWidth : PreferredHeight;
        float totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
        float pos0 = StartPadding(axis);
        // Alignment matters only if space is left over and no child is flexible. Otherwise the
        // line starts at the padding, and content that is too long runs past the far end.
        if (totalFlex <= 0 && totalPref < size)
            pos0 = StartOffset(axis, totalPref);
        float minToPref = 0, flexMul = 0;
        // The share of the way from minimum to preferred that fits: two children with min 50 and
        // pref 100 in a size of 150 give (150 - 100) / (200 - 100) = 0.5, so 75 each. The second
        // condition also prevents a division by zero.
        if (size > totalMin && totalPref > totalMin) minToPref = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0, 1);
        // Space beyond the preferred total per unit of flex: size 300, preferred 200 and flexes 1
        // and 3 give 25, so the children grow by 25 and 75.
        if (size > totalPref && totalFlex > 0) flexMul = (size - totalPref) / totalFlex;
        float p = pos0;
        for (int i = 0; i < RectChildren.Count; i++)
        {
            var c = RectChildren[i];
            Sizes(c, axis, out float min, out float pref, out float flex);
            float s = min + (pref - min) * minToPref + flex * flexMul;
            float sc = axis == 0 ? c.LocalScale.X : c.LocalScale.Y;
            // An uncontrolled child keeps its size, so the step to the next child must use that
            // size and not the computed share.
            if (!Controls(axis)) s = axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
            LayoutUtility.SetChildAlongAxis(c, axis, p, Controls(axis) ? s : null);
            p += s * sc + Spacing;
        }
    }

    public override void CalculateLayoutInputHorizontal() => CalcAlong(0);
    public override void CalculateLayoutInputVertical() => CalcAlong(1);
    public override void SetLayoutHorizontal() => SetAlong(0);
    public override void SetLayoutVertical() => SetAlong(1);
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => false; }

/// <summary>Children one under the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => true; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only with a fixed constraint; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows for the current child count and width.</summary>
    public (int Columns, int Rows) GridShape()
    {
        int n = RectChildren.Count;
        if (n == 0) return (0, 0);
        // A fixed row count rounds up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns. The
        // flexible case adds one spacing to the width, as n columns have only n - 1 gaps: width
        // 320, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding from
        // losing a column that fits exactly.
        int cols;
        if (Constraint == GridConstraint.FixedColumnCount) cols = Math.Max(1, ConstraintCount);
        else if (Constraint == GridConstraint.FixedRowCount) cols = (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
        else cols = Math.Max(1, (int)MathF.Floor((Node.Size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        // Capped at the child count, so alignment measures only columns in use. The count is at
        // least 1 here, which makes the division below valid.
        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        int n = RectChildren.Count;
        // `GridShape` is no help yet, since the width it would read is only set after this step. A
        // flexible grid therefore claims one column as its minimum.
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Min(n, Math.Max(1, ConstraintCount)),
            GridConstraint.FixedRowCount => (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
            _ => Math.Min(n, 1),
        };
        float min = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        // A flexible grid prefers a roughly square shape: 7 children give ceil(2.65) = 3 columns,
        // so cells of 100 with spacing 10 prefer 3 * 110 - 10 = 320 plus padding.
        float pref = Constraint == GridConstraint.Flexible
            ? Padding.Horizontal + MathF.Ceiling(MathF.Sqrt(n)) * (CellSize.X + Spacing.X) - (n > 0 ? Spacing.X : 0)
            : min;
        SetTotal(0, min, MathF.Max(min, pref), -1);
    }

    public override void CalculateLayoutInputVertical()
    {
        CollectChildren();
        var (_, rows) = GridShape();
        // The `Math.Max` keeps an empty grid from subtracting a spacing; its height is then just
        // the padding.
        float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        SetTotal(1, h, h, -1);
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        CollectChildren();
        var (cols, rows) = GridShape();
        if (cols == 0) return;
        float reqW = cols * CellSize.X + (cols - 1) * Spacing.X + Padding.Horizontal;
        float reqH = rows * CellSize.Y + (rows - 1) * Spacing.Y + Padding.Vertical;
        // The grid is aligned as one block, so an incomplete last row still begins in the first
        // column.
        float start = StartOffset(axis, axis == 0 ? reqW : reqH);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            // With 3 columns, child 4 lands in column 1 of row 1; cells of 100 and spacing 10 put
            // it 110 from the start.
            int col = i % cols, row = i / cols;
            float pos = axis == 0 ? start + col * (CellSize.X + Spacing.X) : start + row * (CellSize.Y + Spacing.Y);
            // The cell size is imposed on the child, whatever layout sizes it reports itself.
            LayoutUtility.SetChildAlongAxis(RectChildren[i], axis, pos, axis == 0 ? CellSize.X : CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own node to its layout sizes (a list's content, a label's box).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void Awake() { if (Node.Scene != null) LayoutRebuilder.Attach(Node.Scene.Loop); }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Reads the elements on this same node, such as a group whose totals have just been
        // calculated from the children; that is how a list's content grows with its entries.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Node, axis) : LayoutUtility.GetPreferredSize(Node, axis);
        var current = axis == 0 ? Node.Size.X : Node.Size.Y;
        // The tolerance keeps tiny rounding differences from resizing the node again every frame.
        if (MathF.Abs(current - size) > 0.001f) Node.SetSizeWithCurrentAnchors(axis == 0 ? Axis.Horizontal : Axis.Vertical, size);
    }
}
