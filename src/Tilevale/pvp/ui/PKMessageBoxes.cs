/*
 * Runs four pop-ups of the match mode: keeping a streak level after a loss, confirming a leave,
 * counting down while offline, and choosing what to do after failing early. Init fills a box,
 * listeners are attached as it opens and dropped as it goes away, and the button handlers check
 * canClick, an inherited flag that stops a second tap while the first is being handled. The
 * try-again box writes its outcome into the record it was opened with and hands that record on to
 * the ranking window. The offline and failed boxes report back through callbacks instead.
 */
using Tilevale.Ads;
using Tilevale.Shop;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>The open parameters of the try-again box: the finished match's record, whose levels the box changes.</summary>
public class PKTryAgainMsgBoxUIOpenEventParams : UIOpenEventParams
{
    /// <summary>
    /// Held by reference: the box edits this very object, so whoever else holds it sees the changed
    /// levels. Null leaves the box open with buttons that do nothing.
    /// </summary>
    public PKRankUIOpenParams? rankUIOpenParams;

    public PKTryAgainMsgBoxUIOpenEventParams() : base(UIName.PKTryAgainMsgBoxUI)
    {
    }
}

/// <summary>
/// After a lost match dropped the streak level: keep the old level for coins or a rewarded video, or let it go.
/// Each button acts once under a double tap; a keep whose coins cannot be taken changes nothing.
/// </summary>
public sealed class PKTryAgainMsgBoxUI : BaseUI
{
    public OrvButton? closeBtn, retryRvBtn, retryCashBtn, retryOneCashBtn;
    public Label? retryCashText, retryOneCashText;
    public PKStreakLevBar? levBar;
    public PKRankUIOpenParams? rankUIOpenParams;
    public bool canUseRV;
    /// <summary>
    /// Coins asked for keeping the level, set in Init. The coin handler treats a negative value as
    /// no offer and does nothing; zero passes its check even with no coins.
    /// </summary>
    public int cost;
    public RewardedAdFrom from = RewardedAdFrom.PKStackRevive;

    private static PKActivityLogic Logic => Logics.Get<PKActivityLogic>();

    public override void Init(object? data)
    {
        base.Init(data);
        if (data is not PKTryAgainMsgBoxUIOpenEventParams p || p.rankUIOpenParams == null)
        {
            Log.Error("PKTryAgainMsgBoxUIOpenEventParams is null!");
            rankUIOpenParams = null;
            return;
        }
        from = RewardedAdFrom.PKStackRevive;
        rankUIOpenParams = p.rankUIOpenParams;
        levBar?.Init(rankUIOpenParams.oldStreakLevel);
        (canUseRV, cost) = Logic.GetStreakLevelKeepCost(rankUIOpenParams.oldStreakLevel);
        var ads = Logics.Get<AdLogic>();
        // Cleared before the check below, so the reason sent with the display event is not one
        // left over from an earlier check.
        ads.rewardAdNotShowReason = RewardAdNotShowReason.None;
        // Picks the layout: true shows the video button beside a coin button, false shows the
        // single coin button alone. The ad check stands first so that it runs even when the other
        // two conditions are false.
        bool video = ads.checkRVAdLevel(from) && GameConfig.Ad.RewardedVideo.IsRvPKKeepStreakLevelOpen && canUseRV;
        retryRvBtn?.Node.SetActive(video);
        retryCashBtn?.Node.SetActive(video);
        retryOneCashBtn?.Node.SetActive(!video);
        string price = cost.ToString(CultureInfo.InvariantCulture);
        if (retryCashText != null) retryCashText.Text = price;
        if (retryOneCashText != null) retryOneCashText.Text = price;
        new RewardedAdDisplayTrackEvent
        {
            From = from,
            Available = video ? 1 : 0,
            CanClick = "true",
            Reason = RewardedAdDisplayTrackEvent.ReasonFor(ads.rewardAdNotShowReason),
        }.Trigger();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RegistListeners();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UnregistListeners();
    }

    public void RegistListeners()
    {
        closeBtn?.AddListener(() => _ = OnCloseBtnClicked());
        retryRvBtn?.AddListener(() => _ = OnRetryRvBtnClicked());
        retryCashBtn?.AddListener(OnRetryCashBtnClicked);
        retryOneCashBtn?.AddListener(OnRetryCashBtnClicked);
        // Passing the method itself, not a lambda, lets UnregistListeners remove it: two delegates
        // for the same method and instance compare equal.
        Logic.AddActivityChangeListener(onStatusChange);
    }

    public void UnregistListeners()
    {
        foreach (var b in new[] { closeBtn, retryRvBtn, retryCashBtn, retryOneCashBtn }) b?.RemoveAllListeners();
        Logic.RemoveActivityChangeListener(onStatusChange);
    }

    /// <summary>
    /// Lets the level go. If the animation throws, the catch logs it and canClick is set back, so
    /// the box stays usable.
    /// </summary>
    public async Task OnCloseBtnClicked()
    {
        if (!canClick || rankUIOpenParams == null) return;
        canClick = false;
        try
        {
            if (levBar != null) await levBar.DoAnim(rankUIOpenParams.oldStreakLevel, rankUIOpenParams.newStreakLevel);
            // Must follow the animation, which needs both values. With levels 5 and 3 the bar
            // drops from 5 to 3, then both read 3: KeepStreakLevel now refuses, and the ranking
            // window, which goes to its retry step only while new is below old, does not do so
            // again.
            rankUIOpenParams.oldStreakLevel = rankUIOpenParams.newStreakLevel;
            await Waits.Seconds(0.3f);
            CloseUI();
            return;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKTryAgainMsgBoxUI-->OnCloseBtnClicked</color> ", e);
        }
        canClick = true;
    }

    public void OnRetryCashBtnClicked()
    {
        if (!canClick || rankUIOpenParams == null) return;
        canClick = false;
        int cash = Records.Get<PlayerData>().Cash;
        // Short of coins, the shop opens for the missing part: 30 coins against a cost of 100
        // passes 70. The box stays open and canClick is set back, so the player can tap again
        // after buying.
        if (cost >= 0 && cash < cost)
            Logics.Get<ShopLogic>().OpenShopUIFromWithListType(OpenShopUIFrom.PKWithoutCash, -1, cost - cash);
        else if (cost >= 0 && KeepStreakLevel(cost))
        {
            // Kept: the box is closing and takes no further tap.
            CloseUI();
            return;
        }
        canClick = true;
    }

    public async Task OnRetryRvBtnClicked()
    {
        if (!canClick || rankUIOpenParams == null) return;
        canClick = false;
        try
        {
            var ads = Logics.Get<AdLogic>();
            new RewardedAdClickTrackEvent { From = from, Available = ads.IsRVAvailable() ? 1 : 0, CanClick = "true" }.Trigger();
            // The level is kept at price 0, and only once the awaited ad reports success. An ad
            // that gives no reward, a refused keep or an exception leads to the last line, which
            // makes the buttons usable again.
            if (await ads.ShowRewarded(from) && KeepStreakLevel(0))
            {
                CloseUI();
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKTryAgainMsgBoxUI-->OnRetryRvBtnClicked</color> ", e);
        }
        canClick = true;
    }

    /// <summary>Restores the old level through the event; false (nothing changed) when the coins cannot be taken.</summary>
    public bool KeepStreakLevel(int price)
    {
        var p = rankUIOpenParams;
        // Nothing left to keep once the level is back (or was let go).
        if (p == null || p.newStreakLevel >= p.oldStreakLevel || !Logic.KeepStreakLevel(p.oldStreakLevel, price)) return false;
        // Written only after the logic accepted the keep. Levels 4 and 2 become 4 and 4, so a
        // repeated call stops at the check above and cannot charge twice.
        p.newStreakLevel = p.oldStreakLevel;
        return true;
    }

    /// <summary>
    /// Leads on to the next window without waiting for the closing to finish. The record goes
    /// along, so its levels must be final before this is called.
    /// </summary>
    public void CloseUI()
    {
        _ = Close();
        if (Records.Get<PKActivityData>().HasJoinedRank) Logic.ShowRankUI(rankUIOpenParams, null);
        else Logic.ShowActivityUI(null);
    }

    /// <summary>
    /// Closes the box once the activity has left its running state, whatever the player was about
    /// to choose, and moves on to the result if there is one.
    /// </summary>
    public void onStatusChange()
    {
        if (Logic.isGo()) return;
        _ = Close();
        if (Logic.isResult()) Logic.ShowResult();
    }
}

/// <summary>Confirms leaving a running match, which counts as a loss.</summary>
public sealed class PKQuitMsgBoxUI : BaseUI
{
    public Label? coinText;
    public OrvButton? closeBtn, leaveBtn;

    public override void Init(object? data)
    {
        base.Init(data);
        // Shows twice the entry fee as the loss: a fee of 50 reads "-100". This is only text; no
        // coins are taken here.
        if (coinText != null) coinText.Text = string.Format(CultureInfo.InvariantCulture, "-{0}", 2 * PK.EntryFee);
    }

    public override void RegisterEventMessage()
    {
        closeBtn?.AddListener(OnCloseBtnClicked);
        leaveBtn?.AddListener(() => _ = OnLeaveBtnClicked());
    }

    public override void UnRegisterEventMessage()
    {
        closeBtn?.RemoveAllListeners();
        leaveBtn?.RemoveAllListeners();
    }

    public void OnCloseBtnClicked()
    {
        if (!canClick) return;
        canClick = false;
        _ = Close();
    }

    public async Task OnLeaveBtnClicked()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            // The box is closed first, then the match data is updated as not won, and only then is
            // the game quit. canClick stays false throughout, so a second tap cannot record the
            // loss twice.
            await Close();
            var ctrl = PKGameCtrl.Instance;
            ctrl.UpdatePKData(false);
            ctrl.QuitGame(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKQuitMsgBoxUI-->OnLeaveBtnClicked</color> ", e);
        }
    }
}

/// <summary>While the device is offline during a match: the seconds until the match is lost; closing gives up.</summary>
public sealed class PKDisconnectedMsgBoxUI : BaseUI
{
    public OrvButton? closeBtn;
    public Label? timeCountText;
    public string timeCountFormat = "";
    public Action? OnQuit;
    public OrvTimer? timer;
    public int leftSeconds;

    public override void Init(object? data)
    {
        base.Init(data);
        var p = data as PKDisconnectedMsgBoxUIOpenParams;
        leftSeconds = p?.leftSeconds ?? 0;
        OnQuit = p?.onQuit;
        timeCountFormat = UITheme.Term("Code/Loss in v1 seconds", "Loss in v1 seconds");
        // Draws the first text through the tick handler, which also takes a second off: 30
        // arrives, 29 is shown, and OnAfterOpen starts the timer with 29. Without parameters the
        // count goes from 0 to -1, which is why both the text and the timer length are clamped to
        // 0.
        OnTimerUpdate(0);
    }

    public override void OnAfterOpen()
    {
        base.OnAfterOpen();
        // Stops a countdown left from an earlier opening, so that two timers never tick the same
        // counter.
        timer?.Cancel();
        timer = OrvTimer.RegisterIntervalTimer(Math.Max(0, leftSeconds), 1, OnTimerUpdate, OnTimerComplete);
    }

    public override void RegisterEventMessage() => closeBtn?.AddListener(OnCloseBtnClicked);
    public override void UnRegisterEventMessage() => closeBtn?.RemoveAllListeners();

    /// <summary>A box closed from outside (the controller, once the device is online again) gives nothing up:
    /// its countdown stops with it.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        timer?.Cancel();
        timer = null;
    }

    public void OnTimerUpdate(float _)
    {
        leftSeconds--;
        if (timeCountText != null) timeCountText.Text = timeCountFormat.Replace("v1", Math.Max(leftSeconds, 0).ToString(CultureInfo.InvariantCulture));
    }

    public void OnTimerComplete()
    {
        // A countdown that ends while the box is closing or hidden must not give the match up.
        if (IsClosing || !Node.ActiveInHierarchy) return;
        GiveUp();
    }

    public void OnCloseBtnClicked()
    {
        if (!canClick) return;
        GiveUp();
    }

    private void GiveUp()
    {
        canClick = false;
        timer?.Cancel();
        timer = null;
        _ = Close();
        // The callback is taken out of the field before it runs, so the button and the countdown
        // together can trigger it once at most, even if it leads back here.
        var quit = OnQuit;
        OnQuit = null;
        quit?.Invoke();
    }
}

/// <summary>After the player failed while the opponent still plays: leave, or keep watching.</summary>
public sealed class PKFailedMsgBoxUI : BaseUI
{
    public OrvButton? keepWatchingBtn, closeBtn, exitBtn;
    public Action? keepWatchAction, exitAction;

    public override void Init(object? data)
    {
        base.Init(data);
        // Drops callbacks from an earlier opening. The opener therefore has to assign both after
        // Init has run, or the buttons only close the box.
        keepWatchAction = exitAction = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        keepWatchingBtn?.AddListener(OnKeepWatchingBtnClicked);
        closeBtn?.AddListener(OnKeepWatchingBtnClicked);
        exitBtn?.AddListener(OnExitBtnClicked);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var b in new[] { keepWatchingBtn, closeBtn, exitBtn }) b?.RemoveAllListeners();
    }

    public void OnKeepWatchingBtnClicked()
    {
        if (!canClick) return;
        canClick = false;
        keepWatchAction?.Invoke();
        _ = Close();
    }

    public void OnExitBtnClicked()
    {
        if (!canClick) return;
        canClick = false;
        // Emptied before the call, so leaving runs once at most; the callback comes before the
        // closing starts.
        var exit = exitAction;
        exitAction = null;
        exit?.Invoke();
        _ = Close();
    }
}
