using Tilevale.Flow;

namespace Tilevale.Online.Promotion;

/// <summary>
/// The cross-promotion tile of the Home page (builds with cross promotion only; hidden until an ad fills it): once
/// the page is ready, from the level the remote configuration sets on, it is filled when the promotion's update
/// has finished, else once it finishes.
/// </summary>
public sealed class HomeBlockAd : Component, IHomePagePart
{
    public BlockAdWidget? tile;
    private bool waitingForPromotion;

    /// <summary>Builds the tile on the Home page, below its buttons.</summary>
    public static void Build(HomePageBuild home)
    {
        var tile = BlockAdViews.BuildTile(home.Layout, new Vector2(-400, -470));
        tile.Node.LocalScale = new Vector2(0.6f);
        var part = tile.Node.AddComponent<HomeBlockAd>();
        part.tile = tile;
        home.Page.parts.Add(part);
    }

    void IHomePagePart.Ready(MainPage page) => ShowBlockAd();

    public void ShowBlockAd()
    {
        if (!Util2.isIncludeCrossPromotion() || tile == null) return;
        if (Records.Get<PlayerData>().Level < GameConfig.CrossPromotion.MainBlockStartLevel) return;
        if (CrossPromotion.Existing is not { } promotion) return;
        if (promotion.LoadMainUIAd(tile) || waitingForPromotion) return;
        waitingForPromotion = true;
        void OnFinished(TrackEvent e)
        {
            TrackEventMng.Instance.RemoveEventListener(TrackEventType.CrossPromotionUpdateServerInfoFinished, OnFinished);
            waitingForPromotion = false;
            if (IsAlive(this)) ShowBlockAd();
        }
        TrackEventMng.Instance.AddEventListener(TrackEventType.CrossPromotionUpdateServerInfoFinished, OnFinished);
    }
}
