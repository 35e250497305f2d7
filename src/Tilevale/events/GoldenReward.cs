/*
 * Plays the golden-tile event's reward moments as timed async sequences of tweens, waits and
 * animator states over four nodes, of which at most one is active at a time. showCollect flies a
 * level's points into the bar and hides the panel by itself. showGetReward and showGetRewards
 * present reached steps and end in Finish, which unlocks the tap; the tap leads through
 * onCloseClick to ShowNewReward, which uses the step and position stored by BeginStep. All
 * sequences share _run: each start raises it, and an older sequence stops at its next check.
 * Ladder data is only read from GoldenLogic.
 */
using Tilevale.Cards;
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// The overlay beside the golden-tile bar that plays its reward moments: the level's collected count flying into
/// the bar, a reached step's reward (or the merged rewards of several) flying out and waiting for a tap, and the
/// next step's reward flying back into the bar. Shown by activating its node, hidden by deactivating it.
/// </summary>
public class GoldenReward() : RewardFlightPanel(rScale: [1, 2], chScale: [2, 2.2f, 2, 1])
{
    /// <summary>
    /// These are animator state names, both played and compared in WaitState, so they must match
    /// the animator's states exactly or the wait ends after two frames.
    /// </summary>
    public const string CollectGold = "collectgold";
    public const string CollectReward = "collectreward";
    public const string ChangeReward = "changereward";
    public const string BarScoreIdle = "barScoreIdle";
    public const string BarScoreX2 = "barScoreX2";
    public const string OpenBox = "openBoxRewardShow";
    public const string OpenBox4 = "openBoxRewardShow4";
    public const string OpenBox6 = "openBoxRewardShow6";

    public CanvasGroup? collectPanelCanvasGroup;
    public Node? collectNode;
    public Image? collectIcon;
    public Label? collectText;
    public Label? doubleCollectText;
    public Animator? doubleAnim;
    public RewardIconItem? reward;
    public Node? rewardCtrlPos;
    public Node? rewardsNode;
    public List<RewardIconItem> rewardArray = new();
    public Node? rewardBoxNode;
    public Image? rewardBoxIcon;
    public Image? rewardBoxImage;
    public Animator? rewardBoxAnim;
    public List<RewardIconItem?> rewardBoxList = new();
    /// <summary>
    /// Chest sprites ordered by the numeric value of BoxType, with value 1 at index 0.
    /// </summary>
    public Sprite?[] rewardBox = [];
    /// <summary>
    /// The step after the one on show; it may lie one past the last step, which showNewReward
    /// treats as nothing left to show.
    /// </summary>
    public int newStep;
    public Vector2 newPos;
    /// <summary>
    /// Scales of the collect node: it grows from 0 to 3, settles at 2 and reaches 1.1 at the bar.
    /// </summary>
    public float[] cScale = [3, 2, 1.1f];
    public float collectScale1Time = 0.33f;
    public float collectDelayTime = 0.13f;
    public float collectScale2Time = 0.22f;
    public float collectTime = 0.45f;
    public Node? flyCashTrans;
    public int flyCashCount;
    public bool hasCardPack;

    /// <summary>
    /// Number of the sequence that owns the nodes. If showCollect starts as run 5 and StopAll
    /// raises this to 6, Stale(5) is true after the current wait and showCollect returns.
    /// </summary>
    private int _run;

    private static GoldenLogic Logic => Logics.Get<GoldenLogic>();

    protected override void Awake()
    {
        closeBtn?.AddListener(onCloseClick);
    }

    /// <summary>
    /// Killing the tweens alone would not end a sequence, because it waits on time and not on them;
    /// raising _run does. The panel is not hidden here.
    /// </summary>
    public void StopAll()
    {
        _run++;
        collectNode?.KillTweens();
        rewardNode?.KillTweens();
        rewardBoxNode?.KillTweens();
    }

    /// <summary>
    /// The collect group is declared in this class, so the base cannot clear its alpha.
    /// </summary>
    public override void hideView()
    {
        base.hideView();
        if (collectPanelCanvasGroup != null) collectPanelCanvasGroup.Alpha = 0;
    }

    /// <summary>
    /// Activates one of the four nodes and hides the others; null hides them all.
    /// </summary>
    private void setNodeActive(Node? item)
    {
        foreach (var n in new[] { collectNode, rewardNode, rewardsNode, rewardBoxNode }) n?.SetActive(n == item);
    }

    /// <summary>
    /// The start scale is applied at once, so the node holds it while the delay runs.
    /// </summary>
    private static void scaleFromTo(Node item, float f, float t, float delay, float time)
    {
        item.LocalScale = new Vector2(f);
        item.TweenScale(t, time).SetDelay(delay);
    }

    /// <summary>
    /// Without a parent, or when the conversion fails, the world position is returned unchanged.
    /// </summary>
    private static Vector2 ToLocal(Node item, Vector2 world) =>
        item.Parent != null && item.Parent.TryWorldToLocal(world, out var l) ? l : world;

    /// <summary>A flight along a bent path (local positions of the item's parent).</summary>
    private static void flyItemFromTo(Node target, Vector2 fPos, Vector2? ctrlPos, Vector2 tPos, float tScale, float duration, bool reverse)
    {
        // Placed before the bend is computed, because Bend reads this position and the path lists
        // only the bend, the optional control point and the end.
        target.LocalPosition = fPos;
        var m = Bend(target.LocalPosition, ctrlPos ?? tPos, reverse);
        var points = ctrlPos is { } c ? new[] { m, c, tPos } : new[] { m, tPos };
        target.TweenScale(tScale, duration);
        target.TweenPath(points, duration, PathSpace.Local).OnComplete(() => UISound.PlaySound("coin", 0.02f));
    }

    /// <summary>
    /// With no animator, or one in another state, this ends after two frames, so the calling
    /// sequence goes on instead of hanging.
    /// </summary>
    private async Task WaitState(Animator? animator, string state)
    {
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        if (animator != null && animator.CurrentState() == state) await Waits.Seconds(animator.StateLength(state));
    }

    /// <summary>
    /// Must be asked after a wait and before nodes are touched again, since another sequence may
    /// have taken them over or the panel's node may be gone.
    /// </summary>
    private bool Stale(int run) => run != _run || !Node.IsAlive(Node);

    /// <summary>
    /// Both positions are in world space. With the default times and equal counts, the flight
    /// starts after 0.33 + 0.13 + 0.22 = 0.68 s and lands at 1.13 s.
    /// </summary>
    public async Task showCollect(int count, int doubleCount, Vector2 pos, Vector2 ctrlPos, Sprite? sprite)
    {
        int run = ++_run;
        hasCardPack = false;
        canClick = false;
        if (sprite != null && collectIcon != null) collectIcon.Sprite = sprite;
        showView();
        // The run number is already raised, so even a call with nothing to show cancels the
        // sequence in progress.
        if (doubleCount <= 0)
        {
            hideView();
            return;
        }
        if (collectPanelCanvasGroup != null) collectPanelCanvasGroup.Alpha = panelAlpha;
        if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
        if (collectNode == null) return;
        var target = ToLocal(collectNode, pos);
        var ctrl = ToLocal(collectNode, ctrlPos);
        collectNode.LocalScale = Vector2.Zero;
        if (collectText != null) collectText.Text = "+" + UIUtil.Number(count);
        if (doubleCollectText != null) doubleCollectText.Text = "+" + UIUtil.Number(doubleCount);
        // The previous flight switched this parent off on landing, so it has to come back on.
        collectIcon?.Node.Parent?.SetActive(true);
        setNodeActive(collectNode);
        btnNode?.SetActive(false);
        scaleFromTo(collectNode, 0, cScale[0], 0, collectScale1Time);
        await Waits.Seconds(collectScale1Time);
        if (Stale(run)) return;
        scaleFromTo(collectNode, cScale[0], cScale[1], collectDelayTime, collectScale2Time);
        doubleAnim?.Play(BarScoreIdle);
        await Waits.Seconds(collectDelayTime + collectScale2Time);
        if (Stale(run)) return;
        // Counts of 10 and 20 play the x2 state before the flight; 10 and 10 skip it.
        if (doubleCount != count)
        {
            doubleAnim?.Play(BarScoreX2);
            await WaitState(doubleAnim, BarScoreX2);
            if (Stale(run)) return;
        }
        flyItemFromTo(collectNode, Vector2.Zero, ctrl, target, cScale[2], collectTime, false);
        await Waits.Seconds(collectTime);
        if (Stale(run)) return;
        collectIcon?.Node.Parent?.SetActive(false);
        anim?.Play(CollectGold);
        await WaitState(anim, CollectGold);
        if (Stale(run)) return;
        hideView();
    }

    /// <summary>
    /// Resets what TakeReward fills in, so it must run before any reward is taken. Taps stay locked
    /// until Finish.
    /// </summary>
    private void BeginStep(int step, Vector2 pos)
    {
        newRewardAnimFinished = false;
        hasCardPack = false;
        showView();
        if (collectPanelCanvasGroup != null) collectPanelCanvasGroup.Alpha = 0;
        if (panelCanvasGroup != null) panelCanvasGroup.Alpha = panelAlpha;
        canClick = false;
        newStep = step + 1;
        newPos = pos;
        flyCashCount = 0;
    }

    /// <summary>
    /// Fills one icon and notes what the tap must do later: open the card screen for a card pack,
    /// or fly coins from this icon for Cash.
    /// </summary>
    private void TakeReward(RewardIconItem item, RewardData r)
    {
        item.updateIconByType(r.type);
        item.updateCount(r.count);
        item.setTextNode(true);
        if (InventoryHelper.IsCardPack((int)r.type)) hasCardPack = true;
        if (r.type == InventoryItemType.Cash)
        {
            flyCashTrans = item.Node;
            flyCashCount = r.count;
        }
    }

    /// <summary>The chest of step <paramref name="step"/>'s kind among <paramref name="boxes"/> (none without any).</summary>
    public static Sprite? BoxSprite(Sprite?[] boxes, int step)
    {
        if (boxes.Length == 0) return null;
        // With three sprites, kind 1 gives index 0 and kind 3 index 2; kind 5 is clamped to 2 and
        // kind 0 to 0.
        return boxes[Math.Clamp((int)Logic.getStepBoxType(step) - 1, 0, boxes.Length - 1)];
    }

    private Sprite? BoxSprite(int step) => BoxSprite(rewardBox, step);

    /// <summary>A step's reward on one icon: its one item with the count, or the step's chest without one.</summary>
    public static void ShowStepReward(RewardIconItem item, List<RewardData> rewards, Func<Sprite?> box)
    {
        if (rewards.Count == 1)
        {
            item.updateIconByType(rewards[0].type);
            item.updateCount(rewards[0].count);
            item.setTextNode(true);
        }
        else
        {
            // Reached with no reward as well as with several; the sprite is looked up only here,
            // which is why it comes as a function.
            UIWidgets.SetSprite(item.icon, box());
            item.setTextNode(false);
        }
    }

    /// <summary>
    /// A single reward flies in as its own icon; any other number, or a missing icon or node, goes
    /// through the chest.
    /// </summary>
    public async Task showGetReward(int step, Vector2 pos)
    {
        int run = ++_run;
        BeginStep(step, pos);
        var rewards = Logic.getStepReward(step);
        if (rewards.Count == 1 && reward != null && rewardNode != null)
        {
            TakeReward(reward, rewards[0]);
            setNodeActive(rewardNode);
            btnNode?.SetActive(false);
            rewardNode.LocalScale = new Vector2(rScale[0]);
            flyItemFromTo(rewardNode, ToLocal(rewardNode, pos), null, Vector2.Zero, rScale[1], rewardTime, true);
            await Waits.Seconds(rewardTime);
        }
        else if (rewardBoxNode != null)
        {
            setNodeActive(rewardBoxNode);
            var sprite = BoxSprite(step);
            if (rewardBoxImage != null) rewardBoxImage.Sprite = sprite;
            if (rewardBoxIcon != null) rewardBoxIcon.Sprite = sprite;
            var closed = rewardBoxIcon?.Node.Parent ?? rewardBoxNode;
            closed.SetActive(true);
            rewardBoxImage?.Node.SetActive(false);
            closed.LocalScale = new Vector2(0.6f);
            flyItemFromTo(closed, ToLocal(closed, pos), null, Vector2.Zero, 1, rewardTime, true);
            await Waits.Seconds(rewardTime);
            if (Stale(run)) return;
            // When the closed chest is the box node itself it must stay active, or the opened
            // rewards would vanish with it.
            if (closed != rewardBoxNode) closed.SetActive(false);
            rewardBoxImage?.Node.SetActive(true);
            for (int i = 0; i < rewardBoxList.Count; i++)
            {
                var slot = rewardBoxList[i];
                if (slot == null) continue;
                slot.Node.SetActive(i < rewards.Count);
                if (i < rewards.Count) TakeReward(slot, rewards[i]);
            }
            // Six rewards use OpenBox6, odd counts such as 3 or 5 use OpenBox, and other even
            // counts such as 2 or 4 use OpenBox4.
            string state = rewards.Count == 6 ? OpenBox6 : rewards.Count % 2 == 1 ? OpenBox : OpenBox4;
            rewardBoxAnim?.Play(state);
            await WaitState(rewardBoxAnim, state);
        }
        if (Stale(run)) return;
        Finish();
    }

    public async Task showGetRewards(int step, Vector2 pos, List<RewardData> rewardList)
    {
        int run = ++_run;
        BeginStep(step, pos);
        setNodeActive(rewardsNode);
        btnNode?.SetActive(false);
        if (rewardsNode != null && rewardArray.Count > 0)
        {
            // The first icon serves as the template, so the list needs at least one entry
            // beforehand.
            rewardArray = UIUtil.AddChildrenInLayoutGroup<RewardIconItem>(rewardsNode, rewardArray[0].Node, rewardList.Count, false);
            for (int i = 0; i < rewardArray.Count; i++)
            {
                rewardArray[i].Node.SetActive(i < rewardList.Count);
                if (i < rewardList.Count) TakeReward(rewardArray[i], rewardList[i]);
            }
        }
        // No flight runs here; the wait only keeps the tap locked for the usual reward time.
        await Waits.Seconds(rewardTime);
        if (Stale(run)) return;
        Finish();
    }

    /// <summary>
    /// Undoes both locks, canClick from BeginStep and the button that the last tap disabled.
    /// </summary>
    private void Finish()
    {
        canClick = true;
        btnNode?.SetActive(true);
        if (closeBtn != null) closeBtn.Interactable = true;
        anim?.Play(CollectReward);
    }

    public void onCloseClick()
    {
        if (!canClick) return;
        if (closeBtn != null) closeBtn.Interactable = false;
        if (!hasCardPack)
        {
            ShowNewReward();
            return;
        }
        // Blocks further taps while the card screen is open; ShowNewReward lifts this.
        canClick = false;
        var cards = Logics.Get<CardLogic>();
        // The coins and the next reward follow once the card-get screen has closed.
        cards.ShowCardGetUI(ShowNewReward);
        cards.ApplyNewTokenCache();
    }

    public void ShowNewReward()
    {
        canClick = true;
        // Not awaited: it runs up to its first wait before the coins start, and it logs its own
        // exceptions, which would otherwise go unseen.
        _ = showNewReward(++_run);
        if (flyCashCount > 0)
        {
            _ = UIHelp.FlyCash(flyCashCount, false, CashBarType.NoPlusButton, flyCashTrans, 8);
            // Cleared so that a second call does not fly the same coins again.
            flyCashCount = 0;
        }
    }

    private async Task showNewReward(int run)
    {
        try
        {
            if (collectPanelCanvasGroup != null) collectPanelCanvasGroup.Alpha = panelAlpha;
            if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
            showView();
            // The upper check is needed because getStepReward caps the step: after step 5 of 5,
            // step 6 would show the fifth reward again.
            if (newStep > Logic.getActivityRewardMaxStep() || newStep < 1 || rewardNode == null || reward == null)
            {
                hideView();
                newRewardAnimFinished = true;
                return;
            }
            ShowStepReward(reward, Logic.getStepReward(newStep), () => BoxSprite(newStep));
            setNodeActive(rewardNode);
            btnNode?.SetActive(false);
            var target = ToLocal(rewardNode, newPos);
            Vector2? ctrl = rewardCtrlPos != null ? ToLocal(rewardNode, rewardCtrlPos.WorldPosition) : null;
            rewardNode.LocalPosition = Vector2.Zero;
            scaleFromTo(rewardNode, chScale[0], chScale[1], changeDelayTime, changeScaleTime);
            await Waits.Seconds(changeDelayTime + changeScaleTime);
            // A stale run returns without setting newRewardAnimFinished, since a newer sequence
            // may just have cleared it.
            if (Stale(run)) return;
            scaleFromTo(rewardNode, chScale[1], chScale[2], 0, changeScaleTime);
            await Waits.Seconds(changeScaleTime);
            if (Stale(run)) return;
            flyItemFromTo(rewardNode, Vector2.Zero, ctrl, target, chScale[3], changeTime, true);
            await Waits.Seconds(changeTime);
            if (Stale(run)) return;
            // Raised on landing, before the ChangeReward state has played out.
            newRewardAnimFinished = true;
            anim?.Play(ChangeReward);
            await WaitState(anim, ChangeReward);
            if (Stale(run)) return;
            hideView();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GoldenReward-->showNewReward</color> failed", e);
        }
        // Also reached after an exception, so a failure does not leave the flag false.
        newRewardAnimFinished = true;
    }
}
