using System.Globalization;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Flow;

/// <summary>
/// The bar is full: continue for coins (or through the shop), for a rewarded video, or give up, which leads
/// through the fail screen to a retry or home.
/// </summary>
public sealed class OutOfSpaceUI : BaseUI
{
    public OrvButton? ShopBtn, GiveUpBtn, GiveUpBtnBottom, PlayOnBtn, RvBtn;
    public Label? TextCostCoin;
    public Node? lifeNode;
    public RewardedAdFrom from = RewardedAdFrom.OutOfCellContinue;

    private static LogicMng Logic => LogicMng.Instance;

    public override void Init(object? data)
    {
        base.Init(data);
        Bind(GiveUpBtn, OnGiveUp);
        Bind(GiveUpBtnBottom, OnGiveUp);
        Bind(ShopBtn, OnShop);
        Bind(PlayOnBtn, () => _ = PlayOn.OnPlayOn());
        Bind(RvBtn, () => _ = OnRvPlayOn());
        var ctrl = GameCtrl.Instance;
        if (TextCostCoin != null) TextCostCoin.Text = ctrl.getPlayOnPrice().ToString(CultureInfo.InvariantCulture);
        ctrl.CancelDCAdTimer();
        bool offered = false;
        var player = DataMng.Instance.PlayerData;
        if (GameConfig.Ad.RewardedVideo.IsRvReviveOpen && player.Level > GameConfig.Ad.RewardedVideo.RvReviveLevel)
        {
            from = RewardedAdFrom.OutOfCellContinue;
            var ad = Logic.AdLogic;
            ad.rewardAdNotShowReason = RewardAdNotShowReason.None;
            offered = ad.checkRVAdLevel(from);
            new RewardedAdDisplayTrackEvent
            {
                From = from, Available = ad.IsRVAvailable() ? 1 : 0, CanClick = "true",
                Reason = RewardedAdDisplayTrackEvent.ReasonFor(ad.rewardAdNotShowReason),
            }.Trigger();
        }
        RvBtn?.Node.SetActive(offered);
        GiveUpBtn?.Node.SetActive(offered);
        GiveUpBtnBottom?.Node.SetActive(!offered);
        lifeNode?.SetActive(!(ctrl.isUnlimitedLife || player.isUnlimitedLifeTime() || ctrl.isInDC()));
    }

    private static void Bind(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.AddListener(a);
    }

    public void OnShop()
    {
        LogicMng.Instance.ShopLogic.OpenShopUIFromWithListType(OpenShopUIFrom.OutOfSpaceWithoutCash, -1, 0);
    }

    private async Task OnRvPlayOn()
    {
        try
        {
            if (await RewardedVideo.Watch(from)) await PlayOn.onPlayOnNoCast();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OutOfSpaceUI-->OnRvPlayOn</color> failed", e);
        }
    }

    /// <summary>Give up: the fail screen, with every one of its actions set for this attempt.</summary>
    public void OnGiveUp()
    {
        if (!canClick) return;
        if (UIHelp.Open(UIName.LevelFailUI) is LevelFailUI fail)
        {
            fail.SetCallbacks(
                playOnGame: () => _ = PlayOn.OnPlayOn(),
                iapPlayOnAction: () => _ = PlayOn.onPlayOnNoCast(),
                quitGame: () => _ = QuitAfterFail(fail),
                retryGame: () => _ = RetryAfterFail());
        }
        _ = Close();
    }

    private async Task QuitAfterFail(LevelFailUI fail)
    {
        try
        {
            failTrack();
            await Logic.AdLogic.ShowInterstitial(InterstitialAdFrom.LevelFailOutOfCell);
            GameCtrl.Instance.Quit(false);
            UIHelp.Open(UIName.MainUI);
            fail.quitGame = null;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OutOfSpaceUI-->quitGame</color> failed", e);
        }
    }

    private async Task RetryAfterFail()
    {
        try
        {
            failTrack();
            await Logic.AdLogic.ShowInterstitial(InterstitialAdFrom.LevelFailOutOfCell);
            GameCtrl.Instance.RestartOrLives();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OutOfSpaceUI-->retryGame</color> failed", e);
        }
    }

    /// <summary>Charges the lost attempt's life and reports the failure.</summary>
    public void failTrack() => GameCtrl.Instance.failTrack(timeout: false);
}
