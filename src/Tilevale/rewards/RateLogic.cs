using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>
/// The rate-us prompt at the listed player levels after a regular level: a five-star window on Google Play and
/// Apple, a coin offer for the store page on Amazon. Once the player has rated it never comes again.
/// </summary>
public class RateLogic
{
    public RateLogic()
    {
    }

    public void Init()
    {
    }

    private static PlayerData Player => Records.Get<PlayerData>();

    public bool IsNeedToShow()
    {
        var player = Player;
        if (player.IsRated) return false;
        var levels = GameConfig.Rate.PopLevels;
        if (levels == null || levels.Count == 0) return false;
        int first = levels[0];
        int interstitial = GameConfig.Ad.Interstitial.Level;
        if (first >= interstitial && first - interstitial <= 20) return false;
        if (GameUtils.PlayType != LevelKind.Regular) return false;
        return levels.Contains(player.Level);
    }

    public string GetUIName() => Util.GetIapProvider() == IapProvider.Amazon ? UIName.RateCashUI : UIName.RateUI;

    public void Show()
    {
        UIHelp.Open(GetUIName());
        NativeUtil.PrepareRate();
    }

    /// <summary>Marks the player as rated; with <paramref name="isToRate"/> the store's review or page opens first.</summary>
    public void Rate(bool isToRate)
    {
        if (isToRate) NativeUtil.Rate();
        var player = Player;
        player.IsRated = true;
        player.Save();
    }

    /// <summary>The Amazon path: the store page opens; the rated mark comes with the coins (<see cref="Collect"/>).</summary>
    public void OpenStorePage() => NativeUtil.Rate();

    /// <summary>The Amazon path's coins for going to the store page, once: saved with the rated mark. 0 when the
    /// player was paid for rating already.</summary>
    public int Collect()
    {
        var player = Player;
        if (player.IsRated) return 0;
        SaveBatch.Run(() =>
        {
            player.IsRated = true;
            player.addCash(GameConfig.Rate.Cash);
        });
        var e = new RateRewardTrackEvent { Level = player.Level };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, GameConfig.Rate.Cash));
        e.Trigger();
        return GameConfig.Rate.Cash;
    }
}

/// <summary>The popup entry of the rate-us prompt.</summary>
public sealed class RatePopUpUI : PopUpUI
{
    public RatePopUpUI() : base(PopUpUIType.RateUI) { }

    public override string GetUIName() => Logics.Get<RateLogic>().GetUIName();

    public override bool IsNeedToShow() => Logics.Get<RateLogic>().IsNeedToShow();

    public override void Show() => Logics.Get<RateLogic>().Show();
}
