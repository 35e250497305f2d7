namespace Tilevale.UI;

/// <summary>The notice box: a title, a message, a close button and an OK button with an optional callback.</summary>
public class NoticeUI : BaseUI
{
    public Node? TitleMsg;
    public Node? ShowMsg;
    public OrvButton? CloseBtn;
    public OrvButton? OkBtn;
    public Node? OkBtnText;
    private Action? onOK;

    public override void Init(object? data)
    {
        base.Init(data);
        InitNotice(data);
    }

    public void InitNotice(object? data)
    {
        if (data is not NoticeUIOpenEventParams p)
        {
            Log.Error("NoticeUI Init Fail");
            return;
        }
        UIWidgets.SetText(TitleMsg, p.Title ?? "");
        UIWidgets.SetText(ShowMsg, p.Content ?? "");
        onOK = p.OnOK;
        UIWidgets.SetText(OkBtnText, p.OKText ?? "");
        Addlisner();
    }

    /// <summary>Exactly one listener per button, however often the reused box opens.</summary>
    public void Addlisner()
    {
        if (CloseBtn != null)
        {
            CloseBtn.RemoveAllListeners();
            CloseBtn.oneClick = false;
            CloseBtn.AddListener(() => _ = Close());
        }
        if (OkBtn != null)
        {
            OkBtn.RemoveAllListeners();
            OkBtn.oneClick = false;
            OkBtn.AddListener(() =>
            {
                onOK?.Invoke();
                _ = Close();
            });
        }
    }
}

/// <summary>The toast: a short message that fades in, stays about a second and fades out.</summary>
public class TipUI : BaseUI
{
    public Node? ShowMsgText;
    public CanvasGroup? ShowPanel;
    public float showTime = 2;
    private Tween? tween;
    private bool isShowing;

    public bool IsShowing => isShowing;

    public override void Init(object? data)
    {
        base.Init(data);
        Init((data as UIOpenEventParams)?.ShowMsg ?? "");
    }

    public void Init(string showMsg)
    {
        if (isShowing) return;
        isShowing = true;
        if (tween != null && tween.IsActive) tween.Complete();
        UIWidgets.SetText(ShowMsgText, showMsg);
        var panel = ShowPanel;
        if (panel == null)
        {
            isShowing = false;
            _ = Close();
            return;
        }
        panel.Alpha = 0;
        // The tween runs towards showTime; the group's alpha is capped at 1, so it is opaque early.
        float value = 0;
        tween = Tweens.To(() => value, v => { value = v; panel.Alpha = v; }, showTime, 0.5f).SetTarget(this).OnComplete(() =>
        {
            tween = Tweens.To(() => panel.Alpha, v => panel.Alpha = v, 0f, 0.5f).From(1f).SetDelay(0.5f).SetTarget(this).OnComplete(() =>
            {
                isShowing = false;
                _ = Close();
            });
        });
    }
}
