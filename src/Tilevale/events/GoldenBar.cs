/*
 * Plays the golden-tile event's gain on a progress bar, from state kept in GoldenLogic and its
 * data. initView is the main entry, run by the activity listener and when the Home page opens: it
 * cancels what is playing, then shows the saved state at once or starts updateInfoAnim (points
 * only) or getRewardAnim (steps reached). Both routines end in updateInfo, which shows the saved
 * state and clears the waiting step rewards. initStaticView must come before initView where a gain
 * is to be played, because it takes over the points that updateInfoAnim plays. Routines run
 * unawaited, so each holds a run number and stops once that is out of date; callers wait on
 * isAnimFinished.
 */
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// The golden-tile event's progress bar (home page, level-clear screen, both event windows): the face icon, the
/// points towards the next step, that step's reward and the countdown. After a won level it plays the gain: the
/// collected icons fly in, the fill climbs, each step reached fills and its reward is shown through the reward
/// panel, and the rest climbs towards the new step. A bar without a reward panel shows the saved state at once.
/// </summary>
public class CollectRewardBarWidget : Component, IHomePagePart
{
    /// <summary>
    /// State names handed to Animator.Play. The first three must exist on changeAnim, BoxRewardUp
    /// on the animators of the slots in boxRewardsArray.
    /// </summary>
    public const string RewardChange = "rewardChange";
    public const string RewardChange2 = "rewardChange2";
    public const string RewardChangeIdle = "rewardChangeIdle";
    public const string BoxRewardUp = "boxRewardUp";

    public Node? rootNode;
    public Image? icon;
    public Image? iconType;
    /// <summary>
    /// Index 0 is the coffee-time face, index 1 the other one; SetFace reads both, so the array
    /// needs two entries.
    /// </summary>
    public Sprite?[] sprites = new Sprite?[2];
    public Node? ctrlPoint;
    public Image? progressBarImg;
    public Label? progressTxt;
    public RewardIconItem? reward;
    /// <summary>
    /// Seconds one climb of the fill takes.
    /// </summary>
    public float tweenTime = 0.5f;
    public Node? rewardNode;
    public Sprite?[] rewardBox = [];
    public OrvButton? rewardBoxBtn;
    public PopTip? rewardTip;
    public DoubleItemTip? doubleTip;
    public Node? timeNode;
    public Label? timeText;
    public OrvButton? barBtn;
    public Action? barAction;
    public GoldenReward? goldenReward;
    public Node? popTransform;
    public Animator? changeAnim;
    public Node? boxRewardsNode;
    /// <summary>
    /// The slots a chest's rewards rise in during a run of several steps. Null entries are skipped,
    /// and rewards beyond the last slot are not shown there.
    /// </summary>
    public List<RewardIconItem?> boxRewardsArray = new();
    /// <summary>
    /// Set on a bar that must stay hidden while Data.popStart is true.
    /// </summary>
    public bool isAfterPop;
    /// <summary>
    /// The points the next climb starts from, not always the saved score.
    /// </summary>
    public int goldCount;
    /// <summary>
    /// The points to fly in. initStaticView or getRewardAnim fills it, and OnEnable sets it to 0 on
    /// a bar with a reward panel, so the bar must be enabled before initStaticView is called.
    /// </summary>
    public int gameTotalGetCount;
    /// <summary>
    /// False from the start of a refresh until its routine ends. A routine cut short leaves it
    /// false, so the refresh that replaced it decides when it turns true.
    /// </summary>
    public bool isAnimFinished = true;

    /// <summary>
    /// Number of the current run. StopAll and OnDisable raise it, and a routine compares it with
    /// its own number after its waits, so an old routine cannot go on writing to a bar that a newer
    /// one has taken over.
    /// </summary>
    private int _run;

    // On the Home page: hidden while the page starts, then set up; the page waits for its count-up.
    void IHomePagePart.Reset(MainPage page) => rootNode?.SetActive(false);

    async Task IHomePagePart.Open(MainPage page, Func<bool> stale)
    {
        initView();
        barAction = () =>
        {
            // Read at the tap, not when the page opens, so the bar follows the page's current
            // state.
            if (page.canClick) OpenFromHome();
        };
        // The second condition is needed because a count-up cut short by disabling the bar leaves
        // isAnimFinished false.
        await Waits.Until(() => isAnimFinished || stale());
    }

    /// <summary>A tap on the Home page's bar: the start window in a fresh period, else the progress window.</summary>
    public static void OpenFromHome()
    {
        if (Logics.Get<GoldenLogic>().checkIsNewTimes())
        {
            UIHelp.Open(UIName.CoffeeTimeUI);
            return;
        }
        if (UIHelp.Open(UIName.CoffeeProgressUI) is CoffeeProgressUI progress) progress.okAction = () => UIHelp.Open(UIName.CoffeeTimeUI);
    }

    private static GoldenLogic Logic => Logics.Get<GoldenLogic>();
    private static GoldenData Data => Logic.data;

    protected override void Awake()
    {
        if (rewardBoxBtn != null)
        {
            rewardBoxBtn.RemoveAllListeners();
            rewardBoxBtn.AddListener(onRewardBtnClick);
        }
        if (barBtn != null)
        {
            barBtn.RemoveAllListeners();
            barBtn.AddListener(onBarClick);
        }
    }

    protected override void OnEnable()
    {
        Logic.activity.addListener(initView);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        if (goldenReward != null)
        {
            goldenReward.hideView();
            gameTotalGetCount = 0;
        }
        UpdateCountdown();
    }

    protected override void OnDisable()
    {
        Logic.activity.delListener(initView);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        // Makes the running routines stale, so they stop after their current wait.
        _run++;
    }

    protected override void Update()
    {
        if (rootNode is { ActiveSelf: true } && Node.Scene?.Loop.Input.IsPointerDown == true) hideRewardTip();
    }

    /// <summary>
    /// Only a bar with isAfterPop set reacts to popStart; the others show regardless.
    /// </summary>
    private bool Hidden => isAfterPop && Data.popStart;

    private void StopAll()
    {
        _run++;
        goldenReward?.StopAll();
        goldenReward?.hideView();
    }

    private void SetShown(bool shown)
    {
        // Scaling to zero does not disable the node, so where rootNode is a separate node the bar
        // keeps its listeners and can show itself again on the next activity change.
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
        rootNode?.SetActive(shown);
    }

    private void SetFace()
    {
        boxRewardsNode?.SetActive(false);
        if (iconType != null) UIWidgets.SetSprite(iconType.Node, sprites[Logic.IsCoffeeTime() ? 0 : 1]);
    }

    /// <summary>Full refresh, with the level-end animation when there are points or steps to play.</summary>
    public void initView()
    {
        try
        {
            StopAll();
            isAnimFinished = false;
            // Waiting step rewards are enough to show the bar, so rewards earned just before the
            // event ended still play; updateInfo then hides rootNode.
            if ((Logic.isGoldenBlockActive() || Logic.checkStepReward()) && !Hidden)
            {
                SetShown(true);
                SetFace();
                // Must be read after StopAll has raised the number, or the new routine would count
                // as stale from the start.
                int run = _run;
                if (goldenReward == null)
                {
                    updateInfo();
                    isAnimFinished = true;
                }
                else if (Logic.newRewardList.Count == 0) _ = updateInfoAnim(run);
                else _ = getRewardAnim(run);
                hideRewardTip();
            }
            else
            {
                SetShown(false);
                isAnimFinished = true;
            }
            UpdateCountdown();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CollectRewardBarWidget-->initView</color> failed", e);
            // Without this, a failed refresh would leave anyone waiting for the count-up stuck.
            isAnimFinished = true;
        }
    }

    /// <summary>The state before the level-end animation (level-clear screen).</summary>
    public void initStaticView()
    {
        StopAll();
        if (Hidden)
        {
            SetShown(false);
            isAnimFinished = true;
            return;
        }
        isAnimFinished = false;
        SetShown(true);
        SetFace();
        // The points are taken over before Logic's own total is cleared, so the initView that
        // follows can still fly them in.
        gameTotalGetCount = Logic.gameTotalGetScore;
        Logic.clearGameTotalGet();
        int step = Data.rewardStep + 1;
        // The saved score already holds the gain: with a score of 25 and a gain of 10 the bar
        // starts at 15.
        goldCount = Data.score - gameTotalGetCount;
        if (Logic.newRewardList.Count > 0)
        {
            // When steps were reached, the saved score belongs to a later step, so the start comes
            // from the first entry: its step and the points held before the gain.
            step = Logic.newRewardList[0].rewardStep;
            goldCount = Logic.newRewardList[0].originGold;
        }
        setProgress(goldCount, Logic.getStepRewardCount(step));
        updateReward(step, false);
        hideRewardTip();
        UpdateCountdown();
    }

    /// <summary>Shows the saved state at once and drops the waiting step rewards.</summary>
    public void updateInfo()
    {
        goldCount = Data.score;
        // rewardStep is the last step reached, so the next one is shown. Past the final step there
        // is none, and the bar keeps what it last displayed.
        if (Data.rewardStep + 1 <= Logic.getActivityRewardMaxStep())
        {
            setProgress(Data.score, Logic.getStepRewardCount(Data.rewardStep + 1));
            updateReward(Data.rewardStep + 1, false);
        }
        // Reached only when a run was not cut short; after a cancelled run the entries remain and
        // the next initView plays them.
        Logic.clearReward();
        if (!Logic.isGoldenBlockActive()) rootNode?.SetActive(false);
    }

    public void setProgress(float cur, float max)
    {
        // The casts drop the fraction, so a climb passing 7.9 of 20 reads 7/20 while the fill
        // stands at 0.395. A max of 0 gives an empty fill instead of a division by zero.
        if (progressTxt != null) progressTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)cur, (int)max);
        if (progressBarImg != null) progressBarImg.FillAmount = max > 0 ? cur / max : 0;
    }

    public void setProgressZero(int step)
    {
        // Takes the step just reached and empties the bar for the one after it; after the final
        // step the bar is left as it is.
        if (step + 1 <= Logic.getActivityRewardMaxStep()) setProgress(0, Logic.getStepRewardCount(step + 1));
    }

    public Sprite? BoxSprite(int step) => GoldenReward.BoxSprite(rewardBox, step);

    /// <summary>Shows step <paramref name="rStep"/>'s reward: one item with its count, or its chest.</summary>
    public void updateReward(int rStep, bool anim)
    {
        var list = Logic.getStepReward(rStep);
        if (list.Count > 0 && reward != null)
        {
            GoldenReward.ShowStepReward(reward, list, () => BoxSprite(rStep));
            rewardNode?.SetActive(true);
        }
        // Played even when the step has no reward to show.
        changeAnim?.Play(anim ? RewardChange2 : RewardChangeIdle);
    }

    public void hideRewardTip()
    {
        rewardTip?.hidePopTip();
        doubleTip?.Node.SetActive(false);
    }

    public void onRewardBtnClick() => showRewardTip();

    public void showRewardTip()
    {
        var list = Logic.getStepReward(Data.rewardStep + 1);
        if (list.Count == 0) return;
        // A single item opens a tip only when it is a double-score; several items are listed in
        // rewardTip.
        if (list.Count == 1)
        {
            if (list[0].type == InventoryItemType.DoubleScore && doubleTip != null && reward != null)
                doubleTip.showItemsTips(reward.Node.WorldPosition);
            return;
        }
        if (rewardTip != null && popTransform != null)
            rewardTip.showPopTipAtPos(popTransform.WorldPosition, popTransform.WorldPosition, "", list);
    }

    public void onBarClick() => barAction?.Invoke();

    private void OnTimerUpdate(BaseEventParams? p) => UpdateCountdown();

    public void UpdateCountdown()
    {
        int seconds = Logic.getLeftTime();
        // Hidden at zero seconds or less; the last text then stays in the label unseen.
        timeNode?.SetActive(seconds > 0);
        if (seconds > 0 && timeText != null) timeText.Text = Logics.Get<TimerLogic>().formatCountdown(seconds);
    }

    // ---- the animation routines ----

    private bool Stale(int run) => run != _run || !Node.IsAlive(Node);

    private Vector2 IconPos => icon?.Node.WorldPosition ?? Node.WorldPosition;
    private Vector2 CtrlPos => ctrlPoint?.WorldPosition ?? IconPos;

    /// <summary>
    /// Plays a gain that reached no step. With a score of 25, a gain of 10 and a step of 40, the
    /// bar shows 15/40, the icons fly in, then it climbs to 25/40. With no gain it goes straight to
    /// updateInfo.
    /// </summary>
    private async Task updateInfoAnim(int run)
    {
        try
        {
            if (gameTotalGetCount > 0)
            {
                goldCount = Data.score - gameTotalGetCount;
                int max = Logic.getStepRewardCount(Data.rewardStep + 1);
                setProgress(goldCount, max);
                updateReward(Data.rewardStep + 1, false);
                await showCollectAnim(gameTotalGetCount, IconPos, CtrlPos);
                if (Stale(run)) return;
                await animProgress(goldCount, Data.score, max);
                if (Stale(run)) return;
            }
            updateInfo();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CollectRewardBarWidget-->updateInfoAnim</color> failed", e);
        }
        if (!Stale(run)) isAnimFinished = true;
    }

    /// <summary>
    /// Plays a gain that reached one or more steps; the list must not be empty. If steps 3 and 4
    /// were reached from 40 of 50 points, the fill climbs 40 to 50, restarts at 0 for step 4 and
    /// fills again, the rewards of both are shown together, and the saved score climbs from 0
    /// towards step 5.
    /// </summary>
    private async Task getRewardAnim(int run)
    {
        try
        {
            // A copy, since Logic's list can be cleared or refilled during the waits below.
            var entries = Logic.newRewardList.ToList();
            var first = entries[0];
            int rStep = first.rewardStep;
            gameTotalGetCount = first.gameTotalGetCount;
            goldCount = first.originGold;
            int max = Logic.getStepRewardCount(rStep);
            setProgress(goldCount, max);
            updateReward(rStep, false);
            await showCollectAnim(gameTotalGetCount, IconPos, CtrlPos);
            if (Stale(run)) return;
            // The last argument lets a chest's contents rise from the bar only when several steps
            // play; a single step leaves that to the reward panel.
            await animProgressToReward(goldCount, max, rStep, entries.Count > 1);
            if (Stale(run)) return;
            if (entries.Count == 1)
            {
                goldCount = 0;
                await showRewardAnim(rStep);
            }
            else
            {
                foreach (var e in entries.Skip(1))
                {
                    rStep = e.rewardStep;
                    max = Logic.getStepRewardCount(rStep);
                    goldCount = 0;
                    setProgress(0, max);
                    updateReward(rStep, true);
                    await animProgressToReward(0, max, rStep, true);
                    if (Stale(run)) return;
                }
                // The merge covers every entry, the first included, while rStep is by now the last
                // step reached.
                await showRewardsAnim(rStep, MergeRewards(entries.Select(e => e.rewardStep)));
            }
            if (Stale(run)) return;
            // The last climb waits until the panel is closed or reports its reward animation
            // finished.
            if (goldenReward != null) await Waits.Until(() => !goldenReward.Node.ActiveSelf || goldenReward.newRewardAnimFinished || Stale(run));
            if (Stale(run)) return;
            rStep = Data.rewardStep + 1;
            if (rStep <= Logic.getActivityRewardMaxStep())
            {
                updateReward(rStep, false);
                if (Data.score >= 1)
                {
                    await animProgress(goldCount, Data.score, Logic.getStepRewardCount(rStep));
                    if (Stale(run)) return;
                }
            }
            updateInfo();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CollectRewardBarWidget-->getRewardAnim</color> failed", e);
        }
        // Also reached after a logged failure, so waiting callers are released; a stale run has
        // returned earlier or is held back here, leaving the flag to its successor.
        if (!Stale(run)) isAnimFinished = true;
    }

    /// <summary>The rewards of several steps merged: the same item kind adds up, a new kind is appended.</summary>
    public static List<RewardData> MergeRewards(IEnumerable<int> steps)
    {
        // Adds to fresh RewardData objects, so the entries returned by getStepReward keep their
        // counts. Two steps giving 2 and 3 of one type yield a single entry of 5.
        var merged = new List<RewardData>();
        foreach (int step in steps)
            foreach (var r in Logic.getStepReward(step))
            {
                var same = merged.Find(m => m.type == r.type);
                if (same != null) same.count += r.count;
                else merged.Add(new RewardData(r.type, r.count));
            }
        return merged;
    }

    private async Task showCollectAnim(int getCount, Vector2 pos, Vector2 ctrlPos)
    {
        if (goldenReward == null) return;
        int multi = GameCtrl.Instance.activityScoreMulti;
        // The gain already includes the score multiplier: 30 points at a multiplier of 2 pass 15
        // as the count and 30 as the total.
        int count = multi > 1 ? getCount / multi : getCount;
        await goldenReward.showCollect(count, getCount, pos, ctrlPos, iconType?.Sprite);
    }

    private async Task animProgress(float from, float to, float max)
    {
        _ = Tweens.Value(from, to, tweenTime, v => setProgress(v, max)).SetTarget(this);
        await Waits.Seconds(tweenTime);
        // The tween and the wait run side by side, so the end value is set once more to land
        // exactly on it.
        setProgress(to, max);
    }

    private async Task animProgressToReward(float from, float max, int rStep, bool boxAnim)
    {
        _ = Tweens.Value(from, max, tweenTime, v => setProgress(v, max)).SetTarget(this);
        // The reward change starts 0.15 s before the fill is full, after 0.35 s at the default
        // tweenTime; a tweenTime under 0.15 waits zero, not a negative time.
        await Waits.Seconds(Math.Max(0, tweenTime - 0.15f));
        var list = Logic.getStepReward(rStep);
        if (list.Count > 1 && boxAnim) _ = animBoxRewardsUp(list);
        changeAnim?.Play(RewardChange);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        // The state is read only after two frame ends. If the animator is not in RewardChange by
        // then, nothing more is waited for.
        if (changeAnim != null && changeAnim.CurrentState() == RewardChange) await Waits.Seconds(changeAnim.StateLength(RewardChange));
    }

    private async Task animBoxRewardsUp(List<RewardData> list)
    {
        boxRewardsNode?.SetActive(true);
        for (int i = 0; i < boxRewardsArray.Count; i++)
        {
            var item = boxRewardsArray[i];
            if (item == null) continue;
            // All slots are hidden and filled first, so leftovers of an earlier chest do not show
            // while the new ones rise one by one.
            item.Node.SetActive(false);
            if (i < list.Count)
            {
                item.updateIconByType(list[i].type);
                item.updateCount(list[i].count);
            }
        }
        float length = 0;
        bool first = true;
        for (int i = 0; i < boxRewardsArray.Count; i++)
        {
            var item = boxRewardsArray[i];
            if (item == null) continue;
            if (i < list.Count)
            {
                item.Node.SetActive(true);
                item.Node.GetComponent<Animator>()?.Play(BoxRewardUp);
            }
            // Slots beyond the list take their 0.1 s too: 3 rewards in 4 slots need 0.4 s plus the
            // clip length.
            await Waits.Seconds(0.1f);
            if (first)
            {
                // Taken once from the first slot, after its animation was started, and used as the
                // final wait before the box closes.
                length = item.Node.GetComponent<Animator>()?.StateLength(BoxRewardUp) ?? 0;
                first = false;
            }
        }
        await Waits.Seconds(length);
        boxRewardsNode?.SetActive(false);
    }

    private async Task showRewardAnim(int step)
    {
        if (goldenReward == null) return;
        // The icon is hidden while the panel presents the reward from the same spot; updateReward
        // turns it on again for the next step.
        rewardNode?.SetActive(false);
        await goldenReward.showGetReward(step, reward?.Node.WorldPosition ?? IconPos);
        setProgressZero(step);
    }

    private async Task showRewardsAnim(int step, List<RewardData> rewards)
    {
        if (goldenReward == null) return;
        rewardNode?.SetActive(false);
        await goldenReward.showGetRewards(step, reward?.Node.WorldPosition ?? IconPos, rewards);
        setProgressZero(step);
    }
}
