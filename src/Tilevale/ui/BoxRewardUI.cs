/*
 * Runs the chest screen from the chest's entry to the claim. Init must come first: it wires the
 * close button and clears the previous opening's state, then one of the initView overloads fills
 * the reward rows and starts the chest's jump. When the jump ends, showReward plays the reveal
 * state and sets isAnimFinished, which together with the inherited canClick lets onClaimClick
 * through. The claim then walks the visible rows in order, waits for each coin flight or card
 * screen, closes the screen and finally calls closeAction.
 */
namespace Tilevale.UI;

/// <summary>
/// The reward-chest screen: the chest jumps in, its rewards appear, and one claim flies the coins, shows
/// the card packs and closes the screen. A claim counts once per opening, only after the rewards appeared.
/// </summary>
public class BoxRewardUI : BaseUI
{
    public List<Node> desTextArray = new();
    public Node? rewardNode;
    public Node? rewardBoxMoveNode;
    public Node? rewardBoxImg;
    public List<RewardTypeNodeItem> rewardList = new();
    public Node? rewardBox;
    public Sprite?[] iconArray = [];
    public Animator? anim;
    public bool isAnimFinished;
    public OrvButton? closeBtn;
    public Action? closeAction;
    public Node? jumpInitPos;

    /// <summary>The claim sequence of the current opening, once started.</summary>
    public Task? ClaimTask { get; private set; }

    public override void Init(object? data)
    {
        base.Init(data);
        if (closeBtn != null)
        {
            // Init can run again on the same screen, so old listeners go first; otherwise one
            // click would call onClaimClick several times.
            closeBtn.RemoveAllListeners();
            closeBtn.ResetButton();
            closeBtn.oneClick = false;
            closeBtn.AddListener(onClaimClick);
        }
        // Claims stay blocked until showRewardAsync sets this again for the new opening.
        isAnimFinished = false;
        ClaimTask = null;
    }

    /// <summary>
    /// The rank counts from 1: rank 2 takes iconArray[1] and shows desTextArray[1]. A rank outside
    /// the icon array leaves the chest's current sprite, and a rank with no matching text hides
    /// them all.
    /// </summary>
    public void initView(int rank, List<RewardData> rewards, bool showText)
    {
        if (rank >= 1 && rank - 1 < iconArray.Length && rewardBox?.GetComponent<Tilevale.Engine.UI.Widgets.Image>() is { } chest)
        {
            chest.Sprite = iconArray[rank - 1];
            chest.SetNativeSize();
        }
        for (int i = 0; i < desTextArray.Count; i++) desTextArray[i].SetActive(showText && i == rank - 1);
        ShowRows(rewards);
        JumpIn(rewards.Count);
    }

    public void initView(Sprite? sprite, List<RewardData> rewards)
    {
        UIWidgets.SetSprite(rewardBox, sprite);
        foreach (var t in desTextArray) t.SetActive(false);
        ShowRows(rewards);
        JumpIn(rewards.Count);
    }

    /// <summary>
    /// Here the chest flies in from initPos, a world position, while its image scales from
    /// initScale to 1 over the same 0.7 seconds. Without a move node there is no jump and the
    /// rewards show at once.
    /// </summary>
    public void initView(List<RewardData> rewards, Vector2 initPos, Vector2 initScale, Sprite? sprite)
    {
        UIWidgets.SetSprite(rewardBox, sprite);
        foreach (var t in desTextArray) t.SetActive(false);
        ShowRows(rewards);
        var move = rewardBoxMoveNode;
        if (move == null) { showReward(rewards.Count); return; }
        // The resting place is read before the jump moves the node, because it is where the jump
        // has to end.
        var home = move.LocalPosition;
        var start = new Vector2(initPos.X, initPos.Y);
        if (rewardBoxImg != null)
        {
            rewardBoxImg.LocalScale = initScale;
            rewardBoxImg.TweenScale(1f, 0.7f);
        }
        Jump(move, () => ToParentLocal(move, start), home, 0.7f).OnComplete(() => showReward(rewards.Count));
    }

    /// <summary>
    /// Fills the fixed set of rows from the top and hides the spare ones: two rewards in six rows
    /// leave rows 2 to 5 inactive. Rewards beyond the number of rows are not shown, and Claim skips
    /// inactive rows.
    /// </summary>
    private void ShowRows(List<RewardData> rewards)
    {
        for (int i = 0; i < rewardList.Count; i++)
        {
            bool shown = i < rewards.Count;
            rewardList[i].Node.SetActive(shown);
            if (shown) rewardList[i].updateReward(rewards[i].type, rewards[i].count, false);
        }
    }

    private void JumpIn(int count)
    {
        var move = rewardBoxMoveNode;
        if (move == null) { showReward(count); return; }
        var home = move.LocalPosition;
        var from = jumpInitPos;
        // The chest fades in during the first 0.2 seconds of the 0.5 second jump.
        var g = (rewardBox ?? rewardBoxImg)?.GetComponent<Tilevale.Engine.UI.Graphic>();
        if (g != null) { g.Alpha = 0; g.TweenFade(1f, 0.2f); }
        // Without jumpInitPos the start equals the end, so the chest only hops on the spot.
        Jump(move, () => from != null ? ToParentLocal(move, from.WorldPosition) : home, home, 0.5f).OnComplete(() => showReward(count));
    }

    /// <summary>
    /// Falls back to the unconverted world position when there is no parent or the conversion
    /// fails.
    /// </summary>
    private static Vector2 ToParentLocal(Node move, Vector2 world) =>
        move.Parent != null && move.Parent.TryWorldToLocal(world, out var l) ? l : world;

    // One jump of power 0.5 (in thousandths of the design height) back to the node's place, in its parent's
    // space, so the screen's own open animation may scale the panel meanwhile. The start is read when the
    // jump begins, after the screen has been laid out.
    private Sequence Jump(Node move, Func<Vector2> startAt, Vector2 to, float duration)
    {
        Vector2? start = null;
        const float power = 0.5f * 100f;
        return Tweens.Sequence().Append(Tweens.Value(0f, 1f, duration, t =>
        {
            // The node may be destroyed while the tween still runs.
            if (!move.Alive) return;
            // Evaluated on the first step only, so later steps keep the same starting point.
            start ??= startAt();
            var p = Vector2.Lerp(start.Value, to, t);
            // The parabola is 0 at both ends and highest halfway: at t = 0.5 it adds 50 * 4 * 0.5
            // * 0.5 = 50 units to the straight path.
            p.Y += power * 4f * t * (1f - t);
            move.LocalPosition = p;
        })).SetTarget(this);
    }

    /// <summary>The animator state that shows <paramref name="count"/> rewards.</summary>
    public static string ShowStateFor(int count) =>
        count >= 6 ? "openBoxRewardShow6" : count % 2 == 1 ? "openBoxRewardShow" : "openBoxRewardShow4";

    /// <summary>
    /// Callers do not wait; errors are reported inside showRewardAsync, so dropping the task loses
    /// none.
    /// </summary>
    public void showReward(int count) => _ = showRewardAsync(count);


    private async Task showRewardAsync(int count)
    {
        try
        {
            var animator = anim ?? GetAnimator;
            // PlayState waits the length of the state picked by count: 1, 3 and 5 share one state,
            // 2 and 4 another, and 6 or more use the third. Without an animator the claim is
            // unlocked immediately.
            if (animator != null) await PlayState(animator, ShowStateFor(count));
            isAnimFinished = true;
        }
        catch (Exception e)
        {
            EngineLoop.ReportException(e, this, "showReward");
        }
    }

    public void onClaimClick()
    {
        if (!canClick || !isAnimFinished) return;
        // Cleared before the claim starts, so a second click during its waits is turned away
        // above.
        canClick = false;
        ClaimTask = Claim();
    }

    private async Task Claim()
    {
        try
        {
            foreach (var row in rewardList)
            {
                if (!row.Node.ActiveSelf) continue;
                if (row.rType == InventoryItemType.Cash && row.count > 0)
                    await UIHelp.FlyCash(row.count, false, CashBarType.WithPlusButton, row.rewardNode ?? row.Node, 8);
                if (InventoryHelper.IsCardPack((int)row.rType))
                {
                    // Turns the card screen's callback into something to await, so packs open one
                    // after another. TrySetResult tolerates a repeated callback.
                    var done = new TaskCompletionSource();
                    GameContext.Current.Require<ICardGetScreen>().ShowCardGetUI(() => done.TrySetResult());
                    await done.Task;
                }
            }
            RestartCurrentState(anim ?? GetAnimator);
            // Close waits for the closing animation and hands the screen back to UIManager, so
            // closeAction runs after that.
            await Close();
            closeAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BoxRewardUI-->onClaimClick</color> claim failed", e);
        }
    }
}
