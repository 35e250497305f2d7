using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// The streak icon among the home screen's side icons (and on the level-clear screen): the streak out of 10 on a
/// bar, hidden (scale 0) while the event does not show, and a fill animation from the streak it last showed to
/// the saved one. A tap opens the start window once the animation is over.
/// </summary>
public class TenWinIconWidget : Component
{
    public const string CollectState = "collecticonchuxian";

    public FillProgressNode? fillBar;
    public Label? fillText;
    public OrvButton? btn;
    public Animator? doubleAnim;
    public bool isAnimFinished;
    public bool isLevelClear;
    public IconWidget? iconWidget;

    private int _animRun;

    private static TenWinLogic Logic => Logics.Get<TenWinLogic>();
    private static int Max => Framework.GameConfig.TenWin.Streak;

    protected override void OnEnable()
    {
        if (btn != null)
        {
            btn.RemoveAllListeners();
            btn.AddListener(onBtnClick);
        }
        Logic.addListener(initView);
        _ = ReportToColumnNextFrame();
        if (isLevelClear)
        {
            initView();
            return;
        }
        // The home page shows the saved streak as it is: nothing to animate there.
        Logic.oldStreak = Logic.activityData?.Streak ?? 0;
        initView();
        collectAnim();
    }

    protected override void OnDisable()
    {
        Logic.delListener(initView);
        btn?.RemoveAllListeners();
        _animRun++;
    }

    // The icon column takes its icons' reports from its own enabling on, which may come after this icon's.
    private async Task ReportToColumnNextFrame()
    {
        try
        {
            await Waits.NextFrame();
            if (!Node.ActiveInHierarchy || iconWidget == null) return;
            // A column that enabled before its icons were in place has not taken them in yet.
            if (iconWidget.iconDisplayWithIndex == null) FindColumns()?.init();
            doIconWidgetAction();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TenWinIconWidget-->OnEnable</color> failed", e);
        }
    }

    private IconWidgetContainer? FindColumns()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<IconWidgetContainer>() is { } c) return c;
        return null;
    }

    public void initView()
    {
        isAnimFinished = false;
        _animRun++;
        if (doubleAnim != null) SetAlpha(doubleAnim.Node, 0);
        if (!checkActive() || (GameCtrl.Instance.isInDC() && isLevelClear))
        {
            Node.LocalScale = Vector2.Zero;
            doIconWidgetAction();
            isAnimFinished = true;
            return;
        }
        Node.LocalScale = Vector2.One;
        setFill();
        doIconWidgetAction();
    }

    public bool checkActive()
    {
        bool active = Logic.activityData != null && Logic.isStatusIconEnable();
        Log.Info($"<color=green>TenWinIconWidget-->checkActive</color> {Logic.status} {isLevelClear} {active}");
        return active;
    }

    public void setFill()
    {
        int c = Math.Min(Max, Logic.oldStreak);
        setFillText(c, Max);
        fillBar?.SetFillAmount(c / (float)Max);
    }

    public void setFillText(int cStreak, int max)
    {
        if (fillText != null) fillText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cStreak, max);
    }

    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    /// <summary>Animates from the shown streak to the saved one; <see cref="isAnimFinished"/> is set at its end.</summary>
    public void collectAnim() => _ = CollectRoutine(_animRun);

    private async Task CollectRoutine(int run)
    {
        try
        {
            if (isAnimFinished) await Waits.NextFrame();
            var logic = Logic;
            int saved = logic.activityData?.Streak ?? 0;
            int c = Math.Min(Max, logic.oldStreak);
            int t = Math.Min(Max, saved);
            logic.oldStreak = saved;
            Log.Info($"<color=green>TenWinIconWidget-->collectAnim</color> {c} {t}");
            if (c < Max && t > c)
            {
                if (doubleAnim != null)
                {
                    SetAlpha(doubleAnim.Node, 1);
                    doubleAnim.Play(CollectState);
                    await Waits.EndOfFrame();
                    await Waits.EndOfFrame();
                    await Waits.Seconds(doubleAnim.StateLength(CollectState));
                }
                if (run != _animRun) return;
                setFillText(t, Max);
                if (!await Fill(run, c / (float)Max, t / (float)Max)) return;
                isAnimFinished = true;
            }
            else if (t == 0 && c > 0)
            {
                if (!await Fill(run, c / (float)Max, 0)) return;
                setFillText(0, Max);
                await Waits.Frames(3);
                if (run != _animRun) return;
                isAnimFinished = true;
            }
            else
            {
                isAnimFinished = true;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TenWinIconWidget-->collectAnim</color> failed", e);
            isAnimFinished = true;
        }
    }

    /// <summary>Steps the bar from one fill to another over its fill frames; false when a new view stopped it.</summary>
    private async Task<bool> Fill(int run, float from, float to)
    {
        if (fillBar == null) return run == _animRun;
        int frames = Math.Max(1, fillBar.fillFrame);
        fillBar.SetFillAmount(from);
        for (int i = 1; i <= frames; i++)
        {
            await Waits.NextFrame();
            if (run != _animRun) return false;
            fillBar.SetFillAmount(from + (to - from) * i / frames);
        }
        fillBar.SetFillAmount(to);
        return true;
    }

    public void onBtnClick()
    {
        Log.Info($"<color=green>TenWinIconWidget-->onBtnClick</color> {isAnimFinished}");
        if (isAnimFinished) Logic.ShowStart();
    }

    private static void SetAlpha(Node node, float alpha)
    {
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
    }
}

/// <summary>The streak window: the streak on a slider, how many wins are left (or that the bonus is on), and a
/// start button into the next level (its caption "OK" while other popups wait); locked below level 80.</summary>
public sealed class TenWinStartUI : BaseUI
{
    public OrvButton? startBtn, closeBtn, helpBtn;
    public Node? startText, okText, lockNode, unlockNode;
    public Label? lockBtnText, beatText, maxText;
    public Slider? slider;
    public TenWinLogic? logic;
    public string beatString = "";

    public override void Init(object? data)
    {
        base.Init(data);
        logic = Logics.Get<TenWinLogic>();
        logic.EnsureInit();
        beatString = UITheme.Term("Code/Beat v1 more levels to activate the Ten Streak Bonus!", "Beat v1 more levels to activate the Ten Streak Bonus!")
            .Replace("\\n", "\n");
        setNodes();
        setSlider();
    }

    public void initView()
    {
        setNodes();
        setSlider();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        startBtn?.AddListener(OnStart);
        closeBtn?.AddListener(OnCloseBtn);
        helpBtn?.AddListener(OnHelp);
        Logics.Get<TenWinLogic>().addListener(initView);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        startBtn?.RemoveAllListeners();
        closeBtn?.RemoveAllListeners();
        helpBtn?.RemoveAllListeners();
        Logics.Get<TenWinLogic>().delListener(initView);
    }

    private static bool HomeIsNext() =>
        UIManager.Instance?.GetUIByName(UIName.MainUI) != null && Logics.Get<CheckPopupLogic>().IsNoNextPop();

    public void setNodes()
    {
        var l = logic ?? Logics.Get<TenWinLogic>();
        bool unlocked = l.checkUnlock();
        unlockNode?.SetActive(unlocked);
        lockNode?.SetActive(!unlocked);
        if (unlocked)
        {
            bool play = HomeIsNext();
            startText?.SetActive(play);
            okText?.SetActive(!play);
        }
        else if (lockBtnText != null)
        {
            lockBtnText.Text = string.Format(CultureInfo.InvariantCulture, UITheme.Term("Code/Level {0}", "Level {0}"), Framework.GameConfig.TenWin.UnlockLevel);
        }
    }

    public void setSlider()
    {
        var l = logic ?? Logics.Get<TenWinLogic>();
        int streak = l.activityData?.Streak ?? 0;
        slider?.SetValueWithoutNotify(streak);
        bool max = l.isMaxStreak();
        maxText?.Node.SetActive(max);
        beatText?.Node.SetActive(!max);
        if (!max && beatText != null)
            beatText.Text = beatString.Replace("v1", (Framework.GameConfig.TenWin.Streak - streak).ToString(CultureInfo.InvariantCulture));
    }

    private void OnCloseBtn()
    {
        if (!canClick) return;
        CloseWindow();
    }

    private void OnStart()
    {
        if (!canClick) return;
        bool play = HomeIsNext();
        CloseWindow();
        if (play && UIManager.Instance?.GetUIByName(UIName.MainUI) is MainUI home) home.mainPage?.OnPlay();
    }

    private void OnHelp()
    {
        if (!canClick) return;
        Logics.Get<TenWinLogic>().openHelpUI();
    }

    private void CloseWindow()
    {
        if (UIManager.Instance?.GetUIByName(UIName.TenWinStartUI) == null) return;
        canClick = false;
        _ = Close();
    }
}

/// <summary>A streak notice whose one button closes it, once.</summary>
public abstract class TenWinNotice : BaseUI
{
    protected abstract OrvButton? CloseButton { get; }

    protected override void Awake()
    {
        base.Awake();
        CloseButton?.AddListener(() =>
        {
            if (!canClick) return;
            canClick = false;
            _ = Close();
        });
    }
}

/// <summary>The window that says the streak reached 10: the next level has an extra slot.</summary>
public sealed class TenWinMaxUI : TenWinNotice
{
    public OrvButton? startBtn;

    protected override OrvButton? CloseButton => startBtn;
}

/// <summary>How the streak works.</summary>
public sealed class TenWinHelpUI : TenWinNotice
{
    public OrvButton? okBtn;

    protected override OrvButton? CloseButton => okBtn;
}

/// <summary>The popup entry of the start window (shown once, to a player who has just unlocked the streak).</summary>
public sealed class PopTenWinStartUI() : LogicPopUpUI(PopUpUIType.TenWinStartUI,
    () => Logics.Get<TenWinLogic>().IsNeedToShowStart(), () => Logics.Get<TenWinLogic>().ShowStart());

/// <summary>The popup entry of the maximum window (while the saved streak is exactly 10).</summary>
public sealed class PopTenWinMaxUI() : LogicPopUpUI(PopUpUIType.TenWinMaxUI,
    () => Logics.Get<TenWinLogic>().IsNeedToShowMax(), () => Logics.Get<TenWinLogic>().ShowMax());
