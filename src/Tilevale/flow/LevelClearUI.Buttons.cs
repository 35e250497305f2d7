using Tilevale.Ads;
using Tilevale.Board;
using Tilevale.Decor;
using Tilevale.Events;

namespace Tilevale.Flow;

/// <summary>The level-clear screen's ways on: the buttons with the guides they start, the leaving taps, and the
/// flights of coins and stars.</summary>
public sealed partial class LevelClearUI
{
    // ---- buttons -----------------------------------------------------------------------------------------

    private void HideButtons()
    {
        ContinueBtn?.Node.SetActive(false);
        RvBtn?.Node.SetActive(false);
        HomeBtn?.Node.SetActive(false);
    }

    private async Task ShowButtons(int run)
    {
        if (GameUtils.PlayType == LevelKind.Regular)
            await Logics.Get<CheckPopupLogic>().PopUpIfNeeded(CheckPopUpkCondition.AfterLevelClearAnim);
        if (Stale(run)) return;
        ContinueBtn?.Node.SetActive(true);
        ShowDecorGuide();
        ShowCardGuide();
        if (!isBtnShow)
        {
            RvBtn?.Node.SetActive(Logics.Get<AdLogic>().checkRVAdLevel(from));
            await PlayAndWait(StateOpen2);
            if (Stale(run)) return;
        }
        Logics.Get<GoldenLogic>().setIsInGame(false);
        if (piggyBankWidget is { isShown: true } piggy) piggy.setBtnInteractable(true);
        if (goldenPassWidget is { btn: { } passBtn } pass && pass.Node.LocalScale != Vector2.Zero) passBtn.Interactable = true;
        if (balloonWidget is { } balloon && balloon.Node.LocalScale != Vector2.Zero)
        {
            if (balloon.btn1 != null) balloon.btn1.Interactable = true;
            if (balloon.btn2 != null) balloon.btn2.Interactable = true;
        }
        isAnimFinished = true;
        isBtnShow = true;
    }

    private Task ShowButtonsSkipProgress(int run) => ShowButtonsSkipping(run, () => PlayAndWait(StateOpen3));

    private Task ShowButtonsSkip(int run) => ShowButtonsSkipping(run, async () =>
    {
        GetAnimator?.Play(StateOpen2);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
    });

    /// <summary>The buttons of a sequence that is skipped, shown with the screen state that <paramref name="play"/> plays.</summary>
    private async Task ShowButtonsSkipping(int run, Func<Task> play)
    {
        ContinueBtn?.Node.SetActive(true);
        if (Logics.Get<DecorLogic>().IsOldPlayer()) ShowDecorGuide();
        ShowCardGuide();
        RvBtn?.Node.SetActive(Logics.Get<AdLogic>().checkRVAdLevel(from));
        await play();
        if (Stale(run)) return;
        isBtnShow = true;
        isSkip = true;
    }

    /// <summary>
    /// The level-clear step of the decoration guide: a new player with a star to spend is pointed at the close
    /// button, which leads home, where the next step points at the Decor tab. A player who has had stars for a
    /// while without spending one is not interrupted.
    /// </summary>
    private void ShowDecorGuide()
    {
        var decor = Logics.Get<DecorLogic>();
        isNeedShowDecorGuide = decor.IsNeedShowLevelClearGuide();
        if (!isNeedShowDecorGuide) return;
        if (decor.IsOldPlayer())
        {
            isNeedShowDecorGuide = false;
            return;
        }
        if (CloseBtn != null && UIHelp.Open(UIName.DecorGuideUI) is Decor.DecorGuideUI guide)
        {
            // The hole is centred on the button (half its width right of and half its height below its
            // top-left corner), with a radius of half its width.
            var r = CloseBtn.Node.LocalRect;
            var offset = new Vector2(r.X + r.Width / 2, r.YMax - r.Height / 2);
            guide.ShowCircle(CloseBtn.Node, DecorGuideText, offset, r.Width / 2);
        }
        decor.SetLevelClearGuide(true);
        isNeedShowDecorGuide = false;
    }

    /// <summary>The text beside the level-clear step of the decoration guide.</summary>
    public static string DecorGuideText => UITheme.Term("Code/Tap here to decorate your room!", "Tap here to decorate your room!");

    private void ShowCardGuide()
    {
        if (!isNeedShowCardGuide) return;
        HomeBtn?.Node.SetActive(true);
        ContinueBtn?.Node.SetActive(false);
    }

    // ---- leaving -----------------------------------------------------------------------------------------

    private bool CanLeave() => canClick && (isAnimFinished || isSkip) && !isNeedShowDecorGuide;

    private void skipClearData(bool notUpdateCash)
    {
        GameCtrl.Instance.piggyBankGet = 0;
        Logics.Get<GoldenLogic>().setIsInGame(false);
        Logics.Get<GoldenLogic>().clearReward();
        if (!notUpdateCash) UIHelp.UpdateLogicCashToDisplay();
        UIHelp.UpdateLogicStarToDisplay();
    }

    public async Task OnContinue()
    {
        try
        {
            if (!CanLeave() || isNeedShowCardGuide) return;
            skipClearData(true);
            canClick = false;
            if (OpenBox)
            {
                // The box's coins are already stored: the flight ends on the stored total, however often it runs.
                OpenBox = false;
                await PlayGetCashAni(RewardCoin, GameCtrl.Instance.chapterBoxCash, forceTotal: true);
            }
            if (!Player.Lives.checkLife(LevelKind.None))
            {
                LifeUI.Show(() => UIHelp.Open(UIName.LevelClearUI));
                return;
            }
            await Close();
            await Next(false);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->OnContinue</color> failed", e);
        }
    }

    public Task Next(bool ShowRV) => GameCtrl.Instance.nextLevel(ShowRV);

    public async Task OnWatchRV()
    {
        try
        {
            if (!CanLeave()) return;
            skipClearData(true);
            var ad = Logics.Get<AdLogic>();
            bool available = ad.IsRVAvailable();
            new RewardedAdClickTrackEvent { From = rewardedAdDisplayTrackEvent?.From ?? from, Available = available ? 1 : 0, CanClick = "true" }.Trigger();
            if (!available)
            {
                UIHelp.Prompt(UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again."), UIServices.Translate("Code/NOTICE"));
                return;
            }
            // No second tap while the video plays: it pays once.
            canClick = false;
            if (!await ad.ShowRewarded(from))
            {
                canClick = true;
                return;
            }
            await PlayGetCashAni(StartRvCoin, RvCoinNum, forceTotal: true);
            OrvEventManager.Instance.SendEventMessage(OrvEventName.ClearResult);
            if (HomeBtn is { Node.ActiveSelf: true })
            {
                canClick = true;
                await onHomeBtnClick();
                return;
            }
            await Close();
            await Next(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->OnWatchRV</color> failed", e);
        }
    }

    public Task onHomeBtnClick() => CloseAndThen(nameof(onHomeBtnClick), () =>
    {
        GameCtrl.Instance.Quit(false);
        UIHelp.Open(UIName.MainUI);
        return Task.CompletedTask;
    });

    public async Task onCloseBtnClick()
    {
        if (GameUtils.PlayType == LevelKind.Regular)
        {
            await onHomeBtnClick();
            return;
        }
        await CloseAndThen(nameof(onCloseBtnClick), () => Next(false));
    }

    /// <summary>Leaves by home or close: the screen closes, and a moment later <paramref name="then"/> runs.</summary>
    private async Task CloseAndThen(string name, Func<Task> then)
    {
        try
        {
            if (!CanLeave()) return;
            canClick = false;
            skipClearData(false);
            _ = Close();
            await Waits.Seconds(0.3f);
            await then();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->" + name + "</color> failed", e);
        }
    }

    /// <summary>The tracking icon: the explanation window, whose OK refreshes the icon.</summary>
    public void onTrackingClick()
    {
        if (UIHelp.Open(UIName.AllowTrackingUI) is Online.AllowTrackingUI window) window.okAction = () => trackingWidget?.initView();
    }

    /// <summary>
    /// The cross-promotion row in place of a banner (builds with cross promotion only): hidden when no row can be
    /// shown, filled once and shown otherwise; a row already shown is not reloaded. True while the row shows.
    /// </summary>
    public bool ShowBlockAd()
    {
        if (!Util2.isIncludeCrossPromotion() || BlockAdBarObj == null) return false;
        var promotion = Online.Promotion.CrossPromotion.Existing;
        if (promotion == null || !promotion.CanShowClearUIAds())
        {
            BlockAdBarObj.SetActive(false);
            return false;
        }
        if (BlockAdBarObj.ActiveSelf) return true;
        promotion.LoadClearUIAds(Online.Promotion.BlockAdViews.Row(BlockAdBarObj));
        BlockAdBarObj.SetActive(true);
        return true;
    }

    // ---- flights -----------------------------------------------------------------------------------------

    /// <summary>Called by the open animation: the level's star flies to the star bar (it was stored with the win).</summary>
    /// <summary>The screen's animation brings in the event icons.</summary>
    public void showIcons()
    {
        foreach (var icon in iconAnimArray)
            if (icon != null) icon.show();
    }

    public void FlyStar()
    {
        if (decorStar != null) _ = PlayGetStarAni(decorStar, 1);
    }

    /// <summary>Coins fly from <paramref name="obj"/> onto the coin counter of the gameplay screen beneath.</summary>
    public static Task PlayGetCashAni(Node? obj, int addCash, bool forceTotal = false) =>
        UIHelp.FlyCash(addCash, forceTotal, CashBarType.NoPlusButton, obj, 8, GameCoinCounter());

    /// <summary>The coin counter the player sees behind this screen: the gameplay screen's.</summary>
    private static CashBarWidget? GameCoinCounter() => (UIManager.Instance?.GetUIByName(UIName.GameUI) as GameUI)?.cashBar;

    public static Task PlayGetStarAni(Node? obj, int addStar) => UIHelp.FlyStar(addStar, false, obj, null, 1);
}
