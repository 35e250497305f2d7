/*
 * Puts the league and the tournament rankings on screen and decides when each may open.
 * RankScreenBase hosts a RankPageBase: Init stores the opener's callback, sets the page's flags
 * and starts it, and closeUI runs the callback and closes. RankWindowBase asks its Board for
 * status, lock and countdown, redraws when the activity changes and closes itself when there is
 * nothing to show. The two popup entries look up which leaderboard is running on each call and
 * pass the question or the opening to its logic. Buttons act only while canClick holds, and
 * closing clears it.
 */
using Tilevale.Flow;

namespace Tilevale.Leaderboards;

/// <summary>The ranking screen of a leaderboard: hosts its page, closes on the close button (or after a claim)
/// and runs the close callback its opener gave, once.</summary>
public abstract class RankScreenBase : BaseUI
{
    public OrvButton? closeBtn;
    public Action? closeAction;

    /// <summary>
    /// Null when the subclass has no page wired; the screen then opens and closes without one.
    /// </summary>
    protected abstract RankPageBase? Page { get; }

    protected override void Awake()
    {
        base.Awake();
        closeBtn?.RemoveAllListeners();
        closeBtn?.AddListener(onCloseBtnClick);
    }

    public override void Init(object? data)
    {
        // Anything other than a UIOpenEventParams carrying an Action gives null, and closing then
        // runs no callback.
        closeAction = (data as UIOpenEventParams)?.data as Action;
        base.Init(data);
        initView();
    }

    /// <summary>
    /// Sets the page's flags before starting it, because the page's own initView returns at once
    /// while isFocus is false. The close button comes into view through showNoneAction, which the
    /// page runs when it has no list to show. The page ends a claim through closeAction, so it
    /// closes the screen even though canClick may be false here.
    /// </summary>
    public void initView()
    {
        var page = Page;
        if (page == null) return;
        page.isFocus = true;
        page.canClick = true;
        page.notUpdateScore = true;
        page.showNoneAction = () => closeBtn?.Node.SetActive(true);
        page.closeAction = closeUI;
        page.initView();
    }

    public void onCloseBtnClick()
    {
        if (canClick) closeUI();
    }

    /// <summary>
    /// The callback is moved to a local and cleared before it runs, so a second closeUI, even one
    /// made from inside the callback, finds null and cannot run it twice. Dropping the page's focus
    /// first makes activity events that arrive during the close do nothing.
    /// </summary>
    public void closeUI()
    {
        canClick = false;
        var once = closeAction;
        closeAction = null;
        if (Page != null) Page.isFocus = false;
        once?.Invoke();
        _ = Close();
    }
}

public sealed class LeagueRankUI : RankScreenBase
{
    public LeagueRankPage? rankPage;
    public OrvButton? helpBtn;
    public LeagueRankLogic? rankLogic;

    protected override RankPageBase? Page => rankPage;

    protected override void Awake()
    {
        base.Awake();
        helpBtn?.RemoveAllListeners();
        helpBtn?.AddListener(onHelpBtnClick);
    }

    public override void Init(object? data)
    {
        rankLogic = Logics.Get<LeagueRankLogic>();
        base.Init(data);
    }

    public void onHelpBtnClick()
    {
        if (canClick) Logics.Get<LeagueRankLogic>().openHelpUI();
    }
}

public sealed class RankUI : RankScreenBase
{
    public RankPage? rankPage;

    protected override RankPageBase? Page => rankPage;
}

/// <summary>The entry window of a leaderboard: its countdown or end, the lock below level 15, and a go button.</summary>
public abstract class RankWindowBase : BaseUI
{
    public OrvButton? goBtn, closeBtn, helpBtn;
    public Label? rankCountdownText, lockBtnText;
    public Node? lockNode, unlockNode;

    protected abstract GroupRankLogic Board { get; }

    /// <summary>
    /// Kept in a field so that OnDisable unregisters the same delegate that OnEnable registered; a
    /// new lambda would not match it.
    /// </summary>
    private OrvEventHandle? _onTimer;

    protected override void Awake()
    {
        base.Awake();
        closeBtn?.RemoveAllListeners();
        closeBtn?.AddListener(onCloseBtnClick);
        goBtn?.RemoveAllListeners();
        goBtn?.AddListener(onGoBtnClick);
        helpBtn?.RemoveAllListeners();
        helpBtn?.AddListener(onHelpBtnClick);
    }

    /// <summary>
    /// Nothing is registered while the board is not ready, so such a window gets neither redraws
    /// nor countdown ticks until it is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Board.IsReady) return;
        Board.activity.addListener(initView);
        _onTimer ??= _ => setCountdownText();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Board.activity.delListener(initView);
        if (_onTimer != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        initView();
    }

    /// <summary>
    /// Also the activity listener, so it runs again whenever the activity reports a change. A
    /// status that no longer appears closes the window, and the IsClosing check keeps a further
    /// report from starting a second close.
    /// </summary>
    public void initView()
    {
        if (!Board.IsReady) return;
        if (!Board.IsAppearStatusShow())
        {
            if (!IsClosing) _ = Close();
            return;
        }
        bool unlocked = Board.checkUnlock();
        unlockNode?.SetActive(unlocked);
        lockNode?.SetActive(!unlocked);
        if (!unlocked && lockBtnText != null)
            lockBtnText.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", GameConfig.RankActivity.UnlockLevel);
        setCountdownText();
    }

    /// <summary>
    /// Runs on each timer tick. Statuses other than Result, Ready and Go leave the old text in
    /// place and only the parent's visibility follows them. The Replace turns a typed backslash and
    /// n in the translated term into a real line break.
    /// </summary>
    public void setCountdownText()
    {
        if (rankCountdownText == null) return;
        var status = Board.activity.status;
        rankCountdownText.Node.Parent?.SetActive(Board.IsAppearStatusShow());
        if (status == GActivityStatus.Result) rankCountdownText.Text = UITheme.Term("Code/FINISHED", "FINISHED").Replace("\\n", "\n");
        else if (status is GActivityStatus.Ready or GActivityStatus.Go) rankCountdownText.Text = RankPageBase.CountdownText(Board.activity.leftTime);
    }

    /// <summary>
    /// The window stays open and clickable here; it closes only when the avatar logic calls
    /// doGoBtnClick back.
    /// </summary>
    public void onGoBtnClick()
    {
        if (canClick) Logics.Get<AvatarLogic>().openAvatarUI(doGoBtnClick, true);
    }

    public void doGoBtnClick()
    {
        canClick = false;
        _ = Close();
    }

    public virtual void onHelpBtnClick()
    {
    }

    public void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        _ = Close();
    }
}

public sealed class LeagueRankWindowUI : RankWindowBase
{
    public LeagueRankLogic? rankLogic;

    /// <summary>
    /// Uses the cached logic once OnEnable has set it and looks it up before that, so Board can be
    /// read at any time.
    /// </summary>
    protected override GroupRankLogic Board => rankLogic ?? Logics.Get<LeagueRankLogic>();

    protected override void OnEnable()
    {
        rankLogic = Logics.Get<LeagueRankLogic>();
        base.OnEnable();
    }

    public override void onHelpBtnClick()
    {
        if (canClick) Logics.Get<LeagueRankLogic>().openHelpUI();
    }
}

public sealed class RankWindowUI : RankWindowBase
{
    protected override GroupRankLogic Board => Logics.Get<RankLogic>();
}

/// <summary>A window with one OK button that closes it (the league's help, the unused result window).</summary>
public class OkWindowUI : BaseUI
{
    public OrvButton? okBtn;

    protected override void Awake()
    {
        base.Awake();
        okBtn?.RemoveAllListeners();
        okBtn?.AddListener(onBtnClick);
    }

    public void onBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        _ = Close();
    }
}

public sealed class LeagueHelpUI : OkWindowUI
{
}

public sealed class RankResultUI : OkWindowUI
{
    public void onOkBtnClick() => onBtnClick();
}

/// <summary>The popup entry of the ranking screen once a period has ended, for whichever leaderboard runs.</summary>
public sealed class RankPopUpUI : PopUpUI
{
    public RankPopUpUI() : base(PopUpUIType.RankUI) { }

    /// <summary>
    /// Looked up on every read, so the name, the check and the opening each follow the leaderboard
    /// running at that moment.
    /// </summary>
    private static bool League => LeagueHelper.isRankType(RankType.League);

    public override string GetUIName() => League ? UIName.LeagueRankUI : UIName.RankUI;

    public override bool IsNeedToShow() => League ? Logics.Get<LeagueRankLogic>().IsNeedToShowResult() : Logics.Get<RankLogic>().IsNeedToShowResult();

    public override void Show()
    {
        if (League) Logics.Get<LeagueRankLogic>().ShowResult();
        else Logics.Get<RankLogic>().ShowResult();
    }
}

/// <summary>The popup entry of the entry window when a period starts, for whichever leaderboard runs.</summary>
public sealed class RankWindowPopUpUI : PopUpUI
{
    public RankWindowPopUpUI() : base(PopUpUIType.RankWindowUI) { }

    private static bool League => LeagueHelper.isRankType(RankType.League);

    public override string GetUIName() => League ? UIName.LeagueRankWindowUI : UIName.RankWindowUI;

    public override bool IsNeedToShow() => League ? Logics.Get<LeagueRankLogic>().IsNeedToShow() : Logics.Get<RankLogic>().IsNeedToShow();

    public override void Show()
    {
        if (League) Logics.Get<LeagueRankLogic>().Show();
        else Logics.Get<RankLogic>().Show();
    }
}
