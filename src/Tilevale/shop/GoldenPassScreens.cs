using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Rewards;
using Tilevale.UI;

namespace Tilevale.Shop;

/// <summary>A reward icon with its claim state: one node per <see cref="RewardStatus"/>, a claim button on the
/// claimable one.</summary>
public class RewardStatusIconItem : Component
{
    public RewardIconItem? rewardItem;
    public RewardStatus status;
    /// <summary>One node per status value, indexed by it (a missing one is null).</summary>
    public Node?[] statusNodes = new Node?[4];
    public OrvButton? itemBtn;
    public OrvButton? claimBtn;
    public Action? itemAction;
    public Action? claimAction;

    public void Wire()
    {
        itemBtn?.RemoveAllListeners();
        itemBtn?.AddListener(() => itemAction?.Invoke());
        claimBtn?.RemoveAllListeners();
        claimBtn?.AddListener(() => claimAction?.Invoke());
    }

    public void updateRewardItem(RewardData reward)
    {
        rewardItem?.updateIconByType(reward.type);
        rewardItem?.updateCount(reward.count);
    }

    public void updateStatus(RewardStatus s)
    {
        status = s;
        for (int i = 0; i < statusNodes.Length; i++) statusNodes[i]?.SetActive(i == (int)s);
    }

    /// <summary>Takes a new state with a short pop of the icon when it changed (an unlock, a claim coming due, a
    /// reward taken).</summary>
    public void changeStatus(RewardStatus s)
    {
        bool changed = s != status;
        updateStatus(s);
        if (changed && Node.ActiveInHierarchy) _ = Pop();
    }

    private async Task Pop()
    {
        try
        {
            for (int f = 1; f <= 18 && Node.IsAlive(Node); f++)
            {
                float k = f / 18f;
                Node.LocalScale = new Vector2(1 + 0.12f * MathF.Sin(k * MathF.PI));
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RewardStatusIconItem-->Pop</color> failed", e);
        }
        finally
        {
            if (Node.IsAlive(Node)) Node.LocalScale = Vector2.One;
        }
    }
}

/// <summary>The keys toward the next step (or the next bank exchange) and the circle with the next step's number
/// or the exchange's coins; plays the step-by-step fill after wins.</summary>
public class GoldenPassFillBar : Component
{
    public Image? fillMask;
    public float fillFrame = 15;
    public Label? fillText;
    public Node? stepNode;
    public Label? stepText;
    public Node? bonusBankNode;
    public Label? bonusCash;

    private static GoldenPassLogic Pass => LogicMng.Instance.GoldenPassLogic;

    public void setStepText(int step)
    {
        stepNode?.SetActive(true);
        bonusBankNode?.SetActive(false);
        if (stepText != null) stepText.Text = step.ToString(CultureInfo.InvariantCulture);
    }

    public void setBonusBank()
    {
        stepNode?.SetActive(false);
        bonusBankNode?.SetActive(true);
        if (bonusCash != null) bonusCash.Text = Pass.getBonusExchangeCount().ToString(CultureInfo.InvariantCulture);
    }

    public void setProgressFill(float score, float max)
    {
        if (fillText != null) fillText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)score, (int)max);
        if (fillMask != null) fillMask.FillAmount = max <= 0 ? 1 : score / max;
    }

    public void setProgressFillFinish()
    {
        if (fillText != null) fillText.Text = UITheme.Term("Code/FINISHED", "FINISHED");
        if (fillMask != null) fillMask.FillAmount = 1;
    }

    public async Task fillAnim(float f, float t, float max, bool isBonus, int stepMax)
    {
        float d = (t - f) / fillFrame;
        while (f < t && d > 0)
        {
            f = Math.Min(t, f + d);
            setProgressFill(f, max);
            await Waits.NextFrame();
        }
        if (t >= max)
        {
            if (isBonus)
            {
                stepNode?.SetActive(false);
                bonusBankNode?.SetActive(true);
                if (bonusCash != null) bonusCash.Text = stepMax.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                stepNode?.SetActive(true);
                bonusBankNode?.SetActive(false);
                if (stepText != null) stepText.Text = stepMax.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Replays the keys from the progress screen's snapshot to the saved values, one bar per step or
    /// exchange.</summary>
    public async Task doFillAnim()
    {
        var p = Pass;
        var d = DataMng.Instance.PassData;
        int fStep = p.uiStep, fBonus = p.uiBonus, fScore = p.uiScore;
        int per = GameConfig.GoldenPass.BonusExchangeScore;
        int guard = 0;
        while ((fScore < d.Score || fStep < d.Step || fBonus < d.BonusCash) && guard++ < 200)
        {
            bool bank = p.isBonusBank(fStep + 1);
            int size = bank ? per : p.getStepScore(fStep + 1);
            int inc = bank ? p.getBonusExchangeCount() : 1;
            float start = fScore, end;
            if (fStep < d.Step)
            {
                end = size;
                fStep += inc;
                fScore = 0;
            }
            else if (fBonus < d.BonusCash && inc > 0)
            {
                end = size;
                fBonus += inc;
                fScore = 0;
            }
            else
            {
                end = p.isBonusFull() ? size : d.Score;
                fScore = d.Score;
            }
            bool nextBank = p.isBonusBank(fStep + 1);
            await fillAnim(start, end, size, nextBank, nextBank ? p.getBonusExchangeCount() : fStep + 1);
        }
        if (d.Score == 0 && !p.isBonusFull())
            setProgressFill(0, p.isBonusBank(d.Step + 1) ? per : p.getStepScore(d.Step + 1));
        await Waits.NextFrame();
    }
}

/// <summary>The bank states: steps not finished or the bank filling or full, each with and without the pass.</summary>
public enum PassBonusStatus
{
    NoActive_NoPass = 0,
    NoActive_Pass = 1,
    Active_NoPass_NoFull = 2,
    Active_Pass_NoFull = 3,
    Active_NoPass_Full = 4,
    Active_Pass_Full = 5,
}

/// <summary>The bonus bank panel: the coins banked after the last step, its cap and who can collect it.</summary>
public class GoldenPassBonusBank : Component
{
    /// <summary>The explanation of each status (its term and the English text until it is translated).</summary>
    public static readonly (string Term, string English)[] DesKeys =
    [
        ("Code/Activate the Golden Pass to unlock the Bonus Bank at the end of the Stages!", "Activate the Golden Pass to unlock the Bonus Bank at the end of the stages!"),
        ("Code/Save 100 coins for every 10 keys after completing all the event stages!", "Save v1 coins for every v2 keys after completing all the event stages!"),
        ("Code/Save 100 coins for every 10 keys! Active the Golden Pass to claim the coins when the event ends!", "Save v1 coins for every v2 keys! Activate the Golden Pass to claim the coins when the event ends!"),
        ("Code/Save 100 coins for every 10 keys! You can claim the bonus coins when the event ends!", "Save v1 coins for every v2 keys! You can claim the bonus coins when the event ends!"),
        ("Code/The Bonus Bank is full! Active the Golden Pass to claim the coins when the event ends!", "The Bonus Bank is full! Activate the Golden Pass to claim the coins when the event ends!"),
        ("Code/The Bonus Bank is full! You can claim the bonus coins when the event ends!", "The Bonus Bank is full! You can claim the bonus coins when the event ends!"),
    ];

    public PassBonusStatus status;
    public Node? activeNode;
    public Node? notActiveNode;
    public Node? lockNode;
    public Label? desText;
    public Image? fillMask;
    public Label? fillText;
    public float fillFrame = 15;

    private static GoldenPassLogic Pass => LogicMng.Instance.GoldenPassLogic;

    public void updateView(int step, int cash)
    {
        var d = DataMng.Instance.PassData;
        if (step < 0) step = d.Step;
        if (cash < 0) cash = d.BonusCash;
        updateStatus(step, cash);
        updateActiveNode();
        lockNode?.SetActive(!Pass.hasPass());
        updateFill(cash, Pass.getBonusMax());
    }

    public void updateStatus(int step, int cash)
    {
        bool h = Pass.hasPass();
        if (step >= Pass.getMaxStep()) status = (PassBonusStatus)(4 + (h ? 1 : 0) - (cash < Pass.getBonusMax() ? 2 : 0));
        else status = h ? PassBonusStatus.NoActive_Pass : PassBonusStatus.NoActive_NoPass;
    }

    public void updateActiveNode()
    {
        activeNode?.SetActive((int)status >= 2);
        notActiveNode?.SetActive((int)status < 2);
        if (desText != null)
        {
            var (term, english) = DesKeys[(int)status];
            desText.Text = UITheme.Term(term, english)
                .Replace("v1", Pass.getBonusExchangeCount().ToString(CultureInfo.InvariantCulture))
                .Replace("v2", GameConfig.GoldenPass.BonusExchangeScore.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void updateFill(float t, float max)
    {
        if (fillText != null) fillText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)t, (int)max);
        if (fillMask != null) fillMask.FillAmount = max <= 0 ? 0 : t / max;
    }

    public async Task fillAnim(float f, float t, float max)
    {
        float d = (t - f) / fillFrame;
        while (f < t && d > 0)
        {
            f = Math.Min(t, f + d);
            updateFill(f, max);
            await Waits.NextFrame();
        }
    }

    /// <summary>After a purchase the panel moves to its with-pass state.</summary>
    public void updateUnlockStatusAnim()
    {
        var d = DataMng.Instance.PassData;
        updateStatus(d.Step, d.BonusCash);
        updateActiveNode();
        lockNode?.SetActive(!Pass.hasPass());
    }
}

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

    private static GoldenPassLogic Pass => LogicMng.Instance.GoldenPassLogic;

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
        bonusBank?.updateView(DataMng.Instance.PassData.Step, Pass.uiBonus);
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
        if (p.isBonusFull() && p.getMaxStep() < p.uiStep + 1)
        {
            fillBar.setBonusBank();
            fillBar.setProgressFillFinish();
            return;
        }
        int size;
        if (p.getMaxStep() < p.uiStep + 1)
        {
            fillBar.setBonusBank();
            size = GameConfig.GoldenPass.BonusExchangeScore;
        }
        else
        {
            fillBar.setStepText(p.uiStep + 1);
            size = p.getStepScore(p.uiStep + 1);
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

    private List<int> Steps() => Pass.getStepList().Select(r => r.PassLevel).Distinct().OrderBy(s => s).ToList();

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
            itemsList.Add(view);
        }
    }

    /// <summary>Where row <paramref name="index"/> sits in the ladder's content.</summary>
    public static Vector2 RowPosition(int index) => new(0, -(HeadSpace + RowHeight * (index + 0.5f)));

    /// <summary>The scroll offset that centres the next step to reach: the top at step 0, the bottom past the last step.</summary>
    private float ScrollTarget(int shownStep, List<int> steps)
    {
        if (ScrollView == null || shownStep <= 0 || steps.Count == 0) return 0;
        if (Pass.getMaxStep() < shownStep + 1) return ScrollView.getMaxOffsetY();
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

    /// <summary>The ladder scrolls to the new next step while the reached rows' track fills one after another.</summary>
    private async Task animScrollViewStep(int run, int fromStep, int toStep)
    {
        if (fromStep < toStep) await MoveMarkers(arrive: false);
        if (run != _run) return;
        if (ScrollView != null)
        {
            float from = ScrollView.ContentOffset, target = ScrollTarget(toStep, Steps());
            for (int f = 1; f <= svAnimFrame; f++)
            {
                ScrollView.SetContentOffsetY(from + (target - from) * f / svAnimFrame);
                await Waits.NextFrame();
                if (run != _run) return;
            }
        }
        var reached = itemsList.Where(r => r.Node.ActiveSelf && r.order > fromStep && r.order <= toStep).OrderBy(r => r.order).ToList();
        float each = reached.Count == 0 ? 0 : Math.Max(2, svAnimFrame / reached.Count);
        foreach (var row in reached)
        {
            for (int f = 1; f <= each; f++)
            {
                if (row.fillMask != null) row.fillMask.FillAmount = f / each;
                await Waits.NextFrame();
                if (run != _run) return;
            }
        }
        if (fromStep < toStep)
        {
            foreach (var d in svData) d.isLatest = d.order == toStep + 1;
            await MoveMarkers(arrive: true);
        }
    }

    /// <summary>Replays the keys earned since the snapshot: the bar, then the rows, then the bank.</summary>
    public async Task animUpdateStep(int run)
    {
        try
        {
            var p = Pass;
            var d = DataMng.Instance.PassData;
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
                if (p.isBonusFull() && p.isBonusBank(d.Step + 1)) fillBar.setProgressFillFinish();
            }
            await animScrollViewStep(run, p.uiStep, d.Step);
            if (run != _run) return;
            if (bonusBank != null && p.uiBonus < d.BonusCash) await bonusBank.fillAnim(p.uiBonus, d.BonusCash, p.getBonusMax());
            if (run != _run) return;
            updateSvData();
            p.uiScore = d.Score;
            p.uiStep = d.Step;
            p.uiBonus = d.BonusCash;
            bonusBank?.updateView(-1, -1);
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
        int step = DataMng.Instance.PassData.Step;
        foreach (var d in svData)
        {
            d.state = Pass.getStepRewardStatus(d.order, step);
            d.passState = Pass.getStepPassRewardStatus(d.order, step);
            d.isLatest = d.order == step + 1;
        }
        foreach (var row in itemsList)
            if (row.Node.ActiveSelf && row.data != null) row.Show(row.data, animate: true);
    }

    /// <summary>Claims one reward: granted and saved first, then the row redraws; a second tap finds it claimed.</summary>
    public void claimClick(GoldenPassProgressItem row, bool pass)
    {
        var state = pass ? Pass.getPassRewardStatusByStep(row.order) : Pass.getRewardStatusByStep(row.order);
        if (state != RewardStatus.Active) return;
        var list = pass ? row.passRewardList : row.rewardList;
        Pass.claimReward(row.order, pass, false);
        row.UpdateState(-1, animate: true);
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
        if (bonusBtn != null) bonusBtn.Interactable = Pass.getMaxStep() >= DataMng.Instance.PassData.Step + 1;
    }

    /// <summary>What the bank pays, and to whom.</summary>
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

/// <summary>A small pass dialog with an ok and a close button that run the same action once.</summary>
public abstract class GoldenPassDialog : BaseUI
{
    public OrvButton? okBtn, closeBtn;

    protected override void Awake()
    {
        base.Awake();
        okBtn?.AddListener(() => _ = OnOk());
        closeBtn?.AddListener(() => _ = OnOk());
    }

    private async Task OnOk()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            await Ok();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->Ok</color> failed", e);
            _ = Close();
        }
    }

    protected abstract Task Ok();
}

/// <summary>Shown after the pass was bought: either button runs the opener's action and closes.</summary>
public class GoldenPassBuyCompletedUI : GoldenPassDialog
{
    public Action? okAction;

    protected override Task Ok()
    {
        var action = okAction;
        okAction = null;
        action?.Invoke();
        return Close();
    }
}

/// <summary>The period's start announcement; either button opens the progress screen.</summary>
public class GoldenPassStartUI : GoldenPassDialog
{
    public Node? timeNode;
    public Label? timeText;

    private int _run;

    public override void Init(object? data)
    {
        base.Init(data);
        GoldenPassBuyUI.SetCountdown(timeNode, timeText);
        int run = ++_run;
        _ = PassEffects.EverySecond(this, () => run == _run, () => GoldenPassBuyUI.SetCountdown(timeNode, timeText));
    }

    protected override Task Ok()
    {
        _run++;
        LogicMng.Instance.CheckPopupLogic.WillPopUI(UIName.GoldenPassProgressUI);
        if (UIHelp.Open(UIName.GoldenPassProgressUI) is GoldenPassProgressUI ui) ui.from = OpenGoldenPassUIFrom.Pop;
        return Close();
    }
}

/// <summary>
/// The period's end: hands out every reward reached but not claimed (and the bank to a pass holder), shows them,
/// then lets the status move on; it stays open, invisible, until its payout screens are done.
/// </summary>
public class GoldenPassFinishUI : GoldenPassDialog
{
    public CanvasGroup? root;
    public Node? passDes, noPassDes;

    private static GoldenPassLogic Pass => LogicMng.Instance.GoldenPassLogic;

    public override void Init(object? data)
    {
        base.Init(data);
        if (root != null) root.Alpha = 1;
        bool has = Pass.hasPass();
        passDes?.SetActive(has);
        noPassDes?.SetActive(!has);
    }

    protected override async Task Ok()
    {
        if (root != null) root.Alpha = 0;
        bool bank = Pass.hasResultBonus() && DataMng.Instance.PassData.passTicket;
        Pass.showRewardsList = Pass.getResultStepRewards(false);
        // Granted and saved before anything flies.
        Pass.getResultRewardsToPlayer();
        if (bank)
        {
            UIHelp.Open(UIName.GoldenPassBonusRewardUI);
            await Waits.Until(() => !IsOpen(UIName.GoldenPassBonusRewardUI));
        }
        else if (Pass.showRewardsList.Count > 0)
        {
            UIHelp.Open(UIName.GoldenPassRewardUI);
            await Waits.Until(() => !IsOpen(UIName.GoldenPassRewardUI));
        }
        Pass.updateStatus();
        if (Pass.IsNeedToShow())
        {
            LogicMng.Instance.CheckPopupLogic.WillPopUI(UIName.GoldenPassStartUI);
            Pass.Show();
        }
        await Close();
    }

    internal static bool IsOpen(string name) => UIManager.Instance?.GetStackUINames().Contains(name) == true;
}

/// <summary>The bank's coins (already granted) fly to the coin bar, then the step rewards show.</summary>
public class GoldenPassBonusRewardUI : GoldenPassDialog
{
    public CanvasGroup? root;
    public Label? cashText;

    public override void Init(object? data)
    {
        base.Init(data);
        if (root != null) root.Alpha = 1;
        if (cashText != null) cashText.Text = DataMng.Instance.PassData.BonusCash.ToString(CultureInfo.InvariantCulture);
    }

    protected override async Task Ok()
    {
        bool clear = GoldenPassFinishUI.IsOpen(UIName.LevelClearUI);
        await UIHelp.FlyCash(DataMng.Instance.PassData.BonusCash, false, clear ? CashBarType.NoPlusButton : CashBarType.WithPlusButton, cashText?.Node ?? Node, 8);
        if (root != null) root.Alpha = 0;
        if (LogicMng.Instance.GoldenPassLogic.showRewardsList.Count > 0)
        {
            UIHelp.Open(UIName.GoldenPassRewardUI);
            await Waits.Until(() => !GoldenPassFinishUI.IsOpen(UIName.GoldenPassRewardUI));
        }
        await Close();
    }
}

/// <summary>The period's step rewards (already granted), three to a row; coins fly to the bar on ok.</summary>
public class GoldenPassRewardUI : GoldenPassDialog
{
    public CanvasGroup? root;
    public readonly List<RewardIconItem> rewardList = new();

    /// <summary>Rows of three slots; a row shows while it holds a reward.</summary>
    public readonly List<Node> rewardLines = new();
    public float layoutTime = 0.3f;

    public override void Init(object? data)
    {
        base.Init(data);
        if (root != null) root.Alpha = 1;
        var list = LogicMng.Instance.GoldenPassLogic.showRewardsList;
        int rows = list.Count / 3 + (list.Count % 3 == 0 ? 0 : 1);
        for (int i = 0; i < rewardLines.Count; i++) rewardLines[i].SetActive(i < rows);
        for (int i = 0; i < rewardList.Count; i++)
        {
            bool shown = i < list.Count;
            rewardList[i].Node.SetActive(shown);
            if (!shown) continue;
            rewardList[i].updateIconByType(list[i].type);
            rewardList[i].updateCount(list[i].count);
            rewardList[i].setTextNode(true);
            rewardList[i].Node.LocalScale = Vector2.Zero;
            // A row that is not full keeps its rewards centred.
            int inRow = Math.Min(3, list.Count - i / 3 * 3);
            var pos = rewardList[i].Node.AnchoredPosition;
            rewardList[i].Node.AnchoredPosition = new Vector2((i % 3 - (inRow - 1) / 2f) * 250, pos.Y);
        }
        _ = layoutAnim();
    }

    /// <summary>The slots grow in one after another, a frame apart.</summary>
    public async Task layoutAnim()
    {
        try
        {
            foreach (var slot in rewardList)
            {
                if (!slot.Node.ActiveSelf) break;
                _ = slot.Node.TweenScale(Vector2.One, layoutTime).SetEase(Ease.InOutBack);
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GoldenPassRewardUI-->layoutAnim</color> failed", e);
        }
    }

    protected override async Task Ok()
    {
        bool clear = GoldenPassFinishUI.IsOpen(UIName.LevelClearUI);
        var list = LogicMng.Instance.GoldenPassLogic.showRewardsList;
        for (int i = 0; i < rewardList.Count && i < list.Count; i++)
        {
            var slot = rewardList[i];
            if (!slot.Node.ActiveSelf || list[i].type != InventoryItemType.Cash) continue;
            await UIHelp.FlyCash(list[i].count, false, clear ? CashBarType.NoPlusButton : CashBarType.WithPlusButton, slot.Node, 8);
        }
        if (root != null) root.Alpha = 0;
        await Close();
    }
}

/// <summary>How the pass works.</summary>
public class GoldenPassHelpUI : GoldenPassDialog
{
    protected override Task Ok() => Close();
}

/// <summary>The pass's start popup: once per period while it runs.</summary>
public sealed class GoldenPassStartPopUpUI : PopUpUI
{
    public GoldenPassStartPopUpUI() : base(PopUpUIType.GoldenPassStartUI) { }

    public override bool IsNeedToShow() => LogicMng.Instance.GoldenPassLogic.IsNeedToShow();

    public override void Show() => LogicMng.Instance.GoldenPassLogic.Show();
}

/// <summary>The pass's result popup: while a finished period's result waits.</summary>
public sealed class GoldenPassResultPopUpUI : PopUpUI
{
    public GoldenPassResultPopUpUI() : base(PopUpUIType.GoldenPassFinishUI) { }

    public override bool IsNeedToShow() => LogicMng.Instance.GoldenPassLogic.IsNeedResultToShow();

    public override void Show() => LogicMng.Instance.GoldenPassLogic.ShowResult();
}

/// <summary>The endless treasure's weekly popup.</summary>
public sealed class EndlessTreasurePopUpUI : PopUpUI
{
    public EndlessTreasurePopUpUI() : base(PopUpUIType.EndlessTreasureUI) { }

    public override bool IsNeedToShow() => LogicMng.Instance.EndlessTreasureLogic.IsNeedToShow();

    public override void Show() => LogicMng.Instance.EndlessTreasureLogic.Show();
}

public static class PassPopUps
{
    public static PopUpUI? Create(PopUpUIType type) => type switch
    {
        PopUpUIType.GoldenPassStartUI => new GoldenPassStartPopUpUI(),
        PopUpUIType.GoldenPassFinishUI => new GoldenPassResultPopUpUI(),
        PopUpUIType.EndlessTreasureUI => new EndlessTreasurePopUpUI(),
        _ => null,
    };
}
