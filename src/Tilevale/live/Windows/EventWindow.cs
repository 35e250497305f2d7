namespace Tilevale.Live.Windows;

/// <summary>
/// A live event's window: the close button in its header, the one-shot action run as it closes, and its view
/// redrawn on every change of the event's period while it shows.
/// </summary>
public abstract class EventWindow : BaseUI
{
    public OrvButton? closeBtn;
    public Action? closeAction;

    /// <summary>The period whose changes redraw the window.</summary>
    protected abstract GActivity Activity { get; }

    /// <summary>Draws the window for the period's state.</summary>
    public abstract void initView();

    /// <summary>What a change of the period does to the open window: by default it is drawn afresh.</summary>
    protected virtual void OnPeriodChanged() => initView();

    /// <summary>Whether the window follows the game's once-a-second timer while it shows.</summary>
    protected virtual bool FollowsTimer => false;

    /// <summary>One tick of the game's timer, for a window that follows it.</summary>
    protected virtual void OnTimerTick() { }

    private void OnTimerEvent(BaseEventParams? p) => OnTimerTick();

    protected override void Awake()
    {
        base.Awake();
        Wire(closeBtn, onCloseBtnClick);
    }

    /// <summary>Opens the window: readies what it shows, then draws it.</summary>
    public override void Init(object? data)
    {
        base.Init(data);
        Prepare();
        initView();
    }

    /// <summary>Readies the event's logic and the window's texts before the window first draws.</summary>
    protected virtual void Prepare() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        Activity.addListener(OnPeriodChanged);
        if (FollowsTimer) OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerEvent);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Activity.delListener(OnPeriodChanged);
        if (FollowsTimer) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerEvent);
    }

    /// <summary>Wires a button of the window afresh to <paramref name="onClick"/>.</summary>
    protected static void Wire(OrvButton? button, Action onClick)
    {
        button?.RemoveAllListeners();
        button?.AddListener(onClick);
    }

    public virtual void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        _ = closeUI();
    }

    /// <summary>Closes the window once: the close action runs first (and only once).</summary>
    public virtual async Task closeUI()
    {
        canClick = false;
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
        await Close();
    }

    /// <summary>Opens <paramref name="tip"/> with <paramref name="rewards"/> at <paramref name="position"/>, unless it
    /// already shows or there is nothing to show.</summary>
    protected static void ShowTip(RankItemsTip? tip, List<RewardData> rewards, Vector2 position)
    {
        if (tip == null || tip.Node.ActiveSelf || rewards.Count == 0) return;
        tip.showItemsTips(rewards, position);
    }

    /// <summary>Closes the tips that show.</summary>
    protected static void HideTips(params RankItemsTip?[] tips)
    {
        foreach (var tip in tips)
            if (tip != null && tip.Node.ActiveSelf) tip.hideItemsTips();
    }

    /// <summary>The time left on <paramref name="label"/> while <paramref name="running"/>, else nothing.</summary>
    protected static void ShowTimeLeft(Label? label, bool running, Func<int> secondsLeft)
    {
        if (label != null) label.Text = running ? DisplayUtil.GetSecondsToSting(secondsLeft()) : "";
    }
}

/// <summary>
/// The window of a ranked event: while its period runs or shows its result, the row list of the group,
/// loaded from the server behind a "Loading..." note and an offline note when the load fails.
/// </summary>
public abstract class RankedEventWindow : EventWindow
{
    public Node? duringNode, goNode, resultNode, waitNode, displayNode, networkErrorNode, rankNode;
    public Label? countdownText;

    /// <summary>The event's state, as its logic tells it.</summary>
    protected abstract GActivityStatus Status { get; }

    /// <summary>The seconds left of the running period.</summary>
    protected abstract int SecondsLeft();

    // The countdown runs while the period does.
    protected override void Update()
    {
        if (Status == GActivityStatus.Go) ShowTimeLeft(countdownText, true, SecondsLeft);
    }

    /// <summary>The period's running and result faces.</summary>
    protected void ShowPhase(GActivityStatus status)
    {
        goNode?.SetActive(status == GActivityStatus.Go);
        resultNode?.SetActive(status == GActivityStatus.Result);
    }

    /// <summary>Fetches the rows behind the loading note; false, with the offline note showing, where it failed.</summary>
    protected async Task<bool> Fetch(Func<Task<bool>> fetch)
    {
        ShowLoading();
        bool ok = await fetch();
        ShowLoaded(ok);
        return ok;
    }

    /// <summary><see cref="Fetch(Func{Task{bool}})"/> for rows the logic has at hand.</summary>
    protected bool Fetch(Func<bool> fetch)
    {
        ShowLoading();
        bool ok = fetch();
        ShowLoaded(ok);
        return ok;
    }

    private void ShowLoading()
    {
        waitNode?.SetActive(true);
        displayNode?.SetActive(false);
        networkErrorNode?.SetActive(false);
    }

    private void ShowLoaded(bool ok)
    {
        networkErrorNode?.SetActive(!ok);
        waitNode?.SetActive(false);
    }
}

/// <summary>
/// The start window of an event one joins: the time left to join, and the start button that first lets the
/// player set a name and picture, then joins and opens the event's own window once its period runs.
/// </summary>
public abstract class EventStartWindow : EventWindow
{
    public OrvButton? startBtn;
    public Label? rankCountdownText;

    /// <summary>Runs <paramref name="start"/> once the player has set a name and picture.</summary>
    protected abstract void BeforeJoin(Action start);

    /// <summary>Joins the period; false where the server refused.</summary>
    protected abstract Task<bool> Join();

    /// <summary>Whether the joined period now runs (so the event's window opens).</summary>
    protected abstract bool Running { get; }

    /// <summary>Opens the event's window after a join.</summary>
    protected abstract void OpenJoined();

    /// <summary>Whether the start button takes taps again after a join that failed with an error; where not, the
    /// window stays as the error left it, to be closed.</summary>
    protected virtual bool RearmsAfterError => true;

    protected override void Awake()
    {
        base.Awake();
        Wire(startBtn, onStartBtnClick);
    }

    public void onStartBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        BeforeJoin(() => _ = doStartBtnClick());
    }

    public async Task doStartBtnClick()
    {
        try
        {
            bool ok = await Join();
            if (ok && Running)
            {
                OpenJoined();
                await closeUI();
                return;
            }
            initView();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->doStartBtnClick</color> failed", e);
            if (!RearmsAfterError) return;
        }
        canClick = true;
    }
}
