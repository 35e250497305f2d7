using Tilevale.Board;

namespace Tilevale.Flow;

// The three screens that end a level without a win. What quitting, retrying and continuing do is given by the
// opener: screens are parked and reused, so every opener writes every callback (SetCallbacks), and a screen that
// hands over to the next writes all of the next one's callbacks too. No callback of an earlier opening survives.

/// <summary>Given up out of space or out of time: a last continue (coins, video) or give up.</summary>
public sealed class LevelFailUI : BaseUI
{
    public OrvButton? okBtn, closeBtn, rvBtn, okBtn2;
    public Node? rvNode;
    public Label? playOnCostText, playOnCostText2;
    public EnsureWidget? widget;
    public RewardedAdFrom from = RewardedAdFrom.OutOfCellContinue;
    /// <summary>The page strip with the running offer; buying there continues for free.</summary>
    public BottomPagesView? bottomPages;

    public Action? iapPlayOnAction, playOnGame, quitGame, retryGame;

    /// <summary>The opener's actions; a null one is switched off for this opening.</summary>
    public void SetCallbacks(Action? playOnGame, Action? iapPlayOnAction, Action? quitGame, Action? retryGame)
    {
        this.playOnGame = playOnGame;
        this.iapPlayOnAction = iapPlayOnAction;
        this.quitGame = quitGame;
        this.retryGame = retryGame;
        // No continue to offer: only the give-up button is shown.
        bool canPlayOn = playOnGame != null;
        okBtn?.Node.SetActive(canPlayOn && rvNode is not { ActiveSelf: true });
        if (!canPlayOn) rvNode?.SetActive(false);
        playOnCostText?.Node.Parent?.SetActive(canPlayOn);
    }

    protected override void Awake()
    {
        base.Awake();
        Screens.Bind(closeBtn, onCloseBtnClick);
        Screens.Bind(okBtn, onOkBtnClick);
        Screens.Bind(okBtn2, onOkBtnClick);
        Screens.Bind(rvBtn, () => _ = onRvBtnClick());
    }

    public override void Init(object? data)
    {
        base.Init(data);
        iapPlayOnAction = playOnGame = quitGame = retryGame = null;
        if (widget != null)
        {
            widget.init();
            widget.animToAction = ensureAnimTo;
            widget.animToEndAction = ensureAnimToEnd;
        }
        string price = GameCtrl.Instance.getPlayOnPrice().ToString(CultureInfo.InvariantCulture);
        if (playOnCostText != null) playOnCostText.Text = price;
        if (playOnCostText2 != null) playOnCostText2.Text = price;
        bool offered = RewardedVideo.OfferRevive(ref from);
        rvNode?.SetActive(offered);
        okBtn?.Node.SetActive(!offered);
        if (bottomPages != null)
        {
            bottomPages.buyAction = onPlayOnNoCast;
            bottomPages.initView();
        }
    }

    public void ensureAnimTo(EnsureStatus status) => canClick = true;

    public void ensureAnimToEnd() => LevelEndParts.Shared.ThenContinue(checkTry);

    public void onCloseBtnClick()
    {
        if (!canClick) return;
        if (widget != null) widget.ensureNext();
        else checkTry();
    }

    public void onOkBtnClick()
    {
        if (!canClick) return;
        playOnGame?.Invoke();
    }

    private async Task onRvBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            if (await RewardedVideo.Watch(from)) onPlayOnNoCast();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelFailUI-->onRvBtnClick</color> failed", e);
        }
        finally
        {
            canClick = true;
        }
    }

    public void onPlayOnNoCast()
    {
        _ = Close();
        iapPlayOnAction?.Invoke();
    }

    /// <summary>Hands over to the retry screen with this screen's leave and retry actions.</summary>
    public void checkTry()
    {
        var quit = quitGame;
        var retry = retryGame;
        _ = Close();
        if (UIHelp.Open(UIName.LevelRetryUI) is LevelRetryUI r) r.SetCallbacks(retryGame: retry, notTryToQuit: quit);
    }
}

/// <summary>Leaving a running level from the menu: stay, or leave (after the loss warnings).</summary>
public sealed class LevelQuitUI : BaseUI
{
    public OrvButton? okBtn, closeBtn, stayBtn;
    public EnsureWidget? widget;
    public Action? retryGame, quitGame, notTryToQuit, closeAction;

    public void SetCallbacks(Action? retryGame, Action? quitGame, Action? notTryToQuit, Action? closeAction)
    {
        this.retryGame = retryGame;
        this.quitGame = quitGame;
        this.notTryToQuit = notTryToQuit;
        this.closeAction = closeAction;
    }

    protected override void Awake()
    {
        base.Awake();
        Screens.Bind(closeBtn, () => _ = onCloseBtnClick());
        Screens.Bind(stayBtn, () => _ = onCloseBtnClick());
        Screens.Bind(okBtn, onOkBtnClick);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        retryGame = quitGame = notTryToQuit = closeAction = null;
        if (widget != null)
        {
            widget.init();
            widget.animToAction = _ => canClick = true;
            widget.animToEndAction = ensureAnimToEnd;
        }
    }

    private async Task onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            await Close();
            RunClose();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelQuitUI-->onCloseBtnClick</color> failed", e);
        }
    }

    /// <summary>The closing action runs once per opening.</summary>
    private void RunClose()
    {
        var a = closeAction;
        closeAction = null;
        a?.Invoke();
    }

    public void onOkBtnClick()
    {
        if (!canClick) return;
        if (widget != null) widget.ensureNext();
        else checkTry();
    }

    public void ensureAnimToEnd() => LevelEndParts.Shared.ThenContinue(checkTry);

    public void checkTry()
    {
        if (!GameCtrl.Instance.IsLevelRunning)
        {
            // The level was won or lost while this window was open: nothing is left to leave or retry.
            Log.Warn("<color=yellow>LevelQuitUI-->checkTry</color> the level is over; the window only closes");
            retryGame = quitGame = notTryToQuit = null;
            _ = Close();
            RunClose();
            return;
        }
        var retry = retryGame;
        var leave = notTryToQuit;
        quitGame?.Invoke();
        quitGame = null;
        _ = Close();
        if (UIHelp.Open(UIName.LevelRetryUI) is LevelRetryUI r) r.SetCallbacks(retryGame: retry, notTryToQuit: leave);
        RunClose();
    }
}

/// <summary>After giving up or leaving: the level's title, what a retry costs, retry or go home.</summary>
public sealed class LevelRetryUI : BaseUI
{
    public Node? tLifeNode, tNoLifeNode, tDCNode;
    public OrvButton? tryBtn, closeBtn;
    public Label? levelText, dateText;
    public Action? retryGame, notTryToQuit;

    public void SetCallbacks(Action? retryGame, Action? notTryToQuit)
    {
        this.retryGame = retryGame;
        this.notTryToQuit = notTryToQuit;
    }

    protected override void Awake()
    {
        base.Awake();
        Screens.Bind(tryBtn, onTryClick);
        Screens.Bind(closeBtn, () => _ = onCloseBtnClick());
    }

    public override void Init(object? data)
    {
        base.Init(data);
        retryGame = notTryToQuit = null;
        initView();
    }

    public void initView()
    {
        var ctrl = GameCtrl.Instance;
        bool unlimited = ctrl.isUnlimitedLife || Records.Get<PlayerData>().Lives.isUnlimitedLifeTime();
        if (levelText != null) levelText.Text = GameUI.TitleText(GameUtils.PlayType, ctrl.matchLevelData, ctrl.DCDate);
        if (ctrl.isInDC())
        {
            tNoLifeNode?.SetActive(false);
            tLifeNode?.SetActive(false);
            tDCNode?.SetActive(true);
            if (dateText != null) dateText.Text = ctrl.DCDate.Day.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            tNoLifeNode?.SetActive(unlimited);
            tLifeNode?.SetActive(!unlimited);
            tDCNode?.SetActive(false);
        }
    }

    public void onTryClick()
    {
        if (!canClick) return;
        var retry = retryGame;
        var leave = notTryToQuit;
        _ = Close();
        if (Records.Get<PlayerData>().Lives.checkLife(LevelKind.None))
        {
            retry?.Invoke();
            return;
        }
        // No life for a retry: the lives window, whose close brings back the quit window. Its leave hands over to
        // this choice again with the same actions (the life at stake was settled on the way here); staying goes
        // back to the level.
        LifeUI.Show(() =>
        {
            if (UIHelp.Open(UIName.LevelQuitUI) is LevelQuitUI quit)
                quit.SetCallbacks(retryGame: retry, quitGame: null, notTryToQuit: leave,
                    closeAction: () => GameCtrl.Instance.isPause = false);
        });
    }

    private async Task onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            var leave = notTryToQuit;
            notTryToQuit = null;
            await Close();
            leave?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelRetryUI-->onCloseBtnClick</color> failed", e);
        }
    }
}

/// <summary>Small helpers the flow screens share.</summary>
internal static class Screens
{
    public static void Bind(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.AddListener(a);
    }
}
