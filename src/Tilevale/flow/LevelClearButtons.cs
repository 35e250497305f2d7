using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>The level-clear screen's ways on: the buttons with the guides they start, and the leaving taps
/// (continue, the extra-coins video, home and close).</summary>
internal sealed class LevelClearButtons
{
    private readonly LevelClearUI _ui;

    public LevelClearButtons(LevelClearUI ui) => _ui = ui;

    internal static ILevelClearDecorGuide DecorGuide => GameContext.Current.Require<ILevelClearDecorGuide>();

    public void Bind()
    {
        Screens.Bind(_ui.RvBtn, () => _ = OnWatchRV());
        Screens.Bind(_ui.ContinueBtn, () => _ = OnContinue());
        Screens.Bind(_ui.HomeBtn, () => _ = onHomeBtnClick());
        Screens.Bind(_ui.CloseBtn, () => _ = onCloseBtnClick());
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    public void Hide()
    {
        _ui.ContinueBtn?.Node.SetActive(false);
        _ui.RvBtn?.Node.SetActive(false);
        _ui.HomeBtn?.Node.SetActive(false);
    }

    public async Task Show(int run)
    {
        if (GameUtils.PlayType == LevelKind.Regular)
            await Logics.Get<CheckPopupLogic>().PopUpIfNeeded(CheckPopUpkCondition.AfterLevelClearAnim);
        if (_ui.IsStale(run)) return;
        _ui.ContinueBtn?.Node.SetActive(true);
        ShowDecorGuide();
        ShowCardGuide();
        if (!_ui.isBtnShow)
        {
            _ui.RvBtn?.Node.SetActive(LevelClearUI.Video.checkRVAdLevel(_ui.from));
            await _ui.PlayAndWait(LevelClearUI.StateOpen2);
            if (_ui.IsStale(run)) return;
        }
        _ui.Panels.ButtonsShown();
        _ui.isAnimFinished = true;
        _ui.isBtnShow = true;
    }

    /// <summary>The buttons of a sequence that skips its progress rows: with the short opening state.</summary>
    public Task ShowSkippingProgress(int run) => ShowSkipping(run, () => _ui.PlayAndWait(LevelClearUI.StateOpen3));

    /// <summary>The buttons of a sequence that nothing holds, while the parts still collect.</summary>
    public Task ShowSkip(int run) => ShowSkipping(run, async () =>
    {
        _ui.GetAnimator?.Play(LevelClearUI.StateOpen2);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
    });

    /// <summary>The buttons of a sequence that is skipped, shown with the screen state that <paramref name="play"/> plays.</summary>
    private async Task ShowSkipping(int run, Func<Task> play)
    {
        _ui.ContinueBtn?.Node.SetActive(true);
        if (DecorGuide.IsOldPlayer()) ShowDecorGuide();
        ShowCardGuide();
        _ui.RvBtn?.Node.SetActive(LevelClearUI.Video.checkRVAdLevel(_ui.from));
        await play();
        if (_ui.IsStale(run)) return;
        _ui.isBtnShow = true;
        _ui.isSkip = true;
    }

    /// <summary>
    /// The level-clear step of the decoration guide: a new player with a star to spend is pointed at the close
    /// button, which leads home, where the next step points at the Decor tab. A player who has had stars for a
    /// while without spending one is not interrupted.
    /// </summary>
    private void ShowDecorGuide()
    {
        var decor = DecorGuide;
        _ui.isNeedShowDecorGuide = decor.IsNeedShowLevelClearGuide();
        if (!_ui.isNeedShowDecorGuide) return;
        if (decor.IsOldPlayer())
        {
            _ui.isNeedShowDecorGuide = false;
            return;
        }
        if (_ui.CloseBtn is { } close)
        {
            // The hole is centred on the button (half its width right of and half its height below its
            // top-left corner), with a radius of half its width.
            var r = close.Node.LocalRect;
            var offset = new Vector2(r.X + r.Width / 2, r.YMax - r.Height / 2);
            decor.ShowGuide(close.Node, DecorGuideText, offset, r.Width / 2);
        }
        decor.SetLevelClearGuide(true);
        _ui.isNeedShowDecorGuide = false;
    }

    /// <summary>The text beside the level-clear step of the decoration guide.</summary>
    public static string DecorGuideText => UITheme.Term("Code/Tap here to decorate your room!", "Tap here to decorate your room!");

    private void ShowCardGuide()
    {
        if (!_ui.isNeedShowCardGuide) return;
        _ui.HomeBtn?.Node.SetActive(true);
        _ui.ContinueBtn?.Node.SetActive(false);
    }

    // ---- leaving -----------------------------------------------------------------------------------------

    private bool CanLeave() => _ui.Clickable && (_ui.isAnimFinished || _ui.isSkip) && !_ui.isNeedShowDecorGuide;

    private void skipClearData(bool notUpdateCash)
    {
        GameCtrl.Instance.piggyBankGet = 0;
        _ui.Panels.Leaving();
        if (!notUpdateCash) UIHelp.UpdateLogicCashToDisplay();
        UIHelp.UpdateLogicStarToDisplay();
    }

    public async Task OnContinue()
    {
        try
        {
            if (!CanLeave() || _ui.isNeedShowCardGuide) return;
            skipClearData(true);
            _ui.Clickable = false;
            if (_ui.OpenBox)
            {
                // The box's coins are already stored: the flight ends on the stored total, however often it runs.
                _ui.OpenBox = false;
                await LevelClearUI.PlayGetCashAni(_ui.RewardCoin, GameCtrl.Instance.chapterBoxCash, forceTotal: true);
            }
            if (!LevelClearUI.Player.Lives.checkLife(LevelKind.None))
            {
                LifeUI.Show(() => UIHelp.Open(UIName.LevelClearUI));
                return;
            }
            await _ui.Close();
            await _ui.Next(false);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->OnContinue</color> failed", e);
        }
    }

    public async Task OnWatchRV()
    {
        try
        {
            if (!CanLeave()) return;
            skipClearData(true);
            var video = LevelClearUI.Video;
            bool available = video.IsRVAvailable();
            new RewardedAdClickTrackEvent { From = _ui.rewardedAdDisplayTrackEvent?.From ?? _ui.from, Available = available ? 1 : 0, CanClick = "true" }.Trigger();
            if (!available)
            {
                UIHelp.Prompt(UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again."), UIServices.Translate("Code/NOTICE"));
                return;
            }
            // No second tap while the video plays: it pays once.
            _ui.Clickable = false;
            if (!await video.ShowRewarded(_ui.from))
            {
                _ui.Clickable = true;
                return;
            }
            await LevelClearUI.PlayGetCashAni(_ui.StartRvCoin, _ui.RvCoinNum, forceTotal: true);
            OrvEventManager.Instance.SendEventMessage(OrvEventName.ClearResult);
            if (_ui.HomeBtn is { Node.ActiveSelf: true })
            {
                _ui.Clickable = true;
                await onHomeBtnClick();
                return;
            }
            await _ui.Close();
            await _ui.Next(true);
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
        await CloseAndThen(nameof(onCloseBtnClick), () => _ui.Next(false));
    }

    /// <summary>Leaves by home or close: the screen closes, and a moment later <paramref name="then"/> runs.</summary>
    private async Task CloseAndThen(string name, Func<Task> then)
    {
        try
        {
            if (!CanLeave()) return;
            _ui.Clickable = false;
            skipClearData(false);
            _ = _ui.Close();
            await Waits.Seconds(0.3f);
            await then();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->" + name + "</color> failed", e);
        }
    }
}
