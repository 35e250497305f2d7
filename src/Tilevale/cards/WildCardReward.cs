/*
 * Plays the wild-card celebration in two async halves on one panel. showGetReward stores the two
 * world positions, flies rewardNode from the bar to the centre and then lets onCloseClick through;
 * that click starts showNewReward, which sends rewardNode to the counter, calls onWildCountUpdate
 * and flies newWildCardTrans back to the bar. The halves run on timed waits beside their tweens
 * and compare their run number with _run between steps, so StopAndHide or a newer showGetReward
 * ends them. showGetReward has to come first, since the second half reads the positions and the
 * run number it left.
 */
namespace Tilevale.Cards;

/// <summary>
/// The album page's celebration of wild cards charged by the token bar: the cards fly from the bar to the
/// centre and grow, a collect button shows; collecting flies them into the wild-card counter, then a fresh card
/// shakes in the centre and flies back to the bar, where it bursts. Changes no saved data.
/// </summary>
public class WildCardReward() : RewardFlightPanel(rScale: [1, 3], chScale: [3.0f, 3.2f, 3.0f, 1.0f])
{
    public Animator? wildCardAnim1;
    public Animator? wildCardAnim2;
    public Label? rewardText;
    public Node? rewardCtrlPosLeft;
    public Node? rewardCtrlPosRight1;
    public Node? rewardCtrlPosRight2;
    public Node? newWildCardTrans;
    public Node? explodeParticle;
    public Node? moveToCenterParticle;
    /// <summary>
    /// World positions kept by showGetReward for the second half: the counter here, the token bar
    /// in newTargetPos. They become local only when a flight needs them.
    /// </summary>
    public Vector2 collectPos;
    public Vector2 newTargetPos;
    public Action? onWildCountUpdate;
    public Ease moveToCenterMoveEase = Ease.InOutExpo;
    public Ease moveToCenterScaleEase = Ease.InOutExpo;
    public Ease moveToLeftTopMoveEase = Ease.InOutQuad;

    // A stop (the page's refresh) bumps this: the running half gives up at its next step.
    private int _run;

    /// <summary>
    /// Gives a copied panel its own scale arrays, so changing one panel's scales leaves the other's
    /// alone, and drops the callback so the copy doesn't report to the first panel's listener.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        rScale = (float[])rScale.Clone();
        chScale = (float[])chScale.Clone();
        onWildCountUpdate = null;
    }

    protected override void Awake()
    {
        if (closeBtn == null) return;
        // Clearing the button first leaves onCloseClick as its one listener, so a click can't
        // start the second half twice.
        closeBtn.OnClick.RemoveAllListeners();
        closeBtn.OnClick.AddListener(onCloseClick);
    }

    /// <summary>Stops both halves and hides the panel, from any state.</summary>
    public void StopAndHide()
    {
        // A pending wait is not cancelled here; it still runs out, and the half behind it returns
        // once it sees that the number has moved on.
        _run++;
        if (rewardNode != null) Tweens.Kill(rewardNode, false);
        if (newWildCardTrans != null) Tweens.Kill(newWildCardTrans, false);
        hideView();
    }

    /// <summary>
    /// Shows rewardNode only when it is itself the argument; null or another node hides it.
    /// </summary>
    public void setNodeActive(Node? item) => rewardNode?.SetActive(item != null && item == rewardNode);

    /// <summary>
    /// Falls back to the world position unchanged when there is no space or the conversion fails.
    /// </summary>
    private Vector2 LocalIn(Node? space, Vector2 world) =>
        space != null && space.TryWorldToLocal(world, out var l) ? l : world;

    private Vector2 Space(Vector2 world) => LocalIn(rewardNode?.Parent, world);

    /// <summary>
    /// A missing control node counts as the parent's origin, the same point the flights use as the
    /// centre.
    /// </summary>
    private Vector2 Control(Node? ctrl) => ctrl == null ? Vector2.Zero : LocalIn(rewardNode?.Parent, ctrl.WorldPosition);

    /// <summary>
    /// Runs a scale tween and a path tween side by side for the same duration and returns the path
    /// tween, whose end brings the particle, the shake and the coin sound. All points are local to
    /// the parent of obj.
    /// </summary>
    public Tween flyItemFromTo(Node obj, Vector2 from, Vector2 control, Vector2 to, float tScale, float duration, bool reverse)
    {
        obj.LocalPosition = from;
        obj.TweenScale(tScale, duration).SetEase(moveToCenterScaleEase);
        return obj.TweenPath([Bend(from, control, reverse), control, to], duration, PathSpace.Local).SetEase(moveToCenterMoveEase)
            .OnComplete(() =>
            {
                moveToCenterParticle?.SetActive(true);
                wildCardAnim1?.Play("Shake");
                UISound.PlaySound("coin", 0.02f);
            });
    }

    /// <summary>
    /// The counterpart for flights away from the centre: the caller picks the path's ease, the
    /// scale changes linearly, and the end brings only the sound.
    /// </summary>
    public Tween flyItemFromToTo(Node obj, Vector2 from, Vector2 control, Vector2 to, float tScale, float duration, bool reverse, Ease ease)
    {
        obj.LocalPosition = from;
        obj.TweenScale(tScale, duration).SetEase(Ease.Linear);
        return obj.TweenPath([Bend(from, control, reverse), control, to], duration, PathSpace.Local).SetEase(ease)
            .OnComplete(() => UISound.PlaySound("coin", 0.02f));
    }

    /// <summary>First half: the charged cards fly to the centre; ends when the collect button shows.</summary>
    public async Task showGetReward(int count, Vector2 collectPos, Vector2 newTargetPos)
    {
        // A new number retires any half still waiting from an earlier celebration.
        int run = ++_run;
        newRewardAnimFinished = false;
        moveToCenterParticle?.SetActive(false);
        explodeParticle?.SetActive(false);
        newWildCardTrans?.SetActive(false);
        showView();
        // The second half fades this group to 0, so the alpha has to be restored for each new
        // celebration.
        if (panelCanvasGroup != null) panelCanvasGroup.Alpha = panelAlpha;
        canClick = false;
        this.collectPos = collectPos;
        this.newTargetPos = newTargetPos;
        anim?.Play("Hide");
        if (rewardText != null)
        {
            rewardText.Text = "+" + UIUtil.Number(count);
            // A single card shows no amount: 3 gives a visible "+3", while 1 sets "+1" on a hidden
            // label.
            rewardText.Node.SetActive(count > 1);
        }
        if (newWildCardTrans != null) newWildCardTrans.LocalScale = Vector2.Zero;
        setNodeActive(rewardNode);
        btnNode?.SetActive(false);
        if (rewardNode == null) return;
        var start = Space(newTargetPos);
        rewardNode.LocalScale = new Vector2(rScale[0]);
        rewardNode.LocalPosition = start;
        if (explodeParticle != null)
        {
            explodeParticle.LocalPosition = start;
            explodeParticle.LocalScale = new Vector2(rScale[0]);
            explodeParticle.SetActive(true);
        }
        _ = flyItemFromTo(rewardNode, start, Control(rewardCtrlPosRight1), Vector2.Zero, rScale[1], rewardTime, true);
        // The tween isn't awaited; this wait has the flight's duration, so the button appears as
        // the cards arrive.
        await Waits.Seconds(rewardTime);
        if (run != _run) return;
        canClick = true;
        btnNode?.SetActive(true);
        if (closeBtn != null) closeBtn.Interactable = true;
        anim?.Play("CollectReward");
    }

    public void onCloseClick()
    {
        if (!canClick) return;
        // Dropped before the second half starts, so further clicks return above until the next
        // first half has finished.
        canClick = false;
        if (closeBtn != null) closeBtn.Interactable = false;
        _ = showNewReward();
    }

    /// <summary>Second half: the cards go into the counter, a fresh card flies back to the bar and bursts.</summary>
    public async Task showNewReward()
    {
        // Reads the number without raising it: this half continues the run that showGetReward
        // began and is stopped by the same bump.
        int run = _run;
        try
        {
            explodeParticle?.SetActive(false);
            rewardText?.Node.SetActive(false);
            panelCanvasGroup?.TweenFade(0, 0.2f);
            showView();
            setNodeActive(rewardNode);
            btnNode?.SetActive(false);
            if (rewardNode == null) return;
            var counter = Space(collectPos);
            _ = flyItemFromToTo(rewardNode, Vector2.Zero, Control(rewardCtrlPosLeft), counter, chScale[3], changeTime, true, moveToLeftTopMoveEase);
            // Leaves the last 0.2 seconds of the flight for shrinking to nothing; a changeTime of
            // 1 means 0.8 seconds of flight before the shrink begins.
            await Waits.Seconds(changeTime - 0.2f);
            if (run != _run) return;
            _ = rewardNode.TweenScale(0f, 0.2f);
            await Waits.Seconds(0.2f);
            if (run != _run) return;
            // The flight's own scale tween overlaps the shrink, so the final zero is set outright
            // before the counter is told.
            rewardNode.LocalScale = Vector2.Zero;
            onWildCountUpdate?.Invoke();
            await Waits.Seconds(0.4f);
            if (run != _run || newWildCardTrans == null) return;
            newWildCardTrans.LocalPosition = Vector2.Zero;
            newWildCardTrans.LocalScale = new Vector2(chScale[2]);
            newWildCardTrans.SetActive(true);
            wildCardAnim2?.Play("Shake");
            // The length of Shake is read two frames after Play, to let the animator enter that
            // state; a length of 0 or less adds no wait.
            await Waits.EndOfFrame();
            await Waits.EndOfFrame();
            if (wildCardAnim2 != null)
            {
                float shake = UIUtil2.getAnimStateLength(wildCardAnim2, "Shake");
                if (shake > 0) await Waits.Seconds(shake);
            }
            if (run != _run) return;
            var bar = Space(newTargetPos);
            _ = flyItemFromToTo(newWildCardTrans, Vector2.Zero, Control(rewardCtrlPosRight2), bar, chScale[3], changeTime, true, Ease.Linear);
            await Waits.Seconds(changeTime);
            if (run != _run) return;
            if (explodeParticle != null)
            {
                explodeParticle.LocalScale = new Vector2(chScale[3]);
                explodeParticle.LocalPosition = bar;
                // Switching the particle off and on again makes the burst start from its
                // beginning.
                explodeParticle.SetActive(false);
                explodeParticle.SetActive(true);
            }
            // Set as the burst starts, one second before the panel hides, so whoever reads the
            // flag needn't wait for the panel to go.
            newRewardAnimFinished = true;
            await Waits.Seconds(1f);
            if (run != _run) return;
            hideView();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>WildCardReward-->showNewReward</color> failed", e);
            // A failure also counts as finished, so nothing that waits for the flag hangs, and the
            // panel doesn't stay over the page.
            newRewardAnimFinished = true;
            hideView();
        }
    }
}
