namespace Tilevale.UI;

/// <summary>
/// Base of every screen: the shared open and close sequence (sound, analytics, animator, input mask), the
/// pause and resume hooks the stack calls, the click guard and the event-registration hooks.
/// </summary>
public class BaseUI : Component
{
    public bool IsPlaySound = true;
    public bool IsShowBanner = true;
    public string uiName = "";
    protected bool isUIPause;
    private Animator? m_animator;
    private bool m_animatorLooked;
    public Node? muskObject;
    protected bool canClick;

    public bool IsUiPause => isUIPause;
    public bool IsClosing { get; set; }
    public bool CanClick => canClick;

    public Animator? GetAnimator
    {
        get
        {
            if (!m_animatorLooked || (m_animator != null && !Component.IsAlive(m_animator)))
            {
                m_animator = Node.GetComponent<Animator>();
                m_animatorLooked = true;
            }
            return m_animator;
        }
    }

    public virtual bool IsCallLowerPauseOrResume() => true;

    protected override void Awake()
    {
        isUIPause = false;
    }

    protected override void OnEnable() => RegisterEventMessage();
    protected override void OnDisable() => UnRegisterEventMessage();
    protected override void OnDestroy() => DestoryHandler();

    protected override void OnInstantiated(Component original)
    {
        m_animator = null;
        m_animatorLooked = false;
    }

    public virtual void Init(object? data)
    {
        SetInteractable(true);
        isUIPause = false;
        canClick = true;
    }

    public virtual void OnAfterOpen() { }

    public virtual void OnPause()
    {
        Log.Info($"BaseUI - {uiName} Pause");
        isUIPause = true;
    }

    public virtual void OnResume()
    {
        Log.Info($"BaseUI - {uiName} Resume");
        isUIPause = false;
    }

    public virtual void RegisterEventMessage() { }
    public virtual void UnRegisterEventMessage() { }
    public virtual void DestoryHandler() { }

    /// <summary>Starts the open sequence; returns at its first wait. Errors are logged, not delivered.</summary>
    public void Open()
    {
        _ = OpenSequence();
    }

    private async Task OpenSequence()
    {
        try
        {
            Log.Info($"BaseUI - {uiName} Open");
            if (IsPlaySound) UISound.PlaySound("ui_open", 0.02f);
            CheckBanner();
            new ScreenTrackEvent { Name = uiName }.Trigger();
            var animator = GetAnimator;
            if (animator != null)
            {
                SetInteractable(false);
                canClick = false;
                await Waits.EndOfFrame();
                await PlayScreenState(animator, "Open");
                SetInteractable(true);
                canClick = true;
            }
            OnAfterOpen();
        }
        catch (Exception e)
        {
            EngineLoop.ReportException(e, this, "Open");
        }
    }

    /// <summary>The screen's own opening or closing state. A screen whose animator serves other states only (the
    /// gameplay screen's) has none: nothing plays and nothing is waited, without a warning at every opening.</summary>
    private static Task PlayScreenState(Animator animator, string state) =>
        animator.HasState(state) ? PlayState(animator, state) : Task.CompletedTask;

    /// <summary>Plays a state from its start and waits its length divided by the animator's speed.</summary>
    protected internal static Task PlayState(Animator animator, string state)
    {
        animator.Play(state);
        float speed = animator.Speed;
        if (speed == 0) return Task.CompletedTask;
        float length = animator.StateLength(state) / speed;
        return length > 0 ? Waits.Seconds(length) : Task.CompletedTask;
    }

    /// <summary>Plays the animator's current first-layer state again from its start (nothing without one).</summary>
    public static void RestartCurrentState(Animator? animator)
    {
        if (animator?.CurrentState(0) is { } state) animator.Play(state);
    }

    /// <summary>The close sequence; the screen below is resumed at its start, the screen parked at its end.</summary>
    public async Task Close()
    {
        Log.Info($"BaseUI - {uiName} Close");
        IsClosing = true;
        UIManager.Instance?.ResumeLowerUI(uiName);
        SetInteractable(false);
        if (IsPlaySound) UISound.PlaySound("ui_close", 0.02f);
        var animator = GetAnimator;
        if (animator != null)
        {
            try
            {
                await PlayScreenState(animator, "Close");
            }
            catch (Exception e)
            {
                Log.Error("BaseUI Close: " + e.Message);
            }
        }
        if (IsClosing)
        {
            UIManager.Instance?.CloseUI(new UICloseEventParams(uiName));
            IsClosing = false;
        }
    }

    public void CheckBanner()
    {
        new CheckBannerTrackEvent { UIName = uiName }.Trigger();
    }

    public void SetInteractable(bool interactable)
    {
        GetMuskObject().SetActive(!interactable);
    }

    /// <summary>The input mask: a child "Musk" drawn 98 above the screen's own canvas.</summary>
    public Node GetMuskObject()
    {
        if (!Node.IsAlive(muskObject))
        {
            var musk = new Node("Musk", Node);
            musk.SetAnchors(Vector2.Zero, Vector2.One);
            musk.SizeDelta = Vector2.Zero;
            musk.AddComponent<Image>().Color = Color.Transparent;
            musk.AddComponent<Canvas>();
            musk.AddComponent<GraphicRaycaster>();
            musk.AddComponent<CanvasGroup>().Interactable = true;
            muskObject = musk;
        }
        var canvas = muskObject!.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = (Node.GetComponent<Canvas>()?.SortOrder ?? 0) + 98;
        return muskObject;
    }

    public void InterruptClose() => IsClosing = false;

    public void SetCanClick() => canClick = true;
}
