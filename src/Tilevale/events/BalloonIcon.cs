/*
 * Mirrors the state of BalloonLogic and its saved record on an icon node, and lists the balloon
 * window as a popup with the logic's own show test. initView is the full redraw: it runs on
 * enable, on an activity change, after a climb restart, on a tap and when the window closes.
 * OnEnable and OnDisable pair the subscriptions. After a won level, InitAsLevelClear shows the
 * older score, then collectAnim plays, puts the current one and tells the logic that the level is
 * left.
 */
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>The balloon event's icon: balloons left, the node reached and the countdown; opens the window.</summary>
public sealed class BalloonIconWidget : Component
{
    public const string CollectState = "collecticonchuxian";

    public Label? rankText, rankCountdownText;
    public OrvButton? btn1, btn2;
    public Node? noNetworkNode, node1Hp, node3Hp;
    public List<Node> hp3ImgList = new();
    public bool canClick = true;
    public Animator? collectAnimator;
    public Node? rankNode;
    public bool isAnimFinished = true;
    public IconWidget? iconWidget;
    public bool isInMain = true;

    private static BalloonLogic Logic => Logics.Get<BalloonLogic>();
    private static BalloonData Data => Logic.data;
    /// <summary>
    /// Number of the newest collect run; a routine that wakes with an older number stops.
    /// </summary>
    private int _run;
    private OrvTimer? _netWatch;

    protected override void OnEnable()
    {
        initView();
        btn1?.RemoveAllListeners();
        btn1?.AddListener(onBtnClick);
        btn2?.RemoveAllListeners();
        btn2?.AddListener(onBtnClick);
        // BalloonLogic.Init replaces the activity object, so the widget has to be enabled after it
        // to listen to the live one.
        Logic.activity.addListener(initView);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        Logic.onLifeScoreReset.Add(initView);
    }

    protected override void OnDisable()
    {
        btn1?.RemoveAllListeners();
        btn2?.RemoveAllListeners();
        Logic.activity.delListener(initView);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        Logic.onLifeScoreReset.Remove(initView);
        _netWatch?.Cancel();
        _netWatch = null;
        // A collect run still short of its number check then returns without calling SetQuitGame.
        _run++;
    }

    private void SetScale(bool shown)
    {
        // Hiding by scale leaves the node active, so the subscriptions stay and a later initView
        // can show it again.
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
    }

    public void initView()
    {
        try
        {
            if (GameCtrl.Instance.isInDC() && !isInMain)
            {
                SetScale(false);
                doIconWidgetAction();
                return;
            }
            SetScale(true);
            var s = Logic.activity.status;
            if (s is GActivityStatus.Go or GActivityStatus.Result)
            {
                // Must precede the reads below: at score 0 it refills currentHp. With maxHp 3 and
                // currentHp 2, score 0 shows three images, score 4 shows two.
                Logic.UpdateHpByScore();
                node1Hp?.SetActive(Data.maxHp == 1);
                node3Hp?.SetActive(Data.maxHp == 3);
                rankNode?.SetActive(true);
                for (int i = 0; i < hp3ImgList.Count; i++) hp3ImgList[i].SetActive(i < Data.currentHp);
            }
            else if (s == GActivityStatus.Ready)
            {
                // Before joining, maxHp is not yet set for this period, so the layout follows the
                // same switch that Join will read.
                bool three = GameConfig.BalloonActivity.IsBalloonThreeLives;
                node1Hp?.SetActive(!three);
                node3Hp?.SetActive(three);
                rankNode?.SetActive(false);
                foreach (var img in hp3ImgList) img.SetActive(true);
            }
            else
            {
                SetScale(false);
                doIconWidgetAction();
                return;
            }
            // Without this, each redraw would leave one more timer running.
            _netWatch?.Cancel();
            _netWatch = OrvTimer.RepeaterTime(1f, () =>
            {
                // The early returns above hide the icon without cancelling the timer, so a hidden
                // icon skips the check here.
                if (Node.LocalScale != Vector2.Zero) setNoNetwork();
            });
            setNoNetwork();
            if (rankText != null) rankText.Text = Data.score.ToString(CultureInfo.InvariantCulture);
            setCountdownText();
            doIconWidgetAction();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonIconWidget-->initView</color> failed", e);
        }
    }

    private void OnTimerUpdate(BaseEventParams? p) => setCountdownText();

    public void setCountdownText()
    {
        if (rankCountdownText != null && Logic.IsIconShow())
            rankCountdownText.Text = DisplayUtil.GetSecondsToSting(Logic.getDurationLeftTime());
    }

    public void setNoNetwork() => noNetworkNode?.SetActive(!Util.IsInternetReachable());

    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    public void onBtnClick()
    {
        if (!canClick) return;
        if (Logic.IsIconShow() && UIHelp.Open(UIName.BalloonUI) is BalloonUI window)
        {
            window.closeAction = () =>
            {
                // Cleared first, so one closing redraws once.
                window.closeAction = null;
                initView();
            };
        }
        initView();
    }

    public void InitAsLevelClear()
    {
        // Shows the node before the win: score 7 reads 6 until collectAnim writes 7.
        if (rankText != null) rankText.Text = (Data.score - 1).ToString(CultureInfo.InvariantCulture);
    }

    public void collectAnim() => _ = CollectRoutine(++_run);

    private async Task CollectRoutine(int run)
    {
        try
        {
            if (collectAnimator != null)
            {
                collectAnimator.Node.SetActive(true);
                collectAnimator.Play(CollectState);
            }
            await Waits.EndOfFrame();
            await Waits.EndOfFrame();
            // If the animator has not entered the collect state after two frames, the wait for its
            // length is skipped.
            if (collectAnimator != null && collectAnimator.CurrentState() == CollectState) await Waits.Seconds(collectAnimator.StateLength(CollectState));
            if (run != _run) return;
            collectAnimator?.Node.SetActive(false);
            if (rankText != null) rankText.Text = Data.score.ToString(CultureInfo.InvariantCulture);
            await Waits.Seconds(0.5f);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonIconWidget-->collectAnim</color> failed", e);
        }
        // Reached after a caught failure too: until SetQuitGame clears the in-game flag, a climb
        // past its race end stays in Go.
        isAnimFinished = true;
        Logic.SetQuitGame();
    }
}

/// <summary>The popup entry of the balloon window.</summary>
public sealed class BalloonPopUpUI() : LogicPopUpUI(PopUpUIType.BalloonUI,
    () => Logics.Get<BalloonLogic>().IsNeedToShow(), () => Logics.Get<BalloonLogic>().Show());
