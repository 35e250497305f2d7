namespace Tilevale.Decor;

/// <summary>The base of the decoration's small windows: they close first and then hand over to their opener.</summary>
public abstract class DecorWindow : BaseUI
{
    /// <summary>Each of <paramref name="buttons"/> there is does <paramref name="onClick"/>, and only that.</summary>
    protected static void Bind(Action onClick, params OrvButton?[] buttons)
    {
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.RemoveAllListeners();
            b.AddListener(onClick);
        }
    }

    /// <summary>
    /// Closes, then runs <paramref name="after"/> (read once closed); a failure is logged under
    /// <paramref name="where"/>. A <paramref name="tap"/> does nothing while the buttons are off, and turns them off.
    /// </summary>
    protected async Task CloseThen(string where, bool tap, Func<Action?> after)
    {
        try
        {
            if (tap)
            {
                if (!canClick) return;
                canClick = false;
            }
            await Close();
            after()?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + where + "</color> failed", e);
        }
    }
}

/// <summary>"Tap to continue" over a finished room: one tap anywhere closes it and runs the opener's action.</summary>
public class DecorTapContinueUI : DecorWindow
{
    public OrvButton? maskBtn;
    public Action? OnCloseAction;
    public Action? OnAfterOpenAction;
    public Node? txtTrans;

    public override void Init(object? data)
    {
        base.Init(data);
        if (maskBtn == null) return;
        maskBtn.RemoveAllListeners();
        maskBtn.AddListener(OnClickMask);
    }

    public override void OnAfterOpen()
    {
        base.OnAfterOpen();
        OnAfterOpenAction?.Invoke();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (txtTrans == null) return;
        txtTrans.KillTweens(false);
        txtTrans.LocalScale = Vector2.One;
        float swing = RoomManager.Instance?.TweenDelay_Circle ?? 1.3f;
        txtTrans.TweenScale(1.1f, swing / 2).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        txtTrans?.KillTweens(false);
    }

    public void OnClickMask() => _ = CloseThen("DecorTapContinueUI-->OnClickMask", tap: true, () => OnCloseAction);
}

/// <summary>
/// The new-room screen: fades in over the finished room, holds while the next room is switched in behind it,
/// then plays its "new room" animation and closes itself. It takes no taps.
/// </summary>
public class DecorNewRoomUI : DecorWindow
{
    public OrvButton? maskBtn;
    public Animator? animator;
    public Action? closeAction;
    public bool isFadeInCompleted;
    public Label? roomTitle;

    public const string FadeInState = "NewRoomAniFadeIn", ShowState = "NewRoomAni";

    public override void Init(object? data)
    {
        base.Init(data);
        isFadeInCompleted = false;
        if (maskBtn != null) maskBtn.RemoveAllListeners();
        if (roomTitle != null) roomTitle.Text = "";
        if (animator == null)
        {
            isFadeInCompleted = true;
            return;
        }
        animator.Play(FadeInState);
        WaitAnimation(() => isFadeInCompleted = true);
    }

    /// <summary>Names the room that comes in.</summary>
    public void SetRoomTitle(string title)
    {
        if (roomTitle != null) roomTitle.Text = title;
    }

    public void InitView()
    {
        if (animator == null)
        {
            OnClose();
            return;
        }
        animator.Play(ShowState);
        WaitAnimation(OnClose);
    }

    public void OnClose() => _ = CloseThen("DecorNewRoomUI-->OnClose", tap: false, () => closeAction);

    /// <summary>From the next frame on, runs <paramref name="action"/> once the animator's current state has
    /// played through once (a state that stops at its end holds its time there).</summary>
    public void WaitAnimation(Action action) => _ = WaitAnimationAsync(action);

    private async Task WaitAnimationAsync(Action action)
    {
        try
        {
            var anim = animator;
            await Waits.NextFrame();
            while (true)
            {
                if (anim == null || !Component.IsAlive(anim)) return;
                var state = anim.CurrentState(0);
                float length = state == null ? 0 : anim.StateLength(state);
                if (state == null || length <= 0 || !anim.IsPlaying(0) || anim.StateTime(0) / length >= 1)
                {
                    action();
                    return;
                }
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DecorNewRoomUI-->WaitAnimation</color> failed", e);
        }
    }
}

/// <summary>The replay of an older room: its groups fade in in the order they were bought, then stars play.</summary>
public class DecorDisplayUI : DecorWindow
{
    public OrvButton? closeBtn;
    public OrvButton? maskBtn;
    public Node? roomRoot;
    public Image? maskImage;
    public RoomRoot? room;
    public Label? title;

    public override void Init(object? data)
    {
        base.Init(data);
        Bind(OnClose, closeBtn, maskBtn);
        foreach (var b in new[] { closeBtn, maskBtn }) b?.Interactable = true;
        closeBtn?.Node.SetActive(false);
    }

    public void ShowRoom(Data.Tables.RoomElement? roomElement)
    {
        if (roomElement == null || roomRoot == null) return;
        if (title != null) title.Text = roomElement.Title;
        var obj = RoomPool.Instance?.InstantiateOrGetRoom(roomElement, roomRoot);
        if (obj == null) return;
        room = obj.GetComponent<RoomRoot>();
        if (room == null) return;
        room.SetMainScale();
        room.DisappearAll();
        if (maskBtn != null) maskBtn.Interactable = false;
        room.AppearAll(() =>
        {
            if (closeBtn != null) closeBtn.Interactable = false;
            void done()
            {
                if (closeBtn != null)
                {
                    closeBtn.Node.SetActive(true);
                    closeBtn.Interactable = true;
                }
                if (maskBtn != null) maskBtn.Interactable = true;
            }
            if (RoomManager.Instance is { } mgr && maskImage != null) mgr.PlayStars(maskImage, done);
            else done();
        });
    }

    public void OnClose()
    {
        UISound.PlaySound("decor_click", 0.02f);
        if (room != null) RoomPool.RecycleRoom(room.Node);
        room = null;
        _ = Close();
    }
}

/// <summary>Not enough stars: play a level to earn more, or close (which runs the opener's action).</summary>
public class DecorInsufficientUI : DecorWindow
{
    public OrvButton? closeBtn;
    public OrvButton? playBtn;
    public OrvButton? maskBtn;
    public Action? OnCloseAction;

    public override void Init(object? data)
    {
        base.Init(data);
        Bind(OnCloseClick, closeBtn, maskBtn);
        Bind(OnPlayClick, playBtn);
    }

    public void OnPlayClick()
    {
        if (!canClick) return;
        canClick = false;
        var home = UIManager.Instance?.GetUIByName(UIName.MainUI) as Flow.MainUI;
        RoomManager.Instance?.OnEnterGame();
        _ = Close();
        home?.mainPage?.OnPlay();
        new DecorFurnitureLeaveTrackEvent { Finish = 0 }.Trigger();
    }

    public void OnCloseClick() => _ = CloseThen("DecorInsufficientUI-->OnCloseClick", tap: true, () => OnCloseAction);
}
