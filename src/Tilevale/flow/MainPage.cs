namespace Tilevale.Flow;

/// <summary>
/// The Home page of the home screen: the level caption, the Play button into the player's next level and the
/// side-icon columns of the running features.
/// </summary>
public class MainPage : Component
{
    public const string SlideState = "MainPageBtn", DecorateState = "decoratebtnani";
    /// <summary>The Play button's move back in and out of the way while a room is decorated.</summary>
    public const string MoveInState = "MoveIn", MoveOutState = "MoveOut";

    public Label? levelText, smallLevelText;
    public OrvButton? PlayBtn;
    /// <summary>Where the Play button sits: the node the swipe slides (the button's own pulse leaves it alone).</summary>
    public Node? playBtnRoot;
    /// <summary>The double-score badge with its countdown, its button, the tip's anchor and the tip listing the
    /// events that score double.</summary>
    public Node? doubleNode;
    public OrvButton? doubleBtn;
    public Node? doubleTipPos;
    public Label? doubleTimeText;
    public IHomeTip? doubleTip;
    public OrvButton? decorateBtn;
    public Animator? decorateBtnAnimator;
    /// <summary>Speed of the Play-button slide, in progress per second.</summary>
    public float smooth = 5;
    public IconWidgetContainer? iconContainer;
    /// <summary>The features' parts of the page that take part in its start, in the order they were built.</summary>
    public readonly List<IHomePagePart> parts = new();

    public bool canClick = true;
    public bool isReadyToStart;
    public Action? enterGameAction;
    public Action<bool>? mainCanClickAction;

    /// <summary>Plays <see cref="SlideState"/> scrubbed by the slide's progress.</summary>
    public Animator? btnAnimator;
    /// <summary>Plays <see cref="MoveInState"/> and <see cref="MoveOutState"/> on the Play button's mover.</summary>
    public Animator? playBtnMoveAnimator;
    public float curProgress, targetProgress;
    public bool move;
    /// <summary>How far the Play button shifts at progress 1; set when a swipe starts.</summary>
    public float horizontalValue;
    /// <summary>The side icons' show and hide animations.</summary>
    public List<IconAnim> iconAnimArray = new();

    private readonly OrvEventHandle onUpdateStarBar, onCountdown;

    public MainPage()
    {
        onUpdateStarBar = _ => UpdateDecorBrush();
        onCountdown = _ => UpdateCountdown();
    }

    protected override void OnInstantiated(Component original)
    {
        iconAnimArray = new List<IconAnim>(iconAnimArray);
    }

    protected override void OnEnable()
    {
        foreach (var icon in iconAnimArray)
            if (icon != null) icon.hide();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UpdateStarBar, onUpdateStarBar);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, onCountdown);
    }

    protected override void OnDisable()
    {
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UpdateStarBar, onUpdateStarBar);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, onCountdown);
    }

    private void setClickEnabled(bool enabled)
    {
        canClick = enabled;
        mainCanClickAction?.Invoke(enabled);
    }

    private static IHomeRoom? Room => HomeParts.Current.Room();

    /// <summary>The page's part of type <typeparamref name="T"/>, when it has one.</summary>
    public T? Part<T>() where T : class => parts.OfType<T>().FirstOrDefault();

    /// <summary>The page's initialisation, once per opening of the home screen.</summary>
    public void initView() => _ = InitRoutine(++_initRun);

    // Each initialisation's number: one left waiting by an earlier opening stops at its next step.
    private int _initRun;

    private async Task InitRoutine(int run)
    {
        try
        {
            isReadyToStart = false;
            setClickEnabled(false);
            // The slide starts at rest: the button in its place.
            SetAnimProgress(0);
            move = false;
            if (btnAnimator != null) btnAnimator.Enabled = false;
            if (playBtnRoot != null) playBtnRoot.AnchoredPosition = new Vector2(0, playBtnRoot.AnchoredPosition.Y);
            foreach (var part in parts) part.Reset(this);
            doubleTip?.hideItemsTips();
            if (PlayBtn != null)
            {
                PlayBtn.OnClick.RemoveAllListeners();
                PlayBtn.OnClick.AddListener(() => _ = OnPlayRoutine());
            }
            if (decorateBtn != null)
            {
                decorateBtn.OnClick.RemoveAllListeners();
                decorateBtn.OnClick.AddListener(GoDecor);
            }
            if (doubleBtn != null)
            {
                doubleBtn.OnClick.RemoveAllListeners();
                doubleBtn.OnClick.AddListener(ShowDoubleTip);
            }
            UpdateInfo();
            if (playBtnMoveAnimator != null) playBtnMoveAnimator.Enabled = false;
            foreach (var part in parts.ToList())
            {
                await part.Open(this, () => run != _initRun || !IsAlive(this));
                if (run != _initRun) return;
            }
            bool held = false;
            foreach (var part in parts) held |= part.Prompt(this);
            if (!held) isReadyToStart = true;
            await Waits.Until(() => isReadyToStart || run != _initRun);
            if (run != _initRun) return;
            foreach (var part in parts) part.Ready(this);
            UpdateDecorBrush();
            Room?.SetIdle();
            setClickEnabled(true);
            ReStartCount();
            StopDecorOldPlayerGuide();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MainPage-->initView</color> failed", e);
            setClickEnabled(true);
        }
    }

    /// <summary>The level caption and the bare level number.</summary>
    public void UpdateInfo()
    {
        int level = Records.Get<PlayerData>().Level;
        if (levelText != null)
            levelText.Text = string.Format(CultureInfo.InvariantCulture, UITheme.Term("Code/Level {0}", "Level {0}").Replace("\\n", "\n"), level);
        if (smallLevelText != null) smallLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
        foreach (var part in parts) part.Refresh();
    }

    public void OnPlay() => _ = OnPlayRoutine();

    private async Task OnPlayRoutine()
    {
        try
        {
            var room = Room;
            if (!canClick || room?.HasParticleOrAnimPlaying() == true) return;
            if (!Records.Get<PlayerData>().Lives.checkLife(LevelKind.Regular))
            {
                LifeUI.Show(null);
                return;
            }
            // An open style choice is dropped at once (its bars back in place) and the room's buttons go.
            room?.LeaveForPlay();
            if (UIManager.Instance?.GetUIByName(UIName.MainUI) is { } home)
            {
                canClick = false;
                await home.Close();
                canClick = true;
            }
            await GameCtrl.Instance.startPentix(true);
            enterGameAction?.Invoke();
            new DecorFurnitureLeaveTrackEvent { Finish = 0 }.Trigger();
        }
        catch (Exception e)
        {
            canClick = true;
            Log.Error("<color=red>MainPage-->OnPlay</color> failed", e);
        }
    }

    // ---- the decorate button -----------------------------------------------------------------------------

    /// <summary>Shown exactly when the stars can buy something in the current room.</summary>
    public void UpdateDecorBrush() => decorateBtn?.Node.SetActive(Room?.CanDecor() == true);

    private void GoDecor()
    {
        if (!canClick) return;
        (UIManager.Instance?.GetUIByName(UIName.MainUI) as MainUI)?.selectPage(MainUI.DecorIndex);
    }

    public void PlayDecorOldPlayerGuide()
    {
        if (decorateBtnAnimator == null) return;
        decorateBtnAnimator.Enabled = true;
        decorateBtnAnimator.Play(DecorateState);
    }

    public void StopDecorOldPlayerGuide()
    {
        if (decorateBtnAnimator != null) decorateBtnAnimator.Enabled = false;
    }

    /// <summary>Has no effect.</summary>
    public void ReStartCount()
    {
    }

    // ---- the Play-button slide, driven by the home screen's swiping ----------------------------------------

    public void StartAnimOnProgress(float progress)
    {
        horizontalValue = 150 + 0.5f * Node.Size.X;
        if (btnAnimator != null) btnAnimator.Enabled = true;
    }

    public void CloseAnimOnProgress(float progress)
    {
        targetProgress = progress;
        move = true;
    }

    public void SetAnimProgress(float progress)
    {
        progress = Math.Clamp(progress, 0, 1);
        if (btnAnimator != null && btnAnimator.HasState(SlideState))
        {
            // The pose at that point of the state, held: the animator itself does not run on.
            bool enabled = btnAnimator.Enabled;
            btnAnimator.Enabled = false;
            btnAnimator.Play(SlideState);
            btnAnimator.Step(progress * btnAnimator.StateLength(SlideState) / (btnAnimator.Speed > 0 ? btnAnimator.Speed : 1));
            btnAnimator.Enabled = enabled;
        }
        if (playBtnRoot != null) playBtnRoot.AnchoredPosition = new Vector2(-horizontalValue * progress, playBtnRoot.AnchoredPosition.Y);
        curProgress = progress;
    }

    // ---- the double-score badge -------------------------------------------------------------------------------

    /// <summary>On each one-second tick: the badge shows while double-score time is left, with the time.</summary>
    public void UpdateCountdown()
    {
        int seconds = Logics.Get<TimerLogic>().getDoubleScoreTime();
        doubleNode?.SetActive(seconds > 0);
        if (doubleTimeText != null) doubleTimeText.Text = Logics.Get<TimerLogic>().formatCountdown(seconds);
    }

    /// <summary>The badge's button: the tip with the events that score double, at its anchor.</summary>
    public void ShowDoubleTip() => doubleTip?.showItemsTips((doubleTipPos ?? doubleNode ?? Node).WorldPosition);

    // ---- the Play button's move during decoration ----------------------------------------------------------

    /// <summary>Moves the Play button in (true) or out of the way (false); it takes no tap while it moves.</summary>
    public async Task MovePlayBtn(bool inOrOut)
    {
        try
        {
            var anim = playBtnMoveAnimator;
            string state = inOrOut ? MoveInState : MoveOutState;
            if (anim == null || !anim.HasState(state)) return;
            if (PlayBtn != null) PlayBtn.Interactable = false;
            anim.Enabled = true;
            anim.Speed = 1;
            if (anim.CurrentState() != state) anim.Play(state);
            float left = Math.Max(0, anim.StateLength(state) - anim.StateTime());
            if (left > 0) await Waits.Seconds(left);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MainPage-->MovePlayBtn</color> failed", e);
        }
        finally
        {
            if (PlayBtn != null) PlayBtn.Interactable = true;
        }
    }

    /// <summary>Puts the Play button at once where <see cref="MovePlayBtn"/> would end.</summary>
    public void SetPlayBtn(bool inOrOut)
    {
        var anim = playBtnMoveAnimator;
        string state = inOrOut ? MoveInState : MoveOutState;
        if (anim == null || !anim.HasState(state)) return;
        anim.Enabled = false;
        anim.Speed = 1;
        anim.Play(state);
        anim.Step(anim.StateLength(state));
        anim.Enabled = true;
        anim.Speed = 0;
    }

    protected override void Update()
    {
        // A press anywhere closes the double-score tip.
        if (doubleTip != null && Node.Scene?.Loop.Input.IsPointerDown == true && doubleTip.Node.ActiveSelf) doubleTip.hideItemsTips();
        if (!move) return;
        if (Math.Abs(targetProgress - curProgress) > 0.01f)
        {
            float step = (Node.Scene?.Loop.Time.DeltaTime ?? 0) * smooth;
            SetAnimProgress(targetProgress == 0 ? Math.Max(targetProgress, curProgress - step) : Math.Min(targetProgress, curProgress + step));
        }
        else
        {
            // The slide rests at its target, held there: a move that began at rest (a tab tap and back) leaves
            // no running animation behind to shrink the button.
            move = false;
            SetAnimProgress(targetProgress);
            if (btnAnimator != null) btnAnimator.Enabled = false;
        }
    }

    /// <summary>Shows the side icons of the running features.</summary>
    public void showIcons()
    {
        foreach (var icon in iconAnimArray)
            if (icon != null) icon.show();
    }
}

/// <summary>The component by which a side icon reports to its column that it appeared or vanished.</summary>
public class IconWidget : Component
{
    public int listIndex;
    public Action<int, Node>? iconDisplayWithIndex;

    /// <summary>Shows (scale 1) or hides (scale 0) the icon and reports it; a hidden icon leaves no gap in its column.</summary>
    public void SetShown(bool shown)
    {
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        (Node.GetComponent<LayoutElement>() ?? Node.AddComponent<LayoutElement>()).IgnoreLayout = !shown;
        iconDisplayWithIndex?.Invoke(listIndex, Node);
    }
}
