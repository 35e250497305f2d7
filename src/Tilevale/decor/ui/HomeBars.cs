using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// Moves the home screen's tab bar and title bar out of the way while a furniture group is styled or a finished
/// room is presented, and back in afterwards. The bars keep the resting places they had when first moved.
/// </summary>
public static class HomeBars
{
    public const float MoveSeconds = 0.25f, BottomDrop = 320, TopRise = 260;

    private sealed class Rest : Component
    {
        public Vector2 position;
    }

    public static void BottomMove(MainUI? ui, bool inOrOut) => Move(ui?.Node.Find("TabBar"), inOrOut, new Vector2(0, -BottomDrop), true);

    public static void BottomSet(MainUI? ui, bool inOrOut) => Move(ui?.Node.Find("TabBar"), inOrOut, new Vector2(0, -BottomDrop), false);

    public static void UpMove(MainUI? ui, bool inOrOut) => Move(ui?.titleGroup, inOrOut, new Vector2(0, TopRise), true);

    /// <summary>The bar is at its resting place (or moving there).</summary>
    public static bool IsIn(Node? bar) => bar == null || bar.GetComponent<Rest>() is not { } r || bar.AnchoredPosition == r.position;

    private static void Move(Node? bar, bool inOrOut, Vector2 away, bool tween)
    {
        if (bar == null) return;
        var rest = bar.GetComponent<Rest>();
        if (rest == null)
        {
            rest = bar.AddComponent<Rest>();
            rest.position = bar.AnchoredPosition;
        }
        var to = inOrOut ? rest.position : rest.position + away;
        bar.KillTweens(false);
        if (tween) bar.TweenAnchorPos(to, MoveSeconds).SetEase(inOrOut ? Ease.OutBack : Ease.InQuad);
        else bar.AnchoredPosition = to;
    }
}
