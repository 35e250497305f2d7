using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>The base of the pass's side icons on the home and level-clear screens: a button opens the event's window.</summary>
public abstract class PassSideIcon : ShopSideIcon
{
    public OrvButton? btn;
    /// <summary>The copy on the level-clear screen (hidden there in the daily challenge).</summary>
    public bool isLevelClear;
}

/// <summary>
/// The season pass's side icon: the keys toward the next step as a fill, the period's countdown (or the finished
/// text), a badge with the claimable rewards and, after a win on the level-clear screen, the keys filling in step
/// by step. A tap opens the progress screen, or the finish screen while the result waits.
/// </summary>
public class GoldenPassWidget : PassSideIcon
{
    public const string HitState = "iconWidgetHit";
    /// <summary>The key-collect effect's states: the keys of a win, and of a win with the double score.</summary>
    public const string CollectState = "collecticonchuxian", DoubleCollectState = "collecticonchuxianX2";
    public Image? fill;
    public float fillFrame = 30;
    public Node? timeNode;
    public Label? time;
    public Node? openTextNode;
    public Node? redPoint;
    public Label? redCount;
    public Animator? anim;
    /// <summary>The key-collect effect over the icon (a key with the keys won: "+2" with the double score).</summary>
    public Engine.UI.CanvasGroup? doubleAnim;
    public Label? doubleText;
    public Animator? doubleAnimator;
    /// <summary>No collect animation runs: a tap is accepted.</summary>
    public bool isAnimFinished = true;
    private EventWatch _watch;
    private int _run;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();
    private static PassData Data => Records.Get<PassData>();

    protected override void OnEnable()
    {
        initView();
        if (btn != null)
        {
            btn.RemoveAllListeners();
            btn.AddListener(onBtnClick);
        }
        Pass.widget = this;
        _watch.Start(Pass.activity, initView, setCountdownText);
        _ = ReportNextFrame();
    }

    protected override void OnDisable()
    {
        if (Pass.widget == this) Pass.widget = null;
        _watch.Stop(initView);
        _run++;
    }

    public bool checkActive() => Pass.isGoResult(-1);

    public void initView()
    {
        _run++;
        if (doubleAnim != null) doubleAnim.Alpha = 0;
        if (!checkActive() || (GameCtrl.Instance.isInDC() && isLevelClear))
        {
            SetShown(false);
            doIconWidgetAction();
            return;
        }
        SetShown(true);
        setFill();
        openTextNode?.SetActive(false);
        setCountdownText();
        setRedPoint();
        doIconWidgetAction();
    }

    public void setCountdownText()
    {
        var status = Pass.activity.status;
        timeNode?.SetActive(status != GActivityStatus.None && openTextNode?.ActiveSelf != true);
        if (time == null) return;
        if (status == GActivityStatus.Result) time.Text = UITheme.Term("Code/FINISHED", "FINISHED");
        else if (status == GActivityStatus.Go) time.Text = DisplayUtil.GetSecondsToSting(Math.Max(0, Pass.getDurationLeftTime()));
    }

    public void setFill()
    {
        var p = Pass;
        if (p.Steps.getMaxStep() < p.cStep + 1) setBonusProgressFill(p.cBonus);
        else setProgressFill(p.cScore, p.Steps.getStepScore(p.cStep + 1));
    }

    public void setBonusProgressFill(int bonus) =>
        setProgressFill(bonus < Pass.Bank.getBonusMax() ? Pass.cScore : GameConfig.GoldenPass.BonusExchangeScore, GameConfig.GoldenPass.BonusExchangeScore);

    public void setProgressFill(float score, float max)
    {
        if (fill != null) fill.FillAmount = max <= 0 ? 1 : Math.Clamp(score / max, 0, 1);
    }

    public void setRedPoint()
    {
        int n = Pass.Claims.getRewardActiveCount(Pass.cStep) + Pass.Claims.getPassRewardActiveCount(Pass.cStep);
        redPoint?.SetActive(n > 0);
        if (redCount != null) redCount.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void onBtnClick()
    {
        if (!isAnimFinished) return;
        if (Pass.activity.status == GActivityStatus.Result)
        {
            Pass.ShowResult();
            return;
        }
        if (UIHelp.Open(UIName.GoldenPassProgressUI) is GoldenPassProgressUI ui)
            ui.from = isLevelClear ? OpenGoldenPassUIFrom.ClearIcon : OpenGoldenPassUIFrom.MainIcon;
    }

    public void afterProgressUI()
    {
        setRedPoint();
        setFill();
        openTextNode?.SetActive(false);
        timeNode?.SetActive(true);
    }

    /// <summary>The level-clear icon fills with the keys of the win, step by step; the caller waits for
    /// <see cref="isAnimFinished"/>.</summary>
    public async Task collectAnim()
    {
        int run = ++_run;
        isAnimFinished = false;
        try
        {
            var p = Pass;
            var d = Data;
            int fStep = p.cStep, fBonus = p.cBonus, fScore = p.cScore;
            if (p.cBonus >= p.Bank.getBonusMax() || !d.PopStart) return;
            if (doubleAnim != null && doubleAnimator != null)
            {
                int multi = Math.Max(1, GameCtrl.Instance.activityScoreMulti);
                if (doubleText != null) doubleText.Text = "+" + multi.ToString(System.Globalization.CultureInfo.InvariantCulture);
                string state = multi > 1 ? DoubleCollectState : CollectState;
                doubleAnimator.Play(state);
                await Waits.EndOfFrame();
                await Waits.EndOfFrame();
                await Waits.Seconds(UIUtil2.getAnimStateLength(doubleAnimator, state));
                doubleAnim.Alpha = 0;
                if (run != _run) return;
            }
            bool opened = false;
            int guard = 0;
            while ((fScore < d.Score || fStep < d.Step || fBonus < d.BonusCash) && guard++ < 200)
            {
                bool bank = p.Bank.isBonusBank(fStep + 1);
                int size = bank ? GameConfig.GoldenPass.BonusExchangeScore : p.Steps.getStepScore(fStep + 1);
                int inc = bank ? p.Bank.getBonusExchangeCount() : 1;
                float from = fScore, to;
                bool isBonus;
                if (fStep < d.Step)
                {
                    to = size;
                    fStep += inc;
                    fScore = 0;
                    p.cStep = fStep;
                    opened = true;
                    isBonus = false;
                }
                else if (fBonus < d.BonusCash && inc > 0)
                {
                    to = size;
                    fBonus += inc;
                    fScore = 0;
                    isBonus = true;
                }
                else
                {
                    if (fBonus >= p.Bank.getBonusMax()) break;
                    to = d.Score;
                    fScore = d.Score;
                    isBonus = false;
                }
                if (to >= size || !opened) await fillAnim(from, to, size, isBonus, run);
                if (run != _run) return;
            }
            // The icon now shows the saved progress: it becomes the widget's snapshot.
            p.cScore = d.Score;
            p.cStep = d.Step;
            p.cBonus = d.BonusCash;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GoldenPassWidget-->collectAnim</color> failed", e);
        }
        finally
        {
            isAnimFinished = true;
        }
    }

    private async Task fillAnim(float f, float t, float max, bool isBonus, int run)
    {
        if (!await PassEffects.FillByFrames(f, t, fillFrame, v => setProgressFill(v, max), () => run != _run)) return;
        if (t >= max)
        {
            anim?.Play(HitState);
            if (!isBonus)
            {
                openTextNode?.SetActive(true);
                timeNode?.SetActive(false);
            }
        }
        setRedPoint();
    }
}

/// <summary>The endless treasure's side icon with the week's countdown; a tap opens the chain's window.</summary>
public class EndlessTreasureWidget : PassSideIcon
{
    public Label? text;
    public bool isCanClick = true;
    public TimeSpan leftTime;
    private EventWatch _watch;

    private static EndlessTreasureLogic Logic => Logics.Get<EndlessTreasureLogic>();

    protected override void OnEnable()
    {
        initView();
        if (btn != null)
        {
            btn.RemoveAllListeners();
            btn.AddListener(onBtnClick);
        }
        Logic.widget = this;
        _watch.Start(Logic.activity, initView, InitClock);
        InitClock();
        _ = ReportNextFrame();
    }

    protected override void OnDisable()
    {
        if (Logic.widget == this) Logic.widget = null;
        _watch.Stop(initView);
    }

    public bool checkActive() => Logic.CheckActive();

    public void initView()
    {
        bool hidden = !checkActive() || (GameCtrl.Instance.isInDC() && isLevelClear);
        SetShown(!hidden);
        if (!hidden) InitClock();
        doIconWidgetAction();
    }

    public void InitClock()
    {
        leftTime = Logic.GetLeftTime();
        if (text != null) text.Text = DisplayUtil.GetSecondsToSting(Math.Max(0, (long)leftTime.TotalSeconds));
    }

    public void onBtnClick()
    {
        if (!isCanClick) return;
        if (UIHelp.Open(UIName.EndlessTreasureUI) is EndlessTreasureUI ui)
            ui.trackOpenFrom(isLevelClear ? OpenEndlessTreasureFrom.ClearIcon : OpenEndlessTreasureFrom.MainIcon);
    }
}

/// <summary>The season pass's page of the bottom strip under the out-of-space and fail screens: shown while the pass
/// runs and is not owned; its button opens the buy window, whose confirmation then runs the strip's action.</summary>
public class GoldenPassBottomWidget : Component, IBottomPage
{
    public OrvButton? btn;
    public Label? timeText;
    /// <summary>Set by the strip: its continue after a purchase.</summary>
    public Action? okAction;
    /// <summary>Run after the banner showed or hid itself (the strip lays out its pages again).</summary>
    public Action? layoutAction;
    private GActivity? _listened;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();

    public bool isShown => Node.LocalScale != Microsoft.Xna.Framework.Vector2.Zero;

    bool IBottomPage.IsPage => Node.ActiveSelf && isShown;

    void IBottomPage.InitPage(Action onBuy, Action relayout)
    {
        okAction = onBuy;
        layoutAction = relayout;
        initView();
    }

    protected override void OnEnable()
    {
        if (btn != null)
        {
            btn.RemoveAllListeners();
            btn.AddListener(onBtnClick);
        }
        _listened = Pass.activity;
        _listened.addListener(OnStatus);
        initView();
    }

    protected override void OnDisable()
    {
        _listened?.delListener(OnStatus);
        _listened = null;
    }

    private void OnStatus()
    {
        initView();
        layoutAction?.Invoke();
    }

    public void initView()
    {
        bool shown = Pass.isGoResult(-1) && Pass.activity.status != GActivityStatus.None && !Pass.hasPass();
        Node.LocalScale = shown ? Microsoft.Xna.Framework.Vector2.One : Microsoft.Xna.Framework.Vector2.Zero;
        if (shown) GoldenPassBuyUI.SetCountdown(null, timeText);
        if (Node.Parent != null) UIUtil2.Resize1Content(Node.Parent);
    }

    public void onBtnClick()
    {
        if (UIHelp.Open(UIName.GoldenPassBuyUI) is not GoldenPassBuyUI buy) return;
        buy.okAction = okAction;
        buy.trackOpenFrom(OpenGoldenPassUIFrom.OutOfSpaceBanner);
    }
}
