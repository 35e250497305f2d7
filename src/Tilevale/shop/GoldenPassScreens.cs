using Tilevale.Flow;
using Tilevale.Rewards;

namespace Tilevale.Shop;

/// <summary>
/// The season pass's main view: the countdown, the header with and without the pass, the bar toward the next step,
/// the ladder of steps with their free and paid rewards and the bonus bank. Keys earned since the last level start
/// are replayed first; rewards are claimed here one by one.
/// </summary>
public class GoldenPassProgressUI : BaseUI
{
    public GoldenPassFillBar? fillBar;
    public Node? noPassNode, passNode;
    public OrvButton? passActiveBtn;
    public Node? timeNode;
    public Label? timeText;
    public ScrollRect? scroll;
    /// <summary>The ladder: a recycled list whose few row views are refilled with the steps they scroll to.</summary>
    public UIScrollView? ScrollView;
    public GoldenPassBonusBank? bonusBank;
    /// <summary>The next step's markers: a glow behind the rows and a line over them.</summary>
    public GoldenPassProgressLines? bg, lines;
    public OrvButton? helpBtn, closeBtn, bonusBtn;
    public Node? touchBlock;
    public Action? okAction;
    public OpenGoldenPassUIFrom from = OpenGoldenPassUIFrom.Shop;
    /// <summary>The ladder's row views (fewer than its steps; each shows the step it is scrolled to).</summary>
    public readonly List<GoldenPassProgressItem> itemsList = new();
    /// <summary>Every step of the ladder, as drawn.</summary>
    public readonly List<GoldenPassProgressItemData> svData = new();
    public const float HeadSpace = 180, TailSpace = 640;
    public RankItemsTip? boxTip;
    /// <summary>Full-screen catcher under an open tip: the next tap anywhere closes it.</summary>
    public OrvButton? tipCloser;
    public const float RowHeight = 300;
    /// <summary>Frames of the ladder's scroll in a replay.</summary>
    public float svAnimFrame = 15;
    private int _run;
    private GActivity? _listened;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();

    protected override void Awake()
    {
        base.Awake();
        passActiveBtn?.AddListener(onBuyPassClick);
        tipCloser?.AddListener(hideBoxTips);
        bonusBtn?.AddListener(onBonusClick);
        helpBtn?.AddListener(onHelpBtnClick);
        closeBtn?.AddListener(onCloseBtnClick);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _listened = Pass.activity;
        _listened.addListener(initView);
    }

    protected override void OnDisable()
    {
        _listened?.delListener(initView);
        _listened = null;
        _run++;
        base.OnDisable();
    }

    public override void Init(object? data)
    {
        base.Init(data);
        initView();
    }

    public void initView()
    {
        int run = ++_run;
        touchBlock?.SetActive(false);
        if (Pass.activity.status == GActivityStatus.Result)
        {
            _ = Close();
            Pass.ShowResult();
        }
        setPassNode();
        setCountdownText();
        hideBoxTips();
        initFillBar();
        initScrollView();
        bonusBank?.updateView(Records.Get<PassData>().Step, Pass.uiBonus);
        _ = PassEffects.EverySecond(this, () => run == _run, setCountdownText);
        _ = animUpdateStep(run);
    }

    public void setPassNode()
    {
        bool has = Pass.hasPass();
        passNode?.SetActive(has);
        noPassNode?.SetActive(!has);
    }

    public void setCountdownText()
    {
        var status = Pass.activity.status;
        timeNode?.SetActive(status != GActivityStatus.None);
        if (timeText == null) return;
        if (status == GActivityStatus.Result) timeText.Text = UITheme.Term("Code/FINISHED", "FINISHED");
        else if (status == GActivityStatus.Go) timeText.Text = DisplayUtil.GetSecondsToSting(Math.Max(0, Pass.getDurationLeftTime()));
    }

    public void initFillBar()
    {
        if (fillBar == null) return;
        var p = Pass;
        if (p.Bank.isBonusFull() && p.Steps.getMaxStep() < p.uiStep + 1)
        {
            fillBar.setBonusBank();
            fillBar.setProgressFillFinish();
            return;
        }
        int size;
        if (p.Steps.getMaxStep() < p.uiStep + 1)
        {
            fillBar.setBonusBank();
            size = GameConfig.GoldenPass.BonusExchangeScore;
        }
        else
        {
            fillBar.setStepText(p.uiStep + 1);
            size = p.Steps.getStepScore(p.uiStep + 1);
        }
        fillBar.setProgressFill(p.uiScore, size);
    }

    public void initScrollView()
    {
        if (ScrollView == null) return;
        ScrollView.headSpace = HeadSpace;
        ScrollView.tailSpace = TailSpace;
        bg?.hideIdle();
        lines?.hideIdle();
        var steps = Steps();
        svData.Clear();
        for (int i = 0; i < steps.Count; i++) svData.Add(GoldenPassProgressItem.DataOf(steps[i], i, Pass.uiStep));
        ScrollView.ItemsFilled = WireRows;
        ScrollView.InitData(svData.Cast<SVData?>().ToList(), 0);
        bg?.Node.SetAsFirstSibling();
        lines?.Node.SetAsLastSibling();
        PlaceMarkers();
        ScrollView.SetContentOffsetY(ScrollTarget(Pass.uiStep, steps));
    }

    private List<int> Steps() => Pass.Steps.getStepList().Select(r => r.PassLevel).Distinct().OrderBy(s => s).ToList();

    /// <summary>The row views the list made, with the screen's handlers.</summary>
    private void WireRows()
    {
        itemsList.Clear();
        if (ScrollView == null) return;
        foreach (var view in ScrollView.ItemsList.OfType<GoldenPassProgressItem>())
        {
            view.Node.SetActive(true);
            view.claimAction = claimClick;
            view.lockAction = (_, _) => onBuyPassClick();
            view.boxAction = boxClick;
            view.gotAction = (_, _) => UIHelp.ShowTip(UITheme.Term("Code/Reward already claimed", "Reward already claimed"));
            view.notActiveAction = (_, _) => UIHelp.ShowTip(UITheme.Term("Code/Reach this stage to claim the reward", "Reach this stage to claim the reward"));
            view.notFillAction = notFillClick;
            itemsList.Add(view);
        }
    }

    /// <summary>Where row <paramref name="index"/> sits in the ladder's content.</summary>
    public static Vector2 RowPosition(int index) => new(0, -(HeadSpace + RowHeight * (index + 0.5f)));

    /// <summary>The scroll offset that centres the next step to reach: the top at step 0, the bottom past the last step.</summary>
    private float ScrollTarget(int shownStep, List<int> steps)
    {
        if (ScrollView == null || shownStep <= 0 || steps.Count == 0) return 0;
        if (Pass.Steps.getMaxStep() < shownStep + 1) return ScrollView.getMaxOffsetY();
        int index = Math.Max(0, steps.IndexOf(shownStep + 1));
        float view = ScrollView.viewport?.Size.Y ?? 0;
        return ScrollView.GetIndexOffset(index, RowHeight * 0.5f - view * 0.5f);
    }

    private GoldenPassProgressItem? LatestRow() =>
        itemsList.FirstOrDefault(r => r.Node.ActiveSelf && r.data is { isLatest: true });

    /// <summary>Both markers stand on the next step to reach; past the last step they hide.</summary>
    private void PlaceMarkers()
    {
        int at = svData.FindIndex(d => d.isLatest);
        foreach (var m in new[] { bg, lines })
        {
            if (m == null) continue;
            if (at < 0) m.hideIdle();
            else
            {
                m.Node.LocalPosition = RowPosition(at);
                m.showIdle();
            }
        }
    }

    private async Task MoveMarkers(bool arrive)
    {
        var row = LatestRow();
        if (row == null)
        {
            bg?.hideIdle();
            lines?.hideIdle();
            return;
        }
        var moves = new List<Task>();
        foreach (var m in new[] { bg, lines })
            if (m != null) moves.Add(arrive ? m.inAnim(row.Node) : m.outAnim(row.Node));
        await Task.WhenAll(moves);
    }

    /// <summary>
    /// The ladder scrolls down to the new next step in <see cref="svAnimFrame"/> frames; as it goes, the track of
    /// each row reached meanwhile fills in turn, from the first row on screen to the new step.
    /// </summary>
    private async Task animScrollViewStep(int run, int fromStep, int toStep)
    {
        if (fromStep < toStep) await MoveMarkers(arrive: false);
        if (run != _run) return;
        if (ScrollView != null)
        {
            float p = ScrollView.ContentOffset, target = ScrollTarget(toStep, Steps());
            float delta = (target - p) / svAnimFrame;
            var shown = itemsList.Where(r => r.Node.ActiveSelf && r.data != null).ToList();
            float i = shown.Count == 0 ? toStep : shown.Min(r => r.order);
            // With the first row on screen already the new step there is one row to fill, in one frame's time.
            float span = Math.Max(1, toStep - i);
            float aTime = svAnimFrame / span / 60f, dStep = (toStep - i) / svAnimFrame;
            int c = (int)i;
            FillRow(c, aTime);
            // The ladder only moves on down; a target above the current offset leaves it where it is.
            while (p < target)
            {
                p += delta;
                ScrollView.SetContentOffsetY(Math.Min(p, target));
                i += dStep;
                int n = (int)Math.Round(i, MidpointRounding.ToEven);
                if (c < n && n <= toStep) FillRow(++c, aTime);
                await Waits.NextFrame();
                if (run != _run) return;
            }
        }
        if (fromStep < toStep)
        {
            foreach (var d in svData) d.isLatest = d.order == toStep + 1;
            foreach (var row in itemsList)
                if (row.Node.ActiveSelf) row.updateToRealLastest();
            await MoveMarkers(arrive: true);
        }
    }

    /// <summary>The row on screen showing step <paramref name="order"/> fills its track over the seconds given when
    /// the saved step has just reached it.</summary>
    private void FillRow(int order, float seconds) =>
        itemsList.FirstOrDefault(r => r.Node.ActiveSelf && r.order == order)?.updateFillStatusAnim(seconds);

    /// <summary>Replays the keys earned since the snapshot: the bar, then the rows, then the bank.</summary>
    public async Task animUpdateStep(int run)
    {
        try
        {
            var p = Pass;
            var d = Records.Get<PassData>();
            if (p.uiScore == d.Score && p.uiStep == d.Step && p.uiBonus == d.BonusCash)
            {
                refreshBonusBtn();
                return;
            }
            touchBlock?.SetActive(true);
            if (fillBar != null)
            {
                await fillBar.doFillAnim();
                if (run != _run) return;
                if (p.Bank.isBonusFull() && p.Bank.isBonusBank(d.Step + 1)) fillBar.setProgressFillFinish();
            }
            await animScrollViewStep(run, p.uiStep, d.Step);
            if (run != _run) return;
            if (bonusBank != null && p.uiBonus < d.BonusCash) await bonusBank.fillAnim(p.uiBonus, d.BonusCash, p.Bank.getBonusMax());
            await Waits.NextFrame();
            // A pause on the filled ladder, then the rows' icons take their new states.
            await Waits.Seconds(0.5f);
            if (run != _run) return;
            foreach (var row in itemsList)
                if (row.Node.ActiveSelf) row.updateToRealStatusAnim();
            await Waits.NextFrame();
            if (run != _run) return;
            bonusBank?.updateView(-1, -1);
            updateSvData();
            p.uiScore = d.Score;
            p.uiStep = d.Step;
            p.uiBonus = d.BonusCash;
            await Waits.NextFrame();
            refreshBonusBtn();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GoldenPassProgressUI-->animUpdateStep</color> failed", e);
        }
        finally
        {
            if (run == _run) touchBlock?.SetActive(false);
        }
    }

    /// <summary>Every step takes its states against the saved step; the rows on screen redraw.</summary>
    public void updateSvData()
    {
        int step = Records.Get<PassData>().Step;
        foreach (var d in svData)
        {
            d.state = Pass.Claims.getStepRewardStatus(d.order, step);
            d.passState = Pass.Claims.getStepPassRewardStatus(d.order, step);
            d.isLatest = d.order == step + 1;
        }
        foreach (var row in itemsList)
            if (row.Node.ActiveSelf && row.data != null) row.Show(row.data, animate: true);
    }

    /// <summary>After a claim the row showing the claimed step takes its states; every step's data follows.</summary>
    public void onItemClaim(int step, bool pass)
    {
        itemsList.FirstOrDefault(r => r.Node.ActiveSelf && r.order == step)?.updateToRealStatusAnim();
        updateSvData();
    }

    /// <summary>Claims one reward: granted and saved first, then the row redraws; a second tap finds it claimed.</summary>
    public void claimClick(GoldenPassProgressItem row, bool pass)
    {
        var state = pass ? Pass.Claims.getPassRewardStatusByStep(row.order) : Pass.Claims.getRewardStatusByStep(row.order);
        if (state != RewardStatus.Active) return;
        var list = pass ? row.passRewardList : row.rewardList;
        Pass.Claims.claimReward(row.order, pass, false);
        onItemClaim(row.order, pass);
        var icon = (pass ? row.passRewardItem : row.rewardItem)?.rewardItem?.Node ?? row.Node;
        PassEffects.Launch(Node, list, PassEffects.PassSlots(list.Count), slot => icon.WorldPosition + new Vector2((slot - 2) * 70, 0));
        UISound.PlaySound("claim_rewards");
    }

    public void boxClick(GoldenPassProgressItem row, bool pass, Node anchor)
    {
        if (boxTip == null) return;
        tipCloser?.Node.SetActive(true);
        tipCloser?.Node.SetAsLastSibling();
        boxTip.Node.SetAsLastSibling();
        boxTip.showItemsTips(pass ? row.passRewardList : row.rewardList, anchor.WorldPosition + new Vector2(0, -190));
    }

    /// <summary>The bank's tip answers while the bank is not reached yet.</summary>
    public void refreshBonusBtn()
    {
        if (bonusBtn != null) bonusBtn.Interactable = Pass.Steps.getMaxStep() >= Records.Get<PassData>().Step + 1;
    }

    /// <summary>What the bank pays, and to whom.</summary>
    /// <summary>A tap on the track of a step not reached yet: the step is still to be reached.</summary>
    public void notFillClick(Vector2 position) =>
        UIHelp.ShowTip(UITheme.Term("Code/Reach this stage to claim the reward", "Reach this stage to claim the reward"));

    public void onBonusClick()
    {
        if (Pass.hasPass()) UIHelp.ShowTip(UITheme.Term("Code/The Bonus Bank is yours when the event ends!", "The Bonus Bank is yours when the event ends!"));
        else UIHelp.ShowTip(UITheme.Term("Code/Activate the Golden Pass to collect the Bonus Bank!", "Activate the Golden Pass to collect the Bonus Bank!"));
    }

    public void hideBoxTips()
    {
        boxTip?.hideItemsTips();
        tipCloser?.Node.SetActive(false);
    }

    public void onBuyPassClick()
    {
        if (Pass.hasPass()) return;
        if (UIHelp.Open(UIName.GoldenPassBuyUI) is GoldenPassBuyUI buy)
        {
            buy.okAction = onPassActivated;
            buy.trackOpenFrom(from);
        }
    }

    public void onPassActivated()
    {
        setPassNode();
        bonusBank?.updateUnlockStatusAnim();
        updateSvData();
    }

    public void onHelpBtnClick()
    {
        if (!canClick) return;
        UIHelp.Open(UIName.GoldenPassHelpUI);
    }

    public void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        var action = okAction;
        okAction = null;
        action?.Invoke();
        Pass.afterProgressUIClose();
        _run++;
        _ = Close();
    }
}
