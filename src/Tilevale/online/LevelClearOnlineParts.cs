using Tilevale.Flow;

namespace Tilevale.Online;

/// <summary>The tracking-permission icon on the level-clear screen (hidden in a daily challenge): a tap opens the
/// explanation window, whose OK refreshes the icon.</summary>
public sealed class TrackingClearPart : LevelClearPart
{
    public static readonly LevelClearPartEntry Entry = new("Tracking", LevelClearLayer.UnderContent, Build);

    public TrackingWidget? widget;
    /// <summary>The icon's button.</summary>
    public OrvButton? TrackBtn;

    public override string PartName => "tracking";

    public override int Step => 80;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var root = UITheme.Box("TrackingIcon", layout.Panel, new Vector2(220, 240), new Vector2(375, -330));
        root.LocalScale = new Vector2(0.7f);
        var part = root.AddComponent<TrackingClearPart>();
        (part.widget, part.TrackBtn) = TrackingScreens.BuildWidget(root, isInMain: false);
        return part;
    }

    public override void Open()
    {
        if (TrackBtn != null)
        {
            TrackBtn.RemoveAllListeners();
            TrackBtn.AddListener(onTrackingClick);
        }
        widget?.initView();
    }

    /// <summary>The tracking icon: the explanation window, whose OK refreshes the icon.</summary>
    public void onTrackingClick()
    {
        if (UIHelp.Open(UIName.AllowTrackingUI) is AllowTrackingUI window) window.okAction = () => widget?.initView();
    }
}

/// <summary>The cross-promotion row that takes the banner's place along the bottom of the level-clear screen
/// (builds with cross promotion only).</summary>
public sealed class CrossPromotionClearPart : LevelClearPart
{
    public static readonly LevelClearPartEntry Entry = new("CrossPromotion", LevelClearLayer.UnderContent, Build);

    public Node? BlockAdBarObj;

    public override string PartName => "crossPromotion";

    public override int Step => 90;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var bar = Promotion.BlockAdViews.BuildClearBar(layout.Root);
        var part = bar.AddComponent<CrossPromotionClearPart>();
        part.BlockAdBarObj = bar;
        return part;
    }

    public override void Open() => BlockAdBarObj?.SetActive(false);

    /// <summary>
    /// Hidden when no row can be shown, filled once and shown otherwise; a row already shown is not reloaded. True
    /// while the row shows.
    /// </summary>
    public bool ShowBlockAd()
    {
        if (!Util2.isIncludeCrossPromotion() || BlockAdBarObj == null) return false;
        var promotion = Promotion.CrossPromotion.Existing;
        if (promotion == null || !promotion.CanShowClearUIAds())
        {
            BlockAdBarObj.SetActive(false);
            return false;
        }
        if (BlockAdBarObj.ActiveSelf) return true;
        promotion.LoadClearUIAds(Promotion.BlockAdViews.Row(BlockAdBarObj));
        BlockAdBarObj.SetActive(true);
        return true;
    }
}
